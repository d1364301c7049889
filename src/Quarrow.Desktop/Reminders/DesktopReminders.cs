using Quarrow.Desktop.Storage;
using Quarrow.Platform.Scenes;

namespace Quarrow.Desktop.Reminders;

/// <summary>Gives a desktop game its notification service, its platform bridge and the player's reminder switch.</summary>
static class DesktopReminders
{
    /// <summary>
    /// The notification service, its session-bus connection started on another core; made before
    /// the engine is, beside the window's opening.
    /// </summary>
    public static DesktopNotifications Open(string dataDir, TextWriter log, Func<string, string?> env, TimeProvider clock) =>
        new(new ReminderFile(dataDir, log, clock), SessionBus.SessionAddress(env), ReminderCommand.ForThisProgram(), log);

    /// <summary>Registers the services on the engine; dispose the service at exit so pending work is finished.</summary>
    public static void Install(Engine engine, DesktopNotifications service, DesktopSettings settings, TextWriter log)
    {
        engine.Services
            .Add<INoticeLog>(new LogNotices(log))
            .Add<INotificationService>(service)
            .Add<IPlatformBridge>(new DesktopPlatformBridge(() => service.Level))
            .Add<INotificationSettings>(new ReminderSwitch(settings));
    }

    /// <summary>What the game has to say outside play, as one line of the host's log.</summary>
    sealed class LogNotices(TextWriter log) : INoticeLog
    {
        public void Notice(string message) => log.WriteLine("Quarrow: " + message + ".");
    }

    /// <summary>The reminders switch of the host's settings file; a change is written soon, off the frame.</summary>
    sealed class ReminderSwitch(DesktopSettings settings) : INotificationSettings
    {
        public bool Enabled
        {
            get => settings.Reminders;
            set
            {
                if (settings.Reminders == value) return;
                settings.Reminders = value;
                settings.SaveSoon();
            }
        }
    }
}

/// <summary>
/// The runtime facts the game asks the platform for. The one it reads is the OS level, which on
/// the desktop says what the reminders can do (see <see cref="DesktopNotifications.Level"/>).
/// </summary>
sealed class DesktopPlatformBridge(Func<int> level) : IPlatformBridge
{
    public const string VersionClass = "android.os.Build$VERSION";
    public const string LevelField = "SDK_INT";

    public IPlatformClass OpenClass(string className) =>
        className == VersionClass ? new VersionClassHandle(level) : throw new PlatformBridgeException($"no class {className} on this platform");

    sealed class VersionClassHandle(Func<int> level) : IPlatformClass
    {
        bool released;

        public int GetStaticInt(string fieldName)
        {
            ObjectDisposedException.ThrowIf(released, this);
            return fieldName == LevelField ? level() : throw new PlatformBridgeException($"no static int {fieldName} in {VersionClass}");
        }

        public void Dispose() => released = true;
    }
}
