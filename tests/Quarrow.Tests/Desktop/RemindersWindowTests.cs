using System.Diagnostics;
using Quarrow.Tests.Reminders;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>The real game on a private session bus: the timers it leaves, what they run, and the switch.</summary>
[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
public sealed class RemindersWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Runs a timer's command as the service manager would: the argument vector as it stands, no shell.</summary>
    static (int Code, string Errors) RunAsTimer(FakeServiceManager.Timer timer, string busAddress)
    {
        var psi = new ProcessStartInfo(timer.ExecPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The manager turns "$$" back into "$"; the folders here hold none.
        foreach (var a in timer.Argv.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the reminder's command did not finish in time");
        }
        p.WaitForExit();
        return (p.ExitCode, errors.Result);
    }

    [Fact]
    public void The_menu_leaves_three_timers_that_post_with_the_game_closed_and_the_switch_stops_them()
    {
        DesktopRunner.RequireDisplay();
        using var dir = new TempDir();
        using var bus = new PrivateBus();
        using var manager = new FakeServiceManager(bus.Address);
        using var server = new FakeNotificationServer(bus.Address, "body");
        var env = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        string data = dir.File("data");

        var run = DesktopRunner.Run(dir, ["--frames", "3", "--lang", "en"], environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());
        var timers = manager.Started.ToArray();
        Assert.Equal(3, timers.Length);
        // Each timer runs the very program that scheduled it, from where that program lives.
        Assert.All(timers, t => Assert.Equal(DesktopRunner.ProgramFile, t.Argv[^5]));

        var listed = DesktopRunner.Run(dir, ["--reminders"], display: false, environment: env);
        var lines = listed.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains(" is now the first place in world ranking!", lines[0]);
        Assert.Contains(" players are online now! Join them!", lines[1]);
        Assert.Contains(" challenges you!", lines[2]);

        // The first timer fires long after the game has closed.
        var fired = RunAsTimer(timers[0], bus.Address);
        Assert.True(fired.Code == 0, fired.Errors);
        var note = Assert.Single(server.Notes);
        Assert.Equal(("Quarrow", "Quarrow"), (note.App, note.Summary));
        Assert.EndsWith(" is now the first place in world ranking!", note.Body);

        // Switched off in the host's settings: the next start cancels what is left and schedules nothing.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"sound\": true, \"reminders\": false}");
        manager.Stopped.Clear();
        var off = DesktopRunner.Run(dir, ["--frames", "3"], environment: env);
        Assert.True(off.ExitCode == 0, off.ToString());
        Assert.Equal(timers.Skip(1).Select(t => t.Name), manager.Stopped);
        Assert.Equal([note.Id], server.Closed);
        Assert.Equal(3, manager.Started.Count);
        Assert.Equal("No reminders are scheduled.", DesktopRunner.Run(dir, ["--reminders"], display: false).Stdout.Trim());
    }
}
