/*
 * Drives whole matches through the replay service and checks what a viewer sees, what gets
 * recorded and what is written to the preferences. A RecordedMatch supplies the engine; tests that
 * replay or watch create it without a scene, instruct the Director, and only then load Level. Keys
 * are queued on the host's input and take effect in the next frame. Since m.Gs looks up the script
 * of the current scene, tests keep the old reference to notice when a new match has begun.
 */
using Quarrow.Match;
using Quarrow.Menu;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Replays;
using Quarrow.Scenes;
using Quarrow.Tools;

namespace Quarrow.Tests.Replays;

/// <summary>
/// "Watch again" after a match, the viewer's keys of a replay, and watched matches of bots:
/// watching shows the same match and never writes the player's saved progress.
/// </summary>
public class WatchAndWatchAgainTests
{
    static Button ButtonIn(GameObject panel, string name) => Find(panel, name)?.GetComponent<Button>()
        ?? throw new InvalidOperationException($"No button {name} on {panel.Name}.");

    /// <summary>
    /// Depth-first search through the panel and its descendants by exact name; the first hit wins,
    /// and null means the name is absent.
    /// </summary>
    static GameObject? Find(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
            if (Find(child.GameObject, name) is { } found) return found;
        return null;
    }

    static bool PanelShowing(GlobalScript gs) => gs.winMenu!.ActiveSelf || gs.restartMenu!.ActiveSelf;

    [Fact]
    public void Watch_again_replays_the_match_just_played_and_writes_nothing_a_second_time()
    {
        // An idle player loses the one start cell soon; the bots play on behind the panel.
        var m = new RecordedMatch(41);
        // Seed 41 with no input brings up a panel while the bots still play, which is why the
        // recording below ends as Left and not as Filled.
        m.RunUntil(() => PanelShowing(m.Gs), 300);
        var played = m.Gs;
        var panel = played.restartMenu!.ActiveSelf ? played.restartMenu : played.winMenu!;
        // The store counts only what the engine wrote, so this is the single write made when the
        // match was decided; the set-up values went straight to Prefs.
        Assert.Equal([SavedKeys.BotAveragePower], m.Store.Writes);
        int saved = m.Prefs.GetInt(SavedKeys.BotAveragePower);

        // During the panels' lock the button does nothing, like the menu's.
        ButtonIn(panel, "WatchAgainButton").Click();
        m.Frame(1f / 60f);
        Assert.Same(played, m.Gs);
        m.RunUntil(() => played.blockButtonTimer <= 0, 3);
        ButtonIn(panel, "WatchAgainButton").Click();
        // No frame has run since the click, so the click itself must finish the recording and hand
        // over the file. The scene changes in the frame after.
        Assert.Single(m.Library.Files);
        var recording = m.Director.LastRecording!;
        Assert.Equal(MatchEndReason.Left, recording.End!.Value.Reason);
        m.Frame(1f / 60f);

        var replay = m.Gs;
        Assert.NotSame(played, replay);
        Assert.Equal(MatchMode.Replay, replay.mode);
        var driver = m.Host.Find<ReplayScript>();
        m.Host.Input.AddCodePoint('4');
        m.RunUntil(() => driver.position >= recording.FrameCount, 300);
        // An equal board hash at the last recorded frame shows that the replay reached the same
        // board, not just the same length.
        Assert.Equal(recording.End.Value.BoardHash, replay.BoardHash());
        Assert.True(PanelShowing(replay), "the replay shows the panel the match showed");
        // Replaying is watching: no second write, no new recording.
        Assert.Equal([SavedKeys.BotAveragePower], m.Store.Writes);
        Assert.Equal(saved, m.Prefs.GetInt(SavedKeys.BotAveragePower));
        Assert.Single(m.Library.Files);

        // And once more from the replay itself.
        m.RunUntil(() => replay.blockButtonTimer <= 0, 3);
        ButtonIn(replay.restartMenu!.ActiveSelf ? replay.restartMenu : replay.winMenu!, "WatchAgainButton").Click();
        m.Frame(1f / 60f);
        Assert.NotSame(replay, m.Gs);
        Assert.Equal(MatchMode.Replay, m.Gs.mode);
        // The one frame run since the click has already played the first recorded frame, so a
        // restart shows position 1, not 0.
        Assert.Equal(1, m.Host.Find<ReplayScript>().position);
        Assert.Equal([SavedKeys.BotAveragePower], m.Store.Writes);
    }

