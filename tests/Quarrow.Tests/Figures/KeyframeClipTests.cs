/*
 * Checks the steps from keyframes to a place in the world: KeyframeClip interpolates a track at a
 * given time, ClipPlayer writes the samples to its pieces' local transforms, and SpriteRenderer
 * sets its box around a pivot. The clip tests need only data. The player and sprite tests create
 * objects in a bare Engine and run no frames, so clip time moves only through Play and Advance.
 */
using System.Numerics;
using Quarrow.Platform.Animation;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Tests.Figures;

/// <summary>Keyframe clips as data, the player that poses pieces from them, and pieces turning about their pivot.</summary>
public sealed class KeyframeClipTests
{
    // One piece: from (0, 0) at 0 s over (2, 4) turned 90° at scale 2 at 1 s to (2, 0) turned −90° at 3 s.
    static readonly Keyframe[] Track = [new(0, 0, 0), new(1, 2, 4, 90, 2, 2), new(3, 2, 0, -90)];

    /// <summary>
    /// In the looping rows the clip is 4 s long, so 3.5 s lies halfway between the last keyframe at
    /// 3 s and the first one, met again at 4 s: x goes from 2 to 0 and gives 1, the angle from −90
    /// to 0 gives −45. Time 9 is two rounds of 4 s plus 1 s and lands on the second keyframe.
    /// </summary>
    public static TheoryData<string, bool, float, Keyframe> Samples() => new()
    {
        { "the start", false, 0, new(0, 0, 0) },
        { "a quarter of the first span", false, 0.25f, new(0.25f, 0.5f, 1, 22.5f, 1.25f, 1.25f) },
        { "exactly on a keyframe", false, 1, new(1, 2, 4, 90, 2, 2) },
        { "angles as plain degrees, through 0", false, 2, new(2, 2, 2, 0, 1.5f, 1.5f) },
        { "the end of a clip that does not loop", false, 3, new(3, 2, 0, -90) },
        { "after the end it holds", false, 7, new(3, 2, 0, -90) },
        { "a loop runs from its last keyframe into its first", true, 3.5f, new(3.5f, 1, 0, -45) },
        { "a loop wraps however far the time overshoots", true, 2 * 4 + 1, new(1, 2, 4, 90, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_clip_interpolates_every_channel_between_its_keyframes(string name, bool loop, float time, Keyframe expected)
    {
        // The loop's length leaves one second after the last keyframe for the way back to the
        // first. With null, the clip ends at its last keyframe, at 3 s.
        var clip = new KeyframeClip("Swing", [Track], loop, length: loop ? 4 : null);

        // The sample carries the wrapped time, not the one asked for: 7 s comes back as 3 without
        // a loop, and 9 s as 1 with it.
        var got = clip.Sample(0, clip.Wrap(time));

        float[] e = [expected.Time, expected.X, expected.Y, expected.Angle, expected.ScaleX, expected.ScaleY];
        float[] g = [got.Time, got.X, got.Y, got.Angle, got.ScaleX, got.ScaleY];
        // Compared channel by channel with a small tolerance, since interpolated floats need not
        // match to the last bit.
        for (int i = 0; i < e.Length; i++) Assert.True(MathF.Abs(e[i] - g[i]) < 1e-4f, $"{name}: expected {expected}, got {got}");
    }

    /// <summary>
    /// Times must rise strictly: the second row fails because 1 s occurs twice. The length of 2 s
    /// in the last row falls before Track's final keyframe at 3 s.
    /// </summary>
    public static TheoryData<string, Func<KeyframeClip>> BadClips() => new()
    {
        { "a piece without keyframes", () => new KeyframeClip("X", [[]]) },
        { "times that do not rise", () => new KeyframeClip("X", [[new(0, 0, 0), new(1, 0, 0), new(1, 1, 1)]]) },
        { "a negative time", () => new KeyframeClip("X", [[new(-1, 0, 0)]]) },
        { "a length before the last keyframe", () => new KeyframeClip("X", [Track], length: 2) },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_faulty_clip_fails_when_it_is_made(string name, Func<KeyframeClip> make)
    {
        var error = Record.Exception(make);
        Assert.True(error is ArgumentException, $"{name}: {error?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void The_player_poses_its_pieces_relative_to_the_figure_and_restarts_only_for_another_clip()
    {
        var engine = new Engine();
        var figure = engine.Objects.Create("Figure");
        var piece = engine.Objects.Create("Piece", figure.Transform);
        // A depth other than 0 shows that posing changes x and y and leaves z alone.
        piece.Transform.LocalPosition = new Vector3(0, 0, 5);
        // The clip below has two tracks, so the null entry makes the player pass over a track that
        // has no piece.
        var player = figure.AddComponent(new ClipPlayer { Pieces = [piece.Transform, null] });
        var clip = new KeyframeClip("Swing", [Track, Track], loop: true, length: 4);

        player.Play(clip);
        player.Advance(1);
        Assert.Equal(new Vector3(2, 4, 5), piece.Transform.LocalPosition);
        Assert.Equal(90, piece.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), piece.Transform.LocalScale);

        // The figure moves and turns: the piece goes with it.
        figure.Transform.LocalPosition = new Vector3(10, 0, 0);
        figure.Transform.LocalRotation = 90;
        // Advancing by 0 poses again without moving the time. The local (2, 4) turned by the
        // figure's 90 degrees becomes (−4, 2), and adding (10, 0) gives (6, 2).
        player.Advance(0);
        Assert.True(Vector3.Distance(new Vector3(6, 2, 5), piece.Transform.Position) < 1e-4f, $"{piece.Transform.Position}");
        Assert.Equal(180, piece.Transform.Rotation);

        // Playing the clip that is already on must not rewind it: the time stays at 1.
        player.Play(clip);
        Assert.Equal(1, player.ClipTime);
        player.Play(KeyframeClip.Pose("Rest", new Keyframe(0, 1, 1)));
        // Another clip starts at 0 and poses the piece within Play, with no Advance needed; z is
        // still 5.
        Assert.Equal((0f, new Vector3(1, 1, 5)), (player.ClipTime, piece.Transform.LocalPosition));
    }

    /// <summary>
    /// The middle is the object's position plus (0.5 − pivot) × size, scaled and then turned. With
    /// the pivot at the bottom that offset is (0, 1); a quarter turn makes it (−1, 0), so (3, 4)
    /// becomes (2, 4). From the corner, (0.5, 1) doubled is (1, 2), which gives (4, 6).
    /// </summary>
    public static TheoryData<string, Vector2, float, Vector2, Vector3> Pivots() => new()
    {
        // A 1 × 2 piece on an object at (3, 4): pivot, turn, scale, and where the box's middle lands.
        { "centred pivot: the middle is the object", new(0.5f, 0.5f), 0, Vector2.One, new(3, 4, 0) },
        { "pivot at the bottom: the piece stands on its joint", new(0.5f, 0), 0, Vector2.One, new(3, 5, 0) },
        { "turned a quarter about the bottom joint: it lies to the left", new(0.5f, 0), 90, Vector2.One, new(2, 4, 0) },
        { "turned half about the top joint: it hangs upward", new(0.5f, 1), 180, Vector2.One, new(3, 5, 0) },
        { "mirrored about a left-edge joint: it reaches left", new(0, 0.5f), 0, new(-1, 1), new(2.5f, 4, 0) },
        { "scaled about a corner", new(0, 0), 0, new(2, 2), new(4, 6, 0) },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void A_sprite_turns_and_scales_about_its_pivot(string name, Vector2 pivot, float degrees, Vector2 scale, Vector3 centre)
    {
        var engine = new Engine();
        var go = engine.Objects.Create("Piece");
        go.Transform.LocalPosition = new Vector3(3, 4, 0);
        go.Transform.LocalRotation = degrees;
        go.Transform.LocalScale = new Vector3(scale, 1);
        var sprite = go.AddComponent(new SpriteRenderer { Size = new Vector2(1, 2), Pivot = pivot });

        Assert.True(Vector3.Distance(centre, sprite.WorldCenter) < 1e-4f, $"{name}: {sprite.WorldCenter}");
    }

    [Fact]
    public void A_square_box_takes_the_pictures_aspect_and_the_pivot_follows_it()
    {
        var engine = new Engine();
        var go = engine.Objects.Create("Piece");
        // The picture is 4:1, so the square box keeps its height of 1 and widens to 4. The pivot
        // on the left edge then puts the middle 2 units to the right, half of the widened box and
        // not of the size that was set.
        var sprite = go.AddComponent(new SpriteRenderer { Sprite = new Sprite("wide", 40, 10), Size = new Vector2(1, 1), Pivot = new Vector2(0, 0.5f) });

        Assert.Equal(new Vector2(4, 1), sprite.BoxSize);
        Assert.Equal(new Vector3(2, 0, 0), sprite.WorldCenter);
    }
}
