/*
 * Checks how CommandLine.Parse treats the tools that run without a window, and how it resolves
 * paths. Accepted lines are compared as whole DesktopOptions, so an option that was not given must
 * keep its default; refused lines are matched on part of their message.
 */
using Quarrow.Desktop;

namespace Quarrow.Tests.Desktop;

public sealed class ReminderCommandLineTests
{
    /// <summary>
    /// Level is a known scene, so the refusal of --probe with --scene Level comes from the tool
    /// rule and not from an unknown name.
    /// </summary>
    static readonly string[] scenes = ["Main", "Level", "Showcase"];

    /// <summary>
    /// Absolute folders come through unchanged, including the "$" in /tmp/$q.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> GoodCases => new()
    {
        { ["--reminders"], new DesktopOptions { Reminders = true } },
        { ["--reminders", "--data-dir", "/tmp/q"], new DesktopOptions { Reminders = true, DataDir = "/tmp/q" } },
        { ["--probe"], new DesktopOptions { Probe = true } },
        { ["--post-reminder", "ab12", "--data-dir", "/tmp/$q"], new DesktopOptions { PostReminder = "ab12", DataDir = "/tmp/$q" } },
    };

    [Theory]
    [MemberData(nameof(GoodCases))]
    public void The_reminder_and_probe_tools_parse(string[] args, DesktopOptions expected)
    {
        var r = CommandLine.Parse(args, scenes);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// The first string is the expected part of the error and the rest form the command line. A
    /// tool is refused beside another tool, beside --simulate, or beside options meant for a
    /// window.
    /// </summary>
    [Theory]
    [InlineData("takes no value", "--reminders=yes")]
    [InlineData("takes no value", "--probe=1")]
    [InlineData("needs a value", "--post-reminder")]
    [InlineData("each run alone", "--reminders", "--probe")]
    [InlineData("each run alone", "--probe", "--simulate", "3")]
    [InlineData("--post-reminder each run alone", "--post-reminder", "ab12", "--reminders")]
    [InlineData("--post-reminder open no window", "--post-reminder", "ab12", "--frames", "5")]
    [InlineData("open no window", "--reminders", "--frames", "5")]
    [InlineData("open no window", "--probe", "--scene", "Level")]
    public void Tools_that_open_no_window_refuse_what_does_not_apply(string error, params string[] args)
    {
        var r = CommandLine.Parse(args, scenes);
        Assert.False(r.Ok);
        Assert.Contains(error, r.Error);
    }

    [Fact]
    public void The_usage_lists_the_tools() =>
        Assert.All(new[] { "--reminders", "--probe", "--post-reminder" }, o => Assert.Contains(o, CommandLine.Usage));

    // Whatever folder the game is started in, what it hands on names the same place.
    public static TheoryData<string[], DesktopOptions> RelativePaths => new()
    {
        { ["--data-dir", "rel/data"], new DesktopOptions { DataDir = Path.Combine(Environment.CurrentDirectory, "rel", "data") } },
        { ["--data-dir", "./a/../b/", "--reminders"], new DesktopOptions { DataDir = Path.Combine(Environment.CurrentDirectory, "b") + "/", Reminders = true } },
        { ["--post-reminder", "ab12", "--data-dir", "d"], new DesktopOptions { PostReminder = "ab12", DataDir = Path.Combine(Environment.CurrentDirectory, "d") } },
        { ["--screenshot", "shots/a.png"], new DesktopOptions { Screenshot = Path.Combine(Environment.CurrentDirectory, "shots", "a.png") } },
    };

    /// <summary>
    /// Relative paths resolve against the current folder with dots folded away and a trailing slash
    /// kept: started in /w, "./a/../b/" becomes "/w/b/".
    /// </summary>
    [Theory]
    [MemberData(nameof(RelativePaths))]
    public void Every_path_is_made_absolute_once_at_start(string[] args, DesktopOptions expected)
    {
        var r = CommandLine.Parse(args, scenes);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options);
    }
}
