namespace Quarrow.Match;

// The shrinking arena: step table, countdown text, removals, the next split.
public sealed partial class GlobalScript
{
    /// <summary>Fills the arena step tables and shows the first countdown.</summary>
    internal void InitMapSteps() { }

    /// <summary>Step 6 of Tick: the arena countdown and, when it runs out, the next removal.</summary>
    internal void ArenaStep() { }
}
