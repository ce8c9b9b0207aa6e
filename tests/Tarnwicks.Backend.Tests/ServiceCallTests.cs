/*
 * Covers the client side of service calls together with the service that answers them.
 * Transport.MakeAsync turns a callback-style operation into a result and error pair, and
 * MakeAsyncWithLogin first runs the LoginAsync delegate when the client holds no session. Most
 * tests talk to the fixture's backend; those that need silence, an expired session or broken JSON
 * point the client at a CannedServer with scripted answers. Where the HTTP status itself matters,
 * requests are posted directly. Accounts outlive a test on the shared backend, so ids that must be
 * new carry a GUID.
 */
using Tarnwicks.Server;

namespace Tarnwicks.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class ServiceCallTests(BackendFixture fixture)
{
    /// <summary>
    /// Returns the error to the caller instead of asserting on it, so refused logins can be tested
    /// too. With create false, an unknown id gives AccountNotFound and no account.
    /// </summary>
    private static Task<(LoginResult? Result, BackendError? Error)> Login(ClientSet c, string id, bool create) =>
        c.Transport.MakeAsync<LoginWithCustomIDRequest, LoginResult>(c.Client.LoginWithCustomID, new LoginWithCustomIDRequest { CustomId = id, CreateAccount = create });

    [Fact]
    public async Task Offline_calls_never_reach_the_client()
    {
        var c = fixture.NewClient();
        c.Internet.Online = false;
        var reached = false;

        // The operation only sets the flag and never answers, so the flag tells whether the
        // transport invoked it at all.
        var (result, error) = await c.Transport.MakeAsync<GetTimeRequest, GetTimeResult>((_, _, _, _, _) => reached = true, new GetTimeRequest());
        var (_, withLogin) = await c.Transport.MakeAsyncWithLogin<GetTimeRequest, GetTimeResult>((_, _, _, _, _) => reached = true, new GetTimeRequest());

        Assert.Null(result);
        Assert.Equal(BackendError.ConnectionError, error!.Error);
        // Offline, the plain call reports ConnectionError, but the variant with login reports code
        // 0, the same as when no login can be had. Code that handles errors must expect both.
        Assert.Equal(0, withLogin!.Error);
        Assert.False(reached);
    }

    [Fact]
    public async Task A_late_answer_loses_to_the_time_out_and_changes_nothing()
    {
        var c = fixture.NewClient();
        c.Transport.ServiceTimeOut = TimeSpan.FromMilliseconds(200);
        Action<GetTimeResult>? answer = null;

        // The operation stores its success callback and does not call it, so only the 200 ms
        // time-out can end the call.
        var (result, error) = await c.Transport.MakeAsync<GetTimeRequest, GetTimeResult>((_, ok, _, _, _) => answer = ok, new GetTimeRequest());
        // Answers after the call has already finished. This must be tolerated quietly; completing
        // a plain TaskCompletionSource a second time with SetResult, for instance, would throw
        // here.
        answer!(new GetTimeResult { Time = DateTime.UtcNow });

        Assert.Null(result);
        Assert.Equal(BackendError.ConnectionError, error!.Error);
    }

    [Fact]
    public async Task A_silent_service_times_out_with_the_connection_code()
    {
        using var silent = new CannedServer(silent: true);
        var c = fixture.NewClient(silent.Address + "/service");
        c.Transport.ServiceTimeOut = TimeSpan.FromMilliseconds(300);

        var (_, error) = await Login(c, "silent", create: true);

        // A time-out and being offline share one code, so callers cannot tell them apart by it.
        Assert.Equal(BackendError.ConnectionError, error!.Error);
    }

