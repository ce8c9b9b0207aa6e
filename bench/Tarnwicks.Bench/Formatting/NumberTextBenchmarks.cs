/*
 * Compares the amount, duration and timer formatters with an invariant double.ToString, the
 * baseline, on values from about a thousand to 2.5e18.
 */
using BenchmarkDotNet.Attributes;
using Tarnwicks.Extension;
using Tarnwicks.Numerics;

namespace Tarnwicks.Bench.Formatting;

/// <summary>Amount and timer labels are formatted every time a value changes, often many per frame.</summary>
[MemoryDiagnoser]
public class NumberTextBenchmarks
{
    private readonly RemoteCurrencyFormatter _formatter = new() { new(""), new("K"), new("M"), new("B"), new("T") };

    [Params(1234.5678, 1234567.0, 2.5e18)]
    public double Value { get; set; }

    [Benchmark(Baseline = true)]
    public string DotNetDefault() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Benchmark]
    public string Amount() => _formatter.Format(Value, 0);

    [Benchmark]
    public string Rate() => CurrencyFormatter.ToFormattedTime(Value);

    /// <summary>
    /// The remainder keeps the timer input below 100,000: 1234567 becomes 34567, while 1234.5678
    /// passes unchanged.
    /// </summary>
    [Benchmark]
    public string Timer() => (Value % 100000).ToTimerFormat();
}
