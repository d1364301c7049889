/*
 * Checks the turtle's swim animation in two parts: the poses PlayerAnimation gives the pieces
 * while frames run, and the keyframe tables those poses come from. TurtleFixture loads a scene
 * holding just the turtle and advances it by exact frame lengths. Its Key reads a table entry and
 * its Pose reads a piece's transform in the same terms, so the two can be compared. Keyframes lie
 * one second apart, so the whole part of dt selects a keyframe and the fraction is the way to the
 * next. The data tests need no scene: they call InitArrays, then CreateTurtleAnimations, and read
 * the tables directly.
 */
using System.Numerics;
using Quarrow.Art;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Presentation.Figures;
using Quarrow.Scenes;

namespace Quarrow.Tests.Presentation;

/// <summary>A scene holding only the turtle, posed by frames of exactly chosen lengths.</summary>
sealed class TurtleFixture
{
    public const string Scene = "Turtle";
    /// <summary>
    /// Where the shell, piece 6, should stand. Its table offset starts at (1.2903, -1.8368), so the
    /// base position has to lie near (1.71, 3.84) for the shell to come out here.
    /// </summary>
    public static readonly Vector2 Shell = new(3f, 2f);

    public TurtleFixture()
    {
        Host = new HeadlessHost(new EngineServices { Random = new PcgRandom(1) }, e =>
            e.RegisterScene(Scene, engine =>
            {
                engine.Objects.Create("Main Camera").AddComponent(new Camera());
                ScenePresentation.AddTurtle(engine, Shell);
            }));
        // The turtle is created by the registered callback during this load, so Find has to come
        // after it.
        Host.LoadScene(Scene);
        Anim = Host.Find<PlayerAnimation>();
    }

    public HeadlessHost Host { get; }
    public PlayerAnimation Anim { get; }

    /// <summary>Runs frames of 0.25 s (exact in binary) until seconds of cycle time have passed.</summary>
    public void Run(float seconds)
    {
        // The sum of quarters has no rounding error, so 17.5 s is exactly 70 frames. A length that
        // is no multiple of 0.25 is rounded up: 0.3 runs two frames.
        for (float t = 0; t < seconds; t += 0.25f) Host.RunFrame(0.25f);
    }

    public Transform Piece(int p) => Anim.playerParts[p]!.Transform;

    /// <summary>Channel values of keyframe k for part p: x, y, scale x, scale y, angle.</summary>
    public (float X, float Y, float Sx, float Sy, float Angle) Key(int k, int p) =>
        (Anim.turtleDXS[k][0][p], Anim.turtleDYS[k][0][p], Anim.turtleScaleXS[k][0][p], Anim.turtleScaleYS[k][0][p], Anim.turtleAngleS[k][0][p]);

    /// <summary>
    /// Taking basePosition off the position gives back the table's offset from the base, so the
    /// result compares directly with Key.
    /// </summary>
    public (float X, float Y, float Sx, float Sy, float Angle) Pose(int p)
    {
        var t = Piece(p);
        var b = Anim.basePosition;
        return (t.Position.X - b.X, t.Position.Y - b.Y, t.LocalScale.X, t.LocalScale.Y, t.Rotation);
    }

    /// <summary>Asserts that every piece stands at u of the way from keyframe k to k + 1.</summary>
    public void AssertBetween(int k, float u, float tolerance = 1e-4f)
    {
        // k + 1 must hold data too, so with keyframes 0 to 39 the largest usable k is 38.
        for (int p = 0; p < PlayerAnimation.turtleMaxParts; p++)
        {
            var a = Key(k, p);
            var b = Key(k + 1, p);
            var got = Pose(p);
            Near(a.X + u * (b.X - a.X), got.X, tolerance, p, "x");
            Near(a.Y + u * (b.Y - a.Y), got.Y, tolerance, p, "y");
            Near(a.Sx + u * (b.Sx - a.Sx), got.Sx, tolerance, p, "scale x");
            Near(a.Sy + u * (b.Sy - a.Sy), got.Sy, tolerance, p, "scale y");
            // Angles are in degrees and run to about a hundred, where the offsets are a unit or
            // two, so they get a hundred times the tolerance: 0.01° by default.
            Near(a.Angle + u * (b.Angle - a.Angle), got.Angle, tolerance * 100, p, "angle");
        }
    }

