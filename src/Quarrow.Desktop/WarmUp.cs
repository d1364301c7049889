using Quarrow.Art;
using Quarrow.Desktop.Drawing;
using Quarrow.Desktop.Text;
using Quarrow.Platform.Tiles;

namespace Quarrow.Desktop;

/// <summary>
/// Work done off the main thread while the window opens: the clips are synthesized, the
/// tile, turtle and road pictures drawn and the tiles laid out on their atlas pages, the
/// frame loop's native calls bound, and the drawing code the first frames need compiled on
/// throwaway data. It shares nothing mutable with the window's thread until handed over.
/// </summary>
/// <remarks>
/// The match code needs no warming: a board-wide chain in a fresh process takes under a
/// millisecond from the ahead-of-time code (about 3 ms in a debug build), far inside a frame.
/// </remarks>
internal sealed class WarmUp
{
    readonly Task<IReadOnlyList<Sprite>> art;
    readonly Task<TextureCache> textures;
    readonly Task sceneArt;

    WarmUp(Task<IReadOnlyList<Sprite>> art, Task sceneArt)
    {
        this.art = art;
        this.sceneArt = sceneArt;
        textures = art.ContinueWith(static done =>
        {
            var cache = new TextureCache();
            cache.Stage(done.Result);
            return cache;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static WarmUp Start()
    {
        var warm = new WarmUp(
            Task.Run(() => TileArt.Shared.Sprites()),
            Task.WhenAll(Task.Run(() => SoundArt.Shared), Task.Run(() => TurtleArt.Shared), Task.Run(() => RoadArt.Shared)));
        Task.Run(() =>
        {
            PlanFrames();
            LayOutText();
        });
        return warm;
    }

    /// <summary>
    /// Waits for what the scenes are built from (the clips, the turtle, the road), so building
    /// the first scene, and its first frame, never stalls on them.
    /// </summary>
    public void SceneArt() => sceneArt.GetAwaiter().GetResult();

    /// <summary>The tile pictures, listed beside the drawing, for uploading before the first frame (waits for them).</summary>
    public IEnumerable<Sprite> TileSprites() => art.GetAwaiter().GetResult();

    /// <summary>
    /// A texture cache with the tiles laid out on its pages and their pixels staged, for the
    /// renderer (waits for it); only the uploads are left for the window's thread.
    /// </summary>
    public TextureCache StagedTextures()
    {
        // The pictures' own failure, if any, rather than the staging's.
        art.GetAwaiter().GetResult();
        return textures.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Records and compares throwaway frames of every kind of call, so the first frames the
    /// compositor plans on the window (the second frame on) do not wait for its code to compile.
    /// Neither needs the window. A few hundred calls a frame: each list grows once, so its growing is
    /// compiled too, without megabytes of throwaway arrays.
    /// </summary>
    static void PlanFrames()
    {
        var compositor = new Compositor();
        using var a = new DrawList();
        using var b = new DrawList();
        var texture = new Raylib_cs.Texture2D { Id = 1, Width = 64, Height = 64 };
        for (int frame = 0; frame < 40; frame++)
        {
            var list = frame % 2 == 0 ? a : b;
            list.Begin(640, 480, Raylib_cs.Color.Black);
            for (int i = 0; i < 40; i++)
            {
                float x = (i * 37 + (i == frame % 40 ? 5 : 0)) % 600, y = i * 7 % 440;
                list.SetClip(i % 3 == 0, new PixelRect(0, 0, 320, 480));
                list.Rectangle(new Raylib_cs.Rectangle(x, y, 20, 20), Raylib_cs.Color.Red);
                list.RectanglePro(new Raylib_cs.Rectangle(x, y, 20, 20), default, 30, Raylib_cs.Color.Red);
                list.Texture(texture, new Raylib_cs.Rectangle(0, 0, 8, 8), new Raylib_cs.Rectangle(x, y, 16, 16), default, i % 2 * 45, Raylib_cs.Color.White);
                list.Circle(new System.Numerics.Vector2(x, y), 4, Raylib_cs.Color.Blue);
                list.Triangle(new(x, y), new(x + 5, y + 9), new(x + 9, y), Raylib_cs.Color.Blue, Raylib_cs.Color.Red, Raylib_cs.Color.Blue);
                list.RoundedRectangle(new Raylib_cs.Rectangle(x, y, 30, 12), 0.5f, 8, Raylib_cs.Color.Gray);
                list.RoundedRectangleLines(new Raylib_cs.Rectangle(x, y, 30, 12), 0.5f, 8, 2, Raylib_cs.Color.Gray);
                list.RectangleLines(new Raylib_cs.Rectangle(x, y, 30, 12), 2, Raylib_cs.Color.Gray);
            }
            compositor.Plan(frame == 0 ? null : (frame % 2 == 0 ? b : a), list, 1 + frame % 2, false);
        }
    }

    /// <summary>
    /// Lays out throwaway labels on a throwaway glyph sheet: the first label on the window
    /// otherwise spent several milliseconds compiling the sheet's glyph table, the layout and the
    /// runs. Neither needs the window or the font.
    /// </summary>
    static void LayOutText()
    {
        var sheet = new GlyphSheet(64, 32, 1, 20);
        var metrics = new SheetMetrics(sheet);
        var layout = new TextLayout();
        var run = new GlyphRun();
        foreach (var (text, wrap, shrink) in new[] { ("Player 1024", false, true), ("Игрок и соперники", true, false), ("0:20 3 \u2026", false, false) })
        {
            for (int width = 40; width <= 400; width *= 3)
            {
                layout.Update(metrics, text, 24, width, 60, wrap, shrink);
                run.Clear();
                for (int i = 0; i < layout.LineCount; i++)
                {
                    var line = text.AsSpan(layout.LineStart(i), layout.LineLength(i));
                    int x = 0;
                    foreach (var rune in line.EnumerateRunes())
                    {
                        if (sheet.TryGet(rune.Value, out var g)) run.AddGlyph(g.Rec, new Raylib_cs.Rectangle(x, i * 24, g.Rec.Width, g.Rec.Height));
                        else run.AddBox(new Raylib_cs.Rectangle(x, i * 24, 10, 20), i);
                        x += metrics.AdvanceOf(rune.Value, 24);
                    }
                }
            }
        }
    }

    /// <summary>Advances from a glyph sheet that makes up a letter the first time it is asked for one.</summary>
    sealed class SheetMetrics(GlyphSheet sheet) : ITextMetrics
    {
        public int AdvanceOf(int codepoint, int px)
        {
            if (!sheet.TryGet(codepoint, out var g))
            {
                int w = codepoint == ' ' ? 0 : px / 2;
                var (x, y) = sheet.Place(w, px);
                g = new GlyphSheet.Glyph(new Raylib_cs.Rectangle(x, y, w, px), 0, 0, px / 2 + 1);
                sheet.Add(codepoint, g);
            }
            return g.AdvanceX;
        }

        public float Estimate(ReadOnlySpan<char> text, float px) => text.Length * px * 0.6f;

        public void Expect(ReadOnlySpan<char> text, int px, bool estimate)
        {
            foreach (var rune in text.EnumerateRunes()) AdvanceOf(rune.Value, px);
        }
    }
}
