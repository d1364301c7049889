using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Sound;

/// <summary>Sound made in code: mono samples in −1 … 1 at a sample rate.</summary>
public sealed class AudioClip
{
    readonly float[]? samples;
    readonly Action<int, Span<float>>? render;

    /// <summary>A clip held whole in memory.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip made as it plays: render(position, into) writes samples position onwards into the
    /// span and must give the same values however the clip is cut into reads.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Action<int, Span<float>> render)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        this.render = render;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleCount { get; }
    public int SampleRate { get; }
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>Samples position to position + into.Length − 1, which must lie inside the clip.</summary>
    public void Read(int position, Span<float> into)
    {
        if (position < 0 || position > SampleCount - into.Length)
            throw new ArgumentOutOfRangeException(nameof(position), $"samples {position}..{position + into.Length} of a clip of {SampleCount}");
        if (into.IsEmpty) return;
        if (samples != null) samples.AsSpan(position, into.Length).CopyTo(into);
        else render!(position, into);
    }

    /// <summary>Every sample of the clip; a clip made as it plays is made whole for this.</summary>
    public float[] ToArray()
    {
        var all = new float[SampleCount];
        Read(0, all);
        return all;
    }

    /// <summary>The clip as a 16-bit PCM mono WAV file, for hosts that load sound from memory.</summary>
    public byte[] ToWav()
    {
        var all = samples ?? ToArray();
        int n = all.Length;
        var bytes = new byte[44 + n * 2];
        void Str(int at, string s) { for (int i = 0; i < 4; i++) bytes[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), v);
        Str(0, "RIFF"); I32(4, 36 + n * 2); Str(8, "WAVE");
        Str(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, SampleRate); I32(28, SampleRate * 2); I16(32, 2); I16(34, 16);
        Str(36, "data"); I32(40, n * 2);
        for (int i = 0; i < n; i++)
            I16(44 + i * 2, (short)Math.Clamp((int)MathF.Round(all[i] * 32767f), -32768, 32767));
        return bytes;
    }
}

/// <summary>Plays a clip through the engine's sound output.</summary>
public sealed class AudioSource : Component
{
    float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            // Scenes set the volume before the source is attached; the output hears of it on Play.
            if (IsAttached) Engine.Audio.SetVolume(this, volume);
        }
    }

    public void Play() { if (Clip != null && IsAttached) Engine.Audio.Play(this); }
    public void Stop() { if (IsAttached) Engine.Audio.Stop(this); }
    public bool IsPlaying => IsAttached && Engine.Audio.IsPlaying(this);

    // A removed source falls silent and its voice is freed, loops included.
    internal override void OnRemoved() => Engine.Audio.Release(this);
}
