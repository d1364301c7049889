using System.Runtime.CompilerServices;
using System.Text.Json;
using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Storage;

/// <summary>
/// The preference store of a real install: a JSON object of keys in <c>prefs.json</c> in the data
/// folder. Writes stay in memory; <see cref="BeginFlush"/> hands them to a writer off the main
/// thread, which merges them into the file as it is now, under a lock, and replaces the file by an
/// atomic rename, so a kill at any moment leaves the old or the new file and a second running copy
/// keeps its own keys. The last set of any copy wins. Another copy holding the lock means "try
/// again at the next flush point", never a wait in a frame.
/// A damaged file is moved aside and reported, never overwritten; a folder that cannot be used,
/// or something that is not a file under the file's name, is reported once and the game carries
/// on in memory.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";
    const string LockSuffix = ".lock";
        /// <summary>Longest wait, at start and at exit only, while another copy really holds the lock.</summary>
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);
    /// <summary>Longest wait at exit for a write already under way.</summary>
    static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(5);

    /// <summary>Ints and texts this process sees.</summary>
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>Sets (an int or a text) and deletes (null) not yet handed to a writer.</summary>
    Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    /// <summary>The write under way off the main thread, if any, and the changes it carries.</summary>
    Task<WriteOutcome>? writer;
    Dictionary<string, object?>? inFlight;
    readonly TextWriter? errorLog;
    readonly TimeProvider clock;
    readonly object reportGate = new();
    /// <summary>The last write failed for a reason that waiting will not mend: try again only after a change.</summary>
    bool waitForChange;
    /// <summary>Something other than a file is under the file's name: it is never read or written again.</summary>
    bool memoryOnly;
    bool storageReported;
    bool disposed;
    int writeCount;

    /// <param name="clock">Names the copies of damaged files; the real clock when not given.</param>
    public FilePreferenceStore(string dataDirectory, TextWriter? errorLog, TimeProvider? clock = null)
    {
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        this.errorLog = errorLog;
        this.clock = clock ?? Clocks.Real;
        Open();
    }

    public string DataDirectory { get; }
    public string FilePath { get; }
    string LockPath => FilePath + LockSuffix;
    string TempPath => AtomicFile.TempPath(FilePath);

    /// <summary>Times the file was actually replaced (for tests and tools).</summary>
    public int WriteCount => Volatile.Read(ref writeCount);

    /// <summary>Changes not yet known to be in the file.</summary>
    public bool HasUnwrittenChanges => pending.Count > 0 || writer != null;

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    // Even a value equal to this copy's view is written, and a delete of a key this copy never
    // saw: another copy may have changed the file since, and the last set of any copy wins.
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
        pending[key] = null;
        waitForChange = false;
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        pending[key] = value;
        waitForChange = false;
    }

    /// <summary>
    /// Starts writing this process's changes off the main thread and returns at once; a write
    /// already under way is collected first. Touches no file when nothing changed.
    /// </summary>
    public void BeginFlush()
    {
        if (disposed) return;
        Collect();
        if (writer != null || pending.Count == 0 || waitForChange || memoryOnly) return;
        var changes = pending;
        var view = new Dictionary<string, object>(values, StringComparer.Ordinal);
        pending = new Dictionary<string, object?>(StringComparer.Ordinal);
        inFlight = changes;
        writer = Task.Run(() => Write(changes, view, TimeSpan.Zero));
    }

    /// <summary>Writes this process's changes now and waits for the write (exit, tools, tests).</summary>
    public void Flush()
    {
        if (disposed) return;
        FinishWriter();
        if (writer != null || pending.Count == 0 || waitForChange || memoryOnly) return;
        var changes = pending;
        pending = new Dictionary<string, object?>(StringComparer.Ordinal);
        inFlight = changes;
        Absorb(Write(changes, new Dictionary<string, object>(values, StringComparer.Ordinal), LockWait));
    }

    static readonly TimeSpan ExitLockWait = TimeSpan.FromMilliseconds(200);

    public void Dispose()
    {
        if (disposed) return;
        FinishWriter();
        // At exit every change is tried once more, whatever stopped the last one.
        waitForChange = false;
        Flush();
        disposed = true;
        // Nothing is left in the folder after a clean exit; a copy still running keeps its lock.
        try
        {
            // A short wait at exit only: a lock let go a moment ago on another thread still counts as ours to remove.
            if (File.Exists(LockPath) && FileLock.TryAcquire(LockPath, ExitLockWait, out var held, out _) == FileLockState.Acquired)
                held!.ReleaseAndRemove();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Waits for a write begun by <see cref="BeginFlush"/> and takes in its outcome (tests, tools).</summary>
    internal void WaitForWriter() => FinishWriter();

    void FinishWriter()
    {
        if (writer == null) return;
        // The writer never waits for the lock, so only a hung disk can keep it; the game exits anyway.
        if (!writer.Wait(WriterWait))
        {
            Report($"writing {FilePath} did not finish; the latest settings may not be saved");
            return;
        }
        Collect();
    }

    /// <summary>Takes in a finished write, on the main thread.</summary>
    void Collect()
    {
        if (writer == null || !writer.IsCompleted) return;
        var outcome = writer.Result;
        writer = null;
        Absorb(outcome);
    }

    void Absorb(WriteOutcome outcome)
    {
        var changes = inFlight!;
        inFlight = null;
        if (outcome.Merged != null)
        {
            if (outcome.Wrote) writeCount++;
            // The file's view, with what this process changed since the write began on top.
            values.Clear();
            foreach (var (key, value) in outcome.Merged)
                if (value is int or string) values[key] = value;
            foreach (var (key, value) in pending)
            {
                if (value == null) values.Remove(key);
                else values[key] = value;
            }
            return;
        }
        // Not written: the changes wait for the next flush point, behind anything set since.
        foreach (var (key, value) in changes) pending.TryAdd(key, value);
        if (outcome.GiveUp) memoryOnly = true;
        else if (!outcome.LockHeld) waitForChange = true;
    }

    /// <summary>What a write did. Merged is the file's new view when the file holds the changes.</summary>
    sealed record WriteOutcome(Dictionary<string, object>? Merged, bool Wrote, bool LockHeld, bool GiveUp);

    /// <summary>Merges changes into the file under the lock; may run on any thread, touches no field but the report.</summary>
    WriteOutcome Write(Dictionary<string, object?> changes, Dictionary<string, object> view, TimeSpan lockWait)
    {
        FileLock? held = null;
        try
        {
            Directory.CreateDirectory(DataDirectory);
            var state = FileLock.TryAcquire(LockPath, lockWait, out held, out string lockProblem);
            if (state == FileLockState.Held)
            {
                // In a frame a held lock is simply tried again later; after a real wait it is worth saying.
                if (lockWait > TimeSpan.Zero) Report(lockProblem + " for longer than it takes to write; changes stay in memory for now");
                return new(null, false, LockHeld: true, GiveUp: false);
            }
            if (state == FileLockState.Unavailable)
            {
                Report(lockProblem + "; settings are kept in memory only");
                return new(null, false, false, false);
            }

            var read = BoundedFile.Read(FilePath);
            if (read.LeaveAlone)
            {
                Report($"{FilePath} cannot be used ({read.Problem}); it is left as it is and settings are kept in memory only");
                return new(null, false, false, GiveUp: true);
            }
            var merged = Parse(read, out string? damage);
            bool changed = read.Status != BoundedReadStatus.Read;
            if (damage != null)
            {
                // Moved aside and replaced by this process's whole view, so nothing this copy knows is lost.
                if (!TryMoveAside(damage)) return new(null, false, false, false);
                merged = new Dictionary<string, object>(view, StringComparer.Ordinal);
                changed = true;
            }
            foreach (var (key, value) in changes)
            {
                if (value == null) changed |= merged.Remove(key);
                else
                {
                    if (!merged.TryGetValue(key, out var old) || !old.Equals(value)) changed = true;
                    merged[key] = value;
                }
            }
            if (!changed) return new(merged, false, false, false);
            WriteAtomically(merged);
            return new(merged, true, false, false);
        }
        catch (FileTooLargeException e)
        {
            // The file keeps its last contents; the changes wait in memory for one that makes it smaller.
            Report($"the settings were not saved: {BoundedFile.Reason(e)}; {FilePath} keeps its last contents");
            return new(null, false, false, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"cannot write {FilePath}: {BoundedFile.Reason(e)}; settings are kept in memory only");
            return new(null, false, false, false);
        }
        finally
        {
            held?.Dispose();
        }
    }

    void Open()
    {
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = File.Exists(DataDirectory) ? "it is a file, not a folder" : BoundedFile.Reason(e);
            Report($"cannot use the data folder {DataDirectory}: {why}; settings are kept in memory only");
            return;
        }

        FileLock? held = null;
        try
        {
            var state = FileLock.TryAcquire(LockPath, LockWait, out held, out string lockProblem);
            // A folder that cannot take the lock can still hold a file to read; say why nothing will be saved.
            if (state == FileLockState.Unavailable) Report(lockProblem + "; settings are kept in memory only");
            // A temporary file left by a writer that was killed is never read; clear it while
            // no other copy can be writing one.
            if (held != null && (File.Exists(TempPath) || Directory.Exists(TempPath))) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary name that cannot be cleared is cleared by the next write, or reported by it.
        }

        try
        {
            var read = BoundedFile.Read(FilePath);
            if (read.LeaveAlone)
            {
                memoryOnly = true;
                Report($"{FilePath} cannot be used ({read.Problem}); it is left as it is and the game starts with defaults in memory");
                return;
            }
            var entries = Parse(read, out string? damage);
            if (damage != null)
            {
                if (held == null) Report($"{FilePath} is damaged ({damage}) and cannot be moved aside now; starting with defaults in memory");
                else TryMoveAside(damage);
                return;
            }
            foreach (var (key, value) in entries)
                if (value is int or string) values[key] = value;
        }
        finally
        {
            held?.Dispose();
        }
    }

    /// <summary>
    /// The ints and texts the file in a data folder holds now, for tools that only look: no lock
    /// is taken and nothing is moved or written. Empty when there is no file or it cannot be used.
    /// </summary>
    public static IReadOnlyDictionary<string, object> Peek(string dataDirectory)
    {
        var entries = Parse(BoundedFile.Read(Path.Combine(dataDirectory, FileName)), out string? damage);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (damage != null) return values;
        foreach (var (key, value) in entries)
            if (value is int or string) values[key] = value;
        return values;
    }

    /// <summary>
    /// Entries of a read file: an int, a text, or the raw JSON of any other value (kept as it was
    /// so a newer version's keys survive). Empty when there is no file; damage says why a file
    /// could not be used.
    /// </summary>
    static Dictionary<string, object> Parse(BoundedRead read, out string? damage)
    {
        damage = null;
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        if (read.Status == BoundedReadStatus.Missing) return entries;
        if (!read.Succeeded)
        {
            // Moved aside like a damaged file: the next write must not replace what it may hold.
            damage = read.Problem;
            return entries;
        }
        return ParseJson(read.Bytes, entries, out damage);
    }

    /// <summary>
    /// The entries of the file's JSON. Apart from <see cref="Parse"/>, so a first start (no file
    /// yet) never loads the JSON library.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Dictionary<string, object> ParseJson(ReadOnlyMemory<byte> json, Dictionary<string, object> entries, out string? damage)
    {
        damage = null;
        if (!StrictJson.TryParse(json, out var doc, out string why))
        {
            damage = why;
            return entries;
        }
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                damage = $"the file holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return entries;
            }
            foreach (var p in root.EnumerateObject())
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
    }

    void WriteAtomically(Dictionary<string, object> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        // No larger than the read takes back: a file the next start would call damaged is never written.
        AtomicFile.ReplaceJson(FilePath, writer =>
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
        }, BoundedFile.DefaultMaxBytes);
    }

    /// <summary>Moves a damaged file aside; false (reported) when even that is not possible.</summary>
    bool TryMoveAside(string damage)
    {
        try
        {
            string aside = BoundedFile.MoveAside(FilePath, clock.GetUtcNow());
            Log($"Quarrow: the preferences file {FilePath} was damaged ({damage}); moved it to {aside} and started with defaults.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{FilePath} is damaged ({damage}) and cannot be moved aside ({BoundedFile.Reason(e)}); settings are kept in memory only");
            return false;
        }
    }

    /// <summary>A problem with the folder, said once per run.</summary>
    void Report(string message)
    {
        lock (reportGate)
        {
            if (storageReported) return;
            storageReported = true;
            errorLog?.WriteLine("Quarrow: " + message + ".");
        }
    }

    void Log(string line)
    {
        lock (reportGate) errorLog?.WriteLine(line);
    }
}
