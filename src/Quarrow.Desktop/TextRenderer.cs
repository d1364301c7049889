using System.Numerics;
using Raylib_cs;

namespace Quarrow.Desktop;

/// <summary>
/// The game's one font, rasterized once per pixel size actually drawn (loaded on first use),
/// so every size is crisp. Glyphs are drawn at whole pixels from glyph runs built once per
/// label layout, which keeps text drawing free of per-frame glyph lookups and of the string
/// marshalling raylib's own text calls do. A character the font lacks shows as a hollow box.
/// </summary>
public sealed unsafe class TextRenderer : ITextMetrics, IDisposable
{
    /// <summary>Sizes below this are not worth a separate atlas; above the cap an atlas would be huge.</summary>
    const int MinPixels = 6, MaxPixels = 220;
    /// <summary>Metrics at this size estimate widths at any other size without loading that atlas.</summary>
    const int ReferencePixels = 48;

    /// <summary>
    /// Text sizes (names, captions) cover Latin-1, Latin Extended-A and B, Cyrillic and the
    /// common punctuation; display sizes above <see cref="FullSetMaxPixels"/> (titles, the big
    /// countdown) only ASCII, Cyrillic and the symbols the game's own texts use, which keeps
    /// their atlases a quarter the size.
    /// </summary>
    public const int FullSetMaxPixels = 96;
    static readonly int[] displayCodepoints = BuildDisplayCodepoints();
    static readonly int[] fullCodepoints = BuildFullCodepoints();
    static readonly Dictionary<int, int> displayIndex = BuildIndex(displayCodepoints);
    static readonly Dictionary<int, int> fullIndex = BuildIndex(fullCodepoints);

    readonly string? fontPath;
    /// <summary>Resizing the window walks through many sizes; beyond this many atlases the oldest go.</summary>
    const int MaxAtlases = 24;

    internal sealed class Atlas
    {
        public Font Font;
        public long LastUsed;
        public bool Unloaded;
        public bool Full;
        public required Dictionary<int, int>? Index;
    }

