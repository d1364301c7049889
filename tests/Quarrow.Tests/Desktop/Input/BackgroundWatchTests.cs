using Quarrow.Desktop.Input;

namespace Quarrow.Tests.Desktop.Input;

public sealed class BackgroundWatchTests
{
    /// <summary>Each step is the window's (minimized, focused) flags in a frame and what is reported then.</summary>
    [Theory]
    // Losing the focus and getting it back.
    [InlineData(false, true, "0,1:- 0,0:bg 0,0:- 0,1:fg")]
    // Minimized, restored while still unfocused, then focused.
    [InlineData(false, true, "1,0:bg 0,0:- 0,1:fg")]
    // Opening behind another window is not going to the background; getting the focus is not coming back.
    [InlineData(false, false, "0,0:- 0,1:- 0,0:bg")]
    // Opening minimized: restoring the window does not report a return that never had a leave.
    [InlineData(true, false, "0,1:- 1,0:bg 0,1:fg")]
    public void Only_real_changes_are_reported(bool startMinimized, bool startFocused, string steps)
    {
        var watch = new BackgroundWatch(startMinimized, startFocused);
        foreach (var step in steps.Split(' '))
        {
            var (flags, expected) = (step[..3], step[4..]);
            var got = watch.Update(flags[0] == '1', flags[2] == '1');
            Assert.True((got switch { true => "bg", false => "fg", null => "-" }) == expected, $"step {step} reported {got}");
        }
    }

    [Fact]
    public void Focus_loss_can_be_left_out()
    {
        var watch = new BackgroundWatch(false, true, focusLossIsBackground: false);
        Assert.Null(watch.Update(false, false));
        Assert.True(watch.Update(true, false));
        Assert.False(watch.Update(false, false));
    }
}
