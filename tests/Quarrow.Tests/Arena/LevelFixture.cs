using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Tests.Support;
using Quarrow.Tools;

namespace Quarrow.Tests.Arena;

/// <summary>
/// A fresh "Level" on a headless engine, with helpers to lay out a board by hand. The random source
/// is scripted, falling back to a seeded generator, so a test pins only the draws it cares about.
/// </summary>
internal sealed class LevelFixture
{
    public LevelFixture(ulong seed = 1, int? average = null, ScriptedRandom? random = null)
    {
        Prefs = new MemoryPreferenceStore();
        Random = random ?? new ScriptedRandom(new PcgRandom(seed));
        var match = new SimulatedMatch(Random, average, Prefs);
        Host = match.Host;
        G = match.Global;
    }

    public HeadlessHost Host { get; }
    public GlobalScript G { get; }
    public MemoryPreferenceStore Prefs { get; }
    public ScriptedRandom Random { get; }

    public string TimerText => G.timerText?.Text ?? throw new InvalidOperationException("The scene has no arena countdown label.");

    /// <summary>Runs the start countdown out; the next frame is the first frame of play.</summary>
    public LevelFixture SkipCountdown()
    {
        Host.RunUntil(() => G.startTimer <= 0, 4f);
        return this;
    }

    /// <summary>The bots wait (almost) for ever: only the arena changes the board.</summary>
    public LevelFixture FreezeBots()
    {
        for (int p = 1; p < GlobalScript.maxPlayers; p++) G.playerTimers[p] = 1e9f;
        return this;
    }

    /// <summary>Every cell one dot, the owners in 2 × 2 blocks, so every owner survives any area of 2 × 2 or more.</summary>
    public LevelFixture FillFourOwners()
    {
        for (int x = 0; x < G.originalMapWidth; x++)
            for (int y = 0; y < G.originalMapHeight; y++)
                if (G.map[x][y] != GlobalScript.forbiddenMap)
                    G.map[x][y] = (1 + x % 2 + 2 * (y % 2)) * 1000 + 1;
        return Recount();
    }

    /// <summary>An empty board with the whole of it playable and nothing to be removed next.</summary>
    public LevelFixture ClearBoard(int left = 0, int bot = 0, int? width = null, int? height = null)
    {
        for (int x = 0; x < G.originalMapWidth; x++)
            for (int y = 0; y < G.originalMapHeight; y++)
                G.map[x][y] = 0;
        G.mapLeft = left;
        G.mapBot = bot;
        G.mapWidth = width ?? G.originalMapWidth;
        G.mapHeight = height ?? G.originalMapHeight;
        for (int x = 0; x < G.originalMapWidth; x++)
            for (int y = 0; y < G.originalMapHeight; y++)
                if (x < G.mapLeft || x >= G.mapWidth || y < G.mapBot || y >= G.mapHeight)
                    G.map[x][y] = GlobalScript.forbiddenMap;
        G.currentStep = 0;
        G.mSX = G.mSY = 0;
        G.localCenterX = (G.mapLeft + G.mapWidth) / 2;
        G.localCenterY = (G.mapBot + G.mapHeight) / 2;
        return Recount();
    }

    public LevelFixture Set(int x, int y, int code)
    {
        G.map[x][y] = code;
        return this;
    }

    /// <summary>Rebuilds the cell lists from the board with the match's own scan, and nothing else: no winner, no stop.</summary>
    public LevelFixture Recount()
    {
        G.ScanOwners(writeLists: true);
        return this;
    }

    /// <summary>The list index of the cell (x, y) of owner p, or −1.</summary>
    public int IndexOf(int p, int x, int y)
    {
        for (int i = 0; i < G.playerCellsCounters[p]; i++)
            if (G.playerCells[p][i] == x * G.mapHeight + y) return i;
        return -1;
    }

    public int Count(int code)
    {
        int n = 0;
        for (int x = 0; x < G.originalMapWidth; x++)
            for (int y = 0; y < G.originalMapHeight; y++)
                if (G.map[x][y] == code) n++;
        return n;
    }

    public int[][] Snapshot()
    {
        var copy = new int[G.originalMapWidth][];
        for (int x = 0; x < copy.Length; x++) copy[x] = (int[])G.map[x].Clone();
        return copy;
    }
}
