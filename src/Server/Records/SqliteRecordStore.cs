using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Pilgrimage.Server.Records;

/// <summary>
/// Accounts, sessions and record entries in one SQLite file with a write-ahead log, checkpointed into the main file
/// regularly (see <see cref="Checkpoint"/>) and by size. Session tokens and device ids are kept only as SHA-256
/// hashes; every statement is parameterised. A device keeps its newest few sessions; expired ones go at each login.
/// </summary>
internal sealed class SqliteRecordStore : IRecordStore
{
    public const string FileName = "records.db";

    /// <summary>Write-ahead log pages after which a commit checkpoints (about 1 MB).</summary>
    private const int AutoCheckpointPages = 256;

    private readonly string _connectionString;
    private readonly RecordLimits _limits;
    private readonly ILogger _logger;

    /// <summary>
    /// Creates the folder and the schema when they are missing. Every statement can be repeated on
    /// an existing database, so a restart leaves stored rows alone.
    /// </summary>
    public SqliteRecordStore(string dataFolder, RecordLimits limits, ILogger logger)
    {
        Directory.CreateDirectory(dataFolder);
        DatabasePath = Path.Combine(dataFolder, FileName);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = true }.ToString();
        _limits = limits;
        _logger = logger;
        using var db = Open();
        Execute(db, "PRAGMA journal_mode=WAL;");
        Execute(db, """
            CREATE TABLE IF NOT EXISTS accounts (
                player_id TEXT PRIMARY KEY,
                title_id TEXT NOT NULL,
                device_hash TEXT NOT NULL,
                created_utc TEXT NOT NULL,
                UNIQUE (title_id, device_hash));
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES accounts(player_id),
                expires_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS entries (
                player_id TEXT NOT NULL REFERENCES accounts(player_id),
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                updated_utc TEXT NOT NULL,
                PRIMARY KEY (player_id, key));
            CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (expires_utc);
            CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions (player_id, expires_utc);
            """);
        // Folds in whatever log an earlier run left behind before new work starts.
        Checkpoint();
    }

    public string DatabasePath { get; }

    /// <summary>
    /// Looks the device up by the same hash Login stores, so both must go on using DeviceHash.
    /// </summary>
    public bool HasAccount(string titleId, string deviceId)
    {
        using var db = Open();
        return Scalar(db, null, "SELECT 1 FROM accounts WHERE title_id = $t AND device_hash = $d;",
            ("$t", titleId), ("$d", DeviceHash(titleId, deviceId))) is not null;
    }

    /// <summary>Logs in a device of a title; null when there is no account and none was to be made.</summary>
    public (string PlayerId, string Token, bool Created)? Login(string titleId, string deviceId, bool createAccount)
    {
        var deviceHash = DeviceHash(titleId, deviceId);
        using var db = Open();
        // This transaction takes SQLite's write lock at once, so two first logins of one device
        // run in turn and the second finds the account the first made.
        using var tx = db.BeginTransaction();
        var playerId = Scalar(db, tx, "SELECT player_id FROM accounts WHERE title_id = $t AND device_hash = $d;",
            ("$t", titleId), ("$d", deviceHash)) as string;
        var created = false;
        if (playerId is null)
        {
            if (!createAccount)
            {
                // Disposing the uncommitted transaction rolls it back; nothing has been written by
                // this point.
                return null;
            }

            // Eight random bytes give an id of 16 hex characters.
            playerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            Execute(db, tx, "INSERT INTO accounts (player_id, title_id, device_hash, created_utc) VALUES ($p, $t, $d, $now);",
                ("$p", playerId), ("$t", titleId), ("$d", deviceHash), ("$now", Now()));
            created = true;
        }

        // 32 random bytes become 43 URL-safe characters. The plain token exists just in the return
        // value, since the table gets its hash, so a lost token cannot be read back.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        // Strictly earlier, to match PlayerOfToken, which still accepts a session expiring at
        // exactly this moment.
        Execute(db, tx, "DELETE FROM sessions WHERE expires_utc < $now;", ("$now", Now()));
        Execute(db, tx, "INSERT INTO sessions (token_hash, player_id, expires_utc) VALUES ($h, $p, $e);",
            ("$h", Hash(token)), ("$p", playerId), ("$e", DateTime.UtcNow.Add(_limits.SessionLifetime).ToString("O")));
        // Runs after the insert so the new session counts among those kept: with a limit of 3, a
        // fourth login removes the one expiring soonest. The minimum of 1 matters because LIMIT 0
        // would delete the session just made, and SQLite reads a negative LIMIT as no limit.
        Execute(db, tx, """
            DELETE FROM sessions WHERE player_id = $p AND token_hash NOT IN
                (SELECT token_hash FROM sessions WHERE player_id = $p ORDER BY expires_utc DESC LIMIT $keep);
            """, ("$p", playerId), ("$keep", Math.Max(1, _limits.SessionsPerDevice)));
        tx.Commit();
        _logger.LogInformation("Player {Player} logged in{Created}", playerId, created ? " (new account)" : "");
        return (playerId, token, created);
    }

    /// <summary>The player of a live session token; null for an unknown or expired one.</summary>
    public string? PlayerOfToken(string token)
    {
        using var db = Open();
        // Checks expiry itself because expired rows stay in the table until some later login
        // deletes them.
        return Scalar(db, null, "SELECT player_id FROM sessions WHERE token_hash = $h AND expires_utc >= $now;",
            ("$h", Hash(token)), ("$now", Now())) as string;
    }

    /// <summary>
    /// Returns an empty dictionary, not null, for a player without entries.
    /// </summary>
    public Dictionary<string, string> ReadEntries(string playerId)
    {
        using var db = Open();
        using var cmd = Command(db, null, "SELECT key, value FROM entries WHERE player_id = $p ORDER BY key;", ("$p", playerId));
        using var reader = cmd.ExecuteReader();
        // Ordinal comparison matches SQLite's default for text keys, so keys differing in case
        // stay separate entries.
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            entries[reader.GetString(0)] = reader.GetString(1);
        }

        return entries;
    }

    /// <summary>Sets the given entries in one transaction; the reason when the record would break a limit.</summary>
    public string? UpdateEntries(string playerId, IReadOnlyDictionary<string, string> entries)
    {
        using var db = Open();
        // Holding the write lock from before the count until the commit stops a concurrent update
        // from adding keys in between and pushing the record over its limit.
        using var tx = db.BeginTransaction();
        var existing = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = Command(db, tx, "SELECT key FROM entries WHERE player_id = $p;", ("$p", playerId)))
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read())
            {
                existing.Add(reader.GetString(0));
            }
        }

        // Counts distinct keys after the update, so overwriting is free: with a limit of 64, 63
        // stored keys plus one old and one new key pass, while two new ones are refused. A refusal
        // writes none of the entries.
        if (existing.Union(entries.Keys).Count() > _limits.MaxKeys)
        {
            return $"a record holds at most {_limits.MaxKeys} keys";
        }

        var now = Now();
        foreach (var (key, value) in entries)
        {
            // Inserts a new key or overwrites its value and time; stored keys absent from the
            // update are left as they are.
            Execute(db, tx, """
                INSERT INTO entries (player_id, key, value, updated_utc) VALUES ($p, $k, $v, $now)
                ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, updated_utc = excluded.updated_utc;
                """, ("$p", playerId), ("$k", key), ("$v", value), ("$now", now));
        }

        tx.Commit();
        return null;
    }

    /// <summary>Moves the write-ahead log into the main file, so that file alone holds every committed write.</summary>
    public void Checkpoint()
    {
        using var db = Open();
        using var cmd = Command(db, null, "PRAGMA wal_checkpoint(TRUNCATE);");
        using var reader = cmd.ExecuteReader();
        if (reader.Read() && reader.GetInt32(0) != 0)
        {
            _logger.LogInformation("The records' checkpoint waited on a reader; the rest goes at the next one");
        }
    }

    /// <summary>
    /// Copies the database, as one consistent moment, to <paramref name="file"/> while it is in use, through SQLite's
    /// backup API; the copy is checked, then renamed into place.
    /// </summary>
    public void BackUp(string file)
    {
        var target = Path.GetFullPath(file);
        // Sits beside the target so the final move is a rename within one folder, and an existing
        // backup stays in place until the new copy has passed its check.
        var temporary = target + ".partial";
        File.Delete(temporary);
        try
        {
            // Both connections must be closed before the move. The copy is opened without pooling
            // so that disposing it really releases the file.
            using (var source = Open())
            using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temporary, Pooling = false }.ToString()))
            {
                copy.Open();
                source.BackupDatabase(copy);
                // The copy takes over write-ahead mode from the source; switching it to DELETE
                // makes it a single file that needs no log beside it. The quick check yields the
                // text "ok" when it finds no damage.
                if (Scalar(copy, null, "PRAGMA journal_mode=DELETE;") is null || Scalar(copy, null, "PRAGMA quick_check;") as string != "ok")
                {
                    throw new IOException("The copy of the records did not pass SQLite's check.");
                }
            }

            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            // Clears a failed copy; after a successful move there is nothing left to delete, which
            // File.Delete accepts.
            File.Delete(temporary);
        }

        _logger.LogInformation("Records backed up to {File}", target);
    }

    /// <summary>
    /// These settings belong to a connection, not the file, so each open applies them. A locked
    /// database is retried for up to 5 seconds, and the log file is cut back to at most 4 MB (256 *
    /// 4096 * 4 bytes) after a checkpoint resets it.
    /// </summary>
    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        Execute(db, $"PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000; PRAGMA wal_autocheckpoint={AutoCheckpointPages}; PRAGMA journal_size_limit={AutoCheckpointPages * 4096 * 4};");
        return db;
    }

    /// <summary>
    /// Round-trip UTC text has a fixed width of 28 characters, so comparing it as text in SQL
    /// orders it by time.
    /// </summary>
    private static string Now() => DateTime.UtcNow.ToString("O");

    /// <summary>
    /// The line break keeps the two parts apart: "ab" with "c" and "a" with "bc" hash differently.
    /// </summary>
    private static string DeviceHash(string titleId, string deviceId) => Hash(titleId + "\n" + deviceId);

    /// <summary>
    /// Gives 64 lowercase hex characters. Stored rows are matched on this exact text, so changing
    /// the encoding or casing would orphan existing accounts and sessions.
    /// </summary>
    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// While a transaction is open on the connection, it must be passed as tx, or the library
    /// refuses to run the command. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            cmd.Parameters.AddWithValue(name, value);
        }

        return cmd;
    }

    private static void Execute(SqliteConnection db, string sql) => Execute(db, null, sql);

    private static void Execute(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(db, tx, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means that no row came back, which callers read as not found.
    /// </summary>
    private static object? Scalar(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(db, tx, sql, parameters);
        return cmd.ExecuteScalar();
    }
}
