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
/// The scene gives each element its size; <see cref="MenuLayoutScript"/> places them for the
/// window's shape, a column in a tall window and two columns in a wide one.
/// </summary>
public static partial class MainScene
{
    const float FigureScale = 0.9f;
    static readonly Color PillColor = new(1f, 1f, 1f, 0.07f);
    static readonly Color FieldColor = Color.FromHex(0x313848);
    static readonly Color RowColor = new(1f, 1f, 1f, 0.05f);

    public static void Build(Engine engine)
    {
        var cam = engine.Objects.Create("Main Camera");
        var camera = cam.AddComponent(new Camera { BackgroundColor = Palette.Background });
        var canvas = engine.Objects.Create("Canvas").AddComponent(new Canvas());

        AddReminders(engine);
        var global = engine.Objects.Create("GlobalStartObject");
        var gs = new GlobalStartScript();
        for (int i = 0; i < 4; i++) gs.flagsColors[i] = Palette.Owner(i);
        var flagSprite = HudArt.Flag();
        var layout = new MenuLayoutScript { canvas = canvas, camera = camera, turtleSpot = TurtleSpot };

        var start = StartView(gs, layout, flagSprite, out var goButton).Build(engine, canvas.Transform);
        start.AddComponent(new FieldLimitScript { field = gs.nickNameText, counter = layout.nickCounter!.GameObject.GetComponent<Label>() });
        var figures = BuildFigures(engine, gs, layout, canvas.Transform);
        SearchView(gs, layout, flagSprite).Build(engine, canvas.Transform);
        AgePanel(engine, gs, layout).Build(engine, canvas.Transform);
        ConsentPanel(gs, layout).Build(engine, canvas.Transform);
        NoInternetPanel(gs, layout).Build(engine, canvas.Transform);

        // The controller goes on once the scene's references are set, as a scene file would have it.
        global.AddComponent(gs);
        var shadows = global.AddComponent(new OpponentShadows { foundColor = Palette.Text, missingColor = Palette.SoftText });
        for (int i = 0; i < 3; i++) shadows.opponents[i] = figures[i + 1].GetComponent<AnimatorScript>();
        // The ring that shows which of the consent panel's controls Enter presses.
        var ring = new UiNode("Consent Focus") { OutlineColor = Palette.Button, OutlineWidth = 5, Fill = Color.Clear }.Build(engine, gs.menuAccept!.Transform);
        // And the one around the age panel's wheel that the arrows turn, hidden until they do.
        var wheelRing = new UiNode("Wheel Focus") { OutlineColor = Palette.Button, OutlineWidth = 5, Fill = Color.Clear }.Build(engine, gs.oldMenu!.Transform);
        wheelRing.SetActive(false);
        global.AddComponent(new MenuKeysScript
        {
            goButton = goButton.Value,
            panels = [gs.oldMenu, gs.menuAccept, gs.noInternetObject],
            focusRing = ring.GetComponent<RectTransform>(),
            wheelRing = wheelRing.GetComponent<RectTransform>(),
        });

        AddReminderSwitch(engine, canvas);
        AddPresentation(engine, canvas);
        AddShades(layout);
        global.AddComponent(layout);
    }

    /// <summary>The elements the road fades out before it reaches, so every text reads against the calm background.</summary>
    static void AddShades(MenuLayoutScript layout)
    {
        var targets = new List<RectTransform?> { layout.title, layout.levelPill, layout.nickCaption, layout.nickField, layout.nickCounter, layout.goButton };
        targets.AddRange(layout.searchCaptions);
        targets.AddRange(layout.figures);
        targets.AddRange(layout.flags);
        targets.AddRange(layout.slots);
        layout.shaded = [.. targets];
    }

    /// <summary>Sets a reference once the node is built, and hands the node back.</summary>
    static UiNode Into(this UiNode node, Action<RectTransform> set) =>
        node.OnBuilt(go => set(go.GetComponent<RectTransform>()!));

    /// <summary>A reference filled in when the node is built (for a component the caller needs back).</summary>
    internal sealed class Ref<T> where T : class
    {
        public T? Value;
    }

