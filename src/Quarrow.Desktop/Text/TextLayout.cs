namespace Quarrow.Desktop.Text;

/// <summary>Widths of text at a pixel size, as the layout needs them.</summary>
public interface ITextMetrics
{
    /// <summary>Advance of one code point at px.</summary>
    int AdvanceOf(int codepoint, int px);
    /// <summary>Width of text at px estimated without loading that size; never much below the real width.</summary>
    float Estimate(ReadOnlySpan<char> text, float px);
    /// <summary>
    /// Told the letters of text before they are measured one by one (at px, or estimated), so a
    /// font that makes its letters on demand can make them all at once.
    /// </summary>
    void Expect(ReadOnlySpan<char> text, int px, bool estimate) { }
}

/// <summary>
/// The lines of one label: where its text breaks, how wide each line is and at what pixel
/// size it is drawn. Kept per label and recomputed only when the text, size or box changes,
/// so drawing an unchanged label measures nothing. Only what fits the box is laid out: a line
/// that does not fit ends in an ellipsis, lines below the box are dropped, so a text of any
/// length costs no more than the few lines that show.
/// </summary>
public sealed class TextLayout
{
    public const int Ellipsis = 0x2026;
    /// <summary>Shrinking stops here however little fits: smaller text is no longer readable.</summary>
    public const int ReadablePixels = 14;
    /// <summary>Texts up to this many characters are compared by content; longer ones by identity only.</summary>
    const int CompareLimit = 256;
    /// <summary>More characters of one paragraph than any box shows; beyond them the text counts as cut.</summary>
    const int ScanLimit = 4096;
    /// <summary>The letters announced to the font before a paragraph is measured: more than a line shows.</summary>
    const int ExpectLimit = 160;

    string text = "";
    int basePx = -1, boxWidth, boxHeight;
    bool wrap, shrink;

    int[] starts = new int[4], lengths = new int[4];
    float[] widths = new float[4];
    bool[] ellipsized = new bool[4];
    // Set while breaking: the box is full, nothing more is laid out.
    bool full, overflow;
    int maxLines;

