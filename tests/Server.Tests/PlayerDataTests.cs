/*
 * Exercises what a player reads and changes about themselves: registration, settings, guide
 * progress, name, ranking and feedback, along with the language documents and the support page.
 * Each test gets its own server, started by InitializeAsync with two small language files and
 * stopped by DisposeAsync, so row counts and rankings see no players from other tests. Most steps
 * go through the HTTP API as a registered player. Direct SQL is used only to count rows or to set
 * up a state that would take many requests to reach.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Empire.Server.Tests;

public sealed class PlayerDataTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before each test method, on a new
    /// instance of the class.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        // A directory with a unique name keeps servers of parallel tests apart. Only "en" and "es"
        // exist in it, and the tests below rely on that when they expect other codes to be
        // unknown.
        var lang = Path.Combine(Path.GetTempPath(), "empire-server-tests", "lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(lang);
        File.WriteAllText(Path.Combine(lang, "en.json"), "{\"settings_title\": \"Settings\"}");
        File.WriteAllText(Path.Combine(lang, "es.json"), "{\"settings_title\": \"Ajustes\"}");
        o.Settings["Server:LanguageDirectory"] = lang;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task RegistrationGivesDistinctUsersWithTheStartingEmpire()
    {
        var a = await _server.RegisterAsync();
        var b = await _server.RegisterAsync();
        Assert.NotEqual(a.UserId, b.UserId);
        Assert.NotEqual(a.Token, b.Token);
        var data = await a.DataAsync();
        Assert.Equal("Boss_" + a.UserId, (string)data["username"]!);
        Assert.Equal(6000, (int)data["cash"]!);
        Assert.Equal(1, (int)data["sound_music"]!);
        Assert.Equal(0, (int)data["golden_machine_timer"]!);
        // The expected power is summed from the player's own buildings instead of being written as
        // a number, so the check still holds when the rules change what a starting building is
        // worth.
        var expectedPower = (int)(await a.BuildingsAsync()).Sum(x => (int)x!["current_level"]!["mafia_power"]!);
        Assert.Equal(expectedPower, (int)data["mafia_power"]!);
        Assert.Equal("missing_field", (string)(await _server.PostAsync("user_register_2", [new("platform", "x")])).Body["error"]!);
        // The trailing newline matters: in .NET a pattern ending in "$" also matches just before a
        // final newline, so a check written that way would let "en\n" through.
        var badLanguage = (await _server.PostAsync("user_register_2", [new("device_id", "d"), new("platform", "x"), new("language", "en\n")])).Body;
        Assert.Equal("invalid_field", (string)badLanguage["error"]!);
    }

    [Fact]
    public async Task ARegistrationRepeatedWithItsKeyIsTheSamePlayerUntilTheAccountMovesOn()
    {
        // Returns the body whether the registration succeeded or was refused, because the loop at
        // the end reads the error from it.
        async Task<JsonNode> Register(string key) => (await _server.PostAsync("user_register_2",
            [new("device_id", "d"), new("platform", "Linux"), new("language", "en"), new("registration_key", key)])).Body;
        int Players() => Convert.ToInt32(_server.Query("SELECT COUNT(*) FROM users")[0][0]);
        var key = Guid.NewGuid().ToString("N");
        var before = Players();

        // the first answer was lost: the repeat names the same player with a new token, and only that token works
        var lost = await Register(key);
        var repeat = await Register(key);
        Assert.Equal((string)lost["user_id"]!, (string)repeat["user_id"]!);
        Assert.NotEqual((string)lost["access_token"]!, (string)repeat["access_token"]!);
        Assert.Equal(before + 1, Players());
        // Built by hand from the repeated answer, since RegisterAsync would create another player.
        // The two requests that follow show the new token working and the lost one refused.
        var player = new Player(_server, (string)repeat["user_id"]!, (string)repeat["access_token"]!);
        await player.DataAsync();
        Assert.Equal("invalid_credentials", await new Player(_server, player.UserId, (string)lost["access_token"]!).ErrorAsync("user_data"));

        // another key is another player
        Assert.NotEqual(player.UserId, (string)(await Register(Guid.NewGuid().ToString("N")))["user_id"]!);

        // once the account's token changed elsewhere (a recovery), the key no longer speaks for it
        _server.Sql("UPDATE users SET token_hash = $h WHERE id = $id", ("$h", new byte[32]), ("$id", player.Id));
        Assert.NotEqual(player.UserId, (string)(await Register(key))["user_id"]!);

        // The second key is 20 characters long and contains spaces. The last, at 129 characters,
        // gets a refusal of its own, so the kind of error is checked as well as the rejection.
        foreach (var (bad, refusal) in new[] { ("short", "invalid_field"), ("has space in it 1234", "invalid_field"), (new string('k', 129), "too_long") })
            Assert.Equal(refusal, (string)(await Register(bad))["error"]!);
    }

    [Fact]
    public async Task SettingsSwitchSoundsAndLanguage()
    {
        var p = await _server.RegisterAsync();
        Assert.Equal(0, (int)(await p.OkAsync("settings_update", ("sound_music", 0)))["sound_music"]!);
        await p.OkAsync("settings_update", ("sound_sfx", 0));
        // Reads both switches back after two separate updates, which shows that they were stored
        // and that changing the effects left the music setting at 0.
        var data = await p.DataAsync();
        Assert.Equal(0, (int)data["sound_music"]!);
        Assert.Equal(0, (int)data["sound_sfx"]!);
        Assert.Equal("value_too_large", await p.ErrorAsync("settings_update", ("sound_music", 2)));
        Assert.Equal("es", (string)(await p.OkAsync("settings_update", ("language", "es")))["language"]!);
        Assert.Equal("unknown_language", await p.ErrorAsync("settings_update", ("language", "xx")));
        // A path is refused with the same error as a code that does not exist, so a language
        // setting cannot point outside the language directory.
        Assert.Equal("unknown_language", await p.ErrorAsync("settings_update", ("language", "../en")));
        // Both values are acceptable alone; the request is refused for carrying two settings.
        Assert.Equal("one_setting_at_a_time", await p.ErrorAsync("settings_update", ("sound_music", 1), ("language", "en")));
    }

    [Fact]
    public async Task TheGuideStepIsStoredForwardOnlyAndItsEndPaysOnceUnlessSkipped()
    {
        var p = await _server.RegisterAsync();
        var gold = (int)(await p.DataAsync())["gold"]!;
        Assert.Equal(0, (int)(await p.DataAsync())["guide_step"]!);
        Assert.Equal(2, (int)(await p.OkAsync("settings_update", ("guide_step", 2)))["guide_step"]!);
        Assert.Equal(2, (int)(await p.OkAsync("settings_update", ("guide_step", 1)))["guide_step"]!); // an older device's step
        // Step 4 is the paid end of the guide: the answer carries the reward of 10 and the new
        // gold total. Step 5 is the skipped end, which pays nothing.
        var end = await p.OkAsync("settings_update", ("guide_step", 4));
        Assert.Equal((4, gold + 10, 10), ((int)end["guide_step"]!, (int)end["gold"]!, (int)end["guide_reward"]!));
        // Once the guide has ended at 4, a later 5 changes nothing, although it is the higher
        // number. The answer has no "gold" key at all, which is how a client can tell that nothing
        // was paid.
        var again = await p.OkAsync("settings_update", ("guide_step", 5));
        Assert.Equal(4, (int)again["guide_step"]!);
        Assert.False(((JsonObject)again).ContainsKey("gold"));
        Assert.Equal((4, gold + 10), ((int)(await p.DataAsync())["guide_step"]!, (int)(await p.DataAsync())["gold"]!));
        Assert.Equal("value_too_large", await p.ErrorAsync("settings_update", ("guide_step", 6)));

        var skipper = await _server.RegisterAsync();
        Assert.False(((JsonObject)await skipper.OkAsync("settings_update", ("guide_step", 5))).ContainsKey("gold"));
        // Going back from the skipped end to the paid one is refused silently: the step stays 5,
        // so skipping first cannot be turned into a reward. The gold check below compares with the
        // first player's starting amount, which every new player shares.
        Assert.Equal(5, (int)(await skipper.OkAsync("settings_update", ("guide_step", 4)))["guide_step"]!);
        Assert.Equal(gold, (int)(await skipper.DataAsync())["gold"]!);
    }

    [Fact]
    public async Task TheFirstNameChangeIsFreeLaterOnesCostGoldAndTakenNamesGetAFreeSuggestion()
    {
        var p = await _server.RegisterAsync();
        Assert.Equal(1, (int)(await p.OkAsync("settings_get"))["username_free_change"]!);
        var gold = (int)(await p.DataAsync())["gold"]!;
        var first = await p.OkAsync("settings_update", ("username", "Don_Arturo"));
        Assert.Equal("Don_Arturo", (string)first["username"]!);
        Assert.Equal(0, (int)first["username_free_change"]!);
        Assert.Equal(gold, (int)first["gold"]!);

        // The free change is spent and the starting gold does not cover the price. The refusal
        // arrives as username_error inside an otherwise successful answer, hence OkAsync here and
        // not ErrorAsync.
        var poor = await p.OkAsync("settings_update", ("username", "Don_Malvezzi"));
        Assert.Equal("not_enough_gold", (string)poor["username_error"]!);
        Assert.Equal("Don_Arturo", (string)(await p.OkAsync("settings_get"))["username"]!);
        // A change costs 100 gold: 150 before it leaves 50 after it.
        p.SetResources(gold: 150);
        var paid = await p.OkAsync("settings_update", ("username", "Don_Malvezzi"));
        Assert.Equal(50, (int)paid["gold"]!);

        var other = await _server.RegisterAsync();
        // Differs from the taken name only in case, so names are compared without regard to case.
        var taken = await other.OkAsync("settings_update", ("username", "don_malvezzi"));
        Assert.Equal("already_exists", (string)taken["username_error"]!);
        var suggestion = (string)taken["username_suggestion"]!;
        Assert.Matches("^[a-zA-Z_0-9]{3,22}$", suggestion);
        // The suggestion must be usable as it stands. Taking it without added gold also shows that
        // the refused attempt did not use up this player's free change.
        Assert.Equal(suggestion, (string)(await other.OkAsync("settings_update", ("username", suggestion)))["username"]!);

        // By now this player has neither a free change nor enough gold, so invalid_username also
        // shows that the form of a name is checked before its price. The cases cover length, a
        // space, a letter outside ASCII and trailing line breaks.
        foreach (var bad in new[] { "ab", "a_name_that_is_far_too_long", "two words", "Señor", "Don_Arturo2\n", "Don\r\n" })
            Assert.Equal("invalid_username", (string)(await other.OkAsync("settings_update", ("username", bad)))["username_error"]!);
    }

    [Fact]
    public async Task TheRankingOrdersByMafiaPowerAndEndsWithThePlayerWhenOutsideTheTop()
    {
        var strong = await _server.RegisterAsync();
        var weak = await _server.RegisterAsync();
        // Buying a weapon raises the mafia power above that of the otherwise equal player, so the
        // order of the two names does not hang on a tie.
        strong.SetResources(cash: 100_000);
        await strong.OkAsync("shop_buy_weapon_2", ("item", "brass_knuckles"));
        var ranking = (JsonArray)await weak.OkAsync("ranking");
        var powers = ranking.Select(r => (int)r!["mafia_power"]!).ToList();
        Assert.Equal(powers.OrderByDescending(x => x), powers);
        var names = ranking.Select(r => (string)r!["username"]!).ToList();
        Assert.True(names.IndexOf("Boss_" + strong.UserId) < names.IndexOf("Boss_" + weak.UserId));

        // Puts at least 101 players above the weak one: the strong player at 1,000,000 and 100
        // fillers at 999,999. The list then holds its top 100 plus the asking player as entry 101,
        // at index 100.
        _server.Sql("UPDATE users SET mafia_power = 1000000 WHERE id <> $id", ("$id", weak.Id));
        for (var i = 0; i < 100; i++)
            _server.Sql("INSERT INTO users(token_hash, device_id, platform, language, username, cash, gold, weed, concrete, steel, mafia_power, gold_machine_ready_at, created_at) VALUES($t, 'd', 'p', 'en', $n, 0, 0, 0, 0, 0, 999999, 0, 0)",
                ("$t", new byte[] { 0 }), ("$n", "filler" + i));
        var full = (JsonArray)await weak.OkAsync("ranking");
        Assert.Equal(101, full.Count);
        Assert.Equal("Boss_" + weak.UserId, (string)full[100]!["username"]!);
    }

    [Fact]
    public async Task FeedbackIsTakenAsFormOrMultipart()
    {
        var p = await _server.RegisterAsync();
        Assert.Equal("received", (string)(await p.OkAsync("player_feedback", ("feedback", "Great game")))["feedback"]!);
        var (status, body) = await _server.PostAsync("player_feedback",
            [new("user_id", p.UserId), new("access_token", p.Token), new("app_version", TestServer.AppVersion), new("feedback", new string('x', 257))],
            multipart: true);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("received", (string)body["feedback"]!);
        Assert.Equal("too_long", await p.ErrorAsync("player_feedback", ("feedback", new string('x', 4001))));
        // Only the two accepted messages are stored; the one of 4,001 characters left no row. A
        // count that is not a long becomes -1 and fails the comparison.
        Assert.Equal(2, _server.Query("SELECT COUNT(*) FROM feedback")[0][0] is long n ? (int)n : -1);
    }

    [Theory]
    [InlineData("GET", "en", "Settings")]
    [InlineData("POST", "es", "Ajustes")]
    public async Task LanguageDocumentsAreServedByCode(string method, string code, string text)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.Server.LanguageBaseUrl + code);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(text, (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["settings_title"]!);
    }

    [Fact]
    public async Task TheSupportPageIsServedAsHtml()
    {
        using var response = await _server.Http.GetAsync(_server.Server.BaseUrl + "support");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>Empire support</h1>", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// No document exists for "fr", the second code is an encoded path out of the directory, and
    /// "EN" shows that codes are case-sensitive. All three get status 404 with the error in a JSON
    /// body.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("..%2Fappsettings")]
    [InlineData("EN")]
    public async Task AnUnknownLanguageIsNotFound(string code)
    {
        using var response = await _server.Http.PostAsync(_server.Server.LanguageBaseUrl + code, null);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("unknown_language", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!);
    }
}
