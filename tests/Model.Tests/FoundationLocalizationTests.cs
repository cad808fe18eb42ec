using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;

namespace Empire.Model.Tests;

public sealed class FoundationLocalizationTests : IAsyncLifetime
{
    private readonly FoundationTestEnvironment _env = new();
    private TransportTestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TransportTestServer.StartAsync();
        _server.Respond = r => (200, "{\"language_name\":\"" + r.Path + "\"}");
        GameSettings.Current.LanguageBaseUrl = _server.BaseUrl + "lang/";
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _env.Dispose();
    }

    [Theory]
    [InlineData("ok_button", "OK")]
    [InlineData("missing_key", "{missing_key}")]
    [InlineData("empty", "{empty}")]
    [InlineData("false_text", "{false_text}")]
    [InlineData("false_caps", "{false_caps}")]
    [InlineData("json_false", "{json_false}")]
    [InlineData("json_null", "{json_null}")]
    [InlineData("falsehood", "falsehood")]
    [InlineData("blank", " ")]
    [InlineData("number", "12")]
    [InlineData("nested", "{nested}")]
    [InlineData("welcome", "Hola <b>%temp_username%</b>")]
    public void GetKeyValue(string key, string expected)
    {
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse("""
            {"ok_button":"OK","empty":"","false_text":"false","false_caps":"  FaLsE ","json_false":false,"json_null":null,
             "falsehood":"falsehood","blank":" ","number":12,"nested":{"a":"b"},"welcome":"Hola <b>%temp_username%</b>"}
            """));
        Assert.Equal(expected, LocalizationManager.GetKeyValue(key));
    }

    [Fact]
    public void Without_a_document_every_key_shows_in_braces() =>
        Assert.Equal("{loading_screen_loading_label}", LocalizationManager.GetKeyValue("loading_screen_loading_label"));

    [Fact]
    public void The_configured_languages_are_English_and_Spanish_and_English_is_required()
    {
        Assert.Equal(new[] { ("en", SystemLanguage.English), ("es", SystemLanguage.Spanish) },
            LocalizationManager.DefaultLanguages.Select(l => (l.languageIsoCode, l.systemLanguage)));
        Assert.All(LocalizationManager.DefaultLanguages, l => Assert.NotEmpty(l.languageName));
        Assert.Throws<ArgumentException>(() => new LocalizationManager(new[] { new LanguageItem(SystemLanguage.Spanish, "Español", "es") }));
    }

    [Theory]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.German, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void A_fresh_installation_stores_the_device_language_or_English_before_fetching(SystemLanguage device, string code)
    {
        DeviceInfo.Language = device;
        var manager = new LocalizationManager();

        manager.LoadLanguageData();

        Assert.Equal(code, _env.Prefs.GetString("GameLanguageISOCode")); // stored before the answer arrives
        Assert.Equal(code, manager.currentLanguageSelected?.languageIsoCode);
        _env.StepUntil(() => SharedData.languageDataLoaded, what: "the language document");
        Assert.Equal("/lang/" + code, Assert.Single(_server.Requests).Path);
        Assert.Equal("/lang/" + code, LocalizationManager.GetKeyValue("language_name"));
    }

    [Theory]
    [InlineData("es", "es")]
    [InlineData("fr", null)]
    public void A_stored_code_wins_over_the_device_language(string stored, string? selected)
    {
        _env.Prefs.SetString("GameLanguageISOCode", stored);
        DeviceInfo.Language = SystemLanguage.English;
        var manager = new LocalizationManager();

        manager.LoadLanguageData();

        Assert.Equal(selected, manager.currentLanguageSelected?.languageIsoCode);
        _env.StepUntil(() => SharedData.languageDataLoaded, what: "the language document");
        Assert.Equal("/lang/" + stored, Assert.Single(_server.Requests).Path);
        Assert.Equal(stored, _env.Prefs.GetString("GameLanguageISOCode"));
    }

    [Theory]
    [InlineData("es", 404, "en", new[] { "/lang/es", "/lang/en" })] // English not served either: the server error
    [InlineData("en", 404, "en", new[] { "/lang/en" })]
    [InlineData("es", 500, "es", new[] { "/lang/es" })]
    [InlineData("es", 403, "es", new[] { "/lang/es" })]
    public void Only_a_missing_document_falls_back_to_English_every_other_failure_is_the_server_error(
        string stored, int status, string storedAfter, string[] paths)
    {
        _server.Respond = _ => (status, "{\"error\":\"unknown_language\"}");
        _env.Prefs.SetString("GameLanguageISOCode", stored);
        new LocalizationManager().LoadLanguageData();
        _env.StepUntil(() => _env.PersistentDialogues.Count > 0, what: "the server error");
        for (var i = 0; i < 30; i++) _env.Step(1 / 60.0); // a fallback request would be answered meanwhile
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _env.PersistentDialogues);
        Assert.Equal(paths, _server.Requests.Select(r => r.Path));
        Assert.Equal(storedAfter, _env.Prefs.GetString("GameLanguageISOCode"));
        Assert.False(SharedData.languageDataLoaded);
    }

    [Fact]
    public void A_reload_keeps_the_loaded_document_and_a_language_change_fetches_again()
    {
        var manager = new LocalizationManager();
        manager.LoadLanguageData();
        _env.StepUntil(() => SharedData.languageDataLoaded, what: "the first document");
        SharedData.ResetLoadGameDataCheckers(); // a reload

        manager.LoadLanguageData();
        _env.Step();
        Assert.Single(_server.Requests);

        SharedData.languageDataLoaded = false; // the server confirmed a language change
        _env.Prefs.SetString("GameLanguageISOCode", "es");
        manager.LoadLanguageData();
        _env.StepUntil(() => SharedData.languageDataLoaded, what: "the new document");
        Assert.Equal("/lang/es", _server.Requests.Last().Path);
        Assert.Equal("es", manager.currentLanguageSelected?.languageIsoCode);
    }

    [Fact]
    public void Changing_the_language_asks_the_server_and_a_rejection_changes_nothing()
    {
        GameSettings.Current.DevelopmentApiBaseUrl = _server.BaseUrl + "api/";
        _server.Respond = _ => (200, "{\"username_error\":\"none\"}");
        SharedData.userId = "9";
        SharedData.languageDataLoaded = true;
        _env.Prefs.SetString("GameLanguageISOCode", "en");
        _ = new GameAPI();

        LocalizationManager.ChangeGameCurrentLanguage("es");
        _env.StepUntil(() => !_server.Requests.IsEmpty && _env.Host.MainThread.Pending == 0 && _env.Logs.Any(LogLevel.Information, l => l.StartsWith("[Settings update Api Response]")));

        var request = Assert.Single(_server.Requests);
        Assert.Equal("/api/settings_update", request.Path);
        Assert.EndsWith("&language=es", request.RawBody);
        Assert.True(SharedData.languageDataLoaded);
        Assert.Equal("en", _env.Prefs.GetString("GameLanguageISOCode"));
    }

    [Fact]
    public void A_localized_label_shows_its_text_on_start_and_follows_a_new_document()
    {
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse("""{"shop_title":"Shop"}"""));
        var shown = new List<string>();
        var label = new GameObject("ShopTitle").AddComponent<LocalizeString>();
        label.localizationKey = "shop_title";
        label.setText = shown.Add;

        _env.Step();
        Assert.Equal(new[] { "Shop" }, shown);

        LocalizationManager.SetCurrentLanguageData(JsonData.Parse("""{"shop_title":"Tienda"}"""));
        Assert.Equal(new[] { "Shop", "Tienda" }, shown);

        label.Enabled = false;
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse("""{}"""));
        Assert.Equal(2, shown.Count);
        label.Enabled = true; // catches up with the document that arrived while it was off
        Assert.Equal("{shop_title}", shown[^1]);
    }

    [Fact]
    public void A_label_without_a_key_warns_and_keeps_its_text()
    {
        var target = new LabelStub();
        var obj = new GameObject("UnnamedLabel");
        obj.AddComponent(target);
        obj.AddComponent<LocalizeString>();
        _env.Step();

        Assert.Equal("untouched", target.Text);
        Assert.True(_env.Logs.Contains(LogLevel.Warning, "Localize string empty at: UnnamedLabel"));
    }

    [Fact]
    public void A_localized_label_finds_the_label_on_its_own_object()
    {
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse("""{"ok_button":"OK"}"""));
        var target = new LabelStub();
        var obj = new GameObject("OkLabel");
        obj.AddComponent(target);
        obj.AddComponent<LocalizeString>().localizationKey = "ok_button";
        _env.Step();
        Assert.Equal("OK", target.Text);
    }

    private sealed class LabelStub : Component, ITextTarget
    {
        public string Text { get; private set; } = "untouched";
        public void SetText(string text) => Text = text;
    }
}
