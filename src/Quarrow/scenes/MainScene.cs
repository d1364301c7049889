using System.Numerics;
using Quarrow.Menu;
using Quarrow.Platform;
using Quarrow.Presentation;

namespace Quarrow.Scenes;

/// <summary>
/// The menu scene "Main": the start view (title, level, the four figures on their flags, the
/// nickname, Go), the search view, and the age, consent and no-internet panels over them.
/// Rows are placed for both a landscape (1080 units high) and a portrait (1920) canvas: each
/// sits at its own fraction of the height, so the column breathes in a tall window.
/// </summary>
public static partial class MainScene
{
    const float LandscapeHeight = 1080, PortraitHeight = 1920;
    const float FigureGap = 235, FigureScale = 0.9f;
    static readonly Color PillColor = new(1f, 1f, 1f, 0.07f);
    static readonly Color FieldColor = Color.FromHex(0x313848);
    static readonly Color RowColor = new(1f, 1f, 1f, 0.05f);

    public static void Build(Engine engine)
    {
        bool ru = SceneUi.IsRussian(engine);
        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera { BackgroundColor = Palette.Background });
        var canvas = engine.Objects.Create("Canvas").AddComponent(new Canvas());

        var global = engine.Objects.Create("GlobalStartObject");
        var gs = new GlobalStartScript();
        for (int i = 0; i < 4; i++) gs.flagsColors[i] = Palette.Owner(i);

        var start = SceneUi.Element(engine, "GlobalStart", canvas.Transform, out var startRect);
        startRect.Stretch();
        var search = SceneUi.Element(engine, "GlobalSearch", canvas.Transform, out var searchRect);
        searchRect.Stretch();
        search.SetActive(false);
        gs.globalStartObject = start;
        gs.globalSearchObject = search;

        var goButton = BuildStartView(engine, gs, start.Transform, ru);
        var figures = BuildFigures(engine, gs, canvas.Transform);
        BuildSearchView(engine, gs, search.Transform);
        BuildAgePanel(engine, gs, canvas.Transform, ru);
        BuildConsentPanel(engine, gs, canvas.Transform, ru);
        BuildNoInternetPanel(engine, gs, canvas.Transform, ru);

        // The controller goes on after the scene's references are set, as a scene file would have it.
        global.AddComponent(gs);
        var shadows = global.AddComponent(new OpponentShadows { foundColor = Palette.Text, missingColor = Palette.SoftText.WithAlpha(0.55f) });
        for (int i = 0; i < 3; i++) shadows.opponents[i] = figures[i + 1].GetComponent<AnimatorScript>();
        global.AddComponent(new MenuKeysScript { goButton = goButton, panels = [gs.oldMenu, gs.menuAccept, gs.noInternetObject] });

