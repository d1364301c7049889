using Quarrow.Platform.Scenes;
using Quarrow.Scenes;

namespace Quarrow.Desktop.Showcase;

/// <summary>What the desktop host can load: the game's scenes and the developers' gallery.</summary>
public static class DesktopScenes
{
    public const string Showcase = "Showcase";

    public static void RegisterAll(Engine engine)
    {
        GameScenes.RegisterAll(engine);
        engine.RegisterScene(Showcase, ShowcaseScene.Build);
    }
}
