using System.Numerics;
using Quarrow.Platform.Sound;

namespace Quarrow.Platform.Scenes;

/// <summary>Frame time as the behaviours see it.</summary>
public interface ITime
{
    /// <summary>Length of the last frame in seconds, already capped by the engine.</summary>
    float DeltaTime { get; }
    /// <summary>Length of one fixed step in seconds (1/50).</summary>
    float FixedDeltaTime { get; }
    /// <summary>Seconds of frame time since the engine started.</summary>
    double TimeSinceStart { get; }
    long FrameCount { get; }
}

/// <summary>Pixel size of the window or screen the game is drawn on.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}

/// <summary>The random source. Unseeded in play, seeded or scripted in tests.</summary>
public interface IRandom
{
    /// <summary>Uniform over a … b − 1; returns a when b ≤ a.</summary>
    int Range(int a, int b);
    /// <summary>Uniform over [a, b], both bounds included.</summary>
    float Range(float a, float b);
}

/// <summary>Facts about the device the game runs on.</summary>
public interface IDevice
{
    /// <summary>Two-letter ISO 639-1 code of the system language, lower case ("ru", "en", …).</summary>
    string Language { get; }
}

/// <summary>Persistent key-value store of integers and texts.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The integer under key, 0 when absent or a text.</summary>
    int GetInt(string key);
    /// <summary>The integer under key, defaultValue when absent or a text.</summary>
    int GetInt(string key, int defaultValue);
    /// <summary>The text under key, "" when absent or an integer.</summary>
    string GetString(string key);
    /// <summary>The text under key, defaultValue when absent or an integer.</summary>
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to storage and waits for the write; does nothing when nothing changed.</summary>
    void Flush();
    /// <summary>Starts writing pending changes without waiting for the disk or another copy of the
    /// game; what cannot be written now is tried again at the next call. Stores with nothing slow
    /// to wait for simply flush.</summary>
    void BeginFlush() => Flush();
}

/// <summary>Scene loading by name.</summary>
public interface IScenes
{
    /// <summary>Name of the scene now loaded ("" before the first load).</summary>
    string ActiveScene { get; }
    /// <summary>Asks for a scene; the load takes effect at the start of the next frame.</summary>
    void Load(string name);
}

/// <summary>Sound output. The desktop host plays through the sound card; headless it is silent.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>The source's object was removed: stop it and let go of what it holds.</summary>
    void Release(AudioSource source) => Stop(source);
}
