using System.Numerics;
using Quarrow.Art;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation.Sound;
using Quarrow.Scenes;

namespace Quarrow.Desktop.Showcase;

/// <summary>
/// The gallery's second page: the swimming turtle over a gliding road, and a pad that plays
/// every clip of the sound manager. The page has its own camera far off to the side and its own
/// canvas; the corner button swaps the two pages, so the first stays exactly as it is.
/// </summary>
public static class ShowcasePresentation
{
    /// <summary>Where the page's world lies, well away from the gallery's own things.</summary>
    public static readonly Vector2 Origin = new(1000f, 0f);
    public static readonly Vector2 TurtleSpot = Origin + new Vector2(0f, 1.6f);
    /// <summary>Pad buttons, each playing one sound number.</summary>
    public static readonly (string Name, int Sound)[] Pad =
    [
        ("Track", Sounds.Music), ("Tap", Sounds.Tap), ("Burst", Sounds.Burst),
        ("Rival burst", Sounds.RivalBurst), ("Chain", Sounds.Chain), ("Border", Sounds.Border),
        ("Victory", Sounds.Victory), ("Defeat", Sounds.Defeat), ("Button", Sounds.Button),
    ];

    public static void Build(Engine engine)
    {
        var pages = engine.Objects.Create("Showcase Pages").AddComponent(new ShowcasePages
        {
            galleryCamera = engine.Objects.Find("Main Camera")?.GetComponent<Camera>(),
            galleryCanvas = engine.Objects.Find("Canvas"),
        });

        var cam = engine.Objects.Create("Presentation Camera");
        cam.Transform.Position = new Vector3(Origin, 0);
        pages.pageCamera = cam.AddComponent(new Camera { OrthographicSize = 5f, BackgroundColor = Palette.Background, Enabled = false });

        // A road of its own, the same every time, gliding under the turtle.
        ScenePresentation.AddRoadBackdrop(engine, new PcgRandom(2026), TurtleSpot, startCell: 24);
        ScenePresentation.AddTurtle(engine, TurtleSpot);
        // The manager without the scenes' bindings: here the pad starts every sound, the track too.
        engine.Objects.Create("SoundManager").AddComponent(new SManager { sounds = SoundArt.Shared.Clips });

        var canvas = engine.Objects.Create("Presentation Canvas").AddComponent(new Canvas { SortingOrder = 1 });
        new UiNode("Pages Button")
        {
            Anchor = UiNode.TopRight,
            Size = new Vector2(190, 64),
            Position = new Vector2(-20, 18),
            Fill = ShowcaseScene.ButtonColor,
            CornerRadius = 32,
            OnClick = pages.SwapPages,
            Children = { new UiNode("Pages Button Text") { Stretch = default(Padding), Text = "", FontSize = 34 }.OnBuilt(go => pages.buttonLabel = go.GetComponent<Label>()) },
        }.Build(engine, canvas.Transform);

        var page = new UiNode("Presentation Page") { Stretch = default(Padding), Active = false };
        page.Children.Add(new UiNode("Presentation Title") { Anchor = UiNode.Top, Size = new(1000, 90), Position = new(0, 50), Text = "Turtle, road and sound", FontSize = 60, ShadowColor = Palette.TextShadow });
        var grid = new UiNode("Sound Pad")
        {
            Anchor = UiNode.Bottom,
            Size = new(1000, 3 * 120 + 2 * 24),
            Position = new(0, -220),
            Layout = new StackLayout { Spacing = 24 },
        };
        for (int row = 0; row < 3; row++)
        {
            var line = new UiNode("Pad Row " + row) { Size = new(1000, 120), Layout = new StackLayout { Direction = StackDirection.Horizontal, Spacing = 24 } };
            for (int col = 0; col < 3; col++)
            {
                var (name, sound) = Pad[row * 3 + col];
                line.Children.Add(new UiNode("Pad " + name)
                {
                    Size = new(310, 120),
                    Fill = Palette.Card,
                    OutlineColor = Palette.CardOutline,
                    OutlineWidth = 3,
                    CornerRadius = 28,
                    OnClick = () => SManager.instance(engine)?.PlayRealSound(sound),
                    Children = { new UiNode(name + " Text") { Stretch = default(Padding), Text = name, FontSize = 44, TextColor = Palette.Text } },
                });
            }
            grid.Children.Add(line);
        }
        page.Children.Add(grid);
        pages.page = page.Build(engine, canvas.Transform);
        ScenePresentation.AddSpeaker(engine, pages.page.Transform, UiNode.BottomRight, new Vector2(-40, -60));
        pages.Show(presentation: false);
    }
}

/// <summary>Swaps the gallery's two pages: cameras, canvases and the corner button's caption.</summary>
public sealed class ShowcasePages : Behaviour
{
    public Camera? galleryCamera, pageCamera;
    public GameObject? galleryCanvas, page;
    public Label? buttonLabel;

    internal bool showingPresentation;

    public void SwapPages() => Show(!showingPresentation);

    public void Show(bool presentation)
    {
        showingPresentation = presentation;
        if (galleryCamera != null) galleryCamera.Enabled = !presentation;
        if (pageCamera != null) pageCamera.Enabled = presentation;
        galleryCanvas?.SetActive(!presentation);
        page?.SetActive(presentation);
        if (buttonLabel != null) buttonLabel.Text = presentation ? "Gallery" : "Turtle";
    }
}
