namespace Quarrow.Desktop;

/// <summary>Widths of text at a pixel size, as the layout needs them.</summary>
public interface ITextMetrics
{
    /// <summary>Advance of one code point at px.</summary>
    int AdvanceOf(int codepoint, int px);
    /// <summary>Width of text at px estimated without loading that size; never much below the real width.</summary>
    float Estimate(ReadOnlySpan<char> text, float px);
}

/// <summary>
/// The lines of one label: where its text breaks, how wide each line is and at what pixel
/// size it is drawn. Kept per label and recomputed only when the text, size or box changes,
/// so drawing an unchanged label measures nothing.
/// </summary>
public sealed class TextLayout
{
    string text = "";
    int basePx = -1, boxWidth, boxHeight;
    bool wrap, shrink;

    int[] starts = new int[4], lengths = new int[4];
    float[] widths = new float[4];

    public int Px { get; private set; }
    public int LineCount { get; private set; }
    public int LineStart(int i) => starts[i];
    public int LineLength(int i) => lengths[i];
    public float LineWidth(int i) => widths[i];

    public void Update(ITextMetrics fonts, string text, int basePx, int boxWidth, int boxHeight, bool wrap, bool shrink)
    {
        if (basePx == this.basePx && boxWidth == this.boxWidth && boxHeight == this.boxHeight && wrap == this.wrap
            && shrink == this.shrink && string.Equals(text, this.text, StringComparison.Ordinal)) return;
        this.text = text;
        this.basePx = basePx;
        this.boxWidth = boxWidth;
        this.boxHeight = boxHeight;
        this.wrap = wrap;
        this.shrink = shrink;

        int px = basePx;
        if (shrink)
        {
            // Pick the size from estimated widths, so shrinking loads only the atlas finally used.
            int minPx = Math.Min(basePx, TextRenderer.ClampPixels((basePx + 1) / 2));
            for (px = basePx; px > minPx; px--)
                if (Fits(Break(fonts, px, estimate: true), px)) break;
        }
        Px = px;
        Break(fonts, px, estimate: false);
    }

    bool Fits(float widest, int px) => widest <= boxWidth && (boxHeight <= 0 || LineCount * px <= boxHeight + px / 4);

    /// <summary>Fills the lines for size px; returns the widest line's width.</summary>
    float Break(ITextMetrics fonts, int px, bool estimate)
    {
        LineCount = 0;
        float widest = 0;
        string s = text;
        int p = 0;
        while (p <= s.Length)
        {
            int end = s.IndexOf('\n', p);
            if (end < 0) end = s.Length;
            widest = MathF.Max(widest, BreakParagraph(fonts, p, end, px, estimate));
            p = end + 1;
        }
        return widest;
    }

    float BreakParagraph(ITextMetrics fonts, int from, int to, int px, bool estimate)
    {
        string s = text;
        float widest = 0;
        int lineStart = from, lastSpace = -1;
        float lineW = 0, widthBeforeSpace = 0, widthAfterSpace = 0;
        int i = from;
        while (i < to)
        {
            int cp = CodePointAt(s, i, out int units);
            float adv = estimate ? fonts.Estimate(s.AsSpan(i, units), px) : fonts.AdvanceOf(cp, px);
            while (wrap && cp != ' ' && lineW + adv > boxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    widest = MathF.Max(widest, Emit(lineStart, lastSpace, widthBeforeSpace));
                    lineStart = lastSpace + 1;
                    lineW -= widthAfterSpace;
                }
                else
                {
                    widest = MathF.Max(widest, Emit(lineStart, i, lineW));
                    lineStart = i;
                    lineW = 0;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = lineW;
                widthAfterSpace = lineW + adv;
            }
            lineW += adv;
            i += units;
        }
        return MathF.Max(widest, Emit(lineStart, to, lineW));
    }

    float Emit(int start, int end, float width)
    {
        if (LineCount == starts.Length)
        {
            Array.Resize(ref starts, starts.Length * 2);
            Array.Resize(ref lengths, lengths.Length * 2);
            Array.Resize(ref widths, widths.Length * 2);
        }
        starts[LineCount] = start;
        lengths[LineCount] = end - start;
        widths[LineCount] = width;
        LineCount++;
        return width;
    }

    /// <summary>The code point at index, a lone surrogate read as U+FFFD.</summary>
    public static int CodePointAt(string s, int index, out int units)
    {
        if (char.IsHighSurrogate(s[index]) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(s[index], s[index + 1]);
        }
        units = 1;
        return char.IsSurrogate(s[index]) ? 0xFFFD : s[index];
    }
}
