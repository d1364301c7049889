using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sprite = Quarrow.Platform.Tiles.Sprite;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// Where a sprite's pixels sit: a texture and the rectangle of it to draw from; a blank sprite
/// is see-through throughout, an opaque one has no see-through pixel at all.
/// </summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Source, bool Blank, bool Opaque = false);

/// <summary>
/// Sprites are pixel buffers made in code; each is uploaded once and again only when its
/// revision changes. Small sprites share atlas pages (one per filter mode), so a tile layer or a
/// row of icons draws from one texture and the renderer can batch it into one draw call; large
/// ones get a texture of their own. Sprites no frame has used for a minute (a scene long gone)
/// are forgotten and their room or texture freed.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    const long UnusedFrames = 3600;
    /// <summary>Sprites up to this size on either side go to an atlas page.</summary>
    public const int AtlasLimit = 128;
    /// <summary>Each packed sprite is framed by a copy of its edge pixels, so smooth filtering never reads a neighbour.</summary>
    const int Pad = 1;

    sealed class Entry
    {
        public TextureRegion Region;
        public bool Blank, Opaque;
        public AtlasPage? Page;
        public int Revision;
        public bool Smooth;
        public long LastUsed;
        public bool Pinned;
    }

    readonly Dictionary<Sprite, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Sprite> stale = [];
    readonly AtlasPage smoothPage;
    readonly AtlasPage crispPage;
    byte[] scratch = [];
    long frame;
    // The pages hold pixels laid out by Stage that are not on the card yet.
    bool staged;

    public TextureCache(int pageSize = 512, int maxPageSize = 2048)
    {
        smoothPage = new AtlasPage(this, TextureFilter.Bilinear, pageSize, maxPageSize);
        crispPage = new AtlasPage(this, TextureFilter.Point, pageSize, maxPageSize);
    }

    /// <summary>
    /// Grows whenever pixels that were handed out may have changed: a sprite written again, a
    /// page packed afresh, a texture freed (its name may come back for another). A new sprite
    /// placed in a page's free room changes nothing drawn before.
    /// </summary>
    public int PixelsVersion { get; private set; }

    /// <summary>The texture and source rectangle to draw a sprite from.</summary>
    public TextureRegion Get(Sprite sprite)
    {
        if (staged) UploadStaged();
        if (entries.TryGetValue(sprite, out var e) && (e.Revision != sprite.Revision || e.Smooth != sprite.Smooth))
        {
            if (e.Smooth == sprite.Smooth)
            {
                Rewrite(sprite, e);
            }
            else
            {
                // Another filter means another page (or, alone, another texture).
                Forget(sprite, e);
                entries.Remove(sprite);
                e = null;
            }
        }
        if (e == null)
        {
            e = Load(sprite);
            entries[sprite] = e;
        }
        e.LastUsed = frame;
        return e.Region with { Blank = e.Blank, Opaque = e.Opaque };
    }

    /// <summary>
    /// Uploads sprites before they are first drawn, so the first frames need no uploads, and
    /// keeps them however long they go undrawn (the tiles of a match not yet shown, say).
    /// A page that is still empty is made once at the size they need and filled in one upload.
    /// </summary>
    public void Prepare(IEnumerable<Sprite> sprites)
    {
        UploadStaged();
        var list = sprites as IReadOnlyCollection<Sprite> ?? [.. sprites];
        smoothPage.BeginBatch(list, smooth: true);
        crispPage.BeginBatch(list, smooth: false);
        try
        {
            foreach (var s in list)
            {
                Get(s);
                entries[s].Pinned = true;
            }
        }
        finally
        {
            smoothPage.EndBatch();
            crispPage.EndBatch();
        }
    }

    /// <summary>
    /// Lays the atlas-sized sprites out on a fresh cache's pages and copies their pixels into
    /// the pages' staging buffers without a call to the graphics card, so it can run on another
    /// thread while the window opens; the window's thread then only uploads each page whole, at
    /// the first <see cref="Prepare"/> or <see cref="Get"/>. The sprites stay, as prepared ones
    /// do. Sprites that need a texture of their own are left for <see cref="Prepare"/>, and so is
    /// everything when the pages cannot hold it all.
    /// </summary>
    public void Stage(IEnumerable<Sprite> sprites)
    {
        if (entries.Count > 0 || smoothPage.Loaded || crispPage.Loaded) return;
        var list = sprites as IReadOnlyCollection<Sprite> ?? [.. sprites];
        bool smoothFits = smoothPage.BeginBatch(list, smooth: true);
        bool crispFits = crispPage.BeginBatch(list, smooth: false);
        if (!smoothFits || !crispFits)
        {
            smoothPage.CancelBatch();
            crispPage.CancelBatch();
            return;
        }
        foreach (var s in list)
        {
            if (s.Width > AtlasLimit || s.Height > AtlasLimit || entries.ContainsKey(s)) continue;
            var e = Load(s);
            e.Pinned = true;
            entries[s] = e;
        }
        staged = true;
    }

    /// <summary>Puts what <see cref="Stage"/> laid out on the card: each page in one upload.</summary>
    void UploadStaged()
    {
        if (!staged) return;
        staged = false;
        smoothPage.EndBatch();
        crispPage.EndBatch();
    }

    /// <summary>Textures the cache holds (atlas pages included), for the benchmarks' figures.</summary>
    public int TextureCount
    {
        get
        {
            int n = (smoothPage.Loaded ? 1 : 0) + (crispPage.Loaded ? 1 : 0);
            foreach (var e in entries.Values) if (e.Page == null) n++;
            return n;
        }
    }

    Entry Load(Sprite sprite)
    {
        var e = new Entry { Revision = sprite.Revision, Smooth = sprite.Smooth };
        (e.Blank, e.Opaque) = Coverage(sprite);
        if (sprite.Width <= AtlasLimit && sprite.Height <= AtlasLimit)
        {
            var page = sprite.Smooth ? smoothPage : crispPage;
            e.Page = page;
            page.Add(sprite, e);
        }
        else
        {
            var tex = UploadAlone(sprite);
            e.Region = new TextureRegion(tex, new Rectangle(0, 0, sprite.Width, sprite.Height), false);
        }
        return e;
    }

    void Rewrite(Sprite sprite, Entry e)
    {
        PixelsVersion++;
        if (e.Page != null) e.Page.Write(sprite, e.Region);
        else fixed (byte* p = sprite.Pixels) Raylib.UpdateTexture(e.Region.Texture, p);
        e.Revision = sprite.Revision;
        (e.Blank, e.Opaque) = Coverage(sprite);
    }

    void Forget(Sprite sprite, Entry e)
    {
        PixelsVersion++;
        if (e.Page != null) e.Page.Remove(sprite);
        else Raylib.UnloadTexture(e.Region.Texture);
    }

    /// <summary>Whether every pixel is see-through (blank) or none is (opaque).</summary>
    static (bool Blank, bool Opaque) Coverage(Sprite sprite)
    {
        var px = sprite.Pixels;
        bool blank = true, opaque = true;
        for (int i = 3; i < px.Length && (blank || opaque); i += 4)
        {
            if (px[i] != 0) blank = false;
            if (px[i] != 255) opaque = false;
        }
        return (blank, opaque);
    }

    /// <summary>A sprite's pixels as raylib's image of them, for as long as they stay pinned at <paramref name="pixels"/>.</summary>
    internal static Image ImageOf(Sprite sprite, byte* pixels) => new()
    {
        Data = pixels,
        Width = sprite.Width,
        Height = sprite.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    static Texture2D UploadAlone(Sprite sprite)
    {
        fixed (byte* p = sprite.Pixels)
        {
            var tex = Raylib.LoadTextureFromImage(ImageOf(sprite, p));
            Raylib.SetTextureFilter(tex, sprite.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            return tex;
        }
    }

    /// <summary>The sprite's pixels framed by a copy of their edge, in a buffer kept for reuse.</summary>
    ReadOnlySpan<byte> Padded(Sprite sprite)
    {
        int sw = sprite.Width, w = sw + 2 * Pad, h = sprite.Height + 2 * Pad;
        if (scratch.Length < w * h * 4) scratch = new byte[w * h * 4];
        var src = sprite.Pixels;
        var dst = scratch.AsSpan(0, w * h * 4);
        // Row by row: the edge rows repeat, and each row gets its first and last pixel again beside it.
        for (int y = 0; y < h; y++)
        {
            var from = src.Slice(Math.Clamp(y - Pad, 0, sprite.Height - 1) * sw * 4, sw * 4);
            var row = dst.Slice(y * w * 4, w * 4);
            from.CopyTo(row[(Pad * 4)..]);
            for (int p = 0; p < Pad; p++)
            {
                from[..4].CopyTo(row[(p * 4)..]);
                from[^4..].CopyTo(row[((Pad + sw + p) * 4)..]);
            }
        }
        return dst;
    }

    /// <summary>Called once a frame; now and then forgets sprites no longer drawn.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % UnusedFrames != 0) return;
        stale.Clear();
        foreach (var (sprite, e) in entries)
            if (!e.Pinned && frame - e.LastUsed > UnusedFrames) stale.Add(sprite);
        foreach (var sprite in stale)
        {
            Forget(sprite, entries[sprite]);
            entries.Remove(sprite);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Page == null) Raylib.UnloadTexture(e.Region.Texture);
        entries.Clear();
        smoothPage.Dispose();
        crispPage.Dispose();
    }

    /// <summary>
    /// One atlas texture packed in shelves (rows of the height of their tallest sprite). It
    /// starts small and doubles, packing its sprites afresh, until it reaches the largest size;
    /// room left by forgotten sprites is won back by packing afresh when the page is full.
    /// </summary>
    sealed class AtlasPage : IDisposable
    {
        readonly TextureCache cache;
        readonly TextureFilter filter;
        readonly int startSize, maxSize;
        readonly Dictionary<Sprite, Entry> members = new(ReferenceEqualityComparer.Instance);
        readonly List<Sprite> order = [];
        Texture2D texture;
        int width, height;
        Shelves shelves;
        /// <summary>
        /// The page's pixels while a batch fills it, uploaded whole at its end; null outside a batch.
        /// Outside the managed heap, so the megabytes go back to the system as soon as they are uploaded.
        /// </summary>
        byte* staged;

        public AtlasPage(TextureCache cache, TextureFilter filter, int startSize, int maxSize)
        {
            this.cache = cache;
            this.filter = filter;
            this.startSize = startSize;
            this.maxSize = maxSize;
            width = height = startSize;
        }

        public bool Loaded => texture.Id != 0;

        public void Add(Sprite sprite, Entry e)
        {
            members[sprite] = e;
            order.Add(sprite);
            // While a batch fills a new page, its texture is made at the end, from the staged pixels.
            if (!Loaded && staged == null) Create();
            if (Place(sprite, e)) return;
            // Full: pack again in a page as large as needed (a repack alone may be enough).
            while (!Repack())
            {
                if (width >= maxSize && height >= maxSize)
                    throw new InvalidOperationException($"The atlas is full ({width} × {height}); sprite '{sprite.Name}' does not fit.");
                if (width <= height) width *= 2; else height *= 2;
            }
        }

        /// <summary>
        /// Starts filling an empty page with the atlas-sized sprites of the given filter: the page
        /// is sized for all of them at once and gets its pixels in one upload at <see cref="EndBatch"/>.
        /// False when they do not all fit even the largest page (they are then packed as they come).
        /// </summary>
        public bool BeginBatch(IEnumerable<Sprite> sprites, bool smooth)
        {
            if (Loaded) return true;
            var fits = new List<Sprite>();
            var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
            foreach (var s in sprites)
                if (s.Smooth == smooth && s.Width <= AtlasLimit && s.Height <= AtlasLimit && !cache.entries.ContainsKey(s) && seen.Add(s)) fits.Add(s);
            if (fits.Count == 0) return true;
            bool all = true;
            while (!Fits(fits))
            {
                if (width >= maxSize && height >= maxSize)
                {
                    all = false;
                    break;
                }
                if (width <= height) width *= 2; else height *= 2;
            }
            Stage();
            return all;
        }

        /// <summary>Drops a batch begun on an empty page: the page is as it was.</summary>
        public void CancelBatch()
        {
            if (Loaded || members.Count > 0) return;
            Unstage();
            width = height = startSize;
        }

        void Stage()
        {
            Unstage();
            staged = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
        }

        void Unstage()
        {
            NativeMemory.Free(staged);
            staged = null;
        }

        public void EndBatch()
        {
            if (staged == null) return;
            if (Loaded)
            {
                Raylib.UpdateTexture(texture, staged);
            }
            else if (members.Count > 0)
            {
                // Made from the staged pixels in one call; the regions handed out so far get its name.
                Create(staged);
                foreach (var e in members.Values) e.Region = e.Region with { Texture = texture };
            }
            Unstage();
        }

        /// <summary>Whether sprites in this order fit the page at its size, shelf by shelf as <see cref="Place"/> puts them.</summary>
        bool Fits(List<Sprite> sprites)
        {
            var trial = new Shelves();
            foreach (var s in sprites)
                if (!trial.TryPut(s, width, height, out _)) return false;
            return true;
        }

        public void Remove(Sprite sprite)
        {
            if (!members.Remove(sprite)) return;
            order.Remove(sprite);
            if (members.Count > 0) return;
            // Nothing left: give the texture back and start small again.
            Raylib.UnloadTexture(texture);
            texture = default;
            width = height = startSize;
            shelves = default;
        }

        public void Write(Sprite sprite, TextureRegion region)
        {
            var padded = cache.Padded(sprite);
            int x = (int)region.Source.X - Pad, y = (int)region.Source.Y - Pad, w = sprite.Width + 2 * Pad, h = sprite.Height + 2 * Pad;
            if (staged != null)
            {
                var page = new Span<byte>(staged, width * height * 4);
                for (int row = 0; row < h; row++) padded.Slice(row * w * 4, w * 4).CopyTo(page[(((y + row) * width + x) * 4)..]);
                return;
            }
            fixed (byte* p = padded) Raylib.UpdateTextureRec(texture, new Rectangle(x, y, w, h), p);
        }

        void Create(byte* pixels = null)
        {
            uint id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(texture, filter);
        }

        bool Place(Sprite sprite, Entry e)
        {
            if (!shelves.TryPut(sprite, width, height, out var source)) return false;
            e.Region = new TextureRegion(texture, source, false);
            Write(sprite, e.Region);
            return true;
        }

        /// <summary>Packs every member afresh at the current size, tallest first; false when they do not fit.</summary>
        bool Repack()
        {
            cache.PixelsVersion++;
            Raylib.UnloadTexture(texture);
            if (staged != null) Stage();
            Create();
            shelves = default;
            order.Sort(static (a, b) => b.Height.CompareTo(a.Height));
            foreach (var s in order)
                if (!Place(s, members[s])) return false;
            return true;
        }

        public void Dispose()
        {
            if (Loaded) Raylib.UnloadTexture(texture);
            texture = default;
            Unstage();
            members.Clear();
            order.Clear();
        }
    }

    /// <summary>Where the next sprite goes on a page filled in shelves (rows as tall as their tallest sprite), left to right.</summary>
    struct Shelves
    {
        int x, y, height;

        /// <summary>The sprite's rectangle (inside its padding) on a page of the given size, or false when it does not fit.</summary>
        public bool TryPut(Sprite sprite, int pageWidth, int pageHeight, out Rectangle source)
        {
            source = default;
            int w = sprite.Width + 2 * Pad, h = sprite.Height + 2 * Pad;
            if (x + w > pageWidth)
            {
                y += height;
                x = 0;
                height = 0;
            }
            if (w > pageWidth || y + h > pageHeight) return false;
            source = new Rectangle(x + Pad, y + Pad, sprite.Width, sprite.Height);
            x += w;
            height = Math.Max(height, h);
            return true;
        }
    }
}
