/*
 * Follows the income earned while the player is away, from the decision to offer it, through the
 * popup that pays it, to the saved state. The popup tests switch on automation to get a rate, set
 * TimeAway, show the popup as the popup manager would, and compare the balance, the collected
 * event and the time left over. The controller tests count openings without a real popup. The last
 * class collects through a real state manager, quits and loads the save again, to check that
 * payout and time away were written together.
 */
using Newtonsoft.Json.Linq;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Management;

public sealed class IdleIncomePopupTests : IDisposable
{
    /// <summary>
    /// The plain, ad and premium payouts multiply by 1, 2 and 3, so an amount shows which one was
    /// paid: 600 seconds at rate r give 600r, 1200r or 1800r.
    /// </summary>
    private const string Defaults = "\"IdleIncomeMultiplier\": 1, \"IdleIncomeAdMultiplier\": 2, \"IdleIncomePremiumMultiplier\": 3, "
        + "\"IdleIncomePremiumRequired\": 20, \"IdleIncomePremiumInventory\": \"gems\", \"IdleIncomePremiumEnabled\": true, \"IdleIncomeMinTime\": 60";

    /// <summary>
    /// Caps the paid time at 7200 seconds, two hours. It is edited into the setting's own defaults,
    /// apart from the values in the constant above.
    /// </summary>
    private readonly ProductionHarness _p = new(Defaults, root => root["Setting"]!["defaults"]!["IdleIncomeMaxTime"] = 7200);
    private readonly IdleIncomePopup _popup;
    /// <summary>
    /// Holds the amount of each collected event, so its length shows how many times a payout was
    /// reported.
    /// </summary>
    private readonly List<double> _collected = new();
    private readonly IDisposable _collectedWatch;

    public IdleIncomePopupTests()
    {
        var go = IdleTimePopupTemplates.IdleIncome.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _p.H.Container.Inject(text);
        _popup = go.GetComponent<IdleIncomePopup>()!;
        var dooper = new GameObject("Dooper").AddComponent<DooperController>();
        // Construct has two overloads and the popup gets both before the first Show: this one
        // brings the config, the dooper and the game state, the next one analytics and the
        // container.
        _popup.Construct(_p.H.ConfigManager, dooper, _p.H.GameState, null!, null!);
        _popup.Construct(_p.H.Analytics, null!, null!, _p.H.Container);
        _collectedWatch = _p.State.OnIdleIncomeCollected.Subscribe(_collected.Add);
    }

    public void Dispose()
    {
        _collectedWatch.Dispose();
        _p.Dispose();
    }

