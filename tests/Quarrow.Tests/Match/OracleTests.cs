/*
 * Runs the game's GlobalScript and a LiteralMatch side by side and requires them to stay equal.
 * Pair owns one of each: Both applies the same action to the two and compares the redraws and
 * recounts it caused, then Compare checks the resulting state cell by cell and entry by entry.
 * RandomMatch drives this loop with a seeded generator, so a failing seed replays exactly. The
 * other tests start from a board of four-dot cells or from a handmade animation queue. Any direct
 * write to a map or queue has to be made on both sides before the next comparison.
 */
using Quarrow.Match;
using Quarrow.Oracle;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Tests.Match;

/// <summary>
/// The game's indexed queue, incremental counts and explicit-stack chains against the plain
/// literal rendering, on seeded random boards and random sequences of taps, frames, removals,
/// dropped redraws and the end-of-match fill.
/// </summary>
public class OracleTests
{
    /// <summary>
    /// Map code of a cell outside the arena. It is taken from the game's own constant so that both
    /// sides use the same number.
    /// </summary>
    const int Removed = GlobalScript.forbiddenMap;
    /// <summary>
    /// Frame lengths from under a millisecond to more than half a second, so timers are crossed
    /// both in tiny steps and several at a time.
    /// </summary>
    static readonly float[] frameTimes = [0.0004f, 0.0007f, 1f / 60f, 1f / 30f, 0.05f, 0.1f, 0.2f, 0.6f];

    sealed class Pair
    {
        public readonly MatchFixture F;
        public readonly GlobalScript Gs;
        public readonly LiteralMatch O;
        /// <summary>
        /// Maps a game tile to the number the literal side uses for the same picture. Keys are
        /// compared by reference, so a tile is recognised as that very object and not by its
        /// content.
        /// </summary>
        readonly Dictionary<Tile, int> tileCodes = new(ReferenceEqualityComparer.Instance);
        public readonly List<(int, int, int, int)> GameRedraws = [];

        public Pair(int width, int height)
        {
            F = new MatchFixture(width, height).ClearBoard();
            Gs = F.Gs;
            // Redraws must be a list here because Both clears it and compares it after each
            // action.
            O = new LiteralMatch(width, height) { Redraws = [] };
            Tile[][] dots = [Gs.zeroTiles, Gs.firstTiles, Gs.secondTiles, Gs.thirdTiles, Gs.fourthTiles];
            Tile[][] colors = [Gs.color1Tiles, Gs.color2Tiles, Gs.color3Tiles, Gs.color4Tiles, Gs.color5Tiles, Gs.color6Tiles];
            for (int k = 0; k < 10; k++)
            {
                // A code is the set times ten plus the frame, so frame 3 of secondTiles becomes 2
                // * 10 + 3 = 23.
                for (int d = 0; d < 5; d++) tileCodes[dots[d][k]] = d * 10 + k;
                // Colour sets are numbered on from EmptySet in the order of the array above, so
                // that order must agree with the literal side's numbering.
                for (int c = 0; c < 6; c++) tileCodes[colors[c][k]] = (LiteralMatch.EmptySet + c) * 10 + k;
            }
            Gs.redrawTrace = (x, y, old, special) => GameRedraws.Add((x, y, old, special));
            // The start cells are gone with the cleared board; the literal side never had them.
            for (int p = 1; p <= 4; p++) Gs.playerCellsCounters[p] = 0;
        }

        /// <summary>
        /// Applies one action to both sides and checks what happened on the way, not just the end
        /// state: the redraw calls must agree in order and arguments, and the number of recounts
        /// must agree too.
        /// </summary>
        public void Both(Action<GlobalScript> game, Action<LiteralMatch> literal)
        {
            GameRedraws.Clear();
            O.Redraws!.Clear();
            // The recount counters keep running across actions, so their values are noted first
            // and only the increase is compared.
            int gameRecounts = Gs.recountCount, literalRecounts = O.Recounts;
            game(Gs);
            literal(O);
            Assert.Equal(O.Redraws, GameRedraws);
            Assert.Equal(O.Recounts - literalRecounts, Gs.recountCount - gameRecounts);
        }

