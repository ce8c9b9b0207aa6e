/*
 * Covers the rules of the tournament model: time windows, which tournament the status names,
 * reward rows, best scores and what is saved. The time rules run on bare settings built from JSON,
 * while the rest uses the harness, whose loaded configuration links boards, rows and state. Scores
 * count down from 5000 seconds, so a higher score means a faster time.
 */
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Config.Entity.Tournaments;
using Tarnwicks.MiniOps.PuzzleTournaments;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.MiniGames;

public sealed class PuzzleTournamentModelTests
{
    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones stay as JSON.
    /// The ID is set afterwards because the JSON does not carry it.
    /// </summary>
    private static PuzzleTournamentSetting Cup(double start, double end, string id = "cup") =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<PuzzleTournamentSetting>($$"""{ "startTime": {{start}}, "endTime": {{end}} }""")!.Also(c => c.ID = id);

    /// <summary>
    /// At exactly 1000 or 2000 none of the three states holds, so code must not treat "not active"
    /// as "completed".
    /// </summary>
    [Theory]
    [InlineData(999, false, true, false)]
    [InlineData(1000, false, false, false)]
    [InlineData(1500, true, false, false)]
    [InlineData(2000, false, false, false)]
    [InlineData(2001, false, false, true)]
    public void A_tournament_is_upcoming_active_or_completed_with_both_ends_excluded(double at, bool active, bool upcoming, bool completed)
    {
        var cup = Cup(1000, 2000);
        var now = DateTime.UnixEpoch.AddSeconds(at);
        Assert.Equal((active, upcoming, completed), (cup.IsActive(now), cup.IsUpcoming(now), cup.IsCompleted(now)));
        // Time left counts to the end even before the start (1001 seconds at 999) and stops at
        // zero after it.
        Assert.Equal(TimeSpan.FromSeconds(Math.Max(0, 2000 - at)), cup.GetTimeLeft(now));
    }

    [Theory]
    [InlineData(1500, null, "a", TournamentStatusEnum.Active)]       // two running: the first listed
    [InlineData(500, null, "c", TournamentStatusEnum.Upcoming)]      // only upcoming: the one that starts first
    [InlineData(2500, "a", "a", TournamentStatusEnum.Completed)]     // ended while another runs
    [InlineData(1500, "b", "b", TournamentStatusEnum.Joined)]
    [InlineData(9000, null, null, TournamentStatusEnum.None)]
    public void The_status_names_the_joined_then_the_first_running_then_the_earliest_upcoming_tournament(double at, string? joined, string? expected, TournamentStatusEnum status)
    {
        var a = Cup(1000, 2000, "a");
        var b = Cup(1200, 3000, "b");
        var c = Cup(700, 800, "c");
        var d = Cup(900, 950, "d");
        // The list order is deliberate: d comes before c although c starts earlier (700 against
        // 900), so at 500 only a comparison of start times gives c. At 1500 both a and b run, and
        // a is listed first.
        var factory = new Tarnwicks.Config.Entity.FactorySetting { PuzzleTournaments = new[] { d, a, b, c } };
        // A null joined matches no ID, so StatusAt gets no joined tournament.
        var join = new[] { a, b }.FirstOrDefault(t => t.ID == joined);
        var result = PuzzleTournamentManager.StatusAt(factory, join, DateTime.UnixEpoch.AddSeconds(at));
        Assert.Equal((expected, status), (result.Tournament?.ID, result.Status));
    }

    /// <summary>
    /// Rank 3 falls in m2 (2-3), with m1 as the next goal. Rank 11 is past the last row, so it
    /// earns nothing but still has m3 to aim for.
    /// </summary>
    [Theory]
    [InlineData(1, "m1", null)]
    [InlineData(3, "m2", "m1")]
    [InlineData(10, "m3", "m2")]
    [InlineData(11, null, "m3")]
    public void A_rank_finds_its_reward_row_and_the_row_just_above_it(int rank, string? row, string? above)
    {
        using var t = new PuzzleTournamentHarness();
        var main = t.Cup("cup-1").MainLeaderboard;
        Assert.Equal(row, main.GetLeaderboardRewardSetting(rank)?.ID);
        Assert.Equal(above, main.GetNextLeaderRewardSetting(rank)?.ID);
    }

