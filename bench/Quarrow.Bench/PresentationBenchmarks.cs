using BenchmarkDotNet.Attributes;
using Quarrow.Platform;
using Quarrow.Presentation;
using Quarrow.Scenes;

namespace Quarrow.Bench;

/// <summary>
/// The menu's presentation: frames of the menu with the turtle posing and the road gliding (the
/// allocation column should be 0), the nine-stage road laid at start, and the one-time synthesis
/// of every clip.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PresentationBenchmarks
{
    public const int Frames = 600;
    HeadlessHost menu = null!;

    [GlobalSetup]
    public void Open()
    {
        menu = new HeadlessHost(new EngineServices { Random = new PcgRandom(3) }, GameScenes.RegisterAll);
        menu.LoadScene(GameScenes.Main);
        menu.RunFor(1f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long MenuFrames()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) menu.RunFrame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Benchmark]
    public int LayRoad()
    {
        var host = new HeadlessHost(new EngineServices { Random = new PcgRandom(1) }, e =>
            e.RegisterScene("Road", engine => ScenePresentation.AddRoad(engine, new PcgRandom(9))));
        host.LoadScene("Road");
        return host.Find<TileMapReader>().totalTiles.Count;
    }

    [Benchmark]
    public int SynthesizeClips() => SoundArt.Synthesize().Clips.Length;
}
