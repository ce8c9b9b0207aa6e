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
    public class SmartSaleCardPricingSetting : BaseEntitySetting { }

    /// <summary>The game-wide shop section of the VIP offer.</summary>
    public class VIPOfferSectionSetting : BaseEntitySetting
    {
        /// <summary>The share of a season's diamonds the VIP offer adds.</summary>
        [Newtonsoft.Json.JsonProperty("bonusMultiplier")] public double BonusMultiplier;
    }
}
