using Quarrow.Desktop.Storage;
using Quarrow.Replays;
using Quarrow.Scenes;
using Quarrow.Tools;

namespace Quarrow.Desktop;

/// <summary><c>--replay FILE</c>: reading the recording, and with <c>--simulate</c> checking it headless.</summary>
static class ReplayCommand
{
    public const int BadRecording = 2;

    /// <summary>The recording, or null after one line on error saying why it cannot be played.</summary>
    public static MatchRecording? Load(string path, TextWriter error)
    {
        var read = ReplayFolder.Read(path);
        string? problem = read.Error;
        if (read.Recording is { } r && (r.Width != LevelScene.BoardWidth || r.Height != LevelScene.BoardHeight))
            problem = $"it is of a {r.Width} × {r.Height} board; this game plays {LevelScene.BoardWidth} × {LevelScene.BoardHeight}";
        if (problem == null) return read.Recording;
        error.WriteLine($"Quarrow: cannot play the recording {path}: {problem}.");
        return null;
    }

    /// <summary>Plays the recording through the match without a window and prints how it ends.</summary>
    public static int Check(string path, TextWriter output, TextWriter error)
    {
        var recording = Load(path, error);
        if (recording == null) return BadRecording;
        ReplayOutcome outcome;
        try
        {
            outcome = ReplayCheck.Run(recording);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"Quarrow: cannot play the recording {path}: {e.Message}.");
            return BadRecording;
        }
        output.WriteLine(outcome.Describe());
        if (outcome.Matches) return 0;
        error.WriteLine($"Quarrow: the recording {path} does not replay to the end it recorded; it was made by a game with other rules.");
        return BadRecording;
    }
}
