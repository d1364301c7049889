/*
 * Plays the age and consent panels with keys, on a headless menu, and checks which panel is open,
 * whether the box is ticked and where the focus ring lies. Press queues one key and runs one
 * frame, so each step is judged right after the frame that handled it. AtConsent is the common
 * start for the consent tests: it picks a valid date and answers the age panel. The ring is
 * compared with its control by screen rectangles, through Around. The isMainScene checks guard
 * against a key that closes a panel also reaching the Go button behind it.
 */
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Menu;
using Quarrow.Presentation;

namespace Quarrow.Tests.Menu;

/// <summary>The age and consent panels answer the keyboard as they answer the pointer, through the same controls.</summary>
public sealed class PanelKeysTests
{
    static MenuFixture AtConsent()
    {
        // Month element 3 and year element 20 give March 1970, a date the age panel lets through
        // to the consent panel.
        var menu = new MenuFixture().Pick(3, 20);
        menu.Gs.OldMenuClickYes();
        menu.Host.RunFrame();
        Assert.True(menu.Gs.menuAccept!.ActiveInHierarchy);
        return menu;
    }

    static void Press(MenuFixture menu, Key key)
    {
        menu.Host.Input.AddKey(key);
        menu.Host.RunFrame();
    }

    static Rect Ring(MenuFixture menu) => menu.ScreenRect(menu.Host.FindObject("Consent Focus"));

    /// <summary>
    /// The ring must enclose the control on all four sides, yet stay under 1.6 times its size:
    /// around a control 100 wide, it must be narrower than 160. Without the upper limit, a ring
    /// around the whole panel would pass too.
    /// </summary>
    static bool Around(Rect ring, Rect control) =>
        ring.X < control.X && ring.Y < control.Y && ring.Right > control.Right && ring.Bottom > control.Bottom
        && ring.Width < control.Width * 1.6f && ring.Height < control.Height * 1.6f;

    [Fact]
    public void Enter_ticks_the_box_then_continues_to_the_start_view_without_starting_the_search()
    {
        var menu = AtConsent();
        var gs = menu.Gs;
        // The focus starts on the toggle, which is why the first Enter ticks and does not
        // continue.
        Assert.True(Around(Ring(menu), menu.ScreenRect(gs.acceptButton!)), "the focus ring is not on the toggle");

        Press(menu, Key.Enter);
        Assert.True(gs.acception);
        Assert.True(gs.accepted!.ActiveSelf);
        Assert.True(gs.menuAccept!.ActiveSelf, "the first Enter closed the panel");
        Assert.True(Around(Ring(menu), menu.ScreenRect(gs.kkButton!)), "the focus did not move on to Continue");

        Press(menu, Key.Enter);
        Assert.False(gs.menuAccept.ActiveSelf);
        Assert.True(gs.isMainScene, "the Enter that closed the panel also pressed Go");
        // One more frame with no key, in case the Enter is acted on a frame late by the start
        // view.
        menu.Host.RunFrame();
        Assert.True(gs.isMainScene);
    }

    [Fact]
    public void Enter_on_Continue_before_the_box_is_ticked_keeps_the_panel_as_a_click_would()
    {
        var menu = AtConsent();
        Press(menu, Key.Right);
        // Index 1 is the Continue button, and Left below goes back to the toggle.
        Assert.Equal(1, menu.Host.Find<MenuKeysScript>().consentFocus);
        Press(menu, Key.Enter);
        Assert.True(menu.Gs.menuAccept!.ActiveSelf);
        Assert.False(menu.Gs.acception);

        Press(menu, Key.Left);
        Press(menu, Key.Enter);
        Assert.True(menu.Gs.acception);
    }

    [Fact]
    public void After_a_tick_with_the_pointer_Enter_continues_and_after_an_untick_it_ticks()
    {
        var menu = AtConsent();
        var toggle = menu.ScreenRect(menu.Gs.acceptButton!).Center;
        // Two taps tick the box and untick it again. The focus has to follow the state back to the
        // toggle, or the Enter below would land on Continue and do nothing.
        menu.Host.TapScreen(toggle);
        menu.Host.TapScreen(toggle);
        Assert.False(menu.Gs.acception);
        Press(menu, Key.Enter);
        Assert.True(menu.Gs.acception);
        Assert.True(menu.Gs.menuAccept!.ActiveSelf);

        // Starts from a ticked box this time, so the two taps untick and tick it; the focus ends
        // on Continue and Enter closes the panel.
        menu.Host.TapScreen(toggle);
        menu.Host.TapScreen(toggle);
        Assert.True(menu.Gs.acception);
        Press(menu, Key.Enter);
        Assert.False(menu.Gs.menuAccept.ActiveSelf);
    }

