using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quarrow.Desktop.Drawing;

/// <summary>The raylib calls a frame is made of.</summary>
public enum DrawKind
{
    Rectangle,
    RectanglePro,
    Texture,
    Circle,
    Triangle,
    RoundedRectangle,
    RoundedRectangleLines,
    RectangleLines,
    /// <summary>A picture's quad with a colour per corner (a fade across it).</summary>
    ShadedTexture,
}

/// <summary>
/// One recorded raylib call as plain data, in framebuffer pixels, with the cut it is drawn under
/// and the pixels it can touch. Every field is four bytes wide, so two calls compare as bytes:
/// equal bytes draw equal pixels.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct DrawCall
{
    public DrawKind Kind;
    public uint TextureId;
    public int TextureWidth, TextureHeight;
    public Rectangle Source;
    /// <summary>The destination rectangle; for a circle its centre and radius in X, Y, Width.</summary>
    public Rectangle Dest;
    public Vector2 Origin;
    public float Rotation;
    /// <summary>Roundness, or the outline's thickness.</summary>
    public float Param, Thickness;
    public int Segments;
    /// <summary>The colour, or the corners' colours: top left, then the rest counter-clockwise on screen.</summary>
    public RColor Color, Color2, Color3, Color4;
    /// <summary>The triangle's corners (the first in Dest.X, Dest.Y).</summary>
    public Vector2 Point2, Point3;
    /// <summary>The cut, top-down framebuffer pixels; ClipWidth &lt; 0 for none.</summary>
    public int ClipX, ClipY, ClipWidth, ClipHeight;
    /// <summary>The pixels the call can touch, cut included: [X0, X1) × [Y0, Y1), never empty.</summary>
    public int X0, Y0, X1, Y1;
    /// <summary>1 when a picture has no see-through pixel: drawn in full colour it hides what lies under it.</summary>
    public int OpaquePicture;

    public readonly bool Clipped => ClipWidth >= 0;

    public readonly PixelRect Clip => new(ClipX, ClipY, ClipWidth, ClipHeight);

    public static bool Same(in DrawCall a, in DrawCall b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCall>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCall>(in b)));
}

/// <summary>An integer pixel rectangle, top-down: [X, X + Width) × [Y, Y + Height).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// A frame's raylib calls, kept instead of drawn: the compositor compares two frames' lists to
/// find the pixels that changed, and replays the calls inside them. Recording moves every call
/// by <see cref="OffsetX"/>, <see cref="OffsetY"/> (a view's corner) and works out what it can
/// touch; a call that can touch nothing is dropped. The calls are kept outside the managed
/// heap: the list grows in place and gives each outgrown block back at once, so a frame of
/// thousands of calls leaves no outgrown copies behind (the heap would keep them until its
/// next collection, which a frame loop that allocates nothing may never see).
/// </summary>
public sealed unsafe class DrawList : IDisposable
{
    const int FirstCapacity = 256;
    DrawCall* calls = (DrawCall*)NativeMemory.Alloc(FirstCapacity, (nuint)sizeof(DrawCall));
    int capacity = FirstCapacity;
    bool clipOn;
    PixelRect clip;

    // Where each section begins: the calls of one renderer, say, that the compositor pairs
    // with the same section of another frame.
    int[] sectionStarts = new int[64];

    public int Count { get; private set; }
    /// <summary>The sections the calls are grouped in; the calls before the first one begun (if any) make the first.</summary>
    public int SectionCount { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public RColor Background { get; private set; }
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }

