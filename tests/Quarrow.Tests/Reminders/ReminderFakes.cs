using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Reminders;

/// <summary>A notification service that records every call, in order, with its arguments.</summary>
public sealed class RecordingNotifications : INotificationService
{
    public abstract record Call;
    public sealed record Registered(NotificationChannel Channel) : Call;
    public sealed record Sent(LocalNotification Notification, string ChannelId) : Call;
    public sealed record CancelledDisplayed : Call;
    public sealed record CancelledAll : Call;

    public List<Call> Calls { get; } = [];
    /// <summary>Runs after each send; a test can change the device meanwhile.</summary>
    public Action<int>? AfterSend { get; set; }

    public IEnumerable<Sent> Sends => Calls.OfType<Sent>();

    public void RegisterChannel(NotificationChannel channel) => Calls.Add(new Registered(channel));

    public int Send(LocalNotification notification, string channelId)
    {
        Calls.Add(new Sent(notification, channelId));
        int n = Calls.OfType<Sent>().Count();
        AfterSend?.Invoke(n);
        return n;
    }

    public void CancelDisplayed() => Calls.Add(new CancelledDisplayed());
    public void CancelAll() => Calls.Add(new CancelledAll());
}

/// <summary>A platform bridge that reports a level, or fails where a test says; it records what was opened and released.</summary>
public sealed class FakeBridge(int level) : IPlatformBridge
{
    public int Level { get; set; } = level;
    public bool FailOpen { get; set; }
    public bool FailRead { get; set; }
    public List<string> Log { get; } = [];

    public IPlatformClass OpenClass(string className)
    {
        Log.Add("open " + className);
        if (FailOpen) throw new PlatformBridgeException("no runtime");
        return new Handle(this);
    }

    sealed class Handle(FakeBridge bridge) : IPlatformClass
    {
        public int GetStaticInt(string fieldName)
        {
            bridge.Log.Add("read " + fieldName);
            if (bridge.FailRead) throw new PlatformBridgeException("field unreadable");
            return bridge.Level;
        }

        public void Dispose() => bridge.Log.Add("release");
    }
}

public sealed class FakeSwitch : INotificationSettings
{
    public bool Enabled { get; set; } = true;
}

/// <summary>What the game said outside play, in order.</summary>
public sealed class RecordingNotices : INoticeLog
{
    public List<string> Lines { get; } = [];
    public void Notice(string message) => Lines.Add(message);
}
