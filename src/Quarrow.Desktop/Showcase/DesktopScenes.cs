using Quarrow.Platform.Scenes;
using Quarrow.Scenes;

namespace Quarrow.Desktop.Showcase;

/// <summary>What the desktop host can load: the game's scenes and the developers' gallery.</summary>
public static class DesktopScenes
{
    public const string Showcase = "Showcase";

    /// <summary>The names <see cref="RegisterAll"/> registers, for checking --scene before any engine is made.</summary>
    public static readonly IReadOnlyList<string> Names = [GameScenes.Main, GameScenes.Level, Showcase];

    public static void RegisterAll(Engine engine)
    {
        GameScenes.RegisterAll(engine);
        engine.RegisterScene(Showcase, ShowcaseScene.Build);
    }
}
