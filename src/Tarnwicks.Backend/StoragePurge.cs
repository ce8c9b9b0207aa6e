using static Tarnwicks.Backend.BackendStore;

namespace Tarnwicks.Backend;

/// <summary>What the database lets go of, so that it grows with its players and not with time: tickets past their
/// lifetime (and what their sessions proved), analytics events, function-call logs and store sales past their keeping
/// time, gift times past their cooldown, and leaderboard groups no player is in.</summary>
public static class StoragePurge
{
    public static readonly TimeSpan EventKeeping = TimeSpan.FromDays(30);
    public static readonly TimeSpan ExecutionKeeping = TimeSpan.FromDays(30);
    /// <summary>How often the server purges, the first time a minute after its start.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    /// <summary>Rows removed, by table.</summary>
    public static readonly TimeSpan SaleKeeping = TimeSpan.FromDays(30);

    public sealed record Purged(int Sessions, int Grants, int Events, int Executions, int Groups, int Gifts = 0, int Sales = 0);

    public static Task<Purged> RunAsync(BackendStore store, double? now = null) => store.WriteAsync(c =>
    {
        var at = now ?? Now();
        var sessions = Exec(c, "DELETE FROM sessions WHERE created <= $since", ("$since", at - ServiceApi.SessionLifetime.TotalSeconds));
        var grants = Exec(c, "DELETE FROM session_grants WHERE ticket NOT IN (SELECT ticket FROM sessions)");
        var events = Exec(c, "DELETE FROM webhook_events WHERE received < $since", ("$since", at - EventKeeping.TotalSeconds));
        var executions = Exec(c, "DELETE FROM executions WHERE at < $since", ("$since", at - ExecutionKeeping.TotalSeconds));
        var empty = "SELECT uid FROM lb_groups g WHERE NOT EXISTS (SELECT 1 FROM lb_entries e WHERE e.group_uid = g.uid)";
        Exec(c, $"DELETE FROM lb_rivals WHERE group_uid IN ({empty})");
        var groups = Exec(c, $"DELETE FROM lb_groups WHERE uid IN ({empty})");
        // A gift time past its cooldown holds nothing back; a sale a month old has long had its receipt.
        var gifts = Exec(c, "DELETE FROM gift_sends WHERE sent_at < $since", ("$since", at - CloudScriptFunctions.GiftCooldown.TotalSeconds));
        var sales = Exec(c, "DELETE FROM store_sales WHERE created < $since", ("$since", at - SaleKeeping.TotalSeconds));
        return new Purged(sessions, grants, events, executions, groups, gifts, sales);
    });
}
