/*
 * Runs the leaderboard controller against a fake server that logs each call as a short text and
 * whose answers a test can replace. Tests of the timed work put the player inside the event, call
 * Setup and then advance the clock with Seconds, which drives both the countdown and the
 * ten-second score windows. Fetches and joins are called directly and need no Setup. What was sent
 * is judged from the order and content of the call log, what was kept from the controller's cache
 * and the event state.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Event.Components;
using Tarnwicks.Managers;
using Tarnwicks.Server.Classes;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The event leaderboard controller: the refresh countdown and its cache, the join once per event, the
/// score posts while the event's factory is played, and the mapping of the player's row.</summary>
public sealed class LeaderboardControllerTests : IDisposable
{
    private readonly EventFixture _f = new();

    public void Dispose() => _f.Dispose();

    private LeaderboardController C => _f.Controller;

    /// <summary>
    /// Waits for the asynchronous fetch on the harness scope, so a test can go on with the finished
    /// result; without an argument it asks for the fixture's event.
    /// </summary>
    private LeaderboardResponse? Fetch(EventSetting? e = null) => _f.H.Scope.Await(C.GetLeaderboard(e ?? _f.Event, CancellationToken.None));

    /// <summary>
    /// The tick after 1 reloads the default instead of showing 0, so a default of 3 runs 3, 2, 1,
    /// 3. A default of 1 reloads on every tick, and 0 stays at 0.
    /// </summary>
    [Theory]
    // default refresh seconds, seconds run, countdown seen after each second
    [InlineData(3, new[] { 3, 2, 1, 3, 2, 1, 3 })]
    [InlineData(1, new[] { 1, 1, 1 })]
    [InlineData(0, new[] { 0, 0, 0 })]
    public void The_countdown_starts_at_the_default_on_its_first_tick_and_runs_down_to_one(int refresh, int[] seen)
    {
        _f.Factory.Defaults!.LeaderboardRefreshTime = refresh;
        _f.Inside();
        C.Setup(_f.Event);

        var values = new List<int>();
        for (var i = 0; i < seen.Length; i++)
        {
            _f.Seconds(1);
            values.Add(C.LeaderboardRefreshTime.Value);
        }

        Assert.Equal(seen, values);
    }

    [Fact]
    public void The_cache_is_served_until_the_countdown_releases_it_and_a_new_setup_invalidates_it_but_keeps_the_countdown()
    {
        _f.Server.List = _ => EventFixture.ListWithMe(4);
        _f.Inside();
        C.Setup(_f.Event);
        _f.Seconds(1); // the first tick releases at once and starts from 3

        // The first fetch fills the cache and takes the refresh lock; while it is held the second
        // fetch returns the same object without another list call.
        var first = Fetch();
        var second = Fetch();
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Single(_f.Server.Calls, c => c.StartsWith("list", StringComparison.Ordinal));
        Assert.True(C.RefreshLock.IsLocked);

        // One tick brings the countdown from 3 to 2. Setup then frees the lock, so the next fetch
        // asks the server again, but it does not restart the countdown.
        _f.Seconds(1);
        C.Setup(_f.Event);
        Assert.Equal(2, C.LeaderboardRefreshTime.Value);
        Assert.False(C.RefreshLock.IsLocked);
        Assert.NotSame(first, Fetch());

        // Two ticks run 2 to 1 and then reload to 3, and that reload empties the cache. The fetch
        // after it is the third list call: the first, the one after Setup and this one.
        _f.Seconds(2);
        Assert.Equal((null, null), C.CachedResponse);
        Fetch();
        Assert.Equal(3, _f.Server.Calls.Count(c => c.StartsWith("list", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_cached_list_of_one_event_is_not_served_for_another()
    {
        _f.Server.List = _ => EventFixture.ListWithMe(2);
        var other = _f.H.Serialization.Create<EventSetting>(e => { e.ID = "other"; e.FactorySetting = _f.Factory; e.HaveLeaderboard = true; e.LeaderboardID = "Other"; });

        // No clock runs between the two fetches, so the first list is still held; only the
        // differing event ID forces the second call.
        Fetch();
        Fetch(other);

        Assert.Equal(2, _f.Server.Calls.Count(c => c.StartsWith("list", StringComparison.Ordinal)));
        Assert.Equal("other", C.CachedResponse.EventID);
    }

    public static TheoryData<string> NoLists => new() { "no leaderboard", "offline", "join fails", "list fails", "no own row" };

    [Theory]
    [MemberData(nameof(NoLists))]
    public void A_fetch_that_cannot_show_the_players_row_gives_nothing_and_caches_nothing(string fault)
    {
        _f.Server.List = _ => EventFixture.ListWithMe(2);
        // The network check is static and shared by other tests, so it is remembered here and
        // restored in the finally block even when the assertion fails.
        var reachable = GameEventManager.NetworkReachable;
        switch (fault)
        {
            case "no leaderboard": _f.Event.HaveLeaderboard = false; break;
            case "offline": GameEventManager.NetworkReachable = static () => false; break;
            case "join fails": _f.Server.Join = _ => null; break;
            case "list fails": _f.Server.List = _ => null; break;
            // The list itself has rows here, but the player's own row is looked for among the
            // surrounding players, which are empty.
            case "no own row": _f.Server.List = _ => new LeaderboardResponse { Leaderboard = EventFixture.ListWithMe(2).Leaderboard, SurrondingPlayers = Array.Empty<LeaderboardEntry>() }; break;
        }
        try
        {
            Assert.Null(Fetch());
        }
        finally
        {
            GameEventManager.NetworkReachable = reachable;
        }
        Assert.False(C.RefreshLock.IsLocked);
        Assert.Null(C.CachedResponse.Response);
    }

    /// <summary>
    /// Rank 10 still belongs to mid and 11 starts low. Rank 51 is past the last band, which leaves
    /// the row mapped but without a reward.
    /// </summary>
    [Theory]
    // rank, band expected
    [InlineData(2, "top")]
    [InlineData(10, "mid")]
    [InlineData(11, "low")]
    [InlineData(51, null)]
    public void The_players_row_is_mapped_with_the_band_of_its_rank(int rank, string? band)
    {
        _f.Server.List = _ => EventFixture.ListWithMe(rank, rows: 3);

        var list = Fetch()!;

        Assert.Equal((rank, "Me", true), (list.Player!.Rank, list.Player.Nickname, list.Player.IsCurrentPlayer));
        Assert.Null(list.Player.PlayerID);
        Assert.Equal(band, list.Player.GetRewardBand()?.ID);
        // The list is requested with the group ID the join returned, so the join has to come
        // first.
        Assert.Equal("list g1 me", _f.Server.Calls.Last());
    }

    [Fact]
    public void A_saved_group_is_never_joined_again_and_an_empty_title_keeps_the_saved_one()
    {
        _f.Server.Join = _ => new LeaderboardJoinResponse { AssignedLeaderboardID = "g7", AssignedLeaderboardTitle = "" };
        _f.State.AssignedLeaderboardTitle = "Old crew";

        // The first join stores g7 in the event state; the second finds it there and answers
        // without a call, which is why the score 9 never appears in the log.
        Assert.Equal("g7", _f.H.Scope.Await(C.JoinLeaderboardAsync(_f.Event, 5, CancellationToken.None)));
        Assert.Equal("g7", _f.H.Scope.Await(C.JoinLeaderboardAsync(_f.Event, 9, CancellationToken.None)));

        Assert.Equal(new[] { "join 5" }, _f.Server.Calls);
        Assert.Equal("Old crew", _f.State.AssignedLeaderboardTitle);
    }

    [Fact]
    public void Every_ten_seconds_inside_the_event_the_score_goes_to_both_services_joining_each_once()
    {
        _f.Inside();
        C.Setup(_f.Event);
        _f.State.Collected.Value = 120;

        _f.Seconds(10);
        _f.State.Collected.Value = 180;
        _f.Seconds(10);

        // Each service is joined with the score of its first window and then sent that score. The
        // second window finds both groups saved and only posts.
        Assert.Equal(new[] { "join 120", "post g1 120", "join-dev 120", "post-dev dev-g 120", "post g1 180", "post-dev dev-g 180" }, _f.Server.Calls);
        Assert.Equal(("g1", "dev-g", "Crew 1"), (_f.State.AssignedLeaderboardID, _f.State.AssignedDevLeaderboardID, _f.State.AssignedLeaderboardTitle));
    }

    [Fact]
    public void A_slow_score_post_holds_the_next_window_back_and_a_window_overtaken_meanwhile_posts_nothing()
    {
        var slow = new TaskCompletionSource();
        // Holds back only the main service's post of 120. The type test lets the development
        // request with the same score through.
        _f.Server.Hold = r => r is not LeaderboardUpdateScoreRequestDev && r.Score == 120 ? slow.Task : null;
        _f.Inside();
        C.Setup(_f.Event);
        // The blank after the kind keeps "post" from also matching the "post-dev" calls.
        string[] Posts(string kind) => _f.Server.Calls.Where(c => c.StartsWith(kind + " ", StringComparison.Ordinal)).ToArray();

        foreach (var score in new[] { 120, 180, 240 })
        {
            _f.State.Collected.Value = score;
            _f.Seconds(10);
        }
        Assert.Equal(new[] { "post g1 120" }, Posts("post"));

        // While the first post hangs, the windows of 180 and 240 both come due. On release only
        // the newest is sent, without waiting for another full window, and 180 is skipped.
        slow.SetResult();
        _f.Seconds(1);

        // The service ends with the newest score; the other service, answering at once, took every window.
        Assert.Equal(new[] { "post g1 120", "post g1 240" }, Posts("post"));
        Assert.Equal(new[] { "post-dev dev-g 120", "post-dev dev-g 180", "post-dev dev-g 240" }, Posts("post-dev"));
    }

    [Fact]
    public void A_window_that_finds_the_player_outside_the_event_posts_nothing_and_stops_the_controller()
    {
        _f.Inside();
        C.Setup(_f.Event);
        _f.Seconds(1);
        var countdown = C.LeaderboardRefreshTime.Value;

        _f.Inside(false);
        // The first ten seconds contain the window that notices the player has left; the second
        // ten show that nothing starts the controller again.
        _f.Seconds(10);
        _f.Seconds(10);

        Assert.Empty(_f.Server.Calls);
        Assert.False(C.IsRunning);
        Assert.Equal(countdown, C.LeaderboardRefreshTime.Value);
    }

    [Fact]
    public void Setup_for_none_stops_the_countdown_and_the_posts()
    {
        _f.Inside();
        C.Setup(_f.Event);
        _f.Seconds(2);
        var countdown = C.LeaderboardRefreshTime.Value;

        C.Setup(null);
        // Twelve seconds reach past a full window, so a timer left running would have posted by
        // then.
        _f.Seconds(12);

        Assert.Equal(countdown, C.LeaderboardRefreshTime.Value);
        Assert.Empty(_f.Server.Calls);
    }
}