    [Fact]
    public void The_bridges_name_their_server_leaderboards_and_out_of_range_stages_have_none()
    {
        using var t = new PuzzleTournamentHarness();
        var cup = t.Cup("cup-1");
        // Each server name is the tournament's leaderboardID, a dash and the board's tag.
        Assert.Equal(new[] { "cup-1-main", "cup-1-stage-1", "cup-1-stage-2", "cup-1-stage-3" }, cup.Leaderboards.Select(l => l.LeaderboardID));
        Assert.Same(cup.StageTwoLeaderboard, cup.GetStageLeaderboard(2));
        Assert.Null(cup.GetStageLeaderboard(4));
        // Stages are numbered from 1 to 3, so both 0 and 4 give null instead of throwing.
        Assert.Null(cup.GetStageSetting(0));
        Assert.Equal("gold", cup.MainLeaderboard.GetLeaderboardMedalSkin()?.ID);
        // Stage two has no rank rows, hence no medal to show.
        Assert.Null(cup.StageTwoLeaderboard.GetLeaderboardMedalSkin());
        Assert.Equal(1000, cup.MainLeaderboard.GetDuration());
    }

    [Fact]
    public void A_best_score_only_rises_and_stands_for_no_time_before_the_first()
    {
        using var t = new PuzzleTournamentHarness();
        var record = t.Cup("cup-1").StageOneLeaderboard.State!;
        Assert.Null(record.LeaderboardTime);
        record.BestScore = 4905;
        // The setter ignores a lower value, so 4905 stays and the time reads 5000 - 4905 = 95
        // seconds.
        record.BestScore = 4800;
        Assert.Equal(4905, record.BestScore);
        Assert.Equal(95, record.LeaderboardTime);
        // Looking a board up by its tag returns the existing record and adds no second one.
        Assert.Same(record, t.Cup("cup-1").State!.GetPuzzleLeaderboardState("stage-1"));
        Assert.Single(t.Cup("cup-1").State!.PuzzleLeaderboardStateInternal!);
    }

    [Fact]
    public void The_main_score_needs_all_three_stages_and_counts_their_best_times()
    {
        using var t = new PuzzleTournamentHarness();
        var cup = t.Cup("cup-1");
        cup.StageOneLeaderboard.State!.BestScore = 4940;
        cup.StageTwoLeaderboard.State!.BestScore = 4930;
        Assert.Null(PuzzleTournamentManager.MainScoreCandidate(cup));
        cup.StageThreeLeaderboard.State!.BestScore = 4920;
        // The stage times are 60, 70 and 80 seconds, 210 in all, which gives 4790. With only two
        // stages scored the candidate was null.
        Assert.Equal(5000 - 210, PuzzleTournamentManager.MainScoreCandidate(cup));
    }

    [Fact]
    public void A_joined_tournament_with_its_records_survives_a_reload_and_a_claim_forgets_only_the_records()
    {
        using var t = new PuzzleTournamentHarness();
        t.Join();
        var cup = t.Cup("cup-1");
        cup.State!.HasFreeAttemptUsed = true;
        cup.MainLeaderboard.State!.BestScore = 4700;
        cup.MainLeaderboard.State.AssignedLeaderboardID = "group-x";
        Assert.Equal("me-1", cup.State.PlayerID);

        // A second fixture loads what the first one saved, so these values have passed through the
        // save data and not just memory.
        var again = t.F.Restart();
        var loaded = again.Factory.PuzzleTournaments!.Single(c => c.ID == "cup-1");
        Assert.Equal("cup-1", again.State.JoinedPuzzleTournament.Value?.Value?.ID);
        Assert.True(loaded.State!.HasFreeAttemptUsed);
        Assert.Equal(4700, loaded.State.GetPuzzleLeaderboardState("main").BestScore);
        Assert.Equal("group-x", loaded.State.GetPuzzleLeaderboardState("main").AssignedLeaderboardID);

        // Clears the first harness, not the reloaded one. The used free attempt must outlive this,
        // or leaving a tournament would hand out another.
        t.Manager.ClearTournament();
        Assert.Null(t.F.State.JoinedPuzzleTournament.Value);
        Assert.Null(cup.State.PuzzleLeaderboardStateInternal);
        Assert.True(cup.State.HasFreeAttemptUsed);
        Assert.Equal("me-1", cup.State.PlayerID);
        again.Dispose();
    }
}

internal static class AlsoExtension
{
    /// <summary>
    /// Runs act on the value and returns it, so an object can be finished inside a single
    /// expression; for a class the caller gets the same instance back.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
