using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Animation;

/// <summary>
/// Plays a <see cref="KeyframeClip"/> on the pieces of a figure: every frame piece i takes the
/// pose of track i, relative to its parent (the figure), so moving or turning the figure carries
/// its pieces along. Pieces and tracks are matched by index; extra ones on either side are left alone.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    public Transform?[] Pieces { get; set; } = [];
    public KeyframeClip? Clip { get; private set; }
    /// <summary>Seconds into the clip, wrapped or held by the clip.</summary>
    public float ClipTime { get; private set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Starts a clip from its beginning and poses the pieces at once; the same clip again keeps going.</summary>
    public void Play(KeyframeClip clip, float speed = 1f)
    {
        Speed = speed;
        if (ReferenceEquals(clip, Clip)) return;
        Clip = clip;
        ClipTime = 0;
        Pose();
    }

    /// <summary>Moves the clip on by a span of time and poses the pieces (what <c>Tick</c> does each frame).</summary>
    public void Advance(float seconds)
    {
        if (Clip == null) return;
        ClipTime = Clip.Wrap(ClipTime + seconds * Speed);
        Pose();
    }

    protected override void Tick() => Advance(Time.DeltaTime);

    void Pose()
    {
        if (Clip == null) return;
        int n = Math.Min(Pieces.Length, Clip.PieceCount);
        for (int i = 0; i < n; i++)
        {
            var t = Pieces[i];
            if (t == null) continue;
            var k = Clip.Sample(i, ClipTime);
            t.LocalPosition = new System.Numerics.Vector3(k.X, k.Y, t.LocalPosition.Z);
            t.LocalRotation = k.Angle;
            t.LocalScale = new System.Numerics.Vector3(k.ScaleX, k.ScaleY, t.LocalScale.Z);
        }
    }
}
