/*
 * Checks the state a match has right after creation: start cells, owners, colours, camera, the
 * ring around the board and the order of random draws. MatchFixture builds the match from a board
 * size, a random source and prefs, and the tests then read its GlobalScript and tile layers.
 * Seeded randomness covers the general rules, while ScriptedRandom supplies known values and logs
 * each draw with its range. Owners count from 1 and colours from 0, so owner = colour + 1.
 */
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Match;

public class CreationTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(99UL)]
    public void A_fresh_32_by_32_board_holds_exactly_the_four_start_cells(ulong seed)
    {
        var gs = new MatchFixture(random: new PcgRandom(seed)).Gs;

        var found = new List<int>();
        var positions = new HashSet<(int, int)>();
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
                if (gs.map[x][y] != 0)
                {
                    found.Add(gs.map[x][y]);
                    positions.Add((x, y));
                }
        found.Sort();
        Assert.Equal([1001, 2001, 3001, 4001], found);
        Assert.Equal(4, positions.Count);
        for (int p = 1; p <= 4; p++)
        {
            Assert.Equal(1, gs.playerCellsCounters[p]);
            // playerCells holds a cell as x * board height + y, so dividing by 32 gives x and the
            // remainder gives y.
            int index = gs.playerCells[p][0];
            Assert.Equal(p * 1000 + 1, gs.map[index / 32][index % 32]);
        }
        // The centre is never drawn on the outermost row or column, which leaves 1 to 30 on a side
        // of 32.
        Assert.InRange(gs.centerX, 1, 30);
        Assert.InRange(gs.centerY, 1, 30);
        Assert.Equal(0, gs.animatingTilesCounter);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void The_human_plays_the_owner_of_the_first_stored_colour_and_the_camera_starts_on_its_cell(int? firstColour, int owner)
    {
        var f = new MatchFixture(prefs: p =>
        {
            if (firstColour is int c)
            {
                // Rotating from the first colour keeps all four present once each; 2 gives 2, 3,
                // 0, 1. A set with a repeat would be replaced by the default order.
                int[] colours = [c, (c + 1) % 4, (c + 2) % 4, (c + 3) % 4];
                for (int i = 0; i < 4; i++) p.SetInt($"CurrentColors{i}QMV", colours[i]);
            }
        });
        var gs = f.Gs;

        Assert.Equal(owner, gs.playerColor);
        int start = gs.playerCells[owner][0];
        var camera = f.CameraAfterCreation;
        Assert.Equal((start / 32, start % 32), ((int)camera.X, (int)camera.Y));
        Assert.Equal(-10, camera.Z);
        // Slot 0's flag shows the human's colour, the same one its cells are drawn in.
        var flag = gs.flags[0].GetComponent<Image>()!;
        Assert.Equal(gs.flagsColors[owner - 1], flag.Color);
        Assert.Equal(gs.ColorSet(owner)[0], f.Colors.GetTile(start / 32, start % 32));
    }

    [Fact]
    public void A_stored_colour_outside_the_four_falls_back_to_the_default_order()
    {
        var gs = new MatchFixture(prefs: p => p.SetInt("CurrentColors0QMV", 7)).Gs;

        Assert.Equal([0, 1, 2, 3], gs.currentColors);
        Assert.Equal(1, gs.playerColor);
    }

    [Fact]
    public void The_ring_of_removed_tiles_surrounds_the_board_on_the_colour_layer_only()
    {
        var f = new MatchFixture();
        var ring = f.Gs.color2Tiles[0];

        // Running k from -1 to 32 takes in the corners, which belong to the ring. The ring exists
        // only as tiles: the map keeps its 32 columns.
        for (int k = -1; k <= 32; k++)
            foreach (var (x, y) in new[] { (k, -1), (k, 32), (-1, k), (32, k) })
            {
                Assert.Same(ring, f.Colors.GetTile(x, y));
                Assert.Null(f.Dots.GetTile(x, y));
            }
        Assert.Equal((-1, -1, 32, 32), f.Colors.Bounds);
        Assert.Equal(32, f.Gs.map.Length);
    }

    public static TheoryData<int[]?, int> DrawOrderCases => new()
    {
        { null, 1 },
        { new[] { 2, 3, 0, 1 }, 3 },
    };

    /// <summary>
    /// Every draw of creation in its order, on a board that is neither 32 nor square: the bots'
    /// strengths, the target centre (x, then y, inside the half border), the start cells (x, then y,
    /// both drawn again on a taken cell) and the bots' first delays in owner order.
    /// </summary>
    [Theory, MemberData(nameof(DrawOrderCases))]
    public void Creation_draws_strengths_centre_start_cells_and_delays_in_that_order(int[]? colours, int human)
    {
        // The first row holds four strengths, one for each owner including the human, and the
        // second the centre. In the third, owner 1 takes (2, 3), owner 2 draws it twice in vain
        // and then gets (9, 25), and owners 3 and 4 get (0, 0) and (19, 25).
        var random = new ScriptedRandom()
            .Ints(-15, 0, 14, 3)
            .Ints(7, 20)
            .Ints(2, 3, 2, 3, 2, 3, 9, 25, 0, 0, 19, 25)
            .Floats(0.3f, 0.4f, 0.5f);
        var f = new MatchFixture(20, 26, random: random, prefs: p =>
        {
            if (colours == null) return;
            for (int i = 0; i < 4; i++) p.SetInt($"CurrentColors{i}QMV", colours[i]);
        });
        var gs = f.Gs;

        var expected = new List<string> { "int[-15,15)=-15", "int[-15,15)=0", "int[-15,15)=14", "int[-15,15)=3", "int[1,19)=7", "int[1,25)=20" };
        foreach (var (x, y) in new[] { (2, 3), (2, 3), (2, 3), (9, 25), (0, 0), (19, 25) })
        {
            expected.Add($"int[0,20)={x}");
            expected.Add($"int[0,26)={y}");
        }
        var delays = new Queue<float>([0.3f, 0.4f, 0.5f]);
        var firstDelays = new float[5];
        for (int p = 1; p <= 4; p++)
        {
            // The human draws no delay, so with human 3 the values 0.3, 0.4 and 0.5 go to owners
            // 1, 2 and 4.
            if (p == human) continue;
            firstDelays[p] = delays.Dequeue();
            expected.Add($"float[{gs.playersMinReactionTimes[p]},{gs.playersMaxReactionTimes[p]}]={firstDelays[p]}");
        }
        // The log is compared only as far as the expected list goes; Remaining then shows that the
        // script was used up.
        Assert.Equal(expected, random.Log.Take(expected.Count));
        Assert.Equal(0, random.Remaining);

        Assert.Equal((7, 20), (gs.centerX, gs.centerY));
        (int X, int Y)[] starts = [(2, 3), (9, 25), (0, 0), (19, 25)];
        for (int p = 1; p <= 4; p++)
        {
            var (x, y) = starts[p - 1];
            Assert.Equal(p * 1000 + 1, gs.map[x][y]);
            // The factor is the height, 26, not the width: (9, 25) is stored as 9 * 26 + 25 = 259.
            Assert.Equal(x * 26 + y, gs.playerCells[p][0]);
            Assert.Equal(p == human ? 0f : firstDelays[p] + GlobalScript.blockTime, gs.playerTimers[p]);
        }
        var (hx, hy) = starts[human - 1];
        Assert.Equal(new System.Numerics.Vector3(hx, hy, -10), f.CameraAfterCreation);
    }

    /// <summary>
    /// Only the first set has each colour once. A repeat or a value outside 0 to 3 discards the
    /// whole set, not just the bad slot.
    /// </summary>
    public static TheoryData<int[], int[]> StoredColourSets => new()
    {
        // stored colours, colours the match uses
        { new[] { 3, 2, 1, 0 }, new[] { 3, 2, 1, 0 } },
        { new[] { 0, 0, 1, 2 }, new[] { 0, 1, 2, 3 } },
        { new[] { 2, 2, 2, 2 }, new[] { 0, 1, 2, 3 } },
        { new[] { 3, 1, 3, 0 }, new[] { 0, 1, 2, 3 } },
        { new[] { 1, 2, 3, -1 }, new[] { 0, 1, 2, 3 } },
    };

    /// <summary>A set that is not the four colours once each is damaged: every owner must keep one slot, flag and colour.</summary>
    [Theory, MemberData(nameof(StoredColourSets))]
    public void Only_a_stored_set_of_the_four_colours_once_each_is_used(int[] stored, int[] used)
    {
        var gs = new MatchFixture(prefs: p =>
        {
            for (int i = 0; i < 4; i++) p.SetInt($"CurrentColors{i}QMV", stored[i]);
        }).Gs;

        Assert.Equal(used, gs.currentColors);
        Assert.Equal(used[0] + 1, gs.playerColor);
        // A set drops duplicates, so a count of four proves that no two flags share a colour.
        var tints = new HashSet<Color>();
        for (int i = 0; i < 4; i++) tints.Add(gs.flags[i].GetComponent<Image>()!.Color);
        Assert.Equal(4, tints.Count);
    }
}
