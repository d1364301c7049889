namespace Quarrow.Replays;

/// <summary>Who sat in the human's seat of a recorded match.</summary>
public enum MatchKind : byte
{
    /// <summary>The player played it.</summary>
    Played = 0,
    /// <summary>Four bots, watched: the human's seat was a bot of the saved strength.</summary>
    Watched = 1,
}

/// <summary>What reached a match besides the frame times.</summary>
public enum MatchInputKind : byte
{
    /// <summary>A press on a board cell that got past the tap lock (also on a cell not the player's).</summary>
    Tap = 1,
    /// <summary>The zoom button.</summary>
    Zoom = 2,
    /// <summary>The window went to the background (X = 1) or came back (X = 0), which abandons the match.</summary>
    Background = 3,
}

/// <summary>One input and the frame it reached the match in (counted from 0).</summary>
public readonly record struct MatchInput(int Frame, MatchInputKind Kind, int X, int Y);

public enum MatchResult : byte { None = 0, Victory = 1, Defeat = 2 }

/// <summary>Why the recording stops where it does.</summary>
public enum MatchEndReason : byte
{
    /// <summary>The board was filled with the last player's colour.</summary>
    Filled = 1,
    /// <summary>The player left before the fill: the menu, "Watch again" or closing the window.</summary>
    Left = 2,
    /// <summary>The window came back from the background, which abandons a match.</summary>
    Background = 3,
    /// <summary>The match ran longer than a recording holds.</summary>
    Limit = 4,
}

/// <summary>How the recorded match stood at its last frame, to check a replay against.</summary>
public readonly record struct MatchEnd(MatchResult Result, int Winner, MatchEndReason Reason, uint BoardHash);

/// <summary>
/// Everything a match is made of: the generator's state and the saved values it started from,
/// every frame time and every input. Played again through the same match code it gives the same
/// match. The arrays grow by doubling, so a recording in progress allocates only now and then.
/// </summary>
public sealed class MatchRecording
{
    /// <summary>About 100 minutes at 60 frames a second; a match left running stops recording there.</summary>
    public const int MaxFrames = 360_000;
    public const int MaxInputs = MaxFrames;
    /// <summary>The largest board side a recording can describe.</summary>
    public const int MaxSide = 100;

    float[] frameTimes;
    MatchInput[] inputs;

    public MatchRecording(int frameCapacity = 8192, int inputCapacity = 256)
    {
        frameTimes = new float[Math.Max(1, frameCapacity)];
        inputs = new MatchInput[Math.Max(1, inputCapacity)];
    }

    public MatchKind Kind { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public ulong RandomState { get; set; }
    public ulong RandomIncrement { get; set; }
    public int BotAverage { get; set; }
    /// <summary>The colour index (0–3) of each player slot, the human's first.</summary>
    public int[] Colors { get; } = [0, 1, 2, 3];
    /// <summary>Each slot's nickname as the match showed it.</summary>
    public string[] Names { get; } = ["", "", "", ""];

    public int FrameCount { get; private set; }
    public int InputCount { get; private set; }
    public ReadOnlySpan<float> FrameTimes => frameTimes.AsSpan(0, FrameCount);
    public ReadOnlySpan<MatchInput> Inputs => inputs.AsSpan(0, InputCount);
    public MatchEnd? End { get; set; }

    /// <summary>Seconds of frame time over the whole recording.</summary>
    public double Seconds
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < FrameCount; i++) sum += frameTimes[i];
            return sum;
        }
    }

    public bool IsFull => FrameCount >= MaxFrames;

    /// <summary>Appends one frame; false once the recording is full.</summary>
    public bool AddFrame(float deltaTime)
    {
        if (FrameCount >= MaxFrames) return false;
        if (FrameCount == frameTimes.Length) Array.Resize(ref frameTimes, Math.Min(MaxFrames, frameTimes.Length * 2));
        frameTimes[FrameCount++] = deltaTime;
        return true;
    }

    /// <summary>Appends an input; inputs come in frame order. False once the recording is full.</summary>
    public bool AddInput(MatchInput input)
    {
        if (InputCount >= MaxInputs) return false;
        if (InputCount == inputs.Length) Array.Resize(ref inputs, Math.Min(MaxInputs, inputs.Length * 2));
        inputs[InputCount++] = input;
        return true;
    }
}
