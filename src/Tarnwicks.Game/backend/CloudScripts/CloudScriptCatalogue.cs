/*
 * Describes the wire format of one group of backend calls. A caller passes a request and its
 * matching result type together to a call such as ServerManager.ExecuteCloudScript, as
 * FirebaseManager does for the invite code. The request's public fields become the argument and
 * its FunctionName picks the function, so renaming a field changes what is sent or read. Result
 * fields that the answer leaves out keep their C# defaults: null, false or 0.
 */
namespace Tarnwicks.Server.CloudScripts;

// The backend functions of the friend, gift, invite, user-group and save-lookup features: one request and
// one result class each. Function names are case-sensitive and spelled as the backend knows them.

public sealed class GetUserGroupRequest : BaseCloudScriptRequest
{
    /// <summary>
    /// Sent as written and not derived from the class name. The casing varies within the catalogue:
    /// this one starts in lower case, GetABTitleData with a capital.
    /// </summary>
    public override string FunctionName => "getUserGroup";
}

public sealed class GetUserGroupResult : BaseCloudScriptResponse
{
    public string? userGroup;
}

public sealed class GetABTitleDataRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "GetABTitleData";
    /// <summary>
    /// Null only until Prepare runs, which puts an empty list there; a list the caller has set is
    /// kept as it is.
    /// </summary>
    public List<string>? Keys;

    // The backend expects the member even when nothing is asked for.
    public override void Prepare() => Keys ??= new List<string>();
}

public sealed class GetABTitleDataResult : BaseCloudScriptResponse
{
    public Dictionary<string, string>? Data;
}

public sealed class GetCustomUserDataRequest : BaseCloudScriptRequest
{
    /// <summary>
    /// The function is getUserData, without the "Custom" of the class name.
    /// </summary>
    public override string FunctionName => "getUserData";
    public string? PlayFabId;
    /// <summary>
    /// There is no Prepare override here, so unlike in GetABTitleDataRequest a null list stays null
    /// when the call is sent.
    /// </summary>
    public List<string>? Keys;
}

public sealed class GetCustomUserDataResult : BaseCloudScriptResponse
{
    public Dictionary<string, UserDataRecord>? Data;
}

public sealed class RemoveCustomGenericIDRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "RemoveGenericID";
    public string? PlayFabId;
    public GenericServiceId? GenericId;
}

/// <summary>
/// Adds no member of its own, so the outcome has to be read from the error returned beside the
/// result or from Original.
/// </summary>
public sealed class RemoveCustomGenericIDResult : BaseCloudScriptResponse { }

public sealed class GetFriendsRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "getFriends";
    public string? PlayFabId;
}

public sealed class GetFriendsResult : BaseCloudScriptResponse
{
    public List<FriendData>? Friends;
}

public sealed class GetFriendInfoRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "getFriendInfo";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class GetFriendInfoResult : BaseCloudScriptResponse
{
    /// <summary>
    /// One row, not a list: Stats holds the friend's figures in a nested PlayerStats, next to three
    /// flags for how the two players stand to each other.
    /// </summary>
    public Stats? Data;
}

public sealed class GetRequestFriendsRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "getRequestFriends";
    public string? PlayFabId;
}

public sealed class GetRequestFriendsResult : BaseCloudScriptResponse
{
    public List<UserFriendResult>? Data;
}

public sealed class GetBlockFriendsRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "getBlockFriends";
    public string? PlayFabId;
}

public sealed class GetBlockFriendsResult : BaseCloudScriptResponse
{
    public List<UserFriendResult>? Data;
}

public sealed class AddFriendRequestRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "addFriendRequest";
    public string? PlayFabId;
    /// <summary>
    /// An array in spite of its singular name, so one call can ask several players. FirebaseManager
    /// sends its whole pending list this way: three waiting inviters make one call with three ids.
    /// </summary>
    public string[]? FriendPlayFabId;
    /// <summary>
    /// FirebaseManager sets this for players found through invite links. Left alone it is false,
    /// and the request counts as one without a link.
    /// </summary>
    public bool HasReferralLink;
}

public sealed class AddFriendRequestResult : BaseCloudScriptResponse
{
    public FriendRequest[]? RequestedID;
    /// <summary>
    /// Not nullable, so an answer without this member reads the same as one that says false.
    /// </summary>
    public bool UserLimitExceed;
}

