using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Platform.Tiles;
using Quarrow.Scenes;

namespace Quarrow.Tests.Match;

/// <summary>
/// A fresh engine with "Level" loaded on the given board and screen, with in-memory storage the test
/// may fill before the match reads it, and helpers to lay out a board by hand.
/// </summary>
sealed class MatchFixture
{
    public MatchFixture(int width = 32, int height = 32, IRandom? random = null, string language = "en",
        Action<MemoryPreferenceStore>? prefs = null, int screenWidth = 540, int screenHeight = 960,
        Action<GlobalScript>? configure = null, IAudioOutput? audio = null)
    {
        Prefs = new MemoryPreferenceStore();
        prefs?.Invoke(Prefs);
        Screen = new FixedScreen(screenWidth, screenHeight);
        var services = new EngineServices
        {
            Prefs = Prefs,
            Random = random ?? new PcgRandom(7),
            Device = new DeviceInfo(language),
            Screen = Screen,
            Audio = audio ?? new SilentAudio(),
        };
        Host = new HeadlessHost(services, engine => RegisterAnySizedLevel(engine, width, height, gs =>
        {
            gs.GameObject.AddComponent(probe);
            configure?.Invoke(gs);
        }));
        Host.LoadScene(GameScenes.Level);
        Gs = Host.Find<GlobalScript>();
    }

    /// <summary>The game's scenes, with "Level" built on a board of the given size; more runs on the controller before its creation.</summary>
    public static void RegisterSizedLevel(Engine engine, int width, int height, Action<GlobalScript>? more = null)
    {
        GameScenes.RegisterAll(engine);
        engine.RegisterScene(GameScenes.Level, e => LevelScene.Build(e, gs =>
        {
            gs.mapWidth = width;
            gs.mapHeight = height;
            more?.Invoke(gs);
        }));
    }

    /// <summary>
    /// A board of any size for the tests of moves, redraws and the queue: small boards show those
    /// rules best, and the arena, which needs a larger board, never runs in them.
    /// </summary>
    static void RegisterAnySizedLevel(Engine engine, int width, int height, Action<GlobalScript> more)
    {
        RegisterSizedLevel(engine, width, height, gs =>
        {
            gs.skipBoardSizeCheck = true;
            more(gs);
        });
    }

    readonly CreationProbe probe = new();

    /// <summary>Where the camera stood when creation was over, before any first-frame handler moved it.</summary>
    public System.Numerics.Vector3 CameraAfterCreation => probe.Camera;

    /// <summary>Created right after the controller, so it sees the state its creation left.</summary>
    sealed class CreationProbe : Behaviour
    {
        public System.Numerics.Vector3 Camera;

        protected override void OnCreated() =>
            Camera = GameObject.GetComponent<GlobalScript>()!.mainCamera!.Transform.Position;
    }

    public HeadlessHost Host { get; }
    public GlobalScript Gs { get; }
    public MemoryPreferenceStore Prefs { get; }
    public FixedScreen Screen { get; }
    public Engine Engine => Host.Engine;

    /// <summary>Every cell empty and drawn at once, nothing queued, the lists recounted.</summary>
    public MatchFixture ClearBoard()
    {
        for (int x = 0; x < Gs.originalMapWidth; x++)
            for (int y = 0; y < Gs.originalMapHeight; y++)
            {
                Gs.map[x][y] = 0;
                Gs.RedrawTile(x, y, -1, -1, false);
            }
        Gs.animatingTilesCounter = 0;
        Gs.noAnimationCellsCounter = 0;
        Gs.RebuildAnimationIndex();
        return this;
    }

    /// <summary>Puts a code on a cell and draws it at once.</summary>
    public MatchFixture Set(int x, int y, int code)
    {
        Gs.map[x][y] = code;
        Gs.RedrawTile(x, y, -1, -1, false);
        return this;
    }

    /// <summary>Lays out cells, recounts the lists and empties the queue, as if the board had settled.</summary>
    public MatchFixture Settle()
    {
        Gs.animatingTilesCounter = 0;
        Gs.RebuildAnimationIndex();
        Gs.CalculatePlayerCells();
        return this;
    }

    /// <summary>Runs the start countdown out: the frame that ends it runs nothing else.</summary>
    public MatchFixture SkipCountdown()
    {
        Host.RunUntil(() => Gs.startTimer <= 0, 4f);
        return this;
    }

    /// <summary>Runs a move and returns every RedrawTile call with the number of recounts done before it.</summary>
    public List<(int X, int Y, int Old, int Recounts)> Trace(Action move, out int recounts)
    {
        var log = new List<(int, int, int, int)>();
        int before = Gs.recountCount;
        Gs.redrawTrace = (x, y, old, _) => log.Add((x, y, old, Gs.recountCount - before));
        move();
        Gs.redrawTrace = null;
        recounts = Gs.recountCount - before;
        return log;
    }

    /// <summary>Every board cell owned by the given owner.</summary>
    public List<(int X, int Y)> CellsOf(int owner)
    {
        var cells = new List<(int, int)>();
        for (int x = 0; x < Gs.originalMapWidth; x++)
            for (int y = 0; y < Gs.originalMapHeight; y++)
                if (Gs.map[x][y] != 0 && Gs.map[x][y] != GlobalScript.forbiddenMap && Gs.map[x][y] / 1000 == owner) cells.Add((x, y));
        return cells;
    }

    public Tilemap Dots => Gs.tileMap!;
    public Tilemap Colors => Gs.tileMapColor!;
}
