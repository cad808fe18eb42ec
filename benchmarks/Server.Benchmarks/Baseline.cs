using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Empire.Server.Benchmarks;

/// <summary>
/// The floor to measure the server against: a minimal ASP.NET Core endpoint that reads the form's "user_id", reads
/// that player's row by id from the same SQLite file (kept open connections, each with its query prepared) and writes a few of
/// its values as JSON. No version or token check, no transaction, no rules: what any endpoint of this shape costs.
/// </summary>
internal sealed class Baseline : IAsyncDisposable
{
    private readonly WebApplication _app;

    private Baseline(WebApplication app, string apiUrl)
    {
        _app = app;
        ApiUrl = apiUrl;
    }

    public string ApiUrl { get; }

    public static async Task<Baseline> StartAsync(string databasePath)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        var connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        // Open connections kept with their statement prepared, as the game server keeps its readers.
        var readers = new System.Collections.Concurrent.ConcurrentBag<(SqliteConnection Connection, SqliteCommand Command)>();
        app.MapPost("/api/user_data", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            var id = long.Parse(form["user_id"].ToString(), System.Globalization.CultureInfo.InvariantCulture);
            if (!readers.TryTake(out var reader))
            {
                var connection = new SqliteConnection(connectionString);
                connection.Open();
                var command = connection.CreateCommand();
                command.CommandText = "SELECT id, username, gold, cash, weed, concrete, steel, mafia_power, language FROM users WHERE id = $id";
                command.Parameters.Add("$id", SqliteType.Integer);
                command.Prepare();
                reader = (connection, command);
            }
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
            try
            {
                reader.Command.Parameters[0].Value = id;
                using var r = reader.Command.ExecuteReader();
                using var json = new Utf8JsonWriter(buffer);
                json.WriteStartObject();
                if (r.Read())
                {
                    json.WriteString("user_id", r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    json.WriteString("username", r.GetString(1));
                    json.WriteNumber("gold", r.GetInt64(2));
                    json.WriteNumber("cash", r.GetInt64(3));
                    json.WriteNumber("weed", r.GetInt64(4));
                    json.WriteNumber("concrete", r.GetInt64(5));
                    json.WriteNumber("steel", r.GetInt64(6));
                    json.WriteNumber("mafia_power", r.GetInt64(7));
                    json.WriteString("language", r.GetString(8));
                }
                json.WriteEndObject();
            }
            finally
            {
                readers.Add(reader);
            }
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = buffer.WrittenCount;
            await http.Response.Body.WriteAsync(buffer.WrittenMemory);
        });
        await app.StartAsync();
        var address = app.Urls.First();
        return new Baseline(app, address.TrimEnd('/') + "/api/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
