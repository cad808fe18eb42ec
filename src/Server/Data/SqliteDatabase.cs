using System.Data.Common;
using Empire.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Empire.Server.Data;

/// <summary>The SQLite file: schema, connection settings and per-request sessions.</summary>
public sealed class SqliteGameDatabase : GameDatabase
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;
    private readonly Dictionary<string, DbCommand> _writerCommands = new(StringComparer.Ordinal);

    /// <summary>Reader connections kept open with their settings applied and their statements prepared.</summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> _readers = [];
    private volatile bool _closed;

    private sealed class Reader(SqliteConnection connection, SqliteGameDatabase owner) : ISessionOwner
    {
        public SqliteConnection Connection { get; } = connection;
        public Dictionary<string, DbCommand> Commands { get; } = new(StringComparer.Ordinal);

        /// <summary>The session ended: back to the pool, or closed when the database is closing or the connection broke.</summary>
        public void SessionEnded()
        {
            if (owner._closed || Connection.State != System.Data.ConnectionState.Open) Dispose();
            else owner._readers.Add(this);
        }

        public void Dispose()
        {
            foreach (var cmd in Commands.Values) cmd.Dispose();
            Connection.Dispose();
        }
    }

    public SqliteGameDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) OwnerOnly.CreateDirectory(dir);
        // Owner-only from the first byte: SQLite gives its -wal and -shm files the mode of the database file.
        OwnerOnly.RestrictFile(Path, create: true);
        OwnerOnly.RestrictFile(Path + "-wal", create: false);
        OwnerOnly.RestrictFile(Path + "-shm", create: false);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            Initialize();
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"The database {Path} cannot be used: {e.Message}", e);
        }
    }

    public string Path { get; }

    public override string Description => Path;

    /// <summary>
    /// One writer at a time inside the process: SQLite allows a single writer anyway, and queueing here keeps
    /// writers off SQLite's sleeping busy handler, which is what makes latency spike under load.
    /// </summary>
    internal override SemaphoreSlim WriteGate => _writeGate;

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // FULL: a commit is on the disk before it is acknowledged, so a power cut cannot undo a purchase.
        pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Writers (holding <see cref="WriteGate"/>) share one long-lived connection whose prepared statements are
    /// kept. Readers take a connection of their own from a pool of open ones, also with their statements kept,
    /// and run single statements, each of which reads one committed state (in WAL mode a reader never waits).
    /// </summary>
    internal override Db Begin(bool write)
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
            return new Db(_writer, _writer.BeginTransaction(deferred: false), SqlDialect.Sqlite, _writerCommands);
        }
        if (!_readers.TryTake(out var reader)) reader = new Reader(OpenConnection(), this);
        return new Db(reader.Connection, null, SqlDialect.Sqlite, reader.Commands, reader);
    }

    /// <summary>
    /// Closes the connections of this file and folds the write-ahead log into it (when the server stops), so the
    /// .db file alone holds every committed change and can be copied or backed up on its own.
    /// </summary>
    public override void ClosePool()
    {
        _closed = true;
        while (_readers.TryTake(out var reader)) reader.Dispose();
        _writeGate.Wait();
        try
        {
            foreach (var cmd in _writerCommands.Values) cmd.Dispose();
            _writerCommands.Clear();
            _writer?.Dispose();
            _writer = null;
        }
        finally
        {
            _writeGate.Release();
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
        using var db = new Db(connection, tx, SqlDialect.Sqlite, cache: []);
        var version = db.ScalarLong("PRAGMA user_version") ?? 0;
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The database {Path} was written by a newer server (schema {version}).");
        Schema.Upgrade(db, version, Schema.Sqlite);
        if (version < SchemaVersion) db.Exec($"PRAGMA user_version = {SchemaVersion}");
        db.Commit();
    }
}
