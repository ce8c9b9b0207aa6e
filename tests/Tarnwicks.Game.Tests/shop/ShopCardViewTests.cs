/*
 * Tests the shop's card tiles as views: the manager tile's redraw area, purchase effects and
 * payments, and the card slot's hiding and popup. ManagerView assembles a manager tile from bare
 * objects, so a test can read which containers are active and what the texts say. Tests change the
 * item's state or the balance and expect the tile to follow without another Setup. The last two
 * tests build a card slot tile instead, the final one with a real popup manager and purchase
 * popup.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.State;
using Tarnwicks.UI;
using R3;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>The card and manager tiles on the shop-kinds fixture, with bare containers for what they switch.</summary>
public sealed class ShopCardViewTests : IDisposable
{
    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");

    public void Dispose() => _s.Dispose();

    private FactoryShopSingleManagerCardSetting Manager => _s.Item<FactoryShopSingleManagerCardSetting>("manager");

    private static GameObject Part(GameObject parent, string name) => new(name, null, true, parent);

    private static LocalizedText Text(GameObject parent, string name) => Part(parent, name).AddComponent<LocalizedText>();

    /// <summary>
    /// Builds a tile with just the parts these tests read. They are assigned before Setup, which
    /// binds the tile to the item and switches them according to its state.
    /// </summary>
    private SingleManagerItemSkin ManagerView()
    {
        var go = new GameObject("Manager", typeof(RectTransform), active: false);
        var view = go.AddComponent<SingleManagerItemSkin>();
        view.ContainerRedrawViaAds = new[] { Part(go, "Ads") };
        view.ContainerRedrawViaSuperCash = new[] { Part(go, "Premium") };
        view.ContainerTimer = Part(go, "Timer");
        view.TextRedrawCountAdWatch = new[] { Text(go, "AdCount") };
        view.TextRedrawCountSuperCash = new[] { Text(go, "PremiumCount") };
        view.TextSuperCashAmount = new[] { Text(go, "Amount") };
        view.SuperCashButton = Part(go, "Pay").AddComponent<UIButtonRenderer>();
        view.SuperCashButtonDisabled = Part(go, "PayDisabled");
        view.Use(_s.H.GameState, null, _s.H.Localization);
        // Draws the first card before Setup, so the tile starts with a manager to show and sell.
        Manager.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        view.Setup(_s.Factory, Manager);
        return view;
    }

    [Theory]
    // redraws made -> ad area, premium area, count shown, price shown
    [InlineData(0, true, false, "0/3", "0")]
    [InlineData(1, false, true, "1/3", "10")]
    [InlineData(2, false, true, "2/3", "25")]
    [InlineData(3, false, false, "0/3", "-1")]
    public void The_redraw_area_follows_the_redraws_of_the_period(int made, bool ads, bool premium, string count, string price)
    {
        // Setup runs before the count is changed, so the tile has to be listening to the state.
        // With three made both areas close, and the texts still receive the count 0 and the
        // disabled cost of -1.
        var view = ManagerView();
        Manager.State!.RedrawCount.Value = made;
        Assert.Equal(ads, view.ContainerRedrawViaAds[0].ActiveSelf);
        Assert.Equal(premium, view.ContainerRedrawViaSuperCash[0].ActiveSelf);
        Assert.Equal(count, view.TextRedrawCountAdWatch[0].StaticText);
        Assert.Equal(price, view.TextSuperCashAmount[0].StaticText);
    }

    [Theory]
    // coins held against the price of 200 -> bought, confetti
    [InlineData(200, true)]
    [InlineData(199, false)]
    public void A_confirmed_manager_purchase_plays_the_confetti_only_when_it_bought(double coins, bool bought)
    {
        var view = ManagerView();
        var sounds = new Tarnwicks.Game.Tests.UI.RecordingSounds();
        // Supplies the recording sounds; the services passed as null are not needed on the
        // purchase path tested here.
        view.Construct(null!, null!, _s.H.GameState, sounds, null!);
        var card = Manager.CurrentCard!;
        // The copies are compared with this starting value, so the test does not depend on what
        // the fixture gives the card.
        var copies = card.State!.Collected.CurrentValue;
        _s.Give("coins", coins);

        var confirmed = view.GetConfirmationParameter().SuccessCallBack!;
        confirmed();

        Assert.Equal(bought, sounds.Played.Contains(SingleManagerItemSkin.ConfettiSound));
        // One purchase at 200 adds one copy. At 199 the copies and the balance must both stay as
        // they were, and no confetti sounds.
        Assert.Equal(bought ? copies + 1 : copies, card.State.Collected.CurrentValue);
        Assert.Equal(bought ? coins - 200 : coins, _s.Held("coins"));
    }

    [Fact]
    public void The_premium_redraw_shows_as_soon_as_the_balance_covers_it_and_pays_before_it_draws()
    {
        var view = ManagerView();
        // With one redraw made the next costs 10 premium. The balance is 0, so the disabled button
        // takes the place of the paying one.
        Manager.State!.RedrawCount.Value = 1;
        Assert.False(view.SuperCashButton!.GameObject.ActiveSelf);
        Assert.True(view.SuperCashButtonDisabled!.ActiveSelf);

        // A tap that still comes through while short changes nothing.
        view.SuperCashRedrawSuccess();
        Assert.Equal(1, Manager.State.RedrawCount.Value);

        _s.Give("inv-super", 10);
        // The button follows the balance itself: nothing but the 10 premium changed since it was
        // hidden.
        Assert.True(view.SuperCashButton.GameObject.ActiveSelf);
        view.SuperCashRedrawSuccess();
        // The redraw uses up all 10, which takes the count to 2 and the balance back to 0.
        Assert.Equal(2, Manager.State.RedrawCount.Value);
        Assert.Equal(0, _s.Held("inv-super"));
    }

    [Theory]
    // redraws made this period (costs [-1, 10, 25]) -> the ad redraw counts, the premium redraw counts
    [InlineData(0, true, false)]  // the ad's turn: paying 0 premium is no way round it
    [InlineData(1, false, true)]  // the premium's turn: an ad draws nothing
    [InlineData(3, false, false)] // none left: the disabled cost of -1 must not pay the player
    public void Each_redraw_counts_only_in_the_way_the_period_offers_it(int made, bool adRedraws, bool premiumRedraws)
    {
        var view = ManagerView();
        var state = Manager.State!;
        state.RedrawCount.Value = made;
        _s.Give("inv-super", 100);

        view.AdSuccess();
        Assert.Equal(made + (adRedraws ? 1 : 0), state.RedrawCount.Value);

        // Put back to the starting count, because an accepted ad redraw would have moved on to the
        // premium's turn and altered the second half of the check.
        state.RedrawCount.Value = made;
        view.SuperCashRedrawSuccess();
        Assert.Equal(made + (premiumRedraws ? 1 : 0), state.RedrawCount.Value);
        // The balance drops by 10 in the one case where premium is the offered way. In the others
        // it stays at 100, neither charged nor raised.
        Assert.Equal(premiumRedraws ? 90 : 100, _s.Held("inv-super"));
    }

    [Fact]
    public void The_ad_redraw_draws_another_card_and_counts_it()
    {
        var view = ManagerView();
        // Called directly, as when an ad has been watched to its end. The response it returns
        // carries the place the ad was shown for.
        var response = view.AdSuccess();
        Assert.Equal(1, Manager.State!.RedrawCount.Value);
        Assert.Equal("Shop Manager Item", response.Place);
    }

    [Fact]
    public void A_card_slot_that_stops_being_valid_hides_and_asks_its_section_to_draw_again()
    {
        // One unlocked card gives the section one valid slot, which First picks below.
        _s.Card("card-a").State!.Unlock();
        var section = _s.Factory.ShopSections.OfType<FactoryShopCardSectionSetting>().First(s => s.ID == "sec-cards");
        section.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        var slot = section.Elements.First(e => e.IsValid.CurrentValue);
        var go = new GameObject("Slot", typeof(RectTransform), active: false);
        var view = go.AddComponent<ShopCardItemSkin>();
        view.Use(_s.H.GameState, null, _s.H.Localization);
        view.Setup(_s.Factory, slot);
        var redraws = 0;
        // Subscribed after the first draw and Setup, so the count covers the refresh that the
        // invalid slot asks for.
        using var watch = section.State!.OnRefresh.Subscribe(_ => redraws++);

        // Emptying the slot makes it invalid, and the tile answers by asking the section for a
        // refresh.
        slot.State!.Card.Value = null;

        Assert.False(go.ActiveSelf);
        Assert.Equal(1, redraws);
    }
    [Fact]
    public void A_card_slot_s_buy_opens_the_card_purchase_popup_on_its_card_and_follows_a_new_draw()
    {
        _s.Card("card-a").State!.Unlock();
        var section = _s.Factory.ShopSections.OfType<FactoryShopCardSectionSetting>().First(s => s.ID == "sec-cards");
        section.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        var slot = section.Elements.OfType<FactoryShopCardByInventorySetting>().First(e => e.IsValid.CurrentValue);
        var popups = new GameObject("Popups").AddComponent<PopupManager>();
        // Bindings are made before the injections that can ask for them: the asset references
        // before the manager is injected, and the manager before the popup.
        _s.H.Container.Bind<Tarnwicks.Assets.AssetReferences>().FromInstance(new Tarnwicks.Assets.AssetReferences()).AsSingle();
        _s.H.Container.Inject(popups);
        _s.H.Container.Bind<PopupManager>().FromInstance(popups).AsSingle();
        var purchase = Tarnwicks.Scenes.Game.Popups.Cards.CardPopupTemplates.PurchasePopup.Instantiate();
        _s.H.Container.InjectGameObject(purchase);
        var popup = purchase.GetComponent<Tarnwicks.Scenes.Game.Popups.Cards.CardPurchasePopup>()!;
        // With the popup already in the default cache, the manager can use this instance, which
        // the test can inspect.
        popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        var go = new GameObject("Slot", typeof(RectTransform), active: false);
        var view = go.AddComponent<ShopCardItemSkin>();
        view.Use(_s.H.GameState, popups, _s.H.Localization);
        view.Setup(_s.Factory, slot);
        // Remembered from the slot before buying, to compare with the card the popup shows.
        var drawn = slot.State!.Card.Value!.Value;

        view.Buy();

        Assert.True(popup.IsVisible.Value);
        // The popup holds the slot rather than a copy of its card, which ties it to later changes
        // of the slot's card.
        Assert.Same(slot, popup.ElementSetting);
        Assert.Same(drawn, popup.Card!.CardSetting);
        slot.State.Card.Value = EntitySettingReference.FromInstance(_s.Card("card-a"));
        Assert.Same(_s.Card("card-a"), popup.Card.CardSetting);
    }
}
