/*
 * Lays out label text as styled runs placed on wrapped lines. Layout is the entry point for
 * labels: it returns the Result cached for that label, or has Build make a new one. Build calls
 * Parse, which cuts the text into pieces of one style, coins and line breaks, then fills lines
 * from those pieces and closes each with EndLine. The same Result object goes to callers until it
 * is rebuilt, so editing its lists changes what later callers see.
 */
namespace CardTable.Engine;

/// <summary>Rich-text parsing and line wrapping for labels; results are cached per label until its inputs change.</summary>
public static class TextLayout
{
    /// <summary>A run of text with one style on one line, at an offset from the top-left of the text block.</summary>
    public readonly record struct Run(string Text, float X, float Y, float Size, Color? Color, bool Bold, bool Coin);

    /// <summary>
    /// LineWidths and LineHeights hold one entry per line, in the same order. Width is the widest
    /// measured line, while the lower-case width is the wrap limit that was asked for.
    /// </summary>
    public sealed class Result
    {
        public readonly List<Run> Runs = new();
        public readonly List<float> LineWidths = new();
        public readonly List<float> LineHeights = new();
        public float Width, Height;
        /// <summary>
        /// Compared by reference, so this must hold the very string instance the label had when the
        /// result was built.
        /// </summary>
        internal string key = "";
        internal float width, size;
    }

    /// <summary>
    /// A Break piece ends the line and a Coin piece takes up space without text; the other pieces
    /// carry text.
    /// </summary>
    readonly record struct Piece(string Text, float Size, Color? Color, bool Bold, bool Coin, bool Break);

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its label alive. There is one result per
    /// label: asking for two widths in turn rebuilds it each time.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Result> Cache = new();

    public static Result Layout(Text label, float width, float size)
    {
        // The reference test avoids comparing characters; an equal string in a new instance only
        // costs a rebuild.
        if (Cache.TryGetValue(label, out var r) && ReferenceEquals(r.key, label.text) && r.width == width && r.size == size)
            return r;
        r = Build(label.text, label.richText, width, size, label.bold, label.lineSpacing);
        r.key = label.text; r.width = width; r.size = size;
        Cache.AddOrUpdate(label, r);
        return r;
    }

    public static Result Build(string text, bool rich, float width, float baseSize, bool bold = false, float lineSpacing = 1f)
    {
        var pieces = Parse(text, rich, baseSize, bold);
        var result = new Result();
        float x = 0, y = 0, lineH = 0;
        var lineRuns = new List<Run>();

        // Runs wait in lineRuns until the line is closed, because their Y depends on the tallest
        // run, which is known only then.
        void EndLine()
        {
            // Nothing was placed on this line, so a blank line takes the height of the base size.
            if (lineH == 0) lineH = TextMetrics.LineHeight(baseSize);
            foreach (var run in lineRuns) result.Runs.Add(run with { Y = y + (lineH - TextMetrics.LineHeight(run.Size)) });
            result.LineWidths.Add(x);
            result.LineHeights.Add(lineH);
            result.Width = Math.Max(result.Width, x);
            // Spacing scales the step to the next line, not the recorded line height. It applies
            // after the last line too, so it is part of Result.Height.
            y += lineH * lineSpacing;
            x = 0; lineH = 0;
            lineRuns.Clear();
        }

        foreach (var p in pieces)
        {
            if (p.Break) { EndLine(); continue; }
            float h = TextMetrics.LineHeight(p.Size);
            if (p.Coin)
            {
                float cw = p.Size;
                // A coin is as wide as its font size. The x > 0 test keeps a coin wider than the
                // limit from leaving an empty line before it.
                if (x > 0 && x + cw > width) EndLine();
                lineRuns.Add(new Run("", x, 0, p.Size, p.Color, p.Bold, true));
                x += cw; lineH = Math.Max(lineH, h);
                continue;
            }
            // Words keep their trailing space; a word longer than the line is broken by characters.
            int i = 0;
            while (i < p.Text.Length)
            {
                int end = p.Text.IndexOf(' ', i);
                // The word ends after its space: "ab cd" gives "ab " and then "cd".
                end = end < 0 ? p.Text.Length : end + 1;
                string word = p.Text[i..end];
                float ww = TextMetrics.MeasureLine(word, p.Size).X;
                // A blank word never wraps, so extra spaces stay at the end of the line instead of
                // indenting the next one.
                if (x > 0 && x + ww > width && word.Trim().Length > 0)
                {
                    EndLine();
                }
                if (ww > width && word.Length > 1)
                {
                    // Starts at one character so the loop advances even when the limit is narrower
                    // than that. With ten characters of width 10 and a limit of 35, the lines get
                    // 3, 3, 3 and 1.
                    int cut = 1;
                    while (cut < word.Length && TextMetrics.MeasureLine(word[..(cut + 1)], p.Size).X <= width) cut++;
                    word = word[..cut];
                    ww = TextMetrics.MeasureLine(word, p.Size).X;
                    // Moves the end back to the cut, so the rest of the word is measured again as
                    // a new word on the next turn.
                    end = i + cut;
                }
                // Joins words of equal style into one run that keeps the X of its first word. A
                // coin or a style change starts a new run.
                if (lineRuns.Count > 0 && lineRuns[^1] is { Coin: false } last && last.Size == p.Size && last.Color == p.Color && last.Bold == p.Bold)
                    lineRuns[^1] = last with { Text = last.Text + word };
                else lineRuns.Add(new Run(word, x, 0, p.Size, p.Color, p.Bold, false));
                x += ww; lineH = Math.Max(lineH, h);
                i = end;
            }
        }
        // Closes the last line even if it is empty, so empty text still gives one line and "a\n"
        // gives two.
        EndLine();
        result.Height = y;
        return result;
    }

