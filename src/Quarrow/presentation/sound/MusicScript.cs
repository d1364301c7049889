using Quarrow.Platform.Scenes;

namespace Quarrow.Presentation.Sound;

/// <summary>
/// Starts the background track when a scene opens, unless it is already playing: coming back
/// to the menu from a match carries on with the music instead of starting it over. Each scene
/// sets the track's own level, so the effects of a match stand out over a softer track.
/// </summary>
public sealed class MusicScript : Behaviour
{
    public int trackSound;
    /// <summary>The track's volume in this scene.</summary>
    public float trackVolume = 1f;

    protected override void OnStarted()
    {
        var manager = SManager.instance(Services);
        if (manager == null) return;
        var track = manager.soundSources[0];
        if (track == null || !track.IsPlaying || !track.Loop) manager.PlayRealSound(trackSound);
        manager.SetVolume(0, trackVolume);
    }
}
