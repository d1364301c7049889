/*
 * Checks how a frame is planned for redrawing in part: which areas changed between two draw lists,
 * and which pixels a single call may touch or hide. Tests record calls into a DrawList after
 * Begin, give an old and a new list to Compositor.Plan, and read its answer, Nothing, Part or
 * Whole, together with the Rectangles it leaves. A compositor remembers changes from earlier
 * plans, so a first frame is usually planned against null before the one under test. Other tests
 * read boxes and hidden areas straight from a recorded call, and the last class checks how the
 * kind of back buffer is chosen.
 */
using System.Numerics;
using Quarrow.Desktop.Drawing;
using Raylib_cs;

namespace Quarrow.Tests.Desktop.Drawing;

/// <summary>
/// What the compositor draws again after each kind of change between two frames' draw lists,
/// and which pixels each kind of call can touch. Recording and planning need no window.
/// </summary>
public sealed class CompositorTests
{
    const int W = 640, H = 480;
    static readonly Color Back = new(10, 20, 30, 255);
    static readonly Color Red = new(200, 0, 0, 255);
    static readonly Color Blue = new(0, 0, 200, 255);

    /// <summary>Ten squares along a row and a label-like run below: a small frame to change.</summary>
    static DrawList Frame(Action<DrawList>? change = null, int width = W, int height = H, Color? background = null)
    {
        var list = new DrawList();
        list.Begin(width, height, background ?? Back);
        // Square i spans x from 10 + 60i to 50 + 60i and y from 100 to 140, so (30 + 60i, 120) is
        // its middle, the point the tests probe to see whether the row was left alone.
        for (int i = 0; i < 10; i++) list.Rectangle(new Rectangle(10 + i * 60, 100, 40, 40), Red);
        // The change is recorded last, so the ten squares keep their places in the list from one
        // frame to the next.
        change?.Invoke(list);
        return list;
    }

    /// <summary>
    /// Tells whether a pixel lies in a planned rectangle. Right and Bottom are exclusive: a
    /// rectangle with X = 0 and Right = 32 covers 0 to 31.
    /// </summary>
    static bool Covered(Compositor c, int x, int y) => c.Rectangles.Any(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom);

    /// <summary>
    /// Plans two frames in a row on a new compositor. The first has no earlier frame and must come
    /// out Whole; by default the second meets a buffer of age 1, one that still holds `before`.
    /// </summary>
    static (Compositor, FrameDrawing) Plan(DrawList before, DrawList after, int age = 1, bool forceWhole = false)
    {
        var c = new Compositor();
        Assert.Equal(FrameDrawing.Whole, c.Plan(null, before, 1, false));
        return (c, c.Plan(before, after, age, forceWhole));
    }

    [Fact]
    public void Two_equal_frames_draw_nothing()
    {
        // Two separate lists with the same contents: equality goes by what was recorded, not by
        // which object holds it.
        var (c, how) = Plan(Frame(), Frame());
        Assert.Equal(FrameDrawing.Nothing, how);
        Assert.Empty(c.Rectangles);
    }

    public static TheoryData<string> PartChanges() => ["recoloured", "moved", "added", "removed", "newly cut"];

    [Theory]
    [MemberData(nameof(PartChanges))]
    public void A_change_redraws_its_old_and_new_place_and_nothing_far_from_it(string change)
    {
        // The square spans 300 to 320 both ways, so the probe at (310, 310) below is its middle.
        var before = Frame(l => l.Rectangle(new Rectangle(300, 300, 20, 20), Blue));
        var after = Frame(l =>
        {
            switch (change)
            {
                case "recoloured": l.Rectangle(new Rectangle(300, 300, 20, 20), Red); break;
                case "moved": l.Rectangle(new Rectangle(500, 400, 20, 20), Blue); break;
                case "added":
                    l.Rectangle(new Rectangle(300, 300, 20, 20), Blue);
                    l.Rectangle(new Rectangle(100, 400, 20, 20), Blue);
                    break;
                case "removed": break;
                case "newly cut":
                    // The cut ends at 310, so the square keeps 300 to 309 and loses the rest.
                    // (310, 310) is among the pixels where the blue must be painted over.
                    l.SetClip(true, new PixelRect(0, 0, 310, 310));
                    l.Rectangle(new Rectangle(300, 300, 20, 20), Blue);
                    break;
            }
        });
        var (c, how) = Plan(before, after);
        Assert.Equal(FrameDrawing.Part, how);
        // An added call leaves the one before it alone; every other change touches the old place.
        Assert.Equal(change != "added", Covered(c, 310, 310));
        if (change == "moved") Assert.True(Covered(c, 510, 410), "the new place");
        if (change == "added") Assert.True(Covered(c, 110, 410), "the new call");
        // The row of squares did not change.
        for (int i = 0; i < 10; i++) Assert.False(Covered(c, 30 + i * 60, 120), $"square {i}");
        // A corner that no case comes near, to catch a plan that simply covers the whole window.
        Assert.False(Covered(c, 5, 470));
    }

