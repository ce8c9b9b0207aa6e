using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using static Tarnwicks.Backend.BackendStore;

namespace Tarnwicks.Backend;

/// <summary>The backend functions the game calls by name. Each acts for the caller's own account: a player id
/// named in the request never lets one player read, change or send anything in another's name.</summary>
public sealed class CloudScriptFunctions(ReceiptVerifier? receipts = null)
{
    public const int MaxFriends = 100;
    public const int MaxRequests = 100;
    public const int MaxBlocks = 100;
    public static readonly TimeSpan GiftCooldown = TimeSpan.FromHours(24);

    /// <summary>The functions that only read: they run beside writes and never wait for one.</summary>
    private static readonly HashSet<string> Readers =
        ["getUserGroup", "GetABTitleData", "getUserData", "getFriends", "getFriendInfo", "getRequestFriends", "getBlockFriends", "hasNotification"];

    public static bool OnlyReads(string? name) => name is not null && Readers.Contains(name);

    /// <summary>Runs the function in the caller's transaction (a read one for <see cref="OnlyReads"/>).</summary>
    public object Execute(SqliteConnection c, Caller caller, string name, JsonObject p) => name switch
    {
        "getUserGroup" => new { userGroup = Convert.ToInt32(caller.PlayerId[^1..], 16) % 2 == 0 ? "A" : "B" },
        "GetABTitleData" => new { Data = TitleData(c, p.StrList("Keys")) },
        "getUserData" => new { Data = ServiceApi.UserData(c, caller, p.Str("PlayFabId"), p.StrList("Keys")) },
        "RemoveGenericID" => RemoveGenericId(c, caller, p),
        "getFriends" => new { Friends = Friends(c, caller.PlayerId) },
        "getFriendInfo" => new { Data = FriendInfo(c, caller.PlayerId, p.Required("FriendPlayFabId")) },
        "getRequestFriends" => new { Data = Requests(c, caller.PlayerId) },
        "getBlockFriends" => new { Data = Blocked(c, caller.PlayerId) },
        "addFriendRequest" => AddFriendRequest(c, caller.PlayerId, p),
        InviteCodeFunction => new { Code = InviteCode(c, caller.PlayerId) },
        "acceptFriendRequest" => Accept(c, caller.PlayerId, p.Required("FriendPlayFabId")) switch
        {
            AcceptOutcome.Accepted => new { Response = true, UserLimitExceed = false },
            AcceptOutcome.Limit => new { Response = false, UserLimitExceed = true },
            _ => new { Response = false, UserLimitExceed = false },
        },
        "acceptAllFriendRequest" => AcceptAll(c, caller.PlayerId),
        "deleteFriendRequest" => new
        {
            DataVersion = Exec(c, "DELETE FROM friend_requests WHERE to_id = $me AND from_id = $f", ("$me", caller.PlayerId), ("$f", p.Required("FriendPlayFabId"))),
        },
        "deleteAllFriendRequest" => new
        {
            Data = new Dictionary<string, string> { ["deleted"] = Exec(c, "DELETE FROM friend_requests WHERE to_id = $me", ("$me", caller.PlayerId)).ToString() },
        },
        "deleteFriend" => new
        {
            Data = new Dictionary<string, string> { ["removed"] = Unfriend(c, caller.PlayerId, p.Required("FriendPlayFabId")).ToString() },
        },
        "blockFriend" => Block(c, caller.PlayerId, p.Required("FriendPlayFabId")),
        "unblockFriend" => new
        {
            Response = Exec(c, "DELETE FROM blocks WHERE player_id = $me AND blocked_id = $f", ("$me", caller.PlayerId), ("$f", p.Required("FriendPlayFabId"))) > 0,
            UserLimitExceed = false,
        },
        "sendFriendGift" => new { Response = SendGift(c, caller.PlayerId, p.Required("FriendPlayFabId")) },
        "acceptFriendGift" => new { Response = AcceptGift(c, caller.PlayerId, p.Required("FriendPlayFabId")) },
        "sendAndRecieveAll" => new { Response = SendAndReceiveAll(c, caller.PlayerId) },
        "hasNotification" => new { Response = Notifications(c, caller.PlayerId) },
        "deleteRequestedReferralLinks" => new { DataVersion = ClaimReferral(c, caller.PlayerId, p.Required("FriendPlayFabId")) },
        "validateReceipt" => ValidateReceipt(c, caller.PlayerId, p.Required("TransactionID", 128), p.Required("ProductID", 128),
            p.Required("Receipt", 4096)),
        _ => throw new ServiceError(ServiceError.FunctionNotFound, "CloudScriptNotFound", $"No function named '{name}'."),
    };

