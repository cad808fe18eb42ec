using System.Globalization;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Api;

public static partial class RestClient
{
    internal enum OutcomeKind
    {
        /// <summary>An HTTP answer arrived (any status).</summary>
        Completed,
        /// <summary>The request failed below HTTP (refused, reset, name not found...).</summary>
        Error,
        Aborted,
        ConnectionTimedOut,
        ProcessingTimedOut,
    }

    internal sealed record Outcome(OutcomeKind Kind, int StatusCode, string ReasonPhrase, string Body, Exception? Failure)
    {
        public static Outcome Completed(int status, string reason, string body) => new(OutcomeKind.Completed, status, reason, body, null);
        public static Outcome Failed(OutcomeKind kind, Exception failure) => new(kind, 0, "", "", failure);

        /// <summary>200 to 299, or 304.</summary>
        public bool IsSuccessStatus => StatusCode is >= 200 and <= 299 or 304;
    }

    /// <summary>
    /// The values no log line may carry: the access token at sending time and now, the verification
    /// code the request sent and the purchase signing suffix.
    /// </summary>
    private sealed class Secrets
    {
        /// <summary>Shorter typed codes are not codes; removing them would only garble the line.</summary>
        private const int MinimumCodeLength = 4;

        private readonly string _tokenAtSend;
        private readonly string _code;

        public Secrets(string token, string? code = null)
        {
            _tokenAtSend = token ?? "";
            _code = code is { Length: >= MinimumCodeLength } ? code : "";
        }

        public string Redact(string line)
        {
            line = Remove(line, _tokenAtSend);
            line = Remove(line, SharedData.userAccessToken);
            line = Remove(line, _code);
            return Remove(line, GameSettings.Current.PurchaseSigningSuffix);
        }

        private static string Remove(string line, string? secret) =>
            string.IsNullOrEmpty(secret) ? line : line.Replace(secret, "***", StringComparison.Ordinal);
    }

    // Log lines of game-server requests.
    internal const string ApiErrorFormat = "[API ERROR]  {0}";
    internal const string ServerErrorFormat = "[SERVER ERROR] Request Successfully, but the server sent an error. Status Code: {0} - {1} Message: {2}";
    internal const string HttpErrorPrefix = "[RestClient]  HttpError on POST request - ";
    internal const string AbortedLine = "Request Aborted!";
    internal const string ConnectionTimedOutLine = "[RestClient]  Connection Timed Out!";
    internal const string ProcessingTimedOutLine = "Processing the request Timed Out!";
    internal const string InvalidJsonFormat = "[RestClient] The answer of \"{0}\" is not valid JSON; the request counts as failed. Status Code: {1} Message: {2}";

    // Log lines of the language request.
    internal const string LanguageServerErrorFormat = "[SERVER ERROR] Language Request Successfully, but the server sent an error. Status Code: {0} - {1} Message: {2}";
    internal const string LanguageAbortedLine = "[RestClient] Request Aborted!";
    internal const string LanguageProcessingTimedOutLine = "[RestClient] Processing the request Timed Out!";
    internal const string LanguageInvalidJsonFormat = "[RestClient] The language document \"{0}\" is not a JSON object; it was not applied. Message: {1}";

    private const int BodyExcerptLength = 512;

    /// <summary>The refusal of credentials the server does not know (neither the player's token nor one a recovery replaced).</summary>
    internal const string UnknownCredentials = "invalid_credentials";