    /// <summary>A large flat rectangle under the row of squares, placed anew in the next frame.</summary>
    public static TheoryData<string, bool> BoxChanges() => new()
    {
        // Only the band between the old and the new edges changes.
        { "shrunk by a fraction of a pixel", true },
        { "moved and grown", true },
        { "turned", false },
        { "recoloured", false },
        { "textured", false },
    };

    [Theory]
    [MemberData(nameof(BoxChanges))]
    public void A_flat_rectangle_that_moves_redraws_only_the_band_between_its_edges(string change, bool band)
    {
        // The origin is the rectangle's middle, so its edges lie at x = 320 − 200.125 = 119.875
        // and 520.125, and at y = 240 − 150.25 = 89.75 and 390.25.
        var before = Frame(l => l.RectanglePro(new Rectangle(320, 240, 400.25f, 300.5f), new Vector2(200.125f, 150.25f), 0, Blue));
        var after = Frame(l =>
        {
            switch (change)
            {
                // Each edge moves inward by a quarter of a pixel, the left one from 119.875 to
                // 120.125 and the top one from 89.75 to 90, while the pixels between keep their
                // colour.
                case "shrunk by a fraction of a pixel": l.RectanglePro(new Rectangle(320, 240, 399.75f, 300f), new Vector2(199.875f, 150f), 0, Blue); break;
                case "moved and grown": l.RectanglePro(new Rectangle(330, 236, 420, 310), new Vector2(210, 155), 0, Blue); break;
                // Half a degree is enough: a turned rectangle has no upright edges to take a band
                // between, so its whole area is drawn again.
                case "turned": l.RectanglePro(new Rectangle(320, 240, 400.25f, 300.5f), new Vector2(200.125f, 150.25f), 0.5f, Blue); break;
                case "recoloured": l.RectanglePro(new Rectangle(320, 240, 399.75f, 300f), new Vector2(199.875f, 150f), 0, Red); break;
                // The place is the same as in the shrunk case, but a picture is stretched to its
                // rectangle, so moving the edges changes the pixels inside as well.
                case "textured":
                    l.Texture(new Texture2D { Id = 1, Width = 1, Height = 1 }, new Rectangle(0, 0, 1, 1), new Rectangle(320, 240, 399.75f, 300f), new Vector2(199.875f, 150f), 0, Blue);
                    break;
            }
        });
        var (c, how) = Plan(before, after);
        Assert.Equal(FrameDrawing.Part, how);
        // The old and new edges, on every side.
        foreach (var (x, y) in new[] { (120, 240), (519, 240), (320, 90), (320, 390) })
            Assert.True(Covered(c, x, y), $"edge at {x}, {y}");
        // Well inside both places.
        Assert.Equal(!band, Covered(c, 320, 240));
        Assert.Equal(!band, Covered(c, 200, 300));
    }

    [Fact]
    public void A_call_added_early_in_the_list_leaves_the_calls_behind_it_alone()
    {
        // The calls after the new one sit one place later in the list: they must pair again.
        var before = Frame();
        // Built by hand because Frame adds its changes after the squares, and here the new call
        // has to sit between square 0 and square 1.
        var after = new DrawList();
        after.Begin(W, H, Back);
        after.Rectangle(new Rectangle(10, 100, 40, 40), Red);
        after.Rectangle(new Rectangle(300, 300, 8, 8), Blue);
        // Compared place by place, the new call would meet the old square 1 and each later square
        // its neighbour, and the whole row would count as changed.
        for (int i = 1; i < 10; i++) after.Rectangle(new Rectangle(10 + i * 60, 100, 40, 40), Red);
        var (c, how) = Plan(before, after);
        Assert.Equal(FrameDrawing.Part, how);
        Assert.True(Covered(c, 304, 304));
        for (int i = 0; i < 10; i++) Assert.False(Covered(c, 30 + i * 60, 120), $"square {i}");
    }

