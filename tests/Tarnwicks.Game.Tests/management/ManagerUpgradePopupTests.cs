/*
 * Follows a manager card's upgrade from the popup that displays it to the order that pays for it,
 * and covers the boost and shop routes that end in the same kind of popup. The popup tests set up
 * a card's level, copies and influence through ManagerFixture, open the popup and read its
 * containers and texts. The order tests skip the UI: they compare what is held with what is
 * required, then buy the shortfall with premium currency and check every balance involved. The
 * last two groups register their popups in a PopupManager's default cache, so that the code under
 * test finds those very instances. Each test gets a new fixture, which Dispose releases.
 */
using Tarnwicks.Numerics;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations.Localization;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Management;

public sealed class ManagerUpgradePopupTests : IDisposable
{
    private readonly ManagerFixture _f = new();
    private readonly ManagerUpgradePopup _popup;

    public ManagerUpgradePopupTests()
    {
        var go = ManagerPopupTemplates.UpgradePopup.Instantiate();
        // Texts inside inactive containers are injected too, because blocks such as the level-up
        // one are switched on and off depending on the card.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
        _popup = go.GetComponent<ManagerUpgradePopup>()!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Switching the object off and on again makes each call a real opening. A test can therefore
    /// open the popup twice with another card or flag, where activating an object that is already
    /// active would change nothing.
    /// </summary>
    private void Open(string card, bool upgradeButton)
    {
        _popup.GameObject.SetActive(false);
        _popup.CardSetting = _f.Card(card);
        _popup.ShowUpgradeButton = upgradeButton;
        _popup.GameObject.SetActive(true);
    }

    /// <summary>
    /// A missing text or missing parameters give null, so the test fails on the comparison and
    /// shows the expected figure instead of throwing a NullReferenceException.
    /// </summary>
    private static object? Parameter(LocalizedText? text, string name) => text?.Parameters?[name];

    [Fact]
    public void Below_the_top_level_the_popup_shows_both_boosts_and_offers_the_level_up_only_when_asked()
    {
        // In the fixture's data the multiplier is the level plus one: level 2 gives 3x and level 3
        // gives 4x, while the boost time goes from 40s to 50s.
        _f.Own("profit", level: 2);
        Open("profit", upgradeButton: false);
        Assert.Equal("3x", Parameter(_popup.Text_CurrentBoostValue, "multiplier"));
        Assert.Equal("4x", Parameter(_popup.Text_NextBoostValue, "multiplier"));
        Assert.Equal("40s", Parameter(_popup.Text_CurrentBoostTime, "time"));
        Assert.Equal("50s", Parameter(_popup.Text_NextBoostTime, "time"));
        // Despite its name, this container is on while there is a next level to reach. It goes off
        // at the top level, as the next test checks.
        Assert.True(_popup.ContainerMaxedOut[0].ActiveSelf);
        Assert.False(_popup.ContainerLevelUp[0].ActiveSelf);
        Assert.True(_popup.Container_Rare[0].ActiveSelf);
        Assert.True(_popup.ContainerMarketManager[0].ActiveSelf);

        Open("profit", upgradeButton: true);
        Assert.True(_popup.ContainerLevelUp[0].ActiveSelf);
    }

    [Fact]
    public void At_the_top_level_the_next_figures_keep_what_they_showed_and_the_requirements_go()
    {
        var state = _f.Own("profit", level: 3);
        Open("profit", upgradeButton: true);
        Assert.Equal("5x", Parameter(_popup.Text_NextBoostValue, "multiplier"));
        // The next value is already 5x here, the same as the current value after the upgrade. Only
        // a marker that no level produces can show whether the refresh wrote to this text again.
        _popup.Text_NextBoostValue!.SetParmeter("multiplier", "kept");

        state.CollectedInternal.Value = 100;
        _f.Influence.State!.Add(100, true, default);
        // This takes the card from level 3 to the top level with the popup still open. The checks
        // below therefore depend on the popup reacting to the state, not on another opening.
        state.Upgrade();

        Assert.True(state.IsMaxUpgraded.CurrentValue);
        Assert.Equal("5x", Parameter(_popup.Text_CurrentBoostValue, "multiplier"));
        Assert.Equal("kept", Parameter(_popup.Text_NextBoostValue, "multiplier"));
        Assert.False(_popup.ContainerMaxedOut[0].ActiveSelf);
    }

    [Fact]
    public void A_manager_shows_its_boost_badge_and_a_legendary_one_shows_none()
    {
        var skins = _f.P.H.Container.Resolve<Tarnwicks.Skin.GameSkinManager>()!;
        // This is the one badge skin available. Its outer and inner pictures have different names,
        // so the test can tell which of them the icon uses.
        var badge = new Tarnwicks.Skin.Entity.CardBoostSkin { SkinName = "Boost-Market-Speed", IconOuterCard = Picture("outer"), IconInnerCard = Picture("inner") };
        skins.CommonSkin = new Tarnwicks.Assets.CommonSkin { CardBoostSkins = new[] { badge } };
        _f.Own("speed-a");
        _f.Own("speed-b");
        var row = _popup.CardBoostIcon!;
        Shown(row).Clear();

        Open("speed-a", upgradeButton: true);
        var shown = Shown(row);
        Assert.Single(shown);
        Assert.Equal("outer", shown[0].IconBoostIcon!.Sprite!.Name);

        // The same popup is opened again, so this also checks that the icon created for speed-a
        // does not stay behind.
        Open("speed-b", upgradeButton: true);
        Assert.Empty(Shown(row));
    }

    /// <summary>
    /// A single pixel of four bytes is enough, since the tests compare sprites by name alone.
    /// </summary>
    private Sprite Picture(string name) => new(name, _f.P.H.Scope.E.Backend.CreateTexture(name, 1, 1, new byte[4]));

    /// <summary>
    /// Inactive icons are left out, and so is the instance the row itself refers to as
    /// IconBoostIcon. What remains are the icons displayed for the current card.
    /// </summary>
    private static List<Tarnwicks.Scenes.Game.Popups.Cards.BoostIconCard> Shown(Tarnwicks.Scenes.Game.Popups.Cards.CardBoostIcon row) =>
        row.GetComponentsInChildren<Tarnwicks.Scenes.Game.Popups.Cards.BoostIconCard>(includeInactive: false)
            .Where(b => !ReferenceEquals(b, row.IconBoostIcon)).ToList();

    [Theory]
    // copies and influence held against a next level of 4 copies and 20 influence
    [InlineData(4, 20, ManagerUpgradePopup.CardKey, ManagerUpgradePopup.InfluenceKey)]   // exactly enough counts as enough
    [InlineData(3, 19, ManagerUpgradePopup.CardMissingKey, ManagerUpgradePopup.InfluenceMissingKey)]
    public void The_requirements_say_whether_copies_and_influence_are_enough(int copies, double influence, string cardKey, string influenceKey)
    {
        var state = _f.Own("profit", level: 1);
        state.CollectedInternal.Value = copies;
        _f.Influence.State!.Add(influence, true, default);
        Open("profit", upgradeButton: true);
        Assert.Equal(cardKey, _popup.Text_ButtonCardStatus!.DynamicText?.Reference);
        Assert.Equal(influenceKey, _popup.Text_CurrenyRequired!.DynamicText?.Reference);
        Assert.Equal($"{copies}/4", _popup.Text_MainCardStatus[0].GetComponent<LocalizedText>()!.StaticText);
    }

    [Theory]
    // card, copies and influence held against a next level of 4 copies and 20 influence -> level-up takes taps
    [InlineData("profit", 3, 19, true)]    // the confirmation buys the rest
    [InlineData("speed-b", 3, 20, false)]  // a legendary's missing part is not for sale
    [InlineData("speed-b", 4, 19, false)]
    [InlineData("speed-b", 4, 20, true)]
    public void A_legendary_managers_level_up_waits_until_nothing_is_missing(string card, int copies, double influence, bool levelUp)
    {
        var state = _f.Own(card, level: 1);
        state.CollectedInternal.Value = copies;
        _f.Influence.State!.Add(influence, true, default);
        Open(card, upgradeButton: true);
        Assert.Equal(levelUp, _popup.Button_LevelUp!.CanInteract);
    }
}

/// <summary>
/// Tests CardUpgradeOrder at the fixture's prices: going from level 1 to 2 takes 4 copies and 20
/// influence. Confirm pays for the level out of what is held, while Buy first covers the shortfall
/// with premium currency. A refused Buy must leave the level and every balance as they were.
/// </summary>
public sealed class CardUpgradeOrderTests : IDisposable
{
    private readonly ManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Copies are set outright while influence is added to the fixture's balance. Tests call this
    /// before Order(), which works on the same profit card.
    /// </summary>
    private ManagerCardState Card(int copies, double influence)
    {
        var state = _f.Own("profit", level: 1);
        state.CollectedInternal.Value = copies;
        _f.Influence.State!.Add(influence, true, default);
        return state;
    }

