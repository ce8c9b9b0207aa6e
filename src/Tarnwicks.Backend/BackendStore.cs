using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Tarnwicks.Backend;

/// <summary>The server's SQLite database. All work runs one operation at a time on its own connection, so
/// multi-step operations see a consistent database without further locking. SQL takes values only as parameters.</summary>
public sealed class BackendStore : IDisposable
{
    private readonly string mConnectionString;
    private readonly SemaphoreSlim mGate = new(1, 1);

    public BackendStore(string databasePath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        Run(CreateSchema);
    }

    public T Run<T>(Func<SqliteConnection, T> work)
    {
        mGate.Wait();
        try
        {
            using var connection = new SqliteConnection(mConnectionString);
            connection.Open();
            using var transaction = connection.BeginTransaction();
            var result = work(connection);
            transaction.Commit();
            return result;
        }
        finally
        {
            mGate.Release();
        }
    }

    public void Run(Action<SqliteConnection> work) => Run(c => { work(c); return 0; });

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
                display_name TEXT UNIQUE COLLATE NOCASE, data_version INTEGER NOT NULL DEFAULT 0);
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
            CREATE TABLE IF NOT EXISTS referrals (invitee_id TEXT PRIMARY KEY, inviter_id TEXT NOT NULL, created REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS saves (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, data TEXT NOT NULL, created REAL NOT NULL);
            CREATE INDEX IF NOT EXISTS saves_by_player ON saves (player_id, created);
            """);
    }

    public void Dispose() => mGate.Dispose();
}
