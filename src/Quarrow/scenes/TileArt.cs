using System.Collections.Immutable;
using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>
/// The board's eleven tile sets of ten frames. Entry 0 is the resting picture; frames 1–4 let
/// the old state shrink and fade, 5–9 grow the new one with a small overshoot, so a burst reads
/// as a pop.
/// </summary>
/// <remarks>
/// Drawn once per process and shared by every engine in it: the sets are immutable arrays of
/// immutable tiles over frozen sprites, and the lazy start is thread-safe, so nothing one engine
/// does can reach another. Drawing the 110 pictures again for every engine would only cost
/// each match's first load time and memory.
/// </remarks>
public sealed class TileArt
{
    public const int Size = 64;
    const float Inset = 2f;
    const float Corner = 12f;
    const float PipRadius = 9.5f;
    const float PipSpread = 14.5f;

    // Per frame: the size of a colour square, and of a pip, relative to the resting picture.
    static readonly float[] squareScale = [1f, 0.92f, 0.84f, 0.76f, 0.68f, 0.62f, 0.8f, 0.95f, 1.04f, 1f];
    static readonly float[] squareAlpha = [1f, 0.96f, 0.92f, 0.88f, 0.84f, 0.8f, 0.9f, 1f, 1f, 1f];
    static readonly float[] pipScale = [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.35f, 0.65f, 0.92f, 1.08f, 1f];
    static readonly float[] pipAlpha = [1f, 0.8f, 0.6f, 0.4f, 0.2f, 0.6f, 0.85f, 1f, 1f, 1f];
    // Leaving pips drift apart as they fade.
    static readonly float[] pipDrift = [1f, 1.15f, 1.3f, 1.45f, 1.6f, 1f, 1f, 1f, 1f, 1f];

    static readonly Lazy<TileArt> shared = new(() => new TileArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one set of tiles of this process.</summary>
    public static TileArt Shared => shared.Value;

    /// <summary>Dots sets for 0–4 dots.</summary>
    public ImmutableArray<ImmutableArray<Tile>> Dots { get; }
    public ImmutableArray<Tile> Empty { get; }
    public ImmutableArray<Tile> Removed { get; }
    /// <summary>Owner sets by colour index 0–3.</summary>
    public ImmutableArray<ImmutableArray<Tile>> Owners { get; }

    TileArt()
    {
        var dots = ImmutableArray.CreateBuilder<ImmutableArray<Tile>>(5);
        var clear = new Sprite("dots0", 4, 4).Freeze();
        dots.Add(Frames("dots0", _ => clear));
        for (int n = 1; n <= 4; n++)
        {
            int count = n;
            dots.Add(Frames("dots" + n, k => PipSprite(count, k)));
        }
        Dots = dots.MoveToImmutable();
        Empty = Frames("empty", k => SquareSprite(Palette.EmptyCell, k));
        Removed = Frames("removed", k => SquareSprite(Palette.RemovedCell, k));
        var owners = ImmutableArray.CreateBuilder<ImmutableArray<Tile>>(4);
        for (int c = 0; c < 4; c++)
        {
            var color = Palette.Owner(c);
            owners.Add(Frames("owner" + (c + 1), k => SquareSprite(color, k)));
        }
        Owners = owners.MoveToImmutable();
    }

    /// <summary>Every distinct picture of the sets, for hosts that prepare them before the first frame.</summary>
    public IEnumerable<Sprite> Sprites()
    {
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var set in Dots.Concat([Empty, Removed]).Concat(Owners))
            foreach (var tile in set)
                if (tile.Sprite is { } s && seen.Add(s)) yield return s;
    }

    static ImmutableArray<Tile> Frames(string name, Func<int, Sprite> draw)
    {
        var tiles = ImmutableArray.CreateBuilder<Tile>(10);
        for (int k = 0; k < 10; k++) tiles.Add(new Tile(name + "_" + k, draw(k)));
        return tiles.MoveToImmutable();
    }

    /// <summary>A rounded square with a soft light-from-above shade.</summary>
    static Sprite SquareSprite(Color color, int frame)
    {
        float half = (Size * 0.5f - Inset) * squareScale[frame];
        float radius = Corner * squareScale[frame];
        float alpha = squareAlpha[frame];
        return Paint("square", (x, y, row) =>
        {
            float cover = Coverage(RoundedBoxDistance(x, y, half, radius));
            // Top a little lighter, bottom a little darker.
            float shade = 1.07f - 0.14f * (row / (float)(Size - 1));
            return new Color(Math.Min(1f, color.R * shade), Math.Min(1f, color.G * shade), Math.Min(1f, color.B * shade), cover * alpha);
        });
    }

    /// <summary>A sprite shaded per pixel from the pixel centre's offset to the sprite's centre (and its row).</summary>
    static Sprite Paint(string name, Func<float, float, int, Color> shade)
    {
        var sprite = new Sprite(name, Size, Size);
        float c = Size * 0.5f;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                var color = shade(px + 0.5f - c, py + 0.5f - c, py);
                if (color.A > 0) sprite.SetPixel(px, py, color);
            }
        return sprite.Freeze();
    }

    /// <summary>One to four dice pips in white with a soft shadow.</summary>
    static Sprite PipSprite(int count, int frame)
    {
        var ox = new float[4];
        var oy = new float[4];
        // Dice layouts, y down: 1 centre; 2 and 3 on the diagonal; 4 in the corners.
        switch (count)
        {
            case 1: ox[0] = 0; oy[0] = 0; break;
            case 2: ox[0] = -1; oy[0] = -1; ox[1] = 1; oy[1] = 1; break;
            case 3: ox[0] = -1; oy[0] = -1; ox[1] = 0; oy[1] = 0; ox[2] = 1; oy[2] = 1; break;
            default: ox[0] = -1; oy[0] = -1; ox[1] = 1; oy[1] = -1; ox[2] = -1; oy[2] = 1; ox[3] = 1; oy[3] = 1; break;
        }
        float r = PipRadius * pipScale[frame];
        float spread = PipSpread * pipDrift[frame];
        float alpha = pipAlpha[frame];
        return Paint("pips", (x, y, _) =>
        {
            float pip = 0, shadow = 0;
            for (int i = 0; i < count; i++)
            {
                float dx = x - ox[i] * spread, dy = y - oy[i] * spread;
                pip = Math.Max(pip, Coverage(MathF.Sqrt(dx * dx + dy * dy) - r));
                float sx = dx - 1f, sy = dy - 2f;
                // A wide, soft edge for the shadow.
                shadow = Math.Max(shadow, Math.Clamp(0.5f - (MathF.Sqrt(sx * sx + sy * sy) - r) / 3f, 0f, 1f));
            }
            float a = pip + shadow * Palette.PipShadow.A * (1 - pip);
            if (a <= 0) return Color.Clear;
            // White over a black shadow: the colour is the white share of the coverage.
            float w = pip / a;
            return new Color(w, w, w, a * alpha);
        });
    }

    /// <summary>Signed distance from a rounded box centred at the origin.</summary>
    static float RoundedBoxDistance(float x, float y, float half, float radius)
    {
        float qx = MathF.Abs(x) - half + radius, qy = MathF.Abs(y) - half + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Pixel coverage of a shape from the signed distance of the pixel centre.</summary>
    static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
