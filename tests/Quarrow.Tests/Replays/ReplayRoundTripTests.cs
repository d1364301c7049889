using System.Numerics;
using Quarrow.Desktop.Storage;
using Quarrow.Desktop;
using Quarrow.Match;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Replays;
using Quarrow.Scenes;
using Quarrow.Tests.Support;
using Quarrow.Tools;

namespace Quarrow.Tests.Replays;

/// <summary>
/// Matches recorded headless with all sorts of frame times and inputs replay frame for frame:
/// the same board, tile layers, animation queue, timers and outcome after every frame, also
/// when the recording went through the file's writer and reader on the disk.
/// </summary>
public class ReplayRoundTripTests
{
    const float Hz60 = 1f / 60f;

    /// <summary>What the player does in frame i (before it runs), and how long the frame lasts.</summary>
    public sealed record Script(string Name, ulong Seed, int MaxFrames, Func<RecordedMatch, int, float> Frame)
    {
        public override string ToString() => Name;
    }

    static float Steady(RecordedMatch m, int i) => Hz60;

    /// <summary>Taps the human's first own cell every so many frames: a player who keeps playing.</summary>
    static void TapOwnCell(RecordedMatch m, int i, int every)
    {
        var gs = m.Gs;
        if (i % every == 0 && gs.playerCellsCounters[gs.playerColor] > 0)
        {
            int code = gs.playerCells[gs.playerColor][0];
            m.Host.PressCell(code / gs.mapHeight, code % gs.mapHeight);
        }
        else if (i % every == 1) m.Host.Release();
    }

    public static TheoryData<Script> Scripts
    {
        get
        {
            var data = new TheoryData<Script>();
            foreach (var script in All) data.Add(script);
            return data;
        }
    }

    static readonly Script[] All =
    [
        new Script("steady frames, idle player, up to the fill", 11, 40_000, Steady),
        new Script("jittery frames, a player tapping own cells", 12, 9_000, (m, i) =>
        {
            TapOwnCell(m, i, 37);
            // 144 Hz to 20 Hz, a different length every frame.
            return 1f / 144f + (i * 7919 % 1000) / 1000f * (1f / 20f - 1f / 144f);
        }),
        new Script("stalls, empty frames and stray taps", 13, 9_000, (m, i) =>
        {
            var gs = m.Gs;
            if (i % 23 == 0) m.Host.PressCell((i / 23) % 32, (i / 7) % 32);
            else if (i % 29 == 0) m.Host.PressScreen(new Vector2(3, 3));
            else if (i % 23 == 1 || i % 29 == 1) m.Host.Release();
            return i % 97 == 0 ? 0.5f : i % 13 == 0 ? 0f : Hz60;
        }),
        new Script("the zoom button and taps", 14, 9_000, (m, i) =>
        {
            if (i % 150 == 75) m.Host.FindObject("Zoom Button").GetComponent<Button>()!.Click();
            TapOwnCell(m, i, 45);
            return Hz60;
        }),
        new Script("a trip to the background", 15, 9_000, (m, i) =>
        {
            TapOwnCell(m, i, 50);
            if (i == 700) m.Host.SetBackground(true);
            if (i == 760) m.Host.SetBackground(false);
            return i is > 700 and < 760 ? 1f / 3f : Hz60;
        }),
    ];

    /// <summary>Records the script's match; the match is left for the menu when the script runs out before the end.</summary>
    static RecordedMatch Record(Script script)
    {
        var m = new RecordedMatch(script.Seed);
        for (int i = 0; i < script.MaxFrames && m.Library.Files.Count == 0; i++)
        {
            float dt = script.Frame(m, i);
            m.Frame(dt);
        }
        if (m.Library.Files.Count == 0)
        {
            m.Host.Engine.Load(GameScenes.Main);
            m.Host.RunFrame(Hz60);
        }
        Assert.Single(m.Library.Files);
        return m;
    }

