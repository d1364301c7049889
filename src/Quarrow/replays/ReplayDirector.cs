using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;

namespace Quarrow.Replays;

/// <summary>Where finished recordings go: the desktop keeps files, tests keep them in memory.</summary>
public interface IReplayLibrary
{
    /// <summary>Keeps one finished recording. Called on the engine's thread; must not hold up the frame.</summary>
    void Save(byte[] file);
}

/// <summary>How the next match runs.</summary>
public enum MatchMode { Play, Replay, Watch }

/// <summary>What a match starts from when it is not simply played from the saved preferences.</summary>
internal sealed record MatchStart(MatchMode Mode, MatchRecording? Recording, PcgRandom? Random, IPreferenceStore? Prefs);

/// <summary>
/// The engine's replay service: records every match a host wants recorded, keeps the last one
/// for "Watch again", and says whether the next "Level" is played, replayed or watched. Without
/// this service a match is played exactly as before and nothing is recorded.
/// </summary>
public sealed class ReplayDirector(IReplayLibrary? library = null)
{
    MatchRecording? pendingReplay;
    Match.GlobalScript? running;
    ulong? watchSeed;
    long watchIndex;

    /// <summary>The last recording that ended here, for "Watch again".</summary>
    public MatchRecording? LastRecording { get; private set; }
    /// <summary>The file of <see cref="LastRecording"/>, as the library got it.</summary>
    public byte[]? LastFile { get; private set; }
    public bool Watching { get; private set; }
    /// <summary>Matches watched since watching began.</summary>
    public long WatchedMatches => watchIndex;

    /// <summary>The next "Level" replays this recording.</summary>
    public void Replay(MatchRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.End == null) throw new ArgumentException("Only an ended recording can be replayed.", nameof(recording));
        pendingReplay = recording;
    }

    /// <summary>
    /// The next and every later "Level" is a match of four bots. With a seed, match k (from 0)
    /// draws from a generator seeded with seed + k, so a run of watched matches repeats exactly.
    /// </summary>
    public void Watch(ulong? seed)
    {
        Watching = true;
        watchSeed = seed;
        watchIndex = 0;
    }

    public void StopWatching() => Watching = false;

    /// <summary>What the match now being created starts from; a pending replay is used up.</summary>
    internal MatchStart TakeStart(IPreferenceStore prefs)
    {
        if (pendingReplay is { } recording)
        {
            pendingReplay = null;
            return new MatchStart(MatchMode.Replay, recording, PcgRandom.FromState(recording.RandomState, recording.RandomIncrement),
                StartingStore(recording.BotAverage, recording.Colors, recording.Names));
        }
        if (!Watching) return new MatchStart(MatchMode.Play, null, null, null);

        var random = watchSeed is ulong s ? new PcgRandom(unchecked(s + (ulong)watchIndex)) : PcgRandom.Unseeded();
        watchIndex++;
        // Colours and the rivals' names come from the match's own generator, before its first draw.
        Span<int> colors = [0, 1, 2, 3];
        for (int i = 3; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (colors[i], colors[j]) = (colors[j], colors[i]);
        }
        var names = new string[4];
        names[0] = SavedKeys.CutNickName(prefs.GetString(SavedKeys.PlayerNickName, SavedKeys.DefaultPlayerNickName));
        for (int i = 1; i < 4; i++)
        {
            string name;
            do name = SavedKeys.CutNickName(NickNameTable.All[random.Range(0, NickNameTable.All.Length)]);
            while (Array.IndexOf(names, name, 0, i) >= 0);
            names[i] = name;
        }
        int average = prefs.GetInt(SavedKeys.BotAveragePower, SavedKeys.DefaultBotAveragePower);
        return new MatchStart(MatchMode.Watch, null, random, StartingStore(average, colors, names));
    }

    /// <summary>
    /// The store a replayed or watched match reads its start from and writes its result into:
    /// watching is not playing, so nothing it writes reaches the player's saved progress.
    /// </summary>
    static MemoryPreferenceStore StartingStore(int average, ReadOnlySpan<int> colors, string[] names)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(SavedKeys.BotAveragePower, average);
        for (int i = 0; i < 4; i++)
        {
            store.SetInt(SavedKeys.CurrentColors[i], colors[i]);
            store.SetString(SavedKeys.NickNames[i], names[i]);
        }
        return store;
    }

    /// <summary>The match now recording, so closing the window can still end and keep its recording.</summary>
    internal void Recording(Match.GlobalScript match) => running = match;

    /// <summary>Ends the recording of the match still running (the window is closing) and hands it to the library.</summary>
    public void EndRunningRecording()
    {
        running?.EndRecording(MatchEndReason.Left);
        running = null;
    }

    /// <summary>A match's recording has ended: keep it for "Watch again" and hand its file to the library.</summary>
    internal void Finished(MatchRecording recording)
    {
        // An ended match needs no ending at exit; nor is it kept alive for that.
        if (running?.recording == recording) running = null;
        LastRecording = recording;
        LastFile = ReplayFormat.Write(recording);
        library?.Save(LastFile);
    }
}
