/*
 * Exercises the road reader, TileMapReader, in both of its jobs: generating a road from random
 * draws, and following tiles already laid on a map. RoadFixture hosts it in a headless scene,
 * where the road is either laid while the scene loads or left for a test to step with
 * GenerateNewBlock after setting the current tile, direction and chances. The generator tests swap
 * in scripted or seeded draws so that a chosen branch is taken. The walking tests paint a map from
 * text rows, call ReadTileMap and compare the two parallel lists, totalTiles and tilesNames, that
 * the reader fills.
 */
using System.Numerics;
using Quarrow.Art;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Presentation;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Presentation;

/// <summary>The road generator on a scene of its own, with the draws a test chooses.</summary>
sealed class RoadFixture
{
    /// <param name="generate">False builds the road after the scene has loaded, so it lays nothing
    /// until a test steps it by hand.</param>
    public RoadFixture(IRandom random, bool generate = true)
    {
        Random = random;
        // The host gets a random source of its own, separate from the one handed to AddRoad, so
        // draws from the engine's source cannot shift a test's scripted sequence.
        Host = new HeadlessHost(new EngineServices { Random = new PcgRandom(5) }, e => e.RegisterScene("Road", engine =>
        {
            engine.Objects.Create("Main Camera").AddComponent(new Camera());
            // This runs inside LoadScene, not when the scene is registered, so Reader is still
            // null until the load below has happened.
            if (generate) Reader = ScenePresentation.AddRoad(engine, random);
        }));
        Host.LoadScene("Road");
        if (generate) return;
        Reader = ScenePresentation.AddRoad(Host.Engine, random);
        // Map finds the tilemap through Reader, so Reader must be assigned first.
        Reader.tileMap = Map;
    }

    public IRandom Random { get; }
    public HeadlessHost Host { get; }
    public TileMapReader Reader { get; private set; } = null!;
    public Tilemap Map => Reader.tileMapObject!.GetComponent<Tilemap>()!;

    /// <summary>Placed items in the order they were created.</summary>
    public List<ItemScript> Items => Host.Engine.Objects.All.Select(o => o.GetComponent<ItemScript>()).OfType<ItemScript>().ToList();

    /// <summary>
    /// Items stand at cell centres, so cell (5, 7) is looked up at (5.5, 7.5). Halves are exact in
    /// binary, which makes plain equality sound here. Single throws when the cell holds no item or
    /// more than one, so the lookup is itself a check.
    /// </summary>
    public static ItemScript At(List<ItemScript> items, Vector3Int cell) =>
        items.Single(i => i.Transform.Position == new Vector3(cell.X + 0.5f, cell.Y + 0.5f, 0));
}

/// <summary>Draws that never make a special step: every r1 is 0.99, every r2 comes from a seeded source.</summary>
sealed class NoSpecialSteps(ulong seed) : IRandom
{
    readonly PcgRandom inner = new(seed);
    /// <summary>
    /// Counts float draws so that even calls answer r1 and odd calls answer r2. This relies on an
    /// ordinary step drawing exactly two floats, in that order.
    /// </summary>
    int floats;
    /// <summary>
    /// A special step would need an integer, so an unexpected one stops the test here instead of
    /// quietly bending the road.
    /// </summary>
    public int Range(int a, int b) => throw new InvalidOperationException("an ordinary step draws no integer");
    public float Range(float a, float b) => floats++ % 2 == 0 ? 0.99f : inner.Range(a, b);
}

public class TilePathTests
{
    [Fact]
    public void Without_special_steps_the_path_is_a_straight_run_of_526_cells_up_from_minus_one()
    {
        var f = new RoadFixture(new NoSpecialSteps(9));
        var r = f.Reader;
        Assert.Equal(526, r.totalTiles.Count);
        Assert.Equal(526, r.tilesNames.Count);
        for (int i = 0; i < 526; i++)
        {
            // Cell i has y = i - 1, so the 526 cells run from y = -1 to y = 524.
            Assert.Equal(new Vector3Int(-1, -1 + i, 0), r.totalTiles[i]);
            Assert.Equal(r.tilesNames[i], f.Map.GetTile(-1, -1 + i)!.Name);
        }
        Assert.Equal(["base", "slim"], r.tilesNames.Distinct().Order());
        // The stages' narrow chances show: a tenth early on, half in the last stage.
        int earlySlim = r.tilesNames.Skip(1).Take(25).Count(n => n == "slim");
        // Skipping 376 of 526 cells leaves 150, where a chance of one half gives about 75; the 25
        // early cells at a tenth give about 2.5. Both ranges leave wide room around those means,
        // and the fixed seed makes the counts repeat.
        int lateSlim = r.tilesNames.Skip(376).Count(n => n == "slim");
        Assert.InRange(earlySlim, 0, 8);
        Assert.InRange(lateSlim, 50, 100);
        Assert.Empty(f.Items);
        // The recorded cells are 526 different ones, so an equal tile count means the map holds
        // nothing besides the path.
        Assert.Equal(526, f.Map.TileCount);
    }

