using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Art;

/// <summary>
/// The tiles of the menu's road and its power-up, drawn in code once per process. The road is
/// a backdrop, so its stones stay a few shades above the background and the menu reads over it;
/// the special cells carry a soft arrow the way the path leaves them.
/// </summary>
public sealed class RoadArt
{
    public const int Size = 48;

    public static readonly Color Stone = Color.FromHex(0x2E3646);
    public static readonly Color StoneLight = Color.FromHex(0x394356);
    public static readonly Color Mortar = Color.FromHex(0x232934);
    public static readonly Color Arrow = Color.FromHex(0x56B4E9, 0.55f);
    public static readonly Color Gem = Color.FromHex(0xE6B84A);
    public static readonly Color GemLight = Color.FromHex(0xFFF1C2);

    static readonly Lazy<RoadArt> shared = new(() => new RoadArt(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static RoadArt Shared => shared.Value;

    public Tile Base { get; }
    /// <summary>A narrow stretch on a vertical run.</summary>
    public Tile Slim { get; }
    /// <summary>A narrow stretch on a horizontal run.</summary>
    public Tile ReverseSlim { get; }
    /// <summary>Special cells by the direction they point: up, right, down, left. Their names are the
    /// direction names a hand-drawn path is read by, so a generated road can be walked too.</summary>
    public Tile Top { get; }
    public Tile Right { get; }
    public Tile Down { get; }
    public Tile Left { get; }
    /// <summary>The end of a hand-drawn path.</summary>
    public Tile Final { get; }
    /// <summary>The power-up placed on special cells; its picture points up (turned by the generator).</summary>
    public Sprite PowerUp { get; }

    RoadArt()
    {
        Base = new Tile("base", Paint("base", (x, y) => Slab(x, y, 1f, 1f)));
        Slim = new Tile("slim", Paint("slim", (x, y) => Slab(x, y, 0.56f, 1f)));
        ReverseSlim = new Tile("reverseSlim", Paint("reverseSlim", (x, y) => Slab(x, y, 1f, 0.56f)));
        Top = new Tile("turn-1-tap-1", ArrowSprite(0));
        Right = new Tile("turn-1-tap-2", ArrowSprite(1));
        Down = new Tile("turn-1-tap-3", ArrowSprite(2));
        Left = new Tile("turn-1-tap-4", ArrowSprite(3));
        Final = new Tile("finalObject", Paint("final", (x, y) =>
        {
            var c = Slab(x, y, 1f, 1f);
            bool check = ((int)MathF.Floor((x + 1f) * 3f) + (int)MathF.Floor((y + 1f) * 3f)) % 2 == 0;
            return c.A > 0 && check ? Color.Lerp(c, Color.White, 0.25f).WithAlpha(c.A) : c;
        }));
        PowerUp = PowerUpSprite();
    }

    /// <summary>
    /// For each generated tile's name, the tile that shows it mirrored across the diagonal: up and
    /// right swap, so do down and left, and a narrow stretch turns from vertical to horizontal.
    /// </summary>
    public Dictionary<string, Tile> MirroredTiles() => new(StringComparer.Ordinal)
    {
        [Base.Name] = Base,
        [Slim.Name] = ReverseSlim,
        [ReverseSlim.Name] = Slim,
        [Top.Name] = Right,
        [Right.Name] = Top,
        [Down.Name] = Left,
        [Left.Name] = Down,
    };

    /// <summary>A sprite painted from each pixel centre in −1 … 1, y up.</summary>
    static Sprite Paint(string name, Func<float, float, Color> shade, int size = Size)
    {
        var s = new Sprite(name, size, size);
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size * 2f - 1f, y = 1f - (py + 0.5f) / size * 2f;
                var c = shade(x, y);
                if (c.A > 0) s.SetPixel(px, py, c);
            }
        return s;
    }

    /// <summary>A rounded paving stone filling width × height of the cell, lit from the top left.</summary>
    static Color Slab(float x, float y, float width, float height)
    {
        // The mortar between stones is the cell's outer edge; a narrow stretch leaves more of it.
        float hx = width - 0.08f, hy = height - 0.08f, r = 0.22f;
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        float cover = Math.Clamp(0.5f - d * Size * 0.5f, 0f, 1f);
        float light = Math.Clamp(0.5f + 0.35f * (y - x) * 0.5f, 0f, 1f);
        var stone = Color.Lerp(Stone, StoneLight, light);
        var c = Color.Lerp(Mortar, stone, cover);
        return c;
    }

    /// <summary>A stone with a chevron pointing up, turned by quarter turns clockwise.</summary>
    static Sprite ArrowSprite(int quarterTurns)
    {
        return Paint("arrow" + quarterTurns, (x, y) =>
        {
            // Turn the pixel back so the chevron is always drawn pointing up.
            for (int i = 0; i < quarterTurns; i++) (x, y) = (-y, x);
            var c = Slab(x, y, 1f, 1f);
            // A chevron: two strokes meeting at the top.
            float chevron = MathF.Abs(MathF.Abs(x) + (y - 0.3f)) - 0.13f;
            float inside = MathF.Max(MathF.Abs(x) - 0.55f, MathF.Abs(y + 0.05f) - 0.55f);
            float d = MathF.Max(chevron, inside);
            float a = Math.Clamp(0.5f - d * Size * 0.5f, 0f, 1f) * Arrow.A;
            return Color.Lerp(c, Arrow.WithAlpha(1f), a);
        });
    }

    /// <summary>A small faceted golden gem with a bright point toward the way it faces.</summary>
    static Sprite PowerUpSprite()
    {
        return Paint("powerUp", (x, y) =>
        {
            // A diamond, a little taller than wide.
            float d = MathF.Abs(x) / 0.6f + MathF.Abs(y) / 0.8f - 1f;
            float cover = Math.Clamp(0.5f - d * 32f * 0.5f, 0f, 1f);
            if (cover <= 0) return Color.Clear;
            float facet = x * y > 0 ? 0.25f : 0f;
            float glow = Math.Clamp(y * 0.8f + 0.2f, 0f, 1f);
            var c = Color.Lerp(Gem, GemLight, MathF.Min(1f, facet + glow * 0.6f));
            return c.WithAlpha(cover);
        }, 32);
    }
}
