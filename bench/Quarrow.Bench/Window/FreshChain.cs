/*
 * Times the worst chain on a cold runtime by starting this same program again for each run, with
 * the argument that leads to RunChild. Run starts the children one after another through Child and
 * prints the medians as a Markdown row. Parent and child share one printed line: three
 * invariant-culture numbers in the order first, second, warm, which Run picks by index.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;
using Quarrow.Tools;

namespace Quarrow.Bench.Window;

/// <summary>
/// The worst 32 × 32 chain in a fresh process, where the runtime has run none of the chain code
/// yet: each run is a new process that times its first taps, beside the same tap once
/// everything is warm.
/// </summary>
internal static class FreshChain
{
    /// <summary>
    /// Must stay at 20 or more, since RunChild slices off the last 20 taps.
    /// </summary>
    const int Taps = 60;
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    public static int Run(string[] args)
    {
        int processes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        Console.Out.WriteLine($"Worst 32 × 32 chain in fresh processes (median of {processes}):");
        Console.Out.WriteLine();
        Console.Out.WriteLine("| start | first tap (ms) | second tap (ms) | warm, median of the last 20 taps (ms) |");
        Console.Out.WriteLine("|---|---|---|---|");
        var runs = new List<double[]>();
        for (int i = 0; i < processes; i++) runs.Add(Child());
        // Takes the middle of the sorted runs: index 3 of 7, or the upper middle one, index 2, of
        // 4.
        string Cell(int k) => runs.Select(r => r[k]).Order().ElementAt(runs.Count / 2).ToString("0.000", CultureInfo.InvariantCulture);
        Console.Out.WriteLine($"| fresh process | {Cell(0)} | {Cell(1)} | {Cell(2)} |");
        return 0;
    }

    static double[] Child()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly before
        // the program's own argument.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(FreshChain).Assembly.Location);
        psi.ArgumentList.Add("fresh-chain-run");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the measured run");
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(true);
            throw new TimeoutException($"a fresh chain did not finish within {RunLimit}");
        }
        return output.Result.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>In the fresh process: the taps; prints first, second and warm.</summary>
    public static int RunChild()
    {
        var host = new HeadlessHost(new EngineServices { Random = new PcgRandom(9) }, GameScenes.RegisterAll);
        host.LoadScene(GameScenes.Level);
        var gs = host.Find<GlobalScript>();
        var times = new double[Taps];
        for (int i = 0; i < Taps; i++)
        {
            // Refilled before the clock starts, because the previous tap has changed the board.
            ChainBoard.FillWithFourDots(gs);
            long start = Stopwatch.GetTimestamp();
            gs.IncreasingMapClick(1, 16, 16);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        double warm = times[^20..].Order().ElementAt(10);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{times[0]} {times[1]} {warm}"));
        return 0;
    }
}
