/*
 * Pins the arithmetic, ordering, text and JSON form of Currency, a number held as a double
 * mantissa and a long power of ten. Conversion from a double and the results of arithmetic are
 * expected in normalized form, with one non-zero digit before the point, and zero has a single
 * form, Currency.ZERO. Expected values are mostly built part by part through C, so a result with
 * the right amount but the wrong split of mantissa and exponent fails.
 */
using Newtonsoft.Json;
using Tarnwicks.Numerics;

namespace Tarnwicks.Game.Tests.Foundations.Formatting;

public class CurrencyTests
{
    private static Currency C(double numerator, long exponent) => new(numerator, exponent);

    [Theory]
    [InlineData(5000d, 5d, 3L)]
    [InlineData(0.05, 5d, -2L)]
    [InlineData(-123.4, -1.234, 2L)]
    [InlineData(7d, 7d, 0L)]
    [InlineData(0d, 0d, 0L)]
    [InlineData(double.NaN, 0d, 0L)]
    public void Made_from_a_double_it_is_normalized(double value, double numerator, long exponent)
    {
        Currency currency = value;
        // Scaling by powers of ten can leave a tiny binary error in the mantissa, so it is
        // compared to 12 decimals while the exponent must match exactly.
        Assert.Equal(numerator, currency.Numerator, 12);
        Assert.Equal(exponent, currency.Exponent);
    }

    [Fact]
    public void The_two_part_constructor_keeps_what_it_is_given() => Assert.Equal(C(50, 1), new Currency(50d, 1L));

    /// <summary>
    /// Multiplying or dividing zero or NaN by ten never brings it into the range from 1 to 10, so a
    /// scaling loop needs this way out. The given exponent is dropped as well.
    /// </summary>
    [Theory]
    [InlineData(0d, 7L)]
    [InlineData(double.NaN, 1L)]
    public void Normalize_of_no_mantissa_is_zero_instead_of_looping(double numerator, long exponent) =>
        Assert.Equal(Currency.ZERO, Currency.Normalize(numerator, exponent));

    /// <summary>
    /// Infinity stays infinite however often it is divided by ten, so it also has to bypass
    /// scaling, but it keeps its exponent.
    /// </summary>
    [Fact]
    public void Normalize_keeps_an_infinite_mantissa_as_it_is() =>
        Assert.Equal(C(double.PositiveInfinity, 4), Currency.Normalize(double.PositiveInfinity, 4));

