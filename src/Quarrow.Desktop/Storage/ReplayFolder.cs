using System.Globalization;
using Quarrow.Platform.Storage;
using Quarrow.Replays;

namespace Quarrow.Desktop.Storage;

/// <summary>
/// The recordings in <c>replays/</c> of the data folder: each finished match becomes the next
/// numbered file, written atomically off the frame, and only the last <see cref="Keep"/> stay.
/// Reading is bounded and checked: a damaged file is a one-line reason, never a crash.
/// </summary>
public sealed class ReplayFolder : IReplayLibrary, IDisposable
{
    public const int Keep = 20;
    public const string FolderName = "replays";
    const string Prefix = "match-";
    const string TempName = ".writing.tmp";
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(3);

    readonly TextWriter log;
    readonly object gate = new();
    Task saving = Task.CompletedTask;

    public ReplayFolder(string dataDir, TextWriter log)
    {
        Folder = Path.Combine(dataDir, FolderName);
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>The file the last save wrote, once it is on the disk.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Queues the write; saves run one after another on a worker.</summary>
    public void Save(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (gate) saving = saving.ContinueWith(_ => SaveNow(file), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits (a bounded time) for the saves still under way.</summary>
    public void Flush()
    {
        Task pending;
        lock (gate) pending = saving;
        if (!pending.Wait(ExitWait)) log.WriteLine($"Quarrow: the last replay could not be written to {Folder} in time.");
    }

    public void Dispose() => Flush();

    void SaveNow(byte[] file)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string temp = Path.Combine(Folder, TempName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            // Whatever sits under the temporary name goes first: a fresh file, never a link followed.
            if (File.Exists(temp)) File.Delete(temp);
            try
            {
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(file);
                    fs.Flush(flushToDisk: true);
                }
                LastSaved = MoveToNextNumber(temp);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"Quarrow: the replay could not be written to {Folder}: {e.Message}");
        }
    }

    /// <summary>Takes the number after the highest; another copy of the game taking it first moves us on.</summary>
    string MoveToNextNumber(string temp)
    {
        long next = Numbered().Select(f => f.Number).DefaultIfEmpty(0).Max() + 1;
        for (int attempt = 0; ; attempt++, next++)
        {
            string path = Path.Combine(Folder, Prefix + next.ToString("D6", CultureInfo.InvariantCulture) + ReplayFormat.FileExtension);
            try
            {
                File.Move(temp, path, overwrite: false);
                return path;
            }
            catch (IOException) when (attempt < 100 && File.Exists(path))
            {
            }
        }
    }

    void Prune()
    {
        var files = Numbered().OrderByDescending(f => f.Number).Skip(Keep);
        foreach (var (path, _) in files)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.WriteLine($"Quarrow: could not remove the old replay {path}: {e.Message}"); }
        }
    }

    /// <summary>The recordings in the folder, oldest first.</summary>
    public IReadOnlyList<string> Recordings() => Numbered().OrderBy(f => f.Number).Select(f => f.Path).ToList();

    IEnumerable<(string Path, long Number)> Numbered()
    {
        if (!Directory.Exists(Folder)) yield break;
        foreach (var path in Directory.EnumerateFiles(Folder, Prefix + "*" + ReplayFormat.FileExtension))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            if (long.TryParse(name.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) yield return (path, n);
        }
    }

    /// <summary>A recording from any path: bounded, regular files only, every field checked.</summary>
    public static ReplayRead Read(string path)
    {
        var read = BoundedFile.Read(path, ReplayFormat.MaxBytes);
        return read.Status switch
        {
            BoundedReadStatus.Read => ReplayFormat.Read(read.Bytes),
            BoundedReadStatus.Missing => new ReplayRead(null, "there is no such file"),
            BoundedReadStatus.TooLarge => new ReplayRead(null, $"the file is larger than {ReplayFormat.MaxBytes >> 20} MB, more than any recording"),
            _ => new ReplayRead(null, read.Problem),
        };
    }
}
