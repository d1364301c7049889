using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Quarrow.Platform.Storage;

/// <summary>How a bounded read of one of the game's files went.</summary>
public enum BoundedReadStatus
{
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>Nothing there: the file simply does not exist yet.</summary>
    Missing,
    /// <summary>A regular file larger than the limit: not ours; move it aside.</summary>
    TooLarge,
    /// <summary>A regular file that cannot be read: move it aside so no write replaces it.</summary>
    Unreadable,
    /// <summary>A folder, device, pipe, socket or a link that leads nowhere: leave it alone, never write over it.</summary>
    NotAFile,
    /// <summary>The read took longer than the time bound (a hung mount): leave it alone.</summary>
    TimedOut,
}

/// <summary>The outcome of <see cref="BoundedFile.Read"/>: the bytes, or why there are none.</summary>
public sealed record BoundedRead(BoundedReadStatus Status, byte[] Bytes, string Problem)
{
    public bool Succeeded => Status == BoundedReadStatus.Read;
    /// <summary>A regular file that is of no use but may hold something: move it aside rather than overwrite it.</summary>
    public bool ShouldMoveAside => Status is BoundedReadStatus.TooLarge or BoundedReadStatus.Unreadable;
    /// <summary>Something other than a file is in the way: the game runs in memory and leaves it be.</summary>
    public bool LeaveAlone => Status is BoundedReadStatus.NotAFile or BoundedReadStatus.TimedOut;
}

/// <summary>
/// Reads one of the game's small files the safe way: only a regular file, at most a size limit far
/// above anything the game writes, within a time bound. A pipe, a device, a folder or an endless
/// file is never read, so nothing a user or a damaged disk leaves under the name can hang the game
/// or fill its memory.
/// </summary>
public static class BoundedFile
{
    public const int DefaultMaxBytes = 1 << 20;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    public static BoundedRead Read(string path, int maxBytes = DefaultMaxBytes, TimeSpan? timeout = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        // The read runs aside so that a hung mount costs the game the time bound, not forever.
        var work = Task.Factory.StartNew(() => ReadNow(path, maxBytes), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var limit = timeout ?? DefaultTimeout;
        if (!work.Wait(limit))
            return new(BoundedReadStatus.TimedOut, [], $"reading it took longer than {limit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
        return work.Result;
    }

    static BoundedRead ReadNow(string path, int maxBytes)
    {
        try
        {
            return UnixFiles.Available ? ReadUnix(path, maxBytes) : ReadManaged(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(BoundedReadStatus.Unreadable, [], "it cannot be read: " + Reason(e));
        }
    }

    static BoundedRead ReadUnix(string path, int maxBytes)
    {
        using var handle = UnixFiles.OpenForReading(path, out int errno);
        if (handle == null)
        {
            if (errno == UnixFiles.ENOENT)
            {
                // A link to nothing is something the user put there; a missing file is a first start.
                return UnixFiles.TryStat(path, followLinks: false, out var link, out _) && link.Kind == FileKind.Link
                    ? new(BoundedReadStatus.NotAFile, [], "it is a link to a file that does not exist")
                    : new(BoundedReadStatus.Missing, [], "");
            }
            if (errno == UnixFiles.ELOOP) return new(BoundedReadStatus.NotAFile, [], "it is a loop of links");
            if (errno == UnixFiles.ENOTDIR) return new(BoundedReadStatus.NotAFile, [], FileInTheWay(path));
            if (UnixFiles.TryStat(path, followLinks: true, out var st, out _) && st.Kind != FileKind.Regular)
                return new(BoundedReadStatus.NotAFile, [], "it is " + Describe(st.Kind));
            return new(BoundedReadStatus.Unreadable, [], "it cannot be read: " + UnixFiles.Describe(errno));
        }
        var status = UnixFiles.StatOpen(handle);
        if (status.Kind != FileKind.Regular) return new(BoundedReadStatus.NotAFile, [], "it is " + Describe(status.Kind));
        if (status.Size > maxBytes) return TooLarge(maxBytes);
        return ReadAtMost(handle, maxBytes);
    }

    static BoundedRead ReadManaged(string path, int maxBytes)
    {
        if (Directory.Exists(path)) return new(BoundedReadStatus.NotAFile, [], "it is " + Describe(FileKind.Directory));
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return info.LinkTarget != null
                ? new(BoundedReadStatus.NotAFile, [], "it is a link to a file that does not exist")
                : new(BoundedReadStatus.Missing, [], "");
        }
        if (info.Length > maxBytes) return TooLarge(maxBytes);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadAtMost(handle, maxBytes);
    }

    /// <summary>No more than the limit, whatever the size said a moment ago (the file may still grow).</summary>
    static BoundedRead ReadAtMost(SafeFileHandle handle, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) return TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (n == 0) break;
            length += n;
        }
        if (length > maxBytes) return TooLarge(maxBytes);
        return new(BoundedReadStatus.Read, length == buffer.Length ? buffer : buffer[..length], "");
    }

    /// <summary>What a path whose folder is not a folder runs into: the part of it that is a file.</summary>
    static string FileInTheWay(string path)
    {
        // Nothing below a file can be looked at, so the first part that can is the one in the way.
        for (string? dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (!UnixFiles.TryStat(dir, followLinks: true, out var st, out _)) continue;
            if (st.Kind != FileKind.Directory) return $"its folder {dir} is {Article(st.Kind)}, not a folder";
            break;
        }
        return "a part of its folder path is not a folder";
    }

    static string Article(FileKind kind) => Name(kind) ?? "something else";

    /// <summary>What a file of the kind is called, or null for a kind without a name of its own.</summary>
    static string? Name(FileKind kind) => kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Pipe => "a named pipe",
        FileKind.Socket => "a socket",
        _ => null,
    };

    static BoundedRead TooLarge(int maxBytes) =>
        new(BoundedReadStatus.TooLarge, [], $"it is larger than {SizeText(maxBytes)}, far more than the game ever writes");

    static string SizeText(int bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0
        ? (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes % 1024 == 0 && bytes >= 1024
            ? (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KiB"
            : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    static string Describe(FileKind kind) => Name(kind) is { } name ? name + ", not a regular file" : "not a regular file";

    /// <summary>
    /// Moves a damaged file aside as <c>NAME.damaged-STAMP</c> (with a counter when that exists) and
    /// returns the new name; the bytes stay for the player to look at.
    /// </summary>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>An exception's message as a clause: no trailing full stop.</summary>
    public static string Reason(Exception e) => e.Message.TrimEnd('.', ' ');
}
