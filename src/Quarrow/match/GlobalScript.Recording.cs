using Quarrow.Platform.Scenes;
using Quarrow.Replays;

namespace Quarrow.Match;

// Recording, replaying and watching. A played match is only observed: the recorder copies the
// generator's state before the first draw and appends frame times and inputs to buffers made
// once. A replayed or watched match runs on a generator and a store of its own and is stepped
// by its driver, so the rules below run unchanged on exactly the recorded frames.
public sealed partial class GlobalScript
{
    /// <summary>Seconds of frames still recorded after the fill, so a replay shows the fill's animation.</summary>
    internal const float recordedAfterFill = 2f;

    internal MatchMode mode = MatchMode.Play;
    /// <summary>Watched: the human's seat is one more bot, and no result panel shows.</summary>
    internal bool humanIsBot;
    /// <summary>The recording this match is writing, or null.</summary>
    internal MatchRecording? recording;
    /// <summary>The recording this match replays, or null.</summary>
    internal MatchRecording? replaying;
    /// <summary>Frames of the match begun so far.</summary>
    internal int matchFrames;
    internal bool recordingEnded;

    ReplayDirector? director;
    IRandom? ownRandom;
    IPreferenceStore? ownPrefs;
    readonly DrivenTime drivenTime = new();
    int replayInput;
    float afterFill;

    // A replayed or watched match draws from its own generator, reads and writes its own store
    // and sees the frame times its driver gives.
    new IRandom Random => ownRandom ?? base.Random;
    new IPreferenceStore Prefs => ownPrefs ?? base.Prefs;
    new ITime Time => mode == MatchMode.Play ? base.Time : drivenTime;

    /// <summary>A replay or a watched match: its driver calls <see cref="StepDriven"/> instead of the engine's frame.</summary>
    internal bool IsDriven => mode != MatchMode.Play;
    /// <summary>Whether "Watch again" has something to show.</summary>
    internal bool CanWatchAgain => director != null && (recording != null || replaying != null);

    /// <summary>Before the first draw of the match: how it runs, and the generator's state when it is recorded.</summary>
    void BeginMatch()
    {
        if (!Services.TryGet(out director)) return;
        var start = director.TakeStart(base.Prefs);
        mode = start.Mode;
        ownRandom = start.Random;
        ownPrefs = start.Prefs;
        replaying = start.Recording;
        humanIsBot = mode == MatchMode.Watch || replaying?.Kind == MatchKind.Watched;
        if (mode == MatchMode.Replay) return;
        // Only a generator whose state can be kept makes a match that can be played again.
        if ((ownRandom ?? base.Random) is not PcgRandom generator) return;
        var (state, increment) = generator.SaveState();
        recording = new MatchRecording
        {
            Kind = humanIsBot ? MatchKind.Watched : MatchKind.Played,
            RandomState = state,
            RandomIncrement = increment,
        };
        director.Recording(this);
    }

    /// <summary>After creation: what the match read from the store, so a replay starts from the same.</summary>
    void RecordStart()
    {
        if (recording == null) return;
        recording.Width = originalMapWidth;
        recording.Height = originalMapHeight;
        recording.BotAverage = botAveragePower;
        for (int i = 0; i < 4; i++)
        {
            recording.Colors[i] = currentColors[i];
            recording.Names[i] = nickNames[i];
        }
        // A board a recording cannot describe is simply not recorded.
        if (originalMapWidth > MatchRecording.MaxSide || originalMapHeight > MatchRecording.MaxSide) recording = null;
    }

    /// <summary>One frame of a replayed or watched match, of the given length.</summary>
    internal void StepDriven(float deltaTime)
    {
        drivenTime.DeltaTime = deltaTime;
        MatchFrame();
    }

    void BeforeMatchFrame()
    {
        matchFrames++;
        if (recording != null && !recordingEnded && !recording.AddFrame(Time.DeltaTime)) EndRecording(MatchEndReason.Limit);
        if (replaying != null)
        {
            // Inputs of earlier frames that the match did not take (a tap it was not ready for) are gone.
            var inputs = replaying.Inputs;
            while (replayInput < inputs.Length && inputs[replayInput].Frame < matchFrames - 1) replayInput++;
        }
    }

