/*
 * Checks the rules for getting into an event and what a tap on the event button does. The first
 * class calls the rules directly with small settings: the lock for new players, the launch, the
 * reward totals, the theme and the survey. The second class replaces the button's configuration
 * check and its popups with recording versions, then taps it under different statuses. There the
 * order matters: the check runs first, its handle is released afterwards, and a status change in
 * between cancels the tap.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Event.Components;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;

namespace Tarnwicks.Game.Tests.Events;

public sealed class EventEntryTests
{
    /// <summary>
    /// The required season is 2 with 5 stations. Stations count only in the required season itself:
    /// 4 are too few and 5 are enough, season 3 is open with none, and season 1 is locked even with
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(2, 4, true)]
    [InlineData(2, 5, false)]
    [InlineData(3, 0, false)]
    [InlineData(1, 9, true)]
    public void New_players_stay_out_until_the_chapter_and_its_stations_are_reached(int season, int stations, bool locked) =>
        Assert.Equal(locked, EventPopups.IsLockedOut(season, stations, requiredSeason: 2, requiredWorkstation: 5));

    /// <summary>
    /// The lock matters only for an event that is active but not joined. A joined event may be
    /// entered despite the lock, and a completed or upcoming one is not launched even without it.
    /// </summary>
    [Theory]
    // phase, locked out → launched
    [InlineData(EventStatusEnum.Active, false, true)]
    [InlineData(EventStatusEnum.Active, true, false)]
    [InlineData(EventStatusEnum.Joined, true, true)]
    [InlineData(EventStatusEnum.Completed, false, false)]
    [InlineData(EventStatusEnum.Upcoming, false, false)]
    public void The_launch_joins_only_a_running_event_the_lock_lets_in_and_enters_a_joined_one(EventStatusEnum status, bool lockedOut, bool launched) =>
        Assert.Equal(launched, EventPopups.MayLaunch(status, lockedOut));

    [Fact]
    public void The_lock_at_the_launch_is_read_from_the_main_factory()
    {
        using var h = new Tarnwicks.Game.Tests.Model.ModelHarness();
        var main = h.LoadFixture().Setting!.Factory!.Values.First();
        h.GameState.DefaultFactory = main;
        var defaults = h.ConfigManager.ConfigInternal!.Setting!.Defaults!;
        // One season beyond the current one locks the event. Lowering the requirement to the
        // current season with 0 stations opens it, which shows that the values come from the
        // default factory's state.
        defaults.EventRequiredSeason = main.State!.SeasonState!.Index + 1;
        Assert.True(EventPopups.IsLockedOutNow(h.GameState, h.ConfigManager));
        defaults.EventRequiredSeason = main.State.SeasonState.Index;
        defaults.EventRequiredWorkstation = 0;
        Assert.False(EventPopups.IsLockedOutNow(h.GameState, h.ConfigManager));
    }

    private static FixedInventoryRewardSetting Pay(IInventorySetting inventory, double amount) => new() { InventorySetting = inventory, MinAmount = amount };

    /// <summary>
    /// The shared reward of 10 sits in two goals and in the first band but counts once, and the
    /// first band adds 5, so the total is 15. The 100 for ranks 2 to 9 stays out, and the boost
    /// reward adds to no currency.
    /// </summary>
    [Fact]
    public void The_rewards_of_a_currency_count_each_reward_object_once()
    {
        var premium = new GlobalInventorySetting { ID = "super" };
        var influence = new GlobalInventorySetting { ID = "renown" };
        var shared = Pay(premium, 10);
        var e = new EventSetting
        {
            _mGoals = new[]
            {
                new EventGoalSetting { Reward = shared },
                new EventGoalSetting { Reward = shared },
                new EventGoalSetting { Reward = Pay(influence, 7) },
                new EventGoalSetting { Reward = new BoostRewardSetting() },
            },
            LeaderboardSetting = new EventLeaderboardSetting
            {
                LeaderboardRewards = new[]
                {
                    new EventLeaderboardRewardSetting { RangeFrom = 1, RangeTo = 1, InternalRewards = new BaseRewardSetting[] { shared, Pay(premium, 5) } },
                    new EventLeaderboardRewardSetting { RangeFrom = 2, RangeTo = 9, InternalRewards = new BaseRewardSetting[] { Pay(premium, 100) } },
                },
            },
        };
        Assert.Equal(15, EventPopupThemeContainer.CalculateRewards(e, premium));
        Assert.Equal(7, EventPopupThemeContainer.CalculateRewards(e, influence));
        Assert.Equal(0, EventPopupThemeContainer.CalculateRewards(e, new GlobalInventorySetting { ID = "other" }));
    }

    /// <summary>
    /// Two equal names match only if there is a name: empty and null themes do not match even each
    /// other, so an event without a theme does not switch on a component without one.
    /// </summary>
    [Theory]
    [InlineData("Lanterns", "Lanterns", true)]
    [InlineData("Lanterns", "Harvest", false)]
    [InlineData("", "", false)]
    [InlineData(null, null, false)]
    public void The_theme_switch_shows_only_in_an_event_of_its_theme(string? eventTheme, string? componentTheme, bool shown) =>
        Assert.Equal(shown, EventThemeComponent.Matches(new EventSetting { ThemeName = eventTheme }, componentTheme));

    [Fact]
    public void The_theme_switch_is_off_in_the_main_factory() => Assert.False(EventThemeComponent.Matches(null, "Lanterns"));

    /// <summary>
    /// The skin name fills the folder part of the default key. An override replaces the whole key
    /// and not just the folder.
    /// </summary>
    [Theory]
    [InlineData(null, "Remote/Fair/EventComingSoon")]
    [InlineData("Remote/Own/Body", "Remote/Own/Body")]
    public void The_coming_soon_body_comes_from_the_event_folder_unless_overridden(string? overrideKey, string key) =>
        Assert.Equal(key, EventComingSoonPopup.ThemeKey(new EventSetting { SkinName = "Fair", OverrideComingSoonSkin = overrideKey }));

    /// <summary>
    /// The player placeholder appears twice and both places are filled, here with an empty ID. The
    /// %7B already in the address stays as it is, so only the inserted values are escaped and not
    /// the whole link.
    /// </summary>
    [Fact]
    public void The_survey_link_gets_every_placeholder_and_nothing_else()
    {
        var e = new EventSetting { ID = "fair" };
        Assert.Equal("https://s.example/?p=&again=&e=fair&x=%7B",
            new EventSurveySetting { EventSetting = e, mSurveyURL = "https://s.example/?p={playerid}&again={playerid}&e={eventid}&x=%7B" }.SurveyURL);
        Assert.Equal("https://s.example/plain", new EventSurveySetting { EventSetting = e, mSurveyURL = "https://s.example/plain" }.SurveyURL);
    }

    /// <summary>
    /// An "&amp;" or "#" in an ID would otherwise change the structure of the query. In the last
    /// case the player ID reads like the event placeholder; it must come out escaped and not be
    /// filled with the event ID.
    /// </summary>
    [Theory]
    // player id, event id → the link's query
    [InlineData("A1B2", "fair", "?p=A1B2&e=fair")]
    [InlineData("a&admin=1", "fair #2", "?p=a%26admin%3D1&e=fair%20%232")]
    [InlineData("{eventid}", "x", "?p=%7Beventid%7D&e=x")]
    public void The_survey_link_escapes_the_ids_it_puts_in(string player, string eventID, string query) =>
        Assert.Equal("https://s.example/" + query, EventSurveySetting.Link("https://s.example/?p={playerid}&e={eventid}", player, eventID));

    /// <summary>
    /// The rank limit is inclusive, so 100 is asked and 120 is not. A player without a rank is not
    /// asked, however many milestones were reached.
    /// </summary>
    [Theory]
    // rank, reached milestones -> asked (required rank 100, one milestone)
    [InlineData(120, 3, false)]
    [InlineData(100, 1, true)]
    [InlineData(100, 0, false)]
    [InlineData(null, 5, false)]
    public void The_survey_asks_ranks_up_to_the_limit_with_enough_milestones(int? rank, int reached, bool asked) =>
        Assert.Equal(asked, new EventSurveySetting { RequiredRank = 100, RequiredMilestone = 1 }.ShouldAsk(rank, reached));
}

/// <summary>The event button's taps with the configuration check and the popups it opens recorded.</summary>
public sealed class EventButtonTapTests : IDisposable
{
    private readonly Tarnwicks.Game.Tests.Model.ModelHarness _h = new();
    private readonly RecordingButton _button;
    private readonly EventSetting _event = new() { ID = "fair", FactorySetting = new FactorySetting() };

    public EventButtonTapTests() => _button = new GameObject("EventButton").AddComponent<RecordingButton>();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Overrides the three places where a tap reaches out of the button: the configuration check,
    /// the join popup and the start of the claims. The decision between them stays with the real
    /// component.
    /// </summary>
    private sealed class RecordingButton : EventButtonComponent
    {
        public readonly List<string> Done = new();
        public bool UpToDate = true;
        /// <summary>
        /// While this is null the check answers at once. A test that sets it keeps the tap waiting
        /// inside the check until it completes the source.
        /// </summary>
        public TaskCompletionSource? Pending;
        public int Checks, HandlesReleased;

        protected override async Task<(bool UpToDate, IDisposable Handle)> RequireLatestConfiguration(CancellationToken token)
        {
            // Counted before the wait, so a tap that is cancelled during the check still counts as
            // one check.
            Checks++;
            if (Pending is { } pending) await pending.Task;
            // Disposing the handle raises the counter, which lets the tests compare releases with
            // checks.
            return (UpToDate, R3.Disposable.Create(() => HandlesReleased++));
        }

        /// <summary>
        /// The handle is not disposed here, so the release that the tests count has to come from
        /// the tap itself.
        /// </summary>
        protected override Task OpenJoinPopup(EventStatusParameters value, IDisposable handle)
        {
            Done.Add("join " + value.EventStatus);
            return Task.CompletedTask;
        }

        protected override void StartCompletion(EventStatusParameters value) => Done.Add("claim");
    }

    /// <summary>
    /// Without a status the check still runs but nothing follows, and an outdated configuration
    /// stops the tap after the check. Going back to the main factory skips the check, so it works
    /// even with an outdated configuration.
    /// </summary>
    [Theory]
    [InlineData(EventButtonStatus.None, true, 1, "")]
    [InlineData(EventButtonStatus.ActiveEventNew, true, 1, "join Active")]
    [InlineData(EventButtonStatus.ActiveEvent, true, 1, "join Active")]
    [InlineData(EventButtonStatus.ActiveEventNew, false, 1, "")]
    [InlineData(EventButtonStatus.ActiveEventClaimable, true, 1, "claim")]
    [InlineData(EventButtonStatus.BackToMain, false, 0, "")]
    public void A_tap_checks_the_configuration_outside_the_event_and_then_acts_by_status(EventButtonStatus status, bool upToDate, int checks, string done)
    {
        _button.UpToDate = upToDate;
        var value = new EventStatusParameters(status, EventStatusEnum.Active, status == EventButtonStatus.None ? null : _event);
        // The continuation turns the plain task into one with a result that Await can return.
        _h.Scope.Await(_button.TapAsync(value, CancellationToken.None).ContinueWith(static _ => 0, TaskScheduler.Default));
        Assert.Equal(checks, _button.Checks);
        // Each check must give its handle back, whether or not the tap led to an action.
        Assert.Equal(checks, _button.HandlesReleased);
        Assert.Equal(done, string.Join(",", _button.Done));
    }

    /// <summary>
    /// The tap is held in the check while the status changes. The check then succeeds, so only the
    /// cancellation can keep the join popup from opening, and the handle must be released all the
    /// same.
    /// </summary>
    [Fact]
    public void A_new_status_while_the_check_runs_cancels_the_tap_and_hides_the_check()
    {
        _button.Pending = new TaskCompletionSource();
        _button.OnStatus(new EventStatusParameters(EventButtonStatus.ActiveEventNew, EventStatusEnum.Active, _event));
        _button.OnTapped();
        _button.OnStatus(new EventStatusParameters(EventButtonStatus.ActiveEvent, EventStatusEnum.Joined, _event));
        _button.Pending.SetResult();
        _h.Scope.Frames(3);
        Assert.Empty(_button.Done);
        Assert.Equal(1, _button.HandlesReleased);
    }

    /// <summary>
    /// The None part is on for a status other than None, so it stands for the button being visible.
    /// The leaderboard part needs both the way back to the main factory and a true second argument.
    /// </summary>
    [Theory]
    [InlineData(EventButtonStatus.None, false)]
    [InlineData(EventButtonStatus.BackToMain, true)]
    [InlineData(EventButtonStatus.ActiveEventNew, true)]
    public void The_button_hides_only_without_any_event_status_and_its_leaderboard_needs_one(EventButtonStatus status, bool shown)
    {
        Assert.Equal(shown, EventButtonComponent.PartsFor(status, true).None);
        Assert.Equal(status == EventButtonStatus.BackToMain, EventButtonComponent.PartsFor(status, true).Leaderboard);
        Assert.False(EventButtonComponent.PartsFor(status, false).Leaderboard);
    }
}
