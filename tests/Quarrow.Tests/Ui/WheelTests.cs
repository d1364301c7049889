/*
 * Drives a snapping wheel of numbered elements through simulated pointer and mouse-wheel input,
 * and checks where it comes to rest and which selections it reports. Each test makes its own
 * Wheel, which loads a one-canvas scene on a headless host, acts on it frame by frame, and usually
 * calls Settle before reading the result. Scroll positions are canvas units, with element i
 * centred at i × 80, while pointer positions are screen pixels. Local y grows upwards and screen y
 * downwards, which is why signs flip between the two.
 */
using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Ui;

/// <summary>The month/year wheel: a scroll view that lays out, snaps, steps and reports its elements.</summary>
public sealed class WheelTests
{
    /// <summary>
    /// Distance between the middles of two neighbours in canvas units: the element height of 78
    /// plus the spacing of 2 that the Wheel helper passes. It must change together with them.
    /// </summary>
    const float Pitch = 80;
    const int Elements = 13;
    // 540 × 960 window: one screen pixel is two canvas units; the 400 × 400 view is centred.
    static readonly Vector2 Middle = new(270, 480);

    /// <summary>
    /// Holds the host, the view and a record of the reported selections for one test, so nothing
    /// carries over to another.
    /// </summary>
    sealed class Wheel
    {
        public HeadlessHost Host { get; }
        /// <summary>
        /// Set inside the scene callback, so it is null until LoadScene has run in the constructor.
        /// </summary>
        public ScrollView View { get; private set; } = null!;
        public List<int> Selections { get; } = [];

