using System.Numerics;
using Raylib_cs;

namespace Quarrow.Desktop;

/// <summary>
/// The game's one font, rasterized once per pixel size actually drawn (loaded on first use),
/// so every size is crisp. Glyphs are drawn one by one at whole pixels, which also keeps text
/// drawing free of the string marshalling raylib's own text calls do.
/// </summary>
public sealed unsafe class TextRenderer : ITextMetrics, IDisposable
{
    /// <summary>Sizes below this are not worth a separate atlas; above the cap an atlas would be huge.</summary>
    const int MinPixels = 6, MaxPixels = 220;
    /// <summary>Metrics at this size estimate widths at any other size without loading that atlas.</summary>
    const int ReferencePixels = 96;

    /// <summary>ASCII, the Cyrillic block and the few symbols the game's texts use.</summary>
    static readonly int[] codepoints = BuildCodepoints();
    static readonly Dictionary<int, int> glyphIndex = BuildIndex();

    readonly string? fontPath;
    /// <summary>Resizing the window walks through many sizes; beyond this many atlases the oldest go.</summary>
    const int MaxAtlases = 24;

    sealed class Atlas
    {
        public Font Font;
        public long LastUsed;
    }

    readonly Dictionary<int, Atlas> atlases = [];
    readonly List<int> evict = [];
    // Made once: a fresh lambda each eviction would allocate on every frame of a window resize.
    readonly Comparison<int> oldestFirst;
    long frame;
    readonly int question;

    public TextRenderer(string? fontPath, TextWriter log)
    {
        if (fontPath != null && !File.Exists(fontPath))
        {
            log.WriteLine($"Quarrow: font {fontPath} is missing; text is drawn with the built-in font (no Cyrillic).");
            fontPath = null;
        }
        this.fontPath = fontPath;
        question = glyphIndex['?'];
        oldestFirst = (x, y) => atlases[x].LastUsed.CompareTo(atlases[y].LastUsed);
    }

    static int[] BuildCodepoints()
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

    static Dictionary<int, int> BuildIndex()
    {
        var d = new Dictionary<int, int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++) d[codepoints[i]] = i;
        return d;
    }

    public static int ClampPixels(float px) => Math.Clamp((int)MathF.Round(px), MinPixels, MaxPixels);

    Font AtlasFor(int px)
    {
        if (atlases.TryGetValue(px, out var a))
        {
            a.LastUsed = frame;
            return a.Font;
        }
        Font f;
        if (fontPath == null)
        {
            f = Raylib.GetFontDefault();
        }
        else
        {
            f = Raylib.LoadFontEx(fontPath, px, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        atlases[px] = new Atlas { Font = f, LastUsed = frame };
        return f;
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
            if (fontPath != null) Raylib.UnloadFont(atlases[evict[i]].Font);
            atlases.Remove(evict[i]);
        }
    }

    int Index(in Font f, int codepoint)
    {
        if (fontPath == null) return Raylib.GetGlyphIndex(f, codepoint);
        return glyphIndex.TryGetValue(codepoint, out int i) ? i : question;
    }

    int Advance(in Font f, int index, int px)
    {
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
        var f = AtlasFor(px);
        int w = 0, n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n++ >= count) break;
            w += Advance(f, Index(f, rune.Value), px);
        }
        return w;
    }

    /// <summary>Width at px estimated from the reference size; never much below the real width.</summary>
    public float Estimate(ReadOnlySpan<char> text, float px)
    {
        var f = AtlasFor(ReferencePixels);
        int w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(f, Index(f, rune.Value), ReferencePixels) + 1;
        return w * px / ReferencePixels;
    }

    /// <summary>Advance of one code point at px (for line breaking).</summary>
    public int AdvanceOf(int codepoint, int px)
    {
        var f = AtlasFor(px);
        return Advance(f, Index(f, codepoint), px);
    }

    /// <summary>Draws text with its line's top-left corner at a whole-pixel position.</summary>
    public void Draw(ReadOnlySpan<char> text, int x, int y, int px, Raylib_cs.Color color)
    {
        var f = AtlasFor(px);
        float scale = Scale(f, px);
        int pad = f.GlyphPadding;
        float pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            int i = Index(f, rune.Value);
            var g = f.Glyphs[i];
            var r = f.Recs[i];
            if (rune.Value != ' ' && r.Width > 0)
            {
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(
                    MathF.Round(pen + (g.OffsetX - pad) * scale), y + (g.OffsetY - pad) * scale,
                    (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0, color);
            }
            pen += Advance(f, i, px);
        }
    }

    public void Dispose()
    {
        if (fontPath != null)
            foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }

    /// <summary>Whether a code point has a glyph of its own (others are drawn as '?').</summary>
    public static bool HasGlyph(int codepoint) => glyphIndex.ContainsKey(codepoint);
}
