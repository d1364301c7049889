namespace Quarrow.Match;

// Which own cell a bot taps: a fixed cascade of greedy rules, two of them left to chance.
public sealed partial class GlobalScript
{
    /// <summary>Score of a neighbour that outguns the cell in the safe-growth rule: never worth it.</summary>
    const int strongerEnemyPenalty = 9999;
    /// <summary>Starting bound of the centre rule's distances; every distance on a real board is below it.</summary>
    const int centreDistanceBound = 9999;
    /// <summary>Starting bound of the distances when a bot picks its heading.</summary>
    const int directionDistanceBound = 99999;

    enum Rule { Burst, ThreeDots, SafeGrowth }

    /// <summary>The index in the bot's cell list of the cell it taps next. The bot has at least one cell.</summary>
    internal int GetNextCell(int pl)
    {
        // A full cell that bursts into the richest enemy neighbourhood.
        int choice = BestScoring(pl, Rule.Burst);
        if (choice >= 0) return choice;

        // Half of the time: load a three-dot cell next to rich enemies that will survive the next step.
        int r = Random.Range(0, 100);
        if (r < chanceForBlindThree)
        {
            choice = BestScoring(pl, Rule.ThreeDots);
            if (choice >= 0) return choice;
        }

        // A quarter of the time: grow a cell that no surviving neighbour outguns.
        r = Random.Range(0, 100);
        if (r < chanceForBlind)
        {
            choice = BestScoring(pl, Rule.SafeGrowth);
            if (choice >= 0) return choice;
        }

        // Each bot keeps a heading for a few moves, draws included, but the centre rule does not
        // follow it: the bots go for the middle of what survives, wherever their heading points.
        if (currentDirectionSteps[pl] <= 0)
        {
            int code = SetNewDirection(pl);
            currentDirection1[pl] = code % 10;
            currentDirection2[pl] = code % 100 / 10;
            currentDirectionSteps[pl] = code / 100;
        }
        r = Random.Range(0, 100);
        int dir = r < secondDirectionPercentage ? currentDirection2[pl] : currentDirection1[pl];
        int index = FindCellInDirection(pl, dir);
        currentDirectionSteps[pl]--;

        return index == -1 ? Random.Range(0, playerCellsCounters[pl]) : index;
    }

    /// <summary>
    /// The earliest cell of the bot's list with the highest positive score under a rule, or −1.
    /// Scores come from the enemy neighbours inside the playable area: empty cells and cells of
    /// other owners, never removed ones.
    /// </summary>
    int BestScoring(int pl, Rule rule)
    {
        int[] cells = playerCells[pl];
        int n = playerCellsCounters[pl];
        int h = mapHeight;
        int best = 0, choice = -1;
        for (int i = 0; i < n; i++)
        {
            int x = cells[i] / h, y = cells[i] % h;
            int v = map[x][y];
            int dots = v % 1000;
            if (rule == Rule.Burst && dots != 4) continue;
            if (rule == Rule.ThreeDots && dots != 3) continue;
            int owner = v / 1000;
            int score = NeighbourScore(rule, x - 1, y, owner, dots)
                + NeighbourScore(rule, x, y - 1, owner, dots)
                + NeighbourScore(rule, x, y + 1, owner, dots)
                + NeighbourScore(rule, x + 1, y, owner, dots);
            if (score > best)
            {
                best = score;
                choice = i;
            }
        }
        return choice;
    }

    int NeighbourScore(Rule rule, int nx, int ny, int owner, int dots)
    {
        if (nx < mapLeft || nx >= mapWidth || ny < mapBot || ny >= mapHeight) return 0;
        int nv = map[nx][ny];
        if (nv == forbiddenMap || nv / 1000 == owner) return 0;
        int enemyDots = nv % 1000;
        // A neighbour that the next step removes is no prize and no threat, except to a burst.
        if (rule != Rule.Burst && CellInDangerZone(nx, ny)) return 0;
        if (rule == Rule.SafeGrowth && enemyDots > dots) return -strongerEnemyPenalty;
        return enemyDots;
    }

    /// <summary>
    /// The own cell nearest the centre of what survives the next step, preferring cells that no
    /// stronger enemy touches and that the step keeps; −1 when the bot has no cells. The heading
    /// is accepted for callers that want one and not used.
    /// </summary>
    internal int FindCellInDirection(int pl, int dir)
    {
        _ = dir;
        int choice = NearestToCentre(pl, safeOnly: true);
        return choice >= 0 ? choice : NearestToCentre(pl, safeOnly: false);
    }

