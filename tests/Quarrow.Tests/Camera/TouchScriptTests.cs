/*
 * Checks the match camera's script: where it may look, how it zooms between the close-up (size 6)
 * and the overview (size 24), and how the button, drags, the wheel and window changes act on it.
 * Tests build a HudLevel, set the camera or feed screen input, step the host frame by frame and
 * read the camera and the public state of Touch. A fresh level is still in its opening zoom, which
 * locks out the button, drags and wheel, so tests of those first call PastStartZoom. On the 32 ×
 * 32 board the bounds run from -1 to 33, and half the view's width is size × aspect.
 */
using System.Numerics;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Tests.Hud;

namespace Quarrow.Tests.CameraControl;

public class TouchScriptTests
{
    /// <summary>A match whose camera sees the whole screen: the rules below are the camera's own, in any view it is given.</summary>
    static HudLevel Level(int width = 32, int height = 32, int screenWidth = 540, int screenHeight = 960) =>
        new(width, height, screenWidth, screenHeight, view: () => null);

    [Theory]
    [InlineData(32, 32)]
    [InlineData(20, 26)]
    public void Bounds_are_the_full_board_plus_one_cell_and_ignore_the_shrinking_arena(int w, int h)
    {
        var level = Level(w, h);
        var t = level.Touch;
        Assert.Equal((-1f, w + 1f, -1f, h + 1f), (t.screenLeft, t.screenRight, t.screenBot, t.screenTop));

        // Shrinks the arena behind the camera's back; the bounds must stay at the full size
        // measured at the start, e.g. 33 on the right for a width of 32, not 30.
        level.Gs.mapWidth -= 3;
        level.Gs.mapHeight -= 3;
        level.Host.RunFor(0.5f);
        Assert.Equal((-1f, w + 1f, -1f, h + 1f), (t.screenLeft, t.screenRight, t.screenBot, t.screenTop));
    }

    [Fact]
    public void The_first_frame_starts_the_opening_zoom_from_the_overview_at_the_players_start_cell()
    {
        // No frame is run here, so building the level must already have brought the script into
        // its opening zoom.
        var level = Level();
        var t = level.Touch;
        Assert.False(t.isFirstZoom);
        Assert.True(t.isStartZooming);
        Assert.True(t.isZooming);
        Assert.False(t.zoomingUp);
        Assert.Equal(24f, level.Size);
        // The match put the camera on the human's start cell; the clamp may have moved it since.
        Assert.Equal(9f, level.CameraPosition.Y);
        // The script and the match must share one camera. The 9 above is the top bound: 33 - 24.
        Assert.Equal(level.Gs.mainCamera!.Transform.Position, level.CameraPosition);
    }

    // Screen 540 × 960: half the view is size × 0.5625 wide. Screen 1280 × 720: size × 1.777….
    [Theory]
    [InlineData(540, 960, 24f, 16f, 16f, 16f, 9f)]
    [InlineData(540, 960, 24f, 0f, 30f, 12.5f, 9f)]
    [InlineData(540, 960, 24f, 31f, 2f, 19.5f, 9f)]
    [InlineData(540, 960, 6f, -5f, -5f, 2.375f, 5f)]
    [InlineData(540, 960, 6f, 40f, 40f, 29.625f, 27f)]
    [InlineData(540, 960, 6f, 10f, 12f, 10f, 12f)]
    [InlineData(1280, 720, 24f, 3f, 3f, 33f - 24f * 1280f / 720f, 9f)] // wider than the bounds: the right edge wins
    [InlineData(1280, 720, 6f, 0f, 0f, -1f + 6f * 1280f / 720f, 5f)]
    public void Clamp_keeps_the_view_inside_the_bounds_and_the_right_and_top_steps_win(
        int sw, int sh, float size, float x, float y, float expectX, float expectY)
    {
        // At size 24 in portrait the half-width is 13.5, so x is held to 12.5…19.5; at size 6 it
        // is 3.375, which gives 2.375…29.625. In landscape at size 24 the half-width is about 42.7
        // and both edges cannot hold, so the right one decides: 33 - 42.7 = -9.7.
        var level = Level(screenWidth: sw, screenHeight: sh).PastStartZoom();
        level.Camera.OrthographicSize = size;
        level.Camera.Transform.Position = new Vector3(x, y, -10);
        // A zoom by nothing leaves the size alone and runs only the clamp, with no frame or input
        // in between.
        level.Touch.zoom(0);
        Assert.Equal(expectX, level.CameraPosition.X, 4);
        Assert.Equal(expectY, level.CameraPosition.Y, 4);
        Assert.Equal(-10f, level.CameraPosition.Z);
        Assert.Equal(size, level.Size);
    }

