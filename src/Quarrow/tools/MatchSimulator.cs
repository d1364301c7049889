using System.Globalization;
using Quarrow.Platform.Scenes;

namespace Quarrow.Tools;

/// <summary>
/// The balance tool: plays headless matches of "Level" against an idle human and prints, per
/// match, who filled the board, after how many seconds of play and which arena step was reached.
/// </summary>
public static class MatchSimulator
{
    /// <summary>Longest play per match before it counts as unfinished.</summary>
    public const double MaxPlaySeconds = 300;
    /// <summary>Exit code of a run stopped before its last match (as for a shell's interrupt).</summary>
    public const int StoppedExitCode = 130;
    static readonly TimeSpan DefaultProgressEvery = TimeSpan.FromSeconds(2);

    readonly record struct Result(int Winner, int PlayFrames, int Step);

    /// <summary>
    /// Plays the matches a few at a time in parallel, each on its own engine, and writes one line
    /// each, in order, as soon as it and the matches before it are done; then a summary. Memory
    /// does not grow with the number of matches. With a seed, match i draws from a generator
    /// seeded with seed + i, so a run can be repeated exactly; without one every match is fresh.
    /// A long run reports how far it got on <paramref name="progress"/> every
    /// <paramref name="progressEvery"/> of <paramref name="clock"/>'s time; a cancelled run stops after the matches under way and
    /// prints the summary of those written, returning <see cref="StoppedExitCode"/>.
    /// </summary>
    public static int Run(int matches, ulong? seed, int average, TextWriter output, TextWriter? progress = null,
        CancellationToken cancel = default, TimeSpan? progressEvery = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (matches < 0) matches = 0;
        var inv = CultureInfo.InvariantCulture;
        int batch = Math.Max(1, Environment.ProcessorCount) * 2;
        var results = new Result?[batch];
        var summary = new Summary();
        var every = progressEvery ?? DefaultProgressEvery;
        clock ??= Clocks.Real;
        long started = clock.GetTimestamp();
        var nextProgress = every;
        bool stopped = false;

        for (long first = 0; first < matches && !stopped; first += batch)
        {
            int n = (int)Math.Min(batch, matches - first);
            Array.Clear(results);
            long from = first;
            try
            {
                Parallel.For(0, n, new ParallelOptions { CancellationToken = cancel }, j =>
                {
                    long i = from + j;
                    IRandom random = seed is ulong s ? new PcgRandom(unchecked(s + (ulong)i)) : PcgRandom.Unseeded();
                    var match = new SimulatedMatch(random, average);
                    bool filled = match.PlayUntilFill(MaxPlaySeconds);
                    results[j] = new Result(filled ? match.Global.globalColor : 0, filled ? match.PlayFrames : -1, match.Global.currentStep);
                });
            }
            catch (OperationCanceledException)
            {
                stopped = true;
            }

            // In order: a match not played because of the stop ends the lines.
            for (int j = 0; j < n; j++)
            {
                if (results[j] is not Result r)
                {
                    stopped = true;
                    break;
                }
                long number = from + j + 1;
                if (r.Winner > 0)
                    output.WriteLine(string.Format(inv, "match {0}: winner {1}, {2:0.00} s, step {3}", number, r.Winner, Seconds(r.PlayFrames), r.Step));
                else
                    output.WriteLine(string.Format(inv, "match {0}: winner -, -, step {1}", number, r.Step));
                summary.Add(r);
            }
            output.Flush();
            stopped |= cancel.IsCancellationRequested;

            if (progress != null && clock.GetElapsedTime(started) >= nextProgress && summary.Matches < matches && !stopped)
            {
                progress.WriteLine(string.Format(inv, "Quarrow: {0} of {1} matches played ({2:0} s).", summary.Matches, matches, clock.GetElapsedTime(started).TotalSeconds));
                nextProgress = clock.GetElapsedTime(started) + every;
            }
        }

        output.WriteLine(string.Format(inv, "matches {0}, fills {1}, wins 1:{2} 2:{3} 3:{4} 4:{5}, median {6}",
            summary.Matches, summary.Fills, summary.Wins[1], summary.Wins[2], summary.Wins[3], summary.Wins[4], summary.Median()));
        output.Flush();
        if (!stopped) return 0;
        progress?.WriteLine(string.Format(inv, "Quarrow: stopped after {0} of {1} matches.", summary.Matches, matches));
        return StoppedExitCode;
    }

    static double Seconds(int playFrames) => playFrames * (double)SimulatedMatch.FrameTime;

    /// <summary>What the summary line needs, in a size fixed by the longest match, not their number.</summary>
    sealed class Summary
    {
        public long Matches, Fills;
        public readonly long[] Wins = new long[5];
        // Matches that filled, by frames of play: the exact median without keeping every length.
        readonly long[] byFrames = new long[(int)Math.Ceiling(MaxPlaySeconds / SimulatedMatch.FrameTime) + 2];

        public void Add(Result r)
        {
            Matches++;
            if (r.Winner <= 0) return;
            Fills++;
            Wins[r.Winner]++;
            byFrames[Math.Clamp(r.PlayFrames, 0, byFrames.Length - 1)]++;
        }

        public string Median()
        {
            if (Fills == 0) return "-";
            double median = Fills % 2 == 1
                ? Seconds(AtRank(Fills / 2))
                : (Seconds(AtRank(Fills / 2 - 1)) + Seconds(AtRank(Fills / 2))) / 2;
            return median.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        }

        /// <summary>The frames of play of the match at this rank (from 0) in sorted order.</summary>
        int AtRank(long rank)
        {
            long seen = 0;
            for (int f = 0; f < byFrames.Length; f++)
            {
                seen += byFrames[f];
                if (seen > rank) return f;
            }
            return byFrames.Length - 1;
        }
    }
}
