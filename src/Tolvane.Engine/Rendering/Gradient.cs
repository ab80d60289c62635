/*
 * Keeps colour and alpha as two separately sorted key arrays, which Evaluate searches
 * independently and joins into one colour. SetKeys is the way in for new keys, and Evaluate relies
 * on the order and the minimum of one key it ensures.
 */
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>Colour and alpha keys blended linearly over 0..1; before the first key and after the last the end keys hold.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public Gradient() { }

    public Gradient(Color start, Color end, float startAlpha = 1f, float endAlpha = 1f)
    {
        SetKeys(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
            new[] { new GradientAlphaKey(startAlpha, 0f), new GradientAlphaKey(endAlpha, 1f) });
    }

    /// <summary>A copy of the colour keys, in time order.</summary>
    public GradientColorKey[] ColorKeys => (GradientColorKey[])_colorKeys.Clone();
    /// <summary>
    /// A copy, so callers cannot disturb the sorted order.
    /// </summary>
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])_alphaKeys.Clone();

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        // Both arrays are checked before either is stored, so a rejected call leaves the old keys
        // in place.
        if (colorKeys == null || colorKeys.Length == 0) throw new ArgumentException("a gradient needs a colour key", nameof(colorKeys));
        if (alphaKeys == null || alphaKeys.Length == 0) throw new ArgumentException("a gradient needs an alpha key", nameof(alphaKeys));
        // OrderBy is stable: keys sharing a time keep their given order and form a hard step
        // there.
        _colorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        _alphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        var c = _colorKeys;
        Color rgb;
        if (time <= c[0].Time) rgb = c[0].Color;
        else if (time >= c[^1].Time) rgb = c[^1].Color;
        else
        {
            // Time now lies strictly between the first and last key, so the search ends inside the
            // array with c[i - 1] before time.
            int i = 1;
            while (c[i].Time < time) i++;
            float span = c[i].Time - c[i - 1].Time;
            rgb = Color.Lerp(c[i - 1].Color, c[i].Color, span > 0 ? (time - c[i - 1].Time) / span : 1f);
        }
        var a = _alphaKeys;
        float alpha;
        if (time <= a[0].Time) alpha = a[0].Alpha;
        else if (time >= a[^1].Time) alpha = a[^1].Alpha;
        else
        {
            int i = 1;
            while (a[i].Time < time) i++;
            float span = a[i].Time - a[i - 1].Time;
            // With alpha 1 at 0.2 and 0 at 0.6, time 0.3 gives k = 0.25 and alpha 0.75.
            float k = span > 0 ? (time - a[i - 1].Time) / span : 1f;
            alpha = a[i - 1].Alpha + (a[i].Alpha - a[i - 1].Alpha) * k;
        }
        // Replaces whatever alpha the colour keys carried.
        return rgb with { A = alpha };
    }
}
