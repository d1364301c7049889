namespace Quarrow.Platform.Sound;

/// <summary>
/// The player's sound switch. A host that can silence its output and remember the choice
/// offers it on its audio output; scenes find it there, and without one they show no switch.
/// </summary>
public interface ISoundSwitch
{
    bool SoundOn { get; set; }
}
