using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;

namespace Quarrow.Art;

/// <summary>The sound numbers the scenes' bindings play; the clip of each is <see cref="SoundArt"/>'s.</summary>
public static class Sounds
{
    public const int Music = 0;
    public const int Tap = 1;
    public const int Burst = 2;
    public const int Chain = 3;
    public const int Border = 4;
    public const int Victory = 5;
    public const int Defeat = 6;
    public const int Button = 7;
    /// <summary>A rival's burst: the same pop, softer and lower, so the bots' play stays in the background.</summary>
    public const int RivalBurst = 8;
    public const int Count = 9;
}

/// <summary>
/// Every clip of the game, synthesized once per process. The track is a slow pentatonic piece
/// over eight soft chords; everything in it is written into a ring, so sounds that ring past the
/// end carry on at the start and the loop joins without a seam. Effects are short, start with a
/// few milliseconds of fade-in and end in silence, so none of them clicks.
/// </summary>
public sealed class SoundArt
{
    public const int SampleRate = 22050;
    /// <summary>Loudest sample any clip may reach; the track and the effects stay well below it,
    /// so several effects over the track rarely add up past full scale.</summary>
    public const float Peak = 0.8f;
    const float EffectPeak = 0.6f;
    const float TrackPeak = 0.4f;
    const float Tau = MathF.PI * 2f;

