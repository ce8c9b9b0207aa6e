/*
 * Prepares a production factory for tests of managers by editing its JSON before the harness turns
 * it into settings. Edit adds the rarities, the influence inventory and the cards; the properties
 * then give typed access to the results, and Own makes a card usable. A test normally calls Own
 * before it assigns a card.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>The production factory with manager cards for its market (two speed, one profit, one discount, of the four
/// rarities), one for its stockroom, influence as research and gems as premium currency.</summary>
public sealed class ManagerFixture : IDisposable
{
    /// <summary>
    /// The market level a manager needs is written into the configuration, so it has to be chosen
    /// here and not after the factory exists.
    /// </summary>
    public ManagerFixture(int requiredMarketLevel = 1, string? factoryDefaults = null)
    {
        P = new ProductionHarness(factoryDefaults, root => Edit(root, requiredMarketLevel));
        P.H.GameState.DefaultFactory = P.Factory;
    }

    public ProductionHarness P { get; }
    public FactorySetting Factory => P.Factory;
    /// <summary>
    /// The casts make a test fail at once if the market or the stockroom has another kind of
    /// automation state.
    /// </summary>
    public MarketAutomationState Market => (MarketAutomationState)P.State.MarketState.AutomationManagerState!;
    public WarehouseAutomationState Stockroom => (WarehouseAutomationState)P.State.WarehouseState.AutomationManagerState!;
    public ManagerCardSetting Card(string id) => P.Card(id);
    public FactoryInventorySetting Influence => (FactoryInventorySetting)Factory.GetInventoryByID("influence")!;
    public FactoryInventorySetting Gems => (FactoryInventorySetting)Factory.GetInventoryByID("gems")!;

    /// <summary>Unlocks the card at a level.</summary>
    public ManagerCardState Own(string id, int level = 1)
    {
        // Unlocks first and sets the level second, so the level asked for stands whatever
        // unlocking does to it. The level is written directly, without paying for upgrades.
        var state = Card(id).State!;
        state.Unlock();
        state.LevelInternal.Value = level;
        return state;
    }

    private static void Edit(JObject root, int requiredMarketLevel)
    {
        var setting = (JObject)root["Setting"]!;
        setting["defaults"]!["RequiredMarketManagerLevel"] = requiredMarketLevel;
        var types = (JArray)setting["cardType"]!;
        // Gives the existing first card type the same conversion as the three rarities added
        // below.
        types[0]["premiumConversion"] = 10;
        foreach (var rarity in new[] { "Rare", "Epic", "Legendary" })
            types.Add(JObject.Parse($$"""
                { "$id": "{{rarity}}", "premiumConversion": 10, "upgrades": [
                  { "$id": "{{rarity}}-1", "l": 1, "cr": 0, "ir": 0 }, { "$id": "{{rarity}}-2", "l": 2, "cr": 4, "ir": 20 },
                  { "$id": "{{rarity}}-3", "l": 3, "cr": 6, "ir": 30 }, { "$id": "{{rarity}}-4", "l": 4, "cr": 8, "ir": 40 },
                  { "$id": "{{rarity}}-5", "l": 5, "cr": 10, "ir": 50 } ] }
                """));
        var factory = (JObject)setting["factory"]!["main"]!;
        ((JArray)factory["inventory"]!).Add(JObject.Parse("""
            { "$id": "influence", "$type": "Factory_Influence_Inventory", "factory": { "$ref": "f1" }, "skin": "Influence", "premiumConversion": 0.2 }
            """));
        // Both defaults are references, so their ids must match inventories of this factory:
        // influence is added just above, while gems has to be there already.
        factory["defaultResearchInventory"] = JObject.Parse("""{ "$ref": "influence" }""");
        factory["defaultPremiumInventory"] = JObject.Parse("""{ "$ref": "gems" }""");
        var cards = (JArray)factory["card"]!;
        // The ids are what tests pass to Card and Own. All five cards share the same boosts, so
        // they differ only in kind and rarity; the first boost doubles for 30 seconds and rests
        // for 60.
        foreach (var (id, type, rarity) in new[]
                 {
                     ("speed-a", "Manager_Market_Speed_Card", "Common"), ("profit", "Manager_Market_Profit_Card", "Rare"),
                     ("discount", "Manager_Market_Discount_Card", "Epic"), ("speed-b", "Manager_Market_Speed_Card", "Legendary"),
                     ("depot", "Manager_Warehouse_Speed_Card", "Common"),
                 })
            cards.Add(JObject.Parse($$"""
                { "$id": "{{id}}", "$type": "{{type}}", "f": { "$ref": "f1" }, "ct": { "$ref": "{{rarity}}" },
                  "managerBoosts": [ { "multiplier": 2, "activeTime": 30, "coolDownTime": 60 }, { "multiplier": 3, "activeTime": 40, "coolDownTime": 50 },
                    { "multiplier": 4, "activeTime": 50, "coolDownTime": 40 }, { "multiplier": 5, "activeTime": 60, "coolDownTime": 30 } ] }
                """));
    }

    public void Dispose() => P.Dispose();
}
