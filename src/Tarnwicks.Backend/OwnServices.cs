using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using static Tarnwicks.Backend.BackendStore;

namespace Tarnwicks.Backend;

/// <summary>The game's own services: leaderboard groups and scores, the name check, the analytics webhook and
/// the e-mail sign-up. Answers are plain JSON objects; a refusal is a 4xx with an "error" member. Whatever acts
/// for a player acts for the caller's session: a request naming another player is refused, and only a member of a
/// group posts to it or reads it.</summary>
public sealed partial class OwnServices(BackendStore store, IReadOnlyList<LeaderboardRivals>? rivals = null, WriteBudget? events = null)
{
    /// <summary>The largest body a leaderboard, event or sign-up call takes: the game's own are well under 2 KB.</summary>
    public const int MaxBodyBytes = 16 * 1024;
    /// <summary>New boards one player may join in <see cref="BoardWindow"/>; past it a join is refused.</summary>
    public const int MaxBoardsJoined = 64;
    public static readonly TimeSpan BoardWindow = TimeSpan.FromDays(30);
    public const int MaxSignupName = 64;
    /// <summary>Analytics events one address may send: bytes a second after a burst (events come before any login,
    /// so the address is the caller).</summary>
    public const double EventBytesPerSecond = 4 * 1024;
    public const double EventBurstBytes = 128 * 1024;

    /// <summary>The service whose groups get house players; the event service's copy is never read.</summary>
    public const string RivalEnvironment = "leaderboard";
    public const int GroupSize = 50;
    public const int TopRows = 50;
    public const int Surrounding = 2;

    private static readonly string[] BadWords = ["idiot", "stupid", "moron", "damn", "crap"];

    public sealed class Refusal(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <param name="who">Who is calling, looked up in the work's own transaction (the session ticket's player).</param>
    public Task<object> Join(string env, Func<SqliteConnection, Caller> who, JsonObject body)
    {
        var leaderboard = Required(body, "leaderboard_id");
        var nickname = CleanNickname(body.Str("nickname"));
        var score = Score(body);
        var kept = Kept(body);
        return store.WriteAsync(c =>
        {
            var player = Own(who(c), body.Str("player_uid"));
            var existing = Query(c, """
                SELECT g.uid, g.title FROM lb_entries e JOIN lb_groups g ON g.uid = e.group_uid
                WHERE g.env = $env AND g.leaderboard_id = $lb AND e.player_uid = $p
                """, r => (Uid: r.GetString(0), Title: r.GetString(1)), ("$env", env), ("$lb", leaderboard), ("$p", player));
            if (existing.Count > 0) return (object)new { leaderboard_group_uid = existing[0].Uid, title = existing[0].Title };
            var open = Query(c, """
                SELECT g.uid, g.title FROM lb_groups g
                WHERE g.env = $env AND g.leaderboard_id = $lb AND (SELECT COUNT(*) FROM lb_entries e WHERE e.group_uid = g.uid) < $size
                ORDER BY g.created LIMIT 1
                """, r => (Uid: r.GetString(0), Title: r.GetString(1)), ("$env", env), ("$lb", leaderboard), ("$size", GroupSize));
            if (Count(c, "SELECT COUNT(*) FROM lb_entries WHERE player_uid = $p AND updated > $since",
                    ("$p", player), ("$since", Now() - BoardWindow.TotalSeconds)) >= MaxBoardsJoined)
                throw new Refusal(429, $"At most {MaxBoardsJoined} leaderboards joined in {BoardWindow.TotalDays:0} days.");
            (string Uid, string Title) group;
            if (open.Count > 0) group = open[0];
            else
            {
                var number = (long)(Scalar(c, "SELECT COUNT(*) FROM lb_groups WHERE env = $env AND leaderboard_id = $lb", ("$env", env), ("$lb", leaderboard)) ?? 0L) + 1;
                group = (NewId(), $"{leaderboard} #{number}");
                Exec(c, "INSERT INTO lb_groups (uid, env, leaderboard_id, title, created) VALUES ($u, $env, $lb, $t, $now)",
                    ("$u", group.Uid), ("$env", env), ("$lb", leaderboard), ("$t", group.Title), ("$now", Now()));
                if (env == RivalEnvironment) SeedRivals(c, group.Uid, leaderboard);
            }
            Upsert(c, group.Uid, player, nickname, score, kept);
            return new { leaderboard_group_uid = group.Uid, title = group.Title };
        });
    }

