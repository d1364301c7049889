using System.Reflection;

namespace Quarrow.Desktop;

/// <summary>
/// The game's version as the build stamped it: the project's version number, and after a "+"
/// the commit it was built from (left out when the tree was built without git).
/// </summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The window's title: the name and the version, so a screenshot or a bug report says which build it was.</summary>
    public static string WindowTitle => "Quarrow " + Text;
}