    [Fact]
    public void A_section_whose_calls_grow_many_leaves_the_next_sections_alone()
    {
        // A road dimmed in more pieces this frame: far more new calls than the look-ahead
        // reaches, then the UI's calls unchanged in a section of their own.
        DrawList Sections(int pieces)
        {
            var list = new DrawList();
            list.Begin(W, H, Back);
            list.BeginSection();
            // Thirty pieces to a row, 4 pixels apart: piece 0 is at (10, 10), piece 29 at (126,
            // 10) and piece 30 at (10, 14). The first ten are the same in both lists.
            for (int i = 0; i < pieces; i++) list.Rectangle(new Rectangle(10 + i % 30 * 4, 10 + i / 30 * 4, 3, 3), Blue);
            list.BeginSection();
            for (int i = 0; i < 10; i++) list.Rectangle(new Rectangle(10 + i * 60, 300, 40, 40), Red);
            return list;
        }
        var before = Sections(10);
        // Twice LookAhead extra calls are more than the search for a matching call can step over.
        // The red squares can still find their partners because pairing starts afresh at the
        // section.
        var after = Sections(10 + Compositor.LookAhead * 2);
        // Guards the setup: the lists may differ in how many pieces they hold, but not in how they
        // are divided.
        Assert.Equal(before.SectionCount, after.SectionCount);
        var (c, how) = Plan(before, after);
        Assert.Equal(FrameDrawing.Part, how);
        Assert.True(Covered(c, 12, 30));
        for (int i = 0; i < 10; i++) Assert.False(Covered(c, 30 + i * 60, 320), $"square {i} of the next section");
    }