    static UiNode StartView(GlobalStartScript gs, MenuLayoutScript layout, Sprite flagSprite, out Ref<Button> goButton)
    {
        var go = new Ref<Button>();
        goButton = go;
        var view = new UiNode("GlobalStart") { Stretch = default(Padding) }.OnBuilt(v => gs.globalStartObject = v);
        view.With(
            SceneUi.Text("Title", Strings.Title, 150, UiNode.Center, new Vector2(640, 170), default, Palette.Text).Into(r => layout.title = r),
            // The level: its caption in two variants (one shown, by the system language) and the number in a badge.
            new UiNode("Level Pill") { Size = new(420, 84), Fill = PillColor, CornerRadius = 42, OutlineColor = Palette.CardOutline, OutlineWidth = 2 }
                .With(
                    PillCaption("ArenaTextRus").OnBuilt(c => gs.arenaTextRus = c),
                    PillCaption("ArenaTextEng").OnBuilt(c => gs.arenaTextEng = c),
                    new UiNode("Level Badge") { Anchor = UiNode.Right, Size = new(110, 64), Position = new(-10, 0), Fill = Palette.Button, CornerRadius = 32 }.With(
                        new UiNode("ArenaText") { Stretch = new Padding(6, 2, 6, 2), Text = "0", FontSize = 52, TextColor = Palette.ButtonText }
                            .OnBuilt(t => gs.arenaText = t.GetComponent<Label>())))
                .Into(r => layout.levelPill = r),
            SceneUi.Text("Nickname Caption", Strings.NickCaption, 44, UiNode.Center, new Vector2(560, 60), default, Palette.SoftText).Into(r => layout.nickCaption = r),
            new UiNode("NickNameText")
            {
                Size = new(720, 104),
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
                        PlaceholderColor = Palette.SoftText,
                        CharacterLimit = SavedKeys.NickNameMaxLength,
                    },
                },
            }.OnBuilt(f =>
            {
                gs.nickNameText = f.GetComponent<TextField>();
                layout.nickField = f.GetComponent<RectTransform>();
            }),
            // Shown while the field is full, so a letter that does not go in is no surprise.
            new UiNode("Nickname Counter") { Size = new(150, 48), Text = "0/0", FontSize = 34, TextColor = Palette.SoftText, TextAlign = TextAlign.End, Active = false }
                .Into(r => layout.nickCounter = r),
            new UiNode("GoButton") { Size = new(560, 146), Fill = Palette.Button, CornerRadius = 73, OnClick = gs.GoButtonPressed }
                .With(
                    GoCaption("GoTextRus").OnBuilt(c => gs.goTextRus = c),
                    GoCaption("GoTextEng").OnBuilt(c => gs.goTextEng = c))
                .OnBuilt(b =>
                {
                    go.Value = b.GetComponent<Button>();
                    layout.goButton = b.GetComponent<RectTransform>();
                }));
        // A flag under each figure: the colours of the next match, the player's first.
        for (int i = 0; i < 4; i++)
        {
            int slot = i;
            view.With(new UiNode("Flag " + i) { Size = new(76, 76), Sprite = flagSprite, Fill = Color.White }
                .OnBuilt(f =>
                {
                    gs.flags[slot] = f;
                    layout.flags[slot] = f.GetComponent<RectTransform>();
                }));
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
    static GameObject[] BuildFigures(Engine engine, GlobalStartScript gs, MenuLayoutScript layout, Transform canvas)
    {
        var row = SceneUi.Element(engine, "Figures", canvas, out var rowRect);
        rowRect.Stretch();
        // The figures' idle draws come from a source of their own, so they never move the menu's.
        var cosmetic = PcgRandom.Unseeded();
        var figures = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            string tag = i == 0 ? GlobalStartScript.PlayerTag : GlobalStartScript.BotTag;
            var image = gs.flags[i]!.GetComponent<Image>();
            var figure = Figures.Build(engine, i == 0 ? "PlayerFigure" : "BotFigure " + i, row.Transform, tag,
                UiNode.Center, Vector2.Zero, FigureScale, image, phase: i * 0.37f, cosmetic);
            var rect = figure.GetComponent<RectTransform>()!;
            rect.Pivot = UiNode.Center;
            layout.figures[i] = rect;
            figures[i] = figure;
        }
        return figures;
    }

    static UiNode SearchView(GlobalStartScript gs, MenuLayoutScript layout, Sprite flagSprite)
    {
        var view = new UiNode("GlobalSearch") { Stretch = default(Padding), Active = false }.OnBuilt(v => gs.globalSearchObject = v);
        var captions = new RectTransform?[2];
        layout.searchCaptions = captions;
        view.With(
            SceneUi.Text("SearchTextRus", Strings.Searching, 76, UiNode.Center, new Vector2(820, 120), default, Palette.Text)
                .OnBuilt(c => (gs.searchTextRus, captions[0]) = (c, c.GetComponent<RectTransform>())),
            SceneUi.Text("SearchTextEng", Strings.Searching, 76, UiNode.Center, new Vector2(820, 120), default, Palette.Text)
                .OnBuilt(c => (gs.searchTextEng, captions[1]) = (c, c.GetComponent<RectTransform>())));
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
            view.With(new UiNode("Search Slot " + i) { Size = new(860, 90), Fill = RowColor, CornerRadius = 45 }
                .With(chip, name).Into(r => layout.slots[slot] = r));
        }
        return view;
    }
}
