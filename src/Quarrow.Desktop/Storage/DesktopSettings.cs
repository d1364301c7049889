using System.Runtime.CompilerServices;
using System.Text.Json;
using Quarrow.Platform.Storage;

namespace Quarrow.Desktop.Storage;

/// <summary>
/// The desktop host's own switches (sound, reminders), kept in <c>settings.json</c> beside
/// <c>prefs.json</c>. They are not among the game's saved keys: the game itself never reads them.
/// A change is written off the main thread, atomically, so a switch pressed in play never waits
/// for the disk; a damaged file is moved aside and reported, and the switches fall back to their
/// defaults (both on).
/// </summary>
sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    /// <summary>Far above anything this file ever holds; more means it is not ours.</summary>
    const int MaxBytes = 64 * 1024;
    /// <summary>Longest wait at exit for a write already under way.</summary>
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    readonly TextWriter? log;
    readonly object gate = new();
    Task writing = Task.CompletedTask;
    bool writeQueued;
    int reported;
    volatile bool sound = true, reminders = true;

    DesktopSettings(string? path, TextWriter? log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>Null when the settings live in memory only (no data folder).</summary>
    public string? FilePath { get; }

    public bool Sound { get => sound; set => sound = value; }
    public bool Reminders { get => reminders; set => reminders = value; }

    /// <summary>Settings that are never written: for tools and tests.</summary>
    public static DesktopSettings InMemory() => new(null, null);

    /// <param name="clock">Names the copy of a damaged file.</param>
    public static DesktopSettings Load(string dataDirectory, TextWriter? log, TimeProvider clock)
    {
        var settings = new DesktopSettings(Path.Combine(dataDirectory, FileName), log);
        settings.Read(clock);
        return settings;
    }

    void Read(TimeProvider clock)
    {
        string path = FilePath!;
        var read = BoundedFile.Read(path, MaxBytes);
        if (read.Status == BoundedReadStatus.Missing) return;
        if (read.LeaveAlone)
        {
            // A pipe, a device or a folder is never read or replaced: it is not ours.
            Report($"{path} cannot be used ({read.Problem}); using the default settings");
            return;
        }
        if (read.ShouldMoveAside)
        {
            MoveAside(path, read.Problem, clock);
            return;
        }
        if (ReadJson(read.Bytes) is string damage) MoveAside(path, damage, clock);
    }

    /// <summary>
    /// Takes the switches from the file's bytes; why they cannot be used, or null (then the
    /// switches are untouched). Apart from <see cref="Read"/>, so a first start (no file yet)
    /// never loads the JSON library.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    string? ReadJson(byte[] bytes)
    {
        if (!StrictJson.TryParse(bytes, out var doc, out string damage)) return damage;
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            // A switch of another type is not a file this game wrote; names it does not know are
            // left for a newer version.
            if (!TryReadBool(root, "sound", Sound, out bool soundOn)) return "\"sound\" is not true or false";
            if (!TryReadBool(root, "reminders", Reminders, out bool remindersOn)) return "\"reminders\" is not true or false";
            Sound = soundOn;
            Reminders = remindersOn;
            return null;
        }
    }

    static bool TryReadBool(JsonElement root, string name, bool fallback, out bool value)
    {
        value = fallback;
        if (!root.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetBoolean();
        return true;
    }

    void MoveAside(string path, string damage, TimeProvider clock)
    {
        try
        {
            string aside = BoundedFile.MoveAside(path, clock.GetUtcNow());
            log?.WriteLine($"Quarrow: the settings file {path} was damaged ({damage}); moved it to {aside} and used the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{path} is damaged ({damage}) and cannot be moved aside ({BoundedFile.Reason(e)}); using the default settings");
        }
    }

    /// <summary>
    /// Writes the switches soon, off the calling thread, and returns at once. Several changes
    /// before the write begins make one write of the latest switches.
    /// </summary>
    public void SaveSoon()
    {
        if (FilePath == null) return;
        lock (gate)
        {
            if (writeQueued) return;
            writeQueued = true;
            writing = writing.ContinueWith(_ =>
            {
                lock (gate) writeQueued = false;
                Save();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits (for a bounded time) for the writes <see cref="SaveSoon"/> began: at exit, and in tests.</summary>
    public bool Flush(TimeSpan? limit = null)
    {
        Task last;
        lock (gate) last = writing;
        if (last.Wait(limit ?? ExitWait)) return true;
        Report($"writing {FilePath} did not finish; the last switch may not be saved");
        return false;
    }

    /// <summary>Writes the switches now; false (reported once) when the folder cannot take the file.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        bool soundOn = Sound, remindersOn = Reminders;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.ReplaceJson(FilePath, writer =>
            {
                writer.WriteStartObject();
                writer.WriteBoolean("sound", soundOn);
                writer.WriteBoolean("reminders", remindersOn);
                writer.WriteEndObject();
            }, MaxBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"cannot write {FilePath}: {BoundedFile.Reason(e)}; the settings last until the game closes");
            return false;
        }
    }

    void Report(string message)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return;
        log?.WriteLine("Quarrow: " + message + ".");
    }
}
