using BenchmarkDotNet.Attributes;
using Quarrow.Art;
using Quarrow.Platform.Scenes;
using Quarrow.Presentation;
using Quarrow.Scenes;

namespace Quarrow.Bench;

/// <summary>
/// The menu's presentation: frames of the menu with the turtle posing and the road gliding (the
/// allocation column should be 0), the nine-stage road laid at start, the one-time synthesis
/// of every clip and a buffer of the track made as it plays.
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

    // The track is made as it plays: one sound card buffer of it, the main thread's share of a
    // frame every fifth of a second or so, averaged over the whole loop.
    const int TrackBuffer = 4096;
    readonly float[] trackBuffer = new float[TrackBuffer];

    [Benchmark(OperationsPerInvoke = 64)]
    public float TrackBufferMade()
    {
        var track = SoundArt.Shared.Clips[Sounds.Music];
        int step = (track.SampleCount - TrackBuffer) / 64;
        for (int i = 0; i < 64; i++) track.Read(i * step, trackBuffer);
        return trackBuffer[0];
    }
}
