using System.Globalization;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Presentation;
using Quarrow.Replays;
using Quarrow.Scenes;

namespace Quarrow.Tools;

/// <summary>How a recording played back without a window, beside how it was recorded to end.</summary>
public sealed record ReplayOutcome(int Frames, double Seconds, MatchEnd Recorded, MatchEnd Replayed)
{
    /// <summary>The replay ended on the recorded board, with the recorded result and winner.</summary>
    public bool Matches => Recorded.Result == Replayed.Result && Recorded.Winner == Replayed.Winner && Recorded.BoardHash == Replayed.BoardHash;

    /// <summary>One line for the console.</summary>
    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        string winner = Replayed.Winner > 0 ? Replayed.Winner.ToString(inv) : "-";
        string result = Replayed.Result switch { MatchResult.Victory => "victory", MatchResult.Defeat => "defeat", _ => "no result" };
        string end = Recorded.Reason switch
        {
            MatchEndReason.Filled => "board filled",
            MatchEndReason.Background => "left through the background",
            MatchEndReason.Limit => "stopped at the length limit",
            _ => "left before the fill",
        };
        return string.Format(inv, "replay: {0} frames, {1:0.00} s, winner {2}, {3}, {4}", Frames, Seconds, winner, result, end);
    }
}

/// <summary>
/// Plays a recording through the match code on a headless engine of its own, frame by frame,
/// as the window's replay does, and reports whether it ends where the recording says.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Replays the whole recording; afterFrame sees the match after each of its frames.</summary>
    public static ReplayOutcome Run(MatchRecording recording, Action<int, GlobalScript>? afterFrame = null, Action<Engine>? registerScenes = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var recorded = recording.End ?? throw new ArgumentException("The recording has no end.", nameof(recording));
        var director = new ReplayDirector();
        director.Replay(recording);
        var services = new EngineServices
        {
            // Never drawn from: the replay brings its own generator.
            Random = new PcgRandom(0),
            Clock = Clocks.Stopped(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)),
        };
        services.Add(director);
        var host = new HeadlessHost(services, registerScenes ?? GameScenes.RegisterAll);
        host.LoadScene(GameScenes.Level);
        var match = host.Find<GlobalScript>();
        var driver = host.Find<ReplayScript>();
        driver.manual = true;
        if (recording.Width != match.originalMapWidth || recording.Height != match.originalMapHeight)
            throw new InvalidDataException($"the recording is of a {recording.Width} × {recording.Height} board; this game plays {match.originalMapWidth} × {match.originalMapHeight}");
        var frames = recording.FrameTimes;
        for (int i = 0; i < frames.Length; i++)
        {
            driver.PlayRecordedFrame(frames[i]);
            afterFrame?.Invoke(i, match);
        }
        return new ReplayOutcome(frames.Length, recording.Seconds, recorded, match.CurrentEnd(recorded.Reason));
    }
}