    /// <summary>Stockroom, market and the first floor run themselves, so the factory earns while away.</summary>
    private double Automate()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        _p.State.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        _p.State.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
        // Read only once all three managers are working, because the expected payouts are
        // multiples of it. The check for a positive rate matters: at zero, a payout never made
        // would equal the expected one.
        var rate = _p.State.IdleIncome.CurrentValue;
        Assert.True(rate > 0);
        return rate;
    }

    /// <summary>What the popup manager does on a show: the popup is visible, then activated.</summary>
    private void Open(TimeSpan away)
    {
        // Time away is set before Show, so the first breakup is already made from it.
        _p.State.TimeAway.Value = away;
        _popup.Show(_p.State);
        _popup.IsVisible.Value = true;
        _popup.GameObject.SetActive(true);
    }

    /// <summary>
    /// That is 12015.7 seconds, which is over the cap and has a fraction, so both rules can be seen
    /// in one closing.
    /// </summary>
    private static readonly TimeSpan ThreeHoursTwentyAway = TimeSpan.FromSeconds(3 * 3600 + 20 * 60 + 15.7);

    [Fact]
    public void Three_hours_away_with_a_two_hour_cap_pays_two_hours_and_leaves_the_fraction_of_a_second()
    {
        var rate = Automate();
        var before = _p.Balance;
        Open(ThreeHoursTwentyAway);

        Assert.Equal(TimeSpan.FromHours(2), _popup.OfflineBucket!.Time);
        // Two different times are in play: 7200 seconds are paid, but the whole 12015 are taken
        // off on closing. The time above the cap is therefore lost and not kept for a second
        // payout, and just 0.7 seconds remain.
        Assert.Equal(TimeSpan.FromSeconds(12015), _popup.CalculatedTimeAway);
        Assert.Equal(rate * 7200, _popup.OfflineBucket.Income, 6);
        Assert.Equal(rate * 7200 * 2, _popup.OfflineBucketAds!.Income, 6);
        Assert.Equal(rate * 7200 * 3, _popup.OfflineBucketCash!.Income, 6);
        Assert.Equal(Numerics.CurrencyFormatter.ToFormatted(rate * 7200, 0), _popup.TextAwayCash!.Value);

        _popup.Hide();

        Assert.Equal(0.7, _p.State.TimeAway.Value.TotalSeconds, 3);
        // The balance receives a whole amount, rounded half away from zero, whereas the event and
        // the analytics carry the unrounded income.
        Assert.Equal(Math.Round(rate * 7200, MidpointRounding.AwayFromZero), _p.Balance - before, 6);
        Assert.Equal(new[] { rate * 7200 }, _collected, new DoubleNear());
        Assert.Equal(rate * 7200, _p.State.Analytics.IdleIncomeCollected.Value, 6);
    }

    [Theory]
    // how it closes, which payout was chosen -> the multiplier paid
    [InlineData("collect", Buckets.OfflineBucket, 1)]
    [InlineData("cross", Buckets.OfflineBucketAds, 2)]
    [InlineData("hide", Buckets.OfflineBucketCash, 3)]
    public void Every_way_out_pays_the_chosen_payout_once(string close, Buckets chosen, double multiplier)
    {
        var rate = Automate();
        var before = _p.Balance;
        Open(TimeSpan.FromSeconds(600));
        // AdSuccess chooses the ad payout itself and returns the details of the reward. The
        // premium is chosen here without paying its price; the plain payout is what a showing
        // starts with.
        if (chosen == Buckets.OfflineBucketAds) Assert.Equal("Double Idle Income", _popup.AdSuccess().Action);
        else if (chosen != Buckets.OfflineBucket) _popup.AddMultiplier(chosen);
        Assert.Equal(chosen, _popup.CurrentBucket);
        // One offer per showing: taking either hides both.
        Assert.Equal(chosen == Buckets.OfflineBucket, _popup.ContainerAdReward!.ActiveSelf);
        Assert.Equal(chosen == Buckets.OfflineBucket, _popup.ContainerCashReward!.ActiveSelf);

        switch (close)
        {
            case "collect": _popup.ButtonCollect[0].Click(); break;
            case "cross":
                // The cross may not be up yet when the popup opens, so frames run until it is
                // active before it is clicked.
                _p.H.Scope.FramesUntil(() => _popup.ButtonCross!.ActiveSelf);
                _popup.ButtonCross!.GetComponent<UIButtonRenderer>()!.Click();
                break;
            default: _popup.Hide(); break;
        }
        // Hides a popup that has already been closed. A second payout would show as a higher
        // balance and as a second entry in _collected.
        _popup.Hide();

        Assert.Equal(Math.Round(rate * 600 * multiplier, MidpointRounding.AwayFromZero), _p.Balance - before, 6);
        Assert.Single(_collected);
        Assert.Equal(TimeSpan.Zero, _p.State.TimeAway.Value);
    }

    [Theory]
    // paid with the factory's cash here: what counts is that the price and the payout are saved together
    [InlineData("hide")]
    [InlineData("destroy")]
    public void The_premium_payout_holds_the_state_lock_from_its_price_to_its_payout(string close)
    {
        var rate = Automate();
        var money = _p.State.Setting!.Value!.DefaultInventory!;
        // Makes sure the price of 20 can be met, so the refusal below comes from the price being
        // one above the balance.
        money.State!.Add(100, true, Tarnwicks.Utils.OriginTrack.Create("Test", (string?)null));
        var before = _p.Balance;
        Open(TimeSpan.FromSeconds(600));
        var savesAtRelease = new List<(double Balance, TimeSpan Away)>();
        // Samples the balance and time away at the moment the lock is released, which is what a
        // save made then would contain. Reading them at the end of the test would miss a release
        // that came between the price and the payout.
        using var watch = _p.H.GameState.SyncLock.OnReleased.Subscribe(_ => savesAtRelease.Add((_p.Balance, _p.State.TimeAway.Value)));

        Assert.False(_popup.BuyPremiumPayout(money, before + 1)); // too dear: nothing taken, no lock
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.True(_popup.BuyPremiumPayout(money, 20));
        Assert.Equal(Buckets.OfflineBucketCash, _popup.CurrentBucket);
        Assert.True(_p.H.GameState.SyncLock.IsLocked);
        Assert.False(_popup.BuyPremiumPayout(money, 20)); // bought once per showing

        if (close == "hide") _popup.Hide();
        else EngineObject.Destroy(_popup.GameObject);
        // Frames run before the checks so that anything the closing leaves for a later frame has
        // been done, which matters for the destroyed popup.
        _p.H.Scope.Frames(2);

        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        // Only the payout is rounded: the start, less the price of 20, plus 600 seconds at three
        // times the rate.
        var paid = before - 20 + Math.Round(rate * 600 * 3, MidpointRounding.AwayFromZero);
        Assert.Equal(paid, _p.Balance, 6);
        Assert.Single(_collected);
        // The one save after the lock holds both the price and the payout.
        Assert.Equal(new[] { (paid, TimeSpan.Zero) }, savesAtRelease.Select(s => (Math.Round(s.Balance, 6), s.Away)));
    }

    [Fact]
    public void After_the_premium_the_shown_payout_follows_a_new_time_away_and_is_what_closing_pays()
    {
        var rate = Automate();
        var before = _p.Balance;
        Open(TimeSpan.FromSeconds(600));
        _popup.AddMultiplier(Buckets.OfflineBucketCash);
        _p.H.Scope.Frames(60); // the count-up ends
        Assert.Equal(Numerics.CurrencyFormatter.ToFormatted(rate * 600 * 3, 0), _popup.TextAwayCash!.Value);

        // The time away changes while the popup is open, so the premium amount must be worked out
        // again, from 1800 to 2700 times the rate, and closing must pay the newer one.
        _p.State.TimeAway.Value = TimeSpan.FromSeconds(900);
        Assert.Equal(Numerics.CurrencyFormatter.ToFormatted(rate * 900 * 3, 0), _popup.TextAwayCash.Value);

        _popup.Hide();
        Assert.Equal(Math.Round(rate * 900 * 3, MidpointRounding.AwayFromZero), _p.Balance - before, 6);
        _popup.GameObject.SetActive(false); // what the popup manager does once it is hidden

        // The next showing starts on the plain payout; a change while the count-up runs ends it on the new amount.
        Open(TimeSpan.FromSeconds(600));
        Assert.Equal(Numerics.CurrencyFormatter.ToFormatted(rate * 600, 0), _popup.TextAwayCash.Value);
        _popup.AddMultiplier(Buckets.OfflineBucketCash);
        // Five frames leave the count-up under way. The 60 after the change go past its end, so a
        // count-up still heading for the old 1800 times the rate would overwrite the new 3600 and
        // be caught.
        _p.H.Scope.Frames(5);
        _p.State.TimeAway.Value = TimeSpan.FromSeconds(1200);
        _p.H.Scope.Frames(60);
        Assert.Equal(Numerics.CurrencyFormatter.ToFormatted(rate * 1200 * 3, 0), _popup.TextAwayCash.Value);
    }

    [Theory]
    // the popup closed, torn down with its scene, or the game quit with it still up
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("quit")]
    public void The_ad_payout_is_paid_as_the_ad_rewards_so_a_game_that_stops_before_closing_keeps_it(string end)
    {
        var rate = Automate();
        var before = _p.Balance;
        Open(TimeSpan.FromSeconds(600));
        _popup.AdSuccess();

        var doubled = Math.Round(rate * 600 * 2, MidpointRounding.AwayFromZero);
        // What a save taken now (the quit's) holds: the doubled payout and no time away left to pay again.
        Assert.Equal(doubled, _p.Balance - before, 6);
        Assert.Equal(TimeSpan.Zero, _p.State.TimeAway.Value);

        switch (end)
        {
            case "hide": _popup.Hide(); break;
            case "destroy": EngineObject.Destroy(_popup.GameObject); break;
            // Quitting does not go through the popup at all, so the balance can be right here only
            // because the ad had already paid.
            default: _p.H.GameState.OnApplicationQuit(); break;
        }
        _p.H.Scope.Frames(2);

        Assert.Equal(doubled, _p.Balance - before, 6);
        Assert.Single(_collected);
    }

    [Fact]
    public void After_the_ad_the_payout_stays_what_it_was_while_the_time_away_grows()
    {
        var rate = Automate();
        Open(TimeSpan.FromSeconds(600));
        _popup.AdSuccess();
        // AdSuccess has already brought the time away to zero, so this leaves exactly 300 seconds.
        // The ad payout must stay at 1200 times the rate, and closing must not take the 300 off as
        // well.
        _p.State.TimeAway.Value += TimeSpan.FromSeconds(300);

        Assert.Equal(rate * 600 * 2, _popup.OfflineBucketAds!.Income, 6);
        _popup.Hide();
        // Only the seconds seen before the ad are taken off.
        Assert.Equal(300, _p.State.TimeAway.Value.TotalSeconds, 6);
    }

    [Fact]
    public void Without_idle_income_closing_pays_nothing_but_still_reports_and_takes_the_whole_seconds()
    {
        var before = _p.Balance;
        // Automate is not called, so the rate is zero. Closing still takes off 125 whole seconds
        // and leaves 0.25, and the event is sent with an amount of 0.
        Open(TimeSpan.FromSeconds(125.25));
        Assert.Equal(0, _popup.OfflineBucket!.Income);

        _popup.Hide();

        Assert.Equal(before, _p.Balance);
        Assert.Equal(new[] { 0d }, _collected);
        Assert.Equal(0.25, _p.State.TimeAway.Value.TotalSeconds, 6);
    }

    [Fact]
    public void The_permanent_sale_multiplies_every_payout_and_the_pre_registration_bonus_only_the_amounts()
    {
        Automate();
        var player = _p.H.GameState.PlayerState!;
        player.IdleIncomeSale.IsApplied.Value = true;
        player.PreregistrationRewardState.IsClaimed.Value = true;
        // The sale also raises the money rate the breakup is made of.
        var rate = _p.State.IdleIncome.CurrentValue;
        var bonus = player.PreregistrationRewardState.PreRegistrationMultiplier;
        Open(TimeSpan.FromSeconds(100));

        // The sale doubles the multipliers, 1 to 2 and 2 to 4. The pre-registration bonus stays
        // out of Multiplier and appears only in Income, here the rate times 100 seconds times 2
        // times the bonus.
        Assert.Equal(2, _popup.OfflineBucket!.Multiplier);
        Assert.Equal(4, _popup.OfflineBucketAds!.Multiplier);
        Assert.Equal(rate * 100 * 2 * bonus, _popup.OfflineBucket.Income, 6);
        // The amount shown for the permanent offer is twice the plain income, so 400 times the
        // rate and bonus against 200.
        Assert.Equal(Numerics.CurrencyFormatter.ToFormatted(rate * 100 * 2 * bonus * 2, 0), _popup.TextAmountAfterPermanentOffer!.Value);
        Assert.True(_popup.ContainerPermanentBoost!.ActiveSelf);
        Assert.False(_popup.ContainerPermanent2xOffer!.ActiveSelf);
        Assert.True(_popup.ContainerPreRegistered!.ActiveSelf);
    }

    /// <summary>
    /// Compares amounts within a millionth, as they come from floating-point products. The constant
    /// hash code keeps the contract that equal values share a hash, which near but different
    /// doubles would otherwise break.
    /// </summary>
    private sealed class DoubleNear : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-6;
        public int GetHashCode(double value) => 0;
    }
}

