using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Art;

/// <summary>Pictures of the match HUD, drawn in code in white so images can tint them.</summary>
internal static class HudArt
{
    /// <summary>A waving flag on a pole; the cloth is white, the pole a lighter grey so the tint reads on the cloth.</summary>
    public static Sprite Flag(int size = 64)
    {
        var s = new Sprite("flag", size, size);
        float u = size / 64f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Pole: a rounded bar on the left with a knob at the top.
                float pole = Coverage(MathF.Min(px - 6 * u, 11 * u - px), MathF.Min(py - 4 * u, 62 * u - py));
                float knob = Coverage(3.6f * u - Dist(px, py, 8.5f * u, 4.5f * u), 1e9f);
                // Cloth: from the pole to the right, its top and bottom edges waving.
                float wave = MathF.Sin((px - 11 * u) / (50 * u) * MathF.PI * 2f) * 3.5f * u;
                float top = 8 * u + wave, bottom = 40 * u + wave;
                float cloth = Coverage(MathF.Min(px - 11 * u, 60 * u - px), MathF.Min(py - top, bottom - py));
                // A soft fold shade across the cloth keeps it from looking flat.
                float shade = 0.86f + 0.14f * MathF.Cos((px - 11 * u) / (50 * u) * MathF.PI * 2f);
                float a = MathF.Max(cloth, MathF.Max(pole, knob));
                if (a <= 0) continue;
                float v = cloth >= MathF.Max(pole, knob) ? shade : 0.55f;
                s.SetPixel(x, y, new Color(v, v, v, a));
            }
        }
        return s;
    }

    /// <summary>
    /// The mark of a cell the next arena step removes: warm diagonal stripes with clear gaps
    /// between them, so the cell's own colour still shows (unshifted) beside each stripe.
    /// </summary>
    public static Sprite Hatch(int size = 64)
    {
        var s = new Sprite("doomed", size, size);
        var stripe = Color.FromHex(0xFF5A4E);
        float period = size / 4f, half = period * 0.1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance across the stripe direction, wrapped to one period (the pattern tiles).
                float d = (x + y + 1f) % period;
                float dist = MathF.Min(d, period - d);
                float a = Math.Clamp(half + 0.5f - dist, 0f, 1f) * 0.9f;
                if (a > 0) s.SetPixel(x, y, stripe.WithAlpha(a));
            }
        return s;
    }

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>Antialiased coverage from the signed distances to the nearest edges on each axis.</summary>
    static float Coverage(float dx, float dy) => Math.Clamp(MathF.Min(dx, dy) + 0.5f, 0f, 1f);
}
