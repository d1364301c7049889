using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Art;

/// <summary>The consent toggle's box and tick, drawn in code in white so images tint them.</summary>
internal static class MarkArt
{
    const int Size = 64;

    /// <summary>A tick: a short stroke down to the left, a long one up to the right.</summary>
    public static Sprite Tick() => Strokes("tick", [(0.18f, 0.52f, 0.42f, 0.76f), (0.42f, 0.76f, 0.84f, 0.26f)], 0.075f);

    /// <summary>The box of the toggle: a rounded square's outline, empty inside.</summary>
    public static Sprite Frame()
    {
        const float half = 0.5f - 0.02f, radius = 0.2f, stroke = 0.07f;
        var s = new Sprite("frame", Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float qx = MathF.Abs((x + 0.5f) / Size - 0.5f) - half + radius, qy = MathF.Abs((y + 0.5f) / Size - 0.5f) - half + radius;
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                // Inside the outline's band, which runs from the edge inwards.
                float d = MathF.Abs(outside + stroke * 0.5f) - stroke * 0.5f;
                float a = Math.Clamp(0.5f - d * Size, 0f, 1f);
                if (a > 0) s.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return s;
    }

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