    private CardUpgradeOrder Order() => CardUpgradeOrder.For(_f.Factory, _f.Card("profit"));

    [Fact]
    public void Nothing_missing_costs_exactly_the_next_levels_influence()
    {
        var state = Card(copies: 5, influence: 25);
        var order = Order();
        Assert.Empty(order.Missing);

        // Confirm takes 4 of the 5 copies and 20 of the 25 influence, which leaves the 1 and 5
        // checked below.
        Assert.True(order.Confirm());
        Assert.Equal(2, state.Level.CurrentValue);
        Assert.Equal(1, state.Collected.CurrentValue);
        Assert.Equal(5, _f.Influence.State!.Container.CurrentValue);
    }

    [Fact]
    public void Missing_copies_and_influence_are_bought_with_premium_currency_then_the_level_is_paid()
    {
        // 2 copies at 10 and 15 influence at 0.2: 20 + 3 = 23.
        var state = Card(copies: 2, influence: 5);
        var order = Order();
        Assert.Equal((2.0, 15.0, 23.0), (order.CardsRemaining, order.InfluenceRemaining, order.Amount));

        // 22 is one short of the price of 23, so the order must refuse without taking a part
        // payment.
        _f.Gems.State!.Add(22, true, default);
        Assert.False(order.Buy(null));
        Assert.Equal(1, state.Level.CurrentValue);
        Assert.Equal(22, _f.Gems.State.Container.CurrentValue);

        // The balance becomes 22 + 8 = 30, so 7 remain after paying 23.
        _f.Gems.State.Add(8, true, default);
        Assert.True(order.Buy(null));
        Assert.Equal(2, state.Level.CurrentValue);
        Assert.Equal(7, _f.Gems.State.Container.CurrentValue);
        // The 2 bought copies bring the total to 4 and the 15 bought influence bring it to 20. The
        // level then takes exactly that, leaving both at zero.
        Assert.Equal(0, state.Collected.CurrentValue);
        Assert.Equal(0, _f.Influence.State!.Container.CurrentValue);
    }

