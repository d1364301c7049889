using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quarrow.Platform.Storage;

/// <summary>What a path names, as far as the game's own files care.</summary>
public enum FileKind { Missing, Regular, Directory, CharacterDevice, BlockDevice, Pipe, Socket, Link, Other }

/// <summary>
/// The few libc calls .NET does not expose: the type of a file (a pipe and a device look like plain
/// files to <see cref="FileAttributes"/>), an open that cannot hang on a pipe, and a lock that
/// answers at once. statx is used for its layout, which is the same on every Linux architecture.
/// </summary>
static class UnixFiles
{
    const string Libc = "libc.so.6";
    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const int AtEmptyPath = 0x1000;
    const uint StatxBasicStats = 0x7ff;
    const int StatxSize = 256;

    const int ORdOnly = 0, ORdWr = 2, OCreat = 0x40, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    const int LockEx = 2, LockNb = 4;

    public const int ENOENT = 2, EWOULDBLOCK = 11, ELOOP = 40, EINTR = 4, ENOTDIR = 20;

    /// <summary>False where these calls are missing (not Linux, or not glibc): callers fall back to .NET's view.</summary>
    public static readonly bool Available = Probe();

    [DllImport(Libc, EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport(Libc, EntryPoint = "open", SetLastError = true)]
    static extern int Open(string path, int flags, int mode);

    [DllImport(Libc, EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(int fd, int operation);

    [DllImport(Libc, EntryPoint = "strerror")]
    static extern IntPtr StrError(int errno);

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return StatX(AtFdCwd, "/", 0, StatxBasicStats, new byte[StatxSize]) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The file's identity and type: what <c>stat</c> (or <c>lstat</c>) tells.</summary>
    public readonly record struct Status(FileKind Kind, long Size, ulong Device, ulong Inode);

    /// <summary>The status of a path; false with errno when it cannot be had (ENOENT: nothing there).</summary>
    public static bool TryStat(string path, bool followLinks, out Status status, out int errno)
    {
        var buffer = new byte[StatxSize];
        int rc = StatX(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, buffer);
        errno = rc == 0 ? 0 : Marshal.GetLastPInvokeError();
        status = rc == 0 ? Decode(buffer) : default;
        return rc == 0;
    }

    /// <summary>The status of an open file.</summary>
    public static Status StatOpen(SafeFileHandle handle)
    {
        var buffer = new byte[StatxSize];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            if (StatX(fd, "", AtEmptyPath, StatxBasicStats, buffer) != 0)
                throw Error(Marshal.GetLastPInvokeError(), "cannot examine an open file");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return Decode(buffer);
    }

    static Status Decode(byte[] b)
    {
        int mode = BitConverter.ToUInt16(b, 28);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0x1000 => FileKind.Pipe,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
        ulong inode = BitConverter.ToUInt64(b, 32);
        long size = (long)BitConverter.ToUInt64(b, 40);
        ulong device = ((ulong)BitConverter.ToUInt32(b, 136) << 32) | BitConverter.ToUInt32(b, 140);
        return new Status(kind, size, device, inode);
    }

    /// <summary>Opens for reading without waiting for a writer (a pipe) or taking a terminal; errno on failure.</summary>
    public static SafeFileHandle? OpenForReading(string path, out int errno) => OpenRaw(path, ORdOnly | ONonBlock | ONoCtty | OCloExec, out errno);

    // The one open flag whose value differs between the two architectures the game builds for.
    static int ONoFollow => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? 0x8000 : 0x20000;

    /// <summary>
    /// Opens or creates a lock file; errno on failure. A link under the lock's name is never
    /// followed (it could make or lock a file outside the data folder): it is removed and a
    /// lock file of our own made in its place. No copy of the game ever holds a link as its lock.
    /// </summary>
    public static SafeFileHandle? OpenLockFile(string path, out int errno)
    {
        int flags = ORdWr | OCreat | ONoCtty | OCloExec | ONoFollow | ONonBlock;
        var handle = OpenRaw(path, flags, out errno);
        if (handle != null || errno != ELOOP) return handle;
        if (!TryStat(path, followLinks: false, out var status, out _) || status.Kind != FileKind.Link) return null;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return OpenRaw(path, flags, out errno);
    }

    static SafeFileHandle? OpenRaw(string path, int flags, out int errno)
    {
        while (true)
        {
            int fd = Open(path, flags, 0x1A4 /* 0644 */);
            if (fd >= 0)
            {
                errno = 0;
                return new SafeFileHandle(fd, ownsHandle: true);
            }
            errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) return null;
        }
    }

    /// <summary>An exclusive lock if free now: 0, EWOULDBLOCK when another holder has it, or another errno.</summary>
    public static int TryLockExclusive(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            while (true)
            {
                if (Flock(fd, LockEx | LockNb) == 0) return 0;
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EINTR) return errno;
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>The system's text for an error number ("Read-only file system").</summary>
    public static string Describe(int errno)
    {
        var text = Marshal.PtrToStringUTF8(StrError(errno));
        return string.IsNullOrEmpty(text) ? "error " + errno : text;
    }

    /// <summary>The exception .NET would raise for errno.</summary>
    public static IOException Error(int errno, string what) => new($"{what}: {Describe(errno)}", errno);
}
