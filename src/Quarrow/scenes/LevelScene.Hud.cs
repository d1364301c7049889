using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform;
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

    /// <summary>The frame line, mask, backdrop, nickname labels, flags, arena countdown and zoom button.</summary>
    static void BuildHud(Engine engine, GlobalScript gs, Canvas canvas)
    {
        BuildBoardOverlays(engine, gs);
        BuildTopBar(engine, gs, canvas);

        var touch = gs.GameObject.AddComponent(new TouchScript());
        touch.zoomText = BuildZoomButton(engine, canvas, touch);
        gs.GameObject.AddComponent(new PanelKeysScript());
    }

    static void BuildBoardOverlays(Engine engine, GlobalScript gs)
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
    }

    const float BarHeight = 96;
    /// <summary>Half the width kept for the arena countdown in the middle of the top bar.</summary>
    const float TimerHalfWidth = 110;

    /// <summary>
    /// One thin bar along the top edge: two players on the left, the arena countdown in the middle,
    /// two on the right. Kept within the one-cell margin the camera leaves above the board.
    /// </summary>
    static void BuildTopBar(Engine engine, GlobalScript gs, Canvas canvas)
    {
        var bar = SceneUi.Element(engine, "Top Bar", canvas.Transform, out var barRect);
        SetRect(barRect, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-24, BarHeight));
        bar.AddComponent(new Image { Color = BarColor, CornerRadius = BarHeight * 0.5f, OutlineColor = HudOutline, OutlineWidth = 2 });

        SceneUi.Element(engine, "Players Left", bar.Transform, out var left);
        SetRect(left, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-TimerHalfWidth, 0));
        SceneUi.Element(engine, "Players Right", bar.Transform, out var right);
        SetRect(right, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-TimerHalfWidth, 0));

        var flagSprite = HudArt.Flag();
        for (int i = 0; i < 4; i++)
        {
            var group = i < 2 ? left : right;
            float a = (i % 2) * 0.5f;
            var slot = SceneUi.Element(engine, "Slot " + i, group.Transform, out var slotRect);
            SetRect(slotRect, new Vector2(a, 0), new Vector2(a + 0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

            var flag = SceneUi.Element(engine, "Flag " + i, slot.Transform, out var flagRect);
            flagRect.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(i == 0 ? 22 : 8, 0));
            flag.AddComponent(new Image { Sprite = flagSprite, Color = Color.White });
            gs.flags[i] = flag;

            SceneUi.Element(engine, "Nickname " + i, slot.Transform, out var nameRect);
            nameRect.Stretch(left: i == 0 ? 88 : 74, top: 8, right: 6, bottom: 8);
            gs.nickNamesTexts[i] = nameRect.GameObject.AddComponent(new Label
            {
                FontSize = 40,
                HorizontalAlign = TextAlign.Start,
                Color = HudText,
                ShadowColor = HudShadow,
            });
        }

        SceneUi.Element(engine, "Arena Timer", bar.Transform, out var timerRect);
        timerRect.Place(new Vector2(0.5f, 0.5f), new Vector2(TimerHalfWidth * 2 - 20, BarHeight - 16));
        timerRect.GameObject.AddComponent(new Image { Color = TimerColor, CornerRadius = (BarHeight - 16) * 0.5f });
        SceneUi.Element(engine, "Arena Timer Text", timerRect.Transform, out var textRect);
        textRect.Stretch(left: 8, top: 0, right: 8, bottom: 0);
        gs.timerText = textRect.GameObject.AddComponent(new Label { FontSize = 62, Color = HudText, ShadowColor = HudShadow });
    }

    /// <summary>The zoom toggle in the bottom-right corner, clear of the board's middle.</summary>
    static Label BuildZoomButton(Engine engine, Canvas canvas, TouchScript touch)
    {
        var button = SceneUi.Element(engine, "Zoom Button", canvas.Transform, out var rect);
        rect.Place(new Vector2(1, 1), new Vector2(112, 112), new Vector2(-16, -16));
        button.AddComponent(new Image { Color = BarColor, CornerRadius = 32, OutlineColor = HudOutline, OutlineWidth = 2 });
        button.AddComponent(new Button { OnClick = touch.DoZoom });

        SceneUi.Element(engine, "Zoom Text", button.Transform, out var textRect);
        textRect.Stretch();
        return textRect.GameObject.AddComponent(new Label { Text = TouchScript.CloseUpText, FontSize = 52, Color = HudText, ShadowColor = HudShadow });
    }

    static void SetRect(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
    }
}