    public static TheoryData<string, int, int, int, int> Hiders() => new()
    {
        // What a call paints over completely, as [x0, x1) × [y0, y1); 0, 0, 0, 0 for nothing.
        { "opaque rectangle", 10, 20, 40, 50 },
        { "rectangle between pixels", 11, 20, 40, 51 },
        { "cut rectangle", 10, 20, 20, 30 },
        { "opaque picture", 100, 100, 140, 140 },
        { "see-through picture", 0, 0, 0, 0 },
        { "translucent rectangle", 0, 0, 0, 0 },
        { "turned picture", 0, 0, 0, 0 },
        { "shaded picture", 0, 0, 0, 0 },
        // Between the arcs of radius 7.5 (and a pixel for their polygon).
        { "rounded rectangle", 10, 28, 40, 41 },
        { "rounded outline", 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Hiders))]
    public void A_call_hides_what_lies_under_it_only_where_it_paints_every_pixel_in_full(string kind, int x0, int y0, int x1, int y1)
    {
        var list = new DrawList();
        list.Begin(W, H, Back);
        // No picture is loaded under this id; recording only stores the value, so any number will
        // do.
        var tex = new Texture2D { Id = 7, Width = 64, Height = 64 };
        var src = new Rectangle(0, 0, 64, 64);
        switch (kind)
        {
            case "opaque rectangle": list.Rectangle(new Rectangle(10, 20, 30, 30), Red); break;
            // Pixels count when their centres are inside: 10.6 … 40.4 covers 11 … 39, 19.6 … 50.6 covers 20 … 50.
            case "rectangle between pixels": list.Rectangle(new Rectangle(10.6f, 19.6f, 29.8f, 31f), Red); break;
            case "cut rectangle":
                list.SetClip(true, new PixelRect(0, 0, 20, 30));
                // Only the overlap of the rectangle and the cut is painted: 10 to 20 across and 20
                // to 30 down.
                list.Rectangle(new Rectangle(10, 20, 30, 30), Red);
                break;
            case "opaque picture": list.Texture(tex, src, new Rectangle(100, 100, 40, 40), Vector2.Zero, 0, Color.White, opaque: true); break;
            case "see-through picture": list.Texture(tex, src, new Rectangle(100, 100, 40, 40), Vector2.Zero, 0, Color.White); break;
            // An alpha of 254 is one step below full, and already a trace of what lies beneath
            // shows through.
            case "translucent rectangle": list.Rectangle(new Rectangle(10, 20, 30, 30), new Color(200, 0, 0, 254)); break;
            // Even a quarter turn, which would land on the same square of pixels, is counted as
            // hiding nothing. Claiming too little only costs a redraw, while claiming too much
            // would leave old pixels on the screen.
            case "turned picture": list.Texture(tex, src, new Rectangle(100, 100, 40, 40), new Vector2(20, 20), 90, Color.White, opaque: true); break;
            case "shaded picture":
                list.ShadedTexture(tex, src, new Rectangle(100, 100, 40, 40), Vector2.Zero, 0, new DrawList.Corners(Color.White, Color.White, Color.White, Color.White));
                break;
            // The radius is 0.5 × 30 / 2 = 7.5, so the sides are straight from y = 27.5 to 42.5.
            // Rows 27 to 41 have their centres there, and giving up one at each end leaves 28 to
            // 40, written [28, 41), at the full width of 10 to 40.
            case "rounded rectangle": list.RoundedRectangle(new Rectangle(10, 20, 30, 30), 0.5f, 8, Red); break;
            // A stroke leaves the middle open, so what lies there still shows.
            case "rounded outline": list.RoundedRectangleLines(new Rectangle(10, 20, 30, 30), 0.5f, 8, 4, Red); break;
        }
        Assert.Equal(1, list.Count);
        bool hides = DrawList.Hides(list[0], out var h);
        // The rows of zeros have x1 equal to x0, which is how a row says that nothing is hidden.
        Assert.Equal(x1 > x0, hides);
        if (hides) Assert.Equal(new PixelRect(x0, y0, x1 - x0, y1 - y0), h);
    }

    public static TheoryData<string, bool> UnderACard() => new()
    {
        // What changes, and whether the squares under the card's middle are drawn again.
        { "moved under the card", false },
        { "moved over the card", true },
        { "the card moved", true },
        { "the card turned see-through", true },
    };

    [Theory]
    [MemberData(nameof(UnderACard))]
    public void A_change_under_an_unchanged_opaque_card_is_not_drawn_again(string change, bool drawn)
    {
        // A road stone under a panel's card, and a badge over it.
        DrawList Card(float stoneX, float badgeX, Rectangle card, Color cardColour)
        {
            // The order is what matters: the stone is recorded first and lies underneath, the card
            // covers it, and the badge comes last and lies on top.
            var list = new DrawList();
            list.Begin(W, H, Back);
            list.BeginSection();
            list.Rectangle(new Rectangle(stoneX, 200, 64, 64), Blue);
            list.BeginSection();
            list.RoundedRectangle(card, 0.1f, 8, cardColour);
            list.Rectangle(new Rectangle(badgeX, 210, 20, 20), Red);
            return list;
        }
        var card = new Rectangle(100, 100, 400, 300);
        var before = Card(200, 300, card, Blue);
        // The stone stays well inside the card at both 200 and 232, so its move cannot be seen.
        // The badge is drawn after the card, so nothing hides it. In the last two cases the card
        // itself differs between the frames, so it no longer excuses what lies under it.
        var after = change switch
        {
            "moved under the card" => Card(232, 300, card, Blue),
            "moved over the card" => Card(200, 340, card, Blue),
            "the card moved" => Card(200, 300, card with { X = 104 }, Blue),
            _ => Card(200, 300, card, Blue with { A = 200 }),
        };
        var (c, how) = Plan(before, after);
        Assert.Equal(drawn ? FrameDrawing.Part : FrameDrawing.Nothing, how);
        // (250, 230) lies in the stone and (350, 220) in the badge's new place. When nothing is
        // drawn, both must be uncovered; otherwise one of them is enough.
        Assert.Equal(drawn, Covered(c, 250, 230) || Covered(c, 350, 220));
    }

    public static TheoryData<string> WholeCauses() => ["first frame", "other size", "other background", "pixels changed", "unknown buffer", "too old a buffer", "most of the window", "too many rectangles"];

    [Theory]
    [MemberData(nameof(WholeCauses))]
    public void The_frame_is_drawn_whole_when_the_back_buffer_cannot_be_patched(string cause)
    {
        var c = new Compositor();
        var before = Frame();
        DrawList after = Frame(l => l.Rectangle(new Rectangle(300, 300, 20, 20), Blue));
        int age = 1;
        bool force = false;
        DrawList? previous = before;
        switch (cause)
        {
            case "first frame": previous = null; break;
            // One pixel wider is enough: a buffer of another size holds nothing that can be kept.
            case "other size": after = Frame(width: W + 1); break;
            case "other background": after = Frame(background: Blue); break;
            // The lists alone cannot show that a picture's contents changed under the same id, so
            // the caller has to say so and the plan must obey.
            case "pixels changed": force = true; break;
            // Age 0 means that the buffer's contents are not known, so there is no frame to patch.
            case "unknown buffer": age = 0; break;
            case "too old a buffer": age = Compositor.MaxAge + 1; break;
            // 640 × 336 pixels are 70 % of the window, changed in a single piece.
            case "most of the window": after = Frame(l => l.Rectangle(new Rectangle(0, 0, W, H * 0.7f), Blue)); break;
            case "too many rectangles":
                // A checkerboard of small changes that no rectangle can merge.
                after = Frame(l =>
                {
                    // Every second row of squares is used, starting in turn at column 0 and column
                    // 1, and every fourth column. Unchanged squares therefore always lie between
                    // two changes, and each 6 × 6 mark sits 4 pixels in, away from its square's
                    // border.
                    for (int y = 0; y < H / Compositor.Square; y += 2)
                        for (int x = (y / 2) % 2; x < W / Compositor.Square; x += 4)
                            l.Rectangle(new Rectangle(x * Compositor.Square + 4, y * Compositor.Square + 4, 6, 6), Blue);
                });
                break;
        }
        // The first frame is planned only when there is one; for "first frame" the compositor must
        // still be fresh.
        if (previous != null) Assert.Equal(FrameDrawing.Whole, c.Plan(null, previous, 1, false));
        Assert.Equal(FrameDrawing.Whole, c.Plan(previous, after, age, force));
        // Whole comes without rectangles, so a caller must go by the answer: an empty list also
        // accompanies Nothing.
        Assert.Empty(c.Rectangles);
    }

    [Fact]
    public void An_older_buffer_gets_every_change_since_it_was_drawn()
    {
        var c = new Compositor();
        var f0 = Frame();
        var f1 = Frame(l => l.Rectangle(new Rectangle(100, 300, 10, 10), Blue));
        // The second frame repeats the first one's change, so comparing f1 with f2 shows only the
        // new rectangle at 500.
        var f2 = Frame(l =>
        {
            l.Rectangle(new Rectangle(100, 300, 10, 10), Blue);
            l.Rectangle(new Rectangle(500, 300, 10, 10), Blue);
        });
        c.Plan(null, f0, 1, false);
        Assert.Equal(FrameDrawing.Part, c.Plan(f0, f1, 1, false));
        // The buffer about to be drawn holds f0: both changes are missing from it.
        Assert.Equal(FrameDrawing.Part, c.Plan(f1, f2, 2, false));
        Assert.True(Covered(c, 105, 305), "the change of the frame before");
        Assert.True(Covered(c, 505, 305), "this frame's change");
        // Two frames back from here is the whole frame: its changes are not known square by square.
        var d = new Compositor();
        d.Plan(null, f0, 1, false);
        Assert.Equal(FrameDrawing.Whole, d.Plan(f0, f1, 2, false));
    }

    [Fact]
    public void Rectangles_are_whole_squares_inside_the_window_and_cover_each_change()
    {
        // The rectangle runs from (630, 470) to (660, 500), past the window's lower right corner,
        // so the plan has to deal with the part outside.
        var (c, how) = Plan(Frame(), Frame(l => l.Rectangle(new Rectangle(630, 470, 30, 30), Blue)));
        Assert.Equal(FrameDrawing.Part, how);
        foreach (var r in c.Rectangles)
        {
            Assert.Equal(0, r.X % Compositor.Square);
            Assert.Equal(0, r.Y % Compositor.Square);
            Assert.True(r.X < W && r.Y < H);
        }
        // The last pixel of the window: an edge rounded down to a whole square would miss it.
        Assert.True(Covered(c, 639, 479));
    }

    public static TheoryData<string, int, int, int, int> Touched() => new()
    {
        // kind, and the box the call may touch: x0, y0, x1, y1 (a pixel of margin, cut to the window)
        { "rectangle", 9, 19, 41, 51 },
        { "turned texture", 70, 70, 130, 130 },
        { "circle", 189, 189, 211, 211 },
        { "triangle", 299, 9, 351, 61 },
        { "rounded outline", 395, 395, 425, 425 },
        { "cut rectangle", 9, 19, 20, 30 },
        { "moved rectangle", 109, 219, 141, 251 },
        { "past the edge", 619, 459, 640, 480 },
        { "not a number", 0, 0, 640, 480 },
    };

    [Theory]
    [MemberData(nameof(Touched))]
    public void Each_call_keeps_the_pixels_it_can_touch(string kind, int x0, int y0, int x1, int y1)
    {
        var list = new DrawList();
        list.Begin(W, H, Back);
        var tex = new Texture2D { Id = 7, Width = 64, Height = 64 };
        switch (kind)
        {
            // 10 to 40 and 20 to 50, with the pixel of margin on each side, give 9 to 41 and 19 to
            // 51.
            case "rectangle": list.Rectangle(new Rectangle(10, 20, 30, 30), Red); break;
            // A 40 × 40 picture turned by 45° about its middle reaches 20·√2 ≈ 28.3 from it.
            case "turned texture": list.Texture(tex, new Rectangle(0, 0, 64, 64), new Rectangle(100, 100, 40, 40), new Vector2(20, 20), 45, Red); break;
            case "circle": list.Circle(new Vector2(200, 200), 10, Red); break;
            case "triangle": list.Triangle(new Vector2(300, 10), new Vector2(350, 60), new Vector2(320, 40), Red, Blue, Red); break;
            // raylib strokes a rounded outline outside the rectangle.
            case "rounded outline": list.RoundedRectangleLines(new Rectangle(400, 400, 20, 20), 0.5f, 8, 4, Red); break;
            case "cut rectangle":
                list.SetClip(true, new PixelRect(0, 0, 20, 30));
                // The cut is applied after the margin: 41 becomes 20 and 51 becomes 30, with no
                // pixel added beyond the cut, because nothing can be drawn there.
                list.Rectangle(new Rectangle(10, 20, 30, 30), Red);
                break;
            case "moved rectangle":
                // The offsets are added when the call is recorded, so 10 to 40 becomes 110 to 140,
                // and the box is already in window coordinates.
                list.OffsetX = 100;
                list.OffsetY = 200;
                list.Rectangle(new Rectangle(10, 20, 30, 30), Red);
                break;
            case "past the edge": list.Rectangle(new Rectangle(620, 460, 100, 100), Red); break;
            // No bounds can be worked out from NaN, so the call is taken to touch the whole
            // window: too much is redrawn rather than too little.
            case "not a number": list.Rectangle(new Rectangle(float.NaN, float.NaN, float.NaN, float.NaN), Red); break;
        }
        Assert.Equal(1, list.Count);
        var c = list[0];
        Assert.Equal((x0, y0, x1, y1), (c.X0, c.Y0, c.X1, c.Y1));
    }

    public static TheoryData<string> Dropped() => ["clear colour", "off the window", "cut away", "zero cut"];

    [Theory]
    [MemberData(nameof(Dropped))]
    public void A_call_that_can_touch_nothing_is_not_kept(string why)
    {
        var list = new DrawList();
        list.Begin(W, H, Back);
        switch (why)
        {
            // The alpha of 0 is what drops this call, not its white colour.
            case "clear colour": list.Rectangle(new Rectangle(10, 10, 10, 10), new Color(255, 255, 255, 0)); break;
            // It ends at −30, so even the pixel of margin does not reach the window.
            case "off the window": list.Rectangle(new Rectangle(-50, -50, 20, 20), Red); break;
            case "cut away":
                list.SetClip(true, new PixelRect(100, 100, 10, 10));
                list.Rectangle(new Rectangle(10, 10, 10, 10), Red);
                break;
            case "zero cut":
                // A cut with no width is still a cut: it lets nothing through and must not be
                // taken for no cut at all.
                list.SetClip(true, new PixelRect(10, 10, 0, 10));
                list.Rectangle(new Rectangle(10, 10, 10, 10), Red);
                break;
        }
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_frame_with_a_call_in_place_of_another_of_the_same_box_is_not_the_same()
    {
        // Same place, other picture: the bytes differ, so the pixels are drawn again.
        var a = new DrawList();
        a.Begin(W, H, Back);
        a.Texture(new Texture2D { Id = 1, Width = 8, Height = 8 }, new Rectangle(0, 0, 8, 8), new Rectangle(50, 50, 8, 8), Vector2.Zero, 0, Red);
        var b = new DrawList();
        b.Begin(W, H, Back);
        // Only the source's Y differs, 8 against 0; the texture, the place and the tint are the
        // same, so a comparison by box alone would miss it.
        b.Texture(new Texture2D { Id = 1, Width = 8, Height = 8 }, new Rectangle(0, 8, 8, 8), new Rectangle(50, 50, 8, 8), Vector2.Zero, 0, Red);
        var (c, how) = Plan(a, b);
        Assert.Equal(FrameDrawing.Part, how);
        Assert.True(Covered(c, 54, 54));
    }

    /// <summary>
    /// A list outgrows its first block several times over, keeps every call in order through
    /// each move, starts over empty when begun again, and refuses to be read once disposed.
    /// </summary>
    [Fact]
    public void A_list_of_thousands_of_calls_keeps_them_all_in_order_and_starts_over_when_begun_again()
    {
        var list = new DrawList();
        list.Begin(W, H, Back);
        const int n = 5000;
        // The colour encodes the index as i % 251 and i / 251, so no two calls are alike and a
        // lost or swapped one shows. The lowest row is 4999 / 640 = 7, at y = 70, so each call
        // lies inside the window and none is dropped.
        for (int i = 0; i < n; i++) list.Rectangle(new Rectangle(i % W, i / W * 10, 1, 1), new Color(i % 251, i / 251, 0, 255));
        Assert.Equal(n, list.Count);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(i % W, list[i].Dest.X);
            Assert.Equal(new Color(i % 251, i / 251, 0, 255), list.Calls[i].Color);
        }
        // One past the last call must be refused even if the block behind the list has room there:
        // the limit is the count, not the capacity.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[n].Dest);

        list.Begin(W, H, Back);
        Assert.Equal(0, list.Count);
        Assert.True(list.Calls.IsEmpty);
        list.Rectangle(new Rectangle(1, 2, 3, 4), Red);
        // The old first call had X = 0, so reading 1 shows that the new call took its place.
        Assert.Equal(1f, list[0].Dest.X);

        list.Dispose();
        Assert.Throws<ObjectDisposedException>(() => list.Calls.Length);
        Assert.Throws<ObjectDisposedException>(() => list.Rectangle(new Rectangle(1, 2, 3, 4), Red));
        // Disposing twice must pass without an exception.
        list.Dispose();
    }
}

