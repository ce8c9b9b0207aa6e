using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Tutorial
{
    public class StorySetting : BaseEntitySetting { }
    public class StoryCharacterSetting : BaseEntitySetting { }
    public class TutorialSetting : BaseEntitySetting { }

    /// <summary>Holder of a factory's tutorials.</summary>
    public class TutorialCollection
    {
        [JsonProperty("Elements")] public List<TutorialSetting> Elements { get; set; } = new();
    }

    /// <summary>A factory's tutorial container.</summary>
    public class TutorialContainerSetting : BaseEntitySetting
    {
        public TutorialContainerSetting() { }
        public TutorialContainerSetting(FactorySetting factory) => Factory = factory;

        [JsonIgnore] public FactorySetting? Factory { get; }
    }
}
