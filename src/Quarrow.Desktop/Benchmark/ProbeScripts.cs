using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;
using Quarrow.Tools;

namespace Quarrow.Desktop.Benchmark;

/// <summary>
/// The window benchmark's runs of the real program (<see cref="FrameProbe"/>): the probe on every
/// shown frame, and what the run plays besides the scene. "rest" plays nothing; "taps" taps the
/// player's own cells through the pointer, eight times a second, as a busy player does (the
/// match's own tap lock turns some of them away); "chain" fills the board with four-dot cells and
/// taps its centre, the longest chain there is.
/// </summary>
static class ProbeScripts
{
    // After the countdown (3.3 s): the match takes taps from here on.
    public const int PlayFrom = 240, ChainTapFrame = 270, TapEvery = 8;

    public static DesktopRunHooks Hooks(FrameProbe probe)
    {
        Action<Engine, long>? script = probe.Script switch
        {
            "taps" => new Taps().BeforeFrame,
            "chain" => WorstChain,
            _ => null,
        };
        return new()
        {
            AfterFrame = probe.FrameShown,
            BeforeFrame = (engine, frame) =>
            {
                probe.FrameStarted(frame);
                script?.Invoke(engine, frame);
            },
        };
    }

    static GlobalScript? Match(Engine engine) => engine.Objects.FindWithTag(LevelScene.GlobalTag)?.GetComponent<GlobalScript>();

    static void WorstChain(Engine engine, long frame)
    {
        if (frame != PlayFrom && frame != ChainTapFrame || Match(engine) is not { } gs) return;
        if (frame == PlayFrom) ChainBoard.FillWithFourDots(gs, gs.playerColor);
        else gs.IncreasingMapClick(gs.playerColor, gs.mapWidth / 2, gs.mapHeight / 2);
    }

    /// <summary>Presses on one of the player's cells in view, releases a frame later; the next tap goes to the next cell.</summary>
    sealed class Taps
    {
        int next;
        bool held;

        public void BeforeFrame(Engine engine, long frame)
        {
            if (held)
            {
                engine.Input.PointerUp();
                held = false;
            }
            if (frame < PlayFrom || frame % TapEvery != 0 || Match(engine) is not { } gs || engine.MainCamera is not { } camera) return;
            int w = gs.mapWidth, h = gs.mapHeight, cells = w * h;
            for (int i = 0; i < cells; i++)
            {
                int c = (next + i) % cells, x = c / h, y = c % h;
                if (x < gs.mapLeft || y < gs.mapBot || gs.map[x][y] / 1000 != gs.playerColor) continue;
                var screen = camera.WorldToScreen(new Vector3(x + 0.5f, y + 0.5f, 0));
                if (!camera.ViewRect.Contains(screen)) continue;
                engine.Input.PointerDown(screen);
                held = true;
                next = c + 1;
                return;
            }
        }
    }
}
