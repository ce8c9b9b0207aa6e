using Newtonsoft.Json;

namespace Tarnwicks.Localization;

/// <summary>One supported language: the system language it matches, its code and its own name.</summary>
public sealed class LanguageSchema
{
    [JsonProperty("Language")] public int Language { get; set; }
    [JsonProperty("Code")] public string? Code { get; set; }
    [JsonProperty("Name")] public string? Name { get; set; }

    public LanguageSchema() { }

    public LanguageSchema(int language, string code, string name)
    {
        Language = language;
        Code = code;
        Name = name;
    }
}
