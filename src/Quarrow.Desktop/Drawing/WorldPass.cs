using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Raylib_cs;
using QColor = Quarrow.Platform.Scenes.Color;
using RColor = Raylib_cs.Color;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// Draws tile maps, sprites and lines through the scene's camera. World y grows upward and
/// screen y downward, so every point is converted here on the CPU and drawn in screen pixels:
/// no flipped matrices, and culling falls out of the same arithmetic.
/// </summary>
public sealed class WorldPass(TextureCache textures)
{
    readonly List<WorldRenderer> renderers = new(64);
    readonly List<int> order = new(64);
    Vector2[] linePoints = new Vector2[16];
    float[] lineLengths = new float[16];
    int seenVersion = -1;
    // The zones of the fade near the picture being dimmed.
    readonly int[] nearZones = new int[ScreenFade.MaxZones];
    int nearCount;

    // The camera of the frame being drawn, and where its calls go.
    float camX, camY, ppu, halfW, halfH;
    DrawList list = null!;
    ScreenFade? fade;

    public static RColor ToRl(QColor c) => new(c.R8, c.G8, c.B8, c.A8);

    static QColor Mul(QColor a, QColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    Vector2 ToScreen(float x, float y) => new(halfW + (x - camX) * ppu, halfH - (y - camY) * ppu);

    /// <summary>
    /// Records the world into a view of width × height pixels; the caller has moved the list to
    /// the view's corner and cut it to the view.
    /// </summary>
    public void Draw(Engine engine, Camera camera, DrawList into, int width, int height)
    {
        list = into;
        var p = camera.Transform.Position;
        camX = p.X;
        camY = p.Y;
        halfW = width * 0.5f;
        halfH = height * 0.5f;
        ppu = height / (2f * MathF.Max(1e-4f, camera.OrthographicSize));
        fade = camera.ScreenFade.Count > 0 ? camera.ScreenFade : null;

        Collect(engine);
        for (int k = 0; k < order.Count; k++)
        {
            var r = renderers[order[k]];
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            list.BeginSection();
            switch (r)
            {
                case Tilemap map: DrawTilemap(map); break;
                case SpriteRenderer sprite: DrawSprite(sprite); break;
                case LineRenderer line: DrawLine(line); break;
            }
        }
    }

    void Collect(Engine engine)
    {
        if (engine.Version != seenVersion)
        {
            seenVersion = engine.Version;
            renderers.Clear();
            var comps = engine.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is WorldRenderer r) renderers.Add(r);
            order.Clear();
            for (int i = 0; i < renderers.Count; i++) order.Add(i);
        }
        // Sorting orders may change at run time; an insertion sort on nearly sorted data is
        // cheap, stable (component order breaks ties) and allocates nothing.
        for (int i = 1; i < order.Count; i++)
        {
            int v = order[i];
            int key = renderers[v].SortingOrder;
            int j = i - 1;
            while (j >= 0 && (renderers[order[j]].SortingOrder > key || (renderers[order[j]].SortingOrder == key && order[j] > v)))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
    }

    /// <summary>Cells the camera sees, clipped to the cells ever set; false when there are none.</summary>
    bool VisibleCells(Tilemap map, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = 0;
        x1 = y1 = -1;
        if (map.TileCount == 0) return false;
        var t = map.Transform;
        var origin = t.Position;
        var scale = t.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        float viewW = halfW / ppu, viewH = halfH / ppu;
        x0 = (int)MathF.Floor(MathF.Min((camX - viewW - origin.X) / scale.X, (camX + viewW - origin.X) / scale.X));
        x1 = (int)MathF.Floor(MathF.Max((camX - viewW - origin.X) / scale.X, (camX + viewW - origin.X) / scale.X));
        y0 = (int)MathF.Floor(MathF.Min((camY - viewH - origin.Y) / scale.Y, (camY + viewH - origin.Y) / scale.Y));
        y1 = (int)MathF.Floor(MathF.Max((camY - viewH - origin.Y) / scale.Y, (camY + viewH - origin.Y) / scale.Y));
        var b = map.Bounds;
        x0 = Math.Max(x0, b.MinX); y0 = Math.Max(y0, b.MinY);
        x1 = Math.Min(x1, b.MaxX); y1 = Math.Min(y1, b.MaxY);
        return x0 <= x1 && y0 <= y1;
    }

    void DrawTilemap(Tilemap map)
    {
        if (!VisibleCells(map, out int x0, out int y0, out int x1, out int y1)) return;
        var origin = map.Transform.Position;
        var scale = map.Transform.LossyScale;
        var tint = map.Color;
        bool faded = map.UnderScreenFade && fade != null;
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        if (cells <= map.TileCount * 2L)
        {
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var tile = map.GetTile(x, y);
                    if (tile != null) DrawCell(tile, tint, origin, scale, x, y, faded);
                }
        }
        else
        {
            // A few tiles over a wide view: walk the tiles instead of the view.
            foreach (var (x, y, tile) in map)
                if (x >= x0 && x <= x1 && y >= y0 && y <= y1) DrawCell(tile, tint, origin, scale, x, y, faded);
        }
    }