    [Fact]
    public void A_fraction_of_influence_missing_is_granted_whole_so_the_bought_level_is_always_taken()
    {
        var state = Card(copies: 5, influence: 0);
        // a boosted gain leaves 18.6 of the 20 the level takes
        _f.Influence.State!.ProfitMultiplier.AddMultiplicative(1.86);
        // With false as the second argument the multiplier applies, so 10 becomes 10 x 1.86 = 18.6
        // and the level is 1.4 influence short.
        _f.Influence.State.Add(10, false, default);
        var order = Order();
        // The comparison stops at nine decimals because 20 - 18.6 is not exactly 1.4 in floating
        // point.
        Assert.Equal(1.4, order.InfluenceRemaining, 9);
        // The player receives exactly the quoted amount, so the zero balance at the end proves
        // that Buy charged what the order had announced.
        _f.Gems.State!.Add(order.Amount, true, default);

        Assert.True(order.Buy(null));
        Assert.Equal(2, state.Level.CurrentValue);
        Assert.Equal(0, _f.Gems.State.Container.CurrentValue);
    }

    [Fact]
    public void A_level_that_cannot_be_taken_is_not_bought_and_takes_no_premium_currency()
    {
        // At the top level the last price row still reads as the next one, with its copies and influence missing.
        var state = Card(copies: 0, influence: 0);
        // The level is written directly, so no copies or influence are spent on the way to the
        // top.
        state.LevelInternal.Value = state.MaxUpgradeLevel;
        var order = Order();
        Assert.NotEmpty(order.Missing);
        // 1000 is far more than the shortfall costs. The refusal must then come from the level
        // that cannot be taken, not from a short balance.
        _f.Gems.State!.Add(1000, true, default);

        Assert.False(order.Buy(null));
        Assert.Equal(1000, _f.Gems.State.Container.CurrentValue);
        Assert.Equal((0, 0d), (state.Collected.CurrentValue, _f.Influence.State!.Container.CurrentValue));
        Assert.Equal(state.MaxUpgradeLevel, state.LevelInternal.Value);
        // The event belongs to a completed purchase, so a refused one must not appear in the
        // analytics.
        Assert.DoesNotContain(_f.P.H.Analytics.Events, e => e.Name == "Card Purchased Via Hard Currency");
    }

