using Microsoft.Win32.SafeHandles;

namespace Quarrow.Platform.Storage;

/// <summary>How an attempt at a lock file went.</summary>
public enum FileLockState
{
    Acquired,
    /// <summary>Another holder (another copy of the game) has it right now: try again later.</summary>
    Held,
    /// <summary>The lock file cannot be made or locked at all (read-only folder, no free inode…): waiting will not help.</summary>
    Unavailable,
}

/// <summary>
/// An exclusive lock on a small lock file beside a data file, shared by every running copy of the
/// game. A held lock is told apart from one that cannot be made, so a broken folder is reported
/// for what it is and never waited on. The holder may remove the file when it is done; a copy
/// that locked the file just as it was removed sees the path lead elsewhere and tries again.
/// </summary>
public sealed class FileLock : IDisposable
{
    readonly SafeFileHandle? handle;
    readonly FileStream? managed;

    FileLock(string path, SafeFileHandle? handle, FileStream? managed)
    {
        Path = path;
        this.handle = handle;
        this.managed = managed;
    }

    public string Path { get; }

    /// <summary>
    /// The lock, waiting at most <paramref name="wait"/> and only while another holder has it.
    /// On failure <paramref name="problem"/> says why, fit to show the player.
    /// </summary>
    public static FileLockState TryAcquire(string path, TimeSpan wait, out FileLock? fileLock, out string problem)
    {
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            var state = TryOnce(path, out fileLock, out problem);
            if (state != FileLockState.Held || Environment.TickCount64 >= deadline) return state;
            Thread.Sleep(5);
        }
    }

    static FileLockState TryOnce(string path, out FileLock? fileLock, out string problem)
    {
        fileLock = null;
        problem = "";
        if (!UnixFiles.Available) return TryOnceManaged(path, out fileLock, out problem);

        // A few rounds only: each lost one means another copy removed the file in between.
        for (int round = 0; round < 8; round++)
        {
            var h = UnixFiles.OpenLockFile(path, out int errno);
            if (h == null)
            {
                problem = $"cannot create the lock file {path}: {UnixFiles.Describe(errno)}";
                return FileLockState.Unavailable;
            }
            int rc = UnixFiles.TryLockExclusive(h);
            if (rc == UnixFiles.EWOULDBLOCK)
            {
                h.Dispose();
                problem = $"another copy of the game holds {path}";
                return FileLockState.Held;
            }
            if (rc != 0)
            {
                h.Dispose();
                problem = $"cannot lock {path}: {UnixFiles.Describe(rc)}";
                return FileLockState.Unavailable;
            }
            var mine = UnixFiles.StatOpen(h);
            if (UnixFiles.TryStat(path, followLinks: true, out var now, out _) && now.Device == mine.Device && now.Inode == mine.Inode)
            {
                fileLock = new FileLock(path, h, null);
                return FileLockState.Acquired;
            }
            h.Dispose();
        }
        problem = $"another copy of the game keeps replacing {path}";
        return FileLockState.Held;
    }

    static FileLockState TryOnceManaged(string path, out FileLock? fileLock, out string problem)
    {
        fileLock = null;
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fileLock = new FileLock(path, null, fs);
            problem = "";
            return FileLockState.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot create the lock file {path}: {BoundedFile.Reason(e)}";
            return FileLockState.Unavailable;
        }
        catch (IOException e) when (e is DirectoryNotFoundException or PathTooLongException)
        {
            problem = $"cannot create the lock file {path}: {BoundedFile.Reason(e)}";
            return FileLockState.Unavailable;
        }
        catch (IOException)
        {
            problem = $"another copy of the game holds {path}";
            return FileLockState.Held;
        }
    }

    /// <summary>Removes the lock file while still holding it, then lets go: nothing is left behind.</summary>
    public void ReleaseAndRemove()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that took the lock file but will not give it back: it stays, harmless.
        }
        Dispose();
    }

    public void Dispose()
    {
        handle?.Dispose();
        managed?.Dispose();
    }
}
