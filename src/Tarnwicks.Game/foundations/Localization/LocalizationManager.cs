using Tarnwicks.Config;

namespace Tarnwicks.Localization;

/// <summary>The player's language and its texts. For now it only makes content texts for the configuration reader;
/// the language databases come with the localization work.</summary>
public class LocalizationManager
{
    /// <summary>A content text for a configuration value: a "@Content." key or literal text.</summary>
    public virtual ContentText CreateContentText(string text)
    {
        var content = new ContentText();
        content.ParseString(text);
        return content;
    }
}
