using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>A briefcase that holds exactly the rewards it lists, paid together.</summary>
    public class ScriptedBriefcaseRewardSetting : PendingFeatureRewardSetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("briefcaseSkin")] public string? BriefcaseSkin;
        [JsonProperty("rewards")] public BaseRewardSetting[] Rewards = Array.Empty<BaseRewardSetting>();

        [JsonIgnore] public override string CombineID => "ScriptedBriefcase-" + BriefcaseSkin;
    }
}
