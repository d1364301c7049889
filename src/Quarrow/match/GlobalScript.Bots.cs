using Quarrow.Menu;

namespace Quarrow.Match;

// The bots: strength from the saved average, reaction timers, errors.
public sealed partial class GlobalScript
{
    /// <summary>Reads the saved average strength and derives each bot's strength, reaction window and error chance.</summary>
    internal void SetBotsPower()
    {
        botAveragePower = Prefs.GetInt(botAveragePowerKey, SavedKeys.DefaultBotAveragePower);
        // Every slot gets a strength, the human's too; the human's is simply never read.
        for (int p = 1; p < maxPlayers; p++)
        {
            // In 64 bits: a saved average near the integer limits must clamp, not wrap around.
            long power = (long)botAveragePower + Random.Range(-deltaPower, deltaPower);
            if (power <= 0) power = 0;
            if (power >= 100) power = 100;
            botPowers[p] = (int)power;
        }
        for (int p = 1; p < maxPlayers; p++) DeriveBotTiming(p);
    }

    void DeriveBotTiming(int p)
    {
        float power = botPowers[p];
        playersMinReactionTimes[p] = power * (playerHundredMinReactionTime - playerZeroMinReactionTime) / 100f + playerZeroMinReactionTime;
        playersMaxReactionTimes[p] = power / -100f + playerZeroMaxReactionTime;
        chancesOfError[p] = 100 - botPowers[p];
    }

    /// <summary>The human's seat gets the saved average itself, clamped like every bot's.</summary>
    void SeatBotForHuman()
    {
        botPowers[playerColor] = Math.Clamp(botAveragePower, 0, 100);
        DeriveBotTiming(playerColor);
    }

    /// <summary>Arms a bot's countdown to its next move: a reaction time from its window plus the pause every move costs.</summary>
    internal void ArmBotTimer(int p) =>
        playerTimers[p] = Random.Range(playersMinReactionTimes[p], playersMaxReactionTimes[p]) + blockTime;

    /// <summary>Each bot's countdown in owner order, a move when it fires, then CheckMap.</summary>
    internal void BotsStep()
    {
        float dt = Time.DeltaTime;
        for (int p = 1; p < maxPlayers; p++)
        {
            if (p == playerColor && !humanIsBot) continue;
            playerTimers[p] -= dt;
            if (playerTimers[p] > 0) continue;
            // Re-armed from scratch: time past zero is dropped, so a long frame still gives one move.
            ArmBotTimer(p);
            int count = playerCellsCounters[p];
            if (count != 0)
            {
                int r = Random.Range(0, 100);
                int index = r < chancesOfError[p] ? Random.Range(0, count) : GetNextCell(p);
                int code = playerCells[p][index];
                IncreasingMapClick(p, code / mapHeight, code % mapHeight);
            }
            // Also for a bot with nothing left: the board may have changed under the arena.
            CheckMap();
        }
    }
}
