using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Shop
{
    // Game-wide configuration shapes of the shop features; their contents arrive with those features.

    /// <summary>A store price point that smart sales price their offers at.</summary>
    public class SmartSalesPricePointSetting : BaseEntitySetting
    {
        [JsonProperty("defaultPrice")] public double DefaultPriceDouble;
    }

    public class SuperCashSaleSetting : BaseEntitySetting { }
}
