/*
 * Pins the texts made from durations, seconds and ordinals, and the lenient string helpers. The
 * tables for the first three are crossed with cultures, and each test switches to its culture
 * before formatting, so the output must not vary with it. Duration and seconds rows name the
 * method to call as a string, which a switch turns into the call; this lets one table cover
 * several formats.
 */
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Foundations.Extensions;

public class StringExtensionsTests
{
    /// <summary>
    /// Named optional parts keep the rows readable, as in Span(days: 2, minutes: 3).
    /// </summary>
    private static TimeSpan Span(int days = 0, int hours = 0, int minutes = 0, int seconds = 0, int milliseconds = 0) =>
        new(days, hours, minutes, seconds, milliseconds);

    /// <summary>
    /// Pieces that are zero are left out, and negative spans read "0s". The timer form folds days
    /// into hours, so 2 days become 48h, and shows milliseconds divided by ten, so 5 becomes "0ms".
    /// The date form counts a started day as a full one, 3 days 5 hours giving "4d", but only from
    /// one day upwards.
    /// </summary>
    public static IEnumerable<object[]> DurationCases => CultureCases.Cross(
    [
        ["ToReadableString", Span(days: 1, hours: 2, seconds: 5), "1d 2h 5s"],
        ["ToReadableString", Span(days: 12, hours: 23, minutes: 59, seconds: 59, milliseconds: 999), "12d 23h 59m 59s"],
        ["ToReadableString", Span(milliseconds: 999), "0s"],
        ["ToReadableString", Span(seconds: -30), "0s"],
        ["ToTimerReadableString", Span(days: 1, hours: 1), "25h"],
        ["ToTimerReadableString", Span(days: 2, minutes: 3), "48h 3m"],
        ["ToTimerReadableString", Span(minutes: 1, milliseconds: 5), "1m 0ms"],
        ["ToTimerReadableString", TimeSpan.Zero, "0s"],
        ["ToReadableStringExt", Span(days: 9, hours: 3), "1 week, 2 day, 3 hr"],
        ["ToReadableStringExt", Span(days: 7), "1 week"],
        ["ToReadableStringExt", Span(days: 15, minutes: 4, seconds: 1), "2 week, 1 day, 4 min, 1 sec"],
        ["ToReadableStringExt", TimeSpan.Zero, ""],
        ["ToReadableDateString", Span(days: 1), "1d"],
        ["ToReadableDateString", Span(days: 2), "2d"],
        ["ToReadableDateString", Span(days: 3, hours: 5), "4d"],
        ["ToReadableDateString", Span(hours: 23, minutes: 1), "23h 1m"],
    ]);

