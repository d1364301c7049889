/*
 * Drives the menu on a headless host by tapping the screen, and compares what the player sees with
 * the reminders switch and the recorded notification calls. Each test builds its own ReminderMenu
 * and opens it first, because objects are looked up in the loaded scene. Taps go by screen
 * position rather than by calling a handler, so the layout is tested along with the behaviour.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Reminders;

/// <summary>What the reminders add to the menu scene: the switch in the corner and the no-internet panel.</summary>
public sealed class MenuRemindersSceneTests
{
    static void Tap(ReminderMenu m, string name) =>
        m.Host.TapScreen(m.Host.FindObject(name).GetComponent<RectTransform>()!.GetScreenRect().Center);

    [Theory]
    [InlineData("en", "Reminders: on", "Reminders: off")]
    [InlineData("ru", "Напоминания: вкл", "Напоминания: выкл")]
    public void The_switch_in_the_corner_shows_and_flips_the_players_choice(string language, string on, string off)
    {
        var m = new ReminderMenu(language: language).OpenMenu();
        var toggle = m.Host.FindObject("RemindersToggle");
        var rect = toggle.GetComponent<RectTransform>()!.GetScreenRect();
        // Top-right corner, clear of the middle of the screen.
        Assert.True(rect.X > m.Host.Engine.Screen.Width / 2f && rect.Bottom < m.Host.Engine.Screen.Height / 6f, rect.ToString());
        var label = m.Host.FindObject("RemindersToggle Text").GetComponent<Label>()!;
        Assert.Equal(on, label.Text);

        // Opening the menu has already recorded its own cancel and sends, so the log is emptied to
        // leave only what the tap causes.
        m.Notifications.Calls.Clear();
        Tap(m, "RemindersToggle");
        Assert.False(m.Switch.Enabled);
        Assert.Equal(off, label.Text);
        Assert.Equal([typeof(RecordingNotifications.CancelledAll)], m.Notifications.Calls.Select(c => c.GetType()));

        Tap(m, "RemindersToggle");
        Assert.True(m.Switch.Enabled);
        Assert.Equal(on, label.Text);
        // The log was not cleared between the taps, but turning off sent nothing, so these three
        // all come from turning on again.
        Assert.Equal(3, m.Notifications.Sends.Count());
    }

    [Theory]
    [InlineData("en", "No internet connection!")]
    [InlineData("ru", "Нет интернет соединения!")]
    public void The_no_internet_panel_is_hidden_and_its_close_button_only_closes_it(string language, string message)
    {
        var m = new ReminderMenu(language: language).OpenMenu();
        var menu = m.Menu;
        var panel = menu.noInternetObject!;
        Assert.False(panel.ActiveSelf);
        Assert.Contains(Texts(panel), t => t == message);
        // The menu flow never checks the network.
        Assert.True(menu.internetConnection);
        Assert.Equal(5f, menu.internetConnectionTimer);
        Assert.Equal([false, false, false], menu.pingsArray);
        Assert.Equal(0, menu.responds);

        panel.SetActive(true);
        // Set by hand so that the close button has something to reset.
        menu.isArenaMenu = true;
        var close = panel.GetComponentInChildren<Button>()!;
        m.Host.TapScreen(close.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.False(panel.ActiveSelf);
        Assert.False(menu.isArenaMenu);
    }

    /// <summary>
    /// Walks depth first and gives an object's own label before those of its children; objects
    /// without a label are passed over.
    /// </summary>
    static IEnumerable<string> Texts(GameObject root)
    {
        if (root.GetComponent<Label>() is { } label) yield return label.Text;
        foreach (var child in root.Transform.Children)
            foreach (var t in Texts(child.GameObject)) yield return t;
    }
}