    [Fact]
    public void A_straight_special_step_leaves_exactly_one_empty_cell_before_the_next_path_cell()
    {
        // Step 1: special (r1 = 0), straight (n = 80); step 2: ordinary base cell.
        var random = new ScriptedRandom(new NoSpecialSteps(1)).Floats(0f).Ints(80).Floats(0.99f, 0.99f);
        // The script covers two whole steps, one float and one integer, then two floats.
        // NoSpecialSteps takes over at the start of a step, so its alternation still begins on an
        // r1 and the rest of the road stays straight.
        var f = new RoadFixture(random);
        var r = f.Reader;
        Assert.Equal(new Vector3Int(-1, 0, 0), r.totalTiles[1]);
        Assert.Equal("turn-1-tap-1", r.tilesNames[1]);
        // The special cell is at y = 0 and the next path cell at y = 2, so y = 1 is the gap.
        Assert.Null(f.Map.GetTile(-1, 1));
        Assert.Equal(new Vector3Int(-1, 2, 0), r.totalTiles[2]);
        Assert.Equal("base", r.tilesNames[2]);
        var item = Assert.Single(f.Items);
        Assert.Equal((10, 0), (item.itemType, item.itemOrder));
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0), item.Transform.Position);
        Assert.Equal(0f, item.Transform.Rotation);
        Assert.Same(f.Reader.powerUpObject!.Transform, item.Transform.Parent);
        // The gap makes the straight path one cell longer than the cells it records.
        Assert.Equal(new Vector3Int(-1, 525, 0), r.totalTiles[^1]);
    }

    public static TheoryData<int, string, int, float, int> TurnsFromRight => new()
    {
        // d, tile, item type, item rotation, direction afterwards
        { 0, "turn-1-tap-1", 1, 0f, 1 },
        { 1, "turn-1-tap-3", 2, -180f, 3 },
    };

    [Theory]
    [MemberData(nameof(TurnsFromRight))]
    public void A_turn_from_direction_2_goes_up_or_down(int d, string tile, int type, float rotation, int direction)
    {
        // One step uses the whole script: the float 0 is r1, 10 selects a turn where 80 selected a
        // straight step, and d picks the side.
        var random = new ScriptedRandom().Floats(0f).Ints(10, d);
        var f = new RoadFixture(random, generate: false);
        var r = f.Reader;
        r.currentTile = new Vector3Int(4, 7, 0);
        r.currentDirection = 2;
        // The chance has to lie above the scripted r1 of 0 for the step to become special.
        r.superTileChance = 0.5f;
        r.GenerateNewBlock();
        // The step moves first and turns afterwards: from (4, 7) heading right the tile lands on
        // (5, 7), and the new direction applies to the step after it.
        Assert.Equal(new Vector3Int(5, 7, 0), r.totalTiles[^1]);
        Assert.Equal(tile, r.tilesNames[^1]);
        Assert.Equal(tile, f.Map.GetTile(5, 7)!.Name);
        Assert.Equal(direction, r.currentDirection);
        var item = Assert.Single(f.Items);
        Assert.Equal((type, 0), (item.itemType, item.itemOrder));
        Assert.Equal(rotation, item.Transform.Rotation);
        Assert.Equal(new Vector3(5.5f, 7.5f, 0), item.Transform.Position);
    }

    /// <summary>
    /// Directions count clockwise from 1 for up. Quarter turns clockwise carry type 2 and the
    /// others type 1, as does the half turn from 4 to 2. From 1 and 3 both values of d lead to 2.
    /// The third column holds no 4, which keeps turns from sending the road left.
    /// </summary>
    public static TheoryData<int, int, int, int> TurnTable => new()
    {
        // from, d, to, type
        { 1, 0, 2, 2 }, { 2, 0, 1, 1 }, { 3, 0, 2, 1 }, { 4, 0, 3, 1 },
        { 1, 1, 2, 2 }, { 2, 1, 3, 2 }, { 3, 1, 2, 1 }, { 4, 1, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(TurnTable))]
    public void Every_turn_follows_the_turn_table(int from, int d, int to, int type)
    {
        var f = new RoadFixture(new ScriptedRandom().Floats(0f).Ints(0, d), generate: false);
        var r = f.Reader;
        r.currentDirection = from;
        r.superTileChance = 0.5f;
        r.GenerateNewBlock();
        Assert.Equal(to, r.currentDirection);
        var item = Assert.Single(f.Items);
        Assert.Equal(type, item.itemType);
        // An item's rotation follows the new direction: 1 gives 0°, 2 gives -90° and 3 gives
        // -180°.
        Assert.Equal((1 - to) * 90f, item.Transform.Rotation);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(20261224UL)]
    public void A_whole_road_numbers_its_items_in_order_and_marks_type_10_only_where_the_path_jumps(ulong seed)
    {
        var f = new RoadFixture(new PcgRandom(seed));
        var r = f.Reader;
        var items = f.Items;
        Assert.Equal(Enumerable.Range(0, items.Count), items.Select(i => i.itemOrder));
        // The reader's counter holds the next number to hand out, which equals the count because
        // numbering starts at 0.
        Assert.Equal(items.Count, r.order);
        Assert.True(items.Count > 50, $"only {items.Count} items on a road of 526 cells");
        Assert.Equal(526, r.totalTiles.Count);
        Assert.Equal(r.totalTiles.Count, r.tilesNames.Count);
        int straight = 0;
        // Cell 0 is the start and was not made by a step; the last cell has no successor to
        // measure a distance to.
        for (int i = 1; i < r.totalTiles.Count - 1; i++)
        {
            var cell = r.totalTiles[i];
            var next = r.totalTiles[i + 1];
            int distance = Math.Abs(next.X - cell.X) + Math.Abs(next.Y - cell.Y);
            bool special = r.tilesNames[i].StartsWith("turn-1-tap-", StringComparison.Ordinal);
            if (!special)
            {
                Assert.Equal(1, distance);
                continue;
            }
            var item = RoadFixture.At(items, cell);
            // A type 10 item at (3, 4) on the way up needs the next cell at (3, 6), a distance of
            // 2; a turn continues on the neighbouring cell.
            Assert.Equal(item.itemType == 10 ? 2 : 1, distance);
            if (item.itemType == 10) straight++;
            else Assert.Contains(item.itemType, (int[])[1, 2]);
            // Never heading left: the road only ever goes up, right or down.
            Assert.True(next.X >= cell.X, $"the road turns left at {cell}");
        }
        // Guards against passing without having met a jump at all.
        Assert.True(straight > 0, "no straight special step on the whole road");
    }

    [Fact]
    public void The_two_lists_keep_one_length_after_every_step()
    {
        var f = new RoadFixture(new PcgRandom(77), generate: false);
        var r = f.Reader;
        // Even chances mix special, slim and base steps, so the lists are compared after different
        // kinds of step.
        r.superTileChance = 0.5f;
        r.slimBlockChance = 0.5f;
        for (int i = 0; i < 300; i++)
        {
            r.GenerateNewBlock();
            Assert.Equal(r.totalTiles.Count, r.tilesNames.Count);
        }
    }
}

