/*
 * Plays single moves on small hand-laid boards and checks the cells, owner lists, redraws and
 * recounts they leave. A cell code is owner × 1000 plus dots, and a dot added to a cell holding
 * four bursts it into its neighbours. Each test lays cells with Set, calls Settle so lists and
 * counters match the map, then calls IncreasingMapClick directly with the mover's owner number. No
 * frame runs, so a whole chain is finished when that call returns and the drawing queue moves only
 * where a test steps it.
 */
using Quarrow.Match;

namespace Quarrow.Tests.Match;

public class MoveTests
{
    const int Removed = GlobalScript.forbiddenMap;

    static MatchFixture Board(int size = 10) => new MatchFixture(size, size).ClearBoard();

    [Fact]
    public void A_dot_is_added_without_a_recount()
    {
        var f = Board().Set(2, 2, 1003).Set(7, 7, 2001).Settle();
        // A range on an array copies it, so this snapshot stays as it was even if the move
        // rewrites the list in place.
        int[] listBefore = f.Gs.playerCells[1][..f.Gs.playerCellsCounters[1]];

        var calls = f.Trace(() => f.Gs.IncreasingMapClick(1, 2, 2), out int recounts);

        Assert.Equal(1004, f.Gs.map[2][2]);
        // Each entry is x, y, the code the cell held before the change, and the recounts already
        // run by then. 1003 becomes 1004 without changing owner, so the lists stay valid and no
        // recount is due.
        Assert.Equal([(2, 2, 1003, 0)], calls);
        Assert.Equal(0, recounts);
        Assert.Equal(listBefore, f.Gs.playerCells[1][..f.Gs.playerCellsCounters[1]]);
        Assert.Equal(2, f.CellsOf(1).Count + f.CellsOf(2).Count);
    }

    [Fact]
    public void A_burst_feeds_left_below_above_right_in_that_order()
    {
        var f = Board().Set(5, 5, 3004).Set(0, 0, 1001).Settle();

        var calls = f.Trace(() => f.Gs.IncreasingMapClick(3, 5, 5), out int recounts);

        // The last column stays 0 because the single recount comes after the fourth neighbour is
        // fed. The burst cell is redrawn before its neighbours.
        Assert.Equal([(5, 5, 3004, 0), (4, 5, 0, 0), (5, 4, 0, 0), (5, 6, 0, 0), (6, 5, 0, 0)], calls);
        Assert.Equal(1, recounts);
        Assert.Equal(0, f.Gs.map[5][5]);
        foreach (var (x, y) in new[] { (4, 5), (5, 4), (5, 6), (6, 5) }) Assert.Equal(3001, f.Gs.map[x][y]);
        Assert.Equal(4, f.Gs.playerCellsCounters[3]);
    }

    [Fact]
    public void Worked_chain_gives_the_codes_the_redraw_order_and_two_recounts()
    {
        // (5, 5) bursts and feeds (4, 5) first, whose 2004 bursts in turn and is finished, with
        // its own recount, before (5, 4) gets its dot. Feeding is therefore depth first, and
        // swapping the neighbour order would change the redraw log. Owner 4's far cell stays out
        // of it and leaves two active owners.
        var f = Board().Set(5, 5, 1004).Set(4, 5, 2004).Set(4, 6, 1001).Set(5, 6, 3002).Set(9, 9, 4001).Settle();

        var calls = f.Trace(() => f.Gs.IncreasingMapClick(1, 5, 5), out int recounts);

        var expected = new (int X, int Y, int Code)[]
        {
            (5, 5, 1001), (4, 5, 0), (3, 5, 1001), (4, 4, 1001), (4, 6, 1002), (5, 4, 1001), (5, 6, 1003), (6, 5, 1001),
        };
        foreach (var (x, y, code) in expected) Assert.Equal(code, f.Gs.map[x][y]);
        // The recount column says how many recounts had run before each redraw: the first one
        // ends the burst of (4, 5), before the second burst feeds (5, 4).
        Assert.Equal(
            [(5, 5, 1004, 0), (4, 5, 2004, 0), (3, 5, 0, 0), (4, 4, 0, 0), (4, 6, 1001, 0), (5, 5, 0, 0), (5, 4, 0, 1), (5, 6, 3002, 1), (6, 5, 0, 1)],
            calls);
        Assert.Equal(2, recounts);
        Assert.Equal(0, f.Gs.playerCellsCounters[2]);
        Assert.Equal(0, f.Gs.playerCellsCounters[3]);
        Assert.Equal(2, f.Gs.activePlayers);
    }