    [Theory]
    // influence held (of 20) -> missing shown, price at 0.2 a unit
    [InlineData(18.0, 2, 1)]    // 0.4 costs at least 1
    [InlineData(7.5, 12, 3)]    // 12.5 shows as 12 (halves to even), 2.5 costs 3
    [InlineData(12.5, 8, 2)]    // 7.5 shows as 8, 1.5 costs 2
    public void Prices_round_up_to_a_whole_gem_and_missing_influence_shows_as_a_whole_number(double held, double shown, double price)
    {
        var missing = new RequiredItem { Type = AmountType.Influence, Required = 20, Collected = held, ConversionRate = 0.2 };
        // Tally returns the exact shortfall and the price, and Shown rounds the shortfall for
        // display alone. Holding 7.5 leaves 12.5 missing, and the price comes from that figure:
        // 12.5 x 0.2 = 2.5, rounded up to 3.
        var (_, influence, amount) = CardUpgradeOrder.Tally(new[] { missing });
        Assert.Equal((shown, price), (CardUpgradeOrder.Shown(influence), amount));
    }
}

public sealed class ManagerPopupTextTests
{
    [Fact]
    public void Every_text_the_built_in_manager_popups_name_exists_in_every_language()
    {
        using var f = new LocalizationFixture(useShippedTexts: true);
        // Instantiating the templates and walking inactive children too collects the keys written
        // into the popups. The two "missing" keys are added by hand because ManagerUpgradePopup
        // assigns them according to what the player holds.
        var keys = new[] { ManagerPopupTemplates.AssignPopup, ManagerPopupTemplates.UpgradePopup, ManagerPopupTemplates.ConfirmationPopup }
            .SelectMany(t => t.Instantiate().GetComponentsInChildren<LocalizedStaticText>(includeInactive: true))
            .Select(t => t.Reference!)
            .Concat(new[] { ManagerUpgradePopup.CardMissingKey, ManagerUpgradePopup.InfluenceMissingKey })
            .Distinct()
            .ToArray();
        // Guards against an empty check: if the walk over the templates found no keys, the list of
        // missing texts would be empty as well and the test would pass without testing anything.
        Assert.Contains("Popup.Manager.Row.Tab.Discount", keys);
        var missing = new List<string>();
        foreach (var language in LocalizationManager.LanguageSchema)
        {
            f.Manager.SetLanguage(language);
            // The new language has to be active before keys are resolved, or the texts of the
            // previous language could be checked under this language's code.
            f.WaitForActive(language.Code);
            // Failures are gathered over all languages before the assertion, so one run lists
            // every gap as language code and key.
            missing.AddRange(keys.Where(k => string.IsNullOrEmpty(f.Resolve(k))).Select(k => $"{language.Code}: {k}"));
        }
        Assert.Empty(missing);
    }
}

/// <summary>A card boost's info button opens the popup where its card levels up.</summary>
public sealed class BoostUpgradePopupTests : IDisposable
{
    private readonly ManagerFixture _f = new();
    /// <summary>
    /// Objects created by this class, which Dispose destroys before it releases the fixture they
    /// were injected from.
    /// </summary>
    private readonly List<GameObject> _shown = new();
    private readonly PopupManager _manager;
    private readonly ManagerUpgradePopup _managerPopup;
    private readonly CardUpgradePopup _cardPopup;

