namespace Quarrow.Desktop.Storage;

/// <summary>Where the game keeps its files on a Linux desktop.</summary>
static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/quarrow, else ~/.local/share/quarrow; always absolute (a relative HOME counts from here).</summary>
    public static string Default() =>
        Path.GetFullPath(Default(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    internal static string Default(Func<string, string?> getVariable, string home)
    {
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = getVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quarrow");
        var userHome = getVariable("HOME");
        if (string.IsNullOrEmpty(userHome)) userHome = home;
        return Path.Combine(userHome, ".local", "share", "quarrow");
    }
}
