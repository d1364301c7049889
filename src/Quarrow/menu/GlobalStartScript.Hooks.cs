using Quarrow.Platform.Scenes;

namespace Quarrow.Menu;

// The menu controller's reminder steps live with the reminders; the menu calls them in its
// handler order, and without the reminders they do nothing.
public partial class GlobalStartScript : Behaviour
{
    /// <summary>Finds the object tagged "NotificationManager" and its scheduler.</summary>
    partial void FindScheduler();
    /// <summary>Cancels the reminders scheduled at the last menu load.</summary>
    partial void CancelPendingReminders();
    /// <summary>Composes the six reminder texts and schedules the reminders.</summary>
    partial void SchedulePushes();
}
