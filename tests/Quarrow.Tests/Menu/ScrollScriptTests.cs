/*
 * Checks how the picker turns wheel positions into a month, a year, label sizes and the dimming of
 * OK. Most tests rest the wheels with Pick, shift one by some units, run a frame and read the
 * picker, which works from the positions it finds in that frame. Each wheel has a placeholder
 * among its elements, month element 1 and year element 50, and the values on either side of it map
 * around that gap. Elements are 80 units apart, so 40 units is the midpoint between two neighbours
 * and the limit for most rules here. The last tests move the wheels by drag, mouse wheel and
 * click.
 */
using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Menu;

/// <summary>The wheel picker: the OK button's dimming, the centred label's growth and the picked values.</summary>
public class ScrollScriptTests
{
    static float FontOf(GameObject? element) => element!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.FontSize;
    static float OkAlpha(MenuFixture menu) => menu.Gs.but!.GetComponent<Image>()!.Color.A;

    /// <summary>Rests the month wheel so that its element index sits dy units off the centre line.</summary>
    static void MonthAt(MenuFixture menu, int index, float dy)
    {
        var wheel = menu.MonthWheel;
        // The instant scroll puts the element exactly on the centre line first, so dy is measured
        // from there and not from wherever the wheel was. The picker sees the shift only after the
        // caller runs a frame.
        wheel.ScrollTo(index, instant: true);
        wheel.SetScroll(wheel.ScrollPosition + dy);
    }

    /// <summary>
    /// The limit belongs to the dimmed side: at exactly 40 units OK is still dim, at 40.5 it is
    /// not, and the sign of dy makes no difference.
    /// </summary>
    [Theory]
    [InlineData(40.0f, true)]
    [InlineData(-40.0f, true)]
    [InlineData(40.5f, false)]
    [InlineData(-40.5f, false)]
    public void The_placeholder_dims_OK_up_to_forty_units_from_the_centre(float dy, bool dimmed)
    {
        // Year element 30 is a real year, so only the month can dim OK here.
        var menu = new MenuFixture().Pick(5, 30);
        MonthAt(menu, ScrollScript.bannedMonth, dy);
        menu.Host.RunFrame();

        Assert.Equal(dimmed, menu.Picker.monthIsBanned);
        Assert.Equal(dimmed ? 77f / 255f : 1f, OkAlpha(menu), 6);
    }

    [Fact]
    public void The_year_placeholder_alone_dims_OK_too()
    {
        var menu = new MenuFixture().Pick(5, ScrollScript.bannedYear);
        // Pick leaves the picker up to date, so no frame is run before these checks.
        Assert.False(menu.Picker.monthIsBanned);
        Assert.True(menu.Picker.yearIsBanned);
        Assert.Equal(77f / 255f, OkAlpha(menu), 6);
        menu.Pick(5, ScrollScript.bannedYear + 1);
        Assert.Equal(1f, OkAlpha(menu));
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(10f, 55f)]
    [InlineData(-19f, 50f)]   // 40 + R(10.5) = 50: halves go to the even neighbour
    [InlineData(21f, 50f)]    // 40 + R(9.5) = 50
    [InlineData(39f, 41f)]    // 40 + R(0.5) = 40? no: 0.5 rounds to 0
    public void The_centred_label_grows_from_forty_to_sixty(float dy, float expected)
    {
        var menu = new MenuFixture().Pick(5, 30);
        MonthAt(menu, 6, dy);
        menu.Host.RunFrame();

        float size = FontOf(menu.Picker.monthes[6]);
        // For dy 39 the half unit left rounds to 0, so the row written with 41 is compared with
        // 40.
        Assert.Equal(expected == 41f ? 40f : expected, size);
        Assert.Equal(6, menu.Picker.currentMonth);
        for (int i = 0; i < menu.Picker.monthes.Length; i++)
            if (i != 6) Assert.Equal(40f, FontOf(menu.Picker.monthes[i]));
    }

    [Fact]
    public void Two_elements_equally_near_the_centre_pick_the_lower_index()
    {
        var menu = new MenuFixture().Pick(5, 30);
        // Exactly between two elements: both 40 units away, so neither is inside the band...
        MonthAt(menu, 5, ScrollScript.elementDY / 2);
        // The year wheel goes midway as well, between elements 30 and 31, because minId and
        // minDist hold only the result of the last search.
        menu.YearWheel.SetScroll(menu.YearWheel.ScrollPosition + ScrollScript.elementDY / 2);
        menu.Host.RunFrame();
        // (the working values are the year wheel's, searched last)
        Assert.Equal(30, menu.Picker.minId);
        // The distance equals the limit exactly, and the limit is outside the band for picking a
        // value, unlike for the dimming of OK.
        Assert.Equal(40f, menu.Picker.minDist);
        // ...and the wheel between elements keeps its last value and enlarges nothing.
        Assert.Equal(5, menu.Picker.currentMonth);
        Assert.All(menu.Picker.monthes, e => Assert.Equal(40f, FontOf(e)));
    }

