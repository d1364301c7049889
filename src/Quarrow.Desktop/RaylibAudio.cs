/*
 * Native sounds live in two tables: clips holds the loaded samples of each clip, voices the alias
 * each source plays through. Play reaches them by way of VoiceOf and ClipSound, so a clip is
 * loaded at its first play. Stop, Release, SetVolume and IsPlaying only look a voice up, and a
 * source that has never played has none. Loops depend on Update, which restarts the ended voices
 * in the looping list.
 */
using Quarrow.Platform;
using Raylib_cs;

namespace Quarrow.Desktop;

/// <summary>
/// Plays the game's synthesized clips through the sound card. Each clip is loaded once; every
/// source gets its own alias of it so two sources can play one clip at the same time.
/// Looped sources are started again when they run out.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    sealed class Voice
    {
        /// <summary>
        /// The clip that Sound is an alias of; while null, Sound holds nothing to play or unload.
        /// </summary>
        public AudioClip? Clip;
        public Sound Sound;
        public bool Looping;
    }

    readonly Dictionary<AudioClip, Sound> clips = [];
    readonly Dictionary<AudioSource, Voice> voices = [];
    readonly List<Voice> looping = [];

    Sound ClipSound(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        s = Raylib.LoadSoundFromWave(wave);
        // The sound keeps its own copy of the samples, so the wave can go.
        Raylib.UnloadWave(wave);
        clips[clip] = s;
        return s;
    }

    Voice VoiceOf(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            voices[source] = v;
        }
        // A source given another clip swaps its alias here; one whose clip became null keeps the
        // old alias.
        if (!ReferenceEquals(v.Clip, source.Clip) && source.Clip != null)
        {
            if (v.Clip != null) Raylib.UnloadSoundAlias(v.Sound);
            v.Clip = source.Clip;
            v.Sound = Raylib.LoadSoundAlias(ClipSound(source.Clip));
        }
        return v;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        var v = VoiceOf(source);
        Raylib.SetSoundVolume(v.Sound, source.Volume);
        Raylib.PlaySound(v.Sound);
        v.Looping = source.Loop;
        if (v.Looping && !looping.Contains(v)) looping.Add(v);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || v.Clip == null) return;
        v.Looping = false;
        looping.Remove(v);
        Raylib.StopSound(v.Sound);
    }

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v) || v.Clip == null) return;
        looping.Remove(v);
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>
    /// A looped voice counts as playing even between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(AudioSource source) =>
        voices.TryGetValue(source, out var v) && v.Clip != null && (v.Looping || Raylib.IsSoundPlaying(v.Sound));

    public void SetVolume(AudioSource source, float volume)
    {
        // Nothing is lost without a voice: Play applies the source's own volume.
        if (voices.TryGetValue(source, out var v) && v.Clip != null) Raylib.SetSoundVolume(v.Sound, volume);
    }

    /// <summary>Called once a frame: restarts looped sounds that ended.</summary>
    public void Update()
    {
        for (int i = 0; i < looping.Count; i++)
            if (!Raylib.IsSoundPlaying(looping[i].Sound)) Raylib.PlaySound(looping[i].Sound);
    }

    public void Dispose()
    {
        // Aliases share the sample data of the clips' sounds, so they go first.
        foreach (var v in voices.Values)
            if (v.Clip != null) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        voices.Clear();
        clips.Clear();
        looping.Clear();
    }
}
