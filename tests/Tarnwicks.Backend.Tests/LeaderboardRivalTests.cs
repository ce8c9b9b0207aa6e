/*
 * Runs OwnServices in process on a temporary database file and checks the rivals it adds to
 * leaderboard groups. A test calls Join, which returns the group's id, then hands that id to List
 * and reads the rows. Both answers are turned into JSON first, so the checks use the serialised
 * names. The score curve and the id pattern are static functions, tested without a group. xUnit
 * makes a new instance per test case, so no case sees another's groups.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwicks.Backend.Tests;

/// <summary>House players of a configured leaderboard: seeded once per new group, climbing to their final scores,
/// ranked with the real players and never counted against the group's size.</summary>
public sealed class LeaderboardRivalTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("tarnwicks-rivals-").FullName;
    private readonly BackendStore mStore;
    private readonly OwnServices mOwn;

    public LeaderboardRivalTests()
    {
        mStore = new BackendStore(Path.Combine(mRoot, "backend.db"));
        // RampHours 0 lets the rivals show their final scores at once, so the expected ranks do
        // not depend on the clock.
        mOwn = new OwnServices(mStore, [new LeaderboardRivals { Leaderboard = "Fair 1", Count = 3, TopScore = 1000, RampHours = 0 }]);
    }

    public void Dispose()
    {
        // The store goes first, so that it lets go of its database before the directory is
        // deleted. An IOException from the delete only leaves the directory behind and must not
        // fail the test.
        mStore.Dispose();
        try { Directory.Delete(mRoot, recursive: true); } catch (IOException) { }
    }

    private static JsonObject Body(string leaderboard, double score) => new() { ["leaderboard_id"] = leaderboard, ["score"] = score, ["nickname"] = "Me" };

    private string Join(string env, string player, string leaderboard, double score) =>
        JsonSerializer.SerializeToNode(mOwn.Join(env, _ => new Caller("t", player), Body(leaderboard, score)).GetAwaiter().GetResult())!["leaderboard_group_uid"]!.GetValue<string>();

    private JsonObject List(string player, string group) => JsonSerializer.SerializeToNode(mOwn.List(_ => new Caller("t", player), group, null))!.AsObject();

    [Theory]
    // leaderboard, env, score, rivals expected, the player's rank
    [InlineData("Fair1", "leaderboard", 900, 3, 2)]
    [InlineData("Fair1", "leaderboard", 5000, 3, 1)]
    [InlineData("Fair1", "events", 900, 0, 1)]
    [InlineData("Other", "leaderboard", 900, 0, 1)]
    public void Rivals_join_only_new_groups_of_their_leaderboard_on_the_read_service(string leaderboard, string env, double score, int rivals, int rank)
    {
        var group = Join(env, "p1", leaderboard, score);

        var list = List("p1", group);

        var rows = list["leaderboard"]!.AsArray();
        Assert.Equal(rivals + 1, rows.Count);
        var me = Assert.Single(list["surrounding_players"]!.AsArray(), r => r!["current_player"]!.GetValue<bool>());
        Assert.Equal(rank, me!["rank"]!.GetValue<int>());
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r!["rank"]!.GetValue<int>()));
        // With the rivals at 1000, 860 and 740, a player's 900 takes rank 2 and 5000 takes rank 1.
        if (rivals > 0) Assert.Equal([1000.0, 860.0, 740.0], rows.Where(r => !r!["current_player"]!.GetValue<bool>()).Select(r => r!["score"]!.GetValue<double>()));
    }

    [Fact]
    public void A_second_player_joins_the_same_group_without_a_second_set_of_rivals()
    {
        var group = Join("leaderboard", "p1", "Fair1", 1);
        Assert.Equal(group, Join("leaderboard", "p2", "Fair1", 2));

        // Two players and three rivals make 5 rows; a second seeding would make 8.
        Assert.Equal(5, List("p2", group)["leaderboard"]!.AsArray().Count);
    }

    /// <summary>
    /// The start is 2% of the final score (20 of 1000), half the ramp gives 500, and twice the ramp
    /// stays capped at 1000. A ramp of 0 shows the final score at once.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 3600, 20)]
    [InlineData(1000, 1800, 3600, 500)]
    [InlineData(1000, 7200, 3600, 1000)]
    [InlineData(1000, 10, 0, 1000)]
    public void A_rival_climbs_from_a_small_start_to_its_final_score(double final, double elapsed, double ramp, double shown) =>
        Assert.Equal(shown, OwnServices.RivalScore(final, elapsed, ramp));

    /// <summary>
    /// The space in the setting does not count. A star covers ids that begin with the text before
    /// it, dash included, so puzzle-cups does not match puzzle-cup-*.
    /// </summary>
    [Theory]
    [InlineData("Fair 1", "Fair1", true)]
    [InlineData("Fair 1", "Fair12", false)]
    [InlineData("puzzle-cup-*", "puzzle-cup-7-main", true)]
    [InlineData("puzzle-cup-*", "puzzle-cups", false)]
    public void A_rival_setting_covers_its_own_id_or_every_id_under_a_trailing_star(string pattern, string leaderboard, bool covered) =>
        Assert.Equal(covered, OwnServices.RivalsCover(pattern, leaderboard));
}
