using Raylib_cs;

namespace Quarrow.Desktop.Drawing;

/// <summary>How a frame reaches the window.</summary>
public enum FrameDrawing
{
    /// <summary>The back buffer already holds this frame: nothing is drawn.</summary>
    Nothing,
    /// <summary>Only the changed rectangles are drawn again.</summary>
    Part,
    /// <summary>Cleared and drawn from the first call to the last.</summary>
    Whole,
}

/// <summary>
/// Works out what of a frame must be drawn, given the draw list of the frame the back buffer
/// holds. The two lists are paired call by call in order; where a call appears or goes (a
/// letter more in a counter) it looks a little ahead for where the lists agree again. Every
/// unpaired call marks the squares of the window it can touch, in its old place and its new.
/// The marked squares are merged into rectangles, and inside them every call that touches them
/// is drawn again, in order, under a cut, so each pixel ends as a whole drawing would leave it.
/// On a software rasteriser every pixel drawn costs, and most frames of a match change little.
/// </summary>
public sealed class Compositor
{
    /// <summary>The side of a marked square, in pixels.</summary>
    public const int Square = 16;
    /// <summary>How far ahead a call is looked for when the two lists disagree.</summary>
    public const int LookAhead = 48;
    /// <summary>Beyond this share of the window, or this many rectangles, the frame is drawn whole.</summary>
    public const float WholeShare = 0.6f;
    public const int MaxRectangles = 96;
    /// <summary>The oldest back buffer whose content can be brought up to date.</summary>
    public const int MaxAge = 3;

    // The changes that led to each of the last frames, newest first: a back buffer n frames old
    // needs the union of the newest n.
    readonly bool[][] history = new bool[MaxAge][];
    readonly bool[] historyWhole = new bool[MaxAge];
    int historyCount;
    int columns, rows;
    bool[] marks = [];
    int marked;
    readonly List<PixelRect> rectangles = new(MaxRectangles + 1);
    int[] runStart = [], runEnd = [];
    // While merging: the rectangles whose last row is the row above, and those of this row.
    readonly List<int> openRectangles = new(MaxRectangles), nextOpen = new(MaxRectangles);
    // While pairing two lists: the changes found, to mark once every unchanged call that
    // hides what lies under it is known, and those calls.
    readonly record struct Pending(int Old, int New);
    readonly record struct Occluder(int Old, int New, PixelRect Squares);
    Pending[] pending = new Pending[256];
    Occluder[] occluders = new Occluder[16];
    int pendingCount, occluderCount;
    // While drawing a rectangle: its squares that some call paints over completely.
    bool[] hiddenSquares = new bool[256];

    /// <summary>The rectangles to draw again, after <see cref="Plan"/> answered <see cref="FrameDrawing.Part"/>.</summary>
    public IReadOnlyList<PixelRect> Rectangles => rectangles;

    /// <summary>
    /// Decides how to draw next over a back buffer holding the frame drawn <paramref name="age"/>
    /// frames ago (0: its content is unknown); previous is the list of the last frame drawn.
    /// forceWhole stands for what the lists cannot show, such as a texture whose pixels changed.
    /// </summary>
    public FrameDrawing Plan(DrawList? previous, DrawList next, int age, bool forceWhole)
    {
        rectangles.Clear();
        bool whole = forceWhole || previous == null || age <= 0 || age > MaxAge
            || previous.Width != next.Width || previous.Height != next.Height || !SameColour(previous.Background, next.Background);
        Resize(next.Width, next.Height);

        Array.Clear(marks);
        marked = 0;
        if (!whole) whole = !MarkChanges(previous!, next);
        if (!whole)
        {
            // An older buffer also misses the changes of the frames since it was drawn.
            for (int k = 0; k < age - 1 && !whole; k++)
            {
                if (k >= historyCount || historyWhole[k]) whole = true;
                else Merge(history[k]);
            }
        }
        if (!whole && marked > columns * rows * WholeShare) whole = true;
        if (!whole && marked > 0) whole = !BuildRectangles();
        Remember(whole);
        if (whole)
        {
            rectangles.Clear();
            return FrameDrawing.Whole;
        }
        return marked == 0 ? FrameDrawing.Nothing : FrameDrawing.Part;
    }

