using Quarrow.Match;
using Quarrow.Menu;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Menu;

/// <summary>The whole loop: menu, search, match, result, menu, and a restart of the game.</summary>
public class MenuLoopTests
{
    [Fact]
    public void A_new_player_goes_from_the_menu_through_a_match_and_back_and_keeps_the_nickname()
    {
        using var dir = new TempDir();
        var random = new ScriptedRandom(new PcgRandom(21));
        string[] opponents;
        using (var store = new FilePreferenceStore(dir.Path, TextWriter.Null))
        {
            var menu = new MenuFixture("ru", random, store);
            var gs = menu.Gs;
            Assert.Equal("Player", gs.nickNameText!.Text);

            // The nickname, typed into the field.
            menu.Host.TapScreen(menu.ScreenRect(gs.oldMenu!).Center); // the age panel keeps the field out of reach
            Assert.False(gs.nickNameText.IsFocused);
            menu.PastPanels();
            menu.Host.TapScreen(menu.ScreenRect(gs.nickNameText.GameObject).Center);
            for (int i = 0; i < 6; i++) menu.Host.Input.AddKey(Key.Backspace);
            foreach (var c in "Ёжик 7") menu.Host.Input.AddCodePoint(c);
            menu.Host.RunFrame();
            Assert.Equal("Ёжик 7", store.GetString(SavedKeys.PlayerNickName));

            // Go, with the search's draws scripted: three waits and three table entries.
            random.Floats(0.6f).Ints(0, 101).Floats(0.9f).Ints(0, 202).Floats(1.2f).Ints(0, 303);
            menu.Host.TapScreen(menu.ScreenRect(menu.Host.FindObject("GoButton")).Center);
            Assert.Equal("Ёжик 7", gs.searchNick1!.Text);
            menu.Host.RunUntil(() => gs.searchedPlayers == 3, 3f);
            opponents = [gs.searchNick2!.Text, gs.searchNick3!.Text, gs.searchNick4!.Text];
            Assert.Equal([NickNameTable.All[101], NickNameTable.All[202], NickNameTable.All[303]], opponents);
            int[] colors = [.. gs.currentColors];

            menu.Host.RunUntil(() => menu.Host.Engine.ActiveScene == GameScenes.Level, 1.2f);
            Assert.Equal(0, random.Remaining);

            // The match shows the same names in slot order, in the colours the menu drew.
            var match = menu.Host.Find<GlobalScript>();
            Assert.Equal(["Ёжик 7", .. opponents], match.nickNamesTexts.Select(l => l.Text));
            Assert.Equal(colors, match.currentColors);

            // A result, then the panel's button after its lock: back to the menu.
            menu.Host.RunUntil(() => match.startTimer <= 0, 5f);
            HudLevel.ForceOutcome(match, victory: false);
            Assert.True(match.restartMenu!.ActiveSelf);
            menu.Host.RunFor(GlobalScript.blockButtonTime + 0.1f);
            menu.Host.TapScreen(menu.ScreenRect(match.restartMenu.GetComponentInChildren<Button>()!.GameObject).Center);
            menu.Host.RunFrame();
            Assert.Equal(GameScenes.Main, menu.Host.Engine.ActiveScene);

            var back = menu.Host.Find<GlobalStartScript>();
            Assert.Equal("Ёжик 7", back.nickNameText!.Text);
            Assert.Equal("0", back.arenaText!.Text);
            Assert.True(back.oldMenu!.ActiveSelf, "the age question is asked at every load of the menu");
        }

        // A restart of the game: a new engine on the same file.
        using var again = new FilePreferenceStore(dir.Path, TextWriter.Null);
        var restarted = new MenuFixture("en", new PcgRandom(2), again);
        Assert.Equal("Ёжик 7", restarted.Gs.nickNameText!.Text);
        Assert.Equal(opponents[0], again.GetString(SavedKeys.EnemyNick2));
    }
}
