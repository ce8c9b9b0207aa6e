using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnwicks.Numerics;

/// <summary>
/// Turns doubles into the texts the player sees. A value is first taken to 15 significant digits and then rounded to
/// the digits its format keeps, both times with halves away from zero, so 1.005 shows as 1.01 with two decimals even
/// though the nearest double lies just below it. Texts never depend on the process culture: a point separates
/// decimals and a comma groups thousands, whatever the machine is set to.
/// </summary>
internal static class NumberText
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    private const int Significant = 15;
    private const int MaxDigits = 17;

    [InlineArray(MaxDigits)]
    private struct DigitBuffer
    {
        private byte _first;
    }

    /// <summary>A finite value as 0.d1d2d3... x 10^Scale; Count digits, no trailing zeros; Count 0 is zero.</summary>
    private struct Number
    {
        public bool Negative;
        public int Scale;
        public int Count;
        public DigitBuffer Digits;

        public readonly bool IsZero => Count == 0;
    }

    // Room for the longest text: -1.8e308 grouped, with 99 decimals; suffixes up to 64 characters go in as well.
    private const int MaxLength = 520;
    private const int MaxInlineSuffix = 64;

    /// <summary>Builds a text in a stack buffer so a label costs one string.</summary>
    private ref struct Writer(Span<char> buffer)
    {
        private readonly Span<char> _buffer = buffer;
        private int _length;

        public readonly int Length => _length;

        public void Append(char c) => _buffer[_length++] = c;

        public void Append(ReadOnlySpan<char> text)
        {
            text.CopyTo(_buffer[_length..]);
            _length += text.Length;
        }

        public void AppendDigit(int digit) => _buffer[_length++] = (char)('0' + digit);

        public readonly override string ToString() => new(_buffer[.._length]);
    }

    /// <summary>General text: the shortest form of the 15 digits, E notation from 1E+15 and below 1E-04.</summary>
    public static string General(double value) => General(value, Significant);

    /// <summary>General text with a number of significant digits, as "G2" gives 1.2E+03 for 1234.</summary>
    public static string General(double value, int significant)
    {
        if (!double.IsFinite(value)) return NonFinite(value);
        var n = ToNumber(value);
        RoundAt(ref n, significant);
        var w = new Writer(stackalloc char[MaxLength]);
        AppendGeneral(ref w, ref n, significant);
        return w.ToString();
    }

    /// <summary>The value rounded to some decimals, then its general text (trailing zeros dropped).</summary>
    public static string RoundedGeneral(double value, int decimals)
    {
        if (!double.IsFinite(value)) return NonFinite(value);
        var n = ToNumber(value);
        RoundAt(ref n, n.Scale + decimals);
        var w = new Writer(stackalloc char[MaxLength]);
        AppendGeneral(ref w, ref n, Significant);
        return w.ToString();
    }

    /// <summary>Whole part and up to <paramref name="maxDecimals"/> decimals, trailing zeros dropped ("0.##"),
    /// then the suffix.</summary>
    public static string Fixed(double value, int maxDecimals, string? suffix = null) => Fixed(value, 0, maxDecimals, grouped: false, suffix);

    /// <summary>Thousands grouped and exactly <paramref name="decimals"/> decimals ("N2", "n0").</summary>
    public static string Grouped(double value, int decimals) => Fixed(value, decimals, decimals, grouped: true, null);

    /// <summary>The length <see cref="Grouped"/> would give with no decimals, without making the text.</summary>
    public static int GroupedLength(double value)
    {
        if (!double.IsFinite(value)) return NonFinite(value).Length;
        var n = ToNumber(value);
        RoundAt(ref n, n.Scale);
        var w = new Writer(stackalloc char[MaxLength]);
        AppendFixed(ref w, ref n, 0, grouped: true);
        return w.Length;
    }

    /// <summary>One digit, six decimals and a signed exponent of at least three digits: 1.234500e+003.</summary>
    public static string Exponent(double value)
    {
        if (!double.IsFinite(value)) return NonFinite(value);
        var n = ToNumber(value);
        RoundAt(ref n, 7);
        var w = new Writer(stackalloc char[32]);
        if (n.Negative && !n.IsZero) w.Append('-');
        w.AppendDigit(DigitAt(ref n, 0));
        w.Append('.');
        for (var i = 1; i <= 6; i++) w.AppendDigit(DigitAt(ref n, i));
        AppendExponent(ref w, 'e', n.IsZero ? 0 : n.Scale - 1, 3);
        return w.ToString();
    }

    /// <summary>A float at its own precision (its shortest round-trip digits), then the rule above.</summary>
    public static double FromFloat(float value) =>
        float.IsFinite(value) ? double.Parse(value.ToString("R", Culture), NumberStyles.Float, Culture) : value;

    private static string Fixed(double value, int minDecimals, int maxDecimals, bool grouped, string? suffix)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxDecimals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxDecimals, 99);
        if (!double.IsFinite(value)) return NonFinite(value) + suffix;
        var n = ToNumber(value);
        RoundAt(ref n, n.Scale + maxDecimals);
        var w = new Writer(stackalloc char[MaxLength + MaxInlineSuffix]);
        AppendFixed(ref w, ref n, minDecimals, grouped);
        if (suffix is null || suffix.Length > MaxInlineSuffix) return w.ToString() + suffix;
        w.Append(suffix);
        return w.ToString();
    }

    private static string NonFinite(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static Number ToNumber(double value)
    {
        var n = new Number();
        if (value == 0) return n;
        n.Negative = value < 0;
        var abs = Math.Abs(value);

        // 17 correctly rounded digits decide the 15-digit rounding except when they end in "50": then the exact
        // binary value says whether the tail is a true half (round up) or just below it (round down).
        Span<char> text = stackalloc char[32];
        abs.TryFormat(text, out var length, "E16", Culture);
        Span<byte> d = stackalloc byte[MaxDigits];
        d[0] = (byte)(text[0] - '0');
        for (var i = 1; i < MaxDigits; i++) d[i] = (byte)(text[i + 1] - '0');
        var exponent = int.Parse(text[(MaxDigits + 2)..length], NumberStyles.AllowLeadingSign, Culture);
        n.Scale = exponent + 1;

        bool roundUp;
        if (d[15] != 5) roundUp = d[15] > 5;
        else if (d[16] != 0) roundUp = true;
        else roundUp = ExactTailIsAtLeastHalf(abs, d[..Significant], n.Scale);

        for (var i = 0; i < Significant; i++) n.Digits[i] = d[i];
        n.Count = Significant;
        if (roundUp) CarryUp(ref n, Significant);
        Trim(ref n);
        return n;
    }

    private static bool ExactTailIsAtLeastHalf(double abs, ReadOnlySpan<byte> prefix, int scale)
    {
        var bits = BitConverter.DoubleToInt64Bits(abs);
        var biased = (int)((bits >> 52) & 0x7FF);
        var fraction = bits & ((1L << 52) - 1);
        var mantissa = biased == 0 ? fraction : fraction | (1L << 52);
        var binaryExponent = biased == 0 ? -1074 : biased - 1075;

        BigInteger p = 0;
        foreach (var digit in prefix) p = p * 10 + digit;

        // abs >= (p + 1/2) * 10^(scale - 15)  <=>  2 * mantissa * 2^e >= (2p + 1) * 10^k
        var left = new BigInteger(mantissa) * 2;
        var right = p * 2 + 1;
        if (binaryExponent >= 0) left <<= binaryExponent; else right <<= -binaryExponent;
        var k = scale - Significant;
        if (k >= 0) right *= BigInteger.Pow(10, k); else left *= BigInteger.Pow(10, -k);
        return left >= right;
    }

    /// <summary>Keeps the first <paramref name="keep"/> digits, halves away from zero.</summary>
    private static void RoundAt(ref Number n, int keep)
    {
        if (keep >= n.Count) return;
        if (keep < 0)
        {
            n.Count = 0;
        }
        else
        {
            var up = n.Digits[keep] >= 5;
            n.Count = keep;
            if (up) CarryUp(ref n, keep);
        }
        Trim(ref n);
    }

    /// <summary>Adds one unit at position <paramref name="length"/> - 1 of the first digits.</summary>
    private static void CarryUp(ref Number n, int length)
    {
        var i = length - 1;
        while (i >= 0 && n.Digits[i] == 9)
        {
            n.Digits[i] = 0;
            i--;
        }
        if (i >= 0)
        {
            n.Digits[i]++;
            n.Count = length;
            return;
        }
        n.Digits[0] = 1;
        n.Count = 1;
        n.Scale++;
    }

    private static void Trim(ref Number n)
    {
        while (n.Count > 0 && n.Digits[n.Count - 1] == 0) n.Count--;
        if (n.Count == 0) n.Scale = 0;
    }

    private static int DigitAt(ref Number n, int index) => index >= 0 && index < n.Count ? n.Digits[index] : 0;

    private static void AppendGeneral(ref Writer w, ref Number n, int significant)
    {
        if (n.IsZero)
        {
            w.Append('0');
            return;
        }
        var exponent = n.Scale - 1;
        if (exponent > -5 && exponent < significant)
        {
            AppendFixed(ref w, ref n, 0, grouped: false);
            return;
        }
        if (n.Negative) w.Append('-');
        w.AppendDigit(n.Digits[0]);
        if (n.Count > 1)
        {
            w.Append('.');
            for (var i = 1; i < n.Count; i++) w.AppendDigit(n.Digits[i]);
        }
        AppendExponent(ref w, 'E', exponent, 2);
    }

    private static void AppendFixed(ref Writer w, ref Number n, int minDecimals, bool grouped)
    {
        if (n.Negative && !n.IsZero) w.Append('-');
        if (n.Scale <= 0)
        {
            w.Append('0');
        }
        else
        {
            for (var i = 0; i < n.Scale; i++)
            {
                if (grouped && i > 0 && (n.Scale - i) % 3 == 0) w.Append(',');
                w.AppendDigit(DigitAt(ref n, i));
            }
        }
        var decimals = Math.Max(minDecimals, n.Count - n.Scale);
        if (decimals <= 0) return;
        w.Append('.');
        for (var j = 0; j < decimals; j++) w.AppendDigit(DigitAt(ref n, n.Scale + j));
    }

    private static void AppendExponent(ref Writer w, char letter, int exponent, int minDigits)
    {
        w.Append(letter);
        w.Append(exponent < 0 ? '-' : '+');
        var magnitude = Math.Abs(exponent);
        var count = magnitude >= 100 ? 3 : magnitude >= 10 ? 2 : 1;
        for (var i = count; i < minDigits; i++) w.Append('0');
        if (count == 3) w.AppendDigit(magnitude / 100);
        if (count >= 2) w.AppendDigit(magnitude / 10 % 10);
        w.AppendDigit(magnitude % 10);
    }
}
