using Tarnwicks.Extension;
using Newtonsoft.Json;

namespace Tarnwicks.Config.Entity.Shop
{
    // Game-wide configuration shapes of the shop features; their contents arrive with those features.

    /// <summary>A store price point that smart sales price their offers at.</summary>
    public class SmartSalesPricePointSetting : BaseEntitySetting
    {
        [JsonProperty("defaultPrice")] public double DefaultPriceDouble;
    }

    /// <summary>A premium-currency sale between two moments; the shop feature adds the rest.</summary>
    public class SuperCashSaleSetting : BaseEntitySetting
    {
        [JsonProperty("startTime")] protected double mStartTime;
        [JsonProperty("endTime")] protected double mEndTime;
        [JsonIgnore] public DateTime StartTime => mStartTime.ToDateTimeUnixTime();
        [JsonIgnore] public DateTime EndTime => mEndTime.ToDateTimeUnixTime();
    }
}
