using Quarrow.Match;
using Quarrow.Platform.Scenes;

namespace Quarrow.Presentation.Sound;

/// <summary>
/// The match's sounds, heard from the outside: it watches the match controller's state each
/// frame (after the controller's own step) and plays a tap, a burst (softer when a rival's),
/// a chain, a removed border, victory or defeat. The match itself never asks for a sound.
/// </summary>
public sealed class MatchSoundScript : Behaviour
{
    /// <summary>Bursts in one frame from which the cascade sounds as a chain.</summary>
    public const int chainBursts = 3;
    /// <summary>Bots burst cells often; their bursts sound no closer together than this.</summary>
    public const float burstGap = 0.12f;

    public GlobalScript? match;
    public int tapSound, burstSound, rivalBurstSound, chainSound, borderSound, victorySound, defeatSound;

    int lastRecounts, lastBorders;
    float lastBlockTimer;
    bool lastVictory, lastDefeat;
    float burstQuiet;

    protected override void OnStarted() => Remember();

    void Remember()
    {
        if (match == null) return;
        lastRecounts = match.recountCount;
        lastBorders = match.destructionBorder;
        lastBlockTimer = match.blockTimer;
        lastVictory = match.winMenu?.ActiveSelf ?? false;
        lastDefeat = match.restartMenu?.ActiveSelf ?? false;
    }

    protected override void Tick()
    {
        if (match == null) return;
        if (burstQuiet > 0) burstQuiet -= Time.DeltaTime;
        int borders = match.destructionBorder - lastBorders;
        // Every burst recounts the owners once, and so does every removed border.
        int bursts = match.recountCount - lastRecounts - borders;
        // Only the player's own tap sets the input block back to its full length.
        bool tapped = match.blockTimer > lastBlockTimer + 1e-4f;
        // The result panels open once, when the match is decided.
        bool victory = (match.winMenu?.ActiveSelf ?? false) && !lastVictory;
        bool defeat = (match.restartMenu?.ActiveSelf ?? false) && !lastDefeat;
        Remember();

        var sound = SManager.instance(Services);
        if (sound == null) return;
        if (victory) { sound.PlayRealSound(victorySound); return; }
        if (defeat) { sound.PlayRealSound(defeatSound); return; }
        if (borders > 0) sound.PlayRealSound(borderSound);
        if (bursts >= chainBursts || (tapped && bursts >= 2))
        {
            sound.PlayRealSound(chainSound);
            burstQuiet = burstGap;
        }
        else if (bursts > 0 && tapped)
        {
            sound.PlayRealSound(burstSound);
            burstQuiet = burstGap;
        }
        else if (bursts > 0 && burstQuiet <= 0)
        {
            sound.PlayRealSound(rivalBurstSound);
            burstQuiet = burstGap;
        }
        else if (tapped) sound.PlayRealSound(tapSound);
    }
}
