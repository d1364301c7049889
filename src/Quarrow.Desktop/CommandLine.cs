using System.CommandLine;
using System.Globalization;
using Quarrow.Platform.Scenes;

namespace Quarrow.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Write the icon's pictures into this folder and exit (a build step, not in the usage).</summary>
    public string? WriteIcons { get; init; }
    public string Scene { get; init; } = "Main";
    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }
    /// <summary>Where to write a PNG of the last frame before quitting.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Folder of prefs.json; null means the user's data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>"en" or "ru" to replace the system language; null reads it from the environment.</summary>
    public string? Language { get; init; }
    public ulong? Seed { get; init; }
    /// <summary>Play this many matches headless instead of opening the window.</summary>
    public int? Simulate { get; init; }
    public int? Average { get; init; }
    /// <summary>The window's starting size; null opens it at the default size.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Print the reminders now scheduled and exit.</summary>
    public bool Reminders { get; init; }
    /// <summary>Run the connectivity probes and the page reader, print what they found and exit.</summary>
    public bool Probe { get; init; }
    /// <summary>Post the scheduled reminder with this id (what a reminder's timer runs) and exit.</summary>
    public string? PostReminder { get; init; }
    /// <summary>A recording to play in the window, or with <see cref="CheckReplay"/> to check headless.</summary>
    public string? Replay { get; init; }
    /// <summary>--replay FILE --simulate: play the recording without a window and print how it ends.</summary>
    public bool CheckReplay { get; init; }
    /// <summary>Watch matches of four bots, one after another.</summary>
    public bool Watch { get; init; }
}

/// <summary>Parsed options, or what was wrong with the arguments.</summary>
public sealed record ParseResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}

/// <summary>Reads the command line without touching the window, so tests can check it directly.</summary>
public static class CommandLine
{
    public const int DefaultAverage = 50;
    /// <summary>The window's starting size when --size is not given.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>The smallest window the HUD still fits in; the largest a texture can cover.</summary>
    public const int MinWidth = 270, MinHeight = 480, MaxSide = 16384;

    public const string Usage =
        """
        Usage: quarrow [options]

          --help               show this help and exit
          --version            print the version and exit
          --scene NAME         first scene to load (default: Main)
          --size WxH           the window's starting size in pixels (default: 540x960;
                               at least 270x480)
          --frames N           quit after N frames
          --screenshot PATH    write a PNG of the last frame before quitting
          --data-dir DIR       folder of prefs.json (default: $XDG_DATA_HOME/quarrow,
                               else ~/.local/share/quarrow)
          --lang en|ru         language of the game texts (default: from LC_ALL,
                               LC_MESSAGES or LANG)
          --seed N             seed the random source for a reproducible game
          --simulate N         play N matches of bots headless and print the results;
                               takes --seed S and --average A (saved bot strength,
                               default 50); needs no display
          --replay FILE        play a recorded match (from replays/ in the data folder)
                               in the window: Space pauses, Right steps one frame
                               while paused, 1 2 4 set the speed
          --replay FILE --simulate
                               check a recording without a window and print how it
                               ends; a damaged file is an error (exit code 2)
          --watch              watch matches of four bots from the overview, one after
                               another (the speed keys as for --replay); with --seed N
                               the matches repeat exactly
          --reminders          print the reminders now scheduled and exit
          --probe              try the connectivity probes and the page reader on
                               their web sites, print the results and exit
          --post-reminder ID   post the scheduled reminder ID now and exit (what a
                               reminder's timer runs; takes --data-dir)

        What --simulate prints: one line per match as it ends, then one summary line
        (a long run shows its progress on stderr; Ctrl+C stops it with the summary so far).
          match 3: winner 2, 84.50 s, step 7
            the owner (1-4) whose colour filled the board (the human seat is idle,
            so a bot wins), the seconds of play until the fill, and the last arena
            step reached; "winner -, -" when nobody filled the board within 300 s.
          matches 10, fills 9, wins 1:0 2:4 3:3 4:2, median 80.25 s
            matches played, how many ended in a fill, the fills won by each owner,
            and the median length of the matches that filled.
        """;

    // One table of the options and the names the player types; parsing and checks below.
    static readonly string[] valued = ["--scene", "--size", "--frames", "--screenshot", "--data-dir", "--lang", "--seed", "--simulate", "--average", "--post-reminder", "--replay", "--write-icons"];
    // Switches that take no value, besides --help.
    static readonly string[] switches = ["--reminders", "--probe", "--watch", "--version"];

