/*
 * Checks that a preferences file survives being shared and being interrupted. The first test
 * interleaves two stores on one file and reads the merged result through a third. The second
 * starts a helper process that keeps rewriting the file, kills it 30 times, and checks after each
 * kill that the file holds one whole generation. The folder, the log and Open are inherited, and
 * an empty log at the end means that no store opened on it had anything to report.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Quarrow.Platform;

namespace Quarrow.Tests.Platform;

public sealed class PrefsConcurrencyTests : PrefsFolder
{
    [Fact]
    public void Two_stores_on_one_file_keep_each_others_keys()
    {
        // Disposed before A and B open, so both of them start with these two keys in view.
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
        // Set with no Flush after it, so B2 reaches the file only if Dispose writes what is
        // pending.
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

    static string WriterPath()
    {
        // The path is read from metadata built into the test assembly. Single throws when the key
        // is missing or given twice.
        var path = typeof(PrefsConcurrencyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsWriterPath").Value;
        Assert.True(File.Exists(path), $"The writer helper was not built at {path}.");
        return path!;
    }

    static string DotnetHost()
    {
        // The test process may run under its own executable instead of dotnet; the name is then
        // looked up on the PATH.
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_a_complete_old_or_new_file()
    {
        const int keys = 60;
        // The fixed seed repeats the number of flushes awaited before each kill, but the moment at
        // which the kill lands still varies.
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
            // Read alongside standard output, because a child that fills an unread error pipe
            // would block. The text also explains an early stop.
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
                flushed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            child.Kill(entireProcessTree: true);
            // Waits until the process is really gone, so that nothing is still writing when the
            // file is read.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            string file = dir.File(FilePreferenceStore.FileName);
            // Parsed directly before a store opens the file, so a torn file cannot be hidden by
            // the way the store handles it.
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(file)))
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);

            var reopenLog = new StringWriter();
            using var store = new FilePreferenceStore(dir.Path, reopenLog);
            int generation = store.GetInt("Generation", -1);
            // After a reported flush of 3 the file may hold 3, or a later generation whose line
            // was not read yet; 2 would mean a flush was lost.
            Assert.True(generation >= flushed, $"Kill {kill}: file holds generation {generation}, but {flushed} was reported flushed.");
            Assert.True(generation >= lastGeneration, $"Kill {kill}: generation went back from {lastGeneration} to {generation}.");
            for (int k = 0; k < keys; k++)
            {
                // All 60 numbers and 60 texts must carry the same generation, as a mix would be a
                // half-written state. The default of -1 exposes a missing key.
                Assert.Equal(generation, store.GetInt("Int" + k, -1));
                Assert.StartsWith("gen " + generation + " ", store.GetString("Text" + k), StringComparison.Ordinal);
            }
            Assert.Equal("", reopenLog.ToString());
            Assert.Empty(Directory.GetFiles(dir.Path, "*damaged*"));
            lastGeneration = generation;
        }
        Assert.Equal("", log.ToString());
    }
}