    public BoostUpgradePopupTests()
    {
        _manager = new GameObject("Popups").AddComponent<PopupManager>();
        _shown.Add(_manager.GameObject);
        // The manager is injected and bound before the popups are made, because Cached injects
        // each popup from this container and then adds it to this manager's cache.
        _f.P.H.Container.Inject(_manager);
        _f.P.H.Container.Bind<PopupManager>().FromInstance(_manager).AsSingle();
        _managerPopup = Cached<ManagerUpgradePopup>(ManagerPopupTemplates.UpgradePopup.Instantiate());
        // This popup is a bare component on an inactive object, without a template, since the
        // tests look only at its visibility and the two values handed to it.
        _cardPopup = Cached<CardUpgradePopup>(new GameObject(nameof(CardUpgradePopup), null, false).AddComponent<CardUpgradePopup>().GameObject);
    }

    private T Cached<T>(GameObject go) where T : BasePopup
    {
        _shown.Add(go);
        _f.P.H.Container.InjectGameObject(go);
        var popup = go.GetComponent<T>()!;
        // Placing the popup in the default cache context lets the manager return this instance,
        // which is what makes the Assert.Same check on it possible.
        _manager.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        return popup;
    }

    public void Dispose()
    {
        foreach (var go in _shown) EngineObject.DestroyImmediate(go);
        _f.Dispose();
    }

    [Theory]
    [InlineData("manager")]
    [InlineData("character")]
    [InlineData("none")]
    public void The_boost_opens_its_cards_own_popup_with_the_level_up_allowed(string owner)
    {
        ICardSetting? card = owner switch
        {
            "manager" => _f.Card("profit"),
            "character" => new CharacterCardSetting { ID = "hero" },
            _ => null,
        };
        // The boost type is the same in all three cases, so the type of the card alone decides
        // which popup is expected.
        var boost = new FactoryProfitCardBoostSetting { CardSetting = card };

        // For "none" the expected popup is null. Assert.Same then requires that no popup is
        // returned, and both visibility checks expect false.
        var expected = owner switch { "manager" => (BasePopup)_managerPopup, "character" => _cardPopup, _ => null };
        Assert.Same(expected, boost.GetBoostUpgradePopup(_manager));

        boost.ShowBoostUpgradePopup(_manager);
        Assert.Equal(owner == "manager", _managerPopup.IsVisible.Value);
        Assert.Equal(owner == "character", _cardPopup.IsVisible.Value);
        if (owner == "manager") Assert.Equal((card, true), ((ICardSetting?)_managerPopup.CardSetting, _managerPopup.ShowUpgradeButton));
        if (owner == "character") Assert.Equal((card, true), (_cardPopup.CardSetting, _cardPopup.DefaultShowLevelButton));
    }
}

/// <summary>A shop item priced in influence that the player cannot afford: the confirmation buys the missing influence
/// with premium currency, then the item.</summary>
public sealed class ShopItemInfluenceOrderTests : IDisposable
{
    private readonly ManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stands in for a shop item and replaces the purchase with a counter. Buy charges nothing, so
    /// any influence an order grants stays in the balance, where the tests can read it.
    /// </summary>
    private sealed class CountingItem : Tarnwicks.Config.Entity.Shop.BaseFactoryShopItemByInventorySetting
    {
        public int Bought;
        public Tarnwicks.Config.Entity.IShoppable? Sells;
        /// <summary>
        /// A null element means that the slot has nothing to sell, which one test uses to empty the
        /// slot while an order is open.
        /// </summary>
        public override Tarnwicks.Config.Entity.IShoppable? Element => Sells;
        public override bool Buy() { Bought++; return true; }
    }

    /// <summary>
    /// The gems inventory serves only as something sellable that is not null; the tests never
    /// receive it from the item.
    /// </summary>
    private CountingItem Item(double cost) => new() { Sells = _f.Gems, InternalCost = cost };

