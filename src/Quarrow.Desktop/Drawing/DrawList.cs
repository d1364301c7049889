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
    public RColor Color, Color2, Color3;
    /// <summary>The triangle's corners (the first in Dest.X, Dest.Y).</summary>
    public Vector2 Point2, Point3;
    /// <summary>The cut, top-down framebuffer pixels; ClipWidth &lt; 0 for none.</summary>
    public int ClipX, ClipY, ClipWidth, ClipHeight;
    /// <summary>The pixels the call can touch, cut included: [X0, X1) × [Y0, Y1), never empty.</summary>
    public int X0, Y0, X1, Y1;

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

    public int Count { get; private set; }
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
        OffsetX = OffsetY = 0;
        clipOn = false;
        clip = default;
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

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor color)
    {
        if (color.A == 0) return;
        var c = Start(DrawKind.Texture, color);
        c.TextureId = texture.Id;
        c.TextureWidth = texture.Width;
        c.TextureHeight = texture.Height;
        c.Source = source;
        c.Dest = Move(dest);
        c.Origin = origin;
        c.Rotation = rotation;
        AddTurned(ref c);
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
        var d = c.Dest;
        if (c.Rotation == 0)
        {
            float x = d.X - c.Origin.X, y = d.Y - c.Origin.Y;
            Add(ref c, MathF.Min(x, x + d.Width), MathF.Min(y, y + d.Height), MathF.Max(x, x + d.Width), MathF.Max(y, y + d.Height));
            return;
        }
        float sin = MathF.Sin(c.Rotation * (MathF.PI / 180f)), cos = MathF.Cos(c.Rotation * (MathF.PI / 180f));
        float dx = -c.Origin.X, dy = -c.Origin.Y;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float px = dx + ((k & 1) != 0 ? d.Width : 0), py = dy + ((k & 2) != 0 ? d.Height : 0);
            float x = d.X + px * cos - py * sin, y = d.Y + px * sin + py * cos;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        Add(ref c, minX, minY, maxX, maxY);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Touches(in DrawCall c, PixelRect r) => c.X0 < r.Right && r.X < c.X1 && c.Y0 < r.Bottom && r.Y < c.Y1;
}
