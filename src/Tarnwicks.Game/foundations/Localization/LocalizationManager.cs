using Tarnwicks.Config;

namespace Tarnwicks.Localization;

/// <summary>The player's language and its texts. For now it only makes content texts for the configuration reader;
/// the language databases come with the localization work.</summary>
public class LocalizationManager
{
    /// <summary>The supported languages, in the order the language switch walks them.</summary>
    public static readonly IReadOnlyList<LanguageSchema> LanguageSchema = new[]
    {
        new Tarnwicks.Localization.LanguageSchema(10, "en", "English"),
        new Tarnwicks.Localization.LanguageSchema(14, "fr", "Français"),
        new Tarnwicks.Localization.LanguageSchema(34, "sp", "Español"),
        new Tarnwicks.Localization.LanguageSchema(28, "po", "Português"),
        new Tarnwicks.Localization.LanguageSchema(21, "it", "Italiano"),
        new Tarnwicks.Localization.LanguageSchema(15, "ge", "Deutsche"),
        new Tarnwicks.Localization.LanguageSchema(30, "ru", "P\u0443\u0441\u0441\u043A\u0438\u0439"),
    };

    public static LanguageSchema DefaultLanguage => LanguageSchema[0];

    /// <summary>A content text for a configuration value: a "@Content." key or literal text.</summary>
    public virtual ContentText CreateContentText(string text)
    {
        var content = new ContentText();
        content.ParseString(text);
        return content;
    }
}
