using Quarrow.Match;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;

namespace Quarrow.Tests.Match;

/// <summary>Headless matches frame by frame: countdown, taps, the end of the match and the way out.</summary>
public class LoopTests
{
    const float Frame = 1f / 60f;
    const int Removed = GlobalScript.forbiddenMap;

    /// <summary>A 20 × 20 match with the human (owner 1) and one rival cell placed by hand.</summary>
    static MatchFixture Duel(int humanCode = 1003, int rivalCode = 2001, int savedAverage = 50)
    {
        var f = new MatchFixture(20, 20, prefs: p => p.SetInt(GlobalScript.botAveragePowerKey, savedAverage)).ClearBoard();
        // The bots' strength reader is not part of this board: arrange what it reads.
        f.Gs.botAveragePower = savedAverage;
        f.Set(5, 5, humanCode).Set(5, 6, rivalCode).Settle();
        return f;
    }

    static void Tap(MatchFixture f, int x, int y)
    {
        f.Host.PressCell(x, y);
        f.Host.RunFrame(Frame);
        f.Host.Release();
    }

    [Fact]
    public void The_countdown_shows_three_to_zero_ignores_presses_and_its_last_frame_runs_nothing_else()
    {
        var f = Duel();
        var texts = new List<string>();
        int frames = 0;
        f.Host.PressCell(5, 5);
        f.Host.RunUntil(() => f.Gs.startTimer <= 0, maxSeconds: 10, afterFrame: () =>
        {
            f.Host.Release();
            if (texts.Count == 0 || texts[^1] != f.Gs.startTimerText!.Text) texts.Add(f.Gs.startTimerText!.Text);
            if (++frames % 20 == 0) f.Host.PressCell(5, 5);
        });
        Assert.Equal(["3", "2", "1", "0"], texts);
        Assert.False(f.Gs.startMenu!.ActiveSelf);
        Assert.Equal(1003, f.Gs.map[5][5]);
        // The queue did not move on the frame that ended the countdown either.
        Assert.Equal(0, f.Gs.animatingTilesCounter);
        Assert.Equal(0f, f.Gs.blockTimer);

        Tap(f, 5, 5);
        Assert.Equal(1004, f.Gs.map[5][5]);
    }

    /// <summary>
    /// The frame on which the countdown reaches zero, also exactly zero, hides the panel and does
    /// nothing else: no press, no button lock, no animation, arena or bot countdown moves on it.
    /// </summary>
    [Theory]
    [InlineData(GlobalScript.startTime, Frame)]
    [InlineData(0.25f, 0.25f)]
    public void The_frame_that_ends_the_countdown_runs_nothing_else(float countdown, float lastFrame)
    {
        var f = Duel();
        var gs = f.Gs;
        gs.startTimer = countdown;
        f.Host.RunUntil(() => gs.startTimer - lastFrame <= 0, maxSeconds: 10);
        gs.map[9][9] = 1001;
        gs.RedrawTile(9, 9, 0, -1, false);
        (gs.noAnimationCells[0], gs.noAnimationCellsTimers[0], gs.noAnimationCellsCounter) = (2 * 1000 + 2, 0.3f, 1);
        gs.blockButtonTimer = 1f;
        var bots = (float[])gs.playerTimers.Clone();
        float arena = gs.destructionTimer;

        f.Host.PressCell(5, 5);
        f.Host.RunFrame(lastFrame);
        f.Host.Release();

        Assert.True(gs.startTimer <= 0);
        Assert.False(gs.startMenu!.ActiveSelf);
        Assert.Equal("0", gs.startTimerText!.Text);
        Assert.Equal(1003, gs.map[5][5]);
        Assert.Equal(0f, gs.blockTimer);
        Assert.Equal(0.5f, gs.animatingTilesTimers[0]);
        Assert.Equal(0.3f, gs.noAnimationCellsTimers[0]);
        Assert.Equal(1f, gs.blockButtonTimer);
        Assert.Equal(arena, gs.destructionTimer);
        Assert.Equal(bots, gs.playerTimers);

        // Play starts with the next frame.
        f.Host.RunFrame(Frame);
        Assert.True(gs.animatingTilesTimers[0] < 0.5f);
        Assert.True(gs.noAnimationCellsTimers[0] < 0.3f);
        Assert.True(gs.blockButtonTimer < 1f);
        Assert.True(gs.destructionTimer < arena);
        for (int p = 1; p <= 4; p++)
            if (p != gs.playerColor) Assert.True(gs.playerTimers[p] < bots[p]);
    }