    public Task<object> UpdateScore(string env, Func<SqliteConnection, Caller> who, string groupUid, string? namedPlayer, JsonObject body)
    {
        if (string.IsNullOrEmpty(groupUid)) throw new Refusal(400, "The group is required.");
        var nickname = CleanNickname(body.Str("nickname"));
        var score = Score(body);
        var kept = Kept(body);
        return store.WriteAsync(c =>
        {
            var player = Own(who(c), namedPlayer);
            if (Scalar(c, "SELECT 1 FROM lb_groups WHERE uid = $u AND env = $env", ("$u", groupUid), ("$env", env)) is null)
                throw new Refusal(404, "No such leaderboard group.");
            // A post cannot enter a group: only the join places a player.
            RequireMember(c, groupUid, player);
            Upsert(c, groupUid, player, nickname, score, kept);
            return (object)new { nickname = Scalar(c, "SELECT nickname FROM lb_entries WHERE group_uid = $u AND player_uid = $p", ("$u", groupUid), ("$p", player)) as string };
        });
    }

    private static long Count(SqliteConnection c, string sql, params (string, object?)[] args) => (long)(Scalar(c, sql, args) ?? 0L);

    /// <summary>What the game reports beside a score, kept with the entry: its own members only, so an entry stays
    /// a couple of KB whatever else a body carries.</summary>
    private static readonly string[] KeptNumbers =
    [
        "current_super_cash", "event_super_cash_spent", "free_super_cash", "paid_super_cash", "total_currency_spent_in_dollar",
        "inapp_purchase_count", "current_influence", "event_influence_spent", "free_briefcase_claim_count",
        "realtime_spent_in_game", "realtime_spent_in_event", "event_time", "score",
    ];
    private static readonly string[] KeptTexts = ["event_id", "group_name", "leaderboard_id", "player_uid", "leaderboard_group_uid"];

    private static string Kept(JsonObject body)
    {
        var kept = new JsonObject();
        foreach (var name in KeptNumbers)
        {
            if (body[name] is null) continue;
            kept[name] = PlayerOverview.Number(body, name) ?? throw new Refusal(400, $"\"{name}\" is a finite number.");
        }
        foreach (var name in KeptTexts)
        {
            if (body[name] is null) continue;
            kept[name] = body.Str(name) is { Length: <= 128 } text ? text : throw new Refusal(400, $"\"{name}\" is a text of at most 128 characters.");
        }
        if (body["live_user"] is JsonValue live && live.TryGetValue<bool>(out var isLive)) kept["live_user"] = isLive;
        return kept.ToJsonString();
    }

    private static void Upsert(SqliteConnection c, string group, string player, string? nickname, double score, string body) =>
        Exec(c, """
            INSERT INTO lb_entries (group_uid, player_uid, nickname, score, body, updated) VALUES ($g, $p, $n, $s, $b, $now)
            ON CONFLICT (group_uid, player_uid) DO UPDATE SET nickname = COALESCE(excluded.nickname, nickname),
                score = excluded.score, body = excluded.body, updated = excluded.updated
            """, ("$g", group), ("$p", player), ("$n", nickname), ("$s", score), ("$b", body), ("$now", Now()));

    /// <summary>The top rows and the rows around the current player, who is always among them: only members read a group.</summary>
    public object List(Func<SqliteConnection, Caller> who, string groupUid, string? namedPlayer) =>
        store.Read(c => ListIn(c, groupUid, Own(who(c), namedPlayer)));