    int NearestToCentre(int pl, bool safeOnly)
    {
        int[] cells = playerCells[pl];
        int n = playerCellsCounters[pl];
        int h = mapHeight;
        int best = centreDistanceBound, choice = -1;
        for (int i = 0; i < n; i++)
        {
            int x = cells[i] / h, y = cells[i] % h;
            if (safeOnly && (GreaterEnemyCellExists(x, y) || CellInDangerZone(x, y))) continue;
            int dx = x - localCenterX, dy = y - localCenterY;
            int d = dx * dx + dy * dy;
            if (d < best)
            {
                best = d;
                choice = i;
            }
        }
        return choice;
    }

    /// <summary>True when the next arena step removes the position: it lies outside the next playable area.</summary>
    internal bool CellInDangerZone(int cX, int cY)
    {
        int b = stepBorders[currentStep];
        return cX < mapLeft + mSX
            || cX > mapWidth - 1 - b + mSX
            || cY < mapBot + mSY
            || cY > mapHeight - 1 - b + mSY;
    }

    /// <summary>True when an orthogonal neighbour of another owner holds more dots than the cell.</summary>
    internal bool GreaterEnemyCellExists(int cellX, int cellY)
    {
        int c = map[cellX][cellY];
        return GreaterEnemy(cellX - 1, cellY, c)
            || GreaterEnemy(cellX, cellY - 1, c)
            || GreaterEnemy(cellX, cellY + 1, c)
            || GreaterEnemy(cellX + 1, cellY, c);
    }

    bool GreaterEnemy(int nx, int ny, int c)
    {
        // From 0, not from the playable area's lower bounds: the removed strip holds forbiddenMap anyway.
        if (nx < 0 || nx >= mapWidth || ny < 0 || ny >= mapHeight) return false;
        int nv = map[nx][ny];
        return nv != forbiddenMap && nv != 0 && nv / 1000 != c / 1000 && nv % 1000 > c % 1000;
    }

    /// <summary>
    /// A new heading for the bot from its few cells nearest the coming centre, coded as
    /// steps · 100 + second · 10 + first. A direction names the side of the centre those cells
    /// lie on: 1 below, 2 left, 3 above, 4 right; the larger offset comes first.
    /// </summary>
    internal int SetNewDirection(int pl)
    {
        int[] cells = playerCells[pl];
        int n = playerCellsCounters[pl];
        int h = mapHeight;
        // Up to four cells, each the nearest one not taken yet; kept as list positions, so no allocation.
        int t0 = -1, t1 = -1, t2 = -1, t3 = -1;
        int found = 0, sumX = 0, sumY = 0;
        for (int scan = 0; scan < numberToExplore; scan++)
        {
            int best = directionDistanceBound, pick = -1;
            for (int i = 0; i < n; i++)
            {
                if (i == t0 || i == t1 || i == t2 || i == t3) continue;
                int x = cells[i] / h, y = cells[i] % h;
                int dx = x - localCenterX, dy = y - localCenterY;
                int d = dx * dx + dy * dy;
                if (d < best)
                {
                    best = d;
                    pick = i;
                }
            }
            if (pick < 0) break;
            switch (scan)
            {
                case 0: t0 = pick; break;
                case 1: t1 = pick; break;
                case 2: t2 = pick; break;
                default: t3 = pick; break;
            }
            found++;
            sumX += cells[pick] / h;
            sumY += cells[pick] % h;
        }
        int meanX = found > 0 ? sumX / found : localCenterX;
        int meanY = found > 0 ? sumY / found : localCenterY;

        int steps = Random.Range(minDirectionSteps, maxDirectionSteps);
        int ddx = meanX - localCenterX, ddy = meanY - localCenterY;
        int xDirection = ddx > 0 ? 4 : 2;
        int yDirection = ddy > 0 ? 3 : 1;
        int first, second;
        if (ddx * ddx > ddy * ddy)
        {
            first = xDirection;
            second = yDirection;
        }
        else
        {
            first = yDirection;
            second = xDirection;
        }
        return steps * 100 + second * 10 + first;
    }
}