    /// <summary>
    /// Covers no login delegate at all and a delegate that yields null; both must stop before the
    /// operation and report code 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_login_the_operation_is_never_sent(bool loginGiven)
    {
        var c = fixture.NewClient();
        c.Transport.LoginAsync = loginGiven ? () => Task.FromResult<LoginResult?>(null) : null;
        var reached = false;

        var (_, error) = await c.Transport.MakeAsyncWithLogin<GetTimeRequest, GetTimeResult>((_, _, _, _, _) => reached = true, new GetTimeRequest());

        Assert.Equal(0, error!.Error);
        Assert.False(reached);
    }

    [Fact]
    public async Task A_needed_login_runs_first_and_the_call_then_carries_its_session()
    {
        var c = fixture.NewClient();
        // Logs in the same client that makes the call, because the session is kept on the client.
        // It goes through plain MakeAsync; using MakeAsyncWithLogin inside the delegate would ask
        // for a login again. Create is true, so it works whether or not the account exists.
        c.Transport.LoginAsync = async () => (await Login(c, "login-first", create: true)).Result;

        var (time, error) = await c.Transport.MakeAsyncWithLogin<GetTimeRequest, GetTimeResult>(c.Client.GetTime, new GetTimeRequest());

        // GetTime answers 401 without a session, so the absence of an error shows that the login
        // ran first and its ticket was sent.
        Assert.Null(error);
        Assert.InRange(time!.Time, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    /// <summary>
    /// The id with SQL quoting must count as plain text that matches nobody. The empty id is
    /// refused as invalid even though creation is allowed, so no account with an empty id can
    /// arise.
    /// </summary>
    [Theory]
    [InlineData("unknown-player", false, BackendError.AccountNotFound)]
    [InlineData("x' OR '1'='1", false, BackendError.AccountNotFound)]
    [InlineData("", true, BackendError.InvalidParams)]
    public async Task Logins_that_are_refused_carry_the_service_code(string customId, bool create, int code)
    {
        var (result, error) = await Login(fixture.NewClient(), customId, create);

        Assert.Null(result);
        Assert.Equal(code, error!.Error);
    }

    [Fact]
    public async Task A_created_account_is_found_again_by_each_linked_identifier()
    {
        var device = fixture.NewClient();
        var (first, _) = await device.Transport.MakeAsync<LoginWithAndroidDeviceIDRequest, LoginResult>(device.Client.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-" + Guid.NewGuid(), AndroidDevice = "Pixel", OS = "Android", CreateAccount = true });
        Assert.True(first!.NewlyCreated);
        // Links the account's own PlayFabId as its custom id, giving the account a second way in
        // beside the device id.
        var (_, linkError) = await device.Transport.MakeAsyncWithLogin<LinkCustomIDRequest, EmptyResult>(device.Client.LinkCustomID,
            new LinkCustomIDRequest { CustomId = first.PlayFabId });
        Assert.Null(linkError);

        // A new client with create false: the login can succeed only if the link was stored, and
        // cannot hide a missing link by making another account.
        var (again, error) = await Login(fixture.NewClient(), first.PlayFabId!, create: false);

        Assert.Null(error);
        Assert.Equal(first.PlayFabId, again!.PlayFabId);
        Assert.False(again.NewlyCreated);
        // Reads the account back to show that linking the custom id left the device id in place.
        var (info, infoError) = await device.Transport.MakeAsync<GetUserAccountInfoRequest, GetUserAccountInfoResult>(device.Client.GetUserAccountInfo,
            new GetUserAccountInfoRequest { PlayFabId = first.PlayFabId });
        Assert.Null(infoError);
        Assert.Equal(first.PlayFabId, info!.UserInfo!.CustomIdInfo!.CustomId);
        Assert.StartsWith("device-", info.UserInfo.AndroidDeviceInfo!.AndroidDeviceId);
    }

    [Fact]
    public async Task A_free_identifier_links_in_place_of_the_callers_previous_one()
    {
        var c = fixture.NewClient();
        var me = await c.NewAccountAsync("relink");
        var fresh = "fresh-" + Guid.NewGuid();

        var (_, error) = await c.Transport.MakeAsync<LinkCustomIDRequest, EmptyResult>(c.Client.LinkCustomID, new LinkCustomIDRequest { CustomId = fresh });
        // Create is false, so only the link can make this login work, and the PlayFabId then shows
        // which player it leads to.
        var (login, _) = await Login(fixture.NewClient(), fresh, create: false);

        Assert.Null(error);
        Assert.Equal(me.PlayFabId, login!.PlayFabId);
    }

    [Fact]
    public async Task A_social_account_links_to_one_player_only()
    {
        var first = fixture.NewClient();
        await first.NewAccountAsync("social-a");
        var second = fixture.NewClient();
        await second.NewAccountAsync("social-b");
        var token = "social-" + Guid.NewGuid();
        // Every call uses the same token, so the calls differ only in the player who makes the
        // link.
        Task<(EmptyResult? Result, BackendError? Error)> Link(ClientSet c) =>
            c.Transport.MakeAsync<LinkFacebookAccountRequest, EmptyResult>(c.Client.LinkFacebookAccount, new LinkFacebookAccountRequest { AccessToken = token });

        // The order decides the outcome: the first link claims the social account, repeating it by
        // the same player is no error, and only then does another player get
        // LinkedAccountAlreadyClaimed.
        var (_, linked) = await Link(first);
        var (_, again) = await Link(first);
        var (_, taken) = await Link(second);

        Assert.Null(linked);
        Assert.Null(again);
        Assert.Equal(BackendError.LinkedAccountAlreadyClaimed, taken!.Error);
    }

    /// <summary>
    /// The names are used as the last part of the request path. An operation added to the service
    /// is covered by the test below only once it is listed here.
    /// </summary>
    public static TheoryData<string> SessionCalls => new()
    {
        "GetTime", "GetUserData", "UpdateUserData", "GetAccountInfo", "GetUserAccountInfo", "UpdateUserTitleDisplayName", "LinkCustomID", "LinkApple", "LinkFacebookAccount",
        "AndroidDevicePushNotificationRegistration", "GetPlayFabIDsFromGenericIDs", "AddGenericID", "ExecuteCloudScript", "Logout",
    };

    [Theory]
    [MemberData(nameof(SessionCalls))]
    public async Task Every_call_but_login_needs_a_session(string operation)
    {
        using var http = new HttpClient();
        // One body serves all operations: FunctionName is there for the cloud script call and
        // DisplayName for the renaming, and the rest are sent the same text. No session header is
        // set.
        var answer = await http.PostAsync($"{fixture.Settings.ServiceHost}/{operation}",
            new StringContent("{\"FunctionName\":\"getFriends\",\"DisplayName\":\"Someone\"}", System.Text.Encoding.UTF8, "application/json"));
        // The second request does carry the header, with a ticket the server never issued, so a
        // check for mere presence of the header would not pass.
        var forged = new HttpRequestMessage(HttpMethod.Post, $"{fixture.Settings.ServiceHost}/{operation}") { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
        forged.Headers.Add(BackendServiceClient.SessionHeader, "0123456789ABCDEF");
        var forgedAnswer = await http.SendAsync(forged);

        Assert.Equal(401, (int)answer.StatusCode);
        // Code 1002 is the one the client reports as NotAuthenticated, as the expired session test
        // shows.
        Assert.Contains("\"errorCode\":1002", await answer.Content.ReadAsStringAsync());
        Assert.Equal(401, (int)forgedAnswer.StatusCode);
    }

    [Fact]
    public async Task Display_names_are_unique_and_checked()
    {
        var a = fixture.NewClient();
        await a.LoginAsync("name-a-" + Guid.NewGuid());
        var b = fixture.NewClient();
        await b.LoginAsync("name-b-" + Guid.NewGuid());
        // The random number keeps the name from clashing with one left on the backend; the result
        // lies between Crane0 and Crane99999.
        var name = "Crane" + Random.Shared.Next(100000);
        Task<(UpdateUserTitleDisplayNameResult? Result, BackendError? Error)> Set(ClientSet c, string n) =>
            c.Transport.MakeAsync<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(c.Client.UpdateUserTitleDisplayName,
                new UpdateUserTitleDisplayNameRequest { DisplayName = n });

        var (mine, _) = await Set(a, name);
        // Differs from the taken name only in case, so Crane42 must also block CRANE42.
        var (_, taken) = await Set(b, name.ToUpperInvariant());
        // Two letters are refused as InvalidParams, a different code from a name that is taken, so
        // a client can tell the player which it was.
        var (_, tooShort) = await Set(b, "ab");
        var (account, _) = await a.Transport.MakeAsync<GetAccountInfoRequest, GetAccountInfoResult>(a.Client.GetAccountInfo, new GetAccountInfoRequest());

        Assert.Equal(name, mine!.DisplayName);
        Assert.Equal(BackendError.NameNotAvailable, taken!.Error);
        Assert.Equal(BackendError.InvalidParams, tooShort!.Error);
        Assert.Equal(name, account!.AccountInfo!.TitleInfo!.DisplayName);
    }

    [Fact]
    public async Task User_data_is_the_callers_own_and_others_see_only_what_is_public()
    {
        var owner = fixture.NewClient();
        var me = await owner.LoginAsync("data-" + Guid.NewGuid());
        // No permission is given, which must leave both keys private; the stranger's read below
        // relies on that.
        await owner.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(owner.Client.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["playerstate.txt"] = "http://saves/1", ["shortplayerstate"] = "{}" } });
        // The permission applies to the keys of this update only. Were it applied to the whole
        // account, the stranger would also see playerstate.txt.
        await owner.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(owner.Client.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["motto"] = "hello" }, Permission = UserDataPermission.Public });
        // Removes one key without sending data; the other keys must survive it.
        await owner.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(owner.Client.UpdateUserData,
            new UpdateUserDataRequest { KeysToRemove = ["shortplayerstate"] });
        var stranger = fixture.NewClient();
        await stranger.LoginAsync("stranger-" + Guid.NewGuid());

        var (own, _) = await owner.Transport.MakeAsync<GetUserDataRequest, GetUserDataResult>(owner.Client.GetUserData, new GetUserDataRequest());
        // Naming a PlayFabId reads that player's data, while the owner's read above leaves it out
        // and gets the caller's own.
        var (seen, _) = await stranger.Transport.MakeAsync<GetUserDataRequest, GetUserDataResult>(stranger.Client.GetUserData,
            new GetUserDataRequest { PlayFabId = me.PlayFabId });

        Assert.Equal(["motto", "playerstate.txt"], own!.Data!.Keys.Order());
        Assert.Equal("http://saves/1", own.Data["playerstate.txt"].Value);
        Assert.Equal(["motto"], seen!.Data!.Keys);
    }

