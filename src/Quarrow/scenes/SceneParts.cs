using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Scenes;

// Pieces of the scenes that live in files of their own: each scene calls its hooks once,
// at the end of its build, and a piece that is not there simply adds nothing.

public static partial class MainScene
{
    /// <summary>
    /// The reminder scheduler's object, tagged "NotificationManager". Made before the menu's
    /// controller, so the scheduler knows the system's level when the menu first asks it to cancel.
    /// </summary>
    static partial void AddReminders(Engine engine);
    /// <summary>The player's switch for the reminders.</summary>
    static partial void AddReminderSwitch(Engine engine, Canvas canvas);
    /// <summary>What surrounds the menu: the backdrop road, the swimming turtle, the sound.</summary>
    static partial void AddPresentation(Engine engine, Canvas canvas);
}

public static partial class LevelScene
{
    /// <summary>What surrounds the match: the sound manager and the match's sound bindings.</summary>
    static partial void AddPresentation(Engine engine, Canvas canvas);
}
