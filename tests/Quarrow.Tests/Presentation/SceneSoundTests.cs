/*
 * Drives whole headless matches and menus and judges them by the clips that reach a
 * RecordingAudio, so nothing is really played. Match tests start from Board, which lays a known
 * position, and act through Tap for the player or through IncreasingMapClick for a rival. Menu
 * tests start from Menu and work the pointer or load scenes. Time moves only when a test runs
 * frames, so a test must run at least one after an input or a scene load before it looks at the
 * result.
 */
using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Presentation.Sound;
using Quarrow.Scenes;
using Quarrow.Tests.Match;

namespace Quarrow.Tests.Presentation;

/// <summary>The match's sounds as a player hears them, from moves made the way the match makes them.</summary>
public class MatchSoundTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// A cell's value is its colour times 1000 plus its dots, so colour 1 with four dots is 1004.
    /// The rival is the next colour of four, wrapping round: 1 gives 2, 4 gives 1. Clearing the
    /// plays last keeps whatever sounded during the setup out of a test's list.
    /// </summary>
    static (MatchFixture F, RecordingAudio Audio, int Human) Board()
    {
        var audio = new RecordingAudio();
        var f = new MatchFixture(20, 20, audio: audio).ClearBoard();
        int human = f.Gs.playerColor;
        int rival = human % 4 + 1;
        // One cell per case: a 1-dot cell to tap, a lone four that bursts by itself, two fours
        // side by side so that one sets off the other, and the rival's single cell.
        f.Set(2, 2, human * 1000 + 1).Set(10, 10, human * 1000 + 4).Set(14, 14, human * 1000 + 4).Set(15, 14, human * 1000 + 4)
         .Set(17, 3, rival * 1000 + 2).Settle();
        f.SkipCountdown();
        // The camera stays where Tap puts it: a tap counts only on a cell in the board's view.
        f.Host.Find<TouchScript>().Enabled = false;
        audio.Plays.Clear();
        return (f, audio, human);
    }

    /// <summary>
    /// Returns what was heard in the frame of the press alone. The second frame lets the release
    /// through, so that the next Tap begins with a fresh press.
    /// </summary>
    static List<string> Tap(MatchFixture f, RecordingAudio audio, int x, int y)
    {
        audio.Plays.Clear();
        var cam = f.Engine.MainCamera!;
        cam.Transform.Position = new Vector3(x + 0.5f, y + 0.5f, cam.Transform.Position.Z);
        f.Host.PressCell(x, y);
        f.Host.RunFrame(Frame);
        f.Host.Release();
        // Clips is a live query over Plays, which the next Tap clears, so the names are copied
        // here.
        var heard = audio.Clips.ToList();
        f.Host.RunFrame(Frame);
        return heard;
    }

    [Fact]
    public void A_dot_taps_a_burst_pops_and_a_cascade_sounds_as_a_chain()
    {
        var (f, audio, _) = Board();
        Assert.Contains("tap", Tap(f, audio, 2, 2));
        // Runs past blockTime, with a tenth of a second to spare, before the next tap.
        f.Host.RunFor(GlobalScript.blockTime + 0.1f);
        var burst = Tap(f, audio, 10, 10);
        Assert.Contains("burst", burst);
        Assert.DoesNotContain("tap", burst);
        f.Host.RunFor(GlobalScript.blockTime + 0.1f);
        var chain = Tap(f, audio, 14, 14);
        Assert.Contains("chain", chain);
        Assert.DoesNotContain("burst", chain);
    }

    [Fact]
    public void A_rivals_burst_sounds_softer_and_rival_bursts_close_together_sound_once()
    {
        var (f, audio, human) = Board();
        int rival = human % 4 + 1;
        // The two cells lie four columns apart, so neither burst sets off the other.
        f.Set(8, 16, rival * 1000 + 4).Set(4, 16, rival * 1000 + 4).Settle();
        audio.Plays.Clear();
        // As a bot's move would: the burst is made between two frames, without the player's tap.
        f.Gs.IncreasingMapClick(rival, 8, 16);
        f.Host.RunFrame(Frame);
        f.Gs.IncreasingMapClick(rival, 4, 16);
        f.Host.RunFrame(Frame);
        // The bursts came one frame, 1/60 s, apart, which is within burstGap, so the second stayed
        // silent.
        Assert.Equal(["rivalBurst"], audio.Clips);
        // The cell has burst and needs its four dots again. After a full burstGap the same move
        // must add a second play to the list, which is not cleared in between.
        f.Set(4, 16, rival * 1000 + 4).Settle();
        f.Host.RunFor(MatchSoundScript.burstGap);
        f.Gs.IncreasingMapClick(rival, 4, 16);
        f.Host.RunFrame(Frame);
        Assert.Equal(["rivalBurst", "rivalBurst"], audio.Clips);
    }

    [Fact]
    public void Effects_share_the_four_effect_sources_and_leave_the_track_alone()
    {
        var (f, audio, _) = Board();
        var manager = SManager.instance(f.Engine)!;
        Tap(f, audio, 2, 2);
        f.Host.RunFor(GlobalScript.blockTime + 0.1f);
        Tap(f, audio, 10, 10);
        // Source 0 belongs to the track; sources are compared by identity, not by number.
        Assert.All(audio.Plays, p => Assert.NotSame(manager.soundSources[0], p.Source));
        Assert.True(manager.soundSources[0]!.Loop);
    }

    [Fact]
    public void A_removed_border_is_heard_when_the_arena_shrinks()
    {
        var (f, audio, _) = Board();
        // No move is made here: the passing of time has to raise the count within 30 seconds.
        int borders = f.Gs.destructionBorder;
        f.Host.RunUntil(() => f.Gs.destructionBorder > borders, maxSeconds: 30f);
        Assert.Contains("border", audio.Clips);
    }

    [Fact]
    public void Victory_and_defeat_each_sound_once_when_their_panel_opens()
    {
        var (f, audio, human) = Board();
        // The rival's last cell falls to a burst next to it.
        f.Set(16, 3, human * 1000 + 4).Settle();
        // The four at (16, 3) touches the rival's only cell at (17, 3), so its burst takes that
        // cell and ends the match.
        Tap(f, audio, 16, 3);
        f.Host.RunFor(1f);
        Assert.True(f.Gs.winMenu!.ActiveSelf);
        Assert.Equal(1, audio.Clips.Count(c => c == "victory"));

        var (g, audio2, human2) = Board();
        int rival = human2 % 4 + 1;
        // Only the human's 1-dot cell is left; a rival burst beside it takes it, as a bot's move would.
        foreach (var (x, y) in g.CellsOf(human2).Where(c => c != (2, 2))) g.Set(x, y, 0);
        g.Set(2, 3, rival * 1000 + 4).Settle();
        // The move bypasses the player's input, so CheckMap is called by hand to judge the board
        // it leaves.
        g.Gs.IncreasingMapClick(rival, 2, 3);
        g.Gs.CheckMap();
        g.Host.RunFor(1f);
        Assert.True(g.Gs.restartMenu!.ActiveSelf);
        // Other clips are filtered out, so this demands exactly one defeat and no victory.
        Assert.Equal(["defeat"], audio2.Clips.Where(c => c is "defeat" or "victory"));
    }
}

