using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quarrow.Bench.Window;

/// <summary>
/// The game beside a bare window under one Xvfb display that this starts itself, at both window
/// sizes: start-up to the first frame (wall, whole process), peak memory, CPU per frame of the
/// whole process and frame-period percentiles, as ratios to the bare window, then the frame of
/// the worst chain. Each figure is the median of the repeats.
/// </summary>
internal static class WindowBenchmark
{
    static readonly (int W, int H)[] Sizes = [(540, 960), (1920, 1080)];
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        int repeats = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var xvfb = StartXvfb(out string display);
        try
        {
            Console.Out.Write(Measure(display, frames, repeats));
            return 0;
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }

    static string Measure(string display, int frames, int repeats)
    {
        var report = new StringBuilder();
        bool native = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WindowRun.NativeVariable));
        report.AppendLine(CultureInfo.InvariantCulture, $"Window benchmark: {frames} frames per run, median of {repeats} runs, display {display}, {Environment.ProcessorCount} cores");
        if (!native) report.AppendLine($"(set {WindowRun.NativeVariable} to the native binary to measure it beside the others)");
        report.AppendLine();
        report.AppendLine("| size | figure | game | bare window | ratio |");
        report.AppendLine("|---|---|---|---|---|");
        var chains = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            var startGame = new List<double>();
            var startBare = new List<double>();
            var oneGame = new List<Dictionary<string, double>>();
            var oneBare = new List<Dictionary<string, double>>();
            var startDrawn = new List<double>();
            var oneDrawn = new List<Dictionary<string, double>>();
            var oneNative = new List<Dictionary<string, double>>();
            for (int r = 0; r < repeats + 2; r++)
            {
                // Start-up to the first frame and quit, the wall time of the whole process; the
                // kinds take turns so a load on the machine falls on all of them alike.
                var (g, gFig) = Run(display, "game", w, h, 1, false);
                var (b, bFig) = Run(display, "bare", w, h, 1, false);
                if (native) oneNative.Add(Run(display, "native", w, h, 1, false).Figures);
                startGame.Add(g);
                startBare.Add(b);
                oneGame.Add(gFig);
                oneBare.Add(bFig);
                // The floor of any window that draws pictures here: one picture and a line of text.
                var (d, dFig) = Run(display, "bare-drawn", w, h, 1, false);
                startDrawn.Add(d);
                oneDrawn.Add(dFig);
            }
            var game = new List<Dictionary<string, double>>();
            var bare = new List<Dictionary<string, double>>();
            var chain = new List<Dictionary<string, double>>();
            for (int r = 0; r < repeats; r++)
            {
                game.Add(Run(display, "game", w, h, frames, false).Figures);
                bare.Add(Run(display, "bare", w, h, frames, false).Figures);
                chain.Add(Run(display, "game", w, h, WindowRun.TapFrame + 120, true).Figures);
            }
            string size = $"{w} × {h}";
            Row(report, size, "start-up to first frame and quit, wall (s)", Median(startGame) / 1000, Median(startBare) / 1000, "0.000");
            Row(report, size, "first frame inside the process (ms)", Median(oneGame, "first_frame_ms"), Median(oneBare, "first_frame_ms"), "0.0");
            Row(report, size, "peak memory after 1 frame (MiB)", Median(oneGame, "peak_mib"), Median(oneBare, "peak_mib"), "0.0");
            if (native)
            {
                Row(report, size, "native binary: start-up to first frame and quit, wall (s)", Median(oneNative, "wall_ms") / 1000, Median(startBare) / 1000, "0.000");
                Row(report, size, "native binary: peak memory after 1 frame (MiB)", Median(oneNative, "peak_mib"), Median(oneBare, "peak_mib"), "0.0");
            }
            Row(report, size, "start-up, wall, against a bare window drawing one picture and a line of text (s)", Median(startGame) / 1000, Median(startDrawn) / 1000, "0.000");
            Row(report, size, "first frame inside the process, against the same (ms)", Median(oneGame, "first_frame_ms"), Median(oneDrawn, "first_frame_ms"), "0.0");
            Row(report, size, "peak memory after 1 frame, against the same (MiB)", Median(oneGame, "peak_mib"), Median(oneDrawn, "peak_mib"), "0.0");
            Row(report, size, $"peak memory after {frames} frames (MiB)", Median(game, "peak_mib"), Median(bare, "peak_mib"), "0.0");
            Row(report, size, "CPU per frame, whole process (ms)", Median(game, "cpu_ms_per_frame"), Median(bare, "cpu_ms_per_frame"), "0.00");
            Row(report, size, "bytes allocated per steady frame on the game's thread", Median(game, "alloc_bytes_per_frame"), Median(bare, "alloc_bytes_per_frame"), "0");
            Row(report, size, "frame period p50 (ms)", Median(game, "p50"), Median(bare, "p50"), "0.00");
            Row(report, size, "frame period p95 (ms)", Median(game, "p95"), Median(bare, "p95"), "0.00");
            Row(report, size, "frame period p99 (ms)", Median(game, "p99"), Median(bare, "p99"), "0.00");
            Row(report, size, "frame period max (ms)", Median(game, "max"), Median(bare, "max"), "0.00");
            Row(report, size, $"frames over 20 ms of {frames}", Median(game, "over20"), Median(bare, "over20"), "0");
            // How the game's steady frames reached the window (the bare window draws every frame whole).
            report.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {size} | steady frames drawn: nothing / in part / whole | {Median(game, "drawn_nothing"):0} / {Median(game, "drawn_part"):0} / {Median(game, "drawn_whole"):0} | all whole | – |"));
            chains.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {size} | {Median(chain, "tap_ms"):0.00} | {Max(chain, "tap_ms"):0.00} | {Median(chain, "after_tap_max_ms"):0.00} | {Max(chain, "after_tap_max_ms"):0.00} |"));
        }
        report.AppendLine();
        report.AppendLine("Worst 32 × 32 chain in a fresh process (board of four-dot cells tapped at its centre), frame periods:");
        report.AppendLine();
        report.AppendLine("| size | tap frame, median (ms) | tap frame, worst run (ms) | slowest of the next 30 frames, median (ms) | same, worst run (ms) |");
        report.AppendLine("|---|---|---|---|---|");
        foreach (var line in chains) report.AppendLine(line);
        return report.ToString();
    }

    static void Row(StringBuilder sb, string size, string figure, double game, double bare, string format) =>
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"| {size} | {figure} | {game.ToString(format, CultureInfo.InvariantCulture)} | {bare.ToString(format, CultureInfo.InvariantCulture)} | {(bare > 0 ? (game / bare).ToString("0.00", CultureInfo.InvariantCulture) + "×" : "–")} |"));

    static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    static double Median(List<Dictionary<string, double>> runs, string key) => Median(runs.Select(r => r.GetValueOrDefault(key, double.NaN)).ToList());

    static double Max(List<Dictionary<string, double>> runs, string key) => runs.Select(r => r.GetValueOrDefault(key, double.NaN)).Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).Max();

    /// <summary>Runs one measured child process; its wall time in ms and the figures it printed.</summary>
    static (double WallMs, Dictionary<string, double> Figures) Run(string display, string kind, int w, int h, int frames, bool chain)
    {
        var psi = ChildStart();
        foreach (var a in new[] { "window-run", kind, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), chain ? "chain" : "steady" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the measured run");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(true);
            throw new TimeoutException($"{kind} {w}×{h} did not finish within {RunLimit}");
        }
        double wall = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{kind} {w}×{h} exited with {p.ExitCode}: {stderr.Result}");
        var figures = new Dictionary<string, double>();
        foreach (var part in stdout.Result.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[part[..eq]] = v;
        }
        return (wall, figures);
    }

    /// <summary>The same program again: the apphost when there is one, otherwise dotnet with this assembly.</summary>
    static ProcessStartInfo ChildStart()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(WindowBenchmark).Assembly.Location);
        return psi;
    }

    /// <summary>An Xvfb of our own on the first free display, large enough for 1920 × 1080.</summary>
    static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb (apt-get install xvfb)");
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Kill();
            throw new TimeoutException("Xvfb did not report its display within 20 s");
        }
        display = ":" + line.Result.Trim();
        return p;
    }
}