    /// <summary>A cell's square on screen with whole-pixel edges shared with the neighbours: no seams, no overlaps.</summary>
    Rectangle CellRect(Vector3 origin, Vector3 scale, int x, int y)
    {
        var a = ToScreen(origin.X + x * scale.X, origin.Y + (y + 1) * scale.Y);
        var c = ToScreen(origin.X + (x + 1) * scale.X, origin.Y + y * scale.Y);
        float l = MathF.Round(MathF.Min(a.X, c.X)), r = MathF.Round(MathF.Max(a.X, c.X));
        float top = MathF.Round(MathF.Min(a.Y, c.Y)), bottom = MathF.Round(MathF.Max(a.Y, c.Y));
        return new Rectangle(l, top, r - l, bottom - top);
    }

    void DrawCell(Tile tile, QColor mapTint, Vector3 origin, Vector3 scale, int x, int y, bool faded)
    {
        var dst = CellRect(origin, scale, x, y);
        if (dst.Width <= 0 || dst.Height <= 0) return;
        var color = ToRl(Mul(tile.Tint, mapTint));
        if (color.A == 0) return;
        if (tile.Sprite is { } sprite)
        {
            // Every tile picture shares the atlas, so a layer stays one batch; clear ones cost nothing.
            var region = textures.Get(sprite);
            if (region.Blank) return;
            if (faded && FindNear(dst.X, dst.Y, dst.Width, dst.Height))
            {
                FadedPiece(region, dst, color, dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height, 0);
                return;
            }
            list.Texture(region.Texture, region.Source, dst, Vector2.Zero, 0, color, region.Opaque);
        }
        else
        {
            list.Rectangle(dst, color);
        }
    }

    /// <summary>How closely the blend across a dimmed piece follows the fade (a share of full visibility), and the smallest piece split.</summary>
    const float FadeTolerance = 0.03f;
    const float SmallestPiece = 2;
    const int MostSplits = 16;

    /// <summary>A box of the view in the framebuffer's pixels, as the fade's zones are given.</summary>
    Rect ViewBox(float x, float y, float w, float h) => new(x + list.OffsetX, y + list.OffsetY, w, h);

    /// <summary>Finds the zones whose reach meets a box of the view; false when there are none.</summary>
    bool FindNear(float x, float y, float w, float h)
    {
        nearCount = fade!.Near(ViewBox(x, y, w, h), nearZones);
        return nearCount > 0;
    }

    /// <summary>How much of the world shows at a point of the view, counting the zones found near.</summary>
    float Visible(Vector2 p) => fade!.Visibility(new Vector2(p.X + list.OffsetX, p.Y + list.OffsetY), nearZones.AsSpan(0, nearCount));

    float Visible(float x, float y) => Visible(new Vector2(x, y));

    static RColor Dim(RColor c, float visible) => new(c.R, c.G, c.B, (byte)MathF.Round(c.A * Math.Clamp(visible, 0f, 1f)));