    void AfterMatchFrame()
    {
        if (recording == null || recordingEnded || !isGlobalStop || globalStopTimer > 0) return;
        afterFill += Time.DeltaTime;
        if (afterFill >= recordedAfterFill) EndRecording(MatchEndReason.Filled);
    }

    /// <summary>The tap a replay holds for this frame.</summary>
    bool TakeReplayTap(out int x, out int y)
    {
        var inputs = replaying!.Inputs;
        for (int i = replayInput; i < inputs.Length && inputs[i].Frame == matchFrames - 1; i++)
        {
            if (inputs[i].Kind != MatchInputKind.Tap) continue;
            x = inputs[i].X;
            y = inputs[i].Y;
            replayInput = i + 1;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>A press that reached a board cell; the rules decide below whether it is a move.</summary>
    void RecordTap(int x, int y)
    {
        if (recording == null || recordingEnded) return;
        if (x < 0 || x >= originalMapWidth || y < 0 || y >= originalMapHeight) return;
        recording.AddInput(new MatchInput(matchFrames - 1, MatchInputKind.Tap, x, y));
    }

    /// <summary>The zoom button was pressed; it takes effect before the next frame's rules.</summary>
    internal void RecordZoom()
    {
        if (recording == null || recordingEnded || mode != MatchMode.Play) return;
        recording.AddInput(new MatchInput(matchFrames, MatchInputKind.Zoom, 0, 0));
    }

    void RecordBackground(bool paused)
    {
        if (recording == null || recordingEnded) return;
        recording.AddInput(new MatchInput(matchFrames, MatchInputKind.Background, paused ? 1 : 0, 0));
        if (!paused) EndRecording(MatchEndReason.Background);
    }

    /// <summary>The recording is complete: how the match stands, then off to the director's library.</summary>
    internal void EndRecording(MatchEndReason reason)
    {
        if (recording == null || recordingEnded) return;
        recordingEnded = true;
        recording.End = CurrentEnd(reason);
        director?.Finished(recording);
    }

    /// <summary>The match's standing now, in the form a recording ends with.</summary>
    internal MatchEnd CurrentEnd(MatchEndReason reason)
    {
        var result = defeatShown ? MatchResult.Defeat : victoryShown ? MatchResult.Victory : MatchResult.None;
        bool filled = isGlobalStop && globalStopTimer <= 0;
        return new MatchEnd(result, filled ? globalColor : 0, reason, BoardHash());
    }

    /// <summary>FNV-1a over every cell: a replay that ends on another board is caught.</summary>
    internal uint BoardHash()
    {
        uint h = 2166136261;
        for (int x = 0; x < originalMapWidth; x++)
            for (int y = 0; y < originalMapHeight; y++)
            {
                uint c = (uint)map[x][y];
                for (int b = 0; b < 4; b++)
                {
                    h ^= (c >> (8 * b)) & 0xFF;
                    h *= 16777619;
                }
            }
        return h;
    }

    /// <summary>"Watch again": the match just seen, from its start, once the panels' lock has run out.</summary>
    public void WatchAgain()
    {
        if (blockButtonTimer > 0 || director == null) return;
        var again = replaying;
        if (again == null && recording != null)
        {
            EndRecording(MatchEndReason.Left);
            // Through the file's own reader, as a recording chosen from the folder would be.
            var read = director.LastRecording == recording && director.LastFile != null ? ReplayFormat.Read(director.LastFile) : null;
            if (read is not { Ok: true })
            {
                for (int i = 0; i < replayProblems.Length; i++) replayProblems[i]?.SetActive(true);
                return;
            }
            again = read.Recording!;
        }
        if (again == null) return;
        director.Replay(again);
        Scenes.Load(levelScene);
    }

    protected override void OnDestroyed()
    {
        // Leaving for the menu, or the window closing, ends a recording still running.
        EndRecording(MatchEndReason.Left);
    }

    sealed class DrivenTime : ITime
    {
        public float DeltaTime { get; set; }
        public float FixedDeltaTime => Engine.FixedStep;
        public double TimeSinceStart => 0;
        public long FrameCount => 0;
    }
}