    /// <summary>A store receipt pays once: when the store signed it and no one showed its transaction before. The
    /// first player to show a transaction owns it; the same player showing it again (a delivery repeated, a state
    /// restored from before the grant) is told it is already granted, anyone else that it is reused.</summary>
    private object ValidateReceipt(SqliteConnection c, string me, string transaction, string product, string receipt)
    {
        // A receipt names its buyer: shown by another player it is no receipt of theirs.
        if (receipts is null || !receipts.Holds(transaction, product, me, receipt)) return new { Valid = false, Reason = "Forged" };
        var owner = Scalar(c, "SELECT player_id FROM receipts WHERE transaction_id = $t", ("$t", transaction)) as string;
        if (owner is null)
        {
            Exec(c, "INSERT INTO receipts (transaction_id, player_id, product_id, created) VALUES ($t, $p, $pr, $n)",
                ("$t", transaction), ("$p", me), ("$pr", product), ("$n", Now()));
            return new { Valid = true, Reason = "" };
        }
        return new { Valid = false, Reason = owner == me ? AlreadyGranted : "Reused" };
    }

    /// <summary>The answer to a transaction its own player showed before: nothing more is paid for it.</summary>
    public const string AlreadyGranted = "AlreadyGranted";

    private static Dictionary<string, string> TitleData(SqliteConnection c, List<string> keys)
    {
        var all = Query(c, "SELECT key, value FROM title_data", r => (r.GetString(0), r.GetString(1)));
        return all.Where(x => keys.Count == 0 || keys.Contains(x.Item1)).ToDictionary(x => x.Item1, x => x.Item2);
    }

    // Taking an identity off another account needs the proof of that identity this session gave.
    private static object RemoveGenericId(SqliteConnection c, Caller caller, JsonObject p)
    {
        var target = p.Str("PlayFabId") is { Length: > 0 } named ? named : caller.PlayerId;
        var id = p.Obj("GenericId");
        var service = id.Required("ServiceName", 64);
        var user = id.Required("UserId");
        if (target != caller.PlayerId && !(service == "AppleAccount" && ServiceApi.HasGrant(c, caller, target, user)))
            throw ServiceError.Denied("Only your own account's ids can be removed.");
        Exec(c, "DELETE FROM linked_ids WHERE kind = $k AND value = $v AND player_id = $p", ("$k", "generic:" + service), ("$v", user), ("$p", target));
        return new { };
    }

    private static bool Exists(SqliteConnection c, string player) => Scalar(c, "SELECT 1 FROM players WHERE id = $id", ("$id", player)) is not null;

    private static string? Name(SqliteConnection c, string player) => Scalar(c, "SELECT display_name FROM players WHERE id = $id", ("$id", player)) as string;

    private static long Count(SqliteConnection c, string sql, string player) => (long)(Scalar(c, sql, ("$p", player)) ?? 0L);

    private static bool AreFriends(SqliteConnection c, string a, string b) =>
        Scalar(c, "SELECT 1 FROM friends WHERE player_id = $a AND friend_id = $b", ("$a", a), ("$b", b)) is not null;

    private static bool Blocks(SqliteConnection c, string a, string b) =>
        Scalar(c, "SELECT 1 FROM blocks WHERE player_id = $a AND blocked_id = $b", ("$a", a), ("$b", b)) is not null;

    private static double? LastGift(SqliteConnection c, string from, string to) =>
        Scalar(c, "SELECT sent_at FROM gift_sends WHERE from_id = $a AND to_id = $b", ("$a", from), ("$b", to)) as double?;

    private static bool CanSend(double? sentAt) => sentAt is null || Now() - sentAt.Value >= GiftCooldown.TotalSeconds;

