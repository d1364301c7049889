using System.Diagnostics;
using System.Numerics;
using Quarrow.Match;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>
/// A window manager that sizes the window the moment it appears (1280 × 720 here, over the
/// game's 540 × 960): clicks must still land where the picture shows the buttons and cells.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class EarlyResizeWindowTests
{
    const int W = 1280, H = 720;
    const ulong Seed = 11;

    /// <summary>The scene as the game lays it out at the managed size, headless.</summary>
    static HeadlessHost Layout(string scene) =>
        new HeadlessHost(new EngineServices { Screen = new FixedScreen(W, H), Random = new PcgRandom(Seed), Device = new DeviceInfo("en") },
            GameScenes.RegisterAll).LoadScene(scene);

    /// <summary>Closes the game (it runs until told) and reads the last frame it wrote.</summary>
    static PngImage Finish(Process game, string shot)
    {
        int code = WindowManagerDisplay.Close(game);
        string err = game.StandardError.ReadToEnd();
        Assert.True(code == 128 + ProcessSignals.SIGTERM, $"exit {code}\n{err}");
        Assert.True(File.Exists(shot), "No screenshot was written.\n" + err);
        return Png.Read(shot);
    }

    [Fact]
    public void After_a_resize_as_the_window_appears_clicks_on_the_menus_wheels_pick_a_date()
    {
        DesktopRunner.RequireDisplay();
        using var display = new WindowManagerDisplay(W, H);
        using var dir = new TempDir();
        // The rows just below the month and the year placeholders (February, 2000), at the managed size.
        var main = Layout(GameScenes.Main);
        var gs = main.Find<GlobalStartScript>();
        var picker = gs.scroller!.GetComponent<ScrollScript>()!;
        var month = Center(picker.monthes[ScrollScript.bannedMonth + 1]!);
        var year = Center(picker.years[ScrollScript.bannedYear + 1]!);
        var ok = gs.but!.GetComponent<RectTransform>()!.GetScreenRect();

        string shot = dir.File("shots/after-wheels.png");
        var game = display.StartGame(dir, ["--frames", DesktopRunner.UntilClosed, "--seed", Seed.ToString(), "--lang", "en", "--data-dir", dir.File("data"), "--screenshot", shot]);
        var (window, w, h) = display.WaitForGameWindow(game);
        Assert.Equal((W, H), (w, h));
        // Both wheels left their placeholders once OK shows at full strength: the clicks landed on the rows shown.
        int x = (int)ok.X + 30, y = (int)ok.Center.Y;
        bool OkLit(PngImage image) => image.Width == W && image.Height == H && PngImage.Near(image[x, y], Color.White, 24);
        // Clicks that come before the game takes input are lost, so both rows are clicked in turn
        // until the picture shows it: each click that lands moves its wheel one row on, never back to the placeholder.
        display.DoUntilShown(game, window, () =>
        {
            display.Click(window, (int)month.X, (int)month.Y);
            display.Click(window, (int)year.X, (int)year.Y);
        }, OkLit, "OK to light up");
        var image = Finish(game, shot);

        // The game's own last frame says the same as the screen did.
        Assert.Equal((W, H), (image.Width, image.Height));
        Assert.True(OkLit(image), $"OK at ({x}, {y}) is {image[x, y]} in the game's last frame");
    }

    static Vector2 Center(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect().Center;

    [Fact]
    public void After_a_resize_as_the_window_appears_clicks_on_the_players_own_cell_count()
    {
        DesktopRunner.RequireDisplay();
        using var display = new WindowManagerDisplay(W, H);
        using var dir = new TempDir();
        // Where the start cell rests when the opening zoom is over: the camera moves per frame, so headless agrees.
        var level = Layout(GameScenes.Level);
        var gs = level.Find<GlobalScript>();
        var touch = gs.GameObject.GetComponent<TouchScript>()!;
        level.RunUntil(() => !touch.isZooming, 20f);
        var cam = level.Engine.MainCamera!;
        var start = FindOwn(gs);
        var at = level.WorldToScreen(new Vector2(start.X + 0.5f, start.Y + 0.5f));
        float cellPixels = cam.ViewRect.Height / (2 * cam.OrthographicSize);

        string shot = dir.File("shots/after-clicks.png");
        var game = display.StartGame(dir, ["--scene", "Level", "--frames", DesktopRunner.UntilClosed, "--seed", Seed.ToString(), "--lang", "en", "--data-dir", dir.File("data"), "--screenshot", shot]);
        var (window, _, _) = display.WaitForGameWindow(game);

        // Four clicks burst the cell into its four neighbours: several cells of the player's colour around it.
        var own = Palette.Owner(gs.playerColor - 1);
        int r = (int)(cellPixels * 2.5f);
        float oneCell = cellPixels * cellPixels * 0.6f;
        int Ink(PngImage image)
        {
            if (image.Width != W || image.Height != H) return 0;
            int ink = 0;
            for (int y = Math.Max(0, (int)at.Y - r); y < Math.Min(H, (int)at.Y + r); y++)
                for (int x = Math.Max(0, (int)at.X - r); x < Math.Min(W, (int)at.X + r); x++)
                    if (PngImage.Near(image[x, y], own, 30)) ink++;
            return ink;
        }
        // Clicks before the countdown ends are lost; clicking goes on until the burst shows.
        display.DoUntilShown(game, window, () => display.Click(window, (int)at.X, (int)at.Y), image => Ink(image) > 2.5f * oneCell,
            $"the clicks near {at} to burst the player's cell (one cell is about {oneCell} pixels)");
        var last = Finish(game, shot);
        Assert.True(Ink(last) > 2.5f * oneCell, $"{Ink(last)} pixels of the player's colour near {at} in the game's last frame");
    }

    static (int X, int Y) FindOwn(GlobalScript gs)
    {
        for (int x = 0; x < gs.originalMapWidth; x++)
            for (int y = 0; y < gs.originalMapHeight; y++)
                if (gs.map[x][y] / 1000 == gs.playerColor) return (x, y);
        throw new InvalidOperationException("The player has no cell.");
    }
}