    static void AssertReplays(RecordedMatch m, MatchRecording recording)
    {
        var replayed = new List<ulong>();
        var outcome = ReplayCheck.Run(recording, (_, gs) => replayed.Add(RecordedMatch.Fingerprint(gs)));
        Assert.Equal(m.Fingerprints.Count, recording.FrameCount);
        for (int i = 0; i < replayed.Count; i++)
            if (replayed[i] != m.Fingerprints[i]) Assert.Fail($"The replay departs from the match in frame {i} of {replayed.Count}.");
        Assert.Equal(m.Fingerprints.Count, replayed.Count);
        Assert.True(outcome.Matches, $"recorded {outcome.Recorded}, replayed {outcome.Replayed}");
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_recorded_match_replays_frame_for_frame(Script script)
    {
        var m = Record(script);
        var read = ReplayFormat.Read(m.Library.Files[0]);
        Assert.True(read.Ok, read.Error);
        AssertReplays(m, read.Recording!);

        // The same through the desktop's folder: written atomically as a numbered file, read bounded.
        using var dir = new TempDir();
        var folder = new ReplayFolder(dir.Path, TextWriter.Null);
        folder.Save(m.Library.Files[0]);
        folder.Flush();
        var path = Assert.Single(folder.Recordings());
        Assert.Equal(m.Library.Files[0], File.ReadAllBytes(path));
        var fromDisk = ReplayFolder.Read(path);
        Assert.True(fromDisk.Ok, fromDisk.Error);
        AssertReplays(m, fromDisk.Recording!);
    }

    [Fact]
    public void The_recording_holds_the_start_the_inputs_and_how_the_match_ended()
    {
        var m = Record(All.Single(s => s.Name == "a trip to the background"));
        var recording = ReplayFormat.Read(m.Library.Files[0]).Recording!;
        Assert.Equal(MatchKind.Played, recording.Kind);
        Assert.Equal([2, 0, 3, 1], recording.Colors);
        Assert.Equal("Тестер", recording.Names[0]);
        Assert.Equal(50, recording.BotAverage);
        Assert.Equal(MatchEndReason.Background, recording.End!.Value.Reason);
        // Both halves of the trip are kept; coming back is what ended the match.
        var trips = recording.Inputs.ToArray().Where(i => i.Kind == MatchInputKind.Background).ToArray();
        Assert.Equal([(700, 1), (760, 0)], trips.Select(t => (t.Frame, t.X)));
        Assert.Equal(760, recording.FrameCount);
        Assert.Contains(recording.Inputs.ToArray(), i => i.Kind == MatchInputKind.Tap);
    }

    [Fact]
    public void Two_minutes_of_unsteady_frames_stay_well_under_100_KB()
    {
        var m = Record(All.Single(s => s.Name.StartsWith("jittery", StringComparison.Ordinal)));
        var recording = ReplayFormat.Read(m.Library.Files[0]).Recording!;
        double perTwoMinutes = m.Library.Files[0].Length / recording.Seconds * 120;
        Assert.True(perTwoMinutes < 50_000, $"{perTwoMinutes:0} bytes per two minutes");
    }

    [Fact]
    public void Recording_leaves_the_match_s_draws_alone()
    {
        // The same seed with and without the replay service: every frame the same.
        var recorded = new RecordedMatch(21);
        var plain = new Quarrow.Tests.Match.MatchFixture(random: new PcgRandom(21), prefs: p =>
        {
            p.SetInt(SavedKeys.BotAveragePower, 50);
            int[] colors = [2, 0, 3, 1];
            for (int i = 0; i < 4; i++) p.SetInt(SavedKeys.CurrentColors[i], colors[i]);
        });
        for (int i = 0; i < 3000; i++)
        {
            recorded.Frame(Hz60);
            plain.Host.RunFrame(Hz60);
            if (RecordedMatch.Fingerprint(recorded.Gs) != RecordedMatch.Fingerprint(plain.Gs))
                Assert.Fail($"Recording changed the match in frame {i}.");
        }
    }
}
