/*
 * Runs the SQLite store on real files: reads beside an open write, rollback, many writers at once,
 * the purge, and the upgrade of older databases. Each test gets a new instance of the class, and
 * with it an empty database in its own temporary folder. Work goes to the store as a delegate that
 * receives the connection, and the statically imported Exec, Scalar and Query run the SQL on it.
 * The upgrade tests build an old layout by hand in a second file, then open a store on it.
 */
using Microsoft.Data.Sqlite;
using static Tarnwicks.Backend.BackendStore;

namespace Tarnwicks.Backend.Tests;

/// <summary>The database under concurrent use, and what it lets go of over time.</summary>
public sealed class StorageTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("tarnwicks-storage-").FullName;
    private readonly BackendStore mStore;

    public StorageTests() => mStore = new BackendStore(Path.Combine(mRoot, "backend.db"));

    public void Dispose()
    {
        // The store has to let go of its files before the folder can be deleted. A folder that
        // still cannot be removed does not fail the test.
        mStore.Dispose();
        try { Directory.Delete(mRoot, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_read_runs_while_a_write_is_under_way_and_sees_the_last_commit()
    {
        mStore.Write(c => Exec(c, "INSERT INTO title_data (key, value) VALUES ('k', 'old')"));
        // The two events fix the order without sleeping: inside reports that the update has run
        // but is not committed, and release keeps the write open until the read is done.
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The delegate blocks on release, so Task.Run keeps the test's own thread free even if
        // WriteAsync runs the delegate on its caller.
        var writing = Task.Run(() => mStore.WriteAsync(c =>
        {
            Exec(c, "UPDATE title_data SET value = 'new' WHERE key = 'k'");
            inside.Set();
            release.Wait();
        }));
        inside.Wait();

        // In write-ahead mode a reader sees the last committed state and does not wait. If Read
        // did wait for the writer, the test would hang here, since release is set only afterwards.
        var seen = mStore.Read(c => Scalar(c, "SELECT value FROM title_data WHERE key = 'k'"));
        release.Set();
        await writing;

        Assert.Equal("old", seen);
        Assert.Equal("new", mStore.Read(c => Scalar(c, "SELECT value FROM title_data WHERE key = 'k'")));
        Assert.Equal("wal", mStore.Read(c => Scalar(c, "PRAGMA journal_mode")));
    }

    [Fact]
    public async Task A_write_that_fails_leaves_nothing_behind_and_the_next_one_runs()
    {
        await Assert.ThrowsAsync<InvalidOperationException>(() => mStore.WriteAsync(c =>
        {
            // The insert succeeds before the exception, so the count of 0 below can only come from
            // a rollback.
            Exec(c, "INSERT INTO title_data (key, value) VALUES ('half', 'done')");
            throw new InvalidOperationException("refused midway");
        }));
        // This write would fail or hang if the failed one had left its transaction open.
        await mStore.WriteAsync(c => Exec(c, "INSERT INTO title_data (key, value) VALUES ('next', 'ok')"));

        Assert.Equal(0L, mStore.Read(c => Scalar(c, "SELECT COUNT(*) FROM title_data WHERE key = 'half'")));
        Assert.Equal("ok", mStore.Read(c => Scalar(c, "SELECT value FROM title_data WHERE key = 'next'")));
    }

    [Fact]
    public async Task Writes_sent_together_each_commit_or_fail_alone()
    {
        var writes = Enumerable.Range(0, 300).Select(i => Task.Run(() => mStore.WriteAsync(c =>
        {
            Exec(c, "INSERT INTO title_data (key, value) VALUES ($k, 'v')", ("$k", "k" + i));
            // Indexes 3, 13, up to 293 fail, which makes 30 refusals and 270 kept rows. The throw
            // comes after the insert, so each refused write has a row to undo without touching its
            // neighbours.
            if (i % 10 == 3) throw new InvalidOperationException("refused " + i);
            return i;
        }))).ToList();

        var outcomes = new List<(int Index, bool Kept)>();
        for (var i = 0; i < writes.Count; i++)
        {
            // A kept write returns its own index, so a result handed to the wrong caller would
            // show up as a wrong number in the list.
            try { outcomes.Add((await writes[i], true)); }
            catch (InvalidOperationException) { outcomes.Add((i, false)); }
        }

        Assert.Equal(Enumerable.Range(0, 300).Select(i => (i, i % 10 != 3)), outcomes);
        // The table is compared as well, so that what the callers were told matches what was
        // stored.
        var kept = mStore.Read(c => Query(c, "SELECT key FROM title_data", r => r.GetString(0))).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 10 != 3).Select(i => "k" + i).ToHashSet(), kept);
    }

    [Fact]
    public async Task The_purge_takes_expired_tickets_old_logs_sales_and_gift_times_and_empty_groups_and_keeps_the_rest()
    {
        var now = Now();
        // Each old stamp lies 60 seconds beyond its limit, while the rows to keep have an age of
        // zero. The same now goes to the purge, so the time the test takes has no effect.
        var old = now - ServiceApi.SessionLifetime.TotalSeconds - 60;
        var month = now - StoragePurge.EventKeeping.TotalSeconds - 60;
        mStore.Write(c =>
        {
            Exec(c, "INSERT INTO sessions (ticket, player_id, created) VALUES ('expired', 'p', $t), ('live', 'p', $now)", ("$t", old), ("$now", now));
            // Grants carry no time of their own: the first one has to go because its session does.
            Exec(c, "INSERT INTO session_grants (ticket, player_id, identity) VALUES ('expired', 'q', 'i'), ('live', 'q', 'i')");
            Exec(c, "INSERT INTO webhook_events (env, name, body, received) VALUES ('events', 'old', '{}', $t), ('events', 'new', '{}', $now)", ("$t", month), ("$now", now));
            Exec(c, "INSERT INTO executions (player_id, function, at) VALUES ('p', 'old', $t), ('p', 'new', $now)", ("$t", month), ("$now", now));
            // Both groups are equally new, so age does not decide. The one called empty has a
            // rival but no player entry, which shows that a rival does not keep a group alive.
            Exec(c, "INSERT INTO lb_groups (uid, env, leaderboard_id, title, created) VALUES ('empty', 'leaderboard', 'b', 'b #1', $now), ('used', 'leaderboard', 'b', 'b #2', $now)", ("$now", now));
            Exec(c, "INSERT INTO lb_rivals (group_uid, idx, nickname, final_score, created, ramp) VALUES ('empty', 0, 'Cogsworth', 10, $now, 0)", ("$now", now));
            Exec(c, "INSERT INTO lb_entries (group_uid, player_uid, score, updated) VALUES ('used', 'p', 5, $now)", ("$now", now));
            Exec(c, "INSERT INTO gift_sends (from_id, to_id, sent_at) VALUES ('p', 'old', $t), ('p', 'new', $now)",
                ("$t", now - CloudScriptFunctions.GiftCooldown.TotalSeconds - 60), ("$now", now));
            Exec(c, "INSERT INTO store_sales (transaction_id, product_id, player_id, created) VALUES ('old', 'x', 'p', $t), ('new', 'x', 'p', $now)",
                ("$t", now - StoragePurge.SaleKeeping.TotalSeconds - 60), ("$now", now));
        });

        var purged = await StoragePurge.RunAsync(mStore, now);

        // One row of each kind is due. The rival that goes with its group has no count here and is
        // checked by its own query below.
        Assert.Equal(new StoragePurge.Purged(Sessions: 1, Grants: 1, Events: 1, Executions: 1, Groups: 1, Gifts: 1, Sales: 1), purged);
        // Joins the first column of the rows that remain, so "live" means one row, and a row
        // wrongly kept would add a comma and its name.
        string Left(string sql) => string.Join(",", mStore.Read(c => Query(c, sql, r => r.GetValue(0).ToString())));
        Assert.Equal("live", Left("SELECT ticket FROM sessions"));
        Assert.Equal("live", Left("SELECT ticket FROM session_grants"));
        Assert.Equal("new", Left("SELECT name FROM webhook_events"));
        Assert.Equal("new", Left("SELECT function FROM executions"));
        Assert.Equal("used", Left("SELECT uid FROM lb_groups"));
        Assert.Equal("", Left("SELECT group_uid FROM lb_rivals"));
        Assert.Equal("new", Left("SELECT to_id FROM gift_sends"));
        Assert.Equal("new", Left("SELECT transaction_id FROM store_sales"));
    }

    [Fact]
    public void An_older_databases_gift_times_move_to_the_pair_and_its_sales_name_no_buyer()
    {
        var path = Path.Combine(mRoot, "older-gifts.db");
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep it open while the store upgrades it and the folder is deleted.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            Exec(db, """
                CREATE TABLE friends (player_id TEXT NOT NULL, friend_id TEXT NOT NULL, since REAL NOT NULL, gift_sent_at REAL,
                    gift_waiting INTEGER NOT NULL DEFAULT 0, claim_reward INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (player_id, friend_id))
                """);
            // The friendship is stored once in each direction, but only a to b has a gift time.
            // The NULL row must not turn into a gift.
            Exec(db, "INSERT INTO friends (player_id, friend_id, since, gift_sent_at) VALUES ('a', 'b', 0, 42), ('b', 'a', 0, NULL)");
            Exec(db, "CREATE TABLE store_sales (transaction_id TEXT PRIMARY KEY, product_id TEXT NOT NULL, created REAL NOT NULL)");
            Exec(db, "INSERT INTO store_sales (transaction_id, product_id, created) VALUES ('t', 'x', 0)");
        }

        // Opening the store is what upgrades the file, so the queries below already see the new
        // layout.
        using var store = new BackendStore(path);

        var gifts = store.Read(c => Query(c, "SELECT from_id, to_id, sent_at FROM gift_sends", r => (r.GetString(0), r.GetString(1), r.GetDouble(2))));
        var buyer = store.Read(c => Scalar(c, "SELECT player_id FROM store_sales WHERE transaction_id = 't'"));
        Assert.Equal([("a", "b", 42.0)], gifts);
        // The old table had no column for the buyer, so the upgrade adds it and leaves it NULL for
        // existing sales.
        Assert.Null(buyer);
    }

    [Fact]
    public void An_older_database_gets_folded_names_and_the_older_of_two_clashing_names_keeps_its_own()
    {
        var path = Path.Combine(mRoot, "older.db");
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            // SQLite's NOCASE folds only ASCII letters, so this UNIQUE column accepts both 'Émile'
            // and 'émile'.
            Exec(db, "CREATE TABLE players (id TEXT PRIMARY KEY, created REAL NOT NULL, last_login REAL, display_name TEXT UNIQUE COLLATE NOCASE, data_version INTEGER NOT NULL DEFAULT 0)");
            // Both named players have the same created value, so the winner is the row inserted
            // first, which also has the lower id.
            Exec(db, "INSERT INTO players (id, created, display_name) VALUES ('first', 0, 'Émile'), ('second', 0, 'émile'), ('third', 0, NULL)");
        }

        using var store = new BackendStore(path);

        var keys = store.Read(c => Query(c, "SELECT id, name_key FROM players ORDER BY id", r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1))));
        // 'Émile' folds to 'émile' and takes the key. The second player's key would be the same,
        // so it stays null, as it does for the player without a name.
        Assert.Equal([("first", "émile"), ("second", null), ("third", null)], keys);
    }
}
