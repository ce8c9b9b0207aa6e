using Newtonsoft.Json;
using Tarnwicks.Engine;

namespace Tarnwicks.Localization;

/// <summary>One language the game speaks: the system language it matches, its code (the key of its texts) and its
/// own name. Saved on the device as {"Language": number, "Code": text, "Name": text}.</summary>
public sealed class LanguageSchema : IEquatable<LanguageSchema>
{
    public LanguageSchema()
    {
    }

    public LanguageSchema(SystemLanguage language, string code, string name)
    {
        Language = language;
        Code = code;
        Name = name;
    }

    /// <summary>The system language as its stored number.</summary>
    public LanguageSchema(int language, string code, string name) : this((SystemLanguage)language, code, name)
    {
    }

    [JsonProperty("Language")] public SystemLanguage Language { get; set; }
    [JsonProperty("Code")] public string Code { get; set; } = string.Empty;
    [JsonProperty("Name")] public string Name { get; set; } = string.Empty;

    // The code names the language; a copy read back from the device is the same language.
    public bool Equals(LanguageSchema? other) => other is not null && string.Equals(Code, other.Code, StringComparison.Ordinal);
    public override bool Equals(object? obj) => Equals(obj as LanguageSchema);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Code ?? string.Empty);
    public override string ToString() => $"{Code} ({Name})";
}
