using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Quarrow.Tests.Reminders;

/// <summary>One D-Bus object of a fake desktop service: a connection that owns a name and answers at a path.</summary>
public abstract class FakeService : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Bounds connecting and claiming the name, so that a dead bus fails the test.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    readonly DBusConnection connection;

    /// <summary>
    /// Blocks until the service can be reached, so a test may start the client right after
    /// construction. Field initializers of a derived class run before this body, so its queues
    /// exist before the first call can arrive.
    /// </summary>
    protected FakeService(string address, string name, string path)
    {
        // Set before AddMethodHandler, which needs the path to route calls to this object.
        Path = path;
        connection = new DBusConnection(address);
        connection.ConnectAsync().AsTask().WaitAsync(Limit).GetAwaiter().GetResult();
        // Registered before the name is claimed; otherwise a caller could find the name on the bus
        // with nothing behind it to answer.
        connection.AddMethodHandler(this);
        connection.RequestNameAsync(name, RequestNameOptions.Default).WaitAsync(Limit).GetAwaiter().GetResult();
    }

    public string Path { get; }
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // False means that nothing was sent, so the error reply goes out here and the caller is
        // not left waiting. An absent interface or member becomes empty text, which matches none
        // of the cases.
        if (!Handle(context, request.InterfaceAsString ?? "", request.MemberAsString ?? "", request))
            context.ReplyUnknownMethodError();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Returns true only after sending a reply or an error itself, and false without having
    /// replied.
    /// </summary>
    protected abstract bool Handle(MethodContext context, string iface, string member, Message request);

    public void Dispose() => connection.Dispose();
}

