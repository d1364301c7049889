/*
 * Renders the replay view and the standings off screen and checks pixels and rectangles, in two
 * languages and in tall and wide windows. Each test sets the director to replay or watch before it
 * loads the Level scene, runs frames until the wanted state is reached, then takes a picture of
 * the engine. Positions come from the live UI objects through ScreenRect, so the checks follow the
 * layout instead of fixed coordinates.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;
using Quarrow.Replays;
using Quarrow.Scenes;
using Quarrow.Tests.Hud;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Replays;

/// <summary>The replay's controls and bar and the standings panel as the desktop renderer draws them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    public static TheoryData<string, int, int> Windows => new()
    {
        { "en", 540, 960 },
        { "ru", 540, 960 },
        { "en", 1280, 720 },
    };

    static Rect ScreenRect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_replay_shows_its_controls_clear_of_the_board_and_its_position_on_the_bar(string lang, int w, int h)
    {
        // The source match is played in the default window and left for the menu, which closes its
        // recording; the replay below may run in another size and language.
        var source = new RecordedMatch(42);
        for (int i = 0; i < 400; i++) source.Frame(1f / 60f);
        source.Host.Engine.Load(GameScenes.Main);
        source.Host.RunFrame(1f / 60f);
        var recording = source.Director.LastRecording!;

        // The scene is not loaded yet, because the director must be told what to replay before
        // Level starts.
        var m = new RecordedMatch(1, load: false, screenWidth: w, screenHeight: h, language: lang);
        m.Director.Replay(recording);
        m.Host.LoadScene(GameScenes.Level);
        var driver = m.Host.Find<ReplayScript>();
        for (int i = 0; i < 200; i++) m.Frame(1f / 60f);
        // At the starting speed one engine frame advances the replay by one recorded frame.
        Assert.Equal(200, driver.position);

        using var dir = new TempDir();
        var image = OffscreenShot.Take(m.Host.Engine, w, h, dir, $"replay-{lang}-{w}x{h}");
        HudWindowTests.AssertInk(image, ScreenRect(driver.modeText!.GameObject), Palette.Text, "mode label");
        HudWindowTests.AssertInk(image, ScreenRect(driver.speedText!.GameObject), Palette.Button, "speed label", minInk: 8);

        // The bar runs along the bottom edge, filled to the replay's position.
        var bar = ScreenRect(driver.bar!);
        Assert.Equal(h, bar.Bottom, 1);
        Assert.Equal(w, bar.Width, 1);
        int y = (int)(bar.Y + bar.Height * 0.5f);
        // With 400 recorded frames in a window 540 wide, position 200 fills 270 pixels. The
        // samples are taken mid-way through each part, at x 135 and x 405, well away from the edge
        // between them.
        float filled = 200f / recording.FrameCount * w;
        Assert.True(PngImage.Near(image[(int)(filled * 0.5f), y], Palette.Button, 30), $"filled part is {image[(int)(filled * 0.5f), y]}");
        Assert.False(PngImage.Near(image[(int)((filled + w) * 0.5f), y], Palette.Button, 60), "the part still to come is not filled");

        // In a wide window the controls sit in the right panel; in a tall one below the board.
        var controls = ScreenRect(driver.controls!);
        var view = m.Host.Engine.MainCamera!.ViewRect;
        // An intersection without width or height means no shared area, so controls that merely
        // touch the view's edge pass.
        Assert.True(controls.Intersect(view).Width <= 0 || controls.Intersect(view).Height <= 0, $"controls {controls} overlap the board's view {view}");
        Assert.True(controls.Bottom <= bar.Y + 1 && controls.X >= 0 && controls.Right <= w, $"controls {controls} inside the window, above the bar");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_standings_name_all_four_players_in_their_colours(string lang, int w, int h)
    {
        var m = new RecordedMatch(3, load: false, screenWidth: w, screenHeight: h, language: lang);
        m.Director.Watch(16);
        m.Host.LoadScene(GameScenes.Level);
        var driver = m.Host.Find<ReplayScript>();
        // The digit raises the speed, so the standings come up within the 300 seconds of frame
        // time that RunUntil allows.
        m.Host.Input.AddCodePoint('4');
        m.RunUntil(() => driver.standingsShown, 300);
        m.Frame(1f / 60f);

        using var dir = new TempDir();
        var image = OffscreenShot.Take(m.Host.Engine, w, h, dir, $"standings-{lang}-{w}x{h}");
        for (int i = 0; i < 4; i++)
        {
            // The name is looked for in its own label colour, so this follows whichever player
            // took place i.
            var name = driver.standingNames[i];
            HudWindowTests.AssertInk(image, ScreenRect(name.GameObject), name.Color, $"standing {i} \"{name.Text}\"");
            HudWindowTests.AssertInk(image, ScreenRect(driver.standingNotes[i].GameObject), Palette.SoftText, $"note {i}", tolerance: 40);
        }
        Assert.Equal(lang == "ru" ? "победитель" : "winner", driver.standingNotes[0].Text);
    }
}
