using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// How a surface looks: colour, kind of shading, blending, an optional texture with a scrollable
/// offset, named float properties ("_Cutoff" discards pixels whose texture alpha is below it).
/// Materials are shared by reference: a renderer's <see cref="Renderer.Material"/> gives it its own copy.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";
    public const string CutoffName = "_Cutoff";

    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;
    private Dictionary<string, Vector2>? _offsets;
    // Tween getters and setters of this material, made on first use; never copied.
    internal MaterialTweenAccessors? TweenAccessors;

    public Material(string name = "Material") { Name = name; }

    public Material(Color color, MaterialKind kind = MaterialKind.Lit, BlendMode blend = BlendMode.Opaque, string name = "Material")
    {
        Name = name;
        Color = color;
        Kind = kind;
        BlendMode = blend;
    }

    /// <summary>A copy with the same values; its property tables are its own.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        CopyFrom(source);
    }

    /// <summary>Takes every value of <paramref name="source"/>; the property tables stay this material's own.</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        Name = source.Name;
        Color = source.Color;
        Kind = source.Kind;
        BlendMode = source.BlendMode;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        EmissionIntensity = source.EmissionIntensity;
        OutlineColor = source.OutlineColor;
        OutlineWidth = source.OutlineWidth;
        DoubleSided = source.DoubleSided;
        CopyTable(source._floats, ref _floats);
        CopyTable(source._colors, ref _colors);
        CopyTable(source._offsets, ref _offsets);
    }

    private static void CopyTable<T>(Dictionary<string, T>? from, ref Dictionary<string, T>? to)
    {
        if (from == null) { to?.Clear(); return; }
        if (to == null) { to = new Dictionary<string, T>(from); return; }
        to.Clear();
        foreach (var (key, value) in from) to[key] = value;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public MaterialKind Kind { get; set; } = MaterialKind.Lit;
    public BlendMode BlendMode { get; set; } = BlendMode.Opaque;
    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Brightness of an emissive material (1: its colour).</summary>
    public float EmissionIntensity { get; set; } = 1f;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in local units of the mesh.</summary>
    public float OutlineWidth { get; set; } = 0.05f;

    /// <summary>Draw both faces (planes seen from below, leaves, flat effects).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>The alpha-test threshold, 0 when not set.</summary>
    public float Cutoff => _floats != null && _floats.TryGetValue(CutoffName, out var c) ? c : 0f;

    public Material Clone() => new(this);

    // ---------------------------------------------------------------- named properties

    public bool HasProperty(string name) =>
        name == ColorName || name == MainTextureName || (_floats?.ContainsKey(name) ?? false)
        || (_colors?.ContainsKey(name) ?? false) || (_offsets?.ContainsKey(name) ?? false);

    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;

    /// <summary>"_Color" is the main colour; "_OutlineColor" the outline's; other names are kept as they are.</summary>
    public Color GetColor(string name) => name switch
    {
        ColorName => Color,
        "_OutlineColor" => OutlineColor,
        _ => _colors != null && _colors.TryGetValue(name, out var c) ? c : Color.Clear,
    };

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorName: Color = value; break;
            case "_OutlineColor": OutlineColor = value; break;
            default: (_colors ??= new())[name] = value; break;
        }
    }

    /// <summary>"_MainTex" is the drawn texture; other names are kept for the game to read.</summary>
    public Vector2 GetTextureOffset(string name) =>
        name == MainTextureName ? MainTextureOffset : _offsets != null && _offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTextureName) MainTextureOffset = offset;
        else (_offsets ??= new())[name] = offset;
    }

    public override string ToString() => $"{Name} ({Kind}, {BlendMode}, {Color.ToHtmlRgb()})";
}
