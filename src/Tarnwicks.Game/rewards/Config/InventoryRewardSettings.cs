using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Numerics;
using Tarnwicks.Utils;

namespace Tarnwicks.Config.Entity.Rewards
{
    /// <summary>The random factor of ranged rewards: t is uniform over [0, 1], and Lerp is not clamped.</summary>
    public static class RewardRandom
    {
        public static double DrawT() => (double)Tarnwicks.Extension.GameRandom.Value;

        public static double Lerp(double a, double b, double t) => b * t + (1 - t) * a;

        /// <summary>Whole copies, tokens or pieces: half to even.</summary>
        public static int Whole(double amount) => (int)Math.Round(amount, MidpointRounding.ToEven);
    }

    /// <summary>A reward paid into an inventory; the inventory's own icon stands for it.</summary>
    public abstract class InventoryRewardSetting : BaseRewardSetting
    {
        [JsonProperty("i")] public IInventorySetting? InventorySetting;
        [JsonProperty("disableSeasonAccumulation")] public bool DisableSeasonAccumulation;

        [JsonIgnore] public override string CombineID => InventorySetting?.ID ?? string.Empty;

        [JsonIgnore] public override IAttachableIcon? OverrideAttachableIcon => InventorySetting as IAttachableIcon;

        /// <summary>The unit the amount is counted in: the singular for exactly one, the plural otherwise ("540 Coins").</summary>
        protected override ContentText? GenerateTitle() =>
            IsExactlyOne ? InventorySetting?.TitleOne ?? InventorySetting?.TitleMany : InventorySetting?.TitleMany ?? InventorySetting?.TitleOne;

        /// <summary>Whether the amount paid is one, as shown (whole).</summary>
        protected virtual bool IsExactlyOne => false;

        public override ContentTextContainer GetAmountText() => new(CurrencyFormatter.ToFormatted(GetRewardAmount(), 0));

        /// <summary>The amount as the inventory words it (for money: hours of income, "1.0x").</summary>
        public abstract ContentTextContainer GetPercentageText();

        /// <summary>Adds the amount once read, without the profit multiplier, with the caller's origin.</summary>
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

        protected override bool IsExactlyOne => Math.Round(GetRewardAmount()) == 1;

        public override ContentTextContainer GetPercentageText() => new(InventorySetting?.GetPercentageRewardText(Amount, MinAmount));
    }

    /// <summary>An amount between two ends, drawn at the first look and kept until it is collected, so what is shown
    /// is what is paid.</summary>
    public class RangedInventoryRewardSetting : InventoryRewardSetting
    {
        [JsonProperty("from")] public double FromAmount;
        [JsonProperty("fromMinAmount")] public double FromMinAmount;
        [JsonProperty("to")] public double ToAmount;
        [JsonProperty("toMinAmount")] public double ToMinAmount;
        [JsonIgnore] private RewardDraw mDraw;

        public double GetLowerRewardAmount() => InventorySetting?.GetReward(FromAmount, FromMinAmount) ?? 0;

        public double GetHigherRewardAmount() => InventorySetting?.GetReward(ToAmount, ToMinAmount) ?? 0;

        public override double GetRewardAmount() => RewardRandom.Lerp(GetLowerRewardAmount(), GetHigherRewardAmount(), mDraw.T);

        public override ContentTextContainer GetPercentageText()
        {
            var t = mDraw.T;
            return new(InventorySetting?.GetPercentageRewardText(RewardRandom.Lerp(FromAmount, ToAmount, t),
                RewardRandom.Lerp(GetLowerRewardAmount(), GetHigherRewardAmount(), t)));
        }

        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            try { return base.Collect(Method, OriginateParameter); }
            finally { mDraw.Forget(); }
        }
    }

    /// <summary>A ranged reward's draw: made at the first read and kept until the reward is collected.</summary>
    internal struct RewardDraw
    {
        private double? mT;

        public double T => mT ??= RewardRandom.DrawT();

        public void Forget() => mT = null;
    }

    /// <summary>A fixed amount with a reward skin of its own; its icon stays the inventory's.</summary>
    public class RewardDiamondInventorySetting : FixedInventoryRewardSetting
    {
        [JsonProperty("skin")] public string? Skin;

        [JsonIgnore] public override string? RewardSkinName => Skin;
    }

    public class Reward_Inventory : FixedInventoryRewardSetting { }
    public class Fixed_Inventory_Reward : FixedInventoryRewardSetting { }
    public class Ranged_Inventory_Reward : RangedInventoryRewardSetting { }
    public class Reward_Diamond_Inventory : RewardDiamondInventorySetting { }
    public class Pigeon_Reward_Inventory : PigeonRewardSetting { }
}
