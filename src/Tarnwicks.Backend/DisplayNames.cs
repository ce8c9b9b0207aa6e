using System.Globalization;
using System.Text;

namespace Tarnwicks.Backend;

/// <summary>Display names as players see them: one name must never pass for another. A name is taken in its
/// compatibility form (full-width letters, ligatures and look-alike spaces become the plain ones), invisible and
/// direction-changing characters are refused, and two names that differ only in case, in any script, are one name.</summary>
public static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    /// <summary>Combining marks one character may carry: enough for every script's accents and vowel signs, and no
    /// tower of marks that covers the lines around it.</summary>
    public const int MaxMarks = 3;

    /// <summary>The name as stored, or null with the reason it is refused.</summary>
    public static string? Normalize(string? given, out string? problem)
    {
        var name = Visible(given, out problem);
        if (name is null) return null;
        if (name.Length is < MinLength or > MaxLength)
        {
            problem = $"A display name has {MinLength} to {MaxLength} characters.";
            return null;
        }
        return name;
    }

    /// <summary>Any name other players are shown, of any length: in its compatibility form and trimmed, or null with
    /// the reason it is refused (an invisible or control character, too many combining marks).</summary>
    public static string? Visible(string? given, out string? problem)
    {
        problem = null;
        string name;
        try { name = (given ?? "").Normalize(NormalizationForm.FormKC).Trim(); }
        catch (ArgumentException)
        {
            // A lone surrogate has no normal form.
            problem = "A name holds visible characters only.";
            return null;
        }
        var marks = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            marks = IsMark(rune) ? marks + 1 : 0;
            if (marks > MaxMarks)
            {
                problem = $"A character of a name carries at most {MaxMarks} combining marks.";
                return null;
            }
            if (Allowed(rune)) continue;
            problem = "A name holds visible characters only.";
            return null;
        }
        return name;
    }

    /// <summary>The name cut to at most <paramref name="maxLength"/> characters between two whole letters, never
    /// inside a letter and its marks or a surrogate pair.</summary>
    public static string Shorten(string name, int maxLength)
    {
        if (name.Length <= maxLength) return name;
        var end = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext() && elements.ElementIndex + ((string)elements.Current).Length <= maxLength)
            end = elements.ElementIndex + ((string)elements.Current).Length;
        return name[..end].TrimEnd();
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>What two names are compared by: equal keys are the same name.</summary>
    public static string Key(string normalized) => normalized.ToUpperInvariant().ToLowerInvariant();

    private static bool Allowed(Rune rune) => rune.Value == ' ' || Rune.GetUnicodeCategory(rune) switch
    {
        // Controls (NUL among them), the invisible format characters (zero-width joiners and spaces, direction
        // marks and overrides), separators other than the plain space, private and unassigned code points.
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };
}
