using System.Numerics;
using System.Runtime.InteropServices;
using Quarrow.Desktop.Drawing;
using Raylib_cs;
using Glyph = Quarrow.Desktop.Text.GlyphSheet.Glyph;

namespace Quarrow.Desktop.Text;

/// <summary>
/// The game's one font, rasterized per pixel size actually drawn, so every size is crisp. An
/// atlas starts empty and gets each letter the first time text at its size needs it: a size
/// that only ever shows "3", "2", "1" holds three letters on a texture sized to them, not the
/// whole alphabet. Glyphs are drawn at whole pixels from glyph runs built once per label
/// layout, which keeps text drawing free of per-frame glyph lookups and of the string
/// marshalling raylib's own text calls do. A character the font lacks shows as a hollow box.
/// </summary>
public sealed unsafe class TextRenderer : ITextMetrics, IDisposable
{
    /// <summary>Sizes below this are not worth a separate atlas; above the cap an atlas would be huge.</summary>
    const int MinPixels = 6, MaxPixels = 220;
    /// <summary>Metrics at this size estimate widths at any other size without loading that atlas.</summary>
    const int ReferencePixels = 48;
    /// <summary>Empty pixels round every letter of a TTF atlas, as raylib's own font atlases keep.</summary>
    const int GlyphPadding = 4;

    /// <summary>
    /// Text sizes (names, captions) offer Latin-1, Latin Extended-A and B, Cyrillic and the
    /// common punctuation; display sizes above <see cref="FullSetMaxPixels"/> (titles, the big
    /// countdown) only ASCII, Cyrillic and the symbols the game's own texts use.
    /// </summary>
    public const int FullSetMaxPixels = 96;
    static readonly HashSet<int> displaySet = BuildDisplaySet();
    static readonly HashSet<int> fullSet = BuildFullSet();

    /// <summary>The font file, kept to rasterize letters as they are first needed; null draws with raylib's built-in font.</summary>
    readonly byte[]? fontData;
    /// <summary>Resizing the window walks through many sizes; beyond this many atlases the oldest go.</summary>
    const int MaxAtlases = 24;

    /// <summary>An atlas texture and where its letters are; replaced by a new one when the texture has to grow.</summary>
    internal sealed class Atlas
    {
        public required Texture2D Texture;
        public required GlyphSheet Sheet;
        public long LastUsed;
        public bool Unloaded;
    }

    readonly Dictionary<int, Atlas> atlases = [];
    readonly List<int> evict = [];
    // Letters of one text not yet in its atlas; reused, so text whose letters are all there allocates nothing.
    readonly List<int> missing = [];
    // Made once: a fresh lambda each eviction would allocate on every frame of a window resize.
    readonly Comparison<int> oldestFirst;
    long frame;

    public TextRenderer(string? fontPath, TextWriter log)
    {
        if (fontPath != null && !File.Exists(fontPath))
        {
            log.WriteLine($"Quarrow: font {fontPath} is missing; text is drawn with the built-in font (no Cyrillic).");
            fontPath = null;
        }
        fontData = fontPath == null ? null : File.ReadAllBytes(fontPath);
        oldestFirst = (x, y) => atlases[x].LastUsed.CompareTo(atlases[y].LastUsed);
    }

