/*
 * Carries menu state between the preference store and the fields, in both directions. BaseInit,
 * run from OnStarted, loads character, coins and nickname and fills the start view. It shows a
 * level that OnCreated must already have read. PassVariables runs from SearchStep after the last
 * search wait, just before the match scene loads.
 */
using System.Globalization;

namespace Quarrow.Menu;

// What the menu takes from the store and what it leaves there for the match.
public sealed partial class GlobalStartScript
{
    void ReceiveVariables()
    {
        yourChar = Prefs.GetInt(SavedKeys.YourChar, 0);
        coins = Prefs.GetInt(SavedKeys.Coins, 0);
        playerNickName = Prefs.GetString(SavedKeys.PlayerNickName, SavedKeys.DefaultPlayerNickName);
    }

    void BaseInit()
    {
        ReceiveVariables();
        if (arenaText != null) arenaText.Text = currentLevel.ToString(CultureInfo.InvariantCulture);
        if (nickNameText != null) nickNameText.Text = playerNickName;
        // Matching copies keep the next Tick from taking the loaded name for an edit and saving it
        // again.
        oldPlayerNickName = playerNickName;
    }

    /// <summary>The match hand-off: everything the match reads, written just before it loads.</summary>
    void PassVariables()
    {
        Prefs.SetInt(SavedKeys.YourChar, yourChar);
        Prefs.SetInt(SavedKeys.P2Type, p2Type);
        Prefs.SetInt(SavedKeys.P3Type, p3Type);
        Prefs.SetInt(SavedKeys.P4Type, p4Type);
        Prefs.SetInt(SavedKeys.CurrentWins, currentWins);
        Prefs.SetInt(SavedKeys.Coins, coins);
        Prefs.SetInt(SavedKeys.CurrentArena, currentArena);
        Prefs.SetInt(SavedKeys.CurrentLevel, currentLevel);
        Prefs.SetString(SavedKeys.PlayerNickName, playerNickName);
        Prefs.SetString(SavedKeys.EnemyNick2, enemyNick2);
        Prefs.SetString(SavedKeys.EnemyNick3, enemyNick3);
        Prefs.SetString(SavedKeys.EnemyNick4, enemyNick4);
        // Slot i goes under key i; DrawColors left four different indices, for example 2, 0, 3, 1.
        for (int i = 0; i < currentColors.Length; i++) Prefs.SetInt(SavedKeys.CurrentColors[i], currentColors[i]);
    }
}
