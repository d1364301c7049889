using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Art;

/// <summary>The consent toggle's marks, drawn in code in white so images tint them.</summary>
internal static class MarkArt
{
    const int Size = 64;

    /// <summary>A tick: a short stroke down to the left, a long one up to the right.</summary>
    public static Sprite Tick() => Strokes("tick", [(0.18f, 0.52f, 0.42f, 0.76f), (0.42f, 0.76f, 0.84f, 0.26f)], 0.075f);

    /// <summary>A cross of two diagonal strokes.</summary>
    public static Sprite Cross() => Strokes("cross", [(0.24f, 0.24f, 0.76f, 0.76f), (0.76f, 0.24f, 0.24f, 0.76f)], 0.06f);

    static Sprite Strokes(string name, (float X0, float Y0, float X1, float Y1)[] strokes, float halfWidth)
    {
        var s = new Sprite(name, Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float px = (x + 0.5f) / Size, py = (y + 0.5f) / Size, d = float.MaxValue;
                foreach (var (x0, y0, x1, y1) in strokes) d = MathF.Min(d, SegmentDistance(px, py, x0, y0, x1, y1));
                float a = Math.Clamp((halfWidth - d) * Size + 0.5f, 0f, 1f);
                if (a > 0) s.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return s;
    }

    static float SegmentDistance(float px, float py, float x0, float y0, float x1, float y1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float t = Math.Clamp(((px - x0) * dx + (py - y0) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (x0 + t * dx), ey = py - (y0 + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
