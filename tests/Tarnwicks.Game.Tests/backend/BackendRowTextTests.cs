/*
 * Checks two small pieces of backend data on the client: the text of a friend row, which must not
 * change with the device's culture, and the rank override, which a leaderboard response reads from
 * local preferences instead of the server's JSON. Each test gets its own temporary folder.
 */
using Tarnwicks.Engine;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Server.CloudScripts;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Backend;

public sealed class BackendRowTextTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarnwicks-rows-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row is run under several cultures, with the culture as first argument. A comma culture
    /// must still print 1.5, and a null name leaves the text ending in a space.
    /// </summary>
    public static IEnumerable<object[]> FriendRows => CultureCases.Cross(
    [
        ["P-1", 1.5, "Ann", "PlayerID: P-1Date Time; 1.5 UserName: Ann"],
        ["P-2", 1767225600.25, null!, "PlayerID: P-2Date Time; 1767225600.25 UserName: "],
    ]);

    [Theory]
    [MemberData(nameof(FriendRows))]
    public void A_friend_request_row_reads_the_same_on_every_device(string culture, string id, double dateTime, string? name, string expected)
    {
        using var _ = CultureCases.Use(culture);
        var row = new UserFriendResult { id = id, dateTime = dateTime, UserName = name };
        Assert.Equal(expected, row.ToString());
    }

    [Fact]
    public void A_leaderboard_answer_takes_the_developers_rank_override_from_the_device()
    {
        var prefs = new GamePrefs(new Preferences(Path.Combine(_folder, Preferences.FileName)));
        var response = BackendJson.Deserialize<LeaderboardResponse>("{\"leaderboard\":[],\"surrounding_players\":[]}")!;
        response.Prefs = prefs;
        Assert.Equal(0, response.OverrideRank);

        // Prefs is not assigned again: the response must read the override at each access, going
        // from 0 to 3.
        prefs.OverrideRank = 3;
        Assert.Equal(3, response.OverrideRank);
    }
}
