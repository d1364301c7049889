/*
 * Runs the packaging scripts for real in throwaway folders and checks what a player ends up with.
 * Each test builds its environment with PlayerEnvironment, runs a script through Command.Run,
 * inspects the resulting tree with AssertInstalled and starts the game from it with AssertPlays,
 * then uninstalls and compares what remains. The environment dictionary ties the steps together:
 * scripts and game share one home, one data folder and one systemctl log inside the test's
 * TempDir. Order matters, because the timers and preference files checked later exist only once
 * AssertPlays has run the game.
 */
using System.Runtime.Versioning;
using System.Xml.Linq;
using Quarrow.Desktop;
using Quarrow.Art;
using Quarrow.Scenes;
using Quarrow.Tests.Reminders;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>
/// The game as a player gets it: installed by scripts/install or from the release archive,
/// started with no .NET on the PATH, and removed again. scripts/test publishes the native
/// binary once and names its folder in QUARROW_PUBLISHED, which the scripts take instead of
/// publishing again.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, Installed)]
[SupportedOSPlatform("linux")]
public sealed class InstallTests
{
    public const string Installed = "installed";
    const string PublishedVariable = "QUARROW_PUBLISHED";
    /// <summary>
    /// Bounds each command on its own, not a whole test.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    static string Scripts => Path.Combine(Command.RepositoryRoot, "scripts");

    static string Published
    {
        // An unset or empty variable, or a folder without the binary, fails the test instead of
        // skipping it. PlayerEnvironment reads this property, so the failure comes before any
        // script starts.
        get
        {
            string? dir = Environment.GetEnvironmentVariable(PublishedVariable);
            Assert.True(!string.IsNullOrEmpty(dir) && File.Exists(Path.Combine(dir, "Quarrow.Desktop")),
                $"{PublishedVariable} names no published native build: run these tests through scripts/test.");
            return dir!;
        }
    }