    private static List<object> Friends(SqliteConnection c, string me) =>
        Query(c, """
            SELECT f.friend_id, p.display_name, g.sent_at, f.gift_waiting, f.claim_reward FROM friends f
            LEFT JOIN players p ON p.id = f.friend_id LEFT JOIN gift_sends g ON g.from_id = f.player_id AND g.to_id = f.friend_id
            WHERE f.player_id = $me ORDER BY f.since
            """,
            r =>
            {
                double? sent = r.IsDBNull(2) ? null : r.GetDouble(2);
                return (object)new
                {
                    FriendPlayFabId = r.GetString(0),
                    TitleDisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                    FacebookInfo = (object?)null,
                    hasGift = r.GetInt64(3) != 0,
                    canSendGift = CanSend(sent),
                    sentAgo = sent is { } s ? Now() - s : 0,
                    claimReward = r.GetInt64(4) != 0 && HasPlayed(c, r.GetString(0)),
                };
            }, ("$me", me));

    /// <summary>A referral pays once its invited player has really played: reached <see cref="ReferralChapter"/> and
    /// come back at least <see cref="ReferralPlayTime"/> after the account was made. Accounts made only to be
    /// invited pay nothing.</summary>
    public const int ReferralChapter = 2;
    public static readonly TimeSpan ReferralPlayTime = TimeSpan.FromDays(1);

    private static bool HasPlayed(SqliteConnection c, string invitee)
    {
        var times = Query(c, "SELECT created, last_login FROM players WHERE id = $p", r => (r.GetDouble(0), r.IsDBNull(1) ? 0 : r.GetDouble(1)), ("$p", invitee));
        if (times.Count == 0 || times[0].Item2 - times[0].Item1 < ReferralPlayTime.TotalSeconds) return false;
        var overview = Scalar(c, "SELECT value FROM user_data WHERE player_id = $p AND key = $k", ("$p", invitee), ("$k", ServiceApi.OverviewKey)) as string;
        return PlayerOverview.Chapter(PlayerOverview.Parse(overview)) >= ReferralChapter;
    }

    private static int ClaimReferral(SqliteConnection c, string me, string friend) =>
        HasPlayed(c, friend)
            ? Exec(c, "UPDATE friends SET claim_reward = 0 WHERE player_id = $me AND friend_id = $f AND claim_reward = 1", ("$me", me), ("$f", friend))
            : 0;

    private static object FriendInfo(SqliteConnection c, string me, string friend)
    {
        if (!Exists(c, friend)) throw ServiceError.NotFound("No such player.");
        // A player's overview is private: it goes to its friends only, and never to a player either side blocked.
        var hasFriend = AreFriends(c, me, friend);
        var shared = me == friend || hasFriend && !Blocks(c, friend, me) && !Blocks(c, me, friend);
        var overview = !shared ? null
            : Scalar(c, "SELECT value FROM user_data WHERE player_id = $p AND key = $k", ("$p", friend), ("$k", ServiceApi.OverviewKey)) as string;
        var o = PlayerOverview.Parse(overview);
        return new
        {
            stats = new
            {
                coins = PlayerOverview.Amount(o, "coins"), influence = PlayerOverview.Amount(o, "influence"),
                cash = PlayerOverview.Amount(o, "cash"), diamond = PlayerOverview.Amount(o, "diamond"),
                completion = PlayerOverview.Completion(o) ?? 0, chapter = PlayerOverview.Chapter(o) ?? 0, vip = o.Bool("vip"),
            },
            hasFriend,
            hasRequested = Scalar(c, "SELECT 1 FROM friend_requests WHERE to_id = $f AND from_id = $me", ("$f", friend), ("$me", me)) is not null,
            hasBlocked = Blocks(c, me, friend),
        };
    }

    // Named as the game reads the rows.
    private sealed record UserRow(string id, double dateTime, string? UserName, bool HasReferralLink);