    readonly Dictionary<int, Atlas> atlases = [];
    readonly List<int> evict = [];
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
        this.fontPath = fontPath;
        oldestFirst = (x, y) => atlases[x].LastUsed.CompareTo(atlases[y].LastUsed);
    }

    static int[] BuildDisplayCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0x0400; c <= 0x04FF; c++) list.Add(c);
        // Accented Latin letters: players' and opponents' handles use them.
        for (int c = 0x00C0; c <= 0x017F; c++) if (c != 0x00D7) list.Add(c);
        // × — – … « » № and the typographic quotes.
        list.AddRange([0x00D7, 0x2014, 0x2013, 0x2026, 0x00AB, 0x00BB, 0x2116, 0x2018, 0x2019, 0x201C, 0x201D, 0x00A0, 0x00B0]);
        return [.. list];
    }

    static int[] BuildFullCodepoints()
    {
        var set = new SortedSet<int>(displayCodepoints);
        // Latin-1 Supplement, Latin Extended-A and Extended-B.
        for (int c = 0x00A0; c <= 0x024F; c++) set.Add(c);
        // General punctuation in common use: dashes, quotes, daggers, bullets, ellipsis, per mille, primes, angle quotes.
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);
        for (int c = 0x2030; c <= 0x203A; c++) set.Add(c);
        set.UnionWith([0x20AC, 0x2122, 0x2212]); // € ™ −
        return [.. set];
    }

    static Dictionary<int, int> BuildIndex(int[] codepoints)
    {
        var d = new Dictionary<int, int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++) d[codepoints[i]] = i;
        return d;
    }

    public static int ClampPixels(float px) => Math.Clamp((int)MathF.Round(px), MinPixels, MaxPixels);

    /// <summary>
    /// The atlas of a size, made with the display set at first; the first text at that size that
    /// needs a letter beyond it (an accented name) has it made again with the full set, so a game
    /// showing plain names never pays for the larger atlases.
    /// </summary>
    Atlas AtlasOf(int px)
    {
        if (atlases.TryGetValue(px, out var a))
        {
            a.LastUsed = frame;
            return a;
        }
        return Load(px, full: false);
    }

    /// <summary>Grows whenever a font texture is freed: its name may come back for other pixels.</summary>
    public int PixelsVersion { get; private set; }

    Atlas Load(int px, bool full)
    {
        Font f;
        Dictionary<int, int>? index = null;
        if (fontPath == null)
        {
            f = Raylib.GetFontDefault();
        }
        else
        {
            var cps = full ? fullCodepoints : displayCodepoints;
            index = full ? fullIndex : displayIndex;
            f = Raylib.LoadFontEx(fontPath, px, cps, cps.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        var a = new Atlas { Font = f, LastUsed = frame, Index = index, Full = full };
        atlases[px] = a;
        return a;
    }

    /// <summary>The atlas of a size holding every letter of text the font offers.</summary>
    Atlas AtlasFor(int px, ReadOnlySpan<char> text)
    {
        var a = AtlasOf(px);
        if (!CanGrow(a, px)) return a;
        foreach (var rune in text.EnumerateRunes())
            if (NeedsFullSet(rune.Value)) return Grow(px, a);
        return a;
    }

    Atlas AtlasFor(int px, int codepoint)
    {
        var a = AtlasOf(px);
        return CanGrow(a, px) && NeedsFullSet(codepoint) ? Grow(px, a) : a;
    }

    bool CanGrow(Atlas a, int px) => !a.Full && fontPath != null && px <= FullSetMaxPixels;

    static bool NeedsFullSet(int codepoint) => !displayIndex.ContainsKey(codepoint) && fullIndex.ContainsKey(codepoint);

    /// <summary>Grows whenever an atlas is made again with more letters (what was built from the old one is stale).</summary>
    public int Generation { get; private set; }

    Atlas Grow(int px, Atlas a)
    {
        Generation++;
        PixelsVersion++;
        Raylib.UnloadFont(a.Font);
        // Runs drawn from the old atlas are built again on their next draw.
        a.Unloaded = true;
        atlases.Remove(px);
        return Load(px, full: true);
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
            var gone = atlases[evict[i]];
            PixelsVersion++;
            if (fontPath != null) Raylib.UnloadFont(gone.Font);
            gone.Unloaded = true;
            atlases.Remove(evict[i]);
        }
    }

    /// <summary>The glyph of a code point in the atlas, or -1 when the font has none (a box is drawn).</summary>
    int Index(Atlas a, int codepoint)
    {
        if (a.Index == null)
        {
            int i = Raylib.GetGlyphIndex(a.Font, codepoint);
            return i == 0 && codepoint != a.Font.Glyphs[0].Value ? -1 : i;
        }
        return a.Index.TryGetValue(codepoint, out int j) ? j : -1;
    }

    static int BoxAdvance(int px) => Math.Max(2, (int)MathF.Round(px * 0.62f));

    int Advance(Atlas a, int index, int px)
    {
        if (index < 0) return BoxAdvance(px);
        var f = a.Font;
        var g = f.Glyphs[index];
        int advance = g.AdvanceX != 0 ? g.AdvanceX : (int)f.Recs[index].Width;
        // The built-in fallback font has one small size and is scaled (and spaced) as raylib does.
        return fontPath == null ? (int)MathF.Round((advance + 1) * Scale(f, px)) : advance;
    }

    float Scale(in Font f, int px) => fontPath == null ? px / (float)f.BaseSize : 1f;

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
            w += Advance(a, Index(a, rune.Value), px);
        }
        return w;
    }

    /// <summary>Width at px estimated from the reference size; never much below the real width.</summary>
    public float Estimate(ReadOnlySpan<char> text, float px)
    {
        var a = AtlasOf(ReferencePixels);
        int w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(a, Index(a, rune.Value), ReferencePixels) + 1;
        return w * px / ReferencePixels;
    }

    /// <summary>Advance of one code point at px (for line breaking).</summary>
    public int AdvanceOf(int codepoint, int px)
    {
        var a = AtlasFor(px, codepoint);
        return Advance(a, Index(a, codepoint), px);
    }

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
        var a = AtlasFor(px, text);
        run.Use(a);
        int pen = x;
        foreach (var rune in text.EnumerateRunes()) pen = AddGlyph(run, a, rune.Value, pen, y, px);
        if (ellipsis) pen = AddGlyph(run, a, TextLayout.Ellipsis, pen, y, px);
        return pen;
    }

    int AddGlyph(GlyphRun run, Atlas a, int codepoint, int pen, int y, int px)
    {
        int i = Index(a, codepoint);
        if (i < 0)
        {
            // A hollow box, like the missing-glyph box of fonts: visibly "a letter the font lacks".
            int adv = BoxAdvance(px);
            float bw = MathF.Round(px * 0.46f), bh = MathF.Round(px * 0.62f);
            run.AddBox(new Rectangle(pen + MathF.Round((adv - bw) * 0.5f), y + MathF.Round(px * 0.22f), bw, bh), Math.Max(1, px / 14));
            return pen + adv;
        }
        var f = a.Font;
        float scale = Scale(f, px);
        int pad = f.GlyphPadding;
        var g = f.Glyphs[i];
        var r = f.Recs[i];
        if (codepoint != ' ' && r.Width > 0)
        {
            var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            var dst = new Rectangle(
                MathF.Round(pen + (g.OffsetX - pad) * scale), y + (g.OffsetY - pad) * scale,
                (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
            run.AddGlyph(src, dst);
        }
        return pen + Advance(a, i, px);
    }

    /// <summary>Draws a run, moved by (dx, dy); false when its atlas has been freed and the run must be built again.</summary>
    public bool DrawRun(DrawList list, GlyphRun run, Raylib_cs.Color color, float dx, float dy)
    {
        var a = run.Atlas;
        if (a == null) return true;
        if (a.Unloaded) return false;
        a.LastUsed = frame;
        var tex = a.Font.Texture;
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
        if (fontPath != null)
            foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }

    /// <summary>Whether a code point has a glyph of its own at text sizes (others are drawn as a box).</summary>
    public static bool HasGlyph(int codepoint) => fullIndex.ContainsKey(codepoint);

    /// <summary>The glyph's rendered coverage at px (row by row), or null when a box is drawn instead.</summary>
    internal byte[]? GlyphPixels(int codepoint, int px)
    {
        var a = AtlasFor(px, codepoint);
        int i = Index(a, codepoint);
        if (i < 0) return null;
        var image = a.Font.Glyphs[i].Image;
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return [];
        // Glyph images are one byte of coverage per pixel.
        return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
    }

    /// <summary>Whether the glyph drawn for a code point at px is the font's own (not the box).</summary>
    public bool DrawsGlyph(int codepoint, int px)
    {
        var a = AtlasFor(px, codepoint);
        return Index(a, codepoint) >= 0;
    }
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