    static readonly Lazy<SoundArt> shared = new(() => new SoundArt(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static SoundArt Shared => shared.Value;

    /// <summary>A fresh synthesis of every clip, for measuring what the first scene pays once.</summary>
    internal static SoundArt Synthesize() => new();

    /// <summary>Clips by sound number.</summary>
    public AudioClip[] Clips { get; }

    SoundArt()
    {
        // Every clip on a core of its own; the track (most of the work) is measured in stretches
        // side by side and then made as it plays, so its minute of samples is never held whole.
        var clips = new AudioClip[Sounds.Count];
        Action[] makers =
        [
            () => clips[Sounds.Music] = Track.Measure(Environment.ProcessorCount).Clip(),
            () => clips[Sounds.Tap] = Tap(),
            () => clips[Sounds.Burst] = Burst("burst", 1f, EffectPeak),
            () => clips[Sounds.RivalBurst] = Burst("rivalBurst", 0.8f, EffectPeak * 0.45f),
            () => clips[Sounds.Chain] = Chain(),
            () => clips[Sounds.Border] = Border(),
            () => clips[Sounds.Victory] = Victory(),
            () => clips[Sounds.Defeat] = Defeat(),
            () => clips[Sounds.Button] = Button(),
        ];
        SideBySide(makers.Length, i => makers[i]());
        Clips = clips;
    }

    /// <summary>Frequency of a note, in semitones from A4.</summary>
    static float Note(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);

    // Semitones from A4 of a few notes of C major.
    const int C3 = -21, D3 = -19, E3 = -17, F3 = -16, G3 = -14, A3 = -12, B3 = -10;
    const int C4 = -9, D4 = -7, E4 = -5, G4 = -2, A4 = 0, C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15;

    const float Beat = 60f / 72f; // 72 beats a minute
    const int BeatsPerChord = 8;
    // Eight chords, each a root and three notes above: a slow, unresolved wander through C major.
    static readonly int[][] chords =
    [
        [C3, E4, G4, D5], [A3 - 12, C4, E4, G4], [F3, A3, C4, E4], [G3, B3, D4, G4],
        [E3, G3, B3, D4], [A3 - 12, E4, G4, C5], [D3, F3, A3, C4], [G3, D4, G4, A4],
    ];

    /// <summary>One note of the track: a pad tone or a pluck, where in the ring it starts and how it sounds.</summary>
    readonly record struct TrackNote(bool Pad, int Start, float Frequency, float Gain, float Seconds, float Attack);

    /// <summary>Every note of the track, in the order they are added into the ring.</summary>
    static TrackNote[] Score()
    {
        var notes = new List<TrackNote>();
        // The pad: each chord swells in and fades into the next; its tail runs over the next chord.
        for (int c = 0; c < chords.Length; c++)
        {
            int start = (int)(c * BeatsPerChord * Beat * SampleRate);
            float seconds = BeatsPerChord * Beat * 1.6f;
            for (int n = 0; n < chords[c].Length; n++)
            {
                float f = Note(chords[c][n]);
                float gain = n == 0 ? 0.11f : 0.055f;
                notes.Add(new TrackNote(true, start, f, gain, seconds, BeatsPerChord * Beat * 0.45f));
            }
        }

        // The melody: soft plucks on the pentatonic scale, two or three a chord, from a fixed
        // generator so the piece is the same every run.
        int[] scale = [C4, D4, E4, G4, A4, C5, D5, E5, G5, A5, C6];
        var rng = new PcgRandom(20261224);
        int degree = 5;
        for (int c = 0; c < chords.Length; c++)
        {
            for (int b = 0; b < BeatsPerChord; b++)
            {
                // Rests keep it sparse: a note on roughly every other beat, never on two off-beats running.
                bool play = b % 2 == 0 ? rng.Range(0, 100) < 70 : rng.Range(0, 100) < 25;
                if (!play) continue;
                degree = Math.Clamp(degree + rng.Range(-2, 3), 2, scale.Length - 1);
                float at = (c * BeatsPerChord + b) * Beat + (b % 2 == 1 ? Beat * 0.5f : 0f);
                notes.Add(new TrackNote(false, (int)(at * SampleRate), Note(scale[degree]), 0.13f, 2.6f, 0f));
                // A faint echo an octave down, a beat and a half later.
                notes.Add(new TrackNote(false, (int)((at + Beat * 1.5f) * SampleRate), Note(scale[degree] - 12), 0.045f, 2.2f, 0f));
            }
        }
        return [.. notes];
    }

    /// <summary>The track's length in samples: the eight chords once through.</summary>
    static readonly int trackLength = (int)MathF.Round(chords.Length * BeatsPerChord * Beat * SampleRate);

    /// <summary>
    /// The track: its score and the gain that brings its loudest sample to the track's peak.
    /// Every sample is the sum of every note's share in score order, times that gain, so it is
    /// the same value whether the ring is made whole, in stretches or a buffer at a time.
    /// </summary>
    internal sealed class Track
    {
        readonly TrackNote[] score;
        // Null for a silent ring, which is left as it is.
        readonly float? gain;

        Track(TrackNote[] score, float? gain)
        {
            this.score = score;
            this.gain = gain;
        }

        /// <summary>Finds the loudest sample by making the ring in the given number of stretches side by side, each kept only while it is searched.</summary>
        public static Track Measure(int stretches)
        {
            var score = Score();
            stretches = Math.Clamp(stretches, 1, trackLength);
            var peaks = new float[stretches];
            SideBySide(stretches, s =>
            {
                int from = From(s, stretches), to = From(s + 1, stretches);
                // A piece at a time on the core's own stack, rather than its whole stretch on the heap.
                Span<float> piece = stackalloc float[Math.Min(4096, to - from)];
                float max = 0;
                for (int at = from; at < to; at += piece.Length)
                {
                    var part = piece[..Math.Min(piece.Length, to - at)];
                    part.Clear();
                    foreach (var note in score) Render(part, at, note);
                    max = MathF.Max(max, Loudest(part));
                }
                peaks[s] = max;
            });
            float loudest = 0;
            foreach (float p in peaks) loudest = MathF.Max(loudest, p);
            return new Track(score, loudest > 0 ? TrackPeak / loudest : null);
        }

        /// <summary>Writes ring samples position to position + into.Length − 1.</summary>
        public void Read(int position, Span<float> into)
        {
            into.Clear();
            foreach (var note in score) Render(into, position, note);
            if (gain is float k) Scale(into, k);
        }

        public AudioClip Clip() => new("track", trackLength, SampleRate, Read);
    }

    /// <summary>
    /// Runs body(0) … body(count − 1) on the thread pool, the first on this thread, and waits
    /// for all of them; a failure comes back as the tasks' AggregateException. Plain tasks keep
    /// the start-up free of the parallel-loop library (its assembly, its event source and the
    /// loop code the JIT would compile for it).
    /// </summary>
    static void SideBySide(int count, Action<int> body)
    {
        var others = new Task[Math.Max(0, count - 1)];
        for (int i = 1; i < count; i++)
        {
            int index = i;
            others[i - 1] = Task.Run(() => body(index));
        }
        try
        {
            if (count > 0) body(0);
        }
        finally
        {
            Task.WaitAll(others);
        }
    }

    /// <summary>Where stretch s of the ring starts when it is cut into the given number.</summary>
    static int From(int s, int stretches) => (int)((long)trackLength * s / stretches);

    /// <summary>The track's samples, made whole in the given number of stretches side by side.</summary>
    internal static float[] TrackSamples(int stretches)
    {
        var track = Track.Measure(stretches);
        var ring = new float[trackLength];
        stretches = Math.Clamp(stretches, 1, trackLength);
        SideBySide(stretches, s =>
        {
            int from = From(s, stretches), to = From(s + 1, stretches);
            track.Read(from, ring.AsSpan(from, to - from));
        });
        return ring;
    }

    /// <summary>
    /// Adds the samples of a note that land in the ring positions origin to origin + into.Length − 1
    /// (a note may wrap round the ring's end).
    /// </summary>
    static void Render(Span<float> into, int origin, TrackNote note)
    {
        int length = trackLength, from = origin, to = origin + into.Length;
        int n = (int)(note.Seconds * SampleRate);
        int at = note.Start % length;
        // Sample i of the note goes to at + i, or to at + i - length once it has wrapped.
        for (int wrap = 0; wrap <= length; wrap += length)
        {
            int first = Math.Max(0, from - at + wrap), end = Math.Min(n, to - at + wrap);
            if (first >= end) continue;
            if (note.Pad) Pad(into, at - wrap - origin, first, end, note.Frequency, note.Gain, note.Seconds, note.Attack);
            else Pluck(into, at - wrap - origin, first, end, note.Frequency, note.Gain, note.Seconds);
        }
    }

    /// <summary>Samples first to end of a warm, slowly breathing chord tone, written at ring[at + i].</summary>
    static void Pad(Span<float> ring, int at, int first, int end, float f, float gain, float seconds, float attack)
    {
        for (int i = first; i < end; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / attack) * Fade(seconds - t, seconds * 0.5f);
            // Two voices a few cents apart beat slowly against each other; a soft octave above.
            double cycles = (double)f * t;
            float v = Wave(cycles) + Wave(cycles * 1.003 + 0.2) + 0.25f * Wave(cycles * 2);
            ring[at + i] += gain * env * v * 0.45f;
        }
    }

    /// <summary>Samples first to end of a plucked note (a quick rise and an exponential fade, brighter at the start), written at ring[at + i].</summary>
    static void Pluck(Span<float> ring, int at, int first, int end, float f, float gain, float seconds)
    {
        // The fades as running products: one multiplication a sample instead of an exponential,
        // run from the note's start so a stretch that begins inside it gets the same values.
        float decay = 1f, bright = 1f;
        float decayStep = MathF.Exp(-2.2f / SampleRate), brightStep = MathF.Exp(-9f / SampleRate);
        for (int i = 0; i < first; i++)
        {
            decay *= decayStep;
            bright *= brightStep;
        }
        for (int i = first; i < end; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.006f) * decay * Fade(seconds - t, 0.3f);
            double cycles = (double)f * t;
            float v = Wave(cycles) + 0.35f * bright * Wave(cycles * 2) + 0.12f * bright * Wave(cycles * 3);
            ring[at + i] += gain * env * v;
            decay *= decayStep;
            bright *= brightStep;
        }
    }

