/*
 * Checks how saved nicknames and colours reach the four name slots of a match, and how overlong
 * names are cut. The tests fill the prefs through HudLevel's callback, which has to happen before
 * the level is built, then read the labels through Texts and the values behind them in Gs. The
 * cutting rule is also tested alone through SavedKeys.CutNickName.
 */
using Quarrow.Menu;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Hud;

public class NickNameTests
{
    [Fact]
    public void With_nothing_saved_the_labels_read_the_defaults()
    {
        var level = new HudLevel();
        Assert.Equal(["Player", "Enemy-1", "Enemy-2", "Enemy-3"], Texts(level));
        Assert.Equal(["Player", "Enemy-1", "Enemy-2", "Enemy-3"], level.Gs.nickNames);
    }

    [Fact]
    public void Saved_nicknames_fill_the_slots_in_order_with_each_players_colour()
    {
        // The human plays colour 2; the slots' colours are a permutation.
        int[] colours = [2, 0, 3, 1];
        var level = new HudLevel(prefs: prefs =>
        {
            prefs.SetString("PlayerNickNameQMV", "Ёжик");
            prefs.SetString("EnemyNick2QMV", "wolf_42");
            prefs.SetString("EnemyNick3QMV", "Маша");
            prefs.SetString("EnemyNick4QMV", "Kite");
            for (int i = 0; i < 4; i++) prefs.SetInt("CurrentColors" + i + "QMV", colours[i]);
        });
        var gs = level.Gs;

        Assert.Equal(["Ёжик", "wolf_42", "Маша", "Kite"], Texts(level));
        for (int i = 0; i < 4; i++)
        {
            // Slot i takes the colour stored for it, not colour i: slot 0 has 2 stored, so its
            // label and flag both use flagsColors[2].
            var expected = gs.flagsColors[colours[i]];
            Assert.Equal(expected, gs.nickNamesTexts[i].Color);
            Assert.Equal(expected, gs.flags[i].GetComponent<Image>()!.Color);
        }
        // Four different colours, none of them invisible.
        Assert.Equal(4, gs.flagsColors.Distinct().Count());
        Assert.All(gs.flagsColors, c => Assert.True(c.A > 0.9f));
    }

    [Fact]
    public void An_enemy_key_that_was_never_written_keeps_its_own_default()
    {
        // Slots 1 and 3 have no saved name. Each falls back to the default of its own position, so
        // slot 3 reads "Enemy-3" and not the next unused number.
        var level = new HudLevel(prefs: prefs =>
        {
            prefs.SetString("PlayerNickNameQMV", "Neo");
            prefs.SetString("EnemyNick3QMV", "Trinity");
        });
        Assert.Equal(["Neo", "Enemy-1", "Trinity", "Enemy-3"], Texts(level));
    }

    [Fact]
    public void A_nickname_longer_than_the_menu_allows_is_cut_to_its_sixteen_characters()
    {
        // One repeat is six letters and a surrogate pair, 8 UTF-16 units, so 131072 repeats make a
        // string of 1048576 units. The cut keeps 7 + 7 + 2 code points, which is 18 units.
        string huge = string.Concat(Enumerable.Repeat("Дракон🐉", (1 << 20) / 8));
        var level = new HudLevel(prefs: prefs =>
        {
            prefs.SetString(SavedKeys.PlayerNickName, huge);
            prefs.SetString(SavedKeys.EnemyNick2, "exactly16letters");
            prefs.SetString(SavedKeys.EnemyNick3, "seventeen letters");
        });
        // Sixteen code points: the dragon counts as one and is never split.
        Assert.Equal(["Дракон🐉Дракон🐉Др", "exactly16letters", "seventeen letter", "Enemy-3"], Texts(level));
        // The stored array is cut as well, not just the label's text.
        Assert.Equal("Дракон🐉Дракон🐉Др", level.Gs.nickNames[0]);
    }

    // name, what the match shows
    public static TheoryData<string, string> Cuts() => new()
    {
        { "", "" },
        { "Ann", "Ann" },
        { "abcdefghijklmnop", "abcdefghijklmnop" },
        { "abcdefghijklmnopq", "abcdefghijklmnop" },
        // A pair on the sixteenth place stays whole; one on the seventeenth goes whole.
        { "abcdefghijklmno😀x", "abcdefghijklmno😀" },
        { "abcdefghijklmnop😀", "abcdefghijklmnop" },
        { "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀" },
        // A lone surrogate (a damaged file) counts as one character and is kept as it is.
        { "\ud800bcdefghijklmnopq", "\ud800bcdefghijklmnop" },
    };

    /// <summary>
    /// Counting UTF-16 units instead would fail here: fifteen letters and one emoji are 17 units
    /// but 16 code points, and must stay whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cutting_counts_code_points_and_never_splits_a_pair(string name, string shown) =>
        Assert.Equal(shown, SavedKeys.CutNickName(name));

    static string[] Texts(HudLevel level) => level.Gs.nickNamesTexts.Select(l => l.Text).ToArray();
}
