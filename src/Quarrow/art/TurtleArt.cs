using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Presentation.Figures;

namespace Quarrow.Art;

/// <summary>
/// The ten pieces of the swimming turtle, drawn in code once per process. Each picture is
/// cropped to what it shows and pivoted on its piece's origin (the point the animation places
/// and turns), so a flipper that hangs off its elbow keeps hanging there in every pose. Shapes come from the bones of the
/// swim cycle's data; everything is in the cycle's source pixels, drawn at twice that.
/// </summary>
public sealed class TurtleArt
{
    /// <summary>Sprite pixels per source pixel.</summary>
    const int Detail = 2;
    const float Margin = 2f;

    public static readonly Color ShellColor = Color.FromHex(0x4F8A5B);
    public static readonly Color ScuteColor = Color.FromHex(0x6FAE6A);
    public static readonly Color RimColor = Color.FromHex(0x2F5A3A);
    public static readonly Color SkinColor = Color.FromHex(0x9ED3B0);
    public static readonly Color SkinShade = Color.FromHex(0x6FA88A);
    public static readonly Color EyeColor = Color.FromHex(0x14201A);

    // The shell's oval sits a little behind the shell piece's origin, so the front flippers
    // come out of its front half and the hind ones near its back.
    const float ShellCentreY = -5f, ShellHalfWidth = 29f, ShellHalfHeight = 40f;

    static readonly Lazy<TurtleArt> shared = new(() => new TurtleArt(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static TurtleArt Shared => shared.Value;

    /// <summary>The picture of each part, in part order.</summary>
    public Sprite[] Pieces { get; } = new Sprite[PlayerAnimation.turtleMaxParts];
    /// <summary>World size of each picture at scale 1.</summary>
    public Vector2[] Sizes { get; } = new Vector2[PlayerAnimation.turtleMaxParts];
    /// <summary>Where each piece's origin (the point the animation places and turns) lies in its picture.</summary>
    public Vector2[] Pivots { get; } = new Vector2[PlayerAnimation.turtleMaxParts];

    /// <summary>Drawing order of each part: blades under the inner flippers, those and the head under the shell.</summary>
    public static readonly int[] SortingOrders = [11, 10, 11, 10, 11, 10, 13, 12, 11, 10];

    TurtleArt()
    {
        // One canvas, as large as the largest piece needs, serves every piece in turn: each
        // picture is shaded onto it in bytes, then only its drawn part is copied out.
        var halves = new int[PlayerAnimation.turtleMaxParts];
        int largest = 0;
        for (int p = 0; p < halves.Length; p++)
        {
            halves[p] = (int)MathF.Ceiling((Reach(p) + Margin) * Detail);
            largest = Math.Max(largest, halves[p] * 2);
        }
        var canvas = new byte[largest * largest * 4];
        for (int p = 0; p < PlayerAnimation.turtleMaxParts; p++)
        {
            Func<float, float, Color> shade = p switch
            {
                6 => Shell,
                7 => Head,
                _ => Flipper(p),
            };
            int half = halves[p];
            int size = half * 2;
            Array.Clear(canvas, 0, size * size * 4);
            int x0 = size, y0 = size, x1 = 0, y1 = 0;
            for (int py = 0; py < size; py++)
                for (int px = 0; px < size; px++)
                {
                    // Pixel centre in source pixels, y up, origin at the canvas's centre.
                    float x = (px + 0.5f - half) / Detail, y = (half - py - 0.5f) / Detail;
                    var c = shade(x, y);
                    if (c.A <= 0) continue;
                    int i = (py * size + px) * 4;
                    canvas[i] = c.R8;
                    canvas[i + 1] = c.G8;
                    canvas[i + 2] = c.B8;
                    canvas[i + 3] = c.A8;
                    x0 = Math.Min(x0, px); y0 = Math.Min(y0, py);
                    x1 = Math.Max(x1, px + 1); y1 = Math.Max(y1, py + 1);
                }
            // Only the drawn part is kept; the pivot says where the piece's origin lies in it.
            var sprite = new Sprite("turtle-" + p, x1 - x0, y1 - y0);
            for (int py = y0; py < y1; py++)
                sprite.SetRow(py - y0, canvas.AsSpan(((py * size) + x0) * 4, (x1 - x0) * 4));
            Pieces[p] = sprite;
            const float unitsPerPixel = 1f / Detail / PlayerAnimation.pixelToUnits;
            Sizes[p] = new Vector2(sprite.Width * unitsPerPixel, sprite.Height * unitsPerPixel);
            Pivots[p] = new Vector2((half - x0) / (float)sprite.Width, (y1 - half) / (float)sprite.Height);
        }
    }

    /// <summary>How far from its origin a piece's drawing reaches, in source pixels.</summary>
    static float Reach(int p)
    {
        if (p == 6) return MathF.Max(ShellHalfWidth, MathF.Abs(ShellCentreY) + ShellHalfHeight + 7f);
        if (p == 7) return 22f;
        var b = TurtleData.Bones[p];
        float r = BladeWidth(p) + 1f;
        return MathF.Max(Length(b.X0, b.Y0), Length(b.X1, b.Y1)) + r;
    }

    static bool IsBlade(int p) => p is 1 or 3 or 5 or 9;
    static float BladeWidth(int p) => IsBlade(p) ? (p is 3 or 5 ? 5.6f : 7f) : 5.5f;

    static Func<float, float, Color> Flipper(int p)
    {
        var b = TurtleData.Bones[p];
        var a = new Vector2(b.X0, b.Y0);
        var e = new Vector2(b.X1, b.Y1);
        bool blade = IsBlade(p);
        float w = BladeWidth(p);
        return (x, y) =>
        {
            var q = new Vector2(x, y);
            var ab = e - a;
            float len2 = MathF.Max(1e-4f, ab.LengthSquared());
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
            // A blade swells just past its root and tapers to a rounded tip; an inner piece is a stub.
            float radius = blade ? w * (0.8f + 0.55f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.25f)) * (1f - 0.35f * t)) - 3.2f * t * t
                                 : w * (1f - 0.1f * t);
            radius = MathF.Max(radius, 1.2f);
            float d = Vector2.Distance(q, a + ab * t) - radius;
            float cover = Coverage(d);
            if (cover <= 0) return Color.Clear;
            // Darker along the trailing edge and at the rim, so the blade reads as a paddle.
            float edge = Math.Clamp(-d / radius, 0f, 1f);
            var c = Color.Lerp(SkinShade, SkinColor, MathF.Min(1f, edge * 1.6f));
            return c.WithAlpha(cover);
        };
    }

