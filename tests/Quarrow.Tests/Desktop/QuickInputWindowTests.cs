using System.Diagnostics;
using Quarrow.Menu;
using Quarrow.Platform;
using Quarrow.Tests.Menu;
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
    public void Clicks_whose_press_and_release_arrive_within_one_frame_pick_on_the_wheels()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        // Where the wheels' rows are at 540 × 960, from the same scene headless: the rows just
        // below the month and the year placeholders (February, 2000).
        var menu = new MenuFixture("en");
        var month = menu.ScreenRect(menu.Picker.monthes[ScrollScript.bannedMonth + 1]!).Center;
        var year = menu.ScreenRect(menu.Picker.years[ScrollScript.bannedYear + 1]!).Center;
        var ok = menu.ScreenRect(menu.Gs.but!);
        int okX = (int)ok.X + 30, okY = (int)ok.Center.Y;

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", "240", "--seed", "21", "--lang", "en"], screenshot: true, whileRunning: () =>
        {
            string window = GameWindow();
            // Each press and its release go back to back, microseconds apart: both arrive within
            // one event poll of a 60 fps frame, which raylib's button state alone never shows.
            XDoTool("mousemove", "--window", window, Px(month.X), Px(month.Y), "mousedown", "1", "mouseup", "1",
                "sleep", "0.3", "mousemove", "--window", window, Px(year.X), Px(year.Y), "mousedown", "1", "mouseup", "1");
        });

        var image = run.SuccessfulScreenshot("quick clicks");
        // Both wheels left their placeholders, so OK shows at full strength.
        Assert.True(PngImage.Near(image[okX, okY], Color.White, 24), $"OK is still dimmed: {image[okX, okY]} at ({okX}, {okY}).");
    }

    static string Px(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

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

    [Fact]
    public void M_switches_the_sound_off_and_the_next_start_remembers_it()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", "180", "--lang", "en"], screenshot: true,
            whileRunning: () => XDoTool("key", "--window", GameWindow(), "m"));
        run.SuccessfulScreenshot("M key");
        string settings = File.ReadAllText(Path.Combine(dir.File("data"), Quarrow.Desktop.DesktopSettings.FileName));
        Assert.Contains("\"sound\": false", settings);

        // The next start reads it back: the match opens silent, and M brings the sound back.
        var again = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", "180", "--lang", "en"], screenshot: true,
            whileRunning: () => XDoTool("key", "--window", GameWindow(), "m"));
        again.SuccessfulScreenshot("M key again");
        Assert.Contains("\"sound\": true", File.ReadAllText(Path.Combine(dir.File("data"), Quarrow.Desktop.DesktopSettings.FileName)));
    }
}
