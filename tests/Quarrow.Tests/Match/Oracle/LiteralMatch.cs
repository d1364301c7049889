/*
 * Keeps a board of codes (owner × 1000 + dots) and a queue of tile transitions that lets the drawn
 * picture follow it. A move enters at IncreasingMapClick; a cell with four dots goes to OpenFour,
 * which feeds its neighbours, recurses into those that are full, and recounts. Each change of the
 * board calls RedrawTile, which queues the step from the old code to the new one. AnimationStep
 * later plays the queue, updates visualMap and queues another transition where the picture still
 * differs from the board.
 */
namespace Quarrow.Oracle;

/// <summary>
/// The match's moves, recounts, redraws and tile animation queue written the plain way: real
/// recursion, a full board scan after every burst, linear lookups and the quadratic merge. It is
/// slow on purpose and exists only to check the game's fast bookkeeping against it, and as the
/// baseline of the cascade benchmark. The queue's capacity is a parameter so that runs which
/// would pass the game's 2500 entries can be recognised instead of writing past an array.
/// Tiles are recorded as numbers: dots sets 0–4, colour sets 10 (empty), 11 (removed), 12–15
/// (owners 1–4); a drawn tile is set × 10 + frame.
/// </summary>
public sealed class LiteralMatch
{
    /// <summary>
    /// The code splits into owner 9 and 255 dots, so it never looks like a full cell; feeding and
    /// counting have to test for it explicitly.
    /// </summary>
    public const int forbiddenMap = 9255;
    public const float animationTime = 0.5f;
    public const int animationSprites = 10;
    public const int EmptySet = 10, RemovedSet = 11;

    /// <summary>
    /// mapLeft and mapBot are inclusive, mapWidth and mapHeight exclusive bounds of the playable
    /// area. mapHeight is also the stride of the indices in playerCells, while the original sizes
    /// keep describing the whole arrays.
    /// </summary>
    public int mapWidth, mapHeight, mapLeft, mapBot, originalMapWidth, originalMapHeight;
    /// <summary>
    /// map changes at once with a move; visualMap holds the code last drawn and lags behind while
    /// transitions play.
    /// </summary>
    public int[][] map, visualMap;
    public int[][] playerCells;
    public int[] playerCellsCounters = new int[5];
    public int activePlayers = 5, winnerColor = 1, globalColor = 1;
    public bool isGlobalStop;
    public float globalStopTimer;

    public readonly int Capacity;
    /// <summary>
    /// These arrays run in parallel: one index is one queue entry, live below
    /// animatingTilesCounter. An animation value of -1 marks an entry for removal at the end of a
    /// pass.
    /// </summary>
    public int[] animatingTilesX, animatingTilesY, animatingTilesAnimations, animatingTilesColors, alreadyAnimatedTiles;
    public float[] animatingTilesTimers;
    public int animatingTilesCounter, alreadyAnimatedTilesCounter, animIndex;
    /// <summary>
    /// Cells are stored as x * 1000 + y, and their ordinary redraws are dropped until the timer
    /// beside them runs out.
    /// </summary>
    public int[] noAnimationCells = new int[2500];
    public float[] noAnimationCellsTimers = new float[2500];
    public int noAnimationCellsCounter;

    /// <summary>The most entries the queue ever held.</summary>
    public int MaxQueue;
    public int Recounts;
    /// <summary>Every RedrawTile call, when not null.</summary>
    public List<(int X, int Y, int Old, int Special)>? Redraws;
    public readonly Dictionary<(int, int), int> DotsLayer = [];
    public readonly Dictionary<(int, int), int> ColorLayer = [];
    /// <summary>Tile draws can be turned off where only the board and the queue matter (benchmarks).</summary>
    public bool RecordTiles = true;

    public LiteralMatch(int width, int height, int capacity = 1 << 16)
    {
        mapWidth = originalMapWidth = width;
        mapHeight = originalMapHeight = height;
        map = new int[width][];
        visualMap = new int[width][];
        for (int x = 0; x < width; x++)
        {
            map[x] = new int[height];
            visualMap[x] = new int[height];
        }
        playerCells = new int[5][];
        // Owner 0 has no room at all, so a code from 1 to 999 on the board would throw during a
        // recount.
        playerCells[0] = [];
        for (int p = 1; p < 5; p++) playerCells[p] = new int[Math.Max(10000, width * height)];
        Capacity = capacity;
        animatingTilesX = new int[capacity];
        animatingTilesY = new int[capacity];
        animatingTilesAnimations = new int[capacity];
        animatingTilesColors = new int[capacity];
        animatingTilesTimers = new float[capacity];
        alreadyAnimatedTiles = new int[capacity];
    }

    // ---- moves ----