        public Wheel(int elements = Elements)
        {
            Host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960) }, e => e.RegisterScene("Wheel", engine =>
            {
                var canvas = engine.Objects.Create("Canvas");
                canvas.AddComponent(new Canvas());
                var items = Enumerable.Range(0, elements).Select(i => new UiNode("Item" + i) { Text = i.ToString() });
                var wheel = UiNode.Wheel("Wheel", elementHeight: 78, spacing: 2, out var view, items);
                wheel.Size = new(400, 400);
                View = view;
                // Attached before the build, so a selection reported while the wheel is being set
                // up would also be recorded; the tests expect none for element 0.
                View.SelectionChanged = Selections.Add;
                wheel.Build(engine, canvas.Transform);
            }));
            Host.LoadScene("Wheel");
            // One frame runs before a test reads positions or sends input.
            Host.RunFrame();
        }

        /// <summary>
        /// Runs frames until the wheel is neither dragged nor settling, for at most 5 simulated
        /// seconds. The pointer must be released first, or the drag does not end.
        /// </summary>
        public ScrollView Settle()
        {
            Host.RunUntil(() => !View.IsSettling && !View.IsDragging, maxSeconds: 5);
            return View;
        }

        /// <summary>Drags by canvas units (positive = up the screen, further down the list) in small steps, holds still, lets go.</summary>
        public void Drag(float canvasUnits, int steps = 40)
        {
            Host.PressScreen(Middle);
            Host.RunFrame();
            // Canvas units are halved into pixels, and subtracting moves the pointer up the
            // screen. A drag of 170 ends 85 pixels above the middle, a little over 2 pixels a
            // frame.
            for (int i = 1; i <= steps; i++) { Host.MoveScreen(Middle - new Vector2(0, canvasUnits / 2f * i / steps)); Host.RunFrame(); }
            // Holding still lets the pointer's speed die away, so the release counts as a slow
            // drag and not as a flick.
            for (int i = 0; i < 30; i++) Host.RunFrame();
            Host.Release();
            Host.RunFrame();
        }

        /// <summary>
        /// The pointer is moved first because the wheel reacts only under it. One frame runs and
        /// nothing settles, so repeated calls arrive while the wheel is still turning.
        /// </summary>
        public void Notch(float delta, Vector2? at = null)
        {
            Host.MoveScreen(at ?? Middle);
            Host.Input.WheelDelta = delta;
            Host.RunFrame();
        }

        /// <summary>
        /// Relies on the content's children being in element order. Zero means centred and positive
        /// means above the centre line.
        /// </summary>
        public float ItemY(int i) => View.Content!.Transform.GetChild(i).LocalPosition.Y;
        public float ItemScreenMiddle(int i) => View.Content!.Transform.GetChild(i).GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center.Y;
    }

    [Fact]
    public void The_view_lays_out_its_elements_one_pitch_apart_with_the_first_centred()
    {
        var wheel = new Wheel();

        Assert.Equal(0, wheel.View.CenteredIndex);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(-i * Pitch, wheel.ItemY(i), 3);
            // Drawn where the positions say: i pitches below the middle (half as many pixels).
            Assert.Equal(Middle.Y + i * Pitch / 2, wheel.ItemScreenMiddle(i), 2);
        }
        // The spacing belongs to the pitch and not to the element, so the height stays 78.
        Assert.Equal(78f, wheel.View.Content!.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.GetRect().Height, 3);
    }

    /// <summary>
    /// The drag is in canvas units and the result is the nearest multiple of 80: 41 / 80 is just
    /// over a half and gives 1, 199 / 80 is about 2.49 and gives 2. Drags beyond either end stop at
    /// element 0 or 12.
    /// </summary>
    public static TheoryData<string, float, int> Drags() => new()
    {
        { "a little: back to the first", 30, 0 },
        { "just past half a pitch", 41, 1 },
        { "two pitches and a bit", 170, 2 },
        { "just short of two and a half", 199, 2 },
        { "back past the first: stays on it", -200, 0 },
        { "past the last: stays on it", 5000, Elements - 1 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_slow_drag_settles_on_the_nearest_element_and_its_position_reads_zero(string name, float drag, int expected)
    {
        var wheel = new Wheel();

        wheel.Drag(drag);
        var view = wheel.Settle();

        Assert.True(expected == view.CenteredIndex, name);
        Assert.Equal(expected * Pitch, view.ScrollPosition, 3);
        Assert.Equal(0f, wheel.ItemY(expected), 3);
        // The last element has no next one, so its previous neighbour is checked and must read +80
        // instead of -80.
        int neighbour = expected < Elements - 1 ? expected + 1 : expected - 1;
        Assert.Equal((expected - neighbour) * Pitch, wheel.ItemY(neighbour), 3);
        Assert.Equal(0f, view.Content!.Transform.LocalPosition.Y, 3);
        Assert.Equal(Middle.Y, wheel.ItemScreenMiddle(expected), 2);
    }

    /// <summary>
    /// The limits are checked with the pointer still down, so they hold during the drag and not
    /// just after settling. The moves ask for -300 and then far beyond the end at 12 × 80 = 960.
    /// </summary>
    [Fact]
    public void While_dragged_the_wheel_stays_between_its_first_and_last_element()
    {
        var wheel = new Wheel();
        var host = wheel.Host;

        host.PressScreen(Middle);
        host.RunFrame();
        host.MoveScreen(Middle + new Vector2(0, 150));
        host.RunFrame();
        Assert.Equal(0f, wheel.View.ScrollPosition);
        host.MoveScreen(Middle - new Vector2(0, 2000));
        host.RunFrame();
        Assert.Equal((Elements - 1) * Pitch, wheel.View.ScrollPosition);
        Assert.Equal(0f, wheel.ItemY(Elements - 1));
        host.Release();
        host.RunFrame();
    }

    /// <summary>
    /// An element reads scroll - index × 80: at 240, element 1 reads 160 and element 5 reads -160.
    /// At 50 the nearest is element 1, so it and the content both read -30.
    /// </summary>
    public static TheoryData<string, float, int, float> Positions() => new()
    {
        // Scroll, the element whose position is checked, the position it must read.
        { "resting on element 3", 240, 3, 0 },
        { "element 1 above the centre", 240, 1, 160 },
        { "element 5 below the centre", 240, 5, -160 },
        { "between 0 and 1, nearer 0", 30, 0, 30 },
        { "between 0 and 1, nearer 1", 50, 1, -30 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Each_element_reads_its_distance_from_the_centre_line_and_the_content_its_distance_from_rest(string name, float scroll, int element, float expected)
    {
        var wheel = new Wheel();

        wheel.View.SetScroll(scroll);

        Assert.True(MathF.Abs(expected - wheel.ItemY(element)) < 1e-3f, $"{name}: read {wheel.ItemY(element)}");
        // The content is as far from rest as the nearest element is from the centre line.
        int nearest = wheel.View.CenteredIndex;
        Assert.Equal(wheel.ItemY(nearest), wheel.View.Content!.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Ties fall at 40 and 120, halfway between elements. Both are needed: rounding halves to even
    /// would turn 120 / 80 = 1.5 into 2, and rounding halves up would turn 40 / 80 into 1.
    /// </summary>
    public static TheoryData<float, int> Ties() => new()
    {
        { 40, 0 }, { 40.01f, 1 }, { 120, 1 }, { 119.99f, 1 }, { 120.01f, 2 },
    };

    [Theory]
    [MemberData(nameof(Ties))]
    public void Halfway_between_two_elements_the_lower_index_is_the_centred_one_and_the_one_settled_on(float scroll, int expected)
    {
        var wheel = new Wheel();

        wheel.View.SetScroll(scroll);
        Assert.Equal(expected, wheel.View.CenteredIndex);
        // A press and a release without moving lets the wheel settle from exactly there.
        wheel.Host.TapScreen(Middle);

        Assert.Equal(expected, wheel.Settle().CenteredIndex);
    }

    /// <summary>
    /// Negative deltas move down the list, one element for each whole notch. Fractions are kept
    /// until they make a notch, so two of -0.5 step once while a single -0.4 leaves the wheel where
    /// it was.
    /// </summary>
    public static TheoryData<string, int, float[], int> Notches() => new()
    {
        { "one notch towards the player: next element", 0, [-1], 1 },
        { "three notches in one frame", 0, [-3], 3 },
        { "away from the player: previous element", 4, [1], 3 },
        { "notches in quick frames add up before it settles", 0, [-1, -1, -1], 3 },
        { "past the first: stays", 1, [3], 0 },
        { "past the last: stays", Elements - 2, [-5], Elements - 1 },
        { "half notches of a touchpad add up", 2, [-0.5f, -0.5f], 3 },
        { "less than a notch does nothing", 2, [-0.4f], 2 },
    };

    [Theory]
    [MemberData(nameof(Notches))]
    public void The_mouse_wheel_over_it_steps_one_element_per_notch(string name, int start, float[] deltas, int expected)
    {
        var wheel = new Wheel();
        wheel.View.ScrollTo(start, instant: true);

        // Later notches must count from the element the wheel is heading for, not from where it is
        // at that frame, or quick ones would be lost.
        foreach (var d in deltas) wheel.Notch(d);

        Assert.True(expected == wheel.Settle().CenteredIndex, name);
        Assert.Equal(expected * Pitch, wheel.View.ScrollPosition, 3);
    }

    [Fact]
    public void The_mouse_wheel_beside_it_moves_nothing()
    {
        var wheel = new Wheel();

        // The view covers 200 × 200 pixels around the middle, x 170 to 370 and y 380 to 580, so
        // this point lies outside it.
        wheel.Notch(-2, at: new Vector2(20, 20));
        wheel.Settle();

        Assert.Equal(0, wheel.View.CenteredIndex);
    }

    [Fact]
    public void Selection_changed_fires_once_for_each_element_passed_and_not_when_the_centre_stays()
    {
        var wheel = new Wheel();

        // Scrolling to 250 crosses the halfway points 40, 120 and 200, giving 1, 2 and 3; settling
        // back to 240 crosses none.
        wheel.Drag(250);
        wheel.Settle();
        Assert.Equal([1, 2, 3], wheel.Selections);

        // Moves from 240 to 260, short of the next halfway point at 280, so nothing is reported.
        // Neither is the jump to the element already centred.
        wheel.Drag(20);
        wheel.Settle();
        wheel.View.ScrollTo(3, instant: true);
        Assert.Equal([1, 2, 3], wheel.Selections);

        // Four notches back from element 3 stop at 0, and the elements passed on the way are
        // reported in order.
        wheel.Notch(4);
        wheel.Settle();
        Assert.Equal([1, 2, 3, 2, 1, 0], wheel.Selections);
    }

    [Fact]
    public void A_flick_carries_the_wheel_on_past_where_the_pointer_let_go()
    {
        var wheel = new Wheel();

        // Quick: 100 canvas units in three frames, released while still moving.
        wheel.Host.PressScreen(Middle);
        wheel.Host.RunFrame();
        for (int i = 1; i <= 3; i++) { wheel.Host.MoveScreen(Middle - new Vector2(0, 50f * i / 3)); wheel.Host.RunFrame(); }
        wheel.Host.Release();
        wheel.Host.RunFrame();

        int landed = wheel.Settle().CenteredIndex;
        // Without momentum the 100 units, 1.25 pitches, would settle on element 1, so 2 or more
        // shows the wheel was carried on. The exact landing place is left open, but it must be a
        // whole element.
        Assert.True(landed >= 2, $"A flick of a pitch and a quarter landed on {landed}.");
        Assert.Equal(landed * Pitch, wheel.View.ScrollPosition, 3);
    }
}
