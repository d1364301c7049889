using Quarrow.Platform;

namespace Quarrow.Presentation;

/// <summary>
/// Starts the background track when a scene opens, unless it is already playing: coming back
/// to the menu from a match carries on with the music instead of starting it over.
/// </summary>
public sealed class MusicScript : Behaviour
{
    public int trackSound;

    protected override void OnStarted()
    {
        var manager = SManager.instance(Services);
        if (manager == null) return;
        var track = manager.soundSources[0];
        if (track != null && track.IsPlaying && track.Loop) return;
        manager.PlayRealSound(trackSound);
    }
}
