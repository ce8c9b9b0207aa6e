/*
 * Pins the numeric helpers: the two rounding rules, easing curves, text conversions, clamping,
 * interpolation and random numbers. Most tests are tables of inputs with values that can be worked
 * out by hand. The text tables pass through CultureCases.Cross, which puts a culture in front of
 * each row, and the tests then run under that culture.
 */
using System.Numerics;
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Foundations.Extensions;

public class MathExtensionTests
{
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(2147483647.4, int.MaxValue)]
    public void RoundToInt_rounds_halves_to_even(double value, int expected) => Assert.Equal(expected, value.RoundToInt());

    /// <summary>
    /// 2147483647.5 lies halfway and rounds to the even 2147483648, one above int.MaxValue, while
    /// 2147483647.4 still fits. Values that do not fit raise an exception instead of wrapping or
    /// being cut to the limit.
    /// </summary>
    [Theory]
    [InlineData(2147483647.5)]
    [InlineData(-2147483649d)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void RoundToInt_raises_outside_the_int_range(double value) =>
        Assert.Throws<OverflowException>(() => value.RoundToInt());

    [Fact]
    public void Span_conversions_round_like_RoundToInt()
    {
        Assert.Equal(2, TimeSpan.FromMilliseconds(2500).ToTotalSecondsAsInt());
        Assert.Equal(4, TimeSpan.FromMilliseconds(3500).ToTotalSecondsAsInt());
        Assert.Equal(int.MaxValue, TimeSpan.FromMilliseconds(int.MaxValue).ToTotalMillisecondsAsInt());
        // Thirty days are 2592000000 milliseconds, more than the 2147483647 an int can hold.
        Assert.Throws<OverflowException>(() => TimeSpan.FromDays(30).ToTotalMillisecondsAsInt());
    }

    /// <summary>
    /// Differs from RoundToInt at the halves: 2.5 becomes 3 here and 2 there, so the two cannot be
    /// exchanged.
    /// </summary>
    [Theory]
    [InlineData(2.5, 3)]
    [InlineData(-2.5, -3)]
    [InlineData(0.49, 0)]
    [InlineData(-0.5, -1)]
    public void Round_takes_halves_away_from_zero(double value, double expected) => Assert.Equal(expected, value.Round());

    /// <summary>
    /// The first half follows 16 * t^5, which gives 0.015625 at 0.25. The second half mirrors it: 1
    /// - 0.015625 = 0.984375 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.015625f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.984375f)]
    public void EaseInOutQuint_is_symmetric_around_the_middle(float t, float expected) =>
        Assert.Equal(expected, MathExtension.EaseInOutQuint(t), 6);

    /// <summary>
    /// Follows 1 - (1 - p)^7: at 0.5 that is 1 - 1/128 = 0.9921875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.9921875f)]
    public void EaseOutSeptic_starts_fast_and_settles(float p, float expected) =>
        Assert.Equal(expected, MathExtension.EaseOutSeptic(p), 6);

    /// <summary>
    /// Text that cannot be read gives the fallback, and so do empty and null text. "2,5" must give
    /// the fallback 0 rather than 2.5 or 25, even under a culture that writes decimals with a
    /// comma.
    /// </summary>
    public static IEnumerable<object[]> ParseCases => CultureCases.Cross(
    [
        ["abc", 7d, 7d],
        ["2.5", 0d, 2.5],
        ["-1E+15", 0d, -1e15],
        ["", 3d, 3d],
        [null!, 3d, 3d],
        ["2,5", 0d, 0d],
        ["0.30000000000000004", 0d, 0.30000000000000004],
    ]);

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ToDouble_reads_a_point_as_the_decimal_separator_everywhere(string culture, string? text, double fallback, double expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, text.ToDouble(fallback));
    }

    /// <summary>
    /// A megabyte is 1000000 bytes here, not 1048576: 1234567 bytes are 1.234567 and print as 1.23.
    /// Trailing zeros are dropped.
    /// </summary>
    public static IEnumerable<object[]> MegabyteCases => CultureCases.Cross(
    [
        [1234567L, "1.23"],
        [1005000L, "1.01"],
        [1000000L, "1"],
        [1500000L, "1.5"],
        [0L, "0"],
        // A float holds about seven digits.
        [1234567890123L, "1234567.9"],
    ]);

    [Theory]
    [MemberData(nameof(MegabyteCases))]
    public void ToMB_prints_up_to_two_decimals(string culture, long bytes, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, bytes.ToMB());
    }

    [Theory]
    [InlineData(5, 1, 10, 5)]
    [InlineData(0, 1, 10, 1)]
    [InlineData(11, 1, 10, 10)]
    [InlineData(10, 1, 10, 10)]
    public void Clamp_keeps_the_value_within_its_bounds(int value, int minimum, int maximum, int expected) =>
        Assert.Equal(expected, value.Clamp(minimum, maximum));

    /// <summary>
    /// Only the part along the line counts: for (2.5, 7, -3) it is 2.5 * 10 / 100 = 0.25, and the
    /// sideways 7 and -3 have no effect. Results are not clamped, so points beyond the ends give
    /// 1.5 or -0.5.
    /// </summary>
    [Fact]
    public void InverseLerp_of_vectors_projects_onto_the_line()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(10, 0, 0);
        Assert.Equal(0.25f, MathExtension.InverseLerp(a, b, new Vector3(2.5f, 7, -3)));
        Assert.Equal(1.5f, MathExtension.InverseLerp(a, b, new Vector3(15, 0, 0)));
        Assert.Equal(-0.5f, MathExtension.InverseLerp(1d, 3d, 0d));
    }

    [Fact]
    public void GetRandomNumber_stays_in_its_range()
    {
        for (var i = 0; i < 1000; i++)
        {
            var value = MathExtension.GetRandomNumber(5, 7);
            Assert.InRange(value, 5, 7);
            // InRange includes both ends, so the exclusive upper bound needs its own check.
            Assert.NotEqual(7, value);
        }
    }
}
