using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Presentation;

namespace Quarrow.Tests.Hud;

/// <summary>Playing with the keyboard alone: the cell cursor, its tap, Tab, the zoom keys and the camera following.</summary>
public sealed class KeyboardPlayTests
{
    static CellCursorScript Cursor(HudLevel level) => level.Gs.GameObject.GetComponent<CellCursorScript>()!;

    static (int X, int Y) StartCell(GlobalScript gs)
    {
        int i = gs.playerCells[gs.playerColor][0];
        return (i / gs.mapHeight, i % gs.mapHeight);
    }

    static void Press(HudLevel level, Key key, int frames = 2)
    {
        level.Host.PressKey(key);
        for (int i = 0; i < frames; i++) level.Host.RunFrame();
    }

    [Fact]
    public void The_cursor_starts_hidden_on_the_start_cell_and_the_arrows_show_and_move_it()
    {
        var level = new HudLevel();
        var cursor = Cursor(level);
        var start = StartCell(level.Gs);
        level.Host.RunFrame();
        Assert.Equal(start, (cursor.cursorX, cursor.cursorY));
        Assert.False(cursor.marker!.ActiveSelf);

        Press(level, Key.Right);
        Assert.True(cursor.marker.ActiveSelf);
        Press(level, Key.Up);
        Press(level, Key.Up);
        Press(level, Key.Left);
        Press(level, Key.Left);
        Press(level, Key.Down);
        Assert.Equal((start.X - 1, start.Y + 1), (cursor.cursorX, cursor.cursorY));
        // The marker sits on the cell it names.
        Assert.Equal(new Vector2(start.X - 1, start.Y + 1), new Vector2(cursor.marker.Transform.Position.X, cursor.marker.Transform.Position.Y));

        // A press of the pointer hides it; the next key shows it again where it was.
        level.Host.TapScreen(new Vector2(5, 5));
        Assert.False(cursor.marker.ActiveSelf);
        Press(level, Key.Tab);
        Assert.True(cursor.marker.ActiveSelf);
    }

    [Fact]
    public void The_cursor_stays_inside_the_playable_area_and_moves_in_with_the_arena()
    {
        var level = new HudLevel();
        var cursor = Cursor(level);
        var gs = level.Gs;
        // Held down, the arrows repeat once a frame.
        for (int i = 0; i < 40; i++)
        {
            level.Host.Input.AddKey(Key.Left);
            level.Host.Input.AddKey(Key.Down);
            level.Host.RunFrame();
        }
        Assert.Equal((0, 0), (cursor.cursorX, cursor.cursorY));

        gs.mapLeft = 2;
        gs.mapBot = 3;
        level.Host.RunFrame();
        Assert.Equal((2, 3), (cursor.cursorX, cursor.cursorY));
    }

    /// <summary>Two matches on the same seed: one clicks the start cell, the other taps it with a key on the same frame.</summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_key_tap_is_the_same_move_with_the_same_draws_as_a_click_on_that_cell(Key key)
    {
        var clicked = new HudLevel(seed: 21).PastStartZoom();
        var keyed = new HudLevel(seed: 21).PastStartZoom();
        var cell = StartCell(clicked.Gs);
        Assert.Equal(cell, StartCell(keyed.Gs));

        for (int tap = 0; tap < 6; tap++)
        {
            clicked.Host.PressCell(cell.X, cell.Y);
            keyed.Host.Input.KeyDown(key);
            clicked.Host.RunFrame();
            keyed.Host.RunFrame();
            clicked.Host.Release();
            keyed.Host.Input.KeyUp(key);
            // Past the block, with the bots playing on in both.
            clicked.Host.RunFor(0.7f);
            keyed.Host.RunFor(0.7f);
        }

        Assert.True(clicked.Gs.playerCellsCounters[clicked.Gs.playerColor] > 1, "the taps never burst the start cell");
        for (int x = 0; x < 32; x++)
            Assert.Equal(clicked.Gs.map[x], keyed.Gs.map[x]);
        Assert.Equal(clicked.Gs.blockTimer, keyed.Gs.blockTimer);
        Assert.Equal(clicked.Gs.playerTimers, keyed.Gs.playerTimers);
        // The same draws so far: the next one is the same too.
        Assert.Equal(clicked.Host.Engine.Random.Range(0, 1 << 30), keyed.Host.Engine.Random.Range(0, 1 << 30));
    }

    [Fact]
    public void A_key_tap_on_a_cell_not_the_players_or_in_the_countdown_changes_nothing()
    {
        var level = new HudLevel();
        var gs = level.Gs;
        var start = StartCell(gs);
        // During the countdown: ignored, and not remembered for later.
        Press(level, Key.Space);
        level.PastCountdown();
        level.Host.RunFrame();
        Assert.Equal(gs.playerColor * 1000 + 1, gs.map[start.X][start.Y]);

        // On an empty cell beside the start cell: no move and no block.
        int dx = start.X + 1 < 32 && gs.map[start.X + 1][start.Y] == 0 ? 1 : -1;
        Press(level, dx > 0 ? Key.Right : Key.Left);
        Press(level, Key.Space);
        Assert.Equal(0, gs.map[start.X + dx][start.Y]);
        Assert.True(gs.blockTimer <= 0);
    }

