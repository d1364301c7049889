using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Scenes;

namespace Quarrow.Art;

/// <summary>
/// The board's eleven tile sets of ten frames. Entry 0 is the resting picture; frames 1–4 let
/// the old state shrink and fade, 5–9 grow the new one with a small overshoot, so a burst reads
/// as a pop.
/// </summary>
/// <remarks>
/// Drawn once per process and shared by every engine in it: the sets are read-only views of
/// immutable tiles over frozen sprites, and the lazy start is thread-safe, so nothing one engine
/// does can reach another. Drawing the pictures again for every engine would only cost each
/// match's first load time and memory. The six colour sets share one set of grey squares, each
/// tile tinted with its colour, and a frame that looks like an earlier one of its set (the last
/// is the resting picture again) shares that frame's picture: 46 pictures instead of 110.
/// </remarks>
public sealed class TileArt
{
    public const int Size = 64;
    public const int FrameCount = 10;
    internal const float Inset = 2f;
    internal const float Corner = 12f;
    internal const float PipRadius = 9.5f;
    internal const float PipSpread = 14.5f;
    // A square is this much lighter than its colour at the top, darker by the same at the bottom.
    internal const float ShadeSpread = 0.07f;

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

    readonly Tile[][] dots = new Tile[5][];
    readonly Tile[] empty;
    readonly Tile[] removed;
    readonly Tile[][] owners = new Tile[4][];
    readonly IReadOnlyList<Sprite> sprites;

    /// <summary>The set for 0–4 dots.</summary>
    public ReadOnlySpan<Tile> Dots(int count) => dots[count];
    public ReadOnlySpan<Tile> Empty => empty;
    public ReadOnlySpan<Tile> Removed => removed;
    /// <summary>The owner set by colour index 0–3.</summary>
    public ReadOnlySpan<Tile> Owner(int colorIndex) => owners[colorIndex];

    TileArt()
    {
        var pictures = new List<Sprite>();
        var clear = new Sprite("dots0", 4, 4).Freeze();
        pictures.Add(clear);
        dots[0] = Frames("dots0", k => clear, pictures);
        for (int n = 1; n <= 4; n++)
        {
            int count = n;
            dots[n] = Frames("dots" + n, k => PipSprite(count, k), pictures);
        }
        var squares = Frames("square", SquareSprite, pictures);
        empty = Tinted("empty", squares, Palette.EmptyCell);
        removed = Tinted("removed", squares, Palette.RemovedCell);
        for (int c = 0; c < 4; c++) owners[c] = Tinted("owner" + (c + 1), squares, Palette.Owner(c));
        sprites = pictures.AsReadOnly();
    }

    /// <summary>Every distinct picture of the sets, for hosts that prepare them before the first frame.</summary>
    public IReadOnlyList<Sprite> Sprites() => sprites;

    /// <summary>
    /// The ten frames of a set; a frame whose pixels equal an earlier frame's shares its picture.
    /// New pictures are added to the list.
    /// </summary>
    static Tile[] Frames(string name, Func<int, Sprite> draw, List<Sprite> pictures)
    {
        var tiles = new Tile[FrameCount];
        for (int k = 0; k < FrameCount; k++)
        {
            var sprite = draw(k);
            for (int j = 0; j < k; j++)
            {
                var earlier = tiles[j].Sprite!;
                if (earlier != sprite && earlier.Pixels.SequenceEqual(sprite.Pixels)) sprite = earlier;
            }
            if (!pictures.Contains(sprite)) pictures.Add(sprite);
            tiles[k] = new Tile(name + "_" + k, sprite);
        }
        return tiles;
    }

    /// <summary>
    /// A colour's set over the shared grey squares: the tint carries the colour, lightened by
    /// the shade's top so the grey only ever darkens it. Every colour of the board stays below
    /// full brightness after the lift, so the squares show each colour exactly as shaded.
    /// </summary>
    static Tile[] Tinted(string name, Tile[] squares, Color color)
    {
        float lift = 1f + ShadeSpread;
        var tint = new Color(color.R * lift, color.G * lift, color.B * lift, color.A);
        var tiles = new Tile[FrameCount];
        for (int k = 0; k < FrameCount; k++) tiles[k] = new Tile(name + "_" + k, squares[k].Sprite, tint);
        return tiles;
    }

    /// <summary>
    /// A grey rounded square with a soft light-from-above shade: white at the top, the shade's
    /// spread darker at the bottom, relative to the lifted tint.
    /// </summary>
    static Sprite SquareSprite(int frame)
    {
        float half = (Size * 0.5f - Inset) * squareScale[frame];
        float radius = Corner * squareScale[frame];
        float alpha = squareAlpha[frame];
        return Paint("square", (x, y, row) =>
        {
            float cover = Coverage(RoundedBoxDistance(x, y, half, radius));
            // Top a little lighter, bottom a little darker than the colour.
            float shade = (1f + ShadeSpread - 2f * ShadeSpread * (row / (float)(Size - 1))) / (1f + ShadeSpread);
            return new Color(shade, shade, shade, cover * alpha);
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
        PipOffsets(count, ox, oy);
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

    /// <summary>Where a count's pips sit, in units of the pip spread from the centre.</summary>
    internal static void PipOffsets(int count, Span<float> ox, Span<float> oy)
    {
        // Dice layouts, y down: 1 centre; 2 and 3 on the diagonal; 4 in the corners.
        switch (count)
        {
            case 1: ox[0] = 0; oy[0] = 0; break;
            case 2: ox[0] = -1; oy[0] = -1; ox[1] = 1; oy[1] = 1; break;
            case 3: ox[0] = -1; oy[0] = -1; ox[1] = 0; oy[1] = 0; ox[2] = 1; oy[2] = 1; break;
            default: ox[0] = -1; oy[0] = -1; ox[1] = 1; oy[1] = -1; ox[2] = -1; oy[2] = 1; ox[3] = 1; oy[3] = 1; break;
        }
    }

    /// <summary>Signed distance from a rounded box centred at the origin.</summary>
    internal static float RoundedBoxDistance(float x, float y, float half, float radius)
    {
        float qx = MathF.Abs(x) - half + radius, qy = MathF.Abs(y) - half + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Pixel coverage of a shape from the signed distance of the pixel centre.</summary>
    internal static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}
