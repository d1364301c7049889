/*
 * Builds the on-screen parts for watching a match and hands their live objects to a ReplayScript,
 * which must exist before either builder is called. BuildReplayControls creates its objects at
 * once under the canvas. StandingsPanel only returns a node tree, so the standings fields on the
 * script stay unset until a caller builds it.
 */
using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;

namespace Quarrow.Scenes;

// The replay's controls and position bar, the standings between watched matches, and the
// "Watch again" buttons of the result panels.
public static partial class LevelScene
{
    static readonly Color ReplayBarTrack = new(1f, 1f, 1f, 0.14f);
    static readonly Color ReplayPill = new(0.08f, 0.09f, 0.12f, 0.78f);
    /// <summary>Height of the position bar along the window's bottom edge, in canvas units.</summary>
    internal const float ReplayBarHeight = 10;

    /// <summary>Added right after the controller, so a driven match's frame runs where the engine's would.</summary>
    static ReplayScript AddReplayDriver(GlobalScript gs) => gs.GameObject.AddComponent(new ReplayScript { match = gs });

    internal static readonly Vector2 ReplayControlsSize = new(560, 112);
    /// <summary>
    /// Negative y lifts the pill off the bottom edge: 16 + 10 = 26 units up, which leaves 16 units
    /// between it and the position bar.
    /// </summary>
    internal static readonly Vector2 ReplayControlsOffset = new(0, -(16 + ReplayBarHeight));

    /// <summary>
    /// Gives the script its colours and captions, then builds the pill and the position bar; the
    /// HUD also receives the pill's rectangle.
    /// </summary>
    static void BuildReplayControls(Engine engine, ReplayScript replay, MatchHudScript hud, Canvas canvas)
    {
        for (int i = 0; i < 4; i++) replay.ownerColors[i] = Palette.Owner(i);
        replay.replayCaption = Strings.ReplayMode;
        replay.watchCaption = Strings.WatchMode;
        replay.pausedCaption = Strings.ReplayPaused;
        replay.endCaption = Strings.ReplayEnd;
        replay.winnerCaption = Strings.StandingWinner;
        replay.outCaption = Strings.StandingOut;
        replay.secondsCaption = Strings.SecondsUnit;
        replay.stillInCaption = Strings.StandingStillIn;

        // Between the speaker and the zoom button, above the bar; in a wide window the HUD moves
        // it into the right panel, clear of the board.
        var pill = new UiNode("Replay Controls")
        {
            Anchor = UiNode.Bottom,
            Size = ReplayControlsSize,
            Position = ReplayControlsOffset,
            Fill = ReplayPill,
            CornerRadius = 32,
            OutlineColor = CardOutlineSoft,
            OutlineWidth = 2,
        }.With(
            new UiNode("Replay Mode") { Stretch = new Padding(24, 6, 120, 50), FontSize = 44, TextColor = Palette.Text, ShadowColor = Palette.TextShadow, Caption = Strings.ReplayMode }
                .OnBuilt(go => replay.modeText = go.GetComponent<Label>()),
            new UiNode("Replay Speed") { Anchor = UiNode.TopRight, Size = new Vector2(100, 56), Position = new Vector2(-16, 6), FontSize = 44, TextColor = Palette.Button, ShadowColor = Palette.TextShadow, Text = "×1" }
                .OnBuilt(go => replay.speedText = go.GetComponent<Label>()),
            new UiNode("Replay Keys") { Stretch = new Padding(16, 64, 16, 8), FontSize = 28, TextColor = Palette.SoftText, Caption = Strings.ReplayKeys })
            .OnBuilt(go =>
            {
                // The object exists only once the node is built, so references to it are taken in
                // this callback.
                replay.controls = go;
                hud.replayControls = go.GetComponent<RectTransform>();
            });
        pill.Build(engine, canvas.Transform);

        var bar = SceneUi.Element(engine, "Replay Bar", canvas.Transform, out var barRect);
        // With y running downward, anchors at y = 1 pin the bar to the bottom edge; they span the
        // full width, so a SizeDelta width of 0 keeps it as wide as the canvas.
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(0.5f, 1);
        barRect.SizeDelta = new Vector2(0, ReplayBarHeight);
        barRect.AnchoredPosition = Vector2.Zero;
        bar.AddComponent(new Image { Color = ReplayBarTrack });
        var fill = SceneUi.Element(engine, "Replay Bar Fill", bar.Transform, out var fillRect);
        // Both anchors start at x = 0 with no extra size, so the fill begins empty but at full
        // height. Its width is the share in AnchorMax.X: 0.25 would cover a quarter of the bar.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0, 1);
        fillRect.Pivot = Vector2.Zero;
        fillRect.SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = Palette.Button });
        replay.bar = bar;
        replay.barFill = fillRect;
    }

    static readonly Color CardOutlineSoft = Palette.CardOutline.WithAlpha(0.8f);

    /// <summary>Who won a watched match and how long the others held out.</summary>
    internal static UiNode StandingsPanel(ReplayScript replay)
    {
        var card = SceneUi.Card("Standings Card", new Vector2(880, 760)).With(
            SceneUi.Text("Standings Title", Strings.Standings, 96, UiNode.Top, new Vector2(800, 130), new Vector2(0, 50), Palette.Text));
        for (int i = 0; i < 4; i++)
        {
            // The callbacks run after the loop has ended, and its passes share one i; without this
            // copy they would all see 4, past the last row.
            int row = i;
            // Rows start at 210, 320, 430 and 540, each 90 high with a gap of 20; the last ends at
            // 630, above the closing line, which starts at 760 - 40 - 70 = 650.
            float y = 210 + i * 110;
            card.With(
                new UiNode("Standing Name " + i) { Anchor = UiNode.TopLeft, Size = new Vector2(480, 90), Position = new Vector2(60, y), FontSize = 52, TextColor = Palette.Text, ShadowColor = Palette.TextShadow, Text = "" }
                    .OnBuilt(go => { var l = go.GetComponent<Label>()!; l.HorizontalAlign = TextAlign.Start; replay.standingNames[row] = l; }),
                new UiNode("Standing Note " + i) { Anchor = UiNode.TopRight, Size = new Vector2(300, 90), Position = new Vector2(-60, y), FontSize = 40, TextColor = Palette.SoftText, Text = "" }
                    .OnBuilt(go => { var l = go.GetComponent<Label>()!; l.HorizontalAlign = TextAlign.End; replay.standingNotes[row] = l; }));
        }
        card.With(SceneUi.Text("Next Match", Strings.NextMatchSoon, 38, UiNode.Bottom, new Vector2(800, 70), new Vector2(0, -40), Palette.SoftText));
        // The veil, not the card, is stored, so switching that object off hides the card with it.
        return SceneUi.Veil("Standings", Palette.Dim).With(card).OnBuilt(go => replay.standingsPanel = go);
    }
}
