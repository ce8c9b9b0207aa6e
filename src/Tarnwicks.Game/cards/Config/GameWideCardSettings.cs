using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Base;

namespace Tarnwicks.Config.Entity.Cards
{
    /// <summary>A card rarity ("Common", "Rare", "Epic", "Legendary") with the default price rows of its cards.</summary>
    public class CardTypeSetting : BaseEntitySetting
    {
        [JsonProperty("title")] public ContentText? Title;
        [JsonProperty("cost")] public double Cost;
        [JsonProperty("upgrades")] private CardTypeUpgradeSetting[]? mUpgrades;
        [JsonProperty("order")] public int Order;
        [JsonProperty("premiumConversion")] public double PremiumConversion;
        [JsonProperty("dollarConversion")] public double DollarValue;

        [JsonIgnore] public CardTypeUpgradeSetting[] Upgrades { get => mUpgrades ??= Array.Empty<CardTypeUpgradeSetting>(); set => mUpgrades = value; }
    }

    /// <summary>One price row: what reaching <see cref="Level"/> costs in copies and research currency.</summary>
    public class CardTypeUpgradeSetting : BaseEntitySetting
    {
        private static CardTypeUpgradeSetting? sEmpty;

        [JsonProperty("l")] public int Level;
        [JsonProperty("cr")] public int CardRequired;
        [JsonProperty("ir")] public double InfluenceRequired;

        [JsonIgnore] public static CardTypeUpgradeSetting Empty => sEmpty ??= new CardTypeUpgradeSetting { Level = 1 };
    }

    /// <summary>One per-level factor of a card boost.</summary>
    public class CardBoostUpgradeSetting : BaseEntitySetting
    {
        private static CardBoostUpgradeSetting? sDefault;

        [JsonProperty("multiplier")] public double Multiplier;

        [JsonIgnore] public static CardBoostUpgradeSetting Default => sDefault ??= new CardBoostUpgradeSetting();
    }

    /// <summary>Boost factors shared by several cards.</summary>
    public class CardUpgradePreset : BaseEntitySetting
    {
        [JsonProperty("upgrades")] private CardBoostUpgradeSetting[]? mUpgrades;

        [JsonIgnore] public CardBoostUpgradeSetting[] Upgrades { get => mUpgrades ??= Array.Empty<CardBoostUpgradeSetting>(); set => mUpgrades = value; }
    }

    /// <summary>Price rows shared by several cards and outfits.</summary>
    public class CardUpgradePricingPreset : BaseEntitySetting
    {
        [JsonProperty("upgrades")] private CardTypeUpgradeSetting[]? mPriceSettings;

        [JsonIgnore] public CardTypeUpgradeSetting[] PriceSettings { get => mPriceSettings ??= Array.Empty<CardTypeUpgradeSetting>(); set => mPriceSettings = value; }
    }


    /// <summary>A card as an entry of the big-upgrade reward draw.</summary>
    public class BigUpgradeReward : IPoolElement
    {
        public ICardSetting? Setting;
        public int Chance { get; set; }
    }
}
