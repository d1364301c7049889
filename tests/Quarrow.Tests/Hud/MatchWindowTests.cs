using Quarrow.Platform.Ui;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Hud;

/// <summary>The real desktop game opened on "Level", shot when the opening zoom has ended.</summary>
[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class MatchWindowTests
{
    // The countdown is over by frame 200 at 60 fps and the opening zoom takes 278 frames.
    const int Frames = 300;
    const ulong Seed = 3;

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_game_window_draws_the_names_the_countdown_and_the_zoom_button(string lang)
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        var run = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", Frames.ToString(), "--seed", Seed.ToString(), "--lang", lang], screenshot: true);
        var image = run.SuccessfulScreenshot("match");

        // Where things must be, from the same scene headless at the window's size.
        var layout = new HudLevel(screenWidth: image.Width, screenHeight: image.Height, seed: Seed, language: lang);
        var gs = layout.Gs;
        for (int i = 0; i < 4; i++)
        {
            var label = gs.nickNamesTexts[i];
            HudWindowTests.AssertInk(image, label.GameObject.GetComponent<RectTransform>()!.GetScreenRect(), label.Color, $"nickname {i} \"{label.Text}\"");
        }
        var timer = gs.timerText!;
        HudWindowTests.AssertInk(image, timer.GameObject.GetComponent<RectTransform>()!.GetScreenRect(), timer.Color, "arena countdown");
        HudWindowTests.AssertInk(image, layout.ScreenRect("Zoom Text"), timer.Color, "zoom label");
        // Board and camera do not depend on frame times here: the start cells come from the seed
        // and the zoom counts frames. No bot can burst within the 1.7 s of play either.
        for (int i = 0; i < Frames; i++) layout.Host.RunFrame();
        int human = gs.playerColor;
        var cell = HudWindowTests.FindCell(gs, human * 1000 + 1);
        var p = layout.Host.WorldToScreen(new System.Numerics.Vector2(cell.X + 0.25f, cell.Y + 0.75f));
        Assert.True(PngImage.Near(image[(int)p.X, (int)p.Y], Quarrow.Scenes.Palette.Owner(human - 1), 30),
            $"the human's start cell at ({(int)p.X}, {(int)p.Y}) shows {image[(int)p.X, (int)p.Y]}");
    }
}
