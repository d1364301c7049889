using Quarrow.Platform.Sound;

namespace Quarrow.Platform.Scenes;

/// <summary>
/// PCG-XSH-RR 32-bit generator: small, fast, allocation free, and reproducible for a given seed
/// on every machine, which the balance tool and the soak tests rely on.
/// </summary>
public sealed class PcgRandom : IRandom
{
    const ulong Multiplier = 6364136223846793005UL;
    ulong state;
    readonly ulong increment;

    public PcgRandom(ulong seed, ulong stream = 0xda3e39cb94b95bdbUL)
    {
        increment = (stream << 1) | 1UL;
        state = 0;
        NextUInt();
        state += seed;
        NextUInt();
    }

    PcgRandom(ulong state, ulong increment, bool _)
    {
        this.state = state;
        this.increment = increment;
    }

    /// <summary>
    /// The generator exactly as it stands: a recording keeps it so the same draws can be made
    /// again, without drawing anything itself.
    /// </summary>
    public (ulong State, ulong Increment) SaveState() => (state, increment);

    /// <summary>A generator that continues from a saved state; the increment must be odd.</summary>
    public static PcgRandom FromState(ulong state, ulong increment)
    {
        if ((increment & 1UL) == 0) throw new ArgumentException("A generator's increment is always odd.", nameof(increment));
        return new PcgRandom(state, increment, false);
    }

    /// <summary>A generator seeded from the process's own entropy: what a real match uses.</summary>
    public static PcgRandom Unseeded() =>
        new((ulong)System.Random.Shared.NextInt64(), (ulong)System.Random.Shared.NextInt64());

    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * Multiplier + increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        // Lemire's nearly divisionless bounded draw, unbiased.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)a + (long)(m >> 32));
    }

    public float Range(float a, float b)
    {
        // 24 random bits over 2^24 − 1 steps reach both ends exactly.
        float t = (NextUInt() >> 8) / 16777215f;
        float v = a + (b - a) * t;
        if (a <= b) return Math.Clamp(v, a, b);
        return Math.Clamp(v, b, a);
    }
}

/// <summary>Device facts given by the host or a test.</summary>
public sealed class DeviceInfo(string language) : IDevice
{
    public string Language { get; set; } = Normalize(language);

    /// <summary>Turns "ru_RU.UTF-8", "ru-RU" or "RU" into "ru"; empty input gives "en".</summary>
    public static string Normalize(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "en";
        var s = name.Trim();
        int cut = s.IndexOfAny(['_', '-', '.', '@']);
        if (cut > 0) s = s[..cut];
        s = s.ToLowerInvariant();
        return s is "c" or "posix" ? "en" : s;
    }
}

/// <summary>A screen whose pixel size its host sets: fixed headless, refreshed each frame by the window.</summary>
public sealed class FixedScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}

/// <summary>Sound output that plays nothing but remembers what would play.</summary>
public sealed class SilentAudio : IAudioOutput
{
    readonly HashSet<AudioSource> playing = [];
    public int PlayCount { get; private set; }
    public void Play(AudioSource source) { PlayCount++; if (source.Loop) playing.Add(source); }
    public void Stop(AudioSource source) => playing.Remove(source);
    public bool IsPlaying(AudioSource source) => playing.Contains(source);
    public void SetVolume(AudioSource source, float volume) { }
}
