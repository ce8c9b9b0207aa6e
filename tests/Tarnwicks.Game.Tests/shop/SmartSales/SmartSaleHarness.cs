/*
 * Builds a loaded game around one factory set up for smart sales and gives tests short ways to
 * reach its state, triggers, currencies and clock. The constructor rewrites the configuration JSON
 * inside a callback handed to SeasonKindHarness, which owns the running game; the properties then
 * read through it at each access. Tests act through Give and Tick, look at Status, TimeLeft and
 * Bundle, and dispose the harness when done.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Game.Tests.Goals;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Shop.SmartSales;

/// <summary>The production fixture with a smart-sale shop item, premium currency "super" (1 unit = $0.01), research
/// currency "ink" ($0.001), a buyable briefcase "case" ($1.50), price points 1.99 / 4.99 / 9.99 (discount 2, at
/// least 100 premium currency) and the given triggers.</summary>
public sealed class SmartSaleHarness : IDisposable
{
    public const string Points = """
        [ { "$id": "pp-9", "googleID": "sale.9", "defaultPrice": "$9.99", "defaultPriceDouble": 9.99, "discount": 2, "minSChReward": 100 },
          { "$id": "pp-1", "googleID": "sale.1", "defaultPrice": "$1.99", "defaultPriceDouble": 1.99, "discount": 2, "minSChReward": 100 },
          { "$id": "pp-4", "googleID": "sale.4", "defaultPrice": "$4.99", "defaultPriceDouble": 4.99, "discount": 2, "minSChReward": 100 } ]
        """;

    /// <summary>
    /// The defaults text is a list of JSON members without a leading comma, since the constructor
    /// adds one itself. Passing null for points leaves out the price points, and saleItem false
    /// leaves out the shop section.
    /// </summary>
    public SmartSaleHarness(string triggers, string? defaults = null, string? points = Points, bool saleItem = true, Action<JObject>? edit = null,
        params (string Id, string Type, double Amount, string? Members)[] goals)
    {
        K = new SeasonKindHarness("\"IdleIncomeMultiplier\": 1, \"SmartSaleGlobalCheck\": true" + (defaults is null ? "" : ", " + defaults), root =>
        {
            var setting = (JObject)root["Setting"]!;
            // Declared before the factory that refers to it.
            setting.Property("$id")!.AddAfterSelf(new JProperty("inventory", JArray.Parse(
                """[ { "$id": "super", "$type": "Global_SuperCash_Inventory", "isPremiumInventory": true, "dollarConversion": 0.01 } ]""")));
            if (points is not null) setting["storeId"] = JArray.Parse(points);
            // The edits from here on go to this one factory, and it is also the object handed to
            // the caller's edit.
            var f = (JObject)setting["factory"]!["main"]!;
            ((JArray)f["inventory"]!).Add(JObject.Parse("""{ "$id": "ink", "$type": "Factory_Influence_Inventory", "factory": { "$ref": "f1" }, "dollarConversion": 0.001 }"""));
            f["defaultResearchInventory"] = JObject.Parse("""{ "$ref": "ink" }""");
            f["defaultPremiumInventory"] = JObject.Parse("""{ "$ref": "super" }""");
            // Placed right behind the type so that it is read before the rest of the factory,
            // because references can only point back.
            f.Property("$type")!.AddAfterSelf(new JProperty("briefcase", JArray.Parse(
                """[ { "$id": "case", "$type": "Factory_Briefcase_Setting", "f": { "$ref": "f1" }, "briefcaseType": 0, "dollarConversion": 1.5 } ]""")));
            f["smartSaleSkin"] = JArray.Parse("""
                [ { "$id": "skin-plain", "skinName": "Plain", "tags": [ "plain" ] }, { "$id": "skin-gold", "skinName": "Gold", "tags": [ "gold" ] } ]
                """);
            if (saleItem)
                f["shop"] = JArray.Parse("""
                    [ { "$id": "sec-sale", "$type": "Smart_Sale_Shop_Section", "f": { "$ref": "f1" }, "order": 1,
                        "elements": [ { "$id": "sale-item", "$type": "Smart_Sale_Shop_Item", "requiredSeason": 1 } ] } ]
                    """);
            f["smartSalesTriggers"] = JArray.Parse(triggers);
            // Runs last, so a test can change or remove anything set above, the triggers included.
            edit?.Invoke(f);
        }, goals);
    }

    public SeasonKindHarness K { get; }
    public FactorySetting Factory => K.P.Factory;
    public FactoryState State => K.State;
    public SmartSaleState Sale => State.SmartSaleState;
    public SmartSaleStatus Status => Sale.Status.CurrentValue.Status;
    public double TimeLeft => Sale.TimeLeft.CurrentValue;
    public SmartBundleState? Bundle => Sale.SelectedBundle.CurrentValue;

    /// <summary>
    /// Throws unless exactly one trigger has this id.
    /// </summary>
    public BaseSmartSalesTriggerSetting Trigger(string id) => Factory.SmartSalesTriggerSettings.Single(t => t.ID == id);
    public T Trigger<T>(string id) where T : BaseSmartSalesTriggerSetting => (T)Trigger(id);
    /// <summary>
    /// Looks in the factory first and then in the global setting: "ink" is found in the former,
    /// "super" only in the latter. An id in neither throws.
    /// </summary>
    public IInventorySetting Inventory(string id) => Factory.GetInventoryByID(id) ?? (IInventorySetting)K.P.Config.Setting!.Inventory!.Single(i => i.ID == id);
    public void Give(string id, double amount) => Inventory(id).State!.Add(amount, true, OriginTrack.Create("Test", (string?)null));
    /// <summary>
    /// Advances the sale state alone by the given seconds; no other part of the game is ticked by
    /// this call.
    /// </summary>
    public void Tick(double seconds) => Sale.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);

    /// <summary>The next start over the saved state; settings forget the states they found before.</summary>
    public void SaveAndLoad()
    {
        // The load has to come first: Factory is read again afterwards, so the states are cleared
        // on the triggers in use after the load.
        K.P.SaveAndLoad();
        foreach (var trigger in Factory.SmartSalesTriggerSettings) trigger.ClearState();
    }

    public void Dispose() => K.Dispose();
}
