namespace Quarrow.Match;

// The tile animation queue: timed change animations played one after another per cell,
// merged when they pile up, and the no-animation list of freshly removed cells.
//
// The queue itself is the plain set of parallel arrays. Beside it sits an index by cell (a
// linked list of queue slots per board or ring position, and a stamp of the last step in which
// the cell advanced), so the per-frame lookups and the merge after every burst cost the size of
// one cell's entries instead of the whole queue. The index never changes what the arrays hold:
// every result is the one the plain scans give, entry order included.
public sealed partial class GlobalScript
{
    const float mergeTolerance = 0.001f;

    // Per queue entry: its cell slot and its neighbours in that slot's list.
    readonly int[] entrySlot = new int[maxAnimatingTiles];
    readonly int[] entryPrev = new int[maxAnimatingTiles];
    readonly int[] entryNext = new int[maxAnimatingTiles];
    // Per cell slot; slot 0 collects positions off the board and its ring.
    int[] slotHead = [-1];
    int[] slotCount = [0];
    int[] slotStamp = [0];
    bool[] slotDirty = [false];
    int[] dirtySlots = [0];
    int dirtyCount;
    int slotColumns, slotRows;
    int indexedCounter;
    // CellKey values stay distinct only while the board is under 999 rows high.
    bool keysUnique = true;
    int stepStamp = 1;
    bool overflowAdvanced;
    readonly int[] groupScratch = new int[maxAnimatingTiles];
    readonly int[] markedScratch = new int[maxAnimatingTiles];
    int markedCount;

    /// <summary>The key the no-animation and already-animated lists hold a position under.</summary>
    static int CellKey(int x, int y) => x * 1000 + y;

    void AllocateAnimationIndex()
    {
        slotColumns = originalMapWidth + 2;
        slotRows = originalMapHeight + 2;
        int slots = slotColumns * slotRows + 1;
        slotHead = new int[slots];
        slotCount = new int[slots];
        slotStamp = new int[slots];
        slotDirty = new bool[slots];
        dirtySlots = new int[slots];
        keysUnique = originalMapHeight < 999;
        RebuildAnimationIndex();
    }

    int SlotOf(int x, int y)
    {
        int cx = x + 1, cy = y + 1;
        if ((uint)cx >= (uint)slotColumns || (uint)cy >= (uint)slotRows) return 0;
        return 1 + cx * slotRows + cy;
    }

    /// <summary>Indexes the queue arrays afresh; code that writes them directly calls this after.</summary>
    internal void RebuildAnimationIndex()
    {
        Array.Fill(slotHead, -1);
        Array.Clear(slotCount);
        Array.Clear(slotDirty);
        dirtyCount = 0;
        if (animatingTilesCounter > maxAnimatingTiles) animatingTilesCounter = maxAnimatingTiles;
        if (animatingTilesCounter < 0) animatingTilesCounter = 0;
        // Linking marks every cell with two or more entries for the next merge.
        for (int i = 0; i < animatingTilesCounter; i++) Link(i);
        indexedCounter = animatingTilesCounter;
    }

    void EnsureIndex()
    {
        if (indexedCounter != animatingTilesCounter) RebuildAnimationIndex();
    }

    void MarkDirty(int slot)
    {
        if (slotDirty[slot]) return;
        slotDirty[slot] = true;
        dirtySlots[dirtyCount++] = slot;
    }

    void Link(int i)
    {
        int slot = SlotOf(animatingTilesX[i], animatingTilesY[i]);
        entrySlot[i] = slot;
        entryPrev[i] = -1;
        int head = slotHead[slot];
        entryNext[i] = head;
        if (head >= 0) entryPrev[head] = i;
        slotHead[slot] = i;
        if (++slotCount[slot] >= 2) MarkDirty(slot);
    }

    void Unlink(int i)
    {
        int slot = entrySlot[i], p = entryPrev[i], n = entryNext[i];
        if (p >= 0) entryNext[p] = n;
        else slotHead[slot] = n;
        if (n >= 0) entryPrev[n] = p;
        slotCount[slot]--;
    }

    /// <summary>Removal by moving the last live entry into slot i.</summary>
    void RemoveAnimationAt(int i)
    {
        int last = animatingTilesCounter - 1;
        Unlink(i);
        if (i != last)
        {
            animatingTilesX[i] = animatingTilesX[last];
            animatingTilesY[i] = animatingTilesY[last];
            animatingTilesTimers[i] = animatingTilesTimers[last];
            animatingTilesAnimations[i] = animatingTilesAnimations[last];
            animatingTilesColors[i] = animatingTilesColors[last];
            int slot = entrySlot[last], p = entryPrev[last], n = entryNext[last];
            entrySlot[i] = slot;
            entryPrev[i] = p;
            entryNext[i] = n;
            if (p >= 0) entryNext[p] = i;
            else slotHead[slot] = i;
            if (n >= 0) entryPrev[n] = i;
        }
        animatingTilesCounter = last;
        indexedCounter = last;
    }

