using System.Diagnostics;
using System.Globalization;
using Quarrow.Desktop;
using Quarrow.Desktop.Drawing;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;
using Quarrow.Tools;
using Raylib_cs;

namespace Quarrow.Bench.Window;

/// <summary>
/// One measured run in a window of its own process: the real game (the desktop host with the
/// match scene) or a bare window with the same flags and frame cap that draws nothing. Prints
/// one line of figures for <see cref="WindowBenchmark"/> to read.
/// </summary>
internal static class WindowRun
{
    // The worst chain: the board is filled after the countdown, tapped half a second later.
    public const int FillFrame = 240, TapFrame = 270;
    // CPU per frame is counted from here on: past the start-up, the countdown and the opening zoom.
    const int SteadyFrom = 360;

    public static int Run(string[] args)
    {
        string kind = args[0];
        int width = int.Parse(args[1], CultureInfo.InvariantCulture);
        int height = int.Parse(args[2], CultureInfo.InvariantCulture);
        int frames = int.Parse(args[3], CultureInfo.InvariantCulture);
        bool chain = args.Length > 4 && args[4] == "chain";
        // A data folder of the caller's: kept, so a second run starts as a returning player does, with its files.
        string? dataDir = args.Length > 5 ? Path.GetFullPath(args[5]) : null;

        if (kind == "native") return Native(width, height, frames);
        var probe = new FrameProbe(frames);
        int rc = kind switch
        {
            "bare" => Bare(width, height, frames, probe, drawn: false),
            "bare-drawn" => Bare(width, height, frames, probe, drawn: true),
            _ => Game(width, height, frames, chain, dataDir, probe),
        };
        Console.Out.WriteLine(probe.Report());
        return rc;
    }

