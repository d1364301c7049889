using System.Numerics;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Platform;

public sealed class InputStateTests
{
    /// <summary>
    /// Feeds one frame's events written as letters (D down, U up, M move), '|' between frames,
    /// and reads each frame's state as three letters: P pressed, H held, R released, '-' for no.
    /// </summary>
    static string Derive(string frames)
    {
        var input = new InputState();
        var seen = new List<string>();
        float x = 0;
        foreach (var frame in frames.Split('|'))
        {
            foreach (var e in frame)
            {
                var at = new Vector2(++x, 0);
                switch (e)
                {
                    case 'D': input.PointerDown(at); break;
                    case 'U': input.PointerUp(at); break;
                    case 'M': input.PointerMove(at); break;
                }
            }
            input.BeginFrame();
            seen.Add($"{(input.PointerPressed ? 'P' : '-')}{(input.PointerHeld ? 'H' : '-')}{(input.PointerReleased ? 'R' : '-')}");
        }
        return string.Join(" ", seen);
    }

    [Theory]
    [InlineData("DU||", "PH- --R ---")]            // a click within one frame is not lost
    [InlineData("D|||U|", "PH- -H- -H- --R ---")]  // held across frames
    [InlineData("D|UD|", "PH- --R PH-")]           // released and pressed again within a frame
    [InlineData("DUDU|||", "PH- --R PH- --R")]     // two clicks within a frame: both count, in turn
    [InlineData("U|M|", "--- --- ---")]            // a release with nothing held is nothing
    [InlineData("D|D|U", "PH- -H- --R")]           // a second press while held is nothing
    [InlineData("DMMU|", "PH- --R")]
    public void Pointer_changes_show_one_per_frame_and_none_is_lost(string feed, string expected) =>
        Assert.Equal(expected, Derive(feed));

    [Fact]
    public void A_click_within_one_frame_shows_its_press_and_release_where_they_happened()
    {
        var input = new InputState();
        input.PointerDown(new Vector2(10, 10));
        input.PointerMove(new Vector2(20, 20));
        input.PointerUp(new Vector2(30, 30));
        input.AddWheel(1);
        input.AddWheel(0.5f);

        input.BeginFrame();
        Assert.Equal((true, new Vector2(20, 20), 1.5f), (input.PointerPressed, input.PointerPosition, input.WheelDelta));
        input.BeginFrame();
        Assert.Equal((true, new Vector2(30, 30), 0f), (input.PointerReleased, input.PointerPosition, input.WheelDelta));
    }

    /// <summary>As <see cref="Derive"/> for keys: lower case for Escape (d, u, s for a stroke), upper case for Enter.</summary>
    static string DeriveKeys(string frames)
    {
        var input = new InputState();
        var seen = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            foreach (var e in frame)
            {
                var key = char.IsUpper(e) ? Key.Enter : Key.Escape;
                switch (char.ToLowerInvariant(e))
                {
                    case 'd': input.KeyDown(key); break;
                    case 'u': input.KeyUp(key); break;
                    case 's': input.AddKey(key); break;
                }
            }
            input.BeginFrame();
            seen.Add(string.Concat(new[] { Key.Escape, Key.Enter }.Select(k =>
                $"{input.KeysPressed.Count(p => p == k)}{(input.IsHeld(k) ? 'H' : '-')}{(input.WasReleased(k) ? 'R' : '-')}")));
        }
        return string.Join(" ", seen);
    }

    [Theory]
    [InlineData("du||", "1H-0-- 0-R0-- 0--0--")]   // a key tapped within one frame counts
    [InlineData("d|s|s|u", "1H-0-- 1H-0-- 1H-0-- 0-R0--")] // repeats while held count as presses
    [InlineData("ss|", "2--0-- 0--0--")]           // two strokes within one frame are two presses
    [InlineData("duD|", "1H-1H- 0-R0H-")]          // one key's wait holds back no other key
    [InlineData("dud||", "1H-0-- 0-R0-- 1H-0--")]
    public void Key_changes_show_one_per_frame_per_key(string feed, string expected) =>
        Assert.Equal(expected, DeriveKeys(feed));

    /// <summary>A 540 × 960 screen with one button filling the top half of the canvas, and a probe reading the flag.</summary>
    sealed class ButtonWorld
    {
        public HeadlessHost Host { get; }
        public int Clicks;
        public readonly List<bool> OverUi = [];

        public ButtonWorld()
        {
            Host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960) }, e => e.RegisterScene("S", engine =>
            {
                var canvas = engine.Objects.Create("Canvas");
                canvas.AddComponent(new Canvas());
                var button = engine.Objects.Create("Button", canvas.Transform);
                button.AddComponent(new RectTransform()).Stretch(bottom: 960);
                button.AddComponent(new Button()).OnClick = () => Clicks++;
                var reader = engine.Objects.Create("Reader").AddComponent(new Probe("Reader", []));
                reader.Ticked = p => OverUi.Add(p.InputService.PressBeganOverUi);
            }));
            Host.LoadScene("S");
        }
    }

    [Fact]
    public void A_button_pressed_and_released_within_one_frame_clicks_once()
    {
        var w = new ButtonWorld();
        w.Host.Input.PointerDown(new Vector2(270, 200));
        w.Host.Input.PointerUp(new Vector2(270, 200));
        w.Host.RunFrame();
        Assert.Equal(0, w.Clicks);
        w.Host.RunFrame();
        w.Host.RunFrame();

        Assert.Equal(1, w.Clicks);
    }

    [Theory]
    [InlineData(200f, true)]
    [InlineData(800f, false)]
    public void The_UI_says_whether_the_press_began_over_it_for_the_whole_press(float y, bool overUi)
    {
        var w = new ButtonWorld();
        w.Host.PressScreen(new Vector2(270, y));
        w.Host.RunFrame();
        // Dragged elsewhere: still the press that began where it began.
        w.Host.MoveScreen(new Vector2(270, 1000 - y));
        w.Host.RunFrame();
        w.Host.Release();
        w.Host.RunFrame();
        w.Host.RunFrame();

        Assert.Equal([overUi, overUi, overUi, false], w.OverUi);
    }
}