    public int Px { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>Grows with every new layout, for caches of what was drawn from it.</summary>
    public int Version { get; private set; }
    public int LineStart(int i) => starts[i];
    public int LineLength(int i) => lengths[i];
    /// <summary>Width of the line, its ellipsis included.</summary>
    public float LineWidth(int i) => widths[i];
    /// <summary>The line was cut: draw an ellipsis after its text.</summary>
    public bool LineEllipsized(int i) => ellipsized[i];

    /// <summary>Some line was cut (text left out after it, or lines below it).</summary>
    public bool Shortened
    {
        get
        {
            for (int i = 0; i < LineCount; i++)
                if (ellipsized[i]) return true;
            return false;
        }
    }

    public void Update(ITextMetrics fonts, string text, int basePx, int boxWidth, int boxHeight, bool wrap, bool shrink)
    {
        if (basePx == this.basePx && boxWidth == this.boxWidth && boxHeight == this.boxHeight && wrap == this.wrap
            && shrink == this.shrink && SameText(text, this.text)) return;
        this.text = text;
        this.basePx = basePx;
        this.boxWidth = boxWidth;
        this.boxHeight = boxHeight;
        this.wrap = wrap;
        this.shrink = shrink;
        Version++;

        int px = basePx;
        if (shrink)
        {
            // Pick the size from estimated widths, so shrinking loads only the atlas finally used.
            int minPx = Math.Min(basePx, Math.Max(TextRenderer.ClampPixels((basePx + 1) / 2), ReadablePixels));
            for (px = basePx; px > minPx; px--)
                if (Break(fonts, px, estimate: true)) break;
        }
        Px = px;
        Break(fonts, px, estimate: false);
    }

    static bool SameText(string a, string b) =>
        ReferenceEquals(a, b) || (a.Length == b.Length && a.Length <= CompareLimit && string.Equals(a, b, StringComparison.Ordinal));

    /// <summary>Fills the lines for size px; true when everything fits without an ellipsis.</summary>
    bool Break(ITextMetrics fonts, int px, bool estimate)
    {
        LineCount = 0;
        full = false;
        overflow = false;
        // A box always shows one line; a box with no height set shows a handful.
        maxLines = boxHeight > 0 ? Math.Max(1, (boxHeight + px / 4) / px) : 64;
        bool fits = true;
        string s = text;
        int p = 0;
        while (p <= s.Length && !full)
        {
            // Look for the paragraph's end only as far as a box could ever show: a megabyte
            // without a line break is not scanned to its end.
            int window = Math.Min(s.Length - p, ScanLimit);
            int end = s.AsSpan(p, window).IndexOf('\n');
            bool endless = end < 0 && window < s.Length - p;
            end = end < 0 ? p + window : p + end;
            fits &= BreakParagraph(fonts, p, end, px, estimate);
            if (endless)
            {
                overflow = true;
                p = s.Length + 1;
                break;
            }
            p = end + 1;
        }
        // Paragraphs left over below the box.
        if (p <= s.Length) overflow = true;
        if (overflow && LineCount == 0) Emit(0, 0, 0);
        // Text left over below the box: the last line shown says so.
        if (overflow && !ellipsized[LineCount - 1]) Ellipsize(fonts, LineCount - 1, px, estimate);
        return fits && !overflow;
    }

    float Advance(ITextMetrics fonts, string s, int i, int units, int cp, int px, bool estimate) =>
        estimate ? fonts.Estimate(s.AsSpan(i, units), px) : fonts.AdvanceOf(cp, px);

    /// <summary>Lays out one paragraph; false when part of it had to be cut.</summary>
    bool BreakParagraph(ITextMetrics fonts, int from, int to, int px, bool estimate)
    {
        string s = text;
        if (to > from) fonts.Expect(s.AsSpan(from, Math.Min(to - from, ExpectLimit)), px, estimate);
        int lineStart = from, lastSpace = -1;
        float lineW = 0, widthBeforeSpace = 0, widthAfterSpace = 0;
        int i = from;
        while (i < to)
        {
            int cp = CodePointAt(s, i, out int units);
            float adv = Advance(fonts, s, i, units, cp, px, estimate);
            if (!wrap && lineW + adv > boxWidth)
            {
                // One line per paragraph: cut it here, measure no further.
                Emit(lineStart, i, lineW);
                Ellipsize(fonts, LineCount - 1, px, estimate);
                return false;
            }
            while (wrap && cp != ' ' && lineW + adv > boxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    Emit(lineStart, lastSpace, widthBeforeSpace);
                    lineStart = lastSpace + 1;
                    lineW -= widthAfterSpace;
                }
                else
                {
                    Emit(lineStart, i, lineW);
                    lineStart = i;
                    lineW = 0;
                }
                lastSpace = -1;
                if (full)
                {
                    overflow = true;
                    return false;
                }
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
        Emit(lineStart, to, lineW);
        return true;
    }

    /// <summary>Cuts line i so that its text and an ellipsis fit the box.</summary>
    void Ellipsize(ITextMetrics fonts, int i, int px, bool estimate)
    {
        float dots = estimate ? fonts.Estimate("\u2026", px) : fonts.AdvanceOf(Ellipsis, px);
        string s = text;
        int start = starts[i], end = start, last = start + lengths[i];
        float w = 0;
        while (end < last)
        {
            int cp = CodePointAt(s, end, out int units);
            float adv = Advance(fonts, s, end, units, cp, px, estimate);
            if (w + adv + dots > boxWidth) break;
            w += adv;
            end += units;
        }
        lengths[i] = end - start;
        widths[i] = w + dots;
        ellipsized[i] = true;
    }

    void Emit(int start, int end, float width)
    {
        if (LineCount == starts.Length)
        {
            Array.Resize(ref starts, starts.Length * 2);
            Array.Resize(ref lengths, lengths.Length * 2);
            Array.Resize(ref widths, widths.Length * 2);
            Array.Resize(ref ellipsized, ellipsized.Length * 2);
        }
        starts[LineCount] = start;
        lengths[LineCount] = end - start;
        widths[LineCount] = width;
        ellipsized[LineCount] = false;
        LineCount++;
        if (LineCount >= maxLines) full = true;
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
