using System.Globalization;

namespace Quarrow.Notifications;

/// <summary>
/// The stored form of a moment: the decimal text of a signed 64-bit code whose low 62 bits count
/// UTC ticks and whose top bit marks a moment of the local clock (the form the runtime's binary
/// date uses, so the text reads back on any machine).
/// </summary>
static class DateCode
{
    /// <summary>The code of a moment of the local clock, as decimal text.</summary>
    public static string Write(DateTime local) =>
        DateTime.SpecifyKind(local, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a code back as a local moment; false for text that is no code or a moment past year 9999.</summary>
    public static bool TryRead(string text, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long code)) return false;
        try
        {
            var moment = DateTime.FromBinary(code);
            // Codes of other kinds are read as that many ticks of their kind, and compared as local.
            local = moment.Kind == DateTimeKind.Utc ? moment.ToLocalTime() : moment;
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
