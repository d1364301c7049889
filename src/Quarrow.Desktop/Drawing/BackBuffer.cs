using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Drawing;

/// <summary>How the window's back buffer is known to hold an earlier frame.</summary>
public enum BackBufferKind
{
    /// <summary>Nothing is known: every frame is drawn whole.</summary>
    Unknown,
    /// <summary>The driver tells each frame how many frames old the buffer is.</summary>
    ReportsAge,
    /// <summary>One back buffer, copied to the window at each swap and kept: it holds the last frame.</summary>
    Kept,
}

/// <summary>
/// What the back buffer holds when a frame starts, asked of GLX. A driver with
/// GLX_EXT_buffer_age says how old each buffer is. Mesa's software rasterisers (llvmpipe,
/// softpipe) keep their one back buffer and copy it to the window at each swap, so it holds
/// the last frame. Anything else draws every frame whole, and so does QUARROW_REDRAW=full.
/// </summary>
public sealed class BackBuffer
{
    public const string Variable = "QUARROW_REDRAW";
    const uint GlRenderer = 0x1F01;
    const int BackBufferAge = 0x20F4;

    readonly IntPtr display;
    readonly nuint drawable;

    BackBuffer(BackBufferKind kind, IntPtr display = 0, nuint drawable = 0)
    {
        Kind = kind;
        this.display = display;
        this.drawable = drawable;
    }

    public BackBufferKind Kind { get; }

    /// <summary>The kind from what the driver says, the setting first.</summary>
    public static BackBufferKind Choose(string? setting, bool reportsAge, string? renderer)
    {
        if (string.Equals(setting?.Trim(), "full", StringComparison.OrdinalIgnoreCase)) return BackBufferKind.Unknown;
        if (reportsAge) return BackBufferKind.ReportsAge;
        if (renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)))
            return BackBufferKind.Kept;
        return BackBufferKind.Unknown;
    }

    /// <summary>Asks the current GL context's driver; call on the thread that opened the window.</summary>
    public static BackBuffer Detect(Func<string, string?> env)
    {
        try
        {
            IntPtr dpy = glXGetCurrentDisplay();
            nuint draw = glXGetCurrentDrawable();
            bool reportsAge = false;
            if (dpy != 0 && draw != 0)
            {
                string? extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(dpy, 0));
                reportsAge = extensions != null && extensions.Split(' ').Contains("GLX_EXT_buffer_age");
            }
            string? renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer));
            var kind = Choose(env(Variable), reportsAge, renderer);
            return new BackBuffer(kind, dpy, draw);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new BackBuffer(BackBufferKind.Unknown);
        }
    }

    /// <summary>How many frames old the back buffer is (1: the last frame), or 0 when its content is unknown.</summary>
    public int Age()
    {
        switch (Kind)
        {
            case BackBufferKind.Kept:
                return 1;
            case BackBufferKind.ReportsAge:
                glXQueryDrawable(display, drawable, BackBufferAge, out uint age);
                return (int)Math.Min(age, int.MaxValue);
            default:
                return 0;
        }
    }

    [DllImport("libGL.so.1")]
    static extern IntPtr glGetString(uint name);

    [DllImport("libGL.so.1")]
    static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    static extern nuint glXGetCurrentDrawable();

    [DllImport("libGL.so.1")]
    static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1")]
    static extern void glXQueryDrawable(IntPtr display, nuint drawable, int attribute, out uint value);
}
