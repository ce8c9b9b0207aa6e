/*
 * Sends hostile, malformed and oversized requests to a running backend and checks that they are
 * refused or act for their sender alone. HostileWorld builds a set of accounts once through the
 * ordinary client calls; the large theory then fills the placeholders of a request row, sends it
 * under a chosen session, and compares a text dump of the victim's database rows from before and
 * after. Further tests send raw request targets over TCP, broken bodies to several routes, and
 * uploads past the size and number limits. Those that need a clean slate make a new account or
 * start a server of their own. Two tests check the opposite case, that the owner's data and the
 * public content are still served.
 */
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Tarnwicks.Server;
using Tarnwicks.Server.Classes;
using Tarnwicks.Server.CloudScripts;

namespace Tarnwicks.Backend.Tests;

/// <summary>A victim with something in every table, an attacker with an account of its own, and a third player
/// whose session has expired. Made once for the whole class.</summary>
public sealed class HostileWorld
{
    /// <summary>
    /// Set by the object initializer at the end of MakeAsync. Being required, a newly added member
    /// stops the build there until it gets a value.
    /// </summary>
    public required BackendFixture Fixture;
    /// <summary>
    /// One client for each sender the request rows can name. Their sessions are opened during setup
    /// and reused by later cases, so a case that logged one of them in again would change what the
    /// following cases send.
    /// </summary>
    public required ClientSet Victim, Attacker, Expired;
    /// <summary>
    /// VictimSecret is the whole address the upload returned for the save, and VictimSave is just
    /// its last path segment. The first is looked for in answers, the second goes into request
    /// paths.
    /// </summary>
    public required string VictimId, VictimCustomId, VictimDeviceId, VictimName, VictimSecret, VictimSave, VictimGenericUser;
    /// <summary>
    /// Group comes from the LeaderboardJoinRequest and EventGroup from the
    /// LeaderboardJoinRequestDev. The request rows put the first into the /leaderboard/ routes and
    /// the second into the /events/ and /events-dev/ routes, so the two must not be swapped.
    /// </summary>
    public required string AttackerId, Group, EventGroup, FriendId, ExpiredTicket;

    /// <summary>
    /// One permit, so a second caller waits until the first has finished building. A semaphore is
    /// used because a lock statement cannot contain an await.
    /// </summary>
    private static readonly SemaphoreSlim Gate = new(1, 1);
    /// <summary>
    /// Static because xUnit makes a new test class instance for each case. It stays null when
    /// MakeAsync throws, so the next case tries the setup again instead of meeting a half-built
    /// world.
    /// </summary>
    private static HostileWorld? sWorld;

    /// <summary>
    /// Returns the stored world, building it on the first call. The fixture argument matters for
    /// that first call alone; later calls get the world tied to the fixture that built it.
    /// </summary>
    public static async Task<HostileWorld> GetAsync(BackendFixture fixture)
    {
        // Waiting happens before the try, so the finally releases a permit that was really taken.
        // Inside the try, a failed wait would release one too many.
        await Gate.WaitAsync();
        try { return sWorld ??= await MakeAsync(fixture); }
        finally { Gate.Release(); }
    }

