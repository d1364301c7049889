using Raylib_cs;

namespace Quarrow.Desktop.Text;

/// <summary>
/// Where each letter of one font size sits on its atlas texture, and the room left there:
/// shelves a line tall, filled left to right. Growing doubles one side and keeps every letter
/// where it was, so growing never moves what is already packed.
/// </summary>
internal sealed class GlyphSheet(int width, int height, int pad, int rowHeight, float scale = 1f)
{
    /// <summary>A letter's place on the texture (without its padding) and its metrics in pixels.</summary>
    public readonly record struct Glyph(Rectangle Rec, int OffsetX, int OffsetY, int AdvanceX);

    /// <summary>The largest side a sheet may reach; far beyond what the biggest size's letters need.</summary>
    public const int MaxSide = 16384;

    struct Shelf
    {
        public int Y, Height, X;
    }

    readonly Dictionary<int, Glyph> glyphs = [];
    readonly List<Shelf> shelves = [];
    int bottom;

    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    /// <summary>Empty pixels kept round every letter, so smooth sampling at its edge reads nothing of a neighbour.</summary>
    public int Pad { get; } = pad;
    /// <summary>Screen pixels per sheet pixel: 1 but for the built-in font, which is scaled.</summary>
    public float Scale { get; } = scale;

    public bool TryGet(int codepoint, out Glyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint);

    public void Add(int codepoint, Glyph glyph) => glyphs[codepoint] = glyph;

    /// <summary>The top-left corner of room for a w × h letter (padding added here), growing the sheet as needed.</summary>
    public (int X, int Y) Place(int w, int h)
    {
        int cw = w + 2 * Pad, ch = h + 2 * Pad;
        while (true)
        {
            for (int i = 0; i < shelves.Count; i++)
            {
                var s = shelves[i];
                if (ch > s.Height || s.X + cw > Width) continue;
                shelves[i] = s with { X = s.X + cw };
                return (s.X + Pad, s.Y + Pad);
            }
            int rowH = Math.Max(ch, rowHeight);
            if (cw <= Width && bottom + rowH <= Height)
            {
                shelves.Add(new Shelf { Y = bottom, Height = rowH, X = cw });
                bottom += rowH;
                return (Pad, shelves[^1].Y + Pad);
            }
            Grow();
        }
    }

    void Grow()
    {
        if (Width >= MaxSide && Height >= MaxSide) throw new InvalidOperationException($"The glyph atlas is full at {Width} × {Height}.");
        if (Height < Width) Height *= 2;
        else Width *= 2;
    }
}