    [Fact]
    public void A_chain_that_comes_back_gives_the_first_cell_one_dot_of_the_mover()
    {
        // Owner 2 bursts its cell; the neighbour of owner 1 bursts too and feeds the emptied cell.
        var f = Board().Set(5, 5, 2004).Set(6, 5, 1004).Set(0, 9, 3001).Settle();

        // The cell is emptied before its neighbours are fed. The dot coming back from (6, 5) then
        // lands on 0 and makes 2001; emptying it afterwards would wipe that dot out.
        f.Gs.IncreasingMapClick(2, 5, 5);

        Assert.Equal(2001, f.Gs.map[5][5]);
        Assert.Equal(0, f.Gs.map[6][5]);
        Assert.Equal(0, f.Gs.playerCellsCounters[1]);
        foreach (var (x, y) in new[] { (4, 5), (5, 4), (5, 6), (6, 4), (6, 6), (7, 5) }) Assert.Equal(2001, f.Gs.map[x][y]);
    }

    public static TheoryData<int, int, int, int, int, int> Corners => new()
    {
        // burst cell, playable area (left, bottom, right bound, top bound)
        { 0, 0, 0, 0, 10, 10 },
        { 9, 9, 0, 0, 10, 10 },
        { 2, 7, 2, 3, 8, 8 },
        { 7, 3, 2, 3, 8, 8 },
    };

    [Theory, MemberData(nameof(Corners))]
    public void A_burst_in_a_corner_feeds_only_its_two_inside_neighbours(int cx, int cy, int left, int bottom, int right, int top)
    {
        var f = Board();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (x < left || y < bottom || x >= right || y >= top) f.Set(x, y, Removed);
        // Left and bottom are inclusive, right and top exclusive: 2, 3, 8, 8 leaves x 2 to 7 and y
        // 3 to 7 in play. The map arrays keep their full 10 × 10 size.
        f.Gs.mapLeft = left;
        f.Gs.mapBot = bottom;
        f.Gs.mapWidth = right;
        f.Gs.mapHeight = top;
        f.Set(cx, cy, 1004).Set(left + 3, bottom + 2, 2001).Settle();

        f.Gs.IncreasingMapClick(1, cx, cy);

        var captured = f.CellsOf(1);
        Assert.Equal(2, captured.Count);
        Assert.All(captured, c => Assert.Equal(1, Math.Abs(c.X - cx) + Math.Abs(c.Y - cy)));
        Assert.All(captured, c => Assert.Equal(1001, f.Gs.map[c.X][c.Y]));
        int removed = 0;
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (f.Gs.map[x][y] == Removed) removed++;
        // With that smaller area 100 - 6 × 5 = 70 cells must still be removed, so the burst put no
        // dot outside it.
        Assert.Equal(100 - (right - left) * (top - bottom), removed);
    }