    /// <summary>
    /// Assert.True is used for its message, which names the part and channel that went wrong.
    /// </summary>
    static void Near(float expected, float actual, float tolerance, int part, string channel) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"part {part} {channel}: expected {expected}, got {actual}");
}

public class TurtlePoseTests
{
    [Fact]
    public void The_first_frame_poses_every_piece_between_keyframes_0_and_1()
    {
        var f = new TurtleFixture();
        f.Host.RunFrame(1f / 60f);
        Assert.Equal(1f / 60f, f.Anim.dt);
        // With keyframes a second apart, dt itself is the fraction u during the first second.
        f.AssertBetween(0, 1f / 60f);
        // The pieces really turned: the big swimmers stand near their keyframe-0 angles, far from rest.
        Assert.InRange(f.Piece(0).Rotation, 70f, 80f);
        Assert.InRange(f.Piece(9).Rotation, -41f, -38f);
    }

    [Fact]
    public void At_exactly_one_second_the_pose_is_keyframe_1_and_at_39_seconds_keyframe_39()
    {
        var f = new TurtleFixture();
        f.Run(1f);
        Assert.Equal(1f, f.Anim.dt);
        // On a whole second there is nothing left to interpolate, so the pose must match one table
        // row, with a tighter tolerance than elsewhere.
        for (int p = 0; p < 10; p++) Assert.Equal(f.Key(1, p), f.Pose(p), TupleComparer(1e-5f));

        f.Run(38f);
        // 39 s is still inside the cycle: the time drops back when it goes past the end, not when
        // it reaches it.
        Assert.Equal(39f, f.Anim.dt);
        for (int p = 0; p < 10; p++) Assert.Equal(f.Key(39, p), f.Pose(p), TupleComparer(1e-5f));

        // One frame later the cycle has dropped back by 39 s once: just past keyframe 0, with no
        // interpolated step from 39 back to 0.
        f.Host.RunFrame(0.25f);
        Assert.Equal(0.25f, f.Anim.dt);
        f.AssertBetween(0, 0.25f);
    }

    [Fact]
    public void ChangeAnimation_0_in_mid_cycle_starts_the_next_frame_just_after_keyframe_0()
    {
        var f = new TurtleFixture();
        f.Run(17.5f);
        f.AssertBetween(17, 0.5f);
        f.Anim.ChangeAnimation(0);
        // The time is reset at once, but the pieces are checked after the following frame, which
        // is what poses them.
        Assert.Equal(0f, f.Anim.dt);
        f.Host.RunFrame(0.25f);
        f.AssertBetween(0, 0.25f);
    }

