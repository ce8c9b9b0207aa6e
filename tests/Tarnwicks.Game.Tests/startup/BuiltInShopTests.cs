/*
 * Checks the shop, daily rewards and offer views of the shipped configuration, so a failure here
 * usually means that the content changed and not the model code. Each class loads
 * ConfigHarness.BuiltIn through a ModelHarness in its constructor, and xUnit builds a new instance
 * for each test case, so unlocks, purchases and clock changes start over from a fresh load. Many
 * shop values are filled in by the model and not by the configuration: such tests first unlock or
 * set something, then tick the factory's CommonTickables once, and then read the slots and offers.
 * Expected IDs, counts and prices are literal, so an intended content change has to be repeated
 * here.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Game.Tests.Model;

namespace Tarnwicks.Game.Tests.Startup;

/// <summary>The shop that ships with the main factory: Tarnbucks packs for money, gems and cases for Tarnbucks, a case
/// and an hour's time skip for the gems the chapters pay, and a double-Tarnbucks sale.</summary>
public sealed class BuiltInShopTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInShopTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        // Main reads _config, so the configuration has to be loaded before the default factory can
        // be set.
        _h.GameState.DefaultFactory = Main;
    }

    public void Dispose() => _h.Dispose();

    private FactorySetting Main => _config.Setting!.MainFactory!;
    /// <summary>
    /// Flattens the sections in configuration order into a new array on each read. The order
    /// matters, because some tests compare the filtered items as a sequence.
    /// </summary>
    private BaseFactoryShopItemSetting[] Items => Main.ShopSections.SelectMany(s => s.Elements).ToArray();

    [Fact]
    public void The_packs_come_first_and_each_sells_tarnbucks_under_its_own_store_id()
    {
        // The comparison covers order as well as content: adding, removing or moving a section has
        // to be repeated in this list.
        Assert.Equal(new[] { "shop-offers", "shop-hot-sales", "shop-vip", "Shop-Section-Cash", "shop-smart-sale", "shop-gems", "shop-specials", "shop-cases",
                "shop-friend-cases", "shop-cards", "shop-legendary", "shop-manager-cases", "shop-managers", "shop-boosts", "shop-mystery-boost" },
            Main.ShopSections.Select(s => s.ID));
        // The VIP passes and the permanent idle income sale are filtered out by type, because the
        // checks below require whatever is left to sell Tarnbucks.
        var packs = Items.OfType<FactoryShopItemByIAP>().Where(p => p is not VIPOfferSetting and not PermanentIdleIncomeSaleSetting).ToArray();
        Assert.Equal(4, packs.Length);
        Assert.Equal(packs.Length, packs.Select(p => p.GoogleID).Distinct().Count());
        Assert.All(packs, p =>
        {
            Assert.Equal("tarnbucks", ((IInventorySetting)p.Element!).ID);
            Assert.True(p.DefaultPriceDouble > 0);
            Assert.StartsWith("$", p.DefaultPrice);
        });
        // Compares the Tarnbucks per unit of price with its own sorted copy, so a later pack may
        // never be worse value than the one before it. Ratios of 100, 120, 120 would pass, while
        // 120, 100 would fail.
        Assert.Equal(packs.Select(p => p.InternalReward / p.DefaultPriceDouble).Order(), packs.Select(p => p.InternalReward / p.DefaultPriceDouble));
    }

    [Fact]
    public void Everything_else_costs_tarnbucks_gems_or_renown_and_something_is_on_offer_from_the_first_season()
    {
        // The friends' cases cost the thanks friends send, and open with the social features' chapter.
        var friends = Main.ShopSections.OfType<FactoryShopFriendInventoryCaseSectionSetting>().Single();
        // Compares references: the items must point at the factory's own friends inventory object,
        // not at one with the same ID. Items paid for in another way are skipped by OfType.
        Assert.All(friends.Elements.OfType<BaseFactoryShopItemByInventorySetting>(), i => Assert.Same(Main.DefaultFriendsInventory, i.SourceInventory));
        Assert.NotEmpty(friends.RewardChances);
        // The friends' cases are taken out first because their currency is not among the three
        // allowed below.
        var paid = Items.Except(friends.Elements).OfType<BaseFactoryShopItemByInventorySetting>().ToArray();
        Assert.NotEmpty(paid);
        // A case sold for renown takes the player short of it to the upgrade confirmation, which buys the rest.
        Assert.Equal(new[] { "shop-case-wooden-renown" }, paid.Where(i => i.SourceInventory == Main.DefaultResearchInventory).Select(i => i.ID));
        Assert.True(((FactoryInventorySetting)Main.DefaultResearchInventory!).PremiumConversion > 0);
        // The gems the goals and big upgrades pay buy a case and an hour's time skip.
        Assert.Equal(new[] { "shop-skip-1h-gems", "shop-case-wooden-gems" }, paid.Where(i => i.SourceInventory == Main.DefaultUpgradeRewardInventory).Select(i => i.ID));
        Assert.All(paid, i =>
        {
            // The three IDs are the complete list of currencies for the remaining items, so
            // selling something for a further inventory means extending it.
            Assert.Contains(i.SourceInventory!.ID, new[] { "tarnbucks", Main.DefaultResearchInventory!.ID, Main.DefaultUpgradeRewardInventory!.ID });
            Assert.True(i.InternalCost > 0);
            Assert.NotNull(i.Element);
        });
        // The card slots fill on the first tick from the cards a player holds: here the one of a first case.
        Main.Cards!.Single(c => c.ID == "char-foreman").State!.Unlock();
        foreach (var tickable in Main.State!.CommonTickables) tickable.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        // The smart-sale section shows only while an offer is up, hot sales once the player has bought something.
        Assert.All(Main.ShopSections.Where(s => s is not VIPOfferSectionSetting and not SmartSaleShopSectionSetting and not FactoryShopHotSaleSectionSetting
            and not FactoryShopFriendInventoryCaseSectionSetting),
            s => Assert.True(s.AnyValidElement.CurrentValue, s.ID));
        // Items must refer back to the very factory whose sections hold them.
        Assert.All(Items, i => Assert.Same(Main, i.Factory));
    }

    [Fact]
    public void The_manager_cases_have_a_section_of_their_own_so_the_manager_popups_offer_them()
    {
        // Asks the popup itself for its offers instead of reading the section, so the test breaks
        // both when the section changes and when the popup no longer finds it.
        var offers = Tarnwicks.Scenes.Game.Popups.BuyManagerCasePopup.FindOffers(Main);
        Assert.Equal(new[] { "shop-case-managers", "shop-case-managers-3" }, offers.Select(o => o.ID));
        Assert.All(offers, o => Assert.Equal("ManagerCase", o.SkinName));
        // The amounts line up with the IDs above: the first offer grants one case, the second
        // three. The cast also demands that both are paid from an inventory.
        Assert.Equal(new[] { 1d, 3d }, offers.Cast<BaseFactoryShopItemByInventorySetting>().Select(o => o.InternalReward));
    }

    [Fact]
    public void Every_section_names_a_view_that_can_draw_its_kind()
    {
        // Both registrations run before the sections are instantiated, so that the views they
        // contribute can be found by name below.
        Tarnwicks.Scenes.Game.Popups.VipOfferPopupTemplates.Register();
        Tarnwicks.SmartSales.UserInterface.SmartSaleTemplates.Register();
        // One inactive parent takes all the instantiated views, so destroying it in the finally
        // block clears them away together, even after a failed assertion.
        var holder = new Tarnwicks.Engine.GameObject("Templates", typeof(Tarnwicks.Engine.UI.RectTransform), active: false);
        try
        {
            // ToDictionary throws on a repeated key, so two views sharing a skin name fail the
            // test here.
            var views = Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.InstantiateSections(holder.Transform).ToDictionary(v => v.SkinName);
            // Distinct followed by Single requires that the events all share one factory; a second
            // event factory would throw and would need its sections added to the check below.
            var fair = _config.Setting!.Event.Select(e => e.FactorySetting).Distinct().Single()!;
            Assert.All(Main.ShopSections.Concat(fair.ShopSections).Where(s => !string.IsNullOrEmpty(s.SkinName)), s =>
            {
                // The section ID is passed as the message, since Assert.All would otherwise not
                // tell which section lacks a view.
                Assert.True(views.TryGetValue(s.SkinName!, out var view), s.ID);
                // A typed view draws nothing for a section of another kind.
                var kind = SectionKind(view!.GetType());
                // A null kind means that the view is not tied to a section type, and then any
                // section may use it.
                Assert.True(kind is null || kind.IsInstanceOfType(s), $"{s.ID} in {s.SkinName}");
            });
        }
        finally
        {
            Tarnwicks.Engine.EngineObject.DestroyImmediate(holder);
        }
    }

    /// <summary>
    /// Walks up the base types until it meets a closed form of BaseShopSectionSkin&lt;&gt; and
    /// returns its type argument. A view that derives from BaseShopSectionSkin&lt;X&gt;, directly
    /// or through other classes, gives X; a view without that base reaches the end of the chain and
    /// gives null.
    /// </summary>
    private static Type? SectionKind(Type? view)
    {
        for (; view is not null; view = view.BaseType)
            if (view.IsGenericType && view.GetGenericTypeDefinition() == typeof(Tarnwicks.Skin.Entity.Shop.BaseShopSectionSkin<>))
                return view.GetGenericArguments()[0];
        return null;
    }

    [Fact]
    public void The_card_sections_sell_the_crew_the_legendary_lamplighter_and_a_manager_of_the_day()
    {
        // The unlock has to come before the tick, because the tick fills the card slots from the
        // cards unlocked by then.
        Main.Cards!.Single(c => c.ID == "char-carter").State!.Unlock();
        foreach (var tickable in Main.State!.CommonTickables) tickable.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        var slots = Main.ShopSections.OfType<FactoryShopCardSectionSetting>().Single().Elements;
        var legendary = Main.ShopSections.OfType<FactoryShopLegendaryCardSectionSetting>().Single().Elements.Single();
        var manager = Items.OfType<FactoryShopSingleManagerCardSetting>().Single();

        // The unlocked cards: the carter and the windmill and steam works sceneries, which start unlocked.
        Assert.Equal(new[] { "char-carter", "panorama-steamworks", "panorama-windmill" }, slots.Select(s => s.CurrentCard?.ID).OrderBy(id => id ?? "~", StringComparer.Ordinal));
        Assert.All(slots.Where(s => s.CurrentCard is not null), s => Assert.Equal(50, s.Cost.CurrentValue));
        Assert.Equal("char-lamplighter", legendary.CurrentCard!.ID);
        // Only the type is checked, so the test holds whichever manager is on offer.
        Assert.IsAssignableFrom<ManagerCardSetting>(manager.CurrentCard);
        Assert.Equal(Tarnwicks.State.Entity.Shop.FactoryShopSingleManagerCardState.RedrawMode.Ads, manager.State!.RedrawState.CurrentValue.Mode);

        // The currency is added first so that Buy can pay. The cost of 1400 read afterwards pins
        // the price that follows a first purchase.
        legendary.SourceInventory!.State!.Add(1200, true, default);
        legendary.Buy();

        Assert.True(legendary.CurrentCard.State!.IsUnlocked.CurrentValue);
        Assert.Equal(1400, legendary.Cost.CurrentValue);
    }

    /// <summary>
    /// The first case stops at the null check, since there is nothing to buy; the second goes on
    /// through the purchase.
    /// </summary>
    [Theory]
    // open workstations -> the offer drawn (none while the first floor is all the player has)
    [InlineData(3, null)]
    [InlineData(4, "offer-starter")]
    public void Offers_wait_for_the_second_floor_and_a_purchase_queues_the_offer_for_its_claim(int open, string? drawn)
    {
        // SelectMany lists the workstations floor by floor, so Take(3) stays on the first floor
        // and Take(4) reaches the first one of the second. The offer is selected on the tick,
        // which is why the unlocks precede it.
        foreach (var station in Main.Barriers!.SelectMany(b => b.Workstations).Take(open)) station.State!.IsUnlocked.Value = true;
        foreach (var tickable in Main.State!.CommonTickables) tickable.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        var offers = Main.ShopSections.OfType<FactoryShopSpecialOfferSectionSetting>().Single().State!;
        // Kept in a local because the purchase clears SelectedOffer, while the checks after it
        // still concern this offer.
        var shown = offers.SelectedOffer.CurrentValue;
        Assert.Equal(drawn, shown?.ID);
        if (shown is null) return;
        Assert.All(shown.Items, i => Assert.True(i.Element is not null && i.Reward > 0));

        // Rewarding moves the offer from the selection to PurchasedOffers, where it must be the
        // single entry.
        shown.RewardUser();

        Assert.Null(offers.SelectedOffer.CurrentValue);
        Assert.Equal(drawn, Assert.Single(Main.State.PurchasedOffers).Value!.ID);
    }

    [Fact]
    public void The_fair_sells_its_deals_under_their_own_store_ids_the_first_from_the_start_the_other_from_a_milestone()
    {
        var fair = _config.Setting!.Event.Select(e => e.FactorySetting).Distinct().Single()!;
        var deals = fair.ShopSections.OfType<EventDealsSectionSetting>().Single().Elements;
        // Uses the interface and not the pack class, so the store IDs of any main shop item sold
        // for money are compared with the deals, including the VIP passes if they implement it.
        var others = Items.OfType<Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP>().Select(i => i.GoogleID);

        // Sorted by Priority, the first deal needs no milestone and the second needs two. The
        // order in the configuration itself is not checked.
        Assert.Equal(new[] { 0, 2 }, deals.OrderBy(d => d.Priority).Select(d => d.RequiredMilestones));
        Assert.Empty(deals.Select(d => d.GoogleID).Intersect(others));
        Assert.Equal(deals.Length, deals.Select(d => d.GoogleID).Distinct().Count());
        Assert.All(deals.SelectMany(d => d.Items), i => Assert.True(i.Element is not null && i.Reward > 0));
    }

    [Fact]
    public void The_crew_pack_shows_after_a_first_purchase_with_card_rarities_until_bought()
    {
        var hot = Items.OfType<FacoryShopHotSaleItemSetting>().Single();
        Assert.False(hot.IsValid.CurrentValue);
        // No tick follows: IsValid has to react to the change of Spending by itself.
        _h.GameState.PlayerState!.Spending.Value = (0.99, 1);

        Assert.True(hot.IsValid.CurrentValue);
        // OfType passes over whatever else the pack contains and keeps the card pools, of which
        // there must be two.
        var cards = hot.Items.Select(i => i.Element).OfType<CardPoolBundleItem>().ToArray();
        Assert.Equal(2, cards.Length);
        // A pool has no single card to name, so its title is expected to be a text key for a
        // rarity.
        Assert.All(cards, c => Assert.StartsWith("@Content.Card.Rarity.", c.Title!.ToString()));
    }

    [Fact]
    public void The_boost_slots_show_two_different_boosts_and_the_mystery_boost_shows_one()
    {
        // The boosts are read after a tick, which gives the slots the chance to draw them.
        foreach (var tickable in Main.State!.CommonTickables) tickable.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        var slots = Main.ShopSections.OfType<FactoryShopRotateBoostSectionSetting>().Single().Elements;
        var mystery = Items.OfType<FactoryShopMysteryBoostItemByInventorySetting>().Single();

        // Counts distinct IDs, so two slots showing the same boost would give 1 and fail.
        Assert.Equal(2, slots.Select(s => s.Boost!.ID).Distinct().Count());
        Assert.All(slots, s => Assert.True(s.Cost.CurrentValue > 0));
        // Checking the prefix alone keeps the test independent of which coin boost is drawn.
        Assert.StartsWith("boost-coins-", mystery.Boost!.ID);
    }

    [Fact]
    public void The_vip_pass_sells_a_week_and_a_month_and_pays_renown_daily()
    {
        // Starts from the player's VIP state and not from the shop sections, so the link from that
        // state to its section is covered too.
        var vip = _h.GameState.PlayerState!.VIPOffer;
        var section = vip.SectionSetting!;
        Assert.Equal("cobblewick-Renown", section.InventorySetting!.ID);
        Assert.True(section.Amount > 0);
        // Time is in seconds: 604800 / 86400 gives 7 days and 2592000 / 86400 gives 30.
        Assert.Equal(new[] { 7d, 30d }, section.Elements.Cast<VIPOfferSetting>().Select(v => v.Time / 86400));
        Assert.All(section.Elements.Cast<VIPOfferSetting>(), v => Assert.False(string.IsNullOrEmpty(v.GoogleID)));
    }

    [Fact]
    public void The_sale_doubles_the_packs_for_a_few_days_in_every_four_weeks_through_the_years_ahead()
    {
        var sales = _config.Setting!.SuperCashSales;
        Assert.Equal(sales.Count(), sales.Select(s => s.ID).Distinct().Count());
        foreach (var sale in sales)
        {
            Assert.Equal(2, sale.Multiplier);
            // Both comparisons are strict, so a notification at the very moment of the start would
            // fail.
            Assert.True(sale.NotifyTime < sale.StartTime && sale.StartTime < sale.EndTime);
            Assert.InRange(sale.EndTime - sale.StartTime, TimeSpan.FromDays(1), TimeSpan.FromDays(7));
            Assert.True(sale.IsActive(sale.StartTime.AddHours(1)));
        }
        // Takes noon of each day and looks for a sale that has not ended and starts at most 28
        // days later. A running sale counts, since its start minus the day is negative. From 2
        // January, a sale starting on 30 January at noon is exactly 28 days away and passes, while
        // one starting a day later does not. The last day tried is 30 November 2029, so the
        // configured sales must reach at least that far.
        for (var day = new DateTime(2027, 1, 2, 12, 0, 0); day < new DateTime(2029, 12, 1); day = day.AddDays(1))
            Assert.Contains(sales, s => s.EndTime > day && s.StartTime - day <= TimeSpan.FromDays(28));
    }
}

/// <summary>The main factory's daily reward calendar as it ships.</summary>
public sealed class BuiltInDailyRewardTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public BuiltInDailyRewardTests()
    {
        _config = _h.LoadConfig(ConfigHarness.BuiltIn);
        _h.GameState.DefaultFactory = _config.Setting!.MainFactory;
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_week_of_rewards_ends_with_the_silver_case_and_every_day_grants_something()
    {
        var calendar = _config.Setting!.MainFactory!.State!.DailyRewardState!;

        // Refreshes ten times because the rules hold for each run and not just the first: seven
        // days, the weekly case on the last, and a reward on each day.
        for (var i = 0; i < 10; i++)
        {
            var run = calendar.RefreshElements();
            Assert.Equal(7, run.Length);
            Assert.Equal("daily-week-case", run[6].Reward!.Value!.ID);
            Assert.All(run, day => Assert.NotNull(day.GetIDailyRewardSetting()!.GetReward()));
        }
        // The duration is in seconds: 24 * 3600 = 86400.
        Assert.Equal(86400, calendar.DayDuration);
        Assert.True(calendar.IsClaimable.CurrentValue);
    }

    [Fact]
    public void A_spin_event_runs_through_the_year_with_its_wheel_bonuses_and_packs()
    {
        var spin = _config.Setting!.MainFactory!.State!.DailySpinState;
        // The player's clock is set before CurrentSpinEvent is read, because the date decides
        // which event is active.
        _h.GameState.PlayerState!.Time.Value = new DateTime(2027, 1, 15, 0, 0, 0, DateTimeKind.Utc);

        var (current, status) = spin.CurrentSpinEvent.Value;

        // Compared as a tuple with current?.ID, so a missing event shows up as a failed comparison
        // together with its status instead of a null reference.
        Assert.Equal(("winter-2027", Tarnwicks.State.Entity.Rewards.DailySpinStatus.Active), (current?.ID, status));
        Assert.Equal(8, current!.SpinGameRewards!.SpinRewards!.Length);
        Assert.Equal(new[] { 10, 25 }, current.BonusRewards.Select(b => b.SpinCountRequired));
        Assert.All(current.DailySpinPurchaseSettings!.PurchaseSettings!, p => Assert.Equal("tarnbucks", p.SourceInventory!.ID));
        // A tick of zero length updates the free spin without letting any time pass.
        spin.Tick(TimeSpan.Zero, Tarnwicks.State.TickType.Tick);
        Assert.True(spin.FreeSpinStatus.Value.Available);
    }
}

/// <summary>
/// Checks shop settings across the configured factories. It reads settings alone, so unlike the
/// classes above it sets no default factory.
/// </summary>
public sealed class ShopOfferViewTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly GameConfig _config;

    public ShopOfferViewTests() => _config = _h.LoadConfig(ConfigHarness.BuiltIn);

    public void Dispose() => _h.Dispose();

    // An offer's "skin" names the bundle drawn inside it; the shop row around it is one fixed view per kind, so an
    // offer whose bundle skin the shop has no row for still shows.
    [Fact]
    public void Offers_hot_sales_and_the_smart_sale_show_in_their_fixed_shop_views_and_keep_their_bundle_skin()
    {
        var items = _config.Setting!.Factory!.Values.SelectMany(f => f.ShopSections.SelectMany(s => s.Elements)).ToArray();
        // The special offer rule leaves out hot sales because such an item could match both rules,
        // which expect different views.
        var expected = new (Func<BaseFactoryShopItemSetting, bool> Kind, string View)[]
        {
            (i => i is FacoryShopHotSaleItemSetting, "HotSaleBundleSkinContainer"),
            (i => i is ISpecialOfferSetting and not FacoryShopHotSaleItemSetting, "BundleSkinContainer"),
            (i => i is SmartSaleShopItemSetting, "BundleSkinContainer"),
        };
        foreach (var (kind, view) in expected)
        {
            var ofKind = items.Where(kind).ToArray();
            // Assert.All passes on an empty list, so without this check a kind that vanished from
            // the configuration would go unnoticed.
            Assert.NotEmpty(ofKind);
            Assert.All(ofKind, i => Assert.Equal(view, i.ItemSkinName));
            Assert.Contains(view, Tarnwicks.Scenes.Game.Popups.SpecialOfferTemplates.BundleItemSkins);
        }
        // SkinName is the bundle's own skin and stays separate from the ItemSkinName checked
        // above; one item of each kind with the expected skin is enough.
        Assert.Contains(items.OfType<FacoryShopHotSaleItemSetting>(), i => i.SkinName == "HotSale");
        Assert.Contains(items.OfType<ISpecialOfferSetting>().OfType<BaseFactoryShopItemSetting>(), i => i.SkinName == "SpecialOffer");
    }
}
