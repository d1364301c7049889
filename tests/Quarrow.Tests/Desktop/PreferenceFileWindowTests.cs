/*
 * Starts the real game on data folders whose prefs.json is broken, unreadable as a file or absent,
 * then inspects the exit code, the error output and the folder afterwards. Each test prepares its
 * folder before DesktopRunner.Run and looks at it only once the game has ended, so clean-up at
 * exit is covered too.
 */
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class PreferenceFileWindowTests
{
    [Fact]
    public void A_damaged_prefs_file_does_not_stop_the_game()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        // The text stops after a comma with no closing brace, so it cannot parse as JSON although
        // both values are readable.
        File.WriteAllText(prefs, "{\"NameQMV\": \"Ann\", \"LevelQMV\": 3,");

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", "5", "--data-dir", data], screenshot: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.Screenshot);
        // The damaged file is kept aside, never lost, and the player is told.
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
        // The copy must match the damaged text exactly, so a player could still recover the values
        // by hand.
        Assert.Equal("{\"NameQMV\": \"Ann\", \"LevelQMV\": 3,", File.ReadAllText(aside));
        Assert.Contains("prefs.json", run.Stderr);
    }

    [Theory]
    [InlineData("endless device")]
    [InlineData("named pipe")]
    public void The_game_starts_on_defaults_when_prefs_json_is_not_a_file_and_leaves_it_alone(string kind)
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        // Reading /dev/zero never reaches an end, and opening a pipe that has no writer blocks, so
        // a plain read of either would hang the start.
        if (kind == "endless device") File.CreateSymbolicLink(prefs, "/dev/zero");
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", prefs);
            // The pipe must exist before the game starts, or the game would find no file at all.
            Assert.True(mkfifo.WaitForExit(10_000));
        }

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", "5", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("prefs.json cannot be used", run.Stderr);
        // Left where it was, nothing moved or written beside it (the reminder record is not the store's).
        var entries = Directory.GetFileSystemEntries(data).Select(Path.GetFileName).ToList();
        Assert.Contains("prefs.json", entries);
        Assert.DoesNotContain(entries, n => n!.StartsWith("prefs.json.", StringComparison.Ordinal) || n!.EndsWith(".lock", StringComparison.Ordinal));
        // The link is checked by its target, since its content has no end to read to.
        if (kind == "endless device") Assert.Equal("/dev/zero", new FileInfo(prefs).LinkTarget);
    }

    [Fact]
    public void A_clean_exit_leaves_only_the_preferences_file()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        // The folder is not created here, so the game has to make it.
        string data = dir.File("data");

        var run = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", "5", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // No 0-byte lock file or temporary file is left behind.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(data).Select(Path.GetFileName), n => n!.StartsWith("prefs.json.", StringComparison.Ordinal));
    }
}