    [Fact]
    public void Without_the_replay_service_there_is_nothing_to_watch_again()
    {
        var fixture = new Quarrow.Tests.Match.MatchFixture();
        var driver = fixture.Host.Find<ReplayScript>();
        // MatchFixture runs the same scene without a director, so the watch buttons must be hidden
        // and the menu buttons stay centred at x 0.
        Assert.False(fixture.Gs.CanWatchAgain);
        Assert.All(driver.watchAgainButtons, b => Assert.False(b!.ActiveSelf));
        Assert.All(driver.menuButtons, b => Assert.Equal(0, b!.AnchoredPosition.X));
    }

    /// <summary>A steady recording of a few hundred frames, left for the menu.</summary>
    static MatchRecording ShortRecording(ulong seed, int frames)
    {
        var m = new RecordedMatch(seed);
        for (int i = 0; i < frames; i++) m.Frame(1f / 60f);
        // Leaving for the menu ends the recording, and the frame after it lets the scene change
        // happen before LastRecording is read.
        m.Host.Engine.Load(GameScenes.Main);
        m.Host.RunFrame(1f / 60f);
        return m.Director.LastRecording!;
    }

    [Fact]
    public void Space_pauses_right_steps_one_frame_and_the_digits_set_the_speed()
    {
        var recording = ShortRecording(42, 400);
        var m = new RecordedMatch(1, load: false);
        m.Director.Replay(recording);
        m.Host.LoadScene(GameScenes.Level);
        var driver = m.Host.Find<ReplayScript>();
        var input = m.Host.Input;

        m.Frame(1f / 60f);
        Assert.Equal(1, driver.position);
        input.AddCodePoint('4');
        m.Frame(1f / 60f);
        // The digit counts in the frame that reads it: position 1 plus 4 steps gives 5.
        Assert.Equal(5, driver.position);
        Assert.Equal("×4", driver.speedText!.Text);
        input.AddCodePoint(' ');
        m.Frame(1f / 60f);
        m.Frame(1f / 60f);
        // Neither the frame that reads the space nor the one after it advances the replay.
        Assert.Equal(5, driver.position);
        Assert.Equal("Paused", driver.modeText!.Text);
        // A real Space key also arrives as a key press: the board's cell cursor stays out of a replay.
        input.AddKey(Key.Space);
        input.AddKey(Key.Right);
        m.Frame(1f / 60f);
        // Right moves a paused replay by one frame, 5 to 6. The Space key press does not resume
        // it; only the typed character toggles the pause.
        Assert.Equal(6, driver.position);
        Assert.False(m.Host.Find<CellCursorScript>().shown, "the cell cursor showed in a replay");
        input.AddCodePoint('2');
        input.AddCodePoint(' ');
        m.Frame(1f / 60f);
        // Both characters are handled before the step, so the replay resumes at speed 2 in this
        // same frame: 6 plus 2 is 8.
        Assert.Equal(8, driver.position);
        Assert.Equal("Replay", driver.modeText.Text);
        Assert.Equal(8f / recording.FrameCount, driver.barFill!.AnchorMax.X, 5);

        m.RunUntil(() => driver.position == recording.FrameCount, 60);
        // One frame beyond the end shows that the position stops at FrameCount and does not run
        // on.
        m.Frame(1f / 60f);
        Assert.Equal(recording.FrameCount, driver.position);
        Assert.Equal("End of the recording", driver.modeText.Text);
        Assert.Equal(recording.End!.Value.BoardHash, m.Gs.BoardHash());
        Assert.Empty(m.Store.Writes);
    }

