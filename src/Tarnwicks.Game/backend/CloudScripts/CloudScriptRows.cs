using Newtonsoft.Json.Linq;

namespace Tarnwicks.Server.CloudScripts;

// Rows carried by the friend, gift and invite functions, named as their JSON members.

public sealed class FriendRequest
{
    public string? PlayFabId;
}

public sealed class FriendData
{
    public string? FriendPlayFabId;
    public string? TitleDisplayName;
    /// <summary>Carried through unread.</summary>
    public JToken? FacebookInfo;
    public bool hasGift;
    public bool canSendGift;
    public double sentAgo;
    public bool claimReward;
}

public sealed class UserFriendResult
{
    public string? id;
    public double dateTime;
    public string? UserName;
    public bool HasReferralLink;

    // Invariant, so the line reads the same on every device (no decimal comma).
    public override string ToString() =>
        "PlayerID: " + id + "Date Time; " + dateTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " UserName: " + UserName;
}

public sealed class Stats
{
    public PlayerStats? stats;
    public bool hasFriend;
    public bool hasRequested;
    public bool hasBlocked;
}

public sealed class PlayerStats
{
    public string? coins;
    public string? influence;
    public string? cash;
    public string? diamond;
    public double completion;
    public int chapter;
    public bool vip;
}

public sealed class HasNotificationResponse
{
    public bool HasRequest;
    public bool HasGift;
    public bool CanSendGift;
}

public sealed class SendAndAcceptFriendData
{
    public double TotalRecievedGift;
    public double TotalSendGift;
}
