using System.Globalization;
using System.Numerics;
using Quarrow.Art;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;

namespace Quarrow.Scenes;

// The panels over the menu: the age question with its two wheels, the consent, no internet.
public static partial class MainScene
{
    const float WheelRows = 5;
    static readonly Color WheelBand = new(1f, 1f, 1f, 0.09f);
    static readonly Color WheelBack = new(0f, 0f, 0f, 0.18f);
    /// <summary>The inside of the empty box: a well darker than the card.</summary>
    static readonly Color ToggleWell = Color.FromHex(0x1C2029);
    static readonly Color DimmedOk = new(1, 1, 1, 77f / 255f);

    /// <summary>A veil over the whole menu that keeps the pointer from what lies under it, and a card on it.</summary>
    static UiNode Panel(string name, MenuLayoutScript layout, Vector2 cardSize, bool shown, Action<GameObject> built, params UiNode[] card)
    {
        var veil = SceneUi.Veil(name, Palette.Dim);
        veil.BlocksPointer = true;
        veil.Active = shown;
        return veil.With(SceneUi.Card(name + " Card", cardSize).With(card).Into(r => layout.cards = [.. layout.cards, r])).OnBuilt(built);
    }

    static UiNode AgePanel(Engine engine, GlobalStartScript gs, MenuLayoutScript layout)
    {
        var picker = new ScrollScript();
        var monthTexts = new UiNode[13];
        for (int k = 0; k < monthTexts.Length; k++)
            monthTexts[k] = WheelText(k == ScrollScript.bannedMonth ? Strings.MonthPlaceholder : Strings.Months[ScrollScript.MonthOf(k) - 1], null);
        // Years from 1950 to this one, with the placeholder between 1999 and 2000.
        int lastYear = Math.Max(engine.Clock.LocalNow().Year, 2000);
        var yearTexts = new UiNode[ScrollScript.bannedYear + 1 + (lastYear - 1999)];
        for (int k = 0; k < yearTexts.Length; k++)
            yearTexts[k] = k == ScrollScript.bannedYear
                ? WheelText(Strings.YearPlaceholder, null)
                : WheelText(null, ScrollScript.YearOf(k).ToString(CultureInfo.InvariantCulture));

        // Up when the menu loads: the age question is asked at every visit.
        return Panel("OldMenu", layout, new Vector2(920, 860), shown: true, p => gs.oldMenu = p,
            CardTitle("OldMenuTextRus").OnBuilt(c => gs.oldMenuTextRus = c),
            CardTitle("OldMenuTextEng").OnBuilt(c => gs.oldMenuTextEng = c),
            Wheel("Month Wheel", -200, 440, monthTexts, ScrollScript.bannedMonth, (e, c) => (picker.monthes, picker.mContent) = (e, c)),
            Wheel("Year Wheel", 245, 300, yearTexts, ScrollScript.bannedYear, (e, c) => (picker.years, picker.yContent) = (e, c)),
            SceneUi.TextButton("OkButton", Strings.Ok, UiNode.Bottom, new Vector2(440, 130), new Vector2(0, -50), gs.OldMenuClickYes)
                .OnBuilt(ok =>
                {
                    // White, so the wheel's dimming shows on it; the picker tints it every frame.
                    ok.GetComponent<Image>()!.Color = DimmedOk;
                    gs.but = ok;
                    picker.okButton = ok;
                }))
            .OnBuilt(panel =>
            {
                var card = panel.Transform.GetChild(0).GameObject;
                gs.scroller = card;
                card.AddComponent(picker);
            });
    }

    static UiNode CardTitle(string name) => new(name)
    {
        Anchor = UiNode.Top,
        Size = new(840, 120),
        Position = new(0, 40),
        Caption = Strings.AgeQuestion,
        FontSize = 62,
        TextColor = Palette.Text,
        ShadowColor = Palette.TextShadow,
        Wrap = true,
    };

    /// <summary>One element of a wheel: a label as its only child, where the picker sizes the text.</summary>
    static UiNode WheelText(Caption? caption, string? text) => new UiNode("Element")
    {
        Children =
        {
            new UiNode("Text")
            {
                Stretch = default(Padding),
                Caption = caption,
                Text = text,
                FontSize = 40,
                TextColor = caption == null || Array.IndexOf(Strings.Months, caption) >= 0 ? Palette.Text : Palette.SoftText,
            },
        },
    };

