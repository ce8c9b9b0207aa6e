/*
 * Checks how a purchase moves a smart sale along, and when triggers are valid, what they put in a
 * bundle and how long they cool down. Each test builds its own SmartSaleHarness from JSON text,
 * moves its time by hand with Tick and reads the resulting status, bundle and queue. In the
 * purchase tests a sale must first be ticked to Active, then Buy starts the purchase on the bundle
 * and RewardUser on the price point completes it. Bought bundles wait in PurchasedBundle until a
 * reward controller takes them into PurchaseReveal. The trigger tests mostly ask a trigger
 * directly, without running the sale clock.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Game.Tests.Shop.SmartSales;

public class SmartSalePurchaseTests
{
    /// <summary>
    /// The two cooldowns differ (900 unsold, 2400 sold), so a trigger's MaxTime tells which way its
    /// offer ended.
    /// </summary>
    private const string Ink = """
        [ { "$id": "t-ink", "$type": "Influence_Sale_Trigger_Setting", "f": { "$ref": "f1" }, "chance": 1, "duration": 600,
            "requiredAmount": 1000, "rewardAmounts": [ 3500 ], "notPurchasedCooldownTime": 900, "purchasedCooldownTime": 2400 } ]
        """;

    /// <summary>
    /// Returns a harness whose sale is already on offer: one tick takes a new clock from PreLoad to
    /// Active, and the assertion stops a test early if it did not. The caller owns the harness and
    /// must dispose it. The second argument is a bare JSON fragment of factory defaults, without
    /// enclosing braces.
    /// </summary>
    private static SmartSaleHarness Offering()
    {
        var h = new SmartSaleHarness(Ink, "\"SmartSaleSeasonPreloadTime\": 120, \"SmartSaleCooldownTime\": 300");
        h.Tick(1);
        Assert.Equal(SmartSaleStatus.Active, h.Status);
        return h;
    }

    /// <summary>
    /// Single throws when the id is missing or doubled, so a wrong id fails here and not in a later
    /// assertion.
    /// </summary>
    private static SmartSalesPricePointSetting Point(SmartSaleHarness h, string id) =>
        h.K.P.Config.Setting!.SmartSalesPricePoint.Single(p => p.ID == id);

    [Fact]
    public void A_purchase_of_the_offer_cools_down_and_queues_the_bundle()
    {
        using var h = Offering();
        var bundle = h.Bundle!;
        bundle.Buy();

        // Completes the purchase that Buy started. Without the Buy before it, the same call queues
        // nothing.
        Point(h, "pp-4").RewardUser();

        // The 300 is SmartSaleCooldownTime, the sale's own wait. The trigger below waits
        // separately, for its purchased time of 2400.
        Assert.Equal((SmartSaleStatus.CoolDown, 300d), (h.Status, h.TimeLeft));
        Assert.Null(h.Bundle);
        // The very object that was on offer moves into the queue, so what the player saw is what
        // gets revealed.
        Assert.Same(bundle, Assert.Single(h.State.PurchasedBundle));
        var trigger = h.Trigger("t-ink").State!;
        Assert.Equal((SmartSalesTriggerStatus.CoolDown, 2400d), (trigger.TriggerStatus, trigger.MaxTime));
        Assert.Equal("t-ink", h.K.P.H.Analytics.Events.Last(e => e.Name == "Smart Sale Purchased").Parameters["Sale ID"]);
    }

    /// <summary>
    /// Pairs a way for the offer to end between Buy and completion with the status expected after
    /// completion. In the first three the sale has already left Active, and the late purchase must
    /// not move it again.
    /// </summary>
    public static TheoryData<string, SmartSaleStatus> OfferEnds => new()
    {
        { "time out", SmartSaleStatus.CoolDown },
        { "gate closed", SmartSaleStatus.PreLoad },
        { "prestige", SmartSaleStatus.PreLoad },
        { "save and load", SmartSaleStatus.CoolDown }, // still on offer after the load: the purchase ends it
    };

    [Theory]
    [MemberData(nameof(OfferEnds))]
    public void A_purchase_that_completes_after_the_offer_ended_still_queues_the_bundle_bought(string end, SmartSaleStatus after)
    {
        using var h = Offering();
        // Kept as a number because one case loads a save before the comparison, so the test does
        // not depend on object identity.
        var id = h.Bundle!.BundleID;
        h.Bundle.Buy();
        switch (end)
        {
            // The offer lasts 600 s and starts in full at the tick that opened it, so 600 more
            // ends it exactly.
            case "time out": h.Tick(600); break;
            case "gate closed": h.Sale.SetStatusData(SmartSaleStatus.PreLoad); break;
            case "prestige": h.Sale.Prestige(); break;
            case "save and load": h.SaveAndLoad(); break;
        }

        Assert.True(Point(h, "pp-4").CanRewardPurchase, end);
        Point(h, "pp-4").RewardUser();

        Assert.Equal(id, Assert.Single(h.State.PurchasedBundle).BundleID);
        Assert.Equal(after, h.Status);
        // Completion uses up the started purchase, so the same price point cannot reward it a
        // second time.
        Assert.False(Point(h, "pp-4").CanRewardPurchase);
    }

    [Theory]
    [InlineData("bought")]
    [InlineData("time out")]
    public void A_bundle_no_longer_on_offer_starts_no_purchase(string end)
    {
        using var h = Offering();
        var old = h.Bundle!;
        switch (end)
        {
            case "bought": old.Buy(); Point(h, "pp-4").RewardUser(); break;
            case "time out": h.Tick(600); break;
        }
        // One for "bought" and zero for "time out". Comparing with this count lets both cases
        // share the last assertion.
        var queued = h.State.PurchasedBundle.Count;
        // What a popup still open on the sale would buy.
        Assert.Same(old, ((IBundleSetting)h.Sale).GetBundle());

        ((IBundleSetting)h.Sale).GetBundle().Buy();

        // Still Available means that Buy did not start a purchase on the old bundle. The price
        // point then has nothing to reward, and RewardUser leaves the queue as it was.
        Assert.Equal(FactoryShopItemByIAPStates.Available, old.UIState.Value);
        Assert.False(Point(h, "pp-4").CanRewardPurchase, end);
        Point(h, "pp-4").RewardUser();
        Assert.Equal(queued, h.State.PurchasedBundle.Count);
    }

    [Fact]
    public void A_bought_bundle_stands_as_its_own_untimed_bundle_setting()
    {
        using var h = Offering();
        h.Bundle!.Buy();
        Point(h, "pp-4").RewardUser();

        // The reveal takes an IBundleSetting, so a queued bundle must serve as one without the
        // sale: it returns itself from GetBundle and has no time left to count, because its offer
        // is over.
        var bought = Assert.IsAssignableFrom<IBundleSetting>(Assert.Single(h.State.PurchasedBundle));
        Assert.Same(bought, bought.GetBundle());
        Assert.Null(bought.GetTimeLeft());
        Assert.False(bought.IsPermanentOffer);
    }

    /// <summary>
    /// Replaces the claim popup by a record of its arguments. The test holds the callbacks, and so
    /// decides when an entry is granted and when the popup is released.
    /// </summary>
    private sealed class NotingRewardController : Tarnwicks.Scenes.Game.Controllers.BaseSpecialOfferRewardController
    {
        public readonly List<(int BundleID, int Granted, Action<int> OnGranted, IDisposable Release)> Shown = new();

        protected override bool ShowClaim(IBundleSetting bundle, ISpecialOfferSetting? offer, int granted, Action<int> onGranted, IDisposable release)
        {
            // The cast admits only smart bundles; a different kind of IBundleSetting would throw
            // here. Returning true tells the base class that the reveal is in view.
            Shown.Add((((SmartBundleState)bundle).BundleID, granted, onGranted, release));
            return true;
        }

        public override void HidePopup() { }
    }

    [Fact]
    public void A_bought_bundle_whose_reveal_was_cut_short_comes_back_after_a_load_at_the_entry_it_stopped_at()
    {
        using var h = Offering();
        var id = h.Bundle!.BundleID;
        h.Bundle.Buy();
        Point(h, "pp-4").RewardUser();
        h.K.P.H.GameState.UserFactory.Value = (h.Factory, null);
        // Created inactive, so that Construct can hand over the game state before the controller
        // is switched on.
        var holder = new Tarnwicks.Engine.GameObject("Controllers", null, active: false);
        var controller = holder.AddComponent<NotingRewardController>();
        controller.Construct(h.K.P.H.GameState, null!);
        holder.SetActive(true);
        controller.TriggerInternal();

        var first = Assert.Single(controller.Shown);
        Assert.Equal((id, 0), (first.BundleID, first.Granted));
        // Starting the reveal takes the bundle out of the queue. From here until the claim is
        // finished, PurchaseReveal is what keeps it.
        Assert.Empty(h.State.PurchasedBundle);
        // One entry is reported as granted, then the holder goes inactive before the release. That
        // order makes it an interruption: released while active, the reveal would count as
        // finished.
        first.OnGranted(1);
        holder.SetActive(false);
        first.Release.Dispose();

        h.SaveAndLoad();
        // Set again after the load, reading h.Factory afresh, so the controller follows the loaded
        // state.
        h.K.P.H.GameState.UserFactory.Value = (h.Factory, null);
        Assert.Equal((id, 1), (h.State.PurchaseReveal!.Bundle!.BundleID, h.State.PurchaseReveal.Granted));
        holder.SetActive(true);
        controller.TriggerInternal();
        // The same controller is used twice, so its list still holds the first reveal and the
        // resumed one is the last. Granted 1 means that the claim goes on after the first entry.
        Assert.Equal((id, 1), (controller.Shown[^1].BundleID, controller.Shown[^1].Granted));
        Tarnwicks.Engine.EngineObject.Destroy(holder);
    }

    /// <summary>
    /// Skips Buy, so the completion has no bundle to belong to: the queue stays empty and the
    /// running offer is untouched.
    /// </summary>
    [Fact]
    public void A_purchase_with_no_bundle_started_queues_nothing_and_is_left_with_the_store()
    {
        using var h = Offering();
        Assert.False(Point(h, "pp-4").CanRewardPurchase);
        Point(h, "pp-4").RewardUser();
        Assert.Empty(h.State.PurchasedBundle);
        Assert.Equal(SmartSaleStatus.Active, h.Status);
    }
}

/// <summary>
/// Asks single triggers for their validity, reason, cooldowns and items. Reason texts are compared
/// letter for letter, so changing one in the game means changing it here.
/// </summary>
public class SmartSaleTriggerTests
{
    /// <summary>
    /// The extra members follow rewardAmounts directly, so a non-empty argument must begin with its
    /// own comma. An empty one still gives valid JSON.
    /// </summary>
    private static string One(string type, string members) => $$"""
        [ { "$id": "t", "$type": "{{type}}", "f": { "$ref": "f1" }, "chance": 1, "duration": 600, "rewardAmounts": [ 10 ] {{members}} } ]
        """;

    public static TheoryData<string, string, double, bool, string> Currency => new()
    {
        { "Influence_Sale_Trigger_Setting", "ink", 0, true, "All Requirement meet" },
        { "Influence_Sale_Trigger_Setting", "ink", 500, false, "Your Inlfuence Should be Less than 500" },
        { "Super_Cash_Sale_Trigger_Setting", "super", 0, true, "All Requirement meet" },
        { "Super_Cash_Sale_Trigger_Setting", "super", 500, false, "Your Super Cash Should be Less than 500" },
    };

    /// <summary>
    /// The comparison is strict: with a threshold of 500, holding 0 is valid and holding exactly
    /// 500 is not. The bundle offers the same currency that the trigger measures.
    /// </summary>
    [Theory]
    [MemberData(nameof(Currency))]
    public void A_currency_trigger_is_valid_below_its_threshold(string type, string currency, double held, bool valid, string reason)
    {
        using var h = new SmartSaleHarness(One(type, ", \"requiredAmount\": 500"));
        if (held > 0) h.Give(currency, held);
        Assert.Equal((valid, reason), h.Trigger("t").IsValid());
        Assert.Equal(currency, ((Tarnwicks.Config.IBaseEntitySetting)Assert.Single(h.Trigger("t").GenerateBundleItems()).Item!).ID);
    }

    /// <summary>
    /// Nothing held is less than nothing, so even an empty balance fails a threshold of 0.
    /// </summary>
    [Fact]
    public void A_threshold_of_zero_is_never_met()
    {
        using var h = new SmartSaleHarness(One("Influence_Sale_Trigger_Setting", ", \"requiredAmount\": 0"));
        Assert.False(h.Trigger("t").IsValid().Valid);
    }

    /// <summary>
    /// A value above 1 counts as set, so 600 and 700 win over the default of 50. Own values of 1
    /// and 0.5 fall through to the defaults 50 and 60. In the last row the default of 0.5 is itself
    /// too small and the other time is given nowhere, so both end at 1800.
    /// </summary>
    public static TheoryData<string, string, double, double> Cooldowns => new()
    {
        { "\"purchasedCooldownTime\": 600, \"notPurchasedCooldownTime\": 700", "\"SmartSaleTriggerPurchasedCooldownTime\": 50", 600, 700 },
        { "\"purchasedCooldownTime\": 1, \"notPurchasedCooldownTime\": 0.5", "\"SmartSaleTriggerPurchasedCooldownTime\": 50, \"SmartSaleTriggerNotPurchasedCooldownTime\": 60", 50, 60 },
        { "\"purchasedCooldownTime\": 1", "\"SmartSaleTriggerPurchasedCooldownTime\": 0.5", 1800, 1800 },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void A_cooldown_of_one_or_less_reads_the_factory_default(string own, string defaults, double purchased, double skipped)
    {
        using var h = new SmartSaleHarness(One("Influence_Sale_Trigger_Setting", ", " + own), defaults);
        Assert.Equal((purchased, skipped), (h.Trigger("t").PurchasedCooldownTime, h.Trigger("t").NotPurchasedCooldownTime));
    }

    [Fact]
    public void A_cooldown_is_saved_so_a_loaded_trigger_keeps_cooling_down_until_its_time_is_up()
    {
        using var h = new SmartSaleHarness(One("Influence_Sale_Trigger_Setting", ", \"requiredAmount\": 500"));
        var before = h.Trigger("t").State!;
        before.OnBundleSkipped();
        // Read from the state because the JSON gives no cooldown. The steps below need it to be
        // longer than 100.1 s.
        var length = before.MaxTime;
        before.Tick(TimeSpan.FromSeconds(100), Tarnwicks.State.TickType.Tick);
        h.SaveAndLoad();
        var state = h.Trigger("t").State!;
        Assert.Equal((SmartSalesTriggerStatus.CoolDown, length), (state.TriggerStatus, state.MaxTime));
        // With 100 s already passed, this small tick shows that the load neither ended nor
        // finished the cooldown. The next one brings the total to length + 0.1, just past the end,
        // which would fail if the first 100 s had been lost.
        state.Tick(TimeSpan.FromSeconds(0.1), Tarnwicks.State.TickType.Tick);
        Assert.Equal(SmartSalesTriggerStatus.CoolDown, state.TriggerStatus);
        state.Tick(TimeSpan.FromSeconds(length - 100), Tarnwicks.State.TickType.Tick);
        Assert.Equal(SmartSalesTriggerStatus.Available, state.TriggerStatus);
    }

    /// <summary>
    /// What counts is required minus collected, and it must exceed 100. 50 - 0 is too little, 250 -
    /// 100 = 150 is valid, and 250 - 150 = 100 is refused because equal is not enough.
    /// </summary>
    [Theory]
    [InlineData(50, 0, false, "Collect Influence Goal Remaing Amount Should Be Greater Than 100")]
    [InlineData(250, 100, true, "Collect Influence Goal Remaining Amount Is Less Than 100")]
    [InlineData(250, 150, false, "Collect Influence Goal Remaing Amount Should Be Greater Than 100")]
    public void The_research_goal_trigger_needs_a_goal_with_more_than_its_amount_left(double required, double collected, bool valid, string reason)
    {
        using var h = new SmartSaleHarness(One("Collect_Influence_Goal_Sale_Trigger_Setting", ", \"requiredAmount\": 100"),
            goals: ("g", "Collect_Inventory_Goal", required, "\"i\": { \"$ref\": \"ink\" }"));
        Assert.False(h.Trigger("t").IsValid().Valid); // a queued goal does not count
        h.K.Activate("g");
        if (collected > 0) h.Give("ink", collected);
        Assert.Equal((valid, reason), h.Trigger("t").IsValid());
    }

    /// <summary>
    /// One item is made per briefcase left, with halves rounded to the even number: 2.5 gives 2 and
    /// 3.5 gives 4. Of the goals 2 and 3 with a threshold of 3, the 3 is used. A remainder of 1
    /// under a threshold of 2 gives no items.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.5 }, 2, true, 2)]
    [InlineData(new[] { 3.5 }, 2, true, 4)]
    [InlineData(new[] { 2.0, 3.0 }, 3, true, 3)]
    [InlineData(new[] { 1.0 }, 2, false, 0)]
    public void The_briefcase_trigger_offers_the_largest_remainder_at_or_above_its_threshold(double[] goals, int required, bool valid, int copies)
    {
        var list = goals.Select((amount, i) => ("g" + i, "Collect_Briefcase_Goal", amount, (string?)null)).ToArray();
        using var h = new SmartSaleHarness(One("Briefcase_SmartSales_Trigger_Setting",
            $", \"requiredAmount\": {required}, \"briefcaseReward\": {{ \"$ref\": \"case\" }}"), goals: list);
        foreach (var (id, _, _, _) in list) h.K.Activate(id);

        var (isValid, reason) = h.Trigger("t").IsValid();

        Assert.Equal(valid, isValid);
        // A valid briefcase trigger gives an empty reason, unlike the currency triggers, which
        // return a sentence.
        Assert.Equal(valid ? "" : $"Collect Briefcase Goal Needs Less Then {required} Briefcases To Complete", reason);
        var items = h.Trigger("t").GenerateBundleItems();
        Assert.Equal(copies, items.Count);
        Assert.All(items, i => Assert.Equal((1d, 1.5), (i.Reward, i.DollarValue)));
    }

    /// <summary>
    /// Two briefcases at 1.5 dollars make 3.00, so the 4.99 point is the cheapest that covers them.
    /// The 1.99 left is 199 premium, rounded up to 200. The point's discount would double a
    /// currency, but the briefcases stay at 1 each.
    /// </summary>
    [Fact]
    public void Briefcases_are_priced_but_never_multiplied()
    {
        using var h = new SmartSaleHarness(One("Briefcase_SmartSales_Trigger_Setting", ", \"requiredAmount\": 1, \"briefcaseReward\": { \"$ref\": \"case\" }"),
            goals: ("g", "Collect_Briefcase_Goal", 2, null));
        h.K.Activate("g");
        Assert.True(h.Trigger("t").IsValid().Valid);
        var bundle = h.Trigger("t").GenerateBundle()!;
        Assert.Equal("pp-4", bundle.PricePoint!.ID);
        Assert.Equal(new[] { 1d, 1d, 200d }, bundle.BundleItems.Select(i => i.Reward));
    }

    /// <summary>
    /// Neither case has a goal. The second also lacks the reward and must name the reward, so that
    /// check comes before the search for a goal.
    /// </summary>
    [Theory]
    [InlineData("", "No Collect Briefcase Goal Found")]
    [InlineData("no reward", "No Briefcase Reward Found: Check Defined Reward in Sheet")]
    public void The_briefcase_trigger_names_what_it_misses(string what, string reason)
    {
        using var h = new SmartSaleHarness(One("Briefcase_SmartSales_Trigger_Setting",
            ", \"requiredAmount\": 1" + (what == "" ? ", \"briefcaseReward\": { \"$ref\": \"case\" }" : "")));
        Assert.Equal((false, reason), h.Trigger("t").IsValid());
    }
}
