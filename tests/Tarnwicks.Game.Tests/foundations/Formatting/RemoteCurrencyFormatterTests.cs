/*
 * Checks how RemoteCurrencyFormatter, a list with one suffix per group of three digits, shortens
 * large amounts. The position in the list is the group: entry 0 is for units, 1 for thousands, 2
 * for millions, and groups past the end get two letters. Building a list also makes it the active
 * formatter for the process, which is why this class shares a collection with the other formatter
 * tests.
 */
using Newtonsoft.Json;
using Tarnwicks.Numerics;

namespace Tarnwicks.Game.Tests.Foundations.Formatting;

[Collection(CurrencyFormatterCollection.Name)]
public class RemoteCurrencyFormatterTests
{
    /// <summary>
    /// Each call replaces the active formatter, because it constructs a new list.
    /// </summary>
    private static RemoteCurrencyFormatter Suffixes(params string[] suffixes)
    {
        var formatter = new RemoteCurrencyFormatter();
        formatter.AddRange(suffixes.Select(s => new CurrencyFormat(s)));
        return formatter;
    }

    /// <summary>
    /// Both the plain form and the group are chosen before rounding, so 99999.5 prints as 100000
    /// and 999999 as 1000S1. A minus sign costs a digit: 1234567 gives 1.23S2 but -1234567 gives
    /// -1.2S2. Either infinity prints as Inf without a sign.
    /// </summary>
    public static IEnumerable<object[]> ThreeSuffixCases => CultureCases.Cross(
    [
        [0d, 0, "0"],
        [-5d, 0, "-5"],
        [1234.5678, 2, "1234.57"],
        [99999.4, 0, "99999"],
        [99999.5, 0, "100000"],
        [-99999.5, 0, "-100000"],
        [100000d, 0, "100S1"],
        [123456d, 0, "123S1"],
        [999999d, 0, "1000S1"],
        [1000000d, 0, "1S2"],
        [1234567d, 0, "1.23S2"],
        [1.235e6, 0, "1.24S2"],
        [12345678d, 0, "12.3S2"],
        [9999999d, 0, "10S2"],
        [-1234567d, 0, "-1.2S2"],
        [-123456d, 0, "-123S1"],
        [double.PositiveInfinity, 0, "Inf"],
        [double.NegativeInfinity, 2, "Inf"],
        // Past the list the letters start at AA.
        [1e9, 0, "1AA"],
        // Rounding never leaves a minus sign on zero.
        [-0.4, 0, "0"],
        [-0.004, 2, "0"],
        // The value is taken to 15 significant digits first: 1.005 rounds up although its double lies below it.
        [1.005, 2, "1.01"],
        [2.675, 2, "2.68"],
        // An exact half at the 15th digit goes away from zero.
        [1.000030517578125, 15, "1.00003051757813"],
        // 17 digits read ...1450 here, but the exact double lies below the half.
        [47498.41317161145, 15, "47498.4131716114"],
        [0.00001, 15, "1E-05"],
        [0.0001, 15, "0.0001"],
        [double.NaN, 0, "NaN"],
    ]);

    [Theory]
    [MemberData(nameof(ThreeSuffixCases))]
    public void Amounts_print_plain_below_100000_and_with_their_group_suffix_above(string culture, double value, int decimals, string expected)
    {
        using var _ = CultureCases.Use(culture);
        Assert.Equal(expected, Suffixes("S0", "S1", "S2").Format(value, decimals));
    }

    /// <summary>
    /// The letters count in base 26 from the first group past the list. 1e300 is group 100; less 5
    /// listed entries that is 95, or 3 * 26 + 17, hence D and R. With an empty list 100000 is group
    /// 1 and gets AB, since AA stands for units.
    /// </summary>
    public static IEnumerable<object[]> LetterCases => CultureCases.Cross(
    [
        [5, 1e15, "1AA"],
        [5, 2.5e18, "2.5AB"],
        [5, 1e300, "1DR"],
        [5, 1e18, "1AB"],
        [5, 999.999e18, "1000AB"],
        [5, double.MaxValue, "180DT"],
        [0, 100000d, "100AB"],
        [0, 1e6, "1AC"],
    ]);

    [Theory]
    [MemberData(nameof(LetterCases))]
    public void Groups_past_the_list_are_named_by_two_letters(string culture, int listSize, double value, string expected)
    {
        using var _ = CultureCases.Use(culture);
        var formatter = Suffixes(Enumerable.Range(0, listSize).Select(i => "S" + i).ToArray());
        Assert.Equal(expected, formatter.Format(value, 0));
    }

    [Fact]
    public void Long_suffixes_and_the_largest_values_still_print()
    {
        var suffix = new string('x', 300);
        Assert.Equal("1.5" + suffix, Suffixes("", "", suffix).Format(1.5e6, 0));
        // 309 digits, 102 commas and the minus sign make 412.
        Assert.Equal(412, CurrencyFormatter.ToMultiplier(-double.MaxValue, 0).Length);
        // A third of the largest double has 308 digits; with 102 commas, the sign, the point and
        // 99 decimals that makes 511.
        Assert.Equal(511, NumberText.Grouped(-double.MaxValue / 3, 99).Length);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void Decimals_outside_0_to_15_are_rejected(int decimals) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Suffixes("S0").Format(1, decimals));

    [Fact]
    public void A_new_list_becomes_the_active_formatter_and_entries_added_later_count()
    {
        var first = Suffixes("", "K");
        Assert.Same(first, CurrencyFormatter.Instance);
        var second = new RemoteCurrencyFormatter();
        Assert.Same(second, CurrencyFormatter.Instance);
        // The empty list is already in use here, so thousands fall to the letters.
        Assert.Equal("100AB", CurrencyFormatter.ToFormatted(100000, 0));
        second.AddRange([new CurrencyFormat(""), new CurrencyFormat("K")]);
        // The same call now finds K at position 1, so the list must be read at each format and not
        // captured when it is built.
        Assert.Equal("100K", CurrencyFormatter.ToFormatted(100000, 0));
    }

    [Fact]
    public void The_list_reads_from_the_configuration_json()
    {
        // Deserializing constructs the list, and that alone makes it active; no separate install
        // step is needed.
        var formatter = JsonConvert.DeserializeObject<RemoteCurrencyFormatter>("""[{"f":""},{"f":"K"},{"f":"M"}]""")!;
        Assert.Same(formatter, CurrencyFormatter.Instance);
        Assert.Equal(["", "K", "M"], formatter.Select(f => f.Format));
        Assert.Equal("2.5M", formatter.Format(2.5e6, 0));
        Assert.Equal("""{"f":"K"}""", JsonConvert.SerializeObject(formatter[1]));
    }
}
