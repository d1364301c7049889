using Quarrow.Desktop.Drawing;

namespace Quarrow.Tests.Desktop.Drawing;

public sealed class FrameLimiterTests
{
    const double P = FrameLimiter.Period;

    /// <summary>A clock that a spin moves on a microsecond per reading, and a sleep that may wake late, or early the first time (a signal).</summary>
    sealed class FakeTime(double sleepShare, double wakeLate)
    {
        public double Now;
        public readonly List<double> Sleeps = [];
        public int Readings;

        public double Read()
        {
            Readings++;
            Now += 1e-6;
            return Now;
        }

        public void Sleep(double s)
        {
            Sleeps.Add(s);
            Now += s * (Sleeps.Count == 1 ? sleepShare : 1) + wakeLate;
        }
    }

    [Theory]
    // work (ms), share of a sleep slept, late wake-up (ms), frame length (ms, ±0.01), sleeps
    [InlineData(2.0, 1.0, 0.05, 16.667, 1)]   // a quiet frame: one sleep, a short spin, due on time
    [InlineData(2.0, 0.5, 0.0, 16.667, 2)]    // a sleep cut short sleeps again for what is left
    [InlineData(2.0, 1.0, 1.0, 17.367, 1)]    // a wake-up later than the lead is not spun for
    [InlineData(16.5, 1.0, 0.0, 16.667, 0)]   // a frame almost due only spins
    [InlineData(25.0, 1.0, 0.0, 25.0, 0)]     // a late frame is not waited for
    public void A_frame_sleeps_until_just_before_it_is_due_and_spins_only_the_rest(double workMs, double sleepShare, double lateMs, double lengthMs, int sleeps)
    {
        var time = new FakeTime(sleepShare, lateMs / 1000);
        var limiter = new FrameLimiter(time.Read, time.Sleep, start: 0);
        time.Now = workMs / 1000;
        time.Readings = 0;

        double length = limiter.Wait();

        Assert.Equal(lengthMs, length * 1000, 0.01);
        Assert.Equal(sleeps, time.Sleeps.Count);
        Assert.All(time.Sleeps, s => Assert.InRange(s, 0, P));
        // Spinning is bounded by the lead (a reading a microsecond apart), never a whole frame.
        Assert.InRange(time.Readings, 1, FrameLimiter.SpinLead * 1e6 + sleeps + 2);
    }

    [Fact]
    public void Each_frame_is_due_a_period_after_the_previous_one_ended()
    {
        var time = new FakeTime(1.0, 0);
        var limiter = new FrameLimiter(time.Read, time.Sleep, start: 0);
        time.Now = 0.030; // the first frame took long: it is not caught up on
        Assert.Equal(30.0, limiter.Wait() * 1000, 0.01);
        time.Now += 0.004;
        Assert.Equal(16.667, limiter.Wait() * 1000, 0.01);
        Assert.Equal(0.030 + P, time.Now, 0.00002);
    }
}
