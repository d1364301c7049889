/*
 * Checks how the desktop program reads its command line, first inside the test process and then by
 * running the built game. The first class hands arguments to CommandLine.Parse with a fixed list
 * of scenes and compares the resulting options or the refusal's text; it also covers the language,
 * the display check and the registered scene names. The process tests start the program through
 * DesktopRunner in a temporary folder and judge its exit code, stdout, stderr and files. The last
 * two classes open real windows, so they share WindowCollection, and they look at what reaches the
 * console and the game's log.
 */
using Quarrow.Art;
using Quarrow.Desktop;
using Quarrow.Desktop.Native;
using Quarrow.Desktop.Showcase;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>
/// The environment comes in as a lookup function, so no test in this class has to set a variable of
/// the test process itself.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Not in alphabetical order: the refusal of an unknown scene must read "Level, Main,
    /// Showcase", so the parser has to sort the names itself.
    /// </summary>
    static readonly string[] scenes = ["Main", "Level", "Showcase"];

    /// <summary>
    /// Parses arguments that must be accepted. Ok is asserted before Options is read, so a refusal
    /// fails with the arguments and the parser's own reason instead of a null reference.
    /// </summary>
    static DesktopOptions Good(params string[] args)
    {
        var r = CommandLine.Parse(args, scenes);
        Assert.True(r.Ok, $"{string.Join(' ', args)} was refused: {r.Error}");
        return r.Options!;
    }

    [Fact]
    public void No_arguments_start_the_menu_unseeded_with_the_system_language()
    {
        var o = Good();
        // This alone would still pass if a default changed, since both sides would change
        // together; the four assertions below pin the values themselves.
        Assert.Equal(new DesktopOptions(), o);
        Assert.Equal("Main", o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Language);
    }

    /// <summary>
    /// Each row pairs arguments with the complete options they must give. The comparison is by
    /// value, so a property a row leaves out must keep its default. A screenshot's path comes back
    /// absolute while a replay's path stays as typed, a value may start with a minus (--average
    /// -20), and --size accepts x, X or × between its numbers. The larger seed is ulong.MaxValue,
    /// the top of the range.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> GoodCases => new()
    {
        { ["--help"], new DesktopOptions { Help = true } },
        { ["-h"], new DesktopOptions { Help = true } },
        { ["--scene", "Showcase"], new DesktopOptions { Scene = "Showcase" } },
        { ["--scene=Level"], new DesktopOptions { Scene = "Level" } },
        { ["--frames", "1"], new DesktopOptions { Frames = 1 } },
        { ["--screenshot", "shots/a.png", "--frames", "60"], new DesktopOptions { Screenshot = Path.GetFullPath("shots/a.png"), Frames = 60 } },
        { ["--data-dir", "/tmp/q"], new DesktopOptions { DataDir = "/tmp/q" } },
        { ["--lang", "ru"], new DesktopOptions { Language = "ru" } },
        { ["--lang=en"], new DesktopOptions { Language = "en" } },
        { ["--seed", "0"], new DesktopOptions { Seed = 0 } },
        { ["--seed", "18446744073709551615"], new DesktopOptions { Seed = ulong.MaxValue } },
        { ["--simulate", "100"], new DesktopOptions { Simulate = 100 } },
        { ["--simulate", "5", "--seed", "3", "--average", "-20"], new DesktopOptions { Simulate = 5, Seed = 3, Average = -20 } },
        // The last of a repeated option wins, as in most tools.
        { ["--scene", "Level", "--scene", "Main"], new DesktopOptions { Scene = "Main" } },
        { ["--size", "1280x720"], new DesktopOptions { Width = 1280, Height = 720 } },
        { ["--size=270X480"], new DesktopOptions { Width = 270, Height = 480 } },
        { ["--size", "1920×1080", "--scene", "Level"], new DesktopOptions { Width = 1920, Height = 1080, Scene = "Level" } },
        { ["--replay", "replays/match-000003.qrpl"], new DesktopOptions { Replay = "replays/match-000003.qrpl" } },
        { ["--replay", "a.qrpl", "--size", "1280x720", "--frames", "60"], new DesktopOptions { Replay = "a.qrpl", Width = 1280, Height = 720, Frames = 60 } },
        // With --replay, a bare --simulate checks the recording, before or after it.
        { ["--replay", "a.qrpl", "--simulate"], new DesktopOptions { Replay = "a.qrpl", CheckReplay = true } },
        { ["--simulate", "--replay", "a.qrpl"], new DesktopOptions { Replay = "a.qrpl", CheckReplay = true } },
        { ["--watch"], new DesktopOptions { Watch = true } },
        { ["--watch", "--seed", "3", "--frames", "600", "--screenshot", "w.png"], new DesktopOptions { Watch = true, Seed = 3, Frames = 600, Screenshot = Path.GetFullPath("w.png") } },
        // Help wins over anything else that is well formed.
        { ["--frames", "3", "--help"], new DesktopOptions { Frames = 3, Help = true } },
    };

    [Theory]
    [MemberData(nameof(GoodCases))]
    public void Good_options_parse(string[] args, DesktopOptions expected) => Assert.Equal(expected, Good(args));

    /// <summary>
    /// The first string is a piece of the expected error and the rest are the arguments, gathered
    /// by params. Several rows sit just past a limit: 18446744073709551616 is ulong.MaxValue + 1,
    /// 99999999999 does not fit a 32-bit integer, and 0 is refused for both --frames and
    /// --simulate. Scene names and languages are matched by case, so "main" and "RU" are refused.
    /// </summary>
    [Theory]
    [InlineData("Unknown option --fps", "--fps", "60")]
    [InlineData("Unexpected argument \"Main\"", "Main")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("No scene named \"Menu\". Scenes: Level, Main, Showcase", "--scene", "Menu")]
    [InlineData("No scene named \"main\"", "--scene", "main")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a whole number", "--frames", "99999999999")]
    [InlineData("does not end in .png", "--screenshot", "out.jpg")]
    [InlineData("--lang takes en or ru, not \"de\"", "--lang", "de")]
    [InlineData("--lang takes en or ru, not \"RU\"", "--lang", "RU")]
    [InlineData("--seed needs a whole number", "--seed", "-1")]
    [InlineData("--seed needs a whole number", "--seed", "18446744073709551616")]
    [InlineData("--simulate needs a number of matches", "--simulate", "0")]
    [InlineData("--average needs a whole number", "--simulate", "3", "--average", "x")]
    [InlineData("--average only applies to --simulate", "--average", "50")]
    [InlineData("--simulate runs without a window", "--simulate", "3", "--frames", "10")]
    [InlineData("--help takes no value", "--help=yes")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "1280x")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "x720")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "200x480")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "1280x-720")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "99999x720")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "12 80x720")]
    [InlineData("--size needs a value", "--size")]
    [InlineData("--simulate runs without a window", "--simulate", "3", "--size", "800x900")]
    [InlineData("Unexpected argument \"Level\"", "--scene", "Main", "Level")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("--simulate needs a value", "--simulate")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--replay needs a recording's file", "--replay=")]
    [InlineData("takes no number of matches", "--replay", "a.qrpl", "--simulate", "3")]
    [InlineData("--replay and --watch each run alone", "--replay", "a.qrpl", "--watch")]
    [InlineData("--scene does not apply", "--replay", "a.qrpl", "--scene", "Main")]
    [InlineData("--seed does not apply", "--replay", "a.qrpl", "--seed", "4")]
    [InlineData("--replay FILE --simulate runs without a window", "--replay", "a.qrpl", "--simulate", "--frames", "5")]
    [InlineData("--watch cannot be combined with --simulate N", "--watch", "--simulate", "3")]
    [InlineData("--watch cannot be combined", "--watch", "--probe")]
    [InlineData("--average only applies to --simulate", "--watch", "--average", "50")]
    [InlineData("--watch takes no value", "--watch=yes")]
    public void Bad_options_say_what_is_wrong(string message, params string[] args)
    {
        var r = CommandLine.Parse(args, scenes);
        Assert.False(r.Ok);
        // A piece of the text is enough, so a row may stop early, as the one for "main" does
        // before the list of scenes.
        Assert.Contains(message, r.Error);
    }

    /// <summary>
    /// LC_ALL is asked first, then LC_MESSAGES, then LANG; null and empty both pass the question
    /// on. In the third row LC_MESSAGES is ru_RU.UTF-8 and LANG is en_US.UTF-8, so the answer is
    /// ru. "C" counts as set: it gives en and hides the Russian LANG behind it. With nothing set
    /// the answer is en. "de" comes back as it is, although --lang refuses it.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "ru_RU.UTF-8", "ru")]
    [InlineData(null, "ru_RU.UTF-8", "en_US.UTF-8", "ru")]
    [InlineData("en_GB.UTF-8", "ru_RU.UTF-8", "ru_RU.UTF-8", "en")]
    [InlineData("", "", "ru_UA", "ru")]
    [InlineData("C", null, "ru_RU.UTF-8", "en")]
    [InlineData(null, null, "de_DE", "de")]
    public void System_language_comes_from_the_locale_variables_in_order(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // GetValueOrDefault answers null for a name outside these three, just as for an unset
        // variable, so asking for another one does not throw.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, CommandLine.SystemLanguage(k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("--lang", "ru", "en_US.UTF-8", "ru")]
    [InlineData("--lang", "en", "ru_RU.UTF-8", "en")]
    public void Lang_option_replaces_the_system_language(string option, string value, string systemLang, string expected)
    {
        var o = Good(option, value);
        // Only LANG is set, and in each row it names the other language, so the expected answer
        // can come from the option alone.
        Assert.Equal(expected, CommandLine.Language(o, k => k == "LANG" ? systemLang : null));
    }

    /// <summary>
    /// DISPLAY alone decides: a Wayland display without it is still refused, and an empty string
    /// counts the same as an unset variable.
    /// </summary>
    [Theory]
    [InlineData(":0", null, false)]
    [InlineData(":99", "wayland-0", false)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    public void A_display_is_required_before_any_window_call(string? display, string? wayland, bool refused)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // DisplayProblem answers with a description of the problem, or null when the program may
        // go on; only the presence of an answer is compared here.
        Assert.Equal(refused, Program.DisplayProblem(k => env.GetValueOrDefault(k)) != null);
    }

    [Fact]
    public void Every_registered_scene_is_accepted()
    {
        var names = Program.SceneNames();
        // The list checked before any engine is made is the one the host registers.
        var engine = new Engine(new EngineServices { Random = new PcgRandom(0) });
        DesktopScenes.RegisterAll(engine);
        // Both lists are sorted the same way first, so the order of registration does not matter,
        // but a missing, extra or doubled name fails.
        Assert.Equal(engine.SceneNames.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        Assert.Contains("Main", names);
        Assert.Contains("Showcase", names);
        // Each name goes through the parser as a user would type it. Should Options be null after
        // a refusal, the ?. turns that into a failed comparison that shows the name.
        foreach (var name in names) Assert.Equal(name, CommandLine.Parse(["--scene", name], names).Options?.Scene);
    }
}

/// <summary>The built game as a child process, for what needs no window.</summary>
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class DesktopProcessTests
{
    [Fact]
    public void Help_prints_the_usage_and_exits_0_without_a_display()
    {
        using var dir = new TempDir();
        var run = DesktopRunner.Run(dir, ["--help"], display: false);
        // Assert.True with a message is used in place of Assert.Equal so that a wrong exit code is
        // reported together with the run's own text.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Usage: quarrow [options]", run.Stdout);
        foreach (var option in (string[])["--scene", "--frames", "--screenshot", "--data-dir", "--lang", "--seed", "--simulate", "--average"])
            Assert.Contains(option, run.Stdout);
    }

    [Theory]
    [InlineData("Unknown option --fullscreen", "--fullscreen")]
    [InlineData("No scene named \"Nowhere\"", "--scene", "Nowhere")]
    [InlineData("--frames needs a whole number", "--frames", "many")]
    public void A_bad_option_exits_2_with_the_problem_and_the_usage(string message, params string[] args)
    {
        // Exit code 2 stands for a command line that was refused; a missing or dead display gives
        // 1 in the tests below, so a caller can tell the two apart.
        using var dir = new TempDir();
        var run = DesktopRunner.Run(dir, args, display: false);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        Assert.Contains("Usage: quarrow [options]", run.Stderr);
        // The usage goes to stdout when asked for with --help but to stderr here, so a script
        // reading stdout is not handed an error as output.
        Assert.Equal("", run.Stdout);
    }

    /// <summary>
    /// Three ways for DISPLAY to be set and still useless: a well-formed number without a server,
    /// text that is no display name, and a path to a socket that does not exist. A check that only
    /// asks whether the variable is set would let all three through.
    /// </summary>
    [Theory]
    [InlineData(":250")]
    [InlineData("nonsense")]
    [InlineData("/tmp/no-such-socket:0")]
    public void A_display_with_no_X_server_behind_it_exits_1_with_a_message_before_the_window_library_runs(string display)
    {
        using var dir = new TempDir();
        var run = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", "5"], screenshot: true,
            environment: new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"cannot open the X display \"{display}\"", run.Stderr);
        Assert.Equal("", run.Stdout);
        // A screenshot was asked for, so its absence shows that the run stopped before making one.
        Assert.Null(run.Screenshot);
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit_it_was_built_from()
    {
        using var dir = new TempDir();
        var run = DesktopRunner.Run(dir, ["--version"], display: false);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Only newlines at the end are trimmed, so any other text on stdout fails the comparison.
        Assert.Equal("Quarrow " + AppVersion.Text, run.Stdout.TrimEnd('\n'));
        // This tree is built from git, so the commit is there.
        Assert.Matches(@"^\d+\.\d+\.\d+\+[0-9a-f]{7,}$", AppVersion.Text);
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void Write_icons_draws_every_theme_size_and_the_scalable_icon_without_a_display()
    {
        using var dir = new TempDir();
        var run = DesktopRunner.Run(dir, ["--write-icons", dir.File("icons")], display: false);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Stdout);
        // The sizes come from the list in IconArt, so a size added there is looked for here
        // without a change to the test.
        foreach (int side in IconArt.Sizes)
        {
            var png = Png.Read(dir.File($"icons/{side}x{side}/apps/quarrow.png"));
            // The folder's name promises a size; the picture's own width and height must keep to
            // it.
            Assert.Equal((side, side), (png.Width, png.Height));
            // Transparent outside the rounded board, opaque on it.
            Assert.Equal(0, png[0, 0].A);
            Assert.Equal(255, png[side / 2, side / 2].A);
        }
        // Loading the file as XML already proves it well formed. LocalName is compared because an
        // SVG root's full name also carries its namespace.
        var svg = System.Xml.Linq.XDocument.Load(dir.File("icons/scalable/apps/quarrow.svg"));
        Assert.Equal("svg", svg.Root!.Name.LocalName);
    }

    [Fact]
    public void No_display_exits_1_with_a_message_instead_of_crashing()
    {
        using var dir = new TempDir();
        // These options are valid, so the exit code 1 can only be about the display and not about
        // the command line.
        var run = DesktopRunner.Run(dir, ["--scene", "Showcase", "--frames", "5"], screenshot: true, display: false);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no display", run.Stderr);
        Assert.Null(run.Screenshot);
    }
}

/// <summary>What a window run leaves on the console.</summary>
[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class ConsoleWindowTests
{
    [Fact]
    public void Without_a_sound_device_stderr_holds_one_line_and_stdout_nothing()
    {
        // Comes before everything else because the run below opens a real window.
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        // ALSA pointed at a sound card that is not there: the device cannot open.
        string alsa = dir.File("no-card.conf");
        // The system's configuration is included first, then the "!" entries replace its default
        // sound and control devices with card 99. The open therefore fails even on a machine whose
        // own card works.
        File.WriteAllText(alsa, "</usr/share/alsa/alsa.conf>\npcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var run = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", "5"], environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa });
        // A missing sound device must not end the game: it plays its five frames and leaves with
        // 0.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Stdout);
        // The whole list of lines is compared, so a message from the sound library itself would
        // show up as an extra line and fail the test. Empty entries are dropped because the last
        // newline would otherwise leave one.
        Assert.Equal(["Quarrow: no sound device found; playing without sound."], run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void With_a_sound_device_a_run_prints_nothing()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        // The sound configuration is left alone here, so this run needs a device that opens;
        // without one the line about missing sound would be on stderr.
        var run = DesktopRunner.Run(dir, ["--scene", "Level", "--frames", "5"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Stdout);
        Assert.Equal("", run.Stderr);
    }
}

/// <summary>raylib's own messages reach the writer the game logs to, formatted, from warnings up.</summary>
[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class RaylibLogWindowTests
{
    [Fact]
    public void A_raylib_warning_is_formatted_onto_the_games_log_and_info_is_not()
    {
        DesktopRunner.RequireDisplay();
        var log = new StringWriter();
        // Installed before the window opens, so what raylib reports while starting up already
        // passes through the callback.
        RaylibLog.Install(log);
        try
        {
            // Loading a texture needs a graphics context, which only an open window provides.
            HiddenWindow.Run(64, 64, "Quarrow log test", () =>
            {
                // raylib answers a missing file with a warning and an empty texture, not an
                // exception, so the body runs on and unloading has nothing to free.
                var texture = Raylib_cs.Raylib.LoadTexture("/nonexistent/quarrow-missing.png");
                Raylib_cs.Raylib.UnloadTexture(texture);
            });
        }
        finally
        {
            // The callback is the process's: leave it writing nowhere, for the tests after this one.
            RaylibLog.Install(TextWriter.Null);
            // The level belongs to the whole process as well; at Error, later tests get no
            // warnings from raylib.
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        }
        string text = log.ToString();
        // The file name comes from the format's arguments: the va_list was read.
        Assert.Contains("raylib warning: FILEIO: [/nonexistent/quarrow-missing.png]", text);
        Assert.DoesNotContain("INFO", text);
    }
}
