/*
 * Checks the static CurrencyFormatter: its exponent fallback, per-second rates, multipliers and
 * two-digit scientific split. The constructor installs a three-entry suffix list for each case and
 * Dispose puts back the formatter that was active before. Each case table goes through
 * CultureCases.Cross, and the test switches to the culture it is handed before formatting, so the
 * expected text must hold under that culture too.
 */
using Tarnwicks.Numerics;

namespace Tarnwicks.Game.Tests.Foundations.Formatting;

[Collection(CurrencyFormatterCollection.Name)]
public sealed class CurrencyFormatterTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the active formatter
    /// before the new list takes over.
    /// </summary>
    private readonly ICurrencyFormatter _before = CurrencyFormatter.Instance;

    public CurrencyFormatterTests()
    {
        // A list of a real configuration's shape: nothing for units, then thousands and millions.
        var formatter = new RemoteCurrencyFormatter { new(""), new("K"), new("M") };
        // Nothing is assigned here: building the list is what installs it, and the K in the rate
        // cases comes from it.
        Assert.Same(formatter, CurrencyFormatter.Instance);
    }

    public void Dispose() => CurrencyFormatter.Instance = _before;

    public static IEnumerable<object[]> FallbackCases => CultureCases.Cross(
    [
        [1234.5, "1.234500e+003"],
        [0d, "0.000000e+000"],
        [-0.000123456789, "-1.234568e-004"],
        [1e300, "1.000000e+300"],
        [9.9999995, "1.000000e+001"],
    ]);

    [Theory]
    [MemberData(nameof(FallbackCases))]
    public void Before_any_configuration_amounts_print_in_exponent_notation(string culture, double value, string expected)
    {
        using var _ = CultureCases.Use(culture);
        // With null assigned, the getter hands back DefaultCurrencyFormatter, which stands for the
        // state before any list exists.
        CurrencyFormatter.Instance = null!;
        Assert.Same(CurrencyFormatter.DefaultCurrencyFormatter, CurrencyFormatter.Instance);
        // The fallback prints six decimals although 2 are asked for: 1234.5 gives 1.234500e+003.
        Assert.Equal(expected, CurrencyFormatter.ToFormatted(value, 2));
    }

    /// <summary>
    /// A null unit and an empty one both add nothing. From a thousand up the rate follows the
    /// normal amount format, so 2293.33 loses its decimals and 250000 takes its K from the
    /// installed list.
    /// </summary>
    public static IEnumerable<object[]> RateCases => CultureCases.Cross(
    [
        [12.345, null!, "12.35/s"],
        [3d, "m", "3m/s"],
        [3d, "", "3/s"],
        [250000d, null!, "250K/s"],
        [999.994, null!, "999.99/s"],
        [2293.33, null!, "2293/s"],
    ]);

    [Theory]
    [MemberData(nameof(RateCases))]
    public void Rates_print_with_two_decimals_below_a_thousand_and_per_second(string culture, double value, string? unit, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, CurrencyFormatter.ToFormattedTime(value, unit));
    }

    /// <summary>
    /// Halves go away from zero, so -2.5 without decimals gives -3. A value that is not whole keeps
    /// all its requested decimals, as in 2.50.
    /// </summary>
    public static IEnumerable<object[]> MultiplierCases => CultureCases.Cross(
    [
        [2d, 2, "2"],
        [2.5, 2, "2.50"],
        [1500d, 2, "1,500"],
        [1234567.125, 2, "1,234,567.13"],
        [0.125, 1, "0.1"],
        [-2.5, 0, "-3"],
    ]);

    [Theory]
    [MemberData(nameof(MultiplierCases))]
    public void Multipliers_drop_decimals_only_when_whole(string culture, double value, int decimals, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, CurrencyFormatter.ToMultiplier(value, decimals));
    }

    /// <summary>
    /// Rounding to two digits can carry: 99.5 becomes 1E+02 with mantissa 1 and exponent 2. Values
    /// printed plainly, such as 12, return themselves as mantissa with exponent 0.
    /// </summary>
    public static IEnumerable<object[]> ScientificCases => CultureCases.Cross(
    [
        [1234d, "1.2E+03", 1.2f, 3],
        [12d, "12", 12f, 0],
        [0.5, "0.5", 0.5f, 0],
        [99.5, "1E+02", 1f, 2],
        [-0.000001234, "-1.2E-06", -1.2f, -6],
        [0d, "0", 0f, 0],
    ]);

    [Theory]
    [MemberData(nameof(ScientificCases))]
    public void ToScientific_splits_two_significant_digits(string culture, double value, string text, float mantissa, int exponent)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal((text, mantissa, exponent), CurrencyFormatter.ToScientific(value));
    }
}
