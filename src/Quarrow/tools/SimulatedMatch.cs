using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Scenes;

namespace Quarrow.Tools;

/// <summary>
/// One match of "Level" on a headless engine of its own, stepped frame by frame: what the balance
/// tool, the soak and the benchmark all play.
/// </summary>
internal sealed class SimulatedMatch
{
    public const float FrameTime = 1f / 60f;

    int playFrames;

    /// <summary>A match with the given saved bot average (none: nothing saved, as on a first run).</summary>
    public SimulatedMatch(IRandom random, int? averagePower, IPreferenceStore? prefs = null, Action<Engine>? registerScenes = null)
    {
        prefs ??= new MemoryPreferenceStore();
        if (averagePower is int a) prefs.SetInt(GlobalScript.botAveragePowerKey, a);
        Host = new HeadlessHost(new EngineServices
        {
            Random = random,
            Prefs = prefs,
            // A match never asks the time; a stopped clock keeps a simulated one free of the day all the same.
            Clock = Clocks.Stopped(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)),
        }, registerScenes ?? GameScenes.RegisterAll);
        Host.LoadScene(GameScenes.Level);
        Global = Host.Find<GlobalScript>();
    }

    public HeadlessHost Host { get; }
    public GlobalScript Global { get; }

    /// <summary>Frames of play after the start countdown.</summary>
    public int PlayFrames => playFrames;

    /// <summary>Seconds of play after the start countdown.</summary>
    public double PlaySeconds => playFrames * (double)FrameTime;

    /// <summary>The board has been filled with the last player's colour: nothing changes any more.</summary>
    public bool Filled => Global.isGlobalStop && Global.globalStopTimer <= 0;

    /// <summary>Runs one frame; it counts as play when the start countdown was already over.</summary>
    public void Step()
    {
        bool playing = Global.startTimer <= 0;
        Host.RunFrame(FrameTime);
        if (playing) playFrames++;
    }

    /// <summary>Plays until the fill or the given seconds of play; true when the board was filled.</summary>
    public bool PlayUntilFill(double maxPlaySeconds)
    {
        int maxFrames = (int)Math.Ceiling(maxPlaySeconds / FrameTime);
        while (!Filled && playFrames < maxFrames) Step();
        return Filled;
    }
}
