using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Match;

/// <summary>A real match window a little after the start countdown, and the same match headless for the layout.</summary>
public sealed class MatchShot() : WindowShot("match",
    ["--scene", "Level", "--frames", Frames.ToString(), "--seed", Seed.ToString(), "--lang", "en"],
    // The camera moves per frame, not per second, so the same number of frames lines it up.
    () =>
    {
        var layout = new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960), Random = new PcgRandom(Seed) }, GameScenes.RegisterAll).LoadScene(GameScenes.Level);
        for (int i = 0; i < Frames - 1; i++) layout.RunFrame();
        return layout;
    })
{
    public const ulong Seed = 21;
    public const int Frames = 300;
}

[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class MatchWindowTests(MatchShot shot) : IClassFixture<MatchShot>
{
    static readonly (string Name, Color Color)[] looks =
    [
        ("owner 1", Palette.Owner(0)), ("owner 2", Palette.Owner(1)), ("owner 3", Palette.Owner(2)), ("owner 4", Palette.Owner(3)),
        ("empty", Palette.EmptyCell), ("removed", Palette.RemovedCell), ("background", Palette.Background), ("pip", Palette.Pip),
    ];

    /// <summary>
    /// The board look a pixel is closest to. Overlays drawn over the board (frame, mask) may
    /// shift the colours a little, never enough to mistake one look for another.
    /// </summary>
    static string LookOf((byte R, byte G, byte B, byte A) got)
    {
        string best = "";
        int bestDistance = int.MaxValue;
        foreach (var (name, c) in looks)
        {
            int dr = got.R - c.R8, dg = got.G - c.G8, db = got.B - c.B8;
            int d = dr * dr + dg * dg + db * db;
            if (d < bestDistance) (best, bestDistance) = (name, d);
        }
        Assert.True(bestDistance < 48 * 48, $"#{got.R:X2}{got.G:X2}{got.B:X2} is like no look of the board (nearest: {best}).");
        return best;
    }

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
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal($"owner {gs.playerColor}", LookOf(PixelAt(new Vector2(x + 0.2f, y + 0.5f))));
        Assert.Equal($"owner {gs.playerColor}", LookOf(PixelAt(new Vector2(x + 0.5f, y + 0.2f))));
        // The single pip sits in the middle.
        Assert.Equal("pip", LookOf(PixelAt(new Vector2(x + 0.5f, y + 0.5f))));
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
        Assert.Equal("empty", LookOf(PixelAt(new Vector2(nx + 0.5f, y + 0.5f))));
    }
}
