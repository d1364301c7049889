using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Desktop.Showcase;

/// <summary>
/// The developers' gallery: one of each engine part, laid out for the 540 × 960 window. The
/// window test checks the colours of the named objects at their places, so keep them solid.
/// </summary>
public static class ShowcaseScene
{
    public const float CameraSize = 8f;
    public const string OfflineText = "Нет интернет соединения! Hello";

    public static readonly Color Background = Color.FromHex(0x1B2433);
    public static readonly Color Panel = Color.FromHex(0x2A3648);
    public static readonly Color FrameColor = Color.FromHex(0xFFD23F);
    public static readonly Color LineStart = Color.FromHex(0xFF6B35);
    public static readonly Color LineEnd = Color.FromHex(0x2EC4B6);
    public static readonly Color SpriteFill = Color.FromHex(0xE0369A);
    public static readonly Color SpriteEdge = Color.FromHex(0x5A0F3C);
    public static readonly Color SquareColor = Color.FromHex(0x7BD389);
    public static readonly Color ButtonColor = Color.FromHex(0x3A86FF);

    /// <summary>The tile colours, row by row from the top; the last cell shows a patterned sprite.</summary>
    public static readonly Color[] TileColors =
    [
        Color.FromHex(0xE63946), Color.FromHex(0xF4A261), Color.FromHex(0xE9C46A), Color.FromHex(0x2A9D8F),
        Color.FromHex(0x457B9D), Color.FromHex(0x9B5DE5), Color.FromHex(0x06D6A0),
    ];

    /// <summary>Lower-left cell of the map; it is four cells wide and two high.</summary>
    public const int MapLeft = -4, MapBottom = 4;
    public static readonly Vector2 PixelSpritePosition = new(1.2f, 5f);
    public static readonly Vector2 SquarePosition = new(3.2f, 5f);
    public const float SpriteSize = 1.4f;

    /// <summary>A still lever turned a quarter clockwise about its joint, its pivot at its foot: it points right.</summary>
    public static readonly Vector2 LeverJoint = new(1.5f, 6.4f);
    public const float LeverLength = 1.6f;
    public static readonly Color LeverColor = Color.FromHex(0xF77F00);

    /// <summary>Where the animated figure stands, and the colour of its body.</summary>
    public static readonly Vector2 FigurePosition = new(2.8f, 2.4f);
    public static readonly Color FigureBody = Color.FromHex(0x8AC926);
    public static readonly Color FigureLimb = Color.FromHex(0xFFCA3A);
    public static readonly Color FigureHead = Color.FromHex(0xF1FAEE);

