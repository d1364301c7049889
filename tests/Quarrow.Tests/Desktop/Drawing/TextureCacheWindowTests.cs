using Quarrow.Desktop.Drawing;
using Quarrow.Tests.Desktop.Text;
using Quarrow.Tests.Support;
using Raylib_cs;
using Sprite = Quarrow.Platform.Tiles.Sprite;
using PColor = Quarrow.Platform.Scenes.Color;

namespace Quarrow.Tests.Desktop.Drawing;

/// <summary>Sprites prepared in one go land on pages sized once, exactly where and as they would one by one.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextureCacheWindowTests
{
    /// <summary>Tiles of a few sizes, each with a pattern of its own so a misplaced one shows; every fifth drawn crisp.</summary>
    static List<Sprite> Tiles(int count)
    {
        var tiles = new List<Sprite>();
        for (int i = 0; i < count; i++)
        {
            int size = i % 7 == 3 ? 40 : 64;
            var s = new Sprite("tile" + i, size, size - i % 3);
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++)
                    s.SetPixel(x, y, PColor.FromBytes((byte)(i * 5), (byte)(x * 4), (byte)(y * 4), (byte)(i % 9 == 0 ? 0 : 255)));
            s.Smooth = i % 5 != 0;
            tiles.Add(s.Freeze());
        }
        return tiles;
    }

    /// <summary>Every texture's pixels (read back from the card) and each sprite's region on it.</summary>
    static (Dictionary<uint, (int W, int H, Color[] Pixels)> Textures, TextureRegion[] Regions) Snapshot(TextureCache cache, List<Sprite> tiles)
    {
        var regions = tiles.Select(cache.Get).ToArray();
        var textures = new Dictionary<uint, (int, int, Color[])>();
        foreach (var r in regions)
        {
            if (textures.ContainsKey(r.Texture.Id)) continue;
            var image = Raylib.LoadImageFromTexture(r.Texture);
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            textures[r.Texture.Id] = (image.Width, image.Height, pixels);
            Raylib.UnloadImage(image);
        }
        return (textures, regions);
    }

    public enum Filling { Prepared, StagedElsewhereThenPrepared, StagedElsewhereThenDrawn }

    [Theory]
    [InlineData(Filling.Prepared)]
    [InlineData(Filling.StagedElsewhereThenPrepared)]
    [InlineData(Filling.StagedElsewhereThenDrawn)]
    public void Prepared_sprites_sit_on_pages_sized_once_each_framed_by_a_copy_of_its_edge(Filling filling)
    {
        GlyphCoverageWindowTests.InHiddenWindow(() =>
        {
            var tiles = Tiles(90);
            using var batch = new TextureCache();
            using var single = new TextureCache();
            if (filling == Filling.Prepared)
            {
                batch.Prepare(tiles);
            }
            else
            {
                // Laid out on a thread with no graphics context: it must not touch the card.
                var staging = new Thread(() => batch.Stage(tiles));
                staging.Start();
                Assert.True(staging.Join(TimeSpan.FromSeconds(30)), "staging did not finish");
                Assert.Equal(0, batch.TextureCount);
                if (filling == Filling.StagedElsewhereThenPrepared) batch.Prepare(tiles);
            }
            foreach (var t in tiles) single.Get(t);

            var (textures, regions) = Snapshot(batch, tiles);
            var singleRegions = tiles.Select(single.Get).ToArray();
            // One page a filter, as small as the pages grown sprite by sprite.
            Assert.Equal(2, batch.TextureCount);
            Assert.Equal(2, textures.Count);
            for (int i = 0; i < tiles.Count; i++)
            {
                var (b, s) = (regions[i], singleRegions[i]);
                Assert.Equal((s.Texture.Width, s.Texture.Height), (b.Texture.Width, b.Texture.Height));
                Assert.Equal(s.Blank, b.Blank);
                Assert.Equal(tiles[i].Width, (int)b.Source.Width);
                Assert.Equal(tiles[i].Height, (int)b.Source.Height);
            }
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                var page = textures[regions[i].Texture.Id];
                int left = (int)regions[i].Source.X, top = (int)regions[i].Source.Y;
                for (int y = -1; y <= tile.Height; y++)
                {
                    for (int x = -1; x <= tile.Width; x++)
                    {
                        var want = tile.GetPixel(Math.Clamp(x, 0, tile.Width - 1), Math.Clamp(y, 0, tile.Height - 1));
                        var got = page.Pixels[(top + y) * page.W + left + x];
                        if ((got.R, got.G, got.B, got.A) != (want.R8, want.G8, want.B8, want.A8))
                            Assert.Fail($"{tile.Name} at ({x}, {y}) is {got} on the page, {want} in the sprite");
                    }
                }
            }
        });
    }

    [Fact]
    public void Staging_leaves_what_its_pages_cannot_hold_to_the_window_thread()
    {
        GlyphCoverageWindowTests.InHiddenWindow(() =>
        {
            var big = new Sprite("big", 200, 150);
            big.SetPixel(3, 3, PColor.FromBytes(255, 0, 0, 255));
            // Pages of at most 256 × 256 hold nine of the tiles, never all of them.
            using var small = new TextureCache(pageSize: 64, maxPageSize: 256);
            var tiles = Tiles(40);
            small.Stage([.. tiles, big]);
            Assert.Equal(0, small.TextureCount);
            small.Prepare(tiles.Take(3));
            Assert.All(tiles.Take(3), t => Assert.NotEqual(0u, small.Get(t).Texture.Id));

            // Staged tiles go up whole at the first use; the picture too large for a page waits for it.
            using var cache = new TextureCache();
            cache.Stage([.. tiles, big]);
            Assert.NotEqual(0u, cache.Get(tiles[0]).Texture.Id);
            Assert.Equal(2, cache.TextureCount);
            var region = cache.Get(big);
            Assert.Equal((200, 150), (region.Texture.Width, region.Texture.Height));
            Assert.Equal(3, cache.TextureCount);
        });
    }

    [Fact]
    public void PixelsVersion_moves_only_when_pixels_drawn_before_may_change()
    {
        GlyphCoverageWindowTests.InHiddenWindow(() =>
        {
            using var cache = new TextureCache();
            var tiles = Tiles(6);
            var big = new Sprite("big", 200, 150);
            big.SetPixel(3, 3, PColor.FromBytes(255, 0, 0, 255));

            // New pictures in free room or on textures of their own change nothing drawn before.
            int v = cache.PixelsVersion;
            cache.Get(tiles[0]);
            cache.Get(big);
            foreach (var t in tiles) cache.Get(t);
            cache.EndFrame();
            foreach (var t in tiles) cache.Get(t);
            Assert.Equal(v, cache.PixelsVersion);

            // A page too small for more: packed afresh, so pictures move.
            var pages = Tiles(80);
            foreach (var t in pages) cache.Get(t);
            Assert.True(cache.PixelsVersion > v, "a page packed afresh moves what was drawn from it");

            v = cache.PixelsVersion;
            big.SetPixel(4, 4, PColor.FromBytes(0, 255, 0, 255));
            big.Revision++;
            cache.Get(big);
            Assert.True(cache.PixelsVersion > v, "a picture written again");

            v = cache.PixelsVersion;
            big.Smooth = !big.Smooth;
            cache.Get(big);
            Assert.True(cache.PixelsVersion > v, "a texture freed: its name may come back with other pixels");
        });
    }
}
