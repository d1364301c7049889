using Quarrow.Menu;

namespace Quarrow.Match;

// The end of a match for the human: the victory or defeat panel, the new bot strength, the way out.
public sealed partial class GlobalScript
{
    internal const string botAveragePowerKey = SavedKeys.BotAveragePower;
    const string menuScene = "Main";
    const string levelScene = "Level";

    // Used only when the scene has no panel to read the state from.
    bool defeatShown, victoryShown;

    /// <summary>No cell of the board belongs to anyone but the human.</summary>
    internal bool IsVictory()
    {
        for (int x = 0; x < originalMapWidth; x++)
        {
            var column = map[x];
            for (int y = 0; y < originalMapHeight; y++)
            {
                int c = column[y];
                if (c != forbiddenMap && c != 0 && c / 1000 != playerColor) return false;
            }
        }
        return true;
    }

    /// <summary>No cell of the board belongs to the human.</summary>
    internal bool IsDefeat()
    {
        for (int x = 0; x < originalMapWidth; x++)
        {
            var column = map[x];
            for (int y = 0; y < originalMapHeight; y++)
            {
                int c = column[y];
                if (c != forbiddenMap && c / 1000 == playerColor) return false;
            }
        }
        return true;
    }

    /// <summary>The saved average stays unclamped, but stops at the integer limits instead of wrapping.</summary>
    internal static int SaturatingAdd(int value, int delta) => (int)Math.Clamp((long)value + delta, int.MinValue, int.MaxValue);

    /// <summary>Shows the defeat or victory panel once and moves the saved bot strength.</summary>
    internal void CheckMap()
    {
        // Four bots have no human to win or lose for.
        if (humanIsBot) return;
        if (IsDefeat())
        {
            if (restartMenu?.ActiveSelf ?? defeatShown) return;
            blockButtonTimer = blockButtonTime;
            restartMenu?.SetActive(true);
            defeatShown = true;
            Prefs.SetInt(botAveragePowerKey, SaturatingAdd(botAveragePower, -loseDeltaPower));
        }
        else if (IsVictory())
        {
            if (winMenu?.ActiveSelf ?? victoryShown) return;
            blockButtonTimer = blockButtonTime;
            winMenu?.SetActive(true);
            victoryShown = true;
            Prefs.SetInt(botAveragePowerKey, SaturatingAdd(botAveragePower, winDeltaPower));
        }
    }

    /// <summary>The panels' button: back to the menu once the lock has run out.</summary>
    public void DoRestart()
    {
        if (blockButtonTimer <= 0) Scenes.Load(menuScene);
    }

    protected override void OnPauseChanged(bool paused)
    {
        // Watching loses nothing in the background; a replay or a bot match simply waits.
        if (IsDriven) return;
        RecordBackground(paused);
        // Coming back from the background abandons the match.
        if (!paused) Scenes.Load(menuScene);
    }
}
