using Raylib_cs;
using Sprite = Quarrow.Platform.Sprite;

namespace Quarrow.Desktop;

/// <summary>
/// Sprites are pixel buffers made in code; each is uploaded once and again only when its
/// revision changes. Textures no frame has used for a while (a scene long gone) are freed.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    const long UnusedFrames = 600;

    sealed class Entry
    {
        public Texture2D Texture;
        public int Revision;
        public bool Smooth;
        public long LastUsed;
    }

    readonly Dictionary<int, Entry> entries = [];
    readonly List<int> stale = [];
    long frame;

    public Texture2D Get(Sprite sprite)
    {
        if (!entries.TryGetValue(sprite.Id, out var e))
        {
            e = new Entry { Texture = Upload(sprite), Revision = sprite.Revision, Smooth = sprite.Smooth };
            Raylib.SetTextureFilter(e.Texture, Filter(sprite.Smooth));
            entries[sprite.Id] = e;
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
        stale.Clear();
        foreach (var (id, e) in entries)
            if (frame - e.LastUsed > UnusedFrames) stale.Add(id);
        foreach (int id in stale)
        {
            Raylib.UnloadTexture(entries[id].Texture);
            entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
