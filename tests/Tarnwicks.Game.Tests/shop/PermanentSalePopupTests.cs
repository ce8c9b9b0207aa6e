/*
 * Exercises the permanent sale popup through its purchase states and the VIP thank-you's day
 * count. Open builds the popup from its offer template on a model harness whose fixture is loaded
 * in the constructor. The tests then drive the sale through UIState and read the buy button,
 * loader and boost row back. VipOfferClaimTests needs no harness, since Days is a static
 * calculation.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity.SpecialOffer;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>The permanent sale's offer: the buy button follows the purchase, the boost row only with a boost.</summary>
public sealed class PermanentSalePopupTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public PermanentSalePopupTests() => _h.LoadFixture();

    public void Dispose() => _h.Dispose();

    private PermanentIdleIncomeSalePopup Open(PermanentIdleIncomeSaleSetting sale)
    {
        var go = PermanentSalePopupTemplates.Offer.Instantiate();
        // Inactive children are included because a row that starts hidden still holds texts that
        // need their dependencies.
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var popup = go.GetComponent<PermanentIdleIncomeSalePopup>()!;
        popup.Construct(_h.ConfigManager, _h.GameState, _h.Container.Resolve<Tarnwicks.Skin.GameSkinManager>()!);
        popup.Show(sale);
        // Activated last, so the texts are injected and the popup has its sale by the time the
        // object is enabled.
        go.SetActive(true);
        return popup;
    }

    [Fact]
    public void The_buy_button_waits_while_the_purchase_runs_and_comes_back_when_it_fails()
    {
        var sale = new PermanentIdleIncomeSaleSetting();
        var popup = Open(sale);
        Assert.True(popup.ButtonBuy!.Interactable);
        Assert.False(popup.ConatainerLoader!.ActiveSelf);

        sale.UIState.Value = FactoryShopItemByIAPStates.Processing;
        Assert.False(popup.ButtonBuy.Interactable);
        Assert.True(popup.ConatainerLoader.ActiveSelf);

        sale.UIState.Value = FactoryShopItemByIAPStates.Available;
        Assert.True(popup.ButtonBuy.Interactable);
        Assert.False(popup.ConatainerLoader.ActiveSelf);
    }

    [Fact]
    public void A_sale_without_a_boost_hides_the_boost_row() =>
        Assert.False(Open(new PermanentIdleIncomeSaleSetting()).BoostItem!.GameObject.ActiveSelf);
}

public sealed class VipOfferClaimTests
{
    /// <summary>
    /// The two halves tell the rounding apart: 2.5 days goes down to 2 and 3.5 goes up to 4, while
    /// 604800 / 86400 is exactly 7.
    /// </summary>
    [Theory]
    [InlineData(604800, 7)]
    [InlineData(2.5 * 86400, 2)]
    [InlineData(3.5 * 86400, 4)]
    [InlineData(0, 0)]
    public void The_thank_you_counts_whole_days_rounding_half_to_even(double seconds, int days) =>
        Assert.Equal(days, Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferClaimPopup.Days(seconds));
}
