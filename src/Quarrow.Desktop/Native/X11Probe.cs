using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Native;

/// <summary>
/// Opens and closes a connection to the X server named by DISPLAY before the window library is
/// touched: that library crashes outright on a DISPLAY with no server behind it.
/// </summary>
public static class X11Probe
{
    /// <summary>A server that does not answer within this long counts as unreachable (a remote DISPLAY can stall a connect).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    /// <summary>Why the display named by DISPLAY cannot be used, or null when it answers.</summary>
    public static string? Problem(TimeSpan timeout)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var probe = Task.Run(() =>
        {
            try
            {
                nint d = XOpenDisplay(0);
                if (d == 0) return $"cannot open the X display \"{display}\": no X server answers there. Check DISPLAY, or run the game under xvfb-run.";
                XCloseDisplay(d);
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "the X11 client library (libX11.so.6) is not installed; the game needs it to open its window.";
            }
        });
        if (!probe.Wait(timeout))
            return $"the X display \"{display}\" did not answer within {timeout.TotalSeconds:0} s.";
        return probe.Result;
    }
}
