/*
 * Checks the time skip, which grants a span of idle income at once for an ad or premium cash: its
 * ad cooldown, popup, HUD button and saved state. A ProductionHarness supplies the factory state,
 * set up by JSON fragments. Most popup tests call Automate first so that there is income to grant,
 * then Open, then act on the popup and compare the factory balance with the income rate times the
 * skipped seconds. The constructor wires the popup by hand, and xUnit builds a new instance per
 * case, so balances and the grant counter start afresh.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;
using Tarnwicks.UI;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Game.Tests.Management;

public sealed class TimeSkipCooldownTests : IDisposable
{
    private readonly ProductionHarness _p = new("\"TimeSkipCooldown\": 14400");

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The offer returns when the counted time is greater than the cooldown, not equal to it: 14400
    /// s leaves it resting, while 14000 + 400.5 = 14400.5 s brings it back. The counter then drops
    /// to 0 and the surplus is not carried over, as the 20000 s case shows.
    /// </summary>
    [Theory]
    // ticks in seconds after an ad -> the ad offer back, the cooldown seconds counted
    [InlineData(new[] { 14400d }, false, 14400)]
    [InlineData(new[] { 14000d, 400.5 }, true, 0)]
    [InlineData(new[] { 20000d }, true, 0)]
    public void The_ad_offer_comes_back_once_more_than_the_cooldown_has_passed(double[] ticks, bool canWatch, double passed)
    {
        var state = _p.State.TimeSkipPurchaseState;
        Assert.True(state.CanWatchAd.Value);
        state.AdsWatched();
        foreach (var seconds in ticks) state.Tick(TimeSpan.FromSeconds(seconds), TickType.Sync);
        Assert.Equal(canWatch, state.CanWatchAd.Value);
        Assert.Equal(passed, state.InternalTimePassed.Value, 6);
    }
}

public sealed class TimeSkipPopupTests : IDisposable
{
    /// <summary>
    /// One hour of skip at income multiplier 1 makes the expected grant simply rate * 3600, and the
    /// price of 30 is the boundary that the premium cases probe.
    /// </summary>
    private const string Defaults = "\"IdleIncomeMultiplier\": 1, \"TimeSkipDuration\": 3600, \"TimeSkipPrice\": 30, \"TimeSkipCooldown\": 14400";

    /// <summary>
    /// Edits the configuration JSON before it is loaded, adding a premium inventory and one shop
    /// skip to the main factory.
    /// </summary>
    private static void AddShop(JObject root)
    {
        // Read before the factory that refers to it.
        ((JObject)root["Setting"]!).Property("$id")!.AddAfterSelf(new JProperty("inventory",
            JArray.Parse("[{ \"$id\": \"inv-super\", \"$type\": \"Global_SuperCash_Inventory\", \"skin\": \"SuperCash\", \"isPremiumInventory\": true }]")));
        var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
        factory["defaultPremiumInventory"] = JObject.Parse("{ \"$ref\": \"inv-super\" }");
        // The shop skip differs from the popup's own offer in both numbers, 600 s for 10 against
        // 3600 s for 30, so a test can tell from the balances which of the two was bought. Both
        // are paid from the same premium inventory.
        factory["shop"] = JArray.Parse("""
            [{ "$id": "sec-skips", "$type": "Factory_Shop_Section", "f": { "$ref": "f1" }, "order": 10,
               "elements": [{ "$id": "skip-ten", "$type": "Shop_TimeSkip_Inventory_Purchase", "item": { "$ref": "coins" }, "reward": 600,
                              "requiredSeason": 1, "srcInv": { "$ref": "inv-super" }, "cost": 10 }] }]
            """);
    }

    private readonly ProductionHarness _p;
    private readonly TimeSkipPurchasePopup _popup;
    private readonly PopupManager _popups;
    private readonly ConfirmationPopup _confirmation;
    private readonly NeedSuperCashPopup _needSuper;

    /// <summary>
    /// Builds a popup and registers it in the manager's default cache by hand. It uses _popups, so
    /// the manager must have been created and injected first.
    /// </summary>
    private T AddPopup<T>(ViewTemplate template) where T : BasePopup
    {
        var go = template.Instantiate();
        _p.H.Container.InjectGameObject(go);
        var popup = go.GetComponent<T>()!;
        _popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(popup);
        return popup;
    }
    private readonly AnimationController _animations = new();
    /// <summary>
    /// Counts the popup's own OnTimeSkipPurchased events; a skip bought from a shop row must leave
    /// it unchanged.
    /// </summary>
    private int _granted;
    private readonly IDisposable _grants;

    public TimeSkipPopupTests() : this(Defaults) { }

    /// <summary>
    /// The order matters. The texts are injected before the popup's views are constructed, and the
    /// manager is bound in the container before the two further popups are injected, so that they
    /// can resolve it. The last Construct overload comes after that because it takes the finished
    /// manager.
    /// </summary>
    private TimeSkipPopupTests(string defaults)
    {
        _p = new ProductionHarness(defaults, AddShop);
        var go = IdleTimePopupTemplates.TimeSkip.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _p.H.Container.Inject(text);
        _popup = go.GetComponent<TimeSkipPurchasePopup>()!;
        _popup.Construct(null!, _p.H.ConfigManager, _animations);
        _popup.ConstructViews(_p.H.Localization, null!);
        _popups = new GameObject("Popups").AddComponent<PopupManager>();
        _p.H.Container.Inject(_popups);
        _p.H.Container.Bind<PopupManager>().FromInstance(_popups).AsSingle();
        _confirmation = AddPopup<ConfirmationPopup>(GeneralPopupTemplates.Confirmation);
        _needSuper = AddPopup<NeedSuperCashPopup>(IdleTimePopupTemplates.NeedSuperCash);
        _popup.Construct(_p.H.Analytics, null!, _popups, _p.H.Container);
        _grants = _popup.OnTimeSkipPurchased.Subscribe(_ => _granted++);
    }

    public void Dispose()
    {
        _grants.Dispose();
        _p.Dispose();
    }

    /// <summary>
    /// Unlocks the first workplace and gives managers to barrier 0, the warehouse and the market,
    /// then returns the resulting idle income per second. The check that it is above zero keeps the
    /// later comparisons from passing as 0 equals 0.
    /// </summary>
    private double Automate()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        _p.State.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        _p.State.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
        var rate = _p.State.GetIdleIncomeExceptBoost();
        Assert.True(rate > 0);
        return rate;
    }

    /// <summary>
    /// Shows the popup directly instead of through the manager, so visibility and the active flag
    /// are set by hand. FromTutorial is set before Show so that it is already in place when the
    /// popup fills its views.
    /// </summary>
    private void Open(bool tutorial = false)
    {
        _popup.FromTutorial = tutorial;
        _popup.Show(_p.Factory);
        _popup.IsVisible.Value = true;
        _popup.GameObject.SetActive(true);
    }

    private bool Completed => _popup.ContainerOperationComplete[0].ActiveSelf;

    private Config.Entity.IInventorySetting Super => _p.Factory.DefaultPremiumInventory!;

    /// <summary>
    /// Adds to the state behind the premium inventory, the same balance that both the popup's offer
    /// and the shop row charge.
    /// </summary>
    private void GiveSuper(double amount) => Super.State!.Add(amount, true, OriginTrack.Create("Test", (string?)null));

    /// <summary>
    /// Both ways pay the same hour, but the tutorial's skip leaves the ad offer available, whereas
    /// a watched ad starts the cooldown.
    /// </summary>
    [Theory]
    // tutorial mode -> the ad cooldown started
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_ad_or_the_tutorial_grants_an_hour_of_idle_income(bool tutorial, bool cooldownStarted)
    {
        var rate = Automate();
        var before = _p.Balance;
        Open(tutorial);
        Assert.True(_popup.ContainerTimeSkipFromAds[0].ActiveSelf);
        Assert.Equal(rate * 3600, _popup.FreeTimeSkip_Amount, 6);

        // In tutorial mode a click on the ad button grants the skip straight away. Otherwise
        // AdSuccess is called directly, standing for an ad watched to its end.
        if (tutorial)
        {
            Assert.False(_popup.ContainerWatchAdElements[0].ActiveSelf);
            _popup.ButtonWatchAds!.Click();
        }
        else _popup.AdSuccess();

        // The balance grows by a whole number, with halves rounded away from zero, while
        // FreeTimeSkip_Amount above keeps the unrounded product.
        Assert.Equal(Math.Round(rate * 3600, MidpointRounding.AwayFromZero), _p.Balance - before, 6);
        Assert.Equal(1, _granted);
        Assert.True(Completed);
        Assert.Equal(!cooldownStarted, _p.State.TimeSkipPurchaseState.CanWatchAd.Value);
        // While the ad rests, the premium skip is offered instead.
        Assert.Equal(cooldownStarted, _popup.ContainerTimeSkipFromCash[0].ActiveSelf);
    }

    /// <summary>
    /// The price is 30, so 29 is refused and stays untouched, 30 is spent to exactly 0, and 45
    /// leaves 15. That remainder is below the price, so the repeated call in the test is refused
    /// too.
    /// </summary>
    [Theory]
    // premium balance -> granted, balance after
    [InlineData(29, false, 29)]
    [InlineData(30, true, 0)]
    [InlineData(45, true, 15)]
    public void The_premium_skip_is_paid_before_it_is_granted_and_never_overdraws(double balance, bool granted, double left)
    {
        var rate = Automate();
        GiveSuper(balance);
        var before = _p.Balance;
        Open();

        _popup.PayAndGrant();
        // A second yes from the confirmation, once the balance is spent, grants nothing more.
        _popup.PayAndGrant();

        var times = granted ? 1 : 0;
        Assert.Equal(left, Super.State!.Container.CurrentValue);
        Assert.Equal(times, _granted);
        Assert.Equal(Math.Round(rate * 3600 * times, MidpointRounding.AwayFromZero), _p.Balance - before, 6);
    }

    /// <summary>
    /// Follows a shop row inside the popup from tap to confirmation to result. The popup must show
    /// the row's 600 s reward rather than its own 3600 s one.
    /// </summary>
    [Fact]
    public void A_shop_skip_bought_from_the_popup_asks_first_then_shows_its_own_span_and_is_not_counted_as_the_popups_grant()
    {
        var rate = Automate();
        GiveSuper(10);
        var before = _p.Balance;
        Open();
        var row = _popup.Container!.GetComponentInChildren<TimeSkipShopItemView>()!;
        Assert.Equal("skip-ten", row.Item!.ID);

        // A tap asks before it pays, as every purchase with a currency does.
        row.ButtonBuy!.Click();
        Assert.True(_confirmation.IsVisible.Value);
        Assert.Equal(10, Super.State!.Container.CurrentValue);
        Assert.False(Completed);

        // The buy lock is taken and released within the click, so afterwards nothing is left to
        // see. The tags are therefore collected at each lock change, and the lock is checked to be
        // free at the end.
        var sync = _p.H.GameState.SyncLock;
        var tags = new List<string?>();
        using (sync.OnLockChanged.Subscribe(_ => tags.AddRange(sync.Locks.Select(l => l.Tag))))
            _confirmation.ButtonConfirmation!.Click();
        Assert.Contains(Tarnwicks.Skin.Entity.Shop.ShopItemSkin.BuyLockTag, tags);
        Assert.False(sync.IsLocked);

        Assert.Equal(0, Super.State!.Container.CurrentValue);
        Assert.Equal(Math.Round(rate * 600, MidpointRounding.AwayFromZero), _p.Balance - before, 6);
        Assert.True(Completed);
        Assert.Equal(Numerics.CurrencyFormatter.ToFormatted(rate * 600, 0), _popup.TextOperationAmount!.Value);
        Assert.Equal(0, _granted);
        // The popup plays the reward animation on continue, not the item.
        Assert.Empty(_animations.QueueAnimations);
    }

    /// <summary>
    /// Automate is left out on purpose: with no managers there is no idle income, and the popup
    /// replaces the purchase content with the hint to assign one.
    /// </summary>
    [Fact]
    public void Without_idle_income_the_popup_points_to_the_managers()
    {
        Open();
        Assert.True(_popup.ContainerAssignManager[0].ActiveSelf);
        Assert.False(_popup.ContainerPurchaseContent[0].ActiveSelf);
    }

    /// <summary>
    /// The grant itself queues no animation; Continue does, and it also clears the completed view
    /// so that the popup can be used again.
    /// </summary>
    [Fact]
    public void Continue_queues_the_money_animation_and_closes()
    {
        Automate();
        Open();
        _popup.AdSuccess();
        _popup.ButtonContinue!.Click();
        Assert.Single(_animations.QueueAnimations);
        Assert.False(Completed);
    }
}

public sealed class TimeSkipWithoutFixedOfferTests
{
    /// <summary>
    /// A duration of 0 s would make the fixed offer worth nothing, so its container must be
    /// inactive once Show has run.
    /// </summary>
    [Fact]
    public void A_zero_duration_hides_the_fixed_offer()
    {
        using var p = new ProductionHarness("\"TimeSkipDuration\": 0");
        var go = IdleTimePopupTemplates.TimeSkip.Instantiate();
        var popup = go.GetComponent<TimeSkipPurchasePopup>()!;
        popup.Construct(null!, p.H.ConfigManager, new AnimationController());
        popup.Show(p.Factory);
        go.SetActive(true);
        Assert.False(popup.ContainerFixedPurchase[0].ActiveSelf);
    }
}

public sealed class TimeSkipHudButtonTests
{
    /// <summary>
    /// The two switches are combined with and, and a held tutorial lock overrides both. The last
    /// case also releases the lock and expects the button to return without a new activation.
    /// </summary>
    [Theory]
    // game-wide switch, the factory's own switch, a tutorial running -> the button shown
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, true, false)]
    public void The_button_shows_where_both_switches_allow_it_and_no_tutorial_runs(bool game, bool factory, bool tutorial, bool shown)
    {
        // With null no fragment is added, so the factory's switch stays unset, which has to count
        // as off.
        using var p = new ProductionHarness(factory ? "\"CanShowTimeSkipOnLocationHUD\": true" : null,
            root => root["Setting"]!["defaults"]!["CanShowTimeSkipOnHUD"] = game);
        p.H.GameState.UserFactory.Value = (p.Factory, null);
        // The holder starts inactive so that the component is not enabled before Construct has
        // supplied its dependencies and Container is set. SetActive(true) further down then starts
        // it.
        var holder = new GameObject("TimeSkip", null, active: false);
        var view = holder.AddComponent<Scenes.Game.TimeSkip.TimeSkipPurchaseButtonComponent>();
        view.Container = new GameObject("Button", null, true, holder);
        var tutorials = new GameObject("Tutorial").AddComponent<Story.TutorialController>();
        view.Construct(tutorials, p.H.ConfigManager, p.H.GameState, null!);
        using var running = tutorial ? tutorials.IsActiveLock.Lock("Test") : null;

        holder.SetActive(true);

        Assert.Equal(shown, view.Container.ActiveSelf);
        if (!tutorial) return;
        // Releasing the lock takes effect over the next few frames, so the check waits six of
        // them.
        running!.Dispose();
        p.H.Scope.Frames(6);
        Assert.Equal(game && factory, view.Container.ActiveSelf);
    }
}

public sealed class TimeSkipSaveTests
{
    [Fact]
    public void A_resting_ad_offer_and_its_counted_seconds_survive_a_save()
    {
        using var p = new ProductionHarness("\"TimeSkipCooldown\": 14400");
        var state = p.State.TimeSkipPurchaseState;
        state.AdsWatched();
        // 100 s is far below the cooldown of 14400 s, so the offer is still resting when the state
        // is saved.
        state.Tick(TimeSpan.FromSeconds(100), TickType.Tick);

        p.SaveAndLoad();

        // The state is fetched from the factory again because the variable above was read before
        // the load.
        var back = p.Factory.State!.TimeSkipPurchaseState;
        Assert.False(back.CanWatchAd.Value);
        Assert.Equal(100, back.InternalTimePassed.Value, 6);
    }
}
