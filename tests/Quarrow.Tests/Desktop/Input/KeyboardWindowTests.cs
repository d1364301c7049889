using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop.Input;

/// <summary>The window's keyboard reaches the board: Tab shows the cell cursor on the player's start cell.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests
{
    [Fact]
    public void Tab_in_the_window_draws_the_cell_cursor_on_the_start_cell()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        const ulong Seed = 3;
        // Where the start cell lies on screen once the opening zoom is over, from the same match headless.
        var level = new HudLevel(seed: Seed).PastStartZoom();
        int start = level.Gs.playerCells[level.Gs.playerColor][0];
        int cx = start / level.Gs.mapHeight, cy = start % level.Gs.mapHeight;
        // The middle of the cursor's inner white ring on the cell's left side.
        var ring = level.Host.WorldToScreen(new Vector2(cx + 0.1f, cy + 0.5f));
        int x = (int)MathF.Round(ring.X), y = (int)MathF.Round(ring.Y);

        using var display = WindowManagerDisplay.WithoutManager();
        string shot = dir.File("shots/cursor.png");
        var game = display.StartGame(dir, ["--scene", "Level", "--frames", DesktopRunner.UntilClosed, "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--lang", "en", "--data-dir", dir.File("data"), "--screenshot", shot]);
        var (window, _, _) = display.WaitForGameWindow(game);
        bool CursorShown(PngImage image) => image.Width > x && image.Height > y && PngImage.Near(image[x, y], Color.White, 40);
        // Tab again and again changes nothing once the cursor shows: the player has one cell.
        display.DoUntilShown(game, window, () => Assert.Equal(0, display.Xdotool(["key", "--window", window, "Tab"], out _)),
            CursorShown, "the cell cursor to show on the start cell");
        Assert.Equal(128 + ProcessSignals.SIGTERM, WindowManagerDisplay.Close(game));
    }
}
