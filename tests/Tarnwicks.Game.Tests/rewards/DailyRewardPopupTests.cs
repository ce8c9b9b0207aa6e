/*
 * Checks the daily reward calendar popup, its day items and the VIP reward popup against config
 * and state built by a ModelHarness. The calendar tests call Load to build a one-factory config,
 * then Open to wire and show the popup, then tick or claim and read its containers and item
 * statuses. Load must run first, because Calendar, Coins and Open read the factory it stores.
 * Nested stub days and rewards take the place of a configured grant where a test has to delay it
 * or make it fail. EventCalendar builds the event variant, whose periods can be lost when the
 * event ends.
 */
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Extension;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Localization;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.DailyReward;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The calendar popup on a small factory: which looks and days it shows, when it may close, the claim, and
/// the VIP members' daily reward.</summary>
public sealed class DailyRewardPopupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the harness and the factory
    /// are not shared between cases and no test depends on another's claims.
    /// </summary>
    private readonly ModelHarness _h = new();
    private FactorySetting _factory = null!;
    private DailyRewardPopup? _popup;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The duration is the length of one period in seconds, so the defaults give seven periods of
    /// one day each. The factory is stored as well as returned, because the helpers below read the
    /// field.
    /// </summary>
    private FactorySetting Load(int days = 7, double duration = 86400)
    {
        // With two dollar signs before the raw string, double braces insert a value and single
        // braces stay plain JSON. The two rewards pay different amounts, so a test reads the
        // expected amount from the selected day instead of assuming 25 or 90.
        var config = _h.LoadConfig($$"""
            {
              "$id": "1", "Hash": "fixture-daily-popup",
              "Setting": { "$id": "2", "factory": { "main": {
                "$id": "f1", "$type": "Factory", "skin": "Harbour",
                "defaults": { "$id": "fd", "DailyRewardDays": {{days}}, "DailyRewardDuration": {{duration}} },
                "inventory": [ { "$id": "coins", "$type": "Factory_Inventory", "factory": { "$ref": "f1" }, "skin": "Coins" } ],
                "season": [ { "$id": "s1", "f": { "$ref": "f1" }, "index": 1 } ],
                "dailyReward": [
                  { "$id": "small", "order": 1, "chance": 1, "reward": { "$type": "Reward_Inventory", "i": { "$ref": "coins" }, "amount": 0, "minAmount": 25 } },
                  { "$id": "big", "order": 2, "chance": 1, "reward": { "$type": "Reward_Inventory", "i": { "$ref": "coins" }, "amount": 0, "minAmount": 90 } }
                ]
              } } }
            }
            """);
        _factory = config.Setting!.Factory!["main"];
        _h.GameState.DefaultFactory = _factory;
        return _factory;
    }

    /// <summary>
    /// Looked up through the factory on each use, so it throws until Load has run.
    /// </summary>
    private IBaseDailyRewardState Calendar => _factory.State!.DailyRewardState!;

    private double Coins => _factory.Inventory!.First(i => i.ID == "coins").State!.Container.CurrentValue;

    /// <summary>What the popup manager does on a show: the popup is visible, then activated.</summary>
    private DailyRewardPopup Open(IBaseDailyRewardState? calendar = null)
    {
        // Texts are injected, services passed and the calendar handed over before SetActive, so
        // the first activation finds everything it reads. Without an argument the factory's own
        // calendar is shown; the event tests pass theirs.
        var go = DailyRewardPopupTemplates.Calendar.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        _popup = go.GetComponent<DailyRewardPopup>()!;
        _popup.Construct(_h.Serialization, _h.GameState, _h.ConfigManager);
        _popup.Show(calendar ?? Calendar);
        _popup.IsVisible.Value = true;
        go.SetActive(true);
        return _popup;
    }

    /// <summary>
    /// The array is a snapshot of the statuses at the moment of the call, so a test has to call
    /// this again after a tick or a claim.
    /// </summary>
    private static DailyRewardElementStatus[] Statuses(DailyRewardPopup popup) => popup.Items.Select(i => i.Status.Value).ToArray();

    /// <summary>
    /// The limit is one full day and includes it: 86399 seconds still gives the hourly look, 86400
    /// the daily one.
    /// </summary>
    [Theory]
    [InlineData(3600, false)]
    [InlineData(86399, false)]
    [InlineData(86400, true)]
    public void The_day_length_picks_the_daily_or_the_hourly_look(double duration, bool daily)
    {
        Load(duration: duration);
        var popup = Open();

        // Both containers are checked so that one look replaces the other; a popup that showed the
        // two together would fail here.
        Assert.Equal(daily, popup.ContainerDailyRewards[0].ActiveSelf);
        Assert.Equal(!daily, popup.ContainerHourlyRewards[0].ActiveSelf);
        Assert.All(popup.Items, item => Assert.Equal(daily, item.IsMainFactory));
    }

    /// <summary>
    /// Thirty days is the last count that fits, so 30 and 31 sit on the two sides of the limit.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void Only_a_run_longer_than_thirty_days_scrolls_in_an_area_1400_high(int days, bool scrolls)
    {
        Load(days);
        var popup = Open();
        var height = popup.ContainerItems!.SizeDelta.Y;

        // Each day gets an item whether or not the list scrolls. The scroller and the size fitter
        // are on in turn: the fitter lets the content set the height, while a scrolling list has
        // the fixed ContainerMaxSize.
        Assert.Equal(days, popup.Items.Count);
        Assert.Equal(scrolls, popup.IsScrolling);
        Assert.Equal(scrolls, popup.ScrollerRewards!.Enabled);
        Assert.Equal(!scrolls, popup.ContentSizeFitter!.Enabled);
        if (scrolls) Assert.Equal(DailyRewardPopup.ContainerMaxSize, height);
        else Assert.NotEqual(DailyRewardPopup.ContainerMaxSize, height);
    }

    [Fact]
    public async Task A_waiting_day_keeps_the_popup_open_until_it_is_claimed_once()
    {
        Load();
        var popup = Open();
        // Read before the claim, while the first day is the one waiting. Comparing it with the
        // whole balance later works because the coins start at zero.
        var first = Calendar.SelectedElements.Value![0].GetIDailyRewardSetting()!.GetReward()!.GetRewardAmount();

        Assert.False(popup.CanClosePopup);
        Assert.False(popup.ButtonClose!.ActiveSelf);
        Assert.True(popup.ContainerClaimable[0].ActiveSelf);
        Assert.Equal(DailyRewardElementStatus.Claimable, Statuses(popup)[0]);
        Assert.All(Statuses(popup).Skip(1), s => Assert.Equal(DailyRewardElementStatus.Next, s));
        // Hide is refused while a day waits, so the popup stays visible and the reward cannot be
        // skipped by closing it.
        popup.Hide();
        Assert.True(popup.IsVisible.Value);

        // Neither call is awaited before the other starts, so the second arrives while the first
        // may still be running. One reward in the balance and index 1 instead of 2 show that the
        // second call did nothing.
        var claim = popup.Claim();
        var again = popup.Claim(); // a second tap while the first is granted
        await Task.WhenAll(claim, again);

        Assert.Equal(first, Coins);
        Assert.Equal(1, Calendar.ActiveDay.CurrentValue.Index);
        // The claimed day is done and the next becomes Active, not Claimable, because its own
        // period has only just begun.
        Assert.Equal(new[] { DailyRewardElementStatus.Claimed, DailyRewardElementStatus.Active }, Statuses(popup).Take(2));
        Assert.Null(popup.ClaimableRewardReactive.Value);
        Assert.True(popup.CanClosePopup);
        Assert.True(popup.ButtonClose!.ActiveSelf);
        Assert.True(popup.ContainerUnclaimable[0].ActiveSelf);
        Assert.False(popup.ContainerClaimable[0].ActiveSelf);

        // A day later the next day waits, and the popup follows while open.
        Calendar.Tick(TimeSpan.FromDays(1), TickType.Tick);
        // One day is exactly the 86400 seconds of a period, so day index 1 becomes claimable
        // without the popup being shown again, and closing is blocked once more.
        Assert.Equal(DailyRewardElementStatus.Claimable, Statuses(popup)[1]);
        Assert.False(popup.CanClosePopup);
    }

    [Fact]
    public async Task A_grant_that_fails_leaves_the_day_claimable()
    {
        Load();
        var popup = Open();
        // The item the popup holds for claiming is set up again with a day whose grant fails; the
        // calendar itself keeps its normal reward and does not know of the change.
        popup.ClaimableRewardReactive.Value!.Setup(new FailingDay(), 0, true);

        // The failure has to reach the caller of Claim. A claim that swallowed it would look like
        // a success.
        await Assert.ThrowsAsync<InvalidOperationException>(popup.Claim);

        // The calendar may move on only after the grant succeeds. With the index still 0 and the
        // item still held, the player can try again and loses nothing.
        Assert.Equal(0, Calendar.ActiveDay.CurrentValue.Index);
        Assert.True(Calendar.IsClaimable.CurrentValue);
        Assert.NotNull(popup.ClaimableRewardReactive.Value);
        Assert.False(popup.CanClosePopup);
    }

    /// <summary>
    /// Both outcomes run through the same steps, since a lock kept after a failed grant would hold
    /// the game just as one kept after a successful grant would.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_claim_holds_the_state_lock_until_the_calendar_has_moved_on_and_gives_it_back_on_a_failure(bool fails)
    {
        Load();
        var popup = Open();
        var reward = new PendingReward();
        popup.ClaimableRewardReactive.Value!.Setup(new Day(reward), 0, true);
        // Each release of the lock records the day index at that instant. The later comparison
        // with a one-element list therefore proves two things: the lock was released once, and on
        // success the index was already 1 by then. A release before the calendar moved would
        // record 0.
        var indexAtRelease = new List<int>();
        using var watch = _h.GameState.SyncLock.OnReleased.Subscribe(_ => indexAtRelease.Add(Calendar.ActiveDay.CurrentValue.Index));

        // Claim returns at its first unfinished await, which is the pending grant, so the lock can
        // be examined in the middle of the claim.
        var claim = popup.Claim();
        // The reward's own popup still shows: the save waits for the whole claim.
        Assert.True(_h.GameState.SyncLock.IsLocked);
        if (fails) reward.Done.SetException(new InvalidOperationException("the grant failed"));
        else reward.Done.SetResult(new RewardResponse());
        if (fails) await Assert.ThrowsAsync<InvalidOperationException>(() => claim);
        else await claim;

        Assert.False(_h.GameState.SyncLock.IsLocked);
        Assert.Equal(new[] { fails ? 0 : 1 }, indexAtRelease);
    }

    private sealed class PendingReward : StubReward
    {
        /// <summary>
        /// The test completes this by hand, with a result or an exception, and so decides when and
        /// how the grant ends. It then awaits the claim, so it does not matter whether the
        /// continuation runs inside that call.
        /// </summary>
        public readonly TaskCompletionSource<RewardResponse> Done = new();
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) => Done.Task;
    }

    /// <summary>
    /// Returns the same reward instance on each call, so the task that the claim awaits is the one
    /// the test completes.
    /// </summary>
    private sealed class Day(BaseRewardSetting reward) : IDailyRewardSetting
    {
        public BaseRewardSetting? GetReward() => reward;
        public string? Skin { get; set; }
    }

    private sealed class FailingDay : IDailyRewardSetting
    {
        public BaseRewardSetting? GetReward() => new FailingReward();
        public string? Skin { get; set; }
    }

    private sealed class FailingReward : StubReward
    {
        /// <summary>
        /// The error comes through the returned task and not as a direct throw, so it surfaces
        /// where the claim awaits the grant.
        /// </summary>
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) =>
            Task.FromException<RewardResponse>(new InvalidOperationException("the grant failed"));
    }

    /// <summary>A seven-period event calendar of 8-hour periods at a day, its timer and the event's end counted from now.</summary>
    private EventDailyRewardState EventCalendar(DateTime now, int day, double timerHours, double eventHours)
    {
        // A UTC time converts with offset zero, and the end is cut to whole seconds.
        var end = new DateTimeOffset(now.AddHours(eventHours)).ToUnixTimeSeconds();
        // The period of 28800 seconds is the 8 hours that the loop and the timer sum below count
        // with; change them together.
        var played = _h.Serialization.JsonDeserialize<EventSetting>($$"""
            { "$id": "event", "startTime": 0, "endTime": {{end}}, "dailyRewardPeriodDuration": 28800, "dailyRewardMaxRewards": 7 }
            """, null, _h.Serialization.DefaultSerializerSetting)!;
        // The event is read on its own, outside the factory's JSON, so its link to the factory is
        // set by hand before its state is used.
        played.FactorySetting = _factory;
        var calendar = played.State!.DailyRewardState;
        // Each round lets one full period pass and marks it claimed without granting anything, so
        // the calendar ends at index day.
        for (var i = 0; i < day; i++)
        {
            calendar.Tick(TimeSpan.FromHours(8), TickType.Tick);
            calendar.Claimed();
        }
        // Sets the passed time from the time that should be left: 5 hours left means 3 * 3600 =
        // 10800 seconds passed, and 0 hours left means the full 28800, so the period is waiting to
        // be claimed.
        calendar.TimePassed.Value = (8 - timerHours) * 3600;
        return calendar;
    }

    /// <summary>
    /// At day 4 the periods 4, 5 and 6 remain. With 5 hours on the timer and 2 in the event the
    /// running one cannot end in time, so all 3 are lost; at day 6 just 1 is. With 6 hours in the
    /// event the running period still ends in time, and the count is 0.
    /// </summary>
    [Theory]
    // day reached, hours left on the period timer, hours left in the event -> periods missed
    [InlineData(4, 5, 2, 3)]
    [InlineData(6, 5, 2, 1)]
    [InlineData(4, 5, 6, 0)]
    public void An_event_calendar_that_cannot_finish_before_the_event_ends_counts_the_lost_periods(int day, double timerHours, double eventHours, int missed)
    {
        Load();
        // The time is fixed and passed in, so the result does not depend on the clock of the
        // machine.
        var now = new DateTime(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var calendar = EventCalendar(now, day, timerHours, eventHours);

        Assert.Equal(missed, DailyRewardPopup.MissedPeriods(calendar, calendar.TimeLeft.CurrentValue, now));
    }

    [Theory]
    // day reached of 7 -> the note's key and the periods it names
    [InlineData(4, DailyRewardPopup.MissedManyKey, 3)]
    [InlineData(6, DailyRewardPopup.MissedOneKey, 1)]
    public void An_event_calendar_that_cannot_finish_shows_the_missed_note_until_another_calendar_is_shown(int day, string key, int missed)
    {
        Load();
        // The event's end is counted from the player's time where there is one, so the 2 hours
        // left are measured on the game's clock.
        var calendar = EventCalendar(_h.GameState.PlayerState?.Time.Value ?? DateTime.UtcNow, day, timerHours: 5, eventHours: 2);

        var popup = Open(calendar);
        var note = popup.TextRewardsMissed.GetLocalizedTextComponent()!;

        Assert.True(popup.ContainerRewardMissed[0].ActiveSelf);
        // The missed note takes the place of both usual containers, so all three are checked.
        Assert.False(popup.ContainerClaimable[0].ActiveSelf);
        Assert.False(popup.ContainerUnclaimable[0].ActiveSelf);
        Assert.Equal(key, note.DynamicText?.Reference);
        Assert.Equal(missed, note.Parameters?["rewardsNum"]);

        // The same popup instance is reused, with Show called while it is inactive as in Open. A
        // note left over from the event calendar would still be visible here.
        popup.GameObject.SetActive(false);
        popup.Show(Calendar);
        popup.GameObject.SetActive(true);

        Assert.False(popup.ContainerRewardMissed[0].ActiveSelf);
        Assert.True(popup.ContainerClaimable[0].ActiveSelf);
    }

    /// <summary>
    /// The claim moves day 4 on to 5, which leaves 7 - 5 = 2 periods, and day 5 on to 6, which
    /// leaves 1. The new period needs 8 hours and the event has 5, so they are lost.
    /// </summary>
    [Theory]
    // day claimed of 7, with 5 hours of the event left -> the note's key and the periods it names once the next period starts
    [InlineData(4, DailyRewardPopup.MissedManyKey, 2)]
    [InlineData(5, DailyRewardPopup.MissedOneKey, 1)]
    public void The_claim_that_starts_the_missed_state_counts_from_the_day_it_moved_on_to(int day, string key, int missed)
    {
        Load();
        var calendar = EventCalendar(_h.GameState.PlayerState?.Time.Value ?? DateTime.UtcNow, day, timerHours: 0, eventHours: 5);
        var popup = Open(calendar);
        // The period that is already complete can still be collected, so the note must not hide it
        // yet.
        Assert.False(popup.ContainerRewardMissed[0].ActiveSelf);
        Assert.True(popup.ContainerClaimable[0].ActiveSelf);

        // Goes to the calendar directly, since this event has no rewards configured; the open
        // popup has to notice the move by itself.
        calendar.Claimed();

        var note = popup.TextRewardsMissed.GetLocalizedTextComponent()!;
        Assert.True(popup.ContainerRewardMissed[0].ActiveSelf);
        Assert.Equal(key, note.DynamicText?.Reference);
        Assert.Equal(missed, note.Parameters?["rewardsNum"]);
    }

    /// <summary>
    /// The expected numbers come from the same formatter, so these cases fix the x prefix and the
    /// choice of count or amount, not the number format.
    /// </summary>
    public static TheoryData<BaseRewardSetting, string> Amounts => new()
    {
        { new Reward_Card { CardCount = 2 }, "x" + CurrencyFormatter.ToFormatted(2, 0) },
        { new Character_Outfit_Reward { CardCount = 3 }, "x" + CurrencyFormatter.ToFormatted(3, 0) },
        { new StubReward(amount: 7), "7" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void A_day_shows_card_and_outfit_copies_as_x_and_other_rewards_by_their_amount(BaseRewardSetting reward, string shown) =>
        Assert.Equal(shown, DailyRewardItemComponent.AmountText(reward).TextString);

    /// <summary>
    /// The length is given in seconds: 3600 is shown as one hour instead of as a number.
    /// </summary>
    [Fact]
    public void A_boost_day_shows_its_whole_length_in_words()
    {
        var boost = _h.Serialization.JsonDeserialize<Reward_Boost>("""
            { "boost": { "$id": "b", "$type": "Inventory_Profit_Boost", "t": 3600, "ef": 2 } }
            """, null, _h.Serialization.DefaultSerializerSetting)!;

        Assert.Equal("1 hr", DailyRewardItemComponent.AmountText(boost).TextString);
    }

    /// <summary>
    /// In the first case the day is both active and collectible, and Claimable wins. Testing Active
    /// first would hide a waiting reward.
    /// </summary>
    [Theory]
    // collected, active, collectible -> status
    [InlineData(false, true, true, DailyRewardElementStatus.Claimable)]
    [InlineData(true, false, false, DailyRewardElementStatus.Claimed)]
    [InlineData(false, true, false, DailyRewardElementStatus.Active)]
    [InlineData(false, false, false, DailyRewardElementStatus.Next)]
    public void A_day_takes_one_status_with_claimable_first(bool collected, bool active, bool collectible, DailyRewardElementStatus status) =>
        Assert.Equal(status, DailyRewardItemComponent.StatusOf(collected, active, collectible));

    [Fact]
    public void Closing_the_vip_reward_pays_what_piled_up_once()
    {
        var config = _h.LoadFixture("vip.json");
        _h.GameState.DefaultFactory = config.Setting!.Factory!.Values.First();
        var vip = _h.GameState.PlayerState!.VIPOffer;
        vip.Add(7 * 86400);
        // Two and a half days give three pending rewards, so the count is not simply the whole
        // days passed. The 7 * 86400 seconds added before keep the membership running throughout.
        vip.Tick(TimeSpan.FromDays(2.5), TickType.Sync);
        Assert.Equal(3, vip.PendingInfluenceRewards.Value);
        var renown = vip.SectionSetting!.InventorySetting!.State!;
        // Kept so that the payment is measured as a difference, whatever balance the fixture
        // starts with.
        var before = renown.Container.CurrentValue;

        var go = DailyRewardPopupTemplates.Influence.Instantiate();
        foreach (var text in go.GetComponentsInChildren<LocalizedText>(includeInactive: true)) _h.Container.Inject(text);
        var popup = go.GetComponent<DailyInfluenceRewardPopup>()!;
        popup.Contruct(_h.GameState, null!);
        popup.IsVisible.Value = true;
        go.SetActive(true);

        Assert.Equal(120, popup.RewardAmount);
        Assert.Equal(CurrencyFormatter.ToFormatted(120, 0), popup.AmountText!.Value);
        // The first Hide pays and sets the pending count to zero; the second finds nothing left.
        // Paying twice would add 240 instead of 120.
        popup.Hide();
        popup.Hide();

        Assert.Equal(before + 120, renown.Container.CurrentValue);
        Assert.Equal(0, vip.PendingInfluenceRewards.Value);
    }
}
