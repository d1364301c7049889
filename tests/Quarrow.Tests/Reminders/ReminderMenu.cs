/*
 * Sets up the reminder tests' game: a headless host whose time, random numbers, preferences and
 * platform services come from the test. The constructor registers the scenes and services, and
 * OpenMenu then loads the main scene, so a test sets up its fakes first and opens the menu after.
 * Each opening runs against the same store and clock, so saved state carries from one visit to the
 * next. Tests then read what happened from the recorded calls, the bridge log and the store.
 */
using Quarrow.Menu;
using Quarrow.Notifications;
using Quarrow.Platform;
using Quarrow.Scenes;

namespace Quarrow.Tests.Reminders;

/// <summary>
/// The game headless with a fixed clock, a language, an in-memory store and recording fakes of
/// the notification service, the platform bridge and the reminders switch.
/// </summary>
public sealed class ReminderMenu
{
    /// <summary>
    /// The defaults, a fixed date and a fixed random seed, make repeated runs behave alike.
    /// </summary>
    public ReminderMenu(int level = 33, string language = "en", DateTime? now = null, IRandom? random = null,
        IPreferenceStore? prefs = null, bool withScheduler = true,
        INotificationService? notifications = null, IPlatformBridge? bridge = null)
    {
        Clock = new FixedClock(now ?? new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Local));
        Device = new DeviceInfo(language);
        // Passing in an earlier menu's store starts a new host with the state that one saved.
        Prefs = prefs ?? new MemoryPreferenceStore();
        Bridge = new FakeBridge(level);
        Host = new HeadlessHost(new EngineServices
        {
            Clock = Clock,
            Device = Device,
            Prefs = Prefs,
            Random = random ?? new PcgRandom(7),
        }, engine =>
        {
            GameScenes.RegisterAll(engine);
            // Main gets a builder of its own after RegisterAll: it adds the menu script only where
            // MainScene.Build left none, and can take the scheduler out again.
            engine.RegisterScene(GameScenes.Main, e =>
            {
                MainScene.Build(e);
                if (e.Objects.FindComponent<GlobalStartScript>() == null)
                    e.Objects.Create("Menu").AddComponent(new GlobalStartScript()).noInternetObject = e.Objects.Find("NoInternetPanel");
                if (!withScheduler)
                    foreach (var go in e.Objects.FindAllWithTag(NotificationScript.Tag)) e.Objects.Destroy(go);
            });
        });
        // A service passed by the test is used instead of the fake; Notifications and Bridge still
        // return the fakes, which then record nothing.
        Host.Engine.Services
            .Add(notifications ?? Notifications)
            .Add(bridge ?? Bridge)
            .Add<INotificationSettings>(Switch);
    }

    public HeadlessHost Host { get; }
    public FixedClock Clock { get; }
    public DeviceInfo Device { get; }
    public IPreferenceStore Prefs { get; }
    public FakeBridge Bridge { get; }
    public RecordingNotifications Notifications { get; } = new();
    public FakeSwitch Switch { get; } = new();

    public GlobalStartScript Menu => Host.Find<GlobalStartScript>();
    public NotificationScript? Scheduler => NotificationScript.Instance(Host.Engine);

    /// <summary>Loads the menu and runs one frame, so destroyed objects are gone.</summary>
    public ReminderMenu OpenMenu()
    {
        Host.LoadScene(GameScenes.Main);
        Host.RunFrame();
        return this;
    }

    /// <summary>
    /// Moves the clock before loading, so the scene's scripts start at the new time, and clears the
    /// calls so that only this visit's remain.
    /// </summary>
    public ReminderMenu OpenMenuAt(DateTime now)
    {
        Clock.Now = now;
        Notifications.Calls.Clear();
        return OpenMenu();
    }

    /// <summary>
    /// Null means the key was never written, which a test can tell from a stored empty text.
    /// </summary>
    public string? Horizon => Prefs.HasKey("SysStringQMV") ? Prefs.GetString("SysStringQMV") : null;

    /// <summary>
    /// SpecifyKind keeps the clock reading and only marks it local. ToBinary stores a local time by
    /// its UTC ticks plus the kind, so the text depends on the machine's time zone.
    /// </summary>
    public static string Code(DateTime local) => DateTime.SpecifyKind(local, DateTimeKind.Local).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
