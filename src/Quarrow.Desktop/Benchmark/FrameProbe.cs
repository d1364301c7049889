using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quarrow.Desktop.Benchmark;

/// <summary>
/// What the window benchmark reads from a window it launches, the game's or the bare window's:
/// a line on standard output as the first frame is shown, then, after the last mark, one line
/// of figures: the process's CPU time per frame between marks (from <c>/proc/self/stat</c>, every
/// thread of the process, the rasteriser's included), its peak memory (<c>VmHWM</c>) and its frame
/// periods. Off unless <see cref="Variable"/> is set, as <c>SCRIPT:MARK,MARK,…</c>.
/// </summary>
public sealed class FrameProbe
{
    public const string Variable = "QUARROW_BENCH";
    public const string FirstFrameLine = "quarrow-bench first-frame";
    public const string FiguresPrefix = "quarrow-bench ";
    const double SlowFrameMs = 20;

    readonly long[] marks;
    readonly double[] cpuAtMark;
    readonly double[] periods;
    // Periods between the starts of the frame loop (after the wait for the frame): steadier than
    // the shown ones, since the wait absorbs a frame's work; for comparing with probes that saw only these.
    readonly double[] loopPeriods;
    long lastStarted = -1;
    readonly TextWriter output;
    long lastShown = -1;
    int shown;

    FrameProbe(string script, long[] marks, TextWriter output)
    {
        Script = script;
        this.marks = marks;
        cpuAtMark = new double[marks.Length];
        periods = new double[marks[^1] + 1];
        loopPeriods = new double[marks[^1] + 1];
        this.output = output;
    }

    /// <summary>What the run plays besides the scene: "rest", "taps" or "chain".</summary>
    public string Script { get; }

    /// <summary>The frame after the last mark: the run is measured through it.</summary>
    public long LastFrame => marks[^1];

    /// <summary>The probe <paramref name="value"/> asks for, null when it is empty or malformed.</summary>
    public static FrameProbe? Parse(string? value, TextWriter output)
    {
        if (string.IsNullOrEmpty(value)) return null;
        int colon = value.IndexOf(':');
        if (colon <= 0) return null;
        var parts = value[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
        var marks = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out marks[i]) || (i > 0 && marks[i] <= marks[i - 1]))
                return null;
        return marks.Length == 0 ? null : new FrameProbe(value[..colon], marks, output);
    }

    /// <summary>Called as the frame loop starts a frame, after the wait for it, with its number from 0.</summary>
    public void FrameStarted(long frame)
    {
        long now = Stopwatch.GetTimestamp();
        if (frame > 0 && frame < loopPeriods.Length && lastStarted >= 0)
            loopPeriods[frame] = Stopwatch.GetElapsedTime(lastStarted, now).TotalMilliseconds;
        lastStarted = now;
    }

    /// <summary>Called once a frame is on screen, with its number from 0.</summary>
    public void FrameShown(long frame)
    {
        long now = Stopwatch.GetTimestamp();
        if (frame == 0)
        {
            output.WriteLine(FirstFrameLine);
            output.Flush();
        }
        else if (frame < periods.Length && lastShown >= 0)
            periods[frame] = Stopwatch.GetElapsedTime(lastShown, now).TotalMilliseconds;
        lastShown = now;
        shown++;
        int m = Array.IndexOf(marks, frame);
        if (m < 0) return;
        cpuAtMark[m] = CpuMs();
        if (m == marks.Length - 1)
        {
            output.WriteLine(Figures());
            output.Flush();
        }
    }

    string Figures()
    {
        var sb = new StringBuilder(FiguresPrefix);
        sb.Append(CultureInfo.InvariantCulture, $"script={Script} frames={shown} peak_mib={PeakMib():0.0}");
        for (int i = 1; i < marks.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $" cpu_{marks[i - 1]}_{marks[i]}={(cpuAtMark[i] - cpuAtMark[i - 1]) / (marks[i] - marks[i - 1]):0.000}");
        var (over, max, slow) = Slow(periods);
        sb.Append(CultureInfo.InvariantCulture, $" over20={over} max_ms={max:0.00} slow_frames={slow}");
        if (lastStarted >= 0)
        {
            (over, max, _) = Slow(loopPeriods);
            sb.Append(CultureInfo.InvariantCulture, $" over20_loop={over} max_loop_ms={max:0.00}");
        }
        return sb.ToString();
    }

    /// <summary>How many periods are over 20 ms, the longest, and the slow ones as frame:ms.</summary>
    static (int Over, double Max, string Frames) Slow(double[] periods)
    {
        int over = 0;
        double max = 0;
        var slow = new StringBuilder();
        for (int f = 1; f < periods.Length; f++)
        {
            max = Math.Max(max, periods[f]);
            if (periods[f] <= SlowFrameMs) continue;
            over++;
            slow.Append(CultureInfo.InvariantCulture, $"{(slow.Length > 0 ? "," : "")}{f}:{periods[f]:0.0}");
        }
        return (over, max, slow.Length > 0 ? slow.ToString() : "-");
    }

    /// <summary>User and system CPU time of the whole process so far, from its utime and stime.</summary>
    static double CpuMs()
    {
        string stat = File.ReadAllText("/proc/self/stat");
        // The command name in parentheses may hold spaces; the fields count from after it.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the whole line, in clock ticks of 1/100 s on Linux.
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks * 10.0;
    }

    static double PeakMib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
