/*
 * Places text in two passes. Run first goes through it word by word: Measure gets a word's width,
 * Place appends the word to the current line as pieces, and EndLine closes the line when the next
 * word does not fit or a newline comes. Only then is the total height known, so the second pass
 * works out the top from the alignment and writes the output. Lines refer to their pieces by
 * index, and both lists are per-thread scratch that each call clears.
 */
namespace Tolvane.Engine.Ui;

/// <summary>Breaks styled text into lines and places the pieces; pure, so tests can check it with fake metrics.</summary>
public static class TextLayout
{
    /// <summary>
    /// X counts from the line's left edge, because the alignment offset is known only once the line
    /// is closed.
    /// </summary>
    private struct Piece
    {
        public int Start, Length, Run;
        public float X, Width;
    }

    /// <summary>
    /// Owns the pieces from First to First + Count - 1. Width leaves out trailing spaces, and
    /// Height is before line spacing.
    /// </summary>
    private struct Line
    {
        public int First, Count;
        public float Width, Height;
    }

    /// <summary>
    /// Created on a thread's first call, since a ThreadStatic initialiser runs on one thread only.
    /// The metrics must not call Run on the same thread: that would clear these lists in
    /// mid-layout.
    /// </summary>
    [ThreadStatic] private static List<Piece>? _pieces;
    [ThreadStatic] private static List<Line>? _lines;

