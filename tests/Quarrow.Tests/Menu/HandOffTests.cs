/*
 * Checks the values that pass between the store and the menu, in both directions. Building a
 * MenuFixture makes the menu read its keys and clear the one-time flags; a before callback or a
 * store passed in prepares them. RunToMatch then plays the menu until the match scene is active,
 * by which time the keys for the match have been written. Reads often name a default such as -1 or
 * "absent", so that a missing key cannot pass for a saved 0 or empty text.
 */
using Quarrow.Menu;
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Presentation.Figures;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Menu;

/// <summary>What the menu reads from the store, what it shows, and the hand-off it writes for the match.</summary>
public class HandOffTests
{
    /// <summary>
    /// The panels have to be out of the way before Go is pressed. The search then needs many
    /// frames, so the host runs until the scene changes, with a limit that keeps a stuck search
    /// from running forever.
    /// </summary>
    static void RunToMatch(MenuFixture menu)
    {
        menu.PastPanels();
        menu.Gs.GoButtonPressed();
        menu.Host.RunUntil(() => menu.Host.Engine.ActiveScene == GlobalStartScript.levelSceneName, 6f);
    }

    [Fact]
    public void A_fresh_install_shows_the_default_nickname_and_level_zero()
    {
        var menu = new MenuFixture();

        Assert.Equal("Player", menu.Gs.nickNameText!.Text);
        Assert.Equal("0", menu.Gs.arenaText!.Text);
        Assert.Equal(0, menu.Gs.coins);
        Assert.Equal(0, menu.Gs.currentLevel);
    }

    [Fact]
    public void An_empty_nickname_is_saved_as_empty_and_shown_empty_next_time()
    {
        var first = new MenuFixture();
        first.Gs.nickNameText!.Text = "";
        // The field is saved during a frame, not when its text is set.
        first.Host.RunFrame();
        Assert.Equal("", first.Prefs.GetString(SavedKeys.PlayerNickName, "absent"));

        // A second menu on the same store stands for the next start of the game; the empty name
        // must not turn back into the default.
        var next = new MenuFixture(prefs: first.Prefs);
        Assert.Equal("", next.Gs.nickNameText!.Text);
    }

    [Fact]
    public void Typing_saves_the_nickname_in_the_same_frame()
    {
        var menu = new MenuFixture().PastPanels();
        var field = menu.Gs.nickNameText!;
        menu.Host.TapScreen(menu.ScreenRect(field.GameObject).Center);
        // Cleared after the tap, so that the typed characters do not follow the default name.
        field.Text = "";
        foreach (var c in "Ньют") menu.Host.Input.AddCodePoint(c);
        // All four characters and the save happen within this single frame.
        menu.Host.RunFrame();

        Assert.Equal("Ньют", menu.Prefs.GetString(SavedKeys.PlayerNickName));
        Assert.Equal("Ньют", menu.Gs.oldPlayerNickName);
    }

    [Fact]
    public void The_nickname_field_takes_sixteen_characters_and_no_control_characters()
    {
        var menu = new MenuFixture().PastPanels();
        var field = menu.Gs.nickNameText!;
        field.Text = "";
        // The tab and the line break are dropped before the length is cut, so they use up none of
        // the sixteen places: "Tabhere" is 7 characters, and "and a ver" fills the other 9.
        field.Paste("Tab\there\nand a very long tail");
        menu.Host.RunFrame();

        Assert.Equal("Tabhereand a ver", field.Text);
        Assert.Equal(field.Text, menu.Prefs.GetString(SavedKeys.PlayerNickName));
    }

    /// <summary>
    /// The last case uses a negative number and the largest int to show that values pass through
    /// without being clamped or recalculated.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(120, 3, 7)]
    [InlineData(-5, int.MaxValue, 41)]
    public void Coins_arena_and_level_come_back_from_a_match_unchanged(int coins, int arena, int level)
    {
        var menu = new MenuFixture(before: p =>
        {
            p.SetInt(SavedKeys.Coins, coins);
            p.SetInt(SavedKeys.CurrentArena, arena);
            p.SetInt(SavedKeys.CurrentLevel, level);
            // Wins start at 9 so that the 0 expected at the end proves a write, in contrast to the
            // three values that must survive.
            p.SetInt(SavedKeys.CurrentWins, 9);
        });
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.Gs.arenaText!.Text);