    [Fact]
    public void Watched_bots_fill_the_board_show_the_standings_and_start_the_next_match()
    {
        var m = new RecordedMatch(3, load: false);
        // Watch takes the seed of the bots' match; 16 is one where a single colour fills the board
        // in time.
        m.Director.Watch(16);
        m.Host.LoadScene(GameScenes.Level);
        var first = m.Gs;
        var driver = m.Host.Find<ReplayScript>();
        Assert.True(first.humanIsBot);
        int humanSeat = first.playerColor;
        int mostHumanCells = 0;
        bool panelSeen = false;
        m.Host.Input.AddCodePoint('4');
        // RunUntil evaluates the condition before each frame, so this lambda also samples the
        // match. A panel that showed only briefly would still be noticed.
        m.RunUntil(() =>
        {
            mostHumanCells = Math.Max(mostHumanCells, first.playerCellsCounters[humanSeat]);
            panelSeen |= PanelShowing(first);
            return driver.standingsShown;
        }, 300);
        // The human's seat played as a bot; no victory or defeat was shown for it.
        Assert.True(mostHumanCells > 1);
        Assert.False(panelSeen);
        Assert.True(driver.standingsPanel!.ActiveSelf);
        var ranking = driver.Ranking();
        Assert.True(first.isGlobalStop && first.globalStopTimer <= 0, $"not filled after {driver.playSeconds} s; cells {string.Join(",", first.playerCellsCounters)}, out {string.Join(",", driver.outAt)}");
        Assert.Equal(first.globalColor, ranking[0]);
        // Owners on the board count from 1 and currentColors from 0, hence the minus one. With
        // colours 2, 0, 3, 1, owner 3 is found in slot 0, and that slot gives the name.
        int winnerSlot = Array.IndexOf(first.currentColors, ranking[0] - 1);
        Assert.Equal("1. " + first.nickNames[winnerSlot], driver.standingNames[0].Text);
        Assert.Equal("winner", driver.standingNotes[0].Text);
        // Everyone else is out, the last of them in the very frame that ended the match.
        for (int i = 1; i < 4; i++) Assert.StartsWith("out after ", driver.standingNotes[i].Text);
        // outAt is indexed by owner, not by rank: whoever lasted longer ranks higher, and equal
        // times are allowed.
        Assert.True(driver.outAt[ranking[1]] >= driver.outAt[ranking[2]] && driver.outAt[ranking[2]] >= driver.outAt[ranking[3]]);

        // Recorded like any other match, and it replays to the same end.
        var file = Assert.Single(m.Library.Files);
        var recording = ReplayFormat.Read(file).Recording!;
        Assert.Equal(MatchKind.Watched, recording.Kind);
        Assert.Equal(MatchEndReason.Filled, recording.End!.Value.Reason);
        Assert.True(ReplayCheck.Run(recording).Matches);

        // The next match brings a new GlobalScript, so a changed reference marks its start. It
        // must come within one second after the standings' own time is up.
        m.RunUntil(() => !ReferenceEquals(m.Gs, first), driver.standingsTime + 1);
        Assert.True(m.Gs.humanIsBot);
        Assert.Equal(2, m.Director.WatchedMatches);
        // Watching is not playing: the player's saved progress was never written.
        Assert.Empty(m.Store.Writes);
    }

    [Fact]
    public void Bots_that_hold_each_other_in_check_are_ranked_by_cells_after_the_longest_watch()
    {
        var m = new RecordedMatch(3, load: false);
        // This test depends on seed 1 giving a match that does not fill. A change to the rules or
        // to the order of random draws can call for another seed.
        m.Director.Watch(1);
        m.Host.LoadScene(GameScenes.Level);
        var gs = m.Gs;
        var driver = m.Host.Find<ReplayScript>();
        m.Host.Input.AddCodePoint('4');
        m.RunUntil(() => driver.standingsShown, ReplayScript.maxWatchSeconds);
        Assert.False(gs.isGlobalStop);
        var ranking = driver.Ranking();
        var cells = ranking.Select(owner => gs.playerCellsCounters[owner]).ToArray();
        // Compares cell counts and not owners, so two players with equal counts may stand in
        // either order.
        Assert.Equal(cells.OrderByDescending(c => c), cells);
        Assert.Equal("still in", driver.standingNotes[0].Text);
        var recording = ReplayFormat.Read(Assert.Single(m.Library.Files)).Recording!;
        Assert.Equal(MatchEndReason.Limit, recording.End!.Value.Reason);
        Assert.True(ReplayCheck.Run(recording).Matches);
    }

    [Fact]
    public void Watching_with_a_seed_repeats_exactly_whatever_the_game_s_own_seed()
    {
        // Returns the first file saved by a watched match with a fixed seed, while only the
        // engine's own random source differs between calls.
        byte[] FirstWatched(ulong engineSeed)
        {
            var m = new RecordedMatch(engineSeed, load: false);
            m.Director.Watch(1234);
            m.Host.LoadScene(GameScenes.Level);
            m.Host.Input.AddCodePoint('4');
            m.RunUntil(() => m.Library.Files.Count > 0, 300);
            return m.Library.Files[0];
        }
        // The files must agree byte for byte, so a draw taken from the engine's generator, or a
        // value stored from it, would show up here.
        Assert.Equal(FirstWatched(1), FirstWatched(2));
    }
}