    [Fact]
    public async Task Generic_ids_find_their_account_and_push_tokens_register()
    {
        var c = fixture.NewClient();
        var me = await c.LoginAsync("generic-" + Guid.NewGuid());
        var outside = new GenericServiceId { ServiceName = "AppleAccount", UserId = "apple-" + Guid.NewGuid() };
        // The answer is not looked at here; a failed link would show up as a null in the lookup
        // below.
        await c.Transport.MakeAsync<AddGenericIDRequest, EmptyResult>(c.Client.AddGenericID, new AddGenericIDRequest { GenericId = outside });

        var (found, _) = await c.Transport.MakeAsync<GetPlayFabIDsFromGenericIDsRequest, GetPlayFabIDsFromGenericIDsResult>(c.Client.GetPlayFabIDsFromGenericIDs,
            new GetPlayFabIDsFromGenericIDsRequest { GenericIDs = [outside, new GenericServiceId { ServiceName = "AppleAccount", UserId = "nobody" }] });
        var (_, push) = await c.Transport.MakeAsync<AndroidDevicePushNotificationRegistrationRequest, EmptyResult>(
            c.Client.AndroidDevicePushNotificationRegistration, new AndroidDevicePushNotificationRegistrationRequest { DeviceToken = "token" });

        // The answer has one entry for each id asked for, in the same order, and an unknown id
        // yields an entry with a null PlayFabId instead of being left out.
        Assert.Equal([me.PlayFabId, null], found!.Data!.Select(d => d.PlayFabId));
        Assert.Null(push);
    }

