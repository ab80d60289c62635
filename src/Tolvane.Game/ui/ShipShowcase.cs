using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// Shows the shop's ship carousel in 3D. The carousel's ship widgets carry each ship's mesh and
/// material on a renderer that draws nothing (the interface has no depth); this puts a real model
/// in the world in front of the camera, under each widget, turned as the widget is turned and in
/// its material, so the shop's code moves and colours the widgets and the player sees the ships.
/// </summary>
public sealed class ShipShowcase : Behaviour
{
    /// <summary>Distance of the models in front of the camera.</summary>
    public float depth = 9f;
    /// <summary>Model size per interface unit of widget width.</summary>
    public float unitsPerWidget = 0.0025f;
    /// <summary>Widgets farther than this from the container's middle (interface units) are not shown.</summary>
    public float visibleHalfWidth = 560f;
    public Vector3 tilt = new(-24, 0, 0);
    /// <summary>The models are lit brighter than the ship on the bridge: they stand behind the menu's dimmed backdrop.</summary>
    public float brightness = 1.6f;
    /// <summary>The carousel; this behaviour sits outside it, so it still hides the models once the shop is closed.</summary>
    public Node? container;

    private readonly List<(RectTransform widget, MeshRenderer source, Node model, MeshRenderer renderer)> _shown = new();
    private Node? _root;

    /// <summary>Makes a model for every ship widget below "models" (after the shop is built).</summary>
    public void Rebuild()
    {
        foreach (var s in _shown) if (s.model.Exists()) Destroy(s.model);
        _shown.Clear();
        _root ??= Scene!.CreateNode("Ship Showcase");
        var models = container?.Find("models");
        if (models == null) return;
        foreach (var instance in models.Children)
        {
            var widget = instance.Find("model");
            if (widget?.GetComponent<MeshRenderer>() is not { } source || widget.GetComponent<RectTransform>() is not { } rt) continue;
            source.Enabled = false;
            var model = Scene!.CreateNode("showcase " + instance.SiblingIndex, _root);
            var r = model.AddComponent(new MeshRenderer { Mesh = source.Mesh });
            model.SetActive(false);
            _shown.Add((rt, source, model, r));
        }
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        bool on = container is { ActiveInHierarchy: true } && cam != null;
        var frame = container?.GetComponent<RectTransform>();
        for (int i = 0; i < _shown.Count; i++)
        {
            var (widget, source, model, r) = _shown[i];
            bool show = on && widget.LayoutFrame > 0 && widget.Canvas is { ScreenSize.X: > 0 } && frame != null;
            if (show)
            {
                var c = widget.Canvas!;
                // Scrolled out of the carousel's frame: not shown.
                float dx = (c.ScreenToCanvas(widget.ScreenCenter) - c.ScreenToCanvas(frame!.ScreenCenter)).X;
                show = MathF.Abs(dx) < visibleHalfWidth;
                if (show) Place(cam!, widget, source, model, r, c);
            }
            if (model.ActiveSelf != show) model.SetActive(show);
        }
    }

    private void Place(Camera cam, RectTransform widget, MeshRenderer source, Node model, MeshRenderer r, Canvas c)
    {
        var screen = widget.ScreenCenter;
        // Pushed back with the widget (the coin store sends the carousel 500 units away).
        float d = depth + MathF.Max(0, container!.LocalPosition.Z) * 0.05f;
        model.Position = cam.ViewportToWorldPoint(new Vector3(screen.X / c.ScreenSize.X, screen.Y / c.ScreenSize.Y, d));
        var camRot = cam.Node.Rotation;
        model.Rotation = camRot * Euler.FromEuler(tilt) * widget.Node.LocalRotation;
        float size = widget.Rect.Width * unitsPerWidget * (d / depth) * widget.Node.LocalScale.X;
        model.LocalScale = new Vector3(size);
        // Its own material, following the widget's (which the shop paints) in kind and colour.
        var from = source.Material;
        var own = r.SharedMaterial;
        if (own == null || own.BlendMode != from.BlendMode || own.Kind != from.Kind)
        {
            own = from.Clone();
            r.SharedMaterial = own;
        }
        var paint = from.Color;
        own.Color = new Color(MathF.Min(1, paint.R * brightness), MathF.Min(1, paint.G * brightness), MathF.Min(1, paint.B * brightness), paint.A);
        if (r.Mesh != source.Mesh) r.Mesh = source.Mesh;
    }
}
