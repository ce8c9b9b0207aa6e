/*
 * Checks when the free premium currency popup pays, what it opens and what it leaves collectable.
 * The constructor instantiates the popup from its template, injects its texts and diverts opened
 * addresses into a list, so the tests can compare payments, opened pages and recorded rewards
 * after tapping buttons. Most tests set the network state or earlier rewards first and then
 * activate the popup, since its rows are checked straight after activation. Two process-wide hooks
 * are replaced on the way and put back in Dispose.
 */
using Newtonsoft.Json.Linq;
using Tarnwicks.Engine;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;

namespace Tarnwicks.Game.Tests.Shop;

/// <summary>The free premium currency: each social page and the e-mail sign-up pay once per player, only online.</summary>
public sealed class FreeSuperCashPopupTests : IDisposable
{
    /// <summary>
    /// The page and e-mail rewards all differ, so the balance alone tells which one was paid.
    /// Instagram has a reward but no address, which is the case of a page that cannot be opened.
    /// </summary>
    private readonly ShopHarness _s = new(edit: root => root["Setting"]!["defaults"] = JObject.Parse("""
        { "$id": "gd", "FacebookURL": "https://tarnwicks.invalid/f", "FacebookURLReward": 50, "TwitterURL": "https://tarnwicks.invalid/t",
          "TwitterURLReward": 20, "InstagramURLReward": 40, "SetEmailReward": 30, "CanShowOfferwall": false, "CanSignupEmail": true }
        """));
    private readonly List<Uri> _opened = new();
    /// <summary>
    /// Both hooks are static and shared by the whole process. Field initialisers run before the
    /// constructor body, so the earlier handlers are kept before the test's own take over; without
    /// restoring them, later tests would inherit these.
    /// </summary>
    private readonly Action<Uri> _previousHandler = PlatformServices.UrlHandler;
    private readonly Func<bool> _previousReachable = GameEventManager.NetworkReachable;
    private readonly FreeSuperCashPopup _popup;

    public FreeSuperCashPopupTests()
    {
        PlatformServices.UrlHandler = _opened.Add;
        var go = PremiumCurrencyPopupTemplates.Free.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _s.H.Container.Inject(text);
        _popup = go.GetComponent<FreeSuperCashPopup>()!;
        _popup.Construct(_s.H.ConfigManager, null!, _s.H.GameState, new GameObject("Events").AddComponent<GameEventManager>(), null!, null!, _s.H.Serialization);
    }

    public void Dispose()
    {
        PlatformServices.UrlHandler = _previousHandler;
        GameEventManager.NetworkReachable = _previousReachable;
        _s.Dispose();
    }

    private double Balance => _popup.Inventory!.State!.Container.CurrentValue;

    private void Tap(Tarnwicks.UI.UIButtonRenderer? button) => button!.Click();

    [Fact]
    public void The_shop_s_free_premium_currency_entry_opens_this_popup_instead_of_buying()
    {
        var popups = new GameObject("Popups").AddComponent<Tarnwicks.UI.PopupManager>();
        _s.H.Container.Inject(popups);
        ((Tarnwicks.UI.BasePopup)_popup).Construct(null!, null!, popups, _s.H.Container);
        // Placing the popup in the default context's cache lets the manager find this instance,
        // whose visibility is checked below.
        popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID].Add(_popup);
        var entry = new GameObject("FreeCash").AddComponent<Tarnwicks.Skin.Entity.Shop.FreeCash.FreeCashSkin>();
        entry.Use(_s.H.GameState, popups, null);
        var before = Balance;

        entry.Buy();

        Assert.True(_popup.IsVisible.Value);
        Assert.Equal(before, Balance);
    }

    [Fact]
    public void A_page_whose_address_cannot_be_opened_pays_nothing_and_keeps_its_reward()
    {
        // The network is reported as reachable so that the missing address is the only reason for
        // paying nothing.
        GameEventManager.NetworkReachable = () => true;
        _popup.GameObject.SetActive(true);

        Tap(_popup.ButtonInstagram); // the defaults name no address for this page

        Assert.Empty(_opened);
        Assert.Equal(0, Balance);
        // No collection is recorded either, so the reward can still be earned later.
        Assert.False(_s.Player.RewardCollected.ContainsKey(FreeSuperCashPopup.KeyInstagram));
        Assert.True(_popup.ContainerRewardInstagram!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, 50)]   // the first visit pays
    [InlineData(true, true, 0)]     // collected before: the page opens, nothing is paid
    [InlineData(false, false, 0)]   // offline: the page is not even opened
    public void A_page_pays_its_reward_once_and_only_online(bool collectedBefore, bool online, double paid)
    {
        // Recorded before the popup is activated, because the reward label must already be hidden
        // when it appears.
        if (collectedBefore) _s.Player.RewardCollected[FreeSuperCashPopup.KeyFacebook] = true;
        GameEventManager.NetworkReachable = () => online;
        _popup.GameObject.SetActive(true);
        Assert.Equal(!collectedBefore, _popup.ContainerRewardFacebook!.ActiveSelf);

        Tap(_popup.ButtonFacebook);
        // The second tap separates opening from paying: online the page opens twice, yet 50 is
        // paid once, not 100.
        Tap(_popup.ButtonFacebook);

        Assert.Equal(paid, Balance);
        Assert.Equal(online ? 2 : 0, _opened.Count);
        // The label stays only in the offline case with nothing collected. Online, the first tap
        // removes it; collected before, it was never shown.
        Assert.Equal(!collectedBefore && !online, _popup.ContainerRewardFacebook.ActiveSelf);
        Assert.Equal(online || collectedBefore, _s.Player.RewardCollected.ContainsKey(FreeSuperCashPopup.KeyFacebook));
    }

    [Fact]
    public void The_offerwall_and_mail_rows_follow_their_switches_and_the_sign_up_pays_once()
    {
        _popup.GameObject.SetActive(true);
        Assert.Equal((false, true), (_popup.ButtonOfferwall!.GameObject.ActiveSelf, _popup.ButtonMail!.GameObject.ActiveSelf));
        _popup.OnEmailSignedUp();
        // A repeated sign-up must add nothing, so the balance stays at 30 instead of reaching 60.
        _popup.OnEmailSignedUp();
        Assert.Equal(30, Balance);
        Assert.False(_popup.ContainerRewardEmail!.ActiveSelf);
    }
}
