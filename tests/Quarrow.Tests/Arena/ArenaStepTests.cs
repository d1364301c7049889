/*
 * Checks the shrinking arena as a match is stepped in real frames. Each test builds a
 * LevelFixture, parks the bots, runs out the start countdown and then runs frames until
 * currentStep reaches the wanted value. It then reads the bounds, the board codes, the
 * no-animation list, the animation queue or the timer text straight from GlobalScript. Snapshots
 * taken before a run are compared afterwards, which works only because the frozen bots leave the
 * arena as the one thing changing cells.
 */
using Quarrow.Match;

namespace Quarrow.Tests.Arena;

/// <summary>The arena over time, with the bots frozen so only the arena touches the board.</summary>
public class ArenaStepTests
{
    const int Removed = GlobalScript.forbiddenMap;

    [Fact]
    public void Countdown_reads_0_20_until_play_and_0_10_when_the_empty_first_step_ends()
    {
        var f = new LevelFixture(seed: 7).FreezeBots();
        Assert.Equal("0:20", f.TimerText);
        f.SkipCountdown();
        Assert.Equal("0:20", f.TimerText);
        f.Host.RunFrame();
        Assert.Equal("0:20", f.TimerText);

        var before = f.Snapshot();
        // A step lasts about ten seconds, so 11 s leaves a margin; the 0:20 shown at the start
        // spans this empty step and the one before the first real removal.
        f.Host.RunUntil(() => f.G.currentStep == 1, 11f);
        Assert.Equal("0:10", f.TimerText);
        Assert.Equal(before, f.Snapshot());
        Assert.Equal((0, 0, 32, 32), (f.G.mapLeft, f.G.mapBot, f.G.mapWidth, f.G.mapHeight));
        Assert.Equal(0, f.G.noAnimationCellsCounter);
        Assert.Equal("0:10", f.TimerText);
        f.Host.RunFor(1f);
        Assert.Equal("0:09", f.TimerText);
    }

    [Fact]
    public void First_real_removal_takes_183_cells_onto_the_no_animation_list_and_queues_their_change()
    {
        // With all cells owned, a removal has a visible change to make everywhere, and the
        // per-owner lists must add up to the whole area.
        var f = new LevelFixture(seed: 11).FreezeBots().FillFourOwners().SkipCountdown();
        var before = f.Snapshot();
        f.Host.RunUntil(() => f.G.currentStep == 2, 21f);

        var g = f.G;
        // The area shrinks from 32 × 32 to 29 × 29, so 1024 − 841 = 183 cells go.
        Assert.Equal(183, f.Count(Removed));
        Assert.Equal(29, g.mapWidth - g.mapLeft);
        Assert.Equal(29, g.mapHeight - g.mapBot);
        Assert.Equal(183, g.noAnimationCellsCounter);
        var listed = new HashSet<int>();
        for (int i = 0; i < g.noAnimationCellsCounter; i++)
        {
            // The run stops on the frame of the removal, so the timers still hold their full
            // starting value.
            Assert.Equal(GlobalScript.noAnimationTime, g.noAnimationCellsTimers[i]);
            listed.Add(g.noAnimationCells[i]);
        }
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
            {
                bool inside = x >= g.mapLeft && x < g.mapWidth && y >= g.mapBot && y < g.mapHeight;
                Assert.Equal(!inside, g.map[x][y] == Removed);
                // This list codes a cell as x * 1000 + y, so (31, 4) is 31004, unlike the owner
                // lists, which multiply by mapHeight. With 183 entries and 183 cells outside,
                // finding each outside cell also rules out duplicates.
                Assert.Equal(!inside, listed.Contains(x * 1000 + y));
                if (inside) Assert.Equal(before[x][y], g.map[x][y]);
                else Assert.True(QueuedToRemovedColour(g, x, y), $"no removal animation queued for ({x}, {y})");
            }

        // The lists follow the new bounds at once.
        int cells = 0;
        for (int p = 1; p <= 4; p++) cells += g.playerCellsCounters[p];
        Assert.Equal(29 * 29, cells);

        // They stay listed for a third of a second: still there after 19 frames, gone after 21.
        for (int i = 0; i < 19; i++) f.Host.RunFrame();
        // A third of a second is 20 frames at 60 per second; the twentieth is left unchecked
        // because float rounding decides it.
        Assert.Equal(183, g.noAnimationCellsCounter);
        f.Host.RunFrame();
        f.Host.RunFrame();
        Assert.Equal(0, g.noAnimationCellsCounter);
        // The visual map changes only as the queued animations play out, so they get time to
        // finish before it is compared.
        f.Host.RunFor(0.3f);
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
                if (g.map[x][y] == Removed) Assert.Equal(Removed, g.visualMap[x][y]);
    }

