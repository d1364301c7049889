/*
 * Places links, devices, a pipe, a folder and an oversized file where the preferences belong, and
 * checks that the store neither hangs on them nor destroys them. For each row of HostileFiles the
 * theory calls Plant, works a store under a time limit, then inspects the log, the leftovers and
 * the planted entry. A new kind needs a row and a case in Plant, plus a case in the last switch if
 * it is to stay in place. The tests need a Unix system with mkfifo, /dev and /proc.
 */
using System.Diagnostics;
using System.Text;
using Quarrow.Platform.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Platform.Storage;

/// <summary>Whatever sits under the preference file's name, the game starts, on defaults, at once.</summary>
public sealed class PrefsHostileFileTests : PrefsFolder
{
    /// <summary>
    /// Must match the time in AsideName: 9:00:00 becomes T090000Z.
    /// </summary>
    static readonly TimeProvider Stamp = TestClock.At(new DateTime(2026, 12, 24, 9, 0, 0));
    const string AsideName = "prefs.json.damaged-20261224T090000Z";

    protected override FilePreferenceStore Open() => new(dir.Path, log, Stamp);
    string[] LogLines => log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    static void MakeFifo(string path)
    {
        // The wait comes first because ExitCode can be read only once the process has ended.
        // Checking both makes a failed mkfifo show up here, not as a puzzling result later.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts the hostile thing in place; returns what must still be there afterwards, or null.</summary>
    void Plant(string kind)
    {
        switch (kind)
        {
            case "endless device": File.CreateSymbolicLink(PrefsFile, "/dev/zero"); break;
            case "random device": File.CreateSymbolicLink(PrefsFile, "/dev/urandom"); break;
            case "named pipe": MakeFifo(PrefsFile); break;
            case "folder": Directory.CreateDirectory(PrefsFile); File.WriteAllText(Path.Combine(PrefsFile, "inside"), "x"); break;
            case "dangling link": File.CreateSymbolicLink(PrefsFile, dir.File("gone")); break;
            case "link loop": File.CreateSymbolicLink(PrefsFile, PrefsFile); break;
            case "over the limit": File.WriteAllBytes(PrefsFile, OverLimit); break;
            // Opens and claims to be a regular file, but every read fails (EIO), even for root.
            case "unreadable": File.CreateSymbolicLink(PrefsFile, "/proc/self/mem"); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The padding alone fills the limit, and the 26 bytes of JSON around it push the file over.
    /// The content is otherwise valid, so finding no CoinsQMV shows that the size was the reason.
    /// </summary>
    static readonly byte[] OverLimit = Encoding.UTF8.GetBytes("{\"CoinsQMV\": 5, \"Pad\": \"" + new string('x', BoundedFile.DefaultMaxBytes) + "\"}");

    // kind, moved aside (else left exactly as it was), what the message says
    public static TheoryData<string, bool, string> HostileFiles() => new()
    {
        { "endless device", false, "a device, not a regular file" },
        { "random device", false, "a device, not a regular file" },
        { "named pipe", false, "a named pipe, not a regular file" },
        { "folder", false, "a folder, not a regular file" },
        { "dangling link", false, "a link to a file that does not exist" },
        { "link loop", false, "a loop of links" },
        { "over the limit", true, "larger than 1 MiB" },
        { "unreadable", true, "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task Anything_but_a_small_regular_file_is_reported_once_and_the_game_runs_on_defaults(string kind, bool movedAside, string says)
    {
        Plant(kind);

        // Bounded: a store that hangs on the file fails the test instead of stalling the run.
        await Task.Run(() =>
        {
            using var store = Open();
            Assert.False(store.HasKey("CoinsQMV"));
            Assert.Equal("Player", store.GetString("PlayerNickNameQMV", "Player"));
            store.SetInt("CoinsQMV", 7);
            // Both ways of flushing meet the planted entry, followed by the dispose, and together
            // with the open they may log one line.
            store.BeginFlush();
            store.Flush();
            // The value stays readable from memory even where the file could not be written.
            Assert.Equal(7, store.GetInt("CoinsQMV"));
        }).WaitAsync(TimeSpan.FromSeconds(30));

        var line = Assert.Single(LogLines);
        Assert.Contains(PrefsFile, line);
        Assert.Contains(says, line);
        // A refused or finished write must leave no working files beside the preferences.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.False(File.Exists(PrefsFile + ".lock"));
        if (movedAside)
        {
            // LinkTarget describes the link itself, so for "unreadable" it proves that the link
            // was renamed and its target not copied.
            var aside = new FileInfo(dir.File(AsideName));
            Assert.Contains(aside.FullName, line);
            if (kind == "over the limit") Assert.Equal(OverLimit, File.ReadAllBytes(aside.FullName));
            else Assert.Equal("/proc/self/mem", aside.LinkTarget);
            // The new file holds what was set, so the move cost nothing that could be kept.
            using var reopened = Open();
            Assert.Equal(7, reopened.GetInt("CoinsQMV"));
        }
        else
        {
            // Lists folders as well as files, since a moved folder would not show up in GetFiles.
            Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*damaged*"));
            var entry = new FileInfo(PrefsFile);
            switch (kind)
            {
                case "endless device": Assert.Equal("/dev/zero", entry.LinkTarget); break;
                case "random device": Assert.Equal("/dev/urandom", entry.LinkTarget); break;
                case "dangling link": Assert.Equal(dir.File("gone"), entry.LinkTarget); break;
                case "link loop": Assert.Equal(PrefsFile, entry.LinkTarget); break;
                case "folder": Assert.Equal("x", File.ReadAllText(Path.Combine(PrefsFile, "inside"))); break;
                case "named pipe": Assert.Equal(FileKind.Pipe, Kind(PrefsFile)); break;
            }
        }
    }

    /// <summary>
    /// Asks for the kind of the entry without opening it, because opening a pipe that has no writer
    /// would block. Links are not followed, so the answer is about the entry itself.
    /// </summary>
    static FileKind Kind(string path)
    {
        Assert.True(UnixFiles.TryStat(path, followLinks: false, out var st, out int errno), "errno " + errno);
        return st.Kind;
    }

    [Fact]
    public void A_file_just_at_the_limit_is_read()
    {
        var head = "{\"CoinsQMV\": 5, \"Pad\": \"";
        // The head, the padding and the two closing characters add up to exactly DefaultMaxBytes.
        // The text is all ASCII and WriteAllText adds no byte order mark, so characters and bytes
        // are equal in number.
        var pad = new string('x', BoundedFile.DefaultMaxBytes - head.Length - 2);
        File.WriteAllText(PrefsFile, head + pad + "\"}");

        using var store = Open();
        Assert.Equal(5, store.GetInt("CoinsQMV"));
        Assert.Equal(pad, store.GetString("Pad"));
        Assert.Equal("", log.ToString());
    }
}
