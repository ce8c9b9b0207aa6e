/*
 * Checks the requests to the game's own services from both ends. Some tests use PointAt to swap
 * the static server configuration for one aimed at a CannedServer, then compare the raw text of
 * the requests. Others leave the configuration alone and call the fixture's backend, where groups,
 * names, credentials and saves get real answers. TestBoard and Snapshot supply the board and
 * player data. Because the configuration and the UseDevURL switch are static, a test that changes
 * them must put them back before it ends.
 */
using System.Net.Http.Headers;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;

namespace Tarnwicks.Backend.Tests;

/// <summary>
/// Board and player vary by test, while the fixed id and duration reappear in the join body as
/// event_id "event-7" and event_time 3600.0.
/// </summary>
public sealed class TestBoard(string leaderboard, string player) : ILeaderboardEntity
{
    public Tarnwicks.Config.Entity.FactorySetting? FactorySetting => null;
    public string ID => "event-7";
    public string LeaderboardID => leaderboard;
    public string PlayerID => player;
    public double GetDuration() => 3600;
}

[Collection(BackendCollection.Name)]
public sealed class OwnServiceTests(BackendFixture fixture)
{
    /// <summary>
    /// The fixed numbers reappear in the expected join body, such as 12 as current_super_cash 12.0.
    /// Names passed to SetUsername are added to the given list, or dropped when there is none.
    /// </summary>
    private static LeaderboardPlayerSnapshot Snapshot(string? name, List<string>? renamed = null) => new()
    {
        PayingUserGroup = "Whale",
        CurrentSuperCash = 12, SuperCashSpent = 3, FreeSuperCash = 10, PaidSuperCash = 2,
        EstimatedPurchasesAmount = 4.99, EstimatedPurchasesCount = 1,
        CurrentInfluence = 7, InfluenceSpent = 1, FreeBriefcaseClaimCount = 5,
        RealtimeSpentInGame = 100, RealtimeSpentInEvent = 50,
        GetUsername = () => Task.FromResult(name),
        SetUsername = (n, _) => { renamed?.Add(n); return Task.CompletedTask; },
    };

    /// <summary>
    /// Puts a configuration in force for as long as the object lives. Nested uses must be disposed
    /// in reverse order, or an older configuration would come back too late.
    /// </summary>
    private sealed class Pointed(LeaderboardServerConfiguration configuration) : IDisposable
    {
        /// <summary>
        /// The initialiser does the swap: it reads the old configuration before setting the new
        /// one, so Dispose can restore it.
        /// </summary>
        private readonly LeaderboardServerConfiguration mPrevious = Swap(configuration);
        private static LeaderboardServerConfiguration Swap(LeaderboardServerConfiguration c)
        {
            var previous = LeaderboardServerConfiguration.Current;
            LeaderboardServerConfiguration.Current = c;
            return previous;
        }
        public void Dispose() => LeaderboardServerConfiguration.Current = mPrevious;
    }

    /// <summary>Every host of the settings pointed at a recording server.</summary>
    private Pointed PointAt(CannedServer server) => new(new LeaderboardServerConfiguration(BackendSettings.Load(BackendSettings.FindFile()).Resolve(server.Address)));

    [Fact]
    public async Task The_leaderboard_body_lists_its_members_in_order_with_the_basic_credential()
    {
        using var server = new CannedServer(200, "{\"leaderboard_group_uid\":\"g\",\"title\":\"t\"}");
        // The underscore is a real variable here, not a discard, so the configuration holds until
        // the method ends. Declared after the server, it is disposed first, and the old
        // configuration is back before the server closes.
        using var _ = PointAt(server);
        var c = fixture.NewClient();

        await c.Transport.Call(new LeaderboardJoinRequest(new TestBoard("Spring Cup 2", "p1"), Snapshot("Ava"), 42));

        var sent = Assert.Single(server.Requests);
        Assert.StartsWith("POST /leaderboard/join_leaderboard_group ", sent);
        Assert.Contains("Authorization: Basic " + fixture.Settings.LeaderboardCredential, sent);
        // Compared as text, so the order of the members and the number format count too: the score
        // 42 is sent as 42.0. The board id "Spring Cup 2" loses its spaces and becomes
        // "SpringCup2".
        Assert.EndsWith("{\"current_super_cash\":12.0,\"event_super_cash_spent\":3.0,\"free_super_cash\":10.0,\"paid_super_cash\":2.0,"
            + "\"total_currency_spent_in_dollar\":4.99,\"inapp_purchase_count\":1,\"current_influence\":7.0,\"event_influence_spent\":1.0,"
            + "\"free_briefcase_claim_count\":5,\"realtime_spent_in_game\":100.0,\"realtime_spent_in_event\":50.0,\"event_id\":\"event-7\","
            + "\"group_name\":\"Whale\",\"leaderboard_id\":\"SpringCup2\",\"player_uid\":\"p1\",\"nickname\":\"Ava\",\"live_user\":true,"
            + "\"event_time\":3600.0,\"score\":42.0}", sent);
    }

