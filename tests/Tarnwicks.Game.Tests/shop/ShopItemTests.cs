/*
 * Covers how shop items are offered, paid for and granted, and how sections decide whether they
 * have something to show. The first class buys items by inventory and through store packs on the
 * plain fixture, including a failed grant, held locks and cash sales that depend on the player's
 * clock. The second checks which class stands behind a configured type name, then adds sections to
 * the fixture's JSON before loading to test the friend case and free cash entries. Validity is
 * exposed as live values, so several tests change the season or the time and read the same object
 * again.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class ShopItemTests : IDisposable
{
    private readonly ShopHarness _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Costs 40 from inv-super and grants 50 in inv-gems; the balances in the tests below follow
    /// from these two numbers.
    /// </summary>
    private BaseFactoryShopItemByInventorySetting Gems => _s.Item<BaseFactoryShopItemByInventorySetting>("gems-small");

    /// <summary>
    /// The item needs season 2 and five workstations. No season or season 1 refuses it even with
    /// nine workstations, season 2 wants at least five, and season 3 accepts it with none, since
    /// the count matters only in the required season itself.
    /// </summary>
    [Theory]
    [InlineData(null, 9, false)]
    [InlineData(1, 9, false)]
    [InlineData(2, 4, false)]
    [InlineData(2, 5, true)]
    [InlineData(3, 0, true)]
    public void An_item_of_the_second_season_with_five_workstations_is_offered_from_there_on(int? season, int workstations, bool valid) =>
        Assert.Equal(valid, BaseFactoryShopItemSetting.IsValidFor(season, workstations, 2, 5));

    [Fact]
    public void Validity_follows_the_factory_into_the_next_season_and_the_section_follows_its_items()
    {
        var late = _s.Item<BaseFactoryShopItemSetting>("gems-late");
        var state = _s.Factory.State!;
        var section = _s.Factory.ShopSections.First(s => s.ID == "sec-gems");
        Assert.True(Gems.IsValid.CurrentValue);
        Assert.False(late.IsValid.CurrentValue);

        // The position is counted from zero, so 1 is the second season. The late item still stays
        // invalid there because its workstation count is not reached yet, while the section
        // remains valid through its other item.
        state.InternalSeasonState.Value = state.CreateSeasonState(1);

        Assert.False(late.IsValid.CurrentValue);
        Assert.True(section.AnyValidElement.CurrentValue);
        Assert.False(_s.Factory.ShopSections.First(s => s.ID == "sec-empty").AnyValidElement.CurrentValue);
    }

    /// <summary>
    /// The sort must be stable for equal orders: sections configured on the factory come before the
    /// shared ones, and within each group the configured sequence stays.
    /// </summary>
    [Fact]
    public void Sections_of_equal_order_keep_the_factory_ones_first_in_configured_sequence() =>
        Assert.Equal(new[] { "sec-coins", "sec-empty", "sec-super", "sec-gems", "sec-more" }, _s.Factory.ShopSections.Select(s => s.ID));

    [Fact]
    public void Buying_with_an_inventory_takes_the_cost_grants_the_element_and_queues_its_animation()
    {
        // Exactly the price, so the purchase must accept a balance equal to the cost and leave
        // zero behind.
        _s.Give("inv-super", 40);
        var rewarded = 0;
        using var sub = Gems.UserRewarded.Subscribe(_ => rewarded++);

        Gems.Buy();

        Assert.Equal(0, _s.Held("inv-super"));
        Assert.Equal(50, _s.Held("inv-gems"));
        Assert.Equal(1, rewarded);
        // Single also proves that one animation was queued for the purchase and no more.
        Assert.Equal(("Remote/InventoryAnimationSkin/Harbour/Gems", (string?)null), _s.Animations.QueueAnimations.Single());
    }

    [Fact]
    public void A_short_inventory_buys_nothing()
    {
        // One below the price of 40. The purchase must be refused as a whole: nothing taken,
        // nothing granted, no event and no animation.
        _s.Give("inv-super", 39);
        var rewarded = 0;
        using var sub = Gems.UserRewarded.Subscribe(_ => rewarded++);

        Gems.Buy();

        Assert.Equal(39, _s.Held("inv-super"));
        Assert.Equal(0, _s.Held("inv-gems"));
        Assert.Equal(0, rewarded);
        Assert.Empty(_s.Animations.QueueAnimations);
    }

    [Fact]
    public void Held_locks_make_it_free_and_silent_but_still_granted()
    {
        var coins = _s.Item<BaseFactoryShopItemByInventorySetting>("coins-for-gems");
        var rewarded = 0;
        using var sub = coins.UserRewarded.Subscribe(_ => rewarded++);
        // The first lock brings the cost to zero and the second keeps the animation out of the
        // queue. Both are released at the end of the block, so the purchase has to happen inside
        // it. No balance is given beforehand, which shows that the purchase really was free.
        using (coins.TutorialPuchaseLock.Lock("TutorialPuchaseLock"))
        using (coins.DisableAnimationLock.Lock("TimeSkipPopup"))
        {
            Assert.Equal(0, coins.Cost.CurrentValue);
            coins.Buy();
        }

        Assert.Equal(1000, _s.Held("inv-coins"));
        Assert.Equal(1, rewarded);
        Assert.Empty(_s.Animations.QueueAnimations);
    }

    [Fact]
    public void Premium_currency_short_is_purchasable_through_the_packs_that_cover_the_shortfall()
    {
        _s.Give("inv-super", 10);
        // Starts as default because the lambda captures it. The subscription delivers its first
        // value at once, so the result can be checked straight after subscribing.
        RelatedIAPShopSetting related = default;
        using var sub = Gems.SetupRelatedIAP().Subscribe(r => related = r);

        Assert.True(related.IsPurchasable);
        // The 5-pack does not cover the 30 missing, so only the others are offered.
        Assert.Equal(new[] { "super-80", "super-500", "super-500-bonus" }, related.RelatedIAP!.Select(i => i.ID));

        var coins = _s.Item<BaseFactoryShopItemByInventorySetting>("coins-for-gems");
        RelatedIAPShopSetting gems = default;
        using var sub2 = coins.SetupRelatedIAP().Subscribe(r => gems = r);
        // Being short of an ordinary inventory is not made up by store packs, so the item is not
        // purchasable and the list is null rather than empty.
        Assert.False(gems.IsPurchasable);
        Assert.Null(gems.RelatedIAP);
    }

    [Fact]
    public void A_grant_that_fails_gives_the_payment_back()
    {
        var section = _s.Factory.ShopSections.First(s => s.ID == "sec-gems");
        // The item is built in code and not read from the configuration, so it needs a section
        // assigned by hand.
        var broken = new BrokenItem(new FailingShoppable(), _s.Inventory("inv-super")) { SectionSetting = section };
        // Covers the price of 40 exactly, so the purchase gets as far as the grant. The failing
        // grant must then leave the balance at 40 again.
        _s.Give("inv-super", 40);

        broken.Buy();

        Assert.Equal(40, _s.Held("inv-super"));
    }

    private sealed class FailingShoppable : IShoppable
    {
        public Tarnwicks.Config.ContentText? Title => null;
        public double DollarValue => 0;
        public bool SupportDiscount => false;
        /// <summary>
        /// Returns a failed task instead of throwing directly, so the error reaches the purchase
        /// when it awaits the grant.
        /// </summary>
        public Task<Tarnwicks.Config.Entity.Rewards.RewardResponse> Shop(double Count, OriginTrack OriginateParameter) =>
            Task.FromException<Tarnwicks.Config.Entity.Rewards.RewardResponse>(new InvalidOperationException("no grant"));
    }

    /// <summary>
    /// Sets the protected parts a configuration would normally fill in: the element to grant, a
    /// cost of 40 and a reward of 1.
    /// </summary>
    private sealed class BrokenItem : BaseFactoryShopItemByInventorySetting
    {
        private readonly IInventorySetting _source;

        public BrokenItem(IShoppable element, IInventorySetting source)
        {
            ElementInternal = element;
            _source = source;
            InternalCost = 40;
            InternalReward = 1;
            ID = "broken";
        }

        /// <summary>
        /// Points the payment at the inventory passed in, so the item needs no reference resolved
        /// from the configuration.
        /// </summary>
        public override IInventorySetting? SourceInventory => _source;
    }

    /// <summary>
    /// The rows walk forward in time. Before the first announcement there is no sale, then one is
    /// announced, then it runs. In the third row the earlier sale has not yet started or been
    /// skipped for a later one, so the entry expected is the overlapping sale, and after the last
    /// sale the answer is none again.
    /// </summary>
    public static TheoryData<string, string?, CashSaleStatus> SaleMoments => new()
    {
        { "2026-12-31T00:00:00Z", null, CashSaleStatus.None },
        { "2027-01-02T00:00:00Z", "sale-double", CashSaleStatus.Upcoming },
        { "2027-01-04T00:00:00Z", "sale-double-overlap", CashSaleStatus.Upcoming },
        { "2027-01-05T12:00:00Z", "sale-double", CashSaleStatus.Active },
        { "2027-01-07T00:00:00Z", "sale-late", CashSaleStatus.Upcoming },
        { "2027-01-08T12:00:00Z", "sale-late", CashSaleStatus.Active },
        { "2027-01-10T00:00:00Z", null, CashSaleStatus.None },
    };

    [Theory]
    [MemberData(nameof(SaleMoments))]
    public void The_sale_status_is_the_first_running_sale_else_the_next_announced_one(string moment, string? sale, CashSaleStatus status)
    {
        // Keeps the parsed moment in UTC. Without this style a text ending in Z is converted to
        // the machine's local time, and the expected sale would depend on the time zone the test
        // runs in.
        _s.Player.Time.Value = DateTime.Parse(moment, null, System.Globalization.DateTimeStyles.AdjustToUniversal);

        var current = _s.Player.SuperCashSaleStatus.CurrentValue;

        // Without a sale the id is compared as null, which matches the rows whose status is None.
        Assert.Equal(sale, current.Sale?.ID);
        Assert.Equal(status, current.Status);
    }

    [Fact]
    public void A_running_double_sale_doubles_what_a_store_pack_grants()
    {
        var pack = _s.Item<FactoryShopItemByIAP>("super-80");
        Assert.Equal(80, pack.RewardReactive.CurrentValue);

        // Moves the clock into a running double sale after the plain reward of 80 has been read.
        // The same pack must then show and grant 80 × 2 = 160.
        _s.Player.Time.Value = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
        pack.RewardUser();

        Assert.Equal(160, pack.RewardReactive.CurrentValue);
        Assert.Equal(160, _s.Held("inv-super"));
    }
}

/// <summary>
/// Ties configured type names to their classes and tests the sections that the plain fixture lacks.
/// Those are added to the JSON before it is loaded, so they pass through the same reading as the
/// configured ones.
/// </summary>
public sealed class ShopSectionKindTests
{
    public static TheoryData<string, Type> Names => new()
    {
        { "Shop_Inventory_Purchase", typeof(BaseFactoryShopItemByInventorySetting) },
        { "Shop_IAP_Purchase", typeof(FactoryShopItemByIAP) },
        { "Shop_Free_Trunk", typeof(FactoryShopFreeTrunkSetting) },
        { "Shop_Permanent_Idle_Income_Purchase", typeof(PermanentIdleIncomeSaleSetting) },
        { "Shop_TimeSkip_Inventory_Purchase", typeof(FactoryShopTimeSkipByInventory) },
        { "Shop_Free_Cash", typeof(Tarnwicks.Skin.Entity.Shop.FreeCash.FactoryShopItemFreeCash) },
        { "Factory_Shop_Section", typeof(FactoryShopSectionSetting) },
        { "Factory_Shop_Section_Friend_Inventory", typeof(FactoryShopFriendInventoryCaseSectionSetting) },
        { "Factory_Shop_Hot_Sale_Section", typeof(FactoryShopHotSaleSectionSetting) },
        { "Factory_Shop_SpecialOffer_Section", typeof(FactoryShopSpecialOfferSectionSetting) },
        { "Factory_Shop_Event_Deals_Section", typeof(EventDealsSectionSetting) },
        { "Event_Deals_IAP_Purchase", typeof(EventDealsByIAPSetting) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_item_and_section_name_is_its_own_class_standing_for_its_kind(string name, Type kind)
    {
        // The name must resolve to a class with that same name whose direct base is the expected
        // kind. A name bound straight to the base class, or to a deeper subclass, fails here.
        var type = Tarnwicks.Serialization.GameTypeBinder.Instance.BindToType(null, name);
        Assert.Equal(name, type.Name);
        Assert.Equal(kind, type.BaseType);
    }

    /// <summary>
    /// Sets the two social defaults and appends one friend section with a single item to the
    /// factory's shop. The references f1, inv-gems and inv-super point at objects the fixture
    /// already defines. The double dollar sign makes single braces plain JSON, so only the double
    /// braces insert a value.
    /// </summary>
    private static ShopHarness WithFriendSection(int chapter, bool social, int itemSeason) => new(edit: root =>
    {
        var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
        var defaults = (JObject)factory["defaults"]!;
        defaults["SocialFeatureChapterRequired"] = chapter;
        defaults["activateSocialFeatures"] = social;
        ((JArray)factory["shop"]!).Add(JObject.Parse($$"""
            { "$id": "sec-friends", "$type": "Factory_Shop_Section_Friend_Inventory", "f": { "$ref": "f1" }, "order": 50,
              "rewardChances": [ { "t": "Character", "c": 70, "ct": "Common", "skin": "Crew" } ],
              "elements": [ { "$id": "friend-case", "$type": "Shop_Inventory_Purchase", "item": { "$ref": "inv-gems" }, "reward": 1,
                "requiredSeason": {{itemSeason}}, "srcInv": { "$ref": "inv-super" }, "cost": 5 } ] }
            """));
    });

    /// <summary>
    /// Chapter 2 hides the section at position 0, the first season, and shows it at position 1, the
    /// second. Switching social features off hides it there too, and an item wanting season 3
    /// leaves the section without anything valid. With chapter 1 it shows from the start.
    /// </summary>
    [Theory]
    // social chapter, social features on, item's season, factory's season position -> shown
    [InlineData(2, true, 1, 0, false)]
    [InlineData(2, true, 1, 1, true)]
    [InlineData(2, false, 1, 1, false)]
    [InlineData(2, true, 3, 1, false)]
    [InlineData(1, true, 1, 0, true)]
    public void The_friend_case_section_waits_for_the_social_chapter_and_the_social_switch(
        int chapter, bool social, int itemSeason, int seasonPosition, bool shown)
    {
        using var s = WithFriendSection(chapter, social, itemSeason);
        var section = (FactoryShopFriendInventoryCaseSectionSetting)s.Factory.ShopSections.Single(x => x.ID == "sec-friends");
        var state = s.Factory.State!;
        // Position 0 is the season the loaded factory is already in, so a new season state is
        // needed only for later positions.
        if (seasonPosition > 0) state.InternalSeasonState.Value = state.CreateSeasonState(seasonPosition);

        Assert.Equal(shown, section.AnyValidElement.CurrentValue);
        Assert.Equal(("Character", 70, "Common", "Crew"),
            (section.RewardChances[0].Type, section.RewardChances[0].Chance, section.RewardChances[0].Category, section.RewardChances[0].Skin));
    }

    [Fact]
    public void The_friend_case_section_appears_once_the_season_reaches_the_social_chapter()
    {
        using var s = WithFriendSection(2, true, 1);
        var section = s.Factory.ShopSections.Single(x => x.ID == "sec-friends");
        // Reading the value before the change matters: the same section object must turn visible
        // when the season moves, without being loaded again.
        Assert.False(section.AnyValidElement.CurrentValue);

        s.Factory.State!.InternalSeasonState.Value = s.Factory.State.CreateSeasonState(1);

        Assert.True(section.AnyValidElement.CurrentValue);
    }

    [Fact]
    public void The_free_cash_entry_buys_nothing_itself()
    {
        // Appends a section whose one item is the free cash entry, valid from the first season on.
        using var s = new ShopHarness(edit: root =>
            ((JArray)root["Setting"]!["factory"]!["main"]!["shop"]!).Add(JObject.Parse("""
                { "$id": "sec-free", "$type": "Factory_Shop_Section", "f": { "$ref": "f1" }, "order": 60,
                  "elements": [ { "$id": "free-cash", "$type": "Shop_Free_Cash", "item": { "$ref": "inv-super" }, "reward": 5, "requiredSeason": 1 } ] }
                """)));
        var item = s.Item<BaseFactoryShopItemSetting>("free-cash");
        var rewarded = 0;
        using var sub = item.UserRewarded.Subscribe(_ => rewarded++);

        item.Buy();

        // The item must be valid, so that the missing reward comes from what Buy does and not from
        // the item being hidden.
        Assert.True(item.IsValid.CurrentValue);
        Assert.Equal(0, s.Held("inv-super"));
        Assert.Equal(0, rewarded);
    }
}
