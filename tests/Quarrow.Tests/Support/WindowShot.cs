using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Support;

/// <summary>
/// A class fixture for window tests: runs the real game once with the given options and keeps
/// its last frame, beside the same scene headless at the window's size that says where things
/// must be drawn. Without a display nothing runs, and <see cref="Image"/> reports why.
/// </summary>
public abstract class WindowShot : IDisposable
{
    readonly TempDir dir = new();
    readonly string what;

    protected WindowShot(string what, string[] args, Func<HeadlessHost> layout)
    {
        this.what = what;
        if (!DesktopRunner.HasDisplay) return;
        Run = DesktopRunner.Run(dir, args, screenshot: true);
        Layout = layout();
    }

    public DesktopRun? Run { get; }
    public HeadlessHost? Layout { get; }

    public PngImage Image
    {
        get
        {
            DesktopRunner.RequireDisplay();
            return Run!.SuccessfulScreenshot(what);
        }
    }

    public void Dispose()
    {
        dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
