namespace Quarrow.Platform.Scenes;

/// <summary>How insistently a channel's notifications present themselves, on the usual 0–5 scale.</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
    Max = 5,
}

/// <summary>A named group of notifications; a notification is sent on the id of one.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);

/// <summary>A notification to show at a moment (given with the local clock's offset at that moment).</summary>
public sealed record LocalNotification(string Title, string Text, DateTimeOffset FireTime);

/// <summary>
/// The device's local notifications: shown at their fire time by the system, whether or not
/// the game is running then. Calls come from the main thread and return at once.
/// </summary>
public interface INotificationService
{
    /// <summary>Registers (or updates) a channel; notifications name it by its id.</summary>
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules a notification on a registered channel; returns its id.</summary>
    int Send(LocalNotification notification, string channelId);
    /// <summary>Removes the game's notifications that are shown now; scheduled ones stay.</summary>
    void CancelDisplayed();
    /// <summary>Removes every notification of the game, shown or scheduled.</summary>
    void CancelAll();
}

/// <summary>Whether the player wants notifications at all (a switch of the host, on by default).</summary>
public interface INotificationSettings
{
    bool Enabled { get; set; }
}

/// <summary>
/// Where the game tells the player, outside play, that something it does on its own has stopped
/// (on the desktop: one line on stderr). Optional: without it nothing is said.
/// </summary>
public interface INoticeLog
{
    void Notice(string message);
}

/// <summary>
/// The bridge to the operating system's runtime: classes opened by name, their static fields
/// read. A handle is released by disposing it.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>Opens a class of the runtime; unknown names raise <see cref="PlatformBridgeException"/>.</summary>
    IPlatformClass OpenClass(string className);
}

/// <summary>An open class of the platform's runtime.</summary>
public interface IPlatformClass : IDisposable
{
    /// <summary>Reads a static int field; unknown fields raise <see cref="PlatformBridgeException"/>.</summary>
    int GetStaticInt(string fieldName);
}

/// <summary>What the platform's runtime answers when a class or field cannot be had.</summary>
public sealed class PlatformBridgeException(string message) : Exception(message);
