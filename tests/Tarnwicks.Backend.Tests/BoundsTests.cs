/*
 * Sends requests to a running backend and checks how much one caller can make it store, and that
 * one player's actions or bad data do not upset another's calls. Most tests use the fixture's
 * shared server: they act through a ClientSet and then read the SQLite file directly to see what
 * was kept. Other tests write to that database too, so queries on it filter by a player id the
 * test has just created. The two flood tests start a server through OwnServer instead, stop it,
 * and then count whole tables in its own database.
 */
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;

namespace Tarnwicks.Backend.Tests;

/// <summary>What one caller can make the server keep, and what one player can make another's call do.</summary>
[Collection(BackendCollection.Name)]
public sealed class BoundsTests(BackendFixture fixture)
{
    /// <summary>
    /// Tied to the shared fixture's database. A test that runs its own server has to call CountIn
    /// with the path OwnServer returned, or it would count rows in the wrong file.
    /// </summary>
    private long Count(string sql, params (string Name, object Value)[] args) => CountIn(fixture.DatabasePath, sql, args);

    /// <summary>
    /// Runs a query that yields one number. When no row matches, ExecuteScalar returns null and
    /// Convert.ToInt64 turns that into 0, so a plain SELECT of a column also reads as 0 for a
    /// missing player.
    /// </summary>
    private static long CountIn(string database, string sql, params (string Name, object Value)[] args)
    {
        // Read-only mode keeps a check from changing or creating the database, and without pooling
        // the file handle is released with the connection.
        using var db = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = sql;
        foreach (var (name, value) in args) query.Parameters.AddWithValue(name, value);
        return Convert.ToInt64(query.ExecuteScalar());
    }

