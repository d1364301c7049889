/*
 * Checks what a built match scene shows and the tile pictures it draws with. The first tests build
 * a MatchFixture and read its panels, labels and button. The rest look at TileArt.Shared, the one
 * set of tiles that all matches use: which tiles share a sprite, how a tint turns grey into a
 * colour, and how many pips a picture shows. The pixel tests rest on two helpers, MaxAlpha and
 * CountBlobs, which read sprites without changing them.
 */
using Quarrow.Art;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;

namespace Quarrow.Tests.Match;

public class SceneTests
{
    /// <summary>
    /// Collects the label texts below an object, parents before children. It walks the transforms
    /// without asking whether an object is active, so it also reads panels that are still hidden.
    /// </summary>
    static List<string> Texts(GameObject root)
    {
        var texts = new List<string>();
        void Walk(Transform t)
        {
            if (t.GameObject.GetComponent<Label>() is { } label) texts.Add(label.Text);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        return texts;
    }

    /// <summary>
    /// German stands for a language without texts of its own and gets the English ones.
    /// </summary>
    [Theory]
    [InlineData("en", "Victory!", "Defeat", "Menu")]
    [InlineData("ru", "Победа!", "Поражение", "В меню")]
    [InlineData("de", "Victory!", "Defeat", "Menu")]
    public void The_result_panels_speak_the_system_language(string language, string victory, string defeat, string button)
    {
        var gs = new MatchFixture(language: language).Gs;

        Assert.Contains(victory, Texts(gs.winMenu!));
        Assert.Contains(button, Texts(gs.winMenu!));
        Assert.Contains(defeat, Texts(gs.restartMenu!));
        Assert.Contains(button, Texts(gs.restartMenu!));
        // Both result panels exist from the start but stay hidden; only the start panel with its
        // countdown is up.
        Assert.False(gs.winMenu!.ActiveSelf);
        Assert.False(gs.restartMenu!.ActiveSelf);
        Assert.True(gs.startMenu!.ActiveSelf);
        Assert.Equal("3", gs.startTimerText!.Text);
    }

    /// <summary>
    /// The timer is set to zero because the button is locked while it runs, and a frame is run
    /// after the click before the active scene is read.
    /// </summary>
    [Fact]
    public void The_defeat_panels_button_leads_to_the_menu_once_unlocked()
    {
        var f = new MatchFixture();
        f.Gs.restartMenu!.SetActive(true);
        f.Gs.blockButtonTimer = 0;

        f.Gs.restartMenu.GetComponentInChildren<Button>()!.Click();
        f.Host.RunFrame();

        Assert.Equal(GameScenes.Main, f.Engine.ActiveScene);
    }

    [Fact]
    public void Every_match_shares_the_tiles_drawn_once_per_process()
    {
        var a = new MatchFixture().Gs;
        var b = new MatchFixture().Gs;
        Tile[][] setsA = [a.zeroTiles, a.firstTiles, a.secondTiles, a.thirdTiles, a.fourthTiles, a.color1Tiles, a.color2Tiles, a.color3Tiles, a.color4Tiles, a.color5Tiles, a.color6Tiles];
        Tile[][] setsB = [b.zeroTiles, b.firstTiles, b.secondTiles, b.thirdTiles, b.fourthTiles, b.color1Tiles, b.color2Tiles, b.color3Tiles, b.color4Tiles, b.color5Tiles, b.color6Tiles];
        // Compared by reference, so two separate tiles that look the same would still count as
        // two.
        var all = new HashSet<Tile>(ReferenceEqualityComparer.Instance);
        for (int s = 0; s < setsA.Length; s++)
            for (int k = 0; k < 10; k++)
            {
                Assert.Same(setsA[s][k], setsB[s][k]);
                Assert.NotNull(setsA[s][k].Sprite);
                all.Add(setsA[s][k]);
            }
        // Eleven sets of ten frames; a smaller number would mean that two places hold the same
        // tile.
        Assert.Equal(110, all.Count);
        // Shared means read-only: no engine can repaint a picture the others draw.
        var sprite = a.fourthTiles[3].Sprite!;
        Assert.All(all, t => Assert.True(t.Sprite!.IsFrozen, t.Name));
        // Each way of changing a frozen sprite must throw, and the pixel read afterwards shows
        // that the refused write left no trace.
        Assert.Throws<InvalidOperationException>(() => sprite.SetPixel(0, 0, Color.White));
        Assert.Throws<InvalidOperationException>(() => sprite.Revision++);
        Assert.Throws<InvalidOperationException>(() => sprite.Smooth = false);
        Assert.Equal(Color.Clear, sprite.GetPixel(0, 0));
    }

    public static TheoryData<string, Color> ColourSets => new()
    {
        { "empty", Palette.EmptyCell }, { "removed", Palette.RemovedCell },
        { "owner1", Palette.Owner(0) }, { "owner2", Palette.Owner(1) }, { "owner3", Palette.Owner(2) }, { "owner4", Palette.Owner(3) },
    };

    /// <summary>
    /// Owner names count from 1 and the art from 0, so the last character minus '1' gives the
    /// index: "owner3" becomes 2.
    /// </summary>
    static ReadOnlySpan<Tile> ColourSet(string name) => name switch
    {
        "empty" => TileArt.Shared.Empty,
        "removed" => TileArt.Shared.Removed,
        _ => TileArt.Shared.Owner(name[^1] - '1'),
    };

    /// <summary>
    /// The colour sets are one set of grey squares under each colour's tint; what the board
    /// shows is the colour shaded from 7 % lighter at the top to 7 % darker at the bottom.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColourSets))]
    public void A_colour_square_shows_its_colour_shaded_from_top_to_bottom(string set, Color colour)
    {
        var tiles = ColourSet(set);
        var shared = TileArt.Shared.Empty;
        for (int k = 0; k < TileArt.FrameCount; k++)
        {
            // Same sprite object in every set, so the sets can differ in colour through their
            // tints alone.
            Assert.Same(shared[k].Sprite, tiles[k].Sprite);
            Assert.Equal($"{set}_{k}", tiles[k].Name);
        }
        var tint = tiles[0].Tint;
        // A tint above full brightness would be cut off and the square drawn darker than its colour.
        Assert.All(new[] { tint.R, tint.G, tint.B }, c => Assert.InRange(c, 0f, 1f));
        var sprite = tiles[0].Sprite!;
        int middle = TileArt.Size / 2;
        // One row near the top, the middle and one near the bottom, a few pixels in from the
        // edges, to follow the shading over the whole height.
        foreach (int row in new[] { 4, middle, TileArt.Size - 5 })
        {
            var p = sprite.GetPixel(middle, row);
            // Falls in a straight line from 1.07 in row 0 to 0.93 in the last row, and is about 1
            // in the middle.
            float shade = 1.07f - 0.14f * (row / (float)(TileArt.Size - 1));
            Assert.Equal(1f, p.A, 0.002f);
            // Pixel times tint is what reaches the screen; the tolerance of one and a half 8-bit
            // steps leaves room for rounding.
            Assert.Equal(colour.R * shade, tint.R * p.R, 1.5f / 255);
            Assert.Equal(colour.G * shade, tint.G * p.G, 1.5f / 255);
            Assert.Equal(colour.B * shade, tint.B * p.B, 1.5f / 255);
        }
    }

    [Fact]
    public void Frames_that_look_alike_share_one_picture_and_the_list_holds_each_once()
    {
        var art = TileArt.Shared;
        var listed = art.Sprites();
        // Equal counts mean that no sprite is listed twice.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        var used = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        for (int n = 0; n <= 4; n++)
            foreach (var t in art.Dots(n)) used.Add(t.Sprite!);
        foreach (var t in art.Empty) used.Add(t.Sprite!);
        // Set equality works in both directions: a used sprite missing from the list fails, and so
        // does a listed one that no tile uses.
        Assert.True(used.SetEquals(listed), "every picture a tile uses is listed for preparing, and only those");
        // The last frame lands back on the resting picture.
        Assert.Same(art.Dots(3)[0].Sprite, art.Dots(3)[9].Sprite);
        Assert.Same(art.Empty[0].Sprite, art.Empty[9].Sprite);
        Assert.NotSame(art.Dots(3)[0].Sprite, art.Dots(3)[8].Sprite);
        // The four pip sets and the squares, nine pictures each, and the one clear picture of no dots.
        Assert.Equal(1 + 5 * 9, listed.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_resting_dots_picture_shows_that_many_separate_white_pips(int dots)
    {
        var sprite = TileArt.Shared.Dots(dots)[0].Sprite!;
        // The thresholds keep only nearly opaque, bright pixels, so soft edges and shadows cannot
        // join two pips into one.
        Assert.Equal(dots, CountBlobs(sprite, c => c.A > 0.8f && c.R > 0.9f));
        // The arriving frames grow the same pips; the leaving ones fade them.
        Assert.Equal(dots, CountBlobs(TileArt.Shared.Dots(dots)[9].Sprite!, c => c.A > 0.8f && c.R > 0.9f));
        Assert.True(MaxAlpha(TileArt.Shared.Dots(dots)[4].Sprite!) < MaxAlpha(sprite));
        Assert.Equal(0f, MaxAlpha(TileArt.Shared.Dots(0)[0].Sprite!));
    }

    /// <summary>
    /// Highest alpha of any pixel; 0 means the picture is fully clear.
    /// </summary>
    static float MaxAlpha(Sprite s)
    {
        float max = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++) max = Math.Max(max, s.GetPixel(x, y).A);
        return max;
    }

    /// <summary>
    /// Counts connected areas of matching pixels by flood fill: each unseen matching pixel starts a
    /// new area, and the inner loop marks all that belongs to it before the scan goes on.
    /// </summary>
    static int CountBlobs(Sprite s, Func<Color, bool> inside)
    {
        var seen = new bool[s.Width, s.Height];
        int blobs = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                if (seen[x, y] || !inside(s.GetPixel(x, y))) continue;
                blobs++;
                var stack = new Stack<(int, int)>();
                stack.Push((x, y));
                // Pixels are marked when pushed, not when popped, so none enters the stack twice.
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    // Only the four direct neighbours connect, so areas that touch at a corner
                    // count as two.
                    foreach (var (nx, ny) in new[] { (px - 1, py), (px + 1, py), (px, py - 1), (px, py + 1) })
                    {
                        // The bounds are tested first; the array and pixel reads after them rely
                        // on it.
                        if (nx < 0 || ny < 0 || nx >= s.Width || ny >= s.Height || seen[nx, ny] || !inside(s.GetPixel(nx, ny))) continue;
                        seen[nx, ny] = true;
                        stack.Push((nx, ny));
                    }
                }
            }
        return blobs;
    }
}
