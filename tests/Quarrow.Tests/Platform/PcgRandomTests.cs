/*
 * Pins down the random generator: its raw output, the bounds of its integer and float ranges, and
 * the saving and restoring of its state. The seeds are fixed, so a failure repeats on every run.
 * The integer range leaves out its upper bound and gives its start when empty, while the float
 * range can reach both ends and takes them in either order.
 */
using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Platform;

public sealed class PcgRandomTests
{
    [Fact]
    public void Matches_the_published_pcg32_sequence()
    {
        // The reference generator seeded with 42 on stream 54: the same on every machine.
        var r = new PcgRandom(42, 54);
        // Array elements are evaluated from left to right, so the four calls line up with the
        // expected values in draw order.
        Assert.Equal([0xa15c02b7u, 0x7b47f409u, 0xba1d3330u, 0x83d2f293u], new[] { r.NextUInt(), r.NextUInt(), r.NextUInt(), r.NextUInt() });
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    [InlineData(1, 5)]
    public void Integer_range_covers_a_to_b_minus_one(int a, int b)
    {
        var r = new PcgRandom(7);
        var seen = new HashSet<int>();
        // The widest case has ten values (-5 to 4), so 2000 draws leave practically no chance of
        // missing one.
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        Assert.Equal(b - a, seen.Count);
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-1, int.MaxValue)]
    [InlineData(int.MinValue, 0)]
    public void Integer_range_holds_at_the_extremes(int a, int b)
    {
        // The widths here do not fit an int: from -1 to int.MaxValue is already 2^31, so a plain
        // signed b - a would turn negative.
        var r = new PcgRandom(11);
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(a, b), a, b - 1);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 2)]
    public void An_empty_integer_range_gives_its_start(int a, int b) => Assert.Equal(a, new PcgRandom(3).Range(a, b));

    [Theory]
    // Seeds whose first draw is the lowest and the highest of the 2^24 steps.
    [InlineData(15621964UL, 2f)]
    [InlineData(7263974UL, 5f)]
    public void Float_range_reaches_both_ends(ulong seed, float expected) =>
        Assert.Equal(expected, new PcgRandom(seed).Range(2f, 5f));

    [Fact]
    public void Float_range_stays_inside_either_way_round()
    {
        var r = new PcgRandom(5);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(-1.5f, 2.5f), -1.5f, 2.5f);
            Assert.InRange(r.Range(2.5f, -1.5f), -1.5f, 2.5f);
        }
        Assert.Equal(3f, r.Range(3f, 3f));
    }

    [Fact]
    public void A_seed_reproduces_its_draws_and_another_seed_does_not()
    {
        // Mixes the integer and float overloads, so both have to repeat for a seed. Integers below
        // 1000 are stored exactly as floats.
        static List<float> Draws(ulong seed)
        {
            var r = new PcgRandom(seed);
            var list = new List<float>();
            for (int i = 0; i < 50; i++) { list.Add(r.Range(0, 1000)); list.Add(r.Range(0f, 1f)); }
            return list;
        }

        Assert.Equal(Draws(2026), Draws(2026));
        Assert.NotEqual(Draws(2026), Draws(2027));
    }

    [Fact]
    public void A_saved_state_continues_the_same_draws_without_drawing()
    {
        var original = new PcgRandom(99, 12345);
        // Moves away from the freshly seeded state, so a copy that merely started over would not
        // match.
        for (int i = 0; i < 17; i++) original.NextUInt();
        var (state, increment) = original.SaveState();
        Assert.Equal((state, increment), original.SaveState());
        var copy = PcgRandom.FromState(state, increment);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(original.Range(-50, 50), copy.Range(-50, 50));
            Assert.Equal(original.Range(0f, 1f), copy.Range(0f, 1f));
        }
        // Clearing the lowest bit makes the increment even. PCG needs an odd one for its full
        // period, so FromState must refuse it.
        Assert.Throws<ArgumentException>(() => PcgRandom.FromState(state, increment & ~1UL));
    }
}