    static RootCommand BuildCommand(out Option<bool> help, out Option<bool>[] flags, out Option<string[]>[] options)
    {
        var root = new RootCommand("Quarrow") { TreatUnmatchedTokensAsErrors = false };
        // Our own --help and --version: the usage above is the one the game prints.
        root.Options.Clear();
        help = new Option<bool>("--help", "-h") { Arity = ArgumentArity.Zero };
        root.Options.Add(help);
        flags = new Option<bool>[switches.Length];
        for (int i = 0; i < switches.Length; i++)
        {
            flags[i] = new Option<bool>(switches[i]) { Arity = ArgumentArity.Zero };
            root.Options.Add(flags[i]);
        }
        options = new Option<string[]>[valued.Length];
        for (int i = 0; i < valued.Length; i++)
        {
            // One value per mention, none allowed, so a missing value reaches our own message and a
            // repeated option its last value, instead of the library's refusals.
            options[i] = new Option<string[]>(valued[i]) { Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };
            root.Options.Add(options[i]);
        }
        return root;
    }

    public static ParseResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames)
    {
        // "--help=yes" would otherwise split into --help and a stray argument.
        // "--data-dir=" gives an empty value, which the library would drop: pass it on as one.
        var tokens = new List<string>(args.Count);
        foreach (var arg in args)
        {
            int eq = arg.IndexOf('=');
            if (eq > 0 && (arg[..eq] is "--help" or "-h" || switches.Contains(arg[..eq]))) return Fail($"{arg[..eq]} takes no value.");
            if (eq > 2 && eq == arg.Length - 1 && valued.Contains(arg[..eq])) tokens.AddRange([arg[..eq], ""]);
            else tokens.Add(arg);
        }

        var root = BuildCommand(out var help, out var flags, out var options);
        var parsed = root.Parse(tokens);
        if (parsed.UnmatchedTokens.Count > 0)
        {
            string arg = parsed.UnmatchedTokens[0];
            int eq = arg.IndexOf('=');
            string name = arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? arg[..eq] : arg;
            return Fail(arg.StartsWith('-') ? $"Unknown option {name}." : $"Unexpected argument \"{arg}\".");
        }
        if (parsed.Errors.Count > 0) return Fail(parsed.Errors[0].Message);

        var o = new DesktopOptions { Help = parsed.GetValue(help), Reminders = parsed.GetValue(flags[0]), Probe = parsed.GetValue(flags[1]), Watch = parsed.GetValue(flags[2]), Version = parsed.GetValue(flags[3]) };
        bool simulateBare = false;
        bool sceneGiven = false;
        // In the order given, so the first bad value is the one reported.
        var given = new List<(int Position, int Index, string? Value)>();
        for (int i = 0; i < options.Length; i++)
        {
            var result = parsed.GetResult(options[i]);
            if (result == null || result.Implicit) continue;
            int position = result.IdentifierToken is { } token ? IndexOf(parsed, token) : 0;
            // A repeated option: the last value given wins, as in most tools.
            string? value = result.Tokens.Count > 0 ? result.Tokens[^1].Value : null;
            given.Add((position, i, value));
        }
        given.Sort((a, b) => a.Position.CompareTo(b.Position));

        foreach (var (_, index, v) in given)
        {
            string name = valued[index];
            // With --replay, --simulate takes no number: it checks the recording instead.
            if (v == null && name == "--simulate")
            {
                simulateBare = true;
                continue;
            }
            if (v == null) return Fail($"{name} needs a value.");
            string value = v;
            switch (name)
            {
                case "--scene":
                    if (!sceneNames.Contains(value))
                        return Fail($"No scene named \"{value}\". Scenes: {string.Join(", ", sceneNames.Order(StringComparer.Ordinal))}.");
                    o = o with { Scene = value };
                    sceneGiven = true;
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h))
                        return Fail($"--size takes WIDTHxHEIGHT in pixels, at least {MinWidth}x{MinHeight} and at most {MaxSide} a side, not \"{value}\".");
                    o = o with { Width = w, Height = h };
                    break;
                case "--frames":
                    if (!TryPositive(value, out int frames)) return Fail($"--frames needs a whole number of at least 1, not \"{value}\".");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (value.Length == 0) return Fail("--screenshot needs a file path.");
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot writes PNG files; \"{value}\" does not end in .png.");
                    if (!TryAbsolute(value, out string shot)) return Fail($"--screenshot cannot use \"{value}\" as a path.");
                    o = o with { Screenshot = shot };
                    break;
                case "--data-dir":
                    if (value.Length == 0) return Fail("--data-dir needs a folder.");
                    if (!TryAbsolute(value, out string dataDir)) return Fail($"--data-dir cannot use \"{value}\" as a folder.");
                    o = o with { DataDir = dataDir };
                    break;
                case "--lang":
                    if (value is not ("en" or "ru")) return Fail($"--lang takes en or ru, not \"{value}\".");
                    o = o with { Language = value };
                    break;
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        return Fail($"--seed needs a whole number from 0 to {ulong.MaxValue}, not \"{value}\".");
                    o = o with { Seed = seed };
                    break;
                case "--simulate":
                    if (!TryPositive(value, out int matches)) return Fail($"--simulate needs a number of matches of at least 1, not \"{value}\".");
                    o = o with { Simulate = matches };
                    break;
                case "--replay":
                    if (value.Length == 0) return Fail("--replay needs a recording's file.");
                    o = o with { Replay = value };
                    break;
                case "--post-reminder":
                    o = o with { PostReminder = value };
                    break;
                case "--write-icons":
                    if (value.Length == 0) return Fail("--write-icons needs a folder.");
                    o = o with { WriteIcons = value };
                    break;
                case "--average":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int average))
                        return Fail($"--average needs a whole number, not \"{value}\".");
                    o = o with { Average = average };
                    break;
            }
        }

        if (o.Help || o.Version) return new ParseResult(o, null);
        if (simulateBare)
        {
            if (o.Replay == null) return Fail("--simulate needs a value.");
            if (o.Simulate != null) return Fail("--replay FILE --simulate checks one recording; it takes no number of matches.");
            o = o with { CheckReplay = true };
        }
        if (o.Replay != null && o.Simulate != null) return Fail("--replay FILE --simulate checks one recording; it takes no number of matches.");
        if (o.Replay != null || o.Watch)
        {
            string what = o.Replay != null ? "--replay" : "--watch";
            if (o.Replay != null && o.Watch) return Fail("--replay and --watch each run alone; give one of them.");
            if (o.Simulate != null || o.Reminders || o.Probe || o.PostReminder != null) return Fail($"{what} cannot be combined with --simulate N, --reminders or --probe.");
            if (sceneGiven) return Fail($"{what} opens the match itself; --scene does not apply.");
            if (o.Replay != null && o.Seed != null) return Fail("--replay plays the recording's own draws; --seed does not apply.");
            if (o.CheckReplay && (o.Frames != null || o.Screenshot != null || o.Width != null || o.Average != null))
                return Fail("--replay FILE --simulate runs without a window; --size, --frames, --screenshot and --average do not apply.");
            if (o.Average != null) return Fail("--average only applies to --simulate.");
            return new ParseResult(o, null);
        }
        if (o.Average != null && o.Simulate == null) return Fail("--average only applies to --simulate.");
        if (o.Simulate != null && (sceneGiven || o.Frames != null || o.Screenshot != null || o.Width != null))
            return Fail("--simulate runs without a window; --scene, --size, --frames and --screenshot do not apply.");
        int tools = (o.Simulate != null ? 1 : 0) + (o.Reminders ? 1 : 0) + (o.Probe ? 1 : 0) + (o.PostReminder != null ? 1 : 0) + (o.WriteIcons != null ? 1 : 0);
        if (tools > 1) return Fail("--simulate, --reminders, --probe and --post-reminder each run alone; give one of them.");
        if (tools == 1 && o.Simulate == null && (sceneGiven || o.Frames != null || o.Screenshot != null || o.Width != null))
            return Fail("--reminders, --probe and --post-reminder open no window; --scene, --size, --frames and --screenshot do not apply.");
        return new ParseResult(o, null);
    }

    static int IndexOf(System.CommandLine.ParseResult parsed, System.CommandLine.Parsing.Token token)
    {
        var tokens = parsed.Tokens;
        for (int i = 0; i < tokens.Count; i++)
            if (ReferenceEquals(tokens[i], token)) return i;
        return int.MaxValue;
    }

    /// <summary>"1280x720" (or with a capital X or ×) within the window sizes the game supports.</summary>
    public static bool TryParseSize(string s, out int width, out int height)
    {
        width = height = 0;
        int x = s.IndexOfAny(['x', 'X', '×']);
        if (x <= 0 || x == s.Length - 1) return false;
        if (!int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide;
    }

    /// <summary>
    /// A path made absolute against the folder the game was started in, once, here: a timer, a
    /// helper or a later chdir must find the same place the player meant.
    /// </summary>
    static bool TryAbsolute(string path, out string absolute)
    {
        absolute = "";
        if (path.Contains('\0')) return false;
        try
        {
            absolute = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder the game was started in is gone or cannot be read: a relative path means nothing.
            return false;
        }
    }

    static bool TryPositive(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    static ParseResult Fail(string error) => new(null, error);

    /// <summary>The system language as POSIX locales give it: LC_ALL, then LC_MESSAGES, then LANG.</summary>
    public static string SystemLanguage(Func<string, string?> env)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? v = env(name);
            if (!string.IsNullOrEmpty(v)) return DeviceInfo.Normalize(v);
        }
        return DeviceInfo.Normalize(null);
    }

    /// <summary>The language the game uses: --lang when given, else the system's.</summary>
    public static string Language(DesktopOptions options, Func<string, string?> env) =>
        options.Language ?? SystemLanguage(env);
}