    // raylib's colour has no typed Equals: the object one would box both on every frame.
    static bool SameColour(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    static int Columns(int width) => (width + Square - 1) / Square;
    static int Rows(int height) => (height + Square - 1) / Square;

    void Resize(int width, int height)
    {
        int c = Columns(width), r = Rows(height);
        if (c == columns && r == rows && marks.Length == c * r) return;
        columns = c;
        rows = r;
        marks = new bool[c * r];
        for (int k = 0; k < MaxAge; k++) history[k] = new bool[c * r];
        runStart = new int[c + 1];
        runEnd = new int[c + 1];
        historyCount = 0;
    }

    /// <summary>
    /// Marks what differs between the lists; false when so much differs that the frame is drawn
    /// whole. Lists made of the same sections (one per renderer, say) are paired section by
    /// section, so a renderer whose number of calls changes (a road dimmed in more pieces) never
    /// puts the calls after it out of step. A change needs no drawing where a call after it,
    /// the same in both frames, paints over every pixel (a panel's card over the gliding road):
    /// the changes are marked once the pairing has found every such call.
    /// </summary>
    bool MarkChanges(DrawList previous, DrawList next)
    {
        var a = previous.Calls;
        var b = next.Calls;
        pendingCount = occluderCount = 0;
        int sections = previous.SectionCount;
        if (sections != next.SectionCount) Pair(a, b, 0, a.Length, 0, b.Length);
        else
        {
            for (int s = 0; s < sections; s++)
            {
                var (a0, a1) = previous.Section(s);
                var (b0, b1) = next.Section(s);
                Pair(a, b, a0, a1, b0, b1);
            }
        }
        for (int k = 0; k < pendingCount; k++)
        {
            var p = pending[k];
            if (p.Old >= 0 && p.New >= 0) MarkPair(a[p.Old], b[p.New], p.Old, p.New);
            else if (p.Old >= 0) Mark(a[p.Old], default, p.Old, true);
            else Mark(b[p.New], default, p.New, false);
        }
        return marked <= (int)(columns * rows * WholeShare);
    }

    /// <summary>Pairs the calls a[i0, i1) with b[j0, j1), noting what changed and which unchanged calls hide what lies under them.</summary>
    void Pair(ReadOnlySpan<DrawCall> a, ReadOnlySpan<DrawCall> b, int i0, int i1, int j0, int j1)
    {
        int i = i0, j = j0;
        while (i < i1 && j < j1)
        {
            if (DrawCall.Same(a[i], b[j]))
            {
                if (DrawList.Hides(b[j], out var hidden)) AddOccluder(i, j, hidden);
                i++;
                j++;
                continue;
            }
            int skipA = 0, skipB = 0;
            for (int d = 1; d <= LookAhead; d++)
            {
                if (j + d < j1 && DrawCall.Same(a[i], b[j + d])) { skipB = d; break; }
                if (i + d < i1 && DrawCall.Same(a[i + d], b[j])) { skipA = d; break; }
            }
            if (skipA == 0 && skipB == 0)
            {
                // Changed in place (a new colour, a new place) or no agreement nearby.
                AddPending(i++, j++);
            }
            for (; skipA > 0; skipA--) AddPending(i++, -1);
            for (; skipB > 0; skipB--) AddPending(-1, j++);
        }
        for (; i < i1; i++) AddPending(i, -1);
        for (; j < j1; j++) AddPending(-1, j);
    }

    void AddPending(int old, int now)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = new Pending(old, now);
    }

    /// <summary>Keeps the squares wholly inside what an unchanged call hides, with its place in either list.</summary>
    void AddOccluder(int old, int now, PixelRect hidden)
    {
        int sx0 = (hidden.X + Square - 1) / Square, sy0 = (hidden.Y + Square - 1) / Square;
        int sx1 = hidden.Right / Square, sy1 = hidden.Bottom / Square;
        if (sx1 <= sx0 || sy1 <= sy0) return;
        if (occluderCount == occluders.Length) Array.Resize(ref occluders, occluders.Length * 2);
        occluders[occluderCount++] = new Occluder(old, now, new PixelRect(sx0, sy0, sx1 - sx0, sy1 - sy0));
    }

    /// <summary>Whether an unchanged call drawn after the call at index (of the old list or the new) hides the square.</summary>
    bool Occluded(int x, int y, int index, bool old)
    {
        for (int k = 0; k < occluderCount; k++)
        {
            ref readonly var o = ref occluders[k];
            if ((old ? o.Old : o.New) <= index) continue;
            var r = o.Squares;
            if (x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom) return true;
        }
        return false;
    }

    /// <summary>
    /// Marks a call in its old place and its new. A flat rectangle that only moved or grew (the
    /// arena's mask as the frame line glides in) leaves the pixels inside both places as they
    /// were, so only the band between its two edges is marked.
    /// </summary>
    void MarkPair(in DrawCall old, in DrawCall now, int oldIndex, int newIndex)
    {
        if (!FlatBox(old, out float l0, out float t0, out float r0, out float b0) || !FlatBox(now, out float l1, out float t1, out float r1, out float b1)
            || !SameButPlace(old, now))
        {
            Mark(old, default, oldIndex, true);
            Mark(now, default, newIndex, false);
            return;
        }
        // Pixels whose centres lie inside both rectangles, a pixel kept clear of each edge for
        // the rasteriser's rounding; the squares wholly inside them need no drawing.
        int ix0 = (int)MathF.Ceiling(MathF.Max(l0, l1)) + 1, iy0 = (int)MathF.Ceiling(MathF.Max(t0, t1)) + 1;
        int ix1 = (int)MathF.Floor(MathF.Min(r0, r1)) - 1, iy1 = (int)MathF.Floor(MathF.Min(b0, b1)) - 1;
        var inside = new PixelRect((ix0 + Square - 1) / Square, (iy0 + Square - 1) / Square, 0, 0);
        inside = inside with { Width = ix1 / Square - inside.X, Height = iy1 / Square - inside.Y };
        Mark(old, inside, oldIndex, true);
        Mark(now, inside, newIndex, false);
    }