    static AudioClip Tap()
    {
        // A soft wooden tock: a short high tone that drops a little as it dies.
        return Effect("tap", 0.12f, EffectPeak, t =>
        {
            float f = 780f + 220f * MathF.Exp(-t * 60f);
            return 0.55f * MathF.Exp(-t * 45f) * MathF.Sin(Tau * f * t) + 0.2f * MathF.Exp(-t * 90f) * MathF.Sin(Tau * 2.7f * f * t);
        });
    }

    static AudioClip Burst(string name, float pitch, float peak)
    {
        // A pop: a tone falling fast from high to low, with a puff of noise at the start.
        var noise = new PcgRandom(7);
        float phase = 0;
        return Effect(name, 0.32f, peak, t =>
        {
            float f = pitch * (140f + 520f * MathF.Exp(-t * 22f));
            phase += Tau * f / SampleRate;
            float puff = (noise.Range(0, 2001) / 1000f - 1f) * 0.25f * MathF.Exp(-t * 70f);
            return 0.6f * MathF.Exp(-t * 13f) * MathF.Sin(phase) + puff;
        });
    }

    static AudioClip Chain()
    {
        // Three quick rising notes: a cascade going off.
        int[] notes = [E5, G5, C6];
        return Effect("chain", 0.55f, EffectPeak, t =>
        {
            float v = 0;
            for (int i = 0; i < notes.Length; i++)
            {
                float s = t - i * 0.075f;
                if (s < 0) continue;
                float f = Note(notes[i]);
                v += MathF.Min(1f, s / 0.004f) * MathF.Exp(-s * 9f) * (MathF.Sin(Tau * f * s) + 0.3f * MathF.Sin(Tau * 2f * f * s));
            }
            return 0.3f * v;
        });
    }

