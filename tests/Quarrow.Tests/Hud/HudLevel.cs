using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Tests.Match;

namespace Quarrow.Tests.Hud;

/// <summary>
/// A freshly loaded "Level" (optionally on another board size or screen) with handles on the
/// parts the HUD and camera tests look at. Seeded, in-memory storage, no window.
/// </summary>
internal sealed class HudLevel
{
    public HudLevel(int width = 32, int height = 32, int screenWidth = 540, int screenHeight = 960,
        Action<MemoryPreferenceStore>? prefs = null, ulong seed = 7, string language = "en", Func<ICameraView?>? view = null)
    {
        // view replaces the scene's board view (null from it: the whole screen), for tests of the
        // camera's rules inside a view of their choosing.
        Action<GlobalScript>? configure = view == null ? null : gs => gs.mainCamera!.GetComponent<Camera>()!.View = view();
        var match = new MatchFixture(width, height, new PcgRandom(seed), language, prefs, screenWidth, screenHeight, configure);
        Screen = match.Screen;
        Prefs = match.Prefs;
        Host = match.Host;
        Gs = match.Gs;
        Touch = Gs.GameObject.GetComponent<TouchScript>() ?? throw new InvalidOperationException("No TouchScript beside GlobalScript.");
        Camera = Host.Engine.MainCamera ?? throw new InvalidOperationException("No camera.");
    }

    public FixedScreen Screen { get; }
    public MemoryPreferenceStore Prefs { get; }
    public HeadlessHost Host { get; }
    public GlobalScript Gs { get; }
    public TouchScript Touch { get; }
    public Camera Camera { get; }
    public float Size => Camera.OrthographicSize;
    public Vector3 CameraPosition => Camera.Transform.Position;

    /// <summary>Runs frames until the start countdown is over and one frame of play has run.</summary>
    public HudLevel PastCountdown()
    {
        Host.RunUntil(() => Gs.startTimer <= 0, 5f);
        return this;
    }

    /// <summary>Runs frames until the opening zoom has finished.</summary>
    public HudLevel PastStartZoom()
    {
        Host.RunUntil(() => !Touch.isFirstZoom && !Touch.isZooming, 10f);
        return this;
    }

    /// <summary>
    /// Ends the match the quick way: every cell of the losing side changes hands, then the
    /// match recounts and checks the outcome as after a move.
    /// </summary>
    public HudLevel ForceOutcome(bool victory)
    {
        ForceOutcome(Gs, victory);
        return this;
    }

    /// <summary>Hands every cell of the losing side to the winner and lets the match see it.</summary>
    public static void ForceOutcome(GlobalScript gs, bool victory)
    {
        int human = gs.playerColor;
        int enemy = human % 4 + 1;
        for (int x = 0; x < gs.originalMapWidth; x++)
            for (int y = 0; y < gs.originalMapHeight; y++)
            {
                int old = gs.map[x][y];
                if (old == 0 || old == GlobalScript.forbiddenMap) continue;
                int owner = old / 1000;
                bool flip = victory ? owner != human : owner == human;
                if (!flip) continue;
                gs.map[x][y] = (victory ? human : enemy) * 1000 + old % 1000;
                gs.RedrawTile(x, y, old, -1, false);
            }
        gs.CalculatePlayerCells();
        gs.CheckMap();
    }

    /// <summary>The screen rectangle of a named UI element.</summary>
    public Rect ScreenRect(string name) => Host.FindObject(name).GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>The middle of the board's view (the screen's middle when the view is the whole screen).</summary>
    public Vector2 ScreenCenter => Camera.ViewRect.Center;

    /// <summary>The board's view in screen pixels.</summary>
    public Rect View => Camera.ViewRect;

    public Vector2 ZoomButtonCenter
    {
        get
        {
            var rt = Host.FindObject("Zoom Button").GetComponent<RectTransform>()!;
            return rt.GetScreenRect().Center;
        }
    }
}