    public void IncreasingMapClick(int q, int cX, int cY)
    {
        // The mover q counts only for a burst. Below four dots the cell keeps its owner, so 1003
        // becomes 1004 whoever moves.
        int old = map[cX][cY];
        if (old % 1000 == 4)
        {
            OpenFour(q, cX, cY);
            return;
        }
        map[cX][cY] = old + 1;
        RedrawTile(cX, cY, old, -1, false);
    }

    public void OpenFour(int q, int cX, int cY)
    {
        int old = map[cX][cY];
        // Emptied before the feeding, so a neighbour that bursts in turn can hand a dot back and
        // leave q * 1000 + 1 here.
        map[cX][cY] = 0;
        RedrawTile(cX, cY, old, -1, false);
        Neighbour(q, cX - 1, cY);
        Neighbour(q, cX, cY - 1);
        Neighbour(q, cX, cY + 1);
        Neighbour(q, cX + 1, cY);
        // Every burst recounts, nested ones included. An inner burst therefore recounts before the
        // outer one feeds its remaining neighbours.
        CalculatePlayerCells();
    }

    void Neighbour(int q, int nx, int ny)
    {
        if (!(nx < mapWidth) || !(ny < mapHeight) || !(nx >= mapLeft) || !(ny >= mapBot)) return;
        int v = map[nx][ny];
        if (v == forbiddenMap) return;
        if (v % 1000 == 4)
        {
            OpenFour(q, nx, ny);
            return;
        }
        // The fed cell changes owner and keeps its dots: mover 1 turns 2002 into 1003, and an
        // empty cell into 1001.
        map[nx][ny] = q * 1000 + v % 1000 + 1;
        RedrawTile(nx, ny, v, -1, false);
    }

    public void CalculatePlayerCells()
    {
        Recounts++;
        for (int p = 1; p <= 4; p++) playerCellsCounters[p] = 0;
        for (int x = 0; x < mapWidth; x++)
            for (int y = 0; y < mapHeight; y++)
            {
                int c = map[x][y];
                if (c != 0 && c != forbiddenMap)
                {
                    int o = c / 1000;
                    // The scan order makes each list ascend. Readers get x back by dividing by
                    // mapHeight and y as the remainder, so the bounds must not change between a
                    // recount and its use.
                    playerCells[o][playerCellsCounters[o]] = x * mapHeight + y;
                    playerCellsCounters[o]++;
                }
            }
        ClearSameAnimations();
        winnerColor = 1;
        activePlayers = 0;
        for (int p = 1; p <= 4; p++)
            if (playerCellsCounters[p] >= 1)
            {
                // The last match wins, so this is the highest owner number with cells, or 1 when
                // the board is empty.
                winnerColor = p;
                activePlayers++;
            }
        // The flag lets this happen once: later recounts neither restart the timer nor change
        // globalColor.
        if (activePlayers <= 1 && !isGlobalStop)
        {
            globalStopTimer = 0.75f;
            isGlobalStop = true;
            globalColor = winnerColor;
        }
    }

    // ---- board view ----

    public void RedrawTile(int cX, int cY, int oldValue, int specialValue, bool specialMode)
    {
        // There are three paths: an old value queues a transition to the current code, -1 for both
        // values draws the current code at once, and a special value with old -1 draws that value
        // instead.
        Redraws?.Add((cX, cY, oldValue, specialValue));
        if (NotAnimateTile(cX, cY) && !specialMode) return;
        if (specialValue == -1 && oldValue != -1)
        {
            int i = animatingTilesCounter;
            animatingTilesX[i] = cX;
            animatingTilesY[i] = cY;
            animatingTilesTimers[i] = animationTime;
            // Both values pack start × 10 + end. A burst from 1004 to 0 gives dots 40 and colours
            // 10.
            animatingTilesAnimations[i] = oldValue % 1000 * 10 + map[cX][cY] % 1000;
            animatingTilesColors[i] = oldValue / 1000 * 10 + map[cX][cY] / 1000;
            animatingTilesCounter++;
            MaxQueue = Math.Max(MaxQueue, animatingTilesCounter);
            return;
        }
        if (specialValue == -1 && oldValue == -1)
        {
            Draw(cX, cY, map[cX][cY]);
            return;
        }
        if (specialValue != -1)
        {
            if (oldValue != -1) return;
            Draw(cX, cY, specialValue);
        }
    }

    bool InBounds(int cX, int cY) => 0 <= cX && cX < originalMapWidth && 0 <= cY && cY < originalMapHeight;

    static int DotsSet(int d) => d >= 0 && d <= 4 ? d : 0;

    static int ColorSet(int o) => o switch
    {
        1 or 2 or 3 or 4 => 11 + o,
        9 => RemovedSet,
        _ => EmptySet,
    };

