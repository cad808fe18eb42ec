namespace Empire.Server.Tests;

public sealed class LocalGameServerTests
{
    [Fact]
    public async Task TheEmbeddedServerTellsItsAddressesAndFoldersAndStopsCleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        var server = await LocalGameServer.StartAsync(Path.Combine(dir, "game.db"));
        Assert.Equal($"http://127.0.0.1:{server.Port}/api/", server.ApiBaseUrl);
        Assert.Equal($"http://127.0.0.1:{server.Port}/lang/", server.LanguageBaseUrl);
        Assert.Equal(Path.Combine(dir, "outbox"), server.MailOutboxDirectory);
        Assert.Equal(Path.Combine(dir, "server.log"), server.LogFile);
        Assert.Equal(Rules.GridLayout.Default.FirstUsableRow, server.Grid.FirstUsableRow);
        using (var http = new HttpClient())
        {
            var answer = await http.PostAsync(server.ApiBaseUrl + "user_data", new FormUrlEncodedContent([]));
            Assert.Contains("\"error\"", await answer.Content.ReadAsStringAsync());
        }
        await server.StopAsync();
        await server.DisposeAsync();
        Directory.Delete(dir, recursive: true);   // nothing keeps the database open
    }

    [Theory]
    [InlineData("Purchases:SigningSuffix", "short")]
    [InlineData("Purchases:SigningSuffix", "UPPERCASELETTER")]
    [InlineData("Server:MinimumAppVersion", "one.two")]
    public async Task BadSettingsStopTheStartWithAClearMessage(string key, string value)
    {
        var options = new LocalGameServerOptions();
        options.Settings[key] = value;
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-tests", Guid.NewGuid().ToString("N"));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalGameServer.StartAsync(Path.Combine(dir, "game.db"), options));
        Assert.Contains(key, error.Message);
    }
}
