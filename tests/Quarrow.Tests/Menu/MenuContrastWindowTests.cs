using System.Numerics;
using Quarrow.Art;
using Quarrow.Desktop.Drawing;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;
using Raylib_cs;
using Image = Quarrow.Platform.Ui.Image;

namespace Quarrow.Tests.Menu;

/// <summary>
/// Every text of the menu reads against what is drawn behind it, measured on the real renderer's
/// pixels: the frame is drawn once as it is and once with the texts left out, so each text's
/// own pixels and the background under them are known exactly. The road is painted under the
/// whole window first, with its brightest stones and a power-up on every cell, so the worst
/// place it can glide to is the place it is.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuContrastWindowTests
{
    const double MinContrast = 4.5;

    public enum View { Start, FullName, Search, Age, Consent }

    public static TheoryData<View, string, int, int> Shots()
    {
        var data = new TheoryData<View, string, int, int>();
        foreach (var lang in new[] { "en", "ru" })
            foreach (var (w, h) in new[] { (540, 960), (900, 700), (1280, 720), (1920, 1080) })
                foreach (var view in Enum.GetValues<View>())
                    data.Add(view, lang, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void Every_text_keeps_its_contrast_and_the_figures_stand_on_the_calm_background(View view, string lang, int w, int h)
    {
        var menu = new MenuFixture(lang, screenWidth: w, screenHeight: h);
        Show(menu, view);
        PaintTheRoadEverywhere(menu);
        var engine = menu.Host.Engine;

        // While a panel is up, what its veil dims is out of play: the panel's own texts are judged.
        var panel = new[] { menu.Gs.oldMenu!, menu.Gs.menuAccept! }.FirstOrDefault(p => p.ActiveInHierarchy);
        bool Judged(GameObject go) => go.ActiveInHierarchy && (panel == null || IsUnder(go, panel)) && !OnDimmedButton(go);
        var labels = engine.Objects.All.Select(o => o.GetComponent<Label>()).OfType<Label>()
            .Where(l => l.Enabled && l.Text.Length > 0 && Judged(l.GameObject)).ToList();
        var fields = engine.Objects.All.Select(o => o.GetComponent<TextField>()).OfType<TextField>()
            .Where(f => f.Enabled && Judged(f.GameObject)).ToList();
        var figures = panel != null ? [] : engine.Objects.All
            .Where(o => o.ActiveInHierarchy && o.Tag is Quarrow.Menu.GlobalStartScript.PlayerTag or Quarrow.Menu.GlobalStartScript.BotTag).ToList();

        PngImage shown = null!, bare = null!, unpeopled = null!;
        using var dir = new TempDir();
        OffscreenShot.InHiddenWindow(w, h, (renderer, target) =>
        {
            shown = Draw(renderer, engine, w, h, target, dir, "shown");
            foreach (var l in labels) l.Enabled = false;
            foreach (var f in fields) f.Enabled = false;
            bare = Draw(renderer, engine, w, h, target, dir, "bare");
            foreach (var l in labels) l.Enabled = true;
            foreach (var f in fields) f.Enabled = true;
            foreach (var f in figures) f.SetActive(false);
            unpeopled = Draw(renderer, engine, w, h, target, dir, "unpeopled");
            foreach (var f in figures) f.SetActive(true);
        });

        var failures = new List<string>();
        int measured = 0;
        foreach (var (name, rect) in labels.Select(l => ($"\"{l.Text}\"", Visible(l.GameObject)))
                     .Concat(fields.Select(f => ($"field \"{(f.Text.Length > 0 ? f.Text : f.Placeholder)}\"", Visible(f.GameObject)))))
        {
            var c = Contrast(shown, bare, rect);
            if (c == null) continue;
            measured++;
            if (c.Value < MinContrast) failures.Add($"{name} at {rect}: {c.Value:0.00}:1");
        }
        Assert.True(measured >= 3, $"only {measured} texts were found drawn");
        foreach (var f in figures)
        {
            string? behind = NoisyAround(shown, unpeopled, menu.ScreenRect(f));
            if (behind != null) failures.Add($"{f.Name}: {behind}");
        }
        Assert.True(failures.Count == 0, $"{view} at {w} × {h} ({lang}):\n" + string.Join("\n", failures));
    }

    static void Show(MenuFixture menu, View view)
    {
        var gs = menu.Gs;
        switch (view)
        {
            case View.Age:
                break;
            case View.Consent:
                menu.Pick(8, 45);
                gs.OldMenuClickYes();
                gs.AcceptButtonClicked();
                break;
            case View.Start:
                menu.PastPanels();
                gs.nickNameText!.Text = "Kaja Nowak";
                break;
            case View.FullName:
                menu.PastPanels();
                gs.nickNameText!.Text = "Aleksandra Wolsk";
                break;
            case View.Search:
                menu.PastPanels();
                gs.GoButtonPressed();
                menu.Host.RunUntil(() => gs.searchedPlayers >= 2, 4f);
                break;
        }
        menu.Host.RunFor(0.3f);
    }

    /// <summary>The road's brightest stone under every cell the camera sees, and a power-up on each, fading out around the texts as the road's own do.</summary>
    static void PaintTheRoadEverywhere(MenuFixture menu)
    {
        var engine = menu.Host.Engine;
        var map = menu.Host.FindObject("Road View").GetComponent<Tilemap>()!;
        var camera = engine.MainCamera!;
        var a = camera.ScreenToWorld(Vector2.Zero);
        var b = camera.ScreenToWorld(new Vector2(menu.Screen.Width, menu.Screen.Height));
        var (x0, y0) = map.WorldToCell(Vector3.Min(a, b));
        var (x1, y1) = map.WorldToCell(Vector3.Max(a, b));
        var art = RoadArt.Shared;
        var items = menu.Host.FindObject("Road PowerUps").Transform;
        for (int x = x0 - 1; x <= x1 + 1; x++)
            for (int y = y0 - 1; y <= y1 + 1; y++)
            {
                map.SetTile(x, y, art.Top);
                var gem = engine.Objects.Create("Test Gem", items);
                gem.Transform.Position = map.CellToWorld(x, y) + new Vector3(0.5f, 0.5f, 0);
                gem.AddComponent(new SpriteRenderer { Sprite = art.PowerUp, Size = new Vector2(0.42f, 0.42f), SortingOrder = -19, UnderScreenFade = true });
            }
    }

    /// <summary>The part of an element left after the wheels' clipping, on screen.</summary>
    static Rect Visible(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        var r = rt.GetScreenRect();
        return UiSystem.ScreenClip(rt, out var clip) ? r.Intersect(clip) : r;
    }

    static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>A greyed control says it cannot be used; its caption is exempt, as the contrast rule exempts inactive controls.</summary>
    static bool OnDimmedButton(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() != null && t.GameObject.GetComponent<Image>() is { } image && image.Color.A <= 0.5f)
                return true;
        return false;
    }

    static PngImage Draw(Renderer renderer, Engine engine, int w, int h, RenderTexture2D target, TempDir dir, string name)
    {
        string path = dir.File(name + ".png");
        renderer.Invalidate();
        OffscreenShot.DrawToFile(renderer, engine, w, h, target, path, opaque: true);
        return Png.Read(path);
    }

    /// <summary>
    /// The contrast of a text against the background under it: the text's colour is read off its
    /// most inked pixels, the background is the worst of what lies under its pixels without it.
    /// Null when the text left no mark (scrolled out of a wheel, say).
    /// </summary>
    static double? Contrast(PngImage shown, PngImage bare, Rect rect)
    {
        var ink = new List<(double Diff, double Text, double Back)>();
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        int x0 = Math.Max(0, (int)rect.X), y0 = Math.Max(0, (int)rect.Y);
        int x1 = Math.Min(shown.Width, (int)MathF.Ceiling(rect.Right)), y1 = Math.Min(shown.Height, (int)MathF.Ceiling(rect.Bottom));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var s = shown[x, y];
                var b = bare[x, y];
                int d = Math.Max(Math.Abs(s.R - b.R), Math.Max(Math.Abs(s.G - b.G), Math.Abs(s.B - b.B)));
                if (d > 10) ink.Add((d, Luminance(s), Luminance(b)));
            }
        if (ink.Count < 12) return null;
        // The glyphs' cores: the tenth of the changed pixels that changed most.
        var core = ink.OrderByDescending(p => p.Diff).Take(Math.Max(4, ink.Count / 10)).Select(p => p.Text).OrderBy(v => v).ToList();
        double text = core[core.Count / 2];
        var back = ink.Select(p => p.Back).OrderBy(v => v).ToList();
        bool lightText = text > back[back.Count / 2];
        // The worst background a twentieth of the text stands on.
        double worst = lightText ? back[(int)((back.Count - 1) * 0.95)] : back[(int)((back.Count - 1) * 0.05)];
        return (Math.Max(text, worst) + 0.05) / (Math.Min(text, worst) + 0.05);
    }

    /// <summary>What lies just around a figure, with the figure left out: the plain background, or a description of what else.</summary>
    static string? NoisyAround(PngImage shown, PngImage unpeopled, Rect rect)
    {
        var bg = Palette.Background;
        int noisy = 0, seen = 0;
        int x0 = Math.Max(0, (int)rect.X), y0 = Math.Max(0, (int)rect.Y);
        int x1 = Math.Min(shown.Width, (int)rect.Right), y1 = Math.Min(shown.Height, (int)rect.Bottom);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var s = shown[x, y];
                var u = unpeopled[x, y];
                if (s.R != u.R || s.G != u.G || s.B != u.B) continue;
                // Only the background between and around the figure's pieces.
                seen++;
                if (!PngImage.Near(u, bg, 12)) noisy++;
            }
        return seen > 0 && noisy > seen / 50 ? $"{noisy} of {seen} pixels around it are not the background" : null;
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    internal static double Luminance((byte R, byte G, byte B, byte A) c)
    {
        static double Lin(byte v)
        {
            double s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