    /// <summary>
    /// A null and an empty name are treated alike: the member is left out, not sent as null or as
    /// an empty text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task Without_a_name_the_body_has_no_nickname(string? name)
    {
        using var server = new CannedServer(200, "{}");
        using var _ = PointAt(server);

        await fixture.NewClient().Transport.Call(new LeaderboardJoinRequest(new TestBoard("b", "p"), Snapshot(name), 1));

        Assert.DoesNotContain("nickname", Assert.Single(server.Requests));
    }

    [Fact]
    public async Task The_list_and_the_name_check_carry_no_authorization_and_the_list_no_body()
    {
        using var server = new CannedServer(200, "{}");
        using var _ = PointAt(server);
        var c = fixture.NewClient();

        await c.Transport.Call(new LeaderboardRequest { AssignedLeaderboardID = "g1", PlayerID = "p1" });
        await c.Transport.Call(new ProfanityCheckRequest { Nickname = "Ava" });

        Assert.StartsWith("GET /leaderboard/leaderboard_groups/g1/players?current_player_id=p1 ", server.Requests[0]);
        // The blank line that closes the headers is the end of the recorded text, so no body
        // followed.
        Assert.EndsWith("\r\n\r\n", server.Requests[0]);
        Assert.All(server.Requests, r => Assert.DoesNotContain("Authorization", r));
        Assert.EndsWith("{\"nickname\":\"Ava\"}", server.Requests[1]);
    }

    /// <summary>
    /// The last row has no "-dev" in its path: its request must go to the same place whether the
    /// switch is on or off.
    /// </summary>
    [Theory]
    [InlineData("webhook", "/events-dev/api/webhooks/ostrel_events")]
    [InlineData("signup", "/signup-dev/api/email_signup")]
    [InlineData("join", "/events-dev/api/join_leaderboard_group")]
    [InlineData("score", "/events-dev/api/player_leaderboard_group")]
    [InlineData("leaderboard", "/leaderboard/join_leaderboard_group")]
    public async Task The_development_switch_moves_only_the_event_services(string kind, string devPath)
    {
        using var server = new CannedServer(200, "{}");
        using var _ = PointAt(server);
        var c = fixture.NewClient();
        var board = new TestBoard("b", "p");
        // A delegate, so that every call of send builds a new request under the switch setting of
        // that moment.
        Func<Task> send = kind switch
        {
            "webhook" => () => c.Transport.Call(new GameAnalyticsRequest("Level Up", new())),
            "signup" => () => c.Transport.Call(new EmailOptInRequest("a@b.co", "p", () => Task.FromResult<string?>("Ava"))),
            "join" => () => c.Transport.Call(new LeaderboardJoinRequestDev(board, Snapshot("Ava"), 1)),
            "score" => () => c.Transport.Call(new LeaderboardUpdateScoreRequestDev(board, Snapshot("Ava"), "g", 1)),
            _ => () => c.Transport.Call(new LeaderboardJoinRequest(board, Snapshot("Ava"), 1)),
        };

        try
        {
            LeaderboardServerConfiguration.UseDevURL = true;
            await send();
        }
        finally
        {
            // The switch is static; left on after a failure, it would send the event requests of
            // later tests to the development paths.
            LeaderboardServerConfiguration.UseDevURL = false;
        }
        // The same request again with the switch off, recorded as the server's second request.
        await send();

        var credential = kind == "leaderboard" ? fixture.Settings.LeaderboardCredential : fixture.Settings.EventCredentialDev;
        Assert.StartsWith("POST " + devPath + " ", server.Requests[0]);
        Assert.Contains("Authorization: Basic " + credential, server.Requests[0]);
        // The group id follows the score in the body, because this request's path names no group.
        if (kind == "score") Assert.EndsWith("\"score\":1.0,\"leaderboard_group_uid\":\"g\"}", server.Requests[0]);
        // Removing the suffix gives the normal path: /signup-dev/api/email_signup becomes
        // /signup/api/email_signup. The leaderboard path stays as it is.
        var productionPath = devPath.Replace("-dev", "", StringComparison.Ordinal);
        Assert.StartsWith("POST " + productionPath + " ", server.Requests[1]);
    }