    /// <summary>
    /// Draws the part [x0, x1) × [y0, y1) of a cell's picture, dimmed towards the fade: nothing
    /// where a zone hides it, the picture as it is where the fade does not reach, and elsewhere
    /// pieces dimmed at their corners, split in two (on whole pixels, so pieces meet without
    /// seams) until the blend across each follows the fade closely. Along a zone's straight edge
    /// the fade changes one way only, so the pieces there are long strips.
    /// </summary>
    void FadedPiece(in TextureRegion region, Rectangle cell, RColor color, float x0, float y0, float x1, float y1, int depth)
    {
        var near = nearZones.AsSpan(0, nearCount);
        var cover = fade!.Classify(ViewBox(x0, y0, x1 - x0, y1 - y0), near);
        if (cover == FadeCover.Hidden) return;
        var dst = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        var src = region.Source;
        var part = new Rectangle(
            src.X + (x0 - cell.X) / cell.Width * src.Width, src.Y + (y0 - cell.Y) / cell.Height * src.Height,
            (x1 - x0) / cell.Width * src.Width, (y1 - y0) / cell.Height * src.Height);
        if (cover == FadeCover.Clear)
        {
            list.Texture(region.Texture, part, dst, Vector2.Zero, 0, color, region.Opaque);
            return;
        }
        float v00 = Visible(x0, y0), v10 = Visible(x1, y0), v01 = Visible(x0, y1), v11 = Visible(x1, y1);
        float xm = MathF.Round((x0 + x1) * 0.5f), ym = MathF.Round((y0 + y1) * 0.5f);
        bool splitX = xm - x0 >= SmallestPiece && x1 - xm >= SmallestPiece, splitY = ym - y0 >= SmallestPiece && y1 - ym >= SmallestPiece;
        if (depth < MostSplits && (splitX || splitY))
        {
            // How far the blend of the corners strays from the fade: along x, along y, in the middle.
            float fx = (xm - x0) / (x1 - x0), fy = (ym - y0) / (y1 - y0);
            float ex = MathF.Max(MathF.Abs(Visible(xm, y0) - Lerp(v00, v10, fx)), MathF.Abs(Visible(xm, y1) - Lerp(v01, v11, fx)));
            float ey = MathF.Max(MathF.Abs(Visible(x0, ym) - Lerp(v00, v01, fy)), MathF.Abs(Visible(x1, ym) - Lerp(v10, v11, fy)));
            float em = MathF.Abs(Visible(xm, ym) - Lerp(Lerp(v00, v10, fx), Lerp(v01, v11, fx), fy));
            if (MathF.Max(em, MathF.Max(ex, ey)) > FadeTolerance)
            {
                if (splitX && (ex >= ey || !splitY))
                {
                    FadedPiece(region, cell, color, x0, y0, xm, y1, depth + 1);
                    FadedPiece(region, cell, color, xm, y0, x1, y1, depth + 1);
                }
                else
                {
                    FadedPiece(region, cell, color, x0, y0, x1, ym, depth + 1);
                    FadedPiece(region, cell, color, x0, ym, x1, y1, depth + 1);
                }
                return;
            }
        }
        if (v00 >= 1 && v10 >= 1 && v01 >= 1 && v11 >= 1)
        {
            list.Texture(region.Texture, part, dst, Vector2.Zero, 0, color, region.Opaque);
            return;
        }
        list.ShadedTexture(region.Texture, part, dst, Vector2.Zero, 0, new DrawList.Corners(Dim(color, v00), Dim(color, v01), Dim(color, v11), Dim(color, v10)));
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The middle of a sprite's box on screen and its size in pixels; false when it has no area.</summary>
    bool ScreenBox(SpriteRenderer renderer, out Vector2 centre, out float w, out float h)
    {
        var scale = renderer.Transform.LossyScale;
        var box = renderer.BoxSize;
        w = box.X * MathF.Abs(scale.X) * ppu;
        h = box.Y * MathF.Abs(scale.Y) * ppu;
        // Turning the box about its middle, placed where the pivot puts it, is turning about the pivot.
        var p = renderer.WorldCenter;
        centre = ToScreen(p.X, p.Y);
        return w > 0 && h > 0;
    }

    void DrawSprite(SpriteRenderer renderer)
    {
        var t = renderer.Transform;
        var scale = t.LossyScale;
        var sprite = renderer.Sprite;
        if (!ScreenBox(renderer, out var centre, out float w, out float h)) return;
        // Screen y runs down, so a counter-clockwise world turn is a clockwise-negative one here.
        float rotation = -t.Rotation;
        var dst = new Rectangle(centre.X, centre.Y, w, h);
        var origin = new Vector2(w * 0.5f, h * 0.5f);
        var color = ToRl(renderer.Color);
        if (sprite != null)
        {
            var region = textures.Get(sprite);
            var src = region.Source;
            // A negative source size mirrors the picture.
            if (scale.X < 0) src.Width = -src.Width;
            if (scale.Y < 0) src.Height = -src.Height;
            // The turned box lies within its half-diagonal of the middle.
            float reach = 0.5f * MathF.Sqrt(w * w + h * h);
            if (renderer.UnderScreenFade && fade != null && FindNear(centre.X - reach, centre.Y - reach, 2 * reach, 2 * reach))
            {
                // A small picture: dimmed at its corners, blended across.
                var box = ViewBox(centre.X - reach, centre.Y - reach, 2 * reach, 2 * reach);
                var cover = fade.Classify(box, nearZones.AsSpan(0, nearCount));
                if (cover == FadeCover.Hidden) return;
                DrawList.Place(dst, origin, rotation, out var tl, out var bl, out var br, out var tr);
                list.ShadedTexture(region.Texture, src, dst, origin, rotation,
                    new DrawList.Corners(Dim(color, Visible(tl)), Dim(color, Visible(bl)), Dim(color, Visible(br)), Dim(color, Visible(tr))));
                return;
            }
            list.Texture(region.Texture, src, dst, origin, rotation, color);
        }
        else
        {
            list.RectanglePro(dst, origin, rotation, color);
        }
    }

    void DrawLine(LineRenderer line)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        if (linePoints.Length < n)
        {
            linePoints = new Vector2[Math.Max(n, linePoints.Length * 2)];
            lineLengths = new float[linePoints.Length];
        }
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var w = line.GetWorldPosition(i);
            linePoints[i] = ToScreen(w.X, w.Y);
            if (i > 0) total += Vector2.Distance(linePoints[i - 1], linePoints[i]);
            lineLengths[i] = total;
        }
        float thick = MathF.Max(1f, line.Width * ppu);
        float radius = thick * 0.5f;
        var start = line.StartColor;
        var end = line.EndColor;
        var tint = line.Color;

