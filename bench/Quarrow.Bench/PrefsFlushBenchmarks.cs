using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;

namespace Quarrow.Bench;

/// <summary>
/// Frames of a scene that saves a nickname typed one letter per frame, as the menu does, on a
/// real preference file: in a free folder, while another copy of the game holds the lock, and in
/// a folder that takes no file at all. The figure that matters is the longest frame, printed per
/// case at the end ("// … longest frame"): no case may stall a frame on the file.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PrefsFlushBenchmarks
{
    public enum Folder { Free, LockHeldByAnotherCopy, Unwritable }

    /// <summary>Ten seconds at 60 frames a second: three flush points of the policy.</summary>
    public const int Frames = 600;

    [Params(Folder.Free, Folder.LockHeldByAnotherCopy, Folder.Unwritable)]
    public Folder Case { get; set; }

    string dir = "";
    FilePreferenceStore store = null!;
    HeadlessHost host = null!;
    FileLock? otherCopy;
    readonly List<double> longestPerIteration = [];

    sealed class Typist : Behaviour
    {
        int letters;
        protected override void Tick() => Prefs.SetString(SavedKeys.PlayerNickName, "Player" + (++letters % 1000));
    }

    [IterationSetup]
    public void Start()
    {
        dir = Path.Combine(Path.GetTempPath(), "quarrow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // /proc takes no new file, even from root: the lock cannot be made, the write never happens.
        string data = Case == Folder.Unwritable ? "/proc" : dir;
        store = new FilePreferenceStore(data, TextWriter.Null);
        if (Case == Folder.LockHeldByAnotherCopy)
            FileLock.TryAcquire(Path.Combine(dir, FilePreferenceStore.FileName + ".lock"), TimeSpan.Zero, out otherCopy, out _);
        host = new HeadlessHost(new EngineServices { Prefs = store, Random = new PcgRandom(1) },
            e => e.RegisterScene("Menu", engine => engine.Objects.Create("Field").AddComponent(new Typist())));
        host.LoadScene("Menu");
        host.RunFrame();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public double RunFrames()
    {
        long longest = 0;
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame(1f / 60f);
            long took = Stopwatch.GetTimestamp() - start;
            if (took > longest) longest = took;
        }
        double ms = longest * 1000.0 / Stopwatch.Frequency;
        longestPerIteration.Add(ms);
        return ms;
    }

    [IterationCleanup]
    public void Stop()
    {
        otherCopy?.Dispose();
        otherCopy = null;
        store.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [GlobalCleanup]
    public void Report()
    {
        // The first iterations include the writer's first start (thread pool, JIT); the median is the steady state.
        longestPerIteration.Sort();
        double median = longestPerIteration[longestPerIteration.Count / 2];
        Console.WriteLine($"// {Case}: longest frame of an iteration ({Frames} frames): median {median:0.000} ms, worst {longestPerIteration[^1]:0.000} ms");
    }
}
