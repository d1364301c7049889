using System.Globalization;
using System.Text;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Scenes;

namespace Quarrow.Art;

/// <summary>
/// The game's icon: a corner of the board, four cells in the four players' colours holding one
/// to four dots, drawn with the tiles' own shapes at any size, as pixels or as SVG.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes the desktop's icon theme asks for.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    // In units of the icon's side: the board's margin and corner, and its padding around the cells.
    const float BoardMargin = 0.02f;
    const float BoardCorner = 0.16f;
    const float BoardPadding = 0.07f;
    // How the tile's pip shadow is offset, in tile pixels (of 64), as on the board.
    const float ShadowX = 1f, ShadowY = 2f, ShadowSoftness = 3f;

    /// <summary>The cells, left to right then top to bottom: colour index and dots.</summary>
    static readonly (int Color, int Dots)[] cells = [(0, 1), (1, 2), (2, 4), (3, 3)];

    /// <summary>Where a cell of the 2 × 2 corner sits, in pixels of an icon of this side.</summary>
    static (float Left, float Top, float Side) Cell(int index, float side)
    {
        float pad = side * BoardPadding;
        float pitch = (side - 2 * pad) / 2;
        return (pad + (index % 2) * pitch, pad + (index / 2) * pitch, pitch);
    }

    /// <summary>The icon as a picture of side × side pixels.</summary>
    public static Sprite Draw(int side)
    {
        if (side < 8) throw new ArgumentOutOfRangeException(nameof(side), "An icon needs at least 8 pixels a side.");
        var sprite = new Sprite("icon" + side, side, side);
        float boardHalf = side * (0.5f - BoardMargin);
        float boardCorner = side * BoardCorner;
        Span<float> ox = stackalloc float[4], oy = stackalloc float[4];
        for (int py = 0; py < side; py++)
            for (int px = 0; px < side; px++)
            {
                float x = px + 0.5f, y = py + 0.5f;
                var pixel = Color.Clear;
                float board = TileArt.Coverage(TileArt.RoundedBoxDistance(x - side * 0.5f, y - side * 0.5f, boardHalf, boardCorner));
                pixel = Over(pixel, Palette.Background, board);
                for (int i = 0; i < cells.Length; i++)
                {
                    var (left, top, pitch) = Cell(i, side);
                    if (x < left || y < top || x >= left + pitch || y >= top + pitch) continue;
                    pixel = Over(pixel, CellPixel(i, x - left, y - top, pitch, ox, oy), 1f);
                }
                if (pixel.A > 0) sprite.SetPixel(px, py, pixel);
            }
        return sprite.Freeze();
    }

    /// <summary>One cell's pixel at a point inside it: the shaded square, the pips' shadow, the pips.</summary>
    static Color CellPixel(int index, float x, float y, float pitch, Span<float> ox, Span<float> oy)
    {
        float unit = pitch / TileArt.Size;
        float cx = x - pitch * 0.5f, cy = y - pitch * 0.5f;
        var (colorIndex, dots) = cells[index];
        float half = pitch * 0.5f - TileArt.Inset * unit;
        float square = TileArt.Coverage(TileArt.RoundedBoxDistance(cx, cy, half, TileArt.Corner * unit));
        // Lighter at the top, darker at the bottom, as the board's squares.
        float shade = 1f + TileArt.ShadeSpread - 2f * TileArt.ShadeSpread * (y / pitch);
        var owner = Palette.Owner(colorIndex);
        var pixel = new Color(Math.Min(1f, owner.R * shade), Math.Min(1f, owner.G * shade), Math.Min(1f, owner.B * shade), square);

        TileArt.PipOffsets(dots, ox, oy);
        float r = TileArt.PipRadius * unit, spread = TileArt.PipSpread * unit;
        float pip = 0, shadow = 0;
        for (int i = 0; i < dots; i++)
        {
            float dx = cx - ox[i] * spread, dy = cy - oy[i] * spread;
            pip = Math.Max(pip, TileArt.Coverage(MathF.Sqrt(dx * dx + dy * dy) - r));
            float sx = dx - ShadowX * unit, sy = dy - ShadowY * unit;
            shadow = Math.Max(shadow, Math.Clamp(0.5f - (MathF.Sqrt(sx * sx + sy * sy) - r) / (ShadowSoftness * unit), 0f, 1f));
        }
        pixel = Over(pixel, Color.Black, shadow * Palette.PipShadow.A * square);
        return Over(pixel, Palette.Pip, pip);
    }

    /// <summary>Straight-alpha "over": <paramref name="top"/> at coverage <paramref name="cover"/> over <paramref name="under"/>.</summary>
    static Color Over(Color under, Color top, float cover)
    {
        float ta = top.A * cover;
        if (ta <= 0) return under;
        float a = ta + under.A * (1 - ta);
        float Mix(float t, float u) => (t * ta + u * under.A * (1 - ta)) / a;
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), a);
    }

    /// <summary>The same icon as SVG, for the theme's scalable size (drawn on a 512 grid).</summary>
    public static string Svg()
    {
        const float side = 512;
        var inv = CultureInfo.InvariantCulture;
        string F(float v) => v.ToString("0.##", inv);
        string Hex(Color c) => $"#{c.R8:x2}{c.G8:x2}{c.B8:x2}";
        var svg = new StringBuilder();
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"512\" height=\"512\" viewBox=\"0 0 512 512\">\n");
        svg.Append("  <title>Quarrow</title>\n  <defs>\n");
        for (int c = 0; c < 4; c++)
        {
            var owner = Palette.Owner(c);
            var lit = new Color(Math.Min(1f, owner.R * (1 + TileArt.ShadeSpread)), Math.Min(1f, owner.G * (1 + TileArt.ShadeSpread)), Math.Min(1f, owner.B * (1 + TileArt.ShadeSpread)));
            var dark = new Color(owner.R * (1 - TileArt.ShadeSpread), owner.G * (1 - TileArt.ShadeSpread), owner.B * (1 - TileArt.ShadeSpread));
            svg.Append($"    <linearGradient id=\"owner{c}\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"{Hex(lit)}\"/><stop offset=\"1\" stop-color=\"{Hex(dark)}\"/></linearGradient>\n");
        }
        svg.Append("  </defs>\n");
        float margin = side * BoardMargin;
        svg.Append($"  <rect x=\"{F(margin)}\" y=\"{F(margin)}\" width=\"{F(side - 2 * margin)}\" height=\"{F(side - 2 * margin)}\" rx=\"{F(side * BoardCorner)}\" fill=\"{Hex(Palette.Background)}\"/>\n");
        Span<float> ox = stackalloc float[4], oy = stackalloc float[4];
        for (int i = 0; i < cells.Length; i++)
        {
            var (left, top, pitch) = Cell(i, side);
            float unit = pitch / TileArt.Size, inset = TileArt.Inset * unit;
            var (colorIndex, dots) = cells[i];
            svg.Append($"  <rect x=\"{F(left + inset)}\" y=\"{F(top + inset)}\" width=\"{F(pitch - 2 * inset)}\" height=\"{F(pitch - 2 * inset)}\" rx=\"{F(TileArt.Corner * unit)}\" fill=\"url(#owner{colorIndex})\"/>\n");
            TileArt.PipOffsets(dots, ox, oy);
            float r = TileArt.PipRadius * unit, spread = TileArt.PipSpread * unit;
            float cx = left + pitch / 2, cy = top + pitch / 2;
            for (int p = 0; p < dots; p++)
                svg.Append($"  <circle cx=\"{F(cx + ox[p] * spread + ShadowX * unit)}\" cy=\"{F(cy + oy[p] * spread + ShadowY * unit)}\" r=\"{F(r + unit)}\" fill=\"#000000\" fill-opacity=\"{F(Palette.PipShadow.A * 0.6f)}\"/>\n");
            for (int p = 0; p < dots; p++)
                svg.Append($"  <circle cx=\"{F(cx + ox[p] * spread)}\" cy=\"{F(cy + oy[p] * spread)}\" r=\"{F(r)}\" fill=\"{Hex(Palette.Pip)}\"/>\n");
        }
        svg.Append("</svg>\n");
        return svg.ToString();
    }
}
