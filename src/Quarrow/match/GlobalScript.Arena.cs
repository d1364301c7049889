namespace Quarrow.Match;

// The shrinking arena: step table, countdown text, removals, the next split.
public sealed partial class GlobalScript
{
    /// <summary>Times above this mark belong to the closing step, which shows "0:00" throughout.</summary>
    internal const float closingStepMark = 999f;

    /// <summary>Set once the closing step has run out: the arena is then done for good.</summary>
    internal bool arenaFinished;

    /// <summary>Fills the arena step tables and shows the first countdown.</summary>
    internal void InitMapSteps()
    {
        maxSteps = 9;
        currentStep = 0;
        for (int k = 0; k < maxSteps; k++) stepTimers[k] = 10f;
        stepBorders[0] = 0;
        stepBorders[1] = 3;
        for (int k = 2; k < maxSteps; k++) stepBorders[k] = 2;
        destructionTimer = stepTimers[0];
        // The closing entry: no border, and long enough to outlast any real match.
        stepTimers[9] = 9999f;
        stepBorders[9] = 0;
        maxSteps = 10;
        ShowArenaCountdown(CountdownTexts.For(destructionTimer + stepTimers[1]));
    }

    /// <summary>The arena countdown and, when it runs out, the next removal.</summary>
    internal void ArenaStep()
    {
        // After the closing step ran out nothing ever changes here again.
        if (arenaFinished) return;

        if (isGlobalStop) destructionTimer = 0.01f; // pinned: no removal once the match is decided
        else destructionTimer -= Time.DeltaTime;

        bool closing = currentStep >= maxSteps - 1;
        string text;
        if (closing || destructionTimer > closingStepMark) text = CountdownTexts.Zero;
        else if (currentStep == 0) text = CountdownTexts.For(destructionTimer + stepTimers[1]); // time to the first real removal
        else text = CountdownTexts.For(destructionTimer);
        ShowArenaCountdown(text);

        if (destructionTimer > 0) return;
        if (closing)
        {
            // The closing step has no border and nothing after it: stop the countdown for good.
            arenaFinished = true;
            destructionTimer = 0;
            return;
        }
        RemoveBorder();
    }

    void ShowArenaCountdown(string text)
    {
        if (timerText != null && !ReferenceEquals(timerText.Text, text)) timerText.Text = text;
    }

    /// <summary>Removes the border of the running step, recounts, checks the outcome and prepares the next step.</summary>
    internal void RemoveBorder()
    {
        int b = stepBorders[currentStep];

        // Columns first, over the full height: the corners go with the columns.
        for (int y = mapBot; y < mapHeight; y++)
        {
            for (int x = mapLeft; x < mapLeft + mSX; x++) RemoveCell(x, y);
            for (int x = mapWidth + mSX - b; x < mapWidth; x++) RemoveCell(x, y);
        }
        mapLeft += mSX;
        mapWidth += mSX - b;

        // Then rows, over the columns that are left.
        for (int x = mapLeft; x < mapWidth; x++)
        {
            for (int y = mapBot; y < mapBot + mSY; y++) RemoveCell(x, y);
            for (int y = mapHeight + mSY - b; y < mapHeight; y++) RemoveCell(x, y);
        }
        mapBot += mSY;
        mapHeight += mSY - b;

        CalculatePlayerCells();
        destructionBorder++;
        currentStep++;
        CheckMap();

        destructionTimer = stepTimers[currentStep];
        // After the last real removal nothing is prepared: the frame and the split stay as they are.
        if (destructionTimer <= closingStepMark) PrepareStep(currentStep);
    }

    void RemoveCell(int x, int y)
    {
        RemoveAllAnimationsWith(x, y);
        int old = map[x][y];
        map[x][y] = forbiddenMap;
        RedrawTile(x, y, old, -1, true);
        // A full list only means the cell may be redrawn by an ordinary change a little early;
        // never write past it.
        if (noAnimationCellsCounter < maxAnimatingTiles)
        {
            noAnimationCells[noAnimationCellsCounter] = CellKey(x, y);
            noAnimationCellsTimers[noAnimationCellsCounter] = noAnimationTime;
            noAnimationCellsCounter++;
        }
    }

