using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Tutorial
{
    /// <summary>A scripted story of a factory, found by its trigger text.</summary>
    public class StorySetting : BaseEntitySetting
    {
        [JsonProperty("trigger")] public string? Trigger;
        /// <summary>Marks the story as one of the event with the same key.</summary>
        [JsonProperty("storyKey")] public string? StoryKey;
        /// <summary>The chapter the story belongs to.</summary>
        [JsonProperty("seasonNumber")] public int SeasonNumber;
    }

    public static class StorySettingExtensions
    {
        /// <summary>The first story with the trigger and, when a key is given, with that key too.</summary>
        public static StorySetting? GetByTrigger(this StorySetting?[]? Collection, string? Trigger, string? StoryKey)
        {
            if (Collection is null || Trigger is null) return null;
            foreach (var story in Collection)
            {
                if (story is null || !string.Equals(story.Trigger, Trigger, StringComparison.Ordinal)) continue;
                if (!string.IsNullOrEmpty(StoryKey) && !string.Equals(story.StoryKey, StoryKey, StringComparison.Ordinal)) continue;
                return story;
            }
            return null;
        }
    }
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
