namespace Quarrow.Platform.Animation;

/// <summary>The pose of one piece at a moment: offset from the figure, turn (degrees, counter-clockwise) and scale.</summary>
public readonly record struct Keyframe(float Time, float X, float Y, float Angle = 0, float ScaleX = 1, float ScaleY = 1)
{
    public static Keyframe Lerp(Keyframe a, Keyframe b, float time)
    {
        float span = b.Time - a.Time;
        float k = span > 0 ? (time - a.Time) / span : 0;
        return new Keyframe(time,
            a.X + (b.X - a.X) * k,
            a.Y + (b.Y - a.Y) * k,
            a.Angle + (b.Angle - a.Angle) * k,
            a.ScaleX + (b.ScaleX - a.ScaleX) * k,
            a.ScaleY + (b.ScaleY - a.ScaleY) * k);
    }
}

/// <summary>
/// Motion of a cut-out figure as data: one track of keyframes per piece, with times rising
/// from the start of the clip. Between keyframes every channel is interpolated linearly
/// (angles as plain degrees); before the first the first holds, after the last the last holds,
/// unless the clip loops: then the last keyframe runs on into the first at <see cref="Length"/>.
/// What plays a clip is a <see cref="ClipPlayer"/>; a clip knows nothing of the scene.
/// </summary>
public sealed class KeyframeClip
{
    readonly Keyframe[][] tracks;

    /// <param name="length">Cycle length; by default the time of the latest keyframe.</param>
    public KeyframeClip(string name, IReadOnlyList<Keyframe[]> tracks, bool loop = true, float? length = null)
    {
        Name = name;
        Loop = loop;
        this.tracks = new Keyframe[tracks.Count][];
        float last = 0;
        for (int p = 0; p < tracks.Count; p++)
        {
            var track = tracks[p];
            if (track.Length == 0) throw new ArgumentException($"Clip \"{name}\": piece {p} has no keyframes.", nameof(tracks));
            for (int k = 0; k < track.Length; k++)
            {
                if (!float.IsFinite(track[k].Time) || track[k].Time < 0)
                    throw new ArgumentException($"Clip \"{name}\": piece {p}, keyframe {k} has the time {track[k].Time}.", nameof(tracks));
                if (k > 0 && track[k].Time <= track[k - 1].Time)
                    throw new ArgumentException($"Clip \"{name}\": piece {p}, keyframe {k} does not come after keyframe {k - 1}.", nameof(tracks));
            }
            this.tracks[p] = (Keyframe[])track.Clone();
            last = MathF.Max(last, track[^1].Time);
        }
        Length = length ?? last;
        if (!(Length >= last)) throw new ArgumentException($"Clip \"{name}\": length {Length} ends before its last keyframe at {last}.", nameof(length));
    }

    public string Name { get; }
    public bool Loop { get; }
    public float Length { get; }
    public int PieceCount => tracks.Length;
    public IReadOnlyList<Keyframe> Track(int piece) => tracks[piece];

    /// <summary>A clip that holds one pose: each piece stays where its one keyframe puts it.</summary>
    public static KeyframeClip Pose(string name, params Keyframe[] pieces)
    {
        var tracks = new Keyframe[pieces.Length][];
        for (int i = 0; i < pieces.Length; i++) tracks[i] = [pieces[i] with { Time = 0 }];
        return new KeyframeClip(name, tracks, loop: false);
    }

    /// <summary>Time within the clip: wrapped for a loop (whatever the overshoot), held at the ends otherwise.</summary>
    public float Wrap(float time)
    {
        if (!Loop || Length <= 0) return Math.Clamp(time, 0, Length);
        float t = time % Length;
        return t < 0 ? t + Length : t;
    }

    /// <summary>The pose of a piece at a time of the clip (already wrapped).</summary>
    public Keyframe Sample(int piece, float time)
    {
        var track = tracks[piece];
        if (time <= track[0].Time) return track[0] with { Time = time };
        for (int k = 1; k < track.Length; k++)
            if (track[k].Time >= time) return Keyframe.Lerp(track[k - 1], track[k], time);
        var last = track[^1];
        // A loop closes its cycle: from the last keyframe back into the first at the clip's end.
        if (Loop && Length > last.Time) return Keyframe.Lerp(last, track[0] with { Time = Length }, time);
        return last with { Time = time };
    }
}
