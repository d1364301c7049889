using BenchmarkDotNet.Attributes;
using Quarrow.Match;
using Quarrow.Oracle;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;
using Quarrow.Tools;

namespace Quarrow.Bench;

/// <summary>
/// The worst cascade: one tap on a fresh 32 × 32 board where every cell holds four dots of one
/// owner, with every recount and queue merge on the way. Boards are reset between iterations,
/// outside the measured time; each invocation taps its own prepared board. Sixteen boards keep
/// the working set in the processor's caches, as the one board of a running match is.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 60, invocationCount: Boards)]
public class CascadeBenchmarks
{
    const int Size = 32;
    const int Boards = 16;
    readonly GlobalScript[] boards = new GlobalScript[Boards];
    int next;

    [GlobalSetup]
    public void Create()
    {
        for (int i = 0; i < Boards; i++)
        {
            var host = new HeadlessHost(new EngineServices { Random = new PcgRandom((ulong)i + 1) }, GameScenes.RegisterAll);
            host.LoadScene(GameScenes.Level);
            boards[i] = host.Find<GlobalScript>();
        }
    }

    [IterationSetup]
    public void Reset()
    {
        for (int i = 0; i < Boards; i++) ChainBoard.FillWithFourDots(boards[i]);
        next = 0;
    }

    [Benchmark]
    public int Cascade()
    {
        var gs = boards[next++];
        gs.IncreasingMapClick(1, Size / 2, Size / 2);
        return gs.animatingTilesCounter;
    }
}

/// <summary>The same tap through the plain rendering: recursion, full recounts and the quadratic merge.</summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 1, iterationCount: 7, invocationCount: 1)]
public class LiteralCascadeBenchmarks
{
    const int Size = 32;
    readonly LiteralMatch literal = new(Size, Size) { RecordTiles = false };

    [IterationSetup]
    public void Reset()
    {
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++) literal.map[x][y] = 1004;
        literal.animatingTilesCounter = 0;
        literal.isGlobalStop = false;
        literal.MaxQueue = 0;
    }

    [Benchmark]
    public int LiteralCascade()
    {
        literal.IncreasingMapClick(1, Size / 2, Size / 2);
        return literal.MaxQueue;
    }
}
