using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Tarnwicks.Backend;

/// <summary>The server's SQLite database, in the write-ahead journal: reads run at once on pooled connections and see
/// the last commit, never waiting for a write. Writes are queued to one writer thread, which runs every write waiting
/// in one transaction, each in a savepoint of its own (a write that fails is undone alone), commits once and only then
/// answers them all: a waiting request holds no thread, and a crowd of writers pays for one hand-over and one commit a
/// batch rather than one each. Each unit of work sees a consistent database without further locking. SQL takes values
/// only as parameters.</summary>
public sealed class BackendStore : IDisposable
{
    /// <summary>The most writes one transaction takes, so one batch holds no answer back long.</summary>
    public const int MaxBatch = 256;

    private readonly string mConnectionString;
    private readonly System.Threading.Channels.Channel<PendingWrite> mWrites =
        System.Threading.Channels.Channel.CreateUnbounded<PendingWrite>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    private readonly Thread mWriter;
    private readonly Timer mCheckpoints;
    private long mCommits, mCheckpointedAt;

    public BackendStore(string databasePath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using (var connection = Open())
        {
            // The journal mode stays with the file; every later connection finds it.
            Exec(connection, "PRAGMA journal_mode = WAL");
            using var transaction = connection.BeginTransaction(deferred: false);
            CreateSchema(connection);
            transaction.Commit();
        }
        mWriter = new Thread(WriteLoop) { IsBackground = true, Name = "Backend writer" };
        mWriter.Start();
        mCheckpoints = new Timer(_ => Checkpoint(), null, CheckpointInterval, CheckpointInterval);
    }

    /// <summary>How often the journal's pages are copied into the database file, beside the writer.</summary>
    public static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    /// <summary>Copies the committed pages of the journal into the database file without stopping readers or the
    /// writer. The writer never does it itself: the copy ends in a sync to disk, which would hold every write queued
    /// behind it.</summary>
    public void Checkpoint()
    {
        var commits = Interlocked.Read(ref mCommits);
        if (commits == Interlocked.Read(ref mCheckpointedAt)) return;
        try
        {
            using var connection = Open();
            Exec(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            Interlocked.Exchange(ref mCheckpointedAt, commits);
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException)
        {
            // Tried again at the next turn.
        }
    }

    /// <summary>Work that only reads: it runs now, beside any write, on the last committed state.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: true);
        return work(connection);
    }

    /// <summary>Work that writes: it waits its turn without holding a thread, and the task ends once it is committed.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, T> work)
    {
        var pending = new PendingWrite<T>(work);
        if (!mWrites.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(BackendStore));
        return pending.Task;
    }

    public Task WriteAsync(Action<SqliteConnection> work) => WriteAsync(c => { work(c); return 0; });

    /// <summary>A write from code that cannot await (tests).</summary>
    public T Write<T>(Func<SqliteConnection, T> work) => WriteAsync(work).GetAwaiter().GetResult();

    public void Write(Action<SqliteConnection> work) => Write(c => { work(c); return 0; });