    public static readonly string[] Months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];

    public static void Build(Engine engine)
    {
        var objects = engine.Objects;
        var camObject = objects.Create("Main Camera");
        camObject.AddComponent(new Camera { OrthographicSize = CameraSize, BackgroundColor = Background });

        BuildWorld(objects);
        BuildUi(engine);
        ShowcasePresentation.Build(engine);
    }

    static void BuildWorld(SceneObjects objects)
    {
        var mapObject = objects.Create("Tilemap");
        var map = mapObject.AddComponent(new Tilemap());
        var checker = CheckerSprite();
        for (int i = 0; i < 8; i++)
        {
            int x = MapLeft + i % 4, y = MapBottom + 1 - i / 4;
            map.SetTile(x, y, i < TileColors.Length ? new Tile($"Colour {i}", null, TileColors[i]) : new Tile("Checker", checker));
        }

        // A frame around the map: a closed line, so its corners show the round joins.
        var frame = objects.Create("Frame").AddComponent(new LineRenderer { Width = 0.1f, StartColor = FrameColor, EndColor = FrameColor, SortingOrder = 1 });
        frame.PositionCount = 5;
        float m = 0.2f;
        frame.SetPosition(0, new Vector3(MapLeft - m, MapBottom - m, 0));
        frame.SetPosition(1, new Vector3(MapLeft + 4 + m, MapBottom - m, 0));
        frame.SetPosition(2, new Vector3(MapLeft + 4 + m, MapBottom + 2 + m, 0));
        frame.SetPosition(3, new Vector3(MapLeft - m, MapBottom + 2 + m, 0));
        frame.SetPosition(4, new Vector3(MapLeft - m, MapBottom - m, 0));

        // A wave fading from one colour to the other; it starts with a straight run.
        var wave = objects.Create("Wave").AddComponent(new LineRenderer { Width = 0.16f, StartColor = LineStart, EndColor = LineEnd });
        wave.PositionCount = 10;
        wave.SetPosition(0, new Vector3(-4f, 2.8f, 0));
        wave.SetPosition(1, new Vector3(-3f, 2.8f, 0));
        for (int i = 2; i < 10; i++)
            wave.SetPosition(i, new Vector3(-3f + (i - 1) * 0.56f, i % 2 == 0 ? 3.3f : 2.3f, 0));

        var pixel = objects.Create("PixelSprite");
        pixel.Transform.LocalPosition = new Vector3(PixelSpritePosition, 0);
        pixel.AddComponent(new SpriteRenderer { Sprite = GemSprite(), Size = new Vector2(SpriteSize, SpriteSize) });

        var square = objects.Create("Square");
        square.Transform.LocalPosition = new Vector3(SquarePosition, 0);
        square.AddComponent(new SpriteRenderer { Color = SquareColor, Size = new Vector2(SpriteSize, SpriteSize) });

        var spinner = objects.Create("Spinner");
        spinner.Transform.LocalPosition = new Vector3(SquarePosition, 0);
        spinner.AddComponent(new SpriteRenderer { Color = Color.White.WithAlpha(0.85f), Size = new Vector2(0.5f, 0.5f), SortingOrder = 2 });
        spinner.AddComponent(new Spin());

        var lever = objects.Create("Lever");
        lever.Transform.LocalPosition = new Vector3(LeverJoint, 0);
        lever.Transform.LocalRotation = -90;
        lever.AddComponent(new SpriteRenderer { Color = LeverColor, Size = new Vector2(0.3f, LeverLength), Pivot = new Vector2(0.5f, 0.05f) });
        var bolt = objects.Create("Lever Bolt", lever.Transform);
        bolt.AddComponent(new SpriteRenderer { Color = SpriteEdge, Size = new Vector2(0.16f, 0.16f), SortingOrder = 1 });

        ShowcaseFigure.Build(objects, FigurePosition);
    }

    /// <summary>A faceted gem in pixels: the crisp (unfiltered) sprite of the gallery.</summary>
    static Sprite GemSprite()
    {
        string[] rows =
        [
            "....######....",
            "...#oooooo#...",
            "..#oo++++oo#..",
            ".#oo++++++oo#.",
            "#oo++++++++oo#",
            "#o++++++++++o#",
            "#o++++++++++o#",
            "#o++++++++++o#",
            "#o++++++++++o#",
            "#oo++++++++oo#",
            ".#oo++++++oo#.",
            "..#oo++++oo#..",
            "...#oooooo#...",
            "....######....",
        ];
        var sprite = new Sprite("Gem", rows[0].Length, rows.Length) { Smooth = false };
        var light = Color.Lerp(SpriteFill, Color.White, 0.35f);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                sprite.SetPixel(x, y, rows[y][x] switch
                {
                    '#' => SpriteEdge,
                    'o' => light,
                    '+' => SpriteFill,
                    _ => Color.Clear,
                });
        return sprite;
    }

    static Sprite CheckerSprite()
    {
        var sprite = new Sprite("Checker", 8, 8) { Smooth = false };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                sprite.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? Color.FromHex(0xF1FAEE) : Color.FromHex(0x8D99AE));
        return sprite;
    }

    static void BuildUi(Engine engine)
    {
        var objects = engine.Objects;
        var canvasObject = objects.Create("Canvas");
        canvasObject.AddComponent(new Canvas());
        var root = canvasObject.Transform;
        var script = canvasObject.AddComponent(new ShowcaseScript());
        // Sound made in code: a chime when the gallery opens, a tick for each press of the button.
        script.chime = canvasObject.AddComponent(new AudioSource { Clip = Tone("Chime", [660f, 990f], 0.6f, 5f) });
        script.click = canvasObject.AddComponent(new AudioSource { Clip = Tone("Click", [1320f], 0.08f, 40f) });
        var soft = Color.FromHex(0xBFD7EA);

        new UiNode("Title") { Anchor = Top, Size = new(1000, 90), Position = new(0, 50), Text = "Quarrow — showcase", FontSize = 64, ShadowColor = new Color(0, 0, 0, 0.5f) }
            .Build(engine, root);

        // A vertical stack: the two labels line up under the panel's top edge.
        new UiNode("TextPanel")
        {
            Anchor = Top,
            Size = new(1000, 220),
            Position = new(0, 760),
            Fill = Panel,
            CornerRadius = 28,
            Layout = new StackLayout { Spacing = 10, Padding = new Padding(0, 20, 0, 0) },
        }.With(
            new UiNode("OfflineLabel") { Size = new(940, 80), Text = OfflineText, FontSize = 56 },
            new UiNode("SymbolsLabel") { Size = new(940, 90), Text = "Съешь ещё этих мягких булок № 2 «Ёж» — 3 × 4…", FontSize = 44, TextColor = soft })
            .Build(engine, root);

        // A horizontal stack: the button and the count it keeps beside it.
        new UiNode("ButtonRow")
        {
            Anchor = Top,
            Size = new(1000, 130),
            Position = new(0, 1030),
            Layout = new StackLayout { Direction = StackDirection.Horizontal, Spacing = 60 },
        }.With(
            new UiNode("Button")
            {
                Size = new(440, 130),
                Fill = ButtonColor,
                CornerRadius = 36,
                OnClick = script.ButtonPressed,
                Children = { new UiNode("ButtonText") { Stretch = default(Padding), Text = "Press me", FontSize = 52 } },
            },
            new UiNode("ClickLabel") { Size = new(500, 130), Text = "Not pressed yet", FontSize = 46, TextColor = soft }
                .OnBuilt(go => script.clickLabel = go.GetComponent<Label>()))
            .Build(engine, root);

        new UiNode("NameField")
        {
            Anchor = Top,
            Size = new(1000, 120),
            Position = new(0, 1210),
            Fill = Panel,
            CornerRadius = 20,
            OutlineColor = Color.FromHex(0x5C6F8A),
            OutlineWidth = 4,
            Components =
            {
                new TextField
                {
                    Placeholder = "Type a name…",
                    FontSize = 48,
                    CharacterLimit = 24,
                    HorizontalAlign = TextAlign.Start,
                    TextColor = Color.White,
                    PlaceholderColor = Color.FromHex(0x8A9BB4),
                },
            },
        }.Build(engine, root);

        List().Build(engine, root);
        Wheel(script).Build(engine, root);
    }

    /// <summary>A free list on the left: the scene places its rows, the view drags and snaps them.</summary>
    static UiNode List()
    {
        const float rowHeight = 110, gap = 14;
        var view = new ScrollView { SnapToElements = true };
        var content = new UiNode("Content")
        {
            Anchor = Top,
            Size = new(480, 0),
            Layout = new StackLayout { Spacing = gap, Padding = new Padding(20, gap, 20, gap), FillAcross = true, FitContent = true },
        }.OnBuilt(go => view.Content = go.GetComponent<RectTransform>());
        for (int i = 0; i < 12; i++)
        {
            content.Children.Add(new UiNode($"Item {i + 1}")
            {
                Size = new(0, rowHeight),
                Fill = Color.FromHsv(i / 12f, 0.45f, 0.78f),
                CornerRadius = 22,
                Children = { new UiNode("Text") { Stretch = new Padding(30, 0, 30, 0), Text = $"Item {i + 1}", FontSize = 48, TextColor = Color.FromHex(0x14202E), TextAlign = TextAlign.Start } },
            });
        }
        return new UiNode("List")
        {
            Anchor = Top,
            Size = new(480, 480),
            Position = new(-260, 1380),
            Fill = Color.FromHex(0x141B26),
            CornerRadius = 28,
            Components = { view },
            Children = { content },
        };
    }

    /// <summary>A month wheel on the right: the view lays its elements out, a band marks the centre, a label shows the pick.</summary>
    static UiNode Wheel(ShowcaseScript script)
    {
        var months = new List<UiNode>();
        foreach (var m in Months) months.Add(new UiNode(m) { Text = m, FontSize = 48, TextColor = Color.FromHex(0xE0E8F0) });
        var wheel = UiNode.Wheel("Wheel", elementHeight: 78, spacing: 2, out var view, months);
        view.SelectionChanged = script.MonthPicked;
        wheel.Size = new(480, 400);
        wheel.Fill = Color.FromHex(0x141B26);
        wheel.CornerRadius = 28;
        // Drawn first, under the months: the band the picked month rests in.
        wheel.Children.Insert(0, new UiNode("Centre Band") { Size = new(460, 78), Fill = Color.White.WithAlpha(0.08f), CornerRadius = 18 });
        return new UiNode("WheelColumn")
        {
            Anchor = Top,
            Size = new(480, 480),
            Position = new(260, 1380),
            Layout = new StackLayout { Spacing = 10 },
            Children =
            {
                wheel,
                // Says what it is: a bare month name under the box read as a stray wheel element.
                new UiNode("WheelPick") { Size = new(480, 70), Text = ShowcaseScript.PickText(0), FontSize = 44, TextColor = Color.FromHex(0xBFD7EA) }
                    .OnBuilt(go => script.pickLabel = go.GetComponent<Label>()),
            },
        };
    }

    /// <summary>A struck tone: the partials sound together and fade out at the given rate per second.</summary>
    static AudioClip Tone(string name, float[] frequencies, float seconds, float decay)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float envelope = MathF.Min(1f, t * 400f) * MathF.Exp(-decay * t);
            float v = 0;
            foreach (var f in frequencies) v += MathF.Sin(2 * MathF.PI * f * t);
            samples[i] = 0.3f * envelope * v / frequencies.Length;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>The gallery hangs its UI from the canvas's top edge.</summary>
    static readonly Vector2 Top = UiNode.Top;
}

/// <summary>The gallery's button handler and sounds.</summary>
public sealed class ShowcaseScript : Behaviour
{
    internal Label? clickLabel, pickLabel;
    internal AudioSource? chime, click;
    internal int clicks;

    protected override void OnStarted() => chime?.Play();

    public void ButtonPressed()
    {
        click?.Play();
        clicks++;
        if (clickLabel != null) clickLabel.Text = clicks == 1 ? "Pressed once" : $"Pressed {clicks} times";
    }

    public void MonthPicked(int index)
    {
        if (pickLabel != null && index >= 0) pickLabel.Text = PickText(index);
    }

    internal static string PickText(int index) => "Picked: " + ShowcaseScene.Months[index];
}

/// <summary>Turns its object slowly, to show rotation in the gallery.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;

    protected override void Tick() => Transform.LocalRotation += degreesPerSecond * Time.DeltaTime;
}
