/*
 * Builds a gallery of engine features in one call: Build makes the camera, then the world objects,
 * then the UI canvas. World objects are placed by world coordinates, while UI elements are placed
 * by their distance below the parent's top. Sprites are drawn pixel by pixel and sounds are
 * computed as samples, so the scene loads no assets. BuildUi puts a ShowcaseScript on the canvas
 * and then fills in its sounds and label; from there the script plays the chime on start and
 * counts button presses. Spin runs by itself, turning one small square on each tick.
 */
using System.Numerics;
using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>
/// The developers' gallery: one of each engine part, laid out for the 540 × 960 window. The
/// window test checks the colours of the named objects at their places, so keep them solid.
/// </summary>
public static class ShowcaseScene
{
    public const float CameraSize = 8f;
    /// <summary>
    /// Mixes Cyrillic and Latin letters, so one label needs glyphs of both scripts.
    /// </summary>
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
    /// <summary>
    /// This position and the square's are 2 units apart on the same height; with sprites 1.4 wide
    /// that leaves a gap of 0.6 between them.
    /// </summary>
    public static readonly Vector2 PixelSpritePosition = new(1.2f, 5f);
    public static readonly Vector2 SquarePosition = new(3.2f, 5f);
    public const float SpriteSize = 1.4f;

    /// <summary>
    /// Only adds objects and removes none, so a second call on the same engine would create the
    /// whole gallery again.
    /// </summary>
    public static void Build(Engine engine)
    {
        var objects = engine.Objects;
        var camObject = objects.Create("Main Camera");
        camObject.AddComponent(new Camera { OrthographicSize = CameraSize, BackgroundColor = Background });

        BuildWorld(objects);
        BuildUi(engine);
    }

    static void BuildWorld(SceneObjects objects)
    {
        var mapObject = objects.Create("Tilemap");
        var map = mapObject.AddComponent(new Tilemap());
        var checker = CheckerSprite();
        for (int i = 0; i < 8; i++)
        {
            // Fills each row left to right, upper row first: i = 0 lands on (-4, 5), i = 4 on (-4,
            // 4) and i = 7 on (-1, 4).
            int x = MapLeft + i % 4, y = MapBottom + 1 - i / 4;
            // Seven colours leave only i = 7 for the checker. An eighth colour would push the
            // checker out, and a ninth would not be shown, because the loop stops at eight cells.
            map.SetTile(x, y, i < TileColors.Length ? new Tile($"Colour {i}", null, TileColors[i]) : new Tile("Checker", checker));
        }

        // A frame around the map: a closed line, so its corners show the round joins.
        var frame = objects.Create("Frame").AddComponent(new LineRenderer { Width = 0.1f, StartColor = FrameColor, EndColor = FrameColor, SortingOrder = 1 });
        // Four corners plus a fifth point equal to the first, which closes the outline.
        frame.PositionCount = 5;
        // Margin between the map and the line: the corners run from (-4.2, 3.8) to (0.2, 6.2). The
        // 4 and 2 added below are the map's width and height in cells, so they must change along
        // with the loop that fills it.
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
        // Continues from the straight run in steps of 0.875, even points high and odd ones low:
        // point 2 is at (-2.125, 3.3) and point 9 ends at (4, 2.3).
        for (int i = 2; i < 10; i++)
            wave.SetPosition(i, new Vector3(-3f + (i - 1) * 0.875f, i % 2 == 0 ? 3.3f : 2.3f, 0));

        var pixel = objects.Create("PixelSprite");
        pixel.Transform.LocalPosition = new Vector3(PixelSpritePosition, 0);
        pixel.AddComponent(new SpriteRenderer { Sprite = GemSprite(), Size = new Vector2(SpriteSize, SpriteSize) });

        var square = objects.Create("Square");
        square.Transform.LocalPosition = new Vector3(SquarePosition, 0);
        square.AddComponent(new SpriteRenderer { Color = SquareColor, Size = new Vector2(SpriteSize, SpriteSize) });

        // Shares the square's position and has the higher sorting order, so it is drawn over the
        // square and lets a little of it show through. A colour check of the square has to look
        // outside the area the spinner sweeps.
        var spinner = objects.Create("Spinner");
        spinner.Transform.LocalPosition = new Vector3(SquarePosition, 0);
        spinner.AddComponent(new SpriteRenderer { Color = Color.White.WithAlpha(0.85f), Size = new Vector2(0.5f, 0.5f), SortingOrder = 2 });
        spinner.AddComponent(new Spin());
    }

