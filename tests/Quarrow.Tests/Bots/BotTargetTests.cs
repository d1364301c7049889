using Quarrow.Match;
using Quarrow.Tests.Arena;

namespace Quarrow.Tests.Bots;

/// <summary>The target cascade on hand-laid boards. Owner 2 is the bot, 3 an enemy.</summary>
public class BotTargetTests
{
    const int Bot = 2, Enemy = 3;
    const int Removed = GlobalScript.forbiddenMap;

    static LevelFixture Board(int left = 0, int bot = 0, int? width = null, int? height = null) =>
        new LevelFixture(seed: 31).ClearBoard(left, bot, width, height);

    /// <summary>Runs the cascade with the given draws and checks that exactly those were used.</summary>
    static int Choose(LevelFixture f, params int[] draws)
    {
        int before = f.Random.Log.Count;
        f.Random.Ints(draws);
        int index = f.G.GetNextCell(Bot);
        Assert.Equal(0, f.Random.Remaining);
        Assert.Equal(draws.Length, f.Random.Log.Count - before);
        return index;
    }

    [Fact]
    public void Burst_rule_picks_the_full_cell_with_the_richest_enemies_and_draws_nothing()
    {
        var f = Board()
            .Set(5, 5, 2004)                      // full, but only empty cells around: scores 0
            .Set(10, 10, 2004).Set(11, 10, 3003)  // full next to three enemy dots
            .Set(20, 20, 2003).Set(21, 20, 3004)  // a three-dot cell next to four: not a burst candidate
            .Recount();
        Assert.Equal(f.IndexOf(Bot, 10, 10), Choose(f));
    }

    [Fact]
    public void Equal_scores_go_to_the_earlier_cell_in_the_list()
    {
        var f = Board()
            .Set(8, 8, 2004).Set(9, 8, 3002)
            .Set(4, 4, 2004).Set(3, 4, 3002)
            .Recount();
        Assert.Equal(f.IndexOf(Bot, 4, 4), Choose(f));
        Assert.Equal(0, f.IndexOf(Bot, 4, 4));
    }

    [Fact]
    public void Removed_cells_and_cells_outside_the_area_never_count()
    {
        var f = Board(left: 2, bot: 2, width: 30, height: 30)
            .Set(1, 5, 3004).Set(2, 5, 2004)      // its rich neighbour lies outside the playable area
            .Set(3, 20, 2004).Set(3, 21, Removed) // a removed neighbour would be worth 255 dots
            .Set(10, 10, 2004).Set(11, 10, 3001)
            .Recount();
        Assert.Equal(f.IndexOf(Bot, 10, 10), Choose(f));
    }

    /// <summary>The next step takes three columns and three rows off the right and top.</summary>
    static LevelFixture DangerBoard()
    {
        var f = Board();
        f.G.currentStep = 1;
        f.G.localCenterX = f.G.localCenterY = 14;
        return f;
    }

    [Fact]
    public void Three_dot_rule_ignores_neighbours_in_the_danger_zone()
    {
        var f = DangerBoard()
            .Set(10, 10, 2003).Set(11, 10, 3001)
            .Set(28, 10, 2003).Set(29, 10, 3004)  // that enemy is about to be removed
            .Recount();
        Assert.Equal(f.IndexOf(Bot, 10, 10), Choose(f, 0));
    }

    [Fact]
    public void Three_dot_rule_is_skipped_on_a_high_draw_and_safe_growth_draws_anyway()
    {
        var f = DangerBoard()
            .Set(10, 10, 2003).Set(11, 10, 3001)
            .Set(5, 5, 2001).Set(6, 5, 3001)
            .Recount();
        // 50 is not below 50: no three-dot move; 24 is below 25: safe growth, earliest best cell.
        Assert.Equal(f.IndexOf(Bot, 5, 5), Choose(f, 50, 24));
    }

    [Fact]
    public void Safe_growth_takes_no_penalty_for_a_stronger_enemy_in_the_danger_zone()
    {
        var f = DangerBoard()
            .Set(10, 10, 2001)                                   // no enemies around: 0
            .Set(28, 10, 2001).Set(29, 10, 3004).Set(28, 11, 3001) // the 4 is about to go: only the 1 counts
            .Recount();
        Assert.Equal(f.IndexOf(Bot, 28, 10), Choose(f, 99, 0));
    }

    [Fact]
    public void Safe_growth_never_picks_a_cell_that_a_stronger_enemy_touches()
    {
        var f = DangerBoard()
            .Set(5, 5, 2001).Set(6, 5, 3002).Set(5, 6, 3001).Set(4, 5, 3001)
            .Set(10, 10, 2002).Set(11, 10, 3001)
            .Recount();
        Assert.Equal(f.IndexOf(Bot, 10, 10), Choose(f, 99, 0));
    }

