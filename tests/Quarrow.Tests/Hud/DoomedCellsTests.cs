/*
 * Checks the tile layer that marks the cells the next arena step will remove. The first class
 * recomputes the doomed set from the match's current and next bounds and compares it with the
 * layer cell by cell, after each of two steps. The second class renders one doomed cell twice,
 * with the layer off and on, and compares pixels. Both run until the step counter rises and then
 * one frame more before they read the layer.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Hud;

/// <summary>The cells the next arena step removes are marked on the board, and only those.</summary>
public sealed class DoomedCellsTests
{
    static Tilemap Layer(HudLevel level) => level.Host.FindObject("Doomed Cells").GetComponent<Tilemap>()!;

    /// <summary>
    /// Works out the expected answer from the bounds alone, without reading the layer. Lower bounds
    /// are inclusive and upper ones exclusive; corners 0 and 2 are the bottom-left and top-right of
    /// the next frame. With a playable x range of 0 to 32 and next edges 2 and 31, columns 0, 1 and
    /// 31 are doomed while 2 to 30 survive, if their row survives too.
    /// </summary>
    static bool Doomed(HudLevel level, int x, int y)
    {
        var gs = level.Gs;
        bool playable = x >= gs.mapLeft && x < gs.mapWidth && y >= gs.mapBot && y < gs.mapHeight;
        bool survives = x >= gs.nextLineXs[0] && x < gs.nextLineXs[2] && y >= gs.nextLineYs[0] && y < gs.nextLineYs[2];
        return playable && !survives;
    }

    static void AssertMarks(HudLevel level, string when)
    {
        var layer = Layer(level);
        int marked = 0;
        // The scan starts at -1 and includes the original size, so it also covers a ring one cell
        // outside the board, where no mark may be.
        for (int x = -1; x <= level.Gs.originalMapWidth; x++)
            for (int y = -1; y <= level.Gs.originalMapHeight; y++)
            {
                bool mark = layer.GetTile(x, y) != null;
                if (mark) marked++;
                Assert.True(mark == Doomed(level, x, y), $"{when}: cell ({x}, {y}) is {(mark ? "" : "not ")}marked");
            }
        // Catches marks beyond the scanned ring, which the loop can't see.
        Assert.Equal(marked, layer.TileCount);
    }

    [Fact]
    public void Nothing_is_marked_before_the_first_step_is_prepared_then_exactly_the_doomed_ring_is()
    {
        var level = new HudLevel().PastCountdown();
        Assert.Equal(0, Layer(level).TileCount);

        // The first step's targets are set once step 0 ends; each later step moves them again.
        var gs = level.Gs;
        level.Host.RunUntil(() => gs.currentStep >= 1, 15f);
        level.Host.RunFrame();
        // Without this check, an empty layer would pass the comparison below if the targets had
        // not moved.
        Assert.True(Layer(level).TileCount > 0, "no cell is marked once a step is prepared");
        AssertMarks(level, "after the first step is prepared");

        level.Host.RunUntil(() => gs.currentStep >= 2, 15f);
        level.Host.RunFrame();
        AssertMarks(level, "after the second step");
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DoomedCellsWindowTests
{
    [Fact]
    public void A_doomed_cell_shows_its_stripes_and_its_own_colour_unshifted_between_them()
    {
        using var dir = new TempDir();
        var level = new HudLevel(screenWidth: 1280, screenHeight: 720).PastStartZoom();
        var gs = level.Gs;
        level.Host.RunUntil(() => gs.currentStep >= 1, 15f);
        level.Host.RunFrame();
        // An empty doomed cell, brought into view and given the player's colour and a dot.
        var layer = level.Host.FindObject("Doomed Cells").GetComponent<Tilemap>()!;
        (int X, int Y) cell = (-1, -1);
        foreach (var (x, y, _) in layer)
            if (gs.map[x][y] == 0) { cell = (x, y); break; }
        level.Camera.Transform.Position = new System.Numerics.Vector3(cell.X + 0.5f, cell.Y + 0.5f, -10);
        level.Touch.zoom(0);
        // The search leaves -1 when it finds nothing, and the next line would then index the map
        // with it.
        Assert.True(cell.X >= 0, "no empty doomed cell");
        // A cell holds its owner times 1000 plus its dots, so player 2 with one dot is 2001.
        gs.map[cell.X][cell.Y] = gs.playerColor * 1000 + 1;
        gs.RedrawTile(cell.X, cell.Y, -1, -1, false);
        level.Host.RunFor(1f);

        // The same frame with and without the marks: where no stripe lies, the cell is unchanged.
        layer.Enabled = false;
        // No frame runs between the two shots, so the layer's visibility is the only thing the
        // test changes.
        var plain = OffscreenShot.Take(level.Host.Engine, 1280, 720, dir, "doomed-cell-unmarked");
        layer.Enabled = true;
        var image = OffscreenShot.Take(level.Host.Engine, 1280, 720, dir, "doomed-cell");
        var lo = level.Host.WorldToScreen(new System.Numerics.Vector2(cell.X, cell.Y));
        var hi = level.Host.WorldToScreen(new System.Numerics.Vector2(cell.X + 1, cell.Y + 1));
        var own = Palette.Owner(gs.playerColor - 1);
        var stripe = Color.FromHex(0xFF5A4E);
        int exact = 0, striped = 0, total = 0, ownInk = 0;
        // Screen Y grows downwards, so the cell's top edge, hi, has the smaller Y. The bounds also
        // leave out the pixels along the cell's border.
        for (int y = (int)hi.Y + 1; y < (int)lo.Y - 1; y++)
            for (int x = (int)lo.X + 1; x < (int)hi.X - 1; x++)
            {
                total++;
                var a = plain[x, y];
                var m = image[x, y];
                if (PngImage.Near(a, own, 40)) ownInk++;
                // A summed channel difference of up to 3 counts as unchanged. A pixel that is
                // neither unchanged nor close to the stripe colour counts only towards the total.
                if (Math.Abs(a.R - m.R) + Math.Abs(a.G - m.G) + Math.Abs(a.B - m.B) <= 3) exact++;
                else if (PngImage.Near(m, stripe, 90)) striped++;
            }
        Assert.True(ownInk > total / 2, $"the cell is not drawn in the player's colour ({ownInk} of {total})");
        Assert.True(striped > total / 8, $"{striped} of {total} pixels show the stripes");
        // In whole numbers, this asks for more than 40% of the pixels.
        Assert.True(exact * 5 > total * 2, $"{exact} of {total} pixels keep the cell's colour exactly");
    }
}