    [Theory]
    // influence held against a price of 100 at 0.2 a unit -> missing, premium price
    [InlineData(100, 0, 1)]     // nothing missing: the item is bought outright (the price never falls below 1)
    [InlineData(60, 40, 8)]
    [InlineData(98, 2, 1)]      // 0.4 costs 1
    [InlineData(0, 100, 20)]
    public void The_missing_influence_is_priced_at_the_source_inventory_s_rate(double held, double missing, double price)
    {
        _f.Influence.State!.Add(held, true, default);
        var order = ShopItemInfluenceOrder.For(_f.Factory, _f.Influence, Item(100), 100);
        // Missing holds a single entry when influence is short and none otherwise, so the row with
        // 100 held must give an empty list.
        Assert.Equal(missing > 0, order.Missing.Count == 1);
        Assert.Equal((missing, price), (order.InfluenceRemaining, order.Amount));
    }

    [Fact]
    public void Buying_grants_the_missing_influence_then_buys_the_item_and_a_short_purse_changes_nothing()
    {
        _f.Influence.State!.Add(60, true, default);
        var item = Item(100);
        var order = ShopItemInfluenceOrder.For(_f.Factory, _f.Influence, item, 100);
        _f.Gems.State!.Add(7, true, default);
        // 40 influence at 0.2 cost 8 gems, so 7 are one short and neither purse nor influence may
        // change.
        Assert.False(order.Buy(null));
        Assert.Equal((0, 7d, 60d), (item.Bought, _f.Gems.State.Container.CurrentValue, _f.Influence.State.Container.CurrentValue));

        _f.Gems.State.Add(1, true, default);
        Assert.True(order.Buy(null));
        // The influence ends at 60 + 40 = 100 because CountingItem does not take its price. The 8
        // gems are used up.
        Assert.Equal((1, 0d, 100d), (item.Bought, _f.Gems.State.Container.CurrentValue, _f.Influence.State.Container.CurrentValue));
    }

    [Theory]
    [InlineData(false, 120)] // the price rose while the popup was open: the influence bought would not cover it
    [InlineData(true, 100)]  // the slot's card went at a refresh: there is nothing left to buy
    public void An_item_that_could_not_be_bought_after_the_grant_takes_no_premium_currency_and_grants_no_influence(bool gone, double costNow)
    {
        _f.Influence.State!.Add(60, true, default);
        // 20 gems cover the quoted price of 8, so the refusal below cannot be put down to a short
        // purse.
        _f.Gems.State!.Add(20, true, default);
        var item = Item(100);
        var order = ShopItemInfluenceOrder.For(_f.Factory, _f.Influence, item, 100);
        // The order was made for a price of 100. The item changes only afterwards, so CanBuyItem
        // has to look at the item's present state and not just at what held when the order was
        // made.
        item.InternalCost = costNow;
        if (gone) item.Sells = null;
        Assert.False(order.CanBuyItem);
        Assert.False(order.Buy(null));
        Assert.Equal((0, 20d, 60d), (item.Bought, _f.Gems.State.Container.CurrentValue, _f.Influence.State.Container.CurrentValue));
    }
}

/// <summary>The shop's item view, tapped while a price in a currency other than the premium one is short, hands the
/// purchase to the upgrade confirmation.</summary>
public sealed class ShortCurrencyShopItemTests : IDisposable
{
    private readonly ManagerFixture _f = new();
    private readonly List<GameObject> _made = new();
    private readonly PopupManager _popups;
    private readonly Tarnwicks.Scenes.Game.Popups.Cards.UpgradeConfirmationPopup _confirmation;

    /// <summary>
    /// Registers a real confirmation popup in the default cache, so a tap in the shop opens an
    /// instance the tests can inspect. The manager is bound before the popup is injected, so the
    /// popup can be given this manager.
    /// </summary>
    public ShortCurrencyShopItemTests()
    {
        _popups = Keep(new GameObject("Popups")).AddComponent<PopupManager>();
        _f.P.H.Container.Inject(_popups);
        _f.P.H.Container.Bind<PopupManager>().FromInstance(_popups).AsSingle();
        var go = Keep(ManagerPopupTemplates.ConfirmationPopup.Instantiate());
        _f.P.H.Container.InjectGameObject(go);
        _confirmation = go.GetComponent<Tarnwicks.Scenes.Game.Popups.Cards.UpgradeConfirmationPopup>()!;
        _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(_confirmation);
    }

