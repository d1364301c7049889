using System.Collections;
using Quarrow.Desktop.Storage;
using Quarrow.Menu;

namespace Quarrow.Desktop.Reminders;

/// <summary>The command-line tools that reach outside the game: reminders and the connectivity probe.</summary>
static class ReminderTools
{
    public static int Run(DesktopOptions options, TextWriter output, TextWriter errors, TimeProvider clock)
    {
        string dataDir = options.DataDir ?? DataFolder.Default();
        if (options.PostReminder != null)
            return ReminderCommands.Post(options.PostReminder, dataDir, SessionBus.SessionAddress(Environment.GetEnvironmentVariable), errors, clock);
        if (options.Reminders)
            return ReminderCommands.List(dataDir, output, errors, clock);
        return Probe(new GlobalStartScript(), output);
    }

    /// <summary>Runs the menu's three probes side by side, then reads the start of each probed page.</summary>
    public static int Probe(GlobalStartScript menu, TextWriter output)
    {
        string[] addresses = [menu.probeAddress1, menu.probeAddress2, menu.probeAddress3];
        var results = new bool?[3];
        var reasons = new string?[3];
        IEnumerator[] tasks =
        [
            menu.checkInternetConnection1(ok => results[0] = ok),
            menu.checkInternetConnection2(ok => results[1] = ok),
            menu.checkInternetConnection3(ok => results[2] = ok),
        ];
        // Advanced the way the engine does it: step, wait for what the task waits for, step again.
        // Each request ends itself at the probe's own limit; the wait only has to outlast that, with
        // room for a busy machine to get to the request's last step.
        var limit = TimeSpan.FromSeconds(menu.probeTimeout + 5);
        foreach (var task in tasks) task.MoveNext();
        for (int i = 0; i < tasks.Length; i++)
        {
            if (tasks[i].Current is Task pending)
            {
                pending.Wait(limit);
                // The request the task waited for says why it failed.
                if (pending is Task<WebProbe.Outcome> { IsCompletedSuccessfully: true } done) reasons[i] = done.Result.Reason;
            }
            while (tasks[i].MoveNext()) { }
        }
        for (int i = 0; i < 3; i++)
        {
            string verdict = results[i] switch
            {
                true => "reachable",
                false => "not reachable" + (reasons[i] is string why ? ": " + why : ""),
                null => "no answer",
            };
            output.WriteLine($"probe {i + 1}  {addresses[i]}  {verdict}");
        }
        foreach (string address in addresses)
        {
            string page = menu.GetHtmlFromUri(address);
            if (page.Length == 0)
            {
                output.WriteLine($"page     {address}  nothing (the page could not be read)");
                continue;
            }
            string text = page.TrimEnd('\0');
            string shown = ReminderCommands.Printable(text.Length > 60 ? text[..60] + "…" : text);
            output.WriteLine($"page     {address}  {page.Length} characters, {page.Length - text.Length} of them NUL padding: {shown}");
        }
        return results[0] == true || results[1] == true || results[2] == true ? 0 : 1;
    }
}
