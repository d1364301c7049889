/*
 * Checks how TextLayout breaks text into lines, picks a pixel size and avoids measuring the same
 * label twice. Each test hands Update a fake font whose characters are half the pixel size wide,
 * then reads the result back through the line and Px members, so expected widths can be worked out
 * by hand. The layout reports lines as offsets into the text, so the Lines helper must be given
 * the same string as Update.
 */
using Quarrow.Desktop;

namespace Quarrow.Tests.Desktop;

public sealed class TextLayoutTests
{
    /// <summary>Every character is half the pixel size wide: widths are easy to count.</summary>
    sealed class Monospace : ITextMetrics
    {
        /// <summary>
        /// Raised by both methods, so a test sees new measuring whichever of the two the layout
        /// calls.
        /// </summary>
        public int Calls;
        /// <summary>
        /// Whole-number division rounds odd sizes down: 39 px gives 19 here, while Estimate counts
        /// 19.5 per character.
        /// </summary>
        public int AdvanceOf(int codepoint, int px) { Calls++; return px / 2; }
        public float Estimate(ReadOnlySpan<char> text, float px) { Calls++; return text.Length * px / 2f; }
    }

    /// <summary>
    /// Cuts the text by the reported offsets. The space at a break belongs to no line: "aaa bbb
    /// ccc" comes back as "aaa bbb" and "ccc".
    /// </summary>
    static string[] Lines(TextLayout layout, string text)
    {
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = text.Substring(layout.LineStart(i), layout.LineLength(i));
        return lines;
    }

    // 20 px per character: a 140 px box holds 7.
    [Theory]
    [InlineData("aaa bbb ccc", 140, false, new[] { "aaa bbb ccc" })]
    [InlineData("aaa bbb ccc", 140, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 139, true, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("abcdefghij", 140, true, new[] { "abcdefg", "hij" })]
    [InlineData("ab abcdefghijkl", 140, true, new[] { "ab", "abcdefg", "hijkl" })]
    [InlineData("one\ntwo", 400, false, new[] { "one", "two" })]
    [InlineData("one\n\ntwo", 400, true, new[] { "one", "", "two" })]
    [InlineData("", 400, true, new[] { "" })]
    public void Lines_break_at_spaces_then_inside_words_that_do_not_fit(string text, int width, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(new Monospace(), text, 40, width, 1000, wrap, shrink: false);
        Assert.Equal(expected, Lines(layout, text));
        Assert.Equal(40, layout.Px);
        // Only wrapped lines are held to the box: unwrapped, the first row stays one line of 11 ×
        // 20 = 220 px in a 140 px box.
        if (wrap)
            for (int i = 0; i < layout.LineCount; i++) Assert.True(layout.LineWidth(i) <= width, $"line {i} is {layout.LineWidth(i)} px wide");
    }

    [Theory]
    // 10 characters need 200 px at 40 px; a 160 px box fits them at 32 px.
    [InlineData(160, 32)]
    [InlineData(200, 40)]
    // Never below half the size, even when the text still does not fit.
    [InlineData(50, 20)]
    public void Shrinking_finds_the_largest_size_that_fits_down_to_half(int width, int expectedPx)
    {
        var layout = new TextLayout();
        layout.Update(new Monospace(), "abcdefghij", 40, width, 100, wrap: false, shrink: true);
        Assert.Equal(expectedPx, layout.Px);
        Assert.Equal(1, layout.LineCount);
    }

    [Fact]
    public void Shrinking_also_respects_the_box_height_of_wrapped_text()
    {
        var layout = new TextLayout();
        // At 40 px the words need two lines (80 px), too tall for a 60 px box.
        layout.Update(new Monospace(), "aaa bbb ccc", 40, 140, 60, wrap: true, shrink: true);
        // Tolerates a quarter of the pixel size beyond the box. Two lines at 40 px would still
        // fail, with 80 against 70.
        Assert.True(layout.LineCount * layout.Px <= 60 + layout.Px / 4, $"{layout.LineCount} lines at {layout.Px} px");
        Assert.True(layout.Px < 40);
    }

    [Fact]
    public void An_unchanged_label_is_not_measured_again()
    {
        var metrics = new Monospace();
        var layout = new TextLayout();
        layout.Update(metrics, "Hello world", 40, 140, 100, wrap: true, shrink: true);
        // Taken after the first Update, so only calls made by a later one can change the
        // comparison.
        int calls = metrics.Calls;
        layout.Update(metrics, "Hello " + "world", 40, 140, 100, wrap: true, shrink: true);
        Assert.Equal(calls, metrics.Calls);
        layout.Update(metrics, "Hello world!", 40, 140, 100, wrap: true, shrink: true);
        Assert.True(metrics.Calls > calls);
    }
}
