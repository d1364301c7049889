/*
 * Builds small UI trees on a headless host and checks the rectangles, components and texts that
 * come out. Each test hands a tree function to Scene, which runs it while the scene loads and
 * returns the host; the test then finds objects by name and compares their state. The trees sit
 * under a canvas of 1080 × 1920 units shown on 540 × 960 pixels, so expected rectangles are in
 * canvas units and only pointer input is halved. Later changes go through the live objects or the
 * engine, not through the nodes.
 */
using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Ui;

/// <summary>UI trees built from named settings, stacks, and labels bound to captions.</summary>
public sealed class CompositionTests
{
    /// <summary>A 540 × 960 window (canvas 1080 × 1920) whose scene is the given tree under the canvas.</summary>
    static HeadlessHost Scene(Func<Engine, UiNode> tree, string language = "en")
    {
        // The tree function is called only when the scene is loaded, so anything it captures, such
        // as a Built callback's target, is filled in by the time Scene returns.
        var host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960), Device = new DeviceInfo(language) },
            e => e.RegisterScene("Ui", engine =>
            {
                // The root needs its Canvas before the tree is built under its transform; tests
                // that build or look below it find it by the name "Canvas".
                var canvas = engine.Objects.Create("Canvas");
                canvas.AddComponent(new Canvas());
                tree(engine).Build(engine, canvas.Transform);
            }));
        return host.LoadScene("Ui");
    }

    /// <summary>
    /// Gives canvas units measured from the top-left corner with y growing downwards. The object
    /// must have a RectTransform, or the lookup fails here.
    /// </summary>
    static Rect RectOf(HeadlessHost host, string name) => host.FindObject(name).GetComponent<RectTransform>()!.GetRect();

    /// <summary>
    /// Expected rectangles follow from the parent's. The card is centred across, (1080 - 800) / 2 =
    /// 140, and lies 100 below the top. Title is centred inside it, 140 + (800 - 700) / 2 = 190, at
    /// 100 + 20 = 120. Go is stretched with insets in the order left, top, right, bottom: x 140 +
    /// 10, y 100 + 400, width 800 - 20 and height 600 - 420.
    /// </summary>
    [Fact]
    public void A_tree_of_named_settings_builds_its_objects_components_and_children()
    {
        int clicks = 0;
        GameObject? built = null;
        var host = Scene(_ => new UiNode("Card")
        {
            Anchor = UiNode.Top,
            Size = new Vector2(800, 600),
            Position = new Vector2(0, 100),
            Fill = Color.FromHex(0x223344),
            CornerRadius = 30,
            Children =
            {
                new UiNode("Title") { Anchor = UiNode.Top, Size = new(700, 100), Position = new(0, 20), Text = "Hello", FontSize = 90, TextColor = Color.FromHex(0xFF0000) },
                new UiNode("Go") { Stretch = new Padding(10, 400, 10, 20), Fill = Color.White, OnClick = () => clicks++ },
                new UiNode("Hidden") { Active = false, Tag = "Secret" },
            },
            Built = go => built = go,
        });

        var card = host.FindObject("Card");
        Assert.Same(card, built);
        Assert.Equal(new Rect(140, 100, 800, 600), RectOf(host, "Card"));
        Assert.Equal(new Color(0x22 / 255f, 0x33 / 255f, 0x44 / 255f, 1), card.GetComponent<Image>()!.Color);
        Assert.Equal(30, card.GetComponent<Image>()!.CornerRadius);
        // A node with a fill but no text gets an Image and no Label.
        Assert.Null(card.GetComponent<Label>());
        var title = host.FindObject("Title").GetComponent<Label>()!;
        Assert.Equal(("Hello", 90f), (title.Text, title.FontSize));
        Assert.Equal(new Rect(190, 120, 700, 100), RectOf(host, "Title"));
        Assert.Equal(new Rect(150, 500, 780, 180), RectOf(host, "Go"));
        Assert.False(host.FindObject("Hidden").ActiveSelf);
        Assert.Equal("Secret", host.FindObject("Hidden").Tag);

        // The tap takes screen pixels, half the canvas units: Go's centre (540, 590) is tapped at
        // (270, 295).
        host.TapScreen(RectOf(host, "Go").Center / 2);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The node holds one ScrollView instance, which the first build has already put on an object.
    /// Scene does that first build, so the call inside Throws is the second, and its message must
    /// name the node.
    /// </summary>
    [Fact]
    public void A_node_that_carries_components_cannot_be_built_twice()
    {
        var node = new UiNode("List") { Components = { new ScrollView() } };
        var host = Scene(_ => node);

        var error = Assert.Throws<InvalidOperationException>(() => node.Build(host.Engine, host.FindObject("Canvas").Transform));
        Assert.Contains("List", error.Message);
    }

    /// <summary>
    /// Each row holds a case name, the layout and the expected rectangles of A, B and C in that
    /// order. In the first row the padding leaves 600 - 20 - 40 = 540 across, centred on 20 + 270 =
    /// 290, so A starts at 290 - 100 = 190. With Justify at the end, the 230 units of children
    /// start at 500 - 20 - 230 = 250. In the last row C ends at 650, past the stack's 600: children
    /// keep their length along the stack even when they do not fit.
    /// </summary>
    public static TheoryData<string, StackLayout, Rect[]> Stacks() => new()
    {
        // A 600 × 500 stack at the canvas's top-left corner; children 200 × 100, 300 × 50, 100 × 80.
        {
            "vertical, centred across, with spacing and padding",
            new StackLayout { Spacing = 10, Padding = new Padding(20, 30, 40, 0) },
            [new(190, 30, 200, 100), new(140, 140, 300, 50), new(240, 200, 100, 80)]
        },
        {
            "vertical, leaning to the start and the end",
            new StackLayout { Align = TextAlign.End, Padding = new Padding(20, 0, 40, 0) },
            [new(360, 0, 200, 100), new(260, 100, 300, 50), new(460, 150, 100, 80)]
        },
        {
            "vertical, the row of children centred and at the end",
            new StackLayout { Justify = TextAlign.End, Align = TextAlign.Start, Padding = new Padding(0, 0, 0, 20) },
            [new(0, 250, 200, 100), new(0, 350, 300, 50), new(0, 400, 100, 80)]
        },
        {
            "vertical, filling across, every child the same length",
            new StackLayout { FillAcross = true, ChildLength = 60, Spacing = 5, Padding = new Padding(10, 10, 30, 10) },
            [new(10, 10, 560, 60), new(10, 75, 560, 60), new(10, 140, 560, 60)]
        },
        {
            "horizontal, centred along and across",
            new StackLayout { Direction = StackDirection.Horizontal, Spacing = 0, Justify = TextAlign.Center },
            [new(0, 200, 200, 100), new(200, 225, 300, 50), new(500, 210, 100, 80)]
        },
        {
            "horizontal, filling across inside the padding",
            new StackLayout { Direction = StackDirection.Horizontal, FillAcross = true, Spacing = 20, Padding = new Padding(10, 50, 0, 150) },
            [new(10, 50, 200, 300), new(230, 50, 300, 300), new(550, 50, 100, 300)]
        },
    };

    /// <summary>
    /// The name only labels a failure. The stack and its children's sizes are the same for every
    /// row, so a new row's rectangles must be worked out from 200 × 100, 300 × 50 and 100 × 80
    /// inside 600 × 500.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_stack_lines_up_its_children(string name, StackLayout stack, Rect[] expected)
    {
        var host = Scene(_ => new UiNode("Stack")
        {
            Anchor = UiNode.TopLeft,
            Size = new(600, 500),
            Layout = stack,
            Children =
            {
                new UiNode("A") { Size = new(200, 100) },
                new UiNode("B") { Size = new(300, 50) },
                new UiNode("C") { Size = new(100, 80) },
            },
        });

        string[] names = ["A", "B", "C"];
        // A plain equality check would not say which case and child is misplaced, so the message
        // carries both.
        for (int i = 0; i < 3; i++) Assert.True(expected[i] == RectOf(host, names[i]), $"{name}: {names[i]} at {RectOf(host, names[i])}, expected {expected[i]}");
    }

    /// <summary>
    /// FitContent replaces the given height of 10 with paddings, child lengths and gaps: 260 with
    /// three children. Hiding B takes away its 50 and one gap of 10, which leaves 200 and moves C
    /// up to 5 + 100 + 10 = 115.
    /// </summary>
    [Fact]
    public void A_stack_closes_the_gap_of_a_hidden_child_and_can_take_its_childrens_length()
    {
        var host = Scene(_ => new UiNode("Stack")
        {
            Anchor = UiNode.TopLeft,
            Size = new(600, 10),
            Layout = new StackLayout { Spacing = 10, Padding = new Padding(0, 5, 0, 5), FitContent = true, Align = TextAlign.Start },
            Children = { new UiNode("A") { Size = new(200, 100) }, new UiNode("B") { Size = new(300, 50) }, new UiNode("C") { Size = new(100, 80) } },
        });
        Assert.Equal(5 + 100 + 10 + 50 + 10 + 80 + 5, RectOf(host, "Stack").Height);

        host.FindObject("B").SetActive(false);
        // The new layout is read only after a frame has run with B inactive.
        host.RunFrame();

        Assert.Equal(new Rect(0, 115, 100, 80), RectOf(host, "C"));
        Assert.Equal(5 + 100 + 10 + 80 + 5, RectOf(host, "Stack").Height);
    }

    static readonly Caption Greeting = new("greeting", Russian: "Привет", English: "Hello");

    /// <summary>
    /// Any language other than "ru" falls back to English, "uk" included.
    /// </summary>
    [Theory]
    [InlineData("ru", "Привет")]
    [InlineData("en", "Hello")]
    [InlineData("uk", "Hello")]
    [InlineData("de", "Hello")]
    public void A_label_bound_to_a_caption_shows_the_system_language_russian_only_for_ru(string language, string shown)
    {
        var host = Scene(_ => new UiNode("Greeting") { Caption = Greeting }, language);

        Assert.Equal(shown, host.FindObject("Greeting").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Covers both kinds of binding, a label's caption and a text field's placeholder, beside a
    /// label with plain text that a language change must not touch.
    /// </summary>
    [Fact]
    public void Setting_the_language_re_applies_every_bound_caption_and_leaves_plain_texts_alone()
    {
        var host = Scene(_ => new UiNode("Root")
        {
            Stretch = default(Padding),
            Children =
            {
                new UiNode("Greeting") { Caption = Greeting },
                new UiNode("Score") { Text = "12" },
                new UiNode("Name") { Components = { new TextField { PlaceholderCaption = Greeting } } },
            },
        });
        var greeting = host.FindObject("Greeting").GetComponent<Label>()!;
        var score = host.FindObject("Score").GetComponent<Label>()!;
        var field = host.FindObject("Name").GetComponent<TextField>()!;
        Assert.Equal("Hello", field.Placeholder);

        host.Engine.Ui.SetLanguage("ru");
        Assert.Equal(("Привет", "12", "Привет"), (greeting.Text, score.Text, field.Placeholder));

        // A label bound later follows the language set now; unbinding keeps what it shows.
        var late = host.Engine.Objects.Create("Late", host.FindObject("Root").Transform).AddComponent(new Label());
        late.Caption = Greeting;
        Assert.Equal("Привет", late.Text);
        // From here the label is no longer bound, so the switch back to English must leave its
        // Russian text in place while Greeting changes.
        late.Caption = null;
        host.Engine.Ui.SetLanguage("en");
        Assert.Equal(("Hello", "Привет"), (greeting.Text, late.Text));
    }
}
