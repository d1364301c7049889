using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Quarrow.Platform;

/// <summary>
/// The preference store of a real install: a JSON object of keys in <c>prefs.json</c> in the data
/// folder. Writes stay in memory until <see cref="Flush"/>, which merges this process's changes into
/// the file as it is now, under a lock, and replaces the file by an atomic rename, so a kill at any
/// moment leaves the old or the new file and a second running copy keeps its own keys.
/// A damaged file is moved aside and reported, never overwritten; a folder that cannot be used
/// is reported once and the game carries on in memory.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    const string LockSuffix = ".lock";
    const string TempSuffix = ".tmp";
    const string DamagedInfix = ".damaged-";
    /// <summary>Longest wait for another copy of the game to finish its write.</summary>
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    static readonly Func<DateTime> SystemUtcNow = () => DateTimeOffset.UtcNow.UtcDateTime;
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Nicknames stay readable in the file; only what JSON itself needs is escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>Ints and texts this process sees.</summary>
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>Sets (an int or a text) and deletes (null) since the last successful write.</summary>
    readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    readonly TextWriter? errorLog;
    readonly Func<DateTime> utcNow;
    bool dirty;
    bool storageReported;
    bool disposed;

    public FilePreferenceStore(string dataDirectory, TextWriter? errorLog, Func<DateTime>? utcNow = null)
    {
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        this.errorLog = errorLog;
        this.utcNow = utcNow ?? SystemUtcNow;
        Open();
    }

    public string DataDirectory { get; }
    public string FilePath { get; }
    string LockPath => FilePath + LockSuffix;
    string TempPath => FilePath + TempSuffix;

    /// <summary>Times the file was actually replaced (for tests and tools).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        pending[key] = null;
        dirty = true;
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        pending[key] = value;
        dirty = true;
    }

    /// <summary>Writes this process's changes; touches no file when nothing changed.</summary>
    public void Flush()
    {
        if (!dirty) return;
        // A failed write keeps its changes pending, but is only tried again after the next change
        // (or at exit), so a broken folder costs nothing per frame.
        dirty = false;
        try
        {
            Directory.CreateDirectory(DataDirectory);
            using var fileLock = AcquireLock(LockWait);
            if (fileLock == null)
            {
                ReportStorage($"another copy of the game kept {LockPath} locked; changes stay in memory for now");
                return;
            }
            var merged = ReadForMerge();
            foreach (var (key, value) in pending)
            {
                if (value == null) merged.Remove(key);
                else merged[key] = value;
            }
            WriteAtomically(merged);
            pending.Clear();
            values.Clear();
            foreach (var (key, value) in merged)
                if (value is int or string) values[key] = value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportStorage($"cannot write {FilePath}: {Reason(e)}; settings are kept in memory only");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        if (pending.Count > 0) dirty = true;
        Flush();
        disposed = true;
    }

    void Open()
    {
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportStorage($"cannot use the data folder {DataDirectory}: {Reason(e)}; settings are kept in memory only");
            return;
        }

        FileStream? fileLock = null;
        try
        {
            fileLock = AcquireLock(LockWait);
            // A temporary file left by a writer that was killed is never read; clear it while
            // no other copy can be writing one.
            if (fileLock != null && File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: the file can still be read.
        }

        try
        {
            var entries = ReadFile(out var damage);
            if (damage != null)
            {
                if (fileLock == null) ReportStorage($"{FilePath} is damaged ({damage}) and cannot be moved aside; starting with defaults in memory");
                else TryMoveAside(damage);
                return;
            }
            foreach (var (key, value) in entries)
                if (value is int or string) values[key] = value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportStorage($"cannot read {FilePath}: {Reason(e)}; starting with defaults in memory");
        }
        finally
        {
            fileLock?.Dispose();
        }
    }

    /// <summary>
    /// The file as it is now, for merging. A damaged file is moved aside and replaced by this
    /// process's whole view, so nothing this copy knows is lost.
    /// </summary>
    Dictionary<string, object> ReadForMerge()
    {
        var entries = ReadFile(out var damage);
        if (damage == null) return entries;
        if (!TryMoveAside(damage)) throw new IOException($"{FilePath} is damaged and stays where it is");
        return new Dictionary<string, object>(values, StringComparer.Ordinal);
    }

    /// <summary>
    /// Entries of the file: an int, a text, or the raw JSON of any other value (kept as it was
    /// so a newer version's keys survive). Empty when there is no file; damage says why a file
    /// could not be used.
    /// </summary>
    Dictionary<string, object> ReadFile(out string? damage)
    {
        damage = null;
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (FileNotFoundException) { return entries; }
        catch (DirectoryNotFoundException) { return entries; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved aside like a damaged file: the next write must not replace what it may hold.
            damage = "it cannot be read: " + Reason(e);
            return entries;
        }

        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                damage = $"the file holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return entries;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                entries[p.Name] = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString()!,
                    JsonValueKind.Number when v.TryGetInt32(out int i) => i,
                    _ => v.Clone(),
                };
            }
            return entries;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            damage = Reason(e);
            entries.Clear();
            return entries;
        }
    }

    void WriteAtomically(Dictionary<string, object> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(fs, WriterOptions))
            {
                writer.WriteStartObject();
                foreach (var key in keys)
                {
                    switch (entries[key])
                    {
                        case int i: writer.WriteNumber(key, i); break;
                        case string s: writer.WriteString(key, s); break;
                        case JsonElement raw: writer.WritePropertyName(key); raw.WriteTo(writer); break;
                    }
                }
                writer.WriteEndObject();
            }
            fs.WriteByte((byte)'\n');
            // On the disk before the rename, or a crash could leave an empty file under the real name.
            fs.Flush(flushToDisk: true);
        }
        File.Move(TempPath, FilePath, overwrite: true);
        WriteCount++;
    }

    /// <summary>Moves a damaged file aside; false (reported) when even that is not possible.</summary>
    bool TryMoveAside(string damage)
    {
        try
        {
            MoveAside(damage);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportStorage($"{FilePath} is damaged ({damage}) and cannot be moved aside ({Reason(e)}); settings are kept in memory only");
            return false;
        }
    }

    static string Reason(Exception e) => e.Message.TrimEnd('.', ' ');

    void MoveAside(string damage)
    {
        string stamp = utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + DamagedInfix + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + DamagedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(FilePath, aside);
        errorLog?.WriteLine($"Quarrow: the preferences file {FilePath} was damaged ({damage}); moved it to {aside} and started with defaults.");
    }

    void ReportStorage(string message)
    {
        if (storageReported) return;
        storageReported = true;
        errorLog?.WriteLine("Quarrow: " + message + ".");
    }

    /// <summary>An exclusive hold on the lock file, or null when another copy kept it past the wait.</summary>
    FileStream? AcquireLock(TimeSpan wait)
    {
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (e is not DirectoryNotFoundException)
            {
                // Held by another copy of the game for the moment it takes to write.
                if (Environment.TickCount64 >= deadline) return null;
                Thread.Sleep(5);
            }
        }
    }
}
