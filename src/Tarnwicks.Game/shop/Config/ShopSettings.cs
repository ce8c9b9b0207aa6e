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
}
