/*
 * Checks when reminders are scheduled, with which texts, and what is left in the store afterwards.
 * Each test builds a ReminderMenu with a fake clock, store and platform bridge, opens the menu,
 * and reads the ordered log of notification calls. The stored horizon, the moment of the last
 * reminder, links one opening to the next: below level 26 a load schedules only once it has
 * passed, while from 26 on a load replaces the reminders. Anything that shapes the scheduler, such
 * as the level, the switch or a stored horizon, must be set before the menu opens.
 */
using System.Text.RegularExpressions;
using Quarrow.Menu;
using Quarrow.Notifications;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Scenes;
using Quarrow.Tests.Support;
using static Quarrow.Tests.Reminders.RecordingNotifications;

namespace Quarrow.Tests.Reminders;

public sealed class NotificationScriptTests
{
    /// <summary>
    /// Carries no zone of its own; the menu's clock gives it one, UTC unless a test names another.
    /// </summary>
    static readonly DateTime TenOClock = new(2026, 12, 24, 10, 0, 0);

    /// <summary>Every send with the channel registered right before it, as the scheduler must do it.</summary>
    static List<Sent> SendsAfterTheirChannel(ReminderMenu m)
    {
        var sends = new List<Sent>();
        var calls = m.Notifications.Calls;
        for (int i = 0; i < calls.Count; i++)
        {
            // A send must have its registration directly before it. A send as the very first call
            // would index before the list and fail the test as well.
            if (calls[i] is not Sent s) continue;
            var registered = Assert.IsType<Registered>(calls[i - 1]);
            Assert.Equal(s.ChannelId, registered.Channel.Id);
            sends.Add(s);
        }
        return sends;
    }

    /// <summary>
    /// Menu openings far apart on the calendar: each row gives the zone, the wall-clock time the
    /// menu opens at and the UTC moments the three reminders must fire at. Days are counted on
    /// the local wall clock, so across a change to or from summer time a reminder keeps its hour;
    /// an hour the clocks skip moves on past the jump, an hour shown twice is its first showing.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Openings => new()
    {
        { "in the past", "UTC", "2019-06-03 10:00", ["2019-06-04 10:00", "2019-06-05 10:00", "2019-06-06 10:00"] },
        { "across the spring change", "Europe/Berlin", "2027-03-27 10:00", ["2027-03-28 08:00", "2027-03-29 08:00", "2027-03-30 08:00"] },
        { "into the skipped hour", "Europe/Berlin", "2027-03-27 02:30", ["2027-03-28 01:30", "2027-03-29 00:30", "2027-03-30 00:30"] },
        { "into the repeated hour", "Europe/Berlin", "2027-10-30 02:30", ["2027-10-31 00:30", "2027-11-01 01:30", "2027-11-02 01:30"] },
        { "after 32-bit time ends", "America/New_York", "2038-01-18 22:14", ["2038-01-20 03:14", "2038-01-21 03:14", "2038-01-22 03:14"] },
    };

