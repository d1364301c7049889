using System.Numerics;
using Quarrow.Art;
using Quarrow.Tests.Desktop.Drawing;
using Quarrow.Desktop.Drawing;
using Quarrow.Desktop.Text;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;
using Raylib_cs;
using DrawCall = Quarrow.Desktop.Drawing.DrawCall;
using Color = Quarrow.Platform.Scenes.Color;

namespace Quarrow.Tests.Presentation;

/// <summary>
/// The menu's road fades out around the texts by dimming its own tiles. It must look as the
/// shade it replaced did: a rounded core of the background's colour around the element and six
/// rings of 0.28 layers stacked over the road, drawn as UI over the world.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RoadFadeWindowTests
{
    /// <summary>The element the road fades around, in canvas units: off the middle, so its rings cross tile edges.</summary>
    static readonly Rect Element = new(310, 700, 430, 130);

    /// <summary>A road of plain and arrowed stones under the view (in every column, or every n-th), an element with nothing drawn of its own, and maybe a card.</summary>
    static Engine Scene(int width, int height, bool oldShade, int everyColumn = 1, bool card = false)
    {
        var host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(width, height) }, e => e.RegisterScene("Fade", engine =>
        {
            var camera = engine.Objects.Create("Main Camera").AddComponent(new Camera { BackgroundColor = Palette.Background });
            var canvas = engine.Objects.Create("Canvas").AddComponent(new Canvas());
            var map = engine.Objects.Create("Road").AddComponent(new Tilemap { SortingOrder = -20, UnderScreenFade = !oldShade });
            for (int x = -14; x <= 14; x++)
                for (int y = -14; y <= 14; y++)
                    if ((x + 14) % everyColumn == 0) map.SetTile(x, y, (x * 7 + y * 3) % 4 == 0 ? RoadArt.Shared.Right : RoadArt.Shared.Base);
            var element = new UiNode("Element").Build(engine, canvas.Transform).GetComponent<RectTransform>()!;
            Place(element, Element);
            if (card)
            {
                // An opaque card over some of the road, as a panel lays one.
                var c = new UiNode("Card") { Fill = Palette.Card, CornerRadius = 30 }.Build(engine, canvas.Transform).GetComponent<RectTransform>()!;
                Place(c, new Rect(80, 1150, 700, 420));
            }
            var layout = new MenuLayoutScript { canvas = canvas, camera = camera };
            if (oldShade) AddOldShade(engine, canvas, layout);
            else layout.shaded = [element];
            engine.Objects.Create("Layout").AddComponent(layout);
        }));
        host.LoadScene("Fade");
        host.RunFrame();
        return host.Engine;
    }

    /// <summary>The shade as the menu used to lay it: a solid core and rings, each drawn as the band it adds.</summary>
    static void AddOldShade(Engine engine, Canvas canvas, MenuLayoutScript layout)
    {
        var node = new UiNode("Road Shade") { Fill = Palette.Background, CornerRadius = layout.shadeRadius };
        var ring = node;
        for (int k = 1; k <= layout.shadeRings; k++)
        {
            float alpha = 1f - MathF.Pow(1f - layout.shadeRingAlpha, layout.shadeRings - k + 1);
            var outer = new UiNode("Ring " + k)
            {
                Stretch = Padding.All(-layout.shadeRingWidth),
                Fill = Color.Clear,
                OutlineColor = Palette.Background.WithAlpha(alpha),
                OutlineWidth = layout.shadeRingWidth,
                CornerRadius = layout.shadeRadius + layout.shadeRingWidth * k,
            };
            ring.Children.Add(outer);
            ring = outer;
        }
        float m = layout.shadeMargin;
        Place(node.Build(engine, canvas.Transform).GetComponent<RectTransform>()!, new Rect(Element.X - m, Element.Y - m, Element.Width + 2 * m, Element.Height + 2 * m));
    }

    static void Place(RectTransform rt, Rect r)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(r.X, r.Y);
        rt.SizeDelta = new Vector2(r.Width, r.Height);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_road_fades_around_an_element_as_the_old_shade_over_it_did(int width, int height)
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        var before = OffscreenShot.Take(Scene(width, height, oldShade: true), width, height, dir, $"fade-old-{width}x{height}");
        var after = OffscreenShot.Take(Scene(width, height, oldShade: false), width, height, dir, $"fade-new-{width}x{height}");

        float s = new Canvas().ScaleFactorFor(width, height);
        var layout = new MenuLayoutScript();
        float band = layout.shadeRingWidth * s, reach = layout.shadeRings * band;
        var core = new Rect((Element.X - layout.shadeMargin) * s, (Element.Y - layout.shadeMargin) * s, (Element.Width + 2 * layout.shadeMargin) * s, (Element.Height + 2 * layout.shadeMargin) * s);
        float radius = Math.Min(layout.shadeRadius * s, core.Height * 0.5f);
        // Per band (0: the core, rings 1 … 6, 7: past the reach): the summed difference, new
        // less old, over the red, green and blue of its pixels; the largest; how many pixels.
        var sum = new double[layout.shadeRings + 2];
        var worst = new int[sum.Length];
        var count = new int[sum.Length];
        for (int y = (int)(core.Y - reach - 12); y < core.Bottom + reach + 12; y++)
            for (int x = (int)(core.X - reach - 12); x < core.Right + reach + 12; x++)
            {
                float d = ScreenFade.Distance(core, radius, new Vector2(x + 0.5f, y + 0.5f));
                // The old rings were polygons snapped to whole pixels: leave their edges aside.
                float nearestEdge = d <= 0 ? -d : MathF.Min(MathF.Abs(d - MathF.Round(d / band) * band), d);
                if (nearestEdge < 1.5f) continue;
                int k = d <= 0 ? 0 : d >= reach ? sum.Length - 1 : (int)MathF.Ceiling(d / band);
                var a = before[x, y];
                var b = after[x, y];
                sum[k] += b.R - a.R + b.G - a.G + b.B - a.B;
                worst[k] = Math.Max(worst[k], Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                count[k]++;
            }
        // Inside the core the road is gone and past the reach it is untouched, as before.
        Assert.True(worst[0] <= 2, $"the core differs from the old one by up to {worst[0]} levels");
        Assert.True(worst[^1] <= 2, $"the road past the rings differs from the old one by up to {worst[^1]} levels");
        // Each ring is as dark as the old one on the whole: the new fade runs evenly where
        // the old stepped, so a pixel may differ by up to half a step.
        for (int k = 1; k <= layout.shadeRings; k++)
        {
            Assert.True(count[k] > 0, $"ring {k} has no pixels");
            double mean = sum[k] / (3.0 * count[k]);
            Assert.True(Math.Abs(mean) <= 1.5, $"ring {k} is {mean:0.00} levels off the old one on average (worst pixel {worst[k]})");
        }
    }

    /// <summary>The world's calls and the UI's, recorded apart from one frame of the engine.</summary>
    static void Record(Engine engine, int width, int height, Action<DrawList, DrawList> check)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        HiddenWindow.Run(width, height, "Quarrow test", () =>
        {
            using var textures = new TextureCache();
            using var fonts = new TextRenderer(Path.Combine(AppContext.BaseDirectory, "assets", "NotoSans-Regular.ttf"), TextWriter.Null);
            using var world = new DrawList();
            using var ui = new DrawList();
            var camera = engine.MainCamera!;
            world.Begin(width, height, WorldPass.ToRl(camera.BackgroundColor));
            new WorldPass(textures).Draw(engine, camera, world, width, height);
            ui.Begin(width, height, WorldPass.ToRl(camera.BackgroundColor));
            new UiPass(fonts, textures).Draw(engine, ui);
            check(world, ui);
        });
    }

    static bool Within(in DrawCall c, Rect r) => c.X0 >= r.X - 1 && c.Y0 >= r.Y - 1 && c.X1 <= r.Right + 1 && c.Y1 <= r.Bottom + 1;

    static bool Meets(in DrawCall c, Rect r) => c.X0 < r.Right && r.X < c.X1 && c.Y0 < r.Bottom && r.Y < c.Y1;

    [Fact]
    public void The_road_dims_its_own_tiles_and_nothing_is_laid_over_it()
    {
        DesktopRunner.RequireDisplay();
        const int width = 540, height = 960;
        var engine = Scene(width, height, oldShade: false);
        var fade = engine.MainCamera!.ScreenFade;
        Assert.Equal(1, fade.Count);
        var zone = fade.Zone(0);
        float reach = fade.Reach;
        var outer = new Rect(zone.X - reach, zone.Y - reach, zone.Width + 2 * reach, zone.Height + 2 * reach);
        Record(engine, width, height, (world, ui) =>
        {
            // The element draws nothing of its own, and no shade is laid for it.
            Assert.Equal(0, ui.Count);
            int shaded = 0;
            foreach (var c in world.Calls)
            {
                if (c.Kind == DrawKind.ShadedTexture)
                {
                    shaded++;
                    // Pieces are cut on whole pixels, so one may straddle the reach, but none lies
                    // beyond it (the box a call can touch has a pixel of margin all round).
                    var inside = new Rect(outer.X + 1, outer.Y + 1, outer.Width - 2, outer.Height - 2);
                    Assert.True(Meets(c, inside), $"a dimmed piece at {c.X0},{c.Y0}–{c.X1},{c.Y1} lies outside the fade's reach {outer}");
                }
                // No stone is drawn where the core hides it all.
                var inner = new Rect(zone.X + fade.Radius(0), zone.Y + fade.Radius(0), zone.Width - 2 * fade.Radius(0), zone.Height - 2 * fade.Radius(0));
                Assert.False(Within(c, inner), $"a piece at {c.X0},{c.Y0}–{c.X1},{c.Y1} is drawn inside the core");
            }
            Assert.True(shaded > 0, "no stone is dimmed around the element");
        });
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_menu_lays_no_shade_over_the_road(int width, int height)
    {
        DesktopRunner.RequireDisplay();
        var host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(width, height), Random = new PcgRandom(3) }, GameScenes.RegisterAll)
            .LoadScene(GameScenes.Main);
        host.RunFor(0.5f);
        var fade = host.Engine.MainCamera!.ScreenFade;
        var layout = host.Find<MenuLayoutScript>();
        // A zone for every shaded element that is shown: the start view's texts, field, Go, figures and flags.
        Assert.Equal(layout.shaded.Count(t => t != null && t.GameObject.ActiveInHierarchy), fade.Count);
        Assert.True(fade.Count >= 12, $"only {fade.Count} zones");
        var background = WorldPass.ToRl(Palette.Background);
        Record(host.Engine, width, height, (world, ui) =>
        {
            for (int z = 0; z < fade.Count; z++)
            {
                var zone = fade.Zone(z);
                float reach = fade.Reach;
                var outer = new Rect(zone.X - reach, zone.Y - reach, zone.Width + 2 * reach, zone.Height + 2 * reach);
                foreach (var c in ui.Calls)
                {
                    bool inBackground = c.Color.R == background.R && c.Color.G == background.G && c.Color.B == background.B;
                    Assert.False(inBackground && Meets(c, outer), $"a {c.Kind} in the background's colour lies over the road around zone {z}");
                }
            }
        });
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_gliding_road_drawn_in_part_shows_what_a_whole_drawing_shows(int width, int height)
    {
        DesktopRunner.RequireDisplay();
        // A road in every third column: it moves under a part of the window, as the menu's does,
        // and under a card that hides some of it.
        var engine = Scene(width, height, oldShade: false, everyColumn: 3, card: true);
        var road = engine.Objects.Find("Road")!.Transform;
        using var dir = new TempDir();
        OffscreenShot.InHiddenWindow(width, height, (renderer, target) =>
        {
            PartialRedrawWindowTests.Frame(renderer, engine, width, height, null);
            PartialRedrawWindowTests.Frame(renderer, engine, width, height, null);
            bool partial = renderer.BackBufferKind != BackBufferKind.Unknown;
            // A few frames of the glide: the stones move under the fade, which dims new pieces of them.
            for (int frame = 1; frame <= 3; frame++)
            {
                road.Position += new Vector3(0.013f * frame, -0.021f * frame, 0);
                var drawn = PartialRedrawWindowTests.CompareFrame(renderer, engine, width, height, target, dir, $"glide {frame}");
                Assert.Equal(partial ? FrameDrawing.Part : FrameDrawing.Whole, drawn);
            }
        });
    }
}
