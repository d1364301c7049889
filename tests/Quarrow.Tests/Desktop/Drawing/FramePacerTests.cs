using System.Globalization;
using Quarrow.Desktop.Drawing;

namespace Quarrow.Tests.Desktop.Drawing;

public sealed class FramePacerTests
{
    const double P = FramePacer.Period;
    const double Ms = 0.001;
    /// <summary>The least budget in milliseconds.</summary>
    const double L = FramePacer.MinBudget / Ms;

    /// <summary>
    /// Real time and the clock the pacer reads, which may jump away from it. A reading takes a
    /// microsecond (so a spin ends); a sleep may wake late, or early (cut short by a signal).
    /// </summary>
    sealed class FakeTime(double sleepShare = 1, double wakeLate = 0)
    {
        public double Real, Offset;
        public readonly List<double> Sleeps = [];
        public int Readings;

        public double Read()
        {
            Readings++;
            Real += 1e-6;
            return Real + Offset;
        }

        public void Sleep(double s)
        {
            Sleeps.Add(s);
            Real += s * sleepShare + wakeLate;
        }
    }

    /// <summary>One frame as the window loop makes it: work, the wait for its moment, the swap, the wait for the next start.</summary>
    sealed record Frame(double Started, double Shown, double Step, int Sleeps, int Readings);

    const double Swap = 0.5 * Ms;
    /// <summary>Frames in which a budget of a whole period shrinks to the least.</summary>
    static readonly int Settle = (int)Math.Ceiling((P - FramePacer.MinBudget) / FramePacer.Shrink) + 1;

    static List<Frame> Play(FakeTime time, FramePacer pacer, IEnumerable<Step> steps)
    {
        var frames = new List<Frame>();
        foreach (var step in steps)
        {
            double started = time.Real;
            time.Sleeps.Clear();
            time.Readings = 0;
            time.Real += step.Work;
            time.Offset += step.Jump;
            pacer.AwaitDue();
            int readingsToSwap = time.Readings;
            time.Real += Swap;
            double shown = time.Real;
            double frameStep = pacer.AwaitNextStart();
            frames.Add(new Frame(started, shown, frameStep, time.Sleeps.Count, readingsToSwap));
        }
        return frames;
    }

    /// <summary>A frame's work and a jump of the clock during it.</summary>
    readonly record struct Step(double Work, double Jump = 0);

    /// <summary>"3x40 12 j-5000 2x20": 40 frames of 3 ms work, one of 12 ms, one of 2 ms whose clock goes back 5 s, 20 of 2 ms.</summary>
    static IEnumerable<Step> Steps(string script)
    {
        foreach (var part in script.Split(' '))
        {
            if (part.StartsWith('j'))
            {
                yield return new Step(2 * Ms, double.Parse(part[1..], CultureInfo.InvariantCulture) * Ms);
                continue;
            }
            var (ms, times) = part.Split('x') is [var a, var b] ? (a, int.Parse(b, CultureInfo.InvariantCulture)) : (part, 1);
            for (int i = 0; i < times; i++) yield return new Step(double.Parse(ms, CultureInfo.InvariantCulture) * Ms);
        }
    }