        RunToMatch(menu);

        Assert.Equal(coins, menu.Prefs.GetInt(SavedKeys.Coins));
        Assert.Equal(arena, menu.Prefs.GetInt(SavedKeys.CurrentArena));
        Assert.Equal(level, menu.Prefs.GetInt(SavedKeys.CurrentLevel));
        Assert.Equal(0, menu.Prefs.GetInt(SavedKeys.CurrentWins, -1));
    }

    [Fact]
    public void The_hand_off_writes_every_key_in_order_with_the_search_results()
    {
        // Keeps the order of the writes, which an ordinary store would not show.
        var store = new RecordingStore();
        var menu = new MenuFixture(prefs: store);
        RunToMatch(menu);

        string[] handOff =
        [
            SavedKeys.YourChar, SavedKeys.P2Type, SavedKeys.P3Type, SavedKeys.P4Type, SavedKeys.CurrentWins,
            SavedKeys.Coins, SavedKeys.CurrentArena, SavedKeys.CurrentLevel, SavedKeys.PlayerNickName,
            SavedKeys.EnemyNick2, SavedKeys.EnemyNick3, SavedKeys.EnemyNick4,
            SavedKeys.CurrentColors0, SavedKeys.CurrentColors1, SavedKeys.CurrentColors2, SavedKeys.CurrentColors3,
        ];
        // The last write of the first key marks where the hand-off begins; anything the menu saved
        // earlier is skipped. The result is -1 if the key was never written, hence the check
        // before it is used.
        int at = store.Writes.LastIndexOf(SavedKeys.YourChar);
        Assert.True(at >= 0, "the hand-off was not written");
        Assert.Equal(handOff, store.Writes.Skip(at).Take(handOff.Length));
        // Entries 1 to 3 are the types of players 2 to 4, and each must have been written as 0.
        for (int i = 0; i < 3; i++) Assert.Equal(0, store.GetInt(handOff[1 + i], -1));
    }

    [Fact]
    public void Creating_the_menu_clears_the_come_from_load_flag()
    {
        var menu = new MenuFixture(before: p => p.SetInt(SavedKeys.ComeFromLoad, 1));
        Assert.Equal(0, menu.Prefs.GetInt(SavedKeys.ComeFromLoad, -1));
    }

    /// <summary>
    /// Only the value 1 starts the timer; 2 shows that not just any non-zero flag will do.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_left_over_arena_flag_runs_the_level_up_timer_once(int flag, bool runs)
    {
        var menu = new MenuFixture(before: p => p.SetInt(SavedKeys.ArenaIsChanged, flag));
        var figures = menu.Host.Engine.Objects.FindAllWithTag(GlobalStartScript.PlayerTag)
            .Concat(menu.Host.Engine.Objects.FindAllWithTag(GlobalStartScript.BotTag))
            .Select(f => f.GetComponent<Animator>()!).ToList();
        Assert.Equal(4, figures.Count);
        // Raised by hand on all four figures, so that the timer has something to lower.
        foreach (var a in figures) a.SetBool(AnimatorScript.isLevelUpParam, true);

        // The flag is cleared whatever its value was, so the next menu does not react to it again.
        Assert.Equal(0, menu.Prefs.GetInt(SavedKeys.ArenaIsChanged, -1));
        Assert.Equal(runs ? 0.25f : 0f, menu.Gs.levelUpTimer);
        // After 0.2 the timer of 0.25 is still running and the parameter must hold; another 0.1
        // brings the total to 0.3, past its end.
        menu.Host.RunFor(0.2f);
        Assert.All(figures, a => Assert.True(a.GetBool(AnimatorScript.isLevelUpParam)));
        menu.Host.RunFor(0.1f);
        // Without the timer the parameter stays raised, which shows that nothing else in the menu
        // lowers it.
        Assert.All(figures, a => Assert.Equal(!runs, a.GetBool(AnimatorScript.isLevelUpParam)));

        // Once: raised again later, nothing lowers it.
        foreach (var a in figures) a.SetBool(AnimatorScript.isLevelUpParam, true);
        menu.Host.RunFor(1f);
        Assert.All(figures, a => Assert.True(a.GetBool(AnimatorScript.isLevelUpParam)));
    }
}
