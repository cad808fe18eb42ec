/*
 * Checks RestClient, localization and the account flow against a running local server instead of
 * canned answers. The environment resets the shared static state, then InitializeAsync starts the
 * server and points GameSettings at it, and the test steps frames until each answer has been
 * handled.
 */
using Empire.Api;
using Empire.Foundation;
using Empire.Server;

namespace Empire.Model.Tests;

/// <summary>The transport against the real local game server over loopback.</summary>
public sealed class TransportLocalServerTests : IAsyncLifetime
{
    private readonly FoundationTestEnvironment _env = new();
    private LocalGameServer _server = null!;

    public async Task InitializeAsync()
    {
        // The database sits inside the environment's data directory, so DisposeAsync must stop the
        // server before the environment deletes that directory.
        _server = await LocalGameServer.StartAsync(Path.Combine(_env.DataDirectory, "server", "empire.db"));
        GameSettings.Current.UseLocalServer(_server.ApiBaseUrl, _server.LanguageBaseUrl);
        SharedData.InitializeRun();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _env.Dispose();
    }

    [Fact]
    public void The_device_language_document_and_a_first_request_come_from_the_local_server()
    {
        DeviceInfo.Language = SystemLanguage.Spanish;
        new LocalizationManager().LoadLanguageData();
        _env.StepUntil(() => SharedData.languageDataLoaded, what: "the Spanish document");
        Assert.DoesNotContain("{", LocalizationManager.GetKeyValue("loading_screen_loading_label"));
        // A text that is missing comes back as its key in braces. Dropping the first two
        // characters leaves the unit word, which must therefore differ from "{days}".
        Assert.NotEqual("{days}", Notation.LongDate(200000)[2..]);

        JsonData? answer = null;
        RestClient.Post(RestClient.RegisterEndpoint, new FormFields()
            .Add("device_id", DeviceInfo.DeviceUniqueIdentifier)
            .Add("platform", DeviceInfo.OperatingSystem)
            .Add("language", "es"), a => answer = a);
        _env.StepUntil(() => answer != null, what: "the registration answer");
        Assert.False(string.IsNullOrEmpty(answer!["user_id"].AsString));
        Assert.False(string.IsNullOrEmpty(answer["access_token"].AsString));

        // An authenticated request with wrong credentials is never a success: in the city a server error, while
        // loading (where a reload would ask the same again) the account choices.
        SharedData.userId = answer["user_id"].AsString;
        SharedData.userAccessToken = "not-the-token";
        var called = false;
        SharedData.gameDataLoaded = true;
        RestClient.Post("user_data", null, _ => called = true);
        // Waiting for "called" as well ends the wait at once on a wrong success, so the assertion
        // below fails instead of a time-out.
        _env.StepUntil(() => _env.PersistentDialogues.Count > 0 || called, what: "the user_data outcome");
        Assert.Equal(new[] { E_simpleDialogueType.ServerError }, _env.PersistentDialogues);

        SharedData.gameDataLoaded = false;
        RestClient.Post("user_data", null, _ => called = true);
        _env.StepUntil(() => _env.AccountInvalidated.Calls.Count > 0 || called, what: "the loading user_data outcome");
        Assert.False(called);
        Assert.Single(_env.AccountInvalidated.CallsOf("CheckUnknownCredentials"));
        // Still the one dialogue from the first request: the failure while loading went to the
        // account view and added none.
        Assert.Single(_env.PersistentDialogues);
        Assert.DoesNotContain(_env.Logs.Lines, l => l.message.Contains(answer["access_token"].AsString));
    }
}
