using Quarrow.Match;
using Quarrow.Tests.Arena;

namespace Quarrow.Tests.Bots;

/// <summary>The bots' countdowns and the error draw, played through whole frames.</summary>
public class BotTimingTests
{
    static int FirstBot(GlobalScript g) => g.playerColor == 1 ? 2 : 1;

    /// <summary>
    /// A board where the bot has a quiet cell first in its list and a full cell next to an enemy
    /// after it: the cascade bursts the full cell, an error taps whatever the draw says.
    /// </summary>
    static (LevelFixture f, int bot) BoardForOneMove(ulong seed)
    {
        var f = new LevelFixture(seed).FreezeBots().SkipCountdown();
        var g = f.G;
        int bot = FirstBot(g);
        int enemy = g.playerColor;
        f.ClearBoard();
        f.Set(5, 5, bot * 1000 + 1).Set(10, 10, bot * 1000 + 4).Set(11, 10, enemy * 1000 + 3);
        for (int p = 1; p <= 4; p++)
            if (p != bot && p != enemy) f.Set(20 + p, 25, p * 1000 + 1);
        f.Recount();
        return (f, bot);
    }

    [Theory]
    // error chance, draws after the re-arm → draws used in all, dots of the quiet cell, code of the full cell
    [InlineData(100, new[] { 99, 0 }, 3, 2, 4)]   // 99 is below 100: an error on cell 0, the cascade is never asked
    [InlineData(0, new[] { 0 }, 2, 1, 0)]         // 0 is not below 0: the cascade bursts the full cell, no draw of its own
    public void The_error_draw_decides_between_a_random_cell_and_the_cascade(int chance, int[] draws, int used, int quietDots, int fullCode)
    {
        var (f, bot) = BoardForOneMove(21);
        var g = f.G;
        g.chancesOfError[bot] = chance;
        g.playerTimers[bot] = 1e-4f;
        int before = f.Random.Log.Count;
        f.Random.Floats(g.playersMinReactionTimes[bot]).Ints(draws);

        f.Host.RunFrame();

        Assert.Equal(0, f.Random.Remaining);
        Assert.Equal(used, f.Random.Log.Count - before);
        Assert.Equal(bot * 1000 + quietDots, g.map[5][5]);
        Assert.Equal(fullCode == 0 ? 0 : bot * 1000 + fullCode, g.map[10][10]);
        Assert.Equal(g.playersMinReactionTimes[bot] + GlobalScript.blockTime, g.playerTimers[bot]);
    }

    [Fact]
    public void A_long_overdue_bot_moves_once_and_its_overshoot_is_dropped()
    {
        var (f, bot) = BoardForOneMove(23);
        var g = f.G;
        g.playerTimers[bot] = -10f;   // as after a stall far longer than any interval
        int before = f.Random.Log.Count;

        f.Host.RunFrame(GlobalScript.blockTime * 3);

        int rearms = 0;
        for (int i = before; i < f.Random.Log.Count; i++)
            if (f.Random.Log[i].StartsWith("float", StringComparison.Ordinal)) rearms++;
        Assert.Equal(1, rearms);
        Assert.InRange(g.playerTimers[bot],
            g.playersMinReactionTimes[bot] + GlobalScript.blockTime,
            g.playersMaxReactionTimes[bot] + GlobalScript.blockTime);
    }

    [Fact]
    public void Timers_wait_through_the_start_countdown_and_stop_with_the_match()
    {
        var f = new LevelFixture(seed: 24);
        var g = f.G;
        var armed = (float[])g.playerTimers.Clone();
        for (int p = 1; p <= 4; p++)
            if (p != g.playerColor)
                Assert.InRange(armed[p], g.playersMinReactionTimes[p] + GlobalScript.blockTime, g.playersMaxReactionTimes[p] + GlobalScript.blockTime);
        f.SkipCountdown();
        Assert.Equal(armed, g.playerTimers);

        // Leave one owner only: the stop is pending from the next frame on.
        f.ClearBoard().Set(3, 3, g.playerColor * 1000 + 1).Recount();
        g.CalculatePlayerCells();
        Assert.True(g.isGlobalStop);
        var stopped = (float[])g.playerTimers.Clone();
        f.Host.RunFor(5f);
        Assert.Equal(stopped, g.playerTimers);
    }

    [Fact]
    public void A_bot_without_cells_keeps_its_timer_and_taps_nothing()
    {
        var f = new LevelFixture(seed: 25).FreezeBots().SkipCountdown();
        var g = f.G;
        int bot = FirstBot(g);
        f.ClearBoard();
        for (int p = 1; p <= 4; p++)
            if (p != bot) f.Set(4 * p, 4 * p, p * 1000 + 1);
        f.Recount();
        var before = f.Snapshot();
        g.playerTimers[bot] = 1e-4f;
        int draws = f.Random.Log.Count;
        f.Host.RunFrame();
        Assert.Equal(1, f.Random.Log.Count - draws); // only the re-arm
        Assert.Equal(before, f.Snapshot());
        Assert.True(g.playerTimers[bot] > 0);
    }
}
