using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Text.RegularExpressions;

namespace Empire.Server.Data;

/// <summary>
/// Where the game's state lives: one SQLite file (the default, and the embedded server's) or a PostgreSQL database
/// that several server processes share. Both hold the same schema; the SQL of the game is written once.
/// </summary>
public abstract class GameDatabase
{
    /// <summary>The current schema; a database of an older one is upgraded at start, a newer one refused.</summary>
    public const int SchemaVersion = Schema.Latest;

    /// <summary>What the log line at start names: the file, or the PostgreSQL host and database (never a password).</summary>
    public abstract string Description { get; }

    /// <summary>
    /// One writer at a time inside the process, where the database admits only one (SQLite); null where the
    /// database serializes writers itself (PostgreSQL row locks).
    /// </summary>
    internal virtual SemaphoreSlim? WriteGate => null;

    /// <summary>Whether the database serializes the writes of one player (row locks) rather than this process.</summary>
    internal virtual bool LocksRows => false;

    /// <summary>Opens a session with one transaction: a write transaction, or a consistent read.</summary>
    internal abstract Db Begin(bool write);

    /// <summary>A failure that running the same request again may not meet (a serialization failure, a deadlock, a duplicate key raced in).</summary>
    internal virtual bool IsTransient(Exception e) => false;

    /// <summary>Closes the connections (when the server stops).</summary>
    public abstract void ClosePool();

    /// <summary>Runs <paramref name="work"/> in one write transaction, behind the writer gate where there is one.</summary>
    internal T Write<T>(Func<Db, T> work)
    {
        WriteGate?.Wait();
        try
        {
            using var db = Begin(write: true);
            var result = work(db);
            db.Commit();
            return result;
        }
        finally
        {
            WriteGate?.Release();
        }
    }

    public static GameDatabase Open(Hosting.ServerSettings settings) =>
        settings.PostgreSql is { } connection ? new PostgresGameDatabase(connection) : new SqliteGameDatabase(settings.DatabasePath);
}

/// <summary>How one database spells what the game's SQL needs.</summary>
internal sealed class SqlDialect
{
    private static readonly Regex s_parameter = new(@"\$(\w+)", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private readonly ConcurrentDictionary<string, string> _translated = new(StringComparer.Ordinal);

    private SqlDialect(bool postgres) => Postgres = postgres;

    public static readonly SqlDialect Sqlite = new(false);
    public static readonly SqlDialect PostgreSql = new(true);

    public bool Postgres { get; }

    /// <summary>Whether rows read for a change are locked until the commit (several processes on one database).</summary>
    public bool LocksRows => Postgres;

    /// <summary>The game writes parameters as "$name"; PostgreSQL's client takes "@name".</summary>
    public string Translate(string sql) => Postgres ? _translated.GetOrAdd(sql, s => s_parameter.Replace(s, "@$1")) : sql;

    public string ParameterName(string name) => Postgres && name.StartsWith('$') ? "@" + name[1..] : name;
}

/// <summary>What lends a session its connection and takes it back when the session ends.</summary>
internal interface ISessionOwner
{
    void SessionEnded();
}

/// <summary>One connection with its open transaction; all SQL goes through parameterized commands.</summary>
internal sealed class Db : IDisposable
{
    private readonly DbConnection _connection;
    private readonly DbTransaction? _transaction;
    private readonly Dictionary<string, DbCommand>? _cache;
    private readonly bool _ownsConnection;
    private readonly ISessionOwner? _owner;
    private bool _done;

    /// <param name="transaction">Null for a read session of single statements (each sees the committed state).</param>
    /// <param name="cache">Prepared commands kept with a long-lived connection; the connection then stays open after the session.</param>
    /// <param name="owner">Told when the session ends (a long-lived connection going back to its pool).</param>
    public Db(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, Dictionary<string, DbCommand>? cache = null, ISessionOwner? owner = null)
    {
        _connection = connection;
        _transaction = transaction;
        Dialect = dialect;
        _cache = cache;
        _ownsConnection = cache is null;
        _owner = owner;
    }

    public SqlDialect Dialect { get; }

    /// <summary>" FOR UPDATE" where rows read for a change must be locked against other processes, else nothing.</summary>
    public string ForUpdate => Dialect.LocksRows ? " FOR UPDATE" : "";

    /// <summary>Changes queued by <see cref="ExecLater"/>, sent together before the next statement or the commit.</summary>
    private DbBatch? _later;

    /// <summary>
    /// Runs a change whose outcome nothing reads before the commit. Where the database is another process
    /// (PostgreSQL), such changes are queued and sent in one round trip with the next statement's turn (before
    /// any other statement runs, so the order holds); a failure then surfaces there or at the commit. In SQLite
    /// it runs at once.
    /// </summary>
    public void ExecLater(string sql, params ReadOnlySpan<(string, object?)> parameters)
    {
        if (!Dialect.Postgres || _transaction is null)
        {
            Exec(sql, parameters);
            return;
        }
        _later ??= _connection.CreateBatch();
        _later.Transaction = _transaction;
        var cmd = _later.CreateBatchCommand();
        cmd.CommandText = Dialect.Translate(sql);
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = Dialect.ParameterName(name);
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        _later.BatchCommands.Add(cmd);
    }

    private void SendLater()
    {
        if (_later is null) return;
        var batch = _later;
        _later = null;
        using (batch) batch.ExecuteNonQuery();
    }

    private DbCommand Command(string sql, ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        SendLater();
        DbCommand cmd;
        if (_cache is not null && _cache.TryGetValue(sql, out var cached))
        {
            cmd = cached;
            cmd.Parameters.Clear();
        }
        else
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = Dialect.Translate(sql);
            _cache?.Add(sql, cmd);
        }
        cmd.Transaction = _transaction;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = Dialect.ParameterName(name);
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private void Done(DbCommand cmd)
    {
        if (_cache is null) cmd.Dispose();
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

    public string? ScalarText(string sql, params ReadOnlySpan<(string, object?)> parameters)
    {
        var cmd = Command(sql, parameters);
        try { return cmd.ExecuteScalar() is string s ? s : null; }
        finally { Done(cmd); }
    }

    public T? Row<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string, object?)> parameters) where T : class
    {
        var cmd = Command(sql, parameters);
        try
        {
            using var reader = cmd.ExecuteReader(CommandBehavior.SingleResult);
            return reader.Read() ? map(reader) : null;
        }
        finally { Done(cmd); }
    }

    public List<T> Rows<T>(string sql, Func<DbDataReader, T> map, params ReadOnlySpan<(string, object?)> parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            using var reader = cmd.ExecuteReader(CommandBehavior.SingleResult);
            var list = new List<T>();
            while (reader.Read()) list.Add(map(reader));
            return list;
        }
        finally { Done(cmd); }
    }

    /// <summary>Runs an INSERT ending in "RETURNING id" and gives the new row's id.</summary>
    public long Insert(string sql, params ReadOnlySpan<(string, object?)> parameters) =>
        ScalarLong(sql, parameters) ?? throw new InvalidOperationException("the insert returned no id");

    public void Commit()
    {
        SendLater();
        _transaction?.Commit();
        _done = true;
    }

    public void Dispose()
    {
        _later?.Dispose();
        _later = null;
        if (_transaction is not null)
        {
            if (!_done)
            {
                try { _transaction.Rollback(); }
                catch (Exception e) when (e is DbException or InvalidOperationException) { }
            }
            _transaction.Dispose();
        }
        if (_ownsConnection) _connection.Dispose();
        _owner?.SessionEnded();
    }
}
