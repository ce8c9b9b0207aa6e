using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity
{
    /// <summary>One season (chapter) of a factory (the members skin loading reads).</summary>
    public class SeasonSetting : IBaseEntitySetting
    {
        [JsonIgnore] public string ID { get; set; } = string.Empty;
        [JsonProperty("seasonSkin")] public SeasonSkinSetting? SeasonSkin;
    }

    /// <summary>Names a season's scenery.</summary>
    public class SeasonSkinSetting : IBaseEntitySetting
    {
        [JsonIgnore] public string ID { get; set; } = string.Empty;
        [JsonProperty("skinName")] public string? SkinName;
    }
}
