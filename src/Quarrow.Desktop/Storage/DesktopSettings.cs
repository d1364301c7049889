using System.Runtime.CompilerServices;
using System.Text.Json;
using Quarrow.Platform.Storage;

namespace Quarrow.Desktop.Storage;

/// <summary>
/// The desktop host's own switches (sound, reminders), kept in <c>settings.json</c> beside
/// <c>prefs.json</c>. They are not among the game's saved keys: the game itself never reads them.
/// Written atomically (temp file, fsync, rename); a damaged file is moved aside and reported,
/// and the switches fall back to their defaults (both on).
/// </summary>
sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    /// <summary>Far above anything this file ever holds; more means it is not ours.</summary>
    const int MaxBytes = 64 * 1024;

    readonly TextWriter? log;
    bool reported;

    DesktopSettings(string? path, TextWriter? log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>Null when the settings live in memory only (no data folder).</summary>
    public string? FilePath { get; }

    public bool Sound { get; set; } = true;
    public bool Reminders { get; set; } = true;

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
    /// Takes the switches from the file's bytes; why they cannot be used, or null. Apart from
    /// <see cref="Read"/>, so a first start (no file yet) never loads the JSON library.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    string? ReadJson(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            Sound = ReadBool(doc.RootElement, "sound", Sound);
            Reminders = ReadBool(doc.RootElement, "reminders", Reminders);
            return null;
        }
        catch (JsonException e)
        {
            return BoundedFile.Reason(e);
        }
    }

    static bool ReadBool(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : fallback;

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

    /// <summary>Writes the switches; false (reported once) when the folder cannot take the file.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    writer.WriteBoolean("sound", Sound);
                    writer.WriteBoolean("reminders", Reminders);
                    writer.WriteEndObject();
                }
                fs.WriteByte((byte)'\n');
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            Report($"cannot write {FilePath}: {BoundedFile.Reason(e)}; the settings last until the game closes");
            return false;
        }
    }

    void Report(string message)
    {
        if (reported) return;
        reported = true;
        log?.WriteLine("Quarrow: " + message + ".");
    }
}
