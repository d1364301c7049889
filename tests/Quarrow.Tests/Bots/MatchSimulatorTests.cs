using Quarrow.Tools;

namespace Quarrow.Tests.Bots;

public class MatchSimulatorTests
{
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
            Assert.Matches($@"^match {i + 1}: winner ([1-4], \d+\.\d\d s|-, -), step \d$", lines[i]);
            if (!lines[i].Contains("winner -", StringComparison.Ordinal)) fills++;
        }
        Assert.Matches(@"^matches 4, fills \d, wins 1:\d 2:\d 3:\d 4:\d, median (\d+\.\d\d s|-)$", lines[4]);
        Assert.Contains($"fills {fills},", lines[4], StringComparison.Ordinal);
    }

    [Fact]
    public void No_matches_prints_only_an_empty_summary() =>
        Assert.Equal("matches 0, fills 0, wins 1:0 2:0 3:0 4:0, median -", Run(0, 1).Trim());
}
