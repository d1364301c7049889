using System.Globalization;
using Quarrow.Menu;
using Quarrow.Platform;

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

    internal int randChannel;
    internal int apiLevel = 30;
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
        var service = Service;
        if (service == null || SwitchedOff) return;
        if (Prefs.HasKey(SavedKeys.SysString))
        {
            // A damaged horizon abandons this scheduling and stays as it is.
            if (!DateCode.TryDecode(Prefs.GetString(SavedKeys.SysString), out oldDate)) return;
            // A UTC code counts as the same moment on the local clock.
            if (oldDate.Kind == DateTimeKind.Utc) oldDate = oldDate.ToLocalTime();
            currentDate = Clock.Now;
            if (currentDate - oldDate <= TimeSpan.Zero && apiLevel < CancelsScheduledLevel) return;
        }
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
            service.Send(new LocalNotification(title, text, Clock.Now.AddMinutes(minutes)), ChannelId);
            Prefs.SetString(SavedKeys.SysString, DateCode.Encode(Clock.Now.AddDays(3)));
        }
    }

    /// <summary>The running game's slot for its one scheduler.</summary>
    internal sealed class Holder
    {
        public NotificationScript? Scheduler;
    }
}
