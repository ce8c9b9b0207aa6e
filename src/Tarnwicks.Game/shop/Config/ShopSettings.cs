namespace Tarnwicks.Config.Entity.Shop
{
    /// <summary>A section of the shop.</summary>
    public interface IShopSectionSetting : IBaseEntitySetting
    {
        int Order { get; }
        IReadOnlyList<object> Elements { get; }
    }

    public abstract class BaseSmartSalesTriggerSetting : BaseEntitySetting { }
    public class SmartSaleSkinSetting : BaseEntitySetting { }
    /// <summary>A row of the factory's card pricing table: cards matching all its pool tags are worth its dollar value.</summary>
    public class SmartSaleCardPricingSetting : BaseEntitySetting
    {
        [Newtonsoft.Json.JsonProperty("cardPool")] public string[]? CardPool;
        [Newtonsoft.Json.JsonProperty("scValue")] public int SuperCashValue;
        [Newtonsoft.Json.JsonProperty("dollarValue")] public double DollarValue;
        [Newtonsoft.Json.JsonProperty("priority")] public int Priority;
    }

    /// <summary>The game-wide shop section of the VIP offer.</summary>
    public class VIPOfferSectionSetting : BaseEntitySetting
    {
        /// <summary>The share of a season's diamonds the VIP offer adds.</summary>
        [Newtonsoft.Json.JsonProperty("bonusMultiplier")] public double BonusMultiplier;
    }
}
