using System.Runtime.InteropServices;

namespace Quarrow.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a request to close the window, so the frame loop ends
/// the game the way its close button does (the exit flush runs, the lock goes). A second signal
/// of the same kind ends the process at once, for a game that no longer answers.
/// </summary>
sealed class CloseSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    volatile int received;

    public CloseSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, 15)),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, 2)),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, context => OnSignal(context, 1)),
        ];
    }

    /// <summary>The number of the first signal received, or 0.</summary>
    public int Received => received;

    void OnSignal(PosixSignalContext context, int number)
    {
        if (received == number) return;
        context.Cancel = true;
        Interlocked.CompareExchange(ref received, number, 0);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
