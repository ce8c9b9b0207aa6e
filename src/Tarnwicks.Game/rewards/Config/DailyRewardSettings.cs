// Private members marked for JSON are filled by the configuration reader.
#pragma warning disable CS0649

using Newtonsoft.Json;
using Tarnwicks.Extension;
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.State;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>What a day of the calendar shows and grants.</summary>
    public interface IDailyRewardSetting
    {
        BaseRewardSetting? GetReward();
        string? Skin { get; set; }
    }

    /// <summary>One entry of a factory's calendar: drawn by weight into a run, or placed at a fixed day when required.</summary>
    public class DailyRewardSetting : BaseEntitySetting, IPoolElement, IDailyRewardSetting
    {
        [JsonProperty("isRequired")] public bool IsRequired;
        [JsonProperty("shouldSkip")] public bool ShouldSkip;
        [JsonProperty("iterationIndex")] public int? IterationIndex;
        [JsonProperty("index")] public int Index;
        [JsonProperty("order")] public double Order;
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("rewards")] public DailyRewardNestedSetting[]? Rewards;
        [JsonProperty("reward")] public BaseRewardSetting? Element;
        [JsonProperty("skin")] public string? Skin { get; set; }
        [JsonProperty("chance")] public int Chance { get; set; }

        public BaseRewardSetting? GetReward() => Element;

        /// <summary>Belongs to the run of that draw number (every run when unset).</summary>
        public bool BelongsTo(int iteration) => !ShouldSkip && (IterationIndex is null || IterationIndex == iteration);

        /// <summary>A day of this entry; an alternative is drawn now, so it stays fixed for the run.</summary>
        public Tarnwicks.State.Entity.Rewards.DailyRewardElementStateInternal CreateState() => new()
        {
            Reward = EntitySettingReference.FromInstance(this),
            NestedElement = Rewards?.PoolRandom() is { } nested ? EntitySettingReference.FromInstance(nested) : null,
        };
    }

    /// <summary>One alternative reward of a calendar day.</summary>
    public class DailyRewardNestedSetting : BaseEntitySetting, IPoolElement, IDailyRewardSetting
    {
        [JsonProperty("reward")] public BaseRewardSetting? Element;
        [JsonProperty("chance")] public int Chance { get; set; }
        [JsonProperty("skin")] public string? Skin { get; set; }

        public BaseRewardSetting? GetReward() => Element;
    }
}
