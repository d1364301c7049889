/*
 * Runs the desktop reminders end to end and checks three places where they leave traces: the calls
 * recorded by the fakes, the schedule read back through ReminderFile, and the log. A bus test
 * starts a PrivateBus, puts the fakes on it, and only then creates the service. OpenMenu opens the
 * game menu and waits for the service's bus work, so the asserts after it see finished work. Other
 * tests call ReminderCommands directly, in place of the process that a fired timer would start.
 * The data folder, log and clock are fields that the helpers share within one test; xUnit builds a
 * new instance for each test case.
 */
using Microsoft.Extensions.Time.Testing;
using Quarrow.Desktop.Reminders;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Reminders;

/// <summary>
/// The desktop reminders against a real D-Bus: a private bus started by the test, with a fake
/// notification server and a fake user service manager on it that record what arrives. The
/// menu, the schedule file and the bus work all read one fake clock.
/// </summary>
public sealed class DesktopRemindersTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for bus work, so that a hang fails the test with a message and does not
    /// block the run.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    static readonly DateTime TenOClock = new(2026, 12, 24, 10, 0, 0);
    /// <summary>
    /// What the timers are told to run. The fake manager only records it, so the path need not
    /// exist; the expected ExecPath and Argv are built from it.
    /// </summary>
    static readonly ReminderCommand Command = new("/opt/quarrow/Quarrow.Desktop", ["/opt/quarrow/Quarrow.Desktop"]);

    readonly TempDir dir = new();
    /// <summary>
    /// Things to dispose after the test, even when an assert throws. A test's bus is a using local
    /// and is gone by then, so whatever is added here must bear being disposed after its bus.
    /// </summary>
    readonly List<IDisposable> owned = [];
    readonly StringWriter logText = new();
    /// <summary>
    /// Synchronized because the service's bus work can write while the test thread is running. Log
    /// reads the inner writer directly, so read it after Idle.
    /// </summary>
    readonly TextWriter log;
    /// <summary>
    /// Not readonly, as some tests set another time or zone. They must do so before calling File,
    /// Service or OpenMenu, which pass on the clock the field holds at that moment.
    /// </summary>
    FakeTimeProvider clock = TestClock.At(TenOClock);

    public DesktopRemindersTests() => log = TextWriter.Synchronized(logText);

    string DataDir => dir.File("data");
    string Log => logText.ToString();
    /// <summary>
    /// A new object on each access, so the checks share no instance with the service under test.
    /// The name hides System.IO.File, which is why that one is written in full below.
    /// </summary>
    ReminderFile File => new(DataDir, log, clock);

    T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    /// <summary>
    /// A null address stands for a desktop without a session bus. Tests that dispose a service
    /// early to end a run dispose it again through the owned list, so a second Dispose has to be
    /// harmless.
    /// </summary>
    DesktopNotifications Service(string? address) => Own(new DesktopNotifications(new ReminderFile(DataDir, log, clock), address, Command, log));

    /// <summary>
    /// Blocks until the queued bus work is done. A timeout makes Wait return false and fails the
    /// assert; work that faulted makes Wait throw instead.
    /// </summary>
    static void Idle(DesktopNotifications service) =>
        Assert.True(service.WhenIdle().Wait(Limit), "the reminders' bus work did not finish in time");

    /// <summary>The menu opened at ten with the desktop layer as the game's notification service.</summary>
    ReminderMenu OpenMenu(DesktopNotifications service, string language = "en")
    {
        // The bridge gets the level as a function and not as a value, so it can ask the service at
        // the moment the menu needs it.
        var m = new ReminderMenu(language: language, clock: clock, notifications: service, bridge: new DesktopPlatformBridge(() => service.Level));
        m.OpenMenu();
        Idle(service);
        return m;
    }

    /// <summary>
    /// Each row gives a label, a time zone, the local opening time and the three UTC minutes at
    /// which reminders must fire.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotificationScriptTests.Openings), MemberType = typeof(NotificationScriptTests))]
    public void Opening_the_menu_starts_three_timers_that_post_the_reminders_by_id_only(string when, string zone, string opens, string[] fireUtc)
    {
        // The clock comes first: everything created below takes it from the field.
        clock = TestClock.At(DateTime.ParseExact(opens, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), zone);
        using var bus = new PrivateBus();
        var manager = Own(new FakeServiceManager(bus.Address));
        Own(new FakeNotificationServer(bus.Address));
        var service = Service(bus.Address);
        var m = OpenMenu(service);

        Assert.Equal(DesktopNotifications.LevelWithTimers, m.Scheduler!.apiLevel);
        // Each call was answered before the work went idle, so everything has arrived.
        var timers = manager.Started.ToArray();
        Assert.Equal(3, timers.Length);
        var entries = File.Read().Reminders;
        Assert.Equal(3, entries.Count);
        // Each timer's name carries an id of its own: sixteen lowercase hex digits.
        Assert.Equal(3, entries.Select(e => e.Id).Distinct().Count());
        Assert.All(entries, e => Assert.Matches("^[0-9a-f]{16}$", e.Id));
        // Timers and entries are paired by position, so this also requires the timers to be
        // started in the order in which the file lists them.
        for (int i = 0; i < 3; i++)
        {
            var t = timers[i];
            var e = entries[i];
            Assert.Equal($"quarrow-reminder-{e.Id}.timer", t.Name);
            Assert.Equal($"quarrow-reminder-{e.Id}.service", t.Service);
            // The calendar text adds seconds and the zone to the expected minute: "2026-12-25
            // 09:00" must arrive as "2026-12-25 09:00:00 UTC". Naming UTC keeps the manager from
            // reading it in its own local zone. Assert.True is used so that a failure shows the
            // row's label.
            Assert.True(fireUtc[i] + ":00 UTC" == t.Calendar, $"{when}: {t.Calendar}");
            Assert.Equal(fireUtc[i], e.FireTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
            // With false, systemd unloads the timer once it has elapsed. A property that was not
            // sent would be null here and fail, which matters because systemd's default is true.
            Assert.Equal(false, t.RemainAfterElapse);
            Assert.Equal(Command.Path, t.ExecPath);
            // The id and the data folder are all the started process gets; it has to look up the
            // title and text in the schedule file.
            Assert.Equal([Command.Path, "--post-reminder", e.Id, "--data-dir", DataDir], t.Argv);
            Assert.True(e.Timer);
            Assert.Equal("Quarrow", e.Title);
            Assert.Equal(1, e.Urgency);
            // What the player reads never reaches the manager.
            Assert.DoesNotContain(t.AllStrings, s => s.Contains(e.Text, StringComparison.Ordinal));
        }
        Assert.Equal([m.Menu.pushEngText2, m.Menu.pushEngText3, m.Menu.pushEngText4], entries.Select(e => e.Text));
        Assert.Equal("", Log);
    }

    [Fact]
    public void A_fired_timer_posts_its_reminder_and_cancelling_closes_it_and_stops_the_rest_of_an_earlier_run()
    {
        using var bus = new PrivateBus();
        var manager = Own(new FakeServiceManager(bus.Address));
        // Without "body-markup" among the capabilities the text must arrive unescaped, so it can
        // be compared with the entry as it stands.
        var server = Own(new FakeNotificationServer(bus.Address, "body"));
        var first = Service(bus.Address);
        OpenMenu(first);
        var entries = File.Read().Reminders;

        Assert.Equal(0, ReminderCommands.Post(entries[0].Id, DataDir, bus.Address, log, clock));
        var note = Assert.Single(server.Notes);
        // The trailing values are urgency 1 and an expiry of -1, which leaves the display time to
        // the notification server.
        Assert.Equal(new FakeNotificationServer.Posted(note.Id, "Quarrow", "Quarrow", entries[0].Text, 1, -1), note);
        var after = File.Read();
        // Posting takes the entry out of Reminders and puts the server's id into Shown. A later
        // run needs that id to close the notification.
        Assert.Equal([note.Id], after.Shown);
        Assert.Equal(entries.Skip(1).Select(e => e.Id), after.Reminders.Select(e => e.Id));
        // The manager already dropped the fired timer; the others are still waiting.
        manager.Stopped.Clear();

        // The second service stands for the next run of the game and knows the first one's
        // reminders only from the file. Stopped was emptied before this Dispose, so the exact
        // comparison below also proves that disposing a service leaves its timers running.
        first.Dispose();
        var second = Service(bus.Address);
        second.CancelAll();
        Idle(second);
        // Only the two timers still waiting are stopped. The posted reminder is no longer in the
        // file, so its timer is not asked about.
        Assert.Equal(entries.Skip(1).Select(e => $"quarrow-reminder-{e.Id}.timer"), manager.Stopped);
        Assert.Equal([note.Id], server.Closed);
        var left = File.Read();
        Assert.Empty(left.Reminders);
        Assert.Empty(left.Shown);
    }

    [Fact]
    public void A_server_that_reads_markup_gets_the_text_escaped()
    {
        using var bus = new PrivateBus();
        var server = Own(new FakeNotificationServer(bus.Address, "body", "body-markup"));
        // The fire time is still a minute away when Post runs, and the reminder is posted all the
        // same: Post goes by the id and does not wait for the time.
        File.Update(r => r.Reminders.Add(new ReminderEntry("abc123", clock.GetUtcNow().AddMinutes(1), "Quarrow", "<b>Tom & Jerry</b>", "channel_id1", 1, true)));
        Assert.Equal(0, ReminderCommands.Post("abc123", DataDir, bus.Address, log, clock));
        // The ampersand from the text becomes "&amp;" just once. Escaping it after the angle
        // brackets would turn "&lt;" into "&amp;lt;".
        Assert.Equal("&lt;b&gt;Tom &amp; Jerry&lt;/b&gt;", Assert.Single(server.Notes).Body);
    }

    [Fact]
    public void A_cancelled_reminder_whose_timer_still_fires_posts_nothing()
    {
        using var bus = new PrivateBus();
        var server = Own(new FakeNotificationServer(bus.Address));
        // A well-formed id that is not in the file is the normal end of a cancelled reminder,
        // hence exit code 0. Text that cannot be an id gives 2. Neither reaches the server.
        Assert.Equal(0, ReminderCommands.Post("0123abcd", DataDir, bus.Address, log, clock));
        Assert.Equal(2, ReminderCommands.Post("../etc", DataDir, bus.Address, log, clock));
        Assert.Empty(server.Notes);
    }

    [Fact]
    public void Timers_the_manager_no_longer_knows_count_as_stopped()
    {
        using var bus = new PrivateBus();
        var manager = Own(new FakeServiceManager(bus.Address));
        Own(new FakeNotificationServer(bus.Address));
        File.Update(r =>
        {
            r.Reminders.Add(new ReminderEntry("aa11", clock.GetUtcNow().AddDays(1), "Quarrow", "one", "c", 1, Timer: true));
            r.Reminders.Add(new ReminderEntry("bb22", clock.GetUtcNow().AddDays(2), "Quarrow", "two", "c", 1, Timer: true));
        });
        // Only bb22 is known to the manager, so stopping aa11 is answered with the NoSuchUnit
        // error. Both entries must still be removed, and the empty log shows that this error is
        // not reported.
        manager.Load("quarrow-reminder-bb22.timer");
        var service = Service(bus.Address);
        service.CancelAll();
        Idle(service);
        Assert.Equal(["quarrow-reminder-aa11.timer", "quarrow-reminder-bb22.timer"], manager.Stopped);
        Assert.Empty(File.Read().Reminders);
        Assert.Equal("", Log);
    }

    [Fact]
    public void The_next_menu_start_stops_and_forgets_the_timers_of_a_program_that_is_gone()
    {
        using var bus = new PrivateBus();
        var manager = Own(new FakeServiceManager(bus.Address));
        Own(new FakeNotificationServer(bus.Address));
        // An earlier install, since removed: its timers point at a file that is no more.
        var gone = new ReminderCommand(dir.File("old/quarrow"), [dir.File("old/quarrow")]);
        // Built by hand because Service would use Command. It shares the data folder with the
        // later service, which is how that one learns of the old timers.
        var old = Own(new DesktopNotifications(new ReminderFile(DataDir, log, clock), bus.Address, gone, log));
        OpenMenu(old);
        old.Dispose();
        var oldTimers = manager.Started.ToArray();
        Assert.All(oldTimers, t => Assert.Equal(gone.Path, t.ExecPath));
        // The first one came due: its service could not start the program and the manager dropped both units.
        manager.Unload(oldTimers[0].Name);

        OpenMenu(Service(bus.Address));
        // The unloaded first timer is in this list too: the service asks to stop each timer in the
        // file, and a unit the manager does not know counts as stopped.
        Assert.Equal(oldTimers.Select(t => t.Name), manager.Stopped);
        // The manager's record covers both runs, so the first three starts belong to the old
        // program and are skipped.
        var fresh = manager.Started.Skip(3).ToArray();
        Assert.Equal(3, fresh.Length);
        Assert.All(fresh, t => Assert.Equal(Command.Path, t.ExecPath));
        Assert.Equal(fresh.Select(t => t.Name), File.Read().Reminders.Select(r => ReminderCommand.UnitBase(r.Id) + ".timer"));
        Assert.Equal("", Log);
    }

    [Theory]
    // The native binary, installed or not, runs itself.
    [InlineData("/home/ann/.local/lib/quarrow/quarrow", "/home/ann/.local/lib/quarrow/", new[] { "/home/ann/.local/lib/quarrow/quarrow" })]
    // dotnet run starts the app host.
    [InlineData("/src/bin/Debug/net10.0/Quarrow.Desktop", "/src/bin/Debug/net10.0/", new[] { "/src/bin/Debug/net10.0/Quarrow.Desktop" })]
    // dotnet with the assembly: the assembly beside the running code.
    [InlineData("/usr/share/dotnet/dotnet", "/src/bin/Debug/net10.0/", new[] { "/usr/share/dotnet/dotnet", "/src/bin/Debug/net10.0/Quarrow.Desktop.dll" })]
    public void A_timer_runs_the_program_as_it_was_started(string process, string baseDirectory, string[] prefix)
    {
        var command = ReminderCommand.For(process, baseDirectory);
        // Path is the file to execute. Prefix opens the argument vector and repeats that path as
        // its first element; under the dotnet host the assembly follows, since the host alone
        // would not know what to run.
        Assert.Equal(process, command.Path);
        Assert.Equal(prefix, command.Prefix);
    }

    /// <summary>
    /// Columns: a label for failure messages, whether a service manager is on the bus, whether a
    /// notification server is.
    /// </summary>
    public static TheoryData<string, bool, bool> PartialDesktops => new()
    {
        { "notification server only", false, true },
        { "service manager only", true, false },
        { "bare bus", false, false },
    };

    [Theory]
    [MemberData(nameof(PartialDesktops))]
    public void Without_a_manager_or_a_notification_server_the_reminders_are_recorded_and_the_reason_said_once(string desktop, bool withManager, bool withServer)
    {
        using var bus = new PrivateBus();
        var manager = withManager ? Own(new FakeServiceManager(bus.Address)) : null;
        if (withServer) Own(new FakeNotificationServer(bus.Address));
        var service = Service(bus.Address);
        var m = OpenMenu(service);

        // The level depends on the manager alone. With a manager but no notification server it is
        // still LevelWithTimers, yet no timer may be started, as nothing could show the reminder.
        Assert.Equal(withManager ? DesktopNotifications.LevelWithTimers : DesktopNotifications.LevelWithoutTimers, m.Scheduler!.apiLevel);
        Assert.True(manager == null || manager.Started.IsEmpty, desktop);
        var entries = File.Read().Reminders;
        Assert.Equal(3, entries.Count);
        // A false Timer marks an entry as recorded only; the listing prints a remark for such
        // entries.
        Assert.All(entries, e => Assert.False(e.Timer));
        // On a bare bus both are missing, and the manager is the one named. The log must hold a
        // single line although three reminders were affected.
        string reason = withManager ? "no notification service" : "no user service manager";
        Assert.Single(Log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, Log);
    }

    /// <summary>
    /// The first row has no address at all; the second has a well-formed address whose socket does
    /// not exist.
    /// </summary>
    public static TheoryData<string?> NoBus => new() { null, "unix:path=/nonexistent/quarrow-test/bus" };

    [Theory]
    [MemberData(nameof(NoBus))]
    public void With_no_bus_at_all_the_game_goes_on_and_the_schedule_is_still_recorded(string? address)
    {
        var service = Service(address);
        var m = OpenMenu(service, language: "ru");
        Assert.Equal(DesktopNotifications.LevelWithoutTimers, m.Scheduler!.apiLevel);
        string[] texts = [m.Menu.pushRusText2, m.Menu.pushRusText3, m.Menu.pushRusText4];
        // Level below 26: reopening before the horizon schedules nothing and only closes shown ones.
        m.OpenMenuAt(TenOClock.AddHours(1));
        Idle(service);
        var entries = File.Read().Reminders;
        // The same three texts after two openings: the second neither added entries nor dropped
        // the recorded ones. The log check below likewise allows one line for both openings.
        Assert.Equal(texts, entries.Select(e => e.Text));
        Assert.Single(Log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not scheduled on the desktop", Log);
        // A socket that is not there is no bus, not an address problem.
        if (address != null) Assert.Contains("not scheduled on the desktop: there is no session bus (no socket at /nonexistent/quarrow-test/bus)", Log);
    }

    [Fact]
    public void A_schedule_that_cannot_be_written_is_not_said_to_be_recorded()
    {
        Directory.CreateDirectory(dir.Path);
        // A plain file takes the place of the data folder, so the schedule can be neither read nor
        // written. The log must name that cause, and must not claim a record or a damaged
        // schedule.
        System.IO.File.WriteAllText(DataDir, "a file where the data folder should be");
        var service = Service(null);
        OpenMenu(service);
        Assert.DoesNotContain("recorded in", Log);
        Assert.Contains($"the data folder {DataDir} is a file, not a folder", Log);
        Assert.DoesNotContain("damaged", Log);
        Assert.Contains("reminders are not scheduled on the desktop: there is no session bus", Log);
    }

    /// <summary>
    /// Each row has to be refused for a reason of its own, from broken syntax to a wrong type or a
    /// missing field. The last is valid JSON with 307,200 characters of padding, so its size alone
    /// condemns it. Ids are checked because they become part of unit names and arguments.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "{ \"reminders\": [" },
        { "a list", "[1, 2]" },
        { "a reminder without its text", "{\"reminders\":[{\"id\":\"ab\",\"fireTime\":\"2026-12-25T10:00:00.0000000+00:00\",\"title\":\"Quarrow\",\"channel\":\"c\",\"urgency\":1,\"timer\":true}]}" },
        { "an id that is no id", "{\"reminders\":[{\"id\":\"../x\",\"fireTime\":\"2026-12-25T10:00:00.0000000+00:00\",\"title\":\"Q\",\"text\":\"t\",\"channel\":\"c\",\"urgency\":1,\"timer\":true}]}" },
        { "shown ids that are text", "{\"shown\":[\"7\"]}" },
        // Well-formed to the parser until the text is taken out: it used to fail every write and every timer.
        { "a lone surrogate in a text", "{\"reminders\":[{\"id\":\"ab\",\"fireTime\":\"2026-12-25T10:00:00.0000000+00:00\",\"title\":\"Q\",\"text\":\"\\ud800\",\"channel\":\"c\",\"urgency\":1,\"timer\":true}]}" },
        { "too large", "{\"pad\":\"" + new string('x', 300 * 1024) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_schedule_file_is_moved_aside_and_the_reminders_start_afresh(string damage, string content)
    {
        Directory.CreateDirectory(DataDir);
        string path = Path.Combine(DataDir, ReminderFile.FileName);
        System.IO.File.WriteAllText(path, content);
        var service = Service(null);
        OpenMenu(service);

        var aside = Directory.GetFiles(DataDir, ReminderFile.FileName + ".damaged-*");
        Assert.True(aside.Length == 1, damage);
        // The old file is moved whole, so its content can still be inspected; the three new
        // entries then go into a fresh file under the usual name.
        Assert.Equal(content, System.IO.File.ReadAllText(aside[0]));
        Assert.Contains("was damaged", Log);
        Assert.Equal(3, File.Read().Reminders.Count);
    }

    [Fact]
    public void Something_else_than_a_file_under_the_name_is_left_alone_and_the_game_goes_on()
    {
        string path = Path.Combine(DataDir, ReminderFile.FileName);
        // A folder sits where the schedule file belongs. It must not be moved aside as damaged,
        // and the problem is logged once however often the file is tried.
        Directory.CreateDirectory(path);
        var service = Service(null);
        var m = OpenMenu(service);
        Assert.NotNull(m.Scheduler);
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFiles(DataDir, ReminderFile.FileName + ".damaged-*"));
        Assert.Contains("cannot be used", Log);
        Assert.Single(Log.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be used"));
        // Reading gives an empty schedule here and does not throw.
        Assert.Empty(File.Read().Reminders);
    }

    // stored horizon, reminders switched on, the listing says they are off
    [Theory]
    [InlineData("garbage", true, true)]
    [InlineData("", true, true)]
    [InlineData("garbage", false, false)]
    [InlineData(null, true, false)]
    public void The_listing_says_when_an_unreadable_horizon_keeps_the_reminders_off(string? horizon, bool switchedOn, bool said)
    {
        // The block closes the preference store before the settings and the listing open the same
        // folder. A null horizon leaves the key unset, which must not be reported as unreadable.
        using (var prefs = new Quarrow.Platform.Storage.FilePreferenceStore(DataDir, log, clock))
        {
            prefs.SetString("PlayerNickNameQMV", "Anna");
            if (horizon != null) prefs.SetString("SysStringQMV", horizon);
        }
        if (!switchedOn)
        {
            // When the player has switched reminders off, the listing must not blame the saved
            // date, even if it is unreadable.
            var settings = Quarrow.Desktop.Storage.DesktopSettings.Load(DataDir, log, clock);
            settings.Reminders = false;
            Assert.True(settings.Save());
        }
        var output = new StringWriter();
        Assert.Equal(0, ReminderCommands.List(DataDir, output, log, clock));
        Assert.Equal(said, output.ToString().Contains("reminders are off: the saved reminder date cannot be read"));
        Assert.Contains("No reminders are scheduled.", output.ToString());
        Assert.Equal("", Log);
    }

    [Fact]
    public void The_listing_shows_the_reminders_still_to_come_soonest_first_in_local_time()
    {
        // Listed on the clock's own zone: Berlin is an hour ahead of UTC in December.
        clock = TestClock.At(new DateTime(2026, 12, 24, 11, 0, 0), "Europe/Berlin");
        var now = clock.GetUtcNow();
        // Added out of order on purpose: "cc" is the latest, "aa" passed an hour ago and must be
        // left out, and "bb" has to come first.
        File.Update(r =>
        {
            r.Reminders.Add(new ReminderEntry("cc", now.AddDays(2), "Quarrow", "later", "c", 1, true));
            r.Reminders.Add(new ReminderEntry("aa", now.AddHours(-1), "Quarrow", "gone by", "c", 1, true));
            r.Reminders.Add(new ReminderEntry("bb", now.AddDays(1), "Quarrow", "sooner\u001b[2J", "c", 1, false));
        });
        var output = new StringWriter();
        Assert.Equal(0, ReminderCommands.List(DataDir, output, log, clock));
        // Now is 10:00 UTC, so a day later prints as 11:00 in Berlin. The escape character in
        // "sooner" is replaced by U+FFFD, which leaves "[2J" as plain text that cannot clear a
        // terminal.
        Assert.Equal(
            "2026-12-25 11:00  Quarrow: sooner\uFFFD[2J  (recorded only: no timer could be started)\n" +
            "2026-12-26 11:00  Quarrow: later\n",
            output.ToString().ReplaceLineEndings("\n"));

        var empty = new StringWriter();
        // A data folder that does not exist is listed as having no reminders.
        ReminderCommands.List(dir.File("elsewhere"), empty, log, clock);
        Assert.Equal("No reminders are scheduled.", empty.ToString().Trim());
    }

    [Theory]
    [InlineData("/home/ann/.local/share/quarrow", "/home/ann/.local/share/quarrow")]
    [InlineData("/data/$HOME/q", "/data/$$HOME/q")]
    [InlineData("/data/${HOME}$", "/data/$${HOME}$$")]
    [InlineData("/data/100%/q", "/data/100%/q")]
    public void The_managers_argument_vector_keeps_every_folder_literal(string folder, string sent)
    {
        // systemd expands variables in ExecStart arguments and reads "$$" as one dollar sign, so
        // each dollar is doubled: "/data/${HOME}$" is sent as "/data/$${HOME}$$". A percent sign
        // is sent unchanged.
        var argv = ReminderCommand.ForManager(Command.Arguments("ab12", folder));
        Assert.Equal([Command.Path, "--post-reminder", "ab12", "--data-dir", sent], argv);
    }

    [Fact]
    public void A_folder_with_a_control_character_is_never_handed_to_the_manager()
    {
        // systemd writes transient units out as line-based unit files, where a line break could
        // turn the rest of a folder name into a setting of its own. The call throws, so no
        // argument vector is produced.
        Assert.Throws<ArgumentException>(() => ReminderCommand.ForManager(Command.Arguments("ab12", "/data/a\nExecStart=/bin/sh")));
    }

    /// <summary>
    /// Five importances fold into the three urgencies of the notification protocol: 0 low, 1
    /// normal, 2 critical. Only Max becomes critical, which servers commonly keep on screen until
    /// it is dismissed.
    /// </summary>
    [Theory]
    [InlineData(NotificationImportance.Min, 0)]
    [InlineData(NotificationImportance.Low, 0)]
    [InlineData(NotificationImportance.Default, 1)]
    [InlineData(NotificationImportance.High, 1)]
    [InlineData(NotificationImportance.Max, 2)]
    public void A_channels_importance_becomes_the_servers_urgency(NotificationImportance importance, byte urgency) =>
        Assert.Equal(urgency, DesktopNotifications.Urgency(importance));

    public void Dispose()
    {
        // Last created goes first, so a service is disposed before the fakes it talks to. The
        // folder goes last, when nothing owned can still be using it.
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        dir.Dispose();
    }
}
