using System.Diagnostics;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests
{
    /// <summary>Runs xdotool with these arguments and fails the test unless it ends well within a bounded time.</summary>
    static string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not be started.");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within 30 s.");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>The id of the game's window once it is mapped (xdotool's --sync waits, bounded by the call).</summary>
    static string GameWindow() => XDoTool("search", "--sync", "--onlyvisible", "--name", "^Quarrow$").Split('\n')[0].Trim();

    [Fact]
    public void A_click_whose_press_and_release_arrive_within_one_frame_presses_Play()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", "240", "--seed", "21", "--lang", "en"], screenshot: true, whileRunning: () =>
        {
            string window = GameWindow();
            // One command sends the press and the release back to back, microseconds apart:
            // both arrive within one event poll of a 60 fps frame, which raylib's button state
            // alone never shows as a press.
            XDoTool("mousemove", "--window", window, "180", "610", "mousedown", "1", "mouseup", "1");
        });

        var image = run.SuccessfulScreenshot("quick click");
        // The Play button's left part at 540 × 960: under the match's board once it was pressed.
        Assert.False(PngImage.Near(image[180, 610], Palette.Button, 24), "Play was not pressed: the menu is still shown.");
        Assert.True(PngImage.Near(image[180, 610], Palette.EmptyCell, 40) || PngImage.Near(image[180, 610], Palette.Background, 40),
            $"Expected the match's board at the Play button, got {image[180, 610]}.");
    }

    [Fact]
    public void F11_tapped_within_one_frame_goes_fullscreen()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();

        // xdotool key sends the key's press and release back to back, as a quick tap does.
        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", "180", "--lang", "en"], screenshot: true,
            whileRunning: () => XDoTool("key", "--window", GameWindow(), "F11"));

        var image = run.SuccessfulScreenshot("F11 tap");
        // scripts/test gives the virtual display a 1280 × 1024 screen; the window opens at 540 × 960.
        Assert.Equal((1280, 1024), (image.Width, image.Height));
    }
}
