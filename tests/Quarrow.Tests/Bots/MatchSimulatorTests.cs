/*
 * Checks the match simulator through its exit code and the text it writes: one line per match,
 * then a summary line. Run plays a short batch into a string, and Lengths reads the fill times
 * back out of the match lines so that the summary can be held against them. LineRecorder takes
 * lines as they arrive and can cancel a run midway. Results and progress go to separate writers,
 * and the same seed must give the same text.
 */
using Quarrow.Tools;


namespace Quarrow.Tests.Bots;

public class MatchSimulatorTests
{
    /// <summary>
    /// Asserts exit code 0 on the way, so a caller that only compares text also checks that the run
    /// ended normally.
    /// </summary>
    static string Run(int matches, ulong? seed, int average = 50)
    {
        var text = new StringWriter();
        Assert.Equal(0, MatchSimulator.Run(matches, seed, average, text));
        return text.ToString();
    }

    [Fact]
    public void A_seeded_run_prints_one_line_per_match_and_a_summary_and_repeats_exactly()
    {
        string first = Run(4, 42);
        Assert.Equal(first, Run(4, 42));

        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(5, lines.Length);
        int fills = 0;
        for (int i = 0; i < 4; i++)
        {
            // Winner and time are either both given, as in "winner 3, 41.07 s", or both dashes
            // when nobody filled the board.
            Assert.Matches($@"^match {i + 1}: winner ([1-4], \d+\.\d\d s|-, -), step \d$", lines[i]);
            if (!lines[i].Contains("winner -", StringComparison.Ordinal)) fills++;
        }
        Assert.Matches(@"^matches 4, fills \d, wins 1:\d 2:\d 3:\d 4:\d, median (\d+\.\d\d s|-)$", lines[4]);
        Assert.Contains($"fills {fills},", lines[4], StringComparison.Ordinal);
    }

    /// <summary>Records each line as it is written; may stop the run after some lines.</summary>
    sealed class LineRecorder(int stopAfter = int.MaxValue) : TextWriter
    {
        readonly System.Text.StringBuilder current = new();
        public readonly List<string> Lines = [];
        public readonly CancellationTokenSource Stop = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// The base TextWriter passes strings and line ends on to this overload one character at a
        /// time, so overriding it alone catches all output. Carriage returns are dropped to make
        /// the lines equal on each platform.
        /// </summary>
        public override void Write(char value)
        {
            if (value == '\r') return;
            if (value != '\n')
            {
                current.Append(value);
                return;
            }
            lock (Lines)
            {
                Lines.Add(current.ToString());
                // Equality makes the cancel happen once, on the line that reaches the count; lines
                // written after it are still recorded.
                if (Lines.Count == stopAfter) Stop.Cancel();
            }
            current.Clear();
        }
    }

    /// <summary>
    /// Lines without a winner fail the pattern and drop out, so the array length is the number of
    /// fills.
    /// </summary>
    static double[] Lengths(IEnumerable<string> lines) => lines
        .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"winner [1-4], (\d+\.\d\d) s"))
        .Where(m => m.Success)
        .Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
        .ToArray();

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void The_summary_counts_what_the_lines_say(int matches)
    {
        var lines = Run(matches, 5).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The last line is the summary and is left out; sorting is needed for the median below.
        var lengths = Lengths(lines[..^1]).Order().ToArray();
        // An odd count takes the middle length, an even one the mean of the middle two: with four
        // lengths, indexes 1 and 2.
        string median = lengths.Length == 0 ? "-"
            : (lengths.Length % 2 == 1 ? lengths[lengths.Length / 2] : (lengths[lengths.Length / 2 - 1] + lengths[lengths.Length / 2]) / 2)
                .ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s";
        var wins = Enumerable.Range(1, 4).Select(w => lines.Count(l => l.Contains($"winner {w},", StringComparison.Ordinal))).ToArray();
        // Two-place rounding of each line can move the mean of two by a hundredth.
        Assert.Matches($@"^matches {matches}, fills {lengths.Length}, wins 1:{wins[0]} 2:{wins[1]} 3:{wins[2]} 4:{wins[3]}, median ", lines[^1]);
        // With an odd count the median is one printed length, so the text must agree exactly.
        if (lengths.Length % 2 == 1 || lengths.Length == 0) Assert.EndsWith("median " + median, lines[^1], StringComparison.Ordinal);
        else
        {
            // Cuts out the number: 7 skips "median " and ^2 drops the closing " s".
            var shown = lines[^1][(lines[^1].LastIndexOf("median ", StringComparison.Ordinal) + 7)..^2];
            var expected = double.Parse(median[..^2], System.Globalization.CultureInfo.InvariantCulture);
            // Both values have two places, so they may differ by one hundredth; the extra 0.0001
            // absorbs binary rounding.
            Assert.Equal(expected, double.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), 0.0101);
        }
    }

    [Fact]
    public void A_huge_run_streams_its_lines_and_a_stop_ends_it_with_the_summary_so_far()
    {
        var output = new LineRecorder(stopAfter: 3);
        var progress = new StringWriter();

        // Far more matches than could ever be held: lines must come as matches finish.
        int code = MatchSimulator.Run(int.MaxValue, 9, 50, output, progress, output.Stop.Token);

        Assert.Equal(MatchSimulator.StoppedExitCode, code);
        var matchLines = output.Lines[..^1];
        // The stop comes with the third line, so three is the least; the upper bound leaves room
        // for matches already under way on other cores.
        Assert.InRange(matchLines.Count, 3, 4 * Environment.ProcessorCount);
        for (int i = 0; i < matchLines.Count; i++) Assert.StartsWith($"match {i + 1}: ", matchLines[i], StringComparison.Ordinal);
        Assert.StartsWith($"matches {matchLines.Count}, fills {Lengths(matchLines).Length}, ", output.Lines[^1], StringComparison.Ordinal);
        // The whole progress text is compared, so the stop message must be the only thing written
        // there.
        Assert.Equal($"Quarrow: stopped after {matchLines.Count} of {int.MaxValue} matches.", progress.ToString().Trim());
        // What was played is exactly the start of the same seeded run played to its end.
        var whole = Run(matchLines.Count, 9).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Run adds its own summary, so this compares the summary of the stopped run as well as its
        // match lines.
        Assert.Equal(whole, output.Lines);
    }

    [Fact]
    public void A_long_run_reports_its_progress_on_the_side()
    {
        int matches = 3 * 2 * Environment.ProcessorCount;
        var output = new StringWriter();
        var progress = new StringWriter();
        // A zero interval asks for reports without waiting, so even a quick run has to produce
        // some.
        Assert.Equal(0, MatchSimulator.Run(matches, 3, 50, output, progress, progressEvery: TimeSpan.Zero));

        var reports = progress.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Matches($@"^Quarrow: \d+ of {matches} matches played \(\d+ s\)\.$", r));
        // The results themselves stay on their own stream.
        Assert.DoesNotContain("played", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void No_matches_prints_only_an_empty_summary() =>
        Assert.Equal("matches 0, fills 0, wins 1:0 2:0 3:0 4:0, median -", Run(0, 1).Trim());
}
