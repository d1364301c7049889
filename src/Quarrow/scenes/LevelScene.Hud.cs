using System.Numerics;
using Quarrow.Art;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;

namespace Quarrow.Scenes;

public static partial class LevelScene
{
    // World layers: the tile layers draw at 0 and 1; backdrop and mask below them, the line above.
    // The mask sits between backdrop and tiles so it only tints the seams between cells: the
    // tiles keep their exact colours.
    internal const int BackdropOrder = -10;
    internal const int MaskOrder = -5;
    internal const int LineOrder = 3;

    static readonly Color BackdropColor = Color.FromHex(0x3F1B25);
    static readonly Color MaskColor = Palette.Background;
    static readonly Color LineColor = Color.FromHex(0xFFF3C4);
    static readonly Color LineEndColor = Color.FromHex(0xFFFFFF);
    static readonly Color BarColor = new(0.05f, 0.07f, 0.11f, 0.72f);
    static readonly Color HudText = Color.FromHex(0xF4F6FA);
    static readonly Color HudShadow = new(0f, 0f, 0f, 0.85f);
    static readonly Color HudOutline = new(1f, 1f, 1f, 0.22f);
    static readonly Color TimerColor = new(1f, 1f, 1f, 0.08f);

    /// <summary>A shadow that reads as depth, not as a second copy of the text.</summary>
    internal static readonly Color SoftShadow = new(0f, 0f, 0f, 0.55f);
    static readonly Color PanelColor = new(0.05f, 0.07f, 0.11f, 0.6f);
    static readonly Color CountColor = Color.FromHex(0xB9C0CE);
    static readonly Color TooltipColor = new(0.08f, 0.09f, 0.12f, 0.94f);
    internal const int DoomedOrder = 2;

    /// <summary>The frame line, mask, backdrop, nickname labels, flags, arena countdown and zoom button.</summary>
    static void BuildHud(Engine engine, GlobalScript gs, Canvas canvas)
    {
        var hud = gs.GameObject.AddComponent(new MatchHudScript { match = gs, canvas = canvas });
        BuildBoardOverlays(engine, gs, hud);
        BuildPlayers(engine, gs, canvas, hud);

        var touch = gs.GameObject.AddComponent(new TouchScript());
        touch.zoomText = BuildZoomButton(engine, canvas, gs, touch);
        hud.zoomButton = touch.zoomText.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        gs.GameObject.AddComponent(new PanelKeysScript());
        gs.GameObject.AddComponent(new CellCursorScript { match = gs, touch = touch, marker = BuildCursor(engine) });
        BuildTooltip(engine, canvas, hud);

        // The board is drawn only in the part of the window the HUD leaves free.
        var layout = new HudLayout(canvas, gs, touch);
        hud.layout = layout;
        hud.touch = touch;
        gs.mainCamera!.GetComponent<Camera>()!.View = layout;
    }

    static void BuildBoardOverlays(Engine engine, GlobalScript gs, MatchHudScript hud)
    {
        var back = engine.Objects.Create("Backdrop");
        back.AddComponent(new SpriteRenderer { Color = BackdropColor, SortingOrder = BackdropOrder });
        gs.backObject = back;

        // The seams of the cells that survive the next step stay calm; those of the doomed border
        // show the warm backdrop.
        var mask = engine.Objects.Create("Mask");
        mask.AddComponent(new SpriteRenderer { Color = MaskColor, SortingOrder = MaskOrder });
        gs.maskObject = mask;

        var line = engine.Objects.Create("Frame Line");
        var lr = line.AddComponent(new LineRenderer
        {
            PositionCount = 5,
            Width = 0.1f,
            StartColor = LineColor,
            EndColor = LineEndColor,
            UseWorldSpace = true,
            SortingOrder = LineOrder,
        });
        // Never fades out completely: the player must always see where the next border runs.
        line.AddComponent(new AlphaRendererScript { alphaMin = 0.3f, alphaMax = 0.95f, alphaTime = 1.3f });
        gs.lR = lr;

        var doomed = engine.Objects.Create("Doomed Cells");
        hud.doomedLayer = doomed.AddComponent(new Tilemap { SortingOrder = DoomedOrder });
        hud.doomedTile = new Tile("doomed", HudArt.Hatch());
    }

    internal const int CursorOrder = LineOrder + 1;
    static readonly Color CursorColor = Color.FromHex(0xFFFFFF);
    static readonly Color CursorEdge = new(0.02f, 0.03f, 0.05f, 0.9f);

    /// <summary>
    /// The keyboard's cell cursor: a white ring on a dark one, readable on every owner's colour
    /// and on the frame line. Hidden until the first key.
    /// </summary>
    static GameObject BuildCursor(Engine engine)
    {
        var marker = engine.Objects.Create("Cell Cursor");
        CursorRing(marker, 0.2f, CursorEdge, CursorOrder);
        var inner = engine.Objects.Create("Cell Cursor Inner");
        inner.Transform.SetParent(marker.Transform);
        CursorRing(inner, 0.09f, CursorColor, CursorOrder + 1);
        marker.SetActive(false);
        return marker;
    }

    static void CursorRing(GameObject go, float width, Color color, int order)
    {
        var lr = go.AddComponent(new LineRenderer
        {
            PositionCount = 5,
            Width = width,
            StartColor = color,
            EndColor = color,
            UseWorldSpace = false,
            SortingOrder = order,
        });
        const float a = 0.1f, b = 0.9f;
        lr.SetPosition(0, new Vector3(a, a, 0));
        lr.SetPosition(1, new Vector3(b, a, 0));
        lr.SetPosition(2, new Vector3(b, b, 0));
        lr.SetPosition(3, new Vector3(a, b, 0));
        lr.SetPosition(4, new Vector3(a, a, 0));
    }

