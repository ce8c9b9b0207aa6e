/*
 * Follows the smart sale's clock through PreLoad, Active, CoolDown and NotAvailable, then checks
 * how a trigger's rewards become a priced bundle. The clock tests move a SmartSaleHarness with
 * Tick and compare status and time left as a pair, since entering a status also sets its full
 * wait. Sale and trigger keep separate cooldowns, and a new offer needs the sale to look again
 * while a trigger is available and valid. The pricing tests skip the clock and call GenerateBundle
 * on the trigger directly.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Game.Tests.Shop.SmartSales;

public class SmartSaleClockTests
{
    // Valid while the factory holds less than 1000 ink (it holds none).
    private const string Ink = """
        [ { "$id": "t-ink", "$type": "Influence_Sale_Trigger_Setting", "f": { "$ref": "f1" }, "chance": 1, "duration": 600,
            "requiredAmount": 1000, "rewardAmounts": [ 3500 ], "notPurchasedCooldownTime": 900, "purchasedCooldownTime": 2400 } ]
        """;

    /// <summary>
    /// Three different waits, so the time left also proves which status set it: 120 for PreLoad,
    /// 300 for CoolDown, 200 for NotAvailable.
    /// </summary>
    private const string Defaults = "\"SmartSaleSeasonPreloadTime\": 120, \"SmartSaleCooldownTime\": 300, \"SmartSaleNotAvailableCooldownTime\": 200";

    [Fact]
    public void A_new_clock_offers_at_its_first_open_tick_and_reports_the_offer()
    {
        using var h = new SmartSaleHarness(Ink, Defaults);
        // A new clock has no preload wait to serve, unlike one that fell back to PreLoad, which
        // waits 120. That is why a tick of 0.1 is enough to open the offer.
        Assert.Equal((SmartSaleStatus.PreLoad, 0d), (h.Status, h.TimeLeft));

        h.Tick(0.1);

        // The full 600 s: the tick that opens the offer is not taken off its time.
        Assert.Equal((SmartSaleStatus.Active, 600d), (h.Status, h.TimeLeft));
        Assert.Same(h.Trigger("t-ink"), h.Bundle!.Trigger!.Value);
        // InRange includes both ends. The ids start well above 0, the value that stands for no
        // bundle displayed yet.
        Assert.InRange(h.Bundle.BundleID, 1000, 9998);
        var report = h.K.P.H.Analytics.Events.Last(e => e.Name == "Smart Sale Triggered");
        Assert.Equal("t-ink", report.Parameters["Sale ID"]);
        // Converted with the invariant culture, so the check holds whether the price is reported
        // as a number or as text, and on a machine with a decimal comma.
        Assert.Equal(4.99, Convert.ToDouble(report.Parameters["Price"], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Two waits run side by side. The sale is free after 300 s, but its only trigger waits 900 s
    /// for an unsold offer, so the sale finds nothing and becomes NotAvailable.
    /// </summary>
    [Fact]
    public void An_offer_that_runs_out_cools_down_and_its_trigger_waits_its_own_cooldown()
    {
        using var h = new SmartSaleHarness(Ink, Defaults);
        h.Tick(0.1);

        h.Tick(600);
        Assert.Equal((SmartSaleStatus.CoolDown, 300d), (h.Status, h.TimeLeft));
        Assert.Null(h.Bundle);
        var trigger = h.Trigger("t-ink");
        Assert.Equal((SmartSalesTriggerStatus.CoolDown, 900d), (trigger.State!.TriggerStatus, trigger.State.MaxTime));
        Assert.Equal((false, BaseSmartSalesTriggerSetting.CoolDownReason), trigger.IsValidTrigger());

        h.Tick(300); // the cooldown ends while the trigger still cools: nothing valid
        Assert.Equal((SmartSaleStatus.NotAvailable, 200d), (h.Status, h.TimeLeft));

        h.Tick(700); // the trigger's 900 s are over
        Assert.Equal(SmartSalesTriggerStatus.Available, trigger.State.TriggerStatus);
        // Covers one whole NotAvailable wait. The result therefore does not depend on whether the
        // sale or the trigger took the previous tick first.
        h.Tick(200);
        Assert.Equal(SmartSaleStatus.Active, h.Status);
    }

    [Fact]
    public void A_tick_longer_than_the_time_left_ends_the_status_and_the_next_starts_in_full()
    {
        using var h = new SmartSaleHarness(Ink, Defaults);
        h.Tick(0.1);
        // Of the 5000 s, 600 end the offer and the rest is dropped. Carried over, it would also
        // have used up the 300 s cooldown.
        h.Tick(5000);
        Assert.Equal((SmartSaleStatus.CoolDown, 300d), (h.Status, h.TimeLeft));
    }

    [Fact]
    public void A_trigger_that_is_not_valid_leaves_the_clock_waiting_as_not_available()
    {
        using var h = new SmartSaleHarness(Ink, Defaults);
        // Exactly the threshold, which is already too much, since the trigger needs less than
        // 1000.
        h.Give("ink", 1000);
        h.Tick(1);
        Assert.Equal((SmartSaleStatus.NotAvailable, 200d), (h.Status, h.TimeLeft));
    }

    /// <summary>
    /// One gate is closed per row: the first leaves out the shop item, the second keeps it and
    /// turns the factory's switch off.
    /// </summary>
    public static TheoryData<string, bool> ClosedGates => new()
    {
        { "no smart-sale item in the shop", false },
        { "the factory's switch off", true },
    };

    [Theory]
    [MemberData(nameof(ClosedGates))]
    public void A_closed_gate_drops_the_offer_to_preload_and_freezes_the_triggers(string why, bool saleItem)
    {
        using var h = new SmartSaleHarness(Ink, Defaults + (saleItem ? ", \"SmartSaleGlobalCheck\": false" : ""), saleItem: saleItem);
        // Puts the sale and the trigger into cooldown by hand, so there is something for the
        // closed gate to reset and to freeze.
        h.Sale.SetStatusData(SmartSaleStatus.CoolDown);
        h.Trigger("t-ink").State!.OnBundleSkipped();

        h.Tick(50);

        Assert.True((SmartSaleStatus.PreLoad, 120d) == (h.Status, h.TimeLeft), why);
        // The 50 s did not reach the trigger, so a closed gate does not shorten its cooldown.
        Assert.Equal(0, h.Trigger("t-ink").State!.InternalTimePassed.Value);
        // Far longer than the 120 s preload, yet the time left stays at 120: the wait starts to
        // run only once the gate is open.
        h.Tick(500);
        Assert.Equal((SmartSaleStatus.PreLoad, 120d), (h.Status, h.TimeLeft));
    }

    [Fact]
    public void A_prestige_restarts_the_preload_wait_and_frees_every_trigger()
    {
        using var h = new SmartSaleHarness(Ink, Defaults);
        h.Tick(1);
        // Lets the offer run out unsold, so the trigger is cooling down when the prestige comes
        // and its release can be seen.
        h.Tick(600);
        Assert.Equal(SmartSalesTriggerStatus.CoolDown, h.Trigger("t-ink").State!.TriggerStatus);

        h.Sale.Prestige();

        Assert.Equal((SmartSaleStatus.PreLoad, 120d), (h.Status, h.TimeLeft));
        Assert.Equal(SmartSalesTriggerStatus.Available, h.Trigger("t-ink").State!.TriggerStatus);
    }

    [Fact]
    public void An_offer_survives_a_save_with_its_items_and_price_point()
    {
        using var h = new SmartSaleHarness(Ink, Defaults);
        h.Tick(1);
        h.Tick(100);
        var id = h.Bundle!.BundleID;

        h.SaveAndLoad();

        // 600 - 100 = 500 s, so time already used is saved with the offer. The items come back as
        // priced, 3500 ink doubled to 7000 plus 150 premium, and are not made anew.
        Assert.Equal((SmartSaleStatus.Active, 500d), (h.Status, h.TimeLeft));
        Assert.Equal(id, h.Bundle!.BundleID);
        Assert.Equal("pp-4", h.Bundle.PricePoint!.ID);
        Assert.Equal(new[] { ("ink", 7000d), ("super", 150d) },
            h.Bundle.BundleItems.Select(i => (((Tarnwicks.Config.IBaseEntitySetting)i.Item!).ID, i.Reward)));
    }

    /// <summary>
    /// The trigger is valid, but no bundle can be priced without points, so the sale waits as if
    /// nothing were valid.
    /// </summary>
    [Fact]
    public void Without_price_points_nothing_is_offered()
    {
        using var h = new SmartSaleHarness(Ink, Defaults, points: null);
        h.Tick(1);
        Assert.Equal(SmartSaleStatus.NotAvailable, h.Status);
        Assert.Null(h.Bundle);
    }
}

public class SmartSalePricingTests
{
    /// <summary>
    /// The amount is written with the invariant culture, as a decimal comma would break the JSON.
    /// </summary>
    private static string Trigger(string type, double amount) => $$"""
        [ { "$id": "t", "$type": "{{type}}", "f": { "$ref": "f1" }, "chance": 1, "duration": 600,
            "requiredAmount": 1000000, "rewardAmounts": [ {{amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}} ] } ]
        """;

    /// <summary>
    /// The discount multiplies the items but not the premium: 350 super is worth $3.50 and becomes
    /// 700, and adding 150 makes 850. The minimum of 100 applies only when there is a gap, so 199
    /// super, worth exactly $1.99, gets none.
    /// </summary>
    public static TheoryData<string, double, string, string, double> Bundles => new()
    {
        // ink is worth $0.001, premium currency $0.01; points 1.99 / 4.99 / 9.99 with discount 2 and at least 100 premium
        { "Influence_Sale_Trigger_Setting", 3500, "pp-4", "ink 7000, super 150", 150 },   // $3.50: 1.49 left = 149, rounded up to 150
        { "Influence_Sale_Trigger_Setting", 1500, "pp-1", "ink 3000, super 100", 100 },   // $1.50: 0.49 left = 49, at least 100
        { "Influence_Sale_Trigger_Setting", 20000, "pp-9", "ink 20000", 0 },          // above every point: the last, as made
        { "Super_Cash_Sale_Trigger_Setting", 350, "pp-4", "super 850", 150 },           // the premium goes to the item already holding it
        { "Super_Cash_Sale_Trigger_Setting", 199, "pp-1", "super 398", 0 },           // worth exactly a price: no premium
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_bundle_takes_the_cheapest_point_worth_it_and_fills_the_gap_with_premium(string type, double amount, string point, string items, double premium)
    {
        using var h = new SmartSaleHarness(Trigger(type, amount));
        var bundle = h.Trigger("t").GenerateBundle()!;

        Assert.Equal(point, bundle.PricePoint!.ID);
        Assert.Equal(items, string.Join(", ", bundle.BundleItems.Select(i => ((Tarnwicks.Config.IBaseEntitySetting)i.Item!).ID + " " + i.Reward)));
        // The premium is also kept as its own figure, even where it was merged into an item of the
        // same currency.
        Assert.Equal(premium, bundle.AdditionalSuperCashAmount);
    }

    /// <summary>
    /// Taken literally, 0.5 would halve the ink to 750. It stays 1500, worth $1.50, and the 0.49
    /// left is 49 premium, rounded up to 50 with no minimum to raise it.
    /// </summary>
    [Fact]
    public void A_discount_below_one_counts_as_one()
    {
        using var h = new SmartSaleHarness(Trigger("Influence_Sale_Trigger_Setting", 1500),
            points: """[ { "$id": "pp-1", "defaultPrice": "$1.99", "defaultPriceDouble": 1.99, "discount": 0.5, "minSChReward": 0 } ]""");
        var bundle = h.Trigger("t").GenerateBundle()!;
        Assert.Equal(1500, bundle.BundleItems[0].Reward);
        Assert.Equal(50, bundle.AdditionalSuperCashAmount);
    }

    [Fact]
    public void The_skin_follows_the_trigger_tag_and_is_kept()
    {
        using var h = new SmartSaleHarness("""
            [ { "$id": "t", "$type": "Influence_Sale_Trigger_Setting", "f": { "$ref": "f1" }, "skinTag": "gold", "rewardAmounts": [ 1 ] } ]
            """);
        var bundle = h.Trigger("t").GenerateBundle()!;
        // Read five times because the skin must stay the same for the bundle's whole life.
        for (var i = 0; i < 5; i++) Assert.Equal("skin-gold", bundle.BundleSkin!.ID);
    }
}
