using System.Globalization;
using Quarrow.Menu;
using Quarrow.Platform.Scenes;

namespace Quarrow.Notifications;

/// <summary>
/// The reminder scheduler: learns the OS level, registers the reminder channel and schedules and
/// cancels the three reminders. The first one created in a running game stays for good; later
/// ones (each load of the menu brings one) remove themselves.
/// </summary>
public sealed class NotificationScript : Behaviour
{
    public const string Tag = "NotificationManager";
    /// <summary>From this level on, cancelling also removes scheduled notifications.</summary>
    internal const int CancelsScheduledLevel = 26;
    internal const string VersionClass = "android.os.Build$VERSION";
    internal const string LevelField = "SDK_INT";
    const int ReminderCount = 3;
    const int MinutesPerDay = 1440;

    /// <summary>Said once a run when the saved horizon cannot be read, which stops every reminder.</summary>
    public const string UnreadableHorizonNotice = "reminders are off: the saved reminder date cannot be read";

    internal int randChannel;
    /// <summary>
    /// Set by the reminders switch as it is turned on: the player asked for reminders again, so
    /// an unreadable horizon no longer stops them and the scheduling writes a fresh one.
    /// </summary>
    internal bool scheduleAfresh;
    internal int apiLevel = 30;
    /// <summary>Wall-clock times of the clock's zone.</summary>
    internal DateTime currentDate;
    internal DateTime oldDate;

    /// <summary>The one live scheduler of a running game, or null.</summary>
    public static NotificationScript? Instance(Engine engine) => engine.Services.TryGet<Holder>(out var holder) ? holder.Scheduler : null;

    internal string ChannelId => "channel_id" + randChannel.ToString(CultureInfo.InvariantCulture);
    internal string ChannelName => "Default Channel" + randChannel.ToString(CultureInfo.InvariantCulture);

    INotificationService? Service => Services.TryGet<INotificationService>(out var service) ? service : null;
    bool SwitchedOff => Services.TryGet<INotificationSettings>(out var settings) && !settings.Enabled;

    protected override void OnCreated()
    {
        try
        {
            apiLevel = getSDKInt(Services.TryGet<IPlatformBridge>(out var bridge) ? bridge : null);
        }
        catch (Exception)
        {
            // The level cannot be read: like an error thrown out of this handler, the scheduler
            // stays unregistered and keeps the default level, and the game goes on.
            return;
        }
        randChannel = Random.Range(0, 1000000);
        // The first scheduler of this running game is kept with the engine's services.
        if (!Services.TryGet<Holder>(out var holder)) Services.Add(holder = new Holder());
        if (holder.Scheduler != null && holder.Scheduler != this && !holder.Scheduler.GameObject.IsDestroyed)
        {
            Objects.Destroy(GameObject);
            return;
        }
        holder.Scheduler = this;
        Objects.KeepAlive(GameObject);
    }

    static int getSDKInt(IPlatformBridge? bridge)
    {
        if (bridge == null) throw new PlatformBridgeException("the game runs without a platform bridge");
        // The handle is released before an error while reading reaches the caller.
        using var version = bridge.OpenClass(VersionClass);
        return version.GetStaticInt(LevelField);
    }

    public void CancelAll()
    {
        var service = Service;
        if (service == null) return;
        // A player who switched reminders off wants none left, shown or scheduled.
        if (apiLevel < CancelsScheduledLevel && !SwitchedOff) service.CancelDisplayed();
        else service.CancelAll();
    }

    /// <summary>Schedules the three reminders one, two and three days from now, in the device's language.</summary>
    public void SetPushes(string pushEngText2, string pushEngHeader2, string pushEngText3, string pushEngHeader3,
        string pushEngText4, string pushEngHeader4, string pushRusText2, string pushRusHeader2,
        string pushRusText3, string pushRusHeader3, string pushRusText4, string pushRusHeader4)
    {
        bool afresh = scheduleAfresh;
        scheduleAfresh = false;
        var service = Service;
        if (service == null || SwitchedOff) return;
        var zone = Clock.LocalTimeZone;
        if (Prefs.HasKey(SavedKeys.SysString))
        {
            if (DateCode.TryDecode(Prefs.GetString(SavedKeys.SysString), zone, out oldDate))
            {
                currentDate = Clock.LocalNow();
                if (currentDate - oldDate <= TimeSpan.Zero && apiLevel < CancelsScheduledLevel) return;
            }
            else if (!afresh)
            {
                // A damaged horizon abandons this scheduling and stays as it is; the player is
                // told, once, since nothing else would show that the reminders have stopped.
                ReportUnreadableHorizon();
                return;
            }
        }
        // Days are counted on the local wall clock, so a reminder comes at the same hour across a
        // change to or from summer time. A clock so near the calendar's end that the last
        // reminder or the horizon cannot be written down schedules nothing.
        var now = Clock.LocalNow();
        if (!Clocks.TryAddMinutes(now, MinutesPerDay * ReminderCount, out var lastDay)
            || !Clocks.TryMoment(lastDay, zone, out var horizon)) return;
        for (int i = 0; i < ReminderCount; i++)
        {
            int minutes = MinutesPerDay * (i + 1);
            service.RegisterChannel(new NotificationChannel(ChannelId, ChannelName, NotificationImportance.High, "Generic notifications"));
            bool russian = Device.Language == "ru";
            string title = i switch { 0 => pushEngHeader2, 1 => pushEngHeader3, _ => pushEngHeader4 };
            string text = i switch
            {
                0 => russian ? pushRusText2 : pushEngText2,
                1 => russian ? pushRusText3 : pushEngText3,
                _ => russian ? pushRusText4 : pushEngText4,
            };
            // Earlier days fit when the last one does.
            Clocks.TryMoment(now.AddMinutes(minutes), zone, out var fireTime);
            service.Send(new LocalNotification(title, text, fireTime), ChannelId);
            Prefs.SetString(SavedKeys.SysString, DateCode.Encode(horizon));
        }
    }

    void ReportUnreadableHorizon()
    {
        if (!Services.TryGet<Holder>(out var holder) || holder.HorizonReported) return;
        holder.HorizonReported = true;
        if (Services.TryGet<INoticeLog>(out var notices)) notices.Notice(UnreadableHorizonNotice);
    }

    /// <summary>The running game's slot for its one scheduler, and what it has said this run.</summary>
    internal sealed class Holder
    {
        public NotificationScript? Scheduler;
        public bool HorizonReported;
    }
}
