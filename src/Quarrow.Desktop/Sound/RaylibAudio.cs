using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;
using Raylib_cs;

namespace Quarrow.Desktop.Sound;

/// <summary>
/// Plays the game's synthesized clips through the sound card. Every source gets a stream of its
/// own that is fed from its clip once a frame (a clip made as it plays is made a buffer at a
/// time); a looping source wraps from the clip's last sample straight to its first inside one
/// buffer, so a loop joins without a gap or a click. Whether a source loops is read while it
/// plays, so a loop switched on after the start still holds.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer: two of them (about 0.37 s at 22 kHz) ride out a slow frame.</summary>
    const int BufferFrames = 4096;

    sealed class Voice(AudioSource source)
    {
        public readonly AudioSource Source = source;
        public readonly float[] Scratch = new float[BufferFrames];
        public AudioStream Stream;
        public int Rate;
        public AudioClip? Clip;
        public int Position;
        public bool Active;
        public bool Ended;
        public int SilentBuffers;
    }

    readonly Dictionary<AudioSource, Voice> voices = [];
    readonly List<Voice> active = [];

    public RaylibAudio() => Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);

    Voice VoiceOf(AudioSource source, int rate)
    {
        if (!voices.TryGetValue(source, out var v))
        {
            v = new Voice(source);
            voices[source] = v;
        }
        if (v.Rate != rate)
        {
            if (v.Rate != 0) Raylib.UnloadAudioStream(v.Stream);
            v.Stream = Raylib.LoadAudioStream((uint)rate, 32, 1);
            v.Rate = rate;
        }
        return v;
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null || clip.SampleCount == 0) return;
        var v = VoiceOf(source, clip.SampleRate);
        // Stopping marks both buffers free, so the two fills below are the first thing heard.
        Raylib.StopAudioStream(v.Stream);
        v.Clip = clip;
        v.Position = 0;
        v.Ended = false;
        v.SilentBuffers = 0;
        Raylib.SetAudioStreamVolume(v.Stream, source.Volume);
        Fill(v);
        Fill(v);
        Raylib.PlayAudioStream(v.Stream);
        if (!v.Active)
        {
            v.Active = true;
            active.Add(v);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || !v.Active) return;
        Raylib.StopAudioStream(v.Stream);
        v.Active = false;
        active.Remove(v);
    }

    /// <summary>The source's object was removed: silence it and free its stream.</summary>
    public void Release(AudioSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        if (v.Active) active.Remove(v);
        if (v.Rate == 0) return;
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var v) && v.Active;

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var v) && v.Rate != 0) Raylib.SetAudioStreamVolume(v.Stream, volume);
    }

    /// <summary>Called once a frame: refills the buffers the card has played and retires finished voices.</summary>
    public void Update()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            // Two buffers at most can have been played since the last frame.
            for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(v.Stream); n++) Fill(v);
            if (v.SilentBuffers >= 2)
            {
                // Both buffers behind the clip's end have been played: it is over.
                Raylib.StopAudioStream(v.Stream);
                v.Active = false;
                active.RemoveAt(i);
            }
        }
    }

    /// <summary>Queues one buffer: the clip from where it is, wrapping when the source loops, silence after its end.</summary>
    void Fill(Voice v)
    {
        if (v.Ended)
        {
            Array.Clear(v.Scratch);
            v.SilentBuffers++;
        }
        else v.Ended = FillBuffer(v.Scratch, v.Clip!, ref v.Position, v.Source.Loop);
        fixed (float* p = v.Scratch) Raylib.UpdateAudioStream(v.Stream, p, BufferFrames);
    }

    /// <summary>
    /// Copies the next buffer's worth of a clip from position on: a looping clip runs on from its
    /// first sample right after its last, anything else is followed by silence. True when the clip
    /// has ended (it never does while it loops).
    /// </summary>
    internal static bool FillBuffer(float[] buffer, AudioClip clip, ref int position, bool loop)
    {
        int written = 0, length = clip.SampleCount;
        bool ended = false;
        while (written < buffer.Length && !ended)
        {
            int n = Math.Min(buffer.Length - written, length - position);
            clip.Read(position, buffer.AsSpan(written, n));
            written += n;
            position += n;
            if (position < length) continue;
            if (loop && length > 0) position = 0;
            else ended = true;
        }
        if (written < buffer.Length) Array.Clear(buffer, written, buffer.Length - written);
        return ended;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
            if (v.Rate != 0)
            {
                Raylib.StopAudioStream(v.Stream);
                Raylib.UnloadAudioStream(v.Stream);
            }
        voices.Clear();
        active.Clear();
    }
}