/// <summary>The controller's decisions, with the popup replaced by a note of each opening.</summary>
public sealed class IdleIncomeControllerTests : IDisposable
{
    private sealed class NotingController : IdleIncomeController
    {
        public int Opened;
        /// <summary>
        /// Only the opening is replaced; the conditions that TriggerInternal checks first still run
        /// in the base class.
        /// </summary>
        protected override void OpenPopup(FactoryState factory) => Opened++;
    }

    private readonly ProductionHarness _p = new("\"IdleIncomeMultiplier\": 1, \"IdleIncomeMinTime\": 60");
    private readonly NotingController _controller;

    public IdleIncomeControllerTests()
    {
        _p.H.GameState.UserFactory.Value = (_p.Factory, null);
        // The object is created inactive and the tests call TriggerInternal themselves, so the
        // moment of the decision is in their hands.
        _controller = new GameObject("Controller", null, active: false).AddComponent<NotingController>();
        _controller.Construct(_p.H.GameState, null!);
    }

    public void Dispose() => _p.Dispose();

    private void Automate()
    {
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        _p.State.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        _p.State.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
    }

    [Theory]
    // income, synced kind, seconds away, tutorial running -> opened, time away left
    [InlineData(true, IdleIncomePopupStatus.Show, 600, false, 1, 600)]
    [InlineData(true, IdleIncomePopupStatus.Ignore, 600, false, 0, 600)]
    [InlineData(true, IdleIncomePopupStatus.Show, 60, false, 0, 60)]
    [InlineData(true, IdleIncomePopupStatus.Show, 600, true, 0, 600)]
    [InlineData(false, IdleIncomePopupStatus.Show, 600, false, 0, 0)]
    public void One_time_sync_opens_at_most_one_popup(bool income, IdleIncomePopupStatus synced, double away, bool tutorial, int opened, double left)
    {
        if (income) Automate();
        if (tutorial) _p.State.TutorialContainerState.SetTriggerStatus(TriggerStatuses.Active);
        _p.State.TimeAway.Value = TimeSpan.FromSeconds(away);
        _p.H.GameState.SyncedType = synced;

        _controller.TriggerInternal();
        // More time arrives after the decision. A controller that still reacted to it would open a
        // second popup, so Opened must stay as it was. The row with 60 seconds shows that the
        // minimum time itself is not enough; it has to be exceeded.
        _p.State.TimeAway.Value += TimeSpan.FromSeconds(600);

        Assert.Equal(opened, _controller.Opened);
        // The synced kind is used up whatever was decided, even when a tutorial or a short absence
        // kept the popup closed.
        Assert.Equal(IdleIncomePopupStatus.Ignore, _p.H.GameState.SyncedType);
        // Time away with nothing to pay is dropped, not kept for a later, richer factory.
        Assert.Equal(left + 600, _p.State.TimeAway.Value.TotalSeconds, 6);
    }
}