    private static object ListIn(SqliteConnection c, string groupUid, string currentPlayer)
    {
        if (Scalar(c, "SELECT 1 FROM lb_groups WHERE uid = $u", ("$u", groupUid)) is null) throw new Refusal(404, "No such leaderboard group.");
        RequireMember(c, groupUid, currentPlayer);
        var rows = Query(c, "SELECT player_uid, nickname, score, updated FROM lb_entries WHERE group_uid = $u",
            r => (Player: r.GetString(0), Nickname: r.IsDBNull(1) ? null : r.GetString(1), Score: r.GetDouble(2), Updated: r.GetDouble(3)), ("$u", groupUid));
        var now = Now();
        rows.AddRange(Query(c, "SELECT idx, nickname, final_score, created, ramp FROM lb_rivals WHERE group_uid = $u",
            r => (Player: RivalId(groupUid, r.GetInt32(0)), Nickname: (string?)r.GetString(1),
                Score: RivalScore(r.GetDouble(2), now - r.GetDouble(3), r.GetDouble(4)), Updated: r.GetDouble(3)), ("$u", groupUid)));
        // Equal scores: whoever got there first stands higher.
        var ordered = rows.OrderByDescending(r => r.Score).ThenBy(r => r.Updated).ToList();
        var entries = ordered.Select((r, i) => new Row(null, r.Nickname, r.Score, i + 1, r.Player == currentPlayer, r.Player)).ToList();
        var index = entries.FindIndex(e => e.current_player);
        var first = Math.Max(0, index - Surrounding);
        var around = entries.Skip(first).Take(index - first + Surrounding + 1).ToList();
        return new { leaderboard = entries.Take(TopRows).ToList(), surrounding_players = around };
    }

    private static void RequireMember(SqliteConnection c, string groupUid, string player)
    {
        if (Scalar(c, "SELECT 1 FROM lb_entries WHERE group_uid = $u AND player_uid = $p", ("$u", groupUid), ("$p", player)) is null)
            throw new Refusal(403, "Only the group's members post to it or read it.");
    }

    private static readonly string[] RivalNames =
    [
        "Cogsworth", "Millie Rivet", "Barnaby Bolt", "Tilly Gears", "Otto Sprocket", "Hazel Crank", "Rufus Piston", "Greta Lever",
        "Felix Flywheel", "Mabel Spindle", "Hugo Ratchet", "Ivy Bellows", "Percy Pulley", "Nora Gasket", "Silas Shaft", "Dora Dynamo",
        "Jasper Valve", "Wren Widget", "Basil Boiler", "Pippa Pinion", "Cyril Chain", "Edna Anvil", "Monty Mallet", "Lottie Loom",
    ];

    private static string RivalId(string groupUid, int index) => "house-" + groupUid + "-" + index;

    /// <summary>House players start low and climb to their final score over the ramp, so a new player has someone to pass.</summary>
    public static double RivalScore(double finalScore, double elapsedSeconds, double rampSeconds)
    {
        var progress = rampSeconds <= 0 ? 1 : Math.Clamp(elapsedSeconds / rampSeconds, 0.02, 1);
        return Math.Round(finalScore * progress);
    }

    /// <summary>A rival setting names one leaderboard id, or ends in "*" to cover every id that starts with the rest
    /// (leaderboards made anew for each round, such as a weekly cup's).</summary>
    public static bool RivalsCover(string pattern, string leaderboard)
    {
        var name = pattern.Replace(" ", "", StringComparison.Ordinal);
        return name.EndsWith('*') ? leaderboard.StartsWith(name[..^1], StringComparison.Ordinal) : string.Equals(name, leaderboard, StringComparison.Ordinal);
    }

    private void SeedRivals(SqliteConnection c, string groupUid, string leaderboard)
    {
        var setting = rivals?.FirstOrDefault(r => RivalsCover(r.Leaderboard, leaderboard));
        if (setting is null || setting.Count <= 0 || !double.IsFinite(setting.TopScore) || setting.TopScore <= 0) return;
        var ramp = Math.Max(0, setting.RampHours) * 3600;
        var created = Now();
        for (var i = 0; i < Math.Min(setting.Count, GroupSize); i++)
        {
            // Each one a little behind the one before, so the ranks spread over the board.
            var final = Math.Round(setting.TopScore * Math.Pow(0.86, i));
            Exec(c, "INSERT INTO lb_rivals (group_uid, idx, nickname, final_score, created, ramp) VALUES ($u, $i, $n, $s, $now, $r)",
                ("$u", groupUid), ("$i", i), ("$n", RivalNames[i % RivalNames.Length]), ("$s", final), ("$now", created), ("$r", ramp));
        }
    }