public class ReadTileMapTests
{
    /// <summary>
    /// A path drawn by hand, top row first; the walk starts at 'S' heading up. '^' '>' 'v' '<'
    /// are the direction tiles, '#' a plain cell, 'F' the final tile, '.' empty.
    /// </summary>
    static (TileMapReader Reader, RoadFixture Fixture) Drawn(params string[] rows)
    {
        var f = new RoadFixture(new PcgRandom(1), generate: false);
        var r = f.Reader;
        var art = RoadArt.Shared;
        for (int row = 0; row < rows.Length; row++)
            for (int x = 0; x < rows[row].Length; x++)
            {
                // Rows are written top first while y grows upwards, so with four rows the first
                // becomes y = 3 and the last y = 0.
                int y = rows.Length - 1 - row;
                Tile? tile = rows[row][x] switch
                {
                    '^' => art.Top,
                    '>' => art.Right,
                    'v' => art.Down,
                    '<' => art.Left,
                    '#' or 'S' => art.Base,
                    'F' => art.Final,
                    _ => null,
                };
                if (tile != null) f.Map.SetTile(x, y, tile);
                if (rows[row][x] == 'S') r.currentTile = new Vector3Int(x, y, 0);
            }
        r.currentDirection = 1;
        return (r, f);
    }

