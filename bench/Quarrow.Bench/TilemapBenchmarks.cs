using BenchmarkDotNet.Attributes;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Bench;

/// <summary>
/// The tile map alone, at the default board and at 1000 × 1000: filling it as the board set-up
/// does (every cell, then the ring around it), and one lookup, measured over every cell.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 9)]
public class TilemapBenchmarks
{
    [Params(32, 1000)]
    public int Size { get; set; }

    static readonly Tile Cell = new("cell", null), Ring = new("ring", null);
    Tilemap filled = null!;

    Tilemap NewMap() => new Engine(new EngineServices()).Objects.Create("Grid").AddComponent(new Tilemap());

    [GlobalSetup(Target = nameof(Lookup))]
    public void FillOnce() => filled = Fill();

    [Benchmark]
    public Tilemap Fill()
    {
        var map = NewMap();
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++) map.SetTile(x, y, Cell);
        for (int k = -1; k <= Size; k++)
        {
            map.SetTile(k, -1, Ring);
            map.SetTile(k, Size, Ring);
            map.SetTile(-1, k, Ring);
            map.SetTile(Size, k, Ring);
        }
        return map;
    }

    /// <summary>Per lookup: the figure is the time of one GetTile, in a sweep over the whole board and its ring.</summary>
    [Benchmark(OperationsPerInvoke = 1_000_000)]
    public int Lookup()
    {
        int found = 0, n = Size + 2, i = 0;
        for (int k = 0; k < 1_000_000; k++)
        {
            int x = i % n - 1, y = i / n - 1;
            if (filled.GetTile(x, y) != null) found++;
            if (++i == n * n) i = 0;
        }
        return found;
    }
}
