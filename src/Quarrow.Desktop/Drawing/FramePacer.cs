using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// Shows every frame on a 60 Hz grid and starts it as late as it safely can, so its input is
/// fresh. A frame is started (its input read) a budget before it is due; the budget rises at once
/// to a frame's work with a margin and shrinks slowly after it. Once drawn and finished it waits for
/// its moment, then is swapped. Waiting before the swap keeps a frame that works longer than the
/// one before from showing late, as it did when the wait came after the swap. A frame that overruns
/// its budget is shown as soon as it is done and the grid moves with it: no burst of frames
/// catches up on it. The waits sleep; only the last moment before a swap is spun on the clock.
/// A frame's length, the next frame's time step, is the time between two frame starts.
/// </summary>
public sealed class FramePacer
{
    public const double Period = 1.0 / 60;
    /// <summary>How long before a swap is due its sleep ends: a wake-up comes this much late at most, most of the time.</summary>
    public const double SpinLead = 0.0003;
    /// <summary>
    /// The least budget: a quiet frame's work can jump to this much (a chain's first frames at
    /// 540 × 960 take up to about 10 ms after quiet ones) and show at most a few milliseconds late.
    /// </summary>
    public const double MinBudget = 0.008;
    /// <summary>The margin on a frame's work for the budget: a share of it, and a fixed part for the wake-up and the swap.</summary>
    public const double Margin = 0.25, FixedMargin = 0.0015;
    /// <summary>
    /// How much the budget shrinks a frame: a frame starts at most this much later in its period
    /// than the one before, so the frame steps the game sees stay even (a shrinking budget of
    /// 10 ms at once would make one step 27 ms long).
    /// </summary>
    public const double Shrink = 0.00025;

    readonly Func<double> clock;
    readonly Action<double> sleep;
    readonly double period;
    double started, due;

    /// <param name="start">When the first frame starts; it is shown as soon as it is done, and the grid starts there.</param>
    public FramePacer(Func<double> clock, Action<double> sleep, double start, double period = Period)
    {
        this.clock = clock;
        this.sleep = sleep;
        this.period = period;
        started = due = start;
        Budget = period;
    }

    /// <summary>The window's pacer: raylib's clock (counted from the window's opening) and the system's sleep.</summary>
    public static FramePacer ForWindow() => new(Raylib_cs.Raylib.GetTime, Sleep, Raylib_cs.Raylib.GetTime());

    /// <summary>How long before it is due the next frame starts: at least <see cref="MinBudget"/>, at most a period.</summary>
    public double Budget { get; private set; }

    /// <summary>When the frame being made is to be swapped.</summary>
    public double Due => due;

    /// <summary>
    /// Call once the frame is drawn and its rendering finished: notes its work, then waits until
    /// it is due. A frame that is late is not waited for, and the next one is due a period after it.
    /// </summary>
    public void AwaitDue()
    {
        double now = clock();
        double work = Math.Max(0, now - started);
        // The frame started at most a budget before it was due, so a frame due later than that
        // is one whose clock went back: it waits no longer than a frame on time could.
        due = Math.Min(due, now + Budget);
        Budget = Math.Clamp(Math.Max(work * (1 + Margin) + FixedMargin, Budget - Shrink), MinBudget, period);
        if (now >= due) due = now;
        else WaitUntil(due, spin: true);
    }

    /// <summary>
    /// Call right after the swap: sleeps until the next frame is to start, its budget before it is
    /// due, and returns the time since this frame started, the next frame's time step.
    /// </summary>
    public double AwaitNextStart()
    {
        double now = clock();
        // A clock that went back would leave the grid far ahead of it: it starts again from now.
        due = Math.Min(due + period, now + period);
        double start = due - Budget;
        if (start > now) now = WaitUntil(start, spin: false);
        double length = Math.Max(0, now - started);
        started = now;
        return length;
    }

    /// <summary>Sleeps until <paramref name="moment"/>, a sleep cut short sleeping again; spins for its last moment when asked. Returns the time it ended.</summary>
    double WaitUntil(double moment, bool spin)
    {
        double lead = spin ? SpinLead : 0;
        double now = clock();
        while (moment - now > lead)
        {
            sleep(Math.Min(moment - now - lead, period));
            now = clock();
        }
        if (spin)
            while (now < moment) now = clock();
        return now;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public nint Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep")]
    static extern int NanoSleep(ref TimeSpec duration, nint remaining);

    /// <summary>Sleeps for a time under a second, to the microsecond (Thread.Sleep counts whole milliseconds).</summary>
    static void Sleep(double seconds)
    {
        var d = new TimeSpec { Seconds = 0, Nanoseconds = (nint)(Math.Clamp(seconds, 0, 0.999_999) * 1e9) };
        NanoSleep(ref d, 0);
    }
}
