using System.Globalization;
using Quarrow.Platform;

namespace Quarrow.Tools;

/// <summary>
/// The balance tool: plays headless matches of "Level" against an idle human and prints, per
/// match, who filled the board, after how many seconds of play and which arena step was reached.
/// </summary>
public static class MatchSimulator
{
    /// <summary>Longest play per match before it counts as unfinished.</summary>
    public const double MaxPlaySeconds = 300;

    readonly record struct Result(int Winner, double Seconds, int Step);

    /// <summary>
    /// Plays the matches (in parallel, each on its own engine) and writes one line each, in order,
    /// then a summary. With a seed, match i draws from a generator seeded with seed + i, so a run
    /// can be repeated exactly; without one every match is fresh.
    /// </summary>
    public static int Run(int matches, ulong? seed, int average, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (matches < 0) matches = 0;
        var results = new Result[matches];
        Parallel.For(0, matches, i =>
        {
            IRandom random = seed is ulong s ? new PcgRandom(unchecked(s + (ulong)i)) : PcgRandom.Unseeded();
            var match = new SimulatedMatch(random, average);
            bool filled = match.PlayUntilFill(MaxPlaySeconds);
            results[i] = new Result(filled ? match.Global.globalColor : 0, filled ? match.PlaySeconds : -1, match.Global.currentStep);
        });

        var inv = CultureInfo.InvariantCulture;
        var wins = new int[5];
        var lengths = new List<double>(matches);
        for (int i = 0; i < matches; i++)
        {
            var r = results[i];
            if (r.Winner > 0)
            {
                wins[r.Winner]++;
                lengths.Add(r.Seconds);
                output.WriteLine(string.Format(inv, "match {0}: winner {1}, {2:0.00} s, step {3}", i + 1, r.Winner, r.Seconds, r.Step));
            }
            else
            {
                output.WriteLine(string.Format(inv, "match {0}: winner -, -, step {1}", i + 1, r.Step));
            }
        }
        lengths.Sort();
        string median = lengths.Count == 0 ? "-"
            : (lengths.Count % 2 == 1 ? lengths[lengths.Count / 2] : (lengths[lengths.Count / 2 - 1] + lengths[lengths.Count / 2]) / 2).ToString("0.00", inv) + " s";
        output.WriteLine(string.Format(inv, "matches {0}, fills {1}, wins 1:{2} 2:{3} 3:{4} 4:{5}, median {6}",
            matches, lengths.Count, wins[1], wins[2], wins[3], wins[4], median));
        return 0;
    }
}
