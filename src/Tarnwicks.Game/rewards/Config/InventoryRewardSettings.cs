using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Numerics;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>A reward paid into an inventory; the inventory's own icon stands for it.</summary>
    public abstract class InventoryRewardSetting : BaseRewardSetting
    {
        [JsonProperty("i")] public IInventorySetting? InventorySetting;
        [JsonProperty("disableSeasonAccumulation")] public bool DisableSeasonAccumulation;

        [JsonIgnore] public override string CombineID => InventorySetting?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => InventorySetting as IAttachableIcon;

        protected override ContentText? GenerateTitle() => InventorySetting?.TitleMany;

        public override ContentTextContainer GetAmountText() => new ContentTextContainer(CurrencyFormatter.ToFormatted(GetRewardAmount(), 0));

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            var amount = GetRewardAmount();
            InventorySetting?.State?.Add(amount, true, OriginateParameter, DisableSeasonAccumulation);
            return RewardResponse.Completed(InventorySetting, amount);
        }
    }

    /// <summary>A fixed amount of an inventory, at least the minimum (for the factory's money the amount counts
    /// seconds of idle income).</summary>
    public class FixedInventoryRewardSetting : InventoryRewardSetting
    {
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("minAmount")] public double MinAmount;

        public override double GetRewardAmount() => InventorySetting?.GetReward(Amount, MinAmount) ?? 0;
    }

    public class Reward_Inventory : FixedInventoryRewardSetting { }
}
