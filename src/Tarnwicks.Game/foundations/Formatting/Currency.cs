using System.Globalization;
using Newtonsoft.Json;

namespace Tarnwicks.Numerics;

/// <summary>A number as mantissa times a power of ten, for values past the range a double prints well.</summary>
public readonly struct Currency : IComparable<Currency>, IEquatable<Currency>
{
    public const long DefaultStartingExponent = 15;

    public static readonly Currency ZERO = new(0d, 0L);

    [JsonProperty("m")] public double Numerator { get; init; }
    [JsonProperty("d")] public long Exponent { get; init; }

    public Currency(double numerator)
    {
        this = Create(numerator, 0);
    }

    /// <summary>Kept as given, not normalized.</summary>
    public Currency(double numerator, long exponent)
    {
        Numerator = numerator;
        Exponent = exponent;
    }

    public static Currency Create(double numerator, long exponent)
    {
        if (numerator == 0 || double.IsNaN(numerator)) return ZERO;
        var abs = Math.Abs(numerator);
        return abs >= 1 && abs < 10 ? new Currency(numerator, exponent) : Normalize(numerator, exponent);
    }

    public static Currency Normalize(double numerator, long exponent)
    {
        // Zero and not-a-number have no mantissa to normalize, and an infinite one never shrinks below 10.
        if (numerator == 0 || double.IsNaN(numerator)) return ZERO;
        if (double.IsInfinity(numerator)) return new Currency(numerator, exponent);
        while (numerator > -1 && numerator < 1)
        {
            exponent--;
            numerator *= 10;
        }
        while (numerator >= 10 || numerator <= -10)
        {
            exponent++;
            // Dividing keeps exact mantissas exact (5000 becomes 5, not 5.000000000000001).
            numerator /= 10;
        }
        return new Currency(numerator, exponent);
    }

    /// <summary>"1.5E+20", "2.5e-7" or a plain number; what the number parser rejects is raised to the caller.</summary>
    public static Currency Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var upper = text.ToUpperInvariant();
        var e = upper.IndexOf('E');
        if (e > 0)
        {
            var mantissa = double.Parse(upper[..e], NumberStyles.Float, NumberText.Culture);
            var exponent = long.Parse(upper[(e + 1)..], NumberStyles.AllowLeadingSign, NumberText.Culture);
            return Create(mantissa, exponent);
        }
        return Create(double.Parse(upper, NumberStyles.Float, NumberText.Culture), 0);
    }

    public static implicit operator Currency(long value) => Create(value, 0);
    public static implicit operator Currency(double value) => Create(value, 0);
    public static implicit operator Currency(float value) => Create(value, 0);
    public static implicit operator Currency(string text) => Parse(text);

    public static Currency operator *(Currency left, Currency right) =>
        Create(left.Numerator * right.Numerator, left.Exponent + right.Exponent);

    public static Currency operator /(Currency left, Currency right)
    {
        if (right.Numerator == 0) throw new DivideByZeroException("Currency operator divide by zero");
        return Create(left.Numerator / right.Numerator, left.Exponent - right.Exponent);
    }

    public static Currency operator -(Currency value) => Create(-value.Numerator, value.Exponent);

    public static Currency operator +(Currency left, Currency right) =>
        left.Exponent >= right.Exponent ? PlusLeftBigger(left, right) : PlusLeftBigger(right, left);

    public static Currency operator -(Currency left, Currency right)
    {
        var negated = -right;
        return left.Exponent < right.Exponent ? PlusLeftBigger(negated, left) : PlusLeftBigger(left, negated);
    }

    public static Currency PlusLeftBigger(Currency bigger, Currency smaller)
    {
        if (smaller == ZERO) return bigger;
        return Create(Math.Pow(10, smaller.Exponent - bigger.Exponent) * smaller.Numerator + bigger.Numerator, bigger.Exponent);
    }

    public static bool operator >(Currency left, Currency right) => Compare(left, right) > 0;
    public static bool operator <(Currency left, Currency right) => Compare(left, right) < 0;
    public static bool operator >=(Currency left, Currency right) => Compare(left, right) >= 0;
    public static bool operator <=(Currency left, Currency right) => Compare(left, right) <= 0;
    public static bool operator ==(Currency left, Currency right) => left.Equals(right);
    public static bool operator !=(Currency left, Currency right) => !left.Equals(right);

    /// <summary>The exponent decides first; with equal exponents, the mantissas.</summary>
    private static int Compare(Currency left, Currency right)
    {
        // A zero mantissa has no meaningful exponent: order it by the other side's sign instead.
        if (left.Numerator == 0 || right.Numerator == 0)
            return Math.Sign(left.Numerator).CompareTo(Math.Sign(right.Numerator));
        if (left.Exponent == right.Exponent) return left.Numerator.CompareTo(right.Numerator);
        return left.Exponent > right.Exponent ? Math.Sign(left.Numerator) : -Math.Sign(right.Numerator);
    }

    public static Currency Max(Currency a, Currency b) => a >= b ? a : b;
    public static Currency Min(Currency a, Currency b) => a <= b ? a : b;

    /// <summary>The mantissa floored to <paramref name="precision"/> decimals (fewer for small exponents).</summary>
    public Currency Floor(int precision)
    {
        if (this == ZERO) return ZERO;
        var q = Math.Pow(10, Math.Min(Exponent, precision));
        return new Currency(Math.Floor(q * Numerator) / q, Exponent);
    }

    /// <summary>Rounds to whole units, halves away from zero, while the exponent is at most <paramref name="limit"/>.</summary>
    public Currency Round(long limit)
    {
        if (Exponent > limit) return this;
        // Below 1 the whole value rounds; past 15 decimals a double mantissa has nothing left to round.
        if (Exponent < 0) return Create(Math.Round(Numerator * Math.Pow(10, Exponent), MidpointRounding.AwayFromZero), 0);
        if (Exponent > 15) return Create(Numerator, Exponent);
        return Create(Math.Round(Numerator, (int)Exponent, MidpointRounding.AwayFromZero), Exponent);
    }

    public int CompareTo(Currency other) =>
        this > other ? 1 : Numerator == other.Numerator && Exponent == other.Exponent ? 0 : -1;

    public bool Equals(Currency other) => Numerator == other.Numerator && Exponent == other.Exponent;

    public override bool Equals(object? obj) => obj is Currency other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Numerator, Exponent);

    public override string ToString() => ToString(DefaultStartingExponent);

    /// <summary>Plain while the exponent lies strictly within ±<paramref name="startingExponent"/>, else 1.5E+20.</summary>
    public string ToString(long startingExponent)
    {
        if (this == ZERO) return "0";
        if (-startingExponent < Exponent && Exponent < startingExponent)
            return NumberText.General(Numerator * Math.Pow(10, Exponent));
        return NumberText.General(Numerator) + "E" + (Exponent >= 0 ? "+" : "") + Exponent.ToString(NumberText.Culture);
    }
}
