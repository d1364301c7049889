using Quarrow.Match;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Replays;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Replays;

/// <summary>Keeps the files a director hands over, in order.</summary>
public sealed class MemoryLibrary : IReplayLibrary
{
    public List<byte[]> Files { get; } = [];
    public void Save(byte[] file) => Files.Add(file);
}

/// <summary>
/// A fresh headless engine with the replay service, "Level" loaded: tests play it frame by frame
/// with the inputs they like and keep a fingerprint of the match after every frame.
/// </summary>
public sealed class RecordedMatch
{
    public RecordedMatch(ulong seed, int average = 50, Action<MemoryPreferenceStore>? prefs = null, bool load = true,
        int screenWidth = 540, int screenHeight = 960, string language = "en")
    {
        Prefs = new MemoryPreferenceStore();
        Prefs.SetInt(SavedKeys.BotAveragePower, average);
        int[] colors = [2, 0, 3, 1];
        for (int i = 0; i < 4; i++) Prefs.SetInt(SavedKeys.CurrentColors[i], colors[i]);
        Prefs.SetString(SavedKeys.PlayerNickName, "Тестер");
        prefs?.Invoke(Prefs);
        Director = new ReplayDirector(Library);
        Store = new RecordingStore(Prefs);
        var services = new EngineServices
        {
            Prefs = Store,
            Screen = new FixedScreen(screenWidth, screenHeight),
            Device = new DeviceInfo(language),
            Random = new PcgRandom(seed),
            Clock = TestClock.At(new DateTime(2026, 1, 1, 12, 0, 0)),
        };
        services.Add(Director);
        Host = new HeadlessHost(services, GameScenes.RegisterAll);
        if (load) Host.LoadScene(GameScenes.Level);
    }

    public MemoryPreferenceStore Prefs { get; }
    /// <summary>What the engine writes through; the test's own setup above is not counted.</summary>
    public RecordingStore Store { get; }
    public MemoryLibrary Library { get; } = new();
    public ReplayDirector Director { get; }
    public HeadlessHost Host { get; }
    public GlobalScript Gs => Host.Find<GlobalScript>();
    public List<ulong> Fingerprints { get; } = [];

    /// <summary>Runs frames of 1/60 s until the condition holds; fails after maxSeconds of frame time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i > maxSeconds * 60) Assert.Fail($"Not reached within {maxSeconds} s of frame time.");
            Frame(1f / 60f);
        }
    }

    /// <summary>Runs one frame and, while the match is recording, keeps its fingerprint.</summary>
    public void Frame(float deltaTime)
    {
        var gs = Host.Engine.ActiveScene == GameScenes.Level ? Gs : null;
        bool recording = gs is { recordingEnded: false, recording: not null };
        Host.RunFrame(deltaTime);
        // Only a frame the recording took: a button pressed before the match's own step (Watch
        // again, the menu) ends the recording first, and that frame is not the match's any more.
        if (recording && gs!.recording!.FrameCount == Fingerprints.Count + 1) Fingerprints.Add(Fingerprint(gs));
    }

    /// <summary>The board, both tile layers' codes, the animation queue, the timers and the outcome in one number.</summary>
    public static ulong Fingerprint(GlobalScript gs)
    {
        ulong h = 14695981039346656037;
        void Add(long v)
        {
            h ^= (ulong)v;
            h *= 1099511628211;
        }
        void AddF(float f) => Add(BitConverter.SingleToInt32Bits(f));
        for (int x = 0; x < gs.originalMapWidth; x++)
            for (int y = 0; y < gs.originalMapHeight; y++)
            {
                Add(gs.map[x][y]);
                Add(gs.visualMap[x][y]);
            }
        Add(gs.animatingTilesCounter);
        for (int i = 0; i < gs.animatingTilesCounter; i++)
        {
            Add(gs.animatingTilesX[i]);
            Add(gs.animatingTilesY[i]);
            AddF(gs.animatingTilesTimers[i]);
            Add(gs.animatingTilesAnimations[i]);
            Add(gs.animatingTilesColors[i]);
        }
        Add(gs.noAnimationCellsCounter);
        for (int i = 0; i < gs.noAnimationCellsCounter; i++)
        {
            Add(gs.noAnimationCells[i]);
            AddF(gs.noAnimationCellsTimers[i]);
        }
        for (int p = 1; p < GlobalScript.maxPlayers; p++)
        {
            Add(gs.playerCellsCounters[p]);
            AddF(gs.playerTimers[p]);
        }
        Add(gs.mapLeft); Add(gs.mapBot); Add(gs.mapWidth); Add(gs.mapHeight);
        Add(gs.currentStep); AddF(gs.destructionTimer); AddF(gs.startTimer); AddF(gs.blockTimer);
        Add(gs.isGlobalStop ? 1 : 0); AddF(gs.globalStopTimer); Add(gs.globalColor);
        Add(gs.winMenu!.ActiveSelf ? 1 : 0); Add(gs.restartMenu!.ActiveSelf ? 1 : 0); AddF(gs.blockButtonTimer);
        return h;
    }
}
