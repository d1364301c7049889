using Microsoft.Extensions.Time.Testing;
using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Support;

/// <summary>Fake clocks that show a wall-clock time of a chosen zone, so no test depends on the day or the machine's zone.</summary>
public static class TestClock
{
    /// <summary>A clock standing at the given wall-clock time of the zone (UTC unless named).</summary>
    public static FakeTimeProvider At(DateTime wallTime, string zone = "UTC")
    {
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone);
        var clock = new FakeTimeProvider(Moment(wallTime, tz));
        clock.SetLocalTimeZone(tz);
        return clock;
    }

    /// <summary>Moves the clock to a wall-clock time of its zone (forwards or backwards).</summary>
    public static void SetWallTime(this FakeTimeProvider clock, DateTime wallTime)
    {
        var moment = Moment(wallTime, clock.LocalTimeZone);
        // The fake only moves forwards by SetUtcNow; a step back goes through a fresh start.
        if (moment >= clock.GetUtcNow()) clock.SetUtcNow(moment);
        else clock.AdjustTime(moment);
    }

    /// <summary>The moment a wall-clock time of the zone stands for.</summary>
    public static DateTimeOffset Moment(DateTime wallTime, TimeZoneInfo zone)
    {
        Assert.True(Clocks.TryMoment(wallTime, zone, out var moment), $"{wallTime:O} is no moment in {zone.Id}");
        return moment;
    }
}