    // Named as the game reads the rows.
    private sealed record Row(string? avatarURL, string? nickname, double score, int rank, bool current_player, string player_uid);

    public object ProfanityCheck(JsonObject body)
    {
        var name = body.Str("nickname")?.Trim();
        if (name is null || name.Length is < 3 or > 20) throw new Refusal(400, "A name has 3 to 20 characters.");
        if (!NamePattern().IsMatch(name)) throw new Refusal(400, "A name holds letters, digits, blanks, '_' and '-' only.");
        if (ContainsBadWord(name)) throw new Refusal(400, "That name is not allowed.");
        return new { nickname = name };
    }

    /// <param name="caller">Whom the event budget is counted against: the sender's address.</param>
    public async Task<object> Webhook(string env, string caller, JsonObject body)
    {
        var text = body.ToJsonString();
        if (text.Length > MaxBodyBytes) throw new Refusal(413, "Event too large.");
        if (events is not null && !events.TryTake(caller, Encoding.UTF8.GetByteCount(text)))
            throw new Refusal(429, "Too many events sent lately; try again later.");
        await store.WriteAsync(c => Exec(c, "INSERT INTO webhook_events (env, name, body, received) VALUES ($env, $n, $b, $now)",
            ("$env", env), ("$n", body.Str("$eventName")), ("$b", text), ("$now", Now())));
        return new { };
    }

    public async Task<object> EmailSignup(string env, Func<SqliteConnection, Caller> who, JsonObject body)
    {
        var email = body.Str("email")?.Trim();
        if (email is null || email.Length > 254 || !EmailPattern().IsMatch(email)) throw new Refusal(400, "That is not an e-mail address.");
        var name = body.Str("name");
        if (name is { Length: > MaxSignupName }) throw new Refusal(413, $"A name has at most {MaxSignupName} characters.");
        await store.WriteAsync(c => Exec(c, """
            INSERT INTO email_signups (env, player_uid, email, name, received) VALUES ($env, $p, $e, $n, $now)
            ON CONFLICT (env, player_uid) DO UPDATE SET email = excluded.email, name = excluded.name, received = excluded.received
            """, ("$env", env), ("$p", Own(who(c), body.Str("player_uid"))), ("$e", email), ("$n", name), ("$now", Now())));
        return new { };
    }

    /// <summary>The player a request acts for: the caller, whether it names itself or no one.</summary>
    private static string Own(Caller caller, string? named)
    {
        if (!string.IsNullOrEmpty(named) && named != caller.PlayerId) throw new Refusal(403, "A request acts for its own session's player only.");
        return caller.PlayerId;
    }

    private static string Required(JsonObject body, string name)
    {
        var value = body.Str(name);
        if (string.IsNullOrWhiteSpace(value) || value.Length > 128) throw new Refusal(400, $"\"{name}\" is required (at most 128 characters).");
        return value;
    }

    /// <summary>The highest score a board takes: past it a double no longer counts every point, and no play earns it.</summary>
    public const double MaxScore = 1e15;

    /// <summary>The post's score: a JSON number from 0 to <see cref="MaxScore"/>. Anything else is refused rather than
    /// read as 0, which would overwrite the player's real score.</summary>
    private static double Score(JsonObject body)
    {
        if (body["score"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && v.TryGetValue<double>(out var score) && double.IsFinite(score) && score is >= 0 and <= MaxScore)
            return score;
        throw new Refusal(400, $"\"score\" is a number from 0 to {MaxScore:0}.");
    }

    /// <summary>The server's version of a name: through the display-name rules (a name with an invisible character
    /// or a tower of marks is refused), shortened, bad words masked.</summary>
    public static string? CleanNickname(string? given)
    {
        var name = DisplayNames.Visible(given, out var problem) ?? throw new Refusal(400, problem!);
        if (name.Length == 0) return null;
        name = DisplayNames.Shorten(name, 20);
        foreach (var word in BadWords)
            name = Regex.Replace(name, Regex.Escape(word), m => new string('*', m.Length), RegexOptions.IgnoreCase);
        return name;
    }

    private static bool ContainsBadWord(string name) => BadWords.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

    [GeneratedRegex(@"^[\p{L}\p{Nd} _\-]+$")]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();
}
