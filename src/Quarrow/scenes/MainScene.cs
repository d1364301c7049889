/*
 * Builds the menu: a camera, then a canvas holding the title, the tagline, four squares in the
 * owner colours and the play button. The canvas comes before the nodes because each is built under
 * its transform. The hooks run last, and the language drops the call to a partial hook that has no
 * body.
 */
using System.Numerics;
using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>The menu scene "Main": for now the title and one button that starts a match.</summary>
public static partial class MainScene
{
    public static void Build(Engine engine)
    {
        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera { BackgroundColor = Palette.Background });
        var canvas = engine.Objects.Create("Canvas").AddComponent(new Canvas());
        var center = UiNode.Center;

        SceneUi.Text("Title", Strings.Title, 190, center, new Vector2(1000, 240), new Vector2(0, -380), Palette.Text).Build(engine, canvas.Transform);
        SceneUi.Text("Tagline", Strings.Tagline, 48, center, new Vector2(980, 120), new Vector2(0, -200), Palette.SoftText).Build(engine, canvas.Transform);
        // Subtracting 1.5 centres the row: x is -240, -80, 80 and 240, leaving gaps of 40 between
        // squares 120 wide.
        for (int i = 0; i < 4; i++)
        {
            new UiNode("Colour" + i)
            {
                Size = new Vector2(120, 120),
                Position = new Vector2((i - 1.5f) * 160, 0),
                Fill = Palette.Owner(i),
                CornerRadius = 24,
            }.Build(engine, canvas.Transform);
        }
        // The level loads inside the click handler, so building the menu does not start a match.
        SceneUi.TextButton("PlayButton", Strings.Play, center, new Vector2(560, 160), new Vector2(0, 260),
            () => engine.Load(GameScenes.Level)).Build(engine, canvas.Transform);
        AddReminders(engine);
        AddPresentation(engine, canvas);
    }
}
