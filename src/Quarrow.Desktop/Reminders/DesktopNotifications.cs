using System.Globalization;
using Quarrow.Platform.Scenes;

namespace Quarrow.Desktop.Reminders;

/// <summary>
/// Reminders on a Linux desktop. Each one becomes a timer of the user's service manager whose
/// command posts it to the notification server, so it appears at its time whether or not the
/// game runs; the schedule file remembers them so a later run can stop them. Without a session
/// bus, a service manager or a notification server the reminders are only recorded, and why is
/// said once. Calls return at once: the bus work runs in order on a background task, each call
/// with a time limit.
/// </summary>
sealed class DesktopNotifications : INotificationService, IDisposable
{
    public const string AppName = "Quarrow";
    /// <summary>The level the game sees when scheduled reminders can be stopped again.</summary>
    public const int LevelWithTimers = 26;
    /// <summary>The level the game sees when nothing outside the game can be scheduled or stopped.</summary>
    public const int LevelWithoutTimers = 25;
    const string TimerDescription = "Quarrow reminder";
    static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(2);
    static readonly TimeSpan LevelWait = TimeSpan.FromSeconds(1.5);
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);
    /// <summary>A reminder this long past its time has fired or never will: it is forgotten.</summary>
    static readonly TimeSpan Forget = TimeSpan.FromDays(1);

    // Apart from the match's generator, so a reminder draws nothing the match would have drawn.
    readonly PcgRandom ids = PcgRandom.Unseeded();
    readonly ReminderFile file;
    readonly ReminderCommand command;
    readonly TextWriter log;
    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    readonly Task<Backend> backend;
    readonly object gate = new();
    Task tail = Task.CompletedTask;
    int nextId;
    int reported;
    bool disposed;

    /// <param name="busAddress">The session bus, or null when there is none.</param>
    /// <param name="file">The schedule; its clock says which reminders are past.</param>
    public DesktopNotifications(ReminderFile file, string? busAddress, ReminderCommand command, TextWriter log)
    {
        this.file = file;
        this.command = command;
        this.log = log;
        backend = Task.Run(() => Open(busAddress));
    }

    /// <summary>What the session offers the reminders; Problem says why they are only recorded.</summary>
    sealed record Backend(SessionBus? Bus, bool Timers, bool Notifier, string? Problem);

    static async Task<Backend> Open(string? address)
    {
        if (address == null) return new Backend(null, false, false, "there is no session bus");
        SessionBus bus;
        try
        {
            bus = await SessionBus.ConnectAsync(address, ConnectLimit).ConfigureAwait(false);
        }
        catch (NoBusException e)
        {
            return new Backend(null, false, false, e.Message);
        }
        catch (Exception e)
        {
            return new Backend(null, false, false, $"the session bus cannot be reached ({Reason(e)})");
        }
        try
        {
            bool timers = await bus.HasServiceAsync(SessionBus.ManagerName).ConfigureAwait(false);
            bool notifier = await bus.HasServiceAsync(SessionBus.NotificationsName).ConfigureAwait(false);
            string? problem = !timers ? "there is no user service manager on the session bus"
                : !notifier ? "there is no notification service on the session bus"
                : null;
            return new Backend(bus, timers, notifier, problem);
        }
        catch (Exception e)
        {
            return new Backend(bus, false, false, $"the session bus does not answer ({Reason(e)})");
        }
    }

    /// <summary>
    /// The OS level the game is told: <see cref="LevelWithTimers"/> when the service manager can
    /// stop what was scheduled, else <see cref="LevelWithoutTimers"/>. Waits briefly for the bus
    /// the first time.
    /// </summary>
    public int Level
    {
        get
        {
            try
            {
                return backend.Wait(LevelWait) && backend.Result.Timers ? LevelWithTimers : LevelWithoutTimers;
            }
            catch (AggregateException)
            {
                return LevelWithoutTimers;
            }
        }
    }

    public void RegisterChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public int Send(LocalNotification notification, string channelId)
    {
        var importance = channels.TryGetValue(channelId, out var channel) ? channel.Importance : NotificationImportance.Default;
        var entry = new ReminderEntry(NewId(), notification.FireTime.ToUniversalTime(),
            notification.Title, notification.Text, channelId, Urgency(importance), Timer: false);
        Enqueue(() => ScheduleAsync(entry));
        return ++nextId;
    }

    /// <summary>
    /// Sixteen hex digits that name a reminder's timer. They need to differ, not to be
    /// unguessable, and the game's own generator keeps the cryptography libraries unloaded.
    /// </summary>
    string NewId() => string.Create(CultureInfo.InvariantCulture, $"{ids.NextUInt():x8}{ids.NextUInt():x8}");

    public void CancelDisplayed() => Enqueue(async () => await CloseShownAsync(await backend.ConfigureAwait(false)).ConfigureAwait(false));

    public void CancelAll() => Enqueue(CancelEverythingAsync);

    /// <summary>The server's urgency for a channel's importance: critical is kept for what must not wait.</summary>
    public static byte Urgency(NotificationImportance importance) => importance switch
    {
        <= NotificationImportance.Low => 0,
        NotificationImportance.Max => 2,
        _ => 1,
    };

    async Task ScheduleAsync(ReminderEntry entry)
    {
        var b = await backend.ConfigureAwait(false);
        bool timer = false;
        if (b.Timers && b.Notifier)
        {
            try
            {
                var argv = ReminderCommand.ForManager(command.Arguments(entry.Id, file.DataDirectory));
                await b.Bus!.StartTimerAsync(ReminderCommand.UnitBase(entry.Id), entry.FireTime, TimerDescription, command.Path, argv).ConfigureAwait(false);
                timer = true;
            }
            catch (Exception e)
            {
                ReportOnce($"a reminder timer could not be started: {Reason(e)}");
            }
        }
        var now = file.Clock.GetUtcNow();
        bool recorded = file.Update(r =>
        {
            // Measured as a span, which holds any two moments of the calendar, so no clock overflows it.
            r.Reminders.RemoveAll(x => now - x.FireTime > Forget);
            r.Reminders.Add(entry with { Timer = timer });
        });
        // Said after the write, so the file is named only when it really holds them.
        if (!b.Timers || !b.Notifier)
        {
            ReportOnce(recorded
                ? $"reminders are recorded in {file.FilePath} but not scheduled on the desktop: {b.Problem}"
                : $"reminders are not scheduled on the desktop: {b.Problem}");
        }
    }

    async Task CancelEverythingAsync()
    {
        var b = await backend.ConfigureAwait(false);
        var record = file.Read();
        var gone = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in record.Reminders)
        {
            // A timer that cannot be stopped now stays recorded, so a later run tries again.
            if (!r.Timer) gone.Add(r.Id);
            else if (b.Timers)
            {
                try
                {
                    await b.Bus!.StopUnitAsync(ReminderCommand.UnitBase(r.Id) + ".timer").ConfigureAwait(false);
                    gone.Add(r.Id);
                }
                catch (Exception e)
                {
                    ReportOnce($"a reminder timer could not be stopped: {Reason(e)}");
                }
            }
        }
        if (gone.Count > 0) file.Update(r => r.Reminders.RemoveAll(x => gone.Contains(x.Id)));
        await CloseShownAsync(b).ConfigureAwait(false);
    }

    async Task CloseShownAsync(Backend b)
    {
        if (b.Bus == null || !b.Notifier) return;
        var shown = file.Read().Shown;
        var closed = new HashSet<uint>();
        foreach (uint id in shown)
        {
            try
            {
                await b.Bus.CloseNotificationAsync(id).ConfigureAwait(false);
                closed.Add(id);
            }
            catch (Tmds.DBus.Protocol.DBusErrorReplyException)
            {
                // The server no longer knows it: the player dismissed it already.
                closed.Add(id);
            }
            catch (Exception e)
            {
                ReportOnce($"shown reminders could not be closed: {Reason(e)}");
                break;
            }
        }
        if (closed.Count > 0) file.Update(r => r.Shown.RemoveAll(closed.Contains));
    }

    void Enqueue(Func<Task> work)
    {
        lock (gate)
        {
            if (disposed) return;
            tail = tail.ContinueWith(async _ =>
            {
                try
                {
                    await work().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    ReportOnce($"the reminders could not be updated: {Reason(e)}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes once everything asked so far is done (for tests and the exit).</summary>
    public Task WhenIdle()
    {
        lock (gate) return tail;
    }

    void ReportOnce(string message)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return;
        log.WriteLine("Quarrow: " + message + ".");
    }

    static string Reason(Exception e) => (e is AggregateException { InnerException: { } inner } ? inner : e).Message.TrimEnd('.', ' ');

    /// <summary>Finishes what is pending (for a bounded time), then lets the bus go.</summary>
    public void Dispose()
    {
        Task last;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            last = tail;
        }
        try
        {
            last.Wait(ExitWait);
        }
        catch (AggregateException) { }
        if (backend.IsCompletedSuccessfully) backend.Result.Bus?.Dispose();
    }
}
