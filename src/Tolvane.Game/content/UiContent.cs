using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>The interface canvas with what the run needs so far: the frame-rate label, the popup text and the flash overlay.</summary>
public static class UiContent
{
    public static Node Build(Scene scene, ColorSet colors, Mesh shipModel, SceneMaterials m)
    {
        var root = scene.CreateNode("UI");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        var ui = root.AddComponent<UIManager>();
        ui.ships.Add(new Ship { name = "Ship", model = shipModel, material = m.ship, color = colors.bridgeColor, cost = 0 });

        var fps = scene.CreateNode("fps_text", root);
        var fr = fps.AddComponent<RectTransform>();
        fr.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        fr.Pivot = new Vector2(0, 1);
        fr.AnchoredPosition = new Vector2(24, -24);
        fr.SizeDelta = new Vector2(240, 40);
        fps.AddComponent(new Text { Value = "", FontSize = 26, Alignment = TextAnchor.UpperLeft, Color = colors.bridgeColor.WithAlpha(0.5f), RaycastTarget = false });
        fps.AddComponent<DynamicResolution>();

        var popup = scene.CreateNode("popup_text", root);
        var pr = popup.AddComponent<RectTransform>();
        pr.AnchoredPosition = new Vector2(0, 260);
        pr.SizeDelta = new Vector2(1000, 360);
        popup.AddComponent(new Text
        {
            Value = "", FontSize = 110, Bold = true, RichText = true, Alignment = TextAnchor.MiddleCenter,
            Wrap = true, Color = Color.White, RaycastTarget = false,
        });
        popup.SetActive(false);

        UiResultsContent.Build(scene, root, ui);

        var overlay = scene.CreateNode("overlay", root);
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent(new Image { Sprite = Sprites.White, Color = Color.Clear, RaycastTarget = false });
        return root;
    }
}
