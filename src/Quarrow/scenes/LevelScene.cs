using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>The match scene "Level", built in code.</summary>
public static partial class LevelScene
{
    public const string GlobalTag = "GlobalGameObject";

    public static void Build(Engine engine) => Build(engine, null);

    /// <summary>Builds the scene; configure may change the controller's settings before it is created.</summary>
    internal static void Build(Engine engine, Action<GlobalScript>? configure)
    {
        bool ru = SceneUi.IsRussian(engine);

        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera { BackgroundColor = Palette.Background, OrthographicSize = 8f });
        cam.Transform.Position = new Vector3(0, 0, -10);

        var global = engine.Objects.Create("GlobalGameObject");
        global.Tag = GlobalTag;
        var gs = global.AddComponent(new GlobalScript());
        gs.mainCamera = cam;
        gs.mapWidth = 32;
        gs.mapHeight = 32;

        // The colour layer first, the dots drawn over it; both on the same grid.
        var colorLayer = engine.Objects.Create("TileMapColor");
        colorLayer.AddComponent(new Tilemap { SortingOrder = 0 });
        var dotsLayer = engine.Objects.Create("TileMap");
        dotsLayer.AddComponent(new Tilemap { SortingOrder = 1 });
        gs.tileMapColorObject = colorLayer;
        gs.tileMapObject = dotsLayer;

        var art = TileArt.Shared;
        art.Dots[0].CopyTo(gs.zeroTiles);
        art.Dots[1].CopyTo(gs.firstTiles);
        art.Dots[2].CopyTo(gs.secondTiles);
        art.Dots[3].CopyTo(gs.thirdTiles);
        art.Dots[4].CopyTo(gs.fourthTiles);
        art.Empty.CopyTo(gs.color1Tiles);
        art.Removed.CopyTo(gs.color2Tiles);
        art.Owners[0].CopyTo(gs.color3Tiles);
        art.Owners[1].CopyTo(gs.color4Tiles);
        art.Owners[2].CopyTo(gs.color5Tiles);
        art.Owners[3].CopyTo(gs.color6Tiles);
        for (int i = 0; i < 4; i++) gs.flagsColors[i] = Palette.Owner(i);

        var canvasObject = engine.Objects.Create("Canvas");
        var canvas = canvasObject.AddComponent(new Canvas());
        BuildHud(engine, gs, canvas);
        BuildStartPanel(engine, gs, canvas, ru);
        gs.winMenu = BuildResultPanel(engine, gs, canvas, "WinMenu",
            ru ? "Победа!" : "Victory!",
            ru ? "У соперников не осталось ни одной клетки." : "Not one rival cell is left on the board.",
            ru);
        gs.restartMenu = BuildResultPanel(engine, gs, canvas, "RestartMenu",
            ru ? "Поражение" : "Defeat",
            ru ? "У вас не осталось ни одной клетки." : "You have no cells left.",
            ru);
        AddPresentation(engine, canvas);
        configure?.Invoke(gs);
    }

    static void BuildStartPanel(Engine engine, GlobalScript gs, Canvas canvas, bool ru)
    {
        var panel = SceneUi.Veil(engine, "StartMenu", canvas.Transform, Palette.Dim.WithAlpha(0.35f));
        var center = new Vector2(0.5f, 0.5f);
        SceneUi.Text(engine, "Get Ready", panel.Transform, ru ? "Приготовьтесь" : "Get ready",
            72, center, new Vector2(900, 110), new Vector2(0, -230), Palette.SoftText);
        gs.startTimerText = SceneUi.Text(engine, "StartTimerText", panel.Transform, "3",
            320, center, new Vector2(600, 360), new Vector2(0, 0), Palette.Text);
        gs.startMenu = panel;
    }

    static GameObject BuildResultPanel(Engine engine, GlobalScript gs, Canvas canvas, string name, string title, string line, bool ru)
    {
        var panel = SceneUi.Veil(engine, name, canvas.Transform, Palette.Dim);
        var card = SceneUi.Card(engine, name + " Card", panel.Transform, new Vector2(880, 640));
        var top = new Vector2(0.5f, 0f);
        SceneUi.Text(engine, "Title", card.Transform, title, 120, top, new Vector2(800, 160), new Vector2(0, 80), Palette.Text);
        var subtitle = SceneUi.Text(engine, "Subtitle", card.Transform, line, 46, top, new Vector2(780, 110), new Vector2(0, 260), Palette.SoftText);
        subtitle.Wrap = true;
        SceneUi.TextButton(engine, "RestartButton", card.Transform, ru ? "В меню" : "Menu",
            new Vector2(0.5f, 1f), new Vector2(520, 140), new Vector2(0, -80), gs.DoRestart);
        return panel;
    }
}
