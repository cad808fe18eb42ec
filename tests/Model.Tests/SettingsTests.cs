/*
 * Checks how GameSettings gets its values: from a JSON file, then from command-line arguments that
 * win over it, with built-in values when the file cannot be used. Most tests write a file into the
 * environment's temporary data directory, load it by path and inspect the result together with the
 * captured log. Others load the settings shipped next to the program, one comparing them with the
 * server's own configuration. The last two switch a settings object to a local server at run time
 * and check which addresses move.
 */
using Empire.Engine.Logging;
using Empire.Foundation;

namespace Empire.Model.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Supplies both the data directory and the captured log lines, so the log assertions see what
    /// was logged under this test's own environment.
    /// </summary>
    private readonly FoundationTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private string WriteSettings(string json)
    {
        // The warnings checked below quote this file name, so renaming it here breaks those
        // assertions.
        var path = Path.Combine(_env.DataDirectory, "empire.settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_shipped_settings_file_is_complete()
    {
        var settings = GameSettings.Load(); // next to the program

        // players get Production; Development (and its frame-rate readout) is one flag away
        Assert.Equal(E_GameEnvironmentType.Production, settings.Environment);
        // A null path selects the same shipped file, with the argument laid over it.
        Assert.Equal(E_GameEnvironmentType.Development, GameSettings.Load(null, new[] { "--Settings:Environment=Development" }).Environment);
        Assert.Matches("^[a-z]{15}$", settings.PurchaseSigningSuffix);
        foreach (var url in new[] { settings.DevelopmentApiBaseUrl, settings.ProductionApiBaseUrl, settings.LanguageBaseUrl })
            Assert.EndsWith("/", url);
        Assert.All(new[] { settings.StoreApplicationId, settings.DevelopmentRewardedAdUnitId, settings.ProductionRewardedAdUnitId,
            settings.DevelopmentAnalyticsAppId, settings.ProductionAnalyticsAppId, settings.SupportPageUrl, settings.StoreListingUrl }, Assert.NotEmpty);
        // No "[Settings]" line at any level means that neither load above reported a rejected
        // value or an unreadable file.
        Assert.DoesNotContain(_env.Logs.Lines, l => l.message.StartsWith("[Settings]"));
    }

    [Fact]
    public void The_development_signing_suffix_is_the_one_the_local_server_checks()
    {
        // Read from the source tree, not the build output. A missing key gives null, which then
        // fails the comparison with the client's suffix.
        var serverSettings = Path.Combine(RepositoryRoot(), "src", "Server", "appsettings.json");
        var serverSuffix = (string?)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(serverSettings))?["Purchases"]?["SigningSuffix"];
        Assert.Equal(serverSuffix, GameSettings.Load().PurchaseSigningSuffix);
    }

    /// <summary>
    /// The compiler fills thisFile with this source file's path because the caller passes no
    /// argument. From tests/Model.Tests two steps up give the root, so moving this file to another
    /// depth changes the result, and the sources must still be where they were compiled.
    /// </summary>
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", ".."));

    [Fact]
    public void The_command_line_overrides_the_file_in_both_forms()
    {
        var path = WriteSettings("""
            {"Settings": {"Environment": "Development", "ProductionApiBaseUrl": "https://game.example/api/",
                          "DevelopmentApiBaseUrl": "http://10.0.0.5:5080/api", "PurchaseSigningSuffix": "abcdefghijklmno"}}
            """);

        // Covers "key=value" in one argument and key and value in two, the second with a
        // lower-case section name. The unrelated "--headless" must not disturb either.
        var settings = GameSettings.Load(path, new[] { "--headless", "--Settings:Environment=Production", "--settings:LanguageBaseUrl", "https://lang.example/texts/" });

        Assert.Equal(E_GameEnvironmentType.Production, settings.Environment);
        // The file says Development, but the overridden environment makes ApiBaseUrl pick the
        // file's production address.
        Assert.Equal("https://game.example/api/", settings.ApiBaseUrl);
        Assert.Equal("http://10.0.0.5:5080/api/", settings.DevelopmentApiBaseUrl); // the trailing "/" is added
        Assert.Equal("https://lang.example/texts/", settings.LanguageBaseUrl);
        Assert.Equal("abcdefghijklmno", settings.PurchaseSigningSuffix);
    }

    /// <summary>
    /// "1" is refused although .NET enum parsing accepts numbers, and the file address is refused
    /// although it is a well-formed absolute URI. An unknown key counts as a bad value too.
    /// </summary>
    [Theory]
    [InlineData("Environment", "Staging")]
    [InlineData("Environment", "1")]
    [InlineData("DevelopmentApiBaseUrl", "file:///etc/passwd")]
    [InlineData("LanguageBaseUrl", "not a url")]
    [InlineData("NoSuchSetting", "x")]
    public void Bad_values_are_reported_and_the_previous_value_kept(string key, string value)
    {
        var settings = new GameSettings();
        // The tuple copies the values before Apply, so a change to any of the three shows up even
        // when the row names another key.
        var before = (settings.Environment, settings.DevelopmentApiBaseUrl, settings.LanguageBaseUrl);

        Assert.False(settings.Apply(key, value, "test"));

        Assert.Equal(before, (settings.Environment, settings.DevelopmentApiBaseUrl, settings.LanguageBaseUrl));
        Assert.True(_env.Logs.Any(LogLevel.Warning, l => l.StartsWith("[Settings] ")));
    }

    [Fact]
    public void A_missing_or_broken_file_gives_the_built_in_settings()
    {
        Assert.Equal(new GameSettings().ApiBaseUrl, GameSettings.Load(Path.Combine(_env.DataDirectory, "none.json")).ApiBaseUrl);
        var broken = GameSettings.Load(WriteSettings("{ \"Settings\": "));
        // Development is the built-in environment, whereas the shipped file says Production, so
        // this shows that the fallback did not come from the shipped file.
        Assert.Equal(E_GameEnvironmentType.Development, broken.Environment);
        Assert.True(_env.Logs.Any(LogLevel.Warning, l => l.StartsWith("[Settings] empire.settings.json could not be read")));
    }

    [Fact]
    public void A_file_with_a_repeated_setting_is_reported_and_skipped_instead_of_ending_the_program()
    {
        var path = WriteSettings("""{"Settings": {"Environment": "Production", "LanguageBaseUrl": "https://a.example/", "LanguageBaseUrl": "https://b.example/"}}""");

        var settings = GameSettings.Load(path, new[] { "--Settings:StoreApplicationId=com.example" });

        // The whole file is dropped, not just the repeated key: its valid Production entry is lost
        // as well and the built-in Development remains.
        Assert.Equal((E_GameEnvironmentType.Development, new GameSettings().LanguageBaseUrl), (settings.Environment, settings.LanguageBaseUrl));
        Assert.Equal("com.example", settings.StoreApplicationId); // the command line still applies
        Assert.True(_env.Logs.Any(LogLevel.Warning, l => l.StartsWith("[Settings] empire.settings.json could not be read (ArgumentException)")));
    }

    [Fact]
    public void The_local_server_replaces_the_addresses_at_run_time()
    {
        // Production is set on purpose, to show that the local address replaces the one in use
        // there too.
        var settings = new GameSettings { Environment = E_GameEnvironmentType.Production };
        settings.UseLocalServer("http://127.0.0.1:40123/api/", "http://127.0.0.1:40123/lang");

        Assert.Equal("http://127.0.0.1:40123/api/", settings.ApiBaseUrl);
        Assert.Equal("http://127.0.0.1:40123/lang/", settings.LanguageBaseUrl);
        Assert.Equal("market://details?id=" + settings.StoreApplicationId, settings.StoreRatingUrl);
    }

    /// <summary>
    /// The port must match as a whole: 50800 begins with the same digits as 5080, so a plain
    /// text-prefix test would wrongly move the third address. An empty address stays empty.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/support", "http://127.0.0.1:40123/support")] // the shipped page moves with the server
    [InlineData("https://help.empire.example/support", "https://help.empire.example/support")] // a deployment's own stays
    [InlineData("http://127.0.0.1:50800/support", "http://127.0.0.1:50800/support")]
    [InlineData("", "")]
    public void The_local_server_takes_over_the_support_page_only_on_the_shipped_local_address(string configured, string used)
    {
        var settings = new GameSettings { SupportPageUrl = configured };
        settings.UseLocalServer("http://127.0.0.1:40123/api/", "http://127.0.0.1:40123/lang");
        Assert.Equal(used, settings.SupportPageUrl);
    }
}
