/*
 * Pins down the text form of a date: a signed 64-bit number with the ticks in the low 62 bits and
 * the kind in the top two. One test goes through Encode and back, and the others build codes by
 * hand, so TryDecode is also checked without relying on Encode.
 */
using System.Globalization;
using Quarrow.Menu;

namespace Quarrow.Tests.Menu;

public class DateCodeTests
{
    [Fact]
    public void A_local_moment_comes_back_as_the_same_local_moment()
    {
        var moment = new DateTime(2026, 12, 27, 18, 30, 15, 250, DateTimeKind.Local);
        string text = DateCode.Encode(moment);

        // The local mark is the sign bit, so the number is negative.
        Assert.StartsWith("-", text, StringComparison.Ordinal);
        Assert.True(DateCode.TryDecode(text, out var back));
        // DateTime equality looks at the ticks alone, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(moment, back);
        // Bits 0–61 hold the UTC ticks, bit 63 marks it local.
        long code = long.Parse(text, CultureInfo.InvariantCulture);
        Assert.Equal(moment.ToUniversalTime().Ticks, code & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(0L, code & 0x4000_0000_0000_0000);
    }

    [Fact]
    public void The_three_kinds_read_as_what_they_mark()
    {
        // One tick count is marked three ways: bit 62 gives UTC, no mark gives unspecified, bit 63
        // gives local.
        long ticks = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc).Ticks;

        Assert.True(DateCode.TryDecode((ticks | 0x4000_0000_0000_0000).ToString(CultureInfo.InvariantCulture), out var utc));
        Assert.Equal((DateTimeKind.Utc, ticks), (utc.Kind, utc.Ticks));

        Assert.True(DateCode.TryDecode(ticks.ToString(CultureInfo.InvariantCulture), out var plain));
        Assert.Equal((DateTimeKind.Unspecified, ticks), (plain.Kind, plain.Ticks));

        Assert.True(DateCode.TryDecode((ticks | long.MinValue).ToString(CultureInfo.InvariantCulture), out var local));
        Assert.Equal(DateTimeKind.Local, local.Kind);
        // Compared in UTC because the local ticks depend on the time zone of the machine.
        Assert.Equal(ticks, local.ToUniversalTime().Ticks);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("12 34")]
    [InlineData(" -5")]
    [InlineData("1e9")]
    [InlineData("+638000000000000000")]
    [InlineData("9223372036854775808")]    // one past the largest 64-bit number
    [InlineData("-9223372036854775809")]
    [InlineData("3155378976000000000")]    // the first tick after the year 9999
    [InlineData("-6067993060854775808")]   // the same, marked local
    [InlineData("4611686018427387903")]    // every tick bit set
    public void Text_that_is_no_code_or_lies_past_the_year_9999_fails_without_throwing(string? text)
    {
        Assert.False(DateCode.TryDecode(text, out var moment));
        // A failed decode must also leave the default value in the out parameter.
        Assert.Equal(default, moment);
    }

    /// <summary>
    /// The second value is one tick below the first one refused above, so the two tests enclose the
    /// upper limit from both sides.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("3155378975999999999")]
    public void The_first_and_last_ticks_read(string text) => Assert.True(DateCode.TryDecode(text, out _));
}