    static AudioClip Border()
    {
        // The board losing a border: a low thump under a falling sigh of filtered noise.
        var noise = new PcgRandom(11);
        float low = 0, phase = 0;
        return Effect("border", 0.75f, EffectPeak, t =>
        {
            float white = noise.Range(0, 2001) / 1000f - 1f;
            // A one-pole low-pass whose corner falls with time turns the hiss into a sigh.
            float k = 0.02f + 0.25f * MathF.Exp(-t * 4f);
            low += k * (white - low);
            float f = 55f + 70f * MathF.Exp(-t * 8f);
            phase += Tau * f / SampleRate;
            return 0.7f * MathF.Exp(-t * 6f) * MathF.Sin(phase) + 0.9f * MathF.Exp(-t * 3.5f) * low;
        });
    }

    static AudioClip Victory()
    {
        // A bright rising major arpeggio that rings out on the top note.
        int[] notes = [C5, E5, G5, C6];
        return Effect("victory", 1.8f, EffectPeak, t => Bells(t, notes, 0.12f, 3.2f) * 0.32f);
    }

    static AudioClip Defeat()
    {
        // A slow falling minor line, dark and soft.
        int[] notes = [G4, E4 - 1, C4, G3];
        return Effect("defeat", 2.0f, EffectPeak, t => Bells(t, notes, 0.22f, 2.4f) * 0.34f);
    }

    static float Bells(float t, int[] notes, float step, float decay)
    {
        float v = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            float s = t - i * step;
            if (s < 0) continue;
            float f = Note(notes[i]);
            // The last note rings longer.
            float d = i == notes.Length - 1 ? decay * 0.6f : decay * 1.6f;
            v += MathF.Min(1f, s / 0.005f) * MathF.Exp(-s * d) * (MathF.Sin(Tau * f * s) + 0.4f * MathF.Sin(Tau * 2f * f * s) * MathF.Exp(-s * 6f) + 0.15f * MathF.Sin(Tau * 3.01f * f * s) * MathF.Exp(-s * 10f));
        }
        return v;
    }

    static AudioClip Button()
    {
        // A crisp, light click.
        return Effect("button", 0.07f, EffectPeak * 0.8f, t =>
            0.5f * MathF.Exp(-t * 80f) * MathF.Sin(Tau * 1500f * t) + 0.2f * MathF.Exp(-t * 160f) * MathF.Sin(Tau * 3100f * t));
    }

    /// <summary>An effect of the given length: a 3 ms fade in, a 15 ms fade out, scaled to peak.</summary>
    static AudioClip Effect(string name, float seconds, float peak, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            samples[i] = wave(t) * MathF.Min(1f, t / 0.003f) * Fade(seconds - t, 0.015f);
        }
        Normalize(samples, peak);
        return new AudioClip(name, samples, SampleRate);
    }

    const int WaveSize = 4096;
    static readonly float[] sine = SineTable();

    static float[] SineTable()
    {
        var table = new float[WaveSize + 1];
        for (int i = 0; i <= WaveSize; i++) table[i] = MathF.Sin(Tau * i / WaveSize);
        return table;
    }

    /// <summary>sin(2π · cycles) from a table: the track has millions of samples to make at start.</summary>
    static float Wave(double cycles)
    {
        double x = (cycles - Math.Floor(cycles)) * WaveSize;
        int i = (int)x;
        float u = (float)(x - i);
        return sine[i] + (sine[i + 1] - sine[i]) * u;
    }

    /// <summary>1 until the last span seconds, then a smooth fall to 0.</summary>
    static float Fade(float remaining, float span)
    {
        if (remaining >= span) return 1f;
        if (remaining <= 0) return 0f;
        float u = remaining / span;
        return u * u * (3f - 2f * u);
    }

    static void Normalize(float[] samples, float peak)
    {
        float max = Loudest(samples);
        if (max > 0) Scale(samples, peak / max);
    }

    static float Loudest(ReadOnlySpan<float> samples)
    {
        float max = 0;
        foreach (float v in samples) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    static void Scale(Span<float> samples, float k)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