    /// <summary>Half the width kept for the arena countdown in the middle of the top bar.</summary>
    internal const float TimerHalfWidth = 110;

    /// <summary>
    /// The bar along the top (or the two side panels of a wide window) with a slot per player:
    /// flag, nickname and, in the side panel, the player's cell count. MatchHudScript places them.
    /// </summary>
    static void BuildPlayers(Engine engine, GlobalScript gs, Canvas canvas, MatchHudScript hud)
    {
        var bar = SceneUi.Element(engine, "Top Bar", canvas.Transform, out var barRect);
        bar.AddComponent(new Image { Color = BarColor, CornerRadius = HudLayout.BarHeight * 0.5f, OutlineColor = HudOutline, OutlineWidth = 2 });
        hud.topBar = barRect;
        var leftPanel = SceneUi.Element(engine, "Left Panel", canvas.Transform, out var leftRect);
        leftPanel.AddComponent(new Image { Color = PanelColor, CornerRadius = 36, OutlineColor = HudOutline, OutlineWidth = 2 });
        hud.leftPanel = leftRect;
        var rightPanel = SceneUi.Element(engine, "Right Panel", canvas.Transform, out var rightRect);
        rightPanel.AddComponent(new Image { Color = PanelColor, CornerRadius = 36, OutlineColor = HudOutline, OutlineWidth = 2 });
        hud.rightPanel = rightRect;

        var flagSprite = HudArt.Flag();
        // The four names read as one row: one size for all, whichever is longest.
        var nameSizes = new LabelSizeGroup();
        for (int i = 0; i < 4; i++)
        {
            var slot = SceneUi.Element(engine, "Slot " + i, canvas.Transform, out var slotRect);
            hud.slots[i] = slotRect;

            var flag = SceneUi.Element(engine, "Flag " + i, slot.Transform, out var flagRect);
            flag.AddComponent(new Image { Sprite = flagSprite, Color = Color.White });
            gs.flags[i] = flag;
            hud.flags[i] = flagRect;

            SceneUi.Element(engine, "Nickname " + i, slot.Transform, out var nameRect);
            hud.names[i] = nameRect;
            // A name too long for its slot is cut with an ellipsis at a readable size, not squeezed.
            gs.nickNamesTexts[i] = nameRect.GameObject.AddComponent(new Label
            {
                FontSize = 40,
                HorizontalAlign = TextAlign.Start,
                Color = HudText,
                ShadowColor = HudShadow,
            });
            nameSizes.Add(gs.nickNamesTexts[i]);

            SceneUi.Element(engine, "Cells " + i, slot.Transform, out var countRect);
            hud.counts[i] = countRect.GameObject.AddComponent(new Label
            {
                FontSize = 36,
                HorizontalAlign = TextAlign.Start,
                Color = CountColor,
            });
        }

        SceneUi.Element(engine, "Arena Timer", canvas.Transform, out var timerRect);
        timerRect.GameObject.AddComponent(new Image { Color = TimerColor, CornerRadius = (HudLayout.BarHeight - 16) * 0.5f });
        hud.timer = timerRect;
        SceneUi.Element(engine, "Arena Timer Text", timerRect.Transform, out var textRect);
        hud.timerText = textRect;
        gs.timerText = textRect.GameObject.AddComponent(new Label { FontSize = 62, Color = HudText, ShadowColor = HudShadow });
    }

    static void BuildTooltip(Engine engine, Canvas canvas, MatchHudScript hud)
    {
        var tip = SceneUi.Element(engine, "Name Tooltip", canvas.Transform, out _);
        tip.AddComponent(new Image { Color = TooltipColor, CornerRadius = 18, OutlineColor = HudOutline, OutlineWidth = 2 });
        SceneUi.Element(engine, "Name Tooltip Text", tip.Transform, out var textRect);
        textRect.Stretch(left: 20, top: 6, right: 20, bottom: 6);
        hud.tooltipText = textRect.GameObject.AddComponent(new Label { FontSize = 38, Color = HudText, HorizontalAlign = TextAlign.Start, ShrinkToFit = false });
        tip.SetActive(false);
        hud.tooltip = tip;
    }

    /// <summary>The zoom toggle in the bottom-right corner, clear of the board's middle.</summary>
    static Label BuildZoomButton(Engine engine, Canvas canvas, GlobalScript gs, TouchScript touch)
    {
        var button = SceneUi.Element(engine, "Zoom Button", canvas.Transform, out var rect);
        rect.Place(new Vector2(1, 1), new Vector2(HudLayout.ZoomSize, HudLayout.ZoomSize), new Vector2(-16, -16));
        button.AddComponent(new Image { Color = BarColor, CornerRadius = 32, OutlineColor = HudOutline, OutlineWidth = 2 });
        // The press is part of the match's recording; the camera is the viewer's either way.
        button.AddComponent(new Button { OnClick = () => { gs.RecordZoom(); touch.DoZoom(); } });

        SceneUi.Element(engine, "Zoom Text", button.Transform, out var textRect);
        textRect.Stretch();
        return textRect.GameObject.AddComponent(new Label { Text = TouchScript.CloseUpText, FontSize = 52, Color = HudText, ShadowColor = HudShadow });
    }

}
