using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Arena;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Bots;

public class BotStrengthTests
{
    public static TheoryData<int?, int[], int[]> Averages => new()
    {
        // saved average (none = not saved), the four spread draws → strengths of owners 1..4
        { 50, [-15, 14, 0, -1], [35, 64, 50, 49] },
        { null, [-15, 14, 0, -1], [35, 64, 50, 49] },
        { 95, [-15, 14, 4, 5], [80, 100, 99, 100] },
        { -20, [-15, 14, 0, 3], [0, 0, 0, 0] },
        { 110, [-15, -11, 0, 3], [95, 99, 100, 100] },
        // Near the integer limits the sum must not wrap: a huge average is the strongest bots.
        { int.MaxValue, [-15, 14, 0, -1], [100, 100, 100, 100] },
        { int.MaxValue - 5, [-15, 14, 5, 6], [100, 100, 100, 100] },
        { int.MinValue, [-15, 14, 0, -1], [0, 0, 0, 0] },
        { int.MinValue + 3, [14, -15, 3, -3], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Averages))]
    public void Strengths_scatter_around_the_saved_average_and_clamp_to_0_100(int? average, int[] spread, int[] expected)
    {
        var random = new ScriptedRandom(new PcgRandom(2)).Ints(spread);
        var f = new LevelFixture(average: average, random: random);
        var g = f.G;

        // The spread is the very first thing a match draws.
        for (int i = 0; i < 4; i++) Assert.Equal($"int[-15,15)={spread[i]}", random.Log[i]);
        Assert.Equal(average ?? 50, g.botAveragePower);
        Assert.Equal(expected, g.botPowers[1..]);
        for (int p = 1; p <= 4; p++)
        {
            float power = expected[p - 1];
            Assert.Equal(0.15 - 0.075 * power / 100, g.playersMinReactionTimes[p], 5);
            Assert.Equal(1.2 - power / 100, g.playersMaxReactionTimes[p], 5);
            Assert.Equal(100 - expected[p - 1], g.chancesOfError[p]);
        }
    }

    [Theory]
    [InlineData(0, 0.15, 1.2, 100)]
    [InlineData(100, 0.075, 0.2, 0)]
    public void The_ends_of_the_strength_scale(int average, double min, double max, int error)
    {
        // Spread 0 for everyone: every owner sits exactly at the average.
        var f = new LevelFixture(average: average, random: new ScriptedRandom(new PcgRandom(4)).Ints(0, 0, 0, 0));
        for (int p = 1; p <= 4; p++)
        {
            Assert.Equal(min, f.G.playersMinReactionTimes[p], 6);
            Assert.Equal(max, f.G.playersMaxReactionTimes[p], 6);
            Assert.Equal(error, f.G.chancesOfError[p]);
        }
    }
    // Strengths where another order of the operations, or double precision, lands on another float.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(27)]
    [InlineData(35)]
    [InlineData(64)]
    public void Reaction_times_are_single_precision_in_the_fixed_order(int power)
    {
        var f = new LevelFixture(average: power, random: new ScriptedRandom(new PcgRandom(4)).Ints(0, 0, 0, 0));
        float p = power;
        float min = p * -0.075f / 100f + 0.15f;
        float max = p / -100f + 1.2f;
        for (int owner = 1; owner <= 4; owner++)
        {
            Assert.Equal(min, f.G.playersMinReactionTimes[owner]);
            Assert.Equal(max, f.G.playersMaxReactionTimes[owner]);
        }
    }
}
