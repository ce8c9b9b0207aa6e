using Newtonsoft.Json;
using Tarnwicks.Config;

namespace Tarnwicks.Localization;

/// <summary>A text key stored in settings and view templates; finds its content text once per key.</summary>
public sealed class ContentTextComponent
{
    private ContentText? mContent;

    public ContentTextComponent()
    {
    }

    public ContentTextComponent(string? key) => Key = key;

    public static ContentTextComponent Create(string? key) => new(key);

    [JsonProperty("Key")] public string? Key { get; set; }

    [JsonIgnore] public string? FetchedKey { get; private set; }

    /// <summary>The content text of <see cref="Key"/>; none while there is no finder (asked again next time).</summary>
    public ContentText? GetContent(IContentTextFinder? finder)
    {
        if (!string.Equals(Key, FetchedKey, StringComparison.Ordinal))
        {
            mContent = null;
            FetchedKey = Key;
        }
        else if (mContent is not null)
        {
            return mContent;
        }
        if (finder is null || Key is null) return null;
        return mContent = finder.Find(Key);
    }
}

/// <summary>A content text with the parameters to resolve it with.</summary>
public sealed class ContentTextParameterized
{
    public ContentTextParameterized()
    {
    }

    public ContentTextParameterized(ContentText? text, Dictionary<string, object?>? parameters = null)
    {
        Text = text;
        Parameters = parameters;
    }

    public ContentText? Text { get; set; }
    public Dictionary<string, object?>? Parameters { get; set; }
}