    /// <summary>
    /// Records the object for destruction in Dispose and returns it, so that creation calls can be
    /// chained.
    /// </summary>
    private GameObject Keep(GameObject go)
    {
        _made.Add(go);
        return go;
    }

    public void Dispose()
    {
        foreach (var go in _made) EngineObject.DestroyImmediate(go);
        _f.Dispose();
    }

    /// <summary>A tap on the item's buy button in the shop.</summary>
    private void Tap(Tarnwicks.Config.Entity.Shop.BaseFactoryShopItemSetting item)
    {
        // Each tap builds a new view. Use hands it the game state, popups and localization before
        // Setup binds the item, and Buy then acts as the button would.
        var view = Keep(Tarnwicks.Skin.Entity.Shop.ShopViewTemplates.Item.Instantiate()).GetComponent<Tarnwicks.Skin.Entity.Shop.ShopItemSkin>()!;
        view.Use(_f.P.H.GameState, _popups, _f.P.H.Localization);
        view.Setup(_f.Factory, item);
        view.Buy();
    }

    [Fact]
    public void A_tap_short_of_influence_offers_the_rest_for_premium_currency_and_buys_the_item_once_under_the_state_lock()
    {
        _f.Influence.State!.Add(60, true, default);
        // The shortfall of 40 influence costs 40 x 0.2 = 8, exactly what the player holds.
        _f.Gems.State!.Add(8, true, default);
        var item = new Tarnwicks.Game.Tests.Cards.LockWatchingItem { State = _f.P.H.GameState, Source = _f.Influence, InternalCost = 100 };
        Tap(item);
        Assert.True(_confirmation.IsVisible.Value);
        Assert.Same(item, _confirmation.ElementSetting);
        Assert.Equal(Tarnwicks.Scenes.Game.Popups.Cards.UpgradeConfirmationPopup.BuyConfirmationKey, _confirmation.TextMessage[0].DynamicText?.Reference);
        // A purchase, not a level-up.
        Assert.Equal(Tarnwicks.Scenes.Game.Popups.Cards.UpgradeConfirmationPopup.ShopTitleKey, _confirmation.TextTitle!.DynamicText?.Reference);
        // With influence short the plain buy button is hidden, and the way forward is the button
        // that pays with premium currency.
        Assert.False(_confirmation.ButtonBuy!.GameObject.ActiveSelf);
        Assert.Equal(CurrencyFormatter.ToFormatted(8, 0), _confirmation.TextCost[0].Parameters!["cost"]);
        // The tap has only opened the confirmation; nothing may be bought until the player agrees.
        Assert.Empty(item.LockedWhileBought);

        _confirmation.ButtonUnlockWithCash!.Click();
        // The list has one entry per purchase, so this checks two things at once: the item was
        // bought a single time, and the state lock was held while it happened.
        Assert.Equal(new[] { true }, item.LockedWhileBought);
        Assert.Equal((0d, 100d), (_f.Gems.State.Container.CurrentValue, _f.Influence.State.Container.CurrentValue));
        Assert.False(_confirmation.IsVisible.Value);
    }

    [Fact]
    public void A_short_price_in_coins_is_not_offered_there_since_buying_renown_would_not_cover_it()
    {
        _f.Gems.State!.Add(100, true, default);
        // The price comes from the factory's default inventory instead of influence. With 100 gems
        // at hand, the currency is what keeps the confirmation closed.
        var item = new Tarnwicks.Game.Tests.Cards.LockWatchingItem { State = _f.P.H.GameState, Source = _f.Factory.DefaultInventory, InternalCost = 100 };
        Tap(item);
        Assert.False(_confirmation.IsVisible.Value);
        Assert.Equal(100, _f.Gems.State.Container.CurrentValue);
    }
}