    /// <summary>
    /// The exact pattern and invariant culture make a row mean the same on any machine.
    /// </summary>
    static DateTime Wall(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Converts to UTC before printing, so moments with different offsets can be compared as text,
    /// to the minute.
    /// </summary>
    static string Utc(DateTimeOffset moment) => moment.UtcDateTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// For example, 10:00 in Berlin on 27 March 2027 is 09:00 UTC, but summer time starts that
    /// night, so 10:00 on the 28th is 08:00 UTC. Adding 24 hours to the UTC moment instead would
    /// give 09:00 and fail the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void At_a_modern_level_each_menu_load_replaces_the_three_reminders_one_two_and_three_days_on(string when, string zone, string opens, string[] fireUtc)
    {
        var start = Wall(opens);
        var m = new ReminderMenu(level: 33, now: start, zone: zone).OpenMenu();
        var scheduler = m.Scheduler!;
        Assert.Equal(33, scheduler.apiLevel);

        var sends = SendsAfterTheirChannel(m);
        // Compared inside Assert.True so that a failure names the row and lists the moments found.
        Assert.True(fireUtc.SequenceEqual(sends.Select(s => Utc(s.Notification.FireTime))), $"{when}: {string.Join(", ", sends.Select(s => Utc(s.Notification.FireTime)))}");
        // The channel number is drawn at random, so the expected id is built from the scheduler's
        // own value; the three sends must share it.
        string id = "channel_id" + scheduler.randChannel;
        Assert.All(sends, s => Assert.Equal(id, s.ChannelId));
        var channel = m.Notifications.Calls.OfType<Registered>().First().Channel;
        Assert.Equal(new NotificationChannel(id, "Default Channel" + scheduler.randChannel, NotificationImportance.High, "Generic notifications"), channel);
        // The horizon is the last reminder's moment, saved as a local code.
        Assert.Equal(DateCode.Encode(sends[2].Notification.FireTime), m.Horizon);
        // The cancel has to come before the sends, or it would remove the reminders just
        // scheduled.
        Assert.IsType<CancelledAll>(m.Notifications.Calls[0]);

        // OpenMenuAt empties the call log, so from here the log holds only the second load. Its
        // reminders count from 12:00 rather than 10:00 in the first row, which shows that the old
        // ones are replaced and not kept.
        var later = start.AddHours(2);
        m.OpenMenuAt(later);
        Assert.IsType<CancelledAll>(m.Notifications.Calls[0]);
        var again = SendsAfterTheirChannel(m);
        Assert.Equal([m.At(later.AddDays(1)), m.At(later.AddDays(2)), m.At(later.AddDays(3))], again.Select(s => s.Notification.FireTime));
        Assert.Equal(m.Code(later.AddDays(3)), m.Horizon);
        Assert.Same(scheduler, m.Scheduler);
    }

    [Theory]
    [InlineData("UTC", "9999-12-28 12:00", 3)]               // the third day still fits
    [InlineData("UTC", "9999-12-29 12:00", 0)]               // the third would pass the year 9999
    [InlineData("Pacific/Kiritimati", "9999-12-31 23:00", 0)] // the local clock is past the end already
    public void Near_the_calendars_end_nothing_is_scheduled_that_cannot_be_written_down_and_the_menu_goes_on(string zone, string utc, int expected)
    {
        // The clock is built here because the rows are in UTC. In Kiritimati, 14 hours ahead, the
        // last row's local time would be 13:00 on 1 January 10000, which a DateTime cannot hold
        // and so could not be passed as the menu's wall time.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(Wall(utc), TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById(zone));
        var m = new ReminderMenu(level: 33, clock: clock).OpenMenu();
        for (int i = 0; i < 30; i++) m.Host.RunFrame();

        // It is all or nothing: from 29 December the first two days would still fit, yet none is
        // sent, because the third would not.
        Assert.Equal(expected, m.Notifications.Sends.Count());
        // The horizon is written only along with reminders, so an opening that schedules nothing
        // leaves the key absent.
        if (expected == 0) Assert.Null(m.Horizon);
        else Assert.True(DateCode.TryDecode(m.Horizon, clock.LocalTimeZone, out _));
        // The menu runs on: the texts were composed and the start view is there.
        Assert.NotEmpty(m.Menu.pushEngText4);
        Assert.NotNull(m.Menu.scroller);
    }

    [Theory]
    [InlineData(-1, 3)]  // the stored horizon has passed: schedule again
    [InlineData(0, 0)]   // reached exactly: not yet past
    [InlineData(72, 0)]  // three days ahead: nothing
    public void Below_level_26_reminders_wait_for_the_stored_horizon(int horizonHoursAhead, int expectedSends)
    {
        // The horizon goes into the store before the menu exists, because the load reads it when
        // deciding whether to schedule.
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("SysStringQMV", ReminderMenu.CodeIn(TenOClock.AddHours(horizonHoursAhead)));
        var m = new ReminderMenu(level: 24, prefs: prefs).OpenMenuAt(TenOClock);

        // Only shown reminders can be cancelled at this level.
        Assert.IsType<CancelledDisplayed>(m.Notifications.Calls[0]);
        Assert.DoesNotContain(m.Notifications.Calls, c => c is CancelledAll);
        Assert.Equal(expectedSends, m.Notifications.Sends.Count());
        // The horizon moves only when something was sent: in the first row from 09:00 on the 24th
        // to 10:00 on the 27th. Otherwise the stored code must come back unchanged.
        string expectedHorizon = expectedSends > 0 ? ReminderMenu.CodeIn(TenOClock.AddDays(3)) : ReminderMenu.CodeIn(TenOClock.AddHours(horizonHoursAhead));
        Assert.Equal(expectedHorizon, m.Horizon);
    }

    [Fact]
    public void A_Russian_device_gets_the_Russian_texts_under_the_one_title()
    {
        var m = new ReminderMenu(language: "ru").OpenMenuAt(TenOClock);
        var sends = m.Notifications.Sends.ToList();
        Assert.Equal(3, sends.Count);
        Assert.All(sends, s => Assert.Equal("Quarrow", s.Notification.Title));
        var menu = m.Menu;
        // The texts numbered 2, 3 and 4 go out in that order, for the first, second and third day.
        Assert.Equal([menu.pushRusText2, menu.pushRusText3, menu.pushRusText4], sends.Select(s => s.Notification.Text));

        var online = Regex.Match(sends[1].Notification.Text, "^([0-9]{6}) игроков сейчас онлайн! Присоединяйся!$");
        Assert.True(online.Success, sends[1].Notification.Text);
        // The draw's upper bound of 500000 is exclusive, so 499999 is the highest count and the
        // number always has six digits.
        Assert.InRange(int.Parse(online.Groups[1].Value), 100000, 499999);
        Assert.EndsWith(" занял первое место в мировом рейтинге игроков!", sends[0].Notification.Text);
        Assert.EndsWith(" бросает тебе вызов!", sends[2].Notification.Text);
    }

    /// <summary>
    /// Only "ru" selects the Russian texts; a related language such as "uk" falls back to English
    /// like the rest.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("uk")]
    public void Any_other_language_gets_only_the_English_texts(string language)
    {
        var m = new ReminderMenu(language: language).OpenMenuAt(TenOClock);
        var menu = m.Menu;
        Assert.Equal([menu.pushEngText2, menu.pushEngText3, menu.pushEngText4], m.Notifications.Sends.Select(s => s.Notification.Text));
        // The Russian three were composed and dropped.
        Assert.All(new[] { menu.pushRusText2, menu.pushRusText3, menu.pushRusText4 }, t => Assert.NotEmpty(t));
    }

    [Fact]
    public void The_language_is_looked_up_for_each_reminder_as_it_is_scheduled()
    {
        var m = new ReminderMenu(language: "en");
        // The hook runs inside Send, so the language changes after the first reminder is out and
        // before the second picks its text. Looking the language up once per load would leave all
        // three in English.
        m.Notifications.AfterSend = n => m.Device.Language = "ru";
        m.OpenMenuAt(TenOClock);
        var menu = m.Menu;
        Assert.Equal([menu.pushEngText2, menu.pushRusText3, menu.pushRusText4], m.Notifications.Sends.Select(s => s.Notification.Text));
    }

    [Fact]
    public void The_texts_are_composed_in_their_order_of_draws()
    {
        // The wrapper logs each draw with its range and result, and the wrapped generator has a
        // fixed seed, so a failure can be repeated.
        var random = new ScriptedRandom(new PcgRandom(3));
        var m = new ReminderMenu(random: random).OpenMenuAt(TenOClock);
        var menu = m.Menu;
        // The composition is the load's last step: its seven draws end the log.
        var draws = random.Log.TakeLast(7).ToArray();
        // A log entry looks like int[0,5)=3; this returns the number after the equals sign, here
        // 3.
        int Value(int i) => int.Parse(draws[i][(draws[i].IndexOf('=') + 1)..]);
        // N stands for the number of nicknames. The order is name and count for Russian, name and
        // count for English, one country for both, then a challenger's name for Russian and one
        // for English. Moving a draw in the composition changes the texts a given seed produces
        // and fails here.
        string[] shapes = ["int[0,N)", "int[100000,500000)", "int[0,N)", "int[100000,500000)", "int[0,5)", "int[0,N)", "int[0,N)"];
        int n = menu.nickNames.Length;
        Assert.Equal(shapes.Select(s => s.Replace("N", n.ToString())), draws.Select(d => d[..d.IndexOf('=')]));

        Assert.Equal(menu.nickNames[Value(0)] + " занял первое место в мировом рейтинге игроков!", menu.pushRusText2);
        Assert.Equal(Value(1) + " игроков сейчас онлайн! Присоединяйся!", menu.pushRusText3);
        Assert.Equal(menu.nickNames[Value(2)] + " is now the first place in world ranking!", menu.pushEngText2);
        Assert.Equal(Value(3) + " players are online now! Join them!", menu.pushEngText3);
        string[] rus = [" из Германии бросает тебе вызов!", " из Испании бросает тебе вызов!", " из Англии бросает тебе вызов!", " из США бросает тебе вызов!", " из России бросает тебе вызов!"];
        string[] eng = [" from Germany challenges you!", " from Spain challenges you!", " from England challenges you!", " from USA challenges you!", " from Russia challenges you!"];
        // Draw 4 is used for both languages, so a 2 means England in each text, while the
        // challengers come from separate draws and may differ.
        Assert.Equal(menu.nickNames[Value(5)] + rus[Value(4)], menu.pushRusText4);
        Assert.Equal(menu.nickNames[Value(6)] + eng[Value(4)], menu.pushEngText4);
    }

    [Theory]
    [InlineData("tomorrow")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]   // beyond 64 bits
    [InlineData("-5764607523034234881")]   // local mark with ticks past the year 9999
    public void A_damaged_horizon_schedules_nothing_and_stays_as_it_was(string stored)
    {
        // Level 24 normally waits for the horizon and level 33 schedules at each load, so running
        // both shows that a damaged horizon also stops the level that would not wait for it.
        foreach (int level in new[] { 24, 33 })
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetString("SysStringQMV", stored);
            var m = new ReminderMenu(level: level, prefs: prefs).OpenMenuAt(TenOClock);
            Assert.Empty(m.Notifications.Sends);
            Assert.DoesNotContain(m.Notifications.Calls, c => c is Registered);
            // The damaged text is left in place rather than cleared or replaced by a new horizon.
            Assert.Equal(stored, m.Horizon);
        }
    }

