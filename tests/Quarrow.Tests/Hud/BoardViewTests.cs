using System.Numerics;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Scenes;

namespace Quarrow.Tests.Hud;

/// <summary>Where the board is drawn: the part of the window the HUD leaves free, at every window shape.</summary>
public sealed class BoardViewTests
{
    public static TheoryData<int, int, HudShape> Windows => new()
    {
        { 540, 960, HudShape.TopBar },
        { 270, 480, HudShape.TopBar },
        { 900, 700, HudShape.TopBar },
        { 1080, 1080, HudShape.TopBar },
        { 1280, 720, HudShape.SidePanels },
        { 1920, 1080, HudShape.SidePanels },
        { 2560, 1440, HudShape.SidePanels },
        { 3840, 1080, HudShape.SidePanels },
    };

    static Rect Rect(HudLevel level, string name) => level.ScreenRect(name);

    /// <summary>
    /// Both axes must overlap by more than half a pixel, so rectangles that only touch, or meet
    /// with a rounding error such as 0.3 px, count as clear of each other.
    /// </summary>
    static bool Overlaps(Rect a, Rect b) => a.Intersect(b).Width > 0.5f && a.Intersect(b).Height > 0.5f;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_view_lies_clear_of_every_HUD_element_and_inside_the_window(int w, int h, HudShape shape)
    {
        var level = new HudLevel(screenWidth: w, screenHeight: h).PastCountdown();
        var hud = level.Gs.GameObject.GetComponent<MatchHudScript>()!;
        Assert.Equal(shape, hud.shape);
        var view = level.View;
        Assert.True(view.X >= 0 && view.Y >= 0 && view.Right <= w && view.Bottom <= h, $"view {view} leaves the {w}x{h} window");
        Assert.True(view.Width <= view.Height + 0.5f, $"view {view} is wider than tall");

        string[] hudParts = shape == HudShape.TopBar
            ? ["Top Bar", "Zoom Button"]
            : ["Left Panel", "Right Panel", "Zoom Button", "Arena Timer"];
        foreach (var name in hudParts)
            Assert.False(Overlaps(view, Rect(level, name)), $"{name} at {Rect(level, name)} lies over the board's view {view}");
        for (int i = 0; i < 4; i++)
        {
            var name = Rect(level, "Nickname " + i);
            Assert.False(Overlaps(view, name), $"nickname {i} at {name} lies over the board's view {view}");
            // The smallest window squeezes the names; from the default size up each has room to read.
            if (w >= 540) Assert.True(name.Width > 40, $"nickname {i} has only {name.Width} px");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_the_overview_the_board_is_framed_in_its_view_without_a_side_pin(int w, int h, HudShape shape)
    {
        _ = shape;
        var level = new HudLevel(screenWidth: w, screenHeight: h).PastStartZoom();
        // The level starts zoomed in, so DoZoom is triggered only after the opening zoom has
        // ended. Size is compared with zoomOutMax once isZooming has dropped again.
        level.Touch.DoZoom();
        level.Host.RunUntil(() => !level.Touch.isZooming, 5f);
        Assert.Equal(level.Touch.zoomOutMax, level.Size);

        // The board's outline with its one-cell margin, on screen, spans the view from side to
        // side: no empty band beside it, as there is when the clamp pins a narrow board right.
        var view = level.View;
        // The default board is 32 cells wide, so its outline with a one-cell margin runs from x =
        // -1 to x = 33. Each end may miss the view's edge by one pixel.
        var left = level.Host.WorldToScreen(new Vector2(-1, 0)).X;
        var right = level.Host.WorldToScreen(new Vector2(33, 0)).X;
        Assert.True(left <= view.X + 1 && right >= view.Right - 1, $"board {left}..{right} leaves part of the view {view} empty at one side");
        // And the view sits in the middle of the window.
        Assert.Equal(w - view.Right, view.X, 1f);
    }

    public static TheoryData<int, int, int, int> Resizes => new()
    {
        { 540, 960, 1280, 720 },
        { 540, 960, 1920, 1080 },
        { 1920, 1080, 540, 960 },
        { 1280, 720, 1080, 1080 },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_resize_mid_match_keeps_the_pan_inside_the_boards_margin(int w0, int h0, int w1, int h1)
    {
        var level = new HudLevel(screenWidth: w0, screenHeight: h0).PastStartZoom();
        // Panned hard against the bottom-right corner.
        level.Camera.Transform.Position = new Vector3(100, -100, -10);
        level.Touch.zoom(0);
        level.Screen.Width = w1;
        level.Screen.Height = h1;
        // Assigning the new width and height runs no game code here. This single frame is all the
        // game gets to refit the view and camera before they are measured.
        level.Host.RunFrame();

        var view = level.View;
        Assert.Equal(view.Width / view.Height, level.Touch.screenValue, 4);
        // Screen y grows downwards and world y upwards, so the view's Bottom gives the lowest
        // world y and its Y the highest.
        var lowLeft = level.Camera.ScreenToWorld(new Vector2(view.X, view.Bottom));
        var topRight = level.Camera.ScreenToWorld(new Vector2(view.Right, view.Y));
        Assert.True(lowLeft.X >= -1.01f && topRight.X <= 33.01f && lowLeft.Y >= -1.01f && topRight.Y <= 33.01f,
            $"after {w0}x{h0} -> {w1}x{h1} the view shows {lowLeft.X}..{topRight.X} x {lowLeft.Y}..{topRight.Y}");
    }

    [Fact]
    public void A_click_in_the_view_reaches_the_cell_drawn_under_it_after_a_resize()
    {
        var level = new HudLevel(screenWidth: 540, screenHeight: 960).PastStartZoom();
        level.Screen.Width = 1920;
        level.Screen.Height = 1080;
        level.Host.RunFrame();
        var gs = level.Gs;
        var cell = HudWindowTests.FindCell(gs, gs.playerColor * 1000 + 1);
        level.Host.TapScreen(level.Host.WorldToScreen(new Vector2(cell.X + 0.5f, cell.Y + 0.5f)));
        level.Host.RunFrame();
        // A cell holds owner * 1000 + dots, so for player 2 the tap must turn 2001 into 2002. A
        // tap mapped with the old window size would miss the cell and leave the 1.
        Assert.Equal(gs.playerColor * 1000 + 2, gs.map[cell.X][cell.Y]);
    }

    /// <summary>The world rectangle the view shows now: left, bottom, right, top.</summary>
    static (float L, float B, float R, float T) Shown(HudLevel level)
    {
        var view = level.View;
        var lowLeft = level.Camera.ScreenToWorld(new Vector2(view.X, view.Bottom));
        var topRight = level.Camera.ScreenToWorld(new Vector2(view.Right, view.Y));
        return (lowLeft.X, lowLeft.Y, topRight.X, topRight.Y);
    }

    static void AssertShowsBoardAndMargin(HudLevel level, int boardW, int boardH, string when)
    {
        var (l, b, r, t) = Shown(level);
        // Within a pixel's worth of a cell: the whole board and its margin, nothing beside it.
        float tol = (boardH + 2f) / level.View.Height * 1.5f;
        Assert.True(MathF.Abs(l + 1) <= tol && MathF.Abs(b + 1) <= tol && MathF.Abs(r - boardW - 1) <= tol && MathF.Abs(t - boardH - 1) <= tol,
            $"{when}: the overview shows {l}..{r} x {b}..{t}, not -1..{boardW + 1} x -1..{boardH + 1}");
    }

    public static TheoryData<int, int, int, int> Overviews => new()
    {
        { 32, 32, 540, 960 },
        { 32, 32, 900, 700 },
        { 32, 32, 1280, 720 },
        { 32, 32, 1920, 1080 },
        { 32, 32, 270, 480 },
        { 32, 32, 3840, 1080 },
        { 32, 32, 1080, 1080 },
        { 20, 26, 540, 960 },
        { 20, 26, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Overviews))]
    public void The_overview_shows_the_whole_board_and_its_margin_and_no_more(int boardW, int boardH, int w, int h)
    {
        var level = new HudLevel(boardW, boardH, w, h);
        // The opening zoom starts from the overview.
        Assert.Equal(level.Touch.zoomOutMax, level.Size);
        AssertShowsBoardAndMargin(level, boardW, boardH, $"{w}x{h} at the start");

        level.PastStartZoom();
        level.Touch.DoZoom();
        level.Host.RunUntil(() => !level.Touch.isZooming, 10f);
        AssertShowsBoardAndMargin(level, boardW, boardH, $"{w}x{h} after the zoom button");
    }

    [Theory]
    [MemberData(nameof(Resizes))]
    public void After_a_resize_the_zoom_range_is_derived_again_for_the_new_view(int w0, int h0, int w1, int h1)
    {
        var level = new HudLevel(screenWidth: w0, screenHeight: h0).PastStartZoom();
        level.Touch.DoZoom();
        level.Host.RunUntil(() => !level.Touch.isZooming, 10f);
        level.Screen.Width = w1;
        level.Screen.Height = h1;
        level.Host.RunFrame();
        AssertShowsBoardAndMargin(level, 32, 32, $"{w0}x{h0} -> {w1}x{h1}");

        // And the close-up still shows a dozen cells across the view's narrower side.
        level.Touch.DoZoom();
        level.Host.RunUntil(() => !level.Touch.isZooming, 10f);
        var (l, b, r, t) = Shown(level);
        Assert.Equal(12f, MathF.Min(r - l, t - b), 0.05f);
    }

    /// <summary>The shape whose view is larger; its boundary lies where the two views are equal.</summary>
    [Theory]
    [InlineData(700)]
    [InlineData(720)]
    [InlineData(1080)]
    public void The_layout_is_the_one_that_gives_the_board_the_larger_view(int h)
    {
        var level = new HudLevel(screenWidth: 540, screenHeight: 960);
        var layout = level.Gs.GameObject.GetComponent<MatchHudScript>()!.layout!;
        int flip = -1;
        for (int w = h / 2; w <= h * 3; w++)
        {
            float bar = layout.BoardRect(HudShape.TopBar, w, h).Height, sides = layout.BoardRect(HudShape.SidePanels, w, h).Height;
            var chosen = layout.ShapeFor(w, h);
            Assert.True(chosen == (sides > bar ? HudShape.SidePanels : HudShape.TopBar), $"{w}x{h}: top bar {bar}, side panels {sides}, chose {chosen}");
            Assert.Equal(chosen == HudShape.SidePanels ? sides : bar, layout.ViewRect(w, h).Height);
            if (flip < 0 && chosen == HudShape.SidePanels) flip = w;
        }
        // One boundary, with the top bar below it and the side panels from it on.
        Assert.True(flip > 0, $"no width of {h} px high chose the side panels");
        Assert.Equal(HudShape.TopBar, layout.ShapeFor(flip - 1, h));
        for (int w = flip; w <= h * 3; w++) Assert.Equal(HudShape.SidePanels, layout.ShapeFor(w, h));
    }

    [Fact]
    public void A_window_wider_than_tall_but_short_of_room_for_panels_keeps_the_top_bar_with_a_larger_board()
    {
        // 900 × 700: the side panels would leave the board a column of about 437 px; the top bar
        // leaves it a square of over 550 px.
        var level = new HudLevel(screenWidth: 900, screenHeight: 700).PastCountdown();
        Assert.Equal(HudShape.TopBar, level.Gs.GameObject.GetComponent<MatchHudScript>()!.shape);
        Assert.True(level.View.Width >= 550 && level.View.Height >= 550, $"the board's view is only {level.View}");
    }

    /// <summary>
    /// Without input only the opening zoom moves the camera: from the overview down to the
    /// close-up, and then nothing, through arena steps, the end of the match and the fill.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    public void Without_input_nothing_but_the_opening_zoom_moves_the_camera(int w, int h)
    {
        var level = new HudLevel(screenWidth: w, screenHeight: h, seed: 3);
        float last = level.Size;
        level.Host.RunUntil(() => !level.Touch.isStartZooming, 10f, afterFrame: () =>
        {
            Assert.True(level.Size <= last, $"the opening zoom went back out, {last} -> {level.Size}");
            last = level.Size;
        });
        Assert.Equal(level.Touch.zoomOutMin, level.Size);
        var rest = (level.Size, level.CameraPosition, level.View);
        level.Host.RunFor(150f);
        Assert.Equal(rest, (level.Size, level.CameraPosition, level.View));
    }
}
