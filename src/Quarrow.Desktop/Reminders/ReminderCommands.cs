using System.Globalization;
using System.Text;
using Quarrow.Desktop.Storage;
using Quarrow.Menu;
using Quarrow.Notifications;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;

namespace Quarrow.Desktop.Reminders;

/// <summary>The reminders' own command-line work: listing them, and posting one when its timer fires.</summary>
static class ReminderCommands
{
    static readonly TimeSpan PostLimit = TimeSpan.FromSeconds(5);

    /// <summary>Prints the reminders still to come, soonest first, in local time.</summary>
    public static int List(string dataDir, TextWriter output, TextWriter errors, TimeProvider clock)
    {
        var record = new ReminderFile(dataDir, errors, clock).Read();
        if (HorizonUnreadable(dataDir, errors, clock)) output.WriteLine(NotificationScript.UnreadableHorizonNotice + ".");
        var now = clock.GetUtcNow();
        var due = record.Reminders.Where(r => r.FireTime > now).OrderBy(r => r.FireTime).ToList();
        if (due.Count == 0)
        {
            output.WriteLine("No reminders are scheduled.");
            return 0;
        }
        foreach (var r in due)
        {
            string when = Clocks.LocalWallTime(r.FireTime, clock.LocalTimeZone).ToString("yyyy'-'MM'-'dd HH':'mm", CultureInfo.InvariantCulture);
            string note = r.Timer ? "" : "  (recorded only: no timer could be started)";
            output.WriteLine($"{when}  {Printable(r.Title)}: {Printable(r.Text)}{note}");
        }
        return 0;
    }

    /// <summary>
    /// True when the game schedules no reminders because the saved horizon cannot be read (and the
    /// player has not switched them off, which says so already).
    /// </summary>
    static bool HorizonUnreadable(string dataDir, TextWriter errors, TimeProvider clock)
    {
        if (!DesktopSettings.Load(dataDir, errors, clock).Reminders) return false;
        var saved = FilePreferenceStore.Peek(dataDir);
        // What the game's store gives for the key: an int under it reads as no text at all.
        return saved.TryGetValue(SavedKeys.SysString, out var value)
            && !DateCode.TryDecode(value as string ?? "", clock.LocalTimeZone, out _);
    }

    /// <summary>
    /// What a reminder's timer runs: posts the reminder with this id to the notification server
    /// and remembers the server's id, so cancelling can close it again.
    /// </summary>
    public static int Post(string id, string dataDir, string? busAddress, TextWriter errors, TimeProvider clock)
    {
        if (!ReminderCommand.IsValidId(id))
        {
            errors.WriteLine("Quarrow: --post-reminder needs a reminder id.");
            return 2;
        }
        var file = new ReminderFile(dataDir, errors, clock);
        var entry = file.Read().Reminders.Find(r => r.Id == id);
        // Cancelled after the timer started: nothing to show.
        if (entry == null) return 0;
        if (busAddress == null)
        {
            errors.WriteLine("Quarrow: no session bus to post the reminder to.");
            return 1;
        }
        try
        {
            using var bus = SessionBus.ConnectAsync(busAddress, PostLimit).GetAwaiter().GetResult();
            var capabilities = bus.NotificationCapabilitiesAsync().GetAwaiter().GetResult();
            // A server that reads markup would take a '<' or '&' in a text as markup.
            string body = Array.IndexOf(capabilities, "body-markup") >= 0 ? EscapeMarkup(entry.Text) : entry.Text;
            uint shown = bus.NotifyAsync(DesktopNotifications.AppName, entry.Title, body, entry.Urgency).GetAwaiter().GetResult();
            file.Update(r =>
            {
                r.Reminders.RemoveAll(x => x.Id == id);
                r.Shown.Add(shown);
            });
            return 0;
        }
        catch (Exception e)
        {
            errors.WriteLine($"Quarrow: the reminder could not be posted: {e.Message.TrimEnd('.', ' ')}.");
            return 1;
        }
    }

    public static string EscapeMarkup(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    /// <summary>Text from a file, made safe for a terminal: control characters become U+FFFD.</summary>
    public static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? '\uFFFD' : c);
        return sb.ToString();
    }
}
