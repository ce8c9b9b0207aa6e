/*
 * Lets CurrencyFormatter switch amount formatting when a RemoteCurrencyFormatter is created.
 */
namespace Tarnwicks.Numerics;

public interface ICurrencyFormatter
{
    /// <summary>
    /// DefaultCurrencyFormatter ignores decimals; RemoteCurrencyFormatter throws outside 0 to 15.
    /// </summary>
    string Format(double value, int decimals);
}
