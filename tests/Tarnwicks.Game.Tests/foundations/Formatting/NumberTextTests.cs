/*
 * Checks how NumberText turns doubles into text with General, Grouped and Exponent, and that
 * GroupedLength predicts the size of the grouped form. Finite values run under the cultures that
 * CultureCases.Cross supplies and must still print a point for decimals and commas between groups.
 */
using Tarnwicks.Numerics;

namespace Tarnwicks.Game.Tests.Foundations.Formatting;

public class NumberTextTests
{
    /// <summary>
    /// Plain digits are used from 0.0001 up to just under 1E+15, judged after rounding:
    /// 999999999999999.9 has 16 digits, rounds up and so prints as 1E+15. Negative zero loses its
    /// sign.
    /// </summary>
    public static IEnumerable<object[]> GeneralCases => CultureCases.Cross(
    [
        [0.1 + 0.2, "0.3"],
        [-0.0, "0"],
        [123456789012345.6, "123456789012346"],
        [999999999999999.9, "1E+15"],
        [1e15, "1E+15"],
        [0.0001, "0.0001"],
        [0.00001234, "1.234E-05"],
        [-2.5e-7, "-2.5E-07"],
        [5e-324, "4.94065645841247E-324"],
        [double.MaxValue, "1.79769313486232E+308"],
        // The 17 digits end in 50 but the double lies below the half: down.
        [47498.41317161145, "47498.4131716114"],
        // An exact half at the 16th digit: away from zero.
        [1.000030517578125, "1.00003051757813"],
        [-1.000030517578125, "-1.00003051757813"],
    ]);

    [Theory]
    [MemberData(nameof(GeneralCases))]
    public void General_text_keeps_15_significant_digits(string culture, double value, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, NumberText.General(value));
    }

    /// <summary>
    /// Rounding may add a digit and with it a comma, as 999.995 becomes 1,000.00, and a result of
    /// zero drops its minus sign.
    /// </summary>
    public static IEnumerable<object[]> GroupedCases => CultureCases.Cross(
    [
        [-1234567.125, 2, "-1,234,567.13"],
        [0.005, 2, "0.01"],
        [999.995, 2, "1,000.00"],
        [999.4999, 0, "999"],
        [-0.4, 0, "0"],
        [123d, 0, "123"],
        [1234d, 0, "1,234"],
        [1e20, 0, "100,000,000,000,000,000,000"],
    ]);

    [Theory]
    [MemberData(nameof(GroupedCases))]
    public void Grouped_text_rounds_the_15_digits_half_away_from_zero(string culture, double value, int decimals, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, NumberText.Grouped(value, decimals));
        // GroupedLength takes no decimals, so only these rows compare. It has to count commas and
        // the effect of rounding: 27 for 1e20, 1 for -0.4.
        if (decimals == 0) Assert.Equal(expected.Length, NumberText.GroupedLength(value));
    }

    [Theory]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void Values_without_digits_have_fixed_names(double value, string expected)
    {
        Assert.Equal(expected, NumberText.General(value));
        Assert.Equal(expected, NumberText.Grouped(value, 2));
        Assert.Equal(expected, NumberText.Exponent(value));
    }
}
