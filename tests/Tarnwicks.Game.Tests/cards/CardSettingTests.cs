/*
 * Pins down what card settings derive from configuration: pool tags and weights, price and boost
 * rows, the worth of a copy, skins, and the class each configuration name is read as. Most tests
 * read a fixture card and compare a computed property; a few edit the configuration or the card's
 * state first and read again. The fallback chains matter most, since each has a fixed order and an
 * answer for when nothing matches. The long name table ties type names in configuration data to
 * their setting classes. The harness is a field, so xUnit gives each case a new one and edits do
 * not carry over.
 */
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Outfits.Boost;
using Tarnwicks.Serialization;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class CardSettingTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// An empty request matches "all", as nothing is missing, but not "any". A is a tag from the
    /// fixture, as the manager's built-in tags do not include it, and C matches neither source: A
    /// with C therefore fails "all" and passes "any".
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, false)]
    [InlineData(new[] { "A", "Profit" }, true, true)]   // "Profit" is the manager card's own tag
    [InlineData(new[] { "C", "Warehouse" }, false, true)]
    [InlineData(new[] { "A", "C" }, false, true)]
    [InlineData(new[] { "a" }, false, false)]          // tags compare case-sensitively
    public void Pool_tags_match_the_configured_and_the_kind_s_own_tags(string[] request, bool all, bool any)
    {
        var manager = _c.Card<ManagerCardSetting>("depot-manager");
        Assert.Equal(all, manager.ComparePoolAll(request));
        Assert.Equal(any, manager.ComparePoolAny(request));
        // The built-in tags are kept apart from the configured ones, so A does not appear here.
        Assert.Equal(new[] { "Profit", "Warehouse", "Capacity" }, manager.InternalCardPool);
    }

    [Fact]
    public void Every_card_weighs_ten_in_the_default_pool_besides_its_own_pools()
    {
        var hero = _c.Hero;
        // The dictionary is built once and returned again on later reads, so whoever changes it
        // changes it for every reader.
        Assert.Same(hero.CardPoolData, hero.CardPoolData);
        Assert.Equal(new Dictionary<string, int> { ["_Default"] = 10 }, hero.CardPoolData);
        // The card's own pools are kept beside the default entry: Gold weighs 3 and "_Default"
        // still weighs 10.
        Assert.Equal(new Dictionary<string, int> { ["Gold"] = 3, ["_Default"] = 10 }, _c.Card<CharacterCardSetting>("legend").CardPoolData);
    }

    [Fact]
    public void Price_and_boost_rows_fall_back_in_their_orders()
    {
        Assert.Equal(new[] { "c1", "c2", "c3", "c4", "c5" }, _c.Hero.CustomUpgrades.Select(r => r.ID));
        var priced = _c.Card<CharacterCardSetting>("preset-priced");
        // Price rows of the pricing preset win over rows on the card itself, so p1 and p2 are the
        // answer here. Boost rows go the other way: the card's own come first, then the preset's,
        // then a single factor of 2.
        Assert.Equal(new[] { "p1", "p2" }, priced.CustomUpgrades.Select(r => r.ID));
        // No rows of its own and an empty preset: one factor of 2, the same object on every read.
        Assert.Equal(2.0, Assert.Single(priced.Upgrades).Multiplier);
        Assert.Same(priced.Upgrades, priced.Upgrades);
        // A boost without rows uses its card's.
        var starterBoost = _c.Card<CollectorCardSetting>("starter").Boosts.Single();
        // The boost reaches its factor through the card, so a card that ends at the default gives
        // its boosts the default too.
        Assert.Equal(2.0, Assert.Single(starterBoost.Upgrades).Multiplier);
    }

    [Fact]
    public void A_boost_past_its_last_factor_keeps_the_last()
    {
        var speed = _c.Hero.Boosts[1];
        // Level 9 lies beyond the configured factors, so the lookup stops at the last one, 3,
        // instead of failing on the index.
        Assert.Equal(3, speed.GetUpgradeMultiplier(new CardTypeUpgradeSetting { Level = 9 }).Multiplier);
    }

    /// <summary>
    /// A value on the card comes first and pricing rows are not consulted. Otherwise the matching
    /// row of best priority decides, with configured order breaking ties, so reordering equal rows
    /// can change a price.
    /// </summary>
    [Theory]
    [InlineData("legend", 40)]  // configured
    [InlineData("plain", 3)]    // two pricing rows of equal priority match: the first configured wins
    [InlineData("hero", 1)]     // only the row without tags matches
    public void A_copy_is_worth_its_configured_value_else_the_best_matching_pricing_row(string id, double value) =>
        Assert.Equal(value, _c.Factory.Cards!.Single(c => c.ID == id).DollarValue);

    [Fact]
    public void Without_a_matching_pricing_row_a_copy_is_worth_nothing()
    {
        var rows = _c.Factory.SmartSaleCardPricingSettings;
        // Giving this row a tag the product does not carry leaves no row that matches it, and the
        // worth becomes 0 instead of an error.
        rows[2].CardPool = new[] { "Nobody" };
        Assert.Equal(0, _c.Card<ResourceCardSetting>("product").DollarValue);
    }

    /// <summary>
    /// Halves go to the even neighbour, as Math.Round does by default: 2.5 gives 2 and 3.5 gives 4.
    /// Rounding halves upward would give 3 in the first case.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    public async Task Granting_a_card_rounds_the_copies_half_to_even_and_answers_the_amount_asked(double asked, int copies)
    {
        var response = await _c.Hero.Shop(asked, default);
        Assert.Equal(copies, _c.Hero.State!.Collected.CurrentValue);
        var item = Assert.Single(response.Elements);
        // The response repeats the amount asked, so it can differ from what was stored: 2.5 is
        // reported while 2 copies are held.
        Assert.Equal(asked, item.AmountRewarded);
        Assert.Null(item.DooperElement);
    }

    [Fact]
    public void A_product_card_has_only_the_profit_boost_of_its_own_product()
    {
        var product = _c.Card<ResourceCardSetting>("product");
        var boost = Assert.IsType<ResourceProfitCardBoostSetting>(Assert.Single(product.Boosts));
        // The boost points back to the very card that made it and takes its resource from there,
        // so both always speak of the same product.
        Assert.Same(product, boost.CardSetting);
        Assert.Equal("bolt", boost.Resource!.ID);
        Assert.Equal("Bolt", product.OriginalSkinName);
    }

    [Fact]
    public void Legendary_is_the_exact_rarity_name()
    {
        Assert.True(_c.Card<CharacterCardSetting>("legend").IsLegendaryCard);
        // Only the capital letter differs from the name that counts, which shows the comparison is
        // case-sensitive.
        _c.Hero.CardType!.ID = "legendary";
        Assert.False(_c.Hero.IsLegendaryCard);
    }

    [Fact]
    public void A_character_s_skin_follows_the_outfit_it_wears()
    {
        var hero = _c.Hero;
        Assert.Equal("Hero", hero.SkinName.CurrentValue);
        // The worn outfit is stored as a reference to its setting and resolved to a skin. SkinName
        // follows the change at once, and clearing the reference brings back the card's own skin.
        hero.State!.EquippedOutfit.Value = Tarnwicks.State.EntitySettingReference.FromInstance(hero.CardOutfits[0]);
        Assert.Equal("HeroSuit", hero.SkinName.CurrentValue);
        hero.State.EquippedOutfit.Value = null;
        Assert.Equal("Hero", hero.SkinName.CurrentValue);
    }

    /// <summary>
    /// Pairs each type name used in configuration data with the setting class it must derive from.
    /// The two do not always correspond word for word: market and warehouse "Profit" managers map
    /// to capacity classes, and "Workbench" maps to workstation classes. The names are looked up as
    /// spelled, including the mix of "Time_" and "Timed_", so renaming a class on the left breaks
    /// the reading of data that uses it.
    /// </summary>
    public static TheoryData<string, Type> ConfigurationNames => new()
    {
        { "Card_Character", typeof(CharacterCardSetting) },
        { "Card_Resource", typeof(ResourceCardSetting) },
        { "Collector_Card", typeof(CollectorCardSetting) },
        { "Panorama_Card", typeof(PanoramaCardSetting) },
        { "Manager_Barrier_Discount_Card", typeof(ManagerBarrierDiscountCardSetting) },
        { "Manager_Barrier_Profit_Card", typeof(ManagerBarrierProfitCardSetting) },
        { "Manager_Barrier_Speed_Card", typeof(ManagerBarrierSpeedCardSetting) },
        { "Manager_Market_Discount_Card", typeof(ManagerMarketDiscountCardSetting) },
        { "Manager_Market_Profit_Card", typeof(ManagerMarketCapacityCardSetting) },
        { "Manager_Market_Speed_Card", typeof(ManagerMarketSpeedCardSetting) },
        { "Manager_Warehouse_Discount_Card", typeof(ManagerWarehouseDiscountCardSetting) },
        { "Manager_Warehouse_Profit_Card", typeof(ManagerWarehouseCapacityCardSetting) },
        { "Manager_Warehouse_Speed_Card", typeof(ManagerWarehouseSpeedCardSetting) },
        { "Manager_Workbench_Discount_Card", typeof(ManagerWorkstationDiscountCardSetting) },
        { "Manager_Workbench_Profit_Card", typeof(ManagerWorkstationProfitCardSetting) },
        { "Manager_Workbench_Speed_Card", typeof(ManagerWorkstationSpeedCardSetting) },
        { "CardBoost_Barrier_Discount", typeof(BarrierDiscountCardBoostSetting) },
        { "CardBoost_Barrier_Profit", typeof(BarrierProfitCardBoostSetting) },
        { "CardBoost_Barrier_Speed", typeof(BarrierSpeedCardBoostSetting) },
        { "CardBoost_Factory_Discount", typeof(FactoryDiscountCardBoostSetting) },
        { "CardBoost_Factory_Profit", typeof(FactoryProfitCardBoostSetting) },
        { "CardBoost_Factory_Speed", typeof(FactorySpeedCardBoostSetting) },
        { "CardBoost_Global_Coin_Profit", typeof(GlobalCoinProfitCardBoostSetting) },
        { "CardBoost_Global_Discount", typeof(GlobalDiscountCardBoostSetting) },
        { "CardBoost_Global_Profit", typeof(GlobalProfitCardBoostSetting) },
        { "CardBoost_Global_Speed", typeof(GlobalSpeedCardBoostSetting) },
        { "CardBoost_Inventory_Profit", typeof(InventoryProfitCardBoostSetting) },
        { "CardBoost_Market_Capacity", typeof(MarketCapacityCardBoostSetting) },
        { "CardBoost_Market_Discount", typeof(MarketDiscountCardBoostSetting) },
        { "CardBoost_Market_Speed", typeof(MarketSpeedCardBoostSetting) },
        { "CardBoost_Prestige_Tap", typeof(PretigeTapCardBoostSetting) },
        { "CardBoost_Resource_Profit", typeof(ResourceProfitCardBoostSetting) },
        { "CardBoost_Resource_Workstation_Profit", typeof(ResourceWorkstationProfitCardBoostSetting) },
        { "CardBoost_Warehouse_Capacity", typeof(WarehouseCapacityCardBoostSetting) },
        { "CardBoost_Warehouse_Discount", typeof(WarehouseDiscountCardBoostSetting) },
        { "CardBoost_Warehouse_Speed", typeof(WarehouseSpeedCardBoostSetting) },
        { "CardBoost_Workstation_Discount", typeof(WorkstationDiscountCardBoostSetting) },
        { "CardBoost_Workstation_Profit", typeof(WorkstationProfitCardBoostSetting) },
        { "CardBoost_Workstation_Speed", typeof(WorkstationSpeedCardBoostSetting) },
        { "Timed_Card_Reward_Card_Boost", typeof(TimedCardRewardCardBoostSetting) },
        { "Timed_Generator_Boost_Reward_Card", typeof(TimedGeneratorBoostRewardSetting) },
        { "Timed_Inventory_Reward_Card_Boost", typeof(TimedInventoryRewardCardBoostSetting) },
        { "Time_Boost_Reward_Card_Upgrade", typeof(TimedGeneratorBoostCardUpgrade) },
        { "Time_Inventory_Reward_Card_Boost_Upgrade", typeof(TimedInventoryRewardBoostUpgrade) },
        { "Panorama_Claimable", typeof(PanoramaClaimableSetting) },
        { "Panorama_Smuggler", typeof(PanoramaSmugglerSetting) },
        { "Panorama_Speech", typeof(PanoramaSpeechSetting) },
        { "OutfitBoost_Barrier_Discount", typeof(BarrierDiscountOutfitBoostSetting) },
        { "OutfitBoost_Barrier_Profit", typeof(BarrierProfitOutfitBoostSetting) },
        { "OutfitBoost_Barrier_Speed", typeof(BarrierSpeedOutfitBoostSetting) },
        { "OutfitBoost_Factory_Discount", typeof(FactoryDiscountOutfitBoostSetting) },
        { "OutfitBoost_Factory_Profit", typeof(FactoryProfitOutfitBoostSetting) },
        { "OutfitBoost_Factory_Speed", typeof(FactorySpeedOutfitBoostSetting) },
        { "OutfitBoost_Global_Discount", typeof(GlobalDiscountOutfitBoostSetting) },
        { "OutfitBoost_Global_Profit", typeof(GlobalProfitOutfitBoostSetting) },
        { "OutfitBoost_Global_Speed", typeof(GlobalSpeedOutfitBoostSetting) },
        { "OutfitBoost_Inventory_Profit", typeof(InventoryProfitOutfitBoostSetting) },
        { "OutfitBoost_Market_Capacity", typeof(MarketCapacityOutfitBoostSetting) },
        { "OutfitBoost_Market_Discount", typeof(MarketDiscountOutfitBoostSetting) },
        { "OutfitBoost_Market_Speed", typeof(MarketSpeedOutfitBoostSetting) },
        { "OutfitBoost_Prestige_Tap", typeof(PretigeTapOutfitBoostSetting) },
        { "OutfitBoost_Resource_Profit", typeof(ResourceProfitOutfitBoostSetting) },
        { "OutfitBoost_Resource_Workstation_Profit", typeof(ResourceWorkstationProfitOutfitBoostSetting) },
        { "OutfitBoost_Warehouse_Capacity", typeof(WarehouseCapacityOutfitBoostSetting) },
        { "OutfitBoost_Warehouse_Discount", typeof(WarehouseDiscountOutfitBoostSetting) },
        { "OutfitBoost_Warehouse_Speed", typeof(WarehouseSpeedOutfitBoostSetting) },
        { "OutfitBoost_Workstation_Discount", typeof(WorkstationDiscountOutfitBoostSetting) },
        { "OutfitBoost_Workstation_Profit", typeof(WorkstationProfitOutfitBoostSetting) },
        { "OutfitBoost_Workstation_Speed", typeof(WorkstationSpeedOutfitBoostSetting) },
    };

    [Theory]
    [MemberData(nameof(ConfigurationNames))]
    public void Each_configuration_name_is_its_own_class_standing_for_its_kind(string name, Type kind)
    {
        // No assembly name is passed, so the type name alone has to be enough to find the class.
        var type = GameTypeBinder.Instance.BindToType(null, name);
        Assert.Equal(name, type.Name);
        // BaseType is the direct parent, so placing another class between the named one and its
        // kind would fail here, even though it would still be assignable.
        Assert.Equal(kind, type.BaseType);
    }

    [Fact]
    public void A_warehouse_profit_name_reads_as_a_capacity_manager_card()
    {
        var card = _c.Card<ManagerCardSetting>("depot-manager");
        // The loaded object is of the class named in the data, a subclass of the capacity card,
        // hence the assignable check. Its BoostType still reads Profit, so code that branches on
        // that value must not expect the class name to agree.
        Assert.IsAssignableFrom<ManagerWarehouseCapacityCardSetting>(card);
        Assert.Equal(ManagerCardType.Warehouse, card.ManagerType);
        Assert.Equal(ManagerBoostType.Profit, card.BoostType);
    }
}
