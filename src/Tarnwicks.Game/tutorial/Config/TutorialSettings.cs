using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Tutorial
{
    public class StorySetting : BaseEntitySetting { }
    public class StoryCharacterSetting : BaseEntitySetting { }
    /// <summary>A scripted tutorial: what starts it and its steps.</summary>
    public class TutorialSetting : BaseEntitySetting
    {
        [JsonProperty("triggers")] public List<BaseTutorialTrigger> Triggers { get; set; } = new();
        [JsonProperty("steps")] public List<BaseTutorialStepSetting> Steps { get; set; } = new();
    }

    public abstract class BaseTutorialTrigger { }

    /// <summary>Starts a tutorial when its goal becomes active.</summary>
    public class TutorialGoalActiveTrigger : BaseTutorialTrigger
    {
        [JsonProperty("goal")] public Goals.IGoalSetting? GoalSetting;
    }

    public abstract class BaseTutorialStepSetting { }

    /// <summary>A step with a narrating character.</summary>
    public class BaseTutorialInstructionalSetting : BaseTutorialStepSetting
    {
        [JsonProperty("character")] public StorySceneCharacter? Character;
    }

    /// <summary>A story character; its skin names the character's view.</summary>
    public class StorySceneCharacter
    {
        [JsonProperty("skin")] public string? Skin;
    }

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