    /// <summary>
    /// For 5 + 10 the 5 becomes 0.5 at exponent 1, giving 1.5 at exponent 1. 5 + 5 makes a mantissa
    /// of 10, which is normalized to 1 at exponent 1. Adding 1 to 1e20 changes nothing because it
    /// lies below the precision of a double.
    /// </summary>
    public static TheoryData<Currency, Currency, Currency> Sums => new()
    {
        { C(5, 0), C(1, 1), C(1.5, 1) },
        { C(1, 1), C(5, 0), C(1.5, 1) },
        { C(5, 3), Currency.ZERO, C(5, 3) },
        { Currency.ZERO, C(5, -2), C(5, -2) },
        { C(5, 0), C(5, 0), C(1, 1) },
        { C(1, 20), C(1, 0), C(1, 20) },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Addition_aligns_to_the_larger_exponent(Currency left, Currency right, Currency expected) =>
        Assert.Equal(expected, left + right);

    [Fact]
    public void Arithmetic_keeps_mantissa_and_exponent_apart()
    {
        Assert.Equal(C(5, 0), C(1.5, 1) - C(1, 1));
        Assert.Equal(C(-9, 0), C(1, 0) - C(1, 1));
        // The mantissas give 15 and the exponents 6, which normalizes to 1.5 at 7.
        Assert.Equal(C(1.5, 7), C(3, 3) * C(5, 3));
        // 3 / 5 gives 0.6 at exponent 0, which normalizes upwards to 6 at -1.
        Assert.Equal(C(6, -1), C(3, 3) / C(5, 3));
        Assert.Equal(C(-3, 3), -C(3, 3));
    }

    [Fact]
    public void Dividing_by_a_zero_mantissa_raises()
    {
        // Division of doubles would quietly give infinity, so Currency has to test for zero
        // itself.
        var error = Assert.Throws<DivideByZeroException>(() => C(1, 0) / Currency.ZERO);
        Assert.Equal("Currency operator divide by zero", error.Message);
    }

    /// <summary>
    /// A larger exponent wins only for a positive number: -5e3 ranks below 9e2, and 5e2 ranks above
    /// -9e3.
    /// </summary>
    public static TheoryData<Currency, Currency, int> Orders => new()
    {
        { C(5, 3), C(9, 2), 1 },
        { C(-5, 3), C(9, 2), -1 },
        { C(5, 2), C(-9, 3), 1 },
        { C(2, 2), C(3, 2), -1 },
        { C(3, 2), C(3, 2), 0 },
        // Zero against values below 1: the exponent alone cannot order these.
        { Currency.ZERO, C(5, -2), -1 },
        { Currency.ZERO, C(-5, -2), 1 },
        { C(5, -2), Currency.ZERO, 1 },
        { Currency.ZERO, Currency.ZERO, 0 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Comparisons_look_at_the_exponent_first(Currency left, Currency right, int order)
    {
        // One expected sign drives all checks of a row, so CompareTo, the operators, Max and Min
        // cannot drift apart unnoticed.
        Assert.Equal(order, left.CompareTo(right));
        Assert.Equal(order > 0, left > right);
        Assert.Equal(order < 0, left < right);
        Assert.Equal(order >= 0, left >= right);
        Assert.Equal(order <= 0, left <= right);
        Assert.Equal(order == 0, left == right);
        Assert.Equal(order == 0 ? left : order > 0 ? left : right, Currency.Max(left, right));
        Assert.Equal(order == 0 ? left : order < 0 ? left : right, Currency.Min(left, right));
    }

    [Fact]
    public void Equal_values_hash_alike_and_other_objects_are_never_equal()
    {
        Assert.Equal(C(1.5, 2).GetHashCode(), C(1.5, 2).GetHashCode());
        // The cast boxes a double, so Equals meets another type and must answer false, even though
        // 150 converts to the very same Currency.
        Assert.False(C(1.5, 2).Equals((object)150d));
        Assert.True(C(1.5, 2).Equals((object)C(1.5, 2)));
    }

    /// <summary>
    /// The limit works in both directions: with a start of 3, exponent 2 and -2 print plainly while
    /// 20 and -7 switch to E notation. Positive exponents carry a plus sign.
    /// </summary>
    public static IEnumerable<object[]> Texts => CultureCases.Cross(
    [
        [1.5, 2L, 3L, "150"],
        [1.5, 20L, 3L, "1.5E+20"],
        [2.5, -7L, 3L, "2.5E-7"],
        [2.5, -2L, 3L, "0.025"],
        [0d, 0L, 3L, "0"],
        [-1.25, 3L, 15L, "-1250"],
    ]);

    [Theory]
    [MemberData(nameof(Texts))]
    public void ToString_is_plain_within_the_starting_exponent(string culture, double numerator, long exponent, long start, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, C(numerator, exponent).ToString(start));
    }

    public static IEnumerable<object[]> Parses => CultureCases.Cross(
    [
        ["1.5E+20", 1.5, 20L],
        ["2.5e-7", 2.5, -7L],
        ["5000", 5d, 3L],
        ["-0.05", -5d, -2L],
    ]);

    [Theory]
    [MemberData(nameof(Parses))]
    public void Parse_reads_mantissa_and_exponent(string culture, string text, double numerator, long exponent)
    {
        using var _ = CultureCases.Use(culture);
        var value = Currency.Parse(text);
        Assert.Equal(numerator, value.Numerator, 12);
        Assert.Equal(exponent, value.Exponent);
    }

    /// <summary>
    /// The last two fail in one half only: E5 has no mantissa, and 1.5Ex has no number after the E.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("E5")]
    [InlineData("1.5Ex")]
    public void Parse_raises_for_what_is_no_number(string text) => Assert.Throws<FormatException>(() => Currency.Parse(text));

    [Fact]
    public void Floor_and_Round_work_on_whole_units()
    {
        Assert.Equal(C(1.23, 2), C(1.2345, 2).Floor(2));
        Assert.Equal(C(1.2, 1), C(1.29, 1).Floor(5));
        Assert.Equal(C(1.24, 2), C(1.235, 2).Round(10));
        // Exponent 12 lies above the given limit of 10, so the value comes back untouched.
        Assert.Equal(C(1.2345, 12), C(1.2345, 12).Round(10));
        Assert.Equal(C(1, 0), C(5, -1).Round(10));
        Assert.Equal(Currency.ZERO, C(4, -1).Round(10));
        // This value is beyond the range of a long, so rounding by way of an integer type would
        // not preserve it.
        Assert.Equal(C(1.23456789, 20), C(1.23456789, 20).Round(30));
    }

    [Fact]
    public void Json_names_are_m_and_d()
    {
        var json = JsonConvert.SerializeObject(C(1.5, 20));
        Assert.Equal("""{"m":1.5,"d":20}""", json);
        Assert.Equal(C(1.5, 20), JsonConvert.DeserializeObject<Currency>(json));
    }
}
