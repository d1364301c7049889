using BenchmarkDotNet.Attributes;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;
using Quarrow.Tools;

namespace Quarrow.Bench;

/// <summary>
/// Match boards from the default 32 × 32 up to 400 × 400 (the largest square the arena plays):
/// creating the match scene (board, both tile layers, the ring, the lists) and the worst chain,
/// one tap on a board of four-dot cells. The 32 × 32 chain stays within the animation queue's
/// capacity (2500 entries); from 64 × 64 on the chain queues more changes than it holds, so
/// those figures include settling the overflow.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 7, invocationCount: 1)]
public class SizedBoardBenchmarks
{
    [Params(32, 64, 100, 200, 400)]
    public int Size { get; set; }

    GlobalScript gs = null!;

    static HeadlessHost NewHost(int size)
    {
        var host = new HeadlessHost(new EngineServices { Random = new PcgRandom(3) }, engine =>
        {
            GameScenes.RegisterAll(engine);
            engine.RegisterScene(GameScenes.Level, e => LevelScene.Build(e, g =>
            {
                g.mapWidth = size;
                g.mapHeight = size;
            }));
        });
        host.LoadScene(GameScenes.Level);
        return host;
    }

    [Benchmark]
    public int Create() => NewHost(Size).Find<GlobalScript>().originalMapWidth;

    [IterationSetup(Target = nameof(WorstChain))]
    public void FillBoard()
    {
        gs = NewHost(Size).Find<GlobalScript>();
        ChainBoard.FillWithFourDots(gs);
    }

    [Benchmark]
    public int WorstChain()
    {
        gs.IncreasingMapClick(1, Size / 2, Size / 2);
        return gs.animatingTilesCounter;
    }
}
