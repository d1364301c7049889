using System.Numerics;
using Quarrow.Art;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Presentation.Figures;

namespace Quarrow.Scenes;

/// <summary>
/// The menu scene "Main": the start view (title, level, the four figures on their flags, the
/// nickname, Go), the search view, and the age, consent and no-internet panels over them.
/// Rows are placed for both a landscape (1080 units high) and a portrait (1920) canvas: each
/// hangs at its own fraction of the height, so the column breathes in a tall window.
/// </summary>
public static partial class MainScene
{
    const float LandscapeHeight = 1080, PortraitHeight = 1920;
    const float FigureGap = 235, FigureScale = 0.9f;
    /// <summary>Where the figures' feet stand, on a landscape and on a portrait canvas.</summary>
    const float FeetLandscape = 540, FeetPortrait = 970;
    static readonly Color PillColor = new(1f, 1f, 1f, 0.07f);
    static readonly Color FieldColor = Color.FromHex(0x313848);
    static readonly Color RowColor = new(1f, 1f, 1f, 0.05f);

    public static void Build(Engine engine)
    {
        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera { BackgroundColor = Palette.Background });
        var canvas = engine.Objects.Create("Canvas").AddComponent(new Canvas());

        AddReminders(engine);
        var global = engine.Objects.Create("GlobalStartObject");
        var gs = new GlobalStartScript();
        for (int i = 0; i < 4; i++) gs.flagsColors[i] = Palette.Owner(i);
        var flagSprite = HudArt.Flag();

        StartView(gs, flagSprite, out var goButton).Build(engine, canvas.Transform);
        var figures = BuildFigures(engine, gs, canvas.Transform);
        SearchView(gs, flagSprite).Build(engine, canvas.Transform);
        AgePanel(engine, gs).Build(engine, canvas.Transform);
        ConsentPanel(gs).Build(engine, canvas.Transform);
        NoInternetPanel(gs).Build(engine, canvas.Transform);

        // The controller goes on once the scene's references are set, as a scene file would have it.
        global.AddComponent(gs);
        var shadows = global.AddComponent(new OpponentShadows { foundColor = Palette.Text, missingColor = Palette.SoftText.WithAlpha(0.55f) });
        for (int i = 0; i < 3; i++) shadows.opponents[i] = figures[i + 1].GetComponent<AnimatorScript>();
        global.AddComponent(new MenuKeysScript { goButton = goButton.Value, panels = [gs.oldMenu, gs.menuAccept, gs.noInternetObject] });

