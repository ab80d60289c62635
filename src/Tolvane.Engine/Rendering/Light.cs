using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Rendering;

/// <summary>A light for lit materials. The backend uses the brightest few of the enabled lights.</summary>
public sealed class Light : Component
{
    internal int SystemSlot = -1;
    internal RenderSystem? System;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction the light travels (directional lights).</summary>
    public Vector3 Direction => Node.Forward;

    protected internal override void OnEnable() => Scene!.GetSystem<RenderSystem>().Add(this);
    protected internal override void OnDisable() => System?.Remove(this);

    protected internal override void OnCloned(Component source) { SystemSlot = -1; System = null; }
}