    static int Game(int width, int height, int frames, bool chain, string? dataDir, FrameProbe probe)
    {
        string data = dataDir ?? Path.Combine(Path.GetTempPath(), "quarrow-bench-" + Environment.ProcessId);
        try
        {
            var hooks = new DesktopRunHooks
            {
                BeforeFrame = chain ? PlayWorstChain : null,
                AfterFrame = probe.FrameShown,
                FrameDrawn = probe.FrameDrawn,
            };
            return DesktopHost.Run(new DesktopOptions { Scene = GameScenes.Level, Frames = frames, Seed = 7, DataDir = data, Width = width, Height = height }, hooks);
        }
        finally
        {
            if (dataDir == null && Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The shipped native binary (named by QUARROW_PROGRAM) on the match scene, as the game run
    /// above but from its own command line: its wall time to the frame count and exit, measured
    /// here around it, and its peak memory, which the kernel keeps for the one child this
    /// process waits for.
    /// </summary>
    static int Native(int width, int height, int frames)
    {
        string program = Environment.GetEnvironmentVariable(NativeVariable) ?? throw new InvalidOperationException($"{NativeVariable} names no native binary");
        string data = Path.Combine(Path.GetTempPath(), "quarrow-bench-native-" + Environment.ProcessId);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["--scene", GameScenes.Level, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "7",
                     "--size", $"{width}x{height}", "--data-dir", data])
            psi.ArgumentList.Add(a);
        try
        {
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the native binary");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            double wall = clock.Elapsed.TotalMilliseconds;
            if (p.ExitCode != 0) throw new InvalidOperationException($"the native binary exited with {p.ExitCode}: {stderr.Result}");
            var usage = new long[18];
            if (getrusage(RusageChildren, usage) != 0) throw new InvalidOperationException("getrusage failed");
            // After the two timevals, ru_maxrss in KiB.
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall_ms={wall:0.0} peak_mib={usage[4] / 1024.0:0.0}"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    public const string NativeVariable = "QUARROW_PROGRAM";
    const int RusageChildren = -1;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, [System.Runtime.InteropServices.Out] long[] usage);

    static void PlayWorstChain(Engine engine, long frame)
    {
        if (frame != FillFrame && frame != TapFrame) return;
        var gs = engine.Objects.FindWithTag(LevelScene.GlobalTag)?.GetComponent<GlobalScript>();
        if (gs == null) return;
        if (frame == FillFrame) ChainBoard.FillWithFourDots(gs, gs.playerColor);
        else gs.IncreasingMapClick(gs.playerColor, gs.mapWidth / 2, gs.mapHeight / 2);
    }

    /// <summary>
    /// The bare window; drawn, it also draws one blended textured quad and a line of raylib's own
    /// text each frame: the floor of any window that draws pictures on this rasteriser.
    /// </summary>
    static int Bare(int width, int height, int frames, FrameProbe probe, bool drawn)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(60);
        var picture = default(Texture2D);
        if (drawn)
        {
            var image = Raylib.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.Gold, Raylib_cs.Color.DarkBlue);
            picture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (drawn)
            {
                Raylib.DrawTexture(picture, 20, 20, new Raylib_cs.Color(255, 255, 255, 200));
                Raylib.DrawText("bare", 20, 100, 20, Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
            probe.FrameShown(f);
        }
        if (drawn) Raylib.UnloadTexture(picture);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Frame periods, CPU time of the whole process (the rasteriser's threads included) and peak memory.</summary>
    sealed class FrameProbe(int frames)
    {
        readonly double[] periods = new double[frames];
        readonly Stopwatch clock = Stopwatch.StartNew();
        double last;
        double firstFrameMs = -1;
        TimeSpan steadyCpu;
        long steadyAllocated;
        int shown;
        // Steady frames drawn not at all, in part and whole.
        readonly int[] drawings = new int[3];
        BackBufferKind? backBuffer;

        public void FrameDrawn(long frame, FrameDrawing how, BackBufferKind kind)
        {
            backBuffer = kind;
            if (frame >= SteadyFrom) drawings[(int)how]++;
        }

        public void FrameShown(long frame)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (firstFrameMs < 0)
                firstFrameMs = (Clocks.Real.GetUtcNow().UtcDateTime - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
            else if (shown < periods.Length)
                periods[shown] = now - last;
            last = now;
            if (shown == SteadyFrom)
            {
                steadyCpu = Process.GetCurrentProcess().TotalProcessorTime;
                steadyAllocated = GC.GetAllocatedBytesForCurrentThread();
            }
            shown++;
        }

        public string Report()
        {
            int n = Math.Max(0, Math.Min(shown, periods.Length) - 1);
            var p = periods.AsSpan(1, n).ToArray();
            var sorted = (double[])p.Clone();
            Array.Sort(sorted);
            double cpu = shown > SteadyFrom + 1
                ? (Process.GetCurrentProcess().TotalProcessorTime - steadyCpu).TotalMilliseconds / (shown - SteadyFrom - 1)
                : double.NaN;
            // Bytes the game's own thread allocated per steady frame (the frame loop, the engine and the renderer).
            double allocated = shown > SteadyFrom + 1
                ? (GC.GetAllocatedBytesForCurrentThread() - steadyAllocated) / (double)(shown - SteadyFrom - 1)
                : double.NaN;
            // The frame that ran the tap, and the slowest of the half second of animation after it.
            double tap = p.Length > TapFrame ? p[TapFrame - 1] : double.NaN;
            double after = p.Length > TapFrame + 30 ? p.AsSpan(TapFrame, 30).ToArray().Max() : double.NaN;
            return string.Create(CultureInfo.InvariantCulture,
                $"first_frame_ms={firstFrameMs:0.0} cpu_ms_per_frame={cpu:0.00} alloc_bytes_per_frame={allocated:0} peak_mib={PeakMib():0.0} frames={shown} " +
                $"p50={Pct(sorted, 0.5):0.00} p95={Pct(sorted, 0.95):0.00} p99={Pct(sorted, 0.99):0.00} max={(sorted.Length > 0 ? sorted[^1] : double.NaN):0.00} " +
                $"over20={p.Count(v => v > 20)} tap_ms={tap:0.00} after_tap_max_ms={after:0.00} " +
                $"drawn_nothing={drawings[0]} drawn_part={drawings[1]} drawn_whole={drawings[2]} back_buffer={(backBuffer?.ToString() ?? "-")} " +
                $"slow_frames={SlowFrames(p)} {MemoryParts()}");
        }

        /// <summary>The frames over 20 ms as frame:ms, for finding where they are.</summary>
        static string SlowFrames(double[] p)
        {
            var slow = new List<string>();
            for (int i = 0; i < p.Length; i++)
                if (p[i] > 20) slow.Add(string.Create(CultureInfo.InvariantCulture, $"{i + 1}:{p[i]:0.0}"));
            return slow.Count == 0 ? "-" : string.Join(',', slow);
        }

        static double Pct(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

        /// <summary>
        /// Where the memory went: bytes the managed heap handed out since the start (every thread)
        /// and its collections so far, and C's heap: what its arenas hold, its mapped blocks, what is in use.
        /// </summary>
        static string MemoryParts()
        {
            var m = MallInfo2();
            const double MiB = 1024.0 * 1024.0;
            return string.Create(CultureInfo.InvariantCulture,
                $"managed_allocated_mib={GC.GetTotalAllocatedBytes() / MiB:0.0} gc_count={GC.CollectionCount(0)} " +
                $"malloc_arena_mib={m.Arena / MiB:0.0} malloc_mapped_mib={m.Hblkhd / MiB:0.0} malloc_used_mib={m.Uordblks / MiB:0.0}");
        }

#pragma warning disable CS0649 // filled in by C
        struct MallInfo
        {
            public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
#pragma warning restore CS0649
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
        static extern MallInfo MallInfo2();

        static double PeakMib()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            return double.NaN;
        }
    }
}