        /// <summary>
        /// Compares the state the two sides hold between actions. The step text goes into the
        /// messages, so a failure inside a long random sequence names the action that caused it.
        /// </summary>
        public void Compare(string step)
        {
            for (int x = 0; x < O.originalMapWidth; x++)
            {
                Assert.True(O.map[x].AsSpan().SequenceEqual(Gs.map[x]), $"map column {x} after {step}");
                Assert.True(O.visualMap[x].AsSpan().SequenceEqual(Gs.visualMap[x]), $"visualMap column {x} after {step}");
            }
            // The arrays are compared only up to their counters; slots beyond them are not part of
            // the state and may hold leftovers.
            int n = O.animatingTilesCounter;
            Assert.True(n == Gs.animatingTilesCounter, $"queue length after {step}");
            Assert.Equal(O.animatingTilesX[..n], Gs.animatingTilesX[..n]);
            Assert.Equal(O.animatingTilesY[..n], Gs.animatingTilesY[..n]);
            // Timers are compared without a tolerance, so the game must do the same float
            // arithmetic in the same order as the literal side.
            Assert.Equal(O.animatingTilesTimers[..n], Gs.animatingTilesTimers[..n]);
            Assert.Equal(O.animatingTilesAnimations[..n], Gs.animatingTilesAnimations[..n]);
            Assert.Equal(O.animatingTilesColors[..n], Gs.animatingTilesColors[..n]);
            Assert.True(O.animIndex == Gs.animIndex, $"frame index after {step}");
            Assert.Equal(O.alreadyAnimatedTilesCounter, Gs.alreadyAnimatedTilesCounter);
            Assert.Equal(O.alreadyAnimatedTiles[..O.alreadyAnimatedTilesCounter], Gs.alreadyAnimatedTiles[..Gs.alreadyAnimatedTilesCounter]);
            Assert.Equal(O.noAnimationCellsCounter, Gs.noAnimationCellsCounter);
            Assert.Equal(O.noAnimationCells[..O.noAnimationCellsCounter], Gs.noAnimationCells[..Gs.noAnimationCellsCounter]);
            for (int p = 1; p <= 4; p++)
            {
                Assert.True(O.playerCellsCounters[p] == Gs.playerCellsCounters[p], $"counter {p} after {step}");
                Assert.Equal(O.playerCells[p][..O.playerCellsCounters[p]], Gs.playerCells[p][..Gs.playerCellsCounters[p]]);
            }
            Assert.Equal((O.activePlayers, O.winnerColor, O.isGlobalStop, O.globalColor, O.globalStopTimer),
                (Gs.activePlayers, Gs.winnerColor, Gs.isGlobalStop, Gs.globalColor, Gs.globalStopTimer));
            // The literal layers hold codes and the game's layers hold tiles, so each game tile is
            // translated through tileCodes. The cells visited are the ones the literal side has
            // recorded.
            foreach (var ((x, y), code) in O.DotsLayer) Assert.True(code == tileCodes[F.Dots.GetTile(x, y)!], $"dots tile ({x}, {y}) after {step}");
            foreach (var ((x, y), code) in O.ColorLayer) Assert.True(code == tileCodes[F.Colors.GetTile(x, y)!], $"colour tile ({x}, {y}) after {step}");
        }
    }

