using Tmds.DBus.Protocol;

namespace Quarrow.Desktop.Reminders;

/// <summary>
/// The calls the reminders make on the desktop session bus: the user's service manager (timers)
/// and the notification server. Every call has a time limit; a bus that stops answering costs
/// the reminders, never the game.
/// </summary>
sealed class SessionBus : IDisposable
{
    public const string ManagerName = "org.freedesktop.systemd1";
    const string ManagerPath = "/org/freedesktop/systemd1";
    const string ManagerInterface = "org.freedesktop.systemd1.Manager";
    public const string NotificationsName = "org.freedesktop.Notifications";
    const string NotificationsPath = "/org/freedesktop/Notifications";
    const string NotificationsInterface = "org.freedesktop.Notifications";
    const string NoSuchUnit = "org.freedesktop.systemd1.NoSuchUnit";

    public static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(3);

    readonly DBusConnection connection;

    SessionBus(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// The address of the session bus as a desktop session gives it, or null when there is none:
    /// DBUS_SESSION_BUS_ADDRESS, else the bus socket in XDG_RUNTIME_DIR.
    /// </summary>
    public static string? SessionAddress(Func<string, string?> env)
    {
        string? address = env("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address)) return address;
        string? runtime = env("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime)) return null;
        string socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    /// <summary>Connects within the time limit; throws (with the reason) when the bus cannot be had.</summary>
    public static async Task<SessionBus> ConnectAsync(string address, TimeSpan limit)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(limit).ConfigureAwait(false);
            return new SessionBus(connection);
        }
        catch (Exception e)
        {
            connection.Dispose();
            // The socket layer calls a socket file that is not there "Cannot assign requested address".
            if (MissingSocket(address) is string path) throw new NoBusException($"there is no session bus (no socket at {path})", e);
            throw;
        }
    }

    /// <summary>The socket file of a unix:path= address when no such file exists; null for other addresses.</summary>
    static string? MissingSocket(string address)
    {
        string? missing = null;
        foreach (string entry in address.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!entry.StartsWith("unix:", StringComparison.Ordinal)) return null;
            string? path = null;
            foreach (string pair in entry["unix:".Length..].Split(','))
                if (pair.StartsWith("path=", StringComparison.Ordinal)) path = Uri.UnescapeDataString(pair["path=".Length..]);
            if (path == null || File.Exists(path) || Directory.Exists(path)) return null;
            missing ??= path;
        }
        return missing;
    }

    /// <summary>Whether a service answers to the name now or is started on demand.</summary>
    public async Task<bool> HasServiceAsync(string name)
    {
        if (await Call(NameHasOwner(name), static (m, _) => m.GetBodyReader().ReadBool()).ConfigureAwait(false)) return true;
        var activatable = await connection.ListActivatableServicesAsync().WaitAsync(CallLimit).ConfigureAwait(false);
        return Array.IndexOf(activatable, name) >= 0;
    }

    MessageBuffer NameHasOwner(string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return writer.CreateMessage();
    }

    /// <summary>
    /// A timer of the user's service manager that runs the command once at the moment, as the
    /// pair name.timer and name.service. The command is an argument vector, never a shell line.
    /// </summary>
    public Task StartTimerAsync(string unitBase, DateTimeOffset fireTime, string description, string path, string[] argv) =>
        CallVoid(StartTransientTimer(unitBase, fireTime, description, path, argv));

    MessageBuffer StartTransientTimer(string unitBase, DateTimeOffset fireTime, string description, string path, string[] argv)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ManagerName, ManagerPath, ManagerInterface, "StartTransientUnit", "ssa(sv)a(sa(sv))");
            writer.WriteString(unitBase + ".timer");
            writer.WriteString("fail");

            var timer = writer.WriteArrayStart(DBusType.Struct);
            WriteProperty(ref writer, "Description", description);
            writer.WriteStructureStart();
            writer.WriteString("TimersCalendar");
            writer.WriteSignature("a(ss)");
            var calendar = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            writer.WriteString("OnCalendar");
            writer.WriteString(ReminderCommand.CalendarTime(fireTime));
            writer.WriteArrayEnd(calendar);
            writer.WriteStructureStart();
            writer.WriteString("RemainAfterElapse");
            writer.WriteVariantBool(false);
            writer.WriteStructureStart();
            writer.WriteString("AccuracyUSec");
            writer.WriteVariantUInt64(1_000_000);
            writer.WriteArrayEnd(timer);

            var aux = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            writer.WriteString(unitBase + ".service");
            var service = writer.WriteArrayStart(DBusType.Struct);
            WriteProperty(ref writer, "Description", description);
            // A post that failed leaves no failed unit behind.
            WriteProperty(ref writer, "CollectMode", "inactive-or-failed");
            writer.WriteStructureStart();
            writer.WriteString("ExecStart");
            writer.WriteSignature("a(sasb)");
            var exec = writer.WriteArrayStart(DBusType.Struct);
            writer.WriteStructureStart();
            writer.WriteString(path);
            writer.WriteArray(argv);
            writer.WriteBool(false);
            writer.WriteArrayEnd(exec);
            writer.WriteArrayEnd(service);
            writer.WriteArrayEnd(aux);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>Stops a unit; false when the manager no longer knows it (it fired or was stopped).</summary>
    public async Task<bool> StopUnitAsync(string unit)
    {
        try
        {
            await CallVoid(StopUnit(unit)).ConfigureAwait(false);
            return true;
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == NoSuchUnit)
        {
            return false;
        }
    }

    MessageBuffer StopUnit(string unit)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ManagerName, ManagerPath, ManagerInterface, "StopUnit", "ss");
        writer.WriteString(unit);
        writer.WriteString("replace");
        return writer.CreateMessage();
    }

    public Task<string[]> NotificationCapabilitiesAsync()
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(NotificationsName, NotificationsPath, NotificationsInterface, "GetCapabilities", null);
        return Call(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadArrayOfString());
    }

    /// <summary>Shows a notification now; returns the server's id for it.</summary>
    public Task<uint> NotifyAsync(string appName, string summary, string body, byte urgency)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(NotificationsName, NotificationsPath, NotificationsInterface, "Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(System.Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(urgency);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return Call(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadUInt32());
    }

    public Task CloseNotificationAsync(uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(NotificationsName, NotificationsPath, NotificationsInterface, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return CallVoid(writer.CreateMessage());
    }

    static void WriteProperty(ref MessageWriter writer, string name, string value)
    {
        writer.WriteStructureStart();
        writer.WriteString(name);
        writer.WriteVariantString(value);
    }

    Task<T> Call<T>(MessageBuffer message, MessageValueReader<T> read) =>
        connection.CallMethodAsync(message, read).WaitAsync(CallLimit);

    Task CallVoid(MessageBuffer message) => connection.CallMethodAsync(message).WaitAsync(CallLimit);

    public void Dispose() => connection.Dispose();
}

/// <summary>The address names a socket file that is not there: no bus runs at it.</summary>
sealed class NoBusException(string message, Exception inner) : IOException(message, inner);
