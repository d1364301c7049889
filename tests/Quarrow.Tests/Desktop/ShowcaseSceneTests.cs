/*
 * Loads the Showcase scene in a HeadlessHost with a fixed random seed and drives it through
 * pointer, wheel and typed input, then reads component state back. The first class covers the
 * gallery page; the second switches to the turtle page with the corner button and returns. Each
 * test builds its own host, so nothing carries over between them. Objects are mostly looked up by
 * name, so renaming one in the scene breaks the lookups here. Time is advanced through the host's
 * run calls, which is why input is followed by frames before the result is checked.
 */
using Quarrow.Desktop.Showcase;
using Quarrow.Desktop.Text;
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>The gallery works headless too: its button, list and field answer the pointer.</summary>
public sealed class ShowcaseSceneTests
{
    /// <summary>
    /// Without an argument the scene gets its own SilentAudio; a test that counts sounds passes one
    /// in and keeps the reference.
    /// </summary>
    static HeadlessHost Showcase(SilentAudio? audio = null) =>
        new HeadlessHost(new EngineServices { Random = new PcgRandom(1), Audio = audio ?? new SilentAudio() }, DesktopScenes.RegisterAll).LoadScene(DesktopScenes.Showcase);

    /// <summary>
    /// Tap targets come from the laid-out rectangle rather than fixed coordinates, so a control can
    /// move in the scene without breaking the tests.
    /// </summary>
    static System.Numerics.Vector2 Centre(HeadlessHost host, string name) =>
        host.FindObject(name).GetComponent<RectTransform>()!.GetScreenRect().Center;

    [Fact]
    public void Clicking_the_button_changes_the_label_and_ticks_each_time()
    {
        var audio = new SilentAudio();
        var host = Showcase(audio);
        // One sound has already played by the time the scene is loaded, so the total of 3 at the
        // end is this one plus one for each of the two taps.
        Assert.Equal(1, audio.PlayCount);
        var label = host.FindObject("ClickLabel").GetComponent<Label>()!;
        Assert.Equal("Not pressed yet", label.Text);
        host.TapScreen(Centre(host, "Button"));
        Assert.Equal("Pressed once", label.Text);
        host.TapScreen(Centre(host, "Button"));
        Assert.Equal("Pressed 2 times", label.Text);
        Assert.Equal(3, audio.PlayCount);
    }

    [Fact]
    public void Dragging_the_list_settles_with_an_element_in_the_middle()
    {
        var host = Showcase();
        var list = host.Find<ScrollView>();
        var start = Centre(host, "List");
        host.PressScreen(start);
        host.RunFrame();
        // Ten moves of 17 pixels, 170 in all, with a frame after each so that the list sees a
        // gradual drag and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            host.MoveScreen(start - new System.Numerics.Vector2(0, 17 * i));
            host.RunFrame();
        }
        host.Release();
        host.RunFrame();
        // The drag leaves the list between rest positions, so it must still be moving one frame
        // after the release. Without this check the wait below could pass at once on a list that
        // never settles.
        Assert.True(list.IsSettling);
        host.RunUntil(() => !list.IsSettling, maxSeconds: 5);
        Assert.True(list.ScrollPosition > 0);
        int centred = list.CenteredIndex;
        // The resting position must be the one the list computes for its centred element, within
        // half a unit.
        Assert.Equal(list.OffsetFor(centred), list.ScrollPosition, 0.5f);
    }

    [Fact]
    public void The_month_wheel_steps_with_the_mouse_wheel_and_shows_its_pick()
    {
        var host = Showcase();
        var wheel = host.FindObject("Wheel").GetComponent<ScrollView>()!;
        var pick = host.FindObject("WheelPick").GetComponent<Label>()!;
        Assert.Equal("Picked: Jan", pick.Text);

        // The pointer has to be over the wheel before the delta is set, as the scroll is meant for
        // what lies under it.
        host.MoveScreen(Centre(host, "Wheel"));
        host.Input.WheelDelta = -2;
        host.RunFrame();
        host.RunUntil(() => !wheel.IsSettling, maxSeconds: 5);

        // A delta of -2 moves two elements forward: from index 0, Jan, to index 2, Mar.
        Assert.Equal(2, wheel.CenteredIndex);
        Assert.Equal("Picked: Mar", pick.Text);
        // The picked month must sit at its parent's origin vertically, which ties the reported
        // index to where the element really is.
        Assert.Equal(0f, host.FindObject("Mar").Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Nothing_outside_the_wheel_box_reads_as_one_of_its_months()
    {
        var host = Showcase();
        foreach (var go in host.Engine.Objects.All)
        {
            if (!go.ActiveInHierarchy || go.GetComponent<Label>() is not { } label) continue;
            // The whole trimmed text must equal a month, so " Jan " counts as one while "Picked:
            // Jan" does not and may stand outside the wheel.
            if (Array.IndexOf(ShowcaseScene.Months, label.Text.Trim()) < 0) continue;
            // The wheel's own elements are clipped to its box; any other bare month name is a stray.
            Assert.True(IsUnder(go, "Wheel"), $"\"{label.Text}\" ({go.Name}) is drawn outside the wheel's box");
        }
    }

    static bool IsUnder(GameObject go, string name)
    {
        // The walk starts at the parent, so an object does not count as being under itself, and it
        // ends with false once a root has no parent.
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.Name == name) return true;
        return false;
    }

    [Fact]
    public void The_figure_idles_then_waves_with_its_arm_turning_about_the_shoulder()
    {
        var host = Showcase();
        var animator = host.FindObject("Figure").GetComponent<Animator>()!;
        var upper = host.FindObject("Figure Upper Arm");
        // Read while the figure is still idle, so the later comparison proves that the joint stays
        // put from idling into the wave.
        var shoulder = upper.Transform.Position;
        Assert.Equal("Idle", animator.State);

        host.RunUntil(() => animator.State == "Wave", maxSeconds: 3);
        float before = upper.Transform.Rotation;
        host.RunFor(0.2f);

        Assert.NotEqual(before, upper.Transform.Rotation);
        // Whatever the turn, the joint stays put and the piece's middle swings around it.
        Assert.Equal(shoulder, upper.Transform.Position);
        var arm = upper.GetComponent<SpriteRenderer>()!;
        // The distance from joint to middle follows from the pivot: with a pivot Y of 0.1 and a
        // height of 2 it is (0.5 - 0.1) * 2 = 0.8. A pivot above the middle would make the
        // expected value negative, which no distance can match.
        float reach = System.Numerics.Vector3.Distance(shoulder, arm.WorldCenter);
        Assert.Equal((0.5f - arm.Pivot.Y) * arm.Size.Y, reach, 3);
    }

    [Fact]
    public void The_text_field_takes_typed_letters_of_both_alphabets()
    {
        var host = Showcase();
        var field = host.Find<TextField>();
        host.TapScreen(Centre(host, "NameField"));
        Assert.True(field.IsFocused);
        // Each of these letters is a single UTF-16 unit, so a char is a whole code point here. A
        // character outside the basic plane would arrive as two halves and would need
        // EnumerateRunes.
        foreach (var c in "Ёж ok") host.Input.AddCodePoint(c);
        host.RunFrame();
        Assert.Equal("Ёж ok", field.Text);
    }

    [Fact]
    public void Every_text_of_the_gallery_has_glyphs_in_the_shipped_font()
    {
        var host = Showcase();
        var missing = new List<string>();
        foreach (var go in host.Engine.Objects.All)
        {
            // A label's text comes first, then a field's placeholder; an object with neither
            // yields an empty string and adds nothing to check.
            string text = go.GetComponent<Label>()?.Text ?? go.GetComponent<TextField>()?.Placeholder ?? "";
            foreach (var rune in text.EnumerateRunes())
                if (!TextRenderer.HasGlyph(rune.Value)) missing.Add($"{go.Name}: U+{rune.Value:X4}");
        }
        // Misses are gathered over the whole scene first, so one failure lists every object and
        // code point concerned.
        Assert.Empty(missing);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "NotoSans-Regular.ttf")), "The font is not copied next to the game.");
    }
}