    [Fact]
    public async Task A_session_the_server_no_longer_knows_is_forgotten_so_the_next_call_logs_in_again()
    {
        // The answers are given in this order, one per request: the login, the refusal of the old
        // session, then the time. An extra request anywhere would shift the rest.
        using var server = new CannedServer(
            (200, "{\"data\":{\"PlayFabId\":\"P\",\"SessionTicket\":\"old\"}}"),
            (401, "{\"errorCode\":1002,\"errorMessage\":\"expired\"}"),
            (200, "{\"data\":{\"Time\":\"2030-01-01T00:00:00Z\"}}"));
        var c = fixture.NewClient(server.Address + "/service");
        var logins = 0;
        // Only counts and returns a non-null result, which is enough for the transport to go on.
        // It sends nothing, so it uses up none of the scripted answers.
        c.Transport.LoginAsync = () => { logins++; return Task.FromResult<LoginResult?>(new LoginResult()); };
        // Called directly and not through the delegate, so the client gets the ticket "old" while
        // the login count stays 0.
        await Login(c, "P", create: false);

        // The client still holds a ticket, so no login runs and the 401 reaches the caller. The
        // call is not repeated by itself; the client only drops its session.
        var (_, expired) = await c.Transport.MakeAsyncWithLogin<GetTimeRequest, GetTimeResult>(c.Client.GetTime, new GetTimeRequest());
        var loggedInAfter = c.Client.IsClientLoggedIn();
        // With the session gone, this call runs the delegate once and then receives the third
        // answer.
        var (time, _) = await c.Transport.MakeAsyncWithLogin<GetTimeRequest, GetTimeResult>(c.Client.GetTime, new GetTimeRequest());

        Assert.Equal(BackendError.NotAuthenticated, expired!.Error);
        Assert.False(loggedInAfter);
        Assert.Equal(1, logins);
        Assert.Equal(2030, time!.Time.Year);
        // Requests counts from 0, so index 1 is the expired call, which must have carried the
        // ticket from the login.
        Assert.Contains("X-Session-Ticket: old", server.Requests[1]);
    }