    public ref readonly DrawCall this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref calls[i];
        }
    }

    public ReadOnlySpan<DrawCall> Calls
    {
        get
        {
            ObjectDisposedException.ThrowIf(calls == null, this);
            return new(calls, Count);
        }
    }

    ~DrawList() => Free();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    void Free()
    {
        NativeMemory.Free(calls);
        calls = null;
        capacity = Count = 0;
    }

    /// <summary>Empties the list for a framebuffer of width × height cleared to background.</summary>
    public void Begin(int width, int height, RColor background)
    {
        Count = 0;
        Width = width;
        Height = height;
        Background = background;
        SectionCount = 1;
        sectionStarts[0] = 0;
        OffsetX = OffsetY = 0;
        clipOn = false;
        clip = default;
    }

    /// <summary>Starts a new section: the calls that follow, up to the next one, are one renderer's (say).</summary>
    public void BeginSection()
    {
        if (SectionCount == sectionStarts.Length) Array.Resize(ref sectionStarts, sectionStarts.Length * 2);
        sectionStarts[SectionCount++] = Count;
    }

    /// <summary>The calls of section i, from its first to one past its last.</summary>
    public (int Start, int End) Section(int i)
    {
        if ((uint)i >= (uint)SectionCount) throw new ArgumentOutOfRangeException(nameof(i));
        return (sectionStarts[i], i + 1 < SectionCount ? sectionStarts[i + 1] : Count);
    }

    /// <summary>Cuts the calls that follow to a rectangle of framebuffer pixels (top-down), or lifts the cut.</summary>
    public void SetClip(bool on, PixelRect rect)
    {
        clipOn = on;
        clip = on ? rect : default;
    }

    public void Rectangle(Rectangle dest, RColor color)
    {
        if (color.A == 0) return;
        var c = Start(DrawKind.Rectangle, color);
        c.Dest = Move(dest);
        AddBox(ref c, 0);
    }

    public void RectanglePro(Rectangle dest, Vector2 origin, float rotation, RColor color)
    {
        if (color.A == 0) return;
        var c = Start(DrawKind.RectanglePro, color);
        c.Dest = Move(dest);
        c.Origin = origin;
        c.Rotation = rotation;
        AddTurned(ref c);
    }

    /// <param name="opaque">The picture has no see-through pixel (the compositor need not clear under it).</param>
    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor color, bool opaque = false)
    {
        if (color.A == 0) return;
        var c = Picture(DrawKind.Texture, texture, source, dest, origin, rotation, color);
        c.OpaquePicture = opaque ? 1 : 0;
        AddTurned(ref c);
    }

    /// <summary>
    /// A picture placed and turned as <see cref="Texture"/> places it, with a colour per corner
    /// blended across it: top left, bottom left, bottom right, top right (of the picture).
    /// </summary>
    public void ShadedTexture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, in Corners colors)
    {
        if (colors.TopLeft.A == 0 && colors.BottomLeft.A == 0 && colors.BottomRight.A == 0 && colors.TopRight.A == 0) return;
        var c = Picture(DrawKind.ShadedTexture, texture, source, dest, origin, rotation, colors.TopLeft);
        c.Color2 = colors.BottomLeft;
        c.Color3 = colors.BottomRight;
        c.Color4 = colors.TopRight;
        AddTurned(ref c);
    }

    /// <summary>A colour for each corner of a picture.</summary>
    public readonly record struct Corners(RColor TopLeft, RColor BottomLeft, RColor BottomRight, RColor TopRight);

    /// <summary>
    /// Where raylib puts the corners of a picture drawn at dest, placed by origin and turned by
    /// rotation degrees about dest's corner: top left, bottom left, bottom right, top right.
    /// </summary>
    public static void Place(Rectangle dest, Vector2 origin, float rotation, out Vector2 topLeft, out Vector2 bottomLeft, out Vector2 bottomRight, out Vector2 topRight)
    {
        if (rotation == 0)
        {
            float x = dest.X - origin.X, y = dest.Y - origin.Y;
            topLeft = new(x, y);
            bottomLeft = new(x, y + dest.Height);
            bottomRight = new(x + dest.Width, y + dest.Height);
            topRight = new(x + dest.Width, y);
            return;
        }
        float sin = MathF.Sin(rotation * (MathF.PI / 180f)), cos = MathF.Cos(rotation * (MathF.PI / 180f));
        float dx = -origin.X, dy = -origin.Y;
        Vector2 At(float px, float py) => new(dest.X + px * cos - py * sin, dest.Y + px * sin + py * cos);
        topLeft = At(dx, dy);
        bottomLeft = At(dx, dy + dest.Height);
        bottomRight = At(dx + dest.Width, dy + dest.Height);
        topRight = At(dx + dest.Width, dy);
    }

    DrawCall Picture(DrawKind kind, Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor color)
    {
        var c = Start(kind, color);
        c.TextureId = texture.Id;
        c.TextureWidth = texture.Width;
        c.TextureHeight = texture.Height;
        c.Source = source;
        c.Dest = Move(dest);
        c.Origin = origin;
        c.Rotation = rotation;
        return c;
    }

    public void Circle(Vector2 centre, float radius, RColor color)
    {
        if (color.A == 0) return;
        var c = Start(DrawKind.Circle, color);
        c.Dest = new Rectangle(centre.X + OffsetX, centre.Y + OffsetY, radius, 0);
        Add(ref c, c.Dest.X - radius, c.Dest.Y - radius, c.Dest.X + radius, c.Dest.Y + radius);
    }

    /// <summary>A triangle with a colour per corner, already wound the way raylib draws.</summary>
    public void Triangle(Vector2 p1, Vector2 p2, Vector2 p3, RColor c1, RColor c2, RColor c3)
    {
        if (c1.A == 0 && c2.A == 0 && c3.A == 0) return;
        var c = Start(DrawKind.Triangle, c1);
        c.Color2 = c2;
        c.Color3 = c3;
        var offset = new Vector2(OffsetX, OffsetY);
        p1 += offset;
        p2 += offset;
        p3 += offset;
        c.Dest = new Rectangle(p1.X, p1.Y, 0, 0);
        c.Point2 = p2;
        c.Point3 = p3;
        Add(ref c, Min3(p1.X, p2.X, p3.X), Min3(p1.Y, p2.Y, p3.Y), Max3(p1.X, p2.X, p3.X), Max3(p1.Y, p2.Y, p3.Y));
    }

    public void RoundedRectangle(Rectangle dest, float roundness, int segments, RColor color)
    {
        if (color.A == 0) return;
        var c = Start(DrawKind.RoundedRectangle, color);
        c.Dest = Move(dest);
        c.Param = roundness;
        c.Segments = segments;
        AddBox(ref c, 0);
    }

    /// <summary>raylib strokes a rounded rectangle outside its edge, so the outline reaches thickness beyond it.</summary>
    public void RoundedRectangleLines(Rectangle dest, float roundness, int segments, float thickness, RColor color)
    {
        if (color.A == 0) return;
        var c = Start(DrawKind.RoundedRectangleLines, color);
        c.Dest = Move(dest);
        c.Param = roundness;
        c.Segments = segments;
        c.Thickness = thickness;
        AddBox(ref c, thickness);
    }

    public void RectangleLines(Rectangle dest, float thickness, RColor color)
    {
        if (color.A == 0) return;
        var c = Start(DrawKind.RectangleLines, color);
        c.Dest = Move(dest);
        c.Thickness = thickness;
        AddBox(ref c, 0);
    }

    Rectangle Move(Rectangle r) => new(r.X + OffsetX, r.Y + OffsetY, r.Width, r.Height);

    DrawCall Start(DrawKind kind, RColor color)
    {
        var c = default(DrawCall);
        c.Kind = kind;
        c.Color = color;
        if (clipOn)
        {
            c.ClipX = clip.X;
            c.ClipY = clip.Y;
            c.ClipWidth = Math.Max(0, clip.Width);
            c.ClipHeight = Math.Max(0, clip.Height);
        }
        else
        {
            c.ClipWidth = c.ClipHeight = -1;
        }
        return c;
    }

    /// <summary>Keeps a call that covers its destination rectangle, grown by a border on every side.</summary>
    void AddBox(ref DrawCall c, float grow) =>
        Add(ref c, c.Dest.X - grow, c.Dest.Y - grow, c.Dest.X + c.Dest.Width + grow, c.Dest.Y + c.Dest.Height + grow);

    /// <summary>The corners of a rectangle placed at Dest's corner by Origin and turned about it, as raylib places them.</summary>
    void AddTurned(ref DrawCall c)
    {
        Place(c.Dest, c.Origin, c.Rotation, out var a, out var b, out var d, out var e);
        Add(ref c, MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y)));
    }

    /// <summary>
    /// Keeps the call with the pixels its box can reach: a pixel of margin all round for the
    /// rasteriser's rounding, cut to the clip and the framebuffer. A box that is not a number
    /// reaches everything.
    /// </summary>
    void Add(ref DrawCall c, float minX, float minY, float maxX, float maxY)
    {
        int x0 = Floor(minX - 1, 0), y0 = Floor(minY - 1, 0);
        int x1 = Ceil(maxX + 1, Width), y1 = Ceil(maxY + 1, Height);
        if (c.Clipped)
        {
            x0 = Math.Max(x0, c.ClipX);
            y0 = Math.Max(y0, c.ClipY);
            x1 = Math.Min(x1, c.ClipX + c.ClipWidth);
            y1 = Math.Min(y1, c.ClipY + c.ClipHeight);
        }
        if (x0 >= x1 || y0 >= y1) return;
        c.X0 = x0; c.Y0 = y0; c.X1 = x1; c.Y1 = y1;
        if (Count == capacity) Grow();
        calls[Count++] = c;
    }

    void Grow()
    {
        ObjectDisposedException.ThrowIf(calls == null, this);
        calls = (DrawCall*)NativeMemory.Realloc(calls, (nuint)capacity * 2 * (nuint)sizeof(DrawCall));
        capacity *= 2;
    }

    // NaN fails every comparison, so it lands on the far edge.
    static int Floor(float v, int low) => v > low ? (v < int.MaxValue / 2 ? (int)MathF.Floor(v) : int.MaxValue / 2) : low;
    static int Ceil(float v, int high) => v < high ? (v > int.MinValue / 2 ? (int)MathF.Ceiling(v) : int.MinValue / 2) : high;

    static float Min3(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    static float Max3(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));

    /// <summary>Draws one call with raylib; the caller has set the cut.</summary>
    public static void Replay(in DrawCall c)
    {
        switch (c.Kind)
        {
            case DrawKind.Rectangle:
                Raylib.DrawRectangleRec(c.Dest, c.Color);
                break;
            case DrawKind.RectanglePro:
                Raylib.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Color);
                break;
            case DrawKind.Texture:
                var texture = new Texture2D { Id = c.TextureId, Width = c.TextureWidth, Height = c.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.DrawTexturePro(texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Color);
                break;
            case DrawKind.ShadedTexture:
                ReplayShaded(c);
                break;
            case DrawKind.Circle:
                Raylib.DrawCircleV(new Vector2(c.Dest.X, c.Dest.Y), c.Dest.Width, c.Color);
                break;
            case DrawKind.Triangle:
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A); Rlgl.Vertex2f(c.Dest.X, c.Dest.Y);
                Rlgl.Color4ub(c.Color2.R, c.Color2.G, c.Color2.B, c.Color2.A); Rlgl.Vertex2f(c.Point2.X, c.Point2.Y);
                Rlgl.Color4ub(c.Color3.R, c.Color3.G, c.Color3.B, c.Color3.A); Rlgl.Vertex2f(c.Point3.X, c.Point3.Y);
                Rlgl.End();
                break;
            case DrawKind.RoundedRectangle:
                Raylib.DrawRectangleRounded(c.Dest, c.Param, c.Segments, c.Color);
                break;
            case DrawKind.RoundedRectangleLines:
                Raylib.DrawRectangleRoundedLinesEx(c.Dest, c.Param, c.Segments, c.Thickness, c.Color);
                break;
            case DrawKind.RectangleLines:
                Raylib.DrawRectangleLinesEx(c.Dest, c.Thickness, c.Color);
                break;
        }
    }

    /// <summary>A picture with a colour per corner, placed, turned and mirrored as raylib draws one in a single colour.</summary>
    static void ReplayShaded(in DrawCall c)
    {
        float w = c.TextureWidth, h = c.TextureHeight;
        var src = c.Source;
        // A negative size mirrors the picture over the same texels, as raylib reads it.
        float u0 = src.X / w, u1 = (src.X + MathF.Abs(src.Width)) / w;
        float v0 = src.Y / h, v1 = (src.Y + MathF.Abs(src.Height)) / h;
        if (src.Width < 0) (u0, u1) = (u1, u0);
        if (src.Height < 0) (v0, v1) = (v1, v0);
        Place(c.Dest, c.Origin, c.Rotation, out var tl, out var bl, out var br, out var tr);
        Rlgl.SetTexture(c.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Corner(c.Color, u0, v0, tl);
        Corner(c.Color2, u0, v1, bl);
        Corner(c.Color3, u1, v1, br);
        Corner(c.Color4, u1, v0, tr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(RColor color, float u, float v, Vector2 p)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The pixels a call paints over completely, whatever lay under them: an unturned rectangle
    /// or opaque picture in full colour, or the band of a filled rounded rectangle between its
    /// corners' arcs; its pixels those whose centres it covers, cut included.
    /// </summary>
    public static bool Hides(in DrawCall c, out PixelRect hidden)
    {
        hidden = default;
        bool solid = c.Kind switch
        {
            DrawKind.Rectangle or DrawKind.RoundedRectangle => true,
            DrawKind.RectanglePro or DrawKind.Texture => c.Rotation == 0 && (c.Kind != DrawKind.Texture || c.OpaquePicture != 0),
            _ => false,
        };
        if (!solid || c.Color.A != 255) return false;
        float left = c.Dest.X - c.Origin.X, top = c.Dest.Y - c.Origin.Y;
        float right = left + c.Dest.Width, bottom = top + c.Dest.Height;
        if (c.Kind == DrawKind.RoundedRectangle)
        {
            // The arcs' radius, and a pixel more for the polygon that stands for them.
            float radius = Math.Clamp(c.Param, 0, 1) * MathF.Min(c.Dest.Width, c.Dest.Height) * 0.5f + 1;
            top += radius;
            bottom -= radius;
        }
        if (!(c.Dest.Width > 0 && c.Dest.Height > 0 && float.IsFinite(left + top + right + bottom))) return false;
        int x0 = (int)MathF.Ceiling(left - 0.5f), y0 = (int)MathF.Ceiling(top - 0.5f);
        int x1 = (int)MathF.Ceiling(right - 0.5f), y1 = (int)MathF.Ceiling(bottom - 0.5f);
        x0 = Math.Max(x0, c.X0); y0 = Math.Max(y0, c.Y0);
        x1 = Math.Min(x1, c.X1); y1 = Math.Min(y1, c.Y1);
        if (x0 >= x1 || y0 >= y1) return false;
        hidden = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Touches(in DrawCall c, PixelRect r) => c.X0 < r.Right && r.X < c.X1 && c.Y0 < r.Bottom && r.Y < c.Y1;
}