    [Fact]
    public void Escape_leaves_the_consent_and_the_age_panels_as_they_are()
    {
        var menu = new MenuFixture();
        Press(menu, Key.Escape);
        Assert.True(menu.Gs.oldMenu!.ActiveSelf);

        menu = AtConsent();
        Press(menu, Key.Escape);
        Assert.True(menu.Gs.menuAccept!.ActiveSelf);
        Assert.False(menu.Gs.acception);
        // Ticks the box by a direct call, to show that Escape neither unticks it nor takes it as a
        // reason to continue.
        menu.Gs.AcceptButtonClicked();
        Press(menu, Key.Escape);
        Assert.True(menu.Gs.menuAccept.ActiveSelf);
        Assert.True(menu.Gs.acception);
        Assert.True(menu.Gs.isMainScene);
    }

    [Fact]
    public void Enter_on_the_age_panel_is_its_OK_which_waits_for_a_real_date()
    {
        var menu = new MenuFixture();
        menu.Host.RunFrame();
        // Both wheels still rest on their placeholders, so OK has no date to accept.
        Press(menu, Key.Enter);
        Assert.True(menu.Gs.oldMenu!.ActiveSelf);

        menu.Pick(3, 20);
        Press(menu, Key.Enter);
        Assert.False(menu.Gs.oldMenu.ActiveSelf);
        Assert.True(menu.Gs.menuAccept!.ActiveSelf);
        Assert.True(menu.Gs.isMainScene);
    }

    static void Settle(MenuFixture menu)
    {
        // Waits at most 240 frames, so a wheel that never rests fails the caller's asserts and
        // does not hang the run. The extra frame after the loop lets the scene run once with the
        // wheels at rest.
        for (int i = 0; i < 240 && (menu.MonthWheel.IsSettling || menu.YearWheel.IsSettling); i++) menu.Host.RunFrame();
        menu.Host.RunFrame();
    }

    [Fact]
    public void On_the_age_panel_the_arrows_turn_the_wheels_and_Enter_answers_with_no_pointer_at_all()
    {
        var menu = new MenuFixture();
        menu.Host.RunFrame();
        var wheelRing = menu.Host.FindObject("Wheel Focus");
        Assert.False(wheelRing.ActiveSelf, "the ring shows before any arrow was pressed");

        // Down turns the month wheel from its placeholder one element on, as a notch of the mouse wheel does.
        Press(menu, Key.Down);
        Settle(menu);
        // The month placeholder is element 1, between January (0) and February (2), so one step
        // down lands on February.
        Assert.Equal(ScrollScript.bannedMonth + 1, menu.MonthWheel.CenteredIndex);
        Assert.Equal(ScrollScript.bannedYear, menu.YearWheel.CenteredIndex);
        Assert.True(Around(menu.ScreenRect(wheelRing), menu.ScreenRect(menu.MonthWheel.GameObject)), "the ring is not around the month wheel");
        // The year still rests on its placeholder: OK keeps its rule and does nothing.
        Press(menu, Key.Enter);
        Assert.True(menu.Gs.oldMenu!.ActiveSelf);

        // Right moves to the year wheel; Up and Down turn it (two down, one back up).
        Press(menu, Key.Right);
        Assert.True(Around(menu.ScreenRect(wheelRing), menu.ScreenRect(menu.YearWheel.GameObject)), "the ring did not move to the year wheel");
        Press(menu, Key.Down);
        Press(menu, Key.Down);
        // The three presses come a frame apart, with no wait for the wheel to settle, so they must
        // add up: 50 + 2 - 1 = 51, which is the year 2000.
        Press(menu, Key.Up);
        Settle(menu);
        Assert.Equal(ScrollScript.bannedYear + 1, menu.YearWheel.CenteredIndex);
        Assert.Equal(ScrollScript.bannedMonth + 1, menu.MonthWheel.CenteredIndex);

        Press(menu, Key.Enter);
        Assert.False(menu.Gs.oldMenu.ActiveSelf);
        Assert.True(menu.Gs.menuAccept!.ActiveSelf, "a grown-up born in February 2000 is asked for consent");
    }
}