    [Fact]
    public async Task The_database_keeps_no_session_ticket_that_could_log_anyone_in()
    {
        var login = await fixture.NewClient().LoginAsync("ticket-" + Guid.NewGuid());

        // Opens the backend's own database beside the running server, read-only so the test cannot
        // change it. Without pooling the file handle is released on dispose and not kept by an
        // idle connection.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(fixture.Root, "data", "backend.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM sessions WHERE ticket = $t";
        query.Parameters.AddWithValue("$t", login.SessionTicket);

        // Looks for the ticket exactly as the client holds it; no row may contain it in that form.
        // COUNT comes back from SQLite as a long, hence 0L.
        Assert.Equal(0L, (long)query.ExecuteScalar()!);
    }

    [Fact]
    public async Task A_malformed_service_answer_is_an_error_not_a_crash()
    {
        // The status is 200 but the JSON is cut off, so the failure arises only while the client
        // reads the answer.
        using var server = new CannedServer(200, "{\"data\": {");
        var c = fixture.NewClient(server.Address + "/service");

        var (result, error) = await Login(c, "anything", create: true);

        Assert.Null(result);
        // A broken answer is Unknown, not ConnectionError, because the service was reached; the
        // login must leave no half-made session behind.
        Assert.Equal(BackendError.Unknown, error!.Error);
        Assert.False(c.Client.IsClientLoggedIn());
    }

