using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Scenes;

public static partial class MainScene
{
    /// <summary>Where the turtle swims, in world units: low in the view, beside the Go button.</summary>
    public static readonly Vector2 TurtleSpot = new(2.05f, -3.6f);

    static partial void AddPresentation(Engine engine, Canvas canvas)
    {
        // The road lies behind everything and glides so that the turtle swims along it; the ride
        // starts where the first stage's long straight gives way to turns and power-ups.
        ScenePresentation.AddRoadBackdrop(engine, PcgRandom.Unseeded(), TurtleSpot, startCell: 24);
        ScenePresentation.AddTurtle(engine, TurtleSpot);
        ScenePresentation.AddSound(engine);
        ScenePresentation.AddSpeaker(engine, canvas.Transform, new Vector2(1, 0), new Vector2(-28, 28));
    }
}