    [Fact]
    public void A_hand_drawn_path_is_followed_by_its_tile_names_across_a_gap_to_the_final_tile()
    {
        var (r, _) = Drawn(
            ">.#.v.",
            "#...#.",
            "#...>F",
            "S.....");
        // The walk crosses the empty cells (1, 3) and (3, 3) without recording them, and a
        // direction tile steers the steps that follow it.
        r.ReadTileMap();
        Assert.True(r.isEnded);
        Assert.False(r.walkAbandoned);
        Assert.Equal(
            [(0, 0), (0, 1), (0, 2), (0, 3), (2, 3), (4, 3), (4, 2), (4, 1), (5, 1)],
            r.totalTiles.Select(c => (c.X, c.Y)));
        Assert.Equal(
            ["base", "base", "base", "turn-1-tap-2", "base", "turn-1-tap-3", "base", "turn-1-tap-2", "finalObject"],
            r.tilesNames);

        // Once the final tile is reached a second walk only notes where it stands.
        r.ReadTileMap();
        // Nine cells from the first walk, plus the final cell noted once more.
        Assert.Equal(10, r.totalTiles.Count);
        Assert.Equal((5, 1), (r.totalTiles[^1].X, r.totalTiles[^1].Y));
        Assert.Equal("finalObject", r.tilesNames[^1]);
    }

    [Fact]
    public void Without_a_final_tile_the_walk_gives_up_after_its_bound_of_empty_cells()
    {
        var (r, _) = Drawn(
            ">##",
            "#..",
            "S..");
        r.ReadTileMap();
        Assert.False(r.isEnded);
        Assert.True(r.walkAbandoned);
        Assert.Equal(["base", "base", "turn-1-tap-2", "base", "base"], r.tilesNames);
        Assert.Equal(r.totalTiles.Count, r.tilesNames.Count);
        // The last tile is at x = 2. The walk may cross maxEmptyRun empty cells and stops on the
        // one after them, hence the extra 1.
        Assert.Equal(new Vector3Int(2 + TileMapReader.maxEmptyRun + 1, 2, 0), r.currentTile);
    }

    [Fact]
    public void A_drawn_loop_without_a_final_tile_ends_instead_of_running_for_ever()
    {
        var (r, f) = Drawn(
            ">#v",
            "#.#",
            "^#<",
            "S..");
        // The loop has eight cells and the start makes nine, so the bounds below are 9 and 4 × 9 +
        // 1 = 37.
        r.ReadTileMap();
        Assert.False(r.isEnded);
        Assert.True(r.walkAbandoned);
        // Each tile met at most once per direction it can be entered from, plus the start.
        Assert.InRange(r.totalTiles.Count, 9, 4 * f.Map.TileCount + 1);
    }

    [Fact]
    public void A_generated_road_with_a_final_tile_at_its_end_can_be_walked_back_cell_for_cell()
    {
        var f = new RoadFixture(new PcgRandom(4242));
        var made = f.Reader.totalTiles.ToList();
        var end = TileMapReader.Step(made[^1], f.Reader.currentDirection);
        f.Map.SetTile(end.X, end.Y, RoadArt.Shared.Final);

        // A second reader shares just the map, the first cell and the direction, so what it
        // records has to come from the tiles rather than from the generator's lists.
        var walker = new TileMapReader { tileMapObject = f.Reader.tileMapObject, currentTile = made[0], currentDirection = 1 };
        f.Host.Engine.Objects.Create("Walker").AddComponent(walker);
        walker.ReadTileMap();
        Assert.True(walker.isEnded);
        Assert.Equal([.. made, end], walker.totalTiles);
    }
}