    /// <summary>An unturned rectangle of one colour, untextured: its place as left, top, right, bottom.</summary>
    static bool FlatBox(in DrawCall c, out float left, out float top, out float right, out float bottom)
    {
        left = c.Dest.X - c.Origin.X;
        top = c.Dest.Y - c.Origin.Y;
        right = left + c.Dest.Width;
        bottom = top + c.Dest.Height;
        bool flat = c.Kind == DrawKind.Rectangle || (c.Kind == DrawKind.RectanglePro && c.Rotation == 0);
        return flat && c.Dest.Width > 0 && c.Dest.Height > 0 && float.IsFinite(left + top + right + bottom);
    }

    /// <summary>True when two calls differ in where they are drawn and nothing else (colour, kind and cut alike).</summary>
    static bool SameButPlace(DrawCall a, DrawCall b)
    {
        a.Dest = b.Dest = default;
        a.Origin = b.Origin = default;
        a.X0 = a.Y0 = a.X1 = a.Y1 = b.X0 = b.Y0 = b.X1 = b.Y1 = 0;
        return DrawCall.Same(a, b);
    }

    /// <summary>
    /// Marks the squares a call (at index of the old list or the new) can touch, but those of
    /// <paramref name="skip"/> (in squares) and those a later unchanged call hides.
    /// </summary>
    void Mark(in DrawCall c, PixelRect skip, int index, bool old)
    {
        int sx0 = c.X0 / Square, sy0 = c.Y0 / Square;
        int sx1 = Math.Min(columns - 1, (c.X1 - 1) / Square), sy1 = Math.Min(rows - 1, (c.Y1 - 1) / Square);
        for (int y = sy0; y <= sy1; y++)
        {
            int row = y * columns;
            bool skipRow = y >= skip.Y && y < skip.Bottom;
            for (int x = sx0; x <= sx1; x++)
            {
                if (marks[row + x] || (skipRow && x >= skip.X && x < skip.Right) || (occluderCount > 0 && Occluded(x, y, index, old))) continue;
                marks[row + x] = true;
                marked++;
            }
        }
    }

    void Merge(bool[] older)
    {
        for (int k = 0; k < marks.Length; k++)
        {
            if (!older[k] || marks[k]) continue;
            marks[k] = true;
            marked++;
        }
    }

    void Remember(bool whole)
    {
        // Shift the history one frame older; the oldest array is reused for this frame.
        var oldest = history[MaxAge - 1];
        for (int k = MaxAge - 1; k > 0; k--)
        {
            history[k] = history[k - 1];
            historyWhole[k] = historyWhole[k - 1];
        }
        history[0] = oldest;
        historyWhole[0] = whole;
        if (!whole && oldest != null) Array.Copy(marks, oldest, marks.Length);
        historyCount = Math.Min(MaxAge, historyCount + 1);
    }

    /// <summary>
    /// Merges the marked squares into rectangles: runs along each row, and a run exactly below
    /// one of the row above extends its rectangle. False when there would be too many.
    /// </summary>
    bool BuildRectangles()
    {
        var openList = openRectangles;
        openList.Clear();
        for (int y = 0; y < rows; y++)
        {
            int runs = 0;
            int row = y * columns;
            for (int x = 0; x < columns;)
            {
                if (!marks[row + x]) { x++; continue; }
                int start = x;
                while (x < columns && marks[row + x]) x++;
                runStart[runs] = start;
                runEnd[runs] = x;
                runs++;
            }
            nextOpen.Clear();
            for (int r = 0; r < runs; r++)
            {
                int found = -1;
                for (int o = 0; o < openList.Count; o++)
                {
                    var rect = rectangles[openList[o]];
                    if (rect.X == runStart[r] && rect.Right == runEnd[r]) { found = openList[o]; break; }
                }
                if (found >= 0)
                {
                    var rect = rectangles[found];
                    rectangles[found] = rect with { Height = rect.Height + 1 };
                    nextOpen.Add(found);
                }
                else
                {
                    if (rectangles.Count == MaxRectangles) return false;
                    rectangles.Add(new PixelRect(runStart[r], y, runEnd[r] - runStart[r], 1));
                    nextOpen.Add(rectangles.Count - 1);
                }
            }
            openList.Clear();
            openList.AddRange(nextOpen);
        }
        // From squares to pixels (the last column and row may reach past the window; drawing cuts them).
        for (int k = 0; k < rectangles.Count; k++)
        {
            var s = rectangles[k];
            rectangles[k] = new PixelRect(s.X * Square, s.Y * Square, s.Width * Square, s.Height * Square);
        }
        return true;
    }

