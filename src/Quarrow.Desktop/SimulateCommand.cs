namespace Quarrow.Desktop;

/// <summary>
/// <c>--simulate</c> on the console: the lines on standard output as the matches finish, progress
/// on standard error, and Ctrl+C ends the run with the summary of what was played. A second
/// Ctrl+C ends it at once.
/// </summary>
static class SimulateCommand
{
    public static int Run(int matches, ulong? seed, int average, TimeProvider clock)
    {
        using var stop = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (stop.IsCancellationRequested) return;
            e.Cancel = true;
            stop.Cancel();
        }
        Console.CancelKeyPress += OnCancel;
        try
        {
            return Tools.MatchSimulator.Run(matches, seed, average, Console.Out, Console.Error, stop.Token, clock: clock);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
    }
}
