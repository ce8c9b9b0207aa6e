using System.Globalization;
using System.Text;

namespace Tarnwicks.Extension;

/// <summary>The duration texts shown on timers, cooldowns and offers, ordinals and small text helpers.</summary>
public static class StringExtensions
{
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>"1d 2h 5s": days, hours, minutes and seconds, zero pieces left out; "0s" when nothing is left.</summary>
    public static string ToReadableString(this TimeSpan span)
    {
        var sb = new StringBuilder(16);
        Piece(sb, span.Days, "d ");
        Piece(sb, span.Hours, "h ");
        Piece(sb, span.Minutes, "m ");
        Piece(sb, span.Seconds, "s ");
        return sb.Length == 0 ? "0s" : sb.ToString(0, sb.Length - 1);
    }

    public static string ToTimeFormat(this double seconds) => MathExtension.ToTimeSpan(seconds).ToReadableString();

    /// <summary>"1h 2m 3s 45ms": hours at most (whole days are not shown), milliseconds in hundredths.</summary>
    public static string ToTimerReadableString(this TimeSpan span)
    {
        var sb = new StringBuilder(16);
        // A timer has no day piece, so its hours count the whole days too: 25 hours left read 25h, not 1h.
        Piece(sb, (int)Math.Min(int.MaxValue, Math.Floor(span.TotalHours)), "h ");
        Piece(sb, span.Minutes, "m ");
        Piece(sb, span.Seconds, "s ");
        // 5 ms reads "0ms": the piece shows as soon as there is any millisecond, its number in tens.
        if (span.Milliseconds >= 1) Append(sb, span.Milliseconds / 10, "ms ");
        return sb.Length == 0 ? "0s" : sb.ToString(0, sb.Length - 1);
    }

    public static string ToTimerFormat(this double seconds) => MathExtension.ToTimeSpan(seconds).ToTimerReadableString();

    /// <summary>"1 week, 2 day, 3 hr": the words stay singular; empty for a zero span.</summary>
    public static string ToReadableStringExt(this TimeSpan span)
    {
        var sb = new StringBuilder(32);
        if (span.Days >= 7) Piece(sb, span.Days / 7, " week, ");
        Piece(sb, span.Days % 7, " day, ");
        Piece(sb, span.Hours, " hr, ");
        Piece(sb, span.Minutes, " min, ");
        Piece(sb, span.Seconds, " sec, ");
        return sb.Length >= 2 ? sb.ToString(0, sb.Length - 2) : sb.ToString();
    }

    /// <summary>From one whole day on, the days begun ("1d" for one day, "2d" for a day and an hour): a countdown
    /// never shows less than what is left. Below a day as <see cref="ToReadableString"/>.</summary>
    public static string ToReadableDateString(this TimeSpan span)
    {
        var text = span.Days >= 1 ? Math.Ceiling(span.TotalDays).ToString("0", Culture) + "d" : span.ToReadableString();
        return text.Length == 0 ? "0s" : text;
    }

    public static string ToDateFormat(this double seconds) => MathExtension.ToTimeSpan(seconds).ToReadableDateString();

    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    /// <summary>The text count times; no text, or a count below 1, gives the empty text.</summary>
    public static string Repeat(this string? text, int count)
    {
        if (string.IsNullOrEmpty(text) || count < 1) return string.Empty;
        var sb = new StringBuilder(text.Length * count);
        for (var i = 0; i < count; i++) sb.Append(text);
        return sb.ToString();
    }

    /// <summary>The part from start, cut at the text's end; a start outside the text gives what lies inside it.</summary>
    public static string SubstringSafe(this string? text, int start, int length)
    {
        if (text is null) return string.Empty;
        var from = Math.Clamp(start, 0, text.Length);
        return text.Substring(from, Math.Clamp(length, 0, text.Length - from));
    }

    /// <summary>1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 111th.</summary>
    public static string ToNumberSuffixString(this int number)
    {
        var suffix = (number % 100) switch
        {
            11 or 12 or 13 => "th",
            _ => (number % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" },
        };
        return number.ToString(Culture) + suffix;
    }

    /// <summary>Plain letters for the accented e and a that some fonts lack.</summary>
    public static string ReplaceDialects(this string text) => text.Replace('\u00E9', 'e').Replace('\u00E1', 'a');

    private static void Piece(StringBuilder sb, int value, string unit)
    {
        if (value >= 1) Append(sb, value, unit);
    }

    private static void Append(StringBuilder sb, int value, string unit) => sb.Append(value.ToString(Culture)).Append(unit);
}
