/*
 * Covers two popups about managers: the confirmation that pays for a hire, and the one that offers
 * manager cases from the shop. For the first, the constructor shows a real popup at a price of 50
 * coins, and the tests change the balance, press OnClicked and compare callbacks with coins left.
 * For the second, Cases rewrites the shop in the configuration, and the tests check which offers
 * BuyManagerCasePopup finds once the game state knows the player's factory.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;

namespace Tarnwicks.Game.Tests.Management;

public sealed class HireManagerPopupTests : IDisposable
{
    private readonly ProductionHarness _p = new();
    private readonly HireManagerPopup _popup;
    /// <summary>
    /// Counts callbacks over the whole test and is not reset by a new showing, so two paid showings
    /// give 2.
    /// </summary>
    private int _calls;

    public HireManagerPopupTests()
    {
        var go = HireManagerPopupTemplates.Hire.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _p.H.Container.Inject(text);
        _popup = go.GetComponent<HireManagerPopup>()!;
        // Show supplies the price and callback before the object is activated, so the popup
        // already has its parameters when it becomes active.
        _popup.Show(new HireManagerPopupParameters { PurchaseInventory = _p.Coins, Cost = 50, Message = new() { StaticText = "Hire Fen?" } }, () => _calls++);
        go.SetActive(true);
    }

    public void Dispose() => _p.Dispose();

    [Fact]
    public void The_button_is_usable_from_the_exact_price_and_paying_calls_back_once()
    {
        _p.Give(49);
        Assert.False(_popup.PurchaseButton!.CanInteract);
        // The balance goes from 49 to exactly 50 with no new Show, which checks both the boundary
        // and that the button follows the balance while the popup is open.
        _p.Give(1);
        Assert.True(_popup.PurchaseButton.CanInteract);
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(50, 0), _popup.TextCost!.Value);
        Assert.Equal("Hire Fen?", _popup.TextMessage!.TextMeshElement!.Value);

        _popup.OnClicked();
        Assert.Equal(1, _calls);
        Assert.Equal(0, _p.Balance);

        // Nothing left to pay with: no second hire.
        _popup.OnClicked();
        Assert.Equal(1, _calls);
    }

    [Fact]
    public void A_second_press_of_one_showing_pays_nothing_more_and_the_next_showing_pays_again()
    {
        // Enough for three hires, so a lack of coins cannot be what stops the second press. The
        // balance runs 150, 100 after the first press, still 100 after the second, and 50 once a
        // new Show has allowed another payment.
        _p.Give(150);

        _popup.OnClicked();
        _popup.OnClicked();
        Assert.Equal(1, _calls);
        Assert.Equal(100, _p.Balance);

        _popup.Show(_popup.Parameters!, () => _calls++);
        _popup.OnClicked();
        Assert.Equal(2, _calls);
        Assert.Equal(50, _p.Balance);
    }

    [Theory]
    // what the opener left out -> the confirmation closes as soon as it opens, and no payment is possible
    [InlineData("parameters")]
    [InlineData("inventory")]
    [InlineData("callback")]
    public void A_confirmation_opened_without_what_it_needs_closes_at_once(string missing)
    {
        var popups = new GameObject("Popups").AddComponent<Tarnwicks.UI.PopupManager>();
        _p.H.Container.Inject(popups);
        var popup = HireManagerPopupTemplates.Hire.Instantiate().GetComponent<HireManagerPopup>()!;
        // This popup is given a real PopupManager, unlike the one from the constructor, so that
        // its closing can be checked through ActivePopup as well.
        popup.Construct(_p.H.Analytics, null!, popups, _p.H.Container);
        // Covers the price of 50, so a payment let through by mistake would show in the balance.
        // In the "callback" row that is the only evidence, since calls has nothing to raise it.
        _p.Give(100);
        var parameters = missing == "parameters" ? null
            : new HireManagerPopupParameters { PurchaseInventory = missing == "inventory" ? null : _p.Coins, Cost = 50 };
        var calls = 0;
        popup.Show(parameters!, missing == "callback" ? null! : () => calls++);

        Assert.False(popup.IsVisible.Value);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Null(popups.ActivePopup.CurrentValue);
        popup.OnClicked();
        Assert.Equal(0, calls);
        Assert.Equal(100, _p.Balance);
    }

    [Theory]
    // offers in the manager case section (a single manager card offer among them) -> how many count, worth offering
    [InlineData(new[] { "case", "case" }, 2, true)]
    [InlineData(new[] { "case", "single" }, 1, false)]
    [InlineData(new[] { "case" }, 1, false)]
    [InlineData(new string[0], 0, false)]
    public void Manager_cases_are_offered_only_when_more_than_one_case_is_on_sale(string[] offers, int count, bool offered)
    {
        using var p = Cases(offers);
        // The factory is set before Construct here; the next test covers the opposite order.
        p.H.GameState.UserFactory.Value = (p.Factory, null);
        var popup = new GameObject("Cases", null, active: false).AddComponent<BuyManagerCasePopup>();
        popup.Construct(p.H.GameState);
        Assert.Equal(count, popup.ManagerCaseShopItems.Length);
        Assert.Equal(offered, popup.HasManagerCaseSetting);
    }

    [Fact]
    public void Asked_before_the_players_factory_is_known_the_popup_still_finds_the_cases_afterwards()
    {
        using var p = Cases(new[] { "case", "case" });
        p.H.GameState.UserFactory.Value = (null, null);
        var popup = new GameObject("Cases", null, active: false).AddComponent<BuyManagerCasePopup>();
        popup.Construct(p.H.GameState);
        // Asking too early must not fix the answer: the same popup is asked again after the
        // factory arrives and has to look the cases up then.
        Assert.False(popup.HasManagerCaseSetting);
        p.H.GameState.UserFactory.Value = (p.Factory, null);
        Assert.True(popup.HasManagerCaseSetting);
    }

    /// <summary>
    /// Builds a harness whose main factory has its shop replaced by two sections. "single" becomes
    /// a single manager card offer and any other word an inventory purchase, with the index keeping
    /// the ids unique: "case", "single" gives case-0 and single-1, of which only the first counts.
    /// The caller disposes the harness.
    /// </summary>
    private static ProductionHarness Cases(string[] offers) => new(edit: root =>
        {
            var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
            var elements = new JArray();
            for (var i = 0; i < offers.Length; i++)
                elements.Add(JObject.Parse(offers[i] == "single"
                    ? $$"""{ "$id": "single-{{i}}", "$type": "Single_Manager_Card_Purchase", "cost": 10, "time": 3600 }"""
                    : $$"""{ "$id": "case-{{i}}", "$type": "Shop_Inventory_Purchase", "item": { "$ref": "gems" }, "reward": 1, "cost": 5 }"""));
            // The plain section comes first and has no skin, so the popup must find the cases by
            // their section skin and not by position. With no offers the skinned section still
            // exists, only empty.
            factory["shop"] = new JArray(
                JObject.Parse("""{ "$id": "plain", "$type": "Factory_Shop_Section", "f": { "$ref": "f1" }, "elements": [] }"""),
                new JObject { ["$id"] = "cases", ["$type"] = "Factory_Shop_Section", ["f"] = JObject.Parse("""{ "$ref": "f1" }"""),
                    ["skin"] = BuyManagerCasePopup.ManagerCaseSectionSkin, ["elements"] = elements });
        });
}
