namespace Tarnwicks.Numerics;

/// <summary>
/// The suffix list from the game configuration: entry k names amounts of 1000^k. Past the list, groups are named by
/// two letters, AA, AB, ... AZ, BA and on. Creating one makes it the active formatter, so reading the configuration is
/// enough to switch amounts over to it.
/// </summary>
public sealed class RemoteCurrencyFormatter : List<CurrencyFormat>, ICurrencyFormatter
{
    public static readonly int CharacterA = 'A';

    private const double PlainLimit = 100000d;

    private static readonly string?[] LetterSuffixes = new string?[26 * 26];

    public RemoteCurrencyFormatter()
    {
        CurrencyFormatter.Instance = this;
    }

    public string Format(double value, int decimals)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(decimals, 15);
        if (double.IsInfinity(value)) return "Inf";
        if (double.IsNaN(value)) return "NaN";
        // The limit is tested before rounding: 99999.5 prints as 100000.
        if (value > -PlainLimit && value < PlainLimit) return NumberText.RoundedGeneral(value, decimals);

        var a = Math.Abs(value);
        var k = GroupOf(a);
        var p = Math.Pow(1000d, k);
        var suffix = SuffixOf(k);

        // Truncated, not rounded, to three decimals, so 999999 never reaches the next group's suffix.
        var t = (value < 0 ? -1d : 1d) * Math.Floor(a / p * 1000d) / 1000d;
        var keep = 3 - NumberText.GroupedLength(t);
        return NumberText.Fixed(t, keep > 0 ? keep : 0, suffix);
    }

    private static int GroupOf(double a)
    {
        var k = (int)(Math.Log(a) / Math.Log(1000d));
        // The logarithm can land a hair off at exact powers of 1000; the group must hold the value.
        if (Math.Pow(1000d, k + 1) <= a) k++;
        else if (k > 0 && Math.Pow(1000d, k) > a) k--;
        return k;
    }

    private string SuffixOf(int k)
    {
        if (k >= 0 && k < Count) return this[k].Format ?? string.Empty;
        var c = k - Count;
        if (c < 0 || c >= LetterSuffixes.Length) return Letters(c);
        return LetterSuffixes[c] ??= Letters(c);
    }

    private static string Letters(int c) => string.Concat((char)(CharacterA + c / 26), (char)(CharacterA + c % 26));
}
