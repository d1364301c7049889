using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation.Sound;

/// <summary>
/// The small speaker button: shows whether sound is on and turns it on or off through the
/// host's sound switch. Where the host has no switch there is nothing to turn, so it hides.
/// </summary>
public sealed class SpeakerScript : Behaviour
{
    public Image? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;

    ISoundSwitch? Switch => Services.Audio as ISoundSwitch;

    protected override void OnStarted()
    {
        if (Switch == null) GameObject.SetActive(false);
        else Show();
    }

    /// <summary>The button's handler.</summary>
    public void ToggleSound()
    {
        var s = Switch;
        if (s == null) return;
        s.SoundOn = !s.SoundOn;
        Show();
    }

    // The M key of the desktop flips the same switch; follow it.
    protected override void Tick() => Show();

    void Show()
    {
        if (icon == null || Switch is not { } s) return;
        var sprite = s.SoundOn ? onSprite : offSprite;
        if (!ReferenceEquals(icon.Sprite, sprite)) icon.Sprite = sprite;
    }
}
