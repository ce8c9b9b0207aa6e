namespace Tarnwicks.Extension;

/// <summary>Release numbers as players read them: "1.2" and "1.2.0" are the same release.</summary>
public static class VersionExtensions
{
    /// <summary>Part by part, major to revision; a part that is not written counts as 0.</summary>
    public static int CompareByParts(this Version a, Version b)
    {
        static int P(int part) => part < 0 ? 0 : part;
        var c = a.Major.CompareTo(b.Major);
        if (c != 0) return c;
        c = a.Minor.CompareTo(b.Minor);
        if (c != 0) return c;
        c = P(a.Build).CompareTo(P(b.Build));
        return c != 0 ? c : P(a.Revision).CompareTo(P(b.Revision));
    }

    /// <summary>True only when both texts read as versions and the first is a later release.</summary>
    public static bool IsLaterVersionThan(this string? version, string? other) =>
        Version.TryParse(version, out var a) && Version.TryParse(other, out var b) && a.CompareByParts(b) > 0;
}