    /// <summary>
    /// Only the recorded tile depends on RecordTiles. The callers update visualMap themselves, so
    /// the queue behaves the same with recording off.
    /// </summary>
    void SetDots(int x, int y, int set, int frame)
    {
        if (RecordTiles) DotsLayer[(x, y)] = set * 10 + frame;
    }

    void SetColor(int x, int y, int set, int frame)
    {
        if (RecordTiles) ColorLayer[(x, y)] = set * 10 + frame;
    }

    void Draw(int cX, int cY, int v)
    {
        int d = v % 1000;
        SetDots(cX, cY, DotsSet(d), 0);
        // Dots outside 0 to 4 count as 0, so for a removed cell the 9255 added below gives back
        // exactly its board code.
        if (InBounds(cX, cY)) visualMap[cX][cY] = d >= 0 && d <= 4 ? d : 0;
        int o = v / 1000;
        if (o == 0)
        {
            // When an old transition ends on empty but the cell has been taken since, the colour
            // tile is left alone.
            if (map[cX][cY] != 0) return;
            SetColor(cX, cY, EmptySet, 0);
        }
        else if (o >= 1 && o <= 4)
        {
            SetColor(cX, cY, ColorSet(o), 0);
            if (InBounds(cX, cY)) visualMap[cX][cY] += o * 1000;
        }
        else if (o == 9)
        {
            SetColor(cX, cY, RemovedSet, 0);
            if (InBounds(cX, cY)) visualMap[cX][cY] += 9255;
        }
        else SetColor(cX, cY, EmptySet, 0);
    }

    public void RedrawAnimatedTile(int cX, int cY, int animIndex, int animColor, int animValue)
    {
        SetDots(cX, cY, DotsSet(animValue), animIndex);
        if (InBounds(cX, cY)) visualMap[cX][cY] = animValue >= 0 && animValue <= 4 ? animValue : 0;
        SetColor(cX, cY, ColorSet(animColor), animIndex);
        if (animColor >= 1 && animColor <= 4)
        {
            if (InBounds(cX, cY)) visualMap[cX][cY] += animColor * 1000;
        }
        else if (animColor == 9)
        {
            if (InBounds(cX, cY)) visualMap[cX][cY] += 9255;
        }
    }

    public bool NotAnimateTile(int cX, int cY)
    {
        for (int i = 0; i < noAnimationCellsCounter; i++)
            if (noAnimationCells[i] == cX * 1000 + cY) return true;
        return false;
    }

    // ---- tile animation queue ----

    void RemoveAt(int i)
    {
        // The last entry moves into the gap, so callers loop downwards: the moved entry has
        // already been visited. The order of the queue is not kept.
        int last = animatingTilesCounter - 1;
        animatingTilesX[i] = animatingTilesX[last];
        animatingTilesY[i] = animatingTilesY[last];
        animatingTilesTimers[i] = animatingTilesTimers[last];
        animatingTilesAnimations[i] = animatingTilesAnimations[last];
        animatingTilesColors[i] = animatingTilesColors[last];
        animatingTilesCounter--;
    }

    public bool AnimationIsInUsed(int index)
    {
        int key = animatingTilesX[index] * 1000 + animatingTilesY[index];
        for (int i = 0; i < alreadyAnimatedTilesCounter; i++)
            if (alreadyAnimatedTiles[i] == key) return true;
        return false;
    }

    /// <summary>
    /// Skips oldQ because the finishing entry is still in the queue when this is asked.
    /// </summary>
    public bool NoCellAnimationExists(int cX, int cY, int oldQ)
    {
        for (int i = 0; i < animatingTilesCounter; i++)
            if (i != oldQ && animatingTilesX[i] == cX && animatingTilesY[i] == cY) return false;
        return true;
    }

    /// <summary>
    /// Joins transitions of one cell that were queued together, told by timers less than 0.001
    /// apart. The later entry survives with the earlier one's start: 34 (three to four dots) and 40
    /// (four to none) become 30.
    /// </summary>
    public void ClearSameAnimations()
    {
        for (int i = animatingTilesCounter - 1; i >= 0; i--)
        {
            if (animatingTilesAnimations[i] == -1) continue;
            for (int j = i - 1; j >= 0; j--)
            {
                if (animatingTilesX[j] == animatingTilesX[i] && animatingTilesY[j] == animatingTilesY[i]
                    && MathF.Abs(animatingTilesTimers[j] - animatingTilesTimers[i]) < 0.001f)
                {
                    animatingTilesAnimations[i] = animatingTilesAnimations[j] / 10 * 10 + animatingTilesAnimations[i] % 10;
                    animatingTilesColors[i] = animatingTilesColors[j] / 10 * 10 + animatingTilesColors[i] % 10;
                    animatingTilesAnimations[j] = -1;
                }
            }
        }
        for (int i = animatingTilesCounter - 1; i >= 0; i--)
            if (animatingTilesAnimations[i] == -1) RemoveAt(i);
    }

