using System.Globalization;
using Quarrow.Menu;

namespace Quarrow.Tests.Menu;

public class DateCodeTests
{
    static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

    [Fact]
    public void A_moment_comes_back_as_the_same_wall_clock_time_of_the_zone()
    {
        // 18:30 in Berlin in winter is 17:30 UTC.
        var moment = new DateTimeOffset(2026, 12, 27, 18, 30, 15, 250, TimeSpan.FromHours(1));
        string text = DateCode.Encode(moment);

        Assert.StartsWith("-", text, StringComparison.Ordinal);
        Assert.True(DateCode.TryDecode(text, Berlin, out var back));
        Assert.Equal(new DateTime(2026, 12, 27, 18, 30, 15, 250), back);
        Assert.True(DateCode.TryDecode(text, TimeZoneInfo.Utc, out var inUtc));
        Assert.Equal(new DateTime(2026, 12, 27, 17, 30, 15, 250), inUtc);
        // Bits 0–61 hold the UTC ticks, bit 63 marks it local.
        long code = long.Parse(text, CultureInfo.InvariantCulture);
        Assert.Equal(moment.UtcTicks, code & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(0L, code & 0x4000_0000_0000_0000);
    }

    [Fact]
    public void The_code_is_the_one_a_local_moment_has_always_been_saved_as()
    {
        // Codes saved before keep their meaning: a local moment's binary form, bit 63 over its UTC ticks.
        var moment = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
        long legacy = moment.UtcTicks | long.MinValue;
        Assert.Equal(legacy.ToString(CultureInfo.InvariantCulture), DateCode.Encode(moment));
        Assert.Equal(legacy.ToString(CultureInfo.InvariantCulture), DateCode.Encode(moment.ToOffset(TimeSpan.FromHours(5))));
    }

    [Fact]
    public void The_three_kinds_read_as_what_they_mark()
    {
        long ticks = new DateTime(2030, 7, 2, 3, 4, 5, DateTimeKind.Utc).Ticks;
        // In summer Berlin is two hours ahead of UTC.
        var summerInBerlin = new DateTime(2030, 7, 2, 5, 4, 5);

        Assert.True(DateCode.TryDecode((ticks | 0x4000_0000_0000_0000).ToString(CultureInfo.InvariantCulture), Berlin, out var utc));
        Assert.Equal(summerInBerlin, utc);

        // A plain code has no zone: it is the wall-clock time as it stands.
        Assert.True(DateCode.TryDecode(ticks.ToString(CultureInfo.InvariantCulture), Berlin, out var plain));
        Assert.Equal(new DateTime(ticks), plain);

        Assert.True(DateCode.TryDecode((ticks | long.MinValue).ToString(CultureInfo.InvariantCulture), Berlin, out var local));
        Assert.Equal(summerInBerlin, local);
    }

    [Fact]
    public void The_last_moment_seen_from_a_zone_ahead_of_UTC_stops_at_the_calendars_end()
    {
        string last = (DateTime.MaxValue.Ticks | long.MinValue).ToString(CultureInfo.InvariantCulture);
        Assert.True(DateCode.TryDecode(last, TimeZoneInfo.FindSystemTimeZoneById("Pacific/Kiritimati"), out var wall));
        Assert.Equal(DateTime.MaxValue, wall);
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
        Assert.False(DateCode.TryDecode(text, Berlin, out var moment));
        Assert.Equal(default, moment);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("3155378975999999999")]
    public void The_first_and_last_ticks_read(string text) => Assert.True(DateCode.TryDecode(text, Berlin, out _));
}