/// <summary>The menu's button sound, track and speaker switch.</summary>
public class MenuSoundTests
{
    /// <summary>
    /// The fixed seed makes runs repeatable. The output passed in decides whether the menu has a
    /// sound switch to show.
    /// </summary>
    static HeadlessHost Menu(IAudioOutput audio) =>
        new HeadlessHost(new EngineServices { Audio = audio, Random = new PcgRandom(2) }, GameScenes.RegisterAll).LoadScene(GameScenes.Main);

    static Vector2 Centre(HeadlessHost host, string name) =>
        host.FindObject(name).GetComponent<RectTransform>()!.GetScreenRect().Center;

    [Fact]
    public void A_click_on_a_button_plays_the_button_sound_and_a_press_dragged_off_it_does_not()
    {
        var audio = new RecordingAudio();
        var host = Menu(audio);
        // The track already started when the scene loaded, so it heads the list throughout.
        Assert.Equal(["track"], audio.Clips);
        var speaker = Centre(host, "Speaker Button");

        // Pressed, dragged away and released elsewhere: no click, no sound.
        host.PressScreen(speaker);
        host.RunFrame();
        host.MoveScreen(new Vector2(10, 500));
        host.RunFrame();
        host.Release();
        host.RunFrame();
        Assert.Equal(["track"], audio.Clips);
        Assert.True(audio.SoundOn);

        host.TapScreen(speaker);
        // The click is recorded even though it turns the sound off, because the recorder notes
        // plays whatever SoundOn says.
        Assert.Equal(["track", "button"], audio.Clips);
        Assert.False(audio.SoundOn);
        Assert.Same(SpeakerArt.Off, host.FindObject("Speaker Icon").GetComponent<Image>()!.Sprite);
        host.TapScreen(speaker);
        Assert.True(audio.SoundOn);
        Assert.Same(SpeakerArt.On, host.FindObject("Speaker Icon").GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_speaker_follows_a_switch_flipped_elsewhere_and_hides_where_there_is_no_switch()
    {
        var audio = new RecordingAudio();
        var host = Menu(audio);
        // Set on the output directly, not through the button, so the icon has to notice it by
        // itself within a frame.
        audio.SoundOn = false;
        host.RunFrame();
        Assert.Same(SpeakerArt.Off, host.FindObject("Speaker Icon").GetComponent<Image>()!.Sprite);

        var silent = Menu(new SilentAudio());
        // The button still exists but is inactive; Single would throw if it were missing.
        Assert.False(silent.Engine.Objects.All.Single(o => o.Name == "Speaker Button").ActiveSelf);
    }

    [Fact]
    public void Going_to_the_match_and_back_keeps_one_manager_and_the_track_running()
    {
        var audio = new RecordingAudio();
        var host = Menu(audio);
        var manager = SManager.instance(host.Engine);
        host.Engine.Load(GameScenes.Level);
        host.RunFrame();
        host.Engine.Load(GameScenes.Main);
        host.RunFrame();
        Assert.Same(manager, SManager.instance(host.Engine));
        Assert.Single(host.Engine.Objects.All, o => o.GetComponent<SManager>() != null);
        // A single entry after two scene changes means that the track was never started again.
        Assert.Equal(["track"], audio.Clips);
        Assert.Equal(1f, manager!.soundSources[0]!.Volume);
    }

    [Fact]
    public void The_track_plays_softer_in_the_match_and_full_again_back_in_the_menu()
    {
        var host = Menu(new RecordingAudio());
        var track = SManager.instance(host.Engine)!.soundSources[0]!;
        Assert.Equal(1f, track.Volume);
        host.Engine.Load(GameScenes.Level);
        host.RunFrame();
        // One frame is enough to reach the new volume, and it is set on the same source object
        // that the menu used.
        Assert.Equal(0.55f, track.Volume);
        host.Engine.Load(GameScenes.Main);
        host.RunFrame();
        Assert.Equal(1f, track.Volume);
    }
}