    public void RemoveAllAnimationsWith(int cX, int cY)
    {
        for (int i = animatingTilesCounter - 1; i >= 0; i--)
            if (animatingTilesX[i] == cX && animatingTilesY[i] == cY) RemoveAt(i);
    }

    public void NoAnimationCountdown(float dt)
    {
        // Runs downwards because an expired entry is overwritten by the last one, which has
        // already had its countdown.
        for (int i = noAnimationCellsCounter - 1; i >= 0; i--)
        {
            noAnimationCellsTimers[i] -= dt;
            if (noAnimationCellsTimers[i] <= 0)
            {
                noAnimationCellsTimers[i] = noAnimationCellsTimers[noAnimationCellsCounter - 1];
                noAnimationCells[i] = noAnimationCells[noAnimationCellsCounter - 1];
                noAnimationCellsCounter--;
            }
        }
    }

    /// <summary>
    /// Advances at most one transition per cell in each call, the first in the queue, so several
    /// changes to a cell play one after another.
    /// </summary>
    public void AnimationStep(float dt)
    {
        alreadyAnimatedTilesCounter = 0;
        for (int index = 0; index < animatingTilesCounter; index++)
        {
            if (AnimationIsInUsed(index)) continue;
            animatingTilesTimers[index] -= dt;
            float t = animatingTilesTimers[index];
            int x = animatingTilesX[index], y = animatingTilesY[index];
            int anim = animatingTilesAnimations[index], color = animatingTilesColors[index];
            // Finds the first frame whose threshold (9 - k) × 0.05 is not above the time left: at
            // 0.32 the thresholds 0.45, 0.40 and 0.35 are too high and 0.30 fits, so k is 3. A
            // negative time can run past the last frame, hence the cap.
            int k = 0;
            while (!((float)(9 - k) * animationTime / animationSprites <= t)) k++;
            if (k >= 10) k = 9;
            animIndex = k;
            // The first five frames show the start look and the last five the end look.
            if (k < 5) RedrawAnimatedTile(x, y, k, color / 10, anim / 10);
            else RedrawAnimatedTile(x, y, k, color % 10, anim % 10);
            alreadyAnimatedTiles[alreadyAnimatedTilesCounter++] = x * 1000 + y;
            if (t <= 0)
            {
                RedrawTile(x, y, -1, color % 10 * 1000 + anim % 10, false);
                animatingTilesAnimations[index] = -1;
                // Catches up on changes that never reached the picture. The new entry is met later
                // in this same loop, but the cell is already listed as animated, so it starts with
                // its full time in the next step.
                if (NoCellAnimationExists(x, y, index) && InBounds(x, y) && map[x][y] != visualMap[x][y])
                    RedrawTile(x, y, visualMap[x][y], -1, false);
            }
        }
        for (int i = animatingTilesCounter - 1; i >= 0; i--)
            if (animatingTilesAnimations[i] == -1) RemoveAt(i);
    }

    /// <summary>The end-of-match fill of every cell and of the ring.</summary>
    public void FillBoard()
    {
        // Each cell becomes the stop colour with no dots, so 3 gives 3000, removed cells included.
        for (int x = 0; x < originalMapWidth; x++)
            for (int y = 0; y < originalMapHeight; y++)
            {
                int old = map[x][y];
                map[x][y] = globalColor * 1000;
                RedrawTile(x, y, old, -1, false);
            }
        // The ring lies one cell outside the board. Both loops queue the four corners, and the
        // merge at the end joins each pair.
        for (int i = -1; i <= originalMapWidth; i++)
        {
            Ring(i, -1);
            Ring(i, originalMapHeight);
        }
        for (int j = -1; j <= originalMapHeight; j++)
        {
            Ring(-1, j);
            Ring(originalMapWidth, j);
        }
        ClearSameAnimations();
    }

    void Ring(int x, int y)
    {
        // Written straight into the queue, since RedrawTile would read map at a position outside
        // the array.
        int i = animatingTilesCounter++;
        animatingTilesX[i] = x;
        animatingTilesY[i] = y;
        animatingTilesTimers[i] = animationTime;
        animatingTilesAnimations[i] = 0;
        // Packs a change from removed to the stop colour: 93 for owner 3.
        animatingTilesColors[i] = globalColor + 90;
        MaxQueue = Math.Max(MaxQueue, animatingTilesCounter);
    }
}
