using Quarrow.Desktop.Storage;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;
using Raylib_cs;

namespace Quarrow.Desktop.Sound;

/// <summary>
/// The game's sound output on the desktop with the player's switch on top: the sound card when
/// there is one, silence otherwise. Switching off mutes the card (sources keep their place, so
/// the track carries on where it is when sound comes back) and is remembered in settings.json.
/// </summary>
sealed class DesktopSound(RaylibAudio? device, DesktopSettings settings) : IAudioOutput, ISoundSwitch
{
    readonly IAudioOutput output = device != null ? device : new SilentAudio();

    public bool SoundOn
    {
        get => settings.Sound;
        set
        {
            if (settings.Sound == value) return;
            settings.Sound = value;
            Apply();
            settings.SaveSoon();
        }
    }

    /// <summary>Sets the card's master volume from the switch; call once the device is open.</summary>
    public void Apply()
    {
        if (device != null) Raylib.SetMasterVolume(settings.Sound ? 1f : 0f);
    }

    public void Play(AudioSource source) => output.Play(source);
    public void Stop(AudioSource source) => output.Stop(source);
    public bool IsPlaying(AudioSource source) => output.IsPlaying(source);
    public void SetVolume(AudioSource source, float volume) => output.SetVolume(source, volume);
    public void Release(AudioSource source) => output.Release(source);
}