    static Color Shell(float x, float y)
    {
        float ex = x / ShellHalfWidth, ey = (y - ShellCentreY) / ShellHalfHeight;
        float r = MathF.Sqrt(ex * ex + ey * ey);
        // Signed distance to the oval, roughly in source pixels.
        float d = (r - 1f) * MathF.Min(ShellHalfWidth, ShellHalfHeight);
        // The tail: a short blunt wedge behind the shell.
        float tailTop = ShellCentreY - ShellHalfHeight + 2f, tailLength = 9f;
        float tt = (tailTop - y) / tailLength;
        float tailHalf = 4.2f * (1f - tt);
        float tail = tt >= 0f && tt <= 1f ? MathF.Max(MathF.Abs(x) - tailHalf, -tailHalf) : 1e9f;
        if (tt > 1f) tail = Length(x, tailTop - tailLength - y) + 0.5f;
        float cover = Coverage(d);
        float tailCover = Coverage(tail);
        if (cover <= 0 && tailCover <= 0) return Color.Clear;
        if (cover <= 0) return SkinShade.WithAlpha(tailCover);

        // Scutes: a column of five plates down the middle and four on each side, with dark seams.
        float rim = Math.Clamp((r - 0.82f) / 0.1f, 0f, 1f);
        float seam = Seams(x, y - ShellCentreY);
        var plate = Color.Lerp(ScuteColor, ShellColor, Math.Clamp(r * 0.9f, 0f, 1f));
        // Light from above: a soft highlight on the upper plates.
        plate = Color.Lerp(plate, Color.White, 0.12f * Math.Clamp(1f - Length(ex + 0.25f, ey - 0.35f) * 1.4f, 0f, 1f));
        var c = Color.Lerp(plate, RimColor, MathF.Max(rim, seam));
        var under = tailCover > 0 ? SkinShade : c;
        return Color.Lerp(under, c, cover).WithAlpha(MathF.Max(cover, tailCover));
    }

    /// <summary>Dark seams between the shell's plates: 1 on a seam, 0 inside a plate.</summary>
    static float Seams(float x, float y)
    {
        // Plate centres on the shell, in source pixels from the oval's centre.
        ReadOnlySpan<float> cx = [0f, 0f, 0f, 0f, -15f, 15f, -16f, 16f, -15f, 15f];
        ReadOnlySpan<float> cy = [22f, 8f, -6f, -20f, 15f, 15f, -1f, -1f, -17f, -17f];
        float best = float.MaxValue, second = float.MaxValue;
        for (int i = 0; i < cx.Length; i++)
        {
            float dd = Length(x - cx[i], (y - cy[i]) * 0.9f);
            if (dd < best) { second = best; best = dd; }
            else if (dd < second) second = dd;
        }
        // Near the bisector of the two nearest centres lies a seam.
        return Math.Clamp(1f - (second - best) / 1.6f, 0f, 1f);
    }

    static Color Head(float x, float y)
    {
        // The neck runs down under the shell's front edge; the head is an oval ahead of it.
        float neck = Length(x, MathF.Max(0f, MathF.Max(-14f - y, y))) - 7.5f;
        float hx = x / 11f, hy = (y - 3f) / 13f;
        float head = (MathF.Sqrt(hx * hx + hy * hy) - 1f) * 11f;
        float d = MathF.Min(neck, head);
        float cover = Coverage(d);
        if (cover <= 0) return Color.Clear;
        float eye = MathF.Min(Length(x - 5.8f, y - 7f), Length(x + 5.8f, y - 7f)) - 2f;
        var skin = Color.Lerp(SkinShade, SkinColor, Math.Clamp(-d / 5f, 0f, 1f));
        var c = Color.Lerp(skin, EyeColor, Coverage(eye));
        return c.WithAlpha(cover);
    }

    static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Pixel coverage from the signed distance of the pixel centre, in source pixels.</summary>
    static float Coverage(float distance) => Math.Clamp(0.5f - distance * Detail, 0f, 1f);
}
