using System.Globalization;
using System.Text.Json;

namespace Quarrow.Desktop;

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
    const long MaxBytes = 64 * 1024;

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

    public static DesktopSettings Load(string dataDirectory, TextWriter? log, Func<DateTime>? utcNow = null)
    {
        var settings = new DesktopSettings(Path.Combine(dataDirectory, FileName), log);
        settings.Read(utcNow ?? (() => DateTimeOffset.UtcNow.UtcDateTime));
        return settings;
    }

    void Read(Func<DateTime> utcNow)
    {
        string path = FilePath!;
        try
        {
            if (Directory.Exists(path))
            {
                Report($"{path} is a folder; using the default settings");
                return;
            }
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                // Judge what the link leads to; a dangling link holds nothing.
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is not FileInfo { Exists: true })
                {
                    Report($"{path} does not lead to a regular file; using the default settings");
                    return;
                }
                info = target;
            }
            if (!info.Exists) return;
            // Pipes and devices report no length: they are never opened, so none can hang or
            // flood the game. An empty file holds nothing either.
            if (((FileInfo)info).Length == 0)
            {
                Report($"{path} is empty or not a regular file; using the default settings");
                return;
            }
            if (((FileInfo)info).Length > MaxBytes)
            {
                MoveAside(path, "it is larger than any settings file", utcNow);
                return;
            }
            // Read no more than the limit, whatever the file claimed a moment ago.
            var bytes = new byte[MaxBytes + 1];
            int length = 0;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                int n;
                while (length < bytes.Length && (n = fs.Read(bytes, length, bytes.Length - length)) > 0) length += n;
            }
            if (length > MaxBytes)
            {
                MoveAside(path, "it is larger than any settings file", utcNow);
                return;
            }
            using var doc = JsonDocument.Parse(bytes.AsMemory(0, length));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside(path, "it does not hold a JSON object", utcNow);
                return;
            }
            Sound = ReadBool(doc.RootElement, "sound", Sound);
            Reminders = ReadBool(doc.RootElement, "reminders", Reminders);
        }
        catch (JsonException e)
        {
            MoveAside(path, e.Message.TrimEnd('.', ' '), utcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"cannot read {path}: {e.Message.TrimEnd('.', ' ')}; using the default settings");
        }
    }

    static bool ReadBool(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : fallback;

    void MoveAside(string path, string damage, Func<DateTime> utcNow)
    {
        string stamp = utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            log?.WriteLine($"Quarrow: the settings file {path} was damaged ({damage}); moved it to {aside} and used the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{path} is damaged ({damage}) and cannot be moved aside ({e.Message.TrimEnd('.', ' ')}); using the default settings");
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
            Report($"cannot write {FilePath}: {e.Message.TrimEnd('.', ' ')}; the settings last until the game closes");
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
