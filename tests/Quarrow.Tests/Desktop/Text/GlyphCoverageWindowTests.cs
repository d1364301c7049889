/*
 * Checks that text in the supported scripts is drawn with real glyphs, first in the font atlas and
 * then in a rendered match. The atlas tests go through WithWindow, which opens a hidden window,
 * builds a TextRenderer inside it and hands that to the test body. The match test sets nicknames
 * through preferences, renders the level off screen and looks for ink in each name's rectangle.
 */
using Quarrow.Desktop.Text;
using Quarrow.Platform.Ui;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;
using Raylib_cs;

namespace Quarrow.Tests.Desktop.Text;

/// <summary>Players' names in the scripts the game supports draw with the font's own letters.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphCoverageWindowTests
{
    internal static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "NotoSans-Regular.ttf");

    static readonly string[] Names =
    [
        "Café Noël", "Straße", "Łukasz", "Jürgen", "Ørjan Ødegård", "Şükrü Çağlar", "Dvořák",
        "Œuvre «Ça»", "Ǆemal Ǉubić", "Đorđe Țurcanu", "Ђорђе Ћирић", "Жанна Щукина", "Ёлка-№1",
        "‘Ann’ — “Bo” … 5‰ €",
    ];

    /// <summary>Runs body with a small hidden window open (font atlases live on the graphics card) and closes it.</summary>
    internal static void InHiddenWindow(Action body)
    {
        // Set before the window opens, so raylib's start-up messages are kept out of the test
        // output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        HiddenWindow.Run(320, 240, "Quarrow glyph test", body);
    }

    static void WithWindow(Action<TextRenderer> body) => InHiddenWindow(() =>
    {
        // Disposed when the body ends, while the window is still open, because the atlas textures
        // need its graphics context to be freed.
        using var fonts = new TextRenderer(FontPath, TextWriter.Null);
        body(fonts);
    });

    [Fact]
    public void Every_letter_of_the_names_is_the_fonts_own_glyph_with_ink()
    {
        WithWindow(fonts =>
        {
            // What the font draws for a letter it lacks, to tell it from a real glyph.
            var lacking = fonts.GlyphPixels(0x10FFFD, 40);
            // Establishes that a missing glyph comes back as null, which the null check in the
            // loop relies on.
            Assert.Null(lacking);
            foreach (var name in Names)
            {
                foreach (var rune in name.EnumerateRunes())
                {
                    // A space has no ink and would fail the pixel count.
                    if (rune.Value == ' ') continue;
                    var pixels = fonts.GlyphPixels(rune.Value, 40);
                    Assert.True(pixels != null, $"\"{name}\": U+{rune.Value:X4} has no glyph in the atlas");
                    // More than four pixels above half strength are needed, so an empty or barely
                    // touched glyph does not pass.
                    Assert.True(pixels!.Count(b => b > 128) > 4, $"\"{name}\": U+{rune.Value:X4} draws no ink");
                }
            }
        });
    }

    [Fact]
    public void A_character_outside_the_atlas_is_a_visible_box_not_a_question_mark()
    {
        WithWindow(fonts =>
        {
            Assert.False(fonts.DrawsGlyph('日', 40));
            // The counter-check: DrawsGlyph must not simply answer false for everything.
            Assert.True(fonts.DrawsGlyph('?', 40));
            var run = new GlyphRun();
            fonts.AddToRun(run, "a日b", false, 0, 0, 40);
            Assert.Equal(3, run.Count);
            // Zero marks an ordinary glyph and a positive value a box, so 'a' at index 0 is a
            // letter and the character at index 1 is boxed.
            Assert.Equal(0, run.BoxLine[0]);
            Assert.True(run.BoxLine[1] > 0, "the missing letter is drawn as a box");
            Assert.True(run.Dst[1].Width >= 10 && run.Dst[1].Height >= 16, $"the box is {run.Dst[1].Width} x {run.Dst[1].Height}");
        });
    }

    [Fact]
    public void Accented_names_in_the_match_draw_with_ink_in_their_slots()
    {
        string[] names = ["Café Noël", "Łukasz Dvořák", "Жанна Щукина", "Ørjan Straße"];
        using var dir = new TempDir();
        var level = new HudLevel(screenWidth: 1920, screenHeight: 1080, prefs: p =>
        {
            p.SetString("PlayerNickNameQMV", names[0]);
            p.SetString("EnemyNick2QMV", names[1]);
            p.SetString("EnemyNick3QMV", names[2]);
            p.SetString("EnemyNick4QMV", names[3]);
        }).PastCountdown();
        var image = OffscreenShot.Take(level.Host.Engine, 1920, 1080, dir, "accented-names");
        // The order of names matches the preferences set above: index 0 is the player and 1 to 3
        // are the enemies numbered 2 to 4.
        for (int i = 0; i < 4; i++)
        {
            var label = level.Gs.nickNamesTexts[i];
            Assert.Equal(names[i], label.Text);
            HudWindowTests.AssertInk(image, label.GameObject.GetComponent<RectTransform>()!.GetScreenRect(), label.Color, $"name \"{label.Text}\"", minInk: 150);
        }
    }
}
