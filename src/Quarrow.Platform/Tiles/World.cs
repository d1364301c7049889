using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Platform.Tiles;

/// <summary>
/// A picture made in code: straight (not premultiplied) RGBA bytes, row 0 at the top.
/// Hosts upload it to the graphics card once and again whenever <see cref="Revision"/> changes.
/// A frozen sprite never changes again, so art drawn once can be shared by every engine.
/// </summary>
public sealed class Sprite
{
    readonly byte[] pixels;

    public Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public ReadOnlySpan<byte> Pixels => pixels;
    public bool IsFrozen { get; private set; }

    /// <summary>Bump after changing the pixels so hosts upload again.</summary>
    public int Revision
    {
        get;
        set { ThrowIfFrozen(); field = value; }
    }

    /// <summary>Draw with smooth filtering (true) or crisp nearest-pixel (false).</summary>
    public bool Smooth
    {
        get;
        set { ThrowIfFrozen(); field = value; }
    } = true;

    /// <summary>Makes the sprite read-only for good; returns it for chaining.</summary>
    public Sprite Freeze()
    {
        IsFrozen = true;
        return this;
    }

    public void SetPixel(int x, int y, Color c)
    {
        ThrowIfFrozen();
        int i = (y * Width + x) * 4;
        pixels[i] = c.R8;
        pixels[i + 1] = c.G8;
        pixels[i + 2] = c.B8;
        pixels[i + 3] = c.A8;
    }

    /// <summary>Sets a whole row from RGBA bytes, one sprite row long.</summary>
    public void SetRow(int y, ReadOnlySpan<byte> rgba)
    {
        ThrowIfFrozen();
        if ((uint)y >= (uint)Height || rgba.Length != Width * 4) throw new ArgumentOutOfRangeException(nameof(rgba), "A row is one sprite row of RGBA bytes.");
        rgba.CopyTo(pixels.AsSpan(y * Width * 4));
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"The sprite '{Name}' is frozen: it may be shared, so it cannot change.");
    }
}

/// <summary>A tile asset: a name and the picture it shows.</summary>
public sealed class Tile(string name, Sprite? sprite, Color? tint = null)
{
    public string Name { get; } = name;
    public Sprite? Sprite { get; } = sprite;
    /// <summary>Multiplied into the sprite; with no sprite the cell is filled with it.</summary>
    public Color Tint { get; } = tint ?? Color.White;
    public override string ToString() => Name;
}

/// <summary>Anything drawn in world space, in ascending <see cref="SortingOrder"/>.</summary>
public abstract class WorldRenderer : Component
{
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Fades out towards the zones of the camera's <see cref="Camera.ScreenFade"/>.</summary>
    public bool UnderScreenFade { get; set; }
}

/// <summary>
/// A picture on its object, one world unit across at scale 1 (aspect kept by height). The
/// object's position is the picture's <see cref="Pivot"/>, and it turns about that point: a
/// cut-out piece with its pivot on the joint swings about the joint.
/// </summary>
public sealed class SpriteRenderer : WorldRenderer
{
    /// <summary>With no sprite, a filled square of <see cref="WorldRenderer.Color"/> is drawn.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>World size at scale 1; defaults to one unit square.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>The point of the picture that sits on the object: (0, 0) its lower-left corner, (1, 1) its upper-right, y up.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size of the drawn box at scale 1: a square box takes the picture's aspect, fitted to its height.</summary>
    public Vector2 BoxSize => Sprite != null && Size.X == Size.Y ? new Vector2(Size.Y * Sprite.Width / Sprite.Height, Size.Y) : Size;

    /// <summary>World position of the middle of the drawn box, after scale and turn about the pivot.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var box = BoxSize;
            var s = Transform.LossyScale;
            // A mirrored axis mirrors the box about the pivot too.
            float dx = (0.5f - Pivot.X) * box.X * s.X, dy = (0.5f - Pivot.Y) * box.Y * s.Y;
            float r = Transform.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(r), sn = MathF.Sin(r);
            var p = Transform.Position;
            return new Vector3(p.X + dx * c - dy * sn, p.Y + dx * sn + dy * c, p.Z);
        }
    }
}

/// <summary>A polyline with a fixed number of points and a colour fading from start to end.</summary>
public sealed class LineRenderer : WorldRenderer
{
    Vector3[] points = new Vector3[2];

    public int PositionCount
    {
        get => points.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value != points.Length) Array.Resize(ref points, value);
        }
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Line width in world units.</summary>
    public float Width { get; set; } = 0.1f;
    /// <summary>Points are world positions (true) or local to the object (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    /// <summary>A point in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? points[index] : Transform.TransformPoint(points[index]);
}

/// <summary>Where on the screen a camera draws: a rectangle in screen pixels, worked out for the current screen size.</summary>
public interface ICameraView
{
    Rect ViewRect(int screenWidth, int screenHeight);
}

/// <summary>
/// Orthographic camera. <see cref="OrthographicSize"/> is half the view height in world units;
/// world y grows upward, screen y downward. It draws into <see cref="ViewRect"/>, the whole
/// screen unless <see cref="View"/> says otherwise.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>The part of the screen this camera draws into; null for the whole screen.</summary>
    public ICameraView? View { get; set; }
    /// <summary>Where the renderers that take part fade out, in screen pixels; none until zones are laid.</summary>
    public ScreenFade ScreenFade { get; } = new();

    /// <summary>
    /// The view in screen pixels for the screen as it is now: asked afresh on every use, so a
    /// resize never leaves drawing and pointer conversion a frame apart.
    /// </summary>
    public Rect ViewRect
    {
        get
        {
            int w = Engine.Screen.Width, h = Engine.Screen.Height;
            return View?.ViewRect(w, h) ?? new Rect(0, 0, w, h);
        }
    }

    // A window can report a height of zero while it is minimized; never divide by it.
    static float PixelsPerUnit(in Rect view, float size) => MathF.Max(1f, view.Height) / (2f * size);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var p = Transform.Position;
        var view = ViewRect;
        float ppu = PixelsPerUnit(view, OrthographicSize);
        var c = view.Center;
        return new Vector3(p.X + (screen.X - c.X) / ppu, p.Y - (screen.Y - c.Y) / ppu, 0f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = Transform.Position;
        var view = ViewRect;
        float ppu = PixelsPerUnit(view, OrthographicSize);
        var c = view.Center;
        return new Vector2(c.X + (world.X - p.X) * ppu, c.Y - (world.Y - p.Y) * ppu);
    }

    /// <summary>Half the view width in world units.</summary>
    public float HalfWidth
    {
        get
        {
            var view = ViewRect;
            return OrthographicSize * view.Width / MathF.Max(1f, view.Height);
        }
    }
}
