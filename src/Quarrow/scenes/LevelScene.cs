using Quarrow.Match;
using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>The match scene "Level", built in code.</summary>
public static partial class LevelScene
{
    public static void Build(Engine engine)
    {
        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera());
        var global = engine.Objects.Create("GlobalGameObject");
        global.Tag = "GlobalGameObject";
        var gs = global.AddComponent(new GlobalScript());
        gs.mainCamera = cam;
        var canvasObject = engine.Objects.Create("Canvas");
        var canvas = canvasObject.AddComponent(new Canvas());
        BuildHud(engine, gs, canvas);
    }
}
