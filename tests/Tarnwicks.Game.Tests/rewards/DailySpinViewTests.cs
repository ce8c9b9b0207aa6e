/*
 * Checks the prize wheel's screen, its pack and bonus items and the event teaser on a running spin
 * event. The constructor builds the factory and starts the event; OpenWheel then shows a
 * RecordingWheel, which stores finished rewards and their completion callback in _handedOver
 * instead of opening a popup. Tests drive the animation with Advance and call the stored callback
 * to act as the player closing the popup. Several follow the lock, which is taken when turns start
 * and has to be released on each way they can end.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Ads;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The prize wheel's screen and its items on a factory with a running spin event of eight slots, two packs
/// and two bonuses.</summary>
public sealed class DailySpinViewTests : IDisposable
{
    private static readonly DateTime Jan1 = new(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;
    /// <summary>
    /// Each entry is one hand-over. Until a test calls Complete, the wheel is in the state it has
    /// while the reward popup is open.
    /// </summary>
    private readonly List<(IRewardSetting[] Rewards, Action Complete)> _handedOver = new();

    public DailySpinViewTests()
    {
        // Slot i pays 10 * (i + 1) coins, from 10 to 80, all with the same chance. A test that
        // needs a certain draw changes the chances before it opens the wheel.
        var entries = string.Join(",", Enumerable.Range(0, 8).Select(i =>
            $$"""{ "rewardID": "slot-{{i}}", "chance": 1, "order": 12.5, "tag": "", "reward": { "$type": "Reward_Inventory", "i": { "$ref": "coins" }, "amount": 0, "minAmount": {{10 * (i + 1)}} } }"""));
        var config = _h.LoadConfig($$"""
            {
              "$id": "1", "Hash": "fixture-spin-view",
              "Setting": { "$id": "2", "factory": { "main": {
                "$id": "f1", "$type": "Factory", "skin": "Harbour",
                "defaults": { "$id": "fd", "DailySpinFreeSpinCount": 1 },
                "inventory": [
                  { "$id": "coins", "$type": "Factory_Inventory", "factory": { "$ref": "f1" }, "skin": "Coins" },
                  { "$id": "gems", "$type": "Factory_Inventory", "factory": { "$ref": "f1" }, "skin": "Gems" } ],
                "defaultPremiumInventory": { "$ref": "gems" },
                "season": [ { "$id": "s1", "f": { "$ref": "f1" }, "index": 1 } ],
                "spinRewardsData": [ { "$id": "wheel", "spinGameRewards": [ {{entries}} ] } ],
                "spinBonusData": [ { "$id": "bonus-set", "spinGameBonusRewards": [
                  { "$id": "b10", "f": { "$ref": "f1" }, "spinCountRequired": 10, "reward": { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "amount": 5 } },
                  { "$id": "b25", "f": { "$ref": "f1" }, "spinCountRequired": 25, "reward": { "$type": "Reward_Inventory", "i": { "$ref": "gems" }, "amount": 9 } } ] } ],
                "spinPurchasesData": [ { "$id": "packs", "spinPurchases": [
                  { "purchaseID": "pack-5", "srcInv": { "$ref": "gems" }, "cost": 49.5, "count": 5, "tag": "" } ] } ],
                "spinEventSettings": [
                  { "$id": "e-now", "spinId": "now", "startTime": {{Unix(Jan1)}}, "endTime": {{Unix(Jan1.AddDays(3))}}, "freeSpinDuration": 3600,
                    "rewards": { "$ref": "wheel" }, "rBonus": { "$ref": "bonus-set" }, "purchase": { "$ref": "packs" } }
                ]
              } } }
            }
            """);
        _factory = config.Setting!.Factory!["main"];
        _h.GameState.DefaultFactory = _factory;
        // The time is moved into the event first, so that the tick takes the event over. A tick of
        // zero adds no time to the timers.
        _h.GameState.PlayerState!.Time.Value = Jan1.AddHours(1);
        Spin.Tick(TimeSpan.Zero, TickType.Tick);
    }

    public void Dispose() => _h.Dispose();

    private static long Unix(DateTime t) => new DateTimeOffset(t).ToUnixTimeSeconds();

    private DailySpinState Spin => _factory.State!.DailySpinState;

    private double Balance(string id) => _factory.Inventory!.First(i => i.ID == id).State!.Container.CurrentValue;

    /// <summary>The wheel hands its rewards here instead of to the popups.</summary>
    private sealed class RecordingWheel : DailySpinComponent
    {
        /// <summary>
        /// The base method is not called, so nothing is granted through the popups and the coin
        /// balance shows what the wheel itself paid.
        /// </summary>
        public Action<IRewardSetting[], Action>? OnShow;
        protected override void ShowRewards(IRewardSetting[] rewards, OriginTrack origin, Action complete) => OnShow?.Invoke(rewards, complete);
    }

    private DailySpinComponent OpenWheel()
    {
        // The recorder is attached and the services are passed before SetActive, so the wheel is
        // complete when it first becomes active. Entries, tags and defaults a test wants changed
        // must be set before this call.
        var go = DailySpinTemplates.WheelOf<RecordingWheel>("Test/Wheel").Instantiate();
        var wheel = go.GetComponent<RecordingWheel>()!;
        wheel.OnShow = (rewards, complete) => _handedOver.Add((rewards, complete));
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        wheel.ConstructSpin(null!, _h.Analytics, _h.GameState, _h.Serialization, new GamePrefs());
        go.SetActive(true);
        return wheel;
    }

    /// <summary>
    /// Eight slots are 45 degrees each, and slot n needs (8 - n) * 45 degrees beyond full turns.
    /// Slot 3 gives 225 on top of two turns, 945; slot 5 gives 135 on top of three, 1215.
    /// </summary>
    [Theory]
    [InlineData(0, 1080)]
    [InlineData(3, 945)]
    [InlineData(5, 1215)]
    [InlineData(6, 1170)]
    public void A_win_turns_the_wheel_two_or_three_times_to_bring_its_slot_under_the_pointer(int slot, int angle) =>
        Assert.Equal(angle, DailySpinRules.TargetAngle(slot, 8));

    /// <summary>
    /// Two digits are a minimum, not a width: 7 is padded to 07, while 123 is shown whole.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(123, "123")]
    public void The_spin_counter_writes_two_digits_at_least(int count, string shown) =>
        Assert.Equal(shown, DailySpinRules.SpinCountText(count));

    [Fact]
    public void A_free_turn_holds_the_game_runs_one_spin_and_hands_its_prize_over_before_letting_go()
    {
        var wheel = OpenWheel();
        var coins = Balance("coins");

        var answer = wheel.FreeTurn();

        Assert.Equal(("Daily Spin AdReward", "Daily Spin Rewarded Count 1"), (answer!.Place, answer.Action));
        // The wait for the next free turn restarts when the turn is taken, not when its prize is
        // handed over.
        Assert.Equal(0, Spin.InternalFreeSpinTimePassed.Value);
        Assert.True(_h.GameState.SyncLock.IsLocked);
        // The wheel counts as spinning from the call on, already during the pause before it moves.
        // The skip button stays hidden for this single turn.
        Assert.True(wheel.IsSpinning.Value);
        Assert.Equal(DailySpinComponent.TAG_FREE, wheel.ActiveTag);
        Assert.False(wheel.ButtonSkip!.GameObject.ActiveSelf);
        Assert.Equal(SpinPurchaseOption.Adview, wheel.OptionSelected);

        // The small excess makes sure that the pause is over despite float rounding. The slot is
        // drawn at random, so it is looked up afterwards by the identity of its reward.
        wheel.Advance(DailySpinComponent.StartDelay + 0.01f);
        // A single turn takes 0.007 s a degree to its slot's angle (slot 0: 7.56 s), then a pulse of 0.23 s.
        var slot = Array.FindIndex(wheel.SpinPresetItems, i => ReferenceEquals(i.SpinRewardSetting!.Reward, wheel.RewardList[0]));
        var seconds = 0.007f * DailySpinRules.TargetAngle(slot, 8) + 0.23f;
        // Stops 0.05 s before the expected end and then goes 0.05 s past it, which pins the length
        // of the turn from both sides. For slot 0 that is 7.74 s and 7.84 s.
        wheel.Advance(seconds - 0.05f);
        Assert.Empty(_handedOver);
        wheel.Advance(0.1f);

        var (rewards, complete) = Assert.Single(_handedOver);
        Assert.Single(rewards);
        // The spin is counted when the turn ends, before the player has closed the reward popup.
        Assert.Equal(1, Spin.SpinCount.Value);
        Assert.Equal(1, _factory.State!.Analytics.DailySpinCount.Value);
        Assert.False(wheel.IsSpinning.Value);
        Assert.Equal(coins, Balance("coins")); // the popup grants, not the wheel
        Assert.True(wheel.IsPurchasedButtonLocked.IsLocked);

        complete();
        Assert.Equal(DailySpinComponent.TAG_IDLE, wheel.ActiveTag);
        Assert.True(wheel.IsPurchasedButtonLocked.IsLocked); // a second more for the packs and the free turn
        wheel.Advance(1.01f);
        Assert.False(wheel.IsPurchasedButtonLocked.IsLocked);
        // The lock is released some frames after the callback, so the test runs frames until it is
        // free instead of checking at once.
        _h.Scope.FramesUntil(() => !_h.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void Skipping_on_the_second_of_ten_turns_resolves_the_rest_at_once_and_counts_every_spin()
    {
        var wheel = OpenWheel();
        // Stands in for the lock that the turns hold: IsDisposed tells whether the wheel has let
        // it go.
        var hold = new BooleanDisposable();
        wheel.SpinWheelInitial(string.Empty, 10, hold);
        Assert.True(wheel.ButtonSkip!.GameObject.ActiveSelf);
        // Each of several turns takes 0.005 s a degree, faster than the 0.007 s of a single one.
        Assert.Equal(0.005f, wheel.AngleRotatePerSecond);

        wheel.Advance(DailySpinComponent.StartDelay + 0.01f);
        // Slot 4 needs 1260 * 0.005 + 0.23 = 6.53 s, so the first turn has ended in any case. The
        // second cannot have: even two turns to slot 3, at 4.955 s each, last longer than the 7.6
        // s reached below.
        wheel.Advance(6.6f); // the first turn: 0.005 s a degree, 1260 degrees at most (slot 4), and its pulse
        Assert.Equal(1, Spin.SpinCount.Value);
        wheel.Advance(1f); // into the second
        wheel.SkipAnimation();

        // The turn already played and the nine others come in one hand-over, so the player sees a
        // single popup. The hold stays until that popup is done.
        var (rewards, complete) = Assert.Single(_handedOver);
        Assert.Equal(10, rewards.Length);
        Assert.Equal(10, Spin.SpinCount.Value);
        Assert.False(wheel.ButtonSkip.GameObject.ActiveSelf);
        Assert.False(hold.IsDisposed);
        complete();
        Assert.True(hold.IsDisposed);
    }

    [Fact]
    public void A_turn_drawn_while_the_wheel_still_turns_its_slots_over_to_the_pack_stops_at_its_entry()
    {
        // The pack's wheel shares slots 0 to 3 with the idle one and brings entries 4 to 7 of its own, which the wheel
        // shows one by one; only those can be drawn.
        var entries = _factory.DailySpinEventSettings![0].SpinGameRewards!.SpinRewards!;
        for (var i = 0; i < entries.Length; i++)
        {
            // Entry 4 belongs to the pack but has chance 0, so the draw falls on 5, 6 or 7. These
            // are slots the idle wheel did not show, and a turn could stop at an outdated slot if
            // it ignored the change.
            if (i >= 4) entries[i].Tag = "pack";
            entries[i].Chance = i >= 5 ? 1 : 0;
        }
        var wheel = OpenWheel();
        var hold = new BooleanDisposable();
        wheel.SpinWheelInitial("pack", 1, hold);

        wheel.Advance(DailySpinComponent.StartDelay + 0.01f); // the first turn is drawn before the slow refresh ended
        wheel.SkipAnimation();

        var (rewards, complete) = Assert.Single(_handedOver);
        Assert.Single(rewards);
        // The reward handed over must be one that could be drawn, even though the skip came while
        // slots were still being replaced.
        Assert.Contains(rewards[0], entries.Skip(5).Select(e => e.Reward));
        complete();
        Assert.True(hold.IsDisposed);
    }

    /// <summary>
    /// The pause and the turn are separate stages, and each has to notice the end of the event.
    /// </summary>
    [Theory]
    [InlineData(0f)]  // still in the pause before the first turn
    [InlineData(1f)]  // in the middle of the first turn
    public void Turns_running_when_their_event_ends_resolve_at_once_hand_their_rewards_over_and_let_the_lock_go(float into)
    {
        var wheel = OpenWheel();
        var hold = new BooleanDisposable();
        wheel.SpinWheelInitial(string.Empty, 5, hold);
        // With 0 the wheel advances just 0.1 s and stays in the pause. Otherwise the pause is
        // passed and the first turn gets one second, far less than it needs.
        wheel.Advance(into > 0 ? DailySpinComponent.StartDelay + 0.01f : 0.1f);
        if (into > 0) wheel.Advance(into);

        // Setting the time is enough to end the event; no tick and no further Advance follows, so
        // the turns must be resolved within this assignment.
        _h.GameState.PlayerState!.Time.Value = Jan1.AddDays(10); // the event is over and the wheel hides

        var (rewards, complete) = Assert.Single(_handedOver);
        // The turns are paid for, so none may be lost: all five rewards are there, including those
        // never shown on the wheel.
        Assert.Equal(5, rewards.Length);
        Assert.All(rewards, Assert.NotNull);
        Assert.False(wheel.IsSpinning.Value);
        complete();
        Assert.True(hold.IsDisposed);
    }

    [Theory]
    [InlineData(0f)]  // still in the pause before the first turn
    [InlineData(1f)]  // in the middle of the first turn
    public void A_wheel_torn_down_while_bought_turns_run_grants_them_before_it_lets_the_lock_go(float into)
    {
        var wheel = OpenWheel();
        // 60 gems cover the price of 49.5, which is charged as 50. The purchase goes through the
        // pack's item, so the real lock is held here instead of a test disposable.
        _factory.Inventory!.First(i => i.ID == "gems").State!.Add(60, true, new OriginTrack("Test", (string?)null));
        var item = wheel.GetComponentsInChildren<PresetPurchaseItem>(includeInactive: false).Single();
        item.Construct(_h.Analytics, _h.GameState, null!);
        Assert.True(item.Buy());
        wheel.Advance(into > 0 ? DailySpinComponent.StartDelay + 0.01f : 0.1f);
        if (into > 0) wheel.Advance(into);
        // Read now and checked later, because the wheel is about to be destroyed and the lock
        // released with it.
        var lockedWhileRunning = _h.GameState.SyncLock.IsLocked;

        // DestroyImmediate runs the teardown before it returns, so the checks below see its full
        // effect. With the wheel gone no popup can follow, so nothing is handed over and the coins
        // have to be granted directly.
        EngineObject.DestroyImmediate(wheel.GameObject);

        Assert.True(lockedWhileRunning);
        Assert.False(_h.GameState.SyncLock.IsLocked);
        Assert.Empty(_handedOver);
        Assert.Equal(5, Spin.SpinCount.Value);
        // Every slot pays at least 10 coins.
        Assert.True(Balance("coins") >= 50, $"coins {Balance("coins")}");
    }

    [Fact]
    public void The_back_key_is_refused_while_bought_turns_run_and_honoured_once_they_are_handed_over()
    {
        var wheel = OpenWheel();
        var hold = new BooleanDisposable();
        wheel.SpinWheelInitial(string.Empty, 3, hold);

        // The key leaves both the wheel and its turns as they are; closing here would drop turns
        // that were paid for.
        wheel.OnBackButtonClicked();
        Assert.True(wheel.GameObject.ActiveSelf);
        Assert.True(wheel.IsSpinning.Value);

        wheel.Advance(DailySpinComponent.StartDelay + 0.01f);
        wheel.SkipAnimation();
        var (_, complete) = Assert.Single(_handedOver);
        // The back key works again after this callback, when the rewards are dealt with.
        complete();
        Assert.True(hold.IsDisposed);
        wheel.OnBackButtonClicked();
        Assert.False(wheel.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(2.25, "2.25")]
    [InlineData(3.5, "3.5")]
    public void The_free_turn_shows_the_spins_it_gives_as_configured(double configured, string shown)
    {
        // The number is written with the invariant culture so that 2.25 keeps its point in the
        // JSON on any machine. Populating the existing defaults changes this one value and leaves
        // the others.
        Newtonsoft.Json.JsonConvert.PopulateObject($$"""{ "DailySpinFreeSpinCount": {{configured.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""", _factory.Defaults!);
        var wheel = OpenWheel();
        // The label shows the configured 2.25 as it is, although the number of spins given is a
        // whole one.
        Assert.Equal(shown, wheel.TextSpinCountForFree!.GetComponent<LocalizedText>()!.Parameters!["count"]);
    }

    [Fact]
    public void The_built_in_wheel_shows_the_free_turns_prize_and_the_time_left_once_every_bonus_is_reached()
    {
        var entries = _factory.DailySpinEventSettings![0].SpinGameRewards!.SpinRewards!;
        // Tagging an entry as free gives the wheel a prize to show for the free turn; it is set
        // before the wheel is opened.
        entries[2].Tag = DailySpinComponent.TAG_FREE;
        var wheel = OpenWheel();

        Assert.NotNull(wheel.BriefcaseFree);
        Assert.True(wheel.BriefcaseFree!.GameObject.ActiveInHierarchy);

        // At 25 spins both bonuses are reached and the free turns end, so the wheel shows the time
        // the event has left. From one hour into day 0 to day 3 that is 71 hours.
        Spin.SpinCount.Value = 25;
        Assert.NotNull(wheel.TextNoSpinTime);
        Assert.True(wheel.TextNoSpinTime!.GameObject.ActiveInHierarchy);
        Assert.Equal(TimeSpan.FromSeconds(Spin.SpinEventTimeLeft.CurrentValue).ToReadableString(),
            wheel.TextNoSpinTime.GetComponent<LocalizedText>()!.Parameters!["time"]);
    }

    /// <summary>
    /// The text must name the amount that is really taken: a pack costing 49.5 shows 50, and the
    /// purchase test below finds 50 gems gone.
    /// </summary>
    [Theory]
    [InlineData(49.5, 50)]
    [InlineData(12.4, 12)]
    public void A_pack_shows_its_price_as_a_whole_number(double cost, double shown) =>
        Assert.Equal(CurrencyFormatter.ToFormatted(shown, 0), PresetPurchaseItem.PriceText(cost));

    [Theory]
    [InlineData(40, false)]
    [InlineData(60, true)]
    public void A_pack_is_bought_only_with_its_price_held_and_then_runs_its_spins(double gems, bool bought)
    {
        var wheel = OpenWheel();
        // 40 gems are too few and 60 enough. A refused purchase has to leave the gems, the wheel
        // and the lock untouched; a completed one leaves 60 - 50 = 10.
        _factory.Inventory!.First(i => i.ID == "gems").State!.Add(gems, true, new OriginTrack("Test", (string?)null));
        var item = wheel.GetComponentsInChildren<PresetPurchaseItem>(includeInactive: false).Single();
        item.Construct(_h.Analytics, _h.GameState, null!);

        Assert.Equal(bought, item.Buy());

        // The inventory takes whole amounts, halves away from zero: the price shown.
        Assert.Equal(bought ? gems - 50 : gems, Balance("gems"), 6);
        Assert.Equal(bought, wheel.IsSpinning.Value);
        Assert.Equal(bought, _h.GameState.SyncLock.IsLocked);
        if (bought) Assert.False(item.Buy()); // not while its turns run
    }

    [Fact]
    public void A_bonus_is_collected_once_it_is_reached_and_only_once()
    {
        var wheel = OpenWheel();
        // The first item is the bonus at 10 spins, worth 5 gems. The second, at 25, stays open and
        // keeps the free turns available until the end of the test.
        var item = wheel.GetComponentsInChildren<PresetSpinBonusReward>(includeInactive: false).First();
        var state = item.Parameters.Value!.Setting.State!;

        Assert.False(item.RewardUser());
        Assert.False(item.ContainerCollectible[0].ActiveSelf);
        Assert.False(item.IsAnimating);
        // A currency bonus wears the goods' look, not a card's.
        Assert.Equal((true, false, false), (item.ContainerInventory[0].ActiveSelf, item.ContainerCard[0].ActiveSelf, item.ContainerBoost[0].ActiveSelf));

        // Reaching the required count exactly is enough. The item reacts to the counter itself,
        // without the wheel being opened again.
        Spin.SpinCount.Value = 10;
        Assert.True(item.ContainerCollectible[0].ActiveSelf);
        Assert.True(item.IsAnimating);
        Assert.True(wheel.ContainerSpin[0].ActiveSelf);

        // The bonus is marked as collected within the call, so the next call is refused even
        // before the gems have arrived.
        Assert.True(item.RewardUser());
        Assert.True(state.IsCollected.Value);
        Assert.False(item.RewardUser());
        Assert.True(item.CompletedContainer!.ActiveSelf);
        Assert.False(item.IsAnimating);
        // The gems arrive some frames later, so the test waits for them. They start at zero, and 5
        // instead of 10 shows a single grant.
        _h.Scope.FramesUntil(() => Balance("gems") > 0);
        Assert.Equal(5, Balance("gems"));

        // Both bonuses reached: no more free turns this event.
        Spin.SpinCount.Value = 25;
        Assert.True(wheel.ContainerNoSpin[0].ActiveSelf);
        Assert.False(wheel.ContainerSpin[0].ActiveSelf);
    }

    [Fact]
    public void A_second_tap_on_a_bonus_while_its_popup_is_open_shows_nothing_more_and_the_one_collect_lets_the_lock_go()
    {
        // This test uses a real popup manager, because it needs the time between opening the bonus
        // popup and collecting from it.
        var popups = new GameObject("Popups").AddComponent<Tarnwicks.UI.PopupManager>();
        _h.Container.Inject(popups);
        var go = SpinPopupTemplates.Single.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        _h.Container.InjectGameObject(go);
        var single = go.GetComponent<Tarnwicks.Skin.DailySpinGame.DailySpinSingleRewardPopup>()!;
        // With the popup already in the manager's cache, the test holds the very instance that is
        // shown and can press its button.
        popups.CachedPopups[Tarnwicks.UI.PopupManager.DefaultCacheContextID].Add(single);
        var wheel = OpenWheel();
        var item = wheel.GetComponentsInChildren<PresetSpinBonusReward>(includeInactive: false).First();
        var state = item.Parameters.Value!.Setting.State!;
        Spin.SpinCount.Value = 10;

        // Constructs the item again, now with the popup manager, so that RewardUser opens the
        // popup.
        item.Construct(_h.GameState, _h.Analytics, popups);
        Assert.True(item.RewardUser());
        Assert.Same(single.RewardSetting, item.Parameters.Value!.Setting.Reward);
        // The refusal depends on the open popup, since the player has not collected yet. The lock
        // stays held for the same time.
        Assert.False(item.RewardUser()); // the popup is still open
        Assert.True(_h.GameState.SyncLock.IsLocked);
        single.Collect();

        Assert.True(state.IsCollected.Value);
        Assert.False(item.RewardUser());
        // Both the release of the lock and the gems come in later frames. If the refused tap had
        // taken a lock of its own, this wait would not end well, and a second grant would show as
        // 10 gems.
        _h.Scope.FramesUntil(() => !_h.GameState.SyncLock.IsLocked);
        _h.Scope.FramesUntil(() => Balance("gems") > 0);
        Assert.Equal(5, Balance("gems"));
    }

    /// <summary>
    /// The days fall inside, before and after the single event, which runs from day 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(1, DailySpinStatus.Active)]
    [InlineData(-1, DailySpinStatus.Upcoming)]
    [InlineData(10, DailySpinStatus.None)]
    public void The_teaser_offers_the_wheel_only_while_its_event_runs(int day, DailySpinStatus status)
    {
        _h.GameState.PlayerState!.Time.Value = Jan1.AddDays(day);
        // Confirms the starting point first, so that a wrong event state is not mistaken for a
        // fault of the popup.
        Assert.Equal(status, Spin.CurrentSpinEvent.Value.Status);
        var go = SpinPopupTemplates.SpinAd.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var popup = go.GetComponent<SpinGameAdPopup>()!;
        popup.Construct(null!, null!, _h.GameState);
        go.SetActive(true);

        // Each of the three elements belongs to one status, so in each case one is visible and the
        // other two are checked to be hidden.
        Assert.Equal(status == DailySpinStatus.Active, popup.ButtonStart!.GameObject.ActiveSelf);
        Assert.Equal(status == DailySpinStatus.Upcoming, popup.TextTimeToStart!.GameObject.ActiveSelf);
        Assert.Equal(status == DailySpinStatus.None, popup.ContainerComingSoon!.ActiveSelf);
        // Day -1 is exactly 24 hours before the start, which is shown as 1d.
        if (status == DailySpinStatus.Upcoming) Assert.Equal("1d", popup.TextTimeToStart.GetComponent<LocalizedText>()!.Parameters!["time"]);
    }
}
