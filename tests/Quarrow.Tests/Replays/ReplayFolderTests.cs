/*
 * Checks how ReplayFolder keeps recordings on a real disk, with temporary directories that go away
 * after each test. The tests save a few made-up bytes, call Flush and only then list or read the
 * folder, so that order has to stay. Where reporting matters, a StringWriter collects the log. The
 * last test goes through Program.Main instead and judges by its exit code.
 */
using Quarrow.Desktop;
using Quarrow.Desktop.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Replays;

/// <summary>The desktop's replays/ folder: numbered files written whole, the last 20 kept, across restarts.</summary>
public class ReplayFolderTests
{
    /// <summary>
    /// Only the second byte differs, so the content tells which save a file came from. This is no
    /// readable recording: the folder has to store the bytes without parsing them.
    /// </summary>
    static byte[] File(int n) => [(byte)'Q', (byte)n, 1, 2, 3];

    [Fact]
    public void Only_the_last_twenty_stay_numbered_in_order_across_restarts()
    {
        using var dir = new TempDir();
        var log = new StringWriter();
        var first = new ReplayFolder(dir.Path, log);
        for (int n = 1; n <= 15; n++) first.Save(File(n));
        first.Dispose();
        // A later run of the game carries on after the highest number.
        var second = new ReplayFolder(dir.Path, log);
        for (int n = 16; n <= 23; n++) second.Save(File(n));
        second.Flush();

        var kept = second.Recordings();
        Assert.Equal(ReplayFolder.Keep, kept.Count);
        // 23 saves with 20 kept drop the three lowest numbers, which leaves match-000004 to
        // match-000023, oldest first.
        Assert.Equal(Enumerable.Range(4, 20).Select(n => $"match-{n:D6}.qrpl"), kept.Select(Path.GetFileName));
        Assert.Equal(File(23), System.IO.File.ReadAllBytes(kept[^1]));
        // Counts raw directory entries, so a temporary file left behind would fail here even if
        // Recordings() skipped it.
        Assert.Equal(kept.Count, Directory.GetFileSystemEntries(second.Folder).Length);
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void Whatever_sits_under_the_temporary_name_is_replaced_not_followed()
    {
        using var dir = new TempDir();
        using var target = new TempDir();
        var folder = new ReplayFolder(dir.Path, TextWriter.Null);
        Directory.CreateDirectory(folder.Folder);
        string victim = Path.Combine(target.Path, "victim");
        System.IO.File.WriteAllText(victim, "keep me");
        // The link has to carry this process's id to match the temporary name; writing through it
        // would overwrite the victim in the other directory.
        System.IO.File.CreateSymbolicLink(Path.Combine(folder.Folder, ".writing.tmp." + Environment.ProcessId), victim);
        folder.Save(File(1));
        folder.Flush();
        Assert.Equal("keep me", System.IO.File.ReadAllText(victim));
        Assert.Equal(File(1), System.IO.File.ReadAllBytes(Assert.Single(folder.Recordings())));
        Assert.Single(Directory.GetFileSystemEntries(folder.Folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_one_line_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        // A file where the replays folder would go.
        System.IO.File.WriteAllText(Path.Combine(dir.Path, ReplayFolder.FolderName), "");
        var log = new StringWriter();
        var folder = new ReplayFolder(dir.Path, log);
        folder.Save(File(1));
        folder.Flush();
        Assert.Contains("the replay could not be written", log.ToString());
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_damaged_recording_given_to_the_window_stops_before_any_window_opens()
    {
        using var dir = new TempDir();
        string path = dir.File("cut.qrpl");
        System.IO.File.WriteAllBytes(path, "QRPL\u0001"u8.ToArray());
        // The file is only four letters and one byte long, so reading it fails and Main returns 2.
        Assert.Equal(2, Program.Main(["--replay", path, "--data-dir", dir.Path]));
    }
}