        AddReminders(engine);
        AddPresentation(engine, canvas);
    }

    /// <summary>Centres an element at canvas height y, given for a landscape and a portrait canvas.</summary>
    internal static RectTransform Row(RectTransform rt, float x, float yLandscape, float yPortrait, Vector2 size)
    {
        float a = (yPortrait - yLandscape) / (PortraitHeight - LandscapeHeight);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, a);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, yLandscape - a * LandscapeHeight);
        rt.SizeDelta = size;
        return rt;
    }

    static Label RowText(Engine engine, string name, Transform parent, string text, float fontSize, float x, float yL, float yP, Vector2 size, Color color)
    {
        var go = SceneUi.Element(engine, name, parent, out var rect);
        Row(rect, x, yL, yP, size);
        return go.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, ShadowColor = Palette.TextShadow });
    }

    static float FigureX(int slot) => (slot - 1.5f) * FigureGap;

    static Button BuildStartView(Engine engine, GlobalStartScript gs, Transform view, bool ru)
    {
        RowText(engine, "Title", view, "Quarrow", 150, 0, 100, 300, new Vector2(1000, 170), Palette.Text);

        // The level: its caption in both languages (one shown) and the number in a badge.
        var pill = SceneUi.Element(engine, "Level Pill", view, out var pillRect);
        Row(pillRect, 0, 222, 540, new Vector2(420, 84));
        pill.AddComponent(new Image { Color = PillColor, CornerRadius = 42, OutlineColor = Palette.CardOutline, OutlineWidth = 2 });
        gs.arenaTextRus = CaptionIn(engine, "ArenaTextRus", pill.Transform, MenuText.Level.Ru);
        gs.arenaTextEng = CaptionIn(engine, "ArenaTextEng", pill.Transform, MenuText.Level.En);
        var badge = SceneUi.Element(engine, "Level Badge", pill.Transform, out var badgeRect);
        badgeRect.Place(new Vector2(1, 0.5f), new Vector2(110, 64), new Vector2(-10, 0));
        badge.AddComponent(new Image { Color = Palette.Button, CornerRadius = 32 });
        var number = SceneUi.Element(engine, "ArenaText", badge.Transform, out var numberRect);
        numberRect.Stretch(6, 2, 6, 2);
        gs.arenaText = number.AddComponent(new Label { Text = "0", FontSize = 52, Color = Palette.ButtonText });

        // A flag under each figure: the colours of the next match, the player's first.
        var flagSprite = HudArt.Flag();
        for (int i = 0; i < 4; i++)
        {
            var flag = SceneUi.Element(engine, "Flag " + i, view, out var flagRect);
            Row(flagRect, FigureX(i) + 14, 580, 1010, new Vector2(76, 76));
            gs.flags[i] = flag;
            flag.AddComponent(new Image { Sprite = flagSprite, Color = Color.White });
        }

        RowText(engine, "Nickname Caption", view, MenuText.NickCaption.In(ru), 44, 0, 665, 1160, new Vector2(720, 60), Palette.SoftText);
        var field = SceneUi.Element(engine, "NickNameText", view, out var fieldRect);
        Row(fieldRect, 0, 745, 1260, new Vector2(720, 104));
        field.AddComponent(new Image { Color = FieldColor, CornerRadius = 30, OutlineColor = Palette.CardOutline, OutlineWidth = 3 });
        gs.nickNameText = field.AddComponent(new TextField
        {
            FontSize = 50,
            TextColor = Palette.Text,
            Placeholder = MenuText.NickPlaceholder.In(ru),
            CharacterLimit = GlobalStartScript.maxNickNameLength,
        });

        var go = SceneUi.Element(engine, "GoButton", view, out var goRect);
        Row(goRect, 0, 910, 1620, new Vector2(560, 146));
        go.AddComponent(new Image { Color = Palette.Button, CornerRadius = 73 });
        var button = go.AddComponent(new Button { OnClick = gs.GoButtonPressed });
        gs.goTextRus = ButtonCaption(engine, "GoTextRus", go.Transform, MenuText.Go.Ru);
        gs.goTextEng = ButtonCaption(engine, "GoTextEng", go.Transform, MenuText.Go.En);
        return button;
    }

    static GameObject CaptionIn(Engine engine, string name, Transform pill, string text)
    {
        var go = SceneUi.Element(engine, name, pill, out var rect);
        rect.Stretch(28, 0, 130, 0);
        go.AddComponent(new Label { Text = text, FontSize = 42, Color = Palette.Text, HorizontalAlign = TextAlign.Start });
        return go;
    }

    static GameObject ButtonCaption(Engine engine, string name, Transform button, string text)
    {
        var go = SceneUi.Element(engine, name, button, out var rect);
        rect.Stretch(24, 8, 24, 8);
        go.AddComponent(new Label { Text = text, FontSize = 64, Color = Palette.ButtonText });
        return go;
    }

    /// <summary>The four figures, shared by both views: the player, then the three opponents.</summary>
    static GameObject[] BuildFigures(Engine engine, GlobalStartScript gs, Transform canvas)
    {
        var row = SceneUi.Element(engine, "Figures", canvas, out var rowRect);
        rowRect.Stretch();
        var cosmetic = PcgRandom.Unseeded();
        var figures = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            string tag = i == 0 ? GlobalStartScript.PlayerTag : GlobalStartScript.BotTag;
            var image = gs.flags[i]!.GetComponent<Image>();
            var figure = Figures.Build(engine, i == 0 ? "PlayerFigure" : "BotFigure " + i, row.Transform, tag,
                Vector2.Zero, Vector2.Zero, FigureScale, image, phase: i * 0.37f, cosmetic);
            var size = new Vector2(Figures.Width, Figures.Height) * FigureScale;
            // Stand on the flag: the figure's feet just above the pole's top.
            Row(figure.GetComponent<RectTransform>()!, FigureX(i), 540 - size.Y * 0.5f, 970 - size.Y * 0.5f, size);
            figures[i] = figure;
        }
        return figures;
    }

    static void BuildSearchView(Engine engine, GlobalStartScript gs, Transform view)
    {
        gs.searchTextRus = RowText(engine, "SearchTextRus", view, MenuText.Searching.Ru, 76, 0, 110, 320, new Vector2(1000, 120), Palette.Text).GameObject;
        gs.searchTextEng = RowText(engine, "SearchTextEng", view, MenuText.Searching.En, 76, 0, 110, 320, new Vector2(1000, 120), Palette.Text).GameObject;

        var labels = new Label[4];
        var flagSprite = HudArt.Flag();
        for (int i = 0; i < 4; i++)
        {
            var slot = SceneUi.Element(engine, "Search Slot " + i, view, out var slotRect);
            Row(slotRect, 0, 640 + i * 102, 1100 + i * 128, new Vector2(860, 90));
            slot.AddComponent(new Image { Color = RowColor, CornerRadius = 45 });
            var chip = SceneUi.Element(engine, "Chip", slot.Transform, out var chipRect);
            chipRect.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(24, 0));
            var chipImage = chip.AddComponent(new Image { Sprite = flagSprite, Color = Color.White });
            chip.AddComponent(new ColorFollow { source = gs.flags[i]!.GetComponent<Image>(), target = chipImage });
            var name = SceneUi.Element(engine, "SearchNick" + (i + 1), slot.Transform, out var nameRect);
            nameRect.Stretch(110, 6, 30, 6);
            labels[i] = name.AddComponent(new Label
            {
                Text = i == 0 ? "" : GlobalStartScript.defaultNickName,
                FontSize = 48,
                Color = Palette.Text,
                HorizontalAlign = TextAlign.Start,
            });
        }
        gs.searchNick1 = labels[0];
        gs.searchNick2 = labels[1];
        gs.searchNick3 = labels[2];
        gs.searchNick4 = labels[3];
    }
}
