using System.Text;

namespace Tarnwicks.Numerics;

/// <summary>Every amount the player sees goes through here.</summary>
public static class CurrencyFormatter
{
    private static readonly DefaultCurrencyFormatter _defaultCurrencyFormatter = new();
    private static volatile ICurrencyFormatter? mInstance;

    // Per thread, so a rate text built off the main thread cannot garble one being built on it.
    [ThreadStatic] private static StringBuilder? _FormattedTimeInternal;

    /// <summary>The suffix list once a configuration is read, the exponent fallback before.</summary>
    public static ICurrencyFormatter Instance
    {
        get => mInstance ?? _defaultCurrencyFormatter;
        set => mInstance = value;
    }

    public static DefaultCurrencyFormatter DefaultCurrencyFormatter => _defaultCurrencyFormatter;

    public static string ToFormatted(double value, int decimals) => Instance.Format(value, decimals);

    /// <summary>Rates from this size on drop their cents: they count for nothing there and only crowd the text.</summary>
    public const double WholeRateFrom = 1000;

    /// <summary>A rate: 12.35/s, 2293/s, or with a unit 3m/s.</summary>
    public static string ToFormattedTime(double value, string? unit = null)
    {
        var sb = _FormattedTimeInternal ??= new StringBuilder(24);
        sb.Clear();
        sb.Append(ToFormatted(value, Math.Abs(value) < WholeRateFrom ? 2 : 0));
        if (!string.IsNullOrEmpty(unit)) sb.Append(unit);
        sb.Append("/s");
        return sb.ToString();
    }

    /// <summary>What a level adds, as the two figures beside each other read: the gain between the figures rounded as
    /// they show, so "2 +2" is followed by 4 and never by 3.4 shown as 3.</summary>
    public static string ToFormattedGain(double current, double next, int decimals) =>
        ToFormatted(Shown(next, decimals) - Shown(current, decimals), decimals);

    /// <summary>The rate form of <see cref="ToFormattedGain"/>: "+1.25/s".</summary>
    public static string ToFormattedTimeGain(double current, double next, string? unit = null) =>
        ToFormattedTime(Shown(next, 2) - Shown(current, 2), unit);

    private static double Shown(double value, int decimals) =>
        double.IsFinite(value) ? Math.Round(value, decimals, MidpointRounding.AwayFromZero) : value;

    /// <summary>Whole multipliers without decimals (1,500), others with the given count (2.50).</summary>
    public static string ToMultiplier(double value, int decimals) =>
        value % 1 == 0 ? NumberText.Grouped(value, 0) : NumberText.Grouped(value, decimals);

    /// <summary>Two significant digits split into text, mantissa and exponent, for analytics.</summary>
    public static (string Text, float Mantissa, int Exponent) ToScientific(double value)
    {
        var text = NumberText.General(value, 2);
        var pieces = text.Split('E');
        var mantissa = pieces.Length > 0 && float.TryParse(pieces[0], System.Globalization.NumberStyles.Float, NumberText.Culture, out var m) ? m : 0f;
        var exponent = pieces.Length > 1 && int.TryParse(pieces[1], System.Globalization.NumberStyles.AllowLeadingSign, NumberText.Culture, out var e) ? e : 0;
        return (text, mantissa, exponent);
    }
}
