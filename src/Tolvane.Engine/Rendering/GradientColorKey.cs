using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>A colour at a time 0..1 along a gradient (alpha comes from the alpha keys).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);
