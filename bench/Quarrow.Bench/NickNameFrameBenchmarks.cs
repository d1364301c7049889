using BenchmarkDotNet.Attributes;
using Quarrow.Match;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Scenes;

namespace Quarrow.Bench;

/// <summary>
/// Match frames with a short nickname and with a 1 MiB one in the store (a hand-edited file):
/// the match keeps only what the menu allows, so both cost the same per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class NickNameFrameBenchmarks
{
    public const int Frames = 1200;

    [Params(6, 1 << 20)]
    public int NickNameLength { get; set; }

    HeadlessHost host = null!;

    [IterationSetup]
    public void Start()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(SavedKeys.PlayerNickName, new string('W', NickNameLength));
        host = new HeadlessHost(new EngineServices { Prefs = prefs, Random = new PcgRandom(11) }, GameScenes.RegisterAll);
        host.LoadScene(GameScenes.Level);
        var gs = host.Find<GlobalScript>();
        while (gs.startTimer > 0) host.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RunFrames()
    {
        for (int frame = 0; frame < Frames; frame++) host.RunFrame(1f / 60f);
    }
}
