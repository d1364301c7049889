namespace Quarrow.Match;

// The bots: strength from the saved average, reaction timers, errors, target choice.
public sealed partial class GlobalScript
{
    /// <summary>Reads the saved average strength and derives each bot's strength, reaction window and error chance.</summary>
    internal void SetBotsPower() { }

    /// <summary>Step 7.2 of Tick: each bot's countdown in owner order, a move when it fires, then CheckMap.</summary>
    internal void BotsStep() { }
}
