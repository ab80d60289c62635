/*
 * Turns label markup into plain text and a list of style runs in one left-to-right pass. Parse
 * hands each candidate tag to TryTag, tracks what is open in a bold count and two stacks, and
 * closes a run through Flush just before that state changes. Runs come out in order and without
 * gaps, and their offsets count characters of the returned text, not of the input. Nothing is kept
 * between calls; the caller owns the run list, which is emptied first.
 */
using System.Globalization;
using System.Text;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Ui;

/// <summary>
/// Parses the label markup: &lt;b&gt;, &lt;size=N&gt; (also N%, quoted or not) and
/// &lt;color=#RRGGBB&gt; (also #RRGGBBAA, #RGB, quoted or not), each closed by its end tag.
/// Anything that is not a well-formed known tag, and an end tag with nothing open to close, stays in
/// the text as it was written. A tag left open runs to the end of the text.
/// </summary>
public static class RichText
{
    /// <summary>Fills <paramref name="runs"/> and returns the text without its tags.</summary>
    public static string Parse(string? text, List<TextRun> runs, float baseSize = float.NaN)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return "";
        var plain = new StringBuilder(text.Length);
        int bold = 0;
        // One stack per kind, so a size and a colour may close in either order. Only the innermost
        // entry of each applies.
        var sizes = new List<float>();
        var colors = new List<Color>();
        int runStart = 0;

        // Emits the text since runStart in the style open at this moment, so it must run before a
        // tag alters that style. Adjacent tags yield no empty run. For an a followed by a bold c,
        // the runs are (0, 1) plain and (1, 1) bold.
        void Flush()
        {
            int len = plain.Length - runStart;
            if (len > 0)
                runs.Add(new TextRun(runStart, len, bold > 0, sizes.Count > 0 ? sizes[^1] : float.NaN, colors.Count > 0 ? colors[^1] : null));
            runStart = plain.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                // A second opening bracket before the closing one makes this bracket ordinary
                // text; the scan then tries the later one afresh.
                if (close > 0 && (nextOpen < 0 || nextOpen > close) && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag))
                {
                    bool applied = true;
                    switch (tag.Kind)
                    {
                        case TagKind.Bold when !tag.End: Flush(); bold++; break;
                        case TagKind.Bold when bold > 0: Flush(); bold--; break;
                        case TagKind.Size when !tag.End:
                            Flush();
                            // Percentages refer to baseSize, not to the enclosing size: 50% inside
                            // 150% of a base of 40 gives 20. Without a base the run's size stays
                            // NaN, as if none were set.
                            sizes.Add(tag.Percent ? (float.IsNaN(baseSize) ? float.NaN : baseSize * tag.Number / 100f) : tag.Number);
                            break;
                        case TagKind.Size when sizes.Count > 0: Flush(); sizes.RemoveAt(sizes.Count - 1); break;
                        case TagKind.Color when !tag.End: Flush(); colors.Add(tag.Color); break;
                        case TagKind.Color when colors.Count > 0: Flush(); colors.RemoveAt(colors.Count - 1); break;
                        // Only the bracket is appended below; the rest of the refused tag follows
                        // character by character.
                        default: applied = false; break; // an end tag with nothing to close
                    }
                    if (applied)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            plain.Append(ch);
            i++;
        }
        Flush();
        return plain.ToString();
    }

    /// <summary>The text with its well-formed tags removed.</summary>
    public static string StripTags(string? text) => Parse(text, new List<TextRun>());

    private enum TagKind { Bold, Size, Color }

    private readonly record struct Tag(TagKind Kind, bool End, float Number, bool Percent, Color Color);

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        bool end = body.Length > 0 && body[0] == '/';
        if (end) body = body[1..];
        int eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(eq + 1)..].Trim());
        // Also catches lopsided quotes, which Unquote reports as an empty value.
        if (eq >= 0 && value.IsEmpty) return false;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            if (eq >= 0) return false;
            tag = new Tag(TagKind.Bold, end, 0, false, default);
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // An end tag carrying a value, such as /size=3, is refused.
            if (end) { tag = new Tag(TagKind.Size, true, 0, false, default); return eq < 0; }
            bool percent = value.Length > 0 && value[^1] == '%';
            if (percent) value = value[..^1];
            // Written as !(n > 0) so that NaN fails along with zero and negatives.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0) || float.IsInfinity(n))
                return false;
            tag = new Tag(TagKind.Size, false, n, percent, default);
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (end) { tag = new Tag(TagKind.Color, true, 0, false, default); return eq < 0; }
            // The # is demanded before parsing, so color=red stays in the text.
            if (value.Length == 0 || value[0] != '#' || !Color.TryParseHtml(value.ToString(), out var c)) return false;
            tag = new Tag(TagKind.Color, false, 0, false, c);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length check keeps a lone quote from matching itself as both ends.
        if (v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0]) return v[1..^1];
        if (v.Length > 0 && (v[0] == '\'' || v[0] == '"' || v[^1] == '\'' || v[^1] == '"')) return ReadOnlySpan<char>.Empty;
        return v;
    }
}