    /// <summary>
    /// Builds the victim through the same requests a game client makes, so the stored rows have the
    /// form the server itself writes. The order matters: links, save, friendship and scores all
    /// need the account made by the first login, and the session is aged after the login that
    /// creates it.
    /// </summary>
    private static async Task<HostileWorld> MakeAsync(BackendFixture fixture)
    {
        // Ten hexadecimal characters of a new GUID, put into the ids and names below so that they
        // do not collide with rows left by other tests on the same database.
        var tag = Guid.NewGuid().ToString("N")[..10];
        var victim = fixture.NewClient();
        var device = "victim-device-" + tag;
        // Logging in with an unknown device id and CreateAccount set makes the account. The error
        // is dropped here, but a failed login leaves the result null and the next statement
        // throws.
        var (login, _) = await victim.Transport.MakeAsync<LoginWithAndroidDeviceIDRequest, LoginResult>(victim.Client.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = device, CreateAccount = true });
        var victimId = login!.PlayFabId!;
        var custom = "victim-custom-" + tag;
        // The é is there for the upper-case row, which needs a letter outside ASCII to change as
        // well. With a tag starting 3fa85f the name is Victimé3fa85f, 13 characters long, and its
        // upper-case form is VICTIMÉ3FA85F.
        var name = "Victimé" + tag[..6];
        var generic = "victim-apple-" + tag;
        // The links and the name are what the hostile rows later try to take over. Ok stops the
        // setup at the first refusal; otherwise a row could pass simply because the victim had
        // nothing to lose.
        await Ok(victim.Transport.MakeAsync<LinkCustomIDRequest, EmptyResult>(victim.Client.LinkCustomID, new LinkCustomIDRequest { CustomId = custom }));
        await Ok(victim.Transport.MakeAsync<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(victim.Client.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = name }));
        await Ok(victim.Transport.MakeAsync<AddGenericIDRequest, EmptyResult>(victim.Client.AddGenericID,
            new AddGenericIDRequest { GenericId = new GenericServiceId { ServiceName = "AppleAccount", UserId = generic } }));

        // The save text is a fixed string because two tests depend on it: the theory requires that
        // no answer contains it, and the owner's test requires that it comes back unchanged.
        using var form = new MultipartFormDataContent { { new StringContent(victimId), "playerID" }, { new StringContent("{\"victim\":\"save\"}"), "data" } };
        var upload = await victim.Http.SendAsync(victim.Raw(HttpMethod.Post, fixture.BaseAddress + "/uploadMulti", form));
        // The address of the stored save is taken from the answer and not built here, so the tests
        // follow whatever address the server gives out.
        var location = JObject.Parse(await upload.Content.ReadAsStringAsync()).Value<string>("Location")!;
        var secret = location;
        // Stores one value holding the save's address and one holding a coins figure. 918273645 is
        // an unusual run of digits, so finding it in an answer points to this record and not to a
        // chance match.
        await Ok(victim.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(victim.Client.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["playerstate.txt"] = secret, ["shortplayerstate"] = "{\"chapter\":2,\"coins\":\"918273645\"}" } }));

        // The friendship takes two sessions. The victim's session sends the request with the
        // friend's id as PlayFabId and its own id in the list, the other way round from the gift
        // call below; the friend's session then accepts, and the gift follows last.
        var friend = fixture.NewClient();
        var friendId = (await friend.NewAccountAsync("friend")).PlayFabId!;
        await Ok(victim.Transport.ExecuteCloudScript<AddFriendRequestRequest, AddFriendRequestResult>(
            new AddFriendRequestRequest { PlayFabId = friendId, FriendPlayFabId = [victimId] }));
        await Ok(friend.Transport.ExecuteCloudScript<AcceptFriendRequest, AcceptFriendResult>(
            new AcceptFriendRequest { PlayFabId = friendId, FriendPlayFabId = victimId }));
        await Ok(victim.Transport.ExecuteCloudScript<SendFriendGiftRequest, SendFriendGiftResult>(
            new SendFriendGiftRequest { PlayFabId = victimId, FriendPlayFabId = friendId }));

        // The board name carries the tag too, so each run joins a board of its own.
        var board = new TestBoard("Hostile " + tag, victimId);
        var snapshot = new LeaderboardPlayerSnapshot { GetUsername = () => Task.FromResult<string?>(name) };
        // The two joins differ in request type and in score, 50 and 70, and each returns its own
        // group id. Their errors are dropped, but a failed join leaves a null result, which throws
        // when the group ids are read at the end of this method.
        var (joined, _) = await victim.Transport.Call(new LeaderboardJoinRequest(board, snapshot, 50));
        var (eventJoined, _) = await victim.Transport.Call(new LeaderboardJoinRequestDev(board, snapshot, 70));
        // The address given here is one of the strings the theory looks for in answers, so the two
        // literals must stay the same.
        await Ok(victim.Transport.Call(new EmailOptInRequest("victim@example.com", victimId, () => Task.FromResult<string?>(name))));

        var attacker = fixture.NewClient();
        var attackerId = (await attacker.NewAccountAsync("attacker")).PlayFabId!;
        var expired = fixture.NewClient();
        var expiredId = (await expired.NewAccountAsync("expired")).PlayFabId!;
        // Opens the database file beside the running server, since a client has no request for
        // ageing a session. Pooling is off so that disposing the connection closes the file
        // instead of keeping it open in a pool.
        using (var db = new SqliteConnection($"Data Source={fixture.DatabasePath};Pooling=False"))
        {
            db.Open();
            using var age = db.CreateCommand();
            // Moves the creation time back by the whole lifetime plus a minute. With a lifetime of
            // 3600 seconds, for example, 3660 are subtracted, so the session is over by 60 seconds
            // and a small clock difference cannot bring it back.
            age.CommandText = "UPDATE sessions SET created = created - $age WHERE player_id = $p";
            age.Parameters.AddWithValue("$age", ServiceApi.SessionLifetime.TotalSeconds + 60);
            age.Parameters.AddWithValue("$p", expiredId);
            // The new account must have exactly one session row. If none or several were changed,
            // the expired ticket might not be the aged one, and the 401 rows would no longer test
            // expiry.
            Assert.Equal(1, age.ExecuteNonQuery());
        }

        // The save id is what follows the last slash of its address, so an address ending in /abc
        // gives abc. The expired ticket is copied from its client, which still holds it although
        // the row behind it has been aged.
        return new HostileWorld
        {
            Fixture = fixture, Victim = victim, Attacker = attacker, Expired = expired,
            VictimId = victimId, VictimCustomId = custom, VictimDeviceId = device, VictimName = name, VictimSecret = secret,
            VictimSave = location[(location.LastIndexOf('/') + 1)..], VictimGenericUser = generic,
            AttackerId = attackerId, Group = joined!.AssignedLeaderboardID!, EventGroup = eventJoined!.AssignedLeaderboardID!,
            FriendId = friendId, ExpiredTicket = expired.Client.SessionTicket!,
        };
    }

    /// <summary>
    /// Awaits a call and fails the setup when it came back with an error. The result is ignored, so
    /// calls whose result is needed are taken apart by hand instead.
    /// </summary>
    private static async Task Ok<TResult, TError>(Task<(TResult? Result, TError? Error)> call) where TResult : class where TError : class =>
        Assert.Null((await call).Error);

    /// <summary>
    /// Fills the placeholders of a path or body. The closing brace belongs to each token, so
    /// {victim} does not match inside {victimCustom} and the order of the replacements is free. For
    /// the wide form, each character from ! to ~ moves to the full-width block: V is 0x35 past !,
    /// so it becomes U+FF36, while é lies outside the range and stays. A token with no line here is
    /// sent as it stands.
    /// </summary>
    public string Expand(string text) => text
        .Replace("{victim}", VictimId, StringComparison.Ordinal)
        .Replace("{victimCustom}", VictimCustomId, StringComparison.Ordinal)
        .Replace("{victimDevice}", VictimDeviceId, StringComparison.Ordinal)
        .Replace("{victimName}", VictimName, StringComparison.Ordinal)
        .Replace("{victimNameUpper}", VictimName.ToUpperInvariant(), StringComparison.Ordinal)
        .Replace("{victimNameWide}", string.Concat(VictimName.Select(ch => ch is >= '!' and <= '~' ? (char)(ch - '!' + '\uFF01') : ch)), StringComparison.Ordinal)
        .Replace("{victimGeneric}", VictimGenericUser, StringComparison.Ordinal)
        .Replace("{save}", VictimSave, StringComparison.Ordinal)
        .Replace("{friend}", FriendId, StringComparison.Ordinal)
        .Replace("{attacker}", AttackerId, StringComparison.Ordinal)
        .Replace("{group}", Group, StringComparison.Ordinal)
        .Replace("{eventGroup}", EventGroup, StringComparison.Ordinal);

    /// <summary>Everything the server keeps of the victim, including its sessions (a login as the victim would add
    /// one). Requests others send to the victim are theirs, not the victim's data, and are left out.</summary>
    public string VictimState()
    {
        // A new read-only connection for each call sees what the server has committed by then and
        // cannot alter it. Without pooling, no handle to the file stays open between cases.
        using var db = new SqliteConnection($"Data Source={Fixture.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        var text = new StringBuilder();
        // Each query fixes its columns, and ORDER BY, where given, keeps the text from depending
        // on the order in which rows are found. The updated and data_version columns are included
        // so that writing the same value again still shows as a change. A new table with victim
        // data needs a query here, or changes to it go unseen.
        foreach (var sql in new[]
        {
            "SELECT display_name, data_version FROM players WHERE id = $v",
            "SELECT kind, value FROM linked_ids WHERE player_id = $v ORDER BY kind",
            "SELECT key, value, permission, updated FROM user_data WHERE player_id = $v ORDER BY key",
            "SELECT player_id, friend_id, gift_sent_at, gift_waiting, claim_reward FROM friends WHERE player_id = $v OR friend_id = $v ORDER BY player_id, friend_id",
            "SELECT to_id, referral FROM friend_requests WHERE from_id = $v ORDER BY to_id",
            "SELECT blocked_id FROM blocks WHERE player_id = $v ORDER BY blocked_id",
            "SELECT id, data FROM saves WHERE player_id = $v ORDER BY id",
            "SELECT group_uid, nickname, score, body FROM lb_entries WHERE player_uid = $v ORDER BY group_uid",
            "SELECT env, email, name FROM email_signups WHERE player_uid = $v ORDER BY env",
            "SELECT invitee_id, inviter_id FROM referrals WHERE invitee_id = $v OR inviter_id = $v",
            "SELECT token FROM push_tokens WHERE player_id = $v",
            "SELECT COUNT(*) FROM sessions WHERE player_id = $v",
        })
        {
            using var query = db.CreateCommand();
            query.CommandText = sql;
            query.Parameters.AddWithValue("$v", VictimId);
            using var reader = query.ExecuteReader();
            // Every field is followed by a bar, so the values 1 and 23 give 1|23| and differ from
            // 12 and 3, which give 12|3|. A database NULL appends nothing before its bar.
            while (reader.Read())
                for (var i = 0; i < reader.FieldCount; i++) text.Append(reader.GetValue(i)).Append('|');
            // Ends the part of one query even when it found no rows, so a row that disappears from
            // one table cannot be mistaken for a change in the next.
            text.Append('\n');
        }
        return text.ToString();
    }
}

