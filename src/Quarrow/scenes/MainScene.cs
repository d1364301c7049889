using Quarrow.Platform;

namespace Quarrow.Scenes;

public static class MainScene
{
    public static void Build(Engine engine)
    {
        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera());
    }
}
