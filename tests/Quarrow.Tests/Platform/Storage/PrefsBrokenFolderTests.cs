using System.Diagnostics;
using Quarrow.Platform.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Platform.Storage;

/// <summary>
/// Folders the store can read but never write to. Each is said once, for what it is (never
/// "another copy holds the lock"), the game keeps its settings in memory, and the file that was
/// there is kept as it was.
/// </summary>
public sealed class PrefsBrokenFolderTests : IDisposable
{
    readonly TempDir dir = new();
    readonly StringWriter log = new();
    bool mounted;

    public void Dispose()
    {
        if (mounted) Run("umount", "-l", dir.Path);
        dir.Dispose();
    }

    static bool IsRoot => Environment.UserName == "root";

    static int Run(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(args[0], args[1..]) { UseShellExecute = false, RedirectStandardError = true })!;
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(10_000), string.Join(' ', args) + " did not finish");
        return p.ExitCode;
    }

    const string Existing = "{\"CoinsQMV\": 12, \"PlayerNickNameQMV\": \"Ann\"}\n";

    /// <summary>Prepares the folder with a saved file; returns the folder the store is given.</summary>
    string Prepare(string kind)
    {
        switch (kind)
        {
            case "proc": return "/proc";
            case "read-only by mode":
                File.WriteAllText(dir.File("prefs.json"), Existing);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return dir.Path;
        }
        // A small tmpfs of its own stands in for a full or read-only disk.
        string options = kind switch
        {
            "read-only mount" => "size=64k",
            "no free inode" => "size=64k,nr_inodes=2",
            "full disk" => "size=4k",
            _ => throw new ArgumentException(kind),
        };
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir.Path));
        mounted = true;
        if (kind == "full disk")
        {
            // The lock file exists already (it takes no space), the saved file fills the disk.
            File.WriteAllText(dir.File("prefs.json.lock"), "");
            File.WriteAllText(dir.File("prefs.json"), Existing);
            using var fill = new FileStream(dir.File("filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            try { while (true) fill.Write(new byte[512]); } catch (IOException) { }
        }
        else File.WriteAllText(dir.File("prefs.json"), Existing);
        if (kind == "read-only mount") Assert.Equal(0, Run("mount", "-o", "remount,ro", dir.Path));
        return dir.Path;
    }

    // kind, the real reason the message must give
    public static TheoryData<string, string> Folders()
    {
        var data = new TheoryData<string, string> { { "proc", "No such file or directory" } };
        if (IsRoot)
        {
            // Root writes past any mode bits: a read-only disk, no inode and no space need a mount.
            data.Add("read-only mount", "Read-only file system");
            data.Add("no free inode", "No space left on device");
            data.Add("full disk", "No space left on device");
        }
        else data.Add("read-only by mode", "Permission denied");
        return data;
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_that_takes_no_write_is_reported_once_with_the_real_reason(string kind, string reason)
    {
        string folder = Prepare(kind);
        string file = Path.Combine(folder, FilePreferenceStore.FileName);
        byte[]? before = kind == "proc" ? null : File.ReadAllBytes(file);

        var store = new FilePreferenceStore(folder, log);
        if (before != null) Assert.Equal((12, "Ann"), (store.GetInt("CoinsQMV"), store.GetString("PlayerNickNameQMV")));
        for (int i = 0; i < 5; i++)
        {
            store.SetString("PlayerNickNameQMV", "Bob" + i);
            store.BeginFlush();
        }
        store.WaitForWriter();
        store.Flush();
        store.Dispose();

        var line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
        Assert.DoesNotContain("another copy", line);
        Assert.Equal("Bob4", store.GetString("PlayerNickNameQMV"));
        if (before != null)
        {
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.False(File.Exists(file + ".tmp"));
        }
    }
}
