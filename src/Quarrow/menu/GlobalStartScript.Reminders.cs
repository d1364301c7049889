using System.Globalization;
using Quarrow.Notifications;
using Quarrow.Platform.Scenes;

namespace Quarrow.Menu;

// The menu's side of the reminders: it finds the scheduler, cancels what the last load
// scheduled and composes the three news-style texts in both languages.
public partial class GlobalStartScript
{
    public const string pushEngHeader2 = "Quarrow";
    public const string pushEngHeader3 = "Quarrow";
    public const string pushEngHeader4 = "Quarrow";

    static readonly string[] countriesRus =
    [
        " из Германии бросает тебе вызов!",
        " из Испании бросает тебе вызов!",
        " из Англии бросает тебе вызов!",
        " из США бросает тебе вызов!",
        " из России бросает тебе вызов!",
    ];

    static readonly string[] countriesEng =
    [
        " from Germany challenges you!",
        " from Spain challenges you!",
        " from England challenges you!",
        " from USA challenges you!",
        " from Russia challenges you!",
    ];

    internal GameObject? nScript;
    internal NotificationScript? nS;
    internal string pushRusText2 = "";
    internal string pushRusText3 = "";
    internal string pushRusText4 = "";
    internal string pushEngText2 = "";
    internal string pushEngText3 = "";
    internal string pushEngText4 = "";

    partial void FindScheduler()
    {
        nScript = Objects.FindWithTag(NotificationScript.Tag);
        if (nScript != null) nS = nScript.GetComponent<NotificationScript>();
    }

    partial void CancelPendingReminders() => nS?.CancelAll();

    partial void SchedulePushes()
    {
        // The texts are drawn whether or not a scheduler is there, so the draws after them stay put.
        pushRusText2 = GetRandomNickName() + " " + "занял первое место в мировом рейтинге игроков!";
        pushRusText3 = Random.Range(100000, 500000).ToString(CultureInfo.InvariantCulture) + " игроков сейчас онлайн! Присоединяйся!";
        pushEngText2 = GetRandomNickName() + " " + "is now the first place in world ranking!";
        pushEngText3 = Random.Range(100000, 500000).ToString(CultureInfo.InvariantCulture) + " players are online now! Join them!";
        int country = Random.Range(0, 5);
        pushRusText4 = GetRandomNickName() + countriesRus[country];
        pushEngText4 = GetRandomNickName() + countriesEng[country];
        nS?.SetPushes(pushEngText2, pushEngHeader2, pushEngText3, pushEngHeader3, pushEngText4, pushEngHeader4,
            pushRusText2, pushEngHeader2, pushRusText3, pushEngHeader3, pushRusText4, pushEngHeader4);
    }

    /// <summary>The reminders switch in the menu's corner: off cancels every reminder, on schedules them afresh.</summary>
    public void RemindersTogglePressed()
    {
        if (!Services.TryGet<INotificationSettings>(out var settings)) return;
        settings.Enabled = !settings.Enabled;
        CancelPendingReminders();
        if (!settings.Enabled) return;
        // Asked for by the player: a saved date that cannot be read is replaced, not obeyed.
        if (nS != null) nS.scheduleAfresh = true;
        SchedulePushes();
    }
}
