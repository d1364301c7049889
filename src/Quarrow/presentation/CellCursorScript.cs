using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Presentation;

/// <summary>
/// Keyboard play: a cell cursor over the board. The arrows move it (the camera follows), Tab
/// jumps to the player's next own cell (Shift+Tab to the one before), + and − zoom about it, and
/// Space or Enter taps the cell under it, which the match takes exactly as a click on that
/// cell. It starts on the player's start cell and shows from the first board key; a press of
/// the pointer hides it again until the next key. It redraws only when it moves.
/// </summary>
public sealed class CellCursorScript : Behaviour
{
    /// <summary>Cells kept between the cursor and the view's edge when the camera follows it.</summary>
    const float FollowMargin = 1.5f;

    public GlobalScript? match;
    public TouchScript? touch;
    /// <summary>The object that draws the cursor; its position is the cursor cell's lower-left corner.</summary>
    public GameObject? marker;

    internal int cursorX = -1, cursorY = -1;
    internal bool shown;
    // The camera still has to bring the cursor into view (deferred while a zoom runs).
    internal bool follow;
    long steppedFrame = -1;
    bool tapThisFrame;

    protected override void OnStarted()
    {
        var gs = match;
        if (gs == null) return;
        // Before any move the player's first cell is the start cell.
        int start = gs.playerCells[gs.playerColor][0];
        cursorX = start / gs.mapHeight;
        cursorY = start % gs.mapHeight;
        Show(false);
        Place();
    }

    protected override void Tick() => Step();

    /// <summary>
    /// This frame's keys, once per frame whoever asks first: the match asks for the tap at its
    /// own place in the frame, and the cursor's moves of the frame come before it.
    /// </summary>
    void Step()
    {
        long frame = Time.FrameCount;
        if (frame == steppedFrame) return;
        steppedFrame = frame;
        tapThisFrame = false;
        var gs = match;
        if (gs == null || cursorX < 0) return;

        // After the fill there is nothing left to tap, and a replay or a match of bots takes no
        // taps at all: there the arrows and Space belong to the viewer's controls.
        if ((gs.isGlobalStop && gs.globalStopTimer <= 0) || gs.replaying != null || gs.humanIsBot)
        {
            if (shown) Show(false);
            return;
        }
        var input = Input;
        if (input.PointerPressed && shown) Show(false);

        int dx = 0, dy = 0;
        if (input.WasPressed(Key.Left)) dx--;
        if (input.WasPressed(Key.Right)) dx++;
        if (input.WasPressed(Key.Up)) dy++;
        if (input.WasPressed(Key.Down)) dy--;
        bool tab = input.WasPressed(Key.Tab);
        bool tap = input.WentDown(Key.Space) || input.WentDown(Key.Enter);
        float zoomNotches = (input.WasPressed(Key.Plus) ? 1 : 0) - (input.WasPressed(Key.Minus) ? 1 : 0);
        bool any = dx != 0 || dy != 0 || tab || tap || zoomNotches != 0;
        if (any && !shown) Show(true);

        int x = cursorX + dx, y = cursorY + dy;
        if (tab) NextOwnCell(gs, input.IsHeld(Key.Shift) ? -1 : 1, ref x, ref y);
        // The shrinking arena pushes the cursor inward with it.
        x = Math.Clamp(x, gs.mapLeft, Math.Max(gs.mapLeft, gs.mapWidth - 1));
        y = Math.Clamp(y, gs.mapBot, Math.Max(gs.mapBot, gs.mapHeight - 1));
        if (x != cursorX || y != cursorY)
        {
            cursorX = x;
            cursorY = y;
            Place();
            if (shown) follow = true;
        }
        if (follow) Follow();
        if (zoomNotches != 0) ZoomAtCursor(zoomNotches);
        tapThisFrame = tap;
    }

    /// <summary>The cell a keyboard tap hits this frame, if Space or Enter went down.</summary>
    internal bool TakeTap(out int x, out int y)
    {
        Step();
        x = cursorX;
        y = cursorY;
        bool tap = tapThisFrame;
        tapThisFrame = false;
        return tap && x >= 0;
    }

    void Show(bool on)
    {
        shown = on;
        marker?.SetActive(on);
        if (on) follow = true;
    }

    void Place()
    {
        if (marker == null) return;
        var t = marker.Transform;
        t.Position = new Vector3(cursorX, cursorY, t.Position.Z);
    }

    /// <summary>
    /// The next (or previous) cell of the player's in reading order on screen: rows from the
    /// top down, each from left to right, starting after the cursor and wrapping around.
    /// </summary>
    static void NextOwnCell(GlobalScript gs, int direction, ref int x, ref int y)
    {
        int left = gs.mapLeft, bot = gs.mapBot, w = gs.mapWidth - left, h = gs.mapHeight - bot;
        if (w <= 0 || h <= 0) return;
        int count = w * h;
        // Reading index: 0 is the top-left cell.
        int cx = Math.Clamp(x, left, gs.mapWidth - 1), cy = Math.Clamp(y, bot, gs.mapHeight - 1);
        int at = (gs.mapHeight - 1 - cy) * w + (cx - left);
        for (int i = 1; i <= count; i++)
        {
            int k = ((at + direction * i) % count + count) % count;
            int nx = left + k % w, ny = gs.mapHeight - 1 - k / w;
            int code = gs.map[nx][ny];
            if (code != 0 && code / 1000 == gs.playerColor)
            {
                x = nx;
                y = ny;
                return;
            }
        }
    }

    /// <summary>Pans the camera just enough to keep the cursor cell a little inside the view; not while a zoom runs.</summary>
    void Follow()
    {
        var t = touch;
        var cam = MainCamera;
        if (t == null || cam == null || t.isFirstZoom || t.isZooming) return;
        follow = false;
        float halfH = cam.OrthographicSize, halfW = cam.HalfWidth;
        float mx = MathF.Min(FollowMargin, MathF.Max(0, halfW - 0.5f)), my = MathF.Min(FollowMargin, MathF.Max(0, halfH - 0.5f));
        var p = cam.Transform.Position;
        float x = p.X, y = p.Y;
        if (cursorX - mx < x - halfW) x = cursorX - mx + halfW;
        else if (cursorX + 1 + mx > x + halfW) x = cursorX + 1 + mx - halfW;
        if (cursorY - my < y - halfH) y = cursorY - my + halfH;
        else if (cursorY + 1 + my > y + halfH) y = cursorY + 1 + my - halfH;
        if (x == p.X && y == p.Y) return;
        cam.Transform.Position = new Vector3(x, y, p.Z);
        t.zoom(0);
    }

    void ZoomAtCursor(float notches)
    {
        var cam = MainCamera;
        if (touch == null || cam == null) return;
        var at = shown ? cam.WorldToScreen(new Vector3(cursorX + 0.5f, cursorY + 0.5f, 0)) : cam.ViewRect.Center;
        touch.ZoomAt(at, notches);
    }
}
