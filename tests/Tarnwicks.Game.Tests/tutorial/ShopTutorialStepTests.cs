/*
 * Runs shop and offer steps against popups that are built and cached by the test but never opened
 * by a player. Cached makes a popup findable for the step, Run gives the step's routine, and
 * EndsWithin advances it a few frames at a time. Between advances the tests flip the popup's
 * IsVisible or the interface mode, so they see what a step waits for and whether it takes its
 * highlight down.
 */
using System.Collections;
using Newtonsoft.Json.Linq;
using Tarnwicks.Config.Entity.Tutorial;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Shop;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Interface;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Tutorial;

/// <summary>The shop and offer tutorial steps against popups the test shows and hides itself.</summary>
public sealed class ShopTutorialStepTests : IDisposable
{
    /// <summary>
    /// The shop is replaced by one hot-sale section with one offer, "hot". The offer test asks for
    /// that id and for one the section lacks.
    /// </summary>
    private readonly TutorialFixture _f = new("""{ "elements": [] }""", factory: main => main["shop"] = JArray.Parse("""
        [{ "$id": "General-Shop-Section-Hot-Sale", "$type": "Factory_Shop_Hot_Sale_Section", "f": { "$ref": "f1" }, "order": 1,
           "elements": [{ "$id": "hot", "$type": "Hot_Sale_Shop_Item", "requiredSeason": 1, "googleID": "offer.hot", "defaultPrice": "$0.99",
                          "items": [{ "item": { "$ref": "gems" }, "reward": 5 }] }] }]
        """));
    private readonly PopupManager _popups;

    public ShopTutorialStepTests() =>
        _popups = new GameObject("PopupManager", null, true, _f.Scene.GameObject).AddComponent<PopupManager>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Texts are injected by hand, hidden ones included, since instantiating the template here does
    /// not go through the container. The popup is filed with the manager but not shown, so its
    /// visibility stays with the test.
    /// </summary>
    private T Cached<T>(Tarnwicks.Engine.UI.ViewTemplate template) where T : BasePopup
    {
        var go = template.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _f.P.H.Container.Inject(text);
        var popup = go.GetComponent<T>()!;
        _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        return popup;
    }

    private IEnumerator Run(BaseTutorialStepSetting step) => step.ActivateAsync(_f.Scene, _f.P.Factory, _f.Skin, _f.Controller);

    /// <summary>Advances the routine a few frames; whether it has ended.</summary>
    private bool EndsWithin(IEnumerator routine, int advances)
    {
        // With one advance allowed, the routine has to end on its first MoveNext, before any frame
        // passes. After a false answer the same routine can be advanced further.
        for (var n = 0; n < advances; n++)
        {
            if (!routine.MoveNext()) return true;
            _f.Frames();
        }
        return false;
    }

    /// <summary>
    /// The steps are made anew whenever the property is read, so no state of an earlier run is
    /// carried along.
    /// </summary>
    public static TheoryData<BaseTutorialStepSetting> StepsThatStandBack => new() { new TutorialTriggerHotSaleInstructions(), new TutorialHotSaleShopHUDButton() };

    [Theory]
    [MemberData(nameof(StepsThatStandBack))]
    public void Once_the_player_tapped_buy_the_hot_sale_instructions_end_at_once_showing_nothing(BaseTutorialStepSetting step)
    {
        var offer = Cached<SpecialOfferInfoPopup>(SpecialOfferTemplates.Info);
        offer.Show(new FakeBundle("a"));
        offer.GameObject.SetActive(true);
        // The click waits until the popup is filled, and the check after it makes sure that the
        // purchase flag was really set before the step runs.
        _f.P.H.Scope.FramesUntil(() => offer.Filled.IsCompleted);
        offer.ButtonBuy!.Click();
        Assert.True(offer.IsPurchasedClicked);

        Assert.True(EndsWithin(Run(step), 1));
        Assert.False(_f.Controller.HighlightContainer!.ActiveSelf);
    }

    [Fact]
    public void The_hot_sale_offer_step_opens_the_configured_offer_and_ends_only_after_it_was_shown_and_closed()
    {
        var popup = Cached<SpecialOfferInfoPopup>(SpecialOfferTemplates.Info);
        var step = new TutorialTriggerHotSale { OfferData = new OfferData { OfferID = "hot" } };
        var routine = Run(step);

        // The popup is not visible yet. The step must not take that for a closed popup, so it has
        // to see it shown first and hidden afterwards.
        Assert.False(EndsWithin(routine, 5));
        // The step hands the configured offer to the cached popup, which shows in the bundle it
        // now holds.
        Assert.Equal("hot", (popup.BundleSetting as Tarnwicks.Config.Entity.Shop.FacoryShopHotSaleItemSetting)?.ID);
        popup.IsVisible.Value = true;
        Assert.False(EndsWithin(routine, 5));
        popup.IsVisible.Value = false;
        Assert.True(EndsWithin(routine, 2));

        // An offer the section does not have leaves nothing to wait for.
        Assert.True(EndsWithin(Run(new TutorialTriggerHotSale { OfferData = new OfferData { OfferID = "missing" } }), 1));
    }

