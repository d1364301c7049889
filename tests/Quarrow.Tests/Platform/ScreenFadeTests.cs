using System.Numerics;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Platform;

/// <summary>
/// A screen fade covers the world around its zones as stacked rings of the background once did:
/// the middle of ring k of six by 1 − 0.72^(7 − k), wholly inside, not at all past the reach.
/// </summary>
public sealed class ScreenFadeTests
{
    static readonly Rect Zone = new(100, 200, 300, 120);

    /// <summary>One zone of radius 40 with six bands of 6 px, as the menu lays them at scale 1.</summary>
    static ScreenFade OneZone(params Rect[] zones)
    {
        var fade = new ScreenFade();
        fade.SetBands(6, 0.28f);
        fade.Begin(6);
        foreach (var z in zones.Length == 0 ? [Zone] : zones) fade.Add(z, 40);
        fade.End();
        return fade;
    }

    public static TheoryData<float, float> Covers() => new()
    {
        // Distance past the edge, cover: inside, each ring's middle, the reach and beyond.
        { -50, 1 }, { 0, 1 },
        { 3, 1 - MathF.Pow(0.72f, 6) }, { 9, 1 - MathF.Pow(0.72f, 5) }, { 15, 1 - MathF.Pow(0.72f, 4) },
        { 21, 1 - MathF.Pow(0.72f, 3) }, { 27, 1 - MathF.Pow(0.72f, 2) }, { 33, 0.28f },
        { 36, 0 }, { 80, 0 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_cover_at_each_old_ring_is_what_its_stack_of_layers_gave(float distance, float cover) =>
        Assert.Equal(cover, OneZone().Cover(distance), 4);

    [Fact]
    public void The_cover_falls_evenly_from_the_edge_to_the_reach()
    {
        var fade = OneZone();
        float last = 1;
        for (float d = 0; d <= 40; d += 0.25f)
        {
            float c = fade.Cover(d);
            Assert.True(c <= last + 1e-6f, $"the cover rises from {last} to {c} at {d}");
            // No step: a quarter pixel on, it changes by at most a few hundredths.
            Assert.True(last - c < 0.03f, $"the cover steps from {last} to {c} at {d}");
            last = c;
        }
    }

    [Fact]
    public void Distances_follow_the_rounded_corners()
    {
        // Along a straight side the distance is plain; at a corner it is from the arc.
        Assert.Equal(10, ScreenFade.Distance(Zone, 40, new Vector2(250, 190)), 3);
        Assert.Equal(-20, ScreenFade.Distance(Zone, 40, new Vector2(250, 220)), 3);
        var arcCentre = new Vector2(Zone.X + 40, Zone.Y + 40);
        var diagonal = Vector2.Normalize(new Vector2(-1, -1));
        Assert.Equal(12, ScreenFade.Distance(Zone, 40, arcCentre + diagonal * 52), 3);
        // The box's own corner lies outside the rounded one.
        Assert.True(ScreenFade.Distance(Zone, 40, new Vector2(Zone.X + 1, Zone.Y + 1)) > 10);
    }

    [Fact]
    public void Zones_that_overlap_stack_as_layers()
    {
        var left = new Rect(100, 200, 100, 100);
        var right = new Rect(230, 200, 100, 100);
        var fade = OneZone(left, right);
        // 15 px from both: each covers 1 − 0.72⁴, and what shows is what each lets through.
        var between = new Vector2(215, 250);
        float through = 1 - fade.Cover(15);
        Assert.Equal(through * through, fade.Visibility(between), 4);
        Assert.Equal(1, fade.Visibility(new Vector2(700, 700)));
        Assert.Equal(0, fade.Visibility(new Vector2(150, 250)));
    }

    public static TheoryData<Rect, FadeCover> Boxes() => new()
    {
        { new Rect(160, 230, 100, 50), FadeCover.Hidden },
        // Inside the zone's box but over a rounded corner.
        { new Rect(101, 201, 20, 20), FadeCover.Partly },
        { new Rect(380, 300, 60, 60), FadeCover.Partly },
        { new Rect(436, 200, 50, 50), FadeCover.Clear },
        { new Rect(100, 0, 300, 164), FadeCover.Clear },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_hidden_clear_or_partly_faded(Rect box, FadeCover expected)
    {
        var fade = OneZone();
        Span<int> near = stackalloc int[ScreenFade.MaxZones];
        int n = fade.Near(box, near);
        Assert.Equal(expected, fade.Classify(box, near[..n]));
    }

    [Fact]
    public void The_version_moves_only_when_the_zones_do()
    {
        var fade = OneZone();
        int first = fade.Version;
        fade.Begin(6);
        fade.Add(Zone, 40);
        fade.End();
        Assert.Equal(first, fade.Version);

        fade.Begin(6);
        fade.Add(Zone with { X = 101 }, 40);
        fade.End();
        Assert.NotEqual(first, fade.Version);
        int moved = fade.Version;

        // A zone gone, a new band width, new steps: each is a change.
        fade.Begin(6);
        fade.End();
        Assert.Equal(0, fade.Count);
        Assert.NotEqual(moved, fade.Version);
        int empty = fade.Version;
        fade.Begin(7);
        fade.End();
        Assert.NotEqual(empty, fade.Version);
        int wider = fade.Version;
        fade.SetBands(5, 0.3f);
        Assert.NotEqual(wider, fade.Version);
        // Two fades never share a version, so a new scene's is never taken for the last one's.
        Assert.NotEqual(new ScreenFade().Version, new ScreenFade().Version);
    }

    [Fact]
    public void Empty_zones_are_left_out_and_radii_kept_to_half_the_shorter_side()
    {
        var fade = new ScreenFade();
        fade.Begin(6);
        fade.Add(new Rect(0, 0, 0, 50), 10);
        fade.Add(new Rect(0, 0, float.NaN, 50), 10);
        fade.Add(new Rect(10, 10, 200, 30), 40);
        for (int i = 0; i < ScreenFade.MaxZones + 5; i++) fade.Add(new Rect(i, 0, 10, 10), 2);
        fade.End();
        Assert.Equal(ScreenFade.MaxZones, fade.Count);
        Assert.Equal(15, fade.Radius(0));
    }
}