    [Fact]
    public async Task Leaderboards_join_post_and_list_for_members_with_the_current_player_among_the_surrounding()
    {
        // The fixture's backend is shared, so a random name keeps groups of other tests out. The
        // title ending in "#1" and the ranks 1 to 8 depend on a new board.
        var board = "Cup " + Guid.NewGuid().ToString("N")[..6];
        var players = new List<(ClientSet Client, string Id)>();
        string? group = null;
        for (var i = 0; i < 8; i++)
        {
            var c = fixture.NewClient();
            var id = (await c.NewAccountAsync("board")).PlayFabId!;
            players.Add((c, id));
            // The eight players join with 0, 10, and so on up to 70, so the last one to join
            // leads.
            var (joined, error) = await c.Transport.Call(new LeaderboardJoinRequest(new TestBoard(board, id), Snapshot("Player" + i), i * 10));
            Assert.Null(error);
            // The first join sets the group, and the later ones must return the same id.
            group ??= joined!.AssignedLeaderboardID;
            Assert.Equal(group, joined!.AssignedLeaderboardID);
            Assert.EndsWith("#1", joined.AssignedLeaderboardTitle);
        }
        var (first, firstId) = players[0];
        // Raises the first player from 0 to 35, which puts 70, 60, 50 and 40 above and 30, 20 and
        // 10 below: rank 5.
        var (posted, postError) = await first.Transport.Call(new LeaderboardUpdateScoreRequest(new TestBoard(board, firstId), Snapshot("Player0"), group!, 35));
        var outsider = fixture.NewClient();
        // The outsider has an account of its own; what it lacks is a place in the group.
        var outsiderId = (await outsider.NewAccountAsync("outsider")).PlayFabId;

        var (list, listError) = await first.Transport.Call(new LeaderboardRequest { AssignedLeaderboardID = group, PlayerID = firstId });
        var (outside, outsideError) = await outsider.Transport.Call(new LeaderboardRequest { AssignedLeaderboardID = group, PlayerID = outsiderId });
        var (_, intrusionError) = await outsider.Transport.Call(new LeaderboardUpdateScoreRequest(new TestBoard(board, outsiderId!), Snapshot("Out"), group!, 1e9));

        Assert.Null(postError);
        Assert.Equal("Player0", posted!.Nickname);
        Assert.Null(listError);
        Assert.Equal(Enumerable.Range(1, 8), list!.Leaderboard!.Select(e => e.Rank));
        Assert.Equal(players[7].Id, list.Leaderboard![0].PlayerID);
        var me = Assert.Single(list.SurrondingPlayers!, e => e.IsCurrentPlayer);
        Assert.Equal((firstId, 5, 35.0), (me.PlayerID, me.Rank, me.Score));
        // Two neighbours on either side of rank 5, with the player in the middle.
        Assert.Equal([3, 4, 5, 6, 7], list.SurrondingPlayers!.Select(e => e.Rank));
        // Outside the group there is nothing to read and no way in by posting a score.
        Assert.Null(outside);
        Assert.NotNull(outsideError);
        Assert.NotNull(intrusionError);
    }

    [Theory]
    [InlineData("Stupid Sam", "****** Sam", true)]
    [InlineData("Sam", "Sam", false)]
    public async Task A_score_post_adopts_the_servers_version_of_the_name(string sent, string stored, bool renamed)
    {
        var c = fixture.NewClient();
        var board = new TestBoard("Names " + Guid.NewGuid().ToString("N")[..6], (await c.NewAccountAsync("names")).PlayFabId!);
        // This snapshot has no list, so a rename during the join is not recorded and names shows
        // only what the score post does.
        var (joined, _) = await c.Transport.Call(new LeaderboardJoinRequest(board, Snapshot(sent), 1));
        var names = new List<string>();

        var (posted, _) = await c.Transport.Call(new LeaderboardUpdateScoreRequest(board, Snapshot(sent, names), joined!.AssignedLeaderboardID!, 2));

        Assert.Equal(stored, posted!.Nickname);
        // The setter runs once, with the stored name, when the server changed it. An unchanged
        // name must not cause a call, so the list stays empty.
        Assert.Equal(renamed ? [stored] : [], names);
    }

    [Fact]
    public async Task Ids_in_the_address_are_escaped_so_they_cannot_reach_another_path()
    {
        using var server = new CannedServer(200, "{}");
        using var _ = PointAt(server);
        var c = fixture.NewClient();

        // Unescaped, the slashes and dots would climb out of the path and the question mark would
        // start a query.
        await c.Transport.Call(new LeaderboardUpdateScoreRequest(new TestBoard("b", "p/../../x?y=1"), Snapshot("A"), "g 1/../..", 1));
        // Unescaped, the ampersand would add a second current_player_id to the query.
        await c.Transport.Call(new LeaderboardRequest { AssignedLeaderboardID = "g&x", PlayerID = "p&current_player_id=q" });

        // Slashes become %2F, so the dots stay inside one path segment and are not resolved as
        // steps upward. This request is a PUT with both ids in the path, while its Dev counterpart
        // posts the group id in the body.
        Assert.StartsWith("PUT /leaderboard/leaderboard_groups/g%201%2F..%2F../players/p%2F..%2F..%2Fx%3Fy%3D1 ", server.Requests[0]);
        Assert.StartsWith("GET /leaderboard/leaderboard_groups/g%26x/players?current_player_id=p%26current_player_id%3Dq ", server.Requests[1]);
    }