    /// <summary>A faceted gem in pixels: the crisp (unfiltered) sprite of the gallery.</summary>
    static Sprite GemSprite()
    {
        // The width is taken from the first row, so every row must be equally long; here it is 14
        // by 14. The picture is the same upside down, so it does not reveal whether y runs up or
        // down; an uneven picture would.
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
        // Halving x and y groups the pixels into 2 × 2 blocks, and the parity of the sum
        // alternates them: (1, 1) gives 0 and is light, (2, 0) gives 1 and is dark.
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
        // Added first because the lines below store the sounds and the label in it and the button
        // takes its handler. The chime is heard only if it is assigned before OnStarted runs,
        // since the script skips a missing sound.
        var script = canvasObject.AddComponent(new ShowcaseScript());
        // Sound made in code: a chime when the gallery opens, a tick for each press of the button.
        script.chime = canvasObject.AddComponent(new AudioSource { Clip = Tone("Chime", [660f, 990f], 0.6f, 5f) });
        script.click = canvasObject.AddComponent(new AudioSource { Clip = Tone("Click", [1320f], 0.08f, 40f) });

        // The elements directly under the canvas run downwards from here to the list's end at 1380
        // + 480 = 1860. None of them covers the band from 140 to 760.
        var title = Element(objects, "Title", root, 50, 1000, 90);
        title.AddComponent(new Label { Text = "Quarrow — showcase", FontSize = 64, Color = Color.White, ShadowColor = new Color(0, 0, 0, 0.5f) });

        var panel = Element(objects, "TextPanel", root, 760, 1000, 220);
        panel.AddComponent(new Image { Color = Panel, CornerRadius = 28 });
        // Its parent is the panel, so the top counts from the panel's edge: this label takes 20 to
        // 100 and the next 110 to 200, within the panel's 220.
        var offline = Element(objects, "OfflineLabel", panel.Transform, 20, 940, 80);
        offline.AddComponent(new Label { Text = OfflineText, FontSize = 56, Color = Color.White });
        var symbols = Element(objects, "SymbolsLabel", panel.Transform, 110, 940, 90);
        symbols.AddComponent(new Label
        {
            Text = "Съешь ещё этих мягких булок № 2 «Ёж» — 3 × 4…",
            FontSize = 44,
            Color = Color.FromHex(0xBFD7EA),
        });

        // Shares a line with the click label: centred at -280 and 440 wide it spans -500 to -60,
        // while the label at 250 spans 0 to 500. Together they keep to the 1000 width of the other
        // elements.
        var button = Element(objects, "Button", root, 1030, 440, 130, -280);
        button.AddComponent(new Image { Color = ButtonColor, CornerRadius = 36 });
        button.AddComponent(new Button { OnClick = script.ButtonPressed });
        var buttonText = Element(objects, "ButtonText", button.Transform, 0, 440, 130);
        buttonText.AddComponent(new Label { Text = "Press me", FontSize = 52, Color = Color.White });
        var counter = Element(objects, "ClickLabel", root, 1030, 500, 130, 250);
        script.clickLabel = counter.AddComponent(new Label { Text = "Not pressed yet", FontSize = 46, Color = Color.FromHex(0xBFD7EA) });

        var field = Element(objects, "NameField", root, 1210, 1000, 120);
        field.AddComponent(new Image { Color = Panel, CornerRadius = 20, OutlineColor = Color.FromHex(0x5C6F8A), OutlineWidth = 4 });
        field.AddComponent(new TextField
        {
            Placeholder = "Type a name…",
            FontSize = 48,
            CharacterLimit = 24,
            HorizontalAlign = TextAlign.Start,
            TextColor = Color.White,
            PlaceholderColor = Color.FromHex(0x8A9BB4),
        });

        BuildList(objects, root);
    }