    private static List<UserRow> Requests(SqliteConnection c, string me) =>
        Query(c, "SELECT r.from_id, r.created, p.display_name, r.referral FROM friend_requests r LEFT JOIN players p ON p.id = r.from_id WHERE r.to_id = $me ORDER BY r.created",
            r => new UserRow(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3) != 0),
            ("$me", me));

    private static List<UserRow> Blocked(SqliteConnection c, string me) =>
        Query(c, "SELECT b.blocked_id, b.created, p.display_name FROM blocks b LEFT JOIN players p ON p.id = b.blocked_id WHERE b.player_id = $me ORDER BY b.created",
            r => new UserRow(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetString(2), false),
            ("$me", me));

    /// <summary>The function that answers the caller's invite code, the part of its invite link that proves the link is its own.</summary>
    public const string InviteCodeFunction = "getInviteCode";

    /// <summary>The caller's invite code, made once: random, so no one can make another player's link.</summary>
    private static string InviteCode(SqliteConnection c, string me)
    {
        if (Scalar(c, "SELECT code FROM invite_codes WHERE player_id = $me", ("$me", me)) is string code) return code;
        code = NewId(16);
        Exec(c, "INSERT INTO invite_codes (code, player_id, created) VALUES ($c, $me, $now)", ("$c", code), ("$me", me), ("$now", Now()));
        return code;
    }

    /// <summary>From a profile: the caller asks the named player, whoever the request lists as senders. Through an
    /// invite link (the caller names itself, the links' codes as senders): the caller asks each inviter, marked as an
    /// invite, so that the inviter's accepting earns the referral reward. A bare player id in place of a code (anyone
    /// can read one off a leaderboard) asks for a friendship and earns nothing. Either way a request goes out in the
    /// caller's name only and a friendship needs the other's accept.</summary>
    private static object AddFriendRequest(SqliteConnection c, string me, JsonObject p)
    {
        var receiver = p.Required("PlayFabId");
        var referral = receiver == me;
        List<(string To, bool Invited)> receivers;
        if (referral)
        {
            if (!p.Bool("HasReferralLink")) throw ServiceError.Denied("Friend requests are sent in your own name only.");
            receivers = p.StrList("FriendPlayFabId").Take(MaxRequests)
                .Select(sent => Scalar(c, "SELECT player_id FROM invite_codes WHERE code = $c", ("$c", sent)) is string inviter ? (inviter, true) : (sent, false))
                .GroupBy(r => r.Item1).Select(g => (g.Key, g.Any(r => r.Item2))).ToList();
        }
        else receivers = [(receiver, false)];

        var stored = new List<object>();
        var limit = false;
        foreach (var (to, invited) in receivers)
        {
            if (to == me || !Exists(c, to) || AreFriends(c, to, me) || Blocks(c, to, me) || Blocks(c, me, to)) continue;
            if (Count(c, "SELECT COUNT(*) FROM friend_requests WHERE to_id = $p", to) >= MaxRequests
                || Count(c, "SELECT COUNT(*) FROM friends WHERE player_id = $p", me) >= MaxFriends)
            {
                limit = true;
                continue;
            }
            Exec(c, "INSERT OR IGNORE INTO friend_requests (to_id, from_id, created, referral) VALUES ($to, $from, $now, $ref)",
                ("$to", to), ("$from", me), ("$now", Now()), ("$ref", invited ? 1 : 0));
            stored.Add(new { PlayFabId = to });
        }
        return new { RequestedID = stored, UserLimitExceed = limit };
    }

    private enum AcceptOutcome { Accepted, NoRequest, Limit }

    private static AcceptOutcome Accept(SqliteConnection c, string me, string from)
    {
        var referral = Scalar(c, "SELECT referral FROM friend_requests WHERE to_id = $me AND from_id = $f", ("$me", me), ("$f", from)) as long?;
        if (referral is null) return AcceptOutcome.NoRequest;
        if (Count(c, "SELECT COUNT(*) FROM friends WHERE player_id = $p", me) >= MaxFriends
            || Count(c, "SELECT COUNT(*) FROM friends WHERE player_id = $p", from) >= MaxFriends) return AcceptOutcome.Limit;
        Exec(c, "DELETE FROM friend_requests WHERE (to_id = $a AND from_id = $b) OR (to_id = $b AND from_id = $a)", ("$a", me), ("$b", from));
        Exec(c, "INSERT OR IGNORE INTO friends (player_id, friend_id, since) VALUES ($a, $b, $now), ($b, $a, $now)", ("$a", me), ("$b", from), ("$now", Now()));
        // The inviter accepting its invited player earns the referral reward; a player is somebody's referral once
        // in its life, so unfriending and inviting again pays nothing more.
        if (referral == 1 && Exec(c, "INSERT OR IGNORE INTO referrals (invitee_id, inviter_id, created) VALUES ($f, $me, $now)",
                ("$f", from), ("$me", me), ("$now", Now())) > 0)
            Exec(c, "UPDATE friends SET claim_reward = 1 WHERE player_id = $me AND friend_id = $f", ("$me", me), ("$f", from));
        return AcceptOutcome.Accepted;
    }

    private static object AcceptAll(SqliteConnection c, string me)
    {
        var accepted = new List<UserRow>();
        var limit = false;
        foreach (var request in Requests(c, me))
        {
            var outcome = Accept(c, me, request.id);
            if (outcome == AcceptOutcome.Limit) { limit = true; break; }
            if (outcome == AcceptOutcome.Accepted) accepted.Add(request);
        }
        return new { Response = accepted.Count > 0, UserLimitExceed = limit, FriendsRequest = accepted };
    }

    private static int Unfriend(SqliteConnection c, string me, string friend) =>
        Exec(c, "DELETE FROM friends WHERE (player_id = $a AND friend_id = $b) OR (player_id = $b AND friend_id = $a)", ("$a", me), ("$b", friend)) > 0 ? 1 : 0;

    private static object Block(SqliteConnection c, string me, string other)
    {
        if (other == me || !Exists(c, other)) throw ServiceError.Invalid("No such player to block.");
        if (!Blocks(c, me, other) && Count(c, "SELECT COUNT(*) FROM blocks WHERE player_id = $p", me) >= MaxBlocks)
            return new { UserLimitExceed = true };
        Unfriend(c, me, other);
        Exec(c, "DELETE FROM friend_requests WHERE (to_id = $a AND from_id = $b) OR (to_id = $b AND from_id = $a)", ("$a", me), ("$b", other));
        Exec(c, "INSERT OR IGNORE INTO blocks (player_id, blocked_id, created) VALUES ($a, $b, $now)", ("$a", me), ("$b", other), ("$now", Now()));
        return new { UserLimitExceed = false };
    }

    /// <summary>The cooldown belongs to the pair of players, not to their friendship: unfriending and befriending
    /// again, or blocking and unblocking, sends no earlier gift.</summary>
    private static bool SendGift(SqliteConnection c, string me, string friend)
    {
        if (!AreFriends(c, me, friend) || !CanSend(LastGift(c, me, friend))) return false;
        Exec(c, """
            INSERT INTO gift_sends (from_id, to_id, sent_at) VALUES ($me, $f, $now)
            ON CONFLICT (from_id, to_id) DO UPDATE SET sent_at = excluded.sent_at
            """, ("$now", Now()), ("$me", me), ("$f", friend));
        Exec(c, "UPDATE friends SET gift_waiting = 1 WHERE player_id = $f AND friend_id = $me", ("$f", friend), ("$me", me));
        return true;
    }

    private static bool AcceptGift(SqliteConnection c, string me, string friend) =>
        Exec(c, "UPDATE friends SET gift_waiting = 0 WHERE player_id = $me AND friend_id = $f AND gift_waiting = 1", ("$me", me), ("$f", friend)) > 0;

    private static object SendAndReceiveAll(SqliteConnection c, string me)
    {
        var received = Exec(c, "UPDATE friends SET gift_waiting = 0 WHERE player_id = $me AND gift_waiting = 1", ("$me", me));
        var sent = 0;
        foreach (var friend in Query(c, "SELECT friend_id FROM friends WHERE player_id = $me", r => r.GetString(0), ("$me", me)))
            if (SendGift(c, me, friend)) sent++;
        return new { TotalRecievedGift = (double)received, TotalSendGift = (double)sent };
    }

    private static object Notifications(SqliteConnection c, string me) => new
    {
        HasRequest = Count(c, "SELECT COUNT(*) FROM friend_requests WHERE to_id = $p", me) > 0,
        HasGift = Count(c, "SELECT COUNT(*) FROM friends WHERE player_id = $p AND gift_waiting = 1", me) > 0,
        CanSendGift = Query(c, "SELECT g.sent_at FROM friends f LEFT JOIN gift_sends g ON g.from_id = f.player_id AND g.to_id = f.friend_id WHERE f.player_id = $me",
            r => r.IsDBNull(0) ? (double?)null : r.GetDouble(0), ("$me", me)).Any(CanSend),
    };
}
