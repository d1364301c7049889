namespace Quarrow.Platform.Scenes;

/// <summary>
/// Where the game's time comes from. Everything that asks for "now" takes a
/// <see cref="TimeProvider"/>; this is the one place that hands out the real one, so a test can
/// give a fixed or moving clock to everything it runs and no result depends on the day.
/// </summary>
public static class Clocks
{
#pragma warning disable RS0030 // the one place that reaches the real clock
    public static TimeProvider Real => TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>A clock that always shows the same moment, in UTC: for headless tools whose results must not depend on the day.</summary>
    public static TimeProvider Stopped(DateTimeOffset moment) => new StoppedClock(moment);

    sealed class StoppedClock(DateTimeOffset moment) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => moment;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>The wall-clock time in the clock's own zone (no kind: it is read as that zone's local time).</summary>
    public static DateTime LocalNow(this TimeProvider clock) => LocalWallTime(clock.GetUtcNow(), clock.LocalTimeZone);

    /// <summary>The wall-clock time of a moment in a zone. Near the calendar's ends the zone's offset can push it past them: then it stops at the end.</summary>
    public static DateTime LocalWallTime(DateTimeOffset moment, TimeZoneInfo zone)
    {
        var utc = moment.UtcDateTime;
        var offset = zone.GetUtcOffset(utc);
        long ticks = utc.Ticks + offset.Ticks;
        ticks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    /// <summary>
    /// The moment a wall-clock time of a zone stands for. A time the clocks skip (the hour a
    /// change to summer time jumps over) counts as the same time after the jump; a time shown
    /// twice (the hour repeated in autumn) as its first showing. False when the moment lies
    /// outside what the calendar can hold.
    /// </summary>
    public static bool TryMoment(DateTime wallTime, TimeZoneInfo zone, out DateTimeOffset moment)
    {
        moment = default;
        var wall = DateTime.SpecifyKind(wallTime, DateTimeKind.Unspecified);
        TimeSpan offset;
        if (zone.IsInvalidTime(wall))
        {
            // Skipped: take the offset in force just before the jump, which lands the same
            // distance past it (02:30 in a gap from 02:00 to 03:00 becomes 03:30).
            offset = zone.GetUtcOffset(wall.AddHours(-3));
        }
        else if (zone.IsAmbiguousTime(wall))
        {
            var offsets = zone.GetAmbiguousTimeOffsets(wall);
            offset = offsets[0] > offsets[^1] ? offsets[0] : offsets[^1];
        }
        else
        {
            offset = zone.GetUtcOffset(wall);
        }
        long utcTicks = wall.Ticks - offset.Ticks;
        if (utcTicks < DateTime.MinValue.Ticks || utcTicks > DateTime.MaxValue.Ticks) return false;
        if (offset.Ticks % TimeSpan.TicksPerMinute != 0 || Math.Abs(offset.TotalHours) > 14) return false;
        moment = new DateTimeOffset(new DateTime(utcTicks, DateTimeKind.Utc)).ToOffset(offset);
        return true;
    }

    /// <summary>A wall-clock time plus some minutes, counted on the wall clock; false past the calendar's end.</summary>
    public static bool TryAddMinutes(DateTime wallTime, double minutes, out DateTime result)
    {
        result = default;
        double ticks = wallTime.Ticks + minutes * TimeSpan.TicksPerMinute;
        if (!(ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)) return false;
        result = wallTime.AddMinutes(minutes);
        return true;
    }
}
