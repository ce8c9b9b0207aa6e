using System.Globalization;

namespace Tarnwicks.Game.Tests.Foundations;

/// <summary>Runs text cases under machines set to other number formats: comma decimals, non-breaking-space groups,
/// a real minus sign.</summary>
public static class CultureCases
{
    public static readonly string[] Names = ["en-US", "de-DE", "ru-RU", "sv-SE"];

    /// <summary>Every row once per culture, the culture name first.</summary>
    public static IEnumerable<object[]> Cross(IEnumerable<object[]> rows)
    {
        var list = rows.ToList();
        foreach (var name in Names)
            foreach (var row in list)
                yield return [name, .. row];
    }

    public static IDisposable Use(string name) => new Scope(CultureInfo.GetCultureInfo(name));

    private sealed class Scope : IDisposable
    {
        private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
        private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

        public Scope(CultureInfo culture)
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
        }

        public void Dispose()
        {
            CultureInfo.CurrentCulture = _culture;
            CultureInfo.CurrentUICulture = _uiCulture;
        }
    }
}
