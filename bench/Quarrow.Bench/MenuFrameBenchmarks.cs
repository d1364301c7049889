using BenchmarkDotNet.Attributes;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;

namespace Quarrow.Bench;

/// <summary>
/// Headless menu frames on the start view with the four figures moving, without and with the
/// age panel's wheels: the allocation column should read 0.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class MenuFrameBenchmarks
{
    public const int Frames = 3000;
    HeadlessHost host = null!;

    [IterationSetup]
    public void Start()
    {
        host = new HeadlessHost(new EngineServices { Random = new PcgRandom(11) }, GameScenes.RegisterAll);
        host.LoadScene(GameScenes.Main);
        // A first frame of everything, so lazily made pieces are made before the clock starts.
        host.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long RunFrames()
    {
        host.Find<GlobalStartScript>().oldMenu!.SetActive(false);
        return Run();
    }

    long Run()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < Frames; frame++) host.RunFrame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The same frames with the age panel up: both wheels' labels resized every frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public long RunFramesWithWheels()
    {
        host.Find<GlobalStartScript>().oldMenu!.SetActive(true);
        return Run();
    }
}