    /// <summary>
    /// A player's session without .NET: no folder with dotnet on the PATH, a home, data and
    /// runtime folder of the test's own, and a stand-in systemctl that notes what it is asked.
    /// </summary>
    static Dictionary<string, string?> PlayerEnvironment(TempDir dir, string? busAddress = null)
    {
        string bin = dir.File("fake-bin");
        Directory.CreateDirectory(bin);
        string systemctl = Path.Combine(bin, "systemctl");
        // Each call appends one line with its arguments joined by spaces. The log does not exist
        // until the first call, so reading it also requires that systemctl was asked something.
        File.WriteAllText(systemctl, $"#!/bin/sh\necho \"$*\" >> '{dir.File("systemctl.log")}'\n");
        // Without the execute bit the PATH search would pass over this file and reach the
        // machine's real systemctl.
        File.SetUnixFileMode(systemctl, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A folder that holds dotnet (such as /usr/bin) is replaced by a copy of its links without it.
        var path = new List<string>();
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            // An empty PATH entry means the current folder, so it is dropped along with folders
            // that do not exist.
            if (d.Length == 0 || !Directory.Exists(d)) continue;
            if (!File.Exists(Path.Combine(d, "dotnet")))
            {
                path.Add(d);
                continue;
            }
            // Each kept or replaced folder adds one entry to the list, so its count gives an
            // unused name: after two kept folders the first copy is path-2.
            string shadow = dir.File("path-" + path.Count);
            Directory.CreateDirectory(shadow);
            foreach (var entry in Directory.EnumerateFileSystemEntries(d))
                if (Path.GetFileName(entry) != "dotnet" && !File.Exists(Path.Combine(shadow, Path.GetFileName(entry))))
                    File.CreateSymbolicLink(Path.Combine(shadow, Path.GetFileName(entry)), entry);
            path.Add(shadow);
        }
        string alsa = dir.File("alsa.conf");
        // The system configuration is loaded first, then "!" replaces its default device with one
        // that discards sound, so the game needs no sound card.
        File.WriteAllText(alsa, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
        Directory.CreateDirectory(dir.File("home"));
        return new Dictionary<string, string?>
        {
            ["PATH"] = string.Join(':', path.Prepend(bin)),
            ["DOTNET_ROOT"] = null,
            ["DOTNET_HOST_PATH"] = null,
            ["HOME"] = dir.File("home"),
            ["XDG_DATA_HOME"] = dir.File("home/.local/share"),
            ["XDG_RUNTIME_DIR"] = dir.Path,
            ["DBUS_SESSION_BUS_ADDRESS"] = busAddress,
            ["ALSA_CONFIG_PATH"] = alsa,
            [PublishedVariable] = Published,
        };
    }

    /// <summary>Every file and folder under a folder, as relative paths.</summary>
    static string[] Listing(string root) =>
        Directory.Exists(root)
            ? [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>The command, its menu entry (valid), the icon at every size, the metainfo (valid, with this version) and the manual page.</summary>
    static void AssertInstalled(string prefix)
    {
        // LinkTarget is the text stored in the link, so this also demands a relative link, which
        // still works when the whole prefix is moved.
        var link = new FileInfo(Path.Combine(prefix, "bin", "quarrow"));
        Assert.Equal("../lib/quarrow/quarrow", link.LinkTarget);
        Assert.True(File.Exists(Path.Combine(prefix, "lib", "quarrow", "assets", "NotoSans-Regular.ttf")));

        string entry = Path.Combine(prefix, "share", "applications", "quarrow.desktop");
        var valid = Command.Run("desktop-file-validate", [entry], Limit);
        // The validator may print warnings and still exit with 0, so its output must be empty as
        // well.
        Assert.True(valid.ExitCode == 0 && valid.Stdout.Trim() == "", valid.ToString());
        Assert.Contains("Categories=Game;", File.ReadAllText(entry));

        foreach (int side in IconArt.Sizes)
        {
            // The size comes from the decoded picture, not its folder name: a side of 48 needs a
            // 48 by 48 image under 48x48/apps.
            var icon = Png.Read(Path.Combine(prefix, "share", "icons", "hicolor", $"{side}x{side}", "apps", "quarrow.png"));
            Assert.Equal((side, side), (icon.Width, icon.Height));
        }
        // Loading is the whole check, since malformed XML throws.
        XDocument.Load(Path.Combine(prefix, "share", "icons", "hicolor", "scalable", "apps", "quarrow.svg"));

        string metainfo = Path.Combine(prefix, "share", "metainfo", "org.quarrow.Quarrow.metainfo.xml");
        var checkedInfo = Command.Run("appstreamcli", ["validate", "--no-net", "--pedantic", metainfo], Limit);
        Assert.True(checkedInfo.ExitCode == 0, checkedInfo.ToString());
        var component = XDocument.Load(metainfo).Root!;
        // Element returns the first match, so the current version's release must stand at the top
        // of the list.
        Assert.Equal(AppVersion.Text, (string?)component.Element("releases")!.Element("release")!.Attribute("version"));
        Assert.NotNull(component.Element("screenshots")!.Element("screenshot")!.Element("image"));

        // The argument after the script text becomes $0, so the path reaches gzip without being
        // quoted into the script.
        var man = Command.Run("sh", ["-c", "gzip -dc \"$0\"", Path.Combine(prefix, "share", "man", "man6", "quarrow.6.gz")], Limit);
        Assert.StartsWith(".TH QUARROW 6", man.Stdout);
        Assert.Contains(@"\-\-screenshot", man.Stdout);
    }

    /// <summary>Runs the installed command for five frames and checks the menu it drew.</summary>
    static void AssertPlays(string command, TempDir dir, Dictionary<string, string?> env)
    {
        string shot = dir.File("shot.png");
        var run = Command.Run(command, ["--frames", "5", "--lang", "en", "--screenshot", shot], Limit, env);
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = Png.Read(shot);
        // The pixel tested next is a fixed point of the default window size, so the size is
        // settled first.
        Assert.Equal((CommandLine.DefaultWidth, CommandLine.DefaultHeight), (image.Width, image.Height));
        // The age question's card stands in the middle of the menu.
        Assert.True(PngImage.Near(image[270, 350], Palette.Card, 8), $"the menu's card is missing: {image[270, 350]}");
        Assert.Equal("Quarrow " + AppVersion.Text, Command.Run(command, ["--version"], Limit, env).Stdout.Trim());
    }

    [Fact]
    public void Installed_in_a_prefix_the_game_plays_without_dotnet_its_timers_run_it_and_uninstalling_leaves_the_prefix_as_it_was()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        // Both fakes connect to this bus, so it is created before them; disposal runs in reverse,
        // ending the fakes before the bus and the folder last.
        using var bus = new PrivateBus();
        using var manager = new FakeServiceManager(bus.Address);
        using var server = new FakeNotificationServer(bus.Address, "body");
        var env = PlayerEnvironment(dir, bus.Address);
        string prefix = dir.File("prefix");
        // Someone else's entry in the same prefix stays where it is.
        Directory.CreateDirectory(Path.Combine(prefix, "share", "applications"));
        File.WriteAllText(Path.Combine(prefix, "share", "applications", "other.desktop"), "[Desktop Entry]\n");
        // Taken after the foreign entry is written and before the install, so it holds three
        // paths: share, share/applications and other.desktop within it.
        var before = Listing(prefix);

        var install = Command.Run(Path.Combine(Scripts, "install"), ["--prefix", prefix], Limit, env);
        Assert.True(install.ExitCode == 0, install.ToString());
        AssertInstalled(prefix);
        AssertPlays(Path.Combine(prefix, "bin", "quarrow"), dir, env);

        // The menu's reminders run the installed program, wherever the source tree is.
        var timers = manager.Started.ToArray();
        // The game run inside AssertPlays scheduled these; its later --version call must not have
        // added more.
        Assert.Equal(3, timers.Length);
        // The timers must name the real file under lib, not the bin link the game was started
        // through.
        string program = Path.Combine(prefix, "lib", "quarrow", "quarrow");
        Assert.All(timers, t => Assert.Equal(program, t.ExecPath));
        // Argv begins with the program's own name, which Command.Run is already given as the
        // command.
        var fired = Command.Run(timers[0].ExecPath, timers[0].Argv.Skip(1), Limit, env);
        Assert.True(fired.ExitCode == 0, fired.ToString());
        Assert.Equal("Quarrow", Assert.Single(server.Notes).Summary);

        var uninstall = Command.Run(Path.Combine(Scripts, "uninstall"), ["--prefix", prefix], Limit, env);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        // Equal listings prove both halves: nothing installed is left, and the folders shared with
        // the foreign entry were not removed.
        Assert.Equal(before, Listing(prefix));
        // The patterns must reach systemctl unexpanded, for it to match them against its units.
        Assert.Contains("--user stop quarrow-reminder-*.timer quarrow-reminder-*.service", File.ReadAllText(dir.File("systemctl.log")));
        // The player's data stays.
        Assert.True(File.Exists(dir.File("home/.local/share/quarrow/prefs.json")));
        Assert.True(File.Exists(dir.File("home/.local/share/quarrow/reminders.json")));
    }

    [Fact]
    public void The_archive_installs_from_its_own_folder_into_a_clean_one_and_the_debian_package_passes_lintian()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        // No bus address is passed, so this test checks neither timers nor notifications.
        var env = PlayerEnvironment(dir);
        string dist = dir.File("dist");
        var package = Command.Run(Path.Combine(Scripts, "package"), ["--out", dist], Limit, env);
        Assert.True(package.ExitCode == 0, package.ToString());
        string name = $"quarrow-{AppVersion.Text}-linux-x64";
        // Exactly these two files may come out. Both sides use ordinal order, where "-" sorts
        // before "_".
        Assert.Equal(new[] { $"{name}.tar.gz", $"quarrow_{AppVersion.Text}_amd64.deb" }.Order(StringComparer.Ordinal), Listing(dist));

        // tar -C needs a folder that already exists.
        Directory.CreateDirectory(dir.File("unpacked"));
        var untar = Command.Run("tar", ["-xzf", Path.Combine(dist, name + ".tar.gz"), "-C", dir.File("unpacked")], Limit, env);
        Assert.True(untar.ExitCode == 0, untar.ToString());
        string clean = dir.File("clean");
        // Runs the script inside the unpacked archive, so a file missing from the archive shows up
        // here.
        var install = Command.Run(Path.Combine(dir.File("unpacked"), name, "install.sh"), ["--prefix", clean], Limit, env);
        Assert.True(install.ExitCode == 0, install.ToString());
        AssertInstalled(clean);
        AssertPlays(Path.Combine(clean, "bin", "quarrow"), dir, env);

        // No prefix is given, so the uninstaller has to find it from where it is installed.
        var uninstall = Command.Run(Path.Combine(clean, "lib", "quarrow", "uninstall.sh"), [], Limit, env);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        // Nothing foreign was in this prefix, so the folder itself must go too; the listing names
        // any leftovers on failure.
        Assert.False(Directory.Exists(clean), string.Join('\n', Listing(clean)));

        var lintian = Command.Run("lintian", [Path.Combine(dist, $"quarrow_{AppVersion.Text}_amd64.deb")], Limit, env);
        // Only error tags fail here; lintian's warnings, marked "W: ", are let through.
        Assert.True(lintian.ExitCode == 0 && !lintian.Stdout.Contains("E: "), lintian.ToString());
    }
}