/// <summary>Which back buffers the window trusts to hold an earlier frame.</summary>
public sealed class BackBufferTests
{
    /// <summary>
    /// The setting is read without regard to case or surrounding spaces, and "full" rules out trust
    /// even when the driver reports ages. After that a reported age wins over the renderer's name.
    /// Without one, only Mesa's software renderers, llvmpipe and softpipe, are taken to keep the
    /// last frame; any other name here, or none, gives Unknown. "part" with llvmpipe ends where no
    /// setting does, at Kept.
    /// </summary>
    public static TheoryData<string?, bool, string?, BackBufferKind> Cases() => new()
    {
        { null, true, "AMD Radeon", BackBufferKind.ReportsAge },
        { null, true, "llvmpipe (LLVM 15.0.6, 256 bits)", BackBufferKind.ReportsAge },
        { null, false, "llvmpipe (LLVM 15.0.6, 256 bits)", BackBufferKind.Kept },
        { null, false, "softpipe", BackBufferKind.Kept },
        { null, false, "Mesa Intel(R) UHD Graphics", BackBufferKind.Unknown },
        { null, false, null, BackBufferKind.Unknown },
        { "full", true, "llvmpipe", BackBufferKind.Unknown },
        { " FULL ", false, "llvmpipe", BackBufferKind.Unknown },
        { "part", false, "llvmpipe", BackBufferKind.Kept },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_setting_comes_first_then_the_drivers_word(string? setting, bool reportsAge, string? renderer, BackBufferKind expected) =>
        Assert.Equal(expected, BackBuffer.Choose(setting, reportsAge, renderer));
}