    [Theory]
    [InlineData("Builder Bee", true)]
    [InlineData("  Trim Me  ", true)]
    [InlineData("no", false)]
    [InlineData("you idiot", false)]
    [InlineData("<script>", false)]
    public async Task The_name_check_accepts_or_refuses(string name, bool accepted)
    {
        var (response, error) = await fixture.NewClient().Transport.Call(new ProfanityCheckRequest { Nickname = name });

        Assert.Equal(accepted, error is null);
        // An accepted name comes back without its outer blanks: "  Trim Me  " gives "Trim Me".
        if (accepted) Assert.Equal(name.Trim(), response!.Nickname);
    }

    [Fact]
    public async Task The_analytics_request_keeps_the_event_name_in_the_callers_map_and_the_webhook_takes_it()
    {
        var parameters = new Dictionary<string, object?> { ["Level"] = 3 };

        var c = fixture.NewClient();
        var me = await c.NewAccountAsync("signup");

        // Sent by a client that has made no account here, so the webhook does not depend on one.
        var (_, error) = await fixture.NewClient().Transport.Call(new GameAnalyticsRequest("Level Up", parameters));
        var (_, signup) = await c.Transport.Call(new EmailOptInRequest("ava@example.com", me.PlayFabId, () => Task.FromResult<string?>("Ava")));

        Assert.Null(error);
        Assert.Null(signup);
        // The request writes the event name into the dictionary it was given, not into a copy, so
        // a caller that reuses the map finds the entry there.
        Assert.Equal("Level Up", parameters["$eventName"]);
    }

    /// <summary>
    /// A null credential sends no header at all. The word "dev" stands for the development
    /// credential, which the normal sign-up path must refuse.
    /// </summary>
    [Theory]
    [InlineData("/leaderboard/join_leaderboard_group", "wrong")]
    [InlineData("/events/api/webhooks/ostrel_events", "wrong")]
    [InlineData("/events/api/webhooks/ostrel_events", null)]
    [InlineData("/signup/api/email_signup", "dev")]
    public async Task Credentialed_services_refuse_a_wrong_or_missing_credential(string path, string? credential)
    {
        // A plain HttpClient leaves the Authorization header wholly to the test, without the
        // request classes that add a credential themselves.
        using var http = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Post, fixture.BaseAddress + path) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
        if (credential is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", credential == "dev" ? fixture.Settings.EventCredentialDev : credential);

        var answer = await http.SendAsync(request);

        Assert.Equal(401, (int)answer.StatusCode);
    }

    [Fact]
    public async Task A_save_upload_answers_its_location_which_serves_the_save_to_its_owner()
    {
        var c = fixture.NewClient();
        var me = (await c.NewAccountAsync("saver")).PlayFabId!;
        // Builds new content for every request, since sent content cannot be counted on for a
        // second one. The fields given decide whether the upload is complete.
        MultipartFormDataContent Form(params (string Name, string Value)[] fields)
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
            return form;
        }

        var answer = await c.Http.SendAsync(c.Raw(HttpMethod.Post, fixture.BaseAddress + "/uploadMulti", Form(("playerID", me), ("data", "{\"cash\":5}"))));
        var location = Newtonsoft.Json.Linq.JObject.Parse(await answer.Content.ReadAsStringAsync()).Value<string>("Location")!;
        // Fetched by the client that uploaded it, at the address exactly as the server returned
        // it.
        var fetched = await c.Http.SendAsync(c.Raw(HttpMethod.Get, location));
        // Without the data field there is nothing to store, which the server answers with 400.
        var refused = await c.Http.SendAsync(c.Raw(HttpMethod.Post, fixture.BaseAddress + "/uploadMulti", Form(("playerID", me))));
        // The encoded slash keeps "..%2Fbackend.db" in one segment, so it arrives as the name of a
        // save and must be answered with 404.
        var guessed = await c.Http.SendAsync(c.Raw(HttpMethod.Get, fixture.BaseAddress + "/saves/..%2Fbackend.db"));

        Assert.StartsWith(fixture.BaseAddress + "/saves/", location);
        Assert.Equal("{\"cash\":5}", await fetched.Content.ReadAsStringAsync());
        Assert.Equal(400, (int)refused.StatusCode);
        Assert.Equal(404, (int)guessed.StatusCode);
    }
}
