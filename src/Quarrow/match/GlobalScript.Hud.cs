namespace Quarrow.Match;

// The match HUD: frame line, mask, backdrop and nickname labels.
public sealed partial class GlobalScript
{
    internal void InitLine() { }
    internal void InitNickNames() { }
    internal void InitMask() { }

    /// <summary>Step 5 of Tick: the frame corners glide to their targets; line and mask follow.</summary>
    internal void FrameLineStep() { }
}
