using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// Waits until the GL driver has drawn everything asked of it. Mesa's software rasteriser draws
/// lazily, mostly at the flush inside the swap; finished first, a frame can wait for its moment
/// and the swap then only shows it. Call on the thread that opened the window.
/// </summary>
static class GlFinish
{
    static bool missing;

    public static void Run()
    {
        if (missing) return;
        try
        {
            glFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libGL of that name: the swap still flushes the frame, only later.
            missing = true;
        }
    }

    [DllImport("libGL.so.1")]
    static extern void glFinish();
}
