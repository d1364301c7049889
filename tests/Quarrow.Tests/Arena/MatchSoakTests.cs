/*
 * Plays batches of seeded matches in parallel and turns a broken board rule into a failure that
 * can be replayed from its seed. The theory gives each match a seed and collects what PlayOne
 * throws. PlayOne steps one match, optionally tapping for the human, passes the board to
 * CheckBoard after each step, and compares the end panels with the result. Matches share only the
 * failure queue and the fill counter.
 */
using System.Collections.Concurrent;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Match;
using Quarrow.Tools;
using Xunit.Abstractions;

namespace Quarrow.Tests.Arena;

/// <summary>
/// Whole seeded matches, many at once, each on its own engine, with the board model checked
/// after every frame.
/// </summary>
public class MatchSoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counted after the start countdown, so about 7200 frames. A match still unfilled by then
    /// passes; it just isn't counted as a fill.
    /// </summary>
    const double MaxPlaySeconds = 120;

    [Theory]
    [InlineData(false, 10_000UL, 32, 32, 200)]
    [InlineData(true, 20_000UL, 32, 32, 200)]
    [InlineData(true, 30_000UL, 18, 18, 60)]   // the smallest board the arena's borders leave room on
    [InlineData(false, 40_000UL, 20, 26, 60)]  // not square: cell indices and bounds per axis
    [InlineData(true, 50_000UL, 26, 20, 60)]
    public void Seeded_matches_keep_the_board_sound_and_end_with_the_right_panel(bool humanTaps, ulong firstSeed, int width, int height, int matches)
    {
        // Exceptions are caught per match, so one bad seed neither stops the others nor loses its
        // number.
        var failures = new ConcurrentQueue<string>();
        int fills = 0;
        Parallel.For(0, matches, i =>
        {
            ulong seed = firstSeed + (ulong)i;
            try
            {
                if (PlayOne(seed, humanTaps, width, height)) Interlocked.Increment(ref fills);
            }
            catch (Exception e)
            {
                failures.Enqueue($"seed {seed}: {e}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Take(3)));
        output.WriteLine($"{width} × {height}, {(humanTaps ? "tapping" : "idle")} human: {fills} of {matches} matches reached the fill within {MaxPlaySeconds} s of play");
    }

    static bool PlayOne(ulong seed, bool humanTaps, int width, int height)
    {
        var match = new SimulatedMatch(new PcgRandom(seed), 50,
            registerScenes: width == 32 && height == 32 ? null : engine => MatchFixture.RegisterSizedLevel(engine, width, height));
        if (match.Global.originalMapWidth != width || match.Global.originalMapHeight != height)
            throw new InvalidOperationException($"the board is {match.Global.originalMapWidth} × {match.Global.originalMapHeight}");
        // A separate generator for the taps: choosing a cell takes no draw from the match's own
        // random source, and the same seed repeats the same taps.
        var hand = new PcgRandom(seed, stream: 77);
        var g = match.Global;
        int frame = 0;
        bool moved = false;
        while (!match.Filled && match.PlaySeconds < MaxPlaySeconds)
        {
            int own = g.playerCellsCounters[g.playerColor];
            if (match.Host.Input.PointerHeld)
            {
                match.Host.Release();
            }
            else if (humanTaps && own > 0 && !g.isGlobalStop)
            {
                // A press every other frame on some own cell: the block decides which ones count.
                int code = g.playerCells[g.playerColor][hand.Range(0, own)];
                // A list entry is x * mapHeight + y, so with mapHeight 32 the entry 325 is cell
                // (10, 5). mapHeight shrinks with the arena, so decode with its current value.
                match.Host.PressCell(code / g.mapHeight, code % g.mapHeight);
            }
            match.Step();
            frame++;
            moved |= g.blockTimer > 0;
            CheckBoard(g, frame);
        }
        // The presses must land: the human's start cell is there to tap on the first frame of play.
        if (humanTaps && !moved) throw new InvalidOperationException("the human's presses never made a move");
        if (!match.Filled) return false;

        bool humanWon = g.playerCellsCounters[g.playerColor] > 0;
        bool win = g.winMenu!.ActiveSelf, defeat = g.restartMenu!.ActiveSelf;
        // Equal flags mean both panels are shown or neither is; exactly one must be.
        if (win == defeat) throw new InvalidOperationException($"at the fill the victory panel is {(win ? "shown" : "hidden")} and so is the defeat panel");
        if (win != humanWon) throw new InvalidOperationException($"the human {(humanWon ? "won" : "lost")} but the {(win ? "victory" : "defeat")} panel is shown");
        return true;
    }

    static void CheckBoard(GlobalScript g, int frame)
    {
        bool filled = g.isGlobalStop && g.globalStopTimer <= 0;
        Span<int> owned = stackalloc int[GlobalScript.maxPlayers];
        for (int x = 0; x < g.originalMapWidth; x++)
            for (int y = 0; y < g.originalMapHeight; y++)
            {
                int c = g.map[x][y];
                // mapWidth and mapHeight are exclusive upper bounds, not sizes: mapLeft 8 with
                // mapWidth 25 leaves 17 columns.
                bool inside = x >= g.mapLeft && x < g.mapWidth && y >= g.mapBot && y < g.mapHeight;
                // Tested before the area, because the fill also paints the removed cells.
                if (filled)
                {
                    if (c != g.globalColor * 1000) Fail(frame, $"({x}, {y}) holds {c} after the fill in {g.globalColor}");
                    continue;
                }
                if (!inside)
                {
                    if (c != GlobalScript.forbiddenMap) Fail(frame, $"({x}, {y}) outside the area holds {c}");
                    continue;
                }
                if (c == 0) continue;
                // The code 2004 is owner 2 with four dots.
                int owner = c / 1000, dots = c % 1000;
                if (owner < 1 || owner > 4 || dots < 1 || dots > 4) Fail(frame, $"({x}, {y}) holds the code {c}");
                owned[owner]++;
            }
        if (g.animatingTilesCounter < 0 || g.animatingTilesCounter > GlobalScript.maxAnimatingTiles) Fail(frame, $"animation queue at {g.animatingTilesCounter}");
        if (g.noAnimationCellsCounter < 0 || g.noAnimationCellsCounter > GlobalScript.maxAnimatingTiles) Fail(frame, $"no-animation list at {g.noAnimationCellsCounter}");
        // The loop counted nothing on a filled board, so owned is all zeros and can't be compared
        // with the lists.
        if (filled) return;

        for (int p = 1; p < GlobalScript.maxPlayers; p++)
        {
            int n = g.playerCellsCounters[p];
            // Equal counts, strictly ascending entries (so no duplicates) and the right owner at
            // each entry together prove that the list holds exactly the owner's cells.
            if (n != owned[p]) Fail(frame, $"owner {p} has {owned[p]} cells but {n} in its list");
            int[] list = g.playerCells[p];
            for (int i = 0; i < n; i++)
            {
                if (i > 0 && list[i] <= list[i - 1]) Fail(frame, $"the list of owner {p} is not ascending at {i}");
                int x = list[i] / g.mapHeight, y = list[i] % g.mapHeight;
                if (x >= g.originalMapWidth || g.map[x][y] / 1000 != p) Fail(frame, $"the list of owner {p} names ({x}, {y}), which is not its cell");
            }
        }
    }

    /// <summary>
    /// Throwing also protects the caller: a bad owner number never reaches the owned index.
    /// </summary>
    static void Fail(int frame, string what) => throw new InvalidOperationException($"frame {frame}: {what}");
}
