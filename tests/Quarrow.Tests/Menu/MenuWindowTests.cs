/*
 * Checks that the menu's texts really reach the pixels, by two routes. The theory puts a headless
 * MenuFixture into a view, gathers the labels that should show, draws the engine to an offscreen
 * image and looks for ink of each label's colour inside its screen rectangle. The other test runs
 * the real program for a screenshot, then builds the same scene headless at the screenshot's size
 * to learn where to look. Fixture and image must share one size on both routes, or the rectangles
 * would miss the texts.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Menu;

/// <summary>The menu's views and panels drawn by the desktop renderer, in both languages and both orientations.</summary>
[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class MenuWindowTests
{
    public enum View { Age, Consent, Start, Search }

    public static TheoryData<View, string, int, int> Shots()
    {
        // Gives 33 rows: 4 views by 2 languages by 3 sizes make 24, then the single 1280x1024 row,
        // then 8 more at 1920x1080. A new View member joins the rows by itself but needs its own
        // case in the switch below, or its rows would check no label.
        var data = new TheoryData<View, string, int, int>();
        foreach (var view in Enum.GetValues<View>())
            foreach (var lang in new[] { "en", "ru" })
            {
                data.Add(view, lang, 540, 960);
                data.Add(view, lang, 900, 700);
                data.Add(view, lang, 1280, 720);
            }
        // Fullscreen on the tests' virtual display, and on a common monitor.
        data.Add(View.Start, "en", 1280, 1024);
        foreach (var view in Enum.GetValues<View>())
            foreach (var lang in new[] { "en", "ru" })
                data.Add(view, lang, 1920, 1080);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void Every_view_draws_its_texts(View view, string lang, int width, int height)
    {
        using var dir = new TempDir();
        var menu = new MenuFixture(lang, screenWidth: width, screenHeight: height);
        var gs = menu.Gs;
        var labels = new List<Label>();
        switch (view)
        {
            case View.Age:
                // Nothing is picked, so the wheels still rest on their placeholders and those are
                // the centred labels looked for.
                menu.Host.RunFor(0.3f);
                labels.Add(Caption(lang == "ru" ? gs.oldMenuTextRus! : gs.oldMenuTextEng!));
                labels.Add(Centred(menu.Picker.monthes, menu.MonthWheel));
                labels.Add(Centred(menu.Picker.years, menu.YearWheel));
                break;
            case View.Consent:
                // Month element 8 and year element 45 (1950 + 45 = 1995) make a date that OK
                // accepts; on the placeholders the click would leave the age panel open.
                menu.Pick(8, 45);
                gs.OldMenuClickYes();
                menu.Host.RunFor(0.3f);
                labels.AddRange(Texts(gs.menuAccept!));
                break;
            case View.Start:
                menu.PastPanels();
                gs.nickNameText!.Text = "Kaja Nowak";
                menu.Host.RunFor(0.3f);
                labels.Add(gs.arenaText!);
                labels.Add(Caption(lang == "ru" ? gs.goTextRus! : gs.goTextEng!));
                labels.Add(Caption(lang == "ru" ? gs.arenaTextRus! : gs.arenaTextEng!));
                break;
            case View.Search:
                menu.PastPanels();
                gs.GoButtonPressed();
                // Stops at two found, while the search is still on screen: the match loads a
                // second after the third. The last slot may still hold its placeholder, so its
                // label is not gathered.
                menu.Host.RunUntil(() => gs.searchedPlayers >= 2, 4f);
                menu.Host.RunFor(0.1f); // the figure found lights up on the next frame
                labels.Add(Caption(lang == "ru" ? gs.searchTextRus! : gs.searchTextEng!));
                labels.Add(gs.searchNick2!);
                labels.Add(gs.searchNick3!);
                break;
        }
        var image = OffscreenShot.Take(menu.Host.Engine, width, height, dir, $"menu-{view}-{lang}-{width}x{height}");
        foreach (var label in labels)
        {
            Assert.True(label.GameObject.ActiveInHierarchy, $"\"{label.Text}\" is hidden");
            HudWindowTests.AssertInk(image, menu.ScreenRect(label.GameObject), label.Color, $"\"{label.Text}\"", minInk: 15);
        }
    }

    static Label Caption(GameObject go) => go.GetComponent<Label>()!;

    /// <summary>
    /// The index comes from the wheel and the element from the picker's array, so both arguments
    /// must belong to the same wheel. The text sits on the element's first child.
    /// </summary>
    static Label Centred(GameObject?[] elements, ScrollView wheel) =>
        elements[wheel.CenteredIndex]!.Transform.GetChild(0).GameObject.GetComponent<Label>()!;

    static IEnumerable<Label> Texts(GameObject root)
    {
        var found = new List<Label>();
        void Walk(Transform t)
        {
            // An object with no label, or with an empty one, fails the pattern, but its children
            // are still walked.
            if (t.GameObject.ActiveInHierarchy && t.GameObject.GetComponent<Label>() is { Text.Length: > 0 } label) found.Add(label);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        return found;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_game_opens_on_the_menu_with_the_age_question(string lang)
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        // The seed and the language are given again to the fixture below, so that both scenes are
        // set up alike.
        var run = DesktopRunner.Run(dir, ["--frames", "30", "--seed", "4", "--lang", lang], screenshot: true);
        var image = run.SuccessfulScreenshot("menu");

        // Where the texts must be, from the same scene headless at the window's size.
        var menu = new MenuFixture(lang, new PcgRandom(4), screenWidth: image.Width, screenHeight: image.Height);
        var gs = menu.Gs;
        var caption = Caption(lang == "ru" ? gs.oldMenuTextRus! : gs.oldMenuTextEng!);
        HudWindowTests.AssertInk(image, menu.ScreenRect(caption.GameObject), caption.Color, $"\"{caption.Text}\"", minInk: 60);
        var year = Centred(menu.Picker.years, menu.YearWheel);
        HudWindowTests.AssertInk(image, menu.ScreenRect(year.GameObject), year.Color, $"\"{year.Text}\"", minInk: 15);
    }
}
