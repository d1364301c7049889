/*
 * Lays the menu out without drawing it, at several window sizes and in two languages, and checks
 * only the rectangles its elements take on screen. Each test builds a MenuFixture, runs it for a
 * moment so the layout is in place, and gathers named rectangles. Most hand these to AssertApart,
 * which wants each one inside the window and clear of the others. UI elements report their own
 * screen rectangle, but the turtle is made of sprites in the world, so TurtleBox works its box out
 * from their corners.
 */
using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation.Figures;
using Quarrow.Presentation;

namespace Quarrow.Tests.Menu;

/// <summary>The start view, the search view and the panels laid out for tall and wide windows: nothing covers anything.</summary>
public sealed class MenuLayoutTests
{
    /// <summary>
    /// Each row holds the language, the window's width and height, and the shape the layout must
    /// choose for it.
    /// </summary>
    public static TheoryData<string, int, int, MenuShape> Windows()
    {
        var data = new TheoryData<string, int, int, MenuShape>();
        foreach (var lang in new[] { "en", "ru" })
        {
            data.Add(lang, 540, 960, MenuShape.Column);
            data.Add(lang, 900, 700, MenuShape.SideBySide);
            data.Add(lang, 1280, 720, MenuShape.SideBySide);
            data.Add(lang, 1920, 1080, MenuShape.SideBySide);
            data.Add(lang, 1280, 1024, MenuShape.SideBySide);
            // A square window is expected as a column, while 1280 × 1024, a ratio of 1.25, is
            // already side by side, so the switch lies between the two.
            data.Add(lang, 1000, 1000, MenuShape.Column);
        }
        // The smallest window the game opens.
        data.Add("ru", 270, 480, MenuShape.Column);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_start_view_keeps_the_turtle_and_every_element_clear_of_each_other(string lang, int w, int h, MenuShape shape)
    {
        var menu = new MenuFixture(lang, screenWidth: w, screenHeight: h, remindersSwitch: true).PastPanels();
        menu.Host.RunFor(0.2f);
        Assert.Equal(shape, menu.Layout.shape);
        var parts = StartParts(menu);
        parts.Add(("turtle", TurtleBox(menu)));
        AssertApart(parts, w, h);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_search_view_keeps_its_slots_clear_of_the_figures_and_the_turtle(string lang, int w, int h, MenuShape shape)
    {
        var menu = new MenuFixture(lang, screenWidth: w, screenHeight: h, remindersSwitch: true).PastPanels();
        menu.Gs.GoButtonPressed();
        menu.Host.RunFor(0.2f);
        Assert.Equal(shape, menu.Layout.shape);
        // Russian and English have separate caption objects, so the rectangle comes from the one
        // that belongs to the language under test.
        var parts = new List<(string, Rect)>
        {
            ("caption", menu.ScreenRect(lang == "ru" ? menu.Gs.searchTextRus! : menu.Gs.searchTextEng!)),
            ("turtle", TurtleBox(menu)),
        };
        foreach (var corner in new[] { "Speaker Button", "RemindersToggle" }) parts.Add((corner, menu.ScreenRect(menu.Host.FindObject(corner))));
        parts.AddRange(Figures(menu));
        for (int i = 0; i < 4; i++) parts.Add(($"slot {i}", menu.Layout.slots[i]!.GetScreenRect()));
        AssertApart(parts, w, h);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_age_and_consent_panels_leave_the_title_the_level_and_the_corner_buttons_in_view(string lang, int w, int h, MenuShape shape)
    {
        // PastPanels is left out on purpose here: the age question is still open, and both cards
        // are measured from the freshly loaded menu.
        var menu = new MenuFixture(lang, screenWidth: w, screenHeight: h, remindersSwitch: true);
        menu.Host.RunFor(0.2f);
        Assert.Equal(shape, menu.Layout.shape);
        var kept = new List<(string Name, Rect Rect)> { ("title", menu.Layout.title!.GetScreenRect()), ("level", menu.Layout.levelPill!.GetScreenRect()) };
        // The corner buttons stay in reach over the panels' veils.
        foreach (var corner in new[] { "Speaker Button", "RemindersToggle" }) kept.Add((corner, menu.ScreenRect(menu.Host.FindObject(corner))));
        foreach (var panel in new[] { menu.Gs.oldMenu!, menu.Gs.menuAccept! })
        {
            // The card is found as the panel's first child, so a child placed before it would be
            // measured in its stead.
            var card = menu.ScreenRect(panel.Transform.GetChild(0).GameObject);
            foreach (var (name, r) in kept)
                Assert.True(Apart(card, r), $"{panel.Name}'s card {card} covers the {name} {r} at {w} × {h}");
            Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= w + 0.5f && card.Bottom <= h + 0.5f, $"{panel.Name}'s card {card} leaves the {w} × {h} window");
        }
    }

    [Fact]
    public void A_resize_in_the_first_frames_lays_the_menu_out_again_for_the_new_shape()
    {
        var menu = new MenuFixture(screenWidth: 540, screenHeight: 960, remindersSwitch: true).PastPanels();
        Assert.Equal(MenuShape.Column, menu.Layout.shape);
        // The size changes under a running menu, and a single frame must be enough for the layout
        // to notice and move everything.
        menu.Screen.Width = 900;
        menu.Screen.Height = 700;
        menu.Host.RunFrame();
        Assert.Equal(MenuShape.SideBySide, menu.Layout.shape);
        var parts = StartParts(menu);
        parts.Add(("turtle", TurtleBox(menu)));
        AssertApart(parts, 900, 700);

        // Going back to the first size shows that the change works in both directions and leaves
        // nothing behind from the wide shape.
        menu.Screen.Width = 540;
        menu.Screen.Height = 960;
        menu.Host.RunFrame();
        Assert.Equal(MenuShape.Column, menu.Layout.shape);
        AssertApart(StartParts(menu), 540, 960);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_turtle_keeps_its_size_beside_the_buttons_in_every_shape(int w, int h)
    {
        var menu = new MenuFixture(screenWidth: w, screenHeight: h).PastPanels();
        menu.Host.RunFrame();
        var turtle = TurtleBox(menu);
        var go = menu.Layout.goButton!.GetScreenRect();
        // About as tall as Go and a half, whatever the window.
        Assert.InRange(turtle.Height / go.Height, 1.3f, 2.2f);
    }

    /// <summary>
    /// Needs a fixture built with remindersSwitch, because the reminders button is among the parts
    /// looked up.
    /// </summary>
    static List<(string, Rect)> StartParts(MenuFixture menu)
    {
        var l = menu.Layout;
        var parts = new List<(string, Rect)>
        {
            ("title", l.title!.GetScreenRect()),
            ("level", l.levelPill!.GetScreenRect()),
            ("nickname caption", l.nickCaption!.GetScreenRect()),
            ("nickname field", l.nickField!.GetScreenRect()),
            ("nickname counter", l.nickCounter!.GetScreenRect()),
            ("Go", l.goButton!.GetScreenRect()),
        };
        parts.AddRange(Figures(menu));
        for (int i = 0; i < 4; i++) parts.Add(($"flag {i}", l.flags[i]!.GetScreenRect()));
        foreach (var corner in new[] { "Speaker Button", "RemindersToggle" }) parts.Add((corner, menu.ScreenRect(menu.Host.FindObject(corner))));
        return parts;
    }

    /// <summary>
    /// Runs lazily: the rectangles are read when the caller's AddRange walks through it, so they
    /// belong to the layout of that moment.
    /// </summary>
    static IEnumerable<(string, Rect)> Figures(MenuFixture menu)
    {
        for (int i = 0; i < 4; i++) yield return ($"figure {i}", menu.Layout.figures[i]!.GetScreenRect());
    }

    /// <summary>The turtle's swimming box on screen: its shell's spot and the reach of its flippers and head.</summary>
    static Rect TurtleBox(MenuFixture menu)
    {
        var turtle = menu.Host.Find<PlayerAnimation>();
        // Starting from the far ends lets the first corner set both bounds.
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var part in turtle.playerParts)
        {
            var sprite = part!.GetComponent<SpriteRenderer>()!;
            var c = sprite.WorldCenter;
            // Half the sprite's size in world units, with the scale of its parents included.
            var half = sprite.BoxSize * new Vector2(part.Transform.LossyScale.X, part.Transform.LossyScale.Y) * 0.5f;
            // Rotation is in degrees, SinCos takes radians.
            float turn = part.Transform.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(turn);
            foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                float x = dx * half.X, y = dy * half.Y;
                // Turns the corner about the sprite's centre before going to the screen. With half
                // sizes 2 and 1 and a turn of 90°, the corner (2, 1) lands at (-1, 2), so a 4 × 2
                // part takes up 2 × 4.
                var p = menu.Host.WorldToScreen(new Vector2(c.X + x * cos - y * sin, c.Y + x * sin + y * cos));
                // The bounds are taken from screen points, not world points, so they come out
                // right whichever way the y axis runs.
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
        }
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>
    /// One clear side is enough, and half a pixel of overlap is forgiven for rounding: an edge at
    /// 100.4 passes against a neighbour starting at 100, one at 100.6 does not.
    /// </summary>
    static bool Apart(Rect a, Rect b) => a.Right <= b.X + 0.5f || b.Right <= a.X + 0.5f || a.Bottom <= b.Y + 0.5f || b.Bottom <= a.Y + 0.5f;

    /// <summary>
    /// Each pair is compared once, since Apart gives the same answer both ways round. No listed
    /// part may contain another, so a parent and its child cannot both be in the list.
    /// </summary>
    static void AssertApart(List<(string Name, Rect Rect)> parts, int w, int h)
    {
        foreach (var (name, r) in parts)
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f, $"{name} at {r} leaves the {w} × {h} window");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.True(Apart(parts[i].Rect, parts[j].Rect), $"{parts[i].Name} at {parts[i].Rect} overlaps {parts[j].Name} at {parts[j].Rect} in the {w} × {h} window");
    }
}
