using System.Numerics;
using Quarrow.Platform.Ui;

namespace Quarrow.Platform.Tiles;

/// <summary>
/// Places on the screen that a camera's world fades out towards, so texts laid over a busy
/// world read against the calm background. Each zone is a rounded rectangle in screen pixels:
/// inside it the world is gone, and past its edge it comes back over <see cref="Bands"/> bands of
/// <see cref="BandWidth"/> pixels, the middle of band k covered by 1 − (1 − <see cref="Step"/>)^(Bands − k + 1),
/// as that many stacked layers of Step opacity would cover it, and evenly between the middles.
/// Zones that overlap stack as layers do. Renderers take part when their
/// <see cref="WorldRenderer.UnderScreenFade"/> is set; the host dims their own pixels, so
/// nothing is drawn over them.
/// </summary>
public sealed class ScreenFade
{
    public const int MaxZones = 24;
    public const int MaxBands = 8;
    static int versions;

    readonly Rect[] zones = new Rect[MaxZones];
    readonly float[] radii = new float[MaxZones];
    int writing, writtenCount;
    bool changed;
    float nextBandWidth = 1;

    /// <summary>How many zones are in force.</summary>
    public int Count { get; private set; }
    public int Bands { get; private set; } = 6;
    public float Step { get; private set; } = 0.28f;
    public float BandWidth { get; private set; } = 1;
    /// <summary>Changes whenever the zones do; unique across every fade of the process, so two scenes' fades never pass for one another.</summary>
    public int Version { get; private set; } = Interlocked.Increment(ref versions);

    /// <summary>How far past a zone's edge the fade reaches, in pixels.</summary>
    public float Reach => Bands * BandWidth;

    public Rect Zone(int i) => zones[(uint)i < (uint)Count ? i : throw new ArgumentOutOfRangeException(nameof(i))];
    public float Radius(int i) => radii[(uint)i < (uint)Count ? i : throw new ArgumentOutOfRangeException(nameof(i))];

    /// <summary>The fade's steps: how many, how wide in pixels, and the opacity of one.</summary>
    public void SetBands(int bands, float step)
    {
        bands = Math.Clamp(bands, 1, MaxBands);
        if (bands == Bands && step == Step) return;
        Bands = bands;
        Step = step;
        Version = Interlocked.Increment(ref versions);
    }

    /// <summary>Starts laying the zones afresh; the version moves at <see cref="End"/> only if they differ from before.</summary>
    public void Begin(float bandWidth)
    {
        writing = 0;
        changed = false;
        nextBandWidth = MathF.Max(1e-3f, bandWidth);
    }

    /// <summary>A zone in screen pixels; corners rounded by radius (at most half the shorter side). Zones past the capacity are left out.</summary>
    public void Add(Rect rect, float radius)
    {
        if (writing >= MaxZones || !(rect.Width > 0 && rect.Height > 0)) return;
        radius = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (writing >= writtenCount || zones[writing] != rect || radii[writing] != radius) changed = true;
        zones[writing] = rect;
        radii[writing] = radius;
        writing++;
    }

    public void End()
    {
        if (writing != writtenCount || nextBandWidth != BandWidth) changed = true;
        writtenCount = Count = writing;
        BandWidth = nextBandWidth;
        if (changed) Version = Interlocked.Increment(ref versions);
    }

    /// <summary>What the middle of band k (1 = next to the zone's edge) is covered by.</summary>
    public float BandCover(int k) => k < 1 || k > Bands ? 0 : 1f - MathF.Pow(1f - Step, Bands - k + 1);

    /// <summary>
    /// How much of the world is covered at a distance in pixels past a zone's edge (0 or less:
    /// inside it): whole at the edge, each band's cover at its middle, nothing at the reach, and
    /// straight between, so a picture dimmed at its corners and blended across follows it.
    /// </summary>
    public float Cover(float distance)
    {
        if (distance <= 0) return 1;
        if (distance >= Reach) return 0;
        float t = distance / BandWidth - 0.5f;
        if (t < 0) return 1f + (BandCover(1) - 1f) * (t + 0.5f) * 2f;
        if (t >= Bands - 1) return BandCover(Bands) * (1f - (t - (Bands - 1)) * 2f);
        int k = (int)t;
        float f = t - k;
        return BandCover(k + 1) + (BandCover(k + 2) - BandCover(k + 1)) * f;
    }

    /// <summary>How much of the world shows at a screen point: 1 far from every zone, 0 inside one.</summary>
    public float Visibility(Vector2 p)
    {
        float show = 1;
        for (int i = 0; i < Count; i++) show *= 1f - Cover(Distance(zones[i], radii[i], p));
        return show;
    }

    /// <summary>The same, counting only the zones listed (those <see cref="Near"/> found for a box around p).</summary>
    public float Visibility(Vector2 p, ReadOnlySpan<int> near)
    {
        float show = 1;
        for (int n = 0; n < near.Length; n++)
        {
            int i = near[n];
            show *= 1f - Cover(Distance(zones[i], radii[i], p));
        }
        return show;
    }

    /// <summary>Writes the zones whose reach a screen box meets into near (room for <see cref="MaxZones"/>), and says how many.</summary>
    public int Near(Rect box, Span<int> near)
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
            if (Reaches(i, box)) near[n++] = i;
        return n;
    }

    /// <summary>Whether a box meets zone i grown by the reach.</summary>
    bool Reaches(int i, Rect box)
    {
        var z = zones[i];
        float reach = Reach;
        return box.X < z.Right + reach && box.Right > z.X - reach && box.Y < z.Bottom + reach && box.Bottom > z.Y - reach;
    }

    /// <summary>Signed distance in pixels from a rounded rectangle's edge to a point, negative inside.</summary>
    public static float Distance(Rect rect, float radius, Vector2 p)
    {
        var c = rect.Center;
        float qx = MathF.Abs(p.X - c.X) - rect.Width * 0.5f + radius;
        float qy = MathF.Abs(p.Y - c.Y) - rect.Height * 0.5f + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>
    /// Where a screen box lies against the listed zones: wholly inside one (nothing of it shows),
    /// clear of their reach (it shows as it is), or partly faded.
    /// </summary>
    public FadeCover Classify(Rect box, ReadOnlySpan<int> near)
    {
        var result = FadeCover.Clear;
        for (int n = 0; n < near.Length; n++)
        {
            int i = near[n];
            if (!Reaches(i, box)) continue;
            var z = zones[i];
            // A rounded rectangle is convex: four corners inside put the whole box inside.
            float r = radii[i];
            if (Distance(z, r, new(box.X, box.Y)) <= 0 && Distance(z, r, new(box.Right, box.Y)) <= 0
                && Distance(z, r, new(box.X, box.Bottom)) <= 0 && Distance(z, r, new(box.Right, box.Bottom)) <= 0)
                return FadeCover.Hidden;
            result = FadeCover.Partly;
        }
        return result;
    }
}

public enum FadeCover
{
    Clear,
    Partly,
    Hidden,
}
