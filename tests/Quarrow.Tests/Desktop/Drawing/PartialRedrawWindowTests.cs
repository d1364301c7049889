using System.Numerics;
using Quarrow.Desktop.Drawing;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;
using Raylib_cs;

namespace Quarrow.Tests.Desktop.Drawing;

/// <summary>
/// The window draws again only what changed since the frame its back buffer holds; drawing into
/// an off-screen texture draws everything. After every kind of change, frame by frame, the window
/// must show exactly what a whole drawing of the same scene shows, in a portrait window (the
/// view cut between the top bar and the bottom strip) and a landscape one (a centred column),
/// and each frame must have been drawn as the change calls for: a test that silently drew
/// everything would prove nothing about drawing in part.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PartialRedrawWindowTests
{
    static readonly string[] ChangeKinds = ["a few cells", "most cells in view", "the mask under the board", "the mask gliding in", "the camera", "a label's text", "a hidden label", "nothing"];

    /// <summary>
    /// How the frame of each change must be drawn where the back buffer keeps the last frame;
    /// null: either way (most cells changed may still leave little to draw where the changes lie
    /// under opaque pictures that stayed).
    /// </summary>
    static FrameDrawing? Expected(string change) => change switch
    {
        "a few cells" or "a label's text" or "a hidden label" or "the mask gliding in" => FrameDrawing.Part,
        "nothing" => FrameDrawing.Nothing,
        _ => null,
    };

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
    public void The_window_shows_what_a_whole_drawing_shows_after_a_change(string change, int width, int height)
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
            // Two quiet frames: the first is drawn whole, the second finds nothing to draw.
            Frame(renderer, engine, width, height, null);
            Frame(renderer, engine, width, height, null);
            bool partial = renderer.BackBufferKind != BackBufferKind.Unknown;
            Assert.Equal(partial ? FrameDrawing.Nothing : FrameDrawing.Whole, renderer.LastDrawing);
            Apply(change, gs, engine, 1);
            var drawn = CompareFrame(renderer, engine, width, height, target, dir, change + " (frame of the change)");
            var expected = Expected(change);
            if (expected != null) Assert.Equal(partial ? expected : FrameDrawing.Whole, drawn);
            drawn = CompareFrame(renderer, engine, width, height, target, dir, change + " (frame after it)");
            Assert.Equal(partial ? FrameDrawing.Nothing : FrameDrawing.Whole, drawn);
            // A small change on top of whatever the back buffer holds now.
            Apply("a few cells", gs, engine, 2);
            drawn = CompareFrame(renderer, engine, width, height, target, dir, change + " (then a few cells)");
            Assert.Equal(partial ? FrameDrawing.Part : FrameDrawing.Whole, drawn);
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
            case "the mask gliding in":
                // One frame of the frame line's glide: every edge a sixtieth of a cell inward.
                var gliding = gs.maskObject!.Transform;
                gliding.LocalScale -= new Vector3(2f / 60, 2f / 60, 0);
                gliding.Position += new Vector3(0.25f / 60, 0, 0);
                break;
            case "the camera":
                cam.Transform.Position += new Vector3(0.37f, -1.2f, 0);
                break;
            case "a label's text":
                // A letter more: the calls after it in the list are paired again further on.
                var label = ShownLabels(engine).First();
                label.Text += "7";
                break;
            case "a hidden label":
                ShownLabels(engine).First().GameObject.SetActive(false);
                break;
            case "nothing":
                break;
        }
    }

    static IEnumerable<Label> ShownLabels(Engine engine) =>
        engine.Components.OfType<Label>().Where(l => l.Enabled && l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && l.Color.A > 0);

    internal static void Frame(Renderer renderer, Engine engine, int width, int height, string? screenshot)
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

    /// <summary>Draws a frame on the window and one into the off-screen target, compares them, and says how the window's was drawn.</summary>
    internal static FrameDrawing CompareFrame(Renderer renderer, Engine engine, int width, int height, RenderTexture2D target, TempDir dir, string what)
    {
        string name = what.Replace(' ', '-').Replace("(", "").Replace(")", "").Replace("'", "");
        string windowShot = dir.File(name + "-window.png"), wholeShot = dir.File(name + "-whole.png");
        Frame(renderer, engine, width, height, windowShot);
        var drawn = renderer.LastDrawing;

        OffscreenShot.DrawToFile(renderer, engine, width, height, target, wholeShot, opaque: false);

        var window = Png.Read(windowShot);
        var whole = Png.Read(wholeShot);
        Assert.Equal((width, height), (window.Width, window.Height));
        int differ = 0;
        (int X, int Y) first = (-1, -1);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var a = window[x, y];
                var b = whole[x, y];
                // The window and a texture round a translucent blend apart by a step now and then.
                if (Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2) continue;
                if (differ++ == 0) first = (x, y);
            }
        Assert.True(differ == 0, $"{what}: {differ} pixels differ from a whole drawing, the first at {first}: window {window[Math.Max(0, first.X), Math.Max(0, first.Y)]}, whole {whole[Math.Max(0, first.X), Math.Max(0, first.Y)]}");
        return drawn;
    }
}
