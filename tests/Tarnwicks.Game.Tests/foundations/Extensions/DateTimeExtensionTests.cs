/*
 * Pins the day suffixes, the start of a week and the conversion from Unix seconds, each through
 * plain input and output pairs.
 */
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Foundations.Extensions;

public class DateTimeExtensionTests
{
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(30, "th")]
    [InlineData(31, "st")]
    public void GetDaySuffix_names_the_day_of_month(int day, string expected) => Assert.Equal(expected, DateTimeExtension.GetDaySuffix(day));

    /// <summary>
    /// A date already on the first day stays on it and only loses its time. Sunday the 20th with
    /// weeks starting on Thursday goes back three days to the 17th, never forward.
    /// </summary>
    [Theory]
    // 2026-12-23 is a Wednesday.
    [InlineData("2026-12-23T15:00:00", DayOfWeek.Monday, "2026-12-21T00:00:00")]
    [InlineData("2026-12-21T09:30:00", DayOfWeek.Monday, "2026-12-21T00:00:00")]
    [InlineData("2026-12-23T15:00:00", DayOfWeek.Sunday, "2026-12-20T00:00:00")]
    [InlineData("2026-12-26T23:59:59", DayOfWeek.Sunday, "2026-12-20T00:00:00")]
    [InlineData("2026-12-20T00:00:00", DayOfWeek.Thursday, "2026-12-17T00:00:00")]
    public void StartOfWeek_goes_back_to_midnight_of_the_first_day(string date, DayOfWeek firstDay, string expected) =>
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture).StartOfWeek(firstDay));

    [Fact]
    public void Unix_time_counts_from_the_utc_epoch()
    {
        // The half second has to survive as 500 milliseconds.
        var time = 1766707200.5.ToDateTimeUnixTime();
        Assert.Equal(new DateTime(2025, 12, 26, 0, 0, 0, 500, DateTimeKind.Utc), time);
        // DateTime equality ignores the kind, so the comparison above would also accept a local
        // time.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
    }
}