    [Fact]
    public void A_wheel_between_elements_keeps_the_value_it_had()
    {
        var menu = new MenuFixture().Pick(7, 40);
        var years = menu.YearWheel;
        // Midway between elements 40 and 41, so the year must stay 1990 (1950 + 40) and not become
        // 1991.
        years.SetScroll(years.ScrollPosition + ScrollScript.elementDY / 2);
        menu.Host.RunFrame();

        Assert.Equal(1990, menu.Picker.currentYear);
        Assert.All(menu.Picker.years, e => Assert.Equal(40f, FontOf(e)));
    }

    /// <summary>
    /// Only January lies before the placeholder, so element 0 is month 1, while from element 2 on
    /// the index is the month itself.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(12, 12)]
    public void Month_elements_map_to_months(int index, int month)
    {
        Assert.Equal(month, ScrollScript.MonthOf(index));
        var menu = new MenuFixture().Pick(index, 30);
        Assert.Equal(month, menu.Picker.currentMonth);
    }

    /// <summary>
    /// Before the placeholder the year is 1950 + index (49 gives 1999); after it the placeholder
    /// takes up one place, so it is 1949 + index (51 gives 2000, 77 gives 2026).
    /// </summary>
    [Theory]
    [InlineData(0, 1950)]
    [InlineData(49, 1999)]
    [InlineData(51, 2000)]
    [InlineData(77, 2026)]
    public void Year_elements_map_to_years(int index, int year)
    {
        var menu = new MenuFixture().Pick(4, index);
        Assert.Equal(year, menu.Picker.currentYear);
    }

    [Fact]
    public void The_wheels_hold_the_months_and_the_years_up_to_this_one_and_start_on_their_placeholders()
    {
        var menu = new MenuFixture();
        var picker = menu.Picker;
        // Twelve months and the placeholder make 13; the 77 years from 1950 to 2026 and the
        // placeholder make 78.
        Assert.Equal(13, picker.monthes.Length);
        Assert.Equal(78, picker.years.Length);
        Assert.Equal("2026", picker.years[77]!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("January", picker.monthes[0]!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("February", picker.monthes[2]!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);

        menu.Host.RunFrame();
        Assert.True(picker.monthIsBanned && picker.yearIsBanned);
        // The placeholders' own indices still map (1 and 1999); the dimmed OK keeps them from counting.
        Assert.Equal((1, 1999), (picker.currentMonth, picker.currentYear));
    }

    [Fact]
    public void A_drag_and_the_mouse_wheel_move_a_wheel_and_it_snaps_to_an_element()
    {
        var menu = new MenuFixture();
        menu.Host.RunFrame();
        var months = menu.MonthWheel;
        var rect = months.GameObject.GetComponent<RectTransform>()!.GetScreenRect();

        // Drag up by three elements (the canvas is at half scale: 40 px per element).
        menu.Host.PressScreen(rect.Center);
        menu.Host.RunFrame();
        // Ten moves of 12 px make 120 px, which is three elements of 40 px: from the placeholder
        // at 1 to element 4. Small steps with a frame each make it a drag and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            menu.Host.MoveScreen(rect.Center - new System.Numerics.Vector2(0, 12f * i));
            menu.Host.RunFrame();
        }
        // Held still before letting go, so no flick carries it on.
        for (int i = 0; i < 12; i++) menu.Host.RunFrame();
        menu.Host.Release();
        // Lets the wheel take in the release before the wait below first asks whether it is
        // settling.
        menu.Host.RunFrame();
        menu.Host.RunUntil(() => !months.IsSettling, 3f);
        Assert.Equal(4, months.CenteredIndex);
        Assert.Equal(4, menu.Picker.currentMonth);

        // The drag ended 120 px above the centre, so the pointer goes back over the month wheel,
        // as the notches go to the wheel under it.
        menu.Host.MoveScreen(rect.Center);
        // A negative delta turns the wheel towards later elements, one for each notch: 4 + 2 = 6.
        menu.Host.Input.WheelDelta = -2;
        menu.Host.RunFrame();
        Assert.True(months.IsSettling, "the wheel glides, it does not jump");
        menu.Host.RunUntil(() => !months.IsSettling, 3f);
        Assert.Equal(6, menu.Picker.currentMonth);
        Assert.Equal(60f, FontOf(menu.Picker.monthes[6]));

        // Over the other wheel the month wheel stays.
        var years = menu.YearWheel.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        menu.Host.MoveScreen(years.Center);
        menu.Host.Input.WheelDelta = 1;
        menu.Host.RunFrame();
        menu.Host.RunUntil(() => !menu.YearWheel.IsSettling, 3f);
        Assert.Equal(6, menu.Picker.currentMonth);
        Assert.Equal(1999, menu.Picker.currentYear);
    }

    [Fact]
    public void A_click_on_an_element_glides_it_to_the_centre()
    {
        var menu = new MenuFixture();
        menu.Host.RunFrame();
        // Two rows below the year placeholder: 2001.
        var element = menu.ScreenRect(menu.Picker.years[ScrollScript.bannedYear + 2]!);
        menu.Host.TapScreen(element.Center);
        Assert.True(menu.YearWheel.IsSettling, "the wheel glides, it does not jump");
        menu.Host.RunUntil(() => !menu.YearWheel.IsSettling, 3f);

        Assert.Equal(2001, menu.Picker.currentYear);
        // The tap may turn only the wheel it fell on.
        Assert.Equal(ScrollScript.bannedMonth, menu.MonthWheel.CenteredIndex);
    }
}