    [Fact]
    public void Moving_turning_and_scaling_the_parent_neither_moves_nor_turns_a_piece()
    {
        var f = new TurtleFixture();
        f.Run(5f);
        var root = f.Anim.Transform;
        // Position, rotation and scale all change between two frames, so a pose written relative
        // to the parent would show up in at least one channel.
        root.Position = new Vector3(-7f, 11f, 0f);
        root.Rotation = 35f;
        root.LocalScale = new Vector3(2f, 2f, 1f);
        // The pose sets x and y of a piece's scale and keeps its z.
        f.Piece(6).LocalScale = new Vector3(5f, 5f, 3f);
        f.Host.RunFrame(0.25f);
        Assert.Equal(3f, f.Piece(6).LocalScale.Z);
        // Five seconds plus one quarter frame: a quarter of the way from keyframe 5 to 6.
        f.AssertBetween(5, 0.25f);
        var shell = f.Piece(6).Position;
        // The shell's own offset drifts a little during the cycle, hence the loose tolerance.
        Assert.Equal(TurtleFixture.Shell.X, shell.X, 0.05f);
        Assert.Equal(TurtleFixture.Shell.Y, shell.Y, 0.05f);
        // Only the scale is relative to the parent: the pieces' world size follows it.
        Assert.Equal(2f * f.Pose(6).Sx, f.Piece(6).LossyScale.X, 1e-4f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(99)]
    public void An_animation_without_data_leaves_the_pose_as_it_was(int anim)
    {
        var f = new TurtleFixture();
        f.Run(3f);
        var before = f.Pose(0);
        // The indexes cover a small one, a negative one and a large one; none may throw or move a
        // piece.
        f.Anim.ChangeAnimation(anim);
        f.Run(2f);
        Assert.Equal(before, f.Pose(0));
        // Time spent in the animation without data must not carry over, so going back starts at
        // keyframe 0 again.
        f.Anim.ChangeAnimation(0);
        f.Host.RunFrame(0.25f);
        f.AssertBetween(0, 0.25f);
    }

    [Fact]
    public void A_frame_longer_than_a_whole_cycle_still_lands_inside_the_cycle()
    {
        var f = new TurtleFixture();
        f.Host.RunFrame(0.25f);
        // The engine caps frames, so only a hand-set time can be this far past the end.
        f.Anim.dt = 100f;
        f.Host.RunFrame(0.25f);
        Assert.InRange(f.Anim.dt, 0f, 39f);
        // One drop leaves 100.25 - 39 = 61.25, still outside the cycle; the remainder by 39 brings
        // it to 22.25.
        Assert.Equal((100.25f - 39f) % 39f, f.Anim.dt, 1e-4f);
    }

    [Fact]
    public void Every_flipper_blade_stays_on_the_elbow_of_its_inner_piece_through_the_whole_cycle()
    {
        var f = new TurtleFixture();
        (int Arm, int Blade)[] limbs = [(0, 1), (8, 9), (4, 5), (2, 3)];
        float worst = 0;
        // 156 quarter-second frames reach the end of the cycle and test the interpolated poses as
        // well as the keyframes, since two joined pieces could drift apart halfway between.
        for (int frame = 0; frame < 39 * 4; frame++)
        {
            f.Host.RunFrame(0.25f);
            foreach (var (arm, blade) in limbs)
            {
                var a = TurtleData.Bones[arm];
                var b = TurtleData.Bones[blade];
                // The far end of the inner bone and the near end of the blade's bone are the same
                // joint, each computed from its own piece's transform.
                var elbow = World(f.Piece(arm), a.X1, a.Y1);
                var root = World(f.Piece(blade), b.X0, b.Y0);
                worst = MathF.Max(worst, Vector3.Distance(elbow, root));
            }
        }
        // A hundredth of a unit is under a pixel on screen.
        Assert.True(worst < 0.01f, $"a blade comes {worst} units off its elbow");
    }

    /// <summary>A point of a piece's own picture, in source pixels from its origin, in the world.</summary>
    static Vector3 World(Transform t, float x, float y)
    {
        // The scale turns source pixels into units, so at scale 1 a point pixelToUnits pixels out
        // lies one unit away. Using the x scale for both axes is valid because the tables keep x
        // and y scale equal.
        float r = t.Rotation * MathF.PI / 180f, s = t.LocalScale.X / PlayerAnimation.pixelToUnits;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        // The offset is turned counterclockwise by the piece's rotation and then added to its
        // position.
        return t.Position + new Vector3((x * c - y * sn) * s, (x * sn + y * c) * s, 0);
    }

    /// <summary>
    /// Closeness within a tolerance has no matching hash, so the hash is a constant: equal values
    /// must never hash differently.
    /// </summary>
    static IEqualityComparer<(float, float, float, float, float)> TupleComparer(float tolerance) =>
        EqualityComparer<(float, float, float, float, float)>.Create((a, b) =>
            MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance
            && MathF.Abs(a.Item3 - b.Item3) <= tolerance && MathF.Abs(a.Item4 - b.Item4) <= tolerance
            && MathF.Abs(a.Item5 - b.Item5) <= tolerance * 100, _ => 0);
}

/// <summary>The authored swim cycle, checked over all 2,400 values the tables hold.</summary>
public class TurtleDataTests
{
    /// <summary>
    /// Built once and shared by the tests, which just read it.
    /// </summary>
    static readonly PlayerAnimation anim = Built();

    static PlayerAnimation Built()
    {
        var a = new PlayerAnimation();
        // The arrays have to exist before the next call writes the keyframes into them.
        a.InitArrays();
        a.CreateTurtleAnimations();
        return a;
    }

