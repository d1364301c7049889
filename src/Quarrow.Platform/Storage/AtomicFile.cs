using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Quarrow.Platform.Storage;

/// <summary>
/// The one way the game replaces a file it owns: the new bytes go to <c>NAME.tmp</c>, reach the
/// disk, and are renamed over <c>NAME</c>, so a kill at any moment leaves the old file or the new
/// one, never a torn one. Whatever sits under the temporary name first (a file left by a killed
/// writer, a link, a named pipe) is removed, and the temporary file is created new: a link there
/// is never followed out of the folder and a pipe is never opened, so a write can neither land
/// somewhere else nor wait for a reader.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>The temporary name a write of <paramref name="path"/> goes through.</summary>
    public static string TempPath(string path) => path + TempSuffix;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>. Refuses (with
    /// <see cref="FileTooLargeException"/>, before touching anything) content longer than
    /// <paramref name="maxBytes"/>, the most the file's reader takes back, so the game never writes
    /// a file it would then call damaged. Raises <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot take the file; the old file
    /// is then left as it was and no temporary file stays behind.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content, int maxBytes = BoundedFile.DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (content.Length > maxBytes) throw new FileTooLargeException(path, content.Length, maxBytes);
        string temp = TempPath(path);
        RemoveTemp(temp);
        try
        {
            // CreateNew is O_CREAT | O_EXCL: it makes a fresh file or fails, and never opens what is
            // already there, so nothing placed under the name between the removal and here is used.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                // On the disk before the rename, or a crash could leave an empty file under the real name.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not keep a half-written temporary file as well.
            try { File.Delete(temp); } catch (Exception) { }
            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with the JSON <paramref name="write"/> produces, in the
    /// game's file style (indented, readable texts, a final newline); see <see cref="Replace"/>.
    /// </summary>
    public static void ReplaceJson(string path, Action<Utf8JsonWriter> write, int maxBytes = BoundedFile.DefaultMaxBytes)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, JsonFileOptions.Writer)) write(writer);
        buffer.Write("\n"u8);
        Replace(path, buffer.WrittenSpan, maxBytes);
    }

    /// <summary>Unlinks whatever is under the temporary name: a file, a link (not what it points to), a pipe, a socket.</summary>
    static void RemoveTemp(string temp)
    {
        // File.Delete is unlink(2): it removes a link itself and never opens anything.
        if (Directory.Exists(temp) && !IsLink(temp)) Directory.Delete(temp);
        else File.Delete(temp);
    }

    static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;
}

/// <summary>A write refused because the file would be larger than its reader takes back.</summary>
public sealed class FileTooLargeException(string path, long size, int maxBytes)
    : IOException($"{path} would take {Size(size)}, more than the {Size(maxBytes)} the game reads back")
{
    static string Size(long bytes) => bytes >= 1 << 20
        ? (bytes / (double)(1 << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB"
        : bytes >= 1024 ? (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