    [Fact]
    public void At_the_overview_size_camera_y_is_nine_after_every_clamp()
    {
        // At size 24 the view is 48 high against bounds of 34, so top and bottom cannot both hold.
        // The top wins and pins y to 33 - 24 = 9.
        var level = Level().PastStartZoom();
        level.Touch.DoZoom();
        level.Host.RunUntil(() => !level.Touch.isZooming, 3f);
        Assert.Equal(24f, level.Size);
        Assert.Equal(9f, level.CameraPosition.Y);

        // A drag upward at the overview still ends at y = 9.
        var c = level.ScreenCenter;
        level.Host.PressScreen(c);
        level.Host.RunFrame();
        for (int i = 1; i <= 5; i++)
        {
            // The upward part of the move is the larger one, so a y that followed the pointer even
            // for one frame would show here.
            level.Host.MoveScreen(c + new Vector2(40 * i, 120 * i));
            level.Host.RunFrame();
            Assert.Equal(9f, level.CameraPosition.Y);
        }
        level.Host.Release();
        level.Host.RunFrame();
    }

    [Theory]
    [InlineData(60f, 278)]
    [InlineData(30f, 278)]
    [InlineData(144f, 278)]
    public void Opening_zoom_takes_a_fixed_number_of_frames_whatever_the_frame_rate(float fps, int frames)
    {
        var level = Level();
        // Each frame divides the size by startZoomSpeed, without regard to the frame's length, so
        // going from 24 to 6 takes the same count at any rate. The 20 seconds only cap the wait:
        // 278 frames at 30 a second need about 9.3.
        int n = level.Host.RunUntil(() => !level.Touch.isZooming, 20f, fps);
        Assert.InRange(n, frames - 1, frames + 1);
        Assert.Equal(6f, level.Size);
        Assert.False(level.Touch.isStartZooming);
    }

    [Fact]
    public void The_opening_zoom_holds_the_camera_where_the_match_put_it_and_ignores_drags()
    {
        var level = Level();
        var held = level.Touch.mCPos;
        var press = level.ScreenCenter + new Vector2(100, -50);
        level.Host.PressScreen(press);
        level.Host.RunFrame();
        var recorded = level.Touch.touchStart;
        // The zoom is running, so the view may change between the recording and this conversion;
        // half a cell allows for that.
        Assert.Equal(level.Camera.ScreenToWorld(press).X, recorded.X, 0.5f);

        for (int i = 0; i < 30; i++)
        {
            // Starts at the press point itself (i = 0) and moves a little further each frame, so a
            // drag would build up and be seen.
            level.Host.MoveScreen(press + new Vector2(-8 * i, 6 * i));
            level.Host.RunFrame();
            Assert.True(level.Touch.isStartZooming);
            // The grabbed point is taken once, at the press; frames with the pointer held must not
            // record it again.
            Assert.Equal(recorded, level.Touch.touchStart);
        }
        // Whatever the clamp does at this size, it does to mCPos: the drag adds nothing.
        var expected = level.CameraPosition;
        // Clamping a second time must change nothing, which shows the position already is the
        // clamped one.
        level.Touch.zoom(0);
        Assert.Equal(expected, level.CameraPosition);
        Assert.Equal(held, level.Touch.mCPos);
        level.Host.Release();
        level.Host.RunFrame();
    }

