using System.Data;
using Npgsql;

namespace Empire.Server.Data;

/// <summary>
/// A PostgreSQL database shared by any number of server processes. What one process's memory serializes on SQLite
/// is the database's here: a write locks its player's row (<c>SELECT … FOR UPDATE</c>) until it commits, and a
/// request that meets a deadlock, a serialization failure or a duplicate key raced in by another process is run
/// again from the start. The schema is created or upgraded at start under an advisory lock, so processes starting
/// together wait for each other.
/// </summary>
public sealed class PostgresGameDatabase : GameDatabase
{
    /// <summary>The advisory lock key of schema changes and start-up work ("EMPIRE" in ASCII).</summary>
    internal const long StartLockKey = 0x454D_5049_5245;

    private readonly NpgsqlDataSource _source;

    public PostgresGameDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("Server:PostgreSql is not a PostgreSQL connection string: " + e.Message);
        }
        // Statements the game sends again and again are prepared on each connection after their second use.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 128;
        if (builder.AutoPrepareMinUsages == 5) builder.AutoPrepareMinUsages = 2;
        builder.Enlist = false;
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}"
                      + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            Initialize();
        }
        catch (NpgsqlException e)
        {
            _source.Dispose();
            throw new InvalidOperationException($"The database {Description} cannot be used: {e.Message}", e);
        }
    }

    public override string Description { get; }

    internal override bool LocksRows => true;

    internal override Db Begin(bool write)
    {
        var connection = _source.OpenConnection();
        try
        {
            // Writes lock the rows they change. Reads are single statements, each of which sees one committed
            // state: no transaction to begin and commit, one round trip for a one-query answer.
            var tx = write ? connection.BeginTransaction(IsolationLevel.ReadCommitted) : null;
            return new Db(connection, tx, SqlDialect.PostgreSql);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    internal override bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation };

    public override void ClosePool() => _source.Dispose();

    /// <summary>Runs <paramref name="work"/> in one transaction holding the start-up advisory lock (one process at a time).</summary>
    internal T UnderStartLock<T>(Func<Db, T> work)
    {
        using var db = Begin(write: true);
        db.Exec("SELECT pg_advisory_xact_lock($k)", ("$k", StartLockKey));
        var result = work(db);
        db.Commit();
        return result;
    }

    private void Initialize()
    {
        UnderStartLock(db =>
        {
            db.Exec("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)");
            var version = db.ScalarLong("SELECT MAX(version) FROM schema_version") ?? 0;
            if (version > SchemaVersion)
                throw new InvalidOperationException($"The database {Description} was written by a newer server (schema {version}).");
            Schema.Upgrade(db, version, Schema.Postgres);
            if (version < SchemaVersion)
            {
                db.Exec("DELETE FROM schema_version");
                db.Exec("INSERT INTO schema_version(version) VALUES($v)", ("$v", SchemaVersion));
            }
            return 0;
        });
    }
}