    /// <summary>Fills <paramref name="output"/> and returns the height of the text.</summary>
    public static float Run(string plain, List<TextRun> runs, UiRect rect, float baseSize, bool baseBold, bool wrap,
        TextAnchor align, float lineSpacing, IFontMetrics metrics, List<PlacedText> output)
    {
        output.Clear();
        var pieces = _pieces ??= new List<Piece>();
        var lines = _lines ??= new List<Line>();
        pieces.Clear();
        lines.Clear();
        if (plain.Length == 0 || runs.Count == 0) return 0;

        float maxWidth = wrap ? rect.Width : float.PositiveInfinity;
        var line = new Line { First = 0 };
        float x = 0;
        float Size(int run) => runs[run].HasSize ? runs[run].Size : baseSize;

        int r = 0;
        int pos = 0;
        while (pos < plain.Length)
        {
            char ch = plain[pos];
            if (ch == '\n')
            {
                // The newline's own run counts, so a blank line takes the height of the size set
                // there.
                line.Height = MathF.Max(line.Height, metrics.LineHeight(Size(RunAt(runs, pos, ref r))));
                EndLine(ref line);
                x = 0;
                pos++;
                continue;
            }
            // a word and the spaces after it
            int wordEnd = pos;
            while (wordEnd < plain.Length && plain[wordEnd] != ' ' && plain[wordEnd] != '\n') wordEnd++;
            int spaceEnd = wordEnd;
            while (spaceEnd < plain.Length && plain[spaceEnd] == ' ') spaceEnd++;

            float wordWidth = Measure(pos, wordEnd, ref r);
            // Only the word must fit; the spaces after it may hang over the edge. A word too wide
            // for a whole line is still placed at the line's start, not split, and 0.01 absorbs
            // rounding.
            if (wrap && line.Count > 0 && x + wordWidth > maxWidth + 0.01f)
            {
                EndLine(ref line);
                x = 0;
            }
            x = Place(pos, spaceEnd, x, ref r, ref line);
            pos = spaceEnd;
        }
        // After a final newline this adds an empty line of the base size.
        EndLine(ref line);

        // place lines
        float total = 0;
        foreach (var l in lines) total += l.Height * lineSpacing;
        // Anchors form a 3 by 3 grid, top row first: 5 gives v = 1 and h = 2, middle right. With y
        // up, text 40 high centred in a rectangle at Y = 0 and 100 high starts at 0 + 50 + 20 =
        // 70.
        int v = (int)align / 3, h = (int)align % 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + total / 2,
            _ => rect.Y + total,
        };
        foreach (var l in lines)
        {
            float left = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - l.Width) / 2,
                _ => rect.XMax - l.Width,
            };
            for (int i = l.First; i < l.First + l.Count; i++)
            {
                var p = pieces[i];
                var run = runs[p.Run];
                float size = Size(p.Run);
                // pieces of a smaller size sit on the line's baseline
                float drop = (l.Height - metrics.LineHeight(size)) * 0.8f;
                output.Add(new PlacedText(plain.Substring(p.Start, p.Length), left + p.X, top - drop, size, run.Bold || baseBold, run.Color));
            }
            top -= l.Height * lineSpacing;
        }
        return total;

        void EndLine(ref Line ln)
        {
            // trailing spaces do not count for alignment
            float w = 0;
            for (int i = ln.First; i < ln.First + ln.Count; i++)
            {
                var p = pieces[i];
                int end = p.Start + p.Length;
                int trimmed = end;
                while (trimmed > p.Start && plain[trimmed - 1] == ' ') trimmed--;
                // Later pieces overwrite w, so the last one with a visible character decides;
                // pieces of only spaces are skipped.
                if (trimmed > p.Start) w = p.X + (trimmed == end ? p.Width : metrics.MeasureWidth(plain.Substring(p.Start, trimmed - p.Start), Size(p.Run), runs[p.Run].Bold || baseBold));
            }
            ln.Width = w;
            if (ln.Height == 0) ln.Height = metrics.LineHeight(baseSize);
            lines.Add(ln);
            ln = new Line { First = pieces.Count };
        }

        // Goes run by run, as the style may change inside a word. The runs must reach the end of
        // the text, or p would stop advancing.
        float Measure(int from, int to, ref int runIndex)
        {
            float w = 0;
            int p = from;
            while (p < to)
            {
                int ri = RunAt(runs, p, ref runIndex);
                var run = runs[ri];
                int end = Math.Min(to, run.Start + run.Length);
                w += metrics.MeasureWidth(plain.Substring(p, end - p), Size(ri), run.Bold || baseBold);
                p = end;
            }
            return w;
        }

        float Place(int from, int to, float px, ref int runIndex, ref Line ln)
        {
            int p = from;
            while (p < to)
            {
                int ri = RunAt(runs, p, ref runIndex);
                var run = runs[ri];
                int end = Math.Min(to, run.Start + run.Length);
                float size = Size(ri);
                float w = metrics.MeasureWidth(plain.Substring(p, end - p), size, run.Bold || baseBold);
                // merge with the previous piece of the same run on this line
                if (ln.Count > 0 && pieces[^1].Run == ri && pieces[^1].Start + pieces[^1].Length == p)
                {
                    // Joins words of one run: "one " and "two" become a single piece of length 7,
                    // measured again as a whole because its width need not be the sum of its
                    // parts. Piece is a struct, so the changed copy has to be stored back.
                    var last = pieces[^1];
                    last.Length += end - p;
                    last.Width = metrics.MeasureWidth(plain.Substring(last.Start, last.Length), size, run.Bold || baseBold);
                    pieces[^1] = last;
                    px = last.X + last.Width;
                }
                else
                {
                    pieces.Add(new Piece { Start = p, Length = end - p, Run = ri, X = px, Width = w });
                    ln.Count++;
                    px += w;
                }
                ln.Height = MathF.Max(ln.Height, metrics.LineHeight(size));
                p = end;
            }
            return px;
        }
    }

    /// <summary>
    /// Walks forward from the hint, and restarts at 0 when pos lies before it, as when Place
    /// returns to a word Measure has crossed. Runs must be in text order and not empty; past the
    /// end the last one is returned.
    /// </summary>
    private static int RunAt(List<TextRun> runs, int pos, ref int hint)
    {
        if (hint >= runs.Count) hint = 0;
        if (pos < runs[hint].Start) hint = 0;
        while (hint < runs.Count - 1 && pos >= runs[hint].Start + runs[hint].Length) hint++;
        return hint;
    }
}