    [Fact]
    public void After_a_tap_presses_are_lost_until_the_block_has_run_out()
    {
        var f = Duel(humanCode: 1001).SkipCountdown();
        f.Set(9, 9, 1001);

        Tap(f, 5, 5);
        Assert.Equal(1002, f.Gs.map[5][5]);
        int frames = 1;
        // 0.6 s at 60 frames per second: the press on the 36th frame after the tap is still
        // blocked or not, exactly as the counted-down timer says.
        while (true)
        {
            Assert.True(frames < 120, "the block never ran out");
            bool free = f.Gs.blockTimer - Frame <= 0;
            Tap(f, 9, 9);
            frames++;
            if (free)
            {
                Assert.Equal(1002, f.Gs.map[9][9]);
                break;
            }
            Assert.Equal(1001, f.Gs.map[9][9]);
        }
        Assert.InRange(frames, 36, 38);
    }

    [Theory]
    [InlineData(5, 6)]   // the rival's cell
    [InlineData(0, 0)]   // an empty cell
    [InlineData(12, 3)]  // a removed cell
    [InlineData(-1, 4)]  // the ring
    [InlineData(25, 25)] // off the board
    public void A_press_off_the_humans_cells_is_ignored_and_starts_no_block(int x, int y)
    {
        var f = Duel().SkipCountdown();
        f.Set(12, 3, Removed);
        var before = f.Gs.map.Select(c => (int[])c.Clone()).ToArray();

        Tap(f, x, y);

        Assert.Equal(before, f.Gs.map);
        Assert.Equal(0f, f.Gs.blockTimer);
        Assert.Equal(0, f.Gs.animatingTilesCounter);
    }

    [Fact]
    public void Taking_the_last_rival_cell_shows_victory_at_once_and_fills_the_board_later()
    {
        var f = Duel(humanCode: 1004).SkipCountdown();

        Tap(f, 5, 5);

        Assert.True(f.Gs.winMenu!.ActiveSelf);
        Assert.False(f.Gs.restartMenu!.ActiveSelf);
        Assert.Equal(60, f.Prefs.GetInt(GlobalScript.botAveragePowerKey));
        Assert.True(f.Gs.isGlobalStop);
        Assert.Equal(1, f.Gs.globalColor);

        // 0.75 s later (45 frames, or 46 as the float timer rounds), every cell is the human's.
        int frames = f.Host.RunUntil(() => f.Gs.map[0][0] == 1000, 1f);
        Assert.InRange(frames, 45, 46);
        Assert.All(f.Gs.map, column => Assert.All(column, c => Assert.Equal(1000, c)));
        // The ring joins the fill: 136 entries, the four corners merged into one each.
        int ring = 0;
        for (int i = 0; i < f.Gs.animatingTilesCounter; i++)
        {
            int x = f.Gs.animatingTilesX[i], y = f.Gs.animatingTilesY[i];
            if (x < 0 || y < 0 || x >= 20 || y >= 20)
            {
                ring++;
                Assert.Equal(91, f.Gs.animatingTilesColors[i]);
            }
        }
        Assert.Equal(4 * 22 - 4, ring);

        // Nothing changes the board after the fill.
        f.Host.RunFor(1f);
        Tap(f, 3, 3);
        Assert.All(f.Gs.map, column => Assert.All(column, c => Assert.Equal(1000, c)));
        Assert.Same(f.Gs.color3Tiles[0], f.Colors.GetTile(-1, -1));
        Assert.Same(f.Gs.color3Tiles[0], f.Colors.GetTile(3, 3));
    }

    [Fact]
    public void A_defeat_writes_the_lower_strength_once_and_no_victory_follows()
    {
        var f = Duel(savedAverage: 50).SkipCountdown();
        f.Set(9, 9, 3001);
        // The human loses the last cell (as the arena or a rival chain would take it).
        f.Set(5, 5, 0);
        f.Gs.CalculatePlayerCells();
        f.Gs.CheckMap();
        Assert.True(f.Gs.restartMenu!.ActiveSelf);
        Assert.Equal(32, f.Prefs.GetInt(GlobalScript.botAveragePowerKey));

        // Even when the rivals are gone later, the defeat stands and nothing more is written.
        f.Prefs.SetInt(GlobalScript.botAveragePowerKey, 1234);
        f.Set(5, 6, 0).Set(9, 9, 0);
        f.Gs.CheckMap();
        f.Host.RunFor(0.5f);
        f.Gs.CheckMap();
        Assert.False(f.Gs.winMenu!.ActiveSelf);
        Assert.Equal(1234, f.Prefs.GetInt(GlobalScript.botAveragePowerKey));
    }