    /// <summary>
    /// Returns the status with the parsed answer. The body is null unless the text starts with a
    /// brace, so an empty or plain-text refusal gives null here instead of a parse error. A null
    /// json sends no content.
    /// </summary>
    private static async Task<(int Status, JObject? Body)> Send(ClientSet c, HttpMethod method, string url, string? json, string? basic = null)
    {
        var request = c.Raw(method, url, json is null ? null : new StringContent(json, Encoding.UTF8, "application/json"));
        // The value goes into the header unchanged, so callers must pass a credential that is
        // already encoded for Basic authentication.
        if (basic is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Basic", basic);
        var answer = await c.Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        return ((int)answer.StatusCode, text.StartsWith('{') ? JObject.Parse(text) : null);
    }

    /// <summary>
    /// The extra text is pasted in just before the closing brace, so when not empty it must begin
    /// with a comma, as in ,"blob":"x". The board name is not escaped either and must be plain
    /// text. The body holds no player id.
    /// </summary>
    private Task<(int Status, JObject? Body)> Join(ClientSet c, string board, string extra = "") =>
        Send(c, HttpMethod.Post, fixture.BaseAddress + "/leaderboard/join_leaderboard_group",
            $"{{\"leaderboard_id\":\"{board}\",\"nickname\":\"Bounded\",\"score\":1,\"current_super_cash\":12{extra}}}", fixture.Settings.LeaderboardCredential);

    [Fact]
    public async Task A_leaderboard_entry_keeps_the_games_own_members_only()
    {
        var c = fixture.NewClient();
        var me = (await c.NewAccountAsync("entry")).PlayFabId!;

        // The blob alone is 12,000 characters, far over the 2048 allowed below, so the length
        // check would catch it even if it were stored under another name.
        var (status, _) = await Join(c, "kept-" + Guid.NewGuid().ToString("N"), ",\"blob\":\"" + new string('x', 12_000) + "\",\"nested\":{\"a\":[1,2,3]}");
        using var db = new SqliteConnection($"Data Source={fixture.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT body FROM lb_entries WHERE player_uid = $p";
        query.Parameters.AddWithValue("$p", me);
        // If no entry was stored, the scalar is null and parsing throws, so a refused join fails
        // here before the status is compared.
        var body = JObject.Parse((string)query.ExecuteScalar()!);

        Assert.Equal(200, status);
        Assert.Equal(12, body.Value<double>("current_super_cash"));
        Assert.Null(body["blob"]);
        Assert.Null(body["nested"]);
        Assert.InRange(body.ToString(Newtonsoft.Json.Formatting.None).Length, 1, 2048);
    }

    [Fact]
    public async Task A_player_joins_a_bounded_number_of_new_boards_and_its_own_boards_stay_open_to_it()
    {
        var c = fixture.NewClient();
        var me = (await c.NewAccountAsync("boards")).PlayFabId!;
        // A fresh prefix makes the boards new on each run, because only joining a new board should
        // use up the allowance.
        var run = Guid.NewGuid().ToString("N")[..8];

        var statuses = new List<int>();
        // The loop includes its upper bound, so it makes one join more than allowed: with a limit
        // of 3 it would join boards 0 to 3, and only the join to board 3 should answer 429.
        for (var i = 0; i <= OwnServices.MaxBoardsJoined; i++) statuses.Add((await Join(c, $"farm-{run}-{i}")).Status);
        // Joins the first board again once the allowance is spent. It must still answer 200
        // because the player already has an entry there, and the row count below shows that
        // neither this join nor the refused one added a row.
        var again = await Join(c, $"farm-{run}-0");

        Assert.All(statuses[..^1], s => Assert.Equal(200, s));
        Assert.Equal(429, statuses[^1]);
        Assert.Equal(200, again.Status);
        Assert.Equal(OwnServices.MaxBoardsJoined, Count("SELECT COUNT(*) FROM lb_entries WHERE player_uid = $p", ("$p", me)));
    }

    [Fact]
    public async Task Logging_in_again_and_again_keeps_a_bounded_number_of_live_sessions_and_ends_the_oldest()
    {
        // One id serves every login, so the separate clients all become sessions of the same
        // player.
        var id = "sessions-" + Guid.NewGuid();
        var tickets = new List<string>();
        ClientSet? last = null;
        // Five logins over the limit, so the five oldest sessions should be gone and tickets[0] is
        // among them.
        for (var i = 0; i < ServiceApi.MaxSessionsPerPlayer + 5; i++)
        {
            last = fixture.NewClient();
            await last.LoginAsync(id);
            tickets.Add(last.Client.SessionTicket!);
        }
        var player = last!.Client.PlayFabId!;
        // Builds the request by hand so that the header carries the chosen ticket, not the one the
        // last client holds.
        async Task<int> Use(string ticket)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, fixture.Settings.ServiceHost + "/GetTime") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            request.Headers.Add(BackendServiceClient.SessionHeader, ticket);
            return (int)(await last.Http.SendAsync(request)).StatusCode;
        }

        Assert.Equal(ServiceApi.MaxSessionsPerPlayer, Count("SELECT COUNT(*) FROM sessions WHERE player_id = $p", ("$p", player)));
        // Testing both ends shows which sessions are dropped: the first ticket no longer works
        // while the newest does. The count alone would also pass if new logins were the ones
        // turned away.
        Assert.Equal(401, await Use(tickets[0]));
        Assert.Equal(200, await Use(tickets[^1]));
    }

    [Fact]
    public async Task An_account_holds_a_bounded_number_of_service_ids()
    {
        var (c, me) = await Player("generic");
        // The UserId is made from the player id and the service name, so it cannot clash with
        // another account's link, and adding the same service again repeats exactly the same pair.
        async Task<int> Add(string service) => (await Send(c, HttpMethod.Post, fixture.Settings.ServiceHost + "/AddGenericID",
            $"{{\"GenericId\":{{\"ServiceName\":\"{service}\",\"UserId\":\"{me}-{service}\"}}}}")).Status;

        var statuses = new List<int>();
        // Runs one past the limit, so the last status is the first refusal. Adding Service0
        // afterwards still succeeds because that link already exists.
        for (var i = 0; i <= ServiceApi.MaxGenericIds; i++) statuses.Add(await Add("Service" + i));
        var again = await Add("Service0");

        Assert.All(statuses[..^1], s => Assert.Equal(200, s));
        Assert.Equal(429, statuses[^1]);
        Assert.Equal(200, again);
        // The filter on kind leaves links of other kinds out of the count.
        Assert.Equal(ServiceApi.MaxGenericIds, Count("SELECT COUNT(*) FROM linked_ids WHERE player_id = $p AND kind LIKE 'generic:%'", ("$p", me)));
    }