/// <summary>
/// This is the request class for accepting one friend, paired with AcceptFriendResult; the
/// "Request" in its name is not doubled as it is in AddFriendRequestRequest.
/// </summary>
public sealed class AcceptFriendRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "acceptFriendRequest";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class AcceptFriendResult : BaseCloudScriptResponse
{
    public bool Response;
    public bool UserLimitExceed;
}

public sealed class AcceptAllFriendRequestRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "acceptAllFriendRequest";
    public string? PlayFabId;
}

public sealed class AcceptAllFriendRequestResult : BaseCloudScriptResponse
{
    public bool Response;
    public bool UserLimitExceed;
    public List<UserFriendResult>? FriendsRequest;
}

/// <summary>
/// Drops a friend request that is still pending. DeleteFriendRequest, one "Request" shorter, calls
/// deleteFriend instead, so mixing the two up compiles but calls another function.
/// </summary>
public sealed class DeleteFriendRequestRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "deleteFriendRequest";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class DeleteFriendRequestResult : BaseCloudScriptResponse
{
    /// <summary>
    /// Reads 0 when the answer lacks it, so 0 alone does not prove that the backend sent a version.
    /// </summary>
    public int DataVersion;
}

public sealed class DeleteAllFriendRequestRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "deleteAllFriendRequest";
    public string? PlayFabId;
}

public sealed class DeleteAllFriendRequestResult : BaseCloudScriptResponse
{
    public Dictionary<string, string>? Data;
}

/// <summary>
/// Calls deleteFriend, for an existing friend; DeleteFriendRequestRequest is the one for a pending
/// request.
/// </summary>
public sealed class DeleteFriendRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "deleteFriend";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class DeleteFriendResult : BaseCloudScriptResponse
{
    public Dictionary<string, string>? Data;
}

public sealed class BlockFriendRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "blockFriend";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class BlockFriendResult : BaseCloudScriptResponse
{
    public bool UserLimitExceed;
}

public sealed class UnblockFriendRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "unblockFriend";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class UnblockFriendResult : BaseCloudScriptResponse
{
    public bool Response;
    public bool UserLimitExceed;
}

public sealed class SendFriendGiftRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "sendFriendGift";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class SendFriendGiftResult : BaseCloudScriptResponse
{
    public bool Response;
}

public sealed class AcceptFriendGiftRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "acceptFriendGift";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class AcceptFriendGiftResult : BaseCloudScriptResponse
{
    public bool Response;
}

public sealed class SendAndAcceptFriendGiftRequest : BaseCloudScriptRequest
{
    /// <summary>
    /// Differs from the class name in both wording and spelling. The string is what the backend
    /// matches, so it must not be tidied to agree with the class.
    /// </summary>
    public override string FunctionName => "sendAndRecieveAll";
    public string? PlayFabId;
}

public sealed class SendAndAcceptFriendGiftResult : BaseCloudScriptResponse
{
    /// <summary>
    /// An object with two totals, gifts received and gifts sent, where the single-gift results have
    /// a plain bool under the same name.
    /// </summary>
    public SendAndAcceptFriendData? Response;
}

public sealed class HasNotificationRequest : BaseCloudScriptRequest
{
    public override string FunctionName => "hasNotification";
    public string? PlayFabId;
}

public sealed class HasNotificationResult : BaseCloudScriptResponse
{
    /// <summary>
    /// Three separate flags (requests, gifts, gifts that can be sent), so a badge can be lit for
    /// one without the others.
    /// </summary>
    public HasNotificationResponse? Response;
}

/// <summary>The player's invite code, which its invite link carries so that the server knows the link is its own.</summary>
public sealed class GetInviteCodeRequest : BaseCloudScriptRequest
{
    /// <summary>
    /// The request has no fields, so its argument names no player, unlike most requests here.
    /// </summary>
    public override string FunctionName => "getInviteCode";
}

public sealed class GetInviteCodeResult : BaseCloudScriptResponse
{
    /// <summary>
    /// FirebaseManager.CreateDynamicLink accepts only a code of exactly 32 ASCII letters and
    /// digits; null or a code of 31 characters gives no link.
    /// </summary>
    public string? Code;
}

public sealed class ClaimReferralRewardRequest : BaseCloudScriptRequest
{
    /// <summary>
    /// Claiming goes through a function named for deleting the referral link entries;
    /// FriendPlayFabId says which friend's entry is meant.
    /// </summary>
    public override string FunctionName => "deleteRequestedReferralLinks";
    public string? PlayFabId;
    public string? FriendPlayFabId;
}

public sealed class ClaimReferralRewardResult : BaseCloudScriptResponse
{
    public int DataVersion;
}
