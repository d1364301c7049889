/*
 * Drives the canvas, buttons, text fields and scroll lists through a headless host, as a player
 * would with pointer, wheel and keys. A UiWorld collects builder callbacks, and Load runs them
 * inside a scene. The tests then queue input on the host and run frames, since input takes effect
 * when a frame runs. Pointer positions are in screen pixels but layout is in canvas units, two to
 * a pixel in the default window. Some text field tests need no scene and call the field directly.
 */
using System.Numerics;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Platform;

public sealed class UiTests
{
    /// <summary>A 540 × 960 window: the 1080 × 1920 canvas at half scale, one screen pixel per two canvas units.</summary>
    sealed class UiWorld
    {
        public HeadlessHost Host { get; }
        /// <summary>
        /// Set by the scene callback, so it is null until Load has run.
        /// </summary>
        public Canvas Canvas { get; private set; } = null!;
        readonly List<Action<Engine, Transform>> builders = [];

        public UiWorld(int width = 540, int height = 960)
        {
            // The callback given here runs when the scene is loaded, not in the constructor, which
            // is why With can still add builders afterwards.
            Host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(width, height) },
                registerScenes: e => e.RegisterScene("Ui", engine =>
                {
                    var canvasObject = engine.Objects.Create("Canvas");
                    Canvas = canvasObject.AddComponent(new Canvas());
                    foreach (var b in builders) b(engine, canvasObject.Transform);
                }));
        }

        /// <summary>
        /// Only stores the builder; Load runs the stored ones in the order they were added. Calling
        /// With after Load changes nothing in the scene already loaded.
        /// </summary>
        public UiWorld With(Action<Engine, Transform> build) { builders.Add(build); return this; }
        public UiWorld Load() { Host.LoadScene("Ui"); return this; }

        public static RectTransform Element(Engine e, string name, Transform parent) =>
            e.Objects.Create(name, parent).AddComponent(new RectTransform());
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(960, 540, 0.5f, 1920, 1080)]
    [InlineData(2160, 3840, 2f, 1080, 1920)]
    public void Canvas_scales_the_portrait_reference_to_the_window(int w, int h, float scale, float canvasW, float canvasH)
    {
        // In each row the scale is the shorter side of the window over 1080, and the canvas is the
        // window divided by that scale. For 960 × 540 that gives 540 / 1080 = 0.5 and a canvas of
        // 1920 × 1080.
        var ui = new UiWorld(w, h).Load();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, ui.Canvas.CanvasRect.Width, 2);
        Assert.Equal(canvasH, ui.Canvas.CanvasRect.Height, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void RectTransform_stretches_and_places_inside_its_parent(int w, int h)
    {
        // Assigned inside the builder, so they can be used only after Load.
        RectTransform stretched = null!, corner = null!, inner = null!, onCanvas = null!;
        var ui = new UiWorld(w, h).With((e, canvas) =>
        {
            stretched = UiWorld.Element(e, "Stretched", canvas).Stretch(left: 10, top: 20, right: 30, bottom: 40);
            corner = UiWorld.Element(e, "Corner", canvas).Place(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-10, 20));
            inner = UiWorld.Element(e, "Inner", corner.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(50, 50));
            // A RectTransform on the canvas's own object is the canvas itself.
            onCanvas = canvas.GameObject.AddComponent(new RectTransform());
        }).Load();
        var c = ui.Canvas.CanvasRect;
        float s = ui.Canvas.ScaleFactor;

        // Stretch takes its arguments as insets from the four sides: the width loses 10 + 30 and
        // the height 20 + 40. On a canvas of 1080 × 1920 this gives 1040 × 1860.
        Assert.Equal(new Rect(10, 20, c.Width - 40, c.Height - 60), stretched.GetRect());
        // The anchor (1, 0) is the top right corner, and the element's own top right corner is set
        // on it before the offset. Its left edge is therefore the canvas width - 200 - 10, or 870
        // on the portrait canvas.
        Assert.Equal(new Rect(c.Width - 210, 20, 200, 100), corner.GetRect());
        // Inner is centred in corner, not in the canvas: half of 200 right of its left edge, and
        // 20 + 50 = 70 down.
        Assert.Equal(new Vector2(c.Width - 110, 70), inner.GetRect().Center);
        Assert.Equal(corner.GetRect().Scaled(s), corner.GetScreenRect());
        Assert.Equal(c, onCanvas.GetRect());
    }

    /// <summary>
    /// Each path starts with the press and ends with the release; points between are moves with the
    /// button held. The last column is the number of clicks expected.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Presses() => new()
    {
        // Screen pixels; the button covers x 220–320, y 455–505.
        { "press and release inside", [new(270, 480), new(270, 480)], 1 },
        { "released outside", [new(270, 480), new(10, 10)], 0 },
        { "pressed outside, released inside", [new(10, 10), new(270, 480)], 0 },
        { "out and back in while held", [new(270, 480), new(500, 900), new(300, 500)], 1 },
        { "released just past the edge", [new(270, 480), new(320.5f, 480)], 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_button_clicks_on_a_press_and_a_release_inside_it(string name, Vector2[] path, int clicks)
    {
        int clicked = 0;
        Button button = null!;
        var ui = new UiWorld().With((e, canvas) =>
        {
            var rt = UiWorld.Element(e, "Go", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
            button = rt.GameObject.AddComponent(new Button { OnClick = () => clicked++ });
        }).Load();
        var host = ui.Host;

        host.PressScreen(path[0]);
        host.RunFrame();
        // Only a press that begins on the button takes hold of it, and the row's name tells which
        // case that is.
        Assert.Equal(name != "pressed outside, released inside", button.IsPressed);
        // Runs for the middle points only, so a path of two points skips it. The last point is
        // moved to and released in the same frame, so the release must be judged at the new
        // position.
        for (int i = 1; i < path.Length - 1; i++) { host.MoveScreen(path[i]); host.RunFrame(); }
        host.MoveScreen(path[^1]);
        host.Release();
        host.RunFrame();

        Assert.Equal(clicks, clicked);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        int clicked = 0;
        Button button = null!;
        var ui = new UiWorld().With((e, canvas) =>
        {
            var rt = UiWorld.Element(e, "Go", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
            button = rt.GameObject.AddComponent(new Button { OnClick = () => clicked++, Interactable = false });
        }).Load();

        // Neither the tap nor the direct call may count while Interactable is false. Only the
        // second tap does, so the total of 1 also shows that the flag takes effect without
        // reloading the scene.
        ui.Host.TapScreen(new Vector2(270, 480));
        button.Click();
        button.Interactable = true;
        ui.Host.TapScreen(new Vector2(270, 480));

        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_text_field_takes_cyrillic_typing_and_keys_once_tapped()
    {
        TextField field = null!;
        var changes = new List<string>();
        var ui = new UiWorld().With((e, canvas) =>
        {
            var rt = UiWorld.Element(e, "Nick", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(600, 100));
            field = rt.GameObject.AddComponent(new TextField { CharacterLimit = 12, OnValueChanged = changes.Add });
        }).Load();
        var host = ui.Host;

        // Typed before the field has focus. The letters must be dropped, not kept for later, or
        // they would turn up in the text after the tap.
        foreach (var ch in "Lost") host.Input.AddCodePoint(ch);
        host.RunFrame();
        Assert.Equal("", field.Text);

        host.TapScreen(new Vector2(270, 480));
        Assert.True(field.IsFocused);
        foreach (var ch in "Привет") host.Input.AddCodePoint(ch);
        host.RunFrame();
        // Both keys go into one frame and must be handled in order. Backspace leaves "Приве", Left
        // puts the caret at 4, and the next letter goes in before the "е", which leaves the caret
        // at 5.
        host.Input.AddKey(Key.Backspace);
        host.Input.AddKey(Key.Left);
        host.RunFrame();
        host.Input.AddCodePoint('Ё');
        host.RunFrame();

        Assert.Equal("ПривЁе", field.Text);
        Assert.Equal(5, field.Caret);
        Assert.Equal("ПривЁе", changes[^1]);

        // The field covers x 120–420 and y 455–505 on the screen, so this tap misses it and takes
        // the focus away.
        host.TapScreen(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        host.Input.AddCodePoint('x');
        host.RunFrame();
        Assert.Equal("ПривЁе", field.Text);
    }

    [Fact]
    public void Typing_stops_at_the_character_limit_and_the_caret_moves_in_code_points()
    {
        var field = new TextField { CharacterLimit = 5 };
        // Letters past the fifth are refused, not swapped for earlier ones, and Type answers false
        // when it refuses.
        foreach (var ch in "abcdefg") field.Type(ch);
        Assert.Equal("abcde", field.Text);
        Assert.False(field.Type('z'));

        // The caret goes from 5 to 2, and Backspace removes the "b" before it, leaving "acde" with
        // the caret at 1.
        field.MoveCaret(-3);
        Assert.True(field.Backspace());
        Assert.Equal(("acde", 1), (field.Text, field.Caret));
        // Fits because the limit counts code points: the text now has five of them, although the
        // string is six chars long.
        field.Type(0x1F422);
        Assert.Equal(("a🐢cde", 2), (field.Text, field.Caret));
        // Delete removes what follows the caret, here the "a". Moving by -10 from the start stops
        // at 0 instead of failing.
        field.CaretHome();
        field.Delete();
        field.MoveCaret(-10);
        Assert.Equal(("🐢cde", 0), (field.Text, field.Caret));
        // The text is four code points but five chars long, so a caret counted in chars would give
        // 5.
        field.CaretEnd();
        field.MoveCaret(10);
        Assert.Equal(4, field.Caret);
    }

    [Theory]
    [InlineData("a🐢", 1, "a")]
    [InlineData("🐢🐢", 1, "🐢")]
    [InlineData("a🐢b", 2, "a")]
    [InlineData("😀", 1, "")]
    public void Backspace_never_splits_a_surrogate_pair(string text, int presses, string expected)
    {
        // Setting Text leaves the caret at the end, so each press removes the last whole
        // character: "a🐢b" loses "b" and then the turtle.
        var field = new TextField { Text = text };
        for (int i = 0; i < presses; i++) field.Backspace();

        Assert.Equal(expected, field.Text);
        Assert.True(IsWellFormed(field.Text), "a lone surrogate was left behind");
        // Length counts code points and not chars, in the same unit as the caret.
        Assert.Equal(field.Text.EnumerateRunes().Count(), field.Length);
    }

    /// <summary>
    /// Set to throw on a lone surrogate. The usual Encoding.UTF8 would quietly replace it, and
    /// IsWellFormed could never answer false.
    /// </summary>
    static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    static bool IsWellFormed(string s)
    {
        try { StrictUtf8.GetByteCount(s); return true; }
        catch (System.Text.EncoderFallbackException) { return false; }
    }

    [Theory]
    [InlineData("", 0, "c\nd\te\u0007f\u0085g\u2028hijk", 8, "cdefghij", 8)]
    [InlineData("ab", 2, "c\r\nd", 0, "abcd", 4)]
    [InlineData("ad", 1, "bc", 0, "abcd", 3)]
    [InlineData("abcd", 4, "xyz", 5, "abcdx", 5)]
    [InlineData("abc", 3, "\n\t", 0, "abc", 3)]
    [InlineData("a", 1, "🐢🐢🐢", 3, "a🐢🐢", 3)]
    public void Paste_drops_control_characters_and_stops_at_the_limit(
        string text, int caret, string pasted, int limit, string expected, int expectedCaret)
    {
        // A limit of 0 means no limit. In the first row the line break, tab, bell, U+0085 and the
        // line separator U+2028 are dropped, leaving "cdefghijk", which is then cut to eight. The
        // row with turtles shows that the limit counts code points: 1 + 2 = 3.
        var field = new TextField { Text = text, CharacterLimit = limit };
        // MoveCaret takes a distance, so the difference turns the wanted position into a move from
        // wherever the caret now stands.
        field.MoveCaret(caret - field.Caret);

        field.Paste(pasted);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expectedCaret, field.Caret);
    }

    /// <summary>
    /// Builds a view 400 units high in the middle of the canvas, with items 80 units apart. Item i
    /// rests contentRestY + 80 × i below the middle, so with a rest of 0 it is centred at scroll
    /// position 80 × i. Items are created in index order because tests find them by child index.
    /// The ScrollView is added last, when its content is already in place.
    /// </summary>
    static ScrollView BuildList(Engine e, Transform canvas, float contentRestY, int elements = 10)
    {
        var view = UiWorld.Element(e, "List", canvas).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var content = UiWorld.Element(e, "Content", view.Transform).Stretch();
        content.AnchoredPosition = new Vector2(0, contentRestY);
        for (int i = 0; i < elements; i++)
            UiWorld.Element(e, "Item" + i, content.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 78), new Vector2(0, i * 80));
        return view.GameObject.AddComponent(new ScrollView { Content = content });
    }

    /// <summary>
    /// The distance in canvas units from the middle of the view to the middle of the item, positive
    /// when the item is lower. It reads the laid out rectangles, so it checks the real position and
    /// not just what the list reports.
    /// </summary>
    static float ItemOffsetFromMiddle(ScrollView list, int index)
    {
        var view = list.GameObject.GetComponent<RectTransform>()!.GetRect();
        var item = list.Content!.Transform.GetChild(index).GameObject.GetComponent<RectTransform>()!.GetRect();
        return item.Center.Y - view.Center.Y;
    }

    [Theory]
    [InlineData(170f, 2)]
    [InlineData(130f, 2)]
    [InlineData(110f, 1)]
    [InlineData(30f, 0)]
    [InlineData(-60f, 0)]
    [InlineData(5000f, 9)]
    public void A_scroll_view_snaps_to_the_nearest_element_after_a_slow_drag(float dragUp, int expected)
    {
        ScrollView list = null!;
        // With items 80 units apart, the nearest is the drag over 80, rounded: 170 gives 2.125 and
        // item 2, 130 gives 1.625 and also item 2, 110 gives 1.375 and item 1. Drags beyond either
        // end settle on the first or last item.
        var ui = new UiWorld().With((e, canvas) => list = BuildList(e, canvas, 0)).Load();
        var host = ui.Host;
        var start = new Vector2(270, 480);

        host.PressScreen(start);
        host.RunFrame();
        // Canvas units are two per screen pixel here; move in small steps, then hold still.
        int steps = 40;
        for (int i = 1; i <= steps; i++) { host.MoveScreen(start - new Vector2(0, dragUp / 2f * i / steps)); host.RunFrame(); }
        // Twenty frames without movement let the speed of the drag die away, so the release snaps
        // by position alone.
        for (int i = 0; i < 20; i++) host.RunFrame();
        // While held, the list follows the pointer even past its ends: -60 and 5000 are reached in
        // full and pulled back only after the release.
        Assert.Equal(dragUp, list.ScrollPosition, 2);
        host.Release();
        host.RunFrame();
        host.RunUntil(() => !list.IsSettling, maxSeconds: 5);

        Assert.Equal(expected, list.CenteredIndex);
        Assert.Equal(0f, ItemOffsetFromMiddle(list, expected), 2);
    }

    [Theory]
    [InlineData(-2f, 3)]
    [InlineData(-1f, 2)]
    [InlineData(3f, 0)]
    public void The_mouse_wheel_moves_a_free_list_and_it_settles_on_an_element(float notches, int expected)
    {
        ScrollView list = null!;
        var ui = new UiWorld().With((e, canvas) => list = BuildList(e, canvas, 0)).Load();
        // Two notches down move 260 units, or 3.25 items, and settle on item 3. One notch is 1.625
        // items and settles on item 2. Three notches up would leave the list at the top, so item 0
        // stays.
        list.WheelDistance = 130;

        // The pointer has to be over the list before the wheel turns; nothing is pressed.
        ui.Host.MoveScreen(new Vector2(270, 480));
        ui.Host.Input.WheelDelta = notches;
        ui.Host.RunFrame();
        ui.Host.RunUntil(() => !list.IsSettling, maxSeconds: 5);

        Assert.Equal(expected, list.CenteredIndex);
        Assert.Equal(0f, ItemOffsetFromMiddle(list, expected), 2);
    }

    [Fact]
    public void Scrolling_keeps_the_rest_position_the_scene_gave_the_content()
    {
        ScrollView list = null!;
        var ui = new UiWorld().With((e, canvas) => list = BuildList(e, canvas, contentRestY: 40)).Load();

        // Nothing has scrolled yet, so item 0 is still 40 units below the middle, where the scene
        // put it.
        Assert.Equal(40f, ItemOffsetFromMiddle(list, 0), 2);
        // The instant jump is checked without running a frame. Item 3 rests at 40 + 240 = 280
        // below the middle, so the rest position must be counted in to reach 0.
        list.ScrollTo(3, instant: true);
        Assert.Equal(0f, ItemOffsetFromMiddle(list, 3), 2);
        // This one moves over several frames. Item 0 ends in the middle and not back at its
        // resting 40.
        list.ScrollTo(0, instant: false);
        ui.Host.RunUntil(() => !list.IsSettling, maxSeconds: 5);
        Assert.Equal(0f, ItemOffsetFromMiddle(list, 0), 2);
    }

    [Fact]
    public void A_press_on_a_button_inside_a_list_that_becomes_a_drag_does_not_click()
    {
        int clicked = 0;
        ScrollView list = null!;
        var ui = new UiWorld().With((e, canvas) =>
        {
            list = BuildList(e, canvas, 0);
            // The button fills item 0, which covers y 460.5–499.5 on the screen.
            list.Content!.Transform.GetChild(0).GameObject.AddComponent(new Button { OnClick = () => clicked++ });
        }).Load();
        var host = ui.Host;

        host.PressScreen(new Vector2(270, 480));
        host.RunFrame();
        // Forty pixels are 80 canvas units, a whole item, which takes the pointer off the button's
        // starting place and turns the press into a drag.
        host.MoveScreen(new Vector2(270, 440));
        host.RunFrame();
        // Back over the button before letting go: still a drag, not a click.
        host.MoveScreen(new Vector2(270, 480));
        host.RunFrame();
        host.Release();
        host.RunFrame();
        Assert.Equal(0, clicked);
        // The drag followed the pointer both ways, so returning to the start brings the list back
        // to 0.
        Assert.Equal(0f, list.ScrollPosition, 2);

        // A plain tap afterwards still clicks, so the drag cancelled only its own press.
        host.TapScreen(new Vector2(270, 480));
        host.RunUntil(() => !list.IsSettling, maxSeconds: 5);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_button_scrolled_out_of_its_list_takes_no_press_where_it_is_clipped()
    {
        int clicked = 0;
        var ui = new UiWorld().With((e, canvas) =>
        {
            var list = BuildList(e, canvas, 0);
            // Item 3 sits just below the 200-pixel view (y 380 … 580), so it is drawn nowhere.
            list.Content!.Transform.GetChild(3).GameObject.AddComponent(new Button { OnClick = () => clicked++ });
        }).Load();
        var host = ui.Host;

        // Item 3 is centred 240 units, or 120 pixels, below the middle, so y 600 lies within its
        // rectangle. Only the clipping by the view can make the hit test return null.
        Assert.Null(host.Engine.Ui.HitTest(new Vector2(270, 600)));
        host.TapScreen(new Vector2(270, 600));
        Assert.Equal(0, clicked);
    }
}
