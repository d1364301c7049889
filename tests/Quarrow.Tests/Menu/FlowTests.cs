/*
 * Drives the menu through MenuFixture and checks what the player sees at each stage. On loading,
 * the menu draws four flag colours, picks its captions by language and puts up the age panel. Pick
 * sets the month and year, OK then leads to the consent panel or straight to the start view, and
 * PastPanels takes tests beyond both. Buttons are clicked directly, while keys and taps go through
 * the host's input and take effect only when a frame is run.
 */
using Quarrow.Menu;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Menu;

/// <summary>The menu's colours, language, age question and consent.</summary>
public class FlowTests
{
    [Theory]
    // Each slot redraws until its colour is new; the repeats in the script must be skipped.
    [InlineData(new[] { 2, 2, 2, 0, 0, 2, 3, 3, 0, 2, 1 }, new[] { 2, 0, 3, 1 })]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 3, 3, 3, 2, 2, 3, 1, 3, 2, 1, 0 }, new[] { 3, 2, 1, 0 })]
    public void The_flags_show_four_different_colours_drawn_until_new(int[] draws, int[] colors)
    {
        // The script replaces the random numbers. In the first case 2 is taken, 2 2 are skipped
        // for 0, then 0 2 for 3, and then 3 0 2 for 1, which uses up all eleven draws.
        var random = new ScriptedRandom(new PcgRandom(1)).Ints(draws);
        var menu = new MenuFixture(random: random);

        Assert.Equal(colors, menu.Gs.currentColors);
        for (int i = 0; i < 4; i++)
            Assert.Equal(Palette.Owner(colors[i]), menu.Gs.flags[i]!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Any_seed_gives_a_permutation()
    {
        // Sorting removes the order, so the check is that each of the four colours appears exactly
        // once, whatever the seed.
        for (ulong seed = 0; seed < 200; seed++)
        {
            var gs = new MenuFixture(random: new PcgRandom(seed)).Gs;
            Assert.Equal([0, 1, 2, 3], gs.currentColors.Order());
        }
    }

    /// <summary>
    /// Ukrainian is listed to show that only "ru" selects the Russian captions.
    /// </summary>
    [Theory]
    [InlineData("ru", false)]
    [InlineData("en", true)]
    [InlineData("uk", true)]
    [InlineData("de", true)]
    public void Russian_shows_the_russian_captions_and_every_other_language_the_english(string language, bool english)
    {
        var gs = new MenuFixture(language).Gs;

        Assert.Equal(english, gs.isEnglish);
        GameObject[] ru = [gs.searchTextRus!, gs.arenaTextRus!, gs.goTextRus!, gs.oldMenuTextRus!];
        GameObject[] en = [gs.searchTextEng!, gs.arenaTextEng!, gs.goTextEng!, gs.oldMenuTextEng!];
        // Each caption exists in both languages and exactly one of the two is active, so neither a
        // missing nor a doubled text can slip through.
        Assert.All(ru, go => Assert.Equal(!english, go.ActiveSelf));
        Assert.All(en, go => Assert.Equal(english, go.ActiveSelf));
        var shown = english ? gs.arenaTextEng! : gs.arenaTextRus!;
        Assert.Equal(english ? "Level" : "Уровень", shown.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_age_panel_is_up_when_the_menu_loads_and_the_consent_panel_is_not()
    {
        var gs = new MenuFixture().Gs;
        Assert.True(gs.oldMenu!.ActiveSelf);
        Assert.False(gs.menuAccept!.ActiveSelf);
        Assert.False(gs.noInternetObject!.ActiveSelf);
        Assert.True(gs.globalStartObject!.ActiveSelf);
        Assert.False(gs.globalSearchObject!.ActiveSelf);
    }

    /// <summary>
    /// A placeholder in either wheel alone is enough to block the button, as the first two cases
    /// show.
    /// </summary>
    [Theory]
    [InlineData(ScrollScript.bannedMonth, 30)]
    [InlineData(4, ScrollScript.bannedYear)]
    [InlineData(ScrollScript.bannedMonth, ScrollScript.bannedYear)]
    public void OK_does_nothing_while_a_placeholder_is_centred(int month, int year)
    {
        var menu = new MenuFixture().Pick(month, year);
        menu.Gs.but!.GetComponent<Button>()!.Click();

        Assert.True(menu.Gs.oldMenu!.ActiveSelf);
        // The missing key shows that the refused click saved nothing either.
        Assert.False(menu.Prefs.HasKey(SavedKeys.FirstLaunch));
    }

    [Theory]
    [InlineData(8, 2006, true)]     // August 2006
    [InlineData(9, 2006, false)]    // September 2006
    [InlineData(12, 2005, true)]    // December 2005
    [InlineData(1, 1950, true)]
    [InlineData(12, 2026, false)]
    [InlineData(1, 2007, false)]
    public void The_consent_panel_opens_for_a_birth_before_September_2006(int month, int year, bool consent)
    {
        // Turns a date into wheel positions, stepping over the placeholder in each wheel. 1999 is
        // at 49 but 2000 at 51, and January is at 0 but February at 2, so position 50 and position
        // 1 belong to no date.
        int yearIndex = year <= 1999 ? year - 1950 : year - 1949;
        int monthIndex = month == 1 ? 0 : month;
        var menu = new MenuFixture().Pick(monthIndex, yearIndex);
        // Confirms the conversion first, so a wrong position is not mistaken for a wrong age rule.
        Assert.Equal((month, year), (menu.Picker.currentMonth, menu.Picker.currentYear));

        menu.Gs.but!.GetComponent<Button>()!.Click();

        Assert.False(menu.Gs.oldMenu!.ActiveSelf);
        // The limit lies between the first two cases: August 2006 opens the panel, September 2006
        // does not.
        Assert.Equal(consent, menu.Gs.menuAccept!.ActiveSelf);
        // The store keeps fixed values, not the date picked.
        Assert.Equal((0, 2000, 1), (menu.Prefs.GetInt(SavedKeys.FirstLaunch, -1), menu.Prefs.GetInt(SavedKeys.Year), menu.Prefs.GetInt(SavedKeys.Month)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_consent_panel_closes_only_after_an_odd_number_of_toggles(int toggles, bool closes)
    {
        // Positions 3 and 20 are March 1970, early enough for the consent panel to open.
        var menu = new MenuFixture().Pick(3, 20);
        var gs = menu.Gs;
        gs.OldMenuClickYes();
        Assert.True(gs.menuAccept!.ActiveSelf);
        // Each click flips the consent, so two clicks cancel out and the panel must stay open just
        // as with none.
        for (int i = 0; i < toggles; i++) gs.acceptButton!.GetComponent<Button>()!.Click();

        gs.kkButton!.GetComponent<Button>()!.Click();

        Assert.Equal(!closes, gs.menuAccept.ActiveSelf);
        Assert.Equal(closes, gs.acception);
        Assert.Equal(closes, gs.accepted!.ActiveSelf);
        Assert.Equal(!closes, gs.noAccept!.ActiveSelf);
        var dimmed = new Color(0, 0, 0, 0.3f);
        // The two buttons trade looks: with consent given, the accept button is dimmed and the
        // closing one is fully lit; without it, the reverse.
        Assert.Equal(closes ? dimmed : Color.White, gs.acceptButton!.GetComponent<Image>()!.Color);
        Assert.Equal(closes ? Color.White : dimmed, gs.kkButton.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Enter_presses_Go_only_when_no_panel_covers_the_start_view()
    {
        var menu = new MenuFixture();
        menu.Host.Input.AddKey(Key.Enter);
        // The age panel is still up at this point, so this Enter has to be ignored.
        menu.Host.RunFrame();
        Assert.True(menu.Gs.isMainScene, "Enter under the age panel started the search");

        // The same key is sent again with the panels gone, so the panel is the only difference
        // between the two halves.
        menu.PastPanels();
        menu.Host.Input.AddKey(Key.Enter);
        menu.Host.RunFrame();
        Assert.False(menu.Gs.isMainScene);
        Assert.True(menu.Gs.globalSearchObject!.ActiveSelf);
    }

    [Fact]
    public void Enter_in_the_nickname_field_ends_the_edit_and_starts_the_search()
    {
        var menu = new MenuFixture().PastPanels();
        var field = menu.Gs.nickNameText!;
        menu.Host.TapScreen(menu.ScreenRect(field.GameObject).Center);
        Assert.True(field.IsFocused);
        // The digit is added to the default name "Player", and gets its own frame so that it is in
        // the field before Enter arrives.
        menu.Host.Input.AddCodePoint('7');
        menu.Host.RunFrame();
        menu.Host.Input.AddKey(Key.Enter);
        menu.Host.RunFrame();

        Assert.False(field.IsFocused);
        // One Enter does both jobs, and the search already shows the name with the last character
        // typed.
        Assert.Equal("Player7", menu.Gs.searchNick1!.Text);
    }
}
