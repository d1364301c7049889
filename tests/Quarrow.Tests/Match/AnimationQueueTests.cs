/*
 * Drives the tile animation queue of GlobalScript by hand and checks the entries, the drawn tiles
 * and visualMap. The model is gs.map; RedrawTile compares it with an old code and queues an entry
 * in parallel arrays, AnimationStep runs the timers down from 0.5 s, and a finished entry writes
 * its result to visualMap. If the model has moved on by then, a catch-up entry is queued. Most
 * time steps are 0.125 s, which a float holds exactly, so timers can be compared for equality.
 */
using Quarrow.Match;
using Quarrow.Platform.Tiles;

namespace Quarrow.Tests.Match;

public class AnimationQueueTests
{
    const int Removed = GlobalScript.forbiddenMap;

    static MatchFixture Board() => new MatchFixture(10, 10).ClearBoard();

    /// <summary>
    /// Gathers one slot of the parallel arrays. Anim is ten times the old dot count plus the new
    /// one, and Color does the same with owners: 1002 turning into 2004 gives 24 and 12.
    /// </summary>
    static (int X, int Y, float T, int Anim, int Color) Entry(GlobalScript gs, int i) =>
        (gs.animatingTilesX[i], gs.animatingTilesY[i], gs.animatingTilesTimers[i], gs.animatingTilesAnimations[i], gs.animatingTilesColors[i]);

    /// <summary>
    /// A border value still belongs to the earlier frame: 0.45 left shows frame 0 and 0.4499 shows
    /// frame 1. The index stops at 9 even when the time left is negative.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(0.45f, 0)]
    [InlineData(0.4499f, 1)]
    [InlineData(0.40f, 1)]
    [InlineData(0.25f, 4)]
    [InlineData(0.2499f, 5)]
    [InlineData(0.05f, 8)]
    [InlineData(0.0499f, 9)]
    [InlineData(0f, 9)]
    [InlineData(-0.3f, 9)]
    public void The_frame_index_steps_every_fifty_milliseconds(float remaining, int frame)
    {
        Assert.Equal(frame, GlobalScript.FrameIndex(remaining));
    }

    [Fact]
    public void A_second_change_of_a_busy_cell_waits_at_full_time_and_then_plays_in_full()
    {
        var f = Board().Set(3, 3, 1001).Set(8, 8, 2001).Settle();
        var gs = f.Gs;
        // A click adds one dot for the owner, 1001 to 1002, which queues animation 12. The second
        // click queues 23 while the first still has 0.375 s to run.
        gs.IncreasingMapClick(1, 3, 3);
        gs.AnimationStep(0.125f);
        gs.IncreasingMapClick(1, 3, 3);
        Assert.Equal(2, gs.animatingTilesCounter);

        gs.AnimationStep(0.125f);
        gs.AnimationStep(0.125f);
        Assert.Equal((3, 3, 0.125f, 12, 11), Entry(gs, 0));
        Assert.Equal((3, 3, 0.5f, 23, 11), Entry(gs, 1));
        gs.AnimationStep(0.125f);

        // The first ended and was removed; the second has not lost any time yet.
        Assert.Equal(1, gs.animatingTilesCounter);
        Assert.Equal((3, 3, 0.5f, 23, 11), Entry(gs, 0));
        Assert.Same(gs.secondTiles[0], f.Dots.GetTile(3, 3));
        // Four steps of 0.125 s are the full 0.5 s, so the second animation ends only if it lost
        // no time while waiting.
        for (int i = 0; i < 4; i++) gs.AnimationStep(0.125f);
        Assert.Equal(0, gs.animatingTilesCounter);
        Assert.Same(gs.thirdTiles[0], f.Dots.GetTile(3, 3));
        Assert.Equal(1003, gs.visualMap[3][3]);
    }

