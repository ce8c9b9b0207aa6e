using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>What card and outfit boosts share for the boost lists of the popups.</summary>
    public interface IBaseCardBoostSetting : IBaseEntitySetting
    {
        string SkinName { get; }
        int Ordering { get; }
    }

    /// <summary>Ties a card to one multiplier: each level the card reaches multiplies the target by that level's factor,
    /// for good (prestige keeps it, every load applies it again).</summary>
    public abstract class BaseCardBoostSetting : BaseEntitySetting<CardBoostSkin>, IBaseCardBoostSetting
    {
        [JsonProperty("c")] public ICardSetting? CardSetting;
        [JsonProperty("m")] public ContentText? Description;
        [JsonProperty("upgrades")] private CardBoostUpgradeSetting[]? mUpgrades;
        [JsonProperty("cardUpgradePreset")] public CardUpgradePreset? CardUpgradePreset;

        [JsonIgnore] protected GameStateManager? GameStateManager;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;

        [Inject]
        public void ConstructBoost(GameStateManager gameStateManager, GameConfigManager gameConfigManager)
        {
            GameStateManager = gameStateManager;
            GameConfigManager = gameConfigManager;
        }

        [JsonIgnore] public abstract string SkinName { get; }
        [JsonIgnore] public abstract int Ordering { get; }

        /// <summary>The multiplier the boost raises; none for kinds that pay rewards instead.</summary>
        [JsonIgnore] public abstract TimeBasedMultiplierState? ApplicableState { get; }

        /// <summary>The factors by level: the boost's own, a non-empty preset's, the card's, else one factor of 2 kept as
        /// the boost's own.</summary>
        [JsonIgnore]
        public CardBoostUpgradeSetting[] Upgrades
        {
            get
            {
                if (mUpgrades is { Length: > 0 }) return mUpgrades;
                if (CardUpgradePreset is { Upgrades.Length: > 0 } preset) return preset.Upgrades;
                if (CardSetting?.Upgrades is { Length: > 0 } card) return card;
                return mUpgrades = new[] { new CardBoostUpgradeSetting { Multiplier = 2.0 } };
            }
        }

        /// <summary>The factor row of a price row's level, or the last one past the end.</summary>
        public CardBoostUpgradeSetting GetUpgradeMultiplier(CardTypeUpgradeSetting row)
        {
            var upgrades = Upgrades;
            var index = Math.Max(row.Level - 1, 0);
            return index < upgrades.Length ? upgrades[index] : upgrades[^1];
        }

        /// <summary>Applies one level: the target's multiplicative part takes the level's factor.</summary>
        public virtual void Apply(CardTypeUpgradeSetting row) => ApplicableState?.AddMultiplicative(GetUpgradeMultiplier(row).Multiplier);

        /// <summary>Forgets cached states; only the panorama boosts keep one.</summary>
        public virtual void ClearState() { }

        protected override CardBoostSkin? GetEntitySkin() => GameSkinManager?.CommonSkin?.GetCardBoostSkin(SkinName);
    }

    /// <summary>The kinds whose factors show as percentages off.</summary>
    public abstract class DiscountCardBoostSetting : BaseCardBoostSetting { }

    public class BarrierDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
    }

    public class BarrierProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 3;
    }

    public class BarrierSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("b")] public BarrierSetting? Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Barrier?.State?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Speed";
        [JsonIgnore] public override int Ordering => 13;
    }

    public class FactoryDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
    }

    public class FactoryProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;
    }

    public class FactorySpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    public class GlobalDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Discount";
        [JsonIgnore] public override int Ordering => 3;
    }

    public class GlobalProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;
    }

    public class GlobalSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => GameStateManager?.PlayerState?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    public class InventoryProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("i")] public IInventorySetting? Inventory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Inventory?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Inventory-Profit";
        [JsonIgnore] public override int Ordering => 4;
    }

    public class MarketCapacityCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.CapacityMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Market-Capacity";
        [JsonIgnore] public override int Ordering => 7;
    }

    public class MarketDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Market-Discount";
        [JsonIgnore] public override int Ordering => 8;
    }

    public class MarketSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.MarketState.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Market-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    public class PretigeTapCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => FactorySetting?.State?.PrestigeTapMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Prestige-Tap";
        [JsonIgnore] public override int Ordering => 9;
    }

    public class ResourceProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("r")] public IResourceSetting? Resource;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Resource?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 2;
    }

    public class ResourceWorkstationProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("r")] public IResourceSetting? Resource;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Resource?.State?.WorkstationProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 2;
    }

    public class WarehouseCapacityCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.CapacityMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Capacity";
        [JsonIgnore] public override int Ordering => 5;
    }

    public class WarehouseDiscountCardBoostSetting : DiscountCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Discount";
        [JsonIgnore] public override int Ordering => 6;
    }

    public class WarehouseSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Factory?.State?.WarehouseState.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Warehouse-Speed";
        [JsonIgnore] public override int Ordering => 14;
    }

    /// <summary>Shows factors, not percentages: it derives from the base, not from the discount kinds.</summary>
    public class WorkstationDiscountCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.DiscountMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Discount";
        [JsonIgnore] public override int Ordering => 20;
    }

    public class WorkstationProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.ProfitMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Profit";
        [JsonIgnore] public override int Ordering => 3;
    }

    public class WorkstationSpeedCardBoostSetting : BaseCardBoostSetting
    {
        [JsonProperty("w")] public WorkstationSetting? Workstation;
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => Workstation?.State?.SpeedMultiplier;
        [JsonIgnore] public override string SkinName => "Boost-Workstation-Speed";
        [JsonIgnore] public override int Ordering => 13;
    }

    /// <summary>A player-wide share of every coin currency's profit; it adds its factors instead of multiplying.</summary>
    public class GlobalCoinProfitCardBoostSetting : BaseCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => null;
        [JsonIgnore] public override string SkinName => "Boost-Factory-Profit";
        [JsonIgnore] public override int Ordering => 2;
    }

    // Panorama boosts pay timed rewards instead of multiplying a target.

    public abstract class BaseTimedRewardCardBoostSetting : BaseCardBoostSetting
    {
        [JsonIgnore] public override TimeBasedMultiplierState? ApplicableState => null;
    }

    public class TimedInventoryRewardCardBoostSetting : BaseTimedRewardCardBoostSetting
    {
        [JsonProperty("i")] public IInventorySetting? Inventory;
        [JsonIgnore] public override string SkinName => "Boost-Timed-Inventory";
        [JsonIgnore] public override int Ordering => 10;
    }

    public class TimedCardRewardCardBoostSetting : BaseTimedRewardCardBoostSetting
    {
        [JsonIgnore] public override string SkinName => "Boost-Timed-Card";
        [JsonIgnore] public override int Ordering => 11;
    }

    public class TimedGeneratorBoostRewardSetting : BaseTimedRewardCardBoostSetting
    {
        [JsonIgnore] public override string SkinName => "Boost-Timed-Generator-Card";
        [JsonIgnore] public override int Ordering => 12;
    }

    /// <summary>A timed reward row: the amount paid and the cool-down between payments.</summary>
    public class TimedInventoryRewardBoostUpgrade : CardBoostUpgradeSetting
    {
        [JsonProperty("amount")] public double Amount;
        [JsonProperty("coolDownTime")] public double CoolDownTime;
    }

    /// <summary>A generator boost the timed generator row can draw, by weight.</summary>
    public class CardRewardBoost : Tarnwicks.Config.Entity.Base.IPoolElement
    {
        [JsonProperty("boost")] public BaseFactoryBoostSetting? Boost;
        [JsonProperty("chance")] public int Chance { get; set; }
    }

    public class TimedGeneratorBoostCardUpgrade : TimedInventoryRewardBoostUpgrade
    {
        [JsonProperty("rewards")] private CardRewardBoost[]? mRewards;
        [JsonIgnore] public CardRewardBoost[] Rewards => mRewards ??= Array.Empty<CardRewardBoost>();
    }

    // The configuration's names of the card boosts and their rows.
    public class CardBoost_Barrier_Discount : BarrierDiscountCardBoostSetting { }
    public class CardBoost_Barrier_Profit : BarrierProfitCardBoostSetting { }
    public class CardBoost_Barrier_Speed : BarrierSpeedCardBoostSetting { }
    public class CardBoost_Factory_Discount : FactoryDiscountCardBoostSetting { }
    public class CardBoost_Factory_Profit : FactoryProfitCardBoostSetting { }
    public class CardBoost_Factory_Speed : FactorySpeedCardBoostSetting { }
    public class CardBoost_Global_Coin_Profit : GlobalCoinProfitCardBoostSetting { }
    public class CardBoost_Global_Discount : GlobalDiscountCardBoostSetting { }
    public class CardBoost_Global_Profit : GlobalProfitCardBoostSetting { }
    public class CardBoost_Global_Speed : GlobalSpeedCardBoostSetting { }
    public class CardBoost_Inventory_Profit : InventoryProfitCardBoostSetting { }
    public class CardBoost_Market_Capacity : MarketCapacityCardBoostSetting { }
    public class CardBoost_Market_Discount : MarketDiscountCardBoostSetting { }
    public class CardBoost_Market_Speed : MarketSpeedCardBoostSetting { }
    public class CardBoost_Prestige_Tap : PretigeTapCardBoostSetting { }
    public class CardBoost_Resource_Profit : ResourceProfitCardBoostSetting { }
    public class CardBoost_Resource_Workstation_Profit : ResourceWorkstationProfitCardBoostSetting { }
    public class CardBoost_Warehouse_Capacity : WarehouseCapacityCardBoostSetting { }
    public class CardBoost_Warehouse_Discount : WarehouseDiscountCardBoostSetting { }
    public class CardBoost_Warehouse_Speed : WarehouseSpeedCardBoostSetting { }
    public class CardBoost_Workstation_Discount : WorkstationDiscountCardBoostSetting { }
    public class CardBoost_Workstation_Profit : WorkstationProfitCardBoostSetting { }
    public class CardBoost_Workstation_Speed : WorkstationSpeedCardBoostSetting { }
    public class Timed_Card_Reward_Card_Boost : TimedCardRewardCardBoostSetting { }
    public class Timed_Generator_Boost_Reward_Card : TimedGeneratorBoostRewardSetting { }
    public class Timed_Inventory_Reward_Card_Boost : TimedInventoryRewardCardBoostSetting { }
    public class Time_Boost_Reward_Card_Upgrade : TimedGeneratorBoostCardUpgrade { }
    public class Time_Inventory_Reward_Card_Boost_Upgrade : TimedInventoryRewardBoostUpgrade { }
}