/// <summary>A notification server that records what it is asked and hands out ids from 100 on.</summary>
public sealed class FakeNotificationServer(string address, params string[] capabilities)
    : FakeService(address, "org.freedesktop.Notifications", "/org/freedesktop/Notifications")
{
    /// <summary>
    /// Urgency is null when the call carried no such hint, which keeps that apart from urgency 0.
    /// </summary>
    public sealed record Posted(uint Id, string App, string Summary, string Body, byte? Urgency, int Expire);

    uint nextId = 100;
    public ConcurrentQueue<Posted> Notes { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();

    protected override bool Handle(MethodContext context, string iface, string member, Message request)
    {
        if (iface != "org.freedesktop.Notifications") return false;
        var reader = request.GetBodyReader();
        switch (member)
        {
            case "GetCapabilities":
            {
                using var w = context.CreateReplyWriter("as");
                w.WriteArray(capabilities);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "Notify":
            {
                // The body can only be read front to back, in the order the protocol lays down.
                // The replaced id, the icon and the actions are therefore read and dropped;
                // leaving one out would misread all that follows.
                string app = reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                int expire = reader.ReadInt32();
                // The protocol defines this hint as a byte, and GetByte insists on that type.
                byte? urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : null;
                // Increment returns the raised value, so the first notification gets id 101.
                uint id = Interlocked.Increment(ref nextId);
                Notes.Enqueue(new Posted(id, app, summary, body, urgency, expire));
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "CloseNotification":
            {
                Closed.Enqueue(reader.ReadUInt32());
                // The reply has no body, but it must be sent: the caller waits for it.
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                return true;
            }
        }
        return false;
    }
}

/// <summary>A user service manager that records the timers it is asked to start and the units it is asked to stop.</summary>
public sealed class FakeServiceManager(string address)
    : FakeService(address, "org.freedesktop.systemd1", "/org/freedesktop/systemd1")
{
    /// <summary>
    /// Calendar and RemainAfterElapse are null when the property was not sent. AllStrings holds the
    /// texts found in the property values of both units, for checking that something was not passed
    /// on.
    /// </summary>
    public sealed record Timer(string Name, string Mode, string? Calendar, bool? RemainAfterElapse, string Service, string ExecPath, string[] Argv, string[] AllStrings);

    /// <summary>
    /// Used as a set; the byte values mean nothing. Only the started unit's name is added, not that
    /// of the service sent along with it.
    /// </summary>
    readonly ConcurrentDictionary<string, byte> loaded = new();
    public ConcurrentQueue<Timer> Started { get; } = new();
    public ConcurrentQueue<string> Stopped { get; } = new();

    /// <summary>A unit the manager knows, as if an earlier run had started it.</summary>
    public void Load(string unit) => loaded[unit] = 0;

    /// <summary>Forgets a unit, as the manager does with a timer that elapsed and a service that ran or failed.</summary>
    public void Unload(string unit) => loaded.TryRemove(unit, out _);

    protected override bool Handle(MethodContext context, string iface, string member, Message request)
    {
        if (iface != "org.freedesktop.systemd1.Manager") return false;
        var reader = request.GetBodyReader();
        switch (member)
        {
            case "StartTransientUnit":
            {
                var strings = new List<string>();
                string name = reader.ReadString();
                string mode = reader.ReadString();
                string? calendar = null;
                bool? remain = null;
                var props = reader.ReadArrayStart(DBusType.Struct);
                while (reader.HasNext(props))
                {
                    // D-Bus starts each struct on an eight-byte boundary, so the padding has to be
                    // skipped before its first field is read.
                    reader.AlignStruct();
                    string key = reader.ReadString();
                    var value = reader.ReadVariantValue();
                    Collect(value, strings);
                    // The value is an array of pairs of setting and expression, such as
                    // ("OnCalendar", "2026-12-25 09:00:00 UTC"). This takes the expression of the
                    // first pair.
                    if (key == "TimersCalendar") calendar = value.GetItem(0).GetItem(1).GetString();
                    if (key == "RemainAfterElapse") remain = value.GetBool();
                }
                string service = "", path = "";
                string[] argv = [];
                // The auxiliary units follow, each a name with its own property list. The timer's
                // service comes this way; if several were sent, the last name would be kept.
                var aux = reader.ReadArrayStart(DBusType.Struct);
                while (reader.HasNext(aux))
                {
                    reader.AlignStruct();
                    service = reader.ReadString();
                    var unitProps = reader.ReadArrayStart(DBusType.Struct);
                    while (reader.HasNext(unitProps))
                    {
                        reader.AlignStruct();
                        string key = reader.ReadString();
                        var value = reader.ReadVariantValue();
                        Collect(value, strings);
                        if (key == "ExecStart")
                        {
                            // ExecStart is an array of commands, each with a path, an argument
                            // vector and a flag. The first command is taken and the flag is not
                            // recorded.
                            var exec = value.GetItem(0);
                            path = exec.GetItem(0).GetString();
                            argv = exec.GetItem(1).GetArray<string>();
                        }
                    }
                }
                // Known from here on, so a later StopUnit for this name succeeds.
                loaded[name] = 0;
                Started.Enqueue(new Timer(name, mode, calendar, remain, service, path, argv, [.. strings]));
                using var w = context.CreateReplyWriter("o");
                w.WriteObjectPath("/org/freedesktop/systemd1/job/1");
                context.Reply(w.CreateMessage());
                return true;
            }
            case "StopUnit":
            {
                string unit = reader.ReadString();
                // Recorded before the lookup, so Stopped lists what was asked for, including units
                // answered with an error.
                Stopped.Enqueue(unit);
                // Removing is also the test for being known, so stopping the same unit twice gives
                // the error the second time.
                if (!loaded.TryRemove(unit, out _))
                {
                    context.ReplyError("org.freedesktop.systemd1.NoSuchUnit", $"Unit {unit} not loaded.");
                    return true;
                }
                using var w = context.CreateReplyWriter("o");
                w.WriteObjectPath("/org/freedesktop/systemd1/job/2");
                context.Reply(w.CreateMessage());
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Walks a value to any depth and adds the texts in order: the array [("OnCalendar", "x")]
    /// yields "OnCalendar" and then "x". Types not named in the switch add nothing.
    /// </summary>
    static void Collect(VariantValue v, List<string> into)
    {
        switch (v.Type)
        {
            case VariantValueType.String: into.Add(v.GetString()); break;
            case VariantValueType.Array or VariantValueType.Struct:
                for (int i = 0; i < v.Count; i++) Collect(v.GetItem(i), into);
                break;
            case VariantValueType.Variant: Collect(v.GetVariantValue(), into); break;
        }
    }
}
