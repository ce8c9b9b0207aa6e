using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>The root setting of one playable factory (the members skin loading reads).</summary>
    public class FactorySetting : IBaseEntitySetting
    {
        [JsonIgnore] private TutorialCollection? mEmptyTutorialCollection;

        [JsonIgnore] public string ID { get; set; } = string.Empty;
        /// <summary>The middle part of the factory's "Remote/" skin keys.</summary>
        [JsonProperty("skin")] public string? SkinKey;
        [JsonProperty("tutorial")] public TutorialCollection? mTutorialCollection;

        [JsonIgnore] public FactoryState? State { get; set; }

        [JsonIgnore]
        public TutorialCollection TutorialCollection => mTutorialCollection ?? (mEmptyTutorialCollection ??= new TutorialCollection());
    }
}