    /// <summary>
    /// Seeds 1 to 40, one test case each, so a failure points to a single reproducible sequence.
    /// </summary>
    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        for (int s = 1; s <= 40; s++) data.Add(s);
        return data;
    }

    /// <summary>
    /// The cascade test adds 1000 to its seeds, so the two tests do not play from the same random
    /// numbers.
    /// </summary>
    [Theory, MemberData(nameof(Seeds))]
    public void Moves_redraws_and_the_queue_match_the_literal_rules(int seed) => RandomMatch(seed, cascades: false);

    /// <summary>Boards nearly full of four-dot cells: long nested chains and heavy merging.</summary>
    [Theory, MemberData(nameof(Seeds))]
    public void Long_cascades_match_the_literal_rules(int seed) => RandomMatch(seed + 1000, cascades: true);

    /// <summary>
    /// Sets up a random board on both sides, then plays up to 400 random actions and compares after
    /// each one that was carried out. The generator is read once per choice and the result handed
    /// to both sides; drawing inside one side's action would put them out of step.
    /// </summary>
    static void RandomMatch(int seed, bool cascades)
    {
        var rng = new PcgRandom((ulong)seed);
        // The upper bound of Range is exclusive, so each side is 6 to 16 cells long.
        int width = rng.Range(6, 17), height = rng.Range(6, 17);
        var pair = new Pair(width, height);
        var (gs, o) = (pair.Gs, pair.O);

        int left = 0, bottom = 0, right = width, top = height;
        // About one board in three starts with up to two columns or rows already cut from each
        // edge. With a smallest side of 6, at least 2 cells remain in each direction.
        if (rng.Range(0, 3) == 0)
        {
            left = rng.Range(0, 3);
            bottom = rng.Range(0, 3);
            right = width - rng.Range(0, 3);
            top = height - rng.Range(0, 3);
        }
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                // A cell code is the owner times 1000 plus the dots, so 3004 is player 3 with four
                // dots, and 0 is empty. Cascade boards are about 5 % empty, and 7 in 10 owned
                // cells have four dots, the rest three. Ordinary boards are about 30 % empty, and
                // a third of the owned cells have one or two dots, the rest three or four.
                int code = x < left || y < bottom || x >= right || y >= top ? Removed
                    : rng.Range(0, 20) < (cascades ? 1 : 6) ? 0
                    : rng.Range(1, 5) * 1000 + (cascades ? (rng.Range(0, 10) < 7 ? 4 : 3)
                        : rng.Range(0, 3) == 0 ? rng.Range(1, 3) : rng.Range(3, 5));
                gs.map[x][y] = code;
                o.map[x][y] = code;
            }
        // Here mapWidth and mapHeight receive the right and top edges, not the size of the
        // remaining area. The cells were written straight into the maps, so every cell is redrawn
        // and the player lists are counted before the first comparison.
        pair.Both(g =>
        {
            (g.mapLeft, g.mapBot, g.mapWidth, g.mapHeight) = (left, bottom, right, top);
            for (int x = 0; x < width; x++)
                for (int y = 0; y < height; y++) g.RedrawTile(x, y, -1, -1, false);
            g.CalculatePlayerCells();
        }, l =>
        {
            (l.mapLeft, l.mapBot, l.mapWidth, l.mapHeight) = (left, bottom, right, top);
            for (int x = 0; x < width; x++)
                for (int y = 0; y < height; y++) l.RedrawTile(x, y, -1, -1, false);
            l.CalculatePlayerCells();
        });
        pair.Compare("setup");

        bool filled = false;
        for (int op = 0; op < 400; op++)
        {
            // Out of 100 draws, 45 are taps, 37 frames, 8 removals, 7 dropped redraws and 3 the
            // fill.
            int r = rng.Range(0, 100);
            string step;
            if (r < 45)
            {
                int p = rng.Range(1, 5);
                // A player without cells has nothing to tap; the step is skipped, since Range
                // could not pick from an empty list.
                if (o.playerCellsCounters[p] == 0) continue;
                int index = o.playerCells[p][rng.Range(0, o.playerCellsCounters[p])];
                // Player lists store a cell as x * mapHeight + y: with a mapHeight of 10, index 37
                // is cell (3, 7).
                int x = index / o.mapHeight, y = index % o.mapHeight;
                step = $"tap {p} ({x}, {y})";
                pair.Both(g => g.IncreasingMapClick(p, x, y), l => l.IncreasingMapClick(p, x, y));
            }
            else if (r < 82)
            {
                float dt = frameTimes[rng.Range(0, frameTimes.Length)];
                step = $"frame {dt}";
                // The countdown runs before the animation step on both sides; a different order on
                // one side could change which redraws a frame makes.
                pair.Both(g => { g.NoAnimationCountdown(dt); g.AnimationStep(dt); }, l => { l.NoAnimationCountdown(dt); l.AnimationStep(dt); });
            }
            else if (r < 90)
            {
                // What the shrinking arena does to one cell.
                int x = rng.Range(left, right), y = rng.Range(bottom, top);
                // A cell can be removed once only, so a second pick of it is skipped.
                if (o.map[x][y] == Removed) continue;
                step = $"remove ({x}, {y})";
                // The two classes share no base type, so the helper takes the arrays, the counter
                // by reference and the methods as delegates. That way one piece of code changes
                // both sides.
                pair.Both(g => RemoveCell(g.map, ref g.noAnimationCellsCounter, g.noAnimationCells, g.noAnimationCellsTimers,
                        g.RemoveAllAnimationsWith, g.RedrawTile, g.CalculatePlayerCells, x, y),
                    l => RemoveCell(l.map, ref l.noAnimationCellsCounter, l.noAnimationCells, l.noAnimationCellsTimers,
                        l.RemoveAllAnimationsWith, l.RedrawTile, l.CalculatePlayerCells, x, y));
            }
            else if (r < 97)
            {
                // A change whose redraw is dropped: only the catch-up can bring it to the screen.
                int x = rng.Range(left, right), y = rng.Range(bottom, top);
                int code = rng.Range(1, 5) * 1000 + rng.Range(1, 4);
                step = $"dropped ({x}, {y})";
                pair.Both(g => Dropped(g.map, ref g.noAnimationCellsCounter, g.noAnimationCells, g.noAnimationCellsTimers, g.RedrawTile, x, y, code),
                    l => Dropped(l.map, ref l.noAnimationCellsCounter, l.noAnimationCells, l.noAnimationCellsTimers, l.RedrawTile, x, y, code));
            }
            else
            {
                // Late, so that most of the sequence plays on a board with several owners.
                if (filled || op < 300) continue;
                filled = true;
                step = "fill";
                pair.Both(g => g.FillBoard(), l => l.FillBoard());
            }
            // Once the literal queue has outgrown the game's fixed capacity, the two can no longer
            // be expected to agree, so the sequence ends here without a comparison.
            if (o.MaxQueue > GlobalScript.maxAnimatingTiles) return;
            pair.Compare(step);
        }
    }

    [Theory]
    [InlineData(8, 8, 4, 4)]
    [InlineData(16, 16, 8, 8)]
    [InlineData(22, 18, 0, 17)]
    public void A_tap_on_a_board_full_of_four_dot_cells_matches_the_literal_rules(int width, int height, int x, int y)
    {
        // Every cell gets the code 1004, four dots of player 1, and player 2 then taps one of
        // them. The third case taps the top left corner of a board that is not square.
        var pair = new Pair(width, height);
        var (gs, o) = (pair.Gs, pair.O);
        for (int cx = 0; cx < width; cx++)
            for (int cy = 0; cy < height; cy++)
            {
                gs.map[cx][cy] = 1004;
                o.map[cx][cy] = 1004;
            }
        pair.Both(g => g.CalculatePlayerCells(), l => l.CalculatePlayerCells());

        pair.Both(g => g.IncreasingMapClick(2, x, y), l => l.IncreasingMapClick(2, x, y));

        // The lower bound shows that the queue was used at all, the upper one that it stayed
        // within the game's capacity, without which the comparison below would mean nothing.
        Assert.InRange(o.MaxQueue, 1, GlobalScript.maxAnimatingTiles);
        pair.Compare("cascade");
        // More recounts than cells, over 64 on the 8 by 8 board, show that the tap really set off
        // a long chain.
        Assert.True(o.Recounts > width * height);
    }

    /// <summary>
    /// Takes one cell out of the arena. Its queued animations go first, then the map changes, then
    /// the redraw gets the old code, which therefore has to be read before it is overwritten.
    /// </summary>
    static void RemoveCell(int[][] map, ref int noAnimCount, int[] noAnimCells, float[] noAnimTimers,
        Action<int, int> removeAll, Action<int, int, int, int, bool> redraw, Action recount, int x, int y)
    {
        removeAll(x, y);
        int old = map[x][y];
        map[x][y] = Removed;
        redraw(x, y, old, -1, true);
        // This list packs a cell as x * 1000 + y, so (3, 7) is 3007. That is not the x * mapHeight
        // + y form of the player lists.
        noAnimCells[noAnimCount] = x * 1000 + y;
        noAnimTimers[noAnimCount] = GlobalScript.noAnimationTime;
        noAnimCount++;
        // The cell may have belonged to a player, so the lists are rebuilt before the next tap
        // picks from them.
        recount();
    }

    /// <summary>
    /// Puts the cell on the no-animation list before asking for the redraw; the other way round the
    /// redraw would not find it there. Unlike RemoveCell it asks for no recount, so both sides
    /// carry on with the player lists they had.
    /// </summary>
    static void Dropped(int[][] map, ref int noAnimCount, int[] noAnimCells, float[] noAnimTimers,
        Action<int, int, int, int, bool> redraw, int x, int y, int code)
    {
        // A removed cell must stay removed, so the change is left out on both sides alike.
        if (map[x][y] == Removed) return;
        noAnimCells[noAnimCount] = x * 1000 + y;
        noAnimTimers[noAnimCount] = 0.05f;
        noAnimCount++;
        int old = map[x][y];
        map[x][y] = code;
        redraw(x, y, old, -1, false);
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Merging_matches_the_literal_scan_on_arbitrary_queues(int seed)
    {
        var rng = new PcgRandom((ulong)seed * 7919);
        var pair = new Pair(8, 8);
        var (gs, o) = (pair.Gs, pair.O);
        // Few cells and timers a fraction of a millisecond apart, so that matches chain.
        float[] timers = [0.5f, 0.4996f, 0.4992f, 0.4988f, 0.3f];
        // Up to 59 entries fall on just 16 positions, so many share a cell. Coordinates start at
        // -1, which also puts entries outside the board into the queue.
        int n = rng.Range(1, 60);
        for (int i = 0; i < n; i++)
        {
            int x = rng.Range(-1, 3), y = rng.Range(-1, 3);
            float t = timers[rng.Range(0, timers.Length)];
            int anim = rng.Range(0, 45), color = rng.Range(0, 50);
            (gs.animatingTilesX[i], gs.animatingTilesY[i], gs.animatingTilesTimers[i], gs.animatingTilesAnimations[i], gs.animatingTilesColors[i]) = (x, y, t, anim, color);
            (o.animatingTilesX[i], o.animatingTilesY[i], o.animatingTilesTimers[i], o.animatingTilesAnimations[i], o.animatingTilesColors[i]) = (x, y, t, anim, color);
        }
        gs.animatingTilesCounter = n;
        o.animatingTilesCounter = n;
        // The queue arrays were filled directly, so the game's index knows nothing of them until
        // it is rebuilt. The literal side needs no such step.
        gs.RebuildAnimationIndex();

        pair.Both(g => g.ClearSameAnimations(), l => l.ClearSameAnimations());
        pair.Compare("merge");
        // The position is drawn afresh and may have no entry in the queue, so removing nothing is
        // covered as well.
        int x0 = rng.Range(-1, 3), y0 = rng.Range(-1, 3);
        pair.Both(g => g.RemoveAllAnimationsWith(x0, y0), l => l.RemoveAllAnimationsWith(x0, y0));
        pair.Compare("remove all");
    }
}
