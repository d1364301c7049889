/*
 * Draws the menu off screen through the real renderer and judges two of its controls by the pixels
 * that come out. Each test brings a MenuFixture to the view that holds the control, takes a shot
 * and scans the control's screen rectangle in it. Rectangles and pixels share the window's
 * coordinates, so the shot must have the width and height the fixture was built with. The caret
 * test scans by itself because it needs the outermost columns of each colour, while the toggle
 * test only needs amounts and gets them from Count and Luma.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Menu;

/// <summary>The nickname field's caret and the consent toggle, as the renderer draws them.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuControlsWindowTests
{
    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("ru", 1280, 720)]
    public void The_caret_of_the_empty_field_stands_before_the_placeholder_not_through_it(string lang, int w, int h)
    {
        var menu = new MenuFixture(lang, screenWidth: w, screenHeight: h).PastPanels();
        var field = menu.Gs.nickNameText!;
        // A new menu starts with a default nickname in the field, and the placeholder shows only
        // once that text is gone.
        field.Text = "";
        menu.Host.TapScreen(menu.ScreenRect(field.GameObject).Center);
        Assert.True(field.IsFocused);
        // The caret blinks: catch it while it shows.
        menu.Host.RunUntil(() => menu.Host.Engine.TimeSinceStart % 1.0 is > 0.1 and < 0.4, 2f);
        using var dir = new TempDir();
        var image = OffscreenShot.Take(menu.Host.Engine, w, h, dir, $"caret-{lang}-{w}x{h}");

        var rect = menu.ScreenRect(field.GameObject);
        var fill = field.GameObject.GetComponent<Image>()!.Color;
        // The extremes start at opposite ends so that the first hit replaces them. A
        // placeholderLeft still at int.MaxValue means no placeholder pixel was found, which is
        // asserted before any distance is computed from it.
        int caretLeft = int.MaxValue, caretRight = int.MinValue, placeholderLeft = int.MaxValue, caretPixels = 0;
        // Inside the outline: the caret is the field's text colour, the placeholder anything else that is not the fill.
        for (int y = (int)rect.Y + 6; y < (int)rect.Bottom - 6; y++)
            for (int x = (int)rect.X + 6; x < (int)rect.Right - 6; x++)
            {
                var p = image[x, y];
                // Pixels near the text colour are taken out first. A placeholder pixel within 24
                // of that colour would count as caret and push caretRight into the placeholder, so
                // the two colours must stay further apart than that.
                if (PngImage.Near(p, field.TextColor, 24))
                {
                    caretPixels++;
                    caretLeft = Math.Min(caretLeft, x);
                    caretRight = Math.Max(caretRight, x);
                }
                else if (!PngImage.Near(p, fill, 40)) placeholderLeft = Math.Min(placeholderLeft, x);
            }
        Assert.True(caretPixels >= 10, $"no caret drawn ({caretPixels} pixels of #{field.TextColor.R8:X2}{field.TextColor.G8:X2}{field.TextColor.B8:X2})");
        Assert.True(placeholderLeft < int.MaxValue, "no placeholder drawn");
        Assert.True(caretRight < placeholderLeft, $"the caret ({caretLeft}…{caretRight}) runs into the placeholder, which starts at {placeholderLeft}");
        Assert.True(placeholderLeft - caretRight < 20, $"the caret stands {placeholderLeft - caretRight} px away from the placeholder");
    }

    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("ru", 1920, 1080)]
    public void The_consent_toggle_is_an_empty_box_until_ticked_and_a_tick_after(string lang, int w, int h)
    {
        var menu = new MenuFixture(lang, screenWidth: w, screenHeight: h).Pick(3, 20);
        var gs = menu.Gs;
        gs.OldMenuClickYes();
        menu.Host.RunFrame();
        using var dir = new TempDir();
        var box = menu.ScreenRect(gs.acceptButton!);
        // The middle of the box, clear of its outline.
        var inside = new Rect(box.X + box.Width * 0.25f, box.Y + box.Height * 0.25f, box.Width * 0.5f, box.Height * 0.5f);
        // The limits below are shares of this area, so they hold at both window sizes. For a 40 ×
        // 40 box the inside is 20 × 20 = 400 pixels: unticked it may hold fewer than 20 bright
        // ones, ticked it needs over 100 green and over 20 bright.
        int area = (int)(inside.Width * inside.Height);

        var unticked = OffscreenShot.Take(menu.Host.Engine, w, h, dir, $"toggle-off-{lang}");
        Assert.True(Count(unticked, inside, p => Luma(p) > 120) < area / 20, "the unticked box is not empty: it has a bright mark or fill inside");
        // Its outline is plain to see against the card.
        var edge = new Rect(box.X, box.Y + box.Height * 0.4f, box.Width * 0.12f, box.Height * 0.2f);
        Assert.True(Count(unticked, edge, p => Luma(p) > 180) > 0, "the unticked box has no visible outline");

        gs.AcceptButtonClicked();
        menu.Host.RunFrame();
        var ticked = OffscreenShot.Take(menu.Host.Engine, w, h, dir, $"toggle-on-{lang}");
        int green = Count(ticked, inside, p => PngImage.Near(p, Palette.BluishGreen, 30));
        int tick = Count(ticked, inside, p => Luma(p) > 200);
        Assert.True(green > area / 4, $"the ticked box is not filled ({green} of {area} pixels)");
        Assert.True(tick > area / 20, $"the ticked box shows no tick ({tick} of {area} pixels)");
    }

    /// <summary>
    /// Integer weights that add up to 1000, so the result stays within 0 to 255. Pure green gives
    /// 149, under the 200 asked of the tick.
    /// </summary>
    static int Luma((byte R, byte G, byte B, byte A) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;

    /// <summary>
    /// The right and bottom edges are left out and nothing is clamped, so the rectangle must lie
    /// within the image.
    /// </summary>
    static int Count(PngImage image, Rect r, Func<(byte R, byte G, byte B, byte A), bool> what)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (what(image[x, y])) n++;
        return n;
    }
}
