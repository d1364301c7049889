/*
 * Gives the reminder code its state, name draw and handlers: creation cancels old reminders, then
 * start schedules new ones.
 */
using Quarrow.Platform;

namespace Quarrow.Menu;

// TEMPORARY: the menu's own members this branch needs to build, until the menu lands; removed then.
public partial class GlobalStartScript
{
    public bool isEnglish = true;
    internal bool isArenaMenu;
    public GameObject? noInternetObject;
    internal string enemyNick2 = "Player";
    internal string enemyNick3 = "Player";
    internal string[] nickNames = ["Alpha", "Bravo", "Charlie", "Delta"];

    string GetRandomNickName()
    {
        string candidate = "";
        // Two names at most are excluded from these four, so the loop can end.
        while (candidate.Length == 0 || candidate == enemyNick2 || candidate == enemyNick3)
            candidate = nickNames[Random.Range(0, nickNames.Length)];
        return candidate;
    }

    protected override void OnCreated()
    {
        FindScheduler();
        // Must follow FindScheduler, since the cancel is skipped while nS is null.
        CancelPendingReminders();
    }

    protected override void OnStarted() => SchedulePushes();
}
