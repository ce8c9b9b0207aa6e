namespace Tarnwicks.Numerics;

/// <summary>Used until a configuration brings the suffix list: plain exponent notation, decimals ignored.</summary>
public sealed class DefaultCurrencyFormatter : ICurrencyFormatter
{
    public string Format(double value, int decimals) => NumberText.Exponent(value);
}
