/*
 * Checks the tile map against a plain set of cells. The theory fills a map in one of several
 * orders, then compares single reads, enumeration, TileCount and Bounds with that set. The second
 * test takes one map through overwriting, clearing and reuse, so its steps depend on their order
 * and on the counts taken before them. Both tell tiles apart by reference, using the two shared
 * instances A and B.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Tests.Platform;

/// <summary>
/// The tile map keeps cells in one dense block that grows, and strays far from it in a spill
/// table: whatever the order and spread of the cells set, each reads back once and only there.
/// </summary>
public sealed class TilemapStorageTests
{
    static readonly Tile A = new("a", null), B = new("b", null);

    static Tilemap NewMap() => new Engine(new EngineServices()).Objects.Create("Grid").AddComponent(new Tilemap());

    /// <summary>
    /// Yields a square and the ring one cell wide around it, without repeats: the first ring loop
    /// includes the corners, the second leaves them out. Board(40) gives 1600 + 84 + 80 = 1764
    /// cells, which is 42 × 42.
    /// </summary>
    static IEnumerable<(int X, int Y)> Board(int size)
    {
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++) yield return (x, y);
        for (int k = -1; k <= size; k++)
        {
            yield return (k, -1);
            yield return (k, size);
        }
        for (int k = 0; k < size; k++)
        {
            yield return (-1, k);
            yield return (size, k);
        }
    }

    public static TheoryData<string> Layouts() => new() { "board with its ring", "ring first, then the board", "strays far apart", "a stray the board later covers", "cells at the ends of the int range" };

    /// <summary>
    /// The stray at (90, 90) comes up again in Board(100), so that array is one longer than its set
    /// of cells, and TileCount must count the cell once.
    /// </summary>
    static (int X, int Y)[] Layout(string name) => name switch
    {
        "board with its ring" => Board(40).ToArray(),
        "ring first, then the board" => Board(40).Reverse().ToArray(),
        "strays far apart" => [(0, 0), (1_000_000, -1_000_000), (-5, 7), (-2_000_000_000, 2_000_000_000), (6, 6)],
        "a stray the board later covers" => [(90, 90), (-300, 4000), .. Board(100)],
        "cells at the ends of the int range" => [(int.MaxValue, int.MaxValue), (int.MinValue, int.MinValue), (int.MaxValue, int.MinValue), (0, 0), (int.MaxValue - 1, int.MaxValue)],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_cell_set_reads_back_once_and_nowhere_else(string layout)
    {
        var map = NewMap();
        var cells = Layout(layout);
        var expected = new HashSet<(int, int)>(cells);
        // The tile follows from the coordinates, A where x and y are both even or both odd and B
        // otherwise, so a cell stored one step off would hold the wrong tile.
        foreach (var (x, y) in cells) map.SetTile(x, y, (x ^ y) % 2 == 0 ? A : B);

        Assert.Equal(expected.Count, map.TileCount);
        // At the ends of the int range x + 1 and y - 1 wrap round to the far end, so the inner
        // check skips neighbours with those values.
        foreach (var (x, y) in expected)
        {
            Assert.Same((x ^ y) % 2 == 0 ? A : B, map.GetTile(x, y));
            // Neighbours that were never set stay empty (the spare room of the block included).
            foreach (var (nx, ny) in new[] { (x + 1, y), (x, y - 1) })
                if (!expected.Contains((nx, ny)) && nx != int.MinValue && ny != int.MaxValue) Assert.Null(map.GetTile(nx, ny));
        }
        var seen = new List<(int, int)>();
        foreach (var (x, y, tile) in map)
        {
            Assert.Same((x ^ y) % 2 == 0 ? A : B, tile);
            seen.Add((x, y));
        }
        Assert.Equal(expected.Count, seen.Count);
        Assert.True(expected.SetEquals(seen));

        var xs = expected.Select(c => c.Item1).ToArray();
        var ys = expected.Select(c => c.Item2).ToArray();
        Assert.Equal((xs.Min(), ys.Min(), xs.Max(), ys.Max()), map.Bounds);
    }

    [Fact]
    public void Clearing_overwriting_and_removing_keep_the_count_and_the_revision_honest()
    {
        var map = NewMap();
        foreach (var (x, y) in Board(8)) map.SetTile(x, y, A);
        map.SetTile(5000, 5000, A);
        // Board(8) with its ring is 10 × 10 cells, and the stray makes 101.
        int full = map.TileCount;
        // Taken after filling, so the checks below can tell a real change from a repeated one.
        long revision = map.Revision;

        // Setting the tile a cell already holds is no change.
        map.SetTile(3, 3, A);
        map.SetTile(5000, 5000, A);
        Assert.Equal(revision, map.Revision);

        map.SetTile(3, 3, B);
        map.SetTile(5000, 5000, B);
        Assert.Equal(full, map.TileCount);
        Assert.Same(B, map.GetTile(5000, 5000));

        map.SetTile(3, 3, null);
        map.SetTile(5000, 5000, null);
        // This cell was never set, so clearing it must not lower the count: 101 - 2 = 99.
        map.SetTile(70, 70, null);
        Assert.Equal(full - 2, map.TileCount);
        Assert.Null(map.GetTile(3, 3));
        Assert.Null(map.GetTile(5000, 5000));
        Assert.True(map.Revision > revision);

        map.ClearAllTiles();
        Assert.Equal(0, map.TileCount);
        Assert.Null(map.GetTile(0, 0));
        var bounds = map.Bounds;
        // An empty map shows itself by a minimum above its maximum, so callers must test for that
        // before using the bounds.
        Assert.True(bounds.MinX > bounds.MaxX);
        map.SetTile(2, 2, A);
        // Bounds start afresh after the clear; neither the board nor the stray at 5000 may still
        // widen them.
        Assert.Equal((2, 2, 2, 2), map.Bounds);
        Assert.Equal(1, map.TileCount);
    }
}