    [Fact]
    public void A_drag_during_a_button_zoom_does_not_move_the_camera_but_records_the_press()
    {
        var level = Level().PastStartZoom();
        // From y = 16 the clamp moves the camera only once the size passes 17 (33 - 16). The
        // frames below stay under that, so a shift could come only from the drag.
        level.Camera.Transform.Position = new Vector3(16, 16, -10);
        level.Touch.DoZoom();
        level.Host.RunFrame();

        var press = level.ScreenCenter + new Vector2(-60, 90);
        level.Host.PressScreen(press);
        level.Host.RunFrame();
        // Compared exactly, so the press has to be recorded through the view as it stands at the
        // end of the frame.
        Assert.Equal(level.Camera.ScreenToWorld(press), level.Touch.touchStart);
        for (int i = 0; i < 10; i++)
        {
            level.Host.MoveScreen(press + new Vector2(15 * i, -20 * i));
            level.Host.RunFrame();
            Assert.Equal(new Vector3(16, 16, -10), level.CameraPosition);
        }
        // Proves the moves above all fell within the zoom; had it ended early, the loop would have
        // tested an ordinary drag.
        Assert.True(level.Touch.isZooming);
    }

    [Fact]
    public void A_drag_keeps_the_grabbed_world_point_under_the_pointer()
    {
        var level = Level().PastStartZoom();
        // At size 6 a world unit is 80 pixels high (960 / 12), so the longest step, 120 pixels, is
        // 1.5 units. From the middle of the board the clamp stays out of it; near an edge it would
        // pull the grabbed point from under the pointer.
        level.Camera.Transform.Position = new Vector3(16, 16, -10);
        var press = level.ScreenCenter;
        level.Host.PressScreen(press);
        level.Host.RunFrame();
        var grabbed = level.Touch.touchStart;
        var path = new[] { new Vector2(30, 10), new Vector2(-70, 55), new Vector2(20, -120) };
        foreach (var step in path)
        {
            // Steps are offsets from the press, not from each other, so an error that piles up
            // from frame to frame would show.
            level.Host.MoveScreen(press + step);
            level.Host.RunFrame();
            var under = level.Camera.ScreenToWorld(press + step);
            Assert.Equal(grabbed.X, under.X, 3);
            Assert.Equal(grabbed.Y, under.Y, 3);
        }
        Assert.Equal(-10f, level.CameraPosition.Z);
    }

    [Fact]
    public void DoZoom_during_the_opening_zoom_changes_neither_label_nor_zoom()
    {
        var level = Level();
        // Half a second is well short of the opening zoom's 278 frames, so the button is pressed
        // in the middle of it.
        level.Host.RunFor(0.5f);
        float size = level.Size;
        level.Touch.DoZoom();
        Assert.False(level.Touch.zoomingUp);
        Assert.Equal(TouchScript.CloseUpText, level.Touch.zoomText!.Text);
        level.Host.RunFrame();
        // The size must go on shrinking after the press: the opening zoom is neither stopped nor
        // turned round.
        Assert.True(level.Size < size);
        Assert.True(level.Touch.isStartZooming);
    }

