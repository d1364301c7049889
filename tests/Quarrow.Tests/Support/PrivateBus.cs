/*
 * Starts a dbus-daemon as a child process, from a configuration written for it, and exposes the
 * address it prints so that a test can connect to it. The constructor blocks until that address
 * has been read, so a caller that gets an instance also gets a filled Address. Dispose ends the
 * daemon first and then deletes the folder that holds its socket and configuration.
 */
using System.Diagnostics;

namespace Quarrow.Tests.Support;

/// <summary>
/// A session bus of the test's own: a dbus-daemon listening on a socket in a temporary folder,
/// ended when the test ends. Nothing here ever reaches the machine's own session.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);
    readonly TempDir dir = new();
    readonly Process daemon;

    public PrivateBus()
    {
        string socket = dir.File("bus");
        string config = dir.File("bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without forking, the started process is the daemon itself, so killing it in Dispose ends
        // the bus. The address goes to descriptor 1, the standard output read below.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        try
        {
            daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon is missing: run the tests through scripts/test, which installs it.", e);
        }
        var line = daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits early closes its output, so the read gives null and fails here
        // without using up the whole limit.
        if (!line.Wait(StartLimit) || string.IsNullOrEmpty(line.Result))
        {
            Dispose();
            throw new TimeoutException("dbus-daemon printed no address within " + StartLimit.TotalSeconds + " s");
        }
        Address = line.Result.Trim();
    }

    /// <summary>The bus's address, as DBUS_SESSION_BUS_ADDRESS would hold it.</summary>
    public string Address { get; } = "";
    public string Folder => dir.Path;

    public void Dispose()
    {
        try
        {
            // The wait lets the daemon finish, for up to five seconds, before its folder is
            // deleted.
            if (!daemon.HasExited) daemon.Kill();
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        daemon.Dispose();
        dir.Dispose();
    }
}
