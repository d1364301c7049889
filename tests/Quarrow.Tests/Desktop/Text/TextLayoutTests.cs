using Quarrow.Desktop.Text;

namespace Quarrow.Tests.Desktop.Text;

public sealed class TextLayoutTests
{
    /// <summary>Every character is half the pixel size wide: widths are easy to count.</summary>
    sealed class Monospace : ITextMetrics
    {
        public int Calls;
        public int AdvanceOf(int codepoint, int px) { Calls++; return px / 2; }
        public float Estimate(ReadOnlySpan<char> text, float px) { Calls++; return text.Length * px / 2f; }
    }

    static string[] Lines(TextLayout layout, string text)
    {
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = text.Substring(layout.LineStart(i), layout.LineLength(i));
        return lines;
    }

    // 20 px per character: a 140 px box holds 7.
    [Theory]
    [InlineData("aaa bbb ccc", 220, false, new[] { "aaa bbb ccc" })]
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
        Assert.True(layout.LineCount * layout.Px <= 60 + layout.Px / 4, $"{layout.LineCount} lines at {layout.Px} px");
        Assert.True(layout.Px < 40);
    }

    [Fact]
    public void An_unchanged_label_is_not_measured_again()
    {
        var metrics = new Monospace();
        var layout = new TextLayout();
        layout.Update(metrics, "Hello world", 40, 140, 100, wrap: true, shrink: true);
        int calls = metrics.Calls;
        layout.Update(metrics, "Hello " + "world", 40, 140, 100, wrap: true, shrink: true);
        Assert.Equal(calls, metrics.Calls);
        layout.Update(metrics, "Hello world!", 40, 140, 100, wrap: true, shrink: true);
        Assert.True(metrics.Calls > calls);
    }

    // 20 px per character and per ellipsis: a 140 px box holds 6 characters and the ellipsis.
    [Theory]
    [InlineData("abcdefghij", 140, 1000, false, new[] { "abcdef" }, new[] { true })]
    [InlineData("abcdefg", 140, 1000, false, new[] { "abcdefg" }, new[] { false })]
    [InlineData("abcdefghij\nxy", 140, 1000, false, new[] { "abcdef", "xy" }, new[] { true, false })]
    // Two lines fit the 80 px box; the rest of the words are cut off and the second line says so.
    [InlineData("aaa bbb ccc ddd eee", 140, 80, true, new[] { "aaa bbb", "ccc dd" }, new[] { false, true })]
    [InlineData("one\ntwo\nthree", 400, 80, false, new[] { "one", "two" }, new[] { false, true })]
    public void Text_that_does_not_fit_is_cut_with_an_ellipsis(string text, int width, int height, bool wrap, string[] lines, bool[] cut)
    {
        var layout = new TextLayout();
        layout.Update(new Monospace(), text, 40, width, height, wrap, shrink: false);
        Assert.Equal(lines, Lines(layout, text));
        for (int i = 0; i < layout.LineCount; i++)
        {
            Assert.Equal(cut[i], layout.LineEllipsized(i));
            Assert.True(layout.LineWidth(i) <= width, $"line {i} is {layout.LineWidth(i)} px wide");
        }
    }

    [Fact]
    public void Shrinking_stops_at_a_readable_size_and_then_cuts()
    {
        var layout = new TextLayout();
        // Half of 20 px would be 10 px; the floor is the readable size.
        layout.Update(new Monospace(), new string('w', 200), 20, 100, 40, wrap: false, shrink: true);
        Assert.Equal(TextLayout.ReadablePixels, layout.Px);
        Assert.True(layout.LineEllipsized(0));
    }

    // A name a million characters long costs what the few characters that show cost.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Laying_out_a_huge_text_measures_only_what_fits(bool wrap)
    {
        var metrics = new Monospace();
        var layout = new TextLayout();
        string huge = string.Concat(Enumerable.Repeat("word ", 200_000));
        layout.Update(metrics, huge, 40, 400, 120, wrap, shrink: true);
        // As many lines as fit 120 px at the size chosen, and no more.
        Assert.InRange(layout.LineCount, 1, 120 / layout.Px + 1);
        Assert.True(layout.LineEllipsized(layout.LineCount - 1));
        // A million characters against a few hundred that could ever show: bounded by the box, not the text.
        Assert.True(metrics.Calls < 10_000, $"{metrics.Calls} measurements for a box of a few lines");

        // The same text again is not laid out anew, whatever its length.
        int calls = metrics.Calls;
        layout.Update(metrics, huge, 40, 400, 120, wrap, shrink: true);
        Assert.Equal(calls, metrics.Calls);
    }

    /// <summary>Counts what a font that makes letters on demand would have to make, and when.</summary>
    sealed class OnDemand : ITextMetrics
    {
        readonly HashSet<(int Cp, int Px)> made = [];
        readonly HashSet<int> estimated = [];
        public int LongestBatch;
        public readonly List<string> MadeAlone = [];

        public int AdvanceOf(int codepoint, int px)
        {
            if (made.Add((codepoint, px))) MadeAlone.Add($"{char.ConvertFromUtf32(codepoint)} at {px}");
            return px / 2;
        }

        public float Estimate(ReadOnlySpan<char> text, float px)
        {
            foreach (var rune in text.EnumerateRunes())
                if (estimated.Add(rune.Value)) MadeAlone.Add($"{rune} estimated");
            return text.Length * px / 2f;
        }

        public void Expect(ReadOnlySpan<char> text, int px, bool estimate)
        {
            LongestBatch = Math.Max(LongestBatch, text.Length);
            foreach (var rune in text.EnumerateRunes())
                if (estimate) estimated.Add(rune.Value);
                else made.Add((rune.Value, px));
        }
    }

    [Theory]
    [InlineData("Player", 400, false, false)]
    [InlineData("Игрок один два три", 200, true, false)]
    [InlineData("first\nsecond line\n\nthird", 200, true, false)]
    [InlineData("a nickname far too long for its slot", 160, false, true)]
    [InlineData("Ждём соперников…", 120, true, true)]
    public void Every_letter_is_announced_before_it_is_measured(string text, int width, bool wrap, bool shrink)
    {
        var fonts = new OnDemand();
        var layout = new TextLayout();
        layout.Update(fonts, text, 40, width, 90, wrap, shrink);
        // Only the ellipsis of a cut line may still come alone.
        Assert.All(fonts.MadeAlone, what => Assert.StartsWith("\u2026", what));
    }

    [Fact]
    public void A_huge_text_announces_no_more_than_a_line_can_show()
    {
        var fonts = new OnDemand();
        var layout = new TextLayout();
        layout.Update(fonts, new string('x', 1 << 20), 40, 400, 120, wrap: false, shrink: true);
        Assert.InRange(fonts.LongestBatch, 1, 400);
    }
}
