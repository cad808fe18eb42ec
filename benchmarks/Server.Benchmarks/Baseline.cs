using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Empire.Server.Benchmarks;

/// <summary>
/// The floor to measure the server against: a minimal ASP.NET Core endpoint that reads the form's "user_id", reads
/// that player's row by id from the same SQLite file (a pooled connection, one prepared query) and writes a few of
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
        app.MapPost("/api/user_data", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            var id = long.Parse(form["user_id"].ToString(), System.Globalization.CultureInfo.InvariantCulture);
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT id, username, gold, cash, weed, concrete, steel, mafia_power, language FROM users WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            using var r = cmd.ExecuteReader();
            http.Response.ContentType = "application/json; charset=utf-8";
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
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
            await http.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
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