    /// <summary>
    /// Appends a change animation. A full queue takes nothing: the caller then shows the change
    /// at once, or leaves it to the catch-up of the cell's running animation.
    /// </summary>
    bool EnqueueAnimation(int x, int y, int animation, int color)
    {
        EnsureIndex();
        int i = animatingTilesCounter;
        if (i >= maxAnimatingTiles) return false;
        animatingTilesX[i] = x;
        animatingTilesY[i] = y;
        animatingTilesTimers[i] = animationTime;
        animatingTilesAnimations[i] = animation;
        animatingTilesColors[i] = color;
        animatingTilesCounter = i + 1;
        indexedCounter = i + 1;
        Link(i);
        return true;
    }

    /// <summary>
    /// Queues an animation or, with the queue full, settles the cell's picture another way: a cell
    /// with an unfinished animation catches up with the model when that ends; any other cell
    /// shows its new state at once, unanimated.
    /// </summary>
    void EnqueueOrSettle(int x, int y, int animation, int color, int target)
    {
        if (EnqueueAnimation(x, y, animation, color)) return;
        if (!HasUnfinishedAnimation(x, y)) DrawCode(x, y, target);
    }

    bool HasUnfinishedAnimation(int x, int y)
    {
        for (int i = slotHead[SlotOf(x, y)]; i >= 0; i = entryNext[i])
            if (animatingTilesX[i] == x && animatingTilesY[i] == y && animatingTilesAnimations[i] != -1) return true;
        return false;
    }

    /// <summary>True when another entry of the same cell has already advanced in this step.</summary>
    internal bool AnimationIsInUsed(int index)
    {
        EnsureIndex();
        int slot = entrySlot[index];
        if (slot != 0 && keysUnique && !overflowAdvanced) return slotStamp[slot] == stepStamp;
        int key = CellKey(animatingTilesX[index], animatingTilesY[index]);
        int n = Math.Min(alreadyAnimatedTilesCounter, alreadyAnimatedTiles.Length);
        for (int i = 0; i < n; i++)
            if (alreadyAnimatedTiles[i] == key) return true;
        return false;
    }

    /// <summary>False when a live entry other than oldQ animates (cX, cY); finished ones count.</summary>
    internal bool NoCellAnimationExists(int cX, int cY, int oldQ)
    {
        EnsureIndex();
        int slot = SlotOf(cX, cY);
        if (slot != 0)
        {
            int n = slotCount[slot];
            if ((uint)oldQ < (uint)animatingTilesCounter && entrySlot[oldQ] == slot) n--;
            return n == 0;
        }
        for (int i = slotHead[0]; i >= 0; i = entryNext[i])
            if (i != oldQ && animatingTilesX[i] == cX && animatingTilesY[i] == cY) return false;
        return true;
    }

    /// <summary>
    /// Merges entries of one cell queued at the same moment (timers within a millisecond): the
    /// higher entry keeps its second half and takes the first half of the lowest match; then
    /// every merged-away entry is removed by moving the last.
    /// </summary>
    internal void ClearSameAnimations()
    {
        EnsureIndex();
        // Only cells that gained an entry or advanced one since the last merge can hold a pair:
        // a merge leaves no matching pair behind, and removals change no timer.
        markedCount = 0;
        for (int d = 0; d < dirtyCount; d++)
        {
            int slot = dirtySlots[d];
            slotDirty[slot] = false;
            if (slotCount[slot] >= 2) MergeCell(slot);
        }
        dirtyCount = 0;
        if (markedCount == 0) return;
        SortAscending(markedScratch, markedCount);
        // Highest first: the entry moved into a freed slot is always one already looked at.
        for (int m = markedCount - 1; m >= 0; m--) RemoveAnimationAt(markedScratch[m]);
    }

    void MergeCell(int slot)
    {
        int n = GatherSlot(slot);
        var g = groupScratch;
        for (int a = n - 1; a >= 0; a--)
        {
            int i = g[a];
            if (animatingTilesAnimations[i] == -1) continue;
            for (int b = a - 1; b >= 0; b--)
            {
                int j = g[b];
                if (animatingTilesX[j] != animatingTilesX[i] || animatingTilesY[j] != animatingTilesY[i]) continue;
                if (!(MathF.Abs(animatingTilesTimers[j] - animatingTilesTimers[i]) < mergeTolerance)) continue;
                animatingTilesAnimations[i] = animatingTilesAnimations[j] / 10 * 10 + animatingTilesAnimations[i] % 10;
                animatingTilesColors[i] = animatingTilesColors[j] / 10 * 10 + animatingTilesColors[i] % 10;
                if (animatingTilesAnimations[j] != -1) markedScratch[markedCount++] = j;
                animatingTilesAnimations[j] = -1;
            }
        }
    }

