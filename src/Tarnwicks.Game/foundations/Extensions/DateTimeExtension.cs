/*
 * Converts Unix seconds to UTC dates, finds the start of a week and gives English day suffixes.
 */
namespace Tarnwicks.Extension;

public static class DateTimeExtension
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime ToDateTimeUnixTime(this double unixSeconds) => UnixEpoch.AddSeconds(unixSeconds);

    /// <summary>Midnight of the latest <paramref name="firstDay"/> on or before the date.</summary>
    public static DateTime StartOfWeek(this DateTime date, DayOfWeek firstDay)
    {
        // Adding 7 keeps the remainder from going negative. With Monday (1) as first day,
        // Wednesday (3) goes back 2 days and Sunday (0) goes back 6.
        var back = ((int)date.DayOfWeek - (int)firstDay + 7) % 7;
        return date.Date.AddDays(-back);
    }

    public static string GetDaySuffix(int day) => day switch
    {
        1 or 21 or 31 => "st",
        2 or 22 => "nd",
        3 or 23 => "rd",
        _ => "th",
    };
}
