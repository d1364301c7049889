using System.Globalization;
using Quarrow.Platform.Scenes;

namespace Quarrow.Menu;

/// <summary>
/// The text form of the one saved moment: a signed 64-bit number whose low 62 bits count
/// 100 ns ticks since 0001-01-01 and whose two top bits say the kind. Bit 63 marks a local
/// moment (stored as UTC ticks), bit 62 alone a UTC one, neither a moment of no stated kind.
/// </summary>
public static class DateCode
{
    const long localFlag = long.MinValue;       // bit 63
    const long utcFlag = 0x4000_0000_0000_0000; // bit 62
    const long ticksMask = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>The code of a moment marked local: its UTC ticks with bit 63 set (so the text is negative).</summary>
    public static string Encode(DateTimeOffset moment) => (moment.UtcTicks | localFlag).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a code as a wall-clock time of the given zone: a local or UTC code is the moment it
    /// marks, seen on that zone's clock; a plain one is taken as that zone's wall time as it
    /// stands. False, with no time, for text that is not a 64-bit decimal number or for a tick
    /// count past the last moment of the year 9999.
    /// </summary>
    public static bool TryDecode(string? text, TimeZoneInfo zone, out DateTime wallTime)
    {
        wallTime = default;
        if (string.IsNullOrEmpty(text) || text[0] == '+') return false;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long code)) return false;
        long ticks = code & ticksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        wallTime = (code & (localFlag | utcFlag)) != 0
            ? Clocks.LocalWallTime(new DateTimeOffset(ticks, TimeSpan.Zero), zone)
            : new DateTime(ticks, DateTimeKind.Unspecified);
        return true;
    }
}