        AddReminderSwitch(engine, canvas);
        AddPresentation(engine, canvas);
    }

    /// <summary>Hangs a node's middle at canvas height y, given for a landscape and a portrait canvas.</summary>
    internal static UiNode AtRow(this UiNode node, float x, float yLandscape, float yPortrait, Vector2 size)
    {
        (node.Anchor, node.Position) = RowAt(x, yLandscape, yPortrait);
        node.Pivot = UiNode.Center;
        node.Size = size;
        return node;
    }

    /// <summary>The anchor (x centred, y a fraction of the height) and offset that put a middle at both heights.</summary>
    static (Vector2 Anchor, Vector2 Position) RowAt(float x, float yLandscape, float yPortrait)
    {
        float a = (yPortrait - yLandscape) / (PortraitHeight - LandscapeHeight);
        return (new Vector2(0.5f, a), new Vector2(x, yLandscape - a * LandscapeHeight));
    }

    static float FigureX(int slot) => (slot - 1.5f) * FigureGap;

    /// <summary>A reference filled in when the node is built (for a component the caller needs back).</summary>
    internal sealed class Ref<T> where T : class
    {
        public T? Value;
    }

    static UiNode StartView(GlobalStartScript gs, Sprite flagSprite, out Ref<Button> goButton)
    {
        var go = new Ref<Button>();
        goButton = go;
        var view = new UiNode("GlobalStart") { Stretch = default(Padding) }.OnBuilt(v => gs.globalStartObject = v);
        view.With(
            SceneUi.Text("Title", Strings.Title, 150, UiNode.Center, default, default, Palette.Text).AtRow(0, 100, 300, new Vector2(1000, 170)),
            // The level: its caption in two variants (one shown, by the system language) and the number in a badge.
            new UiNode("Level Pill") { Fill = PillColor, CornerRadius = 42, OutlineColor = Palette.CardOutline, OutlineWidth = 2 }
                .AtRow(0, 222, 540, new Vector2(420, 84)).With(
                    PillCaption("ArenaTextRus").OnBuilt(c => gs.arenaTextRus = c),
                    PillCaption("ArenaTextEng").OnBuilt(c => gs.arenaTextEng = c),
                    new UiNode("Level Badge") { Anchor = UiNode.Right, Size = new(110, 64), Position = new(-10, 0), Fill = Palette.Button, CornerRadius = 32 }.With(
                        new UiNode("ArenaText") { Stretch = new Padding(6, 2, 6, 2), Text = "0", FontSize = 52, TextColor = Palette.ButtonText }
                            .OnBuilt(t => gs.arenaText = t.GetComponent<Label>()))),
            SceneUi.Text("Nickname Caption", Strings.NickCaption, 44, UiNode.Center, default, default, Palette.SoftText).AtRow(0, 665, 1160, new Vector2(720, 60)),
            new UiNode("NickNameText")
            {
                Fill = FieldColor,
                CornerRadius = 30,
                OutlineColor = Palette.CardOutline,
                OutlineWidth = 3,
                Components =
                {
                    new TextField
                    {
                        FontSize = 50,
                        TextColor = Palette.Text,
                        PlaceholderCaption = Strings.NickPlaceholder,
                        CharacterLimit = SavedKeys.NickNameMaxLength,
                    },
                },
            }.AtRow(0, 745, 1260, new Vector2(720, 104)).OnBuilt(f => gs.nickNameText = f.GetComponent<TextField>()),
            new UiNode("GoButton") { Fill = Palette.Button, CornerRadius = 73, OnClick = gs.GoButtonPressed }
                .AtRow(0, 910, 1620, new Vector2(560, 146)).With(
                    GoCaption("GoTextRus").OnBuilt(c => gs.goTextRus = c),
                    GoCaption("GoTextEng").OnBuilt(c => gs.goTextEng = c))
                .OnBuilt(b => go.Value = b.GetComponent<Button>()));
        // A flag under each figure: the colours of the next match, the player's first.
        for (int i = 0; i < 4; i++)
        {
            int slot = i;
            view.With(new UiNode("Flag " + i) { Sprite = flagSprite, Fill = Color.White }
                .AtRow(FigureX(i) + 14, FeetLandscape + 40, FeetPortrait + 40, new Vector2(76, 76))
                .OnBuilt(f => gs.flags[slot] = f));
        }
        return view;
    }

    // Both variants of a caption follow the language the UI speaks; the controller shows the one
    // of the system language, so a later change of language still reads right.
    static UiNode PillCaption(string name) => new(name)
    {
        Stretch = new Padding(28, 0, 130, 0),
        Caption = Strings.Level,
        FontSize = 42,
        TextColor = Palette.Text,
        TextAlign = TextAlign.Start,
    };

    static UiNode GoCaption(string name) => new(name)
    {
        Stretch = new Padding(24, 8, 24, 8),
        Caption = Strings.Go,
        FontSize = 64,
        TextColor = Palette.ButtonText,
    };

    /// <summary>The four figures, shared by both views: the player, then the three opponents.</summary>
    static GameObject[] BuildFigures(Engine engine, GlobalStartScript gs, Transform canvas)
    {
        var row = SceneUi.Element(engine, "Figures", canvas, out var rowRect);
        rowRect.Stretch();
        // The figures' idle draws come from a source of their own, so they never move the menu's.
        var cosmetic = PcgRandom.Unseeded();
        var figures = new GameObject[4];
        var size = new Vector2(Figures.Width, Figures.Height) * FigureScale;
        for (int i = 0; i < 4; i++)
        {
            string tag = i == 0 ? GlobalStartScript.PlayerTag : GlobalStartScript.BotTag;
            var image = gs.flags[i]!.GetComponent<Image>();
            var (anchor, position) = RowAt(FigureX(i), FeetLandscape - size.Y * 0.5f, FeetPortrait - size.Y * 0.5f);
            var figure = Figures.Build(engine, i == 0 ? "PlayerFigure" : "BotFigure " + i, row.Transform, tag,
                anchor, position, FigureScale, image, phase: i * 0.37f, cosmetic);
            figure.GetComponent<RectTransform>()!.Pivot = UiNode.Center;
            figures[i] = figure;
        }
        return figures;
    }

    static UiNode SearchView(GlobalStartScript gs, Sprite flagSprite)
    {
        var view = new UiNode("GlobalSearch") { Stretch = default(Padding), Active = false }.OnBuilt(v => gs.globalSearchObject = v);
        view.With(
            SceneUi.Text("SearchTextRus", Strings.Searching, 76, UiNode.Center, default, default, Palette.Text)
                .AtRow(0, 110, 320, new Vector2(1000, 120)).OnBuilt(c => gs.searchTextRus = c),
            SceneUi.Text("SearchTextEng", Strings.Searching, 76, UiNode.Center, default, default, Palette.Text)
                .AtRow(0, 110, 320, new Vector2(1000, 120)).OnBuilt(c => gs.searchTextEng = c));
        for (int i = 0; i < 4; i++)
        {
            int slot = i;
            var chip = new UiNode("Chip") { Anchor = UiNode.Left, Size = new(64, 64), Position = new(24, 0), Sprite = flagSprite, Fill = Color.White };
            chip.OnBuilt(c => c.AddComponent(new ColorFollow { source = gs.flags[slot]!.GetComponent<Image>(), target = c.GetComponent<Image>() }));
            var name = new UiNode("SearchNick" + (i + 1))
            {
                Stretch = new Padding(110, 6, 30, 6),
                // Names found at run time: plain texts, not captions.
                Text = i == 0 ? "" : SavedKeys.DefaultPlayerNickName,
                FontSize = 48,
                TextColor = Palette.Text,
                TextAlign = TextAlign.Start,
            }.OnBuilt(n =>
            {
                var label = n.GetComponent<Label>();
                switch (slot)
                {
                    case 0: gs.searchNick1 = label; break;
                    case 1: gs.searchNick2 = label; break;
                    case 2: gs.searchNick3 = label; break;
                    default: gs.searchNick4 = label; break;
                }
            });
            view.With(new UiNode("Search Slot " + i) { Fill = RowColor, CornerRadius = 45 }
                .AtRow(0, 640 + i * 102, 1100 + i * 128, new Vector2(860, 90)).With(chip, name));
        }
        return view;
    }
}
