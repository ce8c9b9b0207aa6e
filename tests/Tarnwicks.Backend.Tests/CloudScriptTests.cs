/*
 * Calls the cloud script functions through the client transport and checks friendships, gifts,
 * referrals, blocking and access to another account's data. NewPlayer logs in a new account and
 * wraps it in a Player, whose Run returns both result and error while Ok insists on success. Tests
 * usually gather all the answers first and assert at the end, so the order of the calls is part of
 * each scenario. Two tests use a CannedServer with a fixed answer to check what the client sends
 * and how it reads odd replies.
 */
using Tarnwicks.Server;
using Tarnwicks.Server.CloudScripts;

namespace Tarnwicks.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class CloudScriptTests(BackendFixture fixture)
{
    /// <summary>
    /// Pairs a logged-in client with its player id, because a call is sent through the client while
    /// the request names players by id.
    /// </summary>
    private sealed record Player(ClientSet Client, string Id)
    {
        /// <summary>
        /// Hands back both halves for tests that expect a refusal: a refused call has an error and
        /// a null result.
        /// </summary>
        public Task<(TResult? Result, BackendError? Error)> Run<TRequest, TResult>(TRequest request)
            where TRequest : BaseCloudScriptRequest where TResult : BaseCloudScriptResponse =>
            Client.Transport.ExecuteCloudScript<TRequest, TResult>(request);

        /// <summary>
        /// For calls that must get through. It checks only for a service error, so a function that
        /// declines with a false Response still passes and the test has to look at that itself.
        /// </summary>
        public async Task<TResult> Ok<TRequest, TResult>(TRequest request)
            where TRequest : BaseCloudScriptRequest where TResult : BaseCloudScriptResponse
        {
            var (result, error) = await Run<TRequest, TResult>(request);
            Assert.Null(error);
            return result!;
        }
    }

