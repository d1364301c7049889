/*
 * Compares the game with a bare window of the same size by launching each as its own process on a
 * private X server. Run turns the arguments into sizes, programs and scenarios, starts Xvfb and
 * calls Measure, which collects a Result from RunOne for each run and formats the tables. A child
 * gets its orders through arguments and environment and answers in printed lines. The marks sent
 * out in the probe variable come back inside figure names such as cpu_360_780, so marks and table
 * rows have to change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quarrow.Desktop.Benchmark;

namespace Quarrow.Bench.Window;

/// <summary>
/// The real game program beside the stand-alone bare window, under one Xvfb display that this
/// starts itself: every program is launched as a player would launch it (the built
/// Quarrow.Desktop.dll through dotnet, any other program given, such as the native build, as it
/// is), interleaved, each run reporting through <see cref="FrameProbe"/>. Each figure is given as
/// min / median / max of the repeats, with the ratio of the medians to the bare window's.
/// </summary>
internal static class WindowBenchmark
{
    /// <summary>
    /// Wall time allowed for one run; the longest scenario covers about 20 s of play, so this is
    /// reached only by a run that hangs or crawls.
    /// </summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);
    const int MatchEnd = 1200;

    /// <summary>One kind of run: the scene, what is played in it, and the frames where CPU time is read.</summary>
    sealed record Scenario(string Name, string Scene, string Script, long[] Marks);

    // Frames 360 on are past the countdown and the opening zoom; the arena's frame line glides in
    // from about 780 to 1000; 1200 frames are the match's first 20 s.
    static readonly Scenario[] Scenarios =
    [
        new("Level", "Level", "rest", [1, 360, 780, 1000, MatchEnd]),
        new("Main", "Main", "rest", [1, 360, 780]),
        new("taps", "Level", "taps", [1, 360, 780]),
        new("chain", "Level", "chain", [1, 300]),
    ];
    /// <summary>
    /// The marks have to equal those of "Level": FirstSeconds builds its figure names from this
    /// list for both the bare window's runs and the game's.
    /// </summary>
    static readonly Scenario BareRun = new("bare", "", "rest", [1, 360, 780, 1000, MatchEnd]);

    sealed record Program(string Name, string Path);

    public static int Run(string[] args)
    {
        int repeats = 5;
        var sizes = new List<(int W, int H)>();
        var programs = new List<Program>();
        var only = new HashSet<string>(StringComparer.Ordinal);
        string? dataDir = null, barePath = null;
        // Value() moves i past the option's value, so the loop's own step lands on the next
        // option: for "--size 800x600" at 0, Value() reads index 1 and the loop goes on at 2.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--size":
                    var wh = Value().Split('x');
                    sizes.Add((int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture)));
                    break;
                case "--program":
                    string p = Value();
                    // "jit=/a/b.dll" gives the name "jit"; without "=", or with it in first place,
                    // the file name is used. The name heads the column and keys the results, so it
                    // has to differ between programs.
                    int eq = p.IndexOf('=');
                    programs.Add(eq > 0 ? new Program(p[..eq], System.IO.Path.GetFullPath(p[(eq + 1)..])) : new Program(System.IO.Path.GetFileName(p), System.IO.Path.GetFullPath(p)));
                    break;
                case "--bare":
                    barePath = System.IO.Path.GetFullPath(Value());
                    break;
                case "--only":
                    foreach (var s in Value().Split(',')) only.Add(s);
                    break;
                case "--data-dir":
                    dataDir = System.IO.Path.GetFullPath(Value());
                    break;
                default:
                    // Whatever is not a known option is read as the repeat count, so a misspelt
                    // option ends in a FormatException here.
                    repeats = int.Parse(a, CultureInfo.InvariantCulture);
                    break;
            }
        }
        if (sizes.Count == 0) sizes.AddRange([(540, 960), (1920, 1080)]);
        string root = RepositoryRoot();
        // Taken from the folder this benchmark runs from, so the game and the bare window default
        // to the same configuration as the benchmark itself.
        string configuration = AppContext.BaseDirectory.Contains("/bin/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        string Built(string project, string dll) => System.IO.Path.Combine(root, project, "bin", configuration, "net10.0", dll);
        // Without programs of the caller's, the game as built here (JIT).
        if (programs.Count == 0) programs.Add(new Program("game (JIT)", Built("src/Quarrow.Desktop", "Quarrow.Desktop.dll")));
        // The shipped binary, as the tests name it (for example PREFIX/lib/quarrow/quarrow after scripts/install).
        if (Environment.GetEnvironmentVariable("QUARROW_PROGRAM") is { Length: > 0 } shipped)
            programs.Add(new Program("native", System.IO.Path.GetFullPath(shipped)));
        var bare = new Program("bare", barePath ?? Built("bench/Quarrow.BareWindow", "Quarrow.BareWindow.dll"));
        // Checked before the X server starts, so a missing build is reported at once and not in
        // the middle of a long measurement.
        foreach (var p in programs.Append(bare))
            if (!File.Exists(p.Path)) throw new FileNotFoundException($"{p.Path} is not built: dotnet build -c {configuration} Quarrow.slnx");
        // Matched against Scenario.Name, not Scene: "--only taps" runs just the tapping match,
        // although its scene is "Level". The bare window runs in any case, as the floor of the
        // ratios.
        var scenarios = Scenarios.Where(s => only.Count == 0 || only.Contains(s.Name)).ToArray();

        var xvfb = StartXvfb(out string display);
        // A run stopped from outside (Ctrl+C, a signal) leaves no server behind either.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!xvfb.HasExited) xvfb.Kill(); }
            catch (InvalidOperationException) { }
        };
        Console.CancelKeyPress += (_, _) => { if (!xvfb.HasExited) xvfb.Kill(); };
        try
        {
            // Measure returns the whole report at the end, so nothing is printed if any run
            // throws; the server is still stopped below.
            Console.Out.Write(Measure(display, sizes, programs, bare, scenarios, repeats, dataDir));
            return 0;
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }

    /// <summary>A run's start-up to its first frame (ms, wall, from the launch) and the figures it printed.</summary>
    sealed record Result(double FirstFrameMs, Dictionary<string, double> Figures);

    static string Measure(string display, List<(int W, int H)> sizes, List<Program> programs, Program bare, Scenario[] scenarios, int repeats, string? dataDir)
    {
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"Window benchmark: {repeats} repeats, interleaved, min / median / max, display {display}, {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
        foreach (var (w, h) in sizes)
        {
            var bareRuns = new List<Result>();
            var runs = new Dictionary<(string Program, string Scenario), List<Result>>();
            // Each round runs the bare window once and then every chosen scenario with every
            // program, so a slow drift in the machine's load is spread over all columns instead of
            // falling on one.
            for (int r = 0; r < repeats; r++)
            {
                bareRuns.Add(RunOne(display, bare, BareRun, w, h, dataDir));
                foreach (var s in scenarios)
                    foreach (var p in programs)
                    {
                        var key = (p.Name, s.Name);
                        if (!runs.TryGetValue(key, out var list)) runs[key] = list = [];
                        list.Add(RunOne(display, p, s, w, h, dataDir));
                    }
            }
            report.AppendLine();
            report.AppendLine(CultureInfo.InvariantCulture, $"{w} × {h}, load average {LoadAverage()} at the end");
            report.AppendLine();
            report.Append("| figure | bare |");
            foreach (var p in programs) report.Append(CultureInfo.InvariantCulture, $" {p.Name} |");
            report.AppendLine();
            report.Append("|---|---|");
            foreach (var _ in programs) report.Append("---|");
            report.AppendLine();

            // Writes one table line: game picks the figure from a program's runs, floor the
            // matching one from the bare runs, or null where there is nothing to compare with.
            void Row(string figure, string scenario, Func<Result, double> game, Func<Result, double>? floor, string format)
            {
                // A scenario left out by --only has no entry in runs, and the lookup below would
                // throw.
                if (!scenarios.Any(s => s.Name == scenario)) return;
                double floorMedian = floor == null ? double.NaN : Median(bareRuns.Select(floor));
                report.Append(CultureInfo.InvariantCulture, $"| {figure} | {(floor == null ? "–" : Spread(bareRuns.Select(floor), format))} |");
                foreach (var p in programs)
                {
                    var values = runs[(p.Name, scenario)].Select(game).ToArray();
                    // Medians of 3.0 against a floor of 1.5 give "(2.00×)". The ratio is left out
                    // without a floor, without values, or when the floor's median is 0, as a count
                    // of slow frames can be.
                    string ratio = double.IsNaN(floorMedian) || floorMedian <= 0 || double.IsNaN(Median(values)) ? "" : $" ({(Median(values) / floorMedian).ToString("0.00", CultureInfo.InvariantCulture)}×)";
                    report.Append(CultureInfo.InvariantCulture, $" {Spread(values, format)}{ratio} |");
                }
                report.AppendLine();
            }

            // A figure the program did not print becomes NaN, which Spread and Median drop, so the
            // table shows a dash and not a false zero.
            static Func<Result, double> Fig(string key) => r => r.Figures.GetValueOrDefault(key, double.NaN);
            // CPU per frame over the match's first 20 s: the segments' figures weighted by their frames.
            static double FirstSeconds(Result r)
            {
                long[] m = BareRun.Marks;
                double sum = 0;
                // With marks 1, 360, 780, 1000 and 1200 the weights are 359, 420, 220 and 200,
                // divided by 1199 in the end. One missing segment makes the sum NaN, which drops
                // the run instead of understating it.
                for (int i = 1; i < m.Length; i++) sum += r.Figures.GetValueOrDefault($"cpu_{m[i - 1]}_{m[i]}", double.NaN) * (m[i] - m[i - 1]);
                return sum / (m[^1] - m[0]);
            }
            var startUp = new Func<Result, double>(r => r.FirstFrameMs / 1000);
            Row("start-up to first frame, \"Level\" (s)", "Level", startUp, startUp, "0.000");
            Row("start-up to first frame, \"Main\" (s)", "Main", startUp, startUp, "0.000");
            Row("peak memory, \"Level\", 1200 frames (MiB)", "Level", Fig("peak_mib"), Fig("peak_mib"), "0.0");
            Row("peak memory, \"Main\", 780 frames (MiB)", "Main", Fig("peak_mib"), Fig("peak_mib"), "0.0");
            Row("CPU per frame at rest, \"Level\", frames 360–780 (ms)", "Level", Fig("cpu_360_780"), Fig("cpu_360_780"), "0.00");
            Row("CPU per frame at rest, \"Main\", frames 360–780 (ms)", "Main", Fig("cpu_360_780"), Fig("cpu_360_780"), "0.00");
            Row("CPU per frame playing (8 taps a second), frames 360–780 (ms)", "taps", Fig("cpu_360_780"), Fig("cpu_360_780"), "0.00");
            Row("CPU per frame, the closing arena, frames 780–1000 (ms)", "Level", Fig("cpu_780_1000"), Fig("cpu_780_1000"), "0.00");
            Row("CPU per frame, the match's first 20 s (ms)", "Level", FirstSeconds, FirstSeconds, "0.00");
            // Periods as shown (at the swap); a build older than the probe's swap hook saw them after the wait.
            Row("frames over 20 ms, \"Level\", of 1200", "Level", Fig("over20"), Fig("over20"), "0");
            Row("frames over 20 ms between loop starts (after the wait), \"Level\"", "Level", Fig("over20_loop"), Fig("over20_loop"), "0");
            // No floor here or in the rows for playing and the chain: those runs end at mark 780
            // or 300 while the bare run goes on to 1200, and a count or maximum over a longer run
            // is not comparable.
            Row("frames over 20 ms, \"Main\", of 780", "Main", Fig("over20"), null, "0");
            Row("frames over 20 ms, playing, of 780", "taps", Fig("over20"), null, "0");
            Row("frames over 20 ms, the longest chain, of 300", "chain", Fig("over20"), null, "0");
            Row("frames over 20 ms between loop starts, the longest chain", "chain", Fig("over20_loop"), null, "0");
            Row("frames over 20 ms between loop starts, playing", "taps", Fig("over20_loop"), null, "0");
            Row("longest frame, the longest chain (ms)", "chain", Fig("max_ms"), null, "0.0");
            Row("longest frame, playing (ms)", "taps", Fig("max_ms"), null, "0.0");
            Row("longest frame, \"Level\" (ms)", "Level", Fig("max_ms"), Fig("max_ms"), "0.0");
            Row("longest frame between loop starts, the longest chain (ms)", "chain", Fig("max_loop_ms"), null, "0.0");
            Row("longest frame between loop starts, playing (ms)", "taps", Fig("max_loop_ms"), null, "0.0");
            Row("longest frame between loop starts, \"Level\" (ms)", "Level", Fig("max_loop_ms"), Fig("max_loop_ms"), "0.0");
        }
        return report.ToString();
    }

    static string Spread(IEnumerable<double> values, string format)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        if (v.Length == 0) return "–";
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        // The middle is index Length / 2: the third of five values, and also the third of four,
        // with no averaging.
        return $"{F(v[0])} / {F(v[v.Length / 2])} / {F(v[^1])}";
    }

    /// <summary>
    /// Has to choose the same element as Spread, so that the printed ratio agrees with the medians
    /// printed beside it.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. Where /proc does not
        // exist, the read fails with an IOException and the report shows "?".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Launches one program for one scenario and waits for its figures.</summary>
    static Result RunOne(string display, Program program, Scenario scenario, int w, int h, string? dataDir)
    {
        bool managed = program.Path.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(managed ? "dotnet" : program.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (managed) psi.ArgumentList.Add(program.Path);
        string? data = null;
        // Frames count from 0, so reaching mark 780 takes 781 of them. Only the game is given this
        // number; the bare window works it out from the probe variable.
        long frames = scenario.Marks[^1] + 1;
        // The bare window understands just a width and a height, so it must not be given the
        // game's options.
        if (scenario == BareRun)
        {
            psi.ArgumentList.Add(w.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(h.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // A fresh data folder each run (a first start), unless the caller keeps one of a returning player.
            data = dataDir ?? Directory.CreateTempSubdirectory("quarrow-bench-").FullName;
            foreach (var a in new[] { "--scene", scenario.Scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "7",
                         "--size", $"{w}x{h}", "--data-dir", data })
                psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        // For example "taps:1,360,780": the script to play, then the frames where CPU time is
        // read.
        psi.Environment[FrameProbe.Variable] = $"{scenario.Script}:{string.Join(',', scenario.Marks)}";
        try
        {
            // Started before the process, so the first-frame time includes creating the process
            // and loading its runtime.
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program.Path}");
            // Both output pipes are drained while the program runs; a full one would block it and
            // distort the timing or hang the run. This text is used only in the error message.
            var stderr = p.StandardError.ReadToEndAsync();
            double firstFrame = double.NaN;
            var figures = new Dictionary<string, double>();
            // This task fills firstFrame and figures, and they are read only after its Wait has
            // succeeded, so no lock is needed.
            var reading = Task.Run(() =>
            {
                for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
                {
                    // The time is taken when the line arrives here, so it includes the short trip
                    // through the pipe.
                    if (line == FrameProbe.FirstFrameLine) firstFrame = clock.Elapsed.TotalMilliseconds;
                    else if (line.StartsWith(FrameProbe.FiguresPrefix, StringComparison.Ordinal))
                        foreach (var part in line[FrameProbe.FiguresPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        {
                            // Parts have the form "peak_mib=85.5". One without a name or with an
                            // unreadable number is skipped, and a repeated name keeps its last
                            // value.
                            int eq = part.IndexOf('=');
                            if (eq > 0 && double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[part[..eq]] = v;
                        }
                }
            });
            // The process may exit before its last lines are read, so the reader gets up to 10 s
            // more to reach the end of the output.
            if (!p.WaitForExit(RunLimit) || !reading.Wait(TimeSpan.FromSeconds(10)))
            {
                p.Kill(true);
                throw new TimeoutException($"{program.Name} {scenario.Name} {w}×{h} did not finish within {RunLimit}");
            }
            // Printing no figures counts as a failure even with exit code 0, since the run would
            // otherwise turn into silent dashes in the table.
            if (p.ExitCode != 0 || figures.Count == 0)
                throw new InvalidOperationException($"{program.Name} {scenario.Name} {w}×{h} exited with {p.ExitCode} and no figures: {stderr.Result}");
            return new Result(firstFrame, figures);
        }
        finally
        {
            // Deletes only a folder made here for this run; one given with --data-dir belongs to
            // the caller and is kept, and the bare run has none.
            if (dataDir == null && data != null && Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    static string RepositoryRoot()
    {
        // Climbs from the program's own folder, not the current directory, so the benchmark can be
        // started from anywhere.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Quarrow.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Quarrow.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>An Xvfb of our own on the first free display, large enough for 1920 × 1080.</summary>
    static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display itself and writes its number to
        // standard output, which is read below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb (apt-get install xvfb)");
        // The text is thrown away, but it must be read for as long as the server lives, or a full
        // pipe could stall it.
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        // The number is written once the server is ready for clients, so this wait also keeps the
        // first program from connecting too early. A server that exits at once closes the pipe,
        // which gives a null line and fails here too.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Kill();
            throw new TimeoutException("Xvfb did not report its display within 20 s");
        }
        // A printed "99" becomes ":99", the form DISPLAY takes. The caller owns the returned
        // process and has to kill it.
        display = ":" + line.Result.Trim();
        return p;
    }
}