    /// <summary>
    /// Sends the client's own session by way of Raw and keeps the HTTP status, which the transport
    /// would turn into a BackendError.
    /// </summary>
    private static async Task<(int Status, string Text)> Post(ClientSet c, string url, string body)
    {
        var answer = await c.Http.SendAsync(c.Raw(HttpMethod.Post, url, new StringContent(body, System.Text.Encoding.UTF8, "application/json")));
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_logout_ends_its_ticket_and_only_that_one()
    {
        var id = "logout-" + Guid.NewGuid();
        var first = fixture.NewClient();
        await first.LoginAsync(id);
        // A second login to the same account from another client, so one account has two tickets
        // at once.
        var second = fixture.NewClient();
        await second.LoginAsync(id);

        var (loggedOut, _) = await Post(first, fixture.Settings.ServiceHost + "/Logout", "{}");
        var (after, _) = await Post(first, fixture.Settings.ServiceHost + "/GetTime", "{}");
        // The second ticket must outlive the first one's logout; ending all sessions of the
        // account would give 401 here.
        var (other, _) = await Post(second, fixture.Settings.ServiceHost + "/GetTime", "{}");

        Assert.Equal((200, 401, 200), (loggedOut, after, other));
    }

    [Fact]
    public async Task A_players_user_data_is_bounded_in_total_and_a_read_returns_only_the_keys_asked_for()
    {
        var c = fixture.NewClient();
        await c.LoginAsync("bounded-" + Guid.NewGuid());
        // The longest value allowed, so that each update is as large as it may be and the total
        // bound is reached in few calls.
        var value = new string('v', ServiceApi.MaxValueLength);
        // Builds a full batch of keys counted from the given number. Each call starts where the
        // last ended, so the data adds up instead of overwriting itself.
        string Update(int from) => "{\"Data\":{" + string.Join(",", Enumerable.Range(from, ServiceApi.MaxKeysPerUpdate).Select(i => $"\"k{i}\":\"{value}\"")) + "}}";
        var statuses = new List<int>();
        // Runs one call more than fits. If the bound held ten full batches, calls 0 to 10 would
        // run, and the eleventh would go past it.
        for (var call = 0; call * ServiceApi.MaxKeysPerUpdate * ServiceApi.MaxValueLength <= ServiceApi.MaxDataPerPlayer; call++)
            statuses.Add((await Post(c, fixture.Settings.ServiceHost + "/UpdateUserData", Update(call * ServiceApi.MaxKeysPerUpdate))).Status);
        var (_, read) = await Post(c, fixture.Settings.ServiceHost + "/GetUserData", "{\"Keys\":[\"k0\",\"nothing\"]}");
        var (_, all) = await Post(c, fixture.Settings.ServiceHost + "/GetUserData", "{}");

        // Every call that fits is kept; the one past the bound is refused whole.
        var fitting = ServiceApi.MaxDataPerPlayer / (ServiceApi.MaxKeysPerUpdate * ServiceApi.MaxValueLength);
        Assert.Equal(Enumerable.Repeat(200, fitting).Append(400), statuses);
        // The key that does not exist is simply absent from the answer; it is neither an error nor
        // a null entry.
        Assert.Equal(["k0"], Newtonsoft.Json.Linq.JObject.Parse(read)["data"]!["Data"]!.ToObject<Dictionary<string, object>>()!.Keys);
        // Counts only the keys of accepted calls, which shows that the refused call stored none of
        // its batch.
        Assert.Equal(fitting * ServiceApi.MaxKeysPerUpdate, Newtonsoft.Json.Linq.JObject.Parse(all)["data"]!["Data"]!.Count());
    }
}
