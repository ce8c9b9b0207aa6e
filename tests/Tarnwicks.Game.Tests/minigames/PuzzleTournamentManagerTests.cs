/*
 * Checks how the tournament manager derives its status, talks to the leaderboard service and paces
 * refreshes. Each test builds its own harness, sets best scores or failure switches, calls the
 * manager directly and then compares the recorded joins and posts with the local board state.
 */
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.MiniOps.PuzzleTournaments;

namespace Tarnwicks.Game.Tests.MiniGames;

public sealed class PuzzleTournamentManagerTests
{
    [Fact]
    public void Before_the_clock_is_synced_there_is_no_tournament_even_a_joined_one()
    {
        using var t = new PuzzleTournamentHarness(synced: false);
        // The join is accepted while the clock is unsynced but stays hidden behind the default
        // status until the sync flag is set.
        t.Join();
        Assert.Equal(PuzzleTournamentManager.DefaultTournamentStatus, t.Status);
        t.Player.TimeSynced.Value = true;
        Assert.Equal(("cup-1", TournamentStatusEnum.Joined), (t.Status.Tournament?.ID, t.Status.Status));
        t.At(2500);
        Assert.Equal(TournamentStatusEnum.Completed, t.Status.Status);
    }

    [Fact]
    public async Task A_fresh_leaderboard_joins_with_zero_posts_nothing_and_fetches_and_a_joined_one_is_never_joined_again()
    {
        using var t = new PuzzleTournamentHarness();
        var cup = t.Cup("cup-1");
        var answer = (await t.Manager.GetTournamentLeaderboard(cup, cup.StageOneLeaderboard, default));
        Assert.NotNull(answer?.Player);
        // The board has no best score yet, so the join carries 0 and there is nothing newer to
        // post.
        Assert.Equal(0, t.Manager.Joins.Single().Score);
        Assert.Empty(t.Manager.Posts);
        Assert.Equal("group-cup-1-stage-1", cup.StageOneLeaderboard.State!.AssignedLeaderboardID);
        Assert.True(t.Manager.RefreshLock.IsLocked);

        // Now the best score (4950) is ahead of the posted one (0), so the next fetch has to post
        // before it reads the ranking.
        cup.StageOneLeaderboard.State.BestScore = 4950;
        // The first fetch left the refresh lock taken, yet a direct call still posts and fetches.
        await t.Manager.GetTournamentLeaderboard(cup, cup.StageOneLeaderboard, default);
        Assert.Single(t.Manager.Joins);
        Assert.Equal(("group-cup-1-stage-1", 4950.0), t.Manager.Posts.Single());
        Assert.Equal(4950, cup.StageOneLeaderboard.State.PostedScore);
    }

    [Fact]
    public async Task A_failed_post_keeps_the_old_posted_score_so_the_next_fetch_posts_again()
    {
        using var t = new PuzzleTournamentHarness();
        var cup = t.Cup("cup-1");
        var board = cup.MainLeaderboard;
        board.State!.BestScore = 4700;
        t.Manager.FailPosts = true;
        Assert.Null((await t.Manager.GetTournamentLeaderboard(cup, board, default)));
        // PostedScore moves only on an accepted post. It stays 0 against a best of 4700, and that
        // difference triggers the second attempt.
        Assert.Equal(0, board.State.PostedScore);
        t.Manager.FailPosts = false;
        Assert.NotNull((await t.Manager.GetTournamentLeaderboard(cup, board, default)));
        Assert.Equal(2, t.Manager.Posts.Count);
        Assert.Equal(4700, board.State.PostedScore);
    }

    [Fact]
    public async Task No_answer_offline_or_without_the_player_and_then_the_refresh_lock_is_not_taken()
    {
        using var t = new PuzzleTournamentHarness();
        var cup = t.Cup("cup-1");
        t.Manager.Online = false;
        Assert.Null((await t.Manager.GetTournamentLeaderboard(cup, cup.MainLeaderboard, default)));
        // The offline check comes before the join, so no request is made at all.
        Assert.Empty(t.Manager.Joins);
        t.Manager.Online = true;
        t.Manager.LeaveMeOut = true;
        // An answer in which no row is marked as the current player counts as no answer.
        Assert.Null((await t.Manager.GetTournamentLeaderboard(cup, cup.MainLeaderboard, default)));
        Assert.False(t.Manager.RefreshLock.IsLocked);
    }

    [Fact]
    public void The_countdown_releases_the_refresh_lock_at_once_and_then_every_configured_window()
    {
        using var t = new PuzzleTournamentHarness();
        t.Manager.RefreshLock.Lock("a");
        // The first tick releases the lock and loads the window of 5 from LeaderboardRefreshTime.
        // The next four ticks leave a new lock in place and the fifth releases it.
        t.Manager.RefreshCountdownTick();
        Assert.False(t.Manager.RefreshLock.IsLocked);
        Assert.Equal(5, t.Manager.LeaderboardRefreshTime.Value);
        t.Manager.RefreshLock.Lock("b");
        for (var i = 0; i < 4; i++) t.Manager.RefreshCountdownTick();
        Assert.True(t.Manager.RefreshLock.IsLocked);
        t.Manager.RefreshCountdownTick();
        Assert.False(t.Manager.RefreshLock.IsLocked);
    }

    [Theory]
    [InlineData(1, false, false)]   // below the tournament chapter only the cooldown counts
    [InlineData(2, false, true)]    // a running tournament to join
    [InlineData(2, true, true)]     // joined, free attempt still there
    public void The_puzzle_waits_for_the_player_while_a_tournament_does(int chapter, bool joined, bool dot)
    {
        using var t = new PuzzleTournamentHarness();
        t.F.EnterSeason(chapter);
        t.F.Puzzle.Reset();
        if (joined) t.Join();
        // Still inside cup-1's window, so only the chapter and the attempt decide the result.
        t.At(1501);
        Assert.Equal(dot, t.F.Puzzle.HasNotification.CurrentValue);
    }
}
