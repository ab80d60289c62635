/*
 * Builds an engine with scripted input and a canvas node, and offers helpers to place widgets and
 * click them. The constructor gives the input the window size that Screen later uses for its
 * layout. Button builds on Panel, which builds on Rect, so the boxes they make are anchored to the
 * middle of their parent. A test usually turns a canvas point into a window point with Screen and
 * hands that to Click.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Engine.Tests.Ui;

/// <summary>A headless engine with scripted input and one canvas named "UI".</summary>
internal sealed class UiFixture
{
    public readonly Hosting.Engine Engine;
    public readonly ScriptedInput Input = new();
    public readonly Node Root;
    public readonly Canvas Canvas;

    public UiFixture(float width = 540, float height = 960)
    {
        Engine = TestEngine.Create();
        Engine.InputSource = Input;
        Input.ScreenSize = new Vector2(width, height);
        Root = Engine.Scene.CreateNode("UI");
        Canvas = Root.AddComponent<Canvas>();
        Root.AddComponent<RectTransform>();
    }

    public Scene Scene => Engine.Scene;
    public UiSystem Ui => Scene.GetSystem<UiSystem>();
    public EventSystem Events => EventSystem.Of(Scene);

    public static RectTransform Rect(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // An existing RectTransform is reused, so Rect can also reposition a node that already has
        // one.
        var rt = node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred box of <paramref name="size"/> canvas units with an image.</summary>
    public Node Panel(string name, Node? parent, Vector2 pos, Vector2 size)
    {
        var n = Scene.CreateNode(name, parent ?? Root);
        Rect(n, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);
        n.AddComponent<Image>();
        return n;
    }

    public Button Button(string name, Node? parent, Vector2 pos, Vector2 size)
    {
        var n = Panel(name, parent, pos, size);
        return n.AddComponent<Button>();
    }

    /// <summary>Window point of a canvas point given relative to the canvas centre.</summary>
    public Vector2 Screen(Vector2 fromCentre)
    {
        // Lay out first: the canvas size and the conversion below depend on the current scale.
        // With a 540 by 960 window the size is 1080 by 1920, so a zero offset gives (270, 480).
        Ui.Layout(Input.ScreenSize);
        return Canvas.CanvasToScreen(Canvas.Size / 2 + fromCentre);
    }

    public void Click(Vector2 screen)
    {
        // Press and release each get their own engine run, so the UI sees the pointer down before
        // it goes up.
        Input.PressPointer(screen);
        Engine.Run(1);
        Input.ReleasePointer(screen);
        Engine.Run(1);
    }
}
