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

    /// <summary>The name as stored, or null with the reason it is refused.</summary>
    public static string? Normalize(string? given, out string? problem)
    {
        problem = null;
        string name;
        try { name = (given ?? "").Normalize(NormalizationForm.FormKC).Trim(); }
        catch (ArgumentException)
        {
            // A lone surrogate has no normal form.
            problem = "A display name holds visible characters only.";
            return null;
        }
        if (name.Length is < MinLength or > MaxLength)
        {
            problem = $"A display name has {MinLength} to {MaxLength} characters.";
            return null;
        }
        foreach (var rune in name.EnumerateRunes())
        {
            if (Allowed(rune)) continue;
            problem = "A display name holds visible characters only.";
            return null;
        }
        return name;
    }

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
