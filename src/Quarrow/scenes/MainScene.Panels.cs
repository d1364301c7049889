using System.Numerics;
using Quarrow.Menu;
using Quarrow.Platform;

namespace Quarrow.Scenes;

// The panels over the menu: the age question with its two wheels, the consent, no internet.
public static partial class MainScene
{
    const float WheelRows = 5;
    static readonly Color WheelBand = new(1f, 1f, 1f, 0.09f);
    static readonly Color WheelBack = new(0f, 0f, 0f, 0.18f);
    static readonly Color ToggleMark = Color.FromHex(0x1C2029);

    static void BuildAgePanel(Engine engine, GlobalStartScript gs, Transform canvas, bool ru)
    {
        // Up when the menu loads: the age question is asked at every visit.
        var panel = Panel(engine, "OldMenu", canvas, new Vector2(920, 860), shown: true, out var card);
        gs.oldMenu = panel;
        gs.oldMenuTextRus = CardTitle(engine, "OldMenuTextRus", card.Transform, MenuText.AgeQuestion.Ru);
        gs.oldMenuTextEng = CardTitle(engine, "OldMenuTextEng", card.Transform, MenuText.AgeQuestion.En);

        var picker = new ScrollScript();
        string[] months = ru ? MenuText.MonthsRu : MenuText.MonthsEn;
        var monthTexts = new string[13];
        for (int k = 0; k < 13; k++)
            monthTexts[k] = k == ScrollScript.bannedMonth ? MenuText.MonthPlaceholder.In(ru) : months[ScrollScript.MonthOf(k) - 1];
        int lastYear = Math.Max(engine.Clock.Now.Year, 2000);
        var yearTexts = new string[ScrollScript.bannedYear + 1 + (lastYear - 1999)];
        for (int k = 0; k < yearTexts.Length; k++)
            yearTexts[k] = k == ScrollScript.bannedYear ? MenuText.YearPlaceholder.In(ru) : ScrollScript.YearOf(k).ToString(System.Globalization.CultureInfo.InvariantCulture);

        picker.monthes = BuildWheel(engine, card.Transform, "Month Wheel", -200, 440, monthTexts, out picker.mContent);
        picker.years = BuildWheel(engine, card.Transform, "Year Wheel", 245, 300, yearTexts, out picker.yContent);

        var ok = SceneUi.TextButton(engine, "OkButton", card.Transform, MenuText.Ok.In(ru),
            new Vector2(0.5f, 1f), new Vector2(440, 130), new Vector2(0, -50), gs.OldMenuClickYes);
        gs.but = ok.GameObject;
        picker.okButton = ok.GameObject;
        // White, so the dimming of the wheel shows on it; the picker tints it every frame.
        ok.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 77f / 255f);
        gs.scroller = card;
        card.AddComponent(picker);
    }

    /// <summary>A veil over the whole menu that keeps the pointer from what lies under it, and a card on it.</summary>
    static GameObject Panel(Engine engine, string name, Transform canvas, Vector2 cardSize, bool shown, out GameObject card)
    {
        var panel = SceneUi.Veil(engine, name, canvas, Palette.Dim);
        panel.GetComponent<Image>()!.BlocksPointer = true;
        panel.SetActive(shown);
        card = SceneUi.Card(engine, name + " Card", panel.Transform, cardSize);
        return panel;
    }

    static GameObject CardTitle(Engine engine, string name, Transform card, string text)
    {
        var go = SceneUi.Element(engine, name, card, out var rect);
        rect.Place(new Vector2(0.5f, 0f), new Vector2(840, 120), new Vector2(0, 40));
        go.AddComponent(new Label { Text = text, FontSize = 62, Color = Palette.Text, Wrap = true, ShadowColor = Palette.TextShadow });
        return go;
    }

    /// <summary>A snapping wheel whose elements are one label each; it starts on its placeholder.</summary>
    static GameObject?[] BuildWheel(Engine engine, Transform card, string name, float x, float width, string[] texts, out GameObject content)
    {
        float dy = ScrollScript.elementDY;
        var view = SceneUi.Element(engine, name, card, out var viewRect);
        viewRect.Place(new Vector2(0.5f, 0.5f), new Vector2(width, dy * WheelRows), new Vector2(x, -10));
        view.AddComponent(new Image { Color = WheelBack, CornerRadius = 28 });
        // The band that marks the centre line, behind the moving labels.
        var band = SceneUi.Element(engine, "Band", view.Transform, out var bandRect);
        bandRect.Place(new Vector2(0.5f, 0.5f), new Vector2(width - 16, ScrollScript.elementHeight));
        band.AddComponent(new Image { Color = WheelBand, CornerRadius = 22, OutlineColor = Palette.CardOutline, OutlineWidth = 2 });

        content = SceneUi.Element(engine, "Content", view.Transform, out var contentRect);
        // Element 0 rests on the centre line: the content starts half an element above it.
        contentRect.Place(new Vector2(0.5f, 0.5f), new Vector2(width, dy * texts.Length), new Vector2(0, dy * texts.Length * 0.5f - dy * 0.5f));
        var elements = new GameObject?[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            var element = SceneUi.Element(engine, "Element " + i, content.Transform, out var er);
            er.Place(new Vector2(0.5f, 0f), new Vector2(width, ScrollScript.elementHeight), new Vector2(0, i * dy + (dy - ScrollScript.elementHeight) * 0.5f));
            var text = SceneUi.Element(engine, "Text", element.Transform, out var tr);
            tr.Stretch();
            bool placeholder = name.StartsWith("Month", StringComparison.Ordinal) ? i == ScrollScript.bannedMonth : i == ScrollScript.bannedYear;
            text.AddComponent(new Label { Text = texts[i], FontSize = 40, Color = placeholder ? Palette.SoftText : Palette.Text });
            elements[i] = element;
        }
        var scroll = view.AddComponent(new ScrollView { Content = contentRect, SnapToElements = true, SnapSpeed = 10f });
        view.AddComponent(new WheelScroll());
        bool months = name.StartsWith("Month", StringComparison.Ordinal);
        scroll.ScrollTo(months ? ScrollScript.bannedMonth : ScrollScript.bannedYear, instant: true);
        return elements;
    }

    static void BuildConsentPanel(Engine engine, GlobalStartScript gs, Transform canvas, bool ru)
    {
        var panel = Panel(engine, "MenuAccept", canvas, new Vector2(920, 820), shown: false, out var card);
        gs.menuAccept = panel;
        var top = new Vector2(0.5f, 0f);
        SceneUi.Text(engine, "Title", card.Transform, MenuText.ConsentTitle.In(ru), 64, top, new Vector2(840, 100), new Vector2(0, 40), Palette.Text);
        var body = SceneUi.Text(engine, "Text", card.Transform, MenuText.ConsentText.In(ru), 44, top, new Vector2(800, 260), new Vector2(0, 140), Palette.SoftText);
        body.Wrap = true;

        // The toggle: a box with a tick while consent is given and a cross while it is not.
        var toggle = SceneUi.Element(engine, "AcceptButton", card.Transform, out var toggleRect);
        toggleRect.Place(new Vector2(0.5f, 0f), new Vector2(96, 96), new Vector2(-190, 440));
        toggle.AddComponent(new Image { Color = Color.White, CornerRadius = 22 });
        toggle.AddComponent(new Button { OnClick = gs.AcceptButtonClicked });
        gs.acceptButton = toggle;
        gs.accepted = Mark(engine, toggle.Transform, "Accepted", MarkArt.Tick(), Palette.BluishGreen);
        gs.accepted.SetActive(false);
        gs.noAccept = Mark(engine, toggle.Transform, "NoAccept", MarkArt.Cross(), ToggleMark);
        var toggleText = SceneUi.Text(engine, "Toggle Text", card.Transform, MenuText.ConsentToggle.In(ru), 46, top, new Vector2(400, 96), new Vector2(90, 440), Palette.Text);
        toggleText.HorizontalAlign = TextAlign.Start;

        var close = SceneUi.TextButton(engine, "KkButton", card.Transform, MenuText.Continue.In(ru),
            new Vector2(0.5f, 1f), new Vector2(480, 130), new Vector2(0, -50), gs.KkButtonClicked);
        close.GameObject.GetComponent<Image>()!.Color = Color.FromHsv(0, 0, 0, 0.3f);
        gs.kkButton = close.GameObject;
    }

    static GameObject Mark(Engine engine, Transform toggle, string name, Sprite sprite, Color color)
    {
        var go = SceneUi.Element(engine, name, toggle, out var rect);
        rect.Stretch(14, 14, 14, 14);
        go.AddComponent(new Image { Sprite = sprite, Color = color });
        return go;
    }

    static void BuildNoInternetPanel(Engine engine, GlobalStartScript gs, Transform canvas, bool ru)
    {
        var panel = Panel(engine, "NoInternet", canvas, new Vector2(860, 480), shown: false, out var card);
        gs.noInternetObject = panel;
        var text = SceneUi.Text(engine, "Text", card.Transform, MenuText.NoInternet.In(ru), 60, new Vector2(0.5f, 0f), new Vector2(780, 200), new Vector2(0, 50), Palette.Text);
        text.Wrap = true;
        var close = SceneUi.TextButton(engine, "CloseButton", card.Transform, MenuText.Close.In(ru),
            new Vector2(0.5f, 1f), new Vector2(420, 130), new Vector2(0, -50), () => { });
        // Bound by the connectivity probe, which owns what closing this panel means.
        close.OnClick = null;
    }
}
