/*
 * Renders the match off screen and checks that its HUD, result panels and start countdown are
 * really drawn. Each test brings a level to the wanted moment, takes a shot, asks the UI elements
 * for their screen rectangles and counts the pixels there that are close to the expected colour.
 * Board cells are found by their map code and converted from world to screen coordinates. The shot
 * has the same size as the level's screen, so those positions serve directly as pixel coordinates.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Hud;

/// <summary>The match as the desktop renderer draws it, in both languages and window shapes.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests
{
    /// <summary>Pixels of a label's own colour that show its text was drawn (a glyph or two is far more).</summary>
    const int MinInk = 40;

    public static TheoryData<string, int, int> Windows => new()
    {
        { "en", 540, 960 },
        { "ru", 540, 960 },
        { "en", 1280, 720 },
        { "ru", 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_the_end_of_the_opening_zoom_names_countdown_and_start_cell_are_drawn(string lang, int w, int h)
    {
        using var dir = new TempDir();
        var level = new HudLevel(screenWidth: w, screenHeight: h, language: lang).PastStartZoom();
        var gs = level.Gs;
        var image = OffscreenShot.Take(level.Host.Engine, w, h, dir, $"match-{lang}-{w}x{h}");

        Assert.Equal((w, h), (image.Width, image.Height));
        for (int i = 0; i < 4; i++)
        {
            var label = gs.nickNamesTexts[i];
            var rect = label.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
            AssertInk(image, rect, label.Color, $"nickname {i} \"{label.Text}\"");
            var flag = gs.flags[i].GetComponent<RectTransform>()!.GetScreenRect();
            // The flag colour is looked up through the player's current colour number, not through
            // the row index i.
            AssertInk(image, flag, gs.flagsColors[gs.currentColors[i]], $"flag {i}", tolerance: 60);
            // An overlap of up to two pixels is tolerated.
            Assert.True(flag.Right <= rect.X + 2, $"flag {i} sits left of its name");
        }
        var timer = gs.timerText!;
        // Accepts 0:10 to 0:29, since the exact second depends on how long the opening zoom took.
        Assert.Matches("^0:[12][0-9]$", timer.Text);
        AssertInk(image, timer.GameObject.GetComponent<RectTransform>()!.GetScreenRect(), timer.Color, "arena countdown");
        AssertInk(image, level.ScreenRect("Zoom Text"), Palette.Text, "zoom label", tolerance: 40);

        // The camera looks at the human's start cell, in the human's colour. Sampled in the upper-left part of the cell, clear of the dot.
        var cell = FindCell(gs, gs.playerColor * 1000 + 1);
        // World Y grows upwards, so 0.75 lies in the upper part of the cell.
        var p = level.Host.WorldToScreen(new System.Numerics.Vector2(cell.X + 0.25f, cell.Y + 0.75f));
        Assert.True(PngImage.Near(image[(int)p.X, (int)p.Y], Palette.Owner(gs.playerColor - 1), 30),
            $"start cell at ({(int)p.X}, {(int)p.Y}) is {image[(int)p.X, (int)p.Y]}");
    }

    public static TheoryData<string, bool, int, int> Panels => new()
    {
        { "en", true, 540, 960 },
        { "en", false, 540, 960 },
        { "ru", true, 540, 960 },
        { "ru", false, 540, 960 },
        { "en", true, 1280, 720 },
        { "ru", false, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Result_panels_show_their_title_and_button_over_the_board(string lang, bool victory, int w, int h)
    {
        using var dir = new TempDir();
        var level = new HudLevel(screenWidth: w, screenHeight: h, language: lang).PastStartZoom();
        // Hands the losing side's cells over and has the match check the outcome at once; the
        // frames that follow give the panel time to appear before the shot.
        level.ForceOutcome(victory);
        level.Host.RunFor(1.5f);
        var panel = victory ? level.Gs.winMenu! : level.Gs.restartMenu!;
        Assert.True(panel.ActiveInHierarchy);
        var image = OffscreenShot.Take(level.Host.Engine, w, h, dir, $"{(victory ? "victory" : "defeat")}-{lang}-{w}x{h}");

        // Both panels are searched for the same child names, so the search starts at the expected
        // panel to avoid reading the other one.
        var title = Descendant(panel, "Title").GetComponent<Label>()!;
        Assert.Equal(Expected(lang, victory), title.Text);
        AssertInk(image, title.GameObject.GetComponent<RectTransform>()!.GetScreenRect(), title.Color, "panel title");
        var button = Descendant(panel, "RestartButton").GetComponent<RectTransform>()!.GetScreenRect();
        // The button is a filled area, so the limit grows with its size: 30% of its rectangle, or
        // 3000 pixels for a 200 by 50 button.
        AssertInk(image, button, Palette.Button, "panel button", tolerance: 12, minInk: (int)(button.Width * button.Height * 0.3f));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_start_countdown_is_drawn_clear_of_the_players_start_cell(string lang)
    {
        using var dir = new TempDir();
        var level = new HudLevel(language: lang);
        // Half a second in, the countdown is still running and shows its first digit.
        level.Host.RunFor(0.5f);
        var image = OffscreenShot.Take(level.Host.Engine, 540, 960, dir, $"countdown-{lang}");
        var text = level.Gs.startTimerText!;
        Assert.Equal("3", text.Text);
        var digit = text.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        AssertInk(image, digit, text.Color, "start countdown", minInk: 400);

        // Neither the digit nor "Get ready" covers the cell the camera holds at the start.
        var cell = FindCell(level.Gs, level.Gs.playerColor * 1000 + 1);
        var lo = level.Host.WorldToScreen(new System.Numerics.Vector2(cell.X, cell.Y));
        var hi = level.Host.WorldToScreen(new System.Numerics.Vector2(cell.X + 1, cell.Y + 1));
        // The world's bottom-left corner has the larger screen Y, so the rectangle's top comes
        // from hi and its height is lo.Y - hi.Y.
        var cellRect = new Rect(lo.X, hi.Y, hi.X - lo.X, lo.Y - hi.Y);
        var ready = level.ScreenRect("Get Ready");
        // Two rectangles overlap only if their intersection has both width and height, so touching
        // edges pass.
        foreach (var (name, r) in new[] { ("digit", digit), ("Get ready", ready) })
            Assert.True(r.Intersect(cellRect).Width <= 0 || r.Intersect(cellRect).Height <= 0, $"{name} at {r} covers the start cell at {cellRect}");
    }

    /// <summary>
    /// A language other than "ru" expects the English titles.
    /// </summary>
    static string Expected(string lang, bool victory) => (lang, victory) switch
    {
        ("ru", true) => "Победа!",
        ("ru", false) => "Поражение",
        (_, true) => "Victory!",
        _ => "Defeat",
    };

    /// <summary>
    /// Passes when at least minInk pixels inside the rectangle are within the tolerance of the
    /// colour. The rectangle is clipped to the image first, so an element that lies wholly off
    /// screen yields zero pixels and fails instead of reading out of range.
    /// </summary>
    internal static void AssertInk(PngImage image, Rect rect, Color color, string what, int tolerance = 28, int minInk = MinInk)
    {
        int ink = 0;
        int x0 = Math.Max(0, (int)rect.X), y0 = Math.Max(0, (int)rect.Y);
        int x1 = Math.Min(image.Width, (int)rect.Right), y1 = Math.Min(image.Height, (int)rect.Bottom);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (PngImage.Near(image[x, y], color, tolerance)) ink++;
        Assert.True(ink >= minInk, $"{what}: {ink} pixels near #{color.R8:X2}{color.G8:X2}{color.B8:X2} in {rect}, wanted {minInk}");
    }

    /// <summary>
    /// Scans column by column from the left, each from the bottom, and returns the first match. The
    /// code must match in full: 2001 finds player 2's cell with one dot, but not one with two. It
    /// throws when there is none, so callers never get a made-up position.
    /// </summary>
    internal static (int X, int Y) FindCell(Quarrow.Match.GlobalScript gs, int code)
    {
        for (int x = 0; x < gs.originalMapWidth; x++)
            for (int y = 0; y < gs.originalMapHeight; y++)
                if (gs.map[x][y] == code) return (x, y);
        throw new InvalidOperationException($"No cell holds {code}.");
    }

    /// <summary>
    /// Searches depth first below root, without testing root itself. Each child's name is checked
    /// before its own children, and the first match wins.
    /// </summary>
    static GameObject Descendant(GameObject root, string name)
    {
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (c.Name == name) return c;
            // A branch without the name throws, which here only means that the next sibling has to
            // be tried. The exception reaches the caller only when the whole tree has been
            // searched.
            try { return Descendant(c, name); } catch (InvalidOperationException) { }
        }
        throw new InvalidOperationException($"No \"{name}\" under {root.Name}.");
    }
}
