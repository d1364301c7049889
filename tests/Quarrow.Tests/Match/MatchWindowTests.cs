using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Match;

/// <summary>A real match window a little after the start countdown, and the same match headless for the layout.</summary>
public sealed class MatchShot : IDisposable
{
    public const ulong Seed = 21;
    public const int Frames = 300;
    readonly TempDir dir = new();

    public MatchShot()
    {
        if (!DesktopRunner.HasDisplay) return;
        Run = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", Frames.ToString(), "--seed", Seed.ToString(), "--lang", "en"], screenshot: true);
        // The camera moves per frame, not per second, so the same number of frames lines it up.
        Layout = new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960), Random = new PcgRandom(Seed) }).LoadScene(GameScenes.Level);
        for (int i = 0; i < Frames - 1; i++) Layout.RunFrame();
    }

    public DesktopRun? Run { get; }
    public HeadlessHost? Layout { get; }

    public PngImage Image
    {
        get
        {
            DesktopRunner.RequireDisplay();
            Assert.True(Run!.ExitCode == 0, "The match run failed:\n" + Run);
            return Run.Screenshot ?? throw new Xunit.Sdk.XunitException("No screenshot was written:\n" + Run);
        }
    }

    public void Dispose() => dir.Dispose();
}

[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests(MatchShot shot) : IClassFixture<MatchShot>
{
    static bool Near((byte R, byte G, byte B, byte A) got, Color want, int tolerance) =>
        Math.Abs(got.R - want.R8) <= tolerance && Math.Abs(got.G - want.G8) <= tolerance && Math.Abs(got.B - want.B8) <= tolerance;

    (byte R, byte G, byte B, byte A) PixelAt(Vector2 world)
    {
        var p = shot.Layout!.WorldToScreen(world);
        return shot.Image[(int)p.X, (int)p.Y];
    }

    [Fact]
    public void The_humans_start_cell_shows_the_humans_colour_after_the_countdown()
    {
        var image = shot.Image;
        var gs = shot.Layout!.Find<GlobalScript>();
        Assert.True(gs.startTimer <= 0, "The countdown should be over by the screenshot.");
        int start = gs.playerCells[gs.playerColor][0];
        int x = start / gs.mapHeight, y = start % gs.mapHeight;
        Assert.Equal(gs.playerColor * 1000 + 1, gs.map[x][y]);

        // Left of the single pip, on the owner's square.
        var got = PixelAt(new Vector2(x + 0.22f, y + 0.5f));
        var want = Palette.Owner(gs.playerColor - 1);
        Assert.True(Near(got, want, 12), $"start cell ({x}, {y}): expected #{want.R8:X2}{want.G8:X2}{want.B8:X2}, got #{got.R:X2}{got.G:X2}{got.B:X2} in a {image.Width} × {image.Height} shot.");
        // The pip in the middle is white.
        var pip = PixelAt(new Vector2(x + 0.5f, y + 0.5f));
        Assert.True(pip.R > 235 && pip.G > 235 && pip.B > 235, $"pip: #{pip.R:X2}{pip.G:X2}{pip.B:X2}");
    }

    [Fact]
    public void An_empty_cell_shows_the_empty_look_and_the_countdown_panel_is_gone()
    {
        _ = shot.Image;
        var gs = shot.Layout!.Find<GlobalScript>();
        Assert.False(gs.startMenu!.ActiveSelf);
        int start = gs.playerCells[gs.playerColor][0];
        int x = start / gs.mapHeight, y = start % gs.mapHeight;
        // A neighbour inside the board that no start cell took.
        int nx = x > 0 ? x - 1 : x + 1;
        Assert.Equal(0, gs.map[nx][y]);
        var got = PixelAt(new Vector2(nx + 0.5f, y + 0.5f));
        Assert.True(Near(got, Palette.EmptyCell, 12), $"empty cell ({nx}, {y}): got #{got.R:X2}{got.G:X2}{got.B:X2}");
    }
}
