using System.Globalization;
using System.Text.Json;
using Quarrow.Platform.Storage;

namespace Quarrow.Desktop.Reminders;

/// <summary>One reminder the game asked for.</summary>
/// <param name="Id">Names the timer pair and is what the timer's command posts.</param>
/// <param name="FireTime">When it is due.</param>
/// <param name="Urgency">The notification server's urgency (0 low, 1 normal, 2 critical).</param>
/// <param name="Timer">True when a timer of the service manager was started for it.</param>
sealed record ReminderEntry(string Id, DateTimeOffset FireTime, string Title, string Text, string Channel, byte Urgency, bool Timer);

/// <summary>What the schedule file holds: the reminders asked for and the ids of those now shown.</summary>
sealed class ReminderRecord
{
    public List<ReminderEntry> Reminders { get; } = [];
    public List<uint> Shown { get; } = [];
}

/// <summary>
/// <c>reminders.json</c> beside <c>prefs.json</c>: what was scheduled, so a later run (or the
/// timer's own command) knows what to post, stop or close. Changes are made under a lock and
/// written atomically; a damaged file is moved aside and reported, and counts as empty.
/// </summary>
sealed class ReminderFile
{
    public const string FileName = "reminders.json";
    /// <summary>A few reminders take a kilobyte; more than this is not our file.</summary>
    const int MaxBytes = 256 * 1024;
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    readonly TextWriter? log;
    readonly TimeProvider clock;
    bool leftAloneReported;

    /// <param name="clock">Names the copy of a damaged file.</param>
    public ReminderFile(string dataDirectory, TextWriter? log, TimeProvider clock)
    {
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        this.log = log;
        this.clock = clock;
    }

    public string DataDirectory { get; }
    /// <summary>The clock the schedule is read by.</summary>
    public TimeProvider Clock => clock;
    public string FilePath { get; }

    /// <summary>The file as it is now; empty when there is none or it was damaged (then moved aside).</summary>
    public ReminderRecord Read()
    {
        var held = Lock(out _);
        try
        {
            return ReadUnlocked(movable: held != null, out _);
        }
        finally
        {
            // No lock file is left in the data folder between uses.
            held?.ReleaseAndRemove();
        }
    }

    /// <summary>Reads, changes and writes the file back while no other copy can; false (reported) when it cannot be written.</summary>
    public bool Update(Action<ReminderRecord> change)
    {
        try
        {
            Directory.CreateDirectory(DataDirectory);
            var held = Lock(out string problem);
            if (held == null)
            {
                log?.WriteLine($"Quarrow: the reminders were not recorded: {problem}.");
                return false;
            }
            try
            {
                var record = ReadUnlocked(movable: true, out bool writable);
                if (!writable) return false;
                change(record);
                Write(record);
                return true;
            }
            finally
            {
                held.ReleaseAndRemove();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = File.Exists(DataDirectory) ? $"the data folder {DataDirectory} is a file, not a folder" : BoundedFile.Reason(e);
            log?.WriteLine($"Quarrow: cannot write {FilePath}: {why}.");
            return false;
        }
    }

    /// <param name="writable">False when something that is not our file sits under the name: it is never replaced.</param>
    ReminderRecord ReadUnlocked(bool movable, out bool writable)
    {
        var record = new ReminderRecord();
        writable = true;
        var read = BoundedFile.Read(FilePath, MaxBytes);
        if (read.Status == BoundedReadStatus.Missing) return record;
        if (read.LeaveAlone)
        {
            writable = false;
            if (!leftAloneReported) log?.WriteLine($"Quarrow: the reminder file {FilePath} cannot be used ({read.Problem}); the reminders are not recorded.");
            leftAloneReported = true;
            return record;
        }
        string? damage = read.ShouldMoveAside ? read.Problem : Parse(read.Bytes, record);
        if (damage == null) return record;
        record.Reminders.Clear();
        record.Shown.Clear();
        if (movable) MoveAside(damage);
        else log?.WriteLine($"Quarrow: the reminder file {FilePath} is damaged ({damage}).");
        return record;
    }

    static string? Parse(byte[] bytes, ReminderRecord record)
    {
        if (!StrictJson.TryParse(bytes, out var doc, out string damage)) return damage;
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            if (root.TryGetProperty("reminders", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) return "\"reminders\" is not a list";
                foreach (var item in list.EnumerateArray())
                {
                    var entry = ReadEntry(item);
                    if (entry == null) return "a reminder lacks one of its fields";
                    record.Reminders.Add(entry);
                }
            }
            if (root.TryGetProperty("shown", out var shown))
            {
                if (shown.ValueKind != JsonValueKind.Array) return "\"shown\" is not a list";
                foreach (var item in shown.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetUInt32(out uint id)) return "\"shown\" holds something else than ids";
                    record.Shown.Add(id);
                }
            }
            return null;
        }
    }

    static ReminderEntry? ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        string? id = Text(item, "id"), title = Text(item, "title"), text = Text(item, "text"), channel = Text(item, "channel");
        string? fire = Text(item, "fireTime");
        if (id == null || title == null || text == null || channel == null || fire == null) return null;
        if (!ReminderCommand.IsValidId(id)) return null;
        if (!DateTimeOffset.TryParseExact(fire, "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var fireTime)) return null;
        if (!item.TryGetProperty("urgency", out var u) || u.ValueKind != JsonValueKind.Number || !u.TryGetByte(out byte urgency) || urgency > 2) return null;
        if (!item.TryGetProperty("timer", out var t) || t.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
        return new ReminderEntry(id, fireTime, title, text, channel, urgency, t.GetBoolean());
    }

    static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    void Write(ReminderRecord record) => AtomicFile.ReplaceJson(FilePath, w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("reminders");
        foreach (var r in record.Reminders)
        {
            w.WriteStartObject();
            w.WriteString("id", r.Id);
            w.WriteString("fireTime", r.FireTime.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("title", r.Title);
            w.WriteString("text", r.Text);
            w.WriteString("channel", r.Channel);
            w.WriteNumber("urgency", r.Urgency);
            w.WriteBoolean("timer", r.Timer);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("shown");
        foreach (uint id in record.Shown) w.WriteNumberValue(id);
        w.WriteEndArray();
        w.WriteEndObject();
    }, MaxBytes);

    void MoveAside(string damage)
    {
        try
        {
            string aside = BoundedFile.MoveAside(FilePath, clock.GetUtcNow());
            log?.WriteLine($"Quarrow: the reminder file {FilePath} was damaged ({damage}); moved it to {aside} and started afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.WriteLine($"Quarrow: the reminder file {FilePath} is damaged ({damage}) and cannot be moved aside: {BoundedFile.Reason(e)}.");
        }
    }

    /// <summary>An exclusive hold on the lock file, or null (with the reason) when it cannot be had in time.</summary>
    FileLock? Lock(out string problem) =>
        FileLock.TryAcquire(FilePath + ".lock", LockWait, out var held, out problem) == FileLockState.Acquired ? held : null;
}