    static void BuildList(SceneObjects objects, Transform root)
    {
        const float rowHeight = 110, gap = 14;
        var view = Element(objects, "List", root, 1380, 1000, 480);
        view.AddComponent(new Image { Color = Color.FromHex(0x141B26), CornerRadius = 28 });
        var content = objects.Create("Content", view.Transform).AddComponent(new RectTransform());
        // Anchored along the whole top edge of the view, so a SizeDelta of 0 across means the
        // view's own width, and the height is set outright.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        // Twelve rows with a gap before each and one after the last: 12 × 124 + 14 = 1502, well
        // over the view's 480, so there is something to scroll. The 12 is repeated in the loop and
        // in the hue, and all three must agree.
        content.SizeDelta = new Vector2(0, 12 * (rowHeight + gap) + gap);
        view.AddComponent(new ScrollView { Content = content, SnapToElements = true });
        for (int i = 0; i < 12; i++)
        {
            // Row i starts at 14 + 124 × i; the last starts at 1378 and ends at 1488, which leaves
            // the closing gap.
            var row = Element(objects, $"Item {i + 1}", content.Transform, gap + i * (rowHeight + gap), 940, rowHeight);
            // Hues step by a twelfth of the circle and stop at 11/12, so the last row does not
            // repeat the first one's red.
            row.AddComponent(new Image { Color = Color.FromHsv(i / 12f, 0.45f, 0.78f), CornerRadius = 22 });
            var text = Element(objects, "Text", row.Transform, 0, 860, rowHeight);
            text.AddComponent(new Label { Text = $"Item {i + 1}", FontSize = 48, Color = Color.FromHex(0x14202E), HorizontalAlign = TextAlign.Start });
        }
    }

    /// <summary>A struck tone: the partials sound together and fade out at the given rate per second.</summary>
    static AudioClip Tone(string name, float[] frequencies, float seconds, float decay)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // A linear rise over the first 2.5 ms multiplied by an exponential fall. With a decay
            // of 5, the 0.6 second chime is down to about 5% at its end.
            float envelope = MathF.Min(1f, t * 400f) * MathF.Exp(-decay * t);
            float v = 0;
            foreach (var f in frequencies) v += MathF.Sin(2 * MathF.PI * f * t);
            // Dividing by the number of partials keeps the sum within ±1, so no sample exceeds 0.3
            // however many there are. At least one frequency is required.
            samples[i] = 0.3f * envelope * v / frequencies.Length;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>A UI element of a fixed size whose top edge sits top units below its parent's top, centred.</summary>
    static GameObject Element(SceneObjects objects, string name, Transform parent, float top, float width, float height, float x = 0)
    {
        var go = objects.Create(name, parent);
        // Anchor y of 0 is the parent's top edge, and x shifts the element sideways from the
        // parent's centre line.
        go.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0), new Vector2(width, height), new Vector2(x, top)));
        return go;
    }
}

/// <summary>The gallery's button handler and sounds.</summary>
public sealed class ShowcaseScript : Behaviour
{
    /// <summary>
    /// These stay null until BuildUi assigns them, which is why each use checks first.
    /// </summary>
    internal Label? clickLabel;
    internal AudioSource? chime, click;
    internal int clicks;

    protected override void OnStarted() => chime?.Play();

    public void ButtonPressed()
    {
        click?.Play();
        // Counted before the text is made, so the first press already reads "Pressed once"; the
        // count goes up even when there is no label.
        clicks++;
        if (clickLabel != null) clickLabel.Text = clicks == 1 ? "Pressed once" : $"Pressed {clicks} times";
    }
}

/// <summary>Turns its object slowly, to show rotation in the gallery.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: at 45 degrees per
    /// second a full turn takes 8 seconds.
    /// </summary>
    protected override void Tick() => Transform.LocalRotation += degreesPerSecond * Time.DeltaTime;
}
