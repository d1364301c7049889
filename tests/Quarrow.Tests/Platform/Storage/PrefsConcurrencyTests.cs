/*
 * Checks how several preference stores share one file: how their changes merge, how the lock file
 * beside it is taken and cleared, and what is left when a writer dies. Stores opened in one
 * process stand in for separate copies of the program, and a fresh store opened at the end reads
 * what really reached the disk. A set or delete stays in memory until Flush, BeginFlush or Dispose
 * writes it. BeginFlush works in the background, so WaitForWriter must come before any check of
 * its result. The kill test uses a real helper process instead.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;

namespace Quarrow.Tests.Platform.Storage;

public sealed class PrefsConcurrencyTests : PrefsFolder
{
    [Fact]
    public void Two_stores_on_one_file_keep_each_others_keys()
    {
        // The block closes before A and B open, so both begin with Shared and DeletedByB in their
        // view.
        using (var seed = Open())
        {
            seed.SetInt("Shared", 1);
            seed.SetInt("DeletedByB", 1);
        }

        var a = Open();
        var b = Open();
        a.SetInt("A1", 1);
        b.SetString("B1", "b");
        a.Flush();
        b.Flush();
        a.SetString("A2", "a");
        b.DeleteKey("DeletedByB");
        b.SetInt("Shared", 2);
        b.Flush();
        a.SetInt("A3", 3);
        a.Flush();
        // Left unflushed on purpose: only Dispose can carry B2 to the file.
        b.SetInt("B2", 2);
        a.Dispose();
        b.Dispose();

        using var c = Open();
        Assert.Equal(1, c.GetInt("A1"));
        Assert.Equal("a", c.GetString("A2"));
        Assert.Equal(3, c.GetInt("A3"));
        Assert.Equal("b", c.GetString("B1"));
        Assert.Equal(2, c.GetInt("B2"));
        // A never touched these, so its later writes must not bring back its old view of them.
        Assert.Equal(2, c.GetInt("Shared"));
        Assert.False(c.HasKey("DeletedByB"));
        // After its own write each store sees the other's keys too.
        Assert.Equal("b", a.GetString("B1"));
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void The_last_set_of_any_copy_wins_even_when_it_equals_its_own_view()
    {
        using var a = Open();
        using var b = Open();
        a.SetString("Nick", "Ann");
        a.Flush();
        b.SetString("Nick", "Bob");
        b.Flush();
        // A still sees "Ann" from its own write; setting it again must not be taken for no change.
        Assert.Equal("Ann", a.GetString("Nick"));
        // The value equals A's own view but not the file, which holds Bob by now. A store that
        // compared only with its view would skip the write, and Bob would stay.
        a.SetString("Nick", "Ann");
        a.Flush();

        using var c = Open();
        Assert.Equal("Ann", c.GetString("Nick"));
    }

    [Fact]
    public void A_delete_of_a_key_another_copy_added_takes_effect()
    {
        using var a = Open();
        using var b = Open();
        b.SetInt("Added", 1);
        b.Flush();
        // A opened before B added the key and has never seen it.
        Assert.False(a.HasKey("Added"));
        // The delete has to be recorded although A has no such key, or the flush would leave B's
        // value in the file.
        a.DeleteKey("Added");
        a.Flush();

        using var c = Open();
        Assert.False(c.HasKey("Added"));
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void A_set_equal_to_the_file_rewrites_nothing()
    {
        using var a = Open();
        a.SetInt("K", 1);
        a.Flush();
        // Neither change makes a difference to the file: K is already 1 there and the deleted key
        // does not exist. The count therefore stays at the one write of the first flush.
        a.SetInt("K", 1);
        a.DeleteKey("never there");
        a.Flush();
        Assert.Equal(1, a.WriteCount);
    }

    [Fact]
    public async Task Several_copies_writing_at_once_lose_no_key()
    {
        const int copies = 4, rounds = 150;
        // All copies open before the first write, so none begins with another's keys in view and
        // the merging must happen at write time.
        var stores = Enumerable.Range(0, copies).Select(_ => Open()).ToArray();
        // Each copy on its own thread, like separate processes: sets a key, starts a write, goes on.
        var runs = stores.Select((store, n) => Task.Run(() =>
        {
            for (int r = 0; r < rounds; r++)
            {
                store.SetInt($"C{n}R{r}", r);
                // Every copy fights over this key with numbers of its own: copy 2 in round 5
                // writes 2 * 150 + 5 = 305. Which one ends up last depends on timing, so the value
                // is not checked.
                store.SetInt("Shared", n * rounds + r);
                store.BeginFlush();
            }
            // Rounds can go by faster than writes finish, so Dispose has to bring out whatever is
            // still pending.
            store.Dispose();
        })).ToArray();
        await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(120));
        // Looked at before the check store opens, so it shows what the four copies left behind.
        Assert.False(File.Exists(dir.File(FilePreferenceStore.FileName + ".lock")));

        using var check = Open();
        // All 600 keys must be there. The default of -1 tells a lost key from round 0, whose value
        // is 0.
        for (int n = 0; n < copies; n++)
            for (int r = 0; r < rounds; r++)
                Assert.Equal(r, check.GetInt($"C{n}R{r}", -1));
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void A_lock_held_by_another_copy_is_tried_again_at_the_next_flush_point()
    {
        using var store = Open();
        store.SetInt("K", 1);
        string lockPath = dir.File(FilePreferenceStore.FileName + ".lock");
        // Waits a little: a child process that another test forks holds the lock until it execs.
        Assert.Equal(FileLockState.Acquired, FileLock.TryAcquire(lockPath, TimeSpan.FromSeconds(5), out var other, out _));

        store.BeginFlush();
        // Lets the refused attempt finish first; otherwise the missing file could just mean that
        // the writer had not got that far.
        store.WaitForWriter();
        Assert.False(File.Exists(PrefsFile));
        // A refused write must keep its changes marked as pending, or the next flush would have
        // nothing to write.
        Assert.True(store.HasUnwrittenChanges);
        // Set while the write was refused: both reach the file, the newer value on top.
        store.SetInt("K", 2);
        store.SetInt("L", 3);
        // The lock must be released before BeginFlush, since it is this second flush point that is
        // expected to succeed.
        other!.Dispose();
        store.BeginFlush();
        store.WaitForWriter();

        Assert.False(store.HasUnwrittenChanges);
        using var reopened = Open();
        Assert.Equal((2, 3), (reopened.GetInt("K"), reopened.GetInt("L")));
        // Another copy at work is no problem to report.
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void No_lock_file_is_left_after_a_clean_exit_while_a_running_copy_keeps_its_own()
    {
        string lockPath = dir.File(FilePreferenceStore.FileName + ".lock");
        var a = Open();
        var b = Open();
        a.SetInt("A", 1);
        b.SetInt("B", 2);
        a.Flush();
        b.Flush();

        // Taken after both flushes are done, so the only thing that meets the held lock is A's
        // exit.
        Assert.Equal(FileLockState.Acquired, FileLock.TryAcquire(lockPath, TimeSpan.FromSeconds(5), out var held, out _));
        a.Dispose();
        // Still locked by its holder: a copy that exits meanwhile leaves it be.
        Assert.True(File.Exists(lockPath));
        held!.Dispose();
        // B is the last to leave and the lock is free again, so its exit is the one that removes
        // the file.
        b.Dispose();
        Assert.False(File.Exists(lockPath));
        // The listing covers the whole folder, so a leftover temporary file would fail the test as
        // well.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    static string WriterPath()
    {
        // The build puts the helper's path into the assembly's metadata; exactly one entry with
        // this key must exist, or Single throws.
        var path = typeof(PrefsConcurrencyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsWriterPath").Value;
        Assert.True(File.Exists(path), $"The writer helper was not built at {path}.");
        return path!;
    }

    static string DotnetHost()
    {
        // Reuses the running dotnet when the tests are hosted by it, which keeps the child on the
        // same installation.
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_a_complete_old_or_new_file()
    {
        const int keys = 60;
        // Range leaves out its upper bound, so the draws below wait for 1 to 5 flushes, in the
        // same sequence on every run.
        var random = new PcgRandom(20261223);
        string writer = WriterPath();
        int lastGeneration = 0;

        for (int kill = 0; kill < 30; kill++)
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(dir.Path);
            start.ArgumentList.Add(keys.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;
            // Started at once and awaited only on failure. Left unread, a full error pipe could
            // stall the child.
            var errors = child.StandardError.ReadToEndAsync();

            // Each line is a finished flush; the kill lands somewhere in a later round, often
            // inside the next write.
            int flushesToSee = random.Range(1, 6);
            int flushed = 0;
            for (int i = 0; i < flushesToSee; i++)
            {
                // Bounded: a writer that hangs fails the test instead of stalling it.
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (line == null) Assert.Fail("The writer stopped: " + await errors.WaitAsync(TimeSpan.FromSeconds(10)));
                // Keeps the newest reported generation, the lowest one the file may hold after the
                // kill.
                flushed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            child.Kill(entireProcessTree: true);
            // Kill returns before the process has ended, so the file is read only after the exit
            // is confirmed.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            string file = dir.File(FilePreferenceStore.FileName);
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(file)))
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);

            var reopenLog = new StringWriter();
            // Disposed at the end of each round, so no store from this process is open when the
            // next child starts.
            using var store = new FilePreferenceStore(dir.Path, reopenLog);
            int generation = store.GetInt("Generation", -1);
            Assert.True(generation >= flushed, $"Kill {kill}: file holds generation {generation}, but {flushed} was reported flushed.");
            // The rounds share one folder, so a later writer must not set back what an earlier one
            // had saved.
            Assert.True(generation >= lastGeneration, $"Kill {kill}: generation went back from {lastGeneration} to {generation}.");
            for (int k = 0; k < keys; k++)
            {
                // With 60 keys of each kind, one value from another generation is enough to show a
                // partly written file.
                Assert.Equal(generation, store.GetInt("Int" + k, -1));
                Assert.StartsWith("gen " + generation + " ", store.GetString("Text" + k), StringComparison.Ordinal);
            }
            Assert.Equal("", reopenLog.ToString());
            // A file set aside as damaged would mean that the store had met broken content, even
            // if the values read back well.
            Assert.Empty(Directory.GetFiles(dir.Path, "*damaged*"));
            lastGeneration = generation;
        }
        Assert.Equal("", log.ToString());
    }
}
