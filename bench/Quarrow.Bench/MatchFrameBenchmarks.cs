using BenchmarkDotNet.Attributes;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;

namespace Quarrow.Bench;

/// <summary>
/// Headless match frames after the start countdown, with the human tapping an own cell every
/// 0.6 s: the allocation column is the figure that matters (a match frame must allocate nothing).
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class MatchFrameBenchmarks
{
    public const int Frames = 3000;
    HeadlessHost host = null!;
    GlobalScript gs = null!;
    PcgRandom taps = null!;

    /// <summary>The window: a tall one has the top bar, a wide one the side panels with the live cell counts.</summary>
    [Params("540x960", "1920x1080")]
    public string Window = "540x960";

    /// <summary>With the replay service, as in the window: every frame time and tap goes into the recording.</summary>
    [Params(false, true)]
    public bool Recorded;

    sealed class DiscardLibrary : Replays.IReplayLibrary
    {
        public void Save(byte[] file) { }
    }

    /// <summary>A fresh match per iteration, its countdown run out before the clock starts.</summary>
    [IterationSetup]
    public void Start()
    {
        var size = Window.Split('x');
        var screen = new FixedScreen(int.Parse(size[0]), int.Parse(size[1]));
        var services = new EngineServices { Random = new PcgRandom(11), Screen = screen };
        if (Recorded) services.Add(new Replays.ReplayDirector(new DiscardLibrary()));
        host = new HeadlessHost(services, GameScenes.RegisterAll);
        host.LoadScene(GameScenes.Level);
        gs = host.Find<GlobalScript>();
        taps = new PcgRandom(5);
        while (gs.startTimer > 0) host.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long RunFrames()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < Frames; frame++)
        {
            if (frame % 36 == 0) PressOwnCell();
            else if (frame % 36 == 1) host.Release();
            host.RunFrame(1f / 60f);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    void PressOwnCell()
    {
        int p = gs.playerColor;
        int n = gs.playerCellsCounters[p];
        if (n == 0) return;
        int index = gs.playerCells[p][taps.Range(0, n)];
        host.PressCell(index / gs.mapHeight, index % gs.mapHeight);
    }
}
