namespace Quarrow.Match;

// Moves: a tap adds a dot, a fifth dot bursts the cell into its four neighbours, chains follow.
public sealed partial class GlobalScript
{
    // The chain runs on an explicit stack so that even a board-wide cascade cannot overflow the
    // thread's stack. A frame is a burst cell and the next of its four neighbours to visit.
    int[] chainX = [];
    int[] chainY = [];
    int[] chainNext = [];
    int chainDepth;

    /// <summary>Recounts done since creation (every burst and every arena step does one).</summary>
    internal int recountCount;

    void AllocateChainStack()
    {
        // A chain of N bursts removes at least N − 1 dots, so it nests at most dots + 1 deep.
        int capacity = 4 * mapWidth * mapHeight + 2;
        chainX = new int[capacity];
        chainY = new int[capacity];
        chainNext = new int[capacity];
        chainDepth = 0;
    }

    /// <summary>A move of owner q on its own cell (callers check bounds and ownership).</summary>
    internal void IncreasingMapClick(int q, int cX, int cY)
    {
        int old = map[cX][cY];
        if (old % 1000 == 4)
        {
            OpenFour(q, cX, cY);
            return;
        }
        map[cX][cY] = old + 1;
        RedrawTile(cX, cY, old, -1, false);
    }

    /// <summary>
    /// Bursts (cX, cY) for owner q and runs the whole chain depth first: neighbours left, below,
    /// above, right, each read when its turn comes, and a recount at the end of every burst.
    /// </summary>
    internal void OpenFour(int q, int cX, int cY)
    {
        // Within a chain only these writes change the board, so the owners' counts are kept
        // up to date per write and the lists are written once, when the chain is over: nothing
        // reads them in between, and the last recount of a chain sees the final board.
        ScanOwners(writeLists: false);
        chainDepth = 0;
        Burst(cX, cY);
        while (chainDepth > 0)
        {
            int top = chainDepth - 1;
            int dir = chainNext[top];
            if (dir == 4)
            {
                chainDepth--;
                RecountAfterBurst();
                continue;
            }
            chainNext[top] = dir + 1;
            int nx = chainX[top], ny = chainY[top];
            switch (dir)
            {
                case 0: nx--; break;
                case 1: ny--; break;
                case 2: ny++; break;
                default: nx++; break;
            }
            if (nx >= mapWidth || ny >= mapHeight || nx < mapLeft || ny < mapBot) continue;
            int v = map[nx][ny];
            if (v == forbiddenMap) continue;
            if (v % 1000 == 4)
            {
                Burst(nx, ny);
                continue;
            }
            int next = q * 1000 + v % 1000 + 1;
            map[nx][ny] = next;
            Recounted(nx, ny, v, next);
            RedrawTile(nx, ny, v, -1, false);
        }
        ScanOwners(writeLists: true);
    }

    void Burst(int cX, int cY)
    {
        int old = map[cX][cY];
        map[cX][cY] = 0;
        Recounted(cX, cY, old, 0);
        RedrawTile(cX, cY, old, -1, false);
        if (chainDepth == chainX.Length)
        {
            // Only boards with codes no rule produces can get here; grow rather than overrun.
            int size = Math.Max(16, chainX.Length * 2);
            Array.Resize(ref chainX, size);
            Array.Resize(ref chainY, size);
            Array.Resize(ref chainNext, size);
        }
        chainX[chainDepth] = cX;
        chainY[chainDepth] = cY;
        chainNext[chainDepth] = 0;
        chainDepth++;
    }

    /// <summary>The owner whose list a code is counted in, or 0 for empty, removed and foreign codes.</summary>
    static int CountedOwner(int code)
    {
        if (code == 0 || code == forbiddenMap) return 0;
        int o = code / 1000;
        return o >= 1 && o < maxPlayers ? o : 0;
    }

    void Recounted(int x, int y, int oldCode, int newCode)
    {
        // The recount scans columns below mapWidth and rows below mapHeight only.
        if (x < 0 || y < 0 || x >= mapWidth || y >= mapHeight) return;
        int before = CountedOwner(oldCode), after = CountedOwner(newCode);
        if (before != 0) playerCellsCounters[before]--;
        if (after != 0) playerCellsCounters[after]++;
    }

    /// <summary>Rebuilds the per-owner cell lists, the active count and the winner; starts the stop.</summary>
    internal void CalculatePlayerCells()
    {
        ScanOwners(writeLists: true);
        RecountAfterBurst();
    }

    /// <summary>Counts every owner's cells by a full scan of the board, writing them in ascending cell index when asked.</summary>
    internal void ScanOwners(bool writeLists)
    {
        for (int p = 1; p < maxPlayers; p++) playerCellsCounters[p] = 0;
        bool lists = writeLists && playerCells.Length >= maxPlayers;
        for (int x = 0; x < mapWidth; x++)
        {
            var column = map[x];
            for (int y = 0; y < mapHeight; y++)
            {
                int o = CountedOwner(column[y]);
                if (o == 0) continue;
                if (lists) playerCells[o][playerCellsCounters[o]] = x * mapHeight + y;
                playerCellsCounters[o]++;
            }
        }
    }

    /// <summary>The part of a recount after the lists: queue merge, winner, active players, stop.</summary>
    void RecountAfterBurst()
    {
        recountCount++;
        ClearSameAnimations();
        winnerColor = 1;
        activePlayers = 0;
        for (int p = 1; p <= 4; p++)
        {
            if (playerCellsCounters[p] >= 1)
            {
                winnerColor = p;
                activePlayers++;
            }
        }
        if (activePlayers <= 1 && !isGlobalStop)
        {
            globalStopTimer = globalStopTime;
            isGlobalStop = true;
            globalColor = winnerColor;
        }
    }
}