    // Part, angles at keyframes 0, 10, 20, 30, 39, then x and y at keyframe 0.
    public static TheoryData<int, float[], float, float> TellingRows => new()
    {
        { 0, [77.90f, 3.42f, -71.05f, 3.44f, 70.48f], 1.4576f, -1.8486f },
        { 1, [81.22f, 21.99f, -37.24f, 22.06f, 75.43f], 1.6083f, -1.8639f },
        { 2, [-57.41f, -57.30f, 57.30f, 8.59f, -50.71f], 1.1083f, -2.1146f },
        { 3, [-68.29f, -68.18f, 57.30f, 0.00f, -61.37f], 1.0049f, -2.2243f },
        { 4, [48.86f, 8.02f, -64.75f, -63.03f, 37.53f], 1.4729f, -2.1382f },
        { 5, [42.05f, 0.00f, -107.14f, -67.04f, 30.94f], 1.6076f, -2.2028f },
        { 6, [0.00f, -2.86f, 0.00f, 0.00f, 0.00f], 1.2903f, -1.8368f },
        { 7, [0.00f, 2.29f, 0.00f, 1.14f, 0.11f], 1.2764f, -1.2812f },
        { 8, [-79.37f, -12.03f, 61.88f, 5.73f, -71.11f], 1.0826f, -1.8090f },
        { 9, [-39.54f, -26.35f, 97.97f, -14.32f, -37.01f], 0.9750f, -1.8819f },
    };

    [Theory]
    [MemberData(nameof(TellingRows))]
    public void Each_part_hits_its_telling_angles_and_its_starting_offset(int part, float[] angles, float x, float y)
    {
        int[] keys = [0, 10, 20, 30, 39];
        // The expected angles have two decimals, so 0.005 is half their last digit. The offsets
        // below have four, which gives 0.00005, plus a little for float rounding.
        for (int i = 0; i < keys.Length; i++)
            Assert.True(MathF.Abs(anim.turtleAngleS[keys[i]][0][part] - angles[i]) < 0.005f,
                $"part {part} keyframe {keys[i]}: {anim.turtleAngleS[keys[i]][0][part]} is not {angles[i]}");
        Assert.True(MathF.Abs(anim.turtleDXS[0][0][part] - x) <= 0.00005f + 1e-6f, $"part {part} x {anim.turtleDXS[0][0][part]}");
        Assert.True(MathF.Abs(anim.turtleDYS[0][0][part] - y) <= 0.00005f + 1e-6f, $"part {part} y {anim.turtleDYS[0][0][part]}");
    }

    [Fact]
    public void Every_value_follows_the_layout_the_ranges_the_pixel_grid_and_the_turning_bound()
    {
        // The cycle ends at the time of the last filled keyframe, number 39.
        Assert.Equal(39f, anim.turtleMaximumDT[0]);
        float steepest = 0;
        for (int p = 0; p < PlayerAnimation.turtleMaxParts; p++)
        {
            for (int k = 0; k < PlayerAnimation.turtleMaxKeyFrames; k++)
            {
                float t = anim.turtleTimers[k][0][p], dx = anim.turtleDXS[k][0][p], dy = anim.turtleDYS[k][0][p];
                float sx = anim.turtleScaleXS[k][0][p], sy = anim.turtleScaleYS[k][0][p], angle = anim.turtleAngleS[k][0][p];
                string at = $"part {p} keyframe {k}";
                // The tables have room for more keyframes than the cycle uses; the unused rows
                // must be zero in all six channels.
                if (k >= 40)
                {
                    Assert.True(t == 0 && dx == 0 && dy == 0 && sx == 0 && sy == 0 && angle == 0, $"{at} must stay empty");
                    continue;
                }
                // Keyframe k is timed at k seconds, which is what lets the pose tests read dt as
                // keyframe plus fraction.
                Assert.Equal(k, t);
                Assert.True(dx is >= 0.944f and <= 1.649f, $"{at}: x {dx}");
                Assert.True(dy is >= -2.412f and <= -1.281f, $"{at}: y {dy}");
                Assert.True(sx == sy && sx is >= 0.9990f and <= 1.0000f, $"{at}: scale {sx}, {sy}");
                // The limits are the extremes of the telling rows, part 5 and part 9 at keyframe
                // 20, widened by half of the last decimal.
                Assert.True(angle is >= -107.14f - 0.005f and <= 97.97f + 0.005f, $"{at}: angle {angle}");
                foreach (float v in (ReadOnlySpan<float>)[dx, dy])
                {
                    // Offsets were authored in steps of 0.05 pixel. An x of 1.4576 is 104.95
                    // pixels, or 2,099 steps; the tolerance absorbs the float error of converting
                    // back.
                    float steps = v * PlayerAnimation.pixelToUnits / 0.05f;
                    Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 2e-3f, $"{at}: {v} × 72 is off the 0.05 px grid");
                }
                // Keyframe 0 has no predecessor here; the jump from 39 to 0 has a test of its own.
                if (k > 0) steepest = MathF.Max(steepest, MathF.Abs(angle - anim.turtleAngleS[k - 1][0][p]));
            }
        }
        // The telling rows themselves make part 3 turn 125.48° in the ten seconds from keyframe
        // 10 to 20, 12.548° a step; that is the bound, to the table's one decimal of 12.5.
        Assert.True(steepest < 12.55f, $"a part turns {steepest}° between neighbouring keyframes");
    }