    [Fact]
    public void Holding_the_key_gives_one_tap_however_long_it_repeats()
    {
        var level = new HudLevel().PastStartZoom();
        var gs = level.Gs;
        var start = StartCell(gs);
        level.Host.Input.KeyDown(Key.Space);
        level.Host.RunFrame();
        // Repeats while held, for longer than the block.
        for (int i = 0; i < 90; i++)
        {
            level.Host.Input.AddKey(Key.Space);
            level.Host.RunFrame();
        }
        Assert.Equal(gs.playerColor * 1000 + 2, gs.map[start.X][start.Y]);
    }

    [Fact]
    public void Tab_walks_the_players_cells_in_reading_order_and_Shift_Tab_walks_back()
    {
        var level = new HudLevel(width: 20, height: 20).PastCountdown();
        var gs = level.Gs;
        var cursor = Cursor(level);
        int me = gs.playerColor * 1000 + 1;
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 20; y++)
                if (gs.map[x][y] / 1000 == gs.playerColor) gs.map[x][y] = 0;
        // Reading order: row 15 from the left, then row 4 from the left.
        (int X, int Y)[] mine = [(3, 15), (12, 15), (0, 4), (17, 4)];
        foreach (var (x, y) in mine) gs.map[x][y] = me;
        cursor.cursorX = 12;
        cursor.cursorY = 15;

        var seen = new List<(int, int)>();
        for (int i = 0; i < 4; i++)
        {
            Press(level, Key.Tab);
            seen.Add((cursor.cursorX, cursor.cursorY));
        }
        Assert.Equal([(0, 4), (17, 4), (3, 15), (12, 15)], seen);

        level.Host.Input.KeyDown(Key.Shift);
        level.Host.RunFrame();
        Press(level, Key.Tab);
        Assert.Equal((3, 15), (cursor.cursorX, cursor.cursorY));
    }

    [Fact]
    public void The_camera_follows_the_cursor_and_keeps_the_board_margin()
    {
        var level = new HudLevel().PastStartZoom();
        var cursor = Cursor(level);
        for (int i = 0; i < 40; i++)
        {
            level.Host.Input.AddKey(Key.Right);
            level.Host.Input.AddKey(Key.Up);
            level.Host.RunFrame();
            var view = level.View;
            var cell = level.Camera.WorldToScreen(new Vector3(cursor.cursorX + 0.5f, cursor.cursorY + 0.5f, 0));
            Assert.True(view.Contains(new Vector2(cell.X, cell.Y)), $"the cursor at ({cursor.cursorX}, {cursor.cursorY}) is off the view");
        }
        Assert.Equal((31, 31), (cursor.cursorX, cursor.cursorY));
        // In the top-right corner, the camera stops at the board's margin.
        var topRight = level.Camera.ScreenToWorld(new Vector2(level.View.Right, level.View.Y));
        Assert.Equal(33f, topRight.X, 0.01f);
        Assert.Equal(33f, topRight.Y, 0.01f);
    }

    [Fact]
    public void Plus_and_minus_zoom_about_the_cursor_within_the_zoom_range()
    {
        var level = new HudLevel().PastStartZoom();
        var cursor = Cursor(level);
        var t = level.Touch;
        Press(level, Key.Right);
        float closeUp = level.Size;
        Assert.Equal(t.zoomOutMin, closeUp);

        Press(level, Key.Minus);
        Assert.True(level.Size > closeUp);
        var before = level.Camera.WorldToScreen(new Vector3(cursor.cursorX + 0.5f, cursor.cursorY + 0.5f, 0));
        Press(level, Key.Minus);
        var after = level.Camera.WorldToScreen(new Vector3(cursor.cursorX + 0.5f, cursor.cursorY + 0.5f, 0));
        // The cursor's cell stays where it is on screen unless the board's margin stops the camera.
        if (level.Size < t.zoomOutMax) Assert.True(Vector2.Distance(before, after) < 1f || !level.View.Contains(before), $"{before} -> {after}");

        for (int i = 0; i < 12; i++) Press(level, Key.Minus);
        Assert.Equal(t.zoomOutMax, level.Size);
        for (int i = 0; i < 12; i++) Press(level, Key.Plus);
        Assert.Equal(t.zoomOutMin, level.Size);
    }

    [Theory]
    // Seeds of matches that end within the limit: a four-player board can stay balanced for long.
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void A_whole_match_is_played_to_its_end_with_the_keyboard_alone(ulong seed)
    {
        var level = new HudLevel(seed: seed).PastCountdown();
        var gs = level.Gs;
        var cursor = Cursor(level);
        int moves = 0;
        // Tap the cell under the cursor until it bursts, then Tab on to the next own cell;
        // until the match has a result.
        try
        {
            level.Host.RunUntil(() => gs.winMenu!.ActiveSelf || gs.restartMenu!.ActiveSelf, 600f, afterFrame: () =>
            {
                if (gs.blockTimer > 0 || level.Host.Engine.Time.FrameCount % 2 == 0) return;
                var input = level.Host.Input;
                if (gs.map[cursor.cursorX][cursor.cursorY] / 1000 != gs.playerColor) input.AddKey(Key.Tab);
                else
                {
                    input.KeyDown(Key.Space);
                    input.KeyUp(Key.Space);
                    moves++;
                }
            });
        }
        catch (TimeoutException)
        {
            Assert.Fail($"no result after {moves} taps; cells {string.Join(", ", gs.playerCellsCounters)}, the player is {gs.playerColor}");
        }
        Assert.True(moves > 20, $"only {moves} taps");
        // The result panel's button, once its lock is over.
        level.Host.RunFor(2.1f);
        level.Host.Input.AddKey(Key.Escape);
        level.Host.RunFrame();
        level.Host.RunFrame();
        Assert.Equal("Main", level.Host.Engine.ActiveScene);
    }
}