    [Theory]
    [MemberData(nameof(DurationCases))]
    public void Duration_texts_show_their_pieces_in_any_culture(string culture, string operation, TimeSpan span, string expected)
    {
        using var _ = CultureCases.Use(culture);
        // An unknown name throws, so a typing error in a row fails the test instead of passing
        // unnoticed.
        var text = operation switch
        {
            "ToReadableString" => span.ToReadableString(),
            "ToTimerReadableString" => span.ToTimerReadableString(),
            "ToReadableStringExt" => span.ToReadableStringExt(),
            "ToReadableDateString" => span.ToReadableDateString(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Rounding comes first: 59.9995 seconds are 59999.5 milliseconds, which become 60000 and read
    /// "1m". 0.0004 rounds to nothing and reads "0s", while 0.005 keeps 5 milliseconds and reads
    /// "0ms". Values too large for a TimeSpan stop at its maximum, 10675199 days and a rest.
    /// </summary>
    public static IEnumerable<object[]> SecondsCases => CultureCases.Cross(
    [
        ["ToTimeFormat", 0d, "0s"],
        ["ToTimeFormat", -12d, "0s"],
        ["ToTimeFormat", 0.4, "0s"],
        ["ToTimeFormat", 3600d, "1h"],
        ["ToTimeFormat", 59.9995, "1m"],
        ["ToTimerFormat", 3723.456, "1h 2m 3s 45ms"],
        ["ToTimerFormat", 0.005, "0ms"],
        ["ToTimerFormat", 0.0004, "0s"],
        ["ToTimerFormat", 90000d, "25h"],
        ["ToDateFormat", 86400d, "1d"],
        ["ToDateFormat", 90000d, "2d"],
        ["ToDateFormat", 86399.9995, "1d"],
        ["ToDateFormat", 3600d, "1h"],
        // Broken timers show a time instead of failing.
        ["ToTimeFormat", double.NaN, "0s"],
        ["ToTimeFormat", double.PositiveInfinity, "10675199d 2h 48m 5s"],
        ["ToTimeFormat", 1e300, "10675199d 2h 48m 5s"],
        ["ToTimeFormat", double.NegativeInfinity, "0s"],
    ]);

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void Seconds_are_rounded_to_whole_milliseconds_before_the_text(string culture, string operation, double seconds, string expected)
    {
        using var _ = CultureCases.Use(culture);
        var text = operation switch
        {
            "ToTimeFormat" => seconds.ToTimeFormat(),
            "ToTimerFormat" => seconds.ToTimerFormat(),
            "ToDateFormat" => seconds.ToDateFormat(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The last two digits decide before the last one: 111 ends in 11 and takes "th", while 101
    /// ends in 01 and takes "st". 1000001 must appear without group separators in any culture.
    /// </summary>
    public static IEnumerable<object[]> OrdinalCases => CultureCases.Cross(
    [
        [1, "1st"], [2, "2nd"], [3, "3rd"], [4, "4th"], [11, "11th"], [12, "12th"], [13, "13th"],
        [21, "21st"], [22, "22nd"], [23, "23rd"], [101, "101st"], [111, "111th"], [112, "112th"], [0, "0th"],
        [1000001, "1000001st"],
    ]);

    [Theory]
    [MemberData(nameof(OrdinalCases))]
    public void Ordinals_take_th_for_the_teens(string culture, int number, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, number.ToNumberSuffixString());
    }

    /// <summary>
    /// A start below 0 counts as 0 and leaves the length as it is, so -1 with length 1 gives "a". A
    /// start past the end or a negative length gives the empty text, and a length that is too long
    /// stops at the end.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 0, 3, "abc")]
    [InlineData("abcdef", 0, 99, "abcdef")]
    [InlineData("abcdef", 2, 4, "cdef")]
    [InlineData("", 0, 5, "")]
    [InlineData("abcdef", 3, 6, "def")]
    [InlineData("abc", 4, 1, "")]
    [InlineData("abc", -1, 1, "a")]
    [InlineData("abc", 1, -2, "")]
    public void SubstringSafe_cuts_at_the_text(string text, int start, int length, string expected) =>
        Assert.Equal(expected, text.SubstringSafe(start, length));

    [Theory]
    [InlineData("ab", 3, "ababab")]
    [InlineData("ab", 0, "")]
    [InlineData("", 4, "")]
    public void Repeat_concatenates_the_text(string text, int count, string expected) => Assert.Equal(expected, text.Repeat(count));

    [Theory]
    [InlineData(null, 2)]
    [InlineData("ab", -1)]
    public void Repeat_of_no_text_or_a_negative_count_is_the_empty_text(string? text, int count)
    {
        Assert.Equal("", text.Repeat(count));
        // This check and the next do not use the row's values. They cover the form that repeats a
        // character, and cutting a null text.
        Assert.Equal("", (-2).Repeat('x'));
        Assert.Equal("", ((string?)null).SubstringSafe(0, 3));
    }

    /// <summary>
    /// The capital accented E and the grave accents stay as they are, so this is no general removal
    /// of accents. The escapes keep the characters independent of the encoding of the source.
    /// </summary>
    [Theory]
    [InlineData("Caf\u00E9 \u00E1 la carte", "Cafe a la carte")]
    [InlineData("\u00C9t\u00E9 \u00E0 \u00E8", "\u00C9te \u00E0 \u00E8")]
    public void ReplaceDialects_replaces_only_the_small_accented_e_and_a(string text, string expected) =>
        Assert.Equal(expected, text.ReplaceDialects());
}
