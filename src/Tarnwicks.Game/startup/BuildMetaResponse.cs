using Newtonsoft.Json;

namespace Tarnwicks.Config.Loaders;

/// <summary>The build description the server publishes for a build: the configuration's address and version, and
/// the same per language.</summary>
public sealed class BuildMetaResponse
{
    [JsonProperty("Path")] public string? ConfigURL { get; set; }
    [JsonProperty("Hash")] public string? ConfigHash { get; set; }
    [JsonProperty("Languages")] public Dictionary<string, LanguageResponse>? Languages { get; set; }
}

/// <summary>Where one language's texts are and which version they are.</summary>
public sealed class LanguageResponse
{
    [JsonProperty("Path")] public string? ContentURL { get; set; }
    [JsonProperty("Hash")] public string? Hash { get; set; }
}