        RColor prev = default;
        for (int i = 0; i < n; i++)
        {
            var c = ColorAt(start, end, tint, total <= 0 ? 0 : lineLengths[i] / total);
            // Round joins (and caps) make corners of closed shapes look whole.
            list.Circle(linePoints[i], radius, c);
            if (i > 0) Segment(linePoints[i - 1], linePoints[i], radius, prev, c);
            prev = c;
        }
    }

    static RColor ColorAt(QColor start, QColor end, QColor tint, float t) => ToRl(Mul(QColor.Lerp(start, end, t), tint));

    void Segment(Vector2 a, Vector2 b, float radius, RColor ca, RColor cb)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        var nrm = new Vector2(-d.Y, d.X) * (radius / len);
        Vector2 a0 = a + nrm, a1 = a - nrm, b0 = b + nrm, b1 = b - nrm;
        Triangle(a0, a1, b1, ca, ca, cb);
        Triangle(a0, b1, b0, ca, cb, cb);
    }

    /// <summary>A triangle with a colour per corner, wound the way raylib draws (counter-clockwise on screen).</summary>
    void Triangle(Vector2 p1, Vector2 p2, Vector2 p3, RColor c1, RColor c2, RColor c3)
    {
        float cross = (p2.X - p1.X) * (p3.Y - p1.Y) - (p2.Y - p1.Y) * (p3.X - p1.X);
        if (cross > 0) { (p2, p3) = (p3, p2); (c2, c3) = (c3, c2); }
        list.Triangle(p1, p2, p3, c1, c2, c3);
    }
}
