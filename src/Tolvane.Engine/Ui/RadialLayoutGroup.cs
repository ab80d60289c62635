using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// Places the active children on a circle around this rectangle's centre: the first at
/// <see cref="StartAngle"/>, then evenly over the span from <see cref="MinAngle"/> to
/// <see cref="MaxAngle"/> (degrees, counter-clockwise from the right). A full circle leaves no
/// double at the end.
/// </summary>
public sealed class RadialLayoutGroup : Component
{
    public float Radius { get; set; } = 100;
    public float MinAngle { get; set; }
    public float MaxAngle { get; set; } = 360;
    public float StartAngle { get; set; }

    /// <summary>Moves the children to their places (the layout does this every frame).</summary>
    public void Apply()
    {
        var children = Node.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) n++;
        if (n == 0) return;
        float span = MaxAngle - MinAngle;
        float step = n == 1 ? 0 : MathF.Abs(span) >= 360 ? span / n : span / (n - 1);
        float angle = StartAngle;
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.GetComponent<RectTransform>() is not { } rt) continue;
            float a = angle * MathF.PI / 180f;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = centre;
            var pos = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
            if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos; // leave the node's transform version alone when nothing moved
            angle += step;
        }
    }
}