    [Fact]
    public void The_zoom_button_toggles_and_two_quick_presses_reverse_the_zoom()
    {
        var level = Level().PastStartZoom();
        var t = level.Touch;
        level.Camera.Transform.Position = new Vector3(16, 16, -10);
        var camera = level.CameraPosition;

        level.Host.TapScreen(level.ZoomButtonCenter);
        Assert.True(t.zoomingUp);
        Assert.Equal(TouchScript.OverviewText, t.zoomText!.Text);
        level.Host.RunFor(0.25f);
        float mid = level.Size;
        // Makes sure the second press lands in mid-zoom, clear of both ends, so that it reverses a
        // running zoom rather than starting a new one.
        Assert.InRange(mid, 6.5f, 23f);

        level.Host.TapScreen(level.ZoomButtonCenter);
        Assert.False(t.zoomingUp);
        Assert.Equal(TouchScript.CloseUpText, t.zoomText.Text);
        // The click comes on release, so the size may still grow a little during the tap; one unit
        // allows for it.
        Assert.True(level.Size < mid + 1f);

        int frames = 0;
        while (t.isZooming)
        {
            level.Host.RunFrame();
            Assert.InRange(level.Size, t.zoomOutMin, t.zoomOutMax);
            // A zoom that never settles fails here instead of hanging the run.
            Assert.True(++frames < 120);
        }
        Assert.Equal(6f, level.Size);
        // Tapping the button never dragged the board along.
        Assert.Equal(camera, level.CameraPosition);
    }

    [Fact]
    public void Presses_at_any_moment_keep_the_size_in_range_after_every_frame()
    {
        var level = Level().PastStartZoom();
        var t = level.Touch;
        // The fixed seed makes a failure repeatable.
        var random = new Quarrow.Platform.Scenes.PcgRandom(3);
        for (int i = 0; i < 600; i++)
        {
            if (random.Range(0, 12) == 0) t.DoZoom();
            // Frames from 2 to 200 ms: a long one takes a big step, which must still stop at the
            // limit and not shoot past it.
            level.Host.RunFrame(random.Range(0.002f, 0.2f));
            Assert.InRange(level.Size, t.zoomOutMin, t.zoomOutMax);
        }
    }

    [Fact]
    public void A_zoom_that_ends_under_a_held_pointer_does_not_make_the_camera_jump()
    {
        var level = Level().PastStartZoom();
        level.Camera.Transform.Position = new Vector3(16, 16, -10);
        level.Touch.DoZoom();
        level.Host.RunFrame();
        // The press is recorded near size 6, where 50 pixels are about 0.6 units; at size 24 they
        // are 2.5. Dragging on with the old point once the zoom ends would throw the camera nearly
        // 2 units sideways.
        level.Host.PressScreen(level.ScreenCenter + new Vector2(50, 50));
        level.Host.RunFrame();
        level.Host.RunUntil(() => !level.Touch.isZooming, 3f);
        // Frames after the zoom's end, with the pointer still down and unmoved, are where such a
        // jump would appear.
        level.Host.RunFor(0.2f);
        // Where the zoom alone leaves it: x untouched, y on the top bound at the overview.
        Assert.Equal(new Vector3(16, 9, -10), level.CameraPosition);
    }

    [Fact]
    public void A_press_that_starts_on_the_zoom_button_never_drags_the_board()
    {
        var level = Level().PastStartZoom();
        level.Camera.Transform.Position = new Vector3(16, 16, -10);
        var button = level.ZoomButtonCenter;
        level.Host.PressScreen(button);
        level.Host.RunFrame();
        for (int i = 1; i <= 8; i++)
        {
            // By the last step the pointer is 240 and 320 pixels away, 3 and 4 units at size 6.
            // The clamp would allow that move, so it could not hide a drag.
            level.Host.MoveScreen(button - new Vector2(30 * i, 40 * i));
            level.Host.RunFrame();
        }
        level.Host.Release();
        level.Host.RunFrame();
        Assert.Equal(new Vector3(16, 16, -10), level.CameraPosition);
        Assert.False(level.Touch.isZooming, "released off the button: no click");
    }