    /// <summary>A snapping wheel on a dark well with a band along its centre line; it starts on its placeholder.</summary>
    static UiNode Wheel(string name, float x, float width, UiNode[] elements, int start, Action<GameObject?[], GameObject> built)
    {
        var wheel = UiNode.Wheel(name, ScrollScript.elementHeight, ScrollScript.elementDY - ScrollScript.elementHeight, out var view, elements);
        wheel.Size = new Vector2(width, ScrollScript.elementDY * WheelRows);
        wheel.Position = new Vector2(x, -10);
        wheel.Fill = WheelBack;
        wheel.CornerRadius = 28;
        view.SnapSpeed = 10f;
        wheel.Components.Add(new WheelClicks());
        // The band sits behind the moving labels: the first child, drawn before the content.
        wheel.Children.Insert(0, new UiNode("Band")
        {
            Size = new(width - 16, ScrollScript.elementHeight),
            Fill = WheelBand,
            CornerRadius = 22,
            OutlineColor = Palette.CardOutline,
            OutlineWidth = 2,
        });
        return wheel.OnBuilt(w =>
        {
            view.ScrollTo(start, instant: true);
            var content = view.Content!.GameObject;
            var items = new GameObject?[content.Transform.ChildCount];
            for (int i = 0; i < items.Length; i++) items[i] = content.Transform.GetChild(i).GameObject;
            built(items, content);
        });
    }

    static UiNode ConsentPanel(GlobalStartScript gs, MenuLayoutScript layout)
    {
        var top = UiNode.Top;
        var text = SceneUi.Text("Text", Strings.ConsentText, 44, top, new Vector2(800, 260), new Vector2(0, 140), Palette.SoftText);
        text.Wrap = true;
        var toggleText = SceneUi.Text("Toggle Text", Strings.ConsentToggle, 46, top, new Vector2(400, 96), new Vector2(90, 440), Palette.Text);
        toggleText.TextAlign = TextAlign.Start;
        return Panel("MenuAccept", layout, new Vector2(920, 820), shown: false, p => gs.menuAccept = p,
            SceneUi.Text("Title", Strings.ConsentTitle, 64, top, new Vector2(840, 100), new Vector2(0, 40), Palette.Text),
            text,
            // The toggle: an empty box while consent is not given, a filled box with a tick once it is.
            // The box's outline takes the colour the controller gives the toggle's image.
            new UiNode("AcceptButton")
            {
                Anchor = top,
                Size = new(96, 96),
                Position = new(-190, 440),
                Sprite = MarkArt.Frame(),
                Fill = Color.White,
                OnClick = gs.AcceptButtonClicked,
                Children =
                {
                    new UiNode("Accepted") { Stretch = default(Padding), Fill = Palette.BluishGreen, CornerRadius = 20, Active = false }
                        .With(new UiNode("Tick") { Stretch = Padding.All(12), Sprite = MarkArt.Tick(), Fill = Color.White })
                        .OnBuilt(m => gs.accepted = m),
                    new UiNode("NoAccept") { Stretch = Padding.All(8), Fill = ToggleWell, CornerRadius = 14 }.OnBuilt(m => gs.noAccept = m),
                },
            }.OnBuilt(t => gs.acceptButton = t),
            toggleText,
            SceneUi.TextButton("KkButton", Strings.Continue, UiNode.Bottom, new Vector2(480, 130), new Vector2(0, -50), gs.KkButtonClicked)
                .OnBuilt(k =>
                {
                    k.GetComponent<Image>()!.Color = Color.FromHsv(0, 0, 0, 0.3f);
                    gs.kkButton = k;
                }));
    }

    static UiNode NoInternetPanel(GlobalStartScript gs, MenuLayoutScript layout)
    {
        var text = SceneUi.Text("Text", Strings.NoInternet, 60, UiNode.Top, new Vector2(780, 200), new Vector2(0, 50), Palette.Text);
        text.Wrap = true;
        return Panel("NoInternet", layout, new Vector2(860, 480), shown: false, p => gs.noInternetObject = p,
            text,
            SceneUi.TextButton("CloseButton", Strings.Close, UiNode.Bottom, new Vector2(420, 130), new Vector2(0, -50), gs.CloseButtonPressed));
    }
}
