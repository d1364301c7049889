using Microsoft.Extensions.Time.Testing;
using Quarrow.Menu;
using Quarrow.Notifications;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Reminders;

/// <summary>
/// The game headless with a fake clock (24 December 2026, 10:00 in UTC unless told otherwise), a language, an in-memory store and recording fakes of
/// the notification service, the platform bridge and the reminders switch.
/// </summary>
public sealed class ReminderMenu
{
    public ReminderMenu(int level = 33, string language = "en", DateTime? now = null, string zone = "UTC", FakeTimeProvider? clock = null, IRandom? random = null,
        IPreferenceStore? prefs = null, bool withScheduler = true,
        INotificationService? notifications = null, IPlatformBridge? bridge = null)
    {
        Clock = clock ?? TestClock.At(now ?? new DateTime(2026, 12, 24, 10, 0, 0), zone);
        Device = new DeviceInfo(language);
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
            engine.RegisterScene(GameScenes.Main, e =>
            {
                MainScene.Build(e);
                if (e.Objects.FindComponent<GlobalStartScript>() == null)
                    e.Objects.Create("Menu").AddComponent(new GlobalStartScript()).noInternetObject = e.Objects.Find("NoInternetPanel");
                if (!withScheduler)
                    foreach (var go in e.Objects.FindAllWithTag(NotificationScript.Tag)) e.Objects.Destroy(go);
            });
        });
        Host.Engine.Services
            .Add<INoticeLog>(Notices)
            .Add(notifications ?? Notifications)
            .Add(bridge ?? Bridge)
            .Add<INotificationSettings>(Switch);
    }

    public HeadlessHost Host { get; }
    public FakeTimeProvider Clock { get; }
    public DeviceInfo Device { get; }
    public IPreferenceStore Prefs { get; }
    public FakeBridge Bridge { get; }
    public RecordingNotifications Notifications { get; } = new();
    public FakeSwitch Switch { get; } = new();
    public RecordingNotices Notices { get; } = new();

    public GlobalStartScript Menu => Host.Find<GlobalStartScript>();
    public NotificationScript? Scheduler => NotificationScript.Instance(Host.Engine);

    /// <summary>Loads the menu and runs one frame, so destroyed objects are gone.</summary>
    public ReminderMenu OpenMenu()
    {
        Host.LoadScene(GameScenes.Main);
        Host.RunFrame();
        return this;
    }

    public ReminderMenu OpenMenuAt(DateTime now)
    {
        Clock.SetWallTime(now);
        Notifications.Calls.Clear();
        return OpenMenu();
    }

    /// <summary>
    /// Null means the key was never written, which a test can tell from a stored empty text.
    /// </summary>
    public string? Horizon => Prefs.HasKey("SysStringQMV") ? Prefs.GetString("SysStringQMV") : null;

    /// <summary>The moment a wall-clock time of the menu's zone stands for.</summary>
    public DateTimeOffset At(DateTime wallTime) => TestClock.Moment(wallTime, Clock.LocalTimeZone);

    /// <summary>The saved code of a wall-clock time of the menu's zone.</summary>
    public string Code(DateTime wallTime) => DateCode.Encode(TestClock.Moment(wallTime, Clock.LocalTimeZone));

    /// <summary>The saved code of a wall-clock time of a zone (UTC unless named), for a store filled before the menu exists.</summary>
    public static string CodeIn(DateTime wallTime, string zone = "UTC") => DateCode.Encode(TestClock.Moment(wallTime, TimeZoneInfo.FindSystemTimeZoneById(zone)));
}
