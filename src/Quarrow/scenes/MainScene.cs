using System.Numerics;
using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>The menu scene "Main": for now the title and one button that starts a match.</summary>
public static partial class MainScene
{
    public static void Build(Engine engine)
    {
        bool ru = SceneUi.IsRussian(engine);
        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera { BackgroundColor = Palette.Background });
        var canvas = engine.Objects.Create("Canvas").AddComponent(new Canvas());
        var center = new Vector2(0.5f, 0.5f);
        SceneUi.Text(engine, "Title", canvas.Transform, "Quarrow", 190, center, new Vector2(1000, 240), new Vector2(0, -380), Palette.Text);
        SceneUi.Text(engine, "Tagline", canvas.Transform,
            ru ? "Цепные реакции на сжимающемся поле" : "Chain reactions on a shrinking board",
            48, center, new Vector2(980, 120), new Vector2(0, -200), Palette.SoftText);
        for (int i = 0; i < 4; i++)
        {
            var swatch = SceneUi.Element(engine, "Colour" + i, canvas.Transform, out var rect);
            rect.Place(center, new Vector2(120, 120), new Vector2((i - 1.5f) * 160, 0));
            swatch.AddComponent(new Image { Color = Palette.Owner(i), CornerRadius = 24 });
        }
        SceneUi.TextButton(engine, "PlayButton", canvas.Transform, ru ? "Играть" : "Play",
            center, new Vector2(560, 160), new Vector2(0, 260), () => engine.Load(GameScenes.Level));
        AddReminders(engine);
        AddPresentation(engine, canvas);
    }
}
