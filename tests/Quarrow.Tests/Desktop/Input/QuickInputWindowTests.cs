using System.Diagnostics;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Menu;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop.Input;

[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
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
    static string GameWindow() => XDoTool("search", "--sync", "--onlyvisible", "--name", "^Quarrow( |$)").Split('\n')[0].Trim();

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

        // A private display whose screen the test can read, so it clicks until OK shows lit.
        using var display = WindowManagerDisplay.WithoutManager();
        string shot = dir.File("shots/quick.png");
        var game = display.StartGame(dir, ["--scene", "Main", "--frames", DesktopRunner.UntilClosed, "--seed", "21", "--lang", "en", "--data-dir", dir.File("data"), "--screenshot", shot]);
        var (window, _, _) = display.WaitForGameWindow(game);
        // Both wheels left their placeholders, so OK shows at full strength.
        bool OkLit(PngImage image) => image.Width > okX && image.Height > okY && PngImage.Near(image[okX, okY], Color.White, 24);
        display.DoUntilShown(game, window, () =>
            // Each press and its release go back to back, microseconds apart: both arrive within
            // one event poll of a 60 fps frame, which raylib's button state alone never shows.
            Assert.Equal(0, display.Xdotool(["mousemove", "--window", window, Px(month.X), Px(month.Y), "mousedown", "1", "mouseup", "1",
                "sleep", "0.3", "mousemove", "--window", window, Px(year.X), Px(year.Y), "mousedown", "1", "mouseup", "1"], out _)),
            OkLit, "OK to light up after quick clicks on both wheels");
        Assert.Equal(128 + ProcessSignals.SIGTERM, WindowManagerDisplay.Close(game));
        var image = Png.Read(shot);
        Assert.True(OkLit(image), $"OK is still dimmed in the last frame: {image[okX, okY]} at ({okX}, {okY}).");
    }

    static string Px(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void F11_tapped_within_one_frame_goes_fullscreen()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        var screen = Size(XDoTool("getdisplaygeometry"));

        // xdotool key sends the key's press and release back to back, as a quick tap does.
        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", DesktopRunner.UntilClosed, "--lang", "en"], screenshot: true,
            whileRunning: game =>
            {
                string window = GameWindow();
                XDoTool("key", "--window", window, "F11");
                DesktopRunner.WaitFor(() => WindowSize(window) == screen, $"the window to fill the {screen} screen");
                DesktopRunner.Close(game);
            });

        var image = run.ClosedScreenshot("F11 tap");
        // The window opens at 540 × 960; fullscreen it takes the whole screen, whatever its size.
        Assert.Equal(screen, (image.Width, image.Height));
    }

    static (int Width, int Height) Size(string text)
    {
        var parts = text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    static (int Width, int Height) WindowSize(string window)
    {
        var (_, _, w, h) = DesktopRunner.Geometry(XDoTool("getwindowgeometry", "--shell", window));
        return (w, h);
    }

    public static TheoryData<string, int> CloseSignals => new()
    {
        { "SIGTERM", ProcessSignals.SIGTERM },
        { "SIGINT", ProcessSignals.SIGINT },
        { "SIGHUP", ProcessSignals.SIGHUP },
    };

    [Theory]
    [MemberData(nameof(CloseSignals))]
    public void A_signal_closes_the_window_as_its_close_button_does(string name, int signal)
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        string data = dir.File("data");
        string lockFile = Path.Combine(data, "prefs.json.lock");

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", DesktopRunner.UntilClosed, "--lang", "en"], whileRunning: game =>
        {
            GameWindow();
            // The store holds its lock while the game runs.
            DesktopRunner.WaitFor(() => File.Exists(lockFile), "the preference store to open");
            ProcessSignals.Send(game, signal);
        }, defaultSignals: true);

        // The shell's code for the signal, as if it had ended the game, but after the exit flush.
        Assert.True(run.ExitCode == 128 + signal, $"{name}: {run}");
        Assert.False(File.Exists(lockFile), $"{name} left the lock behind");
        Assert.Contains("SysStringQMV", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void M_switches_the_sound_off_and_the_next_start_remembers_it()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();

        string settings = Path.Combine(dir.File("data"), Quarrow.Desktop.Storage.DesktopSettings.FileName);
        string Settings() => File.Exists(settings) ? File.ReadAllText(settings) : "";
        // Each run ends once the switch is written, however long the machine takes to get there.
        Action<System.Diagnostics.Process> TapM(string written) => game =>
        {
            XDoTool("key", "--window", GameWindow(), "m");
            DesktopRunner.WaitFor(() => Settings().Contains(written), $"settings.json to hold {written}");
            DesktopRunner.Close(game);
        };

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", DesktopRunner.UntilClosed, "--lang", "en"], screenshot: true,
            whileRunning: TapM("\"sound\": false"));
        run.ClosedScreenshot("M key");

        // The next start reads it back: the match opens silent, and M brings the sound back.
        var again = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", DesktopRunner.UntilClosed, "--lang", "en"], screenshot: true,
            whileRunning: TapM("\"sound\": true"));
        again.ClosedScreenshot("M key again");
        Assert.Contains("\"sound\": true", Settings());
    }
}