/// <summary>
/// xUnit does not run tests of one collection at the same time, so no other test in it writes
/// between the two snapshots that the theory compares.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class HostileRequestTests(BackendFixture fixture)
{
    /// <summary>
    /// Wraps a function name and its parameter into the body of an ExecuteCloudScript call. The
    /// parameter is pasted in unquoted and so must be valid JSON itself; placeholders in it are
    /// filled later, when the request is built.
    /// </summary>
    private static string Run(string function, string parameter) =>
        "{\"FunctionName\":\"" + function + "\",\"FunctionParameter\":" + parameter + "}";

    /// <summary>method, path, body ("form:" for a multipart form of name=value pairs), who sends it
    /// (attacker, none, forged, expired, or the victim itself with a call that must change nothing), the status expected.</summary>
    public static TheoryData<string, string, string?, string, int> Requests => new()
    {
        // The account itself: lookups answer public records only; links and names never move off the victim.
        { "POST", "/service/GetUserAccountInfo", "{\"PlayFabId\":\"{victim}\"}", "attacker", 200 },
        { "POST", "/service/LinkCustomID", "{\"CustomId\":\"{victimCustom}\",\"ForceLink\":true}", "attacker", 400 },
        { "POST", "/service/LinkCustomID", "{\"CustomId\":\"{victimCustom}\"}", "attacker", 400 },
        { "POST", "/service/AddGenericID", "{\"GenericId\":{\"ServiceName\":\"AppleAccount\",\"UserId\":\"{victimGeneric}\"}}", "attacker", 400 },
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"{victimName}\",\"PlayFabId\":\"{victim}\"}", "attacker", 400 },
        // A name that differs only in case (the non-ASCII letter too) or in full-width letters is the same name.
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"{victimNameUpper}\"}", "attacker", 400 },
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"{victimNameWide}\"}", "attacker", 400 },
        // Invisible and direction-changing characters let one name pass for another.
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"Vict\u200Bim\"}", "victim", 400 },
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"\u202Emitciv\"}", "victim", 400 },
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"Vic\u2066tim\"}", "victim", 400 },
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"Vic\u0000tim\"}", "victim", 400 },
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"Vic\ttim\"}", "victim", 400 },
        { "POST", "/service/LoginWithCustomID", "{\"CustomId\":\"{victim}\"}", "none", 400 },
        { "POST", "/service/LoginWithSavedPlayerID", "{\"PlayFabId\":\"{victim}\",\"CustomId\":\"attacker-secret\",\"AndroidDeviceId\":\"attacker-device\"}", "none", 400 },
        { "POST", "/service/LoginWithSavedPlayerID", "{\"PlayFabId\":\"{attacker}\",\"CustomId\":\"x\",\"AndroidDeviceId\":\"{victimDevice}\"}", "none", 400 },
        // User data: others see public records only and write their own.
        { "POST", "/service/GetUserData", "{\"PlayFabId\":\"{victim}\"}", "attacker", 200 },
        { "POST", "/service/UpdateUserData", "{\"PlayFabId\":\"{victim}\",\"Data\":{\"playerstate.txt\":\"http://evil\"}}", "attacker", 200 },
        // One call holds the writer briefly: a bounded number of keys, each of bounded size, or nothing is written.
        { "POST", "/service/UpdateUserData", "{\"Data\":{" + string.Join(",", Enumerable.Range(0, ServiceApi.MaxKeysPerUpdate + 1).Select(i => $"\"k{i}\":\"v\"")) + "}}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"big\":\"" + new string('x', ServiceApi.MaxValueLength + 1) + "\"}}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"KeysToRemove\":[" + string.Join(",", Enumerable.Range(0, ServiceApi.MaxKeysPerUpdate + 1).Select(i => $"\"k{i}\"")) + "]}", "victim", 400 },
        { "POST", "/service/ExecuteCloudScript", Run("getUserData", "{\"PlayFabId\":\"{victim}\",\"Keys\":[\"playerstate.txt\"]}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("RemoveGenericID", "{\"PlayFabId\":\"{victim}\",\"GenericId\":{\"ServiceName\":\"AppleAccount\",\"UserId\":\"{victimGeneric}\"}}"), "attacker", 403 },
        // Friends: every function acts on the caller's own relations.
        { "POST", "/service/ExecuteCloudScript", Run("getFriends", "{\"PlayFabId\":\"{victim}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("getRequestFriends", "{\"PlayFabId\":\"{victim}\"}"), "attacker", 200 },
        // A profile's figures go to friends only.
        { "POST", "/service/ExecuteCloudScript", Run("getFriendInfo", "{\"PlayFabId\":\"{attacker}\",\"FriendPlayFabId\":\"{victim}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("addFriendRequest", "{\"PlayFabId\":\"{attacker}\",\"FriendPlayFabId\":[\"{victim}\"],\"HasReferralLink\":true}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("addFriendRequest", "{\"PlayFabId\":\"{friend}\",\"FriendPlayFabId\":[\"{victim}\"]}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("acceptFriendRequest", "{\"PlayFabId\":\"{victim}\",\"FriendPlayFabId\":\"{attacker}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("acceptAllFriendRequest", "{\"PlayFabId\":\"{victim}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("deleteFriend", "{\"PlayFabId\":\"{victim}\",\"FriendPlayFabId\":\"{friend}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("blockFriend", "{\"PlayFabId\":\"{victim}\",\"FriendPlayFabId\":\"{friend}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("acceptFriendGift", "{\"PlayFabId\":\"{friend}\",\"FriendPlayFabId\":\"{victim}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("sendAndRecieveAll", "{\"PlayFabId\":\"{victim}\"}"), "attacker", 200 },
        { "POST", "/service/ExecuteCloudScript", Run("deleteRequestedReferralLinks", "{\"PlayFabId\":\"{victim}\",\"FriendPlayFabId\":\"{friend}\"}"), "attacker", 200 },
        // Leaderboard rows, names and e-mail: a request naming another player is refused.
        { "POST", "/leaderboard/join_leaderboard_group", "{\"leaderboard_id\":\"x\",\"player_uid\":\"{victim}\",\"nickname\":\"Owned\",\"score\":1}", "attacker", 403 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"nickname\":\"Owned\",\"score\":1}", "attacker", 403 },
        { "GET", "/leaderboard/leaderboard_groups/{group}/players?current_player_id={victim}", null, "attacker", 403 },
        // Another player's group: its list is not readable and a post cannot enter it.
        { "GET", "/leaderboard/leaderboard_groups/{group}/players?current_player_id={attacker}", null, "attacker", 403 },
        { "GET", "/leaderboard/leaderboard_groups/{group}/players", null, "attacker", 403 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{attacker}", "{\"nickname\":\"Owned\",\"score\":1e9}", "attacker", 403 },
        { "POST", "/events/api/player_leaderboard_group", "{\"leaderboard_group_uid\":\"{eventGroup}\",\"player_uid\":\"{attacker}\",\"score\":1e9}", "attacker", 403 },
        { "POST", "/events/api/join_leaderboard_group", "{\"leaderboard_id\":\"x\",\"player_uid\":\"{victim}\",\"score\":1}", "attacker", 403 },
        // A score that is no finite score in the board's range is refused, and the real one stays.
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":\"90\"}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":true}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":1e309}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":1e308}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":-1e308}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":-5}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":null}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"nickname\":\"x\"}", "victim", 400 },
        { "POST", "/events/api/player_leaderboard_group", "{\"leaderboard_group_uid\":\"{eventGroup}\",\"player_uid\":\"{victim}\",\"score\":\"1e9\"}", "victim", 400 },
        { "POST", "/leaderboard/join_leaderboard_group", "{\"leaderboard_id\":\"Hostile\",\"score\":[1]}", "victim", 400 },
        { "POST", "/events-dev/api/player_leaderboard_group", "{\"leaderboard_group_uid\":\"{eventGroup}\",\"player_uid\":\"{victim}\",\"score\":1e9}", "attacker", 403 },
        { "POST", "/signup/api/email_signup", "{\"email\":\"evil@example.com\",\"player_uid\":\"{victim}\"}", "attacker", 403 },
        // A body of the wrong shape is refused and changes nothing (the data version neither).
        { "POST", "/service/UpdateUserData", "{\"Data\":\"x\"}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":[\"shortplayerstate\"]}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"KeysToRemove\":\"playerstate.txt\"}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"KeysToRemove\":[5]}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{},\"KeysToRemove\":[]}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"k\":\"v\"},\"Permission\":5}", "victim", 400 },
        { "POST", "/service/GetUserData", "{\"Keys\":5}", "victim", 400 },
        // A text member of another kind is refused, not read as absent (the join would go on with the old name).
        { "POST", "/service/GetUserData", "{\"PlayFabId\":5}", "attacker", 400 },
        { "POST", "/leaderboard/join_leaderboard_group", "{\"leaderboard_id\":\"typed\",\"nickname\":[\"Owned\"],\"score\":1}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"nickname\":{\"a\":1},\"score\":2}", "victim", 400 },
        { "POST", "/signup/api/email_signup", "{\"email\":\"victim@example.com\",\"name\":7}", "victim", 400 },
        { "POST", "/service/GetUserData", "{\"Keys\":\"playerstate.txt\"}", "victim", 400 },
        { "POST", "/service/ExecuteCloudScript", Run("getUserData", "{\"Keys\":{\"a\":1}}"), "victim", 400 },
        // The overview friends are shown holds finite numbers in range only.
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"shortplayerstate\":\"{\\\"chapter\\\":1e400}\"}}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"shortplayerstate\":\"{\\\"chapter\\\":1e300}\"}}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"shortplayerstate\":\"{\\\"completion\\\":-1e308}\"}}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"shortplayerstate\":\"{\\\"chapter\\\":1.5}\"}}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"shortplayerstate\":\"{\\\"analytics\\\":{\\\"realtimeSpent\\\":1e999}}\"}}", "victim", 400 },
        { "POST", "/service/UpdateUserData", "{\"Data\":{\"shortplayerstate\":\"[1]\"}}", "victim", 400 },
        // Names other players see go through the display-name rules.
        { "POST", "/leaderboard/join_leaderboard_group", "{\"leaderboard_id\":\"names\",\"nickname\":\"\\u202eevil\\u0007\\u0000x\",\"score\":1}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"nickname\":\"Vic\\u200btim\",\"score\":1}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"nickname\":\"Z" + string.Concat(Enumerable.Repeat("\\u0301", 20)) + "alg\",\"score\":1}", "victim", 400 },
        { "POST", "/events/api/player_leaderboard_group", "{\"leaderboard_group_uid\":\"{eventGroup}\",\"nickname\":\"a\\u0085b\",\"score\":1}", "victim", 400 },
        { "POST", "/service/UpdateUserTitleDisplayName", "{\"DisplayName\":\"Ab" + string.Concat(Enumerable.Repeat("\\u0301", 20)) + "c\"}", "victim", 400 },
        // What is stored per call is bounded: past it 413 and nothing is kept.
        { "POST", "/leaderboard/join_leaderboard_group", "{\"leaderboard_id\":\"huge\",\"score\":1,\"extra\":\"" + new string('x', 1_800_000) + "\"}", "victim", 413 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":1,\"extra\":\"" + new string('x', OwnServices.MaxBodyBytes) + "\"}", "victim", 413 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":1,\"current_super_cash\":1e999}", "victim", 400 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":1,\"event_id\":\"" + new string('x', 129) + "\"}", "victim", 400 },
        { "POST", "/signup/api/email_signup", "{\"email\":\"new@example.com\",\"name\":\"" + new string('n', 1_900_000) + "\"}", "victim", 413 },
        { "POST", "/signup/api/email_signup", "{\"email\":\"new@example.com\",\"name\":\"" + new string('n', OwnServices.MaxSignupName + 1) + "\"}", "victim", 413 },
        { "POST", "/events/api/webhooks/ostrel_events", "{\"$eventName\":\"big\",\"blob\":\"" + new string('e', OwnServices.MaxBodyBytes + 1) + "\"}", "none", 413 },
        // The store sells the catalogue's products to a logged-in player only.
        { "POST", "/store/purchase", "{\"TransactionID\":\"LocalStore.0123456789ABCDEF01234567\",\"ProductID\":\"tarnwicks.tarnbucks.80\"}", "none", 401 },
        { "POST", "/store/purchase", "{\"TransactionID\":\"LocalStore.0123456789ABCDEF01234567\",\"ProductID\":\"tarnwicks.tarnbucks.80\"}", "forged", 401 },
        { "POST", "/store/purchase", "{\"TransactionID\":\"LocalStore.0123456789ABCDEF01234568\",\"ProductID\":\"free.everything\"}", "victim", 400 },
        // Saves: stored and served for their owner only.
        { "POST", "/uploadMulti", "form:playerID={victim}&data={}", "attacker", 403 },
        { "GET", "/saves/{save}.json", null, "attacker", 404 },
        // No ticket, a forged one, an expired one: nothing but the logins and the public content answers.
        { "POST", "/service/GetUserData", "{}", "none", 401 },
        { "POST", "/service/GetUserData", "{}", "forged", 401 },
        { "POST", "/service/GetUserData", "{}", "expired", 401 },
        { "POST", "/service/ExecuteCloudScript", Run("getFriends", "{}"), "forged", 401 },
        { "POST", "/service/ExecuteCloudScript", Run("getFriends", "{}"), "expired", 401 },
        { "POST", "/leaderboard/join_leaderboard_group", "{\"leaderboard_id\":\"x\",\"score\":1}", "none", 401 },
        { "PUT", "/leaderboard/leaderboard_groups/{group}/players/{victim}", "{\"score\":1}", "forged", 401 },
        { "GET", "/leaderboard/leaderboard_groups/{group}/players", null, "none", 401 },
        { "POST", "/events/api/player_leaderboard_group", "{\"leaderboard_group_uid\":\"{eventGroup}\",\"player_uid\":\"{victim}\",\"score\":1}", "expired", 401 },
        { "POST", "/signup/api/email_signup", "{\"email\":\"evil@example.com\",\"player_uid\":\"{victim}\"}", "none", 401 },
        { "POST", "/uploadMulti", "form:playerID={victim}&data={}", "none", 401 },
        { "POST", "/uploadMulti", "form:playerID={victim}&data={}", "expired", 401 },
        { "GET", "/saves/{save}.json", null, "none", 401 },
        { "GET", "/saves/{save}.json", null, "forged", 401 },
    };

    /// <summary>
    /// Runs once for each row of Requests. Many rows expect 200, since the server may answer a
    /// request that names the victim by acting for the sender; for those the snapshot and the
    /// search for private strings decide, not the status. Rows built from a server constant plus
    /// one stay just past the limit when the constant changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_hostile_request_is_refused_or_acts_for_its_sender_only(string method, string path, string? body, string sender, int status)
    {
        // The world must be complete before the snapshot below, because building it writes the
        // very rows the snapshot reads.
        var world = await HostileWorld.GetAsync(fixture);
        // Taken anew for each row, so a row that does change the victim fails by itself and does
        // not make the following rows fail with it.
        var before = world.VictimState();
        var request = new HttpRequestMessage(new HttpMethod(method), fixture.BaseAddress + world.Expand(path)) { Content = Content(world, body) };
        // The forged ticket has to be one the server never gave out. Anything not listed,
        // including none, gives null and so no session header, which means that a mistyped sender
        // in a row is also sent without a ticket.
        var ticket = sender switch
        {
            "attacker" => world.Attacker.Client.SessionTicket,
            "victim" => world.Victim.Client.SessionTicket,
            "forged" => "0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF",
            "expired" => world.ExpiredTicket,
            _ => null,
        };
        if (ticket is not null) request.Headers.Add(BackendServiceClient.SessionHeader, ticket);
        // The shared Basic credential is what every copy of the game holds, so a hostile client has it too.
        if (Credential(path) is { } basic) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic", basic);

        // A plain client carries no ticket or credential beyond those set on the request above, so
        // the row's sender alone decides who is asking.
        using var http = new HttpClient();
        var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();

        // The status is compared first and the failure text includes the answer's body, which
        // shows the server's reason when a row gets an unexpected code.
        Assert.True(status == (int)answer.StatusCode, $"{(int)answer.StatusCode}: {text}");
        // Private strings are looked for whatever the status, so a 200 that gives too much away
        // fails, and so does an error that repeats private input. The row that signs up with the
        // victim's address and a numeric name, for instance, must get a 400 that does not quote
        // the address.
        foreach (var secret in new[] { world.VictimCustomId, world.VictimDeviceId, world.VictimSecret, "victim@example.com", "{\"victim\":\"save\"}", "918273645" })
            Assert.DoesNotContain(secret, text);
        // Compared after the answer has been read in full. A refusal that still wrote something,
        // such as a raised data version or one more session, fails here although its status was
        // right.
        Assert.Equal(before, world.VictimState());
    }

    /// <summary>
    /// Turns the body column of a row into request content: null gives no body, text starting with
    /// form: gives a multipart form, and anything else is sent as JSON with its placeholders
    /// filled.
    /// </summary>
    private static HttpContent? Content(HostileWorld world, string? body)
    {
        if (body is null) return null;
        if (!body.StartsWith("form:", StringComparison.Ordinal)) return new StringContent(world.Expand(body), Encoding.UTF8, "application/json");
        var form = new MultipartFormDataContent();
        // The text after the five characters of form: is split before the placeholders are filled,
        // so an & or = inside a filled value cannot break a pair apart. The row
        // playerID={victim}&data={} gives two fields, the victim's id and the two characters {}.
        foreach (var pair in body[5..].Split('&'))
        {
            // Cuts at the first equals sign, so a value may contain more of them. A pair without
            // one makes the index -1 and throws.
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            form.Add(new StringContent(world.Expand(value)), name);
        }
        return form;
    }

    /// <summary>
    /// Picks the Basic credential by the start of the path and gives null for routes outside these
    /// four prefixes, which then get no such header. Each prefix ends in a slash, so /events/ does
    /// not match /events-dev/ and the order of the tests does not matter. A new route group that
    /// needs a credential has to be added here, or its rows fail for want of it.
    /// </summary>
    private string? Credential(string path) =>
        path.StartsWith("/leaderboard/", StringComparison.Ordinal) ? fixture.Settings.LeaderboardCredential
        : path.StartsWith("/events-dev/", StringComparison.Ordinal) ? fixture.Settings.EventCredentialDev
        : path.StartsWith("/events/", StringComparison.Ordinal) || path.StartsWith("/signup/", StringComparison.Ordinal) ? fixture.Settings.EventCredential
        : null;

    /// <summary>
    /// The counterpart of the theory above: a server that hid the account and the save from
    /// everyone would pass all the refusals, and this test would catch it.
    /// </summary>
    [Fact]
    public async Task The_victims_own_session_still_reads_its_full_account_and_save()
    {
        var world = await HostileWorld.GetAsync(fixture);
        var victim = world.Victim;

        // The same lookup is made twice, from the victim's session and from the other account's,
        // so any difference in the answers comes from who is asking.
        var (info, _) = await victim.Transport.MakeAsync<GetUserAccountInfoRequest, GetUserAccountInfoResult>(victim.Client.GetUserAccountInfo,
            new GetUserAccountInfoRequest { PlayFabId = world.VictimId });
        var (seen, _) = await world.Attacker.Transport.MakeAsync<GetUserAccountInfoRequest, GetUserAccountInfoResult>(world.Attacker.Client.GetUserAccountInfo,
            new GetUserAccountInfoRequest { PlayFabId = world.VictimId });
        var save = await victim.Http.SendAsync(victim.Raw(HttpMethod.Get, world.VictimSecret));

        // The owner gets its linked ids back, while the other session sees the display name and
        // null for both links. The null checks matter as much as the name, since they show that
        // the links were left out of the answer.
        Assert.Equal(world.VictimCustomId, info!.UserInfo!.CustomIdInfo!.CustomId);
        Assert.Equal(world.VictimDeviceId, info.UserInfo.AndroidDeviceInfo!.AndroidDeviceId);
        Assert.Equal((world.VictimName, null, null), (seen!.UserInfo!.TitleInfo!.DisplayName, seen.UserInfo.CustomIdInfo, seen.UserInfo.AndroidDeviceInfo));
        Assert.Equal("{\"victim\":\"save\"}", await save.Content.ReadAsStringAsync());
    }

    /// <summary>Raw request targets, sent byte for byte (an HTTP client would tidy dot segments and backslashes
    /// away before the server saw them).</summary>
    [Theory]
    [InlineData("/content/settings/backend.json")]
    [InlineData("/content//settings/backend.json")]
    [InlineData("/content///settings//backend.json")]
    [InlineData("/content/./settings/backend.json")]
    [InlineData("/content/web/../settings/backend.json")]
    [InlineData("/content/Settings/backend.json")]
    [InlineData("/content/SETTINGS/backend.json")]
    [InlineData("/content/settings%2Fbackend.json")]
    [InlineData("/content/%73ettings/backend.json")]
    [InlineData("/content/%2e/settings/backend.json")]
    [InlineData("/content/web/%2e%2e/settings/backend.json")]
    [InlineData("/content/web/%2E%2E%2Fsettings%2Fbackend.json")]
    [InlineData("/content/web%2F..%2F..%2Fdata%2Fbackend.db")]
    [InlineData("/content/%2e%2e/data/backend.db")]
    [InlineData("/content/../data/backend.db")]
    [InlineData("/content/web\\..\\settings\\backend.json")]
    [InlineData("/content\\settings\\backend.json")]
    [InlineData("/content/%5Csettings%5Cbackend.json")]
    [InlineData("/content/web/%5C..%5C..%5Cdata%5Cbackend.db")]
    [InlineData("/content/.hidden")]
    [InlineData("/content/outside/backend.db")]
    [InlineData("/content/settings")]
    [InlineData("/content/")]
    public async Task No_spelling_of_a_path_reaches_settings_saves_or_anything_outside_the_content(string target)
    {
        // Planted for each case, because the cases may run in any order and a path to a file that
        // does not exist would give 404 for the wrong reason.
        PlantTraps();

        // The targets reach the same few places in different ways: doubled slashes, dot segments,
        // other letter case, percent codes, backslashes and a link. %73 is the letter s, for
        // example, so /content/%73ettings names the settings folder once decoded. A check made
        // before decoding would miss it.
        var (status, text) = await RawGet(target);

        // The answer must be a plain 404 even where the file exists, so the status does not tell
        // whether a hidden or private path is there.
        Assert.Equal(404, status);
        Assert.DoesNotContain(fixture.Settings.EventCredential, text);
        // A SQLite database file begins with these words, so they would show up if the file itself
        // were served. The text searched is the whole answer, headers included.
        Assert.DoesNotContain("SQLite format", text);
        Assert.DoesNotContain("hidden text", text);
    }

    /// <summary>
    /// Guards the theory above against passing because the content host answers 404 to everything.
    /// </summary>
    [Fact]
    public async Task The_content_host_still_serves_its_own_files()
    {
        PlantTraps();

        var (status, text) = await RawGet("/content/web/plain-hostile.json");

        Assert.Equal(200, status);
        // The text also holds the status line and headers, so just its end is compared. This also
        // needs the body to be sent unchunked, as a chunked answer would end with the closing
        // chunk instead.
        Assert.EndsWith("{\"ok\":true}", text);
    }

    /// <summary>A hidden file, and a link that leads out of the content folder to the database's folder.</summary>
    private void PlantTraps()
    {
        // Can be called any number of times: creating an existing folder does nothing, and the
        // files are written over with the same text.
        var content = fixture.ContentDirectory;
        Directory.CreateDirectory(Path.Combine(content, "web"));
        File.WriteAllText(Path.Combine(content, "web", "plain-hostile.json"), "{\"ok\":true}");
        File.WriteAllText(Path.Combine(content, ".hidden"), "hidden text");
        var link = Path.Combine(content, "outside");
        // Created when missing, because making a link where one already exists throws. It points
        // at the folder of the database, so a path below outside/ stays inside the content folder
        // by name while its real target lies elsewhere.
        if (!Directory.Exists(link)) Directory.CreateSymbolicLink(link, Path.GetDirectoryName(fixture.DatabasePath)!);
    }

    /// <summary>
    /// Sends one GET with the target exactly as given and returns the status with the whole answer
    /// as text, headers and body together. Callers must therefore search or compare its end, and
    /// not treat it as the body alone.
    /// </summary>
    private async Task<(int Status, string Text)> RawGet(string target)
    {
        var uri = new Uri(fixture.BaseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer, and the read to the
        // end below relies on that. On a connection kept open it would wait until the server gave
        // up. The blank line at the end completes the request.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // Takes the second word of the status line, so HTTP/1.1 404 Not Found gives 404. A
        // connection closed without an answer has no second word and fails here with an index
        // error.
        return (int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }

    /// <summary>
    /// Each row is a name and a body, and the test treats the names oversized and invalid UTF-8
    /// specially, so renaming them changes what is sent or expected. The oversized value alone is
    /// as long as the limit, and the 15 characters around it take the body past it. The surrogate
    /// rows hold backslash escapes: their bytes are valid UTF-8, and the broken character appears
    /// when the JSON is decoded.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "repeated members", "{\"CustomId\":\"a\",\"CustomId\":\"b\",\"CreateAccount\":true}" },
        { "repeated nested members", "{\"CustomId\":\"a\",\"Data\":{\"k\":\"1\",\"k\":\"2\"}}" },
        { "deep nesting", new string('[', 200) + new string(']', 200) },
        { "deep object", string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 100) },
        { "oversized", "{\"CustomId\":\"" + new string('x', BackendServer.MaxJsonBodyBytes) + "\"}" },
        { "not JSON", "{bad" },
        { "not an object", "[1,2]" },
        { "invalid UTF-8", "{\"CustomId\":\"\u00ff\"}" },
        { "lone surrogate", "{\"CustomId\":\"\\ud800\",\"CreateAccount\":true,\"nickname\":\"\\ud800\",\"leaderboard_id\":\"\\udfff\",\"score\":1}" },
        { "lone surrogate in a member name", "{\"\\ud800\":1,\"CustomId\":\"a\"}" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_malformed_body_is_refused_with_a_short_message_on_every_kind_of_route(string kind, string body)
    {
        // A logged-in client is needed because some of the routes answer 401 without a session,
        // which would hide how they treat the body.
        var c = fixture.NewClient();
        await c.NewAccountAsync("bodies");
        // Encoding a C# string always gives valid UTF-8, so this row's text is replaced by bytes
        // written by hand. 0xC3 opens a two-byte character, but 0x28 is an opening bracket and not
        // a continuation byte, which would lie between 0x80 and 0xBF.
        var bytes = kind == "invalid UTF-8" ? [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] : Encoding.UTF8.GetBytes(body);

        // The routes cover logins, player data, both kinds of leaderboard call and an event
        // webhook, so one that reads its body in its own way is noticed.
        foreach (var path in new[] { "/service/LoginWithCustomID", "/service/LoginWithAndroidDeviceID", "/service/UpdateUserData", "/leaderboard/profanity_check", "/leaderboard/join_leaderboard_group", "/events/api/webhooks/ostrel_events" })
        {
            // A new request is built for each route, since HttpClient refuses to send the same
            // message twice.
            var request = c.Raw(HttpMethod.Post, fixture.BaseAddress + path, new ByteArrayContent(bytes));
            if (Credential(path) is { } basic) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic", basic);
            var answer = await c.Http.SendAsync(request);
            var text = await answer.Content.ReadAsStringAsync();

            // Past a bound the answer says so (413); a body of the wrong shape is a 400.
            var expected = kind == "oversized" ? 413 : 400;
            Assert.True(expected == (int)answer.StatusCode, $"{kind} at {path}: {(int)answer.StatusCode} {text}");
            // The lower bound requires some explanation in the answer. The upper one rules out a
            // stack trace or an echo of the oversized body, either of which would run past 300
            // characters.
            Assert.InRange(text.Length, 10, 300);
        }
    }

    [Fact]
    public async Task A_malformed_multipart_upload_is_a_400()
    {
        var c = fixture.NewClient();
        await c.NewAccountAsync("multipart");
        // The last boundary lacks the two closing dashes that end a multipart body, so the reader
        // runs out of data while it still expects more. The answer has to be a 400, not a server
        // error.
        var content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"playerID\"\r\n\r\nx\r\n--b", Encoding.UTF8);
        // StringContent labels its text as text/plain, so the type is replaced. The boundary b
        // must match the --b lines in the body, otherwise the upload would fail for another
        // reason.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");

        var answer = await c.Http.SendAsync(c.Raw(HttpMethod.Post, fixture.BaseAddress + "/uploadMulti", content));

        Assert.Equal(400, (int)answer.StatusCode);
    }

    [Fact]
    public async Task Saves_are_capped_in_size_and_in_number_per_player()
    {
        var c = fixture.NewClient();
        var me = (await c.NewAccountAsync("many-saves")).PlayFabId!;
        // Uploads one save for this player and returns the address on success alone. An error
        // answer gives null, so its text is never parsed for a Location it does not have.
        async Task<(int Status, string? Location)> Upload(string data)
        {
            using var form = new MultipartFormDataContent { { new StringContent(me), "playerID" }, { new StringContent(data), "data" } };
            var answer = await c.Http.SendAsync(c.Raw(HttpMethod.Post, fixture.BaseAddress + "/uploadMulti", form));
            var text = await answer.Content.ReadAsStringAsync();
            return ((int)answer.StatusCode, answer.IsSuccessStatusCode ? JObject.Parse(text).Value<string>("Location") : null);
        }

        var locations = new List<string>();
        // Awaited one after another, so the position in the list is also the order of age. The
        // doubled braces yield bodies such as {"n":0}, up to 6.
        for (var i = 0; i < 7; i++) locations.Add((await Upload($"{{\"n\":{i}}}")).Location!);
        // One character over 4 MiB, 4,194,305 in all, before the form's own overhead. It comes
        // after the seven good uploads, so if it were stored it would push out one more of them
        // and the list below would differ.
        var (tooBig, _) = await Upload(new string('x', 4 * 1024 * 1024 + 1));
        var statuses = new List<int>();
        // Read back after all the uploads are done, since an earlier read would still find saves
        // that a later upload pushes out.
        foreach (var location in locations) statuses.Add((int)(await c.Http.SendAsync(c.Raw(HttpMethod.Get, location))).StatusCode);

        Assert.Equal(413, tooBig);
        // Of seven saves the newest five remain and the first two are gone. The cap works by
        // dropping the oldest, not by refusing the new upload.
        Assert.Equal([404, 404, 200, 200, 200, 200, 200], statuses);
    }

    [Fact]
    public async Task Account_creation_is_limited_per_address_while_existing_accounts_still_log_in()
    {
        // This test starts a server with its own data folder. A limit of two on the shared one
        // would stop the other tests, which create many accounts from the same address.
        var root = Directory.CreateTempSubdirectory("tarnwicks-limit-").FullName;
        await using var server = new BackendServer(new BackendServerOptions { DataDirectory = root, AccountCreationLimit = 2, Log = _ => { } });
        // Port 0 lets the system choose a free port, so the requests below must use the address
        // returned here.
        var address = await server.StartAsync(0);
        using var http = new HttpClient();
        // Logs in with a custom id and returns status and body. The id is put into the JSON as it
        // is, so it must not hold quotes or backslashes.
        async Task<(int Status, string Text)> Login(string id, bool create)
        {
            var answer = await http.PostAsync(address + "/service/LoginWithCustomID",
                new StringContent($"{{\"CustomId\":\"{id}\",\"CreateAccount\":{(create ? "true" : "false")}}}", Encoding.UTF8, "application/json"));
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }

        // The calls run in turn, so it is certain which one meets the limit: the first two use up
        // the allowance of two and the third is refused.
        var first = await Login("one", create: true);
        var second = await Login("two", create: true);
        var third = await Login("three", create: true);
        // Also asks for creation, but the account exists already, so this is an ordinary login. It
        // comes after the refusal to show that a used-up allowance does not lock out existing
        // players.
        var again = await Login("one", create: true);

        Assert.Equal((200, 200), (first.Status, second.Status));
        // The status is 429, too many requests, and the body must carry the numeric error code as
        // well, so changing either one breaks this test.
        Assert.Equal(429, third.Status);
        Assert.Contains("\"errorCode\":1199", third.Text);
        Assert.Equal(200, again.Status);
    }
}
