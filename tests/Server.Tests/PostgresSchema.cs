using Npgsql;

namespace Empire.Server.Tests;

/// <summary>
/// A schema of its own in the test PostgreSQL database (EMPIRE_TEST_PG), dropped afterwards, so servers of
/// different tests never see each other's players.
/// </summary>
public sealed class PostgresSchema : IDisposable
{
    /// <summary>The test database's connection string, or null when the suite runs on SQLite only.</summary>
    public static string? ConnectionString { get; } =
        Environment.GetEnvironmentVariable("EMPIRE_TEST_PG") is { Length: > 0 } cs ? cs : null;

    private PostgresSchema(string name)
    {
        Name = name;
        SchemaConnectionString = new NpgsqlConnectionStringBuilder(ConnectionString!) { SearchPath = name }.ConnectionString;
    }

    public string Name { get; }

    /// <summary>The connection string whose search path is this schema.</summary>
    public string SchemaConnectionString { get; }

    public static PostgresSchema Create()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        Admin($"CREATE SCHEMA {name}");
        return new PostgresSchema(name);
    }

    public static void Admin(string sql)
    {
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString!) { Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try { Admin($"DROP SCHEMA {Name} CASCADE"); }
        catch (NpgsqlException) { }
    }
}

/// <summary>A test that needs PostgreSQL: skipped when EMPIRE_TEST_PG is not set.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresSchema.ConnectionString is null) Skip = "set EMPIRE_TEST_PG to a PostgreSQL connection string to run this test";
    }
}