    private void WriteLoop()
    {
        using var connection = Open();
        Exec(connection, "PRAGMA wal_autocheckpoint = 0");
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = mWrites.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var next)) batch.Add(next);
            RunBatch(connection, batch);
            batch.Clear();
        }
    }

    private void RunBatch(SqliteConnection connection, List<PendingWrite> batch)
    {
        try
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            foreach (var write in batch)
            {
                transaction.Save("w");
                try
                {
                    write.Run(connection);
                    transaction.Release("w");
                }
                catch (Exception e)
                {
                    // Only this write is undone; the others of the batch go on.
                    transaction.Rollback("w");
                    transaction.Release("w");
                    write.Error = e;
                }
            }
            transaction.Commit();
            Interlocked.Increment(ref mCommits);
        }
        catch (Exception e)
        {
            // The transaction itself failed (a full disk, a broken file): nothing of the batch was kept, every one
            // of its writers is told, and the writer goes on with the next batch.
            foreach (var write in batch) write.Error ??= e;
            foreach (var write in batch) write.Fail();
            return;
        }
        foreach (var write in batch) write.Complete();
    }

    private abstract class PendingWrite
    {
        public Exception? Error;
        public abstract void Run(SqliteConnection connection);
        public abstract void Complete();
        public abstract void Fail();
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, T> work) : PendingWrite
    {
        // Answers run on the pool, never on the writer's thread.
        private readonly TaskCompletionSource<T> mDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? mResult;

        public Task<T> Task => mDone.Task;

        public override void Run(SqliteConnection connection) => mResult = work(connection);

        public override void Complete()
        {
            if (Error is { } error) mDone.TrySetException(error);
            else mDone.TrySetResult(mResult!);
        }

        public override void Fail() => mDone.TrySetException(Error!);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(mConnectionString);
        connection.Open();
        // With the write-ahead journal a commit survives the process dying; only a power loss may take the last
        // ones, and the file stays whole either way.
        Exec(connection, "PRAGMA synchronous = NORMAL");
        // The journal is cut back to this after a checkpoint, so one burst of writes does not keep its size.
        Exec(connection, "PRAGMA journal_size_limit = 67108864");
        return connection;
    }

    public static int Exec(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(c, sql, args);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(c, sql, args);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(SqliteConnection c, string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
    {
        using var command = Command(c, sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string Name, object? Value)[] args)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static string NewId(int bytes = 8) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));

    public static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    private static void CreateSchema(SqliteConnection c)
    {
        Exec(c, """
            CREATE TABLE IF NOT EXISTS players (
                id TEXT PRIMARY KEY, created REAL NOT NULL, last_login REAL,
                display_name TEXT UNIQUE COLLATE NOCASE, data_version INTEGER NOT NULL DEFAULT 0, name_key TEXT);
            CREATE TABLE IF NOT EXISTS linked_ids (
                kind TEXT NOT NULL, value TEXT NOT NULL, player_id TEXT NOT NULL,
                PRIMARY KEY (kind, value), UNIQUE (player_id, kind));
            CREATE TABLE IF NOT EXISTS sessions (ticket TEXT PRIMARY KEY, player_id TEXT NOT NULL, created REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS session_grants (ticket TEXT NOT NULL, player_id TEXT NOT NULL, identity TEXT NOT NULL,
                PRIMARY KEY (ticket, player_id));
            CREATE TABLE IF NOT EXISTS user_data (player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL,
                permission TEXT NOT NULL, updated REAL NOT NULL, PRIMARY KEY (player_id, key));
            CREATE TABLE IF NOT EXISTS push_tokens (player_id TEXT PRIMARY KEY, token TEXT NOT NULL, updated REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS title_data (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS friend_requests (to_id TEXT NOT NULL, from_id TEXT NOT NULL, created REAL NOT NULL,
                referral INTEGER NOT NULL, PRIMARY KEY (to_id, from_id));
            CREATE TABLE IF NOT EXISTS friends (player_id TEXT NOT NULL, friend_id TEXT NOT NULL, since REAL NOT NULL,
                gift_sent_at REAL, gift_waiting INTEGER NOT NULL DEFAULT 0, claim_reward INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (player_id, friend_id));
            CREATE TABLE IF NOT EXISTS gift_sends (from_id TEXT NOT NULL, to_id TEXT NOT NULL, sent_at REAL NOT NULL,
                PRIMARY KEY (from_id, to_id));
            CREATE TABLE IF NOT EXISTS blocks (player_id TEXT NOT NULL, blocked_id TEXT NOT NULL, created REAL NOT NULL,
                PRIMARY KEY (player_id, blocked_id));
            CREATE TABLE IF NOT EXISTS executions (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id TEXT NOT NULL,
                function TEXT NOT NULL, at REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS lb_groups (uid TEXT PRIMARY KEY, env TEXT NOT NULL, leaderboard_id TEXT NOT NULL,
                title TEXT NOT NULL, created REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS lb_entries (group_uid TEXT NOT NULL, player_uid TEXT NOT NULL, nickname TEXT,
                score REAL NOT NULL, body TEXT, updated REAL NOT NULL, PRIMARY KEY (group_uid, player_uid));
            CREATE TABLE IF NOT EXISTS lb_rivals (group_uid TEXT NOT NULL, idx INTEGER NOT NULL, nickname TEXT NOT NULL,
                final_score REAL NOT NULL, created REAL NOT NULL, ramp REAL NOT NULL, PRIMARY KEY (group_uid, idx));
            CREATE TABLE IF NOT EXISTS webhook_events (id INTEGER PRIMARY KEY AUTOINCREMENT, env TEXT NOT NULL,
                name TEXT, body TEXT NOT NULL, received REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS email_signups (env TEXT NOT NULL, player_uid TEXT NOT NULL, email TEXT NOT NULL,
                name TEXT, received REAL NOT NULL, PRIMARY KEY (env, player_uid));
            CREATE TABLE IF NOT EXISTS receipts (transaction_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, product_id TEXT NOT NULL, created REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS store_sales (transaction_id TEXT PRIMARY KEY, product_id TEXT NOT NULL, created REAL NOT NULL,
                player_id TEXT);
            CREATE TABLE IF NOT EXISTS invite_codes (code TEXT PRIMARY KEY, player_id TEXT NOT NULL UNIQUE, created REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS referrals (invitee_id TEXT PRIMARY KEY, inviter_id TEXT NOT NULL, created REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS saves (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, data TEXT NOT NULL, created REAL NOT NULL);
            CREATE INDEX IF NOT EXISTS saves_by_player ON saves (player_id, created);
            CREATE INDEX IF NOT EXISTS sessions_by_created ON sessions (created);
            CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions (player_id, created);
            CREATE INDEX IF NOT EXISTS gift_sends_by_time ON gift_sends (sent_at);
            CREATE INDEX IF NOT EXISTS executions_by_at ON executions (at);
            CREATE INDEX IF NOT EXISTS webhook_events_by_received ON webhook_events (received);
            CREATE INDEX IF NOT EXISTS lb_groups_by_board ON lb_groups (env, leaderboard_id, created);
            CREATE INDEX IF NOT EXISTS lb_entries_by_player ON lb_entries (player_uid);
            """);
        // Databases made before names were compared by their folded form get the column, filled from the names
        // they hold; of two old names that now fold alike the older keeps it.
        if (Scalar(c, "SELECT 1 FROM pragma_table_info('players') WHERE name = 'name_key'") is null)
            Exec(c, "ALTER TABLE players ADD COLUMN name_key TEXT");
        var unkeyed = Query(c, "SELECT id, display_name FROM players WHERE display_name IS NOT NULL AND name_key IS NULL ORDER BY rowid",
            r => (Id: r.GetString(0), Name: r.GetString(1)));
        foreach (var (id, name) in unkeyed)
            Exec(c, "UPDATE players SET name_key = $k WHERE id = $id AND NOT EXISTS (SELECT 1 FROM players WHERE name_key = $k)",
                ("$k", DisplayNames.Key(name)), ("$id", id));
        Exec(c, "CREATE UNIQUE INDEX IF NOT EXISTS players_by_name_key ON players (name_key)");
        // Sales made before they named their buyer answer no one again.
        if (Scalar(c, "SELECT 1 FROM pragma_table_info('store_sales') WHERE name = 'player_id'") is null)
            Exec(c, "ALTER TABLE store_sales ADD COLUMN player_id TEXT");
        Exec(c, "CREATE INDEX IF NOT EXISTS store_sales_by_player ON store_sales (player_id, created)");
        // Gift times once kept on the friendship move to the pair of players, which outlives it.
        Exec(c, """
            INSERT OR IGNORE INTO gift_sends (from_id, to_id, sent_at)
                SELECT player_id, friend_id, gift_sent_at FROM friends WHERE gift_sent_at IS NOT NULL
            """);
        Exec(c, "UPDATE friends SET gift_sent_at = NULL WHERE gift_sent_at IS NOT NULL");
    }

    /// <summary>Writes queued before are run and committed first.</summary>
    public void Dispose()
    {
        if (!mWrites.Writer.TryComplete()) return;
        mWriter.Join();
        // A checkpoint under way ends before the pool is emptied; the last connection's close checkpoints the rest.
        using (var stopped = new ManualResetEvent(false))
            if (mCheckpoints.Dispose(stopped)) stopped.WaitOne();
        SqliteConnection.ClearPool(new SqliteConnection(mConnectionString));
    }
}