    [Fact]
    public void Removal_is_animated_even_for_cells_shielded_from_ordinary_redraws()
    {
        var f = new LevelFixture(seed: 13).FreezeBots().FillFourOwners().SkipCountdown();
        var g = f.G;
        f.Host.RunUntil(() => g.currentStep == 1, 11f);
        // Shield every cell of the board for far longer than the next step lasts.
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
            {
                g.noAnimationCells[g.noAnimationCellsCounter] = x * 1000 + y;
                // The shield must outlive the ten-second step, or the entries would expire before
                // the removal they are meant to meet.
                g.noAnimationCellsTimers[g.noAnimationCellsCounter] = 100f;
                g.noAnimationCellsCounter++;
            }
        f.Host.RunUntil(() => g.currentStep == 2, 11f);

        // The removal appends its 183 cells even though they are already listed: 1024 + 183 =
        // 1207.
        Assert.Equal(32 * 32 + 183, g.noAnimationCellsCounter);
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
                if (g.map[x][y] == Removed) Assert.True(QueuedToRemovedColour(g, x, y), $"no removal animation queued for ({x}, {y})");
    }

    /// <summary>
    /// Only the last decimal digit of the queued colour is compared, so 19 and 39 would both match.
    /// </summary>
    static bool QueuedToRemovedColour(GlobalScript g, int x, int y)
    {
        for (int i = 0; i < g.animatingTilesCounter; i++)
            if (g.animatingTilesX[i] == x && g.animatingTilesY[i] == y && g.animatingTilesColors[i] % 10 == 9) return true;
        return false;
    }

    [Fact]
    public void The_arena_ends_at_15_by_15_reading_0_00_and_then_stays_put()
    {
        var f = new LevelFixture(seed: 3).FreezeBots().FillFourOwners().SkipCountdown();
        var g = f.G;
        var widths = new List<int>();
        for (int step = 1; step <= 9; step++)
        {
            f.Host.RunUntil(() => g.currentStep == step, 21f);
            widths.Add(g.mapWidth - g.mapLeft);
            Assert.Equal(g.mapWidth - g.mapLeft, g.mapHeight - g.mapBot);
        }
        // Step 1 removes nothing, step 2 takes three columns, and the seven after it take two
        // each: 32 − 3 − 14 = 15.
        Assert.Equal([32, 29, 27, 25, 23, 21, 19, 17, 15], widths);
        Assert.Equal("0:00", f.TimerText);
        Assert.Equal(32 * 32 - 15 * 15, f.Count(Removed));

        var bounds = (g.mapLeft, g.mapBot, g.mapWidth, g.mapHeight);
        // The arrays are cloned because a rewrite in place would otherwise change the expected
        // values too.
        var frame = ((float[])g.nextLineXs.Clone(), (float[])g.nextLineYs.Clone());
        f.Host.RunFor(30f);
        Assert.Equal(bounds, (g.mapLeft, g.mapBot, g.mapWidth, g.mapHeight));
        Assert.Equal(9, g.currentStep);
        Assert.Equal("0:00", f.TimerText);
        Assert.Equal(frame.Item1, g.nextLineXs);
        Assert.Equal(frame.Item2, g.nextLineYs);
    }

    [Fact]
    public void The_closing_step_running_out_stops_the_arena_for_good()
    {
        var f = new LevelFixture(seed: 5).FreezeBots().FillFourOwners().SkipCountdown();
        var g = f.G;
        f.Host.RunUntil(() => g.currentStep == 9, 95f);
        var before = f.Snapshot();
        // Cuts the closing step short, so it runs out within the next frames.
        g.destructionTimer = 0.001f;
        f.Host.RunFor(2f);
        Assert.Equal(9, g.currentStep);
        Assert.True(g.arenaFinished);
        Assert.Equal("0:00", f.TimerText);
        Assert.Equal(before, f.Snapshot());
    }

    [Fact]
    public void A_stop_during_step_3_freezes_the_text_at_0_00_and_removes_nothing_more()
    {
        var f = new LevelFixture(seed: 9).FreezeBots().FillFourOwners().SkipCountdown();
        var g = f.G;
        f.Host.RunUntil(() => g.currentStep == 3, 41f);
        f.Host.RunFor(2f);
        Assert.Equal("0:08", f.TimerText);

        // Only owner 1 keeps cells: the recount starts the end-of-match stop.
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
                if (g.map[x][y] != Removed && g.map[x][y] / 1000 != 1) g.map[x][y] = 0;
        // The match's own recount is needed here: the fixture's Recount only rebuilds the lists
        // and does not start a stop.
        g.CalculatePlayerCells();
        Assert.True(g.isGlobalStop);

        var bounds = (g.mapLeft, g.mapBot, g.mapWidth, g.mapHeight);
        // The label is refreshed by a frame, not by the recount.
        f.Host.RunFrame();
        Assert.Equal("0:00", f.TimerText);
        f.Host.RunFor(25f);
        Assert.Equal("0:00", f.TimerText);
        Assert.Equal(3, g.currentStep);
        // Bounds are compared rather than cells, since the fill that follows a stop may repaint
        // the board.
        Assert.Equal(bounds, (g.mapLeft, g.mapBot, g.mapWidth, g.mapHeight));
        // Exact equality after 25 s shows the timer is held at this value, which rounds to 0:00,
        // and not counting down.
        Assert.Equal(0.01f, g.destructionTimer);
    }
}
