using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using static Tarnwicks.Backend.BackendStore;

namespace Tarnwicks.Backend;

/// <summary>Who is calling: the session's player (and the digest of its ticket). Everything a call does is done
/// for this player.</summary>
public sealed record Caller(string Ticket, string PlayerId);

/// <summary>The backend service: logins, links, user data, names, push tokens and function execution. Every
/// operation but the logins needs a session ticket, and acts for that session's player.</summary>
public sealed class ServiceApi(BackendStore store, CloudScriptFunctions functions, AccountCreationLimiter creations, WriteBudget? writes = null)
{
    public const string SessionHeader = "X-Session-Ticket";
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(7);
    /// <summary>What one player's user data may hold: one account must not fill the disk or hold the writer long.</summary>
    public const int MaxKeysPerUpdate = 10;
    public const int MaxValueLength = 32 * 1024;
    public const int MaxKeysPerPlayer = 100;
    public const int MaxDataPerPlayer = 512 * 1024;
    public const string LogoutOperation = "Logout";
    /// <summary>The save's overview, which the player's friends are shown.</summary>
    public const string OverviewKey = "shortplayerstate";
    /// <summary>Live sessions one player may hold; a login past it ends the oldest.</summary>
    public const int MaxSessionsPerPlayer = 8;
    /// <summary>Ids of outside services (the Apple identity among them) one account may hold.</summary>
    public const int MaxGenericIds = 8;

    // Function calls are logged in batches by the maintenance pass, so a call that only reads writes nothing itself.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Player, string Function, double At)> mExecutions = new();
    private const int MaxQueuedExecutions = 100_000;
    /// <summary>Logged calls per player: one a second after a burst of a minute's; the calls past it run unlogged.</summary>
    private readonly WriteBudget mLogged = new(1, 60, minimumCost: 1);

    private static readonly HashSet<string> Logins =
        ["LoginWithCustomID", "LoginWithAndroidDeviceID", "LoginWithIOSDeviceID", "LoginWithGoogleAccount", RecoveryOperation];

    /// <summary>The login of a device that knows its account's player id but whose custom identifier is not linked:
    /// the account lookup runs here, and the device proves the account with a device identifier linked to it.</summary>
    public const string RecoveryOperation = "LoginWithSavedPlayerID";