    [Fact]
    public void Three_changes_of_an_idle_cell_in_one_chain_merge_into_one_animation()
    {
        var f = Board().Set(4, 4, 2002).Settle();
        var gs = f.Gs;
        // The caller changes the map first and then passes the old code, so each redraw describes
        // one link of the chain 2002, 1003, 0, 3001.
        gs.map[4][4] = 1003;
        gs.RedrawTile(4, 4, 2002, -1, false);
        gs.map[4][4] = 0;
        gs.RedrawTile(4, 4, 1003, -1, false);
        gs.map[4][4] = 3001;
        gs.RedrawTile(4, 4, 0, -1, false);

        gs.ClearSameAnimations();

        Assert.Equal(1, gs.animatingTilesCounter);
        // The merged entry runs from the first old code to the last new one: dots 2 to 1 give 21,
        // owners 2 to 3 give 23.
        Assert.Equal((4, 4, 0.5f, 21, 23), Entry(gs, 0));
    }

    [Fact]
    public void A_frame_longer_than_the_animation_shows_the_last_frame_and_the_end_in_one_step()
    {
        var f = Board().Set(2, 7, 4002).Set(8, 8, 2001).Settle();
        var gs = f.Gs;
        gs.IncreasingMapClick(4, 2, 7);

        // The timer falls to about -0.1, so frame 9 is chosen and the entry also ends, leaving the
        // resting tiles at index 0 of their sets.
        gs.AnimationStep(0.6f);

        Assert.Equal(9, gs.animIndex);
        Assert.Equal(0, gs.animatingTilesCounter);
        Assert.Same(gs.thirdTiles[0], f.Dots.GetTile(2, 7));
        Assert.Same(gs.color6Tiles[0], f.Colors.GetTile(2, 7));
        Assert.Equal(4003, gs.visualMap[2][7]);
    }

    [Fact]
    public void A_change_that_was_never_queued_is_caught_up_when_the_cells_animation_ends()
    {
        var f = Board().Set(6, 2, 1001).Set(8, 8, 2001).Settle();
        var gs = f.Gs;
        gs.IncreasingMapClick(1, 6, 2);
        gs.AnimationStep(0.2f);
        // The model moves on without a redraw (as when the cell was in the no-animation list).
        gs.map[6][2] = 2004;

        gs.AnimationStep(0.4f);

        // The finished entry has brought visualMap to 1002 while the map says 2004. That
        // difference is what queues the new entry, with its full time.
        Assert.Equal(1, gs.animatingTilesCounter);
        Assert.Equal((6, 2, 0.5f, 24, 12), Entry(gs, 0));
        Assert.Equal(1002, gs.visualMap[6][2]);
    }

    [Fact]
    public void The_lowest_entry_of_a_cell_advances_and_an_interrupted_one_resumes_later()
    {
        var f = Board();
        var gs = f.Gs;
        gs.map[1][1] = 1001;
        gs.RedrawTile(1, 1, 0, -1, false);      // entry 0: unrelated cell
        gs.map[5][5] = 1001;
        gs.RedrawTile(5, 5, 0, -1, false);      // entry 1: plays
        gs.AnimationStep(0.125f);
        gs.map[5][5] = 1002;
        gs.RedrawTile(5, 5, 1001, -1, false);   // entry 2: waits behind entry 1
        gs.RemoveAllAnimationsWith(1, 1);       // the waiting entry moves into slot 0

        // Removal fills the freed slot with the last entry, so slot order no longer follows age:
        // the newer change now sits in front of the one that was playing.
        Assert.Equal((5, 5, 0.5f, 12, 11), Entry(gs, 0));
        Assert.Equal((5, 5, 0.375f, 1, 1), Entry(gs, 1));
        gs.AnimationStep(0.125f);
        // Only the lower slot of the cell moved, from 0.5 to 0.375; the older entry keeps the
        // 0.375 it had.
        Assert.Equal(0.375f, gs.animatingTilesTimers[0]);
        Assert.Equal(0.375f, gs.animatingTilesTimers[1]);

        // The newer change ends first and the older one resumes; the catch-up settles the cell.
        for (int i = 0; i < 20 && gs.animatingTilesCounter > 0; i++) gs.AnimationStep(0.125f);
        Assert.Equal(0, gs.animatingTilesCounter);
        Assert.Equal(1002, gs.visualMap[5][5]);
        Assert.Same(gs.secondTiles[0], f.Dots.GetTile(5, 5));
    }

