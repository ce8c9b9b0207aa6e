using Newtonsoft.Json;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>A reward paid into an inventory.</summary>
    public abstract class InventoryRewardSetting : BaseRewardSetting, IRewardSetting
    {
        [JsonProperty("i")] public IInventorySetting? InventorySetting;
        [JsonProperty("disableSeasonAccumulation")] public bool DisableSeasonAccumulation;

        [JsonIgnore] public virtual string CombineID => InventorySetting?.ID ?? string.Empty;

        /// <summary>The amount this reward pays now.</summary>
        public abstract double GetAmount();

        public virtual Task<RewardResponse> Collect(CollectMethod method, OriginTrack origin)
        {
            var amount = GetAmount();
            InventorySetting?.State?.Add(amount, true, origin, DisableSeasonAccumulation);
            return Task.FromResult(new RewardResponse(new[] { new RewardResponseItem { AmountRewarded = amount } }));
        }
    }

    /// <summary>A fixed amount of an inventory, at least the minimum (for the factory's money the amount counts
    /// seconds of idle income).</summary>
    public class FixedInventoryRewardSetting : InventoryRewardSetting
    {
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("minAmount")] public double MinAmount;

        public override double GetAmount() => InventorySetting?.GetReward(Amount, MinAmount) ?? 0;
    }

    public class Reward_Inventory : FixedInventoryRewardSetting { }
}
