using System.Globalization;
using System.Numerics;
using Tarnwicks.Numerics;

namespace Tarnwicks.Extension;

public static class MathExtension
{
    public static bool IsWithin(this int value, int minimum, int maximum) => minimum <= value && value <= maximum;

    public static T Clamp<T>(this T value, T minimum, T maximum) where T : IComparable<T>
    {
        if (value.CompareTo(minimum) < 0) return minimum;
        return value.CompareTo(maximum) <= 0 ? value : maximum;
    }

    public static double Lerp(double a, double b, double t) => b * t + (1 - t) * a;

    public static float InverseLerp(double a, double b, double value) => (float)((value - a) / (b - a));

    /// <summary>Where the value's projection falls along a to b: 0 at a, 1 at b, not clamped.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        return Vector3.Dot(value - a, ab) / Vector3.Dot(ab, ab);
    }

    /// <summary>Halves away from zero, as amounts are made whole.</summary>
    public static double Round(this double value) => Math.Round(value, MidpointRounding.AwayFromZero);

    /// <summary>Halves to even; a value outside the int range raises an overflow error.</summary>
    public static int RoundToInt(this double value) => Convert.ToInt32(value);

    public static int ToTotalSecondsAsInt(this TimeSpan span) => RoundToInt(span.TotalSeconds);

    public static int ToTotalMillisecondsAsInt(this TimeSpan span) => RoundToInt(span.TotalMilliseconds);

    public static double FromSecondsToMinutes(this double seconds) => ToTimeSpan(seconds).TotalMinutes;

    public static float EaseInOutQuint(float t) => t < 0.5f ? 16 * t * t * t * t * t : 1 + 16 * MathF.Pow(t - 1, 5);

    public static float EaseOutSeptic(float p) => MathF.Pow(p - 1, 7) + 1;

    public static double GetRandomNumber(double minimum, double maximum) => minimum + (maximum - minimum) * new Random().NextDouble();

    /// <summary>Read with a point as decimal separator on every machine, the way the game writes numbers.</summary>
    public static double ToDouble(this string? text, double defaultValue) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static string ToMB(this long bytes) => NumberText.Fixed(NumberText.FromFloat((float)(bytes / 1_000_000d)), 2);

    public static float ToFloat(this decimal value) => (float)value;

    public static string ToFormattedDecimal(this double value, int decimals) => CurrencyFormatter.ToFormatted(value, decimals);

    public static string Repeat(this int count, char character) => count < 1 ? string.Empty : new(character, count);

    /// <summary>Seconds to a span of whole milliseconds, halves away from zero. Not-a-number reads as zero and values
    /// past the span's range as its limits, so a broken timer shows a wrong time instead of failing.</summary>
    internal static TimeSpan ToTimeSpan(double seconds)
    {
        if (double.IsNaN(seconds)) return TimeSpan.Zero;
        var milliseconds = Math.Round(seconds * 1000d, MidpointRounding.AwayFromZero);
        const long maxMilliseconds = long.MaxValue / TimeSpan.TicksPerMillisecond;
        if (milliseconds >= maxMilliseconds) return TimeSpan.MaxValue;
        if (milliseconds <= -maxMilliseconds) return TimeSpan.MinValue;
        return TimeSpan.FromTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }
}