    [Theory]
    // case, frames' work (ms), share of a sleep slept, late wake-up (ms), frames shown over a
    // millisecond late, longest and shortest period shown (ms). A frame starts a budget before
    // it is due: the least (L) for quiet frames, the last work and a quarter and 1.5 ms for busy
    // ones; a start's wake-up is not spun for, so a late frame shows the 0.05 ms it woke late.
    [InlineData("steady work", "3x60", 1.0, 0.05, 0, P / Ms, P / Ms)]
    [InlineData("a spike within the least budget", "2x40 7.5x1 2x40", 1.0, 0.05, 0, P / Ms, P / Ms)]
    [InlineData("a work spike", "2x40 12x1 2x40", 1.0, 0.05, 1, P / Ms + 12 - L + 0.05, P / Ms)]
    [InlineData("busy steady work", "2x30 14x60", 1.0, 0.05, 1, P / Ms + 14 - L + 0.05, P / Ms)]
    [InlineData("work that grows frame by frame", "2x40 7x1 9.5x1 12.5x1 15x20 2x40", 1.0, 0.05, 0, P / Ms, P / Ms)]
    [InlineData("a long stall", "3x40 250x1 3x40", 1.0, 0.05, 1, P / Ms - L + 0.05 + 250, P / Ms)]
    // Ahead by 5 s looks like a stall to the pacer: that frame is shown at once, the next on the grid.
    [InlineData("a clock that jumps ahead", "3x40 j5000 3x40", 1.0, 0.05, 0, P / Ms, P / Ms - L + 0.05 + 2)]
    // Back by 5 s: the frame waits no longer than its budget.
    [InlineData("a clock that jumps back", "3x40 j-5000 3x40", 1.0, 0.05, 1, P / Ms + 2 + 0.05, P / Ms)]
    [InlineData("sleeps cut short", "3x60", 0.4, 0.0, 0, P / Ms, P / Ms)]
    [InlineData("wake-ups later than the spin's lead", "3x60", 1.0, 1.0, 0, P / Ms, P / Ms)]
    public void Frames_are_shown_on_the_grid_and_a_late_one_is_not_caught_up_on(string name, string script, double sleepShare, double wakeLateMs,
        int late, double longestMs, double shortestMs)
    {
        var time = new FakeTime(sleepShare, wakeLateMs * Ms);
        var pacer = new FramePacer(time.Read, time.Sleep, start: 0);
        // The window's opening: the first frame's long work, then the budget shrinks to its least.
        var frames = Play(time, pacer, Steps($"30x1 1x{Settle} {script}")).Skip(1 + Settle).ToList();

        var periods = frames.Skip(1).Select((f, i) => (f.Shown - frames[i].Shown) / Ms).ToArray();
        string shown = name + ": " + string.Join(" ", periods.Select(p => p.ToString("0.00", CultureInfo.InvariantCulture)));
        Assert.True(late == periods.Count(p => p > P / Ms + 1), shown);
        Assert.True(Math.Abs(longestMs - periods.Max()) < 0.02, shown);
        // No burst: after a late frame the next still comes a whole period later.
        Assert.True(Math.Abs(shortestMs - periods.Min()) < 0.02, shown);
        foreach (var f in frames)
        {
            Assert.InRange(f.Step, 0, double.MaxValue);
            // Spinning is bounded by the lead (readings a microsecond apart), never a frame.
            Assert.InRange(f.Readings, 1, FramePacer.SpinLead * 1e6 + f.Sleeps + 4);
        }
        Assert.All(time.Sleeps, s => Assert.InRange(s, 0, P));
    }

    [Fact]
    public void The_first_frame_is_shown_as_soon_as_it_is_done()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time.Read, time.Sleep, start: 0);
        time.Real = 4 * Ms;
        pacer.AwaitDue();
        Assert.Empty(time.Sleeps);
        Assert.InRange(time.Real, 4 * Ms, 4.01 * Ms);
        // The grid starts at the first frame's swap.
        Assert.Equal(time.Real, pacer.Due, 1e-5);
    }

    [Fact]
    public void The_next_frame_starts_a_budget_before_it_is_due_that_rises_at_once_and_shrinks_slowly()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time.Read, time.Sleep, start: 0);
        static double Latency(Frame f) => f.Shown - f.Started - Swap;

        // Quiet frames start the least budget before their swap: fresh input, little latency.
        var quiet = Play(time, pacer, Steps($"1x{Settle + 10}"));
        Assert.All(quiet.TakeLast(10), f => Assert.Equal(FramePacer.MinBudget, Latency(f), 1e-4));

        // A busy frame raises the budget at once, so the frame after it starts earlier...
        var frames = Play(time, pacer, Steps($"10x1 1x{Settle}"));
        double raised = 10 * Ms * (1 + FramePacer.Margin) + FramePacer.FixedMargin;
        Assert.Equal(raised, Latency(frames[1]), 1e-4);
        // ...and each one after starts a little later, back to the least: the frame steps stay even.
        for (int i = 2; i < frames.Count; i++)
            Assert.Equal(Math.Max(raised - (i - 1) * FramePacer.Shrink, FramePacer.MinBudget), Latency(frames[i]), 1e-4);
        Assert.All(frames.Skip(1), f => Assert.InRange(f.Step, P - 1e-4, P + FramePacer.Shrink + 1e-4));
    }

    [Fact]
    public void A_frame_step_is_the_time_between_two_frame_starts()
    {
        var time = new FakeTime(wakeLate: 0.05 * Ms);
        var pacer = new FramePacer(time.Read, time.Sleep, start: 0);
        var frames = Play(time, pacer, Steps($"3x{Settle + 10} 12x1 3x10 80x1 3x10"));
        for (int i = 0; i + 1 < frames.Count; i++)
            Assert.Equal(frames[i + 1].Started - frames[i].Started, frames[i].Step, 1e-5);
        // With the budget settled, a frame on the grid is a period long.
        Assert.All(frames.Skip(Settle).Take(5), f => Assert.Equal(P, f.Step, 1e-4));
    }
}
