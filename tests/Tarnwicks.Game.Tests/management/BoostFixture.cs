/*
 * Builds a production harness around edited factory data and gives tests short accessors to its
 * boosts, slots and profit multiplier. The constructor writes the boost entries into the config
 * JSON, runs the caller's edit on the result and then initializes the factory state, so calls such
 * as Own and Slot work on live state straight after construction. The view helpers instantiate
 * templates against the same harness, and Dispose ends that harness with the fixture.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Management;

/// <summary>The production factory with three boost slots, the speaker and TV boosts configured, and four owned-boost
/// kinds on the coins: two of factor 2 (30 and 10 minutes), one of 3, and a card-boost reward boost of 2.</summary>
public sealed class BoostFixture : IDisposable
{
    /// <summary>
    /// JSON members without enclosing braces, so a test can swap one value with a string replace
    /// and pass the result in.
    /// </summary>
    public const string Defaults = "\"BoostSlotsCount\": 3, \"SpeakerBoostEnabled\": true, \"SpeakerBoostMultiplier\": 1.5, \"SpeakerBoostDuration\": 60, " +
        "\"SpeakerBoostCoolDown\": 600, \"AdBoostMultiplier\": 2, \"AdBoostDuration\": 1800, \"MaxAdBoostDuration\": 7200, \"TVBoostSeasonRequired\": 2";

    public BoostFixture(string defaults = Defaults, Action<JObject>? edit = null)
    {
        P = new ProductionHarness(defaults, root =>
        {
            // The boosts go in first so that the caller's edit can still change them.
            AddBoosts(root);
            edit?.Invoke(root);
        });
        P.State.Initialize();
    }

    private static void AddBoosts(JObject root)
    {
        var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
        // The references f1 and coins must resolve to ids elsewhere in the root document. Times
        // are in seconds, so 1800 is what the views show as 30m.
        factory["boost"] = JArray.Parse("""
            [{ "$id": "x2", "$type": "Inventory_Profit_Boost", "f": { "$ref": "f1" }, "ef": 2, "multiplierType": 1, "t": 1800, "i": { "$ref": "coins" }, "title": "Double" },
             { "$id": "x2short", "$type": "Inventory_Profit_Boost", "f": { "$ref": "f1" }, "ef": 2, "multiplierType": 1, "t": 600, "i": { "$ref": "coins" } },
             { "$id": "x3", "$type": "Inventory_Profit_Boost", "f": { "$ref": "f1" }, "ef": 3, "multiplierType": 1, "t": 900, "i": { "$ref": "coins" } },
             { "$id": "card2", "$type": "Inventory_Profit_Card_Boost", "f": { "$ref": "f1" }, "ef": 2, "multiplierType": 1, "t": 300, "i": { "$ref": "coins" } }]
            """);
    }

    public ProductionHarness P { get; }
    public FactorySetting Factory => P.Factory;
    public FactoryState State => P.State;

    /// <summary>
    /// Throws when the id is missing or duplicated, so a mistyped id fails here and not in a later
    /// assertion.
    /// </summary>
    public BaseFactoryBoostSetting Boost(string id) => Factory.Boosts!.Single(b => b.ID == id);

    /// <summary>
    /// Replaces the owned count, it does not add to it.
    /// </summary>
    public void Own(string id, int count) => Boost(id).State!.Inventory.Value = count;

    public FactoryBoostSlotState Slot(int index) => State.BoostSlotStateList.GetByIndex(index)!;

    public TimeBasedMultiplierState Profit => State.DefaultInventoryState!.ProfitMultiplier;

    /// <summary>An instance of a view template with its texts given the harness's localization.</summary>
    public GameObject Instantiate(ViewTemplate template)
    {
        var go = template.Instantiate();
        // Inactive children are included, since hidden containers and an inactive root hold texts
        // too.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) P.H.Container.Inject(text);
        return go;
    }

    /// <summary>The HUD's boost buttons alone, on an inactive root.</summary>
    public GameObject Hud() =>
        Instantiate(new ViewTemplate("Test/BoostHud", b =>
        {
            var root = b.Root("HUD").Stretch();
            BoostViewTemplates.BuildOnHud(b, root);
            return root;
        }, activeOnInstantiate: false));

    public void Dispose() => P.Dispose();
}
