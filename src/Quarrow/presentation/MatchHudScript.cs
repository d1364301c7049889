using System.Globalization;
using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;

namespace Quarrow.Presentation;

/// <summary>
/// Keeps the match HUD arranged for the window's shape (a top bar, or side panels beside a
/// centred board), the players' cell counts current, the full nickname in a tooltip under the
/// pointer, the start countdown clear of the board's middle, and the cells the next arena step
/// removes marked on the board.
/// </summary>
public sealed class MatchHudScript : Behaviour
{
    /// <summary>Cell counts up to this are kept as ready strings; beyond it (huge boards) they are formatted when they change.</summary>
    const int CachedCounts = 4096;

    public GlobalScript? match;
    public HudLayout? layout;
    public TouchScript? touch;
    public Canvas? canvas;
    public RectTransform? topBar, leftPanel, rightPanel, timer, timerText, zoomButton;
    /// <summary>The controls of a replay or a watched match: under the board, or in the right panel of a wide window.</summary>
    public RectTransform? replayControls;
    public RectTransform[] slots = new RectTransform[4];
    public RectTransform[] flags = new RectTransform[4];
    public RectTransform[] names = new RectTransform[4];
    public Label[] counts = new Label[4];
    public GameObject? tooltip;
    public Label? tooltipText;
    public Tilemap? doomedLayer;
    public Tile? doomedTile;

    internal HudShape shape;
    int arrangedWidth = -1, arrangedHeight = -1;
    readonly int[] shownCounts = [-1, -1, -1, -1];
    readonly string?[] countTexts = new string?[CachedCounts + 1];
    int doomedKey0 = int.MinValue, doomedKey1, doomedKey2, doomedKey3;
    float doomedNext0, doomedNext1, doomedNext2, doomedNext3;

