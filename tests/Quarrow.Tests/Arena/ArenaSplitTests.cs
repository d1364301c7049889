using Quarrow.Match;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Arena;

public class ArenaSplitTests
{
    [Theory]
    // lo, hi, target, border, borders still to come → cells taken from the low side
    [InlineData(1, 30, 10, 2, 12, 0)]   // centre 15 is right of 10: both columns off the right
    [InlineData(1, 31, 16, 2, 12, 1)]   // on target: one off each side
    [InlineData(0, 32, 16, 3, 14, 1)]   // on target with an odd border: 1.5 rounds to 2, so one left, two right
    [InlineData(0, 32, 1, 3, 14, 0)]    // far right of target: clamped at 0
    [InlineData(0, 32, 30, 3, 14, 3)]   // far left of target: clamped at the whole border
    [InlineData(3, 29, 10, 2, 10, 0)]
    [InlineData(8, 25, 20, 2, 0, 2)]    // last border, target to the right: all off the left
    [InlineData(8, 25, 10, 2, 0, 0)]    // last border, target to the left: all off the right
    [InlineData(8, 25, 16, 2, 0, 1)]    // last border on target: one off each side
    [InlineData(8, 25, 15, 2, 0, 0)]    // off by one is still the farther side
    public void Steering_moves_the_centre_toward_the_target(int lo, int hi, int target, int border, int sum, int expected) =>
        Assert.Equal(expected, GlobalScript.SteeringValue(lo, hi, target, border, sum));

    [Fact]
    public void Steered_split_sets_the_frame_and_the_next_centre_without_drawing()
    {
        var f = new LevelFixture();
        var g = f.G;
        (g.mapLeft, g.mapWidth, g.centerX) = (1, 30, 10);
        (g.mapBot, g.mapHeight, g.centerY) = (1, 30, 20);
        g.destructionBorder = g.currentStep = 2;
        int draws = f.Random.Log.Count;

        g.PrepareStep(2);

        Assert.Equal(draws, f.Random.Log.Count);
        Assert.Equal(7, g.remainedSteps);
        Assert.Equal(0, g.mSX);            // columns 1 … 27, centre 15 → 14
        Assert.Equal(2, g.mSY);            // (15 − 20) / 6 + 1 rounds to 0: both rows off the bottom
        Assert.Equal(14, g.localCenterX);
        Assert.Equal(16, g.localCenterY);
        Assert.Equal([1f, 28f, 28f, 1f], g.nextLineXs);
        Assert.Equal([3f, 3f, 30f, 30f], g.nextLineYs);
    }

    public static TheoryData<int, int, int, int, int, int> RandomSplits => new()
    {
        // centre x, centre y, drawn mSX, drawn mSY → kept or steered mSX, mSY (step 1, B = 3, ±7 allowed)
        { 16, 16, 2, 2, 2, 2 },   // both offsets 0: the draws stand
        { 1, 16, 3, 1, 0, 1 },    // x offset 16 is out of range: steered; y offset −1 stands
        { 16, 30, 0, 0, 0, 3 },   // y offset (32 − 3) / 2 − 30 = −16: steered to the whole border
        { 9, 24, 0, 2, 0, 3 },    // x offset 5 stands; y offset −8 is out: steered
        { 10, 16, 3, 2, 0, 2 },   // x offset exactly 7 is out already: steered
    };

    [Theory]
    [MemberData(nameof(RandomSplits))]
    public void Random_split_on_odd_steps_falls_back_to_steering_outside_half_the_borders_left(
        int cx, int cy, int drawnX, int drawnY, int expectX, int expectY)
    {
        var f = new LevelFixture();
        var g = f.G;
        (g.mapLeft, g.mapWidth, g.mapBot, g.mapHeight) = (0, 32, 0, 32);
        (g.centerX, g.centerY) = (cx, cy);
        g.destructionBorder = g.currentStep = 1;
        f.Random.Ints(drawnX, drawnY);

        g.PrepareStep(1);

        Assert.Equal(0, f.Random.Remaining);
        Assert.Equal(["int[0,4)=" + drawnX, "int[0,4)=" + drawnY], f.Random.Log[^2..]);
        Assert.Equal((expectX, expectY), (g.mSX, g.mSY));
    }

    [Theory]
    [InlineData(2)]  // even
    [InlineData(5)]  // odd, but only four steps left after it
    public void Other_steps_are_steered_without_a_draw(int step)
    {
        var f = new LevelFixture();
        var g = f.G;
        (g.mapLeft, g.mapWidth, g.mapBot, g.mapHeight) = (3, 29, 3, 29);
        (g.centerX, g.centerY) = (16, 16);
        g.destructionBorder = g.currentStep = step;
        int draws = f.Random.Log.Count;
        g.PrepareStep(step);
        Assert.Equal(draws, f.Random.Log.Count);
        Assert.Equal((1, 1), (g.mSX, g.mSY));
    }

    public static TheoryData<int> Targets => new() { 1, 2, 7, 15, 16, 24, 29, 30 };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_final_15_by_15_area_always_holds_the_target_centre(int target)
    {
        for (ulong seed = 0; seed < 60; seed++)
        {
            var f = new LevelFixture(seed: 1000 + seed);
            var g = f.G;
            // One axis at the given target, the other wherever creation drew it.
            g.centerX = target;
            for (int step = 0; step < 9; step++) g.RemoveBorder();
            Assert.Equal(9, g.currentStep);
            Assert.Equal((15, 15), (g.mapWidth - g.mapLeft, g.mapHeight - g.mapBot));
            Assert.InRange(g.centerX, g.mapLeft, g.mapWidth - 1);
            Assert.InRange(g.centerY, g.mapBot, g.mapHeight - 1);
        }
    }
}
