/*
 * Tests the kinds of season goal through SeasonKindHarness, which builds a season from tuples of
 * goal ID, short type name, amount and extra JSON members. A table first ties each short name to
 * its classes, title and skin; the other classes then drive the game state and read the goal back
 * through Shown, Progress, Status, Title or Saved. What matters in most of them is whether a
 * change comes before or after Activate: event counters ignore earlier events, whereas goals that
 * read a state, such as automation or levels, take it into account.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Briefcase;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goal;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.State.Entity.Goals;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Goals.State;

public class SeasonGoalKindNameTests
{
    /// <summary>
    /// The columns are short name, extra JSON members, setting class, state class, title key and
    /// skin. Barrier_Automation_Goal stands here twice because its title key depends on whether a
    /// barrier is given, and two names, Reach_Workstation_BigUpgrade_Goal and
    /// Reach_BigUpgrade_Goal, lead to the same setting and state. A null skin is an expected
    /// result, not a gap. The texts are compared letter for letter with type names, so renaming a
    /// class means changing its row.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, string?> Kinds => new()
    {
        { "Activate_Generator_Boost_Goal", null, "ActivateGeneratorBoostGoalSetting", "ActivateGeneratorBoostState", "Goal.Activate.Generator.Boost", "ActivateGeneratorBoostGoalSkin" },
        { "Buy_Generator_Boost_Goal", null, "BuyGeneratorBoostGoalSetting", "BuyGeneratoryBoostGoalState", "Goal.Buy.Generator.Boost", "BuyGeneratoryBoostGoalSkin" },
        { "Activate_X_Manager_Boost_Goal", null, "ActivateXManagerBoostGoalSetting", "ActivateXManagerBoostGoalState", "Goals.ActivateXManagerBoostGoal", "ActivateXManagerBoostGoalSkin" },
        { "Adboost_Goal", null, "AdBoostActivateGoalSetting", "AdBoostActivateGoalState", "Goals.AdBoostActivate", "AdBoostGoal" },
        { "Automation_Goal", null, "AutomationGoalSetting", "AutomationGoalState", "Goals.Automation", "AutomationGoal" },
        { "Barrier_Automation_Goal", "\"b\": { \"$ref\": \"b1\" }", "BarrierAutomationGoalSetting", "BarrierAutomationGoalState", "Goals.BarrierAutomation", "AutomationGoal" },
        { "Barrier_Automation_Goal", null, "BarrierAutomationGoalSetting", "BarrierAutomationGoalState", "Goals.AllBarriersAutomation", "AutomationGoal" },
        { "Collect_Briefcase_Goal", null, "CollectBriefcaseGoalSetting", "CollectBriefcaseGoalState", "Goals.CollectAllBriefcase", "BriefcaseGoal" },
        { "Collect_Card_Goal", null, "CollectCardGoalSetting", "CollectCardGoalState", "Goals.CollectCard", "CardsGoal" },
        { "Collect_X_Character_Card_Goal", null, "CollectXCharacterCardGoalSetting", "CollectXCharacterCardGoalState", "Goals.CollectXCharacter", "UpgradeXCharacterGoal" },
        { "Collect_Inventory_Goal", "\"i\": { \"$ref\": \"coins\" }", "CollectInventoryGoalSetting", "CollectInventoryGoalState", "Goals.CollectInventory", null },
        { "Collect_Resource_Goal", "\"r\": { \"$ref\": \"bolt\" }", "CollectResourceGoalSetting", "CollectResourceGoalState", "Goals.CollectResource", null },
        { "Reach_Total_Workstations_Level_Goal", null, "ReachTotalWorkstationLevelGoalSetting", "ReachTotalWorkstationLevelGoalState", "Goals.ReachTotalWorkstationLevelGoal", "ReachTotalWorkstationLevelGoal" },
        { "Reach_X_Workstations_Y_Levels_Goal", "\"requiredLevel\": 2", "ReachXWorkstationsYLevelsGoalSetting", "ReachXWorkstationsYLevelsGoalState", "Goals.ReachXWorkstationsYLevels", "XWorkstationsYLevels" },
        { "Reach_Workstation_BigUpgrade_Goal", null, "ReachWorkstationBigUpgradeGoalSetting", "ReachWorkstationBigUpgradeGoalState", "Goals.CollectWorkstationBigUpgrade", "WorkstationBigUpgradeGoal" },
        { "Reach_BigUpgrade_Goal", null, "ReachWorkstationBigUpgradeGoalSetting", "ReachWorkstationBigUpgradeGoalState", "Goals.CollectWorkstationBigUpgrade", "WorkstationBigUpgradeGoal" },
        { "Upgrade_Workstation_Goal", "\"w\": { \"$ref\": \"w1\" }", "UpgradeWorkstationGoalSetting", "UpgradeWorkstationGoalState", "Goals.UpgradeWorkstation", "WorkstationGoal" },
        { "Upgrade_Market_Goal", null, "UpgradeMarketGoalSetting", "UpgradeMarketGoalState", "Goals.UpgradeMarket", "MarketGoal" },
        { "Upgrade_Warehouse_Goal", null, "UpgradeWarehouseGoalSetting", "UpgradeWarehouseGoalState", "Goals.UpgradeWarehouse", "WarehouseGoal" },
        { "Unlock_Workstation_Goal", "\"w\": { \"$ref\": \"w1\" }", "UnlockWorkstationGoalSetting", "UnlockWorkstationGoalState", "Goals.UnlockWorkstation", "WorkstationGoal" },
        { "Unlock_Barrier_Goal", "\"b\": { \"$ref\": \"b2\" }", "UnlockBarrierGoalSetting", "UnlockBarrierGoalState", "Goals.UnlockBarrier", "BarrierGoal" },
        { "Workbench_Automation_Goal", "\"w\": { \"$ref\": \"w1\" }", "WorkstationAutomationGoalSetting", "WorkstationAutomationGoalState", "Goals.WorkbenchAutomation", "WorkstationGoal" },
        { "Market_Automation_Goal", null, "MarketAutomationGoalSetting", "MarketAutomationGoalState", "Goals.Market.Automation", "AutomateMarketGoal" },
        { "Stockroom_Automation_Goal", null, "StockroomAutomationGoalSetting", "StockroomAutomationGoalState", "Goals.Stockroom.Automation", "AutomateStockroomGoal" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_short_name_makes_its_kind_with_its_state_title_and_skin(string name, string? members, string setting, string state, string key, string? skin)
    {
        using var h = new SeasonKindHarness(("g", name, 2, members));
        var goal = h.Season.Goals!.Single(g => g.ID == "g");
        Assert.Equal(name, goal.GetType().Name);
        // The type made for the short name is a subclass, and the setting class with the behaviour
        // is its direct base, so another class in between would fail here.
        Assert.Equal(setting, goal.GetType().BaseType!.Name);
        // The settings of the two shop automation goals live in the state namespace, unlike those
        // of the other kinds.
        var expectedNamespace = setting is "MarketAutomationGoalSetting" or "StockroomAutomationGoalSetting"
            ? "Tarnwicks.State.Entity.Goals" : "Tarnwicks.Config.Entity.Goal";
        Assert.Equal(expectedNamespace, goal.GetType().BaseType!.Namespace);
        var goalState = h.Goal("g");
        Assert.Equal(state, goalState.GetType().Name);
        Assert.Equal(key, h.Title("g").Text!.Reference);
        // The state classes differ from row to row, so SkinName is looked up on the runtime type;
        // a state without an accessible member of that name would throw here.
        Assert.Equal(skin, ((dynamic)goalState).SkinName);
    }
}

public class CountingSeasonGoalKindTests
{
    private const string Briefcases = """
        [ { "$id": "case", "f": { "$ref": "f1" }, "briefcaseType": 0, "titleMany": "Cases" },
          { "$id": "pack", "f": { "$ref": "f1" }, "briefcaseType": 1, "titleMany": "Packs" } ]
        """;

    /// <summary>
    /// Adds the two briefcases to the factory before the harness loads it. Json.NET by default
    /// expects metadata such as $type at the start of an object, so the list is placed behind $type
    /// and not in front of it. Goals can then point to a briefcase by its $id, case or pack.
    /// </summary>
    private static SeasonKindHarness Make(string type, double amount, string? members = null) =>
        new(null, root => ((JObject)root["Setting"]!["factory"]!["main"]!).Property("$type")!.AddAfterSelf(new JProperty("briefcase", JArray.Parse(Briefcases))), ("g", type, amount, members));

    private static FactoryStatelessBriefcaseSetting Briefcase(SeasonKindHarness h, string id) =>
        h.P.Factory.Briefcases!.Single(b => b.ID == id);

    /// <summary>One firing of the kind's source, worth <paramref name="n"/> where the source carries a number.</summary>
    private static void Fire(SeasonKindHarness h, string type, int n)
    {
        // Ad boosts and cards carry n in a single call, while manager boosts and briefcases are
        // worth one per event and are repeated n times. A type without a branch throws, so a new
        // row in the theory cannot pass without firing anything.
        switch (type)
        {
            case "Activate_X_Manager_Boost_Goal": for (var i = 0; i < n; i++) h.State.FireManagerBoostActive(h.P.Card("mc1")); break;
            case "Adboost_Goal": h.State.OnAdBoostActivated.OnNext(n); break;
            case "Collect_Card_Goal" or "Collect_X_Character_Card_Goal": h.P.Card("mc2").State!.AddCard(n, false); break;
            case "Collect_Briefcase_Goal": for (var i = 0; i < n; i++) Briefcase(h, "case").OnBriefcaseCollected.OnNext(Unit.Default); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    /// <summary>
    /// With a target of 5, the 2 fired before activation are lost and the 2 after it count. They
    /// survive the load under the member name given in the row, and 3 more reach 5 and make the
    /// goal Collectible. The last 3 must not count, so the saved counter stays 5 and does not
    /// become 8. The member names are part of the save format and differ between kinds.
    /// </summary>
    [Theory]
    [InlineData("Activate_X_Manager_Boost_Goal", "boostActivated")]
    [InlineData("Adboost_Goal", "collected")]
    [InlineData("Collect_Card_Goal", "collected")]
    [InlineData("Collect_X_Character_Card_Goal", "characterCollected")]
    [InlineData("Collect_Briefcase_Goal", "collected")]
    public void A_counting_goal_counts_only_while_active_and_keeps_its_counter_through_a_load(string type, string member)
    {
        using var h = Make(type, 5);
        Fire(h, type, 2);
        h.Activate("g");
        Fire(h, type, 2);
        Assert.Equal((2d, 5d), h.Shown("g"));

        h.SaveAndLoad();
        Assert.Equal(2, h.Saved("g")[member]!["Value"]!.Value<double>());
        Assert.Equal(GoalStatus.Active, h.Status("g"));
        Fire(h, type, 3);
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));

        Fire(h, type, 3);
        Assert.Equal(5, h.Saved("g")[member]!["Value"]!.Value<double>());
    }

    /// <summary>
    /// Without a briefcase of its own the goal counts case, of type 0, and skips pack, of type 1. A
    /// goal that names pack does count it, shows it as its icon and uses another title key, so the
    /// type filter does not apply to a briefcase that was named.
    /// </summary>
    [Fact]
    public void The_all_briefcase_goal_ignores_backpacks_and_one_briefcase_goal_shows_that_briefcase()
    {
        using var h = Make("Collect_Briefcase_Goal", 2);
        h.Activate("g");
        Briefcase(h, "pack").OnBriefcaseCollected.OnNext(Unit.Default);
        Assert.Equal(0, h.Progress("g").Collected);
        Briefcase(h, "case").OnBriefcaseCollected.OnNext(Unit.Default);
        Assert.Equal(1, h.Progress("g").Collected);

        using var one = Make("Collect_Briefcase_Goal", 2, "\"briefcase\": { \"$ref\": \"pack\" }");
        Assert.Same(Briefcase(one, "pack"), one.Goal<CollectBriefcaseGoalState>("g").OverrideAttachableIcon);
        Assert.Equal("Goals.CollectBriefcase", one.Title("g").Text!.Reference);
        one.Activate("g");
        Briefcase(one, "pack").OnBriefcaseCollected.OnNext(Unit.Default);
        Assert.Equal(1, one.Progress("g").Collected);
    }

    /// <summary>
    /// The event before Activate leaves 0 of 1, and the first one after it completes the goal. The
    /// saved property list is compared as a whole: this kind writes no counter, and isCollected is
    /// absent too while the goal is uncollected.
    /// </summary>
    [Theory]
    [InlineData("Buy_Generator_Boost_Goal")]
    [InlineData("Activate_Generator_Boost_Goal")]
    public void An_event_flag_goal_ignores_what_came_before_and_completes_at_the_first_event(string type)
    {
        using var h = Make(type, 1);
        void Fire()
        {
            // The generator boost event is raised with null, so the goal has to react to the event
            // itself and not to its argument.
            if (type == "Buy_Generator_Boost_Goal") h.State.OnGeneratoryBoostPurchase.OnNext(Unit.Default);
            else h.State.FireGeneratorBoostActivated(null!);
        }

        Fire();
        h.Activate("g");
        Assert.Equal((0d, 1d), h.Shown("g"));
        Fire();
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
        Assert.Equal("$type,$s,status", string.Join(",", h.Saved("g").Properties().Select(p => p.Name)));
    }
}

public class CollectingSeasonGoalKindTests
{
    /// <summary>w1 unlocked and automated with the shops, so the factory sells bolts idle.</summary>
    private static double Produce(SeasonKindHarness h)
    {
        // Idle sales need the whole chain: automated shops, an open workstation and the automated
        // manager of the first barrier. The rate is the sum of the bolt entries in the income
        // breakup, and it is checked to be above zero so that targets and times derived from it
        // mean something.
        h.AutomateShops();
        h.P.W1.IsUnlocked.Value = true;
        h.P.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        var rate = h.State.GetIdleIncomeBreakupExceptBoost().Where(b => b.Resource?.Value?.ID == "bolt").Sum(b => b.Amount);
        Assert.True(rate > 0);
        return rate;
    }

    /// <summary>
    /// Adds the first resource of the factory to the default inventory, the route on which a bolt
    /// goal counts its sales.
    /// </summary>
    private static void Deliver(SeasonKindHarness h, double bolts) =>
        h.State.DefaultInventoryState!.Add(new[] { new TransporterBucket(h.P.Factory.Resources![0], bolts) }, true, OriginTrack.Create("Test", (string?)null));

    /// <summary>
    /// Before activation the title shows the minimum of 50 and the progress is Empty. Activate
    /// fixes the target at the larger of 60 times the rate and 50. The 3 bolts delivered earlier do
    /// not count and the 4 delivered later do, so the goal shows 4, not 7.
    /// </summary>
    [Fact]
    public void A_resource_goal_shows_its_minimum_until_activation_then_fixes_seconds_of_production_and_counts_sales()
    {
        using var h = new SeasonKindHarness(("g", "Collect_Resource_Goal", 60, "\"r\": { \"$ref\": \"bolt\" }, \"minAmount\": 50"));
        var rate = Produce(h);
        Assert.Equal(Formatted(50), h.Title("g").Parameters!["amount"]);
        Assert.Equal(GoalProgress.Empty, h.Progress("g"));

        Deliver(h, 3);
        h.Activate("g");
        var required = Math.Max(rate * 60, 50);
        Assert.Equal(required, h.Goal<CollectResourceGoalState>("g").RequiredAmount.Value);
        Assert.Equal(Formatted(required), h.Title("g").Parameters!["amount"]);
        Deliver(h, 4);
        Assert.Equal((4d, required), h.Shown("g"));

        // The target is changed to 999 inside the save, a number the calculation is not expected
        // to give. Seeing it after the load proves that the target is read back and not computed
        // again from the production.
        h.SaveAndLoad(save => save.SelectTokens("$..requiredAmount").OfType<JObject>().Single()["Value"] = 999);
        Assert.Equal((4d, 999d), h.Shown("g"));
    }

    /// <summary>
    /// Nothing is unlocked or automated here, so the production share of the target is zero and the
    /// minimum of 50 remains.
    /// </summary>
    [Fact]
    public void A_resource_goal_of_a_product_not_made_idle_requires_its_minimum()
    {
        using var h = new SeasonKindHarness(("g", "Collect_Resource_Goal", 60, "\"r\": { \"$ref\": \"bolt\" }, \"minAmount\": 50"));
        h.Activate("g");
        Assert.Equal(50, h.Goal<CollectResourceGoalState>("g").RequiredAmount.Value);
    }

    [Fact]
    public void A_resource_goal_is_announced_when_the_rest_will_be_made_and_not_before_its_target_or_without_production()
    {
        using var h = new SeasonKindHarness(("g", "Collect_Resource_Goal", 60, "\"r\": { \"$ref\": \"bolt\" }, \"minAmount\": 50"));
        var goal = h.Goal<CollectResourceGoalState>("g");
        var parameters = new Dictionary<string, string> { ["location"] = "here" };
        // GenerateNotifications adds to the list it is handed, so each call gets a new one and
        // earlier requests cannot blur the count.
        List<NotificationRequest> Ask()
        {
            var list = new List<NotificationRequest>();
            goal.GenerateNotifications(null!, list, parameters);
            return list;
        }

        Assert.Empty(Ask());
        h.Activate("g");
        Assert.Empty(Ask());

        var rate = Produce(h);
        // Target and counter are set by hand to get known numbers: 120 - 70 leaves 50 bolts, which
        // take 50 / rate, and dividing by 60 gives the expected time. The two empty answers above
        // cover a queued goal and an active one without production, where there is no rate to
        // divide by.
        goal.RequiredAmount.Value = 120;
        goal.Collected.Value = 70;
        var request = Assert.Single(Ask());
        Assert.Equal(CollectResourceGoalState.NotificationID, request.NotificationID);
        Assert.Equal(50 / rate / 60, request.TimeInternal, 9);
        Assert.Same(parameters, request.Parameters);
    }

    /// <summary>
    /// Nothing is produced in this season, and 30 for coins then gives a target of 0, while for
    /// gems the 30 is taken as it stands. A minimum of 45 wins over 30. The 5 given before
    /// activation do not count, so the progress is 7 and not 12, and no row asks for a
    /// notification.
    /// </summary>
    [Theory]
    [InlineData("coins", 30, 0, 0)]
    [InlineData("gems", 30, 0, 30)]
    [InlineData("gems", 30, 45, 45)]
    public void An_inventory_goal_fixes_its_target_from_the_inventory_and_counts_what_is_added(string inventory, double amount, double min, double required)
    {
        using var h = new SeasonKindHarness(("g", "Collect_Inventory_Goal", amount, $"\"i\": {{ \"$ref\": \"{inventory}\" }}, \"minAmount\": {min}"));
        h.Give(inventory, 5);
        h.Activate("g");
        Assert.Equal(required, h.Goal<CollectInventoryGoalState>("g").RequiredAmount.Value);
        h.Give(inventory, 7);
        Assert.Equal(7, h.Progress("g").Collected);
        var list = new List<NotificationRequest>();
        h.Goal<CollectInventoryGoalState>("g").GenerateNotifications(null!, list, new());
        Assert.Empty(list);
    }

    /// <summary>
    /// Expected amounts go through the same formatter as the titles, so these tests check the
    /// number shown and not how it is written.
    /// </summary>
    private static string Formatted(double n) => Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(n, 0);
}

public class AutomationSeasonGoalKindTests
{
    /// <summary>
    /// The shops are automated before activation and still count, giving 2 of 3. The target of 3 is
    /// not the configured amount, which is 1. Automating the first barrier's manager supplies the
    /// third, and the goal completes from the changed state alone.
    /// </summary>
    [Fact]
    public void The_automation_goal_reads_what_was_automated_before_and_completes_without_an_event()
    {
        using var h = new SeasonKindHarness(("g", "Automation_Goal", 1, null));
        h.AutomateShops();
        h.Activate("g");
        Assert.Equal((2d, 3d), h.Shown("g"));
        Assert.Equal(GoalStatus.Active, h.Status("g"));
        h.P.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// Barrier(0) is automated before both goals start. The goal without a barrier counts it as 1
    /// of 2, while the one bound to b2 stays at 0 of 1. Automating Barrier(1), which is b2,
    /// completes both.
    /// </summary>
    [Fact]
    public void The_barrier_automation_goal_follows_one_barrier_or_every_barrier_of_the_season()
    {
        using var h = new SeasonKindHarness(("all", "Barrier_Automation_Goal", 1, null), ("one", "Barrier_Automation_Goal", 1, "\"b\": { \"$ref\": \"b2\" }"));
        h.P.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        h.Activate("all");
        h.Activate("one");
        Assert.Equal((1d, 2d), h.Shown("all"));
        Assert.Equal((0d, 1d), h.Shown("one"));
        h.P.Barrier(1).State!.AutomationManagerState.RestoreDepreciatedManager();
        Assert.Equal(GoalStatus.Collectible, h.Status("all"));
        Assert.Equal(GoalStatus.Collectible, h.Status("one"));
    }

    /// <summary>
    /// Two titles are joined without a comma, three or more get one before the and as well, a
    /// single title stands alone, and an empty list gives an empty text, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, "A and B")]
    [InlineData(new[] { "A", "B", "C" }, "A, B, and C")]
    [InlineData(new[] { "A" }, "A")]
    [InlineData(new string[0], "")]
    public void The_barrier_list_of_the_title_puts_and_before_the_last_of_several(string[] titles, string expected) =>
        Assert.Equal(expected, BarrierAutomationGoalState.BarrierList(titles));

    /// <summary>
    /// Separates two meanings of automated. With an assigned card whose manager is Active,
    /// IsAutomated is true, yet the goal stays at 0 of 1. It completes when IsDefaultUnlocked is
    /// set, so binding the goal to IsAutomated would let a passing boost finish it.
    /// </summary>
    [Fact]
    public void A_running_manager_boost_does_not_automate_a_workstation_for_good()
    {
        using var h = new SeasonKindHarness("\"IdleIncomeMultiplier\": 1, \"IsManagerPerWorkbench\": true", null,
            ("g", "Workbench_Automation_Goal", 1, "\"w\": { \"$ref\": \"w1\" }"));
        h.P.W1.IsUnlocked.Value = true;
        var card = h.P.Card("mc1");
        card.State!.Unlock();
        h.P.W1.AutomationManagerState!.Assign(card);
        card.State.SetStatus(ManagerStatus.Active);
        h.Activate("g");
        Assert.True(h.P.W1.AutomationManagerState.IsAutomated.CurrentValue);
        Assert.Equal((0d, 1d), h.Shown("g"));
        h.P.W1.AutomationManagerState.IsDefaultUnlocked.Value = true;
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// The hire comes first, so the goal has to read the present state on activation; no event
    /// follows that could complete it.
    /// </summary>
    [Theory]
    [InlineData("Market_Automation_Goal")]
    [InlineData("Stockroom_Automation_Goal")]
    public void A_shop_automation_goal_completes_on_an_earlier_hire(string type)
    {
        using var h = new SeasonKindHarness(("g", type, 1, null));
        h.AutomateShops();
        h.Activate("g");
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }
}

public class StationSeasonGoalKindTests
{
    /// <summary>
    /// SetLevelIndex counts from zero, so index 4 is level 5 and w1 alone gives 5 of 6. w2 is still
    /// locked and adds nothing until it is opened; its level 1 then brings the sum to 6 without any
    /// upgrade.
    /// </summary>
    [Fact]
    public void The_total_level_goal_adds_only_unlocked_workstations_and_follows_an_unlock()
    {
        using var h = new SeasonKindHarness(("g", "Reach_Total_Workstations_Level_Goal", 6, null));
        h.P.W1.IsUnlocked.Value = true;
        h.P.W1.SetLevelIndex(4);
        h.Activate("g");
        Assert.Equal((5d, 6d), h.Shown("g"));
        h.P.W2.IsUnlocked.Value = true;
        Assert.Equal((6d, 6d), h.Shown("g"));
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// A workstation counts when it is both open and at level 2 or higher. w2 has the level but is
    /// locked, and w1 is first opened at level 1, so the count stays 0. Index 1 puts w1 at level 2
    /// and gives 1; opening w2 then gives 2 with no further change of its level.
    /// </summary>
    [Fact]
    public void The_x_workstations_goal_counts_only_opened_workstations_at_the_level()
    {
        using var h = new SeasonKindHarness(("g", "Reach_X_Workstations_Y_Levels_Goal", 2, "\"requiredLevel\": 2"));
        h.P.W2.SetLevelIndex(4);
        h.Activate("g");
        Assert.Equal((0d, 2d), h.Shown("g"));
        h.P.W1.IsUnlocked.Value = true;
        Assert.Equal((0d, 2d), h.Shown("g"));
        h.P.W1.SetLevelIndex(1);
        Assert.Equal((1d, 2d), h.Shown("g"));
        h.P.W2.IsUnlocked.Value = true;
        Assert.Equal((2d, 2d), h.Shown("g"));
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// The goal compares the factory's running total, not claims made since activation, so a total
    /// of 3 reached earlier meets the target at once.
    /// </summary>
    [Fact]
    public void The_big_upgrade_goal_counts_claims_from_before_its_activation()
    {
        using var h = new SeasonKindHarness(("g", "Reach_BigUpgrade_Goal", 3, null));
        h.State.BigUpgradesClaimed.Value = 3;
        h.Activate("g");
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// Each row starts at a level and spends the budget on the next levels in order. On w1 from
    /// level 1, 60 pays 20 + 40 exactly and gives 2, while 59 pays just the 20 and gives 1. From
    /// level 7 even 1e9 gives 0, as no paid level is left, and the market stops at 3 for the same
    /// reason. The three stations are set to the same level, so the costs of the goal's own station
    /// decide.
    /// </summary>
    [Theory]
    // w1 costs 20, 40, 80 ... for its levels 2, 3, 4 ...
    [InlineData("Upgrade_Workstation_Goal", "\"w\": { \"$ref\": \"w1\" }", 1, 60, 2)]
    [InlineData("Upgrade_Workstation_Goal", "\"w\": { \"$ref\": \"w1\" }", 1, 59, 1)]
    [InlineData("Upgrade_Workstation_Goal", "\"w\": { \"$ref\": \"w1\" }", 7, 1e9, 0)]
    // the market costs 20, 30, 40 for its levels 2, 3, 4
    [InlineData("Upgrade_Market_Goal", null, 1, 1e9, 3)]
    [InlineData("Upgrade_Warehouse_Goal", null, 2, 70, 2)]
    public void An_upgrade_goal_counts_the_rows_a_budget_pays_on_its_own_station(string type, string? members, int level, double budget, double levels)
    {
        using var h = new SeasonKindHarness(("g", type, 1, members));
        h.P.W1.SetLevelIndex(level - 1);
        h.State.WarehouseState.SetLevelIndex(level - 1);
        h.State.MarketState.SetLevelIndex(level - 1);
        var setting = (Tarnwicks.Config.Entity.Goals.BaseStationUpgradeGoalSetting)h.Season.Goals!.Single(g => g.ID == "g");
        Assert.Equal(level, setting.GetStatus().Level);
        Assert.Equal(levels, setting.CalculatePossibleUpgrade(budget));
    }

    /// <summary>
    /// Without income the budget pays for no level, so the minimum of 3 becomes the fixed target.
    /// Progress is the level of the workstation itself, not the upgrades since activation: locked
    /// it reads 0, opened it reads 1, and index 2 is level 3, which completes the goal after two
    /// upgrades.
    /// </summary>
    [Fact]
    public void An_upgrade_goal_shows_its_minimum_then_its_fixed_target_and_compares_the_whole_level()
    {
        using var h = new SeasonKindHarness(("g", "Upgrade_Workstation_Goal", 60, "\"w\": { \"$ref\": \"w1\" }, \"minAmount\": 3"));
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(3, 0), h.Title("g").Parameters!["amount"]);
        h.Activate("g");
        Assert.Equal(3d, h.Goal<UpgradeWorkstationGoalState>("g").RequiredAmount.Value);
        Assert.Equal((0d, 3d), h.Shown("g"));
        h.P.W1.IsUnlocked.Value = true;
        Assert.Equal((1d, 3d), h.Shown("g"));
        h.P.W1.SetLevelIndex(2);
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// The barrier's own status is already Unlocked while the goal still shows 0 of 1, so that
    /// status alone is not enough. Opening w1 completes the goal, which means a workstation must be
    /// open as well.
    /// </summary>
    [Fact]
    public void The_unlock_barrier_goal_waits_for_the_first_unlocked_workstation()
    {
        using var h = new SeasonKindHarness(("g", "Unlock_Barrier_Goal", 1, "\"b\": { \"$ref\": \"b1\" }"));
        h.Activate("g");
        Assert.Equal(BarrierUnlockState.Unlocked, h.P.Barrier(0).State!.UnlockStatus.Value);
        Assert.Equal((0d, 1d), h.Shown("g"));
        h.P.W1.IsUnlocked.Value = true;
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }

    /// <summary>
    /// The goal names w2 and follows its IsUnlocked value, so opening it after activation is enough
    /// to complete the goal.
    /// </summary>
    [Fact]
    public void The_unlock_workstation_goal_follows_the_workstation()
    {
        using var h = new SeasonKindHarness(("g", "Unlock_Workstation_Goal", 1, "\"w\": { \"$ref\": \"w2\" }"));
        h.Activate("g");
        Assert.Equal((0d, 1d), h.Shown("g"));
        h.P.W2.IsUnlocked.Value = true;
        Assert.Equal(GoalStatus.Collectible, h.Status("g"));
    }
}