    [Theory]
    [InlineData(50, true, 60)]
    [InlineData(50, false, 32)]
    // Unclamped, as saved, but stopped at the integer limits instead of wrapping around.
    [InlineData(int.MaxValue - 3, true, int.MaxValue)]
    [InlineData(int.MaxValue, false, int.MaxValue - 18)]
    [InlineData(int.MinValue, false, int.MinValue)]
    [InlineData(int.MinValue + 10, false, int.MinValue)]
    [InlineData(int.MinValue, true, int.MinValue + 10)]
    public void The_written_average_moves_by_the_outcome_and_saturates_at_the_integer_limits(int saved, bool victory, int written)
    {
        var f = Duel(humanCode: victory ? 1004 : 1003, savedAverage: saved).SkipCountdown();
        if (victory) Tap(f, 5, 5);
        else
        {
            f.Set(5, 5, 0);
            f.Gs.CalculatePlayerCells();
            f.Gs.CheckMap();
        }
        Assert.True((victory ? f.Gs.winMenu : f.Gs.restartMenu)!.ActiveSelf);
        Assert.Equal(written, f.Prefs.GetInt(GlobalScript.botAveragePowerKey));
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(2.1f, true)]
    public void The_panel_button_works_only_after_its_two_second_lock(float after, bool loadsMenu)
    {
        var f = Duel(humanCode: 1004).SkipCountdown();
        Tap(f, 5, 5);
        Assert.True(f.Gs.winMenu!.ActiveSelf);

        f.Host.RunFor(after - Frame);
        f.Gs.winMenu.GetComponentInChildren<Button>()!.Click();
        f.Host.RunFrame(Frame);

        Assert.Equal(loadsMenu ? GameScenes.Main : GameScenes.Level, f.Engine.ActiveScene);
    }

    [Fact]
    public void Coming_back_from_the_background_abandons_the_match_without_a_write()
    {
        var f = Duel().SkipCountdown();
        f.Host.RunFor(0.5f);

        f.Host.SetBackground(true);
        f.Host.RunFrame(Frame);
        Assert.Equal(GameScenes.Level, f.Engine.ActiveScene);
        f.Host.SetBackground(false);
        f.Host.RunFrame(Frame);

        Assert.Equal(GameScenes.Main, f.Engine.ActiveScene);
        Assert.Equal(50, f.Prefs.GetInt(GlobalScript.botAveragePowerKey));
    }

    [Fact]
    public void An_arena_style_loss_of_every_cell_fills_with_owner_one()
    {
        var f = Duel().SkipCountdown();
        f.Set(5, 5, Removed).Set(5, 6, Removed);
        f.Gs.CalculatePlayerCells();

        Assert.True(f.Gs.isGlobalStop);
        Assert.Equal(1, f.Gs.globalColor);
        f.Host.RunUntil(() => f.Gs.map[5][5] == 1000, 1f);
    }

    /// <summary>
    /// The speaker button and the strips of the HUD lie over cells the camera maps there; a press
    /// on them is the button's or nothing, never a dot on the cell beneath.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_or_outside_the_boards_view_adds_no_dot_to_the_cell_beneath()
    {
        var f = Duel().SkipCountdown();
        f.Host.Find<Quarrow.Presentation.TouchScript>().Enabled = false;
        var cam = f.Engine.MainCamera!;
        var view = cam.ViewRect;
        var speaker = f.Host.FindObject("Speaker Button").GetComponent<RectTransform>()!.GetScreenRect().Center;
        var underTopBar = new System.Numerics.Vector2(view.X + view.Width / 2, view.Y - 4);
        Assert.True(view.Y > 4, $"the portrait window has a top bar above the board's view {view.X} {view.Y} {view.Width} {view.Height}");
        foreach (var point in new[] { speaker, underTopBar })
        {
            // Aim the camera so the point lies over the middle of the board, on the human's cell.
            var world = cam.ScreenToWorld(point);
            cam.Transform.Position += new System.Numerics.Vector3(10.5f - world.X, 10.5f - world.Y, 0);
            var (x, y) = f.Dots.WorldToCell(cam.ScreenToWorld(point));
            Assert.Equal((10, 10), (x, y));
            f.Set(10, 10, 1002).Settle();

            f.Host.PressScreen(point);
            f.Host.RunFrame(Frame);
            f.Host.Release();
            f.Host.RunFrame(Frame);
            Assert.Equal(1002, f.Gs.map[10][10]);
            Assert.Equal(0f, f.Gs.blockTimer);
        }
        // The same press over the cell inside the view is a tap.
        cam.Transform.Position = new System.Numerics.Vector3(5.5f, 5.5f, cam.Transform.Position.Z);
        var inside = cam.WorldToScreen(new System.Numerics.Vector3(5.5f, 5.5f, 0));
        Assert.True(view.Contains(inside));
        f.Host.PressScreen(inside);
        f.Host.RunFrame(Frame);
        Assert.Equal(1004, f.Gs.map[5][5]);
    }
}
