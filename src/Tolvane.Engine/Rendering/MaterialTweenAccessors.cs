/*
 * Hands tweens delegates that read and write one material's colour, alpha and main texture offset.
 * Of returns the instance in the material's TweenAccessors field or, when that is null, passes a
 * new one to ColdStarts.Keep with the field by ref; each delegate property does the same with its
 * own backing field. The delegates capture this instance, not a value, so each call works on the
 * material's current state.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// The getter and setter pairs that material tweens drive, made once per material: a hit flash
/// played on every shot then allocates nothing for them.
/// </summary>
internal sealed class MaterialTweenAccessors
{
    private readonly Material _material;

    private MaterialTweenAccessors(Material material) { _material = material; }

    public static MaterialTweenAccessors Of(Material material) => material.TweenAccessors ?? ColdStarts.Keep(ref material.TweenAccessors, new MaterialTweenAccessors(material));

    private Func<Color>? _getColor;
    private Action<Color>? _setColor;
    public Func<Color> GetColor => _getColor ?? ColdStarts.Keep(ref _getColor, () => _material.Color);
    public Action<Color> SetColor => _setColor ?? ColdStarts.Keep(ref _setColor, c => _material.Color = c);
    private Func<float>? _getAlpha;
    private Action<float>? _setAlpha;
    public Func<float> GetAlpha => _getAlpha ?? ColdStarts.Keep(ref _getAlpha, () => _material.Color.A);
    /// <summary>
    /// Reads the colour afresh and replaces only A, so RGB set by another tween in the meantime
    /// survives.
    /// </summary>
    public Action<float> SetAlpha => _setAlpha ?? ColdStarts.Keep(ref _setAlpha, a => _material.Color = _material.Color with { A = a });
    private Func<Vector2>? _getOffset;
    private Action<Vector2>? _setOffset;
    public Func<Vector2> GetOffset => _getOffset ?? ColdStarts.Keep(ref _getOffset, () => _material.MainTextureOffset);
    public Action<Vector2> SetOffset => _setOffset ?? ColdStarts.Keep(ref _setOffset, v => _material.MainTextureOffset = v);
}