    [Fact]
    public void Removing_every_entry_of_an_idle_cell_changes_nothing()
    {
        var f = Board();
        var gs = f.Gs;
        gs.map[2][2] = 1001;
        gs.RedrawTile(2, 2, 0, -1, false);
        gs.RemoveAllAnimationsWith(7, 7);
        Assert.Equal(1, gs.animatingTilesCounter);
        Assert.Equal((2, 2, 0.5f, 1, 1), Entry(gs, 0));
    }

    [Fact]
    public void A_cell_in_the_no_animation_list_ignores_ordinary_redraws_until_its_time_is_up()
    {
        var f = Board().Set(3, 3, 2003);
        var gs = f.Gs;
        // The list stores a cell as x * 1000 + y, with its remaining time at the same index of the
        // timers array.
        gs.noAnimationCells[0] = 3 * 1000 + 3;
        gs.noAnimationCellsTimers[0] = GlobalScript.noAnimationTime;
        gs.noAnimationCellsCounter = 1;
        gs.map[3][3] = Removed;

        // Both kinds of redraw are dropped, the animated one with an old code and the immediate
        // one with -1. The last argument, true below, lets a redraw through in spite of the list.
        gs.RedrawTile(3, 3, 2003, -1, false);
        gs.RedrawTile(3, 3, -1, -1, false);
        Assert.Equal(0, gs.animatingTilesCounter);
        Assert.Same(gs.color4Tiles[0], f.Colors.GetTile(3, 3));

        gs.RedrawTile(3, 3, 2003, -1, true);
        Assert.Equal((3, 3, 0.5f, 3 * 10 + 255, 2 * 10 + 9), Entry(gs, 0));

        // The cell is still listed after 0.2 s and free after 0.4 s, so noAnimationTime has to lie
        // between the two.
        gs.NoAnimationCountdown(0.2f);
        Assert.True(gs.NotAnimateTile(3, 3));
        gs.NoAnimationCountdown(0.2f);
        Assert.False(gs.NotAnimateTile(3, 3));
    }

    [Fact]
    public void A_removed_cell_animates_in_its_old_colour_then_the_removed_look()
    {
        var f = Board().Set(3, 3, 2003);
        var gs = f.Gs;
        gs.map[3][3] = Removed;
        gs.RedrawTile(3, 3, 2003, -1, true);

        // 0.375 s left is frame 2, still in owner 2's colour; 0.125 s left is frame 7, already in
        // the removed colour. The dots layer uses the empty set in both, although the cell had
        // three dots.
        gs.AnimationStep(0.125f);
        Assert.Same(gs.zeroTiles[2], f.Dots.GetTile(3, 3));
        Assert.Same(gs.color4Tiles[2], f.Colors.GetTile(3, 3));
        gs.AnimationStep(0.25f);
        Assert.Same(gs.zeroTiles[7], f.Dots.GetTile(3, 3));
        Assert.Same(gs.color2Tiles[7], f.Colors.GetTile(3, 3));
        gs.AnimationStep(0.125f);

        Assert.Equal(0, gs.animatingTilesCounter);
        Assert.Same(gs.zeroTiles[0], f.Dots.GetTile(3, 3));
        Assert.Same(gs.color2Tiles[0], f.Colors.GetTile(3, 3));
        Assert.Equal(Removed, gs.visualMap[3][3]);
    }

    /// <summary>
    /// A special value of -1 draws the map's own code. Otherwise the special value is drawn: 6002
    /// shows two dots in the neutral colour and is recorded as 2. A special 0 over an owned cell
    /// clears the dots and leaves the colour.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Draws => new()
    {
        // map code, special value, expected visualMap, dots set, colour set (−1: unchanged)
        { 2003, -1, 2003, 3, 3 },
        { Removed, -1, Removed, 0, 1 },
        { 3004, 0, 0, 0, -1 },
        { 0, 0, 0, 0, 0 },
        { 0, 6002, 2, 2, 0 },
        { 0, 4000, 4000, 0, 5 },
    };

