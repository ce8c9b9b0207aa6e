using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>A briefcase that holds exactly the rewards it lists, paid together.</summary>
    public class ScriptedBriefcaseRewardSetting : BaseRewardSetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonProperty("briefcaseSkin")] public string? BriefcaseSkin;
        [JsonProperty("rewards")] public BaseRewardSetting[] Rewards = Array.Empty<BaseRewardSetting>();

        public double GetRewardAmount() => 1;
    }
}
