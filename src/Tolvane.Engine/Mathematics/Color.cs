/*
 * Holds colour values and converts them to and from vectors, bytes and hex text. Arithmetic and
 * FromVector4 leave channels unclamped, so values above 1 survive until B2 squeezes them into a
 * byte for ToHtmlRgb and the R8 to A8 properties. Parsing runs the other way: TryParseHtml packs
 * the digits into one integer and hands its bytes to FromBytes, while Html turns a failed parse
 * into an exception.
 */
using System.Globalization;
using System.Numerics;

namespace Tolvane.Engine.Mathematics;

/// <summary>A colour with float channels, usually 0..1 (emissive colours may go above 1).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates past a or b; Lerp clamps t first and then comes here.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour: Gray * 2 gives (1, 1, 1, 2).
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the leading '#' optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Failed parses leave this value, which is transparent black because default skips the
        // constructor's alpha of 1.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // On spans: popups parse their colour every time, and a parse must not cost an allocation.
        scoped ReadOnlySpan<char> s = text.AsSpan().Trim();
        // Indexing is in range because the whitespace check above guarantees at least one
        // character after trimming.
        if (s[0] == '#') s = s[1..];
        Span<char> expanded = stackalloc char[6];
        if (s.Length == 3)
        {
            // Each digit is doubled, so "1AF" becomes "11AAFF".
            for (int i = 0; i < 3; i++) expanded[2 * i] = expanded[2 * i + 1] = s[i];
            s = expanded;
        }
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so shift them up and append an opaque one: 0x112233 becomes
        // 0x112233FF, the same layout as eight digits.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Html(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"not an HTML colour: '{text}'");

    /// <summary>"#RRGGBB" (alpha left out).</summary>
    public string ToHtmlRgb() => $"#{B2(R):X2}{B2(G):X2}{B2(B):X2}";

    /// <summary>
    /// Clamping before scaling keeps the result in 0..255, so the byte casts cannot wrap: 1.5 gives
    /// 255, and 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    private static int B2(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public byte R8 => (byte)B2(R);
    public byte G8 => (byte)B2(G);
    public byte B8 => (byte)B2(B);
    public byte A8 => (byte)B2(A);
}