    /// <summary>The queue indices of one slot into groupScratch, ascending; returns how many.</summary>
    int GatherSlot(int slot)
    {
        var g = groupScratch;
        int n = 0;
        for (int i = slotHead[slot]; i >= 0; i = entryNext[i]) g[n++] = i;
        SortAscending(g, n);
        return n;
    }

    /// <summary>Sorts the first n values; the lists here are nearly always a handful long.</summary>
    static void SortAscending(int[] values, int n)
    {
        if (n > 16)
        {
            Array.Sort(values, 0, n);
            return;
        }
        for (int a = 1; a < n; a++)
        {
            int v = values[a], b = a - 1;
            while (b >= 0 && values[b] > v) { values[b + 1] = values[b]; b--; }
            values[b + 1] = v;
        }
    }

    /// <summary>Deletes every entry of the cell without drawing anything.</summary>
    internal void RemoveAllAnimationsWith(int cX, int cY)
    {
        EnsureIndex();
        int n = GatherSlot(SlotOf(cX, cY));
        for (int m = n - 1; m >= 0; m--)
        {
            int i = groupScratch[m];
            if (animatingTilesX[i] == cX && animatingTilesY[i] == cY) RemoveAnimationAt(i);
        }
    }

    /// <summary>The no-animation list counts down and drops expired cells.</summary>
    internal void NoAnimationCountdown(float dt)
    {
        if (noAnimationCellsCounter > noAnimationCells.Length) noAnimationCellsCounter = noAnimationCells.Length;
        for (int i = noAnimationCellsCounter - 1; i >= 0; i--)
        {
            noAnimationCellsTimers[i] -= dt;
            if (noAnimationCellsTimers[i] <= 0)
            {
                int last = noAnimationCellsCounter - 1;
                noAnimationCellsTimers[i] = noAnimationCellsTimers[last];
                noAnimationCells[i] = noAnimationCells[last];
                noAnimationCellsCounter = last;
            }
        }
    }

    /// <summary>The frame of a change animation for its remaining time: 0 at 0.5 s, 9 below 0.05 s.</summary>
    internal static int FrameIndex(float t)
    {
        for (int k = 0; k < animationSprites; k++)
            if ((float)(9 - k) * animationTime / animationSprites <= t) return k;
        return animationSprites - 1;
    }

    /// <summary>Every cell's lowest entry advances one frame; ended ones go.</summary>
    internal void AnimationStep(float dt)
    {
        EnsureIndex();
        alreadyAnimatedTilesCounter = 0;
        stepStamp++;
        overflowAdvanced = false;
        // The counter is read every time: catch-ups appended here are met (and skipped) too.
        for (int index = 0; index < animatingTilesCounter; index++)
        {
            if (AnimationIsInUsed(index)) continue;
            float t = animatingTilesTimers[index] - dt;
            animatingTilesTimers[index] = t;
            int slot = entrySlot[index];
            if (slotCount[slot] >= 2) MarkDirty(slot);
            int x = animatingTilesX[index], y = animatingTilesY[index];
            int animation = animatingTilesAnimations[index], color = animatingTilesColors[index];
            int k = FrameIndex(t);
            animIndex = k;
            if (k < 5) RedrawAnimatedTile(x, y, k, color / 10, animation / 10);
            else RedrawAnimatedTile(x, y, k, color % 10, animation % 10);
            if (alreadyAnimatedTilesCounter < alreadyAnimatedTiles.Length)
                alreadyAnimatedTiles[alreadyAnimatedTilesCounter++] = CellKey(x, y);
            slotStamp[slot] = stepStamp;
            if (slot == 0) overflowAdvanced = true;
            if (t <= 0)
            {
                RedrawTile(x, y, -1, color % 10 * 1000 + animation % 10, false);
                animatingTilesAnimations[index] = -1;
                if (NoCellAnimationExists(x, y, index) && InBoard(x, y) && map[x][y] != visualMap[x][y])
                    RedrawTile(x, y, visualMap[x][y], -1, false);
            }
        }
        for (int i = animatingTilesCounter - 1; i >= 0; i--)
            if (animatingTilesAnimations[i] == -1) RemoveAnimationAt(i);
    }
}
