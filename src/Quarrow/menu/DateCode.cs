using System.Globalization;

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

    /// <summary>The code of a local moment: its UTC ticks with bit 63 set (so the text is negative).</summary>
    public static string Encode(DateTime local)
    {
        long ticks = ToUtc(local).Ticks;
        return (ticks | localFlag).ToString(CultureInfo.InvariantCulture);
    }

    // A moment of no stated kind from the local clock is local; ToUniversalTime says the same.
    static DateTime ToUtc(DateTime local) => local.Kind == DateTimeKind.Utc ? local : local.ToUniversalTime();

    /// <summary>
    /// Reads a code. A local code comes back as local time, a UTC code as UTC, a plain one as
    /// unspecified. False, with no moment, for text that is not a 64-bit decimal number or
    /// for a tick count past the last moment of the year 9999.
    /// </summary>
    public static bool TryDecode(string? text, out DateTime moment)
    {
        moment = default;
        if (string.IsNullOrEmpty(text) || text[0] == '+') return false;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long code)) return false;
        long ticks = code & ticksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        if ((code & localFlag) != 0)
            moment = new DateTime(ticks, DateTimeKind.Utc).ToLocalTime();
        else if ((code & utcFlag) != 0)
            moment = new DateTime(ticks, DateTimeKind.Utc);
        else
            moment = new DateTime(ticks, DateTimeKind.Unspecified);
        return true;
    }
}
