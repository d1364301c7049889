using System.Numerics;
using Quarrow.Art;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Presentation.Figures;

namespace Quarrow.Scenes;

/// <summary>The match scene "Level", built in code.</summary>
public static partial class LevelScene
{
    public const string GlobalTag = "GlobalGameObject";
    /// <summary>The board the game plays; a recording of another board cannot be replayed on it.</summary>
    public const int BoardWidth = 32, BoardHeight = 32;

    public static void Build(Engine engine) => Build(engine, null);

    /// <summary>Builds the scene; configure may change the controller's settings before it is created.</summary>
    internal static void Build(Engine engine, Action<GlobalScript>? configure)
    {
        var cam = engine.Objects.Create("Main Camera");
        cam.AddComponent(new Camera { BackgroundColor = Palette.Background, OrthographicSize = 8f });
        cam.Transform.Position = new Vector3(0, 0, -10);

        var global = engine.Objects.Create("GlobalGameObject");
        global.Tag = GlobalTag;
        var gs = global.AddComponent(new GlobalScript());
        gs.mainCamera = cam;
        gs.mapWidth = BoardWidth;
        gs.mapHeight = BoardHeight;
        var replay = AddReplayDriver(gs);

        // The colour layer first, the dots drawn over it; both on the same grid.
        var colorLayer = engine.Objects.Create("TileMapColor");
        colorLayer.AddComponent(new Tilemap { SortingOrder = 0 });
        var dotsLayer = engine.Objects.Create("TileMap");
        dotsLayer.AddComponent(new Tilemap { SortingOrder = 1 });
        gs.tileMapColorObject = colorLayer;
        gs.tileMapObject = dotsLayer;

        var art = TileArt.Shared;
        art.Dots(0).CopyTo(gs.zeroTiles);
        art.Dots(1).CopyTo(gs.firstTiles);
        art.Dots(2).CopyTo(gs.secondTiles);
        art.Dots(3).CopyTo(gs.thirdTiles);
        art.Dots(4).CopyTo(gs.fourthTiles);
        art.Empty.CopyTo(gs.color1Tiles);
        art.Removed.CopyTo(gs.color2Tiles);
        art.Owner(0).CopyTo(gs.color3Tiles);
        art.Owner(1).CopyTo(gs.color4Tiles);
        art.Owner(2).CopyTo(gs.color5Tiles);
        art.Owner(3).CopyTo(gs.color6Tiles);
        for (int i = 0; i < 4; i++) gs.flagsColors[i] = Palette.Owner(i);

        var canvasObject = engine.Objects.Create("Canvas");
        var canvas = canvasObject.AddComponent(new Canvas());
        BuildHud(engine, gs, canvas);
        BuildReplayControls(engine, replay, gs.GameObject.GetComponent<MatchHudScript>()!, canvas);
        StartPanel(gs).Build(engine, canvas.Transform);
        // The player's figure cheers on the victory panel and hangs its head on the defeat panel.
        ResultPanel(engine, gs, replay, 0, "WinMenu", Strings.Victory, Strings.VictoryLine, 1, go => gs.winMenu = go).Build(engine, canvas.Transform);
        ResultPanel(engine, gs, replay, 1, "RestartMenu", Strings.Defeat, Strings.DefeatLine, GlobalScript.maxPlayers - 1, go => gs.restartMenu = go).Build(engine, canvas.Transform);
        StandingsPanel(replay).Build(engine, canvas.Transform);
        AddPresentation(engine, canvas);
        configure?.Invoke(gs);
    }

    /// <summary>The veil over the board during the start countdown.</summary>
    static UiNode StartPanel(GlobalScript gs) => SceneUi.Veil("StartMenu", Palette.Dim.WithAlpha(0.35f)).With(
        SceneUi.Text("Get Ready", Strings.GetReady, 72, UiNode.Center, new Vector2(900, 110), new Vector2(0, -230), Palette.SoftText),
        // The digits change every second: a plain text, not a caption.
        SceneUi.Text("StartTimerText", "3", 320, UiNode.Center, new Vector2(600, 360), Vector2.Zero, Palette.Text)
            .OnBuilt(go => gs.startTimerText = go.GetComponent<Label>())).OnBuilt(go => gs.startMenu = go);

    /// <summary>The victory or defeat card: back to the menu, or the match once more from its start.</summary>
    static UiNode ResultPanel(Engine engine, GlobalScript gs, ReplayScript replay, int index, string name, Caption title, Caption line, int place, Action<GameObject> built)
    {
        var top = UiNode.Top;
        var subtitle = SceneUi.Text("Subtitle", line, 46, top, new Vector2(780, 110), new Vector2(0, 260), Palette.SoftText);
        subtitle.Wrap = true;
        return SceneUi.Veil(name, Palette.Dim).With(
            SceneUi.Card(name + " Card", new Vector2(880, 860)).With(
                SceneUi.Text("Title", title, 120, top, new Vector2(800, 160), new Vector2(0, 80), Palette.Text),
                subtitle,
                // The menu's button comes first: Escape presses the first button of a panel.
                SceneUi.TextButton("RestartButton", Strings.ToMenu, UiNode.Bottom, ReplayScript.PairedButtonSize, new Vector2(-ReplayScript.PairedButtonOffset, -60), gs.DoRestart)
                    .OnBuilt(go => replay.menuButtons[index] = go.GetComponent<RectTransform>()),
                SceneUi.TextButton("WatchAgainButton", Strings.WatchAgain, UiNode.Bottom, ReplayScript.PairedButtonSize, new Vector2(ReplayScript.PairedButtonOffset, -60), gs.WatchAgain)
                    .OnBuilt(go => replay.watchAgainButtons[index] = go),
                SceneUi.Text("ReplayProblem", Strings.ReplayUnreadable, 38, UiNode.Bottom, new Vector2(800, 60), new Vector2(0, -220), Palette.Owner(3))
                    .OnBuilt(go => { gs.replayProblems[index] = go; go.SetActive(false); }))
                .OnBuilt(card => ResultFigure(engine, gs, card, name, place)))
            .OnBuilt(built);
    }

    static void ResultFigure(Engine engine, GlobalScript gs, GameObject card, string name, int place)
    {
        // Its idle draws come from a source of its own: a figure must never move the match's draws.
        var figure = Figures.Build(engine, name + " Figure", card.Transform, Menu.GlobalStartScript.PlayerTag,
            UiNode.Top, new Vector2(0, 380), 0.9f, gs.flags[0]?.GetComponent<Image>(), 0f, PcgRandom.Unseeded());
        figure.GetComponent<AnimatorScript>()!.currentPosition = place;
    }
}