    /// <summary>
    /// Draws a frame as planned: whole (cleared, then every call), or each rectangle in turn,
    /// covered with the background and drawn again from every call that touches it, cut to it.
    /// </summary>
    public void Draw(DrawList list, FrameDrawing how, int framebufferHeight)
    {
        if (how == FrameDrawing.Nothing) return;
        var scissor = new Scissor(framebufferHeight);
        var calls = list.Calls;
        if (how == FrameDrawing.Whole)
        {
            Raylib.ClearBackground(list.Background);
            for (int i = 0; i < calls.Length; i++)
            {
                ref readonly var c = ref calls[i];
                if (c.Clipped) scissor.Set(c.Clip);
                else scissor.Off();
                DrawList.Replay(c);
            }
            scissor.Off();
            return;
        }
        var back = list.Background;
        back.A = 255;
        for (int k = 0; k < rectangles.Count; k++)
        {
            var r = Cut(rectangles[k], new PixelRect(0, 0, list.Width, list.Height));
            if (r.IsEmpty) continue;
            scissor.Set(r);
            ClearUnhidden(calls, r, back);
            for (int i = 0; i < calls.Length; i++)
            {
                ref readonly var c = ref calls[i];
                if (!DrawList.Touches(c, r)) continue;
                scissor.Set(c.Clipped ? Cut(r, c.Clip) : r);
                DrawList.Replay(c);
            }
        }
        scissor.Off();
    }

    /// <summary>
    /// Covers a rectangle with the background, but the squares of it that some call paints over
    /// completely (a road's opaque stones): whatever they cover never shows, and on a software
    /// rasteriser every pixel filled costs. A plain opaque rectangle stands for the clear (a
    /// clear under a cut would cost the rasteriser code of its own).
    /// </summary>
    void ClearUnhidden(ReadOnlySpan<DrawCall> calls, PixelRect r, Color back)
    {
        int cols = (r.Width + Square - 1) / Square, rowCount = (r.Height + Square - 1) / Square;
        if (hiddenSquares.Length < cols * rowCount) hiddenSquares = new bool[Math.Max(cols * rowCount, hiddenSquares.Length * 2)];
        Array.Clear(hiddenSquares, 0, cols * rowCount);
        for (int i = 0; i < calls.Length; i++)
        {
            ref readonly var c = ref calls[i];
            if (!DrawList.Touches(c, r) || !DrawList.Hides(c, out var h)) continue;
            // The squares of r wholly inside h (the last column and row of r may be short).
            int sx0 = Math.Max(0, (h.X - r.X + Square - 1) / Square), sy0 = Math.Max(0, (h.Y - r.Y + Square - 1) / Square);
            for (int sy = sy0; sy < rowCount; sy++)
            {
                int top = r.Y + sy * Square, bottom = Math.Min(top + Square, r.Bottom);
                if (bottom > h.Bottom) break;
                for (int sx = sx0; sx < cols; sx++)
                {
                    int left = r.X + sx * Square, right = Math.Min(left + Square, r.Right);
                    if (right > h.Right) break;
                    hiddenSquares[sy * cols + sx] = true;
                }
            }
        }
        for (int sy = 0; sy < rowCount; sy++)
        {
            int top = r.Y + sy * Square, height = Math.Min(Square, r.Bottom - top);
            for (int sx = 0; sx < cols;)
            {
                if (hiddenSquares[sy * cols + sx]) { sx++; continue; }
                int start = sx;
                while (sx < cols && !hiddenSquares[sy * cols + sx]) sx++;
                int left = r.X + start * Square, right = Math.Min(r.X + sx * Square, r.Right);
                Raylib.DrawRectangle(left, top, right - left, height, back);
            }
        }
    }

    static PixelRect Cut(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The GL scissor, changed only when it must be: each change draws what was batched under the old one.</summary>
    struct Scissor(int framebufferHeight)
    {
        bool on;
        PixelRect current;

        public void Set(PixelRect r)
        {
            if (on && r == current) return;
            Rlgl.DrawRenderBatchActive();
            if (!on) Rlgl.EnableScissorTest();
            // GL counts scissor rows from the bottom.
            Rlgl.Scissor(r.X, framebufferHeight - r.Bottom, r.Width, r.Height);
            on = true;
            current = r;
        }

        public void Off()
        {
            if (!on) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            on = false;
        }
    }
}