    [Fact]
    public void Centre_rule_falls_back_to_all_cells_and_sets_the_heading()
    {
        var f = DangerBoard()
            .Set(10, 10, 2001).Set(11, 10, 3002)  // touched by a stronger enemy
            .Set(29, 10, 2001)                    // about to be removed
            .Recount();
        var g = f.G;
        g.currentDirectionSteps[Bot] = 0;
        // No three-dot move, no safe growth, a heading of 4 moves, then the heading draw.
        Assert.Equal(f.IndexOf(Bot, 10, 10), Choose(f, 99, 99, 4, 50));
        // Cells (10, 10) and (29, 10) average to (19, 10): more to the right (4) than below (1).
        Assert.Equal((4, 1, 3), (g.currentDirection1[Bot], g.currentDirection2[Bot], g.currentDirectionSteps[Bot]));

        // A heading in force is kept: no new heading drawn.
        Assert.Equal(f.IndexOf(Bot, 10, 10), Choose(f, 99, 99, 10));
        Assert.Equal(2, g.currentDirectionSteps[Bot]);
    }

    [Fact]
    public void Centre_rule_prefers_safe_cells_nearest_the_coming_centre()
    {
        var f = DangerBoard()
            .Set(13, 13, 2001).Set(13, 14, 3003)  // nearest, but outgunned
            .Set(10, 14, 2001)
            .Set(18, 14, 2001)                    // as near as (10, 14), later in the list
            .Recount();
        f.G.currentDirectionSteps[Bot] = 5;
        Assert.Equal(f.IndexOf(Bot, 10, 14), Choose(f, 99, 99, 0));
    }

    [Fact]
    public void A_single_cell_is_always_index_0()
    {
        var f = Board().Set(7, 7, 2002).Set(8, 7, 3004).Recount();
        for (int i = 0; i < 50; i++) Assert.Equal(0, f.G.GetNextCell(Bot));
    }

    [Fact]
    public void Heading_comes_from_the_four_cells_nearest_the_coming_centre()
    {
        var f = Board();
        var g = f.G;
        (g.localCenterX, g.localCenterY) = (16, 16);
        // Four cells above the centre, and a fifth far off in the corner that must not count.
        f.Set(0, 0, 2001).Set(15, 23, 2001).Set(16, 25, 2001).Set(17, 24, 2001).Set(18, 22, 2001).Recount();
        int before = f.Random.Log.Count;
        f.Random.Ints(6);
        // Mean of the four: (16, 23), straight above: first 3 (above), second 2 (not right), 6 moves.
        Assert.Equal(6 * 100 + 2 * 10 + 3, g.SetNewDirection(Bot));
        Assert.Equal(["int[3,7)=6"], f.Random.Log[before..]);
    }

    [Theory]
    [InlineData(3003, true)]
    [InlineData(3002, false)]   // equal dots are no threat
    [InlineData(2004, false)]   // own cells never are
    [InlineData(0, false)]
    [InlineData(Removed, false)]
    public void Greater_enemy_needs_another_owner_with_more_dots(int neighbour, bool expected)
    {
        var f = Board().Set(10, 10, 2002).Set(10, 11, neighbour);
        Assert.Equal(expected, f.G.GreaterEnemyCellExists(10, 10));
    }

    [Fact]
    public void Greater_enemy_looks_below_the_lower_bounds_of_the_area_but_not_past_the_upper()
    {
        var f = Board(left: 2, bot: 2, width: 30, height: 30)
            .Set(2, 5, 2001).Set(1, 5, 3003)     // left of mapLeft, still looked at
            .Set(29, 8, 2001).Set(30, 8, 3003);  // at mapWidth: not looked at
        Assert.True(f.G.GreaterEnemyCellExists(2, 5));
        Assert.False(f.G.GreaterEnemyCellExists(29, 8));
    }

    [Theory]
    [InlineData(1, 5, true)]
    [InlineData(2, 5, false)]
    [InlineData(28, 5, false)]
    [InlineData(29, 5, true)]
    [InlineData(5, 0, true)]
    [InlineData(5, 1, false)]
    [InlineData(5, 27, false)]
    [InlineData(5, 28, true)]
    public void Danger_zone_is_whatever_lies_outside_the_next_area(int x, int y, bool expected)
    {
        var f = Board(left: 1, bot: 1, width: 30, height: 30);
        var g = f.G;
        g.currentStep = 2;          // a border of two
        (g.mSX, g.mSY) = (1, 0);    // one column off the left, both rows off the top: columns 2 … 28, rows 1 … 27 stay
        Assert.Equal(expected, g.CellInDangerZone(x, y));
    }
}
