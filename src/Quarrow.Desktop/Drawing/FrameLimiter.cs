using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// Keeps the frame loop at 60 frames a second by sleeping. raylib's own frame cap spins on the
/// clock for the last twentieth of every wait, up to a millisecond a frame, more than half of
/// what a quiet frame costs; this sleeps until a moment before the frame is due and spins only
/// for that moment. Each frame is due a period after the previous one ended (a late frame is not
/// caught up on), and its length is the time between the two ends, as raylib's frame time is.
/// </summary>
public sealed class FrameLimiter(Func<double> clock, Action<double> sleep, double start, double period = FrameLimiter.Period)
{
    public const double Period = 1.0 / 60;
    /// <summary>How long before the frame is due the sleep ends: a wake-up comes this much late at most, most of the time.</summary>
    public const double SpinLead = 0.0003;

    double previous = start;

    /// <summary>The window's limiter: raylib's clock (counted from the window's opening) and the system's sleep.</summary>
    public static FrameLimiter ForWindow() => new(Raylib_cs.Raylib.GetTime, Sleep, Raylib_cs.Raylib.GetTime());

    /// <summary>Waits until the frame is due; returns its length in seconds, the frame time of the next one.</summary>
    public double Wait()
    {
        double due = previous + period;
        double now = clock();
        // A sleep cut short (a signal) sleeps again; none is longer than a frame.
        while (due - now > SpinLead)
        {
            sleep(Math.Min(due - now - SpinLead, period));
            now = clock();
        }
        while (now < due) now = clock();
        double length = now - previous;
        previous = now;
        return length;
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
