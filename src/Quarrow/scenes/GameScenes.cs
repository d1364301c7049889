using Quarrow.Platform.Scenes;

namespace Quarrow.Scenes;

/// <summary>Every scene the game can load, by name.</summary>
public static class GameScenes
{
    public const string Main = "Main";
    public const string Level = "Level";

    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene(Main, MainScene.Build);
        engine.RegisterScene(Level, LevelScene.Build);
    }
}