    protected override void OnCreated()
    {
        Arrange();
        // A step removes at most a 3-cell border, b · (w + h) − b² cells: make room for that
        // many marks now, so marking a step never grows the layer during play.
        if (doomedLayer != null && doomedTile != null && match != null)
        {
            int room = 3 * (match.mapWidth + match.mapHeight);
            for (int i = 0; i < room; i++) doomedLayer.SetTile(i, -1000, doomedTile);
            doomedLayer.ClearAllTiles();
        }
        // Every count a player can reach on this board, made before play (numbers beyond the
        // cache only occur on huge boards).
        if (match != null)
        {
            int most = Math.Min(CachedCounts, Math.Max(0, match.mapWidth * match.mapHeight));
            for (int n = 0; n <= most; n++) countTexts[n] = n.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Tick()
    {
        if (Screen.Width != arrangedWidth || Screen.Height != arrangedHeight) Arrange();
        UpdateCounts();
        UpdateTooltip();
        UpdateDoomed();
    }

    /// <summary>Places every HUD element for the screen as it is now (canvas units, from the top-left).</summary>
    internal void Arrange()
    {
        arrangedWidth = Screen.Width;
        arrangedHeight = Screen.Height;
        if (layout == null || canvas == null) return;
        var cr = canvas.CanvasRect;
        float s = canvas.ScaleFactor;
        if (cr.Width <= 0 || cr.Height <= 0 || s <= 0) return;
        shape = layout.ShapeFor(Screen.Width, Screen.Height);
        var screenView = layout.ViewRect(Screen.Width, Screen.Height);
        FitZoomRange(screenView);
        var view = screenView.Scaled(1f / s);
        bool side = shape == HudShape.SidePanels;
        topBar?.GameObject.SetActive(!side);
        leftPanel?.GameObject.SetActive(side);
        rightPanel?.GameObject.SetActive(side);
        for (int i = 0; i < 4; i++) counts[i]?.GameObject.SetActive(side);
        if (side) ArrangeSides(cr, view);
        else ArrangeTopBar(cr);
        // Anchored to the bottom-right corner either way (so it never lags a resize), inside the
        // right panel's rounded edge when there is one.
        if (zoomButton != null) zoomButton.AnchoredPosition = side ? new Vector2(-40, -40) : new Vector2(-16, -16);
        ArrangeCountdown(view, side, cr);
        if (replayControls == null) return;
        if (side)
        {
            float rightX = view.Right + 16, rightW = MathF.Max(0, cr.Width - view.Right - 32);
            replayControls.Place(UiNode.TopLeft, new Vector2(MathF.Max(0, rightW - 48), LevelScene.ReplayControlsSize.Y), new Vector2(rightX + 24, (cr.Height - LevelScene.ReplayControlsSize.Y) * 0.5f));
        }
        else replayControls.Place(UiNode.Bottom, LevelScene.ReplayControlsSize, LevelScene.ReplayControlsOffset);
    }

    /// <summary>
    /// The overview shows the whole board and its margin in this view and no more, and the
    /// close-up keeps its number of cells; on a change of view the camera clamps to the new range.
    /// Only for the board's own view: a camera given another view keeps its own range.
    /// </summary>
    void FitZoomRange(Rect view)
    {
        var t = touch;
        var cam = match?.mainCamera?.GetComponent<Camera>();
        if (t == null || layout == null || cam == null || !ReferenceEquals(cam.View, layout)) return;
        var (min, max) = layout.ZoomRange(view);
        if (min == t.zoomOutMin && max == t.zoomOutMax) return;
        t.zoomOutMin = min;
        t.zoomOutMax = max;
        if (!t.isFirstZoom) t.zoom(0);
    }

    void ArrangeTopBar(Rect cr)
    {
        const float half = LevelScene.TimerHalfWidth;
        float barX = 12, barW = cr.Width - 24, barY = 12, barH = HudLayout.BarHeight;
        if (topBar != null) Put(topBar, barX, barY, barW, barH);
        float mid = barX + barW * 0.5f;
        float groupW = MathF.Max(0, barW * 0.5f - half);
        for (int i = 0; i < 4; i++)
        {
            float groupX = i < 2 ? barX : mid + half;
            float slotW = groupW * 0.5f;
            float x = groupX + (i % 2) * slotW;
            if (slots[i] != null) Put(slots[i], x, barY, slotW, barH);
            float flagLeft = i == 0 ? 22 : 8, nameLeft = i == 0 ? 88 : 74;
            if (flags[i] != null) Put(flags[i], flagLeft, (barH - 60) * 0.5f, 60, 60);
            if (names[i] != null) Put(names[i], nameLeft, 8, MathF.Max(0, slotW - nameLeft - 6), barH - 16);
        }
        float pillW = half * 2 - 20, pillH = barH - 16;
        if (timer != null) Put(timer, mid - pillW * 0.5f, barY + 8, pillW, pillH);
        if (timerText != null) Put(timerText, 8, 0, pillW - 16, pillH);
    }

    void ArrangeSides(Rect cr, Rect view)
    {
        const float margin = 16, pad = 20, rowH = 132, flagSize = 72;
        float leftW = MathF.Max(0, view.X - 2 * margin);
        float rightX = view.Right + margin, rightW = MathF.Max(0, cr.Width - view.Right - 2 * margin);
        float panelH = MathF.Max(0, cr.Height - 2 * margin);
        if (leftPanel != null) Put(leftPanel, margin, margin, leftW, panelH);
        if (rightPanel != null) Put(rightPanel, rightX, margin, rightW, panelH);
        // Rows as tall as fit, centred down the panel.
        float rows = MathF.Min(rowH, (panelH - 2 * pad) / 4);
        float top = margin + (panelH - rows * 4) * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            if (slots[i] != null) Put(slots[i], margin + pad, top + i * rows, MathF.Max(0, leftW - 2 * pad), rows);
            if (flags[i] != null) Put(flags[i], 0, (rows - flagSize) * 0.5f, flagSize, flagSize);
            float textX = flagSize + 24, textW = MathF.Max(0, leftW - 2 * pad - textX);
            if (names[i] != null) Put(names[i], textX, rows * 0.5f - 52, textW, 56);
            if (counts[i] != null) Put(counts[i].GameObject.GetComponent<RectTransform>()!, textX, rows * 0.5f + 2, textW, 46);
        }
        float pillW = MathF.Min(rightW - 2 * pad, LevelScene.TimerHalfWidth * 2 + 40), pillH = 110;
        if (timer != null) Put(timer, rightX + (rightW - pillW) * 0.5f, margin + pad + 12, MathF.Max(0, pillW), pillH);
        if (timerText != null) Put(timerText, 8, 0, MathF.Max(0, pillW - 16), pillH);
    }

    /// <summary>
    /// The countdown sits low in the board's view, or in the right panel, never over the middle
    /// where the camera holds the player's own start cell.
    /// </summary>
    void ArrangeCountdown(Rect view, bool side, Rect cr)
    {
        var gs = match;
        var digit = gs?.startTimerText?.GameObject.GetComponent<RectTransform>();
        var ready = gs?.startMenu?.FindChild("Get Ready")?.GetComponent<RectTransform>();
        if (digit == null) return;
        float w, cx, digitTop;
        if (side)
        {
            w = MathF.Max(0, cr.Width - view.Right - 32 - 40);
            cx = view.Right + 16 + (cr.Width - view.Right - 32) * 0.5f;
            digitTop = cr.Height * 0.5f - 60;
        }
        else
        {
            w = view.Width - 40;
            cx = view.X + view.Width * 0.5f;
            // Three quarters of the way down: the start cell is at the centre and the rest of
            // the board is still empty there.
            digitTop = view.Y + view.Height * 0.78f - 90;
        }
        const float digitH = 180, readyH = 80;
        Put(digit, cx - w * 0.5f, digitTop, w, digitH);
        if (gs!.startTimerText != null)
        {
            gs.startTimerText.FontSize = 170;
            gs.startTimerText.ShadowColor = LevelScene.SoftShadow;
        }
        if (ready != null)
        {
            Put(ready, cx - w * 0.5f, digitTop - readyH, w, readyH);
            var label = ready.GameObject.GetComponent<Label>();
            if (label != null)
            {
                label.FontSize = 60;
                label.ShadowColor = LevelScene.SoftShadow;
            }
        }
    }

    static void Put(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
    }

    void UpdateCounts()
    {
        var gs = match;
        if (gs == null || shape != HudShape.SidePanels) return;
        for (int i = 0; i < 4; i++)
        {
            var label = counts[i];
            if (label == null) continue;
            int owner = gs.currentColors[i] + 1;
            int n = gs.playerCellsCounters[owner];
            if (n == shownCounts[i]) continue;
            shownCounts[i] = n;
            label.Text = CountText(n);
        }
    }

    string CountText(int n)
    {
        if (n < 0 || n > CachedCounts) return n.ToString(CultureInfo.InvariantCulture);
        return countTexts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The full nickname under the pointer, for names cut short in their slot.</summary>
    void UpdateTooltip()
    {
        if (tooltip == null || tooltipText == null || canvas == null || match == null) return;
        var p = Input.PointerPosition;
        int hover = -1;
        for (int i = 0; i < 4; i++)
        {
            var rt = names[i];
            if (rt != null && rt.GameObject.ActiveInHierarchy && rt.GetScreenRect().Contains(p)) hover = i;
        }
        // A name shown whole needs no tooltip, and none shows over a panel's veil.
        bool show = hover >= 0 && match.nickNamesTexts[hover] is { Text.Length: > 0, Shortened: true } && !PanelShowing(match);
        if (tooltip.ActiveSelf != show) tooltip.SetActive(show);
        if (!show) return;
        var text = match.nickNamesTexts[hover].Text;
        if (!ReferenceEquals(tooltipText.Text, text)) tooltipText.Text = text;

        float s = canvas.ScaleFactor;
        var cr = canvas.CanvasRect;
        var rt2 = tooltip.GetComponent<RectTransform>()!;
        // About as wide as the name (a font's average letter is near 0.55 of its size), within limits.
        const float h = 84, maxW = 720;
        float w = Math.Clamp(40 + text.Length * tooltipText.FontSize * 0.56f, 160, maxW);
        float x = Math.Clamp(p.X / s - w * 0.25f, 8, MathF.Max(8, cr.Width - w - 8));
        float y = p.Y / s + 40;
        if (y + h > cr.Height - 8) y = p.Y / s - h - 24;
        Put(rt2, x, y, w, h);
    }

    static bool PanelShowing(GlobalScript gs) =>
        gs.startMenu is { ActiveInHierarchy: true } || gs.winMenu is { ActiveInHierarchy: true } || gs.restartMenu is { ActiveInHierarchy: true };

    /// <summary>
    /// Marks the cells between the playable area and the area that survives the next step; the
    /// mark is a hatch over the cell, so the owner's colour stays as it is between the stripes.
    /// </summary>
    void UpdateDoomed()
    {
        var gs = match;
        var layer = doomedLayer;
        if (gs == null || layer == null || doomedTile == null) return;
        if (gs.mapLeft == doomedKey0 && gs.mapBot == doomedKey1 && gs.mapWidth == doomedKey2 && gs.mapHeight == doomedKey3
            && gs.nextLineXs[0] == doomedNext0 && gs.nextLineYs[0] == doomedNext1
            && gs.nextLineXs[2] == doomedNext2 && gs.nextLineYs[2] == doomedNext3) return;
        doomedKey0 = gs.mapLeft; doomedKey1 = gs.mapBot; doomedKey2 = gs.mapWidth; doomedKey3 = gs.mapHeight;
        doomedNext0 = gs.nextLineXs[0]; doomedNext1 = gs.nextLineYs[0];
        doomedNext2 = gs.nextLineXs[2]; doomedNext3 = gs.nextLineYs[2];

        layer.ClearAllTiles();
        int nl = (int)MathF.Round(doomedNext0), nb = (int)MathF.Round(doomedNext1);
        int nr = (int)MathF.Round(doomedNext2), nt = (int)MathF.Round(doomedNext3);
        for (int x = gs.mapLeft; x < gs.mapWidth; x++)
            for (int y = gs.mapBot; y < gs.mapHeight; y++)
            {
                if (x >= nl && x < nr && y >= nb && y < nt) continue;
                layer.SetTile(x, y, doomedTile);
            }
    }
}
