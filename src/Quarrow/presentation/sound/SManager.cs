using System.Runtime.CompilerServices;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;

namespace Quarrow.Presentation.Sound;

/// <summary>
/// The game's one sound player: the first manager of a running game stays for good (later ones
/// destroy their own object), owns six sources on its object, loops the background track on
/// source 0 and plays effects on sources 1 to 4 in turn, so four effects can overlap.
/// </summary>
public sealed class SManager : Behaviour
{
    public const int maximumSoundSources = 6;

    // One manager per running game (per engine, known by its services): two games side by side
    // in one process keep their own.
    static readonly ConditionalWeakTable<EngineServices, SManager> instances = [];

    /// <summary>The clip of each sound number; 0 is the looping track.</summary>
    public AudioClip?[] sounds = [];

    internal AudioSource?[] soundSources = new AudioSource?[maximumSoundSources];
    internal int soundSourcesCounter = 1;

    /// <summary>The live manager of this engine's game, or null before the first one is created.</summary>
    public static SManager? instance(EngineServices game) =>
        instances.TryGetValue(game, out var m) && !m.GameObject.IsDestroyed ? m : null;

    /// <inheritdoc cref="instance(EngineServices)"/>
    public static SManager? instance(Engine engine) => instance(engine.Services);

    protected override void OnCreated()
    {
        var first = instance(Services);
        if (first != null && first != this)
        {
            Objects.Destroy(GameObject);
            return;
        }
        InitSounds();
        instances.AddOrUpdate(Services, this);
        Objects.KeepAlive(GameObject);
    }

    /// <summary>Adds the six sources to the manager's own object.</summary>
    public void InitSounds()
    {
        for (int i = 0; i < maximumSoundSources; i++)
            soundSources[i] = GameObject.AddComponent(new AudioSource());
        soundSourcesCounter = 1;
    }

    /// <summary>Sets the volume of one source (0..5); it lasts until the next sound on that source.</summary>
    public void SetVolume(int sSource, float volume)
    {
        if (sSource < 0 || sSource >= maximumSoundSources) return;
        var source = soundSources[sSource];
        if (source != null) source.Volume = volume;
    }

    /// <summary>
    /// Plays sound soundNumber: 0 restarts the looping track on source 0, any other number is an
    /// effect on the next of sources 1–4. The other parameters are accepted for the scenes'
    /// bindings and have no effect.
    /// </summary>
    public void PlayRealSound(int soundNumber, int currentLevel = 0, float currentPitch = 1f, bool isStartCutScene = false,
        bool pregenerationMode = false, bool soundWasPlayed = false, bool banSpawnSound = false)
    {
        // Sounds the scene has no clip for are skipped, as a missing scene object would be.
        if (soundNumber < 0 || soundNumber >= sounds.Length) return;
        if (soundNumber == 0)
        {
            var track = soundSources[0];
            if (track == null) return;
            track.Volume = 1.0f;
            track.Clip = sounds[0];
            track.Play();
            track.Loop = true;
            return;
        }
        int s = soundSourcesCounter;
        var source = soundSources[s];
        if (source != null)
        {
            source.Volume = 1.0f;
            source.Clip = sounds[soundNumber];
            source.Play();
            source.Loop = false;
        }
        soundSourcesCounter = s + 1 > 4 ? 1 : s + 1;
    }
}