    [Fact]
    public void Wheel_zooms_about_the_pointer_and_stays_in_range()
    {
        var level = Level().PastStartZoom();
        var t = level.Touch;
        level.Camera.Transform.Position = new Vector3(16, 16, -10);
        var pointer = level.ScreenCenter + new Vector2(80, -40);
        // The pointer is off centre on purpose: at the centre, a zoom that ignored the pointer
        // would pass as well.
        level.Host.MoveScreen(pointer);

        var before = level.Camera.ScreenToWorld(pointer);
        level.Host.Input.WheelDelta = -1;
        level.Host.RunFrame();
        Assert.True(level.Size > 6f);
        var after = level.Camera.ScreenToWorld(pointer);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
        // The wheel must keep the button's direction and label in step with the size, as a press
        // of the button would.
        Assert.True(t.zoomingUp);
        Assert.Equal(TouchScript.OverviewText, t.zoomText!.Text);

        for (int i = 0; i < 40; i++)
        {
            // Twenty frames outward reach the overview, then twenty inward return to the close-up,
            // so both limits are pushed against.
            level.Host.Input.WheelDelta = i < 20 ? -3 : 4;
            level.Host.RunFrame();
            Assert.InRange(level.Size, t.zoomOutMin, t.zoomOutMax);
            // The top always holds; the bottom only while the view is no taller than the bounds.
            Assert.True(level.CameraPosition.Y + level.Size <= t.screenTop + 1e-3f);
            // The bounds are 34 high, so the bottom is checked for sizes up to 17.
            if (2 * level.Size <= t.screenTop - t.screenBot)
                Assert.True(level.CameraPosition.Y - level.Size >= t.screenBot - 1e-3f);
        }
        Assert.Equal(6f, level.Size);
        Assert.False(t.zoomingUp);
    }

    [Fact]
    public void Wheel_is_ignored_while_a_zoom_animation_runs()
    {
        var level = Level();
        level.Host.RunFor(0.5f);
        float size = level.Size;
        level.Host.Input.WheelDelta = 5;
        level.Host.RunFrame();
        // Exactly one step of the opening zoom: the wheel adds nothing to it.
        Assert.Equal(size / level.Touch.startZoomSpeed, level.Size, 4);
    }

    [Fact]
    public void Aspect_ratio_follows_every_change_of_the_view_and_the_clamp_follows_at_once()
    {
        var level = Level().PastStartZoom();
        Assert.Equal(540f / 960f, level.Touch.screenValue);
        // Far right at the close-up in portrait; a landscape view of the old ratio would pan past the board.
        level.Camera.Transform.Position = new Vector3(100, 16, -10);
        // Clamps x from 100 to 29.625, the portrait limit; in landscape the limit is 33 - 10.67 =
        // 22.33, so the camera has to move when the view changes.
        level.Touch.zoom(0);
        level.Screen.Width = 1280;
        level.Screen.Height = 720;
        level.Host.RunFrame();
        Assert.Equal(1280f / 720f, level.Touch.screenValue);
        Assert.Equal(33f - 6f * 1280f / 720f, level.CameraPosition.X, 4);

        // A square view at size 6 allows x from 5 to 27, and 22.33 lies within.
        level.Screen.Width = 720;
        level.Host.RunFrame();
        Assert.Equal(1f, level.Touch.screenValue);
        // A narrower view already lies inside: the clamp leaves it where it was.
        Assert.Equal(33f - 6f * 1280f / 720f, level.CameraPosition.X, 4);
    }

    [Fact]
    public void The_one_measure_a_second_after_start_still_happens_when_the_view_has_not_changed()
    {
        var level = Level();
        // Plants a wrong ratio while the view stays the same, so only the timed measure can put it
        // right: not yet after 0.9 seconds, done by 1.1.
        level.Touch.screenValue = 0.25f;
        level.Host.RunFor(0.9f);
        Assert.Equal(0.25f, level.Touch.screenValue);
        level.Host.RunFor(0.2f);
        Assert.Equal(540f / 960f, level.Touch.screenValue);
    }