    private async Task<(ClientSet Client, string Id)> Player(string name)
    {
        var c = fixture.NewClient();
        return (c, (await c.NewAccountAsync(name)).PlayFabId!);
    }

    /// <summary>
    /// Fails the test on a service error, so the result can be used without a null check. A
    /// function that declines by answering false is not an error and comes back as a normal result.
    /// </summary>
    private static async Task<T> Run<TRequest, T>(ClientSet c, TRequest request) where TRequest : BaseCloudScriptRequest where T : BaseCloudScriptResponse
    {
        var (result, error) = await c.Transport.ExecuteCloudScript<TRequest, T>(request);
        Assert.Null(error);
        return result!;
    }

    /// <summary>
    /// Makes the two players friends in two calls, and both are needed, since the first only leaves
    /// a request. In that request PlayFabId names the receiver, b, although a sends it; in the
    /// acceptance b puts its own id there.
    /// </summary>
    private static async Task Befriend((ClientSet Client, string Id) a, (ClientSet Client, string Id) b)
    {
        await Run<AddFriendRequestRequest, AddFriendRequestResult>(a.Client, new AddFriendRequestRequest { PlayFabId = b.Id, FriendPlayFabId = [a.Id] });
        await Run<AcceptFriendRequest, AcceptFriendResult>(b.Client, new AcceptFriendRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id });
    }

    /// <summary>
    /// Ending a friendship must not wipe the memory of the last gift. If it did, a pair could part
    /// and reunite to trade gifts without waiting.
    /// </summary>
    [Theory]
    [InlineData("unfriend")]
    [InlineData("block")]
    public async Task Parting_and_befriending_again_sends_no_gift_before_the_pairs_cooldown(string parting)
    {
        var a = await Player("giver");
        var b = await Player("taker");
        await Befriend(a, b);

        var sent = new List<bool>();
        var accepted = new List<bool>();
        for (var cycle = 0; cycle < 4; cycle++)
        {
            sent.Add((await Run<SendFriendGiftRequest, SendFriendGiftResult>(a.Client, new SendFriendGiftRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id })).Response);
            // After the first round nothing was sent, so there is no gift to take and this answers
            // false as well.
            accepted.Add((await Run<AcceptFriendGiftRequest, AcceptFriendGiftResult>(b.Client, new AcceptFriendGiftRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id })).Response);
            if (parting == "unfriend")
                await Run<DeleteFriendRequest, DeleteFriendResult>(a.Client, new DeleteFriendRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id });
            else
            {
                // The player who blocked also unblocks, because a blocked pair could not become
                // friends again at the end of the round.
                await Run<BlockFriendRequest, BlockFriendResult>(a.Client, new BlockFriendRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id });
                await Run<UnblockFriendRequest, UnblockFriendResult>(a.Client, new UnblockFriendRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id });
            }
            // Restores the friendship before the next round, so a refused gift there comes from
            // the cooldown and not from the two being strangers. The last round needs it too, as
            // the friend list is read next.
            await Befriend(a, b);
        }
        var friends = await Run<GetFriendsRequest, GetFriendsResult>(a.Client, new GetFriendsRequest { PlayFabId = a.Id });
        // Sending to all friends at once is a second way to give a gift and must respect the same
        // cooldown, hence a total of 0.
        var all = await Run<SendAndAcceptFriendGiftRequest, SendAndAcceptFriendGiftResult>(a.Client, new SendAndAcceptFriendGiftRequest { PlayFabId = a.Id });

        Assert.Equal([true, false, false, false], sent);
        Assert.Equal([true, false, false, false], accepted);
        Assert.False(Assert.Single(friends.Friends!).canSendGift);
        Assert.Equal(0, all.Response!.TotalSendGift);
    }

    [Fact]
    public async Task An_overview_stored_out_of_range_makes_no_friends_call_fail()
    {
        var a = await Player("viewer");
        var b = await Player("broken");
        // The friendship matters: a stranger is shown zero figures anyway, which would hide
        // whether the bad row was handled.
        await Befriend(a, b);
        // As a row written before the overview was checked.
        using (var db = new SqliteConnection($"Data Source={fixture.DatabasePath};Pooling=False"))
        {
            db.Open();
            using var put = db.CreateCommand();
            put.CommandText = "INSERT INTO user_data (player_id, key, value, permission, updated) VALUES ($p, 'shortplayerstate', $v, 'Private', 0)";
            put.Parameters.AddWithValue("$p", b.Id);
            // Each member is bad in its own way: 1e400 is beyond a double, -1e308 fits a double
            // but overflows a float, coins is an object instead of text, and cash is 5000 digits
            // long.
            put.Parameters.AddWithValue("$v", "{\"chapter\":1e400,\"completion\":-1e308,\"coins\":{\"deep\":[1]},\"cash\":\"" + new string('9', 5000) + "\"}");
            put.ExecuteNonQuery();
        }

        var info = await Run<GetFriendInfoRequest, GetFriendInfoResult>(a.Client, new GetFriendInfoRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id });

        // Each unusable figure falls back to zero on its own and the call still succeeds. The
        // friendship check after it shows that the zeros come from the stored row.
        Assert.Equal((0, 0f, "0", "0"), (info.Data!.stats!.chapter, (float)info.Data.stats.completion, info.Data.stats.coins, info.Data.stats.cash));
        Assert.True(info.Data.hasFriend);
    }

    /// <summary>
    /// The identity coding means the body is not encoded, so it passes. A wrong media type or
    /// charset gives 400, while a real content coding gives 415.
    /// </summary>
    public static TheoryData<string?, string?, int> Kinds => new()
    {
        // content type, content encoding, status
        { "application/json", null, 200 },
        { "application/json; charset=utf-8", "identity", 200 },
        { "text/plain", null, 400 },
        { "application/x-www-form-urlencoded", null, 400 },
        { "application/json; charset=latin1", null, 400 },
        { "application/json", "gzip", 415 },
        { "application/json", "br", 415 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_body_of_another_type_or_coding_is_refused_and_changes_nothing(string? type, string? coding, int status)
    {
        var (c, me) = await Player("kinds");
        // The bytes are the same uncompressed JSON in every case, so the headers alone decide the
        // outcome. ByteArrayContent sets no content type itself, which leaves that to the case.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes("{\"Data\":{\"kind\":\"written\"}}"));
        if (type is not null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        if (coding is not null) content.Headers.ContentEncoding.Add(coding);

        var answer = await c.Http.SendAsync(c.Raw(HttpMethod.Post, fixture.Settings.ServiceHost + "/UpdateUserData", content));

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Equal(status == 200 ? 1 : 0, Count("SELECT COUNT(*) FROM user_data WHERE player_id = $p", ("$p", me)));
        // The version must stay at 0 after a refusal, so the request is turned away before it
        // touches the player's row as well as the data.
        Assert.Equal(status == 200 ? 1 : 0, Count("SELECT data_version FROM players WHERE id = $p", ("$p", me)));
    }

    [Fact]
    public async Task A_save_upload_that_is_not_utf8_is_refused_not_altered()
    {
        var (c, me) = await Player("bytes");
        // In the data part 0xC3 opens a two-byte sequence, but 0x28 cannot continue it, and 0xFF
        // never occurs in UTF-8. A lenient decoder would swap in replacement characters and still
        // get a valid JSON object, so the save would be stored altered.
        using var form = new MultipartFormDataContent
        {
            { new StringContent(me), "playerID" },
            { new ByteArrayContent([(byte)'{', (byte)'"', 0xC3, 0x28, 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}']), "data" },
        };

        var answer = await c.Http.SendAsync(c.Raw(HttpMethod.Post, fixture.BaseAddress + "/uploadMulti", form));

        Assert.Equal(400, (int)answer.StatusCode);
        Assert.Equal(0, Count("SELECT COUNT(*) FROM saves WHERE player_id = $p", ("$p", me)));
    }

    /// <summary>A server of its own: the budgets below are per address, and every test client shares loopback.</summary>
    private static async Task<(BackendServer Server, string Address, string Data)> OwnServer()
    {
        // A new directory means a new database, which lets callers count whole tables without a
        // filter. The caller owns the returned server and has to stop and dispose it.
        var root = Directory.CreateTempSubdirectory("tarnwicks-bounds-").FullName;
        var server = new BackendServer(new BackendServerOptions { DataDirectory = root, SettingsPath = BackendSettings.FindFile(), Log = _ => { } });
        return (server, await server.StartAsync(0), Path.Combine(root, "backend.db"));
    }

    [Fact]
    public async Task Analytics_events_from_one_address_are_kept_at_a_bounded_rate()
    {
        var (server, address, database) = await OwnServer();
        // Disposes the server even when a check below fails.
        await using var _ = server;
        var credential = BackendSettings.Load(BackendSettings.FindFile()!).EventCredential;
        using var http = new HttpClient();
        var statuses = new List<int>();
        // About 2 KB each, 2031 ASCII characters, so 200 events offer some 406,000 bytes and run
        // into the byte budget.
        var body = "{\"$eventName\":\"flood\",\"pad\":\"" + new string('p', 2000) + "\"}";
        for (var i = 0; i < 200; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, address + "/events/api/webhooks/ostrel_events") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", credential);
            statuses.Add((int)(await http.SendAsync(request)).StatusCode);
        }
        // Counting waits until the server has stopped, so the table no longer changes.
        await server.StopAsync();

        var kept = CountIn(database, "SELECT COUNT(*) FROM webhook_events");
        Assert.Equal(200, statuses[0]);
        Assert.Contains(429, statuses);
        // Each accepted event has exactly one row and a refused one has none.
        Assert.Equal(statuses.Count(s => s == 200), kept);
        // The ceiling is the burst plus what a minute of refill adds, so it assumes that the loop
        // takes no longer than a minute.
        Assert.InRange(kept * body.Length, 1, OwnServices.EventBurstBytes + 60 * OwnServices.EventBytesPerSecond);
    }

    [Fact]
    public async Task Logged_function_calls_of_one_player_are_bounded()
    {
        var (server, address, database) = await OwnServer();
        await using var _ = server;
        using var http = new HttpClient();
        // The fixture's clients talk to the shared server, so this test logs in by hand. The new
        // database has no players, hence CreateAccount.
        var login = await http.PostAsync(address + "/service/LoginWithCustomID", new StringContent("{\"CustomId\":\"logger\",\"CreateAccount\":true}", Encoding.UTF8, "application/json"));
        var ticket = JObject.Parse(await login.Content.ReadAsStringAsync())["data"]!.Value<string>("SessionTicket")!;
        var answered = 0;
        for (var i = 0; i < 300; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, address + "/service/ExecuteCloudScript")
            {
                Content = new StringContent("{\"FunctionName\":\"hasNotification\",\"FunctionParameter\":{},\"GenerateEvent\":true}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Add(ServiceApi.SessionHeader, ticket);
            if ((await http.SendAsync(request)).IsSuccessStatusCode) answered++;
        }
        await server.StopAsync();

        // The limit applies to the log and not to the calls: all 300 must succeed although at most
        // 90 leave a row.
        Assert.Equal(300, answered);
        Assert.InRange(CountIn(database, "SELECT COUNT(*) FROM executions"), 1, 90);
    }
}
