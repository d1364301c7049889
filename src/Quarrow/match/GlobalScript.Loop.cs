using System.Globalization;
using Quarrow.Platform.Input;
using Quarrow.Platform.Tiles;
using Quarrow.Presentation;

namespace Quarrow.Match;

// The frame of the match: start countdown, timers, animations, arena, human input, bots, the stop.
public sealed partial class GlobalScript
{
    static readonly string[] countdownTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    Camera? inputCamera;
    CellCursorScript? cellCursor;
    bool cellCursorLooked;

    protected override void OnStarted() => StartOpeningZoom();

    /// <summary>The camera's opening zoom; the camera's own component supplies it when present.</summary>
    partial void StartOpeningZoom();

    protected override void Tick()
    {
        // A replayed or watched match is stepped by its driver, at its own pace.
        if (IsDriven) return;
        MatchFrame();
    }

    void MatchFrame()
    {
        BeforeMatchFrame();
        PlayFrame();
        AfterMatchFrame();
    }

    void PlayFrame()
    {
        float dt = Time.DeltaTime;
        if (startTimer > 0)
        {
            startTimer -= dt;
            if (startTimer <= 0) startMenu?.SetActive(false);
            if (startTimerText != null) startTimerText.Text = CountdownText(startTimer);
            return;
        }
        if (blockButtonTimer > 0) blockButtonTimer -= dt;
        NoAnimationCountdown(dt);
        AnimationStep(dt);
        FrameLineStep();
        ArenaStep();
        if (isGlobalStop)
        {
            GlobalStopStep(dt);
            return;
        }
        HumanInputStep(dt);
        BotsStep();
    }

    internal static string CountdownText(float remaining)
    {
        int n = (int)MathF.Round(remaining, MidpointRounding.ToEven);
        return n >= 0 && n < countdownTexts.Length ? countdownTexts[n] : n.ToString(CultureInfo.InvariantCulture);
    }

    void HumanInputStep(float dt)
    {
        if (blockTimer > 0) blockTimer -= dt;
        if (humanIsBot) return;
        int x, y;
        if (replaying != null)
        {
            // The viewer's camera is not the player's: a replay takes its taps by cell.
            if (blockTimer > 0 || !TakeReplayTap(out x, out y)) return;
        }
        else
        {
            if (blockTimer > 0) return;
            // A click, or the keyboard's tap on the cell under its cursor: one and the same move.
            if (!(Input.PointerPressed && PointerCell(out x, out y)) && !KeyboardCell(out x, out y)) return;
            RecordTap(x, y);
        }
        if (x < mapLeft || x >= mapWidth || y < mapBot || y >= mapHeight) return;
        int code = map[x][y];
        if (code == 0 || code / 1000 != playerColor) return;
        blockTimer = blockTime;
        IncreasingMapClick(playerColor, x, y);
        CheckMap();
    }

    /// <summary>The cell under this frame's press; false for a press on a button or outside the board's view.</summary>
    bool PointerCell(out int x, out int y)
    {
        x = y = -1;
        inputCamera ??= mainCamera?.GetComponent<Camera>() ?? MainCamera;
        if (inputCamera == null || tileMap == null) return false;
        // A press on a button, or outside the board's view (under the HUD), is not a tap on a cell.
        if (Input.PressBeganOverUi || !inputCamera.ViewRect.Contains(Input.PointerPosition)) return false;
        var world = inputCamera.ScreenToWorld(Input.PointerPosition);
        (x, y) = tileMap.WorldToCell(world);
        return true;
    }

    bool KeyboardCell(out int x, out int y)
    {
        x = y = -1;
        if (!cellCursorLooked)
        {
            cellCursor = GameObject.GetComponent<CellCursorScript>();
            cellCursorLooked = true;
        }
        return cellCursor != null && cellCursor.TakeTap(out x, out y);
    }

    /// <summary>After the last rival falls: a short pause, then the board and ring take the last colour.</summary>
    void GlobalStopStep(float dt)
    {
        if (globalStopTimer <= 0) return;
        globalStopTimer -= dt;
        if (globalStopTimer > 0) return;
        FillBoard();
    }

    /// <summary>Every board cell takes globalColor with no dots, animated, and so does the ring.</summary>
    internal void FillBoard()
    {
        int fill = globalColor * 1000;
        for (int x = 0; x < originalMapWidth; x++)
            for (int y = 0; y < originalMapHeight; y++)
            {
                int old = map[x][y];
                map[x][y] = fill;
                RedrawTile(x, y, old, -1, false);
            }
        for (int i = -1; i <= originalMapWidth; i++)
        {
            AppendRingEntry(i, -1);
            AppendRingEntry(i, originalMapHeight);
        }
        for (int j = -1; j <= originalMapHeight; j++)
        {
            AppendRingEntry(-1, j);
            AppendRingEntry(originalMapWidth, j);
        }
        ClearSameAnimations();
    }

    void AppendRingEntry(int x, int y) => EnqueueOrSettle(x, y, 0, globalColor + 90, globalColor * 1000);
}
