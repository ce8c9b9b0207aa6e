using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarnwicks.Localization;

namespace Tarnwicks.Config;

/// <summary>
/// A text a setting shows: either a localization key (written "@Content." + key in the configuration) or a literal
/// text, plus named parameters filled in when it is resolved.
/// </summary>
public sealed partial class ContentText
{
    public const string ReferenceStartsWith = "@Content.";

    public static readonly Regex VariablePatternMatch = VariablePattern();

    private IContentTextResolver? _resolver;
    private IContentTextVariables? _variables;

    /// <summary>The localization key without its prefix, for example "Factory.General.Workstation.Title"; none for a literal.</summary>
    public string? Reference { get; set; }

    /// <summary>The literal text; none for a key.</summary>
    public string? StaticText { get; set; }

    /// <summary>Named values filled into the text; made on the first <see cref="SetParameter"/>.</summary>
    [JsonIgnore]
    public Dictionary<string, object?>? Parameters { get; private set; }

    public void Construct(IContentTextResolver resolver, IContentTextVariables variables)
    {
        _resolver = resolver;
        _variables = variables;
    }

    /// <summary>A text that starts with "@Content." is a key; anything else, even with the prefix further in, is literal.</summary>
    public void ParseString(string? text)
    {
        if (text is not null && text.StartsWith(ReferenceStartsWith, StringComparison.Ordinal))
        {
            Reference = text[ReferenceStartsWith.Length..];
            StaticText = null;
        }
        else
        {
            StaticText = text;
            Reference = null;
        }
    }

    /// <summary>The configuration form: the literal text, else the prefixed key, else null.</summary>
    public JToken JsonStringify()
    {
        if (!string.IsNullOrEmpty(StaticText)) return new JValue(StaticText);
        if (!string.IsNullOrEmpty(Reference)) return new JValue(ReferenceStartsWith + Reference);
        return JValue.CreateNull();
    }

    public void SetParameter(string Key, object? Value)
    {
        Parameters ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        Parameters[Key] = Value;
    }

    public string Resolve() => Resolve(Parameters);

    /// <summary>Resolves with this text's own parameters and the request's; where both name a key, the request wins.
    /// Without a localization resolver a literal text still resolves and a key gives the empty text.</summary>
    public string Resolve(IReadOnlyDictionary<string, object?>? RequestParameters)
    {
        var parameters = Merge(Parameters, RequestParameters);
        if (_resolver is not null) return _resolver.Resolve(this, parameters);
        return string.IsNullOrEmpty(StaticText) ? string.Empty : ContentTextParameters.Fill(StaticText, parameters);
    }

    /// <summary>As <see cref="Resolve(IReadOnlyDictionary{string, object?}?)"/>, looking keys up in
    /// <paramref name="Fallback"/> when the text was made without a resolver (in code rather than by the reader).</summary>
    public string Resolve(IContentTextResolver? Fallback, IReadOnlyDictionary<string, object?>? RequestParameters)
    {
        if (_resolver is not null || Fallback is null) return Resolve(RequestParameters);
        return Fallback.Resolve(this, Merge(Parameters, RequestParameters));
    }

    public string GetTransformedReference() => ParseVariables(Reference);

    /// <summary>Fills "{location}" with the player's factory and "{event}" with the running event (in any letter case),
    /// so one key names a different text per factory. Other variables, and ones with nothing to stand for, stay.</summary>
    public string ParseVariables(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        if (!key.Contains('{')) return key;
        var result = key;
        foreach (Match match in VariablePatternMatch.Matches(key))
        {
            var variable = match.Value;
            var value = variable.ToLowerInvariant() switch
            {
                "{location}" => _variables?.UserFactoryID,
                "{event}" => _variables?.RunningEventID,
                _ => null,
            };
            if (value is not null) result = result.Replace(variable, value, StringComparison.Ordinal);
        }
        return result;
    }

    /// <summary>A copy with its own parameters: setting one on the copy leaves the original's text alone.</summary>
    public ContentText Clone()
    {
        var copy = (ContentText)MemberwiseClone();
        if (Parameters is not null) copy.Parameters = new Dictionary<string, object?>(Parameters, StringComparer.Ordinal);
        return copy;
    }

    public object CloneObject() => Clone();

    public override string ToString() => StaticText ?? ReferenceStartsWith + Reference;

    private static IReadOnlyDictionary<string, object?>? Merge(Dictionary<string, object?>? own, IReadOnlyDictionary<string, object?>? request)
    {
        if (request is null) return own;
        if (own is null || ReferenceEquals(own, request)) return request;
        var merged = new Dictionary<string, object?>(own, StringComparer.Ordinal);
        foreach (var (key, value) in request) merged[key] = value;
        return merged;
    }

    // A-z on purpose: the range also admits the six characters between Z and a.
    [GeneratedRegex(@"\{([A-z0-9]*)}", RegexOptions.Multiline)]
    private static partial Regex VariablePattern();
}

/// <summary>Either a content text or a plain text, for views that show both kinds.</summary>
public readonly struct ContentTextContainer
{
    public ContentTextContainer(ContentText? contentText)
    {
        ContentText = contentText;
        TextString = null;
    }

    public ContentTextContainer(string? textString)
    {
        ContentText = null;
        TextString = textString;
    }

    public ContentText? ContentText { get; }
    public string? TextString { get; }
}
