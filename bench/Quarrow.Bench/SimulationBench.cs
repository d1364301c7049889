using BenchmarkDotNet.Attributes;
using Quarrow.Platform.Scenes;
using Quarrow.Tools;

namespace Quarrow.Bench;

/// <summary>
/// Headless matches as the balance tool plays them: three bots, an idle human, frames of 1/60 s,
/// from creation through 120 s of play or the fill. One operation is one match per seed of the
/// set; the play they simulate is printed in the global setup, so the seconds of play per second
/// of one core are that figure over the measured time.
/// </summary>
[MemoryDiagnoser]
public class SimulationBench
{
    const double PlaySeconds = 120;
    static readonly ulong[] Seeds = [1, 2, 3, 4, 5, 6, 7, 8];

    SimulatedMatch? prepared;

    [GlobalSetup]
    public void ReportPlay()
    {
        double play = WholeMatches();
        Console.WriteLine($"// {Seeds.Length} matches simulate {play:0.0} s of play per operation of {nameof(WholeMatches)}");
    }

    /// <summary>Creation and play of the whole set of matches.</summary>
    [Benchmark]
    public double WholeMatches()
    {
        double play = 0;
        foreach (var seed in Seeds)
        {
            var m = new SimulatedMatch(new PcgRandom(seed), 50);
            m.PlayUntilFill(PlaySeconds);
            play += m.PlaySeconds;
        }
        return play;
    }

    [IterationSetup(Target = nameof(PlayFrames))]
    public void PrepareMatch()
    {
        // A match past its countdown; the frames measured next are pure play.
        prepared = new SimulatedMatch(new PcgRandom(3), 50);
        while (prepared.Global.startTimer > 0) prepared.Step();
        prepared.Step();
    }

    /// <summary>3600 frames of play (a minute) after the countdown; the figures are per frame.</summary>
    [Benchmark(OperationsPerInvoke = 3600)]
    public void PlayFrames()
    {
        for (int i = 0; i < 3600; i++) prepared!.Step();
    }
}