    [Fact]
    public void Removed_neighbours_keep_their_code_and_a_lone_last_cell_just_empties()
    {
        var f = Board().Set(4, 4, Removed).Set(3, 5, Removed).Set(5, 5, Removed).Set(4, 6, Removed)
            .Set(4, 5, 1004).Set(8, 8, 2001).Set(8, 1, 3001).Settle();

        f.Gs.IncreasingMapClick(1, 4, 5);

        Assert.Equal(0, f.Gs.map[4][5]);
        foreach (var (x, y) in new[] { (4, 4), (3, 5), (5, 5), (4, 6) }) Assert.Equal(Removed, f.Gs.map[x][y]);
        Assert.Equal(0, f.Gs.playerCellsCounters[1]);
        Assert.Equal(2, f.Gs.activePlayers);
        // winnerColor already reads 3 while owners 2 and 3 both hold cells, so it does not show
        // that the match is decided; isGlobalStop does.
        Assert.Equal(3, f.Gs.winnerColor);
        Assert.False(f.Gs.isGlobalStop);
    }

    [Fact]
    public void Capturing_the_last_rival_cell_starts_the_stop_with_the_movers_colour()
    {
        var f = Board().Set(3, 3, 4004).Set(3, 4, 2002).Settle();

        f.Gs.IncreasingMapClick(4, 3, 3);

        Assert.True(f.Gs.isGlobalStop);
        Assert.Equal(4, f.Gs.globalColor);
        Assert.Equal(1, f.Gs.activePlayers);
        // Exact equality holds because no frame has run to count the timer down.
        Assert.Equal(GlobalScript.globalStopTime, f.Gs.globalStopTimer);
    }

    [Fact]
    public void Lists_hold_each_owners_cells_in_ascending_index_after_a_chain()
    {
        var f = Board();
        var random = new Quarrow.Platform.Scenes.PcgRandom(3);
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                f.Set(x, y, random.Range(0, 5) is var o and > 0 ? o * 1000 + random.Range(1, 5) : 0);
        // Whatever was drawn for this cell is replaced, so the click is certain to burst it.
        f.Set(5, 5, 1004).Settle();

        f.Gs.IncreasingMapClick(1, 5, 5);

        for (int p = 1; p <= 4; p++)
        {
            var expected = new List<int>();
            // The index is x × board height + y, so walking x outside and y inside yields
            // ascending order.
            for (int x = 0; x < 10; x++)
                for (int y = 0; y < 10; y++)
                    if (f.Gs.map[x][y] / 1000 == p && f.Gs.map[x][y] != 0) expected.Add(x * 10 + y);
            Assert.Equal(expected, f.Gs.playerCells[p][..f.Gs.playerCellsCounters[p]]);
        }
    }

    [Fact]
    public void A_cascade_over_a_full_100_by_100_board_completes_and_the_picture_catches_up()
    {
        var f = new MatchFixture(100, 100).ClearBoard();
        for (int x = 0; x < 100; x++)
            for (int y = 0; y < 100; y++) f.Set(x, y, 2004);
        f.Settle();

        // The mover need not own the cell: owner 1 adds the fifth dot to a 2004 cell and the chain
        // runs under its colour.
        f.Gs.IncreasingMapClick(1, 50, 50);

        // With four dots everywhere, a cell bursts on its first feed, and each burst ends in a
        // recount, so taking all 10,000 cells needs at least that many.
        Assert.True(f.Gs.recountCount > 10000);
        Assert.Equal(0, f.Gs.playerCellsCounters[2]);
        Assert.Equal(f.CellsOf(1).Count, f.Gs.playerCellsCounters[1]);
        Assert.True(f.Gs.isGlobalStop);
        Assert.InRange(f.Gs.animatingTilesCounter, 1, GlobalScript.maxAnimatingTiles);
        // The queue ran full on the way; every change still reaches the screen.
        for (int frame = 0; frame < 400 && f.Gs.animatingTilesCounter > 0; frame++) f.Gs.AnimationStep(0.1f);
        // The loop also ends after 400 steps, so this tells a drained queue from one that ran out
        // of steps.
        Assert.Equal(0, f.Gs.animatingTilesCounter);
        for (int x = 0; x < 100; x++)
            for (int y = 0; y < 100; y++) Assert.Equal(f.Gs.map[x][y], f.Gs.visualMap[x][y]);
    }
}