/// <summary>The gallery's second page: the turtle, the road and a pad of every sound.</summary>
public sealed class ShowcasePresentationTests
{
    [Fact]
    public void The_corner_button_swaps_to_the_turtle_page_and_back_and_its_pad_plays_every_clip()
    {
        var audio = new Quarrow.Tests.Presentation.RecordingAudio();
        var host = new HeadlessHost(new EngineServices { Random = new PcgRandom(1), Audio = audio }, DesktopScenes.RegisterAll).LoadScene(DesktopScenes.Showcase);
        var galleryCamera = host.FindObject("Main Camera").GetComponent<Camera>()!;
        Assert.Same(galleryCamera, host.Engine.MainCamera);
        Assert.False(host.FindObject("Presentation Page").ActiveSelf);

        host.TapScreen(host.FindObject("Pages Button").GetComponent<RectTransform>()!.GetScreenRect().Center);
        var camera = host.Engine.MainCamera!;
        Assert.NotSame(galleryCamera, camera);
        Assert.False(host.FindObject("Canvas").ActiveSelf);
        Assert.Equal("Gallery", host.FindObject("Pages Button Text").GetComponent<Label>()!.Text);

        // The turtle swims and the road lies under it, in this page's view.
        host.RunFor(2f);
        var turtle = host.Find<Quarrow.Presentation.Figures.PlayerAnimation>();
        Assert.InRange(turtle.dt, 2f, 2.2f);
        var shell = turtle.playerParts[6]!.Transform.Position;
        Assert.Equal(ShowcasePresentation.TurtleSpot.X, shell.X, 0.05f);
        Assert.Equal(526, host.Find<Quarrow.Presentation.TileMapReader>().totalTiles.Count);
        var map = host.FindObject("Road View").GetComponent<Tilemap>()!;
        // The turtle's spot is turned into a cell of the road's own map, so the check holds
        // wherever that map is placed.
        var (cx, cy) = map.WorldToCell(new System.Numerics.Vector3(ShowcasePresentation.TurtleSpot, 0));
        Assert.NotNull(map.GetTile(cx, cy));

        // Drops what loading and the page switch played, leaving only the pad's sounds to compare.
        audio.Plays.Clear();
        foreach (var (name, _) in ShowcasePresentation.Pad)
            host.TapScreen(host.FindObject("Pad " + name).GetComponent<RectTransform>()!.GetScreenRect().Center);
        // The comparison is by sequence: reordering the pad's entries fails it just as a missing
        // clip does.
        Assert.Equal(["track", "tap", "burst", "rivalBurst", "chain", "border", "victory", "defeat", "button"], audio.Clips);

        host.TapScreen(host.FindObject("Pages Button").GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.Same(galleryCamera, host.Engine.MainCamera);
        Assert.True(host.FindObject("Canvas").ActiveSelf);
    }
}