/// <summary>The welcome-back collect against what the saved state keeps.</summary>
public sealed class IdleIncomeCollectSaveTests : IDisposable
{
    /// <summary>
    /// This harness brings its own state manager and storage, so a collect can be followed into the
    /// save. The multiplier goes into the factory's defaults and the two-hour cap into the
    /// setting's.
    /// </summary>
    private readonly Tarnwicks.Game.Tests.Model.StateHarness _s = new(root =>
    {
        root["Setting"]!["factory"]!["main"]!["defaults"] = JObject.Parse("{ \"IdleIncomeMultiplier\": 1 }");
        root["Setting"]!["defaults"]!["IdleIncomeMaxTime"] = 7200;
    });

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_collect_made_while_a_start_of_play_offer_is_open_is_saved_once_and_not_offered_again_after_a_quit()
    {
        var p = _s.P;
        p.W1.IsUnlocked.Value = true;
        p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        p.State.WarehouseState.AutomationManagerState!.RestoreDepreciatedManager();
        p.State.MarketState.AutomationManagerState!.RestoreDepreciatedManager();
        var go = IdleTimePopupTemplates.IdleIncome.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) p.H.Container.Inject(text);
        var popup = go.GetComponent<IdleIncomePopup>()!;
        // The popup gets the harness's state manager as its game state, the same one whose lock is
        // held and whose quit is called below.
        popup.Construct(p.H.ConfigManager, new GameObject("Dooper").AddComponent<DooperController>(), _s.Manager, null!, null!);
        popup.Construct(p.H.Analytics, null!, null!, p.H.Container);
        p.State.TimeAway.Value = TimeSpan.FromMinutes(10);
        popup.Show(p.State);
        popup.IsVisible.Value = true;
        go.SetActive(true);
        var before = p.Balance;
        // The offer that opened with the floor holds the state for as long as it shows.
        var offer = _s.Manager.SyncLock.Lock(Tarnwicks.UI.WaterfallPopupController.LockTag);

        popup.ButtonCollect[0].Click();
        var paid = p.Balance - before;
        // The quit comes while the offer still holds the lock, so the collect must reach the save
        // even then. Releasing the lock and flushing come before the load, so that the load reads
        // what was finally written.
        _s.Manager.OnApplicationQuit();
        offer.Dispose();
        _s.IO.Flush();

        // Loads the save into a new state, so the checks below see what was stored and not the
        // live objects.
        var back = p.Load(_s.IO.LoadState()!, p.Config).FactoryStateList.GetByEntity(p.Factory)!;
        // Without a real payout the balance check would also pass for a collect that did nothing.
        Assert.True(paid > 0);
        Assert.Equal(TimeSpan.Zero, back.TimeAway.Value);
        Assert.Equal(before + paid, back.InventoryStateList.GetByEntity(p.Coins)!.Container.CurrentValue, 6);
    }
}
