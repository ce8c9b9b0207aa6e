/*
 * Turns the culture the .NET runtime reports into one of a fixed set of numbered languages. A read
 * of Current takes the override when one is set; otherwise it passes the current UI culture to
 * FromCulture, which settles Chinese by its script or region and looks up other languages in a
 * table of two-letter codes. What matches nothing becomes Unknown, so callers get a value rather
 * than an exception or null. The override is static, so setting it affects every later read in the
 * process until it is set back to null.
 */
using System.Globalization;

namespace Tarnwicks.Engine;

/// <summary>The device's languages; the numbers are what saved language choices store, so they never change.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// FromCulture answers Chinese with 40 or 41, never with the general value 6.
    /// </summary>
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    /// <summary>
    /// Unknown is 42, not zero: a default SystemLanguage is Afrikaans, so absence has to be stated
    /// explicitly.
    /// </summary>
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>The language the player's system is set to.</summary>
public static class DeviceLanguage
{
    /// <summary>
    /// Several codes may share a language: "nb", "nn" and "no" all give Norwegian. "zh" has no
    /// entry because FromCulture handles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>Replaces what the system reports (tests, a command-line switch); null asks the system again.</summary>
    public static SystemLanguage? Override { get; set; }

    /// <summary>
    /// Worked out anew at each read, so a change of override or UI culture shows at once.
    /// </summary>
    public static SystemLanguage Current => Override ?? FromCulture(CultureInfo.CurrentUICulture);

    public static SystemLanguage FromCulture(CultureInfo? culture)
    {
        // The invariant culture has an empty name and names no language.
        if (culture is null || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        if (culture.TwoLetterISOLanguageName.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Traditional script: Taiwan, Hong Kong, Macao or an explicit Hant tag.
            var name = culture.Name;
            // "zh-TW" and "zh-Hant" give Traditional; plain "zh" and "zh-CN" fall through to
            // Simplified.
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        // The region plays no part here: "pt-BR" and "pt-PT" both look up "pt" and give
        // Portuguese.
        return ByIsoCode.TryGetValue(culture.TwoLetterISOLanguageName, out var language) ? language : SystemLanguage.Unknown;
    }
}
