/*
 * Checks the frame probe's two halves: parsing a request of the form name:mark,mark,…, and the
 * lines it writes as frames are reported to it in order, a start and a shown for each.
 */
using Quarrow.Desktop.Benchmark;

namespace Quarrow.Tests.Desktop.Benchmark;

public sealed class FrameProbeTests
{
    /// <summary>
    /// A request needs a name and whole-number marks that are not negative and strictly rise: 5,5
    /// and 9,3 are both refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("rest")]
    [InlineData(":1,2")]
    [InlineData("rest:")]
    [InlineData("rest:1,x")]
    [InlineData("rest:5,5")]
    [InlineData("rest:9,3")]
    [InlineData("rest:-1,3")]
    public void A_malformed_request_leaves_the_probe_off(string? value) => Assert.Null(FrameProbe.Parse(value, TextWriter.Null));

    [Fact]
    public void It_reports_the_first_frame_at_once_and_its_figures_after_the_last_mark()
    {
        var output = new StringWriter();
        var probe = FrameProbe.Parse("taps:1,3,6", output);
        Assert.NotNull(probe);
        Assert.Equal("taps", probe.Script);
        Assert.Equal(6, probe.LastFrame);

        probe.FrameStarted(0);
        probe.FrameShown(0);
        Assert.Equal(FrameProbe.FirstFrameLine + Environment.NewLine, output.ToString());
        for (int f = 1; f < 6; f++)
        {
            probe.FrameStarted(f);
            probe.FrameShown(f);
        }
        // Frames 1 to 5 pass the marks 1 and 3 without adding a line; only the last mark releases
        // the figures.
        Assert.Single(output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        probe.FrameStarted(6);
        probe.FrameShown(6);
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // Seven frames, since 0 to 6 are all counted.
        Assert.StartsWith(FrameProbe.FiguresPrefix + "script=taps frames=7 peak_mib=", lines[1]);
        var keys = lines[1][FrameProbe.FiguresPrefix.Length..].Split(' ').Select(p => p.Split('=')[0]).ToArray();
        // Each pair of neighbouring marks gives one cpu key, so 1,3,6 yields cpu_1_3 and cpu_3_6.
        Assert.Equal(["script", "frames", "peak_mib", "cpu_1_3", "cpu_3_6", "over20", "max_ms", "slow_frames", "over20_loop", "max_loop_ms"], keys);
        Assert.DoesNotContain("NaN", lines[1]);
    }
}