    [Fact]
    public void Angles_and_scales_come_from_the_authored_pairs_by_minus_atan2_and_their_length()
    {
        for (int p = 0; p < TurtleData.Parts; p++)
            for (int k = 0; k < TurtleData.KeyFrames; k++)
            {
                // A row holds x and y in pixels, then the pair (a, b) that encodes both angle and
                // scale.
                var row = TurtleData.Keys[p].AsSpan(k * TurtleData.Stride, TurtleData.Stride);
                double a = row[2], b = row[3];
                Assert.Equal(row[0] / 72.0, anim.turtleDXS[k][0][p], 1e-6);
                Assert.Equal(row[1] / 72.0, anim.turtleDYS[k][0][p], 1e-6);
                // The minus sign makes a positive b a clockwise turn: (1, 0) gives 0° and (0, 1)
                // gives -90°. The length of the pair is the scale, 1 in both cases.
                Assert.Equal(-Math.Atan2(b, a) * 180 / Math.PI, anim.turtleAngleS[k][0][p], 1e-4);
                Assert.Equal(Math.Sqrt(a * a + b * b), anim.turtleScaleXS[k][0][p], 1e-6);
            }
        // An exact length also rules out surplus values, which the loops above would not read.
        Assert.All(TurtleData.Keys, rows => Assert.Equal(TurtleData.KeyFrames * TurtleData.Stride, rows.Length));
    }

    [Fact]
    public void The_pieces_hang_together_where_the_cycle_wraps_round()
    {
        // Keyframe 39 → 0 is a jump, not a step: it stays small so the loop does not snap.
        float largest = 0;
        for (int p = 0; p < 10; p++)
        {
            largest = MathF.Max(largest, MathF.Abs(anim.turtleAngleS[0][0][p] - anim.turtleAngleS[39][0][p]));
            float moved = Vector2.Distance(new(anim.turtleDXS[0][0][p], anim.turtleDYS[0][0][p]), new(anim.turtleDXS[39][0][p], anim.turtleDYS[39][0][p]));
            // 0.05 units are 3.6 source pixels at 72 to the unit.
            Assert.True(moved < 0.05f, $"part {p} jumps {moved} units at the wrap");
        }
        // Part 4 sets the largest jump, 48.86° against 37.53°, or 11.33°. The lower limit notices
        // a change that makes the wrap smaller, too.
        Assert.InRange(largest, 11.2f, 11.4f);
    }

    [Fact]
    public void Every_piece_picture_is_cut_to_exactly_what_it_draws()
    {
        var art = TurtleArt.Shared;
        for (int p = 0; p < art.Pieces.Length; p++)
        {
            var s = art.Pieces[p];
            // A shade so faint that its alpha rounds to nothing still counts: its colour is kept.
            bool drawn(int x, int y) => s.Pixels.Slice((y * s.Width + x) * 4, 4).IndexOfAnyExcept((byte)0) >= 0;
            // The first and last row and the first and last column must each hold a drawn pixel; a
            // blank one would mean the picture could be cut tighter.
            Assert.Contains(Enumerable.Range(0, s.Width), x => drawn(x, 0));
            Assert.Contains(Enumerable.Range(0, s.Width), x => drawn(x, s.Height - 1));
            Assert.Contains(Enumerable.Range(0, s.Height), y => drawn(0, y));
            Assert.Contains(Enumerable.Range(0, s.Height), y => drawn(s.Width - 1, y));
            // The size in units must keep the picture's proportions. The cast avoids integer
            // division.
            Assert.Equal(s.Width / (float)s.Height, art.Sizes[p].X / art.Sizes[p].Y, 3);
        }
    }
}
