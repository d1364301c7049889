/*
 * Compares a screenshot of the real program with a headless copy of the same scene. ShowcaseShot
 * describes both sides with the same seed, 7, and the 540 x 960 size the screenshot must have, and
 * xUnit shares that one fixture among the tests of the class. The headless layout turns world
 * points and rectangles into pixel positions, and the screenshot supplies the colours found there.
 * If the two sides differ in size or seed, the tests look at the wrong pixels.
 */
using System.Numerics;
using Quarrow.Desktop.Showcase;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>The real game window once on the Showcase, and the same scene headless for the layout.</summary>
public sealed class ShowcaseShot() : WindowShot("Showcase",
    ["--scene", "Showcase", "--frames", "60", "--seed", "7"],
    () => new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960), Random = new PcgRandom(7) }, DesktopScenes.RegisterAll).LoadScene(DesktopScenes.Showcase));

[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class ShowcaseWindowTests(ShowcaseShot shot) : IClassFixture<ShowcaseShot>
{
    /// <summary>
    /// Passed to PngImage.Near for exact colour spots; the label test uses a much looser 40 to tell
    /// ink from panel.
    /// </summary>
    const int Tolerance = 6;

    /// <summary>World points of the gallery and the colour the window must show there.</summary>
    static readonly Dictionary<string, (Vector2 World, Color Color)> spots = BuildSpots();

    /// <summary>
    /// The keys double as test case names and appear in failure messages, so they must be unique: a
    /// repeated key would silently replace the earlier spot.
    /// </summary>
    static Dictionary<string, (Vector2, Color)> BuildSpots()
    {
        var d = new Dictionary<string, (Vector2, Color)>();
        for (int i = 0; i < ShowcaseScene.TileColors.Length; i++)
        {
            // Tiles run four to a row from the upper row down: index 0 lands at (MapLeft,
            // MapBottom + 1) and index 5 at (MapLeft + 1, MapBottom). Adding 0.5 below aims at the
            // middle of the cell.
            int x = ShowcaseScene.MapLeft + i % 4, y = ShowcaseScene.MapBottom + 1 - i / 4;
            d[$"tile ({x}, {y})"] = (new Vector2(x + 0.5f, y + 0.5f), ShowcaseScene.TileColors[i]);
        }
        // The gem is 14 pixels high, so its edge is 7 from the centre and the middle of the
        // outermost pixel is 6.5, which gives the 6.5 / 14 below.
        var gem = ShowcaseScene.PixelSpritePosition;
        d["gem sprite centre"] = (gem, ShowcaseScene.SpriteFill);
        // The outer ring of the 14-pixel gem, crisp because the sprite is not filtered.
        d["gem sprite edge"] = (gem + new Vector2(0, ShowcaseScene.SpriteSize * (6.5f / 14f)), ShowcaseScene.SpriteEdge);
        d["plain square"] = (ShowcaseScene.SquarePosition + new Vector2(0.5f, 0), ShowcaseScene.SquareColor);
        // The upper tile row ends at MapBottom + 2, so 2.2 is just outside the tiles, where the
        // frame runs. The corner spot lies 0.2 outside on both axes in the same way.
        d["frame line, top edge"] = (new Vector2(ShowcaseScene.MapLeft + 2, ShowcaseScene.MapBottom + 2.2f), ShowcaseScene.FrameColor);
        d["frame line, round corner"] = (new Vector2(ShowcaseScene.MapLeft - 0.2f, ShowcaseScene.MapBottom - 0.2f), ShowcaseScene.FrameColor);
        d["wave line, start"] = (new Vector2(-4f, 2.8f), ShowcaseScene.LineStart);
        d["background"] = (new Vector2(4.3f, 6.5f), ShowcaseScene.Background);
        // The lever is turned about its foot: it reaches right of the joint, and nothing lies left of it.
        d["lever, along its length"] = (ShowcaseScene.LeverJoint + new Vector2(ShowcaseScene.LeverLength * 0.7f, 0), ShowcaseScene.LeverColor);
        d["lever, behind its joint"] = (ShowcaseScene.LeverJoint - new Vector2(ShowcaseScene.LeverLength * 0.4f, 0), ShowcaseScene.Background);
        d["figure body"] = (ShowcaseScene.FigurePosition + new Vector2(-0.2f, -0.3f), ShowcaseScene.FigureBody);
        return d;
    }

    /// <summary>
    /// Only the names go to the theory; the test looks the point and colour up again by name.
    /// </summary>
    public static TheoryData<string> Spots => [.. spots.Keys];

    [Theory]
    [MemberData(nameof(Spots))]
    public void Window_shows_the_expected_colour(string spot)
    {
        var image = shot.Image;
        var (world, color) = spots[spot];
        var p = shot.Layout!.WorldToScreen(world);
        var got = image[(int)p.X, (int)p.Y];
        Assert.True(PngImage.Near(got, color, Tolerance),
            $"{spot} at pixel ({(int)p.X}, {(int)p.Y}): expected {Hex(color)}, got #{got.R:X2}{got.G:X2}{got.B:X2}.");
    }

    [Fact]
    public void Screenshot_has_the_window_size_and_the_wave_ends_in_its_end_colour()
    {
        var image = shot.Image;
        Assert.Equal((540, 960), (image.Width, image.Height));
        var wave = shot.Layout!.FindObject("Wave").GetComponent<LineRenderer>()!;
        // The end is taken from the renderer's last point, so the check follows the wave if its
        // shape or point count changes.
        var last = wave.GetPosition(wave.PositionCount - 1);
        var p = shot.Layout.WorldToScreen(new Vector2(last.X, last.Y));
        var got = image[(int)p.X, (int)p.Y];
        Assert.True(PngImage.Near(got, ShowcaseScene.LineEnd, Tolerance), $"wave end: expected {Hex(ShowcaseScene.LineEnd)}, got #{got.R:X2}{got.G:X2}{got.B:X2}.");
    }

    [Fact]
    public void Label_in_both_alphabets_is_drawn_with_real_glyphs()
    {
        var image = shot.Image;
        var rect = shot.Layout!.FindObject("OfflineLabel").GetComponent<RectTransform>()!.GetScreenRect();
        int x0 = (int)rect.X, x1 = (int)rect.Right, y0 = (int)rect.Y, y1 = (int)rect.Bottom;

        // Indexed from the box's corner, while left and right below stay in image coordinates;
        // hence the x - x0 when reading it.
        var ink = new bool[x1 - x0, y1 - y0];
        int inked = 0, left = int.MaxValue, right = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Pixels close to the panel colour count as blank, so faint smoothed edges do not
                // add to the ink.
                if (PngImage.Near(image[x, y], ShowcaseScene.Panel, 40)) continue;
                ink[x - x0, y - y0] = true;
                inked++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        // Has to come before left and right are used: with no ink at all they still hold their
        // starting values.
        Assert.True(inked > 600, $"Only {inked} pixels of the label's box differ from its panel.");
        // 30 characters at this size fill well over half of the 470-pixel box.
        Assert.True(right - left > (x1 - x0) / 2, $"The ink spans only x {left}..{right} of {x0}..{x1}.");

        // A font without Cyrillic draws "Нет интернет" as a row of equal '?' boxes, every column
        // inked from the same top row. Real letters mix capitals and the lower x-height.
        int cyrillicEnd = left + (right - left) * 2 / 5;
        // The scan covers the first two fifths of the ink, as the Cyrillic words are 12 of the 30
        // characters. Ink from x 100 to 400 would be scanned up to 220.
        int highest = int.MaxValue;
        var tops = new List<int>();
        for (int x = left; x <= cyrillicEnd; x++)
        {
            int top = -1;
            for (int y = 0; y < y1 - y0 && top < 0; y++) if (ink[x - x0, y]) top = y;
            // Gaps between letters have no top and must not count as columns.
            if (top < 0) continue;
            tops.Add(top);
            highest = Math.Min(highest, top);
        }
        // Counted only after the scan, when the highest top is final. A column is low if it starts
        // 4 or more pixels beneath that, and a third must be: 30 of 90.
        int lowTops = tops.Count(t => t - highest >= 4);
        Assert.True(lowTops * 3 >= tops.Count,
            $"Only {lowTops} of {tops.Count} inked columns of the Cyrillic words start below the capitals: drawn as '?' boxes?");
    }

    static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";
}
