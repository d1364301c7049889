using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform;
using Quarrow.Presentation;

namespace Quarrow.Scenes;

public static partial class LevelScene
{
    // World layers: the tile layers draw at 0 and 1, the backdrop below them, mask and line above.
    internal const int BackdropOrder = -10;
    internal const int MaskOrder = 2;
    internal const int LineOrder = 3;

    static readonly Color BackdropColor = Color.FromHex(0x12151C);
    static readonly Color MaskColor = new(1f, 1f, 1f, 0.07f);
    static readonly Color LineColor = Color.FromHex(0xFFF3C4);
    static readonly Color LineEndColor = Color.FromHex(0xFFFFFF);
    static readonly Color BarColor = new(0.05f, 0.07f, 0.11f, 0.72f);
    static readonly Color HudText = Color.FromHex(0xF4F6FA);
    static readonly Color HudShadow = new(0f, 0f, 0f, 0.85f);
    static readonly Color HudOutline = new(1f, 1f, 1f, 0.22f);

    /// <summary>The frame line, mask, backdrop, nickname labels, flags, arena countdown and zoom button.</summary>
    static void BuildHud(Engine engine, GlobalScript gs, Canvas canvas)
    {
        BuildBoardOverlays(engine, gs);
        BuildPlayersBar(engine, gs, canvas);
        BuildArenaTimer(engine, gs, canvas);

        var touch = gs.GameObject.AddComponent(new TouchScript());
        touch.zoomText = BuildZoomButton(engine, canvas, touch);
        gs.GameObject.AddComponent(new PanelKeysScript());
    }

    static void BuildBoardOverlays(Engine engine, GlobalScript gs)
    {
        var back = engine.Objects.Create("Backdrop");
        back.AddComponent(new SpriteRenderer { Color = BackdropColor, SortingOrder = BackdropOrder });
        gs.backObject = back;

        // A faint wash over the area that survives the next step, so the doomed border reads darker.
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

    /// <summary>Four slots across the top edge, each a flag and the nickname beside it.</summary>
    static void BuildPlayersBar(Engine engine, GlobalScript gs, Canvas canvas)
    {
        var bar = UiObject(engine, "Players Bar", canvas.Transform);
        SetRect(bar.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-32, 112));
        bar.AddComponent(new Image { Color = BarColor, CornerRadius = 28, OutlineColor = HudOutline, OutlineWidth = 2 });

        var flagSprite = HudArt.Flag();
        for (int i = 0; i < 4; i++)
        {
            var slot = UiObject(engine, "Slot " + i, bar.Transform);
            SetRect(slot.GetComponent<RectTransform>()!, new Vector2(i * 0.25f, 0), new Vector2((i + 1) * 0.25f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

            var flag = UiObject(engine, "Flag " + i, slot.Transform);
            flag.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(12, 0));
            flag.AddComponent(new Image { Sprite = flagSprite, Color = Color.White });
            gs.flags[i] = flag;

            var name = UiObject(engine, "Nickname " + i, slot.Transform);
            name.GetComponent<RectTransform>()!.Stretch(left: 90, top: 6, right: 8, bottom: 6);
            gs.nickNamesTexts[i] = name.AddComponent(new Label
            {
                FontSize = 44,
                HorizontalAlign = TextAlign.Start,
                Color = HudText,
                ShadowColor = HudShadow,
            });
        }
    }

    /// <summary>The arena countdown: large, centred under the players bar.</summary>
    static void BuildArenaTimer(Engine engine, GlobalScript gs, Canvas canvas)
    {
        var pill = UiObject(engine, "Arena Timer", canvas.Transform);
        // Kept compact so that in a landscape window it stays clear of a centred result card.
        pill.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(212, 82), new Vector2(0, 136));
        pill.AddComponent(new Image { Color = BarColor, CornerRadius = 41, OutlineColor = HudOutline, OutlineWidth = 2 });

        var text = UiObject(engine, "Arena Timer Text", pill.Transform);
        text.GetComponent<RectTransform>()!.Stretch(left: 12, top: 2, right: 12, bottom: 2);
        gs.timerText = text.AddComponent(new Label { FontSize = 64, Color = HudText, ShadowColor = HudShadow });
    }

    /// <summary>The zoom toggle in the bottom-right corner, clear of the board's middle.</summary>
    static Label BuildZoomButton(Engine engine, Canvas canvas, TouchScript touch)
    {
        var button = UiObject(engine, "Zoom Button", canvas.Transform);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(140, 140), new Vector2(-32, -32));
        button.AddComponent(new Image { Color = BarColor, CornerRadius = 40, OutlineColor = HudOutline, OutlineWidth = 3 });
        button.AddComponent(new Button { OnClick = touch.DoZoom });

        var text = UiObject(engine, "Zoom Text", button.Transform);
        text.GetComponent<RectTransform>()!.Stretch();
        return text.AddComponent(new Label { Text = TouchScript.CloseUpText, FontSize = 64, Color = HudText, ShadowColor = HudShadow });
    }

    static GameObject UiObject(Engine engine, string name, Transform parent)
    {
        var go = engine.Objects.Create(name, parent);
        go.AddComponent(new RectTransform());
        return go;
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