    /// <param name="address">The caller's network address, which account creation is counted against.</param>
    /// <param name="prepaid">What <see cref="TakeUpdateAdvance"/> took from the caller's write budget for this call.</param>
    public async Task<object> Handle(string operation, JsonObject body, string? ticket, string address, long prepaid = 0)
    {
        if (operation == RecoveryOperation) return await Recover(body);
        if (Logins.Contains(operation)) return await Login(operation, body, address);
        // The ticket is checked in the same transaction as the work it allows.
        return operation switch
        {
            "LinkCustomID" => await Write(ticket, (c, caller) => { LinkIn(c, caller, "custom", body.Required("CustomId"), mayMove: false); return new { }; }),
            "GetUserAccountInfo" => Read(ticket, (c, caller) => new { UserInfo = AccountInfo(c, body.Str("PlayFabId") is { Length: > 0 } id ? id : caller.PlayerId, caller) }),
            "LinkApple" => await LinkApple(ticket, body),
            "LinkFacebookAccount" => await Write(ticket, (c, caller) => { LinkIn(c, caller, "facebook", body.Required("AccessToken", 4096), mayMove: false); return new { }; }),
            "GetTime" => Read(ticket, (_, _) => new { Time = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture) }),
            "GetUserData" => Read(ticket, (c, caller) => new { Data = UserData(c, caller, body.Str("PlayFabId"), body.StrList("Keys")), DataVersion = DataVersion(c, caller.PlayerId) }),
            "UpdateUserData" => await UpdateUserData(ticket, body, prepaid),
            "GetAccountInfo" => Read(ticket, (c, caller) => new { AccountInfo = AccountInfo(c, caller.PlayerId, caller) }),
            "UpdateUserTitleDisplayName" => await UpdateDisplayName(ticket, body.Str("DisplayName")),
            "AndroidDevicePushNotificationRegistration" => await Write(ticket, (c, caller) => RegisterPush(c, caller, body.Required("DeviceToken", 4096))),
            "GetPlayFabIDsFromGenericIDs" => Read(ticket, (c, _) => GenericLookup(c, body)),
            "AddGenericID" => await Write(ticket, (c, caller) => AddGeneric(c, caller, body.Obj("GenericId"))),
            "ExecuteCloudScript" => await Execute(ticket, body),
            LogoutOperation => await Write(ticket, (c, caller) => Logout(c, caller)),
            _ => Read(ticket, (_, _) => throw new ServiceError(ServiceError.InvalidParams, "UnknownOperation", $"Unknown operation '{operation}'.", 404)),
        };
    }

    /// <summary>A large user-data body is paid for from its player's write budget before it is read, refused at once
    /// when the budget cannot pay: a player sending large calls faster than its budget, or calls that are refused once
    /// read, costs the server little. Past the members' punctuation every six bytes of the body hold at least one
    /// character (an escape is six). Answers what was taken; the call pays only the rest of its size.</summary>
    public long TakeUpdateAdvance(string operation, string? ticket, long? bodyLength)
    {
        // A small body costs little to read, and is charged once read.
        if (operation != "UpdateUserData" || writes is null || bodyLength is not { } length || length <= 64 * 1024) return 0;
        var advance = (length - 2048) / 6;
        if (!writes.TryTake(Authenticate(ticket).PlayerId, advance))
            throw new ServiceError(ServiceError.TooManyRequests, "TooManyRequests", "Too much user data written lately; try again later.", 429);
        return advance;
    }

    private object Read(string? ticket, Func<SqliteConnection, Caller, object> work) => store.Read(c => work(c, Authenticate(c, ticket)));

    private Task<object> Write(string? ticket, Func<SqliteConnection, Caller, object> work) => store.WriteAsync(c => work(c, Authenticate(c, ticket)));

    public static bool KeyMatches(string? given, string expected)
    {
        if (string.IsNullOrEmpty(expected) || given is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
    }

    // Only a digest of each ticket is kept, so a copy of the database logs nobody in.
    private static string TicketHash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    /// <summary>The player of a live session ticket; a missing, unknown or expired ticket is refused (401).</summary>
    public Caller Authenticate(string? ticket) => store.Read(c => Authenticate(c, ticket));

    public static Caller Authenticate(SqliteConnection c, string? ticket)
    {
        if (string.IsNullOrEmpty(ticket))
            throw new ServiceError(ServiceError.NotAuthenticated, "NotAuthenticated", "This call needs a session ticket; log in first.", 401);
        var hash = TicketHash(ticket);
        var player = Scalar(c, "SELECT player_id FROM sessions WHERE ticket = $t AND created > $since",
            ("$t", hash), ("$since", Now() - SessionLifetime.TotalSeconds)) as string;
        if (player is null)
            throw new ServiceError(ServiceError.NotAuthenticated, "NotAuthenticated", "The session ticket is unknown or expired.", 401);
        return new Caller(hash, player);
    }

    private Task<object> Login(string operation, JsonObject body, string address)
    {
        var (kind, value) = operation switch
        {
            "LoginWithCustomID" => ("custom", body.Required("CustomId")),
            "LoginWithAndroidDeviceID" => ("android", body.Required("AndroidDeviceId")),
            "LoginWithIOSDeviceID" => ("ios", body.Required("DeviceId")),
            _ => ("google", body.Required("ServerAuthCode", 4096)),
        };
        var create = body.Bool("CreateAccount");
        return store.WriteAsync(c =>
        {
            var player = Scalar(c, "SELECT player_id FROM linked_ids WHERE kind = $k AND value = $v", ("$k", kind), ("$v", value)) as string;
            var created = false;
            if (player is null)
            {
                if (!create) throw ServiceError.NotFound("No account is linked to that identifier.");
                if (!creations.TryTake(address))
                    throw new ServiceError(ServiceError.TooManyRequests, "TooManyRequests", "Too many accounts were created from this address; try again later.", 429);
                player = NewId();
                Exec(c, "INSERT INTO players (id, created) VALUES ($id, $now)", ("$id", player), ("$now", Now()));
                Exec(c, "INSERT INTO linked_ids (kind, value, player_id) VALUES ($k, $v, $p)", ("$k", kind), ("$v", value), ("$p", player));
                created = true;
            }
            return OpenSession(c, player, created);
        });
    }

    private static object OpenSession(SqliteConnection c, string player, bool created)
    {
        var last = Scalar(c, "SELECT last_login FROM players WHERE id = $id", ("$id", player)) as double?;
        var ticket = NewId(24);
        Exec(c, "INSERT INTO sessions (ticket, player_id, created) VALUES ($t, $p, $now)", ("$t", TicketHash(ticket)), ("$p", player), ("$now", Now()));
        // A device logging in again and again must not pile up live tickets: the oldest end, with what they proved.
        var ended = "SELECT ticket FROM sessions WHERE player_id = $p ORDER BY created DESC, rowid DESC LIMIT -1 OFFSET $keep";
        Exec(c, $"DELETE FROM session_grants WHERE ticket IN ({ended})", ("$p", player), ("$keep", MaxSessionsPerPlayer));
        Exec(c, $"DELETE FROM sessions WHERE ticket IN ({ended})", ("$p", player), ("$keep", MaxSessionsPerPlayer));
        Exec(c, "UPDATE players SET last_login = $now WHERE id = $id", ("$now", Now()), ("$id", player));
        return new
        {
            PlayFabId = player,
            SessionTicket = ticket,
            NewlyCreated = created,
            LastLoginTime = last is { } l ? DateTimeOffset.FromUnixTimeMilliseconds((long)(l * 1000)).UtcDateTime.ToString("o", CultureInfo.InvariantCulture) : null,
        };
    }

    /// <summary>Looks the account up by the saved player id; logs in when the request's device identifier is linked
    /// to that very account, and then links the request's custom identifier to it when that one is free. Knowing a
    /// player id alone logs nobody in.</summary>
    private Task<object> Recover(JsonObject body)
    {
        var player = body.Required("PlayFabId");
        var custom = body.Required("CustomId");
        var (kind, device) = body.Str("AndroidDeviceId") is { Length: > 0 } android ? ("android", android) : ("ios", body.Required("DeviceId"));
        return store.WriteAsync(c =>
        {
            var owner = Scalar(c, "SELECT player_id FROM linked_ids WHERE kind = $k AND value = $v", ("$k", kind), ("$v", device)) as string;
            if (owner != player) throw ServiceError.NotFound("No account with that player id carries that device.");
            if (Scalar(c, "SELECT player_id FROM linked_ids WHERE kind = 'custom' AND value = $v", ("$v", custom)) is null)
                LinkIn(c, new Caller("", player), "custom", custom, mayMove: false);
            return OpenSession(c, player, created: false);
        });
    }

    /// <summary>Links an identifier to the caller's account in place of the caller's previous one of that kind. An
    /// identifier of another account is never taken, forced or not: knowing it proves nothing.</summary>
    private static void LinkIn(SqliteConnection c, Caller caller, string kind, string value, bool mayMove)
    {
        var owner = Scalar(c, "SELECT player_id FROM linked_ids WHERE kind = $k AND value = $v", ("$k", kind), ("$v", value)) as string;
        if (owner == caller.PlayerId) return;
        if (owner is not null && !mayMove)
            throw new ServiceError(ServiceError.LinkedAccountAlreadyClaimed, "LinkedAccountAlreadyClaimed", "That identifier belongs to another account.");
        Exec(c, "DELETE FROM linked_ids WHERE kind = $k AND (value = $v OR player_id = $p)", ("$k", kind), ("$v", value), ("$p", caller.PlayerId));
        Exec(c, "INSERT INTO linked_ids (kind, value, player_id) VALUES ($k, $v, $p)", ("$k", kind), ("$v", value), ("$p", caller.PlayerId));
    }

    // There is no outside identity service here: the identity token stands for the identity it proves, so it is
    // the one identifier whose holder may move it between accounts (forced). A session that proved an identity
    // owned by another account may read that account's data and take the identity off it, and nothing more.
    private async Task<object> LinkApple(string? ticket, JsonObject body) => await Write(ticket, (c, caller) =>
    {
        var identity = body.Required("IdentityToken", 4096);
        var force = body.Bool("ForceLink");
        var owner = Scalar(c, "SELECT player_id FROM linked_ids WHERE kind = 'apple' AND value = $v", ("$v", identity)) as string;
        if (owner is not null && owner != caller.PlayerId && !force)
        {
            Exec(c, "INSERT OR REPLACE INTO session_grants (ticket, player_id, identity) VALUES ($t, $p, $i)",
                ("$t", caller.Ticket), ("$p", owner), ("$i", identity));
            return (object)new ServiceError(ServiceError.LinkedAccountAlreadyClaimed, "LinkedAccountAlreadyClaimed", "That identity belongs to another account.");
        }
        LinkIn(c, caller, "apple", identity, mayMove: force);
        return new { };
    }) is ServiceError refused ? throw refused : new { };

    /// <summary>An account's public record; its login identifiers only for the account's own session, since they
    /// are what logs into it.</summary>
    internal static object AccountInfo(SqliteConnection c, string player, Caller caller)
    {
        var row = Query(c, "SELECT created, display_name FROM players WHERE id = $id", r => (r.GetDouble(0), r.IsDBNull(1) ? null : r.GetString(1)), ("$id", player));
        if (row.Count == 0) throw ServiceError.NotFound("No such account.");
        var links = player != caller.PlayerId ? new Dictionary<string, string>()
            : Query(c, "SELECT kind, value FROM linked_ids WHERE player_id = $id", r => (r.GetString(0), r.GetString(1)), ("$id", player))
                .ToDictionary(x => x.Item1, x => x.Item2);
        string? L(string kind) => links.TryGetValue(kind, out var v) ? v : null;
        return new
        {
            PlayFabId = player,
            Created = DateTimeOffset.FromUnixTimeMilliseconds((long)(row[0].Item1 * 1000)).UtcDateTime.ToString("o", CultureInfo.InvariantCulture),
            TitleInfo = new { DisplayName = row[0].Item2 },
            CustomIdInfo = L("custom") is { } custom ? new { CustomId = custom } : null,
            AndroidDeviceInfo = L("android") is { } android ? new { AndroidDeviceId = android } : null,
            IosDeviceInfo = L("ios") is { } ios ? new { IosDeviceId = ios } : null,
        };
    }

    /// <summary>The caller's own data in full; another account's only where the caller proved an identity of it,
    /// otherwise just its public records.</summary>
    internal static Dictionary<string, object> UserData(SqliteConnection c, Caller caller, string? playFabId, List<string> keys)
    {
        var target = string.IsNullOrEmpty(playFabId) ? caller.PlayerId : playFabId;
        var all = target == caller.PlayerId || HasGrant(c, caller, target);
        if (target != caller.PlayerId && Scalar(c, "SELECT 1 FROM players WHERE id = $id", ("$id", target)) is null)
            throw ServiceError.NotFound("No such account.");
        // Only the rows asked for are read: a player with much data costs a small read nothing extra.
        var rows = Query(c, "SELECT key, value, updated, permission FROM user_data WHERE player_id = $p"
                            + (all ? "" : " AND permission = 'Public'")
                            + (keys.Count > 0 ? " AND key IN (SELECT value FROM json_each($keys))" : ""),
            r => (Key: r.GetString(0), Value: r.GetString(1), Updated: r.GetDouble(2), Permission: r.GetString(3)),
            ("$p", target), ("$keys", new JsonArray(keys.Select(k => (JsonNode?)k).ToArray()).ToJsonString()));
        var result = new Dictionary<string, object>();
        foreach (var row in rows)
        {
            result[row.Key] = new
            {
                row.Value,
                LastUpdated = DateTimeOffset.FromUnixTimeMilliseconds((long)(row.Updated * 1000)).UtcDateTime.ToString("o", CultureInfo.InvariantCulture),
                row.Permission,
            };
        }
        return result;
    }

    internal static bool HasGrant(SqliteConnection c, Caller caller, string target, string? identity = null) =>
        Scalar(c, "SELECT identity FROM session_grants WHERE ticket = $t AND player_id = $p", ("$t", caller.Ticket), ("$p", target)) is string granted
        && (identity is null || granted == identity);

    private static long DataVersion(SqliteConnection c, string player) =>
        Scalar(c, "SELECT data_version FROM players WHERE id = $id", ("$id", player)) as long? ?? 0;

    private Task<object> UpdateUserData(string? ticket, JsonObject body, long prepaid)
    {
        var permission = body["Permission"] switch
        {
            null => "Private",
            JsonValue p when p.TryGetValue<string>(out var named) && named is "Public" or "Private" => named,
            _ => throw ServiceError.Invalid("Permission is \"Public\" or \"Private\"."),
        };
        var data = new List<(string Key, string? Value)>();
        var remove = body.StrList("KeysToRemove");
        // Checked before the writer is taken, so a call too large costs the others nothing.
        if (body.Obj("Data") is { } map)
        {
            if (map.Count > MaxKeysPerUpdate) throw ServiceError.Invalid($"At most {MaxKeysPerUpdate} keys a call.");
            foreach (var (key, node) in map)
            {
                if (string.IsNullOrEmpty(key) || key.Length > 128) throw ServiceError.Invalid("User data keys are 1 to 128 characters.");
                var value = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node is null ? null : throw ServiceError.Invalid($"The value of '{key}' is not text.");
                if (value is { Length: > MaxValueLength }) throw ServiceError.Invalid($"The value of '{key}' is too long.");
                if (key == OverviewKey && value is not null && !PlayerOverview.Holds(value))
                    throw ServiceError.Invalid($"'{OverviewKey}' is a JSON object whose numbers are finite and in range.");
                data.Add((key, value));
            }
        }
        if (remove.Count > MaxKeysPerUpdate) throw ServiceError.Invalid($"At most {MaxKeysPerUpdate} keys a call.");
        // A call that writes nothing would still count as a new version of the data.
        if (data.Count == 0 && remove.Count == 0 && Authenticate(ticket) is not null) throw ServiceError.Invalid("Nothing to write: \"Data\" or \"KeysToRemove\" names at least one key.");
        var size = data.Sum(d => (long)d.Key.Length + (d.Value?.Length ?? 0)) + remove.Sum(k => (long)k.Length);
        // The budget is taken once the ticket is known and before the writer is waited for.
        if (writes is not null && size > prepaid && !writes.TryTake(Authenticate(ticket).PlayerId, size - prepaid))
            throw new ServiceError(ServiceError.TooManyRequests, "TooManyRequests", "Too much user data written lately; try again later.", 429);
        return Write(ticket, (c, caller) =>
        {
            foreach (var (key, value) in data)
            {
                if (value is null) Exec(c, "DELETE FROM user_data WHERE player_id = $p AND key = $k", ("$p", caller.PlayerId), ("$k", key));
                else Exec(c, """
                    INSERT INTO user_data (player_id, key, value, permission, updated) VALUES ($p, $k, $v, $perm, $now)
                    ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated = excluded.updated
                    """, ("$p", caller.PlayerId), ("$k", key), ("$v", value), ("$perm", permission), ("$now", Now()));
            }
            foreach (var key in remove)
                Exec(c, "DELETE FROM user_data WHERE player_id = $p AND key = $k", ("$p", caller.PlayerId), ("$k", key));
            // A call that would take the player past the bounds is undone whole.
            var (keys, length) = Query(c, "SELECT COUNT(*), COALESCE(SUM(length(value)), 0) FROM user_data WHERE player_id = $p",
                r => (r.GetInt64(0), r.GetInt64(1)), ("$p", caller.PlayerId))[0];
            if (keys > MaxKeysPerPlayer || length > MaxDataPerPlayer)
                throw ServiceError.Invalid($"A player's data holds at most {MaxKeysPerPlayer} keys and {MaxDataPerPlayer} characters.");
            Exec(c, "UPDATE players SET data_version = data_version + 1 WHERE id = $p", ("$p", caller.PlayerId));
            return (object)new { DataVersion = DataVersion(c, caller.PlayerId) };
        });
    }

    private Task<object> UpdateDisplayName(string? ticket, string? given) => Write(ticket, (c, caller) =>
        {
            var name = DisplayNames.Normalize(given, out var problem) ?? throw ServiceError.Invalid(problem!);
            var key = DisplayNames.Key(name);
            var owner = Scalar(c, "SELECT id FROM players WHERE name_key = $k", ("$k", key)) as string;
            if (owner is not null && owner != caller.PlayerId)
                throw new ServiceError(ServiceError.NameNotAvailable, "NameNotAvailable", "That display name is taken.");
            Exec(c, "UPDATE players SET display_name = $n, name_key = $k WHERE id = $p", ("$n", name), ("$k", key), ("$p", caller.PlayerId));
            return new { DisplayName = name };
        });

    /// <summary>Ends the caller's session: its ticket logs in nothing more, and what it proved goes with it.</summary>
    private static object Logout(SqliteConnection c, Caller caller)
    {
        Exec(c, "DELETE FROM sessions WHERE ticket = $t", ("$t", caller.Ticket));
        Exec(c, "DELETE FROM session_grants WHERE ticket = $t", ("$t", caller.Ticket));
        return new { };
    }

    private static object RegisterPush(SqliteConnection c, Caller caller, string token)
    {
        Exec(c, "INSERT OR REPLACE INTO push_tokens (player_id, token, updated) VALUES ($p, $t, $now)",
            ("$p", caller.PlayerId), ("$t", token), ("$now", Now()));
        return new { };
    }

    private static object GenericLookup(SqliteConnection c, JsonObject body)
    {
        var ids = body["GenericIDs"] as JsonArray ?? throw ServiceError.Invalid("GenericIDs is required.");
        if (ids.Count > 25) throw ServiceError.Invalid("At most 25 ids at a time.");
        return new
        {
            Data = ids.OfType<JsonObject>().Select(id =>
            {
                var service = id.Str("ServiceName") ?? "";
                var user = id.Str("UserId") ?? "";
                var player = Scalar(c, "SELECT player_id FROM linked_ids WHERE kind = $k AND value = $v", ("$k", "generic:" + service), ("$v", user)) as string;
                return new { GenericId = new { ServiceName = service, UserId = user }, PlayFabId = player };
            }).ToList(),
        };
    }

    private static object AddGeneric(SqliteConnection c, Caller caller, JsonObject? id)
    {
        var service = id.Required("ServiceName", 64);
        var user = id.Required("UserId");
        // Each service name is a kind of its own, so the names one account may hold are counted.
        if (Scalar(c, "SELECT 1 FROM linked_ids WHERE player_id = $p AND kind = $k", ("$p", caller.PlayerId), ("$k", "generic:" + service)) is null
            && (long)(Scalar(c, "SELECT COUNT(*) FROM linked_ids WHERE player_id = $p AND kind LIKE 'generic:%'", ("$p", caller.PlayerId)) ?? 0L) >= MaxGenericIds)
            throw new ServiceError(ServiceError.TooManyRequests, "TooManyRequests", $"An account holds at most {MaxGenericIds} service ids.", 429);
        LinkIn(c, caller, "generic:" + service, user, mayMove: false);
        return new { };
    }

    private async Task<object> Execute(string? ticket, JsonObject body)
    {
        var watch = Stopwatch.StartNew();
        var name = body.Str("FunctionName");
        var parameter = body.Obj("FunctionParameter") ?? new JsonObject();
        Func<SqliteConnection, (Caller Caller, object Result)> work = c =>
        {
            var caller = Authenticate(c, ticket);
            body.Required("FunctionName", 64);
            return (caller, functions.Execute(c, caller, name!, parameter));
        };
        var (caller, result) = CloudScriptFunctions.OnlyReads(name) ? store.Read(work) : await store.WriteAsync(work);
        if (body.Bool("GenerateEvent") && mExecutions.Count < MaxQueuedExecutions && mLogged.TryTake(caller.PlayerId, 1))
            mExecutions.Enqueue((caller.PlayerId, name!, Now()));
        return new { FunctionName = name, FunctionResult = result, Logs = Array.Empty<string>(), ExecutionTimeSeconds = watch.Elapsed.TotalSeconds };
    }

    /// <summary>Writes the function calls logged since the last time, in one transaction.</summary>
    public async Task FlushExecutionLogAsync()
    {
        if (mExecutions.IsEmpty) return;
        var batch = new List<(string Player, string Function, double At)>();
        while (batch.Count < 10_000 && mExecutions.TryDequeue(out var row)) batch.Add(row);
        await store.WriteAsync(c =>
        {
            foreach (var (player, function, at) in batch)
                Exec(c, "INSERT INTO executions (player_id, function, at) VALUES ($p, $f, $at)", ("$p", player), ("$f", function), ("$at", at));
        });
    }
}
