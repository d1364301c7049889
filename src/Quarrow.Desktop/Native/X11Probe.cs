using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Native;

/// <summary>
/// Opens a connection to the X server named by DISPLAY before the window library is touched:
/// that library crashes outright on a DISPLAY with no server behind it. The connection is kept
/// open for the game's whole run (the quick clicks read their events on it): a server whose last
/// client leaves resets itself (Xvfb does, and a session's own server may), and the window's
/// connection, opened a moment later, would wait out that reset.
/// </summary>
public static unsafe class X11Probe
{
    /// <summary>A server that does not answer within this long counts as unreachable (a remote DISPLAY can stall a connect).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    const string X11 = "libX11.so.6";

    /// <summary>Why the display named by DISPLAY cannot be used (null when it answers), and the connection that answered.</summary>
    public static string? TryOpen(TimeSpan timeout, out X11Connection? connection)
    {
        connection = null;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var opened = new TaskCompletionSource<(string? Problem, X11Connection? Connection)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            delegate* unmanaged<nint, nint> openDisplay;
            try
            {
                openDisplay = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(NativeLibrary.Load(X11), "XOpenDisplay");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                opened.SetResult(("the X11 client library (libX11.so.6) is not installed; the game needs it to open its window.", null));
                return;
            }
            // The window opens next on the main thread; the driver it is about to load is loaded
            // meanwhile. Xlib is bound first: loading the driver holds the library loader.
            bool driverLoading = SoftwareGl.StartEarly(Environment.GetEnvironmentVariable);
            nint d = openDisplay(0);
            if (d == 0)
            {
                opened.SetResult(($"cannot open the X display \"{display}\": no X server answers there. Check DISPLAY, or run the game under xvfb-run.", null));
                return;
            }
            var connection = new X11Connection(d);
            // Asked before the connection is handed over: its owner may close it at once.
            bool loadDriver = !driverLoading && SoftwareGl.ExpectedFromServer(connection.HasExtension);
            opened.SetResult((null, connection));
            if (loadDriver) SoftwareGl.Load(Environment.GetEnvironmentVariable);
        })
        { IsBackground = true, Name = "X11 probe" };
        worker.Start();
        if (!opened.Task.Wait(timeout))
            return $"the X display \"{display}\" did not answer within {timeout.TotalSeconds:0} s.";
        (string? problem, connection) = opened.Task.Result;
        return problem;
    }
}

/// <summary>An open connection to the X server, closed once.</summary>
public sealed class X11Connection(nint display) : IDisposable
{
    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    nint display = display;

    /// <summary>The Xlib display pointer; 0 once closed.</summary>
    public nint Handle => display;

    public bool HasExtension(string name) => QueryExtension(name, out _);

    /// <summary>Whether the server has the extension, and the major opcode its events carry.</summary>
    public bool QueryExtension(string name, out int opcode)
    {
        opcode = 0;
        return display != 0 && XQueryExtension(display, name, out opcode, out _, out _) != 0;
    }

    public void Dispose()
    {
        nint d = Interlocked.Exchange(ref display, 0);
        if (d != 0) XCloseDisplay(d);
    }
}
