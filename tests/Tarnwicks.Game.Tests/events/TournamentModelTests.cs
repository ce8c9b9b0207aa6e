/*
 * Checks the rules that lie beneath the manager: the status for a given time, group ids, the
 * reward row of a rank, what the goals report and what a save keeps. Most tests call a static
 * method or a setting directly with explicit times in Unix seconds, so the harness mainly supplies
 * the fixture. The goal tests raise factory signals, and the last test saves one harness and loads
 * the text into a second one.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Events;

namespace Tarnwicks.Game.Tests.Events;

/// <summary>The tournament settings' clock rules, leaderboard ids, reward rows, goal kinds and saved records.</summary>
public sealed class TournamentModelTests : IDisposable
{
    private readonly TournamentHarness _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(500, "t-early", TournamentStatusEnum.Upcoming)]
    // At its very start a tournament is neither upcoming nor active: the next one is announced.
    [InlineData(1000, "t-first", TournamentStatusEnum.Upcoming)]
    [InlineData(1500, "t-early", TournamentStatusEnum.Active)]
    [InlineData(2000, "t-first", TournamentStatusEnum.Upcoming)]
    // Two running at once: the first in configuration order.
    [InlineData(4000, "t-first", TournamentStatusEnum.Active)]
    [InlineData(5500, "t-second", TournamentStatusEnum.Active)]
    // The earliest start wins among upcoming ones, not the configuration order.
    [InlineData(7000, "t-later", TournamentStatusEnum.Upcoming)]
    [InlineData(9950, null, TournamentStatusEnum.None)]
    public void The_status_of_a_factory_follows_the_clock(double at, string? tournament, TournamentStatusEnum status)
    {
        // Null stands for no joined tournament, so the result depends on the schedule alone. The
        // harness clock plays no part, because the time is passed in.
        var (found, got) = TournamentManager.StatusAt(_t.Factory, null, TournamentHarness.Epoch.AddSeconds(at));

        Assert.Equal((tournament, status), (found?.ID, got));
    }

    [Theory]
    [InlineData(4000, TournamentStatusEnum.Joined)]
    // At its end it is not completed yet; a second later it is.
    [InlineData(5000, TournamentStatusEnum.Joined)]
    [InlineData(5001, TournamentStatusEnum.Completed)]
    public void A_joined_tournament_stays_the_shown_one_until_it_ends(double at, TournamentStatusEnum status)
    {
        var joined = _t.Tournament("t-first");

        // At 5001 the joined tournament is returned as completed although t-second is running by
        // then, so joining takes precedence over the schedule.
        Assert.Equal((joined, status), TournamentManager.StatusAt(_t.Factory, joined, TournamentHarness.Epoch.AddSeconds(at)));
    }

    [Theory]
    [InlineData(2500, 500, 2500)]
    [InlineData(4000, 0, 1000)]
    [InlineData(6000, 0, 0)]
    public void Time_to_the_start_and_time_left_never_go_below_zero(double at, double upcoming, double left)
    {
        var tournament = _t.Tournament("t-first");
        var now = TournamentHarness.Epoch.AddSeconds(at);

        // The run of t-first is 3000 to 5000. At 2500 the start is 500 seconds off and the end
        // 2500; at 6000 both differences would be negative and are cut to zero.
        Assert.Equal((upcoming, left), (tournament.GetTimeUpcoming(now).TotalSeconds, tournament.GetTimeLeft(now).TotalSeconds));
    }

    [Theory]
    [InlineData(0, "Cup0")]
    [InlineData(4, "Cup0")]
    [InlineData(5, "Cup1")]
    [InlineData(9, "Cup1")]
    [InlineData(10, "Cup2")]
    public void The_requested_group_is_the_base_id_and_the_block_of_five_seasons(int season, string expected) =>
        Assert.Equal(expected, TournamentSetting.RequestedLeaderboardID("Cup", season));

    [Fact]
    public void A_requested_group_is_kept_after_the_season_changes()
    {
        var first = _t.Tournament("t-first");
        // This first read is what fixes the id. Without it the season change below would come
        // first and decide the suffix.
        Assert.Equal("First0", first.LeaderboardID);

        _t.Season(2);

        Assert.Equal("First0", first.LeaderboardID);
        // The id of t-second is read here for the first time, so it uses the new season. Season
        // takes a list position; the suffix 1 means that the season number behind position 2 lies
        // between 5 and 9.
        Assert.Equal("Second1", _t.Tournament("t-second").LeaderboardID);
    }

    [Theory]
    [InlineData(1, 0, -1)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 2, 1)]
    [InlineData(11, -1, 2)]
    public void A_rank_finds_its_reward_row_and_the_next_better_one(int rank, int row, int better)
    {
        var tournament = _t.Tournament("t-first");
        var rows = tournament.LeaderboardSetting!.LeaderboardRewards!;

        // The rows cover rank 1, ranks 2 to 3 and ranks 4 to 10. Rank 3 therefore has row 1 and
        // aims for row 0, while rank 11 has none and aims for row 2, the last one.
        Assert.Equal(row < 0 ? null : rows[row], tournament.GetLeaderboardRewardSetting(rank));
        Assert.Equal(better < 0 ? null : rows[better], tournament.GetNextLeaderRewardSetting(rank));
    }

    /// <summary>
    /// Goal id, signal to raise and the counts expected from the goal. The signal takes the harness
    /// as an argument because static data cannot reach the instance's own. An empty array means
    /// that the goal must stay silent.
    /// </summary>
    public static TheoryData<string, Action<TournamentHarness>, int[]> Signals => new()
    {
        { "g-collect-common", t => t.State.OnCardCollected.OnNext((t.Card<ICardSetting>("hero"), 3)), new[] { 3 } },
        { "g-collect-common", t => t.State.OnCardCollected.OnNext((t.Card<ICardSetting>("ace"), 3)), Array.Empty<int>() },
        { "g-manager-rare", t => t.State.FireManagerBoostActive(t.Card<ManagerCardSetting>("depot-rare")), new[] { 1 } },
        { "g-manager-rare", t => t.State.FireManagerBoostActive(t.Card<ManagerCardSetting>("depot-common")), Array.Empty<int>() },
        { "g-product", t => t.State.OnCardUpgraded.OnNext(t.Card<ICardSetting>("product")), new[] { 1 } },
        { "g-product", t => t.State.OnCardUpgraded.OnNext(t.Card<ICardSetting>("hero")), Array.Empty<int>() },
        { "g-levels", t => t.State.OnWorkstationUpgraded.OnNext(4), new[] { 4 } },
        { "g-levels", t => t.State.OnWorkstationUpgraded.OnNext(0), Array.Empty<int>() },
        { "g-barrier", t => t.State.OnBarrierUnlocked.OnNext(Unit.Default), new[] { 1 } },
        { "g-prestige", t => t.State.OnPrestige.OnNext(Unit.Default), new[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void Each_goal_kind_counts_only_its_own_events(string goal, Action<TournamentHarness> fire, int[] counted)
    {
        var seen = new List<int>();
        using var _ = _t.Goal<BaseTournamentGoalSetting>(goal).OnGoalCompleted.Subscribe(seen.Add);

        // No season is set and nothing is joined here, so a goal reports its count regardless of
        // both. The numbers are raw amounts, not points: three cards give 3.
        fire(_t);

        Assert.Equal(counted, seen);
    }

    [Fact]
    public void A_goal_title_names_its_card_type()
    {
        var title = _t.Goal<CollectCardTournamentGoalSetting>("g-collect-common").Title;

        Assert.Equal("TournamentGoal.CollectCard", title.Text!.Reference);
        Assert.Equal("Common", Assert.IsType<Tarnwicks.Config.ContentText>(title.Parameters!["rarity"]).Resolve());
    }

    [Fact]
    public void The_joined_tournament_its_points_groups_and_player_id_survive_a_reload()
    {
        var tournament = _t.Tournament("t-first");
        _t.Manager.JoinTournament((tournament, TournamentStatusEnum.Active));
        _t.Cup.State!.PointsCollected.Value = 42.5;
        _t.Settle();
        // Gets the group id and title from the scripted service, so that the save has an assigned
        // group to carry over.
        _t.H.Scope.Await(_t.Manager.JoinTournamentLeaderboardAsync(tournament, 0, CancellationToken.None));
        // Both discarded reads matter: they make the state keep the requested id and the current
        // player's id, which then end up in the save.
        _ = tournament.LeaderboardID;
        _ = tournament.State!.PlayerID;
        // The second harness runs under another player ID, so finding me-1 again proves that the
        // value came from the save.
        using var next = new TournamentHarness(save: _t.Save(), playerID: "someone-else");
        var again = next.Tournament("t-first");

        // Compared by reference: the loaded record has to point to the setting instance of the new
        // configuration, not to a copy.
        Assert.Same(again, next.State.JoinedTournament.Value?.Value);
        Assert.Equal(42.5, next.Cup.State!.PointsCollected.Value);
        Assert.Equal(("group-1", "Cup #1", "First0", "me-1"),
            (again.State!.AssignedLeaderboardID, again.State.AssignedLeaderboardTitle, again.LeaderboardID, again.PlayerID));
    }
}