    /// <summary>Chooses how the border of step k splits between the sides, and aims the frame at what will be left.</summary>
    internal void PrepareStep(int k)
    {
        int b = stepBorders[k];
        remainedSteps = maxSteps - k - 1;
        int sum = 0;
        for (int i = k + 1; i < maxSteps; i++) sum += stepBorders[i];

        int steerX = SteeringValue(mapLeft, mapWidth, centerX, b, sum);
        int steerY = SteeringValue(mapBot, mapHeight, centerY, b, sum);

        if (destructionBorder % 2 == 1 && remainedSteps >= 5)
        {
            // Early odd steps wander a little, as long as the rest of the borders can still bring
            // the area back over the target.
            mSX = Random.Range(0, b + 1);
            mSY = Random.Range(0, b + 1);
            int dX = NextCentre(mapLeft, mapWidth, mSX, b) - centerX;
            if (!(-sum / 2 < dX && dX < sum / 2)) mSX = steerX;
            int dY = NextCentre(mapBot, mapHeight, mSY, b) - centerY;
            if (!(-sum / 2 < dY && dY < sum / 2)) mSY = steerY;
        }
        else
        {
            mSX = steerX;
            mSY = steerY;
        }

        SetCorner(nextLineXs, nextLineYs, mapLeft + mSX, mapWidth + mSX - b, mapBot + mSY, mapHeight + mSY - b);

        localCenterX = NextCentre(mapLeft, mapWidth, mSX, b);
        localCenterY = NextCentre(mapBot, mapHeight, mSY, b);
    }

    /// <summary>The centre of the span lo … hi − 1 once a border of b comes off, shift of it from the low side.</summary>
    static int NextCentre(int lo, int hi, int shift, int b) => (lo + hi + 2 * shift - b) / 2;

    /// <summary>
    /// How many of the b cells of the next border come off the low side (left or bottom) of the
    /// span lo … hi − 1 so that its centre moves toward target: about b / sum of the present offset
    /// per step, where sum is what the later borders still remove, so the offset is used up by the end.
    /// </summary>
    internal static int SteeringValue(int lo, int hi, int target, int b, int sum)
    {
        int offset = (lo + hi) / 2 - target;
        int s;
        if (sum == 0)
        {
            // The last border: nothing comes after it to correct the aim, so take it all from the
            // side farther from the target, or split it evenly when the centre is already on target.
            // This is where the rule below tends as the borders still to come shrink to nothing.
            if (offset > 0) s = 0;
            else if (offset < 0) s = b;
            else s = b - (int)MathF.Round(b * 0.5f);
        }
        else
        {
            float h = sum / (float)b;
            s = b - (int)MathF.Round(offset / h + b * 0.5f);
        }
        if (s > b) s = b;
        if (s < 0) s = 0;
        return s;
    }
}

/// <summary>
/// The arena countdown's texts, "m:ss" with the seconds rounded half to even, made once so that
/// showing the countdown every frame allocates nothing.
/// </summary>
internal static class CountdownTexts
{
    const int Cached = 100 * 60;
    static readonly string[] texts = Build();

    public static string Zero => texts[0];

    static string[] Build()
    {
        var t = new string[Cached];
        for (int r = 0; r < Cached; r++) t[r] = Format(r);
        return t;
    }

    /// <summary>The text for t seconds.</summary>
    public static string For(float t)
    {
        int r = (int)MathF.Round(t); // halves go to the even neighbour
        // A long frame can overshoot zero by more than half a second; "0:0-1" is no time at all.
        if (r < 0) r = 0;
        return r < Cached ? texts[r] : Format(r);
    }

    static string Format(int r)
    {
        int minutes = r / 60, seconds = r % 60;
        return minutes.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (seconds < 10 ? ":0" : ":")
            + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
