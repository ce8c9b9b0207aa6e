/*
 * Pins down how the event manager chooses the event that concerns the player, and what joining,
 * entering, leaving and hot reloading do to the player's state. The pure rules (status, button,
 * percentage) are tested as tables against static methods; the rest runs on the loaded fixture,
 * where tests move the player's clock and then read the reactive status. The recording manager
 * only lists trips and never moves the player, so a test sets ActiveEvent itself to stand inside
 * or outside the event. Further tests cover what depends on the current event: the travel screen,
 * notifications, the save overview and the daily calendar.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Event.Components;
using Tarnwicks.Managers;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Events;

public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per case, so joins, clock changes and recorded trips never reach
    /// another case.
    /// </summary>
    private readonly EventHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Serves only the status table, which passes its time in; the tests on the harness use the
    /// player's clock instead.
    /// </summary>
    private static readonly DateTime Now = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>An event named by its id, with times in hours from now: notify, start, end.</summary>
    private static EventSetting E(string id, double notify, double start, double end, bool factory = true) => new()
    {
        ID = id,
        FactorySetting = factory ? new FactorySetting() : null,
        mNotifyTime = Unix(notify), mStartTime = Unix(start), mEndTime = Unix(end),
    };

    /// <summary>
    /// The event's time fields hold seconds since the Unix epoch, so -1 hour becomes 3600 seconds
    /// before Now.
    /// </summary>
    private static double Unix(double hours) => (Now.AddHours(hours) - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Columns are rule, events, joined id, time synced, expected id and expected status. A joined
    /// event outranks a running one even after its own end, so "a" that ended an hour ago still
    /// wins as Completed. Among running events list order decides: "a" wins although "b" started an
    /// hour earlier. Among announced ones the earlier start decides, and list order breaks a tie.
    /// </summary>
    public static TheoryData<string, EventSetting[], string?, bool, string?, EventStatusEnum> Rules => new()
    {
        { "not synced, joined", new[] { E("a", -10, -5, 5) }, "a", false, null, EventStatusEnum.None },
        { "joined and running", new[] { E("a", -10, -5, 5), E("b", -10, -5, 5) }, "b", true, "b", EventStatusEnum.Joined },
        { "joined past its end", new[] { E("a", -10, -5, -1), E("b", -10, -5, 5) }, "a", true, "a", EventStatusEnum.Completed },
        { "joined without a factory", new[] { E("a", -10, -5, 5, factory: false) }, "a", true, "a", EventStatusEnum.Joined },
        { "two running, first listed wins", new[] { E("a", -10, -4, 5), E("b", -10, -5, 6) }, null, true, "a", EventStatusEnum.Active },
        { "running without a factory is skipped", new[] { E("a", -10, -5, 5, factory: false), E("b", -10, -5, 5) }, null, true, "b", EventStatusEnum.Active },
        { "announced, earlier start wins", new[] { E("a", -1, 9, 20), E("b", -1, 3, 20) }, null, true, "b", EventStatusEnum.Upcoming },
        { "announced, equal starts keep order", new[] { E("a", -1, 3, 20), E("b", -2, 3, 20) }, null, true, "a", EventStatusEnum.Upcoming },
        { "announced beats not yet announced", new[] { E("a", 1, 2, 20), E("b", -1, 9, 20) }, null, true, "b", EventStatusEnum.Upcoming },
        { "not yet announced, earliest start", new[] { E("a", 5, 9, 20), E("b", 4, 6, 20) }, null, true, "b", EventStatusEnum.NextEvent },
        { "all over", new[] { E("a", -10, -5, -1) }, null, true, null, EventStatusEnum.None },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_status_rule_picks_the_event_that_concerns_the_player(string rule, EventSetting[] events, string? joined, bool synced,
        string? expected, EventStatusEnum status)
    {
        // A null joined id matches none of the events, so FirstOrDefault yields null and the rule
        // runs as for a player who has not joined.
        var (e, s) = EventManager.Evaluate(events, events.FirstOrDefault(x => x.ID == joined), Now, synced);
        // The rule's name goes into the message so that a failing row can be told from its
        // neighbours.
        Assert.True(expected == e?.ID && status == s, $"{rule}: got {e?.ID} {s}");
    }

    [Fact]
    public void The_live_status_waits_for_the_first_time_sync_and_follows_the_join()
    {
        // The harness starts out synced, so the flag is cleared before subscribing; otherwise the
        // first value seen would not be None.
        _h.Player.TimeSynced.Value = false;
        _h.Player.JoinedEvent.Value = EntitySettingReference.FromInstance(_h.Fair);
        var seen = new List<EventStatusEnum>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_h.Events.EventStatus, v => seen.Add(v.Status));
        _h.Player.TimeSynced.Value = true;
        _h.Player.Time.Value = EventHarness.End.AddSeconds(1);
        _h.Player.JoinedEvent.Value = null;
        // The first None arrives on subscribing, and each later change adds exactly one value. The
        // last is None rather than Active because the clock has already passed the event's end
        // when the join is cleared.
        Assert.Equal(new[] { EventStatusEnum.None, EventStatusEnum.Joined, EventStatusEnum.Completed, EventStatusEnum.None }, seen);
    }

    [Fact]
    public void Joining_wipes_the_old_run_counts_once_and_travels_while_entering_a_joined_event_keeps_the_score()
    {
        _h.JoinAndEnter();
        // The coins raise the event's Collected to 120, the mark by which the test tells a kept
        // run from a wiped one.
        _h.GiveFairCoins(120);
        Assert.Equal(1, _h.Player.StateAnalyticsContainer.NumOfJoinedEvents.Value);

        // Steps outside by hand, so that the next call is an entry into an event that is already
        // joined.
        _h.Events.ActiveEvent.Value = null;
        _h.Events.SwitchToEvent(_h.Fair, EventStatusEnum.Joined);
        Assert.Equal(120, _h.Fair.State!.Collected.Value);
        Assert.Equal(1, _h.Player.StateAnalyticsContainer.NumOfJoinedEvents.Value);

        // Active means a fresh join even though the event is joined already: the score drops from
        // 120 to 0 and the counter goes from 1 to 2. The entry with Joined above changed neither,
        // yet it did add a trip, hence three trips but two analytics events.
        _h.Events.SwitchToEvent(_h.Fair, EventStatusEnum.Active);
        Assert.Equal(0, _h.Fair.State!.Collected.Value);
        Assert.Equal(2, _h.Player.StateAnalyticsContainer.NumOfJoinedEvents.Value);
        Assert.Equal(new EventSetting?[] { _h.Fair, _h.Fair, _h.Fair }, _h.Events.Trips);
        Assert.Equal(2, _h.H.Analytics.Events.Count(e => e.Name == "Event Joined"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Leaving_for_good_wipes_and_unjoins_and_travels_only_from_inside(bool inside, int trips)
    {
        _h.JoinAndEnter();
        _h.GiveFairCoins(50);
        // Drops the trip recorded by joining, so that only those caused by leaving are counted.
        _h.Events.Trips.Clear();
        if (!inside) _h.Events.ActiveEvent.Value = null;

        _h.Events.ClearAndSwitchToDefault(_h.Fair);

        Assert.Null(_h.Player.JoinedEvent.Value);
        Assert.Equal(0, _h.Fair.State!.Collected.Value);
        Assert.Equal(trips, _h.Events.Trips.Count);
        // A null trip stands for the main factory. With no trips the check passes on the empty
        // list, so the count above carries the outside case.
        Assert.All(_h.Events.Trips, Assert.Null);
        // The clock still stands one hour after the start, so the event that was just left is
        // offered again as a new one.
        Assert.Equal(EventStatusEnum.Active, _h.Events.EventStatus.CurrentValue.Status);
    }

    [Fact]
    public void Returning_keeps_the_event_joined()
    {
        _h.JoinAndEnter();
        // Unlike ClearAndSwitchToDefault, this only travels: the join stays, and the trip's null
        // target is the main factory.
        _h.Events.SwitchToDefault();
        Assert.Same(_h.Fair, _h.Player.JoinedEvent.Value!.Value);
        Assert.Null(_h.Events.Trips[^1]);
    }

    [Fact]
    public void The_shown_event_decides_the_user_factory_and_a_hot_reload_keeps_nothing_of_the_old_configuration()
    {
        _h.Events.ActiveEvent.Value = _h.Fair;
        Assert.Equal((_h.FairFactory, _h.Fair), _h.H.GameState.UserFactory.Value);
        _h.Events.ActiveEvent.Value = null;
        Assert.Equal((_h.Main, (EventSetting?)null), _h.H.GameState.UserFactory.Value);

        _h.Events.ActiveEvent.Value = _h.Fair;
        var before = _h.Events.EventStatus;
        // The state manager goes first: the boot then sets the new main factory, which must not find the old one.
        _h.H.GameState.OnHotReload();
        _h.Events.OnHotReload();
        Assert.Null(_h.Events.ActiveEvent.Value);
        Assert.Equal(((FactorySetting?)null, (EventSetting?)null), _h.H.GameState.UserFactory.Value);
        // The status is a new object after a reload, so a subscriber holding the earlier one has
        // to fetch the property again.
        Assert.NotSame(before, _h.Events.EventStatus);
        // Setting the event once more shows that the link from shown event to user factory works
        // again after the reload.
        _h.Events.ActiveEvent.Value = _h.Fair;
        Assert.Equal((_h.FairFactory, _h.Fair), _h.H.GameState.UserFactory.Value);
    }

    /// <summary>
    /// Columns are inside an event factory, the manager's status and the expected button. Inside,
    /// the button is BackToMain whatever the row's status.
    /// </summary>
    public static TheoryData<bool, EventStatusEnum, EventButtonStatus> Buttons => new()
    {
        { false, EventStatusEnum.Joined, EventButtonStatus.ActiveEvent },
        { false, EventStatusEnum.Active, EventButtonStatus.ActiveEventNew },
        { false, EventStatusEnum.Upcoming, EventButtonStatus.UpcomingEvent },
        { false, EventStatusEnum.Completed, EventButtonStatus.ActiveEventClaimable },
        { false, EventStatusEnum.NextEvent, EventButtonStatus.NextEvent },
        { false, EventStatusEnum.None, EventButtonStatus.None },
        { true, EventStatusEnum.Completed, EventButtonStatus.BackToMain },
        { true, EventStatusEnum.Joined, EventButtonStatus.BackToMain },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_button_leads_back_inside_an_event_factory_and_follows_the_manager_outside(bool inside, EventStatusEnum status, EventButtonStatus button)
    {
        // A second event tells the sources apart: inside, the result must carry the shown event,
        // outside the manager's one. The status is passed through in both cases.
        var other = new EventSetting { ID = "other" };
        var p = EventButtonController.Map(inside ? _h.Fair : null, other, status);
        Assert.Equal(button, p.EventButtonStatus);
        Assert.Equal(status, p.EventStatus);
        Assert.Same(inside ? _h.Fair : other, p.EventSetting);
    }

    [Fact]
    public void The_travel_screen_kept_over_the_next_scene_covers_it_until_its_bar_is_full()
    {
        var cover = new Tarnwicks.Utils.ExecutionLock();
        var scene = new Tarnwicks.Engine.UI.ViewTemplate("Test/TravelScene", b =>
        {
            var root = b.Root("TravelScene").Stretch().Add<Tarnwicks.Engine.UI.Canvas>();
            Tarnwicks.Event.Popup.EventEntryTemplates.BuildTravelScreen(b, root);
            return root;
        }).Instantiate();
        var screen = scene.GetComponentInChildren<EventLoadingComponent>()!;
        var shown = screen.SetupAsync(_h.Fair);
        // Has to come before the scene is destroyed, since it lets the screen outlive the scene
        // and takes the lock that covers the next one.
        screen.KeepThroughLoad(cover);
        Tarnwicks.Engine.EngineObject.Destroy(scene);
        _h.H.Scope.Frames(60);
        // After 60 frames the bar is not yet full, so the lock must still be held although the
        // scene is gone.
        Assert.True(cover.IsLocked);

        // These 130 frames bring the total to 190, by which time the setup task has finished, the
        // screen has removed itself and the lock is released.
        _h.H.Scope.Frames(60 * 2 + 10);
        Assert.True(shown.IsCompleted);
        Assert.True(Tarnwicks.Engine.EngineObject.IsMissing(screen));
        Assert.False(cover.IsLocked);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.999 reads 99%, so 100% appears only for a full bar.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void The_travel_screen_reads_its_fill_as_a_whole_percentage(float fill, string text) =>
        Assert.Equal(text, EventLoadingComponent.ProgressText(fill));

    /// <summary>
    /// A moment already past gets no request. With the start 60 minutes ago only the end is
    /// announced, and with both behind there is nothing to send.
    /// </summary>
    [Theory]
    // minutes from the notice to the start and to the end -> the requests
    [InlineData(90, 7200, "N-Up@90 N-Done@7200")]
    [InlineData(-60, 7200, "N-Done@7200")]
    [InlineData(-7200, -60, "")]
    public void An_event_announces_its_start_and_its_end(double toStart, double toEnd, string expected)
    {
        var now = EventHarness.Start;
        var e = new EventSetting
        {
            ID = "fair-2", Title = _h.Fair.Title, FactorySetting = _h.FairFactory,
            mStartTime = (now.AddMinutes(toStart) - DateTime.UnixEpoch).TotalSeconds,
            mEndTime = (now.AddMinutes(toEnd) - DateTime.UnixEpoch).TotalSeconds,
        };
        _h.Player.Time.Value = now;
        var notices = new Tarnwicks.Engine.GameObject("Notices").AddComponent<NotificationManager>();
        // The preferences live in a fresh temporary directory, so no case reads what another one
        // stored.
        notices.Construct(_h.H.ConfigManager, _h.H.GameState, _h.Events, new Tarnwicks.Scenes.SceneManager(),
            new GamePrefs(new Tarnwicks.Engine.Preferences(Path.Combine(Directory.CreateTempSubdirectory("tw-evt-").FullName, "prefs.json"))));
        var requests = new List<Tarnwicks.Utils.NotificationRequest>();
        var parameters = new Dictionary<string, string>();

        // Results come back through the list and dictionary passed in. The joined text below also
        // fixes their order, start before end.
        _h.Events.GenerateEventsNotifications(notices, requests, parameters, e);

        Assert.Equal(expected, string.Join(" ", requests.Select(r => $"{r.NotificationID}@{Math.Round(r.TimeInternal)}")));
        if (requests.Count > 0) Assert.Equal(("Fair", "Fairground"), (parameters["event"], parameters["location"]));
    }

    [Fact]
    public void The_save_overview_carries_the_joined_or_finished_event_s_progress()
    {
        _h.Player.PrepareBeforeSerialization();
        Assert.Null(_h.Player.Stats!.EventStats);

        _h.Player.JoinedEvent.Value = EntitySettingReference.FromInstance(_h.Fair);
        _h.Fair.State!.Completed.Value = 2;
        // The overview is computed by this call, so it has to be repeated after each change before
        // Stats is read.
        _h.Player.PrepareBeforeSerialization();
        var progress = _h.Player.Stats!.EventStats!;
        Assert.Equal("fair", progress.EventID);
        Assert.Equal(_h.Fair.TitleResolved, progress.EventName);
        // Two completed of the fixture's three goals, compared to five decimals because the
        // fraction is a float.
        Assert.Equal(2f / 3, progress.Completion, 5);

        _h.Player.Time.Value = EventHarness.End.AddSeconds(1);
        // Five completed of three goals would give 1.67; the completion is capped at 1. The event
        // is also over by now but stays in the overview, because it is still joined.
        _h.Fair.State.Completed.Value = 5;
        _h.Player.PrepareBeforeSerialization();
        Assert.Equal(1f, _h.Player.Stats!.EventStats!.Completion);
        Assert.Contains("\"eventID\":\"fair\"", _h.H.Serialization.JsonSerialize(_h.Player, null, _h.H.Serialization.StateSerializerSetting));
    }

    [Fact]
    public void A_developer_save_slot_made_during_an_event_describes_the_event_s_goals()
    {
        _h.H.GameState.UserFactory.Value = (_h.FairFactory, _h.Fair);
        _h.Fair.State!.Completed.Value = 2;
        var lines = GameStateExternalManager.BuildDescription(_h.H.ConfigManager, _h.H.GameState).Split(Environment.NewLine);
        Assert.Equal("Event: fair - " + _h.FairFactory.ID, lines[1]);
        Assert.Equal("Goals Completed: 2/" + _h.Fair.Goals.Length, lines[2]);
        // Confirms that the fixture has three goals, so the line checked above really reads 2/3.
        Assert.Equal(3, _h.Fair.Goals.Length);
    }

    [Fact]
    public void Inside_an_event_the_event_s_own_calendar_runs_and_the_state_manager_names_it()
    {
        Assert.Same(_h.Main.State!.DailyRewardState, _h.H.GameState.DailyRewardState.CurrentValue);
        Assert.Contains(_h.Main.State.DailyRewardState!, _h.Main.State.CommonTickables);

        // Switching the user factory is enough to change the current calendar; no join is needed.
        _h.H.GameState.UserFactory.Value = (_h.FairFactory, _h.Fair);
        var calendar = _h.Fair.State!.DailyRewardState;
        Assert.Same(calendar, _h.H.GameState.DailyRewardState.CurrentValue);
        var ticked = _h.FairFactory.State!.CommonTickables;
        Assert.Contains(calendar, ticked);
        // The event's calendar is filtered out first, so the check fails only if the factory has a
        // separate calendar of its own that is ticked as well.
        Assert.DoesNotContain(_h.FairFactory.State.DailyRewardState!, ticked.Where(t => !ReferenceEquals(t, calendar)));
    }
}
