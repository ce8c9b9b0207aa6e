/*
 * Tests the sale triggers that answer a shortage of cards, research currency or managers with a
 * bundle to fill it, along with the card searches they rest on. Each test builds a new harness
 * whose factory JSON is extended first by AddCards and then by the test's own edit. It then sets
 * the loaded state to the wanted situation and asks the trigger whether it is valid and what it
 * would sell. The expected amounts follow from the price rows and the rounding, so changing either
 * shifts the numbers in several tests.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Shop.SmartSales;

/// <summary>The smart-sale fixture with cards on the Common price rows (level 2: 4 copies and 20 ink, level 3: 6 and
/// 30, level 4: 8 and 40; ink at $0.01): characters "cheap" ($1) and "dear" ($2) with boosts on barrier b1 and workstation w1, the
/// product card "bolt-card" ($1) and the barrier manager "mc2" ($1). Cards round up to 5 copies, ink to 100.</summary>
public class CardUpgradeSaleTriggerTests
{
    /// <summary>
    /// The members text is pasted straight after the duration value, so a caller has to start it
    /// with a comma, as in ", "requiredAmount": 2"; without the comma the JSON does not parse. The
    /// id is fixed to "t", the id the tests use to look the trigger up.
    /// </summary>
    private static string Trigger(string type, string members = "") =>
        $$"""[ { "$id": "t", "$type": "{{type}}", "f": { "$ref": "f1" }, "chance": 1, "duration": 600 {{members}} } ]""";

    /// <summary>
    /// Works on the factory's JSON before it is loaded, so ids and references added here are
    /// resolved like the fixture's own.
    /// </summary>
    private static void AddCards(JObject f)
    {
        var cards = (JArray)f["card"]!;
        // Prices the fixture's own cards, "mc2" among them, at $1. This runs before the new cards
        // are appended, so "dear" keeps its $2.
        foreach (var card in cards.OfType<JObject>()) card["dollarConversion"] = 1;
        // Three boosts per character matter to the goal test, where one character yields three
        // entries. The four upgrade rows per boost leave room for the levels the tests reach.
        JObject Character(string id, double dollars) => JObject.Parse($$"""
            { "$id": "{{id}}", "$type": "Card_Character", "f": { "$ref": "f1" }, "ct": { "$ref": "Common" }, "dollarConversion": {{dollars}},
              "boosts": [
                { "$id": "{{id}}-bp", "$type": "CardBoost_Barrier_Profit", "c": { "$ref": "{{id}}" }, "b": { "$ref": "b1" }, "upgrades": [ { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 } ] },
                { "$id": "{{id}}-bs", "$type": "CardBoost_Barrier_Speed", "c": { "$ref": "{{id}}" }, "b": { "$ref": "b1" }, "upgrades": [ { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 } ] },
                { "$id": "{{id}}-wp", "$type": "CardBoost_Workstation_Profit", "c": { "$ref": "{{id}}" }, "w": { "$ref": "w1" }, "upgrades": [ { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 } ] } ] }
            """);
        cards.Add(Character("cheap", 1));
        cards.Add(Character("dear", 2));
        // The product card is written inside its product: a reference can only point back to what was read before.
        ((JObject)((JArray)f["resource"]!)[0]!)["c"] = JObject.Parse("""
            { "$id": "bolt-card", "$type": "Card_Resource", "f": { "$ref": "f1" }, "ct": { "$ref": "Common" }, "r": { "$ref": "bolt" }, "dollarConversion": 1,
              "upgrades": [ { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 }, { "multiplier": 2 } ] }
            """);
        // The list gets only a reference to the card defined inside the product, which is how the
        // lookup by id in the factory's cards finds it without a second definition of the same id.
        cards.Add(JObject.Parse("""{ "$ref": "bolt-card" }"""));
        ((JArray)f["inventory"]!).OfType<JObject>().Single(i => (string?)i["$id"] == "ink")["dollarConversion"] = 0.01;
    }

    /// <summary>
    /// AddCards runs before the test's edit, so an edit can remove or refer to cards such as
    /// "cheap". Goals are passed on as they are; a test that needs them must still activate them.
    /// </summary>
    private static SmartSaleHarness Harness(string trigger, Action<JObject>? edit = null,
        params (string Id, string Type, double Amount, string? Members)[] goals) =>
        new(trigger, "\"CardRounding\": 5, \"InfluenceRounding\": 100", edit: f => { AddCards(f); edit?.Invoke(f); }, goals: goals);

    /// <summary>
    /// Throws when the id is absent or occurs twice, so a misspelt id fails at once rather than
    /// giving a null state.
    /// </summary>
    private static ICardState Card(SmartSaleHarness h, string id) => h.Factory.Cards!.Single(c => c.ID == id).State!;

    /// <summary>
    /// Writes the level through the property found by name at run time, so no copies or ink are
    /// spent. Renaming LevelInternal breaks this only when a test runs, not when it compiles.
    /// </summary>
    private static void SetLevel(ICardState card, int level) =>
        ((ReactiveProperty<int>)card.GetType().GetProperty("LevelInternal")!.GetValue(card)!).Value = level;

    /// <summary>
    /// Keeps the order in which the trigger produced its items and does not merge repeats, so
    /// comparisons against it check order as well as amounts.
    /// </summary>
    private static (string, double)[] Items(BaseSmartSalesTriggerSetting trigger) =>
        trigger.GenerateBundleItems().Select(i => (((Tarnwicks.Config.IBaseEntitySetting)i.Item!).ID, i.Reward)).ToArray();

    // ---- the cheapest-card searches ----

    [Fact]
    public void A_shortfall_of_cards_is_spread_round_robin_one_level_further_each_round()
    {
        // The trigger is only there because the harness needs one; this test calls the search
        // directly on the factory's cards.
        using var h = Harness(Trigger("Influence_Sale_Trigger_Setting"));
        var cards = new[] { "dear", "cheap" }.Select(id => h.Factory.Cards!.Single(c => c.ID == id)).ToArray();

        // The cards go in with "dear" first and come out with "cheap" first, so the result follows
        // price and not input order. Five upgrades over two cards give three to "cheap" and two to
        // "dear".
        var entries = cards.GetTriggerCardData(1, 5)!;

        // cheap at 1 level, dear at 1, then cheap at 2, dear at 2, cheap at 3: copies 4 + 6 + 8 and 4 + 6.
        Assert.Equal(new[] { ("cheap", 18), ("dear", 10) }, entries.Select(e => (e.Card!.ID, e.Cards)));
        // Without a count the search returns a single entry rather than a list, and with an empty
        // input the counted search returns null rather than an empty list.
        Assert.Equal("cheap", cards.GetTriggerCardData(1).Card!.ID);
        Assert.Null(Array.Empty<ICardSetting>().GetTriggerCardData(1, 3));
    }

    [Theory]
    [InlineData(false, false, "cheap", 4, 20)] // nobody unlocked: the cheapest locked card
    [InlineData(true, false, "dear", 4, 20)] // an unlocked card wins over a cheaper locked one
    [InlineData(true, true, "dear", 1, 20)] // copies held, research still missing ($0.20): one copy is offered
    public void The_suitable_card_prefers_unlocked_cards_and_always_offers_a_copy_while_research_is_missing(
        bool unlockDear, bool dearHasCopies, string card, int copies, double research)
    {
        using var h = Harness(Trigger("Influence_Sale_Trigger_Setting"));
        // One level of "dear" costs 4 x $2 + 20 x $0.01 = $8.20 against $4.20 for "cheap", so its
        // win in the second case can only come from being unlocked.
        if (unlockDear) Card(h, "dear").Unlock();
        // Four copies are exactly what level 2 asks for. That leaves only the 20 ink missing, and
        // the expected single copy is therefore an offer beyond the need.
        if (dearHasCopies) Card(h, "dear").AddCard(4, false);
        var cards = new[] { "cheap", "dear" }.Select(id => h.Factory.Cards!.Single(c => c.ID == id));

        var found = cards.GetSuitableTriggerCard(1);

        Assert.Equal((card, copies, research), (found.Card!.ID, found.Cards, found.Research));
    }

    // ---- automation managers ----

    private static Action<JObject> BarrierManagerLevel(int level, bool withManager = true) => f =>
    {
        ((JObject)((JArray)f["barrier"]!)[0]!)["requiredManagerLevel"] = level;
        // The matches are copied to a list first, because removing a token from the array while
        // enumerating it would throw.
        if (!withManager) ((JArray)f["card"]!).Where(c => (string?)c["$id"] == "mc2").ToList().ForEach(c => c.Remove());
    };

    /// <summary>
    /// Sets the unlocked flag on every workstation of the first barrier directly, so nothing is
    /// paid and no unlock requirement is met on the way.
    /// </summary>
    private static void OpenFirstFloor(SmartSaleHarness h)
    {
        foreach (var w in h.Factory.Barriers![0].Workstations) w.State!.IsUnlocked.Value = true;
    }

    [Fact]
    public void Slots_with_a_manager_for_hire_are_fine_and_their_reasons_are_joined()
    {
        // No floor is opened here, so the barrier slot reports that it cannot be automated yet,
        // while the other two slots are satisfied by a manager that could be hired. With no slot
        // in need, the trigger is invalid and gives all three reasons.
        using var h = Harness(Trigger("Automation_Managers_Sale_Trigger_Setting"), BarrierManagerLevel(3));

        Assert.Equal((false, "Warehouse Is Already Automated Or Generic Manager Available |\n Market Is Already Automated Or Generic Manager Available |\n Barrier Cannot Be Automated Right Now"),
            h.Trigger("t").IsValid());
    }

    [Theory]
    [InlineData("locked", true, new[] { "mc2:10", "ink:100" })] // 2 levels short: 4 + 6 copies, 20 + 30 ink
    [InlineData("none of its kind", true, new string[0])]
    [InlineData("at its level", false, new string[0])]
    [InlineData("payable", false, new string[0])]
    public void A_barrier_slot_without_a_usable_manager_sells_its_missing_levels(string manager, bool valid, string[] items)
    {
        // Taking "mc2" out leaves the slot with no manager of its kind: the trigger still counts
        // as valid, yet its bundle is empty.
        using var h = Harness(Trigger("Automation_Managers_Sale_Trigger_Setting"), BarrierManagerLevel(3, manager != "none of its kind"));
        OpenFirstFloor(h);
        // A barrier's slot opens once the stockroom and the market run by themselves and the first workstation is at
        // the season's level 2.
        h.K.AutomateShops();
        // The index counts from zero, so 1 stands for level 2.
        h.Factory.Barriers![0].Workstations[0].State!.SetLevelIndex(1);
        if (manager is "at its level" or "payable")
        {
            var mc2 = Card(h, "mc2");
            mc2.Unlock();
            // A manager already at level 3 needs nothing. In the other case the level stays low,
            // but 10 copies (4 + 6) and 50 ink (20 + 30) pay for both missing levels, so there is
            // nothing to sell either.
            if (manager == "at its level") SetLevel(mc2, 3);
            else { mc2.AddCard(10, false); h.Give("ink", 50); }
        }

        var (isValid, reason) = h.Trigger("t").IsValid();

        // An invalid result carries the joined reasons of all slots, with the barrier's last,
        // which is why only the end of the text is compared. A valid result has an empty reason.
        Assert.Equal(valid, isValid);
        if (valid) Assert.Equal("", reason);
        else Assert.EndsWith(manager == "at its level"
            ? "Barrier We Have Found Managers That Can Be Assigned"
            : "Barrier We Have Found a Manager that Can Be Upgraded To Required Level", reason);
        Assert.Equal(items, Items(h.Trigger("t")).Select(i => $"{i.Item1}:{i.Item2}"));
    }

    // ---- product cards at a barrier ----

    private static Action<JObject> QuestOnSecondFloor(int requiredWorkstationLevel) => f =>
    {
        // Changes the second barrier entry of the first season. Both quests refer to ids that
        // AddCards and the fixture define, so this edit depends on running after AddCards.
        var entry = (JObject)((JArray)((JArray)f["season"]!)[0]!["seasonBarrier"]!)[1]!;
        entry["requiredWorkstationLevel"] = requiredWorkstationLevel;
        entry["seasonQuestv2"] = JArray.Parse("""
            [ { "$id": "q-card", "$type": "Barrier_Quest_Card_Upgrade", "f": { "$ref": "f1" }, "b": { "$ref": "b2" }, "c": { "$ref": "cheap" }, "l": 2 },
              { "$id": "q-bolt", "$type": "Barrier_Quest_Resource_Collection", "f": { "$ref": "f1" }, "b": { "$ref": "b2" }, "r": { "$ref": "bolt" }, "l": 3, "cR": 10 } ]
            """);
    };

    [Theory]
    [InlineData("no quest floor", false, "No Barrier Found In PreQuest State", new string[0])]
    [InlineData("workstation low", false, "WorkStation is Not Upgraded to Required Level", new string[0])]
    [InlineData("nothing held", true, "", new[] { "ink:100", "bolt-card:10" })]
    [InlineData("copies held", true, "", new[] { "ink:100" })]
    [InlineData("all held", false, "Card Quests Are Complete Or Can be Complete With Current Inventory", new string[0])]
    public void A_barrier_waiting_on_product_research_sells_the_cards_and_ink_its_quests_miss(string held, bool valid, string reason, string[] items)
    {
        // Only the "workstation low" case demands level 3; a demand of 0 lets the other cases get
        // past that check to the quests.
        using var h = Harness(Trigger("Product_Cards_Barrier_Sale_Trigger_Setting"), QuestOnSecondFloor(held == "workstation low" ? 3 : 0));
        if (held != "no quest floor") OpenFirstFloor(h); // the second floor then asks for its quests
        // Ten copies are the 4 + 6 of levels 2 and 3, so no card is left to sell, only ink. The
        // character card named by the first quest appears in none of the expected bundles.
        if (held is "copies held" or "all held") Card(h, "bolt-card").AddCard(10, false);
        // Fifty ink are the 20 + 30 of the same two levels. With the copies also held, the quests
        // can be completed from stock and the trigger turns invalid.
        if (held == "all held") h.Give("ink", 50);

        Assert.Equal((valid, reason), h.Trigger("t").IsValid());
        Assert.Equal(items, Items(h.Trigger("t")).Select(i => $"{i.Item1}:{i.Item2}"));
    }

    // ---- unlocking a workstation ----

    [Theory]
    [InlineData("nothing open", "There is no Locked Workstation")]
    [InlineData("no income", "Factory is Not Automated")]
    [InlineData("cash covers it", "Enough Inventory Available to Unlock Last Locked Workstation")]
    [InlineData("income covers it", "Enough Inventory Available to Unlock Last Locked Workstation")]
    [InlineData("no boost card", "No Valid Bundle Found")]
    [InlineData("stuck", "")]
    public void An_unreachable_workstation_sells_a_boost_card_for_the_floor(string situation, string reason)
    {
        // The time window decides whether income counts as enough: 1e8 seconds of idle income
        // reach the price of 1e9, one second does not.
        using var h = Harness(Trigger("Unlock_Workstation_Sale_Trigger_Setting", situation == "income covers it" ? ", \"unlockTimeInSeconds\": 1e8" : ", \"unlockTimeInSeconds\": 1"),
            f =>
            {
                ((JObject)((JArray)((JArray)f["barrier"]!)[0]!["workstation"]!)[1]!)["c"] = 1e9; // w2, out of reach
                if (situation == "no boost card") ((JArray)f["card"]!).Where(c => ((string?)c["$id"]) is "cheap" or "dear").ToList().ForEach(c => c.Remove());
            });
        if (situation != "nothing open")
        {
            // With no workstation open, the trigger reports that there is no locked one, so the
            // first must be opened before any later check is reached.
            h.Factory.Barriers![0].Workstations[0].State!.IsUnlocked.Value = true;
            if (situation != "no income")
            {
                h.K.AutomateShops();
                // Without a hired manager the factory counts as not automated. Asserting the
                // purchase here makes a failed hire show up as a setup error and not as a wrong
                // reason further down.
                Assert.True(h.Factory.Barriers[0].State!.AutomationManagerState.Hire().IsBought);
            }
        }
        // 2e9 in cash is above the 1e9 price, so this case is settled without any income.
        if (situation == "cash covers it") h.K.P.Give(2e9);
        var trigger = h.Trigger<UnlockWorkstationSaleTriggerSetting>("t");
        // Guards the setup: the remaining cases are meant to be decided by price, time or cards,
        // not by missing income.
        if (situation is not ("nothing open" or "no income")) Assert.True(h.State.IdleIncome.CurrentValue >= 1);

        var (valid, why) = trigger.IsValid();

        // An empty reason and a valid result go together, so the one value gives both
        // expectations.
        Assert.Equal((reason == "", reason), (valid, why));
        // Every kind of boost the draw can pick leads to the cheaper card: 4 copies and 20 ink for one level.
        Assert.Equal(valid ? new[] { "cheap:5", "ink:100" } : Array.Empty<string>(), Items(trigger).Select(i => $"{i.Item1}:{i.Item2}"));
    }

    // ---- card-upgrade goals ----

    [Theory]
    [InlineData(false, false, 0, false, "Not found any card or resource upgrading goal")]
    [InlineData(true, false, 2, false, "Required Upgrade is less than required amount i.e 2")]
    [InlineData(true, true, 6, false, "Required Upgrade is less than required amount i.e 6")]
    [InlineData(true, true, 2, true, "Card Upgrade Goal Is Left To Complete")]
    public void Card_upgrade_goals_far_from_done_sell_cards_for_both_goals(bool character, bool resource, double required, bool valid, string reason)
    {
        var goals = new List<(string, string, double, string?)>();
        if (character) goals.Add(("g-char", "Upgrade_X_Character_Goal", 5, null));
        if (resource) goals.Add(("g-res", "Upgrade_X_Resource_Goal", 2, null));
        // Both goals have to qualify on their own: a character goal of 5 alone fails even at 2,
        // and goals of 5 and 2 pass at 2 but fail at 6, although they add up to 7.
        using var h = Harness(Trigger("Upgrading_Card_Goal_Sale_Trigger_Setting", $", \"requiredAmount\": {required}"), null, goals.ToArray());
        foreach (var (id, _, _, _) in goals) h.K.Activate(id);
        h.Factory.Barriers![0].Workstations[0].State!.IsUnlocked.Value = true;
        // Unlocked so that the product goal has a card to upgrade; the characters stay locked and
        // are offered all the same.
        Card(h, "bolt-card").Unlock();

        Assert.Equal((valid, reason), h.Trigger("t").IsValid());
        // Only the valid case goes on to the bundle. Its ink is rounded per goal and not merged: 5
        // x 20 = 100 for the characters, and 20 + 30 = 50, raised to 100, for the product.
        if (!valid) return;
        // Characters: cheap and dear three times each (three boosts), five upgrades over six entries: the five
        // cheapest at one level. Products: the unlocked bolt card, two upgrades over one entry: levels 2 and 3.
        Assert.Equal(new[] { "cheap:5", "cheap:5", "cheap:5", "dear:5", "dear:5", "ink:100", "bolt-card:10", "ink:100" },
            Items(h.Trigger("t")).Select(i => $"{i.Item1}:{i.Item2}"));
    }
}
