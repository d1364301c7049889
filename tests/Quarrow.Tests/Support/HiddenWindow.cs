using Raylib_cs;

namespace Quarrow.Tests.Support;

/// <summary>
/// A hidden raylib window for tests that draw in the test process (font atlases and render
/// targets live on the graphics card). A display busy with other tests' windows now and then
/// refuses one; a moment later it takes it, so the opening is tried a few times before the test
/// fails, and a test never runs on without a window (its textures would silently be none).
/// </summary>
public static class HiddenWindow
{
    public static void Run(int width, int height, string title, Action body)
    {
        DesktopRunner.RequireDisplay();
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady() || attempt == 3) break;
            Raylib.CloseWindow();
            Thread.Sleep(250 * attempt);
        }
        try
        {
            Assert.True(Raylib.IsWindowReady(), "The test window could not be opened.");
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
