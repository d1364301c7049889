using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quarrow.Tests.Support;

/// <summary>Sends a POSIX signal to a child process, as a terminal or a session manager would.</summary>
public static class ProcessSignals
{
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    public static void Send(Process process, int signal) =>
        Assert.True(TrySend(process, signal), $"signal {signal} could not be sent to {process.Id}: errno {Marshal.GetLastPInvokeError()}");

    /// <summary>False when the process is gone already.</summary>
    public static bool TrySend(Process process, int signal) => Kill(process.Id, signal) == 0;
}