    /// <summary>Classifies a game-server outcome on the main thread; only a success calls <paramref name="callback"/>.</summary>
    private static void ApplyGameOutcome(string endpoint, Outcome outcome, Action<JsonData> callback, Secrets secrets)
    {
        switch (outcome.Kind)
        {
            case OutcomeKind.Completed when outcome.IsSuccessStatus:
                if (!JsonData.TryParse(outcome.Body, out var answer))
                {
                    // Not a valid answer: handled like a server error, the answer method never sees it.
                    Log.Warning(secrets.Redact(string.Format(CultureInfo.InvariantCulture, InvalidJsonFormat, endpoint, outcome.StatusCode, Excerpt(outcome.Body))));
                    ShowServerError();
                    return;
                }
                if (!answer.IsPresent("error"))
                {
                    RunCallback(endpoint, callback, answer, secrets);
                    return;
                }
                var error = answer["error"];
                var errorText = error.AsString;
                if (errorText == UnknownCredentials && LoadingWaitsFor(endpoint))
                {
                    // Reloading would ask the same again for ever: a new account or recovery is the way on.
                    Log.Info(secrets.Redact(string.Format(CultureInfo.InvariantCulture, ApiErrorFormat, errorText)));
                    Views.Expect(Views.AccountInvalidatedManager, "AccountInvalidatedManager")?.CheckUnknownCredentials();
                    return;
                }
                if (error.IsString && RefusalReactions.PurchaseDialogue(endpoint, errorText) is { } refused)
                {
                    Log.Info(secrets.Redact(string.Format(CultureInfo.InvariantCulture, ApiErrorFormat, errorText)));
                    SharedData.purchaseRefusal = errorText;
                    Views.Expect(Views.ScreensManager, "ScreensManager")?.ShowSimpleDialoguePanel(refused);
                    GameAPI.Instance?.PurchaseRefused(endpoint);
                    return;
                }
                switch (error.IsString ? RefusalReactions.For(errorText) : RefusalReaction.ServerError)
                {
                    case RefusalReaction.UpdateApp:
                        Views.Expect(Views.SimpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(E_simpleDialogueType.UpdateApp);
                        break;
                    case RefusalReaction.AccountInvalidatedFlow:
                        Views.Expect(Views.AccountInvalidatedManager, "AccountInvalidatedManager")?.CheckAccountInvalidatedCurrentStep();
                        break;
                    case RefusalReaction.KeepCounting:
                        Log.Info(secrets.Redact(string.Format(CultureInfo.InvariantCulture, ApiErrorFormat, errorText)));
                        GameAPI.Instance?.UpgradeConfirmRefused();
                        break;
                    default:
                        ShowServerError();
                        Log.Info(secrets.Redact(string.Format(CultureInfo.InvariantCulture, ApiErrorFormat, errorText)));
                        break;
                }
                return;
            default:
                ApplyFailure(outcome, secrets, GameFailureLines);
                if (IsLostConnection(outcome) && LoadingWaitsFor(endpoint)) ShowConnectionError();
                return;
        }
    }

    /// <summary>
    /// The flag the loading sequence waits for after each of its requests. While the game data are not loaded yet
    /// (<see cref="SharedData.gameDataLoaded"/> false) and the flag is still false, the sequence waits for that
    /// request's answer.
    /// </summary>
    private static readonly Dictionary<string, Func<bool>> LoadingFlags = new(StringComparer.Ordinal)
    {
        [RegisterEndpoint] = () => SharedData.userRegistrationFinished,
        ["user_data"] = () => SharedData.userDataLoaded,
        ["user_weapons"] = () => SharedData.userWeaponsDataLoaded,
        ["user_buildings_2"] = () => SharedData.userBuildingsDataLoaded,
    };

    /// <summary>Whether the loading sequence waits for the answer of <paramref name="endpoint"/>.</summary>
    internal static bool LoadingWaitsFor(string endpoint) =>
        !SharedData.gameDataLoaded && LoadingFlags.TryGetValue(endpoint, out var loaded) && !loaded();

    /// <summary>A time-out or an abort: the transport only logs these, and no answer will ever come.</summary>
    private static bool IsLostConnection(Outcome outcome) =>
        outcome.Kind is OutcomeKind.Aborted or OutcomeKind.ConnectionTimedOut or OutcomeKind.ProcessingTimedOut;

    /// <summary>
    /// The loading sequence would wait for ever: the persistent connection dialogue, whose reload runs the
    /// sequence again, is the way on.
    /// </summary>
    private static void ShowConnectionError() =>
        Views.Expect(Views.SimpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(E_simpleDialogueType.ConnectionError);

    /// <summary>The log lines of one kind of request for the outcomes that are not a success status.</summary>
    private sealed record FailureLines(string ServerErrorFormat, string AbortedLine, string ProcessingTimedOutLine);

    private static readonly FailureLines GameFailureLines = new(ServerErrorFormat, AbortedLine, ProcessingTimedOutLine);
    private static readonly FailureLines LanguageFailureLines = new(LanguageServerErrorFormat, LanguageAbortedLine, LanguageProcessingTimedOutLine);

    /// <summary>
    /// A status that is not a success and a failed connection show the server-error dialogue;
    /// an abort and both time-outs only log.
    /// </summary>
    private static void ApplyFailure(Outcome outcome, Secrets secrets, FailureLines lines)
    {
        switch (outcome.Kind)
        {
            case OutcomeKind.Completed:
                ShowServerError();
                Log.Warning(secrets.Redact(string.Format(CultureInfo.InvariantCulture, lines.ServerErrorFormat, outcome.StatusCode, outcome.ReasonPhrase, outcome.Body)));
                return;
            case OutcomeKind.Error:
                ShowServerError();
                Log.Info(secrets.Redact(HttpErrorPrefix + outcome.Failure?.Message + "\n" + outcome.Failure?.StackTrace));
                return;
            case OutcomeKind.Aborted:
                Log.Warning(lines.AbortedLine);
                return;
            case OutcomeKind.ConnectionTimedOut:
                Log.Error(ConnectionTimedOutLine);
                return;
            case OutcomeKind.ProcessingTimedOut:
                Log.Error(lines.ProcessingTimedOutLine);
                return;
        }
    }

    /// <summary>Classifies the language-document outcome on the main thread and applies a success.</summary>
    private static void ApplyLanguageOutcome(Outcome outcome, Secrets secrets, string languageIsoCode)
    {
        switch (outcome.Kind)
        {
            case OutcomeKind.Completed when outcome.IsSuccessStatus:
                if (!JsonData.TryParse(outcome.Body, out var document) || !document.IsObject)
                {
                    Log.Warning(secrets.Redact(string.Format(CultureInfo.InvariantCulture, LanguageInvalidJsonFormat, languageIsoCode, Excerpt(outcome.Body))));
                    ShowServerError();
                    return;
                }
                LocalizationManager.SetCurrentLanguageData(document);
                SharedData.languageDataLoaded = true;
                return;
            case OutcomeKind.Completed when outcome.StatusCode == 404 && LocalizationManager.FallBackToEnglish(languageIsoCode):
                // The server no longer serves this language: English is stored and fetched instead, so the
                // stored choice cannot lock the player out at every start.
                return;
            default:
                ApplyFailure(outcome, secrets, LanguageFailureLines);
                // Every start waits for the language document first.
                if (IsLostConnection(outcome) && !SharedData.languageDataLoaded) ShowConnectionError();
                return;
        }
    }

    private static void RunCallback(string endpoint, Action<JsonData> callback, JsonData answer, Secrets secrets)
    {
        try
        {
            callback(answer);
        }
        catch (Exception ex)
        {
            // An answer method that fails must not take the frame down; the message may not carry the token either.
            Log.Error(secrets.Redact($"[RestClient] The answer method of \"{endpoint}\" failed: {ex}"));
        }
    }

    private static string Excerpt(string body) =>
        body.Length <= BodyExcerptLength ? body : body[..BodyExcerptLength] + "…";
}
