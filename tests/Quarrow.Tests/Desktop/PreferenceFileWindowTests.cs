using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

[Collection(WindowCollection.Name)]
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
        File.WriteAllText(prefs, "{\"NameQMV\": \"Ann\", \"LevelQMV\": 3,");

        var run = DesktopRunner.Run(dir, ["--scene", "Main", "--frames", "5", "--data-dir", data], screenshot: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.Screenshot);
        // The damaged file is kept aside, never lost, and the player is told.
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
        Assert.Equal("{\"NameQMV\": \"Ann\", \"LevelQMV\": 3,", File.ReadAllText(aside));
        Assert.Contains("prefs.json", run.Stderr);
    }
}
