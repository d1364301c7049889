using System.Globalization;
using Quarrow.Platform;

namespace Quarrow.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }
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
    /// <summary>Print the reminders now scheduled and exit.</summary>
    public bool Reminders { get; init; }
    /// <summary>Run the connectivity probes and the page reader, print what they found and exit.</summary>
    public bool Probe { get; init; }
    /// <summary>Post the scheduled reminder with this id (what a reminder's timer runs) and exit.</summary>
    public string? PostReminder { get; init; }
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

    public const string Usage =
        """
        Usage: Quarrow.Desktop [options]

          --help               show this help and exit
          --scene NAME         first scene to load (default: Main)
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
          --reminders          print the reminders now scheduled and exit
          --probe              try the connectivity probes and the page reader on
                               their web sites, print the results and exit
        """;

    public static ParseResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames)
    {
        var o = new DesktopOptions();
        bool sceneGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (name is "--help" or "-h")
            {
                if (inline != null) return Fail($"{name} takes no value.");
                o = o with { Help = true };
                continue;
            }

            if (name is "--reminders" or "--probe")
            {
                if (inline != null) return Fail($"{name} takes no value.");
                o = name == "--reminders" ? o with { Reminders = true } : o with { Probe = true };
                continue;
            }

            if (!IsKnown(name))
                return Fail(arg.StartsWith('-') ? $"Unknown option {name}." : $"Unexpected argument \"{arg}\".");

            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count) return Fail($"{name} needs a value.");
                value = args[++i];
            }

            switch (name)
            {
                case "--scene":
                    if (!sceneNames.Contains(value))
                        return Fail($"No scene named \"{value}\". Scenes: {string.Join(", ", sceneNames.Order(StringComparer.Ordinal))}.");
                    o = o with { Scene = value };
                    sceneGiven = true;
                    break;
                case "--frames":
                    if (!TryPositive(value, out int frames)) return Fail($"--frames needs a whole number of at least 1, not \"{value}\".");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (value.Length == 0) return Fail("--screenshot needs a file path.");
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot writes PNG files; \"{value}\" does not end in .png.");
                    o = o with { Screenshot = value };
                    break;
                case "--data-dir":
                    if (value.Length == 0) return Fail("--data-dir needs a folder.");
                    o = o with { DataDir = value };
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
                case "--post-reminder":
                    o = o with { PostReminder = value };
                    break;
                case "--average":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int average))
                        return Fail($"--average needs a whole number, not \"{value}\".");
                    o = o with { Average = average };
                    break;
            }
        }

        if (o.Help) return new ParseResult(o, null);
        if (o.Average != null && o.Simulate == null) return Fail("--average only applies to --simulate.");
        if (o.Simulate != null && (sceneGiven || o.Frames != null || o.Screenshot != null))
            return Fail("--simulate runs without a window; --scene, --frames and --screenshot do not apply.");
        int tools = (o.Simulate != null ? 1 : 0) + (o.Reminders ? 1 : 0) + (o.Probe ? 1 : 0) + (o.PostReminder != null ? 1 : 0);
        if (tools > 1) return Fail("--simulate, --reminders and --probe each run alone; give one of them.");
        if (tools == 1 && o.Simulate == null && (sceneGiven || o.Frames != null || o.Screenshot != null))
            return Fail("--reminders and --probe open no window; --scene, --frames and --screenshot do not apply.");
        return new ParseResult(o, null);
    }

    static bool IsKnown(string name) => name is "--scene" or "--frames" or "--screenshot" or "--data-dir"
        or "--lang" or "--seed" or "--simulate" or "--average" or "--post-reminder";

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