    // What a hostile run left under the key; the number is stored as an int, not as a text.
    public static TheoryData<string, bool> UnreadableCodes => new()
    {
        { "garbage", false },
        { "", false },
        { "+5", false },
        { "-1", false },
        { "12345", true },
        { "9223372036854775807", false },
    };

    [Theory]
    [MemberData(nameof(UnreadableCodes))]
    public void An_unreadable_horizon_stops_the_reminders_says_so_once_and_the_switch_turned_off_and_on_starts_them_afresh(string stored, bool asInt)
    {
        foreach (int level in new[] { 24, 33 })
        {
            var prefs = new MemoryPreferenceStore();
            // An int under the key is a damaged entry too, since the horizon is kept as text.
            if (asInt) prefs.SetInt("SysStringQMV", int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            else prefs.SetString("SysStringQMV", stored);
            var m = new ReminderMenu(level: level, prefs: prefs).OpenMenuAt(TenOClock);
            // A second opening, so the single notice below proves that the message is not repeated
            // at each load.
            m.OpenMenuAt(TenOClock.AddHours(1));
            Assert.Empty(m.Notifications.Sends);
            // The int entry is read back as an int; for a text entry this read must give the
            // default 0, and the text itself is compared on the next line.
            Assert.Equal(asInt ? 12345 : 0, prefs.GetInt("SysStringQMV", 0));
            if (!asInt) Assert.Equal(stored, m.Horizon);
            Assert.Equal([NotificationScript.UnreadableHorizonNotice], m.Notices.Lines);

            // The first press turns the reminders off and the second turns them on. The clock
            // stands at 11:00 on the 24th, so the fresh horizon is 11:00 on the 27th.
            m.Menu.RemindersTogglePressed();
            m.Menu.RemindersTogglePressed();
            Assert.Equal(3, m.Notifications.Sends.Count());
            Assert.Equal(m.Code(TenOClock.AddHours(1).AddDays(3)), m.Horizon);
            // From now on the horizon rules as usual: below level 26 a reopening waits for it.
            m.OpenMenuAt(TenOClock.AddHours(2));
            // At 12:00 on the 24th the new horizon is still ahead, so level 24 sends nothing while
            // level 33 replaces its three.
            Assert.Equal(level < 26 ? 0 : 3, m.Notifications.Sends.Count());
            Assert.Single(m.Notices.Lines);
        }
    }

    [Fact]
    public void One_scheduler_lives_for_the_whole_game_and_later_ones_remove_themselves()
    {
        var m = new ReminderMenu().OpenMenu();
        var first = m.Scheduler!;
        // Leaving for another scene would destroy an ordinary object; the scheduler has to survive
        // it.
        m.Host.LoadScene(GameScenes.Level);
        m.Host.RunFrame();
        Assert.Same(first, m.Host.Find<NotificationScript>());

        // Loading the menu again builds a second scheduler, which must give way. OpenMenu also
        // runs a frame, so the destroyed one is gone before the tag is searched.
        m.OpenMenu();
        var live = m.Host.Engine.Objects.FindAllWithTag(NotificationScript.Tag);
        Assert.Single(live);
        Assert.Same(first, live[0].GetComponent<NotificationScript>());
        // The menu must hold the survivor; a reference to the duplicate would point at a destroyed
        // object.
        Assert.Same(first, m.Menu.nS);
        Assert.Same(first, m.Scheduler);
    }

    [Fact]
    public void Each_running_game_keeps_a_scheduler_of_its_own()
    {
        // The instance is looked up per engine. Were it shared by the whole process, the second
        // game's scheduler would take itself for a duplicate and be removed.
        var a = new ReminderMenu().OpenMenu();
        var b = new ReminderMenu().OpenMenu();
        Assert.NotNull(a.Scheduler);
        Assert.NotNull(b.Scheduler);
        Assert.NotSame(a.Scheduler, b.Scheduler);
        Assert.Equal(3, b.Notifications.Sends.Count());
    }

    [Fact]
    public void Without_a_scheduler_in_the_scene_nothing_is_cancelled_or_scheduled()
    {
        // The scheduler is removed while the scene is being built, so the menu finds none by its
        // tag, yet it still composes its texts.
        var m = new ReminderMenu(withScheduler: false).OpenMenu();
        Assert.Empty(m.Notifications.Calls);
        Assert.Null(m.Horizon);
        Assert.Null(m.Menu.nS);
        Assert.NotEmpty(m.Menu.pushEngText2);
    }

    /// <summary>
    /// A failed open yields no handle, so nothing is released; a failed read must still release the
    /// handle it was using.
    /// </summary>
    public static TheoryData<string, Action<FakeBridge>, string[]> BridgeFailures => new()
    {
        { "class cannot be opened", b => b.FailOpen = true, ["open android.os.Build$VERSION"] },
        { "field cannot be read", b => b.FailRead = true, ["open android.os.Build$VERSION", "read SDK_INT", "release"] },
    };

    [Theory]
    [MemberData(nameof(BridgeFailures))]
    public void A_level_that_cannot_be_read_leaves_the_scheduler_unregistered_at_level_30(string why, Action<FakeBridge> fail, string[] bridgeLog)
    {
        var random = new ScriptedRandom(new PcgRandom(1));
        var m = new ReminderMenu(random: random);
        // The failure is armed before the menu opens, since the level is read during that load.
        fail(m.Bridge);
        m.OpenMenu();
        // Found by type, because the scheduler never registered itself and the Scheduler property
        // gives null.
        var scheduler = m.Host.Find<NotificationScript>();
        Assert.True(scheduler.apiLevel == 30, why);
        Assert.Equal(0, scheduler.randChannel);
        Assert.Null(m.Scheduler);
        Assert.False(scheduler.GameObject.KeepAlive);
        // The channel number is not even drawn, which is why it stays 0 above; the reading of the
        // level comes first.
        Assert.DoesNotContain(random.Log, d => d.StartsWith("int[0,1000000)"));
        Assert.Equal(bridgeLog, m.Bridge.Log);
        // The menu still finds it by its tag; at level 30 it replaces the reminders as usual.
        Assert.Equal(3, m.Notifications.Sends.Count());
    }

    [Fact]
    public void The_level_is_read_through_the_bridge_and_its_handle_released()
    {
        var m = new ReminderMenu(level: 26).OpenMenu();
        // Exactly one open, one read and one release, in that order.
        Assert.Equal(["open android.os.Build$VERSION", "read SDK_INT", "release"], m.Bridge.Log);
        Assert.Equal(26, m.Scheduler!.apiLevel);
    }

    [Fact]
    public void Switched_off_no_reminder_is_scheduled_and_every_earlier_one_is_cancelled()
    {
        // At level 24 a load normally cancels only the displayed reminders; with the switch off it
        // must cancel all of them, including those still waiting to fire.
        var m = new ReminderMenu(level: 24);
        m.Switch.Enabled = false;
        m.OpenMenuAt(TenOClock);
        Assert.Equal([typeof(CancelledAll)], m.Notifications.Calls.Select(c => c.GetType()));
        Assert.Null(m.Horizon);
    }

    [Fact]
    public void The_menu_switch_cancels_everything_when_turned_off_and_schedules_afresh_when_turned_on()
    {
        var m = new ReminderMenu(level: 33).OpenMenuAt(TenOClock);
        m.Notifications.Calls.Clear();
        m.Menu.RemindersTogglePressed();
        Assert.False(m.Switch.Enabled);
        Assert.Equal([typeof(CancelledAll)], m.Notifications.Calls.Select(c => c.GetType()));

        // Cleared again so that the cancel found at index 0 belongs to turning on, which removes
        // old reminders before it schedules. Neither press needs the menu to be reopened.
        m.Notifications.Calls.Clear();
        m.Menu.RemindersTogglePressed();
        Assert.True(m.Switch.Enabled);
        Assert.IsType<CancelledAll>(m.Notifications.Calls[0]);
        Assert.Equal(3, m.Notifications.Sends.Count());
    }
}
