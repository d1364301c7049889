/*
 * Follows the search from the press of Go until three opponents are found and the match scene
 * loads. Each slot first draws a wait and then a name, drawing again while the name is already
 * taken. Tests that need exact times or names queue those draws in a ScriptedRandom, in the order
 * the search asks for them, and check that none is left over. The others run on seeded draws and
 * check ranges and rules. PastPanels must come first, since Go belongs to the start view behind
 * the panels.
 */
using Quarrow.Menu;
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;
using Quarrow.Presentation.Figures;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Menu;

/// <summary>The opponent search: its waits, its nicknames and the match it loads.</summary>
public class SearchTests
{
    /// <summary>A menu whose draws from Go on are scripted (the draws of loading come from the seed).</summary>
    static (MenuFixture Menu, ScriptedRandom Random) Scripted()
    {
        // The script is still empty while the menu loads, so those draws come from the inner
        // generator; tests queue theirs only after this method returns.
        var random = new ScriptedRandom(new PcgRandom(5));
        var menu = new MenuFixture(random: random).PastPanels();
        return (menu, random);
    }

    /// <summary>
    /// Works as the expected name because the menu's own table equals this one, index for index.
    /// </summary>
    static string Nick(int index) => NickNameTable.All[index];

    /// <summary>
    /// The total is the three waits and one second more: 0.75 + 1.25 + 0.5 + 1 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 2.5f)]
    [InlineData(1.5f, 1.5f, 1.5f, 5.5f)]
    [InlineData(0.75f, 1.25f, 0.5f, 3.5f)]
    public void Slots_fill_after_their_waits_and_the_match_loads_a_second_after_the_last(float w1, float w2, float w3, float total)
    {
        var (menu, random) = Scripted();
        random.Floats(w1).Ints(0, 10).Floats(w2).Ints(0, 20).Floats(w3).Ints(0, 30);
        var gs = menu.Gs;
        gs.GoButtonPressed();
        const float dt = 1f / 16f; // exact in binary, so the waits end on known frames

        // Zero means not filled yet, which is unambiguous because t is at least one frame long
        // when it is first stored.
        var filled = new float[3];
        float loadedAt = -1, t = 0;
        // 200 frames of 1/16 s are 12.5 s, well past the longest case of 5.5 s. If the match never
        // loads, loadedAt stays -1 and the assert below fails.
        for (int frame = 0; frame < 200; frame++)
        {
            menu.Host.RunFrame(dt);
            t += dt;
            if (menu.Host.Engine.ActiveScene == GlobalStartScript.levelSceneName) { loadedAt = t; break; }
            for (int s = 0; s < 3; s++)
                if (filled[s] == 0 && gs.searchedPlayers > s) filled[s] = t;
        }

        // The load is asked for in a frame and takes effect at the start of the next one.
        Assert.Equal(total + dt, loadedAt, 3);
        Assert.Equal(w1, filled[0], 3);
        Assert.Equal(w1 + w2, filled[1], 3);
        Assert.Equal(w1 + w2 + w3, filled[2], 3);
        // Nothing left over shows that the search made as many draws as were scripted, with none
        // skipped.
        Assert.Equal(0, random.Remaining);
    }

    [Fact]
    public void The_first_slot_is_never_filled_before_half_a_second()
    {
        var (menu, random) = Scripted();
        // Only the wait is scripted, as this test does not care which name turns up.
        random.Floats(0.5f);
        menu.Gs.GoButtonPressed();
        Assert.Equal("Player", menu.Gs.searchNick2!.Text);
        // 49 frames of 0.01 s stop just short of the wait, and the two frames further down carry
        // the time past it to 0.51 s.
        menu.Host.RunFor(0.49f, fps: 100);
        Assert.Equal(0, menu.Gs.searchedPlayers);
        Assert.Equal("Player", menu.Gs.searchNick2.Text);
        menu.Host.RunFor(0.02f, fps: 100);
        Assert.Equal(1, menu.Gs.searchedPlayers);
    }

    [Fact]
    public void Repeated_draws_are_drawn_again_so_the_three_opponents_differ()
    {
        var (menu, random) = Scripted();
        // Slot 2 draws slot 1's name once; slot 3 draws slot 1's and slot 2's before a new one.
        random.Floats(0.5f).Ints(0, 7).Floats(0.5f).Ints(0, 7, 8).Floats(0.5f).Ints(0, 7, 8, 7, 9);
        var gs = menu.Gs;
        gs.GoButtonPressed();
        // The waits add up to 1.5 s, and the run stops as soon as the third name is in, before the
        // match loads and replaces the menu.
        menu.Host.RunUntil(() => gs.searchedPlayers == 3, 3f);

        // The name draws run 7 for the first slot, then 7 and 8, then 7, 8, 7 and 9; each repeat
        // is thrown away, even one already refused for that slot.
        Assert.Equal([Nick(7), Nick(8), Nick(9)], [gs.enemyNick2, gs.enemyNick3, gs.enemyNick4]);
        Assert.Equal([Nick(7), Nick(8), Nick(9)], [gs.searchNick2!.Text, gs.searchNick3!.Text, gs.searchNick4!.Text]);
        Assert.Equal(0, random.Remaining);
    }

    [Fact]
    public void Go_shows_the_player_and_three_placeholders_and_the_animators_switch_to_the_search()
    {
        var menu = new MenuFixture().PastPanels();
        var gs = menu.Gs;
        gs.nickNameText!.Text = "Ola";
        menu.Host.RunFrame();
        // Taken before Go is pressed, so the same animator is read on both sides of the switch.
        var figure = menu.Host.Engine.Objects.FindWithTag(GlobalStartScript.PlayerTag)!.GetComponent<Animator>()!;
        Assert.True(figure.GetBool(AnimatorScript.isStartSceneParam));

        menu.Host.TapScreen(menu.ScreenRect(menu.Host.FindObject("GoButton")).Center);

        Assert.False(gs.globalStartObject!.ActiveSelf);
        Assert.True(gs.globalSearchObject!.ActiveSelf);
        Assert.Equal(["Ola", "Player", "Player", "Player"], new[] { gs.searchNick1!.Text, gs.searchNick2!.Text, gs.searchNick3!.Text, gs.searchNick4!.Text });
        // The lower limit is under the shortest wait of 0.5 s because the tap itself runs frames,
        // which may already have used up some of it.
        Assert.InRange(gs.searchTimer, 0.45f, 1.5f);
        Assert.False(figure.GetBool(AnimatorScript.isStartSceneParam));
        Assert.True(figure.GetBool(AnimatorScript.isSearchSceneParam));
    }

    [Fact]
    public void Many_searches_find_three_different_names_from_the_table()
    {
        var table = new HashSet<string>(NickNameTable.All);
        for (ulong seed = 0; seed < 40; seed++)
        {
            var menu = new MenuFixture(random: new PcgRandom(seed)).PastPanels();
            var gs = menu.Gs;
            gs.GoButtonPressed();
            // Three waits of at most 1.5 s come to 4.5 s, so 5 s is enough for any seed; the
            // coarse 20 frames a second keep the 40 searches short.
            menu.Host.RunUntil(() => gs.searchedPlayers == 3, 5f, fps: 20);
            string[] names = [gs.enemyNick2, gs.enemyNick3, gs.enemyNick4];
            Assert.Equal(3, names.Distinct().Count());
            Assert.All(names, n => Assert.Contains(n, table));
        }
    }
}
