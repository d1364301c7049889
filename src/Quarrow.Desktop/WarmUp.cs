using Quarrow.Match;
using Quarrow.Platform;
using Quarrow.Scenes;
using Quarrow.Tools;

namespace Quarrow.Desktop;

/// <summary>
/// Work done off the main thread while the window opens: the clips are synthesized and the
/// tile, turtle and road pictures drawn, and a throwaway headless match plays the longest
/// chains there are until the runtime has compiled the chain code fully, so the player's first
/// board-wide chain runs at full speed. It shares nothing mutable with the real engine: its own
/// engine, random source and board.
/// </summary>
internal sealed class WarmUp
{
    // Enough board-wide chains for every method on the way to reach its optimised form.
    const int Chains = 40;

    readonly Task<TileArt> art;
    readonly Task sceneArt;

    WarmUp(Task<TileArt> art, Task sceneArt)
    {
        this.art = art;
        this.sceneArt = sceneArt;
    }

    public Task Chain { get; private set; } = Task.CompletedTask;

    public static WarmUp Start()
    {
        var warm = new WarmUp(
            Task.Run(() => TileArt.Shared),
            Task.WhenAll(Task.Run(() => SoundArt.Shared), Task.Run(() => TurtleArt.Shared), Task.Run(() => RoadArt.Shared)));
        warm.Chain = Task.Run(PlayChains);
        return warm;
    }

    /// <summary>
    /// Waits for what the scenes are built from (the clips, the turtle, the road), so building
    /// the first scene, and its first frame, never stalls on them.
    /// </summary>
    public void SceneArt() => sceneArt.GetAwaiter().GetResult();

    /// <summary>The tile pictures, for uploading before the first frame (waits for the drawing).</summary>
    public IEnumerable<Sprite> TileSprites() => art.GetAwaiter().GetResult().Sprites();

    static void PlayChains()
    {
        var host = new HeadlessHost(new EngineServices { Random = new PcgRandom(1) }, GameScenes.RegisterAll);
        host.LoadScene(GameScenes.Level);
        var gs = host.Find<GlobalScript>();
        for (int i = 0; i < Chains; i++)
        {
            ChainBoard.FillWithFourDots(gs);
            gs.IncreasingMapClick(1, gs.mapWidth / 2, gs.mapHeight / 2);
            // A few frames of the animations the chain queued.
            for (int f = 0; f < 3; f++) host.RunFrame(1f / 60f);
        }
    }
}
