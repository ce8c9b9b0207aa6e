/*
 * Drives TournamentManager through a TournamentHarness and checks what follows in the state, in
 * the recorded service requests and in the money multiplier. The usual path is to join the
 * tournament that the clock shows, raise a factory signal, let continuations run and compare
 * points with Joins, Posts or Fetches. The harness starts at second 4000, inside the run of
 * t-first, which ends at 5000. Points count only from season position 1 on, so tests that expect
 * points call Season(1) first.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.Server.Classes;
using Tarnwicks.Engine;
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The manager's status pair, joining and clearing, points, score posts, the cached leaderboard window and
/// the money's tournament factor.</summary>
public sealed class TournamentManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so clock, points and recorded
    /// requests start fresh and cases cannot affect each other.
    /// </summary>
    private readonly TournamentHarness _t = new();

    public void Dispose() => _t.Dispose();

    private TournamentSetting First => _t.Tournament("t-first");
    /// <summary>
    /// Joins whatever the status pair shows at that moment; that is t-first only while the clock is
    /// inside its run and nothing else is joined.
    /// </summary>
    private void JoinFirst() => _t.Manager.JoinTournament(_t.Status);
    /// <summary>
    /// Raises the signal for a card that the common-card goal accepts. The fixture gives 2.5 points
    /// per card, so a count of 3 is worth 7.5.
    /// </summary>
    private void CollectCommon(int count) => _t.State.OnCardCollected.OnNext((_t.Card<ICardSetting>("hero"), count));

    [Fact]
    public void Nothing_is_shown_before_the_clock_is_synced_then_the_clock_decides()
    {
        // Needs a harness of its own, since the shared one is built with the clock already synced.
        using var t = new TournamentHarness(synced: false);
        Assert.Equal(TournamentManager.DefaultTournamentStatus, t.Status);

        t.Player.TimeSynced.Value = true;
        Assert.Equal((t.Tournament("t-first"), TournamentStatusEnum.Active), t.Status);

        t.At(5500);
        Assert.Equal((t.Tournament("t-second"), TournamentStatusEnum.Active), t.Status);
    }

    [Fact]
    public void Inside_an_event_factory_no_tournament_is_shown_and_back_home_the_main_factory_tournament_returns()
    {
        var fair = _t.H.Serialization.Create<FactorySetting>(f => f.ID = "fair-factory");
        // The round trip is repeated because a handler left behind by an earlier visit would only
        // show on a later one.
        for (var visit = 0; visit < 3; visit++)
        {
            // A factory paired with an EventSetting means an event is being played; the null in
            // its place further down means the main game.
            _t.H.GameState.UserFactory.Value = (fair, new EventSetting { ID = "fair" });
            Assert.Equal(TournamentManager.DefaultTournamentStatus, _t.Status);
            // The clock goes on inside the event: the main factory's tournament does not come back.
            _t.At(4100 + visit);
            Assert.Equal(TournamentManager.DefaultTournamentStatus, _t.Status);

            _t.H.GameState.UserFactory.Value = (_t.Factory, null);
            Assert.Equal((First, TournamentStatusEnum.Active), _t.Status);
        }
    }

    [Fact]
    public void Joining_resets_the_points_once_and_the_end_turns_the_joined_tournament_completed()
    {
        _t.Cup.State!.PointsCollected.Value = 30;
        JoinFirst();
        Assert.Equal((First, TournamentStatusEnum.Joined, 0.0), (_t.Status.Tournament, _t.Status.Status, _t.Cup.State.PointsCollected.Value));

        _t.Cup.State.PointsCollected.Value = 12;
        // The status pair now says Joined, so this second call passes an already joined tournament
        // and must leave the 12 points alone.
        JoinFirst();
        Assert.Equal(12, _t.Cup.State.PointsCollected.Value);

        _t.At(5001);
        Assert.Equal((First, TournamentStatusEnum.Completed), _t.Status);
    }

    [Fact]
    public void Clearing_forgets_the_joined_tournament_and_its_points_and_the_clock_decides_again()
    {
        JoinFirst();
        CollectCommon(2);
        // By 5500 t-first is over but still shown as completed, because a joined tournament
        // outranks the running t-second until it is cleared.
        _t.At(5500);

        _t.Manager.ClearTournament();

        Assert.Null(_t.State.JoinedTournament.Value);
        Assert.Equal(0, _t.Cup.State!.PointsCollected.Value);
        Assert.Equal((_t.Tournament("t-second"), TournamentStatusEnum.Active), _t.Status);
    }

    [Fact]
    public void A_counted_goal_adds_its_points_times_the_amount_and_posts_the_new_total()
    {
        _t.Season(1);
        JoinFirst();

        // Three cards at 2.5 points give 7.5, then four workstation levels at 1 point each bring
        // the total to 11.5. Posts carry the running total and not the increase.
        CollectCommon(3);
        _t.State.OnWorkstationUpgraded.OnNext(4);
        _t.Settle();

        Assert.Equal(11.5, _t.Cup.State!.PointsCollected.Value);
        Assert.Equal(new[] { 7.5, 11.5 }, _t.Manager.Posts.Select(p => p.Score));
        // The first post joined the group (with its points) and the later ones post into that group.
        Assert.Equal(new[] { 7.5 }, _t.Manager.Joins.Select(j => j.Score));
        Assert.All(_t.Manager.Posts, p => Assert.Equal("group-1", p.AssignedLeaderboardID));
        Assert.Equal(("group-1", "Cup #1"), (First.State!.AssignedLeaderboardID, First.State.AssignedLeaderboardTitle));
    }

    [Fact]
    public void Posts_go_one_at_a_time_and_a_post_overtaken_by_a_newer_one_sends_only_the_newest_points()
    {
        _t.Season(1);
        JoinFirst();
        // Must be set before the first card, as the post reads HoldPosts at the moment it is sent.
        _t.Manager.HoldPosts = new TaskCompletionSource();

        CollectCommon(1);
        CollectCommon(1);
        CollectCommon(1);
        // The totals by now are 2.5, 5 and 7.5, but just the first post has gone out, since it is
        // still waiting for its answer.
        Assert.Equal(new[] { 2.5 }, _t.Manager.Posts.Select(p => p.Score));

        _t.Manager.HoldPosts.SetResult();
        _t.Settle();

        // Once the first post is answered the waiting total is sent as 7.5; the 5 in between was
        // overtaken and is never posted.
        Assert.Equal(new[] { 2.5, 7.5 }, _t.Manager.Posts.Select(p => p.Score));
    }

    [Fact]
    public void Goals_count_nothing_before_the_required_season_or_outside_the_joined_tournament()
    {
        JoinFirst();
        CollectCommon(3);
        Assert.Equal(0, _t.Cup.State!.PointsCollected.Value);

        // The season now qualifies, but one second after the end the status is Completed, so this
        // half tests the status rule alone.
        _t.Season(1);
        _t.At(5001);
        CollectCommon(3);
        _t.Settle();

        Assert.Equal(0, _t.Cup.State.PointsCollected.Value);
        Assert.Empty(_t.Manager.Posts);
    }

    [Fact]
    public void A_post_that_cannot_join_sends_no_score_and_the_next_post_tries_the_join_again()
    {
        _t.Season(1);
        JoinFirst();
        // The failed join leaves no group to post into, so the first 2.5 points stay local. The
        // second card raises the total to 5, joins group-9 and posts 5, which means the earlier
        // points are not lost.
        _t.Manager.JoinAnswer = _ => null;
        CollectCommon(1);
        _t.Manager.JoinAnswer = _ => new LeaderboardJoinResponse { AssignedLeaderboardID = "group-9" };
        CollectCommon(1);
        _t.Settle();

        Assert.Equal(2, _t.Manager.Joins.Count);
        Assert.Equal(new[] { ("group-9", 5.0) }, _t.Manager.Posts.Select(p => (p.AssignedLeaderboardID, p.Score)));
    }

    [Fact]
    public void A_fetch_within_the_refresh_window_is_answered_from_the_cache_and_the_countdown_opens_the_next()
    {
        // The first call joins, fetches, fills the cache and closes the refresh window; the second
        // finds the window closed and gets the very same object.
        var first = _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None));
        var second = _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None));
        Assert.Same(first, second);
        Assert.Single(_t.Manager.Fetches);
        // A first fetch of a tournament the service never saw joins it with no points.
        Assert.Equal(0, Assert.Single(_t.Manager.Joins).Score);
        // The group id comes from the join made just before, which shows that the join has to
        // finish before the fetch request is built.
        Assert.Equal(("group-1", "me-1"), (_t.Manager.Fetches[0].AssignedLeaderboardID, _t.Manager.Fetches[0].PlayerID));

        // The countdown starts at 0, so its first second ends the window and starts one of the configured 3 seconds.
        _t.Manager.RefreshCountdownTick();
        Assert.Equal((false, (string?)null, 3), (_t.Manager.RefreshLock.IsLocked, _t.Manager.CachedResponse.ID, _t.Manager.LeaderboardRefreshTime.CurrentValue));
        // Fetch number two closes the window again with 3 seconds on the countdown. Two ticks
        // leave one second, so the call after them is still served from the cache.
        _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None));
        _t.Manager.RefreshCountdownTick();
        _t.Manager.RefreshCountdownTick();
        _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None));
        Assert.Equal(2, _t.Manager.Fetches.Count);

        // The third tick since that fetch uses up the countdown, and the next call reaches the
        // service as fetch number three.
        _t.Manager.RefreshCountdownTick();
        _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None));
        Assert.Equal(3, _t.Manager.Fetches.Count);
    }

    [Fact]
    public void The_cache_answers_only_for_its_own_tournament()
    {
        _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None));
        // The window is still closed from the fetch for t-first, yet the cached answer belongs to
        // another tournament and may not be reused.
        _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(_t.Tournament("t-second"), CancellationToken.None));

        Assert.Equal(2, _t.Manager.Fetches.Count);
    }

    /// <summary>
    /// Each row holds a label, the service's answer and whether there is internet. The offline row
    /// has a good answer on purpose, so that the missing connection is the sole cause of its
    /// failure.
    /// </summary>
    public static TheoryData<string, Func<LeaderboardRequest, LeaderboardResponse?>, bool> FailedFetches => new()
    {
        { "no answer", _ => null, true },
        { "no row of the player", _ => ScriptedTournamentManager.Group(("Ann", 30, false), ("Bob", 20, false)), true },
        { "no rows around the player", _ => new LeaderboardResponse { Leaderboard = Array.Empty<LeaderboardEntry>() }, true },
        { "offline", _ => ScriptedTournamentManager.Group(("Me", 10, true)), false },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_fetch_without_the_players_row_or_without_internet_answers_none_and_keeps_no_cache(string _, Func<LeaderboardRequest, LeaderboardResponse?> answer, bool online)
    {
        _t.Manager.Online = online;
        _t.Manager.FetchAnswer = answer;

        Assert.Null(_t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None)));
        // A failed attempt must leave the window open; otherwise the player would have to wait out
        // the countdown before a retry.
        Assert.False(_t.Manager.RefreshLock.IsLocked);
        if (!online) Assert.Empty(_t.Manager.Fetches);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(12, -1)]
    public void A_fetched_answer_carries_the_players_row_with_the_reward_of_its_rank(int rank, int row)
    {
        // Twelve rows with scores 99 down to 88, of which the one at the tested rank is the
        // player. The rewards end at rank 10, so rank 12 gets no row and the expected setting is
        // null.
        var rows = Enumerable.Range(1, 12).Select(i => ($"P{i}", 100.0 - i, i == rank)).ToArray();
        _t.Manager.FetchAnswer = _ => ScriptedTournamentManager.Group(rows);

        var answer = _t.H.Scope.Await(_t.Manager.GetTournamentLeaderboard(First, CancellationToken.None))!;

        Assert.Equal((rank, 100.0 - rank, $"P{rank}"), (answer.Player!.Rank, answer.Player.Score, answer.Player.Nickname));
        Assert.Same(row < 0 ? null : First.LeaderboardSetting!.LeaderboardRewards![row], answer.Player.RewardSetting);
    }

    [Fact]
    public void The_money_earns_the_joined_tournaments_factor_until_it_is_cleared()
    {
        var coins = (FactoryInventorySetting)_t.Factory.DefaultInventory!;
        // The multiplier object is taken once and read again after each step, so the test also
        // shows that its value follows the status without a new lookup.
        var multiplier = coins.State!.ProfitMultiplier.StaticMultiplicativeMultiplier;
        Assert.Equal(1, multiplier.Value);

        JoinFirst();
        Assert.Equal(2, multiplier.Value);

        _t.Manager.ClearTournament();
        Assert.Equal(1, multiplier.Value);
    }

    [Fact]
    public void The_HUD_boost_total_counts_the_joined_tournaments_factor_and_shows_its_time_left()
    {
        // Built inactive so that the texts, the bubble and both construct calls are in place
        // before the component is enabled.
        var go = new GameObject("GeneratorBoost", null, active: false);
        var view = go.AddComponent<Tarnwicks.Skin.Entity.GeneratorBoostComponent>();
        view.TextPoolerComponent = new GameObject("Total", null, true, go).AddComponent<Tarnwicks.UI.TextPoolerComponent>();
        view.TextTimeLeft = new GameObject("Time", null, true, go).AddComponent<Tarnwicks.Engine.UI.Text>();
        view.ContainerBoostInfo = new GameObject("Bubble", null, true, go);
        view.Construct(_t.H.Serialization, _t.H.GameState, null!);
        view.ConstructTournament(_t.Manager);
        go.SetActive(true);
        view.Setup(_t.Factory, null!);
        Assert.Equal("1x", view.TextPoolerComponent.CurrentText);
        Assert.False(view.ContainerBoostInfo.ActiveSelf);

        JoinFirst();
        Assert.Equal("2x", view.TextPoolerComponent.CurrentText);
        Assert.True(view.ContainerBoostInfo.ActiveSelf);
        // The tournament ends at 5000 and the clock stands at 4000, which leaves 1000 seconds;
        // moving to 4400 below leaves 600.
        Assert.Equal(1000.0.ToTimeFormat(), view.TextTimeLeft.Value);

        _t.At(4400);
        Assert.Equal(600.0.ToTimeFormat(), view.TextTimeLeft.Value);

        _t.Manager.ClearTournament();
        Assert.Equal("1x", view.TextPoolerComponent.CurrentText);
        Assert.False(view.ContainerBoostInfo.ActiveSelf);
    }

    [Theory]
    [InlineData(TournamentStatusEnum.Joined, false, 2.0)]
    [InlineData(TournamentStatusEnum.Active, false, 1.0)]
    [InlineData(TournamentStatusEnum.Completed, false, 1.0)]
    [InlineData(TournamentStatusEnum.Joined, true, 1.0)]
    public void The_tournament_factor_applies_only_while_joined_and_never_inside_an_event(TournamentStatusEnum status, bool inEvent, double factor)
    {
        // An EventSetting without any values is enough, as the expected factor of 1 depends on an
        // event being present and not on which one.
        var playedEvent = inEvent ? new EventSetting() : null;

        Assert.Equal(factor, FactoryCoinInventorySetting.TournamentFactor(_t.Factory, (First, status), playedEvent));
    }
}
