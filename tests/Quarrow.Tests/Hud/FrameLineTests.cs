/*
 * Checks the arena frame: the outline, the mask that covers the remaining area and the backdrop
 * behind it. The match keeps four current corners and four target corners as separate X and Y
 * arrays, and each frame of play moves the current ones towards the targets. Tests write targets
 * or current corners straight into the match, run frames, then read the corners, the outline or
 * the mask. Except where the initial layout or the countdown itself is tested, the countdown must
 * be over first, because it holds the frame still.
 */
using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Tests.Hud;

public class FrameLineTests
{
    [Theory]
    [InlineData(32, 32)]
    [InlineData(20, 26)]
    public void After_creation_line_mask_and_backdrop_sit_on_the_board(int w, int h)
    {
        var level = new HudLevel(w, h);
        var gs = level.Gs;

        var line = gs.lR!;
        Assert.Equal(5, line.PositionCount);
        // Corners run bottom-left, bottom-right, top-right, top-left, and the corner arrays use
        // the same order. The fifth point repeats the first to close the outline.
        Vector3[] expected = [new(0, 0, 0), new(w, 0, 0), new(w, h, 0), new(0, h, 0), new(0, 0, 0)];
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], line.GetWorldPosition(i));

        var mask = gs.maskObject!.Transform;
        Assert.Equal(new Vector2(w * 0.5f, h * 0.5f), new Vector2(mask.Position.X, mask.Position.Y));
        Assert.Equal(new Vector2(w, h), new Vector2(mask.LocalScale.X, mask.LocalScale.Y));

        var back = gs.backObject!.Transform;
        Assert.Equal(new Vector2(w * 0.5f, h * 0.5f), new Vector2(back.Position.X, back.Position.Y));
        // The backdrop reaches one cell past the board on each side: a 32-cell board gets a scale
        // of 34.
        Assert.Equal(new Vector2(w + 2, h + 2), new Vector2(back.LocalScale.X, back.LocalScale.Y));

        // Backdrop, then mask, under the tile layers (0 and 1); the line over them.
        int backOrder = gs.backObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        int maskOrder = gs.maskObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        Assert.True(backOrder < maskOrder && maskOrder < 0, $"backdrop {backOrder}, mask {maskOrder}");
        Assert.True(line.SortingOrder > 1);
    }

    [Fact]
    public void Left_edge_glides_to_its_new_target_in_three_seconds_while_the_right_edge_stays()
    {
        var level = new HudLevel().PastCountdown();
        var gs = level.Gs;
        // An edge is shared by two corners, so both need the new target; moving one alone would
        // slant the left edge.
        gs.nextLineXs[0] = gs.nextLineXs[3] = 3;

        // Frames of 1/64 s add up to exactly 3 s; 1/60 s frames would fall short by rounding.
        level.Host.RunFor(1.5f, fps: 64);
        // Halfway through a three-cell glide the edge should be near 1.5.
        Assert.InRange(gs.currentLineXs[0], 1.4f, 1.6f);
        Assert.Equal(gs.currentLineXs[0], gs.currentLineXs[3]);

        level.Host.RunFor(1.5f, fps: 64);
        Assert.Equal(3f, gs.currentLineXs[0]);
        Assert.Equal(3f, gs.currentLineXs[3]);
        Assert.Equal(32f, gs.currentLineXs[1]);
        Assert.Equal(32f, gs.currentLineXs[2]);
        Assert.Equal(new Vector3(3, 0, 0), gs.lR!.GetWorldPosition(0));
        Assert.Equal(gs.lR.GetWorldPosition(0), gs.lR.GetWorldPosition(4));

        var mask = gs.maskObject!.Transform;
        // With edges at 3 and 32, the centre is (3 + 32) / 2 = 17.5 and the width 29.
        Assert.Equal(17.5f, mask.Position.X);
        Assert.Equal(29f, mask.LocalScale.X);
        Assert.Equal(32f, mask.LocalScale.Y);
    }

    [Fact]
    public void A_corner_beyond_its_target_snaps_to_it_in_one_frame()
    {
        var level = new HudLevel().PastCountdown();
        var gs = level.Gs;
        // The left edge is already right of its target, the top edge below its target.
        gs.currentLineXs[0] = gs.currentLineXs[3] = 5;
        gs.currentLineYs[2] = gs.currentLineYs[3] = 20;
        level.Host.RunFrame();
        // A glide would cover only a small part of five cells in one frame, so reaching 0 exactly
        // proves the jump.
        Assert.Equal(0f, gs.currentLineXs[0]);
        Assert.Equal(0f, gs.currentLineXs[3]);
        Assert.Equal(32f, gs.currentLineYs[2]);
        Assert.Equal(32f, gs.currentLineYs[3]);
    }

    [Fact]
    public void Nothing_moves_during_the_start_countdown()
    {
        var level = new HudLevel();
        var gs = level.Gs;
        gs.nextLineXs[0] = gs.nextLineXs[3] = 3;
        // In play, these three seconds would bring the edge all the way to 3.
        level.Host.RunFor(3f);
        Assert.Equal(0f, gs.currentLineXs[0]);
    }

    [Fact]
    public void The_frame_keeps_gliding_during_the_end_of_match_stop()
    {
        var level = new HudLevel().PastCountdown();
        var gs = level.Gs;
        gs.isGlobalStop = true;
        gs.globalStopTimer = 0; // the fill is done: the stop step does nothing more
        gs.nextLineYs[0] = gs.nextLineYs[1] = 2;
        // Two cells must be covered within 2.5 seconds, so the glide time depends on the distance
        // and is not a fixed three seconds.
        level.Host.RunFor(2.5f);
        Assert.Equal(2f, gs.currentLineYs[0]);
        Assert.Equal(30f, gs.maskObject!.Transform.LocalScale.Y);
    }

    /// <summary>
    /// From smooth to very slow frames: a long frame moves the edges further at once, which is
    /// where overshooting a target would show.
    /// </summary>
    public static TheoryData<float> FrameTimes => new() { 1f / 144f, 1f / 60f, 1f / 7f, 1f / 3f };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Mask_never_turns_negative_while_the_frame_shrinks_step_after_step(float frameTime)
    {
        var level = new HudLevel().PastCountdown();
        var gs = level.Gs;
        // Park the arena in its closing step so only this test moves the targets.
        gs.currentStep = 9;
        gs.destructionTimer = 9999;
        // The arena's nested targets: each step takes up to three cells off an axis, split at random.
        var random = new PcgRandom(11);
        int left = 0, right = 32, bot = 0, top = 32;
        // The borders add up to 17, which leaves 15 of the 32 cells at the end.
        int[] borders = [3, 2, 2, 2, 2, 2, 2, 2];
        foreach (int b in borders)
        {
            // One side takes the random share and the opposite side the rest, so the axis shrinks
            // by exactly b. With b = 3 and sx = 1, left moves by 1 and right by 2.
            int sx = random.Range(0, b + 1), sy = random.Range(0, b + 1);
            left += sx; right -= b - sx; bot += sy; top -= b - sy;
            gs.nextLineXs[0] = gs.nextLineXs[3] = left;
            gs.nextLineXs[1] = gs.nextLineXs[2] = right;
            gs.nextLineYs[0] = gs.nextLineYs[1] = bot;
            gs.nextLineYs[2] = gs.nextLineYs[3] = top;
            // Long enough for the widest move, three cells, to finish before the next targets are
            // set.
            for (float t = 0; t < 3.5f; t += frameTime)
            {
                level.Host.RunFrame(frameTime);
                var s = gs.maskObject!.Transform.LocalScale;
                Assert.True(s.X > 0 && s.Y > 0, $"mask scale {s} after border {b}");
                // Checked after each frame, because an edge that passed its target and came back
                // would still satisfy the final comparison.
                Assert.True(gs.currentLineXs[0] <= left && gs.currentLineXs[1] >= right);
            }
            // The comparison is exact: corners must land on their targets, since any remainder
            // would carry over into the next step.
            Assert.Equal([left, right, right, left], gs.currentLineXs);
            Assert.Equal([bot, bot, top, top], gs.currentLineYs);
        }
        Assert.Equal(15, right - left);
    }
}
