using System.Globalization;

namespace Quarrow.Desktop.Reminders;

/// <summary>
/// What a reminder's timer runs: this program, asked to post one reminder of the schedule file.
/// The reminder's title and text never appear here: the command names only the reminder's id
/// and the data folder, and it reaches the service manager as an argument vector.
/// </summary>
sealed record ReminderCommand(string Path, IReadOnlyList<string> Prefix)
{
    public const string PostOption = "--post-reminder";

    /// <summary>
    /// This very program, as it was started: the native binary or the app host by its own path
    /// (an installed copy runs itself, whatever became of the source tree), or dotnet with the
    /// game's assembly beside it.
    /// </summary>
    public static ReminderCommand ForThisProgram() =>
        For(Environment.ProcessPath ?? "dotnet", AppContext.BaseDirectory);

    /// <summary>The command for a process path and the folder of the game's files.</summary>
    public static ReminderCommand For(string process, string baseDirectory)
    {
        if (System.IO.Path.GetFileNameWithoutExtension(process) != "dotnet") return new ReminderCommand(process, [process]);
        string assembly = System.IO.Path.Combine(baseDirectory, typeof(ReminderCommand).Assembly.GetName().Name + ".dll");
        return new ReminderCommand(process, [process, assembly]);
    }

    /// <summary>The argument vector that posts reminder id from the data folder.</summary>
    public IReadOnlyList<string> Arguments(string id, string dataDir) => [.. Prefix, PostOption, id, "--data-dir", dataDir];

    /// <summary>
    /// The vector as the service manager must receive it: it expands $NAME and ${NAME} in a
    /// command's arguments, and "$$" is its literal dollar, so a folder named with a dollar
    /// still reaches this program unchanged.
    /// </summary>
    public static string[] ForManager(IReadOnlyList<string> arguments)
    {
        var escaped = new string[arguments.Count];
        for (int i = 0; i < arguments.Count; i++)
        {
            string a = arguments[i];
            for (int c = 0; c < a.Length; c++)
                if (char.IsControl(a[c])) throw new ArgumentException($"argument {i} holds a control character; the reminder is not scheduled");
            escaped[i] = a.Replace("$", "$$", StringComparison.Ordinal);
        }
        return escaped;
    }

    /// <summary>The moment as the manager's calendar reads it, in UTC so no zone can shift it.</summary>
    public static string CalendarTime(DateTimeOffset moment) =>
        moment.UtcDateTime.ToString("yyyy'-'MM'-'dd' 'HH':'mm':'ss' UTC'", CultureInfo.InvariantCulture);

    /// <summary>Unit names allow letters, digits and a few marks; ids are made of hex digits only.</summary>
    public static bool IsValidId(string id)
    {
        if (id.Length is 0 or > 32) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    public const string UnitPrefix = "quarrow-reminder-";
    public static string UnitBase(string id) => UnitPrefix + id;
}
