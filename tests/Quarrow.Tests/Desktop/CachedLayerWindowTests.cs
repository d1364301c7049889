using System.Numerics;
using Quarrow.Desktop;
using Quarrow.Match;
using Quarrow.Platform;
using Quarrow.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;
using Raylib_cs;

namespace Quarrow.Tests.Desktop;

/// <summary>
/// The window keeps the board in a cached layer and redraws only changed cells; drawing into an
/// off-screen texture bypasses the cache. After every kind of change, frame by frame, the window
/// must show exactly what a straight drawing of the same scene shows, in a portrait window (the
/// view cut between the top bar and the bottom strip) and a landscape one (a centred column).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CachedLayerWindowTests
{
    static readonly string[] ChangeKinds = ["a few cells", "most cells in view", "the mask under the board", "the camera"];

    public static TheoryData<string, int, int> Changes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var change in ChangeKinds)
        {
            data.Add(change, 540, 960);
            data.Add(change, 1280, 720);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_window_shows_what_a_straight_drawing_shows_after_a_change(string change, int width, int height)
    {
        DesktopRunner.RequireDisplay();
        var host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(width, height), Random = new PcgRandom(5) }, GameScenes.RegisterAll);
        host.LoadScene(GameScenes.Level);
        var gs = host.Find<GlobalScript>();
        var engine = host.Engine;
        // The HUD takes its place around the board: the layer must land in a view cut out of the
        // window, across it in portrait and as a column in landscape.
        var view = engine.MainCamera!.ViewRect;
        if (height > width) Assert.True(view.X >= 0 && view.Y > 0 && view.Height < height, $"portrait view {view}");
        else Assert.True(view.X > 0 && view.Y == 0 && view.Width < width, $"landscape view {view}");
        using var dir = new TempDir();

        OffscreenShot.InHiddenWindow(width, height, (renderer, target) =>
        {
            // Two quiet frames: the first draws straight and remembers, the second fills the layer.
            for (int f = 0; f < 2; f++) Frame(renderer, engine, width, height, null);
            Apply(change, gs, engine, 1);
            CompareFrame(renderer, engine, width, height, target, dir, change + " (frame of the change)");
            CompareFrame(renderer, engine, width, height, target, dir, change + " (frame after it)");
            // A small change on top of whatever the layer holds now.
            Apply("a few cells", gs, engine, 2);
            CompareFrame(renderer, engine, width, height, target, dir, change + " (then a few cells)");
        });
    }

    static void Apply(string change, GlobalScript gs, Engine engine, int round)
    {
        var cam = engine.MainCamera!;
        int cx = Math.Clamp((int)MathF.Floor(cam.Transform.Position.X), 1, gs.mapWidth - 2);
        int cy = Math.Clamp((int)MathF.Floor(cam.Transform.Position.Y), 1, gs.mapHeight - 2);
        switch (change)
        {
            case "a few cells":
                gs.RedrawAnimatedTile(cx, cy, 3 + round, 2, 3);
                gs.RedrawAnimatedTile(cx + 1, cy - 1, 7, 4, 4);
                gs.tileMap!.SetTile(cx - 1, cy + 1, gs.secondTiles[round]);
                break;
            case "most cells in view":
                for (int x = 0; x < gs.mapWidth; x++)
                    for (int y = 0; y < gs.mapHeight; y++) gs.RedrawAnimatedTile(x, y, (x + y) % 10, 1 + (x + y) % 4, (x * y) % 5);
                break;
            case "the mask under the board":
                var mask = gs.maskObject!.Transform;
                mask.Position += new Vector3(1.5f, -0.5f, 0);
                mask.LocalScale -= new Vector3(3, 3, 0);
                break;
            case "the camera":
                cam.Transform.Position += new Vector3(0.37f, -1.2f, 0);
                break;
        }
    }

    static void Frame(Renderer renderer, Engine engine, int width, int height, string? screenshot)
    {
        Raylib.BeginDrawing();
        renderer.Draw(engine, width, height);
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Assert.True(Raylib.ExportImage(image, screenshot), "Could not write " + screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    static void CompareFrame(Renderer renderer, Engine engine, int width, int height, RenderTexture2D target, TempDir dir, string what)
    {
        string name = what.Replace(' ', '-').Replace("(", "").Replace(")", "");
        string windowShot = dir.File(name + "-window.png"), straightShot = dir.File(name + "-straight.png");
        Frame(renderer, engine, width, height, windowShot);

        OffscreenShot.DrawToFile(renderer, engine, width, height, target, straightShot, opaque: false);

        var window = Png.Read(windowShot);
        var straight = Png.Read(straightShot);
        Assert.Equal((width, height), (window.Width, window.Height));
        int differ = 0;
        (int X, int Y) first = (-1, -1);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var a = window[x, y];
                var b = straight[x, y];
                // The window and a texture round a translucent blend apart by a step now and then.
                if (Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2) continue;
                if (differ++ == 0) first = (x, y);
            }
        Assert.True(differ == 0, $"{what}: {differ} pixels differ from a straight drawing, the first at {first}: window {window[Math.Max(0, first.X), Math.Max(0, first.Y)]}, straight {straight[Math.Max(0, first.X), Math.Max(0, first.Y)]}");
    }
}