    [Theory, MemberData(nameof(Draws))]
    public void Drawing_at_once_picks_the_sets_by_digit(int code, int special, int visual, int dotsSet, int colorSet)
    {
        // Starting from 1001 puts color3Tiles on the cell, which is the tile expected when the
        // colour set is -1.
        var f = Board().Set(4, 4, 1001);
        var gs = f.Gs;
        gs.map[4][4] = code;

        // An old code of -1 asks for an immediate draw, so nothing may enter the queue.
        gs.RedrawTile(4, 4, -1, special, false);

        Tile[][] dots = [gs.zeroTiles, gs.firstTiles, gs.secondTiles, gs.thirdTiles, gs.fourthTiles];
        Tile[][] colors = [gs.color1Tiles, gs.color2Tiles, gs.color3Tiles, gs.color4Tiles, gs.color5Tiles, gs.color6Tiles];
        Assert.Equal(visual, gs.visualMap[4][4]);
        Assert.Same(dots[dotsSet][0], f.Dots.GetTile(4, 4));
        Assert.Same(colorSet < 0 ? gs.color3Tiles[0] : colors[colorSet][0], f.Colors.GetTile(4, 4));
        Assert.Equal(0, gs.animatingTilesCounter);
    }

    [Fact]
    public void Ring_positions_are_drawn_but_never_written_to_the_visual_map()
    {
        var f = Board();
        var gs = f.Gs;
        // The columns are cloned one by one; a copy of the outer array alone would share them and
        // hide any write.
        var before = gs.visualMap.Select(c => (int[])c.Clone()).ToArray();

        gs.RedrawTile(-1, 5, -1, 3002, false);
        gs.RedrawTile(10, 10, -1, -1, false);
        // A special 0 clears only the dots here too, so the colour from the 3002 draw must remain.
        gs.RedrawTile(-1, 5, -1, 0, false);

        Assert.Equal(before, gs.visualMap);
        Assert.Same(gs.color5Tiles[0], f.Colors.GetTile(-1, 5));
        Assert.Same(gs.color2Tiles[0], f.Colors.GetTile(10, 10));
    }

    [Fact]
    public void A_full_queue_takes_nothing_more_and_the_picture_still_reaches_the_model()
    {
        var f = new MatchFixture(60, 60).ClearBoard();
        var gs = f.Gs;
        int cell = 0;
        // Each pass uses a new cell, as the test needs one entry per cell. The far corner (59, 59)
        // has to stay idle, so the queue must fill before the 3600th cell.
        while (gs.animatingTilesCounter < GlobalScript.maxAnimatingTiles)
        {
            Assert.True(cell < 60 * 60, "the board ran out before the queue was full");
            int x = cell / 60, y = cell % 60;
            gs.map[x][y] = 1001;
            gs.RedrawTile(x, y, 0, -1, false);
            cell++;
        }
        // A busy cell leaves the change to its catch-up; an idle one shows it at once.
        gs.map[0][0] = 2003;
        gs.RedrawTile(0, 0, 1001, -1, false);
        gs.map[59][59] = 3004;
        gs.RedrawTile(59, 59, 0, -1, false);

        Assert.Equal(GlobalScript.maxAnimatingTiles, gs.animatingTilesCounter);
        Assert.Equal(3004, gs.visualMap[59][59]);
        Assert.Same(gs.fourthTiles[0], f.Dots.GetTile(59, 59));
        // Thirty steps of 0.1 s leave room for the first round of animations and for the catch-up
        // of (0, 0) after it.
        for (int i = 0; i < 30 && gs.animatingTilesCounter > 0; i++) gs.AnimationStep(0.1f);
        Assert.Equal(2003, gs.visualMap[0][0]);
        Assert.Equal(0, gs.animatingTilesCounter);
    }
}
