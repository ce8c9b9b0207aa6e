/*
 * Builds a production harness whose factory JSON is changed in place before the settings are
 * created, so the season-end tests run on small, predictable numbers. The constructor writes the
 * inventory, chest, map and reward entries, linking them by id through the Ref, Chest and
 * TierReward helpers. Tests then read the resulting settings and balances through the properties,
 * and disposing the fixture disposes the harness.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity;
using Tarnwicks.Game.Tests.Simulation;

namespace Tarnwicks.Game.Tests.Seasons;

/// <summary>The production fixture with what a season end reads: gems as the prestige currency, tap targets 2, 3 and 5,
/// a 5-second round, season rewards at tiers 2 and 5, prestige chests by tier, a starting cash of 40 for the second
/// season and a map of both seasons.</summary>
public sealed class SeasonEndFixture : IDisposable
{
    public SeasonEndFixture(Action<JObject>? edit = null)
    {
        P = new ProductionHarness("\"AcsentionCutMultiplier\": 2, \"AcsentionCutCap\": 5", root =>
        {
            var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
            factory["defaultAscensionInventory"] = Ref("gems");
            // Before the seasons, whose chest presets refer to them.
            factory.Property("season")!.AddBeforeSelf(new JProperty("briefcase", new JArray(Chest("chest-a"), Chest("chest-b"))));
            factory["defaultPrestigeBriefcase"] = Ref("chest-a");
            factory["map"] = new JArray(
                new JObject { ["s"] = Ref("s1"), ["position"] = new JObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 } },
                new JObject { ["s"] = Ref("s2"), ["position"] = new JObject { ["x"] = 2, ["y"] = 4, ["z"] = 0 } });
            var seasons = (JArray)factory["season"]!;
            var s1 = (JObject)seasons[0];
            s1["prestigeTaps"] = new JArray(2, 3, 5);
            s1["t"] = 5;
            // The amounts 7 and 11 differ so that the gem balance shows which tiers paid out: 7,
            // 11, or 18 for both.
            s1["rewards_v2"] = new JArray(TierReward(2, 7), TierReward(5, 11));
            s1["briefcaseReward"] = new JObject
            {
                ["$id"] = "s1-chests",
                ["Rewards"] = new JArray(new JObject { ["briefcase"] = Ref("chest-a"), ["tierCount"] = 1 },
                    new JObject { ["briefcase"] = Ref("chest-b"), ["tierCount"] = 3 }),
            };
            ((JObject)seasons[1])["startingCash"] = 40;
            // Runs last, so a test's own edit sees the entries above and can override them.
            edit?.Invoke(root);
        });
    }

    public ProductionHarness P { get; }
    public FactorySetting Factory => P.Factory;
    /// <summary>
    /// Zero-based, so Season(0) is the one given tap targets and rewards above.
    /// </summary>
    public SeasonSetting Season(int i) => Factory.Seasons![i];

    /// <summary>
    /// Points to an object by its $id instead of repeating it, so the id has to exist elsewhere in
    /// the same JSON tree.
    /// </summary>
    private static JObject Ref(string id) => new() { ["$ref"] = id };

    private static JObject TierReward(int tier, double gems) => new()
    {
        ["requiredTier"] = tier,
        ["reward"] = new JObject { ["$type"] = "Fixed_Inventory_Reward", ["i"] = Ref("gems"), ["minAmount"] = gems },
    };

    /// <summary>
    /// A chest without randomness: the range runs from 3 to 3 and the chance is 1, so each draw
    /// gives 3 coins and two draws give 6. The reward's $id is derived from the chest's, for
    /// example chest-a-coins, which keeps ids unique across chests.
    /// </summary>
    private static JObject Chest(string id) => new()
    {
        ["$id"] = id,
        ["$type"] = "Factory_Prestige_Briefcase_Setting",
        ["f"] = Ref("f1"),
        ["rewards"] = new JArray(new JObject
        {
            ["$id"] = id + "-coins",
            ["$type"] = "Briefcase_Reward_Inventory",
            ["briefcase"] = Ref(id),
            ["i"] = Ref("coins"),
            ["from"] = 0, ["fromMinAmount"] = 3, ["to"] = 0, ["toMinAmount"] = 3,
            ["chance"] = 1,
        }),
    };

    /// <summary>
    /// Expects the gems inventory to exist and to have its state; the null-forgiving operators only
    /// quiet the compiler, so a missing one throws here.
    /// </summary>
    public double Gems => Factory.GetInventoryByID("gems")!.State!.Container.CurrentValue;

    public void Dispose() => P.Dispose();
}
