using System.Diagnostics;
using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform;
using Quarrow.Presentation;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>
/// A window manager that sizes the window the moment it appears (1280 × 720 here, over the
/// game's 540 × 960): clicks must still land where the picture shows the buttons and cells.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EarlyResizeWindowTests
{
    const int W = 1280, H = 720;
    const ulong Seed = 11;
    static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The scene as the game lays it out at the managed size, headless.</summary>
    static HeadlessHost Layout(string scene) =>
        new HeadlessHost(new EngineServices { Screen = new FixedScreen(W, H), Random = new PcgRandom(Seed), Device = new DeviceInfo("en") },
            GameScenes.RegisterAll).LoadScene(scene);

    static PngImage Finish(Process game, TempDir dir, string shot)
    {
        if (!game.WaitForExit(GameTimeout))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish in time.");
        }
        string err = game.StandardError.ReadToEnd();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{err}");
        Assert.True(File.Exists(shot), "No screenshot was written.\n" + err);
        return Png.Read(shot);
    }

    /// <summary>Clicks at a point until the game ends: how many land before the game can take them does not matter.</summary>
    static void ClickUntilExit(WindowManagerDisplay display, Process game, string window, Vector2 at)
    {
        var clock = Stopwatch.StartNew();
        while (!game.HasExited && clock.Elapsed < GameTimeout) display.Click(window, (int)at.X, (int)at.Y);
    }

    [Fact]
    public void After_a_resize_as_the_window_appears_a_click_on_Play_starts_the_match()
    {
        DesktopRunner.RequireDisplay();
        using var display = new WindowManagerDisplay(W, H);
        using var dir = new TempDir();
        var main = Layout(GameScenes.Main);
        var play = main.FindObject("PlayButton").GetComponent<RectTransform>()!.GetScreenRect().Center;

        string shot = dir.File("shots/after-play.png");
        var game = display.StartGame(dir, ["--frames", "240", "--seed", Seed.ToString(), "--lang", "en", "--data-dir", dir.File("data"), "--screenshot", shot]);
        var (window, w, h) = display.WaitForGameWindow(game);
        Assert.Equal((W, H), (w, h));
        display.Click(window, (int)play.X, (int)play.Y);
        var image = Finish(game, dir, shot);

        Assert.Equal((W, H), (image.Width, image.Height));
        // The match is on: its board fills the view the HUD leaves in the middle of the window.
        var level = Layout(GameScenes.Level);
        var view = level.Engine.MainCamera!.ViewRect;
        // Empty cells, as they are or under the start countdown's veil.
        var veil = Palette.Dim.WithAlpha(0.35f);
        var veiled = Color.Lerp(Palette.EmptyCell, veil with { A = 1 }, veil.A);
        int board = 0, total = 0;
        for (int y = (int)view.Y + 4; y < (int)view.Bottom - 4; y += 7)
            for (int x = (int)view.X + 4; x < (int)view.Right - 4; x += 7)
            {
                total++;
                if (PngImage.Near(image[x, y], Palette.EmptyCell, 24) || PngImage.Near(image[x, y], veiled, 24)) board++;
            }
        Assert.True(board > total / 3, $"only {board} of {total} samples in the view {view} look like the board: the click on Play did not count");
    }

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
        var game = display.StartGame(dir, ["--scene", "Level", "--frames", "420", "--seed", Seed.ToString(), "--lang", "en", "--data-dir", dir.File("data"), "--screenshot", shot]);
        var (window, _, _) = display.WaitForGameWindow(game);
        ClickUntilExit(display, game, window, at);
        var image = Finish(game, dir, shot);

        // Four clicks burst the cell into its four neighbours: several cells of the player's colour around it.
        var own = Palette.Owner(gs.playerColor - 1);
        int ink = 0;
        int r = (int)(cellPixels * 2.5f);
        for (int y = Math.Max(0, (int)at.Y - r); y < Math.Min(H, (int)at.Y + r); y++)
            for (int x = Math.Max(0, (int)at.X - r); x < Math.Min(W, (int)at.X + r); x++)
                if (PngImage.Near(image[x, y], own, 30)) ink++;
        float oneCell = cellPixels * cellPixels * 0.6f;
        Assert.True(ink > 2.5f * oneCell, $"{ink} pixels of the player's colour near {at}, one cell is about {oneCell}: the clicks did not count");
    }

    static (int X, int Y) FindOwn(GlobalScript gs)
    {
        for (int x = 0; x < gs.originalMapWidth; x++)
            for (int y = 0; y < gs.originalMapHeight; y++)
                if (gs.map[x][y] / 1000 == gs.playerColor) return (x, y);
        throw new InvalidOperationException("The player has no cell.");
    }
}
