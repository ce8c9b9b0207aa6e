/*
 * Gives smart sales a feature state that adds nothing to its base, and a bundle saved as an id
 * with references to its trigger and price point; existing saves depend on the JSON names.
 */
namespace Tarnwicks.State.Entity.Shop
{
    /// <summary>Smart-sale timers and triggers.</summary>
    public class SmartSaleState : BaseFactoryFeatureState { }

    /// <summary>A smart bundle bought in the factory.</summary>
    public class SmartBundleState
    {
        [Newtonsoft.Json.JsonProperty("id")] public int ID;
        [Newtonsoft.Json.JsonProperty("currentTrigger")] public Tarnwicks.State.EntitySettingReference<Tarnwicks.Config.Entity.Shop.BaseSmartSalesTriggerSetting>? Trigger;
        [Newtonsoft.Json.JsonProperty("pricePoint")] public Tarnwicks.State.EntitySettingReference<Tarnwicks.Config.Entity.Shop.SmartSalesPricePointSetting>? PricePointSetting;
    }
}