    static List<Piece> Parse(string text, bool rich, float baseSize, bool baseBold)
    {
        var list = new List<Piece>();
        // The base entries at the bottom of both stacks are never popped, so Peek is valid even
        // after surplus closing tags. A null colour means no colour tag is open.
        var sizes = new Stack<float>(); sizes.Push(baseSize);
        var colors = new Stack<Color?>(); colors.Push(null);
        int boldDepth = baseBold ? 1 : 0;
        var sb = new System.Text.StringBuilder();

        // Has to run before a tag changes the style, because it stamps the gathered text with the
        // style in force now.
        void Flush()
        {
            if (sb.Length == 0) return;
            list.Add(new Piece(sb.ToString(), sizes.Peek(), colors.Peek(), boldDepth > 0, false, false));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { Flush(); list.Add(new Piece("", 0, null, false, false, true)); continue; }
            // Dropped so that "\r\n" makes a single break.
            if (c == '\r') continue;
            if (rich && c == '<')
            {
                int close = text.IndexOf('>', i);
                // A '<' without a later '>', or around an unknown tag, falls through and is kept
                // as plain text, as in "a <3 b> c".
                if (close > i)
                {
                    string tag = text[(i + 1)..close];
                    if (IsTag(tag))
                    {
                        Flush();
                        // The return value can be ignored because IsTag has already accepted the
                        // tag.
                        ApplyTag(tag, sizes, colors, ref boldDepth, baseSize, out bool coin);
                        if (coin) list.Add(new Piece("", sizes.Peek(), colors.Peek(), false, true, false));
                        // Leaves i on the '>', which the loop's own increment then steps over.
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(c);
        }
        Flush();
        return list;
    }

    /// <summary>
    /// Must accept the same tags as ApplyTag: one accepted only here would vanish from the text
    /// without effect. Matching is case-sensitive.
    /// </summary>
    static bool IsTag(string tag)
    {
        if (tag is "/size" or "/color" or "b" or "/b") return true;
        if (tag.StartsWith("size=", StringComparison.Ordinal))
            return float.TryParse(tag[5..].TrimEnd('%'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _);
        if (tag.StartsWith("color=", StringComparison.Ordinal)) return Color.TryParseHtml(tag[6..].Trim('"'), out _);
        return tag.StartsWith("sprite=", StringComparison.Ordinal);
    }

    static bool ApplyTag(string tag, Stack<float> sizes, Stack<Color?> colors, ref int bold, float baseSize, out bool coin)
    {
        coin = false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            var v = tag[5..].TrimEnd('%');
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, inv, out float s)) return false;
            // A percentage refers to the base size, not the enclosing tag: with base 20, size=50%
            // gives 10 even inside size=40.
            sizes.Push(tag.EndsWith('%') ? baseSize * s / 100f : s);
            return true;
        }
        if (tag == "/size") { if (sizes.Count > 1) sizes.Pop(); return true; }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!Color.TryParseHtml(tag[6..].Trim('"'), out var col)) return false;
            colors.Push(col);
            return true;
        }
        if (tag == "/color") { if (colors.Count > 1) colors.Pop(); return true; }
        if (tag == "b") { bold++; return true; }
        if (tag == "/b") { if (bold > 0) bold--; return true; }
        if (tag.StartsWith("sprite=", StringComparison.Ordinal)) { coin = true; return true; }
        return false;
    }
}
