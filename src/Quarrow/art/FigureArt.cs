using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Art;

/// <summary>The character figures' pieces, drawn in code once per process in white so images tint them.</summary>
internal sealed class FigureArt
{
    const int Size = 96;
    static readonly Lazy<FigureArt> shared = new(() => new FigureArt(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static FigureArt Shared => shared.Value;

    /// <summary>A disc: heads, hands, eyes and pupils.</summary>
    public Sprite Disc { get; }
    /// <summary>A round-shouldered body, wider at the hips, with a soft belly highlight.</summary>
    public Sprite Body { get; }

    FigureArt()
    {
        Disc = Draw("figure-disc", (x, y) => (Inside(Ellipse(x, y, 0.5f, 0.5f, 0.5f, 0.5f)), 1f));
        Body = Draw("figure-body", BodyPixel);
    }

    static (float Alpha, float Value) BodyPixel(float x, float y)
    {
        // A superellipse that widens towards the bottom: the shoulders round, the base broad.
        float halfWidth = 0.36f + 0.14f * y;
        float nx = (x - 0.5f) / halfWidth, ny = (y - 0.52f) / 0.48f;
        float d = MathF.Pow(MathF.Abs(nx), 2.6f) + MathF.Pow(MathF.Abs(ny), 2.6f);
        float edge = (1f - d) * halfWidth * Size * 0.5f;
        float belly = Ellipse(x, y, 0.5f, 0.62f, 0.2f, 0.24f);
        float value = belly < 1f ? 1f : 0.9f;
        return (Math.Clamp(edge + 0.5f, 0f, 1f), value);
    }

    static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy;
    }

    // Antialiased inside test of a unit-radius ellipse measure, about one pixel wide.
    static float Inside(float measure) => Math.Clamp((1f - MathF.Sqrt(measure)) * Size * 0.5f + 0.5f, 0f, 1f);

    static Sprite Draw(string name, Func<float, float, (float Alpha, float Value)> pixel)
    {
        var s = new Sprite(name, Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (a, v) = pixel((x + 0.5f) / Size, (y + 0.5f) / Size);
                if (a > 0) s.SetPixel(x, y, new Color(v, v, v, a));
            }
        return s;
    }
}
