using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Storage;

/// <summary>
/// When the engine writes the preferences: at a scene load, on going to the background, and
/// otherwise at most once per <see cref="Interval"/> of frame time. A nickname typed one letter
/// per frame thus costs one write every few seconds, not one per frame. Exit is the host's: it
/// disposes the store.
/// </summary>
public sealed class PreferenceFlushPolicy
{
    /// <summary>Seconds of frame time between two writes while something changed.</summary>
    public const float Interval = 3f;

    readonly IPreferenceStore prefs;
    float sinceFlush;

    public PreferenceFlushPolicy(IPreferenceStore prefs) => this.prefs = prefs;

    /// <summary>End of a frame of dt seconds: writes when the interval has passed.</summary>
    public void AfterFrame(float dt)
    {
        sinceFlush += dt;
        if (sinceFlush < Interval) return;
        Now();
    }

    /// <summary>A flush point that does not wait for the interval (scene load, background).</summary>
    public void Now()
    {
        sinceFlush = 0;
        prefs.BeginFlush();
    }
}