    [Fact]
    public void The_notification_step_waits_for_the_factory_floor_and_ends_at_once_on_it()
    {
        Assert.True(EndsWithin(Run(new TutorialNoticationConfirmation()), 1));

        var modes = _f.Scene.GameInterfaceController;
        // The mode is changed before the second routine starts, so this one has to wait and ends
        // on the first advance after the return to the floor.
        modes.SwitchInterface(GameInterfaces.Popup);
        var waiting = Run(new TutorialNoticationConfirmation());
        Assert.False(EndsWithin(waiting, 5));
        modes.SwitchInterface(GameInterfaces.Gameplay);
        Assert.True(EndsWithin(waiting, 1));
    }

    [Fact]
    public void The_time_skip_step_makes_the_advert_button_free_while_it_runs_and_ends_when_the_popup_closes()
    {
        var popup = Cached<TimeSkipPurchasePopup>(IdleTimePopupTemplates.TimeSkip);
        // The HUD button is built under the skin, where the step gets its views from; the popup
        // alone would leave it no button to point at.
        new Tarnwicks.Engine.UI.ViewTemplate("Hud", b =>
        {
            var root = b.Root("Hud").Stretch();
            Tarnwicks.Scenes.Game.TimeSkip.TimeSkipPurchaseButtonComponent.BuildOnHud(b, root, 0);
            return root;
        }).Instantiate(_f.Skin.Transform);
        var routine = Run(new TutorialTriggerTimeSkipPopup());

        Assert.False(EndsWithin(routine, 3));
        // The flag is up before the popup is shown, so a popup opened from here on already knows
        // that it belongs to the tutorial.
        Assert.True(popup.FromTutorial);
        popup.IsVisible.Value = true;
        Assert.False(EndsWithin(routine, 3));
        // Closed without taking the skip: the step lets go and the button is an advert again.
        popup.IsVisible.Value = false;
        Assert.True(EndsWithin(routine, 2));
        Assert.False(popup.FromTutorial);
        // The highlight is checked as well as the flag, as both must be given back on this way
        // out.
        Assert.False(_f.Controller.HighlightContainer!.ActiveSelf);
    }

    /// <summary>A HUD with the VIP badge whose button the test shows or hides, as the offer's state would.</summary>
    private UIButtonRenderer VipBadge(bool shown)
    {
        var badge = new GameObject("VIP", null, true, _f.Skin.GameObject).AddComponent<VIPBadgeHUDComponent>();
        // The shown argument sets the button's object, not the badge's. The badge component stays
        // active and can be found in either case.
        var button = new GameObject("Badge", null, shown, badge.GameObject).AddComponent<UIButtonRenderer>();
        badge.Button = button;
        return button;
    }

    [Fact]
    public void The_vip_step_points_at_a_shown_badge_until_the_offer_opens_and_passes_over_a_hidden_one()
    {
        var popup = Cached<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>(Tarnwicks.Scenes.Game.Popups.VipOfferPopupTemplates.Info);
        var button = VipBadge(shown: true);
        var routine = Run(new TutorialTriggerVIPOffer());
        // While the offer is closed the step keeps pointing; it is the popup turning visible that
        // ends it below.
        Assert.False(EndsWithin(routine, 5));
        Assert.True(_f.Controller.HighlightContainer!.ActiveSelf);
        popup.IsVisible.Value = true;
        Assert.True(EndsWithin(routine, 2));
        Assert.False(_f.Controller.HighlightContainer!.ActiveSelf);

        // Nothing to sell keeps the badge hidden: the step lets the player go instead of pointing at nothing.
        popup.IsVisible.Value = false;
        // The popup was hidden first, so it is the hidden badge, not an open offer, that lets the
        // second run end.
        button.GameObject.SetActive(false);
        // The step may wait a while for the badge to appear, so 70 advances are allowed here
        // instead of the two above.
        Assert.True(EndsWithin(Run(new TutorialTriggerVIPOffer()), 70));
        Assert.False(_f.Controller.HighlightContainer!.ActiveSelf);
    }
}
