namespace Empire.Server.Tests;

/// <summary>
/// Secrets in the standalone server's settings: a settings file that others can read, or a value on the command
/// line (which every local user sees in ps), is named in a warning at start, never its value; the PostgreSQL
/// connection string can come from a file of its own, off the command line.
/// </summary>
public sealed class SecretSettingsTests : IDisposable
{
    private const string Secret = "hunter2-" + "abcdef";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "empire-secret-settings", Guid.NewGuid().ToString("N"));

    public SecretSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string File(string name, string text, UnixFileMode mode)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        System.IO.File.SetUnixFileMode(path, mode);
        return path;
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Readable = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private static string SmtpSettings => "{\"Mail\": {\"Smtp\": {\"Password\": \"" + Secret + "\"}}}";

    /// <summary>(case, the server's arguments made in the test's folder, the warning expected (or null for none about the case))</summary>
    public static TheoryData<string, Func<SecretSettingsTests, string[]>, string?> Cases => new()
    {
        { "a settings file others can read", t => ["--settings", t.File("server.json", SmtpSettings, Readable)], "server.json holds Mail:Smtp:Password and other users can read it" },
        { "an owner-only settings file", t => ["--settings", t.File("server.json", SmtpSettings, OwnerOnly)], null },
        { "a password on the command line", _ => ["--Mail:Smtp:Password", Secret], "Mail:Smtp:Password is given on the command line" },
        { "a password in the environment", _ => [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task SecretsOthersCanReadAreNamedInAWarningAtStart(string what, Func<SecretSettingsTests, string[]> args, string? warning)
    {
        await using var server = await ServerProcess.StartAsync([.. args(this), "--Server:DataDirectory", Path.Combine(_dir, "data")],
            environment: what.Contains("environment") ? new() { ["Mail__Smtp__Password"] = Secret } : null);
        var output = await server.OutputAfterStopAsync();
        if (warning is null) Assert.True(!output.Contains("Mail:Smtp:Password"), $"{what}: {output}");
        else Assert.True(output.Contains(warning), $"{what}: {output}");
        Assert.True(!output.Contains(Secret), what);
    }

    [PostgresFact]
    public async Task TheConnectionStringComesFromAFileOfItsOwnOffTheCommandLine()
    {
        using var schema = PostgresSchema.Create();
        var passfile = File("pgpass", "*:*:*:*:" + Secret + "\n", OwnerOnly);
        var connection = File("pg.conn", schema.SchemaConnectionString + ";Passfile=" + passfile, OwnerOnly);
        await using var server = await ServerProcess.StartAsync("--pg-file", connection, "--Server:DataDirectory", Path.Combine(_dir, "data"));
        using var http = new HttpClient();
        using var answer = await http.PostAsync(server.ApiBaseUrl + "user_register_2",
            new FormUrlEncodedContent([new("device_id", "d"), new("platform", "p"), new("language", "en")]));
        Assert.Contains("access_token", await answer.Content.ReadAsStringAsync());
        var commandLine = System.IO.File.ReadAllText($"/proc/{server.ProcessId}/cmdline");
        Assert.DoesNotContain("Host=", commandLine);
        Assert.DoesNotContain(Secret, commandLine);
        var output = await server.OutputAfterStopAsync();
        Assert.DoesNotContain("PostgreSQL connection string", output);
        Assert.DoesNotContain("Server:PostgreSql", output);

        // The same file readable by others, and a password given with --pg, are each named.
        System.IO.File.SetUnixFileMode(connection, Readable);
        await using (var readable = await ServerProcess.StartAsync("--pg-file", connection, "--Server:DataDirectory", Path.Combine(_dir, "data")))
            Assert.Contains("pg.conn holds the PostgreSQL connection string and other users can read it", await readable.OutputAfterStopAsync());
        await using (var flag = await ServerProcess.StartAsync("--pg", schema.SchemaConnectionString + ";Password=" + Secret, "--Server:DataDirectory", Path.Combine(_dir, "data")))
        {
            var text = await flag.OutputAfterStopAsync();
            Assert.Contains("Server:PostgreSql is given on the command line", text);
            Assert.DoesNotContain(Secret, text);
        }
    }
}