    [Theory]
    [InlineData(0, 0)]     // minimized from the start
    [InlineData(540, 0)]   // a zero height only
    public void A_minimized_window_keeps_the_last_aspect_and_measures_once_it_is_back(int minimizedWidth, int minimizedHeight)
    {
        var level = Level();
        level.Screen.Width = minimizedWidth;
        level.Screen.Height = minimizedHeight;
        // Runs past the one-second measure, which must skip a zero height: 540 / 0 is infinite and
        // 0 / 0 is NaN, and either would spread to the camera's position through the clamp.
        level.Host.RunFor(1.2f);
        Assert.Equal(540f / 960f, level.Touch.screenValue);
        Assert.True(float.IsFinite(level.CameraPosition.X) && float.IsFinite(level.CameraPosition.Y), $"camera at {level.CameraPosition}");

        level.Screen.Width = 1280;
        level.Screen.Height = 720;
        level.Host.RunFrame();
        Assert.Equal(1280f / 720f, level.Touch.screenValue);
    }

    /// <summary>A fixed part of the screen, as a HUD would leave it.</summary>
    sealed class FixedView(Rect rect) : ICameraView
    {
        public Rect ViewRect(int screenWidth, int screenHeight) => rect;
    }

    // The clamp works on the view's own ratio, not the screen's: a 400 × 800 view on a 1920 × 1080
    // screen has half-width size × 0.5.
    [Theory]
    [InlineData(1920, 1080, 100f, 140f, 400f, 800f, 6f, -5f, -5f, 2f, 5f)]
    [InlineData(1920, 1080, 100f, 140f, 400f, 800f, 6f, 40f, 40f, 30f, 27f)]
    [InlineData(1920, 1080, 100f, 140f, 400f, 800f, 24f, 16f, 16f, 16f, 9f)]
    [InlineData(540, 960, 0f, 120f, 540f, 760f, 6f, 40f, 2f, 33f - 6f * 540f / 760f, 5f)]
    [InlineData(1280, 720, 390f, 0f, 500f, 720f, 24f, 3f, 3f, -1f + 24f * 500f / 720f, 9f)]
    public void The_camera_rules_hold_inside_the_view_it_is_given(int sw, int sh, float vx, float vy, float vw, float vh,
        float size, float x, float y, float expectX, float expectY)
    {
        // The 500 × 720 view at size 24 is 33.3 wide and just fits the 34 of the bounds, so there
        // the left edge decides: -1 + 16.67 = 15.67. By the screen's own ratio it would not fit.
        var level = new HudLevel(screenWidth: sw, screenHeight: sh, view: () => new FixedView(new Rect(vx, vy, vw, vh))).PastStartZoom();
        Assert.Equal(vw / vh, level.Touch.screenValue);
        level.Camera.OrthographicSize = size;
        level.Camera.Transform.Position = new Vector3(x, y, -10);
        level.Touch.zoom(0);
        Assert.Equal(expectX, level.CameraPosition.X, 4);
        Assert.Equal(expectY, level.CameraPosition.Y, 4);
        // The view's middle shows the camera's position; the pointer converts through the same view.
        var middle = level.Camera.WorldToScreen(level.CameraPosition with { Z = 0 });
        // For the view at (100, 140) of 400 × 800 the middle is (300, 540), not the screen's
        // centre (960, 540).
        Assert.Equal(new Vector2(vx + vw / 2, vy + vh / 2), middle);
        Assert.Equal(level.CameraPosition.X, level.Camera.ScreenToWorld(middle).X, 4);
    }

    [Fact]
    public void A_window_created_minimized_leaves_the_camera_on_the_board()
    {
        var level = Level(screenWidth: 540, screenHeight: 0);
        // With no height to divide by, the ratio starts at 1, which keeps the clamp finite until a
        // real measure.
        Assert.Equal(1f, level.Touch.screenValue);
        level.Host.RunFor(0.5f);
        Assert.True(float.IsFinite(level.CameraPosition.X), $"camera at {level.CameraPosition}");
        level.Screen.Height = 960;
        // Brings the time to 1.2 seconds, past the one-second measure, now with a usable height.
        level.Host.RunFor(0.7f);
        Assert.Equal(540f / 960f, level.Touch.screenValue);
    }
}
