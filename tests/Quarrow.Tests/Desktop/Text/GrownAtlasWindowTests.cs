using System.Numerics;
using System.Text;
using Quarrow.Desktop.Drawing;
using Quarrow.Desktop.Text;
using Quarrow.Tests.Support;
using Raylib_cs;

namespace Quarrow.Tests.Desktop.Text;

/// <summary>Font atlases that get their letters as text first needs them draw exactly what a whole alphabet at once drew.</summary>
[Collection(WindowCollection.Name)]
public sealed class GrownAtlasWindowTests
{
    static readonly string FontPath = GlyphCoverageWindowTests.FontPath;
    const int Width = 1400, Height = 260;
    static readonly int[] Alphabet = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0x400, 256)];
    static readonly Color Ink = new(250, 196, 40, 255);

    /// <summary>With a hidden window and an off-screen target of the test's size open.</summary>
    static void WithTarget(Action<RenderTexture2D> body) => GlyphCoverageWindowTests.InHiddenWindow(() =>
    {
        var target = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            body(target);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    });

    /// <summary>The pixels of what draw puts on a cleared target.</summary>
    static byte[] Shot(RenderTexture2D target, Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(12, 20, 60, 255));
        draw();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            for (int y = 0, i = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++, i += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            }
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static void DrawLine(TextRenderer fonts, string text, int px)
    {
        var run = new GlyphRun();
        fonts.AddToRun(run, text, false, 10, 20, px);
        // Recorded as a frame records it, then drawn call by call.
        var list = new DrawList();
        list.Begin(Width, Height, default);
        Assert.True(fonts.DrawRun(list, run, Ink, 0, 0), "a run just built draws");
        foreach (ref readonly var call in list.Calls) DrawList.Replay(call);
    }

    static string Describe(byte[] expected, byte[] actual)
    {
        int differ = 0, first = -1;
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] == actual[i]) continue;
            differ++;
            if (first < 0) first = i;
        }
        return differ == 0 ? "same" : $"{differ} bytes differ, the first at pixel ({first / 4 % Width}, {first / 4 / Width})";
    }

    public static TheoryData<int, string> Lines => new()
    {
        { 14, "Quarrow: Жанна, Łukasz & Dvořák — 5‰ € “ok” 123" },
        { 40, "Œuvre «Ça» Ǆemal Ђорђе Ёлка-№1 ‘Ann’ …" },
        { 96, "Ørjan Straße € Жанна Щукина" },
        // A display size: the big countdown and the titles.
        { 170, "ЖЩЮ 321 Старт! Ждём" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Letters_added_one_by_one_draw_the_pixels_of_a_whole_alphabet_made_at_once(int px, string text)
    {
        WithTarget(target =>
        {
            using var grown = new TextRenderer(FontPath, TextWriter.Null);
            using var atOnce = new TextRenderer(FontPath, TextWriter.Null);
            // One letter at a time, so the atlas moves to larger textures on the way.
            foreach (var rune in text.EnumerateRunes()) grown.Measure(rune.ToString(), px);
            Assert.True(grown.Generation > 0, $"the atlas at {px} px never had to grow; the test no longer covers growing");
            Assert.Equal(0, atOnce.Generation);

            // raylib's own atlas of a whole alphabet, drawn by raylib: the positions and pixels text had
            // before. (Given only a few big letters, raylib sizes its atlas too small for them.)
            int[] codepoints = [.. Alphabet.Concat(text.EnumerateRunes().Select(r => r.Value)).Distinct()];
            var whole = Raylib.LoadFontEx(FontPath, px, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(whole.Texture, TextureFilter.Bilinear);
            try
            {
                var expected = Shot(target, () => Raylib.DrawTextEx(whole, text, new Vector2(10, 20), px, 0, Ink));
                var fromOnce = Shot(target, () => DrawLine(atOnce, text, px));
                var fromGrown = Shot(target, () => DrawLine(grown, text, px));
                Assert.True(expected.Count(b => b != expected[0]) > 100, "the reference line drew nothing");
                Assert.True(expected.AsSpan().SequenceEqual(fromOnce), $"made at once at {px} px: {Describe(expected, fromOnce)}");
                Assert.True(expected.AsSpan().SequenceEqual(fromGrown), $"grown at {px} px: {Describe(expected, fromGrown)}");
                Assert.Equal(raylibWidth(whole, text, px), grown.Measure(text, px));
            }
            finally
            {
                Raylib.UnloadFont(whole);
            }
        });

        static int raylibWidth(Font font, string text, int px) => (int)Raylib.MeasureTextEx(font, text, px, 0).X;
    }

    [Fact]
    public void A_big_size_holding_a_few_letters_has_a_small_texture()
    {
        WithTarget(_ =>
        {
            using var fonts = new TextRenderer(FontPath, TextWriter.Null);
            foreach (var s in new[] { "3", "2", "1", "Старт!" }) fonts.Measure(s, 170);
            fonts.Measure("Waiting for players…", TextRenderer.FullSetMaxPixels);

            foreach (int px in new[] { 170, TextRenderer.FullSetMaxPixels })
            {
                // What a whole alphabet at that size took before.
                var whole = Raylib.LoadFontEx(FontPath, px, Alphabet, Alphabet.Length);
                long before = (long)whole.Texture.Width * whole.Texture.Height;
                Raylib.UnloadFont(whole);
                var (w, h) = fonts.TextureSize(px);
                Assert.True(w > 0 && (long)w * h * 16 <= before, $"{px} px: {w} × {h} against {before} pixels for the whole alphabet");
            }
        });
    }

    [Fact]
    public void A_label_on_a_fresh_font_gets_its_letters_in_one_go_on_one_texture()
    {
        WithTarget(_ =>
        {
            using var fonts = new TextRenderer(FontPath, TextWriter.Null);
            var layout = new TextLayout();
            layout.Update(fonts, "Quarrow: Жанна, Łukasz & Dvořák", 40, 2000, 100, wrap: false, shrink: false);
            var (w, h) = fonts.TextureSize(40);
            Assert.True(w * h > 256 * 64, $"the letters fit the first texture ({w} × {h}); the test no longer covers growing");
            // Made one at a time, the letters moved the atlas to larger textures on the way.
            Assert.Equal(0, fonts.Generation);
            Assert.Equal(0, fonts.PixelsVersion);
        });
    }

    [Fact]
    public void A_run_goes_stale_only_when_its_atlas_moves_to_a_larger_texture()
    {
        WithTarget(_ =>
        {
            using var fonts = new TextRenderer(FontPath, TextWriter.Null);
            var list = new DrawList();
            list.Begin(Width, Height, default);
            var run = new GlyphRun();
            fonts.AddToRun(run, "Go", false, 0, 0, 30);
            int version = fonts.PixelsVersion, generation = fonts.Generation;

            // A frame of text whose letters are all there changes no pixels.
            fonts.AddToRun(new GlyphRun(), "oG", false, 0, 0, 30);
            Assert.True(fonts.DrawRun(list, run, Ink, 0, 0));
            fonts.EndFrame();
            Assert.Equal(version, fonts.PixelsVersion);

            // A letter that still fits goes to free room: nothing drawn before changes, the run stays good.
            fonts.Measure("a", 30);
            Assert.Equal(version, fonts.PixelsVersion);
            Assert.Equal(generation, fonts.Generation);
            Assert.True(fonts.DrawRun(list, run, Ink, 0, 0));

            // Letters enough to need a larger texture: the run points into the freed one.
            var many = new StringBuilder();
            for (int c = 0x410; c < 0x450; c++) many.Append((char)c);
            version = fonts.PixelsVersion;
            fonts.Measure(many.ToString(), 30);
            Assert.True(fonts.Generation > generation, "the atlas did not grow");
            Assert.True(fonts.PixelsVersion > version, "the old texture was freed: its name may come back with other pixels");
            Assert.False(fonts.DrawRun(list, run, Ink, 0, 0), "a run into the old texture must be built again");

            run.Clear();
            fonts.AddToRun(run, "Go", false, 0, 0, 30);
            Assert.True(fonts.DrawRun(list, run, Ink, 0, 0));
        });
    }
}
