using Microsoft.Data.Sqlite;

namespace Empire.Server.Data;

/// <summary>The SQLite file: schema, connection settings and per-request sessions.</summary>
public sealed class GameDatabase
{
    private const int SchemaVersion = 1;
    private readonly string _connectionString;

    public GameDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Hosting.OwnerOnly.CreateDirectory(dir);
        // Owner-only from the first byte: SQLite gives its -wal and -shm files the mode of the database file.
        Hosting.OwnerOnly.RestrictFile(Path, create: true);
        Hosting.OwnerOnly.RestrictFile(Path + "-wal", create: false);
        Hosting.OwnerOnly.RestrictFile(Path + "-shm", create: false);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Initialize();
    }

    public string Path { get; }

    /// <summary>
    /// One writer at a time inside the process: SQLite allows a single writer anyway, and queueing here keeps
    /// writers off SQLite's sleeping busy handler, which is what makes latency spike under load.
    /// </summary>
    internal SemaphoreSlim WriteGate { get; } = new(1, 1);

    internal SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private SqliteConnection? _writer;
    private readonly Dictionary<string, SqliteCommand> _writerCommands = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens a session with one transaction. Writers (holding <see cref="WriteGate"/>) share one long-lived
    /// connection whose prepared statements are kept; readers take pooled connections.
    /// </summary>
    internal Db Begin(bool write)
    {
        if (write)
        {
            if (_writer is null || _writer.State != System.Data.ConnectionState.Open)
            {
                foreach (var cmd in _writerCommands.Values) cmd.Dispose();
                _writerCommands.Clear();
                _writer?.Dispose();
                _writer = OpenConnection();
            }
            return new Db(_writer, _writer.BeginTransaction(deferred: false), _writerCommands);
        }
        var connection = OpenConnection();
        try
        {
            var tx = connection.BeginTransaction(deferred: !write);
            return new Db(connection, tx);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Closes the connections of this file and folds the write-ahead log into it (when the server stops), so the
    /// .db file alone holds every committed change and can be copied or backed up on its own.
    /// </summary>
    public void ClosePool()
    {
        WriteGate.Wait();
        try
        {
            foreach (var cmd in _writerCommands.Values) cmd.Dispose();
            _writerCommands.Clear();
            _writer?.Dispose();
            _writer = null;
        }
        finally
        {
            WriteGate.Release();
        }
        using (var pooled = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(pooled);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
        connection.Open();
        using var checkpoint = connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        checkpoint.ExecuteNonQuery();
    }

    private void Initialize()
    {
        using var connection = OpenConnection();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction();
        var db = new Db(connection, tx);
        var version = db.ScalarLong("PRAGMA user_version") ?? 0;
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The database {Path} was written by a newer server (schema {version}).");
        if (version < 1)
        {
            db.Exec("""
                CREATE TABLE users(
                  id INTEGER PRIMARY KEY AUTOINCREMENT,
                  token_hash BLOB NOT NULL,
                  device_id TEXT NOT NULL,
                  platform TEXT NOT NULL,
                  language TEXT NOT NULL,
                  username TEXT NOT NULL COLLATE NOCASE UNIQUE,
                  username_free_change INTEGER NOT NULL DEFAULT 1,
                  email TEXT COLLATE NOCASE UNIQUE,
                  cash INTEGER NOT NULL, gold INTEGER NOT NULL, weed INTEGER NOT NULL,
                  concrete INTEGER NOT NULL, steel INTEGER NOT NULL,
                  mafia_power INTEGER NOT NULL DEFAULT 0,
                  sound_music INTEGER NOT NULL DEFAULT 1,
                  sound_sfx INTEGER NOT NULL DEFAULT 1,
                  gold_machine_ready_at INTEGER NOT NULL,
                  gold_machine_spins INTEGER NOT NULL DEFAULT 0,
                  created_at INTEGER NOT NULL);
                CREATE INDEX users_ranking ON users(mafia_power DESC, id);
                CREATE TABLE retired_tokens(
                  token_hash BLOB PRIMARY KEY,
                  user_id INTEGER NOT NULL REFERENCES users(id),
                  retired_at INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE buildings(
                  id INTEGER PRIMARY KEY AUTOINCREMENT,
                  user_id INTEGER NOT NULL REFERENCES users(id),
                  type TEXT NOT NULL,
                  level INTEGER NOT NULL,
                  x INTEGER NOT NULL, y INTEGER NOT NULL,
                  upgrade_ends_at INTEGER,
                  paid_cash INTEGER NOT NULL DEFAULT 0,
                  paid_concrete INTEGER NOT NULL DEFAULT 0,
                  paid_steel INTEGER NOT NULL DEFAULT 0,
                  produce_type INTEGER NOT NULL DEFAULT 0,
                  produce_ends_at INTEGER,
                  produce_amount INTEGER NOT NULL DEFAULT 0,
                  sell_next_at INTEGER,
                  cash_stored INTEGER NOT NULL DEFAULT 0);
                CREATE INDEX buildings_user ON buildings(user_id);
                CREATE TABLE weapons(
                  user_id INTEGER NOT NULL REFERENCES users(id),
                  weapon TEXT NOT NULL,
                  amount INTEGER NOT NULL DEFAULT 0,
                  bought INTEGER NOT NULL DEFAULT 0,
                  offer INTEGER,
                  PRIMARY KEY(user_id, weapon)) WITHOUT ROWID;
                CREATE TABLE codes(
                  purpose TEXT NOT NULL,
                  user_id INTEGER NOT NULL REFERENCES users(id),
                  email TEXT NOT NULL,
                  code_hash BLOB NOT NULL,
                  code_expires_at INTEGER NOT NULL,
                  window_ends_at INTEGER NOT NULL,
                  failures INTEGER NOT NULL DEFAULT 0,
                  sends INTEGER NOT NULL DEFAULT 0,
                  PRIMARY KEY(purpose, user_id)) WITHOUT ROWID;
                CREATE TABLE receipts(
                  external_id TEXT PRIMARY KEY,
                  provider TEXT NOT NULL,
                  user_id INTEGER NOT NULL REFERENCES users(id),
                  amount INTEGER NOT NULL,
                  created_at INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE feedback(
                  id INTEGER PRIMARY KEY AUTOINCREMENT,
                  user_id INTEGER NOT NULL REFERENCES users(id),
                  text TEXT NOT NULL,
                  created_at INTEGER NOT NULL);
                PRAGMA user_version = 1;
                """);
        }
        tx.Commit();
    }
}

/// <summary>One connection with its open transaction; all SQL goes through parameterized commands.</summary>
internal sealed class Db(SqliteConnection connection, SqliteTransaction transaction, Dictionary<string, SqliteCommand>? cache = null) : IDisposable
{
    private bool _done;

    public Db(SqliteConnection connection, SqliteTransaction transaction) : this(connection, transaction, null) { }

    /// <summary>A command for <paramref name="sql"/>; on the writer connection the prepared command is reused.</summary>
    private SqliteCommand Command(string sql, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        SqliteCommand cmd;
        if (cache is not null && cache.TryGetValue(sql, out var cached))
        {
            cmd = cached;
            cmd.Parameters.Clear();
        }
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            cache?.Add(sql, cmd);
        }
        cmd.Transaction = transaction;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private void Done(SqliteCommand cmd)
    {
        if (cache is null) cmd.Dispose();
    }

    public int Exec(string sql, params ReadOnlySpan<(string, object?)> parameters)
    {
        var cmd = Command(sql, parameters);
        try { return cmd.ExecuteNonQuery(); }
        finally { Done(cmd); }
    }

    public long? ScalarLong(string sql, params ReadOnlySpan<(string, object?)> parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            var value = cmd.ExecuteScalar();
            return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally { Done(cmd); }
    }

    public T? Row<T>(string sql, Func<SqliteDataReader, T> map, params ReadOnlySpan<(string, object?)> parameters) where T : class
    {
        var cmd = Command(sql, parameters);
        try
        {
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? map(reader) : null;
        }
        finally { Done(cmd); }
    }

    public List<T> Rows<T>(string sql, Func<SqliteDataReader, T> map, params ReadOnlySpan<(string, object?)> parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            using var reader = cmd.ExecuteReader();
            var list = new List<T>();
            while (reader.Read()) list.Add(map(reader));
            return list;
        }
        finally { Done(cmd); }
    }

    public long LastInsertId() => ScalarLong("SELECT last_insert_rowid()") ?? 0;

    public void Commit()
    {
        transaction.Commit();
        _done = true;
    }

    public void Dispose()
    {
        if (!_done)
        {
            try { transaction.Rollback(); } catch (SqliteException) { }
        }
        transaction.Dispose();
        if (cache is null) connection.Dispose();
    }
}
