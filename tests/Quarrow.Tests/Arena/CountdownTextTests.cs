using Quarrow.Match;

namespace Quarrow.Tests.Arena;

public class CountdownTextTests
{
    [Theory]
    [InlineData(20f, "0:20")]
    [InlineData(9.4f, "0:09")]
    [InlineData(75f, "1:15")]
    [InlineData(9.6f, "0:10")]
    [InlineData(0.5f, "0:00")]   // halves go to the even neighbour
    [InlineData(1.5f, "0:02")]
    [InlineData(2.5f, "0:02")]
    [InlineData(59.5f, "1:00")]
    [InlineData(0.01f, "0:00")]
    [InlineData(-0.2f, "0:00")]  // the frame that runs the countdown out
    [InlineData(-0.6f, "0:00")]  // a long frame overshoots zero by more than half a second
    [InlineData(-75f, "0:00")]
    [InlineData(600f, "10:00")]
    [InlineData(6001f, "100:01")] // past the cached texts
    public void Text_rounds_the_seconds_half_to_even(float seconds, string expected) =>
        Assert.Equal(expected, CountdownTexts.For(seconds));

    [Fact]
    public void The_same_second_gives_the_same_string_instance()
    {
        // The label is set every frame; a new string each time would allocate per frame.
        Assert.Same(CountdownTexts.For(5.2f), CountdownTexts.For(4.8f));
        Assert.Same(CountdownTexts.Zero, CountdownTexts.For(0.3f));
    }
}