    /// <summary>
    /// The Guid in the login id gives a new account on every call, so tests may reuse a name such
    /// as Kim. The display name gets a random number after it, which is why checks on it compare
    /// only the start.
    /// </summary>
    private async Task<Player> NewPlayer(string name)
    {
        var c = fixture.NewClient();
        var login = await c.LoginAsync(name + "-" + Guid.NewGuid());
        await c.Transport.MakeAsync<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(c.Client.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = name + Random.Shared.Next(1_000_000) });
        return new Player(c, login.PlayFabId!);
    }

    [Fact]
    public async Task A_result_keeps_the_raw_execution_it_came_from()
    {
        var p = await NewPlayer("group");

        var result = await p.Ok<GetUserGroupRequest, GetUserGroupResult>(new GetUserGroupRequest());

        // Either group is accepted because the test does not control which one the player is
        // given.
        Assert.Contains(result.userGroup, new[] { "A", "B" });
        Assert.Equal("getUserGroup", result.Original!.FunctionName);
        // The typed member and the raw JSON must agree, since both come from the same execution.
        Assert.Equal(result.userGroup, result.Original.FunctionResult!.Value<string>("userGroup"));
    }

    [Fact]
    public async Task Missing_keys_go_out_as_an_empty_list_and_missing_members_stay_null()
    {
        // The server gives this one answer to every request, so the login and both function calls
        // below all read it.
        using var server = new CannedServer(200, "{\"data\":{\"FunctionName\":\"GetABTitleData\",\"FunctionResult\":{}}}");
        var c = fixture.NewClient(server.Address + "/service");
        // Replaces the transport's own login with one that sends nothing, so the requests recorded
        // are just those the test makes.
        c.Transport.LoginAsync = () => Task.FromResult<LoginResult?>(new LoginResult());
        // This login is the first recorded request, which is why the function call is found at
        // index 1 below.
        await c.Transport.MakeAsync<LoginWithCustomIDRequest, LoginResult>(c.Client.LoginWithCustomID, new LoginWithCustomIDRequest());

        var (result, error) = await c.Transport.ExecuteCloudScript<GetABTitleDataRequest, GetABTitleDataResult>(new GetABTitleDataRequest());
        // The canned answer names another function and has no friends member, yet a result comes
        // back with its list left null.
        var (friends, _) = await c.Transport.ExecuteCloudScript<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest());

        Assert.Null(error);
        Assert.Null(result!.Data);
        Assert.Null(friends!.Friends);
        // The request was built without keys, and they still go out as an empty array and not as
        // null or a missing member.
        Assert.Contains("\"FunctionName\":\"GetABTitleData\",\"FunctionParameter\":{\"Keys\":[]},\"GenerateEvent\":true", server.Requests[1]);
    }

    /// <summary>
    /// A number, a null and an array are all valid JSON but not objects, so no result can be filled
    /// from them. The call throws instead of returning a BackendError.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("null")]
    [InlineData("[1]")]
    public async Task A_result_that_is_not_an_object_is_a_fault_of_the_call(string functionResult)
    {
        using var server = new CannedServer(200, "{\"data\":{\"FunctionName\":\"getFriends\",\"FunctionResult\":" + functionResult + "}}");
        var c = fixture.NewClient(server.Address + "/service");
        c.Transport.LoginAsync = () => Task.FromResult<LoginResult?>(new LoginResult());

        await Assert.ThrowsAsync<InvalidOperationException>(() => c.Transport.ExecuteCloudScript<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest()));
    }

    [Fact]
    public async Task An_unknown_function_is_a_service_error()
    {
        var p = await NewPlayer("unknown");

        // Uses Run because an error is expected here and Ok would fail on it.
        var (result, error) = await p.Run<Misnamed, GetFriendsResult>(new Misnamed());

        Assert.Null(result);
        Assert.Equal(BackendError.FunctionNotFound, error!.Error);
    }

    /// <summary>
    /// Its name differs from the getFriends of the canned answer above only in the capital G, so
    /// the refusal shows that function names are matched by case.
    /// </summary>
    private sealed class Misnamed : BaseCloudScriptRequest
    {
        public override string FunctionName => "GetFriends";
    }

    /// <summary>
    /// Follows one friendship from request to gift. Several answers are snapshots that a later call
    /// would change, so the calls cannot be reordered freely.
    /// </summary>
    [Fact]
    public async Task Friends_request_accept_and_trade_gifts()
    {
        var a = await NewPlayer("Ava");
        var b = await NewPlayer("Ben");

        // PlayFabId is the receiver here and FriendPlayFabId lists the sender, the reverse of most
        // other calls, where PlayFabId is the caller.
        var added = await a.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest { PlayFabId = b.Id, FriendPlayFabId = [a.Id] });
        var incoming = await b.Ok<GetRequestFriendsRequest, GetRequestFriendsResult>(new GetRequestFriendsRequest { PlayFabId = b.Id });
        var accepted = await b.Ok<AcceptFriendRequest, AcceptFriendResult>(new AcceptFriendRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id });
        var sent = await a.Ok<SendFriendGiftRequest, SendFriendGiftResult>(new SendFriendGiftRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id });
        // Repeats the gift at once. It is not an error but answers false, because the pair's
        // cooldown has begun.
        var again = await a.Ok<SendFriendGiftRequest, SendFriendGiftResult>(new SendFriendGiftRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id });
        // Asked after the request was accepted and before the gift is taken, so it must report a
        // gift and no open request.
        var notice = await b.Ok<HasNotificationRequest, HasNotificationResult>(new HasNotificationRequest { PlayFabId = b.Id });
        // Has to come before the gift is accepted, while hasGift is still set on the sender's row.
        var bFriends = await b.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = b.Id });
        var received = await b.Ok<AcceptFriendGiftRequest, AcceptFriendGiftResult>(new AcceptFriendGiftRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id });
        // Read after Ben took the gift: canSendGift is still false, so taking a gift does not end
        // the sender's wait.
        var aFriends = await a.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = a.Id });
        var info = await a.Ok<GetFriendInfoRequest, GetFriendInfoResult>(new GetFriendInfoRequest { PlayFabId = a.Id, FriendPlayFabId = b.Id });

        Assert.Equal(b.Id, Assert.Single(added.RequestedID!).PlayFabId);
        Assert.Equal(a.Id, Assert.Single(incoming.Data!).id);
        Assert.True(accepted.Response);
        Assert.True(sent.Response);
        Assert.False(again.Response);
        Assert.True(notice.Response!.HasGift);
        Assert.False(notice.Response.HasRequest);
        Assert.True(Assert.Single(bFriends.Friends!).hasGift);
        Assert.True(received.Response);
        var aRow = Assert.Single(aFriends.Friends!);
        Assert.False(aRow.canSendGift);
        Assert.StartsWith("Ben", aRow.TitleDisplayName);
        Assert.True(info.Data!.hasFriend);
    }

    /// <summary>
    /// The server goes by the session and not by the ids in the body. The players here put each
    /// other's ids in their requests, and each call must still act for its caller or be refused.
    /// </summary>
    [Fact]
    public async Task Functions_act_for_the_session_player_whatever_ids_the_request_names()
    {
        var a = await NewPlayer("Cal");
        var b = await NewPlayer("Dee");
        var victim = await NewPlayer("Eve");

        // Listing the victim as sender still sends the request in the caller's own name.
        await a.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest { PlayFabId = b.Id, FriendPlayFabId = [victim.Id] });
        // Accepting "as" the receiver only looks at the caller's own inbox, where there is nothing.
        var spoofedAccept = await a.Ok<AcceptFriendRequest, AcceptFriendResult>(new AcceptFriendRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id });
        // Here the caller names itself as receiver and the victim as sender, without a referral
        // link. That would be a request the victim never made, so it is Forbidden, unlike the
        // first call, which goes out in the caller's name.
        var (_, forgedInvite) = await a.Run<AddFriendRequestRequest, AddFriendRequestResult>(
            new AddFriendRequestRequest { PlayFabId = a.Id, FriendPlayFabId = [victim.Id], HasReferralLink = false });
        var victimsRequests = await victim.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = b.Id });
        // Ben names the victim but gets his own inbox, where the one request is from the first
        // caller. Had the id in the body counted, the inbox read would be the victim's and hold no
        // such request.
        var bInbox = await b.Ok<GetRequestFriendsRequest, GetRequestFriendsResult>(new GetRequestFriendsRequest { PlayFabId = victim.Id });

        Assert.False(spoofedAccept.Response);
        Assert.Equal(BackendError.Forbidden, forgedInvite!.Error);
        Assert.Empty(victimsRequests.Friends!);
        Assert.Equal(a.Id, Assert.Single(bInbox.Data!).id);
    }

    /// <summary>
    /// The code is what marks a friend request as a referral; a bare player id does not.
    /// </summary>
    private static async Task<string> InviteCode(Player p) => (await p.Ok<GetInviteCodeRequest, GetInviteCodeResult>(new GetInviteCodeRequest())).Code!;

    /// <summary>
    /// Follows one invited player with two inviters through accepting, claiming, parting and
    /// befriending again. The rule is one reward for each invited player, whoever claims it, and
    /// not one for each friendship.
    /// </summary>
    [Fact]
    public async Task An_invite_link_asks_every_inviter_in_one_call_and_an_inviter_who_accepts_is_rewarded_once()
    {
        var invited = await NewPlayer("Fay");
        var first = await NewPlayer("Gus");
        var second = await NewPlayer("Hal");
        var firstCode = await InviteCode(first);

        // A player's code must stay the same between calls, or links already shared would stop
        // working.
        Assert.Equal(firstCode, await InviteCode(first));
        // With a referral link the roles turn round: the caller is the invited player in
        // PlayFabId, and the list holds the inviters' codes. One call may carry several.
        var added = await invited.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest
            { PlayFabId = invited.Id, FriendPlayFabId = [firstCode, await InviteCode(second)], HasReferralLink = true });
        var inbox = await first.Ok<GetRequestFriendsRequest, GetRequestFriendsResult>(new GetRequestFriendsRequest { PlayFabId = first.Id });
        var accepted = await first.Ok<AcceptAllFriendRequestRequest, AcceptAllFriendRequestResult>(new AcceptAllFriendRequestRequest { PlayFabId = first.Id });
        // Has to happen before the view and the claim below, since a referral is worth nothing
        // until the invited player has played.
        await HasPlayed(invited);
        // Taken before the claim, while the reward is still open.
        var inviterView = await first.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = first.Id });
        var claimed = await first.Ok<ClaimReferralRewardRequest, ClaimReferralRewardResult>(new ClaimReferralRewardRequest { PlayFabId = first.Id, FriendPlayFabId = invited.Id });
        // A DataVersion of 1 marks the claim that paid and 0 one that gave nothing. The repeat is
        // therefore not an error.
        var claimedAgain = await first.Ok<ClaimReferralRewardRequest, ClaimReferralRewardResult>(new ClaimReferralRewardRequest { PlayFabId = first.Id, FriendPlayFabId = invited.Id });
        // Friends again after parting: no second reward, neither for the same inviter nor for the other one.
        await first.Ok<DeleteFriendRequest, DeleteFriendResult>(new DeleteFriendRequest { PlayFabId = first.Id, FriendPlayFabId = invited.Id });
        // Uses the same code again after the parting, so this is a proper referral request and
        // only the earlier payment can hold the reward back.
        await invited.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest
            { PlayFabId = invited.Id, FriendPlayFabId = [firstCode], HasReferralLink = true });
        await first.Ok<AcceptFriendRequest, AcceptFriendResult>(new AcceptFriendRequest { PlayFabId = first.Id, FriendPlayFabId = invited.Id });
        // The second inviter's request has been waiting since the first call. It is accepted only
        // now, after the reward went to the other inviter, and must bring none.
        await second.Ok<AcceptFriendRequest, AcceptFriendResult>(new AcceptFriendRequest { PlayFabId = second.Id, FriendPlayFabId = invited.Id });
        var again = await first.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = first.Id });
        var secondView = await second.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = second.Id });

        // The answer lists player ids, not codes, in the order the codes were given.
        Assert.Equal([first.Id, second.Id], added.RequestedID!.Select(r => r.PlayFabId));
        Assert.True(Assert.Single(inbox.Data!).HasReferralLink);
        Assert.True(accepted.Response);
        Assert.True(Assert.Single(inviterView.Friends!).claimReward);
        Assert.Equal(1, claimed.DataVersion);
        Assert.Equal(0, claimedAgain.DataVersion);
        Assert.False(Assert.Single(again.Friends!).claimReward);
        Assert.False(Assert.Single(secondView.Friends!).claimReward);
    }

    /// <summary>The invited player reached the chapter a referral asks and came back a day after its account was made.</summary>
    private async Task HasPlayed(Player p, int chapter = CloudScriptFunctions.ReferralChapter, double days = 2)
    {
        // The chapter is written through the ordinary user data call, in the same overview a game
        // client would store.
        await p.Client.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(p.Client.Client.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["shortplayerstate"] = $"{{\"chapter\":{chapter}}}" } });
        // A test cannot wait a day, so the account's age is set directly in the database.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={fixture.DatabasePath};Pooling=False");
        db.Open();
        using var age = db.CreateCommand();
        // Moves the creation time back from the last login, in seconds: 2 days puts it 172,800
        // before, and 0.5 days 43,200. The player must have logged in already, and last_login
        // itself stays as it was.
        age.CommandText = "UPDATE players SET created = last_login - $age WHERE id = $p";
        age.Parameters.AddWithValue("$age", days * 86400);
        age.Parameters.AddWithValue("$p", p.Id);
        // Exactly one row must change. A wrong id would otherwise leave the age as it was and make
        // a later check fail for no clear reason.
        Assert.Equal(1, age.ExecuteNonQuery());
    }

    /// <summary>Fresh accounts made only to follow one invite link: the inviter is paid for none of them until one
    /// of them has really played, and then for that one.</summary>
    [Theory]
    [InlineData(1, 2.0, false)]
    [InlineData(2, 0.5, false)]
    [InlineData(2, 2.0, true)]
    public async Task A_referral_pays_only_once_the_invited_player_has_played(int chapter, double days, bool played)
    {
        // The first two cases each miss one condition: chapter 1 is too low even after 2 days, and
        // half a day is too short even at chapter 2. Only the third meets both and pays.
        var inviter = await NewPlayer("Ned");
        var code = await InviteCode(inviter);
        var farm = new List<Player>();
        // Three accounts follow the same link, but only the first is made to play later, so the
        // other two show that its progress does not count for them.
        for (var i = 0; i < 3; i++)
        {
            var fresh = await NewPlayer("Farm");
            await fresh.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest { PlayFabId = fresh.Id, FriendPlayFabId = [code], HasReferralLink = true });
            farm.Add(fresh);
        }
        await inviter.Ok<AcceptAllFriendRequestRequest, AcceptAllFriendRequestResult>(new AcceptAllFriendRequestRequest { PlayFabId = inviter.Id });
        await HasPlayed(farm[0], chapter, days);

        // Read before any claim, so the flags show which rewards are open and not what is left
        // after paying.
        var view = await inviter.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = inviter.Id });
        var claims = new List<int>();
        foreach (var fresh in farm)
            claims.Add((await inviter.Ok<ClaimReferralRewardRequest, ClaimReferralRewardResult>(new ClaimReferralRewardRequest { PlayFabId = inviter.Id, FriendPlayFabId = fresh.Id })).DataVersion);

        // Looks up each account by id, so the flags follow the order of the farm list and not that
        // of the server's answer. The claims were gathered in the same order.
        Assert.Equal([played, false, false], farm.Select(f => view.Friends!.Single(x => x.FriendPlayFabId == f.Id).claimReward));
        Assert.Equal([played ? 1 : 0, 0, 0], claims);
    }

    /// <summary>A fresh account naming a player it read off a leaderboard, as if it came through that player's link.</summary>
    [Fact]
    public async Task Naming_an_inviter_without_its_invite_code_asks_a_friendship_and_earns_no_reward()
    {
        var farmer = await NewPlayer("Kim");
        var fresh = await NewPlayer("Lou");

        // Names the inviter by player id, and adds a string that is no player's code. The id still
        // works as a plain friend request, while the unknown code is dropped without an error, so
        // the answer lists one player.
        var added = await fresh.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest
            { PlayFabId = fresh.Id, FriendPlayFabId = [farmer.Id, "0123456789ABCDEF0123456789ABCDEF"], HasReferralLink = true });
        var inbox = await farmer.Ok<GetRequestFriendsRequest, GetRequestFriendsResult>(new GetRequestFriendsRequest { PlayFabId = farmer.Id });
        await farmer.Ok<AcceptFriendRequest, AcceptFriendResult>(new AcceptFriendRequest { PlayFabId = farmer.Id, FriendPlayFabId = fresh.Id });
        var friends = await farmer.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = farmer.Id });

        Assert.Equal([farmer.Id], added.RequestedID!.Select(r => r.PlayFabId));
        // The request claimed a referral link, but the server did not take its word: without a
        // valid code the request is stored as an ordinary one.
        Assert.False(Assert.Single(inbox.Data!).HasReferralLink);
        Assert.False(Assert.Single(friends.Friends!).claimReward);
    }

    [Fact]
    public async Task Blocking_ends_a_friendship_and_stops_new_requests()
    {
        var a = await NewPlayer("Ida");
        var b = await NewPlayer("Jon");
        // Starts from a real friendship, so the empty friend list later is the effect of the
        // block.
        await a.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest { PlayFabId = b.Id, FriendPlayFabId = [a.Id] });
        await b.Ok<AcceptFriendRequest, AcceptFriendResult>(new AcceptFriendRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id });

        var blocked = await b.Ok<BlockFriendRequest, BlockFriendResult>(new BlockFriendRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id });
        // The same request that worked above. It is not refused with an error; it only reports
        // that nobody was asked, so a caller has to look at the list.
        var retry = await a.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest { PlayFabId = b.Id, FriendPlayFabId = [a.Id] });
        // Read before the unblocking below, which would take the entry away.
        var list = await b.Ok<GetBlockFriendsRequest, GetBlockFriendsResult>(new GetBlockFriendsRequest { PlayFabId = b.Id });
        var friends = await a.Ok<GetFriendsRequest, GetFriendsResult>(new GetFriendsRequest { PlayFabId = a.Id });
        var unblocked = await b.Ok<UnblockFriendRequest, UnblockFriendResult>(new UnblockFriendRequest { PlayFabId = b.Id, FriendPlayFabId = a.Id });

        Assert.False(blocked.UserLimitExceed);
        Assert.Empty(retry.RequestedID!);
        Assert.Equal(a.Id, Assert.Single(list.Data!).id);
        Assert.Empty(friends.Friends!);
        Assert.True(unblocked.Response);
    }

    /// <summary>
    /// A player who changes device has to reach the old save. Showing the identity that the old
    /// account is linked to opens it, while knowing the account's id alone does not.
    /// </summary>
    [Fact]
    public async Task Another_accounts_save_is_readable_only_after_proving_its_identity()
    {
        var owner = await NewPlayer("Kim");
        var identity = "apple-token-" + Guid.NewGuid();
        await owner.Client.Transport.MakeAsync<LinkAppleRequest, EmptyResult>(owner.Client.Client.LinkApple, new LinkAppleRequest { IdentityToken = identity });
        // The same identity is stored twice, as the Apple link and as a generic id. The first is
        // what the new device runs into; the second is what the removals below try to take away.
        await owner.Client.Transport.MakeAsync<AddGenericIDRequest, EmptyResult>(owner.Client.Client.AddGenericID,
            new AddGenericIDRequest { GenericId = new GenericServiceId { ServiceName = "AppleAccount", UserId = identity } });
        await owner.Client.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(owner.Client.Client.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["playerstate.txt"] = "http://save", ["shortplayerstate"] = "{\"chapter\":3}" } });
        var newDevice = await NewPlayer("Lou");
        var outsider = await NewPlayer("Max");
        var keys = new List<string> { "playerstate.txt", "shortplayerstate" };
        var apple = new GenericServiceId { ServiceName = "AppleAccount", UserId = identity };

        // Without proof the call succeeds but returns no entries, so the caller is not told that
        // something was held back.
        var before = await newDevice.Ok<GetCustomUserDataRequest, GetCustomUserDataResult>(new GetCustomUserDataRequest { PlayFabId = owner.Id, Keys = keys });
        // The link is refused because the owner already holds this identity, but the attempt
        // itself proves that the new device has it. The same read sent again afterwards returns
        // the save, so this step must stay between the two.
        var (_, link) = await newDevice.Client.Transport.MakeAsync<LinkAppleRequest, EmptyResult>(newDevice.Client.Client.LinkApple, new LinkAppleRequest { IdentityToken = identity });
        var after = await newDevice.Ok<GetCustomUserDataRequest, GetCustomUserDataResult>(new GetCustomUserDataRequest { PlayFabId = owner.Id, Keys = keys });
        // The outsider never showed the identity and is refused. It has to try first, while the id
        // is still there, because the next call removes it.
        var (_, outsiderRemove) = await outsider.Run<RemoveCustomGenericIDRequest, RemoveCustomGenericIDResult>(new RemoveCustomGenericIDRequest { PlayFabId = owner.Id, GenericId = apple });
        var (_, provedRemove) = await newDevice.Run<RemoveCustomGenericIDRequest, RemoveCustomGenericIDResult>(new RemoveCustomGenericIDRequest { PlayFabId = owner.Id, GenericId = apple });

        Assert.Empty(before.Data!);
        Assert.Equal(BackendError.LinkedAccountAlreadyClaimed, link!.Error);
        Assert.Equal("http://save", after.Data!["playerstate.txt"].Value);
        Assert.Equal(BackendError.Forbidden, outsiderRemove!.Error);
        Assert.Null(provedRemove);
    }

    /// <summary>
    /// The same profile is read by a friend, by a stranger and by a former friend who was blocked.
    /// </summary>
    [Fact]
    public async Task A_profiles_figures_go_to_its_friends_only()
    {
        var owner = await NewPlayer("Fig");
        var friend = await NewPlayer("Gus");
        var stranger = await NewPlayer("Hal");
        await owner.Client.Transport.MakeAsync<UpdateUserDataRequest, UpdateUserDataResult>(owner.Client.Client.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["shortplayerstate"] = "{\"coins\":\"777\",\"chapter\":4,\"vip\":true}" } });
        await friend.Ok<AddFriendRequestRequest, AddFriendRequestResult>(new AddFriendRequestRequest { PlayFabId = owner.Id, FriendPlayFabId = [friend.Id] });
        await owner.Ok<AcceptFriendRequest, AcceptFriendResult>(new AcceptFriendRequest { PlayFabId = owner.Id, FriendPlayFabId = friend.Id });
        // Every viewer asks in the same way about the same owner, so any difference in the answers
        // comes from who is asking.
        Task<GetFriendInfoResult> Look(Player who) => who.Ok<GetFriendInfoRequest, GetFriendInfoResult>(new GetFriendInfoRequest { PlayFabId = who.Id, FriendPlayFabId = owner.Id });

        var byFriend = (await Look(friend)).Data!;
        var byStranger = (await Look(stranger)).Data!;
        // The friend has to look once before this and once after, to show that blocking withdraws
        // the figures as well as the friendship.
        await owner.Ok<BlockFriendRequest, BlockFriendResult>(new BlockFriendRequest { PlayFabId = owner.Id, FriendPlayFabId = friend.Id });
        var byBlocked = (await Look(friend)).Data!;

        Assert.Equal(("777", 4, true, true), (byFriend.stats!.coins, byFriend.stats.chapter, byFriend.stats.vip, byFriend.hasFriend));
        // Hidden figures come back as zeros and false, not as an error or a missing stats object.
        // A stranger and a blocked friend get the same values, so these do not show which of the
        // two one is.
        foreach (var hidden in new[] { byStranger, byBlocked })
            Assert.Equal(("0", 0, false, false), (hidden.stats!.coins, hidden.stats.chapter, hidden.stats.vip, hidden.hasFriend));
    }
}