    static HashSet<int> BuildDisplaySet()
    {
        var set = new HashSet<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 0x0400; c <= 0x04FF; c++) set.Add(c);
        // Accented Latin letters: players' and opponents' handles use them.
        for (int c = 0x00C0; c <= 0x017F; c++) set.Add(c);
        // × — – … « » № and the typographic quotes.
        set.UnionWith([0x00D7, 0x2014, 0x2013, 0x2026, 0x00AB, 0x00BB, 0x2116, 0x2018, 0x2019, 0x201C, 0x201D, 0x00A0, 0x00B0]);
        return set;
    }

    static HashSet<int> BuildFullSet()
    {
        var set = new HashSet<int>(displaySet);
        // Latin-1 Supplement, Latin Extended-A and Extended-B.
        for (int c = 0x00A0; c <= 0x024F; c++) set.Add(c);
        // General punctuation in common use: dashes, quotes, daggers, bullets, ellipsis, per mille, primes, angle quotes.
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);
        for (int c = 0x2030; c <= 0x203A; c++) set.Add(c);
        set.UnionWith([0x20AC, 0x2122, 0x2212]); // € ™ −
        return set;
    }

    public static int ClampPixels(float px) => Math.Clamp((int)MathF.Round(px), MinPixels, MaxPixels);

    /// <summary>Whether the atlas of px draws a code point with a letter of its own (once it has been made).</summary>
    static bool Offers(int px, int codepoint) => (px <= FullSetMaxPixels ? fullSet : displaySet).Contains(codepoint);

    /// <summary>Grows whenever an atlas moves to a larger texture (what was built from the old one is stale).</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// Goes up whenever pixels a call drawn before may show could have changed: a font texture
    /// freed (an atlas moved to a larger texture, evicted or unloaded; its name may come back for
    /// other pixels). Letters added in an atlas' free room change nothing drawn before: each has
    /// a cell of its own, and the padding around it stays clear.
    /// </summary>
    public int PixelsVersion { get; private set; }

    /// <summary>The atlas of a size (made empty on first use).</summary>
    Atlas AtlasOf(int px)
    {
        if (!atlases.TryGetValue(px, out var a))
        {
            a = fontData == null ? BuiltIn(px) : new Atlas { Texture = default, Sheet = NewSheet(px) };
            atlases[px] = a;
        }
        a.LastUsed = frame;
        return a;
    }

    static GlyphSheet NewSheet(int px)
    {
        int row = px + 2 * GlyphPadding;
        return new GlyphSheet(Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)(4 * row))), (int)BitOperations.RoundUpToPowerOf2((uint)row), GlyphPadding, row);
    }

    /// <summary>raylib's built-in font at a size: its one small texture, scaled.</summary>
    Atlas BuiltIn(int px)
    {
        var f = Raylib.GetFontDefault();
        var sheet = new GlyphSheet(f.Texture.Width, f.Texture.Height, f.GlyphPadding, f.BaseSize, px / (float)f.BaseSize);
        for (int i = f.GlyphCount - 1; i >= 0; i--)
        {
            var g = f.Glyphs[i];
            sheet.Add(g.Value, new Glyph(f.Recs[i], g.OffsetX, g.OffsetY, g.AdvanceX));
        }
        return new Atlas { Texture = f.Texture, Sheet = sheet };
    }

    /// <summary>The atlas of a size holding every letter of text (and extra, when not -1) the font offers there.</summary>
    Atlas AtlasFor(int px, ReadOnlySpan<char> text, int extra = -1)
    {
        var a = AtlasOf(px);
        if (fontData == null) return a;
        missing.Clear();
        foreach (var rune in text.EnumerateRunes()) Want(a, px, rune.Value);
        if (extra >= 0) Want(a, px, extra);
        return missing.Count == 0 ? a : AddLetters(px, a);
    }

    Atlas AtlasFor(int px, int codepoint)
    {
        var a = AtlasOf(px);
        if (fontData == null) return a;
        missing.Clear();
        Want(a, px, codepoint);
        return missing.Count == 0 ? a : AddLetters(px, a);
    }

    void Want(Atlas a, int px, int codepoint)
    {
        if (Offers(px, codepoint) && !a.Sheet.Contains(codepoint) && !missing.Contains(codepoint)) missing.Add(codepoint);
    }

    /// <summary>
    /// Rasterizes the missing letters, finds them room and uploads them. When they need a larger
    /// texture the atlas moves to one (what is packed keeps its place) and the old atlas is
    /// marked unloaded, so runs drawn from it are built again.
    /// </summary>
    Atlas AddLetters(int px, Atlas a)
    {
        var sheet = a.Sheet;
        int count = missing.Count;
        var cps = stackalloc int[count];
        for (int i = 0; i < count; i++) cps[i] = missing[i];
        GlyphInfo* info;
        fixed (byte* data = fontData) info = Raylib.LoadFontData(data, fontData!.Length, px, cps, count, FontType.Default);
        try
        {
            var places = stackalloc (int X, int Y)[count];
            for (int i = 0; i < count; i++)
            {
                var image = info[i].Image;
                int w = image.Width, h = image.Height;
                // A space has a blank picture of its advance; nothing of it is ever drawn.
                bool ink = image.Data != null && w > 0 && h > 0 && cps[i] != ' ';
                places[i] = ink ? sheet.Place(w, h) : (0, 0);
                sheet.Add(cps[i], new Glyph(new Rectangle(places[i].X, places[i].Y, w, h), info[i].OffsetX, info[i].OffsetY, info[i].AdvanceX));
            }
            if (a.Texture.Id == 0) a.Texture = NewTexture(sheet.Width, sheet.Height, default);
            else if (a.Texture.Width != sheet.Width || a.Texture.Height != sheet.Height) a = Regrow(px, a);
            for (int i = 0; i < count; i++)
            {
                var image = info[i].Image;
                if (image.Data != null && image.Width > 0 && image.Height > 0 && cps[i] != ' ')
                    Upload(a.Texture, places[i].X, places[i].Y, image);
            }
        }
        finally
        {
            Raylib.UnloadFontData(info, count);
        }
        missing.Clear();
        return a;
    }

    /// <summary>A new atlas on a texture of the sheet's size, holding what the old texture held at the same places.</summary>
    Atlas Regrow(int px, Atlas old)
    {
        var before = Raylib.LoadImageFromTexture(old.Texture);
        var grown = new Atlas { Texture = NewTexture(old.Sheet.Width, old.Sheet.Height, before), Sheet = old.Sheet, LastUsed = frame };
        Raylib.UnloadImage(before);
        Free(old);
        atlases[px] = grown;
        Generation++;
        return grown;
    }

    /// <summary>
    /// A texture of letters as raylib's font atlases hold them: white, the coverage in alpha. It
    /// starts see-through, with the old picture (when given) copied into its top-left corner.
    /// </summary>
    /// <remarks>
    /// The pixels are staged outside the managed heap and given back as soon as the card has
    /// them: the frame loop allocates nothing, so a managed copy would stay until a collection
    /// that may never come.
    /// </remarks>
    static Texture2D NewTexture(int width, int height, Image old)
    {
        int length = width * height * 2;
        var staged = (byte*)NativeMemory.AllocZeroed((nuint)length);
        try
        {
            var pixels = new Span<byte>(staged, length);
            for (int i = 0; i < length; i += 2) pixels[i] = 255;
            if (old.Data != null)
            {
                var from = new ReadOnlySpan<byte>(old.Data, old.Width * old.Height * 2);
                for (int y = 0; y < old.Height; y++) from.Slice(y * old.Width * 2, old.Width * 2).CopyTo(pixels[(y * width * 2)..]);
            }
            uint id = Rlgl.LoadTexture(staged, width, height, PixelFormat.UncompressedGrayAlpha, 1);
            var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
        finally
        {
            NativeMemory.Free(staged);
        }
    }

    static void Upload(Texture2D texture, int x, int y, Image glyph)
    {
        int n = glyph.Width * glyph.Height;
        var coverage = new ReadOnlySpan<byte>(glyph.Data, n);
        // A display-size letter can be larger than the stack should hold; it is staged natively, like the atlases.
        byte* heap = n <= 8192 ? null : (byte*)NativeMemory.Alloc((nuint)(2 * n));
        try
        {
            var pixels = heap == null ? stackalloc byte[2 * n] : new Span<byte>(heap, 2 * n);
            for (int i = 0; i < n; i++)
            {
                pixels[2 * i] = 255;
                pixels[2 * i + 1] = coverage[i];
            }
            fixed (byte* p = pixels) Raylib.UpdateTextureRec(texture, new Rectangle(x, y, glyph.Width, glyph.Height), p);
        }
        finally
        {
            NativeMemory.Free(heap);
        }
    }

    /// <summary>Frees an atlas' texture; quads of it still waiting in raylib's batch are drawn first.</summary>
    void Free(Atlas a)
    {
        if (fontData != null && a.Texture.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(a.Texture);
            PixelsVersion++;
        }
        a.Unloaded = true;
    }

    /// <summary>Called once a frame, after drawing: frees the least recently used atlases over the cap.</summary>
    public void EndFrame()
    {
        frame++;
        if (atlases.Count <= MaxAtlases) return;
        evict.Clear();
        foreach (var (px, a) in atlases)
            if (a.LastUsed < frame - 1) evict.Add(px);
        evict.Sort(oldestFirst);
        for (int i = 0; i < evict.Count && atlases.Count > MaxAtlases; i++)
        {
            Free(atlases[evict[i]]);
            atlases.Remove(evict[i]);
        }
    }

    static int BoxAdvance(int px) => Math.Max(2, (int)MathF.Round(px * 0.62f));

    int Advance(Atlas a, in Glyph g)
    {
        int advance = g.AdvanceX != 0 ? g.AdvanceX : (int)g.Rec.Width;
        // The built-in fallback font has one small size and is scaled (and spaced) as raylib does.
        return fontData == null ? (int)MathF.Round((advance + 1) * a.Sheet.Scale) : advance;
    }

    int AdvanceOf(Atlas a, int codepoint, int px) => a.Sheet.TryGet(codepoint, out var g) ? Advance(a, g) : BoxAdvance(px);

    /// <summary>Width in pixels of text drawn at px.</summary>
    public int Measure(ReadOnlySpan<char> text, int px) => MeasurePrefix(text, int.MaxValue, px);

    /// <summary>Width of the first count code points of text at px.</summary>
    public int MeasurePrefix(ReadOnlySpan<char> text, int count, int px)
    {
        var a = AtlasFor(px, text);
        int w = 0, n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n++ >= count) break;
            w += AdvanceOf(a, rune.Value, px);
        }
        return w;
    }

    /// <summary>Width at px estimated from the reference size; never much below the real width.</summary>
    public float Estimate(ReadOnlySpan<char> text, float px)
    {
        var a = AtlasFor(ReferencePixels, text);
        int w = 0;
        foreach (var rune in text.EnumerateRunes()) w += AdvanceOf(a, rune.Value, ReferencePixels) + 1;
        return w * px / ReferencePixels;
    }

    /// <summary>Advance of one code point at px (for line breaking).</summary>
    public int AdvanceOf(int codepoint, int px) => AdvanceOf(AtlasFor(px, codepoint), codepoint, px);

    /// <summary>Makes the letters of text that the atlas of px (or of the estimates) lacks in one go: one rasterization, one texture size.</summary>
    public void Expect(ReadOnlySpan<char> text, int px, bool estimate) => AtlasFor(estimate ? ReferencePixels : px, text);

    /// <summary>Draws text with its line's top-left corner at a whole-pixel position (for text that changes as it is typed).</summary>
    public void Draw(DrawList list, ReadOnlySpan<char> text, int x, int y, int px, Raylib_cs.Color color)
    {
        scratch.Clear();
        AddToRun(scratch, text, false, x, y, px);
        DrawRun(list, scratch, color, 0, 0);
    }

    readonly GlyphRun scratch = new();

    /// <summary>
    /// Adds the quads of one line to a run: the glyphs' places in the atlas and on screen, worked
    /// out once so drawing the line again is a plain copy. Returns the pen position after it.
    /// </summary>
    public int AddToRun(GlyphRun run, ReadOnlySpan<char> text, bool ellipsis, int x, int y, int px)
    {
        var a = AtlasFor(px, text, ellipsis ? TextLayout.Ellipsis : -1);
        run.Use(a);
        int pen = x;
        foreach (var rune in text.EnumerateRunes()) pen = AddGlyph(run, a, rune.Value, pen, y, px);
        if (ellipsis) pen = AddGlyph(run, a, TextLayout.Ellipsis, pen, y, px);
        return pen;
    }

    int AddGlyph(GlyphRun run, Atlas a, int codepoint, int pen, int y, int px)
    {
        if (!a.Sheet.TryGet(codepoint, out var g))
        {
            // A hollow box, like the missing-glyph box of fonts: visibly "a letter the font lacks".
            int adv = BoxAdvance(px);
            float bw = MathF.Round(px * 0.46f), bh = MathF.Round(px * 0.62f);
            run.AddBox(new Rectangle(pen + MathF.Round((adv - bw) * 0.5f), y + MathF.Round(px * 0.22f), bw, bh), Math.Max(1, px / 14));
            return pen + adv;
        }
        float scale = a.Sheet.Scale;
        int pad = a.Sheet.Pad;
        var r = g.Rec;
        if (codepoint != ' ' && r.Width > 0)
        {
            var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            var dst = new Rectangle(
                MathF.Round(pen + (g.OffsetX - pad) * scale), y + (g.OffsetY - pad) * scale,
                (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
            run.AddGlyph(src, dst);
        }
        return pen + Advance(a, g);
    }

    /// <summary>Draws a run, moved by (dx, dy); false when its atlas has been freed and the run must be built again.</summary>
    public bool DrawRun(DrawList list, GlyphRun run, Raylib_cs.Color color, float dx, float dy)
    {
        var a = run.Atlas;
        if (a == null) return true;
        if (a.Unloaded) return false;
        a.LastUsed = frame;
        var tex = a.Texture;
        for (int i = 0; i < run.Count; i++)
        {
            var dst = run.Dst[i];
            dst.X += dx;
            dst.Y += dy;
            if (run.BoxLine[i] > 0) list.RectangleLines(dst, run.BoxLine[i], color);
            else list.Texture(tex, run.Src[i], dst, Vector2.Zero, 0, color);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) Free(a);
        atlases.Clear();
    }

    /// <summary>Whether a code point has a glyph of its own at text sizes (others are drawn as a box).</summary>
    public static bool HasGlyph(int codepoint) => fullSet.Contains(codepoint);

    /// <summary>Width and height of the texture of px's atlas so far (0 × 0 while it holds no letter).</summary>
    internal (int Width, int Height) TextureSize(int px) =>
        atlases.TryGetValue(px, out var a) ? (a.Texture.Width, a.Texture.Height) : (0, 0);

    /// <summary>
    /// The glyph's rendered coverage at px (row by row, a byte a pixel), or null when a box is
    /// drawn instead. The atlas keeps no pictures of its letters, so the letter is rasterized again.
    /// </summary>
    internal byte[]? GlyphPixels(int codepoint, int px)
    {
        var a = AtlasFor(px, codepoint);
        if (!a.Sheet.Contains(codepoint)) return null;
        if (fontData == null)
        {
            var f = Raylib.GetFontDefault();
            var builtIn = f.Glyphs[Raylib.GetGlyphIndex(f, codepoint)].Image;
            return Coverage(builtIn, 2, 1);
        }
        GlyphInfo* info;
        fixed (byte* data = fontData) info = Raylib.LoadFontData(data, fontData.Length, px, &codepoint, 1, FontType.Default);
        try
        {
            return Coverage(info[0].Image, 1, 0);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>One channel of an image's pixels (of the given size in bytes), row by row.</summary>
    static byte[] Coverage(Image image, int bytesPerPixel, int channel)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return [];
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bytesPerPixel);
        var coverage = new byte[image.Width * image.Height];
        for (int i = 0; i < coverage.Length; i++) coverage[i] = bytes[i * bytesPerPixel + channel];
        return coverage;
    }

    /// <summary>Whether the glyph drawn for a code point at px is the font's own (not the box).</summary>
    public bool DrawsGlyph(int codepoint, int px) => AtlasFor(px, codepoint).Sheet.Contains(codepoint);
}

/// <summary>The quads of some laid-out text, kept between frames so drawing it again looks nothing up.</summary>
public sealed class GlyphRun
{
    public Rectangle[] Src = new Rectangle[16];
    public Rectangle[] Dst = new Rectangle[16];
    /// <summary>0 for a glyph; the outline width for a missing-glyph box.</summary>
    public int[] BoxLine = new int[16];
    public int Count;
    internal TextRenderer.Atlas? Atlas;

    public void Clear()
    {
        Count = 0;
        Atlas = null;
    }

    internal void Use(TextRenderer.Atlas atlas) => Atlas = atlas;

    public void AddGlyph(Rectangle src, Rectangle dst) => Add(src, dst, 0);
    public void AddBox(Rectangle dst, int line) => Add(default, dst, line);

    void Add(Rectangle src, Rectangle dst, int line)
    {
        if (Count == Src.Length)
        {
            Array.Resize(ref Src, Count * 2);
            Array.Resize(ref Dst, Count * 2);
            Array.Resize(ref BoxLine, Count * 2);
        }
        Src[Count] = src;
        Dst[Count] = dst;
        BoxLine[Count] = line;
        Count++;
    }
}
