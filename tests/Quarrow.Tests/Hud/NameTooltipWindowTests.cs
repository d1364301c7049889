/*
 * Checks which nicknames the renderer cuts short, at what size it draws them, and when the pointer
 * brings up the full name. Each test stores nicknames in the prefs, builds a HudLevel past its
 * countdown and calls OffscreenShot.Take before it reads Shortened or DrawnPixels, because both
 * describe a finished drawing. The tooltip is then driven by moving the pointer and running one
 * frame, so the HUD sees the new position.
 */
using System.Numerics;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Hud;

/// <summary>The full nickname shows under the pointer only for a name the renderer had to cut short.</summary>
[Collection(WindowCollection.Name)]
public sealed class NameTooltipWindowTests
{
    [Theory]
    // The top bar's slots cut sixteen letters; the wide window's side panel holds them whole.
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, false)]
    public void Only_a_name_cut_short_gets_a_tooltip(int w, int h, bool longNameCut)
    {
        const string Long = "Maximilianovna-X", Short = "Bo";
        using var dir = new TempDir();
        var level = new HudLevel(screenWidth: w, screenHeight: h, prefs: p =>
        {
            p.SetString("PlayerNickNameQMV", Long);
            p.SetString("EnemyNick2QMV", Short);
        }).PastCountdown();
        var hud = level.Host.Find<MatchHudScript>();
        var slot = hud.names[0];
        // The picture itself is not used; drawing at w by h is what decides Shortened for the
        // checks below.
        OffscreenShot.Take(level.Host.Engine, w, h, dir, $"names-{w}x{h}");

        var longName = level.Gs.nickNamesTexts[0];
        var whole = level.Gs.nickNamesTexts[1];
        // Text keeps the full nickname even when the drawn label is cut, so this holds in both
        // window sizes.
        Assert.Equal((Long, Short), (longName.Text, whole.Text));
        Assert.False(whole.Shortened, "a two-letter name fits its slot");
        Assert.Equal(longNameCut, longName.Shortened);

        level.Host.MoveScreen(Centre(slot));
        level.Host.RunFrame();
        Assert.Equal(longNameCut, hud.tooltip!.ActiveSelf);
        if (longNameCut) Assert.Equal(Long, hud.tooltipText!.Text);

        // Moving straight from the long name to the short one also proves that an open tooltip
        // closes again.
        level.Host.MoveScreen(Centre(hud.names[1]));
        level.Host.RunFrame();
        Assert.False(hud.tooltip.ActiveSelf, "a name shown whole needs no tooltip");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1280, 720)]
    public void The_four_names_are_drawn_at_one_size(int w, int h)
    {
        using var dir = new TempDir();
        var level = new HudLevel(screenWidth: w, screenHeight: h, prefs: p =>
        {
            p.SetString("PlayerNickNameQMV", "Al");
            p.SetString("EnemyNick2QMV", "Maximilianovna-X");
            p.SetString("EnemyNick3QMV", "Ekaterina");
            p.SetString("EnemyNick4QMV", "Bo");
        }).PastCountdown();
        OffscreenShot.Take(level.Host.Engine, w, h, dir, $"sizes-{w}x{h}");
        // DrawnPixels is compared exactly: the sixteen-letter name must not be drawn smaller than
        // "Al" or "Bo", whatever the window.
        var sizes = level.Gs.nickNamesTexts.Select(l => l.DrawnPixels).ToArray();
        Assert.True(sizes[0] > 0, "the names were not drawn");
        Assert.True(sizes.All(s => s == sizes[0]), $"the names are drawn at {string.Join(", ", sizes)} px");
    }

    [Fact]
    public void No_tooltip_shows_over_a_result_panel()
    {
        const int w = 540, h = 960;
        using var dir = new TempDir();
        var level = new HudLevel(screenWidth: w, screenHeight: h, prefs: p => p.SetString("PlayerNickNameQMV", "Maximilianovna-X")).PastCountdown();
        var hud = level.Host.Find<MatchHudScript>();
        OffscreenShot.Take(level.Host.Engine, w, h, dir, "cut");
        Assert.True(level.Gs.nickNamesTexts[0].Shortened);
        level.Host.MoveScreen(Centre(hud.names[0]));
        level.Host.RunFrame();
        // The tooltip must be open here, or the final check would pass without testing anything.
        Assert.True(hud.tooltip!.ActiveSelf);

        // The pointer stays on the cut name, so only the defeat panel can be the reason for the
        // tooltip to close.
        level.ForceOutcome(victory: false);
        level.Host.RunFrame();
        Assert.True(level.Gs.restartMenu!.ActiveSelf);
        Assert.False(hud.tooltip.ActiveSelf, "the tooltip stays over the defeat panel");
    }

    static Vector2 Centre(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }
}
