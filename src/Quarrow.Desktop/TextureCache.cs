using Raylib_cs;
using Sprite = Quarrow.Platform.Sprite;

namespace Quarrow.Desktop;

/// <summary>
/// Sprites are pixel buffers made in code; each is uploaded once and again only when its
/// revision changes. Textures no frame has used for a minute (a scene long gone) are freed;
/// their bookkeeping stays, so a sprite that comes back is uploaded again without allocating.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    const long UnusedFrames = 3600;

    sealed class Entry
    {
        public Texture2D Texture;
        public int Revision;
        public bool Smooth;
        public long LastUsed;
        public bool Loaded;
    }

    readonly Dictionary<int, Entry> entries = [];
    long frame;

    public Texture2D Get(Sprite sprite)
    {
        if (!entries.TryGetValue(sprite.Id, out var e))
        {
            e = new Entry();
            entries[sprite.Id] = e;
        }
        if (!e.Loaded)
        {
            e.Texture = Upload(sprite);
            e.Revision = sprite.Revision;
            e.Smooth = sprite.Smooth;
            e.Loaded = true;
            Raylib.SetTextureFilter(e.Texture, Filter(sprite.Smooth));
        }
        else
        {
            if (e.Revision != sprite.Revision)
            {
                fixed (byte* p = sprite.Pixels) Raylib.UpdateTexture(e.Texture, p);
                e.Revision = sprite.Revision;
            }
            if (e.Smooth != sprite.Smooth)
            {
                Raylib.SetTextureFilter(e.Texture, Filter(sprite.Smooth));
                e.Smooth = sprite.Smooth;
            }
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    static TextureFilter Filter(bool smooth) => smooth ? TextureFilter.Bilinear : TextureFilter.Point;

    static Texture2D Upload(Sprite sprite)
    {
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>Called once a frame; now and then frees textures of sprites no longer drawn.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % UnusedFrames != 0) return;
        foreach (var e in entries.Values)
        {
            if (!e.Loaded || frame - e.LastUsed <= UnusedFrames) continue;
            Raylib.UnloadTexture(e.Texture);
            e.Texture = default;
            e.Loaded = false;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Loaded) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
