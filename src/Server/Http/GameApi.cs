using System.Text.Json;
using System.Text.Json.Nodes;
using Empire.Server.Data;
using Empire.Server.Game;
using Empire.Server.Hosting;
using Empire.Server.Rules;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using R = Empire.Server.Http.Refusals;

namespace Empire.Server.Http;

internal enum Access
{
    /// <summary>No credentials (registration).</summary>
    Anonymous,
    /// <summary>Valid credentials; the request only reads.</summary>
    Read,
    /// <summary>Valid credentials; the request changes the player's state (serialized per user).</summary>
    Write,
    /// <summary>Valid credentials, or ones replaced by a recovery elsewhere (the recovery flow itself).</summary>
    WriteAllowRetired,
}

/// <summary>Runs one game request: strict fields, version and credential checks, one transaction, the answer.</summary>
internal sealed class GameApi(
    GameDatabase database, GameRules rules, ServerSettings settings, IGameClock clock, UserLocks locks, RateLimits limits, ILogger<GameApi> logger)
{
    public async Task RunAsync(HttpContext http, string endpoint, Access access, Func<RequestContext, Answer> handler)
    {
        Answer answer;
        SemaphoreSlim? gate = null;
        SemaphoreSlim? writer = null;
        try
        {
            var form = await ReadFormAsync(http.Request);
            long userId = 0;
            string? token = null;
            if (access != Access.Anonymous)
            {
                var versionText = form.Text("app_version", 32);
                if (!AppVersion.TryParse(versionText, out var version)) throw new ApiException(Refusals.InvalidField, "app_version");
                if (version < settings.MinimumAppVersion) throw new ApiException(Refusals.AppNeedsUpdate);
                userId = form.Id("user_id");
                token = form.Text("access_token", 256);
            }
            var write = access != Access.Read;
            // Credentials before any lock: a flood of requests with someone's id and a wrong token is refused
            // without queueing behind (or in front of) that player's writes. Where one process serializes the
            // writes (SQLite) they are checked before its locks and again inside the transaction; where the
            // database does (PostgreSQL) the transaction's first statement locks the player's row only for the
            // right token, which is the same order in one round trip.
            var inProcessLocks = !database.LocksRows;
            if (write && userId > 0 && inProcessLocks)
            {
                CheckCredentials(userId, token!, access);
                limits.Admit(userId, endpoint);
                var userGate = locks.For(userId);
                await userGate.WaitAsync(http.RequestAborted);
                gate = userGate;
            }
            if (write && database.WriteGate is { } gateOfWriter)
            {
                await gateOfWriter.WaitAsync(http.RequestAborted);
                writer = gateOfWriter;
            }
            answer = Execute(endpoint, access, handler, form, userId, token, write, inProcessLocks);
        }
        catch (ApiException e)
        {
            logger.LogDebug("{Endpoint} refused: {Error}", endpoint, e.Error);
            answer = Error(e);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        finally
        {
            writer?.Release();
            gate?.Release();
        }
        if (answer.Node is { } tree) CheckDeclared(endpoint, tree);
        await AnswerWriter.WriteAsync(http, answer, StatusCodes.Status200OK);
    }

    /// <summary>A refusal the endpoint does not declare is a fault of the server: the client may have no reaction to it.</summary>
    private void CheckDeclared(string endpoint, JsonNode answer)
    {
        var refusal = answer is JsonObject o && o["error"] is JsonValue v && v.TryGetValue<string>(out var code)
            ? new Refusal(Refusals.ErrorKey, code)
            : Refusals.InAnswer(answer);
        if (refusal is null || Refusals.IsDeclared(endpoint, refusal)) return;
        Refusals.ReportUndeclared(endpoint, refusal);
        logger.LogError("[Refusals] \"{Endpoint}\" answered {Refusal}, which it does not declare", endpoint, refusal.ToString());
    }

    /// <summary>Attempts of one request when the database reports a conflict with another process (PostgreSQL).</summary>
    private const int MaxAttempts = 8;

    private Answer Execute(string endpoint, Access access, Func<RequestContext, Answer> handler, FormFields form,
        long userId, string? token, bool write, bool inProcessLocks)
    {
        for (var attempt = 1; ; attempt++)
        {
            List<Action>? afterCommit;
            Answer answer;
            try
            {
                using var db = database.Begin(write);
                var ctx = new RequestContext
                {
                    Endpoint = endpoint, Form = form, Db = db, Rules = rules, Settings = settings,
                };
                if (access != Access.Anonymous) Authenticate(ctx, userId, token!, access, write);
                ctx.NowUtc = clock.UtcNow;
                if (access != Access.Anonymous && (!write || !inProcessLocks) && attempt == 1) limits.Admit(userId, endpoint);
                answer = handler(ctx);
                db.Commit();
                afterCommit = ctx.AfterCommitIfAny;
            }
            catch (Exception e) when (attempt < MaxAttempts && database.IsTransient(e))
            {
                // Another process got there first (a raced key, a deadlock): nothing was committed; start over.
                logger.LogDebug("{Endpoint} met a conflict ({Reason}); attempt {Attempt}", endpoint, e.Message, attempt + 1);
                Thread.Sleep(Random.Shared.Next(1, 4 << Math.Min(attempt, 4)));
                continue;
            }
            if (afterCommit is not null)
                foreach (var action in afterCommit) action();
            return answer;
        }
    }

    private void CheckCredentials(long userId, string token, Access access)
    {
        using var db = database.Begin(write: false);
        var stored = db.Row("SELECT token_hash FROM users WHERE id = $id", r => (byte[])r.GetValue(0), ("$id", userId))
                     ?? throw new ApiException(Refusals.InvalidCredentials);
        CheckToken(db, stored, userId, token, access);
    }

    /// <summary>Refuses a token that is neither the player's current one nor (where allowed) one a recovery replaced; true for a replaced one.</summary>
    private static bool CheckToken(Db db, byte[] stored, long userId, string token, Access access)
    {
        if (Secrets.TokenMatches(stored, token)) return false;
        var hash = Secrets.HashToken(token);
        var retired = db.ScalarLong("SELECT 1 FROM retired_tokens WHERE token_hash = $h AND user_id = $u",
            ("$h", hash), ("$u", userId)) is not null;
        if (!retired) throw new ApiException(Refusals.InvalidCredentials);
        if (access != Access.WriteAllowRetired) throw new ApiException(Refusals.AccountInvalidated);
        return true;
    }

    private static void Authenticate(RequestContext ctx, long userId, string token, Access access, bool write)
    {
        UserRow? user = null;
        if (write && ctx.Db.Dialect.LocksRows)
        {
            // Locked only when the token is the player's: a wrong one never holds the player's row.
            var hash = Secrets.HashToken(token);
            user = ctx.Db.Row($"SELECT {UserRow.Columns} FROM users WHERE id = $id AND token_hash = $h FOR UPDATE", UserRow.Read,
                ("$id", userId), ("$h", hash));
            if (user is not null)
            {
                ctx.UserId = userId;
                ctx.User = user;
                return;
            }
        }
        user = Store.User(ctx.Db, userId) ?? throw new ApiException(Refusals.InvalidCredentials);
        ctx.UsingRetiredToken = CheckToken(ctx.Db, user.TokenHash, userId, token, access);
        // A token replaced by a recovery (the recovery flow): lock the row now that the token is known to be good.
        if (write && ctx.Db.Dialect.LocksRows) user = Store.UserForChange(ctx.Db, userId) ?? throw new ApiException(Refusals.InvalidCredentials);
        ctx.UserId = userId;
        ctx.User = user;
    }

    /// <summary>The largest body a game request may have (a longer feedback text comes as multipart).</summary>
    internal const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// The request's fields. A URL-encoded body (the client's usual form) is read straight from the request into
    /// our fields; a multipart one through the framework's reader. Any body that cannot be read (a charset other
    /// than UTF-8, a broken escape or part, too many or too long fields) is refused as "bad_form", never a failure.
    /// </summary>
    private static async ValueTask<FormFields> ReadFormAsync(HttpRequest request)
    {
        var contentType = request.ContentType;
        if (IsUrlEncoded(contentType, out var charsetOk))
        {
            if (!charsetOk) throw new ApiException(Refusals.BadForm);
            return await ReadUrlEncodedAsync(request);
        }
        if (!request.HasFormContentType) return FormFields.Empty;
        try
        {
            return FormFields.From(await request.ReadFormAsync(request.HttpContext.RequestAborted));
        }
        catch (ApiException)
        {
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException || !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            throw new ApiException(Refusals.BadForm);
        }
    }

    /// <summary>Whether the content type is a URL-encoded form, and whether its charset (if it names one) is UTF-8 or ASCII.</summary>
    internal static bool IsUrlEncoded(string? contentType, out bool charsetOk)
    {
        charsetOk = true;
        if (contentType is null) return false;
        var span = contentType.AsSpan();
        var semicolon = span.IndexOf(';');
        var media = (semicolon < 0 ? span : span[..semicolon]).Trim();
        if (!media.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return false;
        var parameters = semicolon < 0 ? default : span[(semicolon + 1)..];
        while (!parameters.IsEmpty)
        {
            var next = parameters.IndexOf(';');
            var parameter = (next < 0 ? parameters : parameters[..next]).Trim();
            parameters = next < 0 ? default : parameters[(next + 1)..];
            var eq = parameter.IndexOf('=');
            if (eq < 0 || !parameter[..eq].Trim().Equals("charset", StringComparison.OrdinalIgnoreCase)) continue;
            var charset = parameter[(eq + 1)..].Trim().Trim('"');
            charsetOk = charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase)
                        || charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase);
        }
        return true;
    }

    private static async ValueTask<FormFields> ReadUrlEncodedAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) throw Unread(request);
        var reader = request.BodyReader;
        while (true)
        {
            System.IO.Pipelines.ReadResult read;
            try
            {
                read = await reader.ReadAsync(request.HttpContext.RequestAborted);
            }
            catch (BadHttpRequestException)
            {
                throw Unread(request);
            }
            var body = read.Buffer;
            if (body.Length > MaxBodyBytes)
            {
                reader.AdvanceTo(body.End);
                throw Unread(request);
            }
            if (!read.IsCompleted)
            {
                reader.AdvanceTo(body.Start, body.End);
                continue;
            }
            try
            {
                return Parse(body);
            }
            finally
            {
                reader.AdvanceTo(body.End);
            }
        }
    }

    /// <summary>A body refused before its end: the connection closes after the answer, so the client never reuses it mid-body.</summary>
    private static ApiException Unread(HttpRequest request)
    {
        request.HttpContext.Response.Headers.Connection = "close";
        return new ApiException(Refusals.BadForm);
    }

    private static FormFields Parse(in System.Buffers.ReadOnlySequence<byte> body)
    {
        if (body.IsSingleSegment) return FormFields.ParseUrlEncoded(body.FirstSpan);
        var length = (int)body.Length;
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            System.Buffers.BuffersExtensions.CopyTo(body, rented);
            return FormFields.ParseUrlEncoded(rented.AsSpan(0, length));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static JsonObject Error(ApiException e)
    {
        var o = e.Refusal.Answer();
        if (e.Field is not null) o["field"] = e.Field;
        return o;
    }

    public static Task WriteAsync(HttpContext http, JsonNode answer, int status = StatusCodes.Status200OK) =>
        AnswerWriter.WriteAsync(http, answer, status);
}

/// <summary>The services the endpoint lines hand their requests to.</summary>
internal sealed record GameServices(AccountService Accounts, BuildingService Buildings, EconomyService Economy, SecurityService Security);

/// <summary>One endpoint: its name, its access, the handler on its service and every refusal of its own.</summary>
internal sealed record EndpointLine(string Name, Access Access, Func<GameServices, Func<RequestContext, Answer>> Handler, Refusal[] Refusals);

/// <summary>The routes: one line per endpoint, each handing its fields to a game service and naming its refusals.</summary>
internal static class GameEndpoints
{
    private static EndpointLine Line(string name, Access access, Func<GameServices, Func<RequestContext, JsonNode>> handler,
        params Refusal[] refusals) => new(name, access, s =>
    {
        var h = handler(s);
        return ctx => h(ctx);
    }, refusals);

    /// <summary>An endpoint whose answer writes itself (no document tree).</summary>
    private static EndpointLine Line(string name, Access access, Func<GameServices, Func<RequestContext, IWrittenAnswer>> handler,
        params Refusal[] refusals) => new(name, access, s =>
    {
        var h = handler(s);
        return ctx => Answer.Of(h(ctx));
    }, refusals);

    private static readonly Refusal[] Upgradable = [R.LastLevel, R.RequirementsNotMet, R.NotEnoughResources];

    /// <summary>Every endpoint. The refusals of the request itself and of the credentials are added by <see cref="Refusals"/>.</summary>
    public static readonly IReadOnlyList<EndpointLine> Lines =
    [
        // Player data
        Line("user_register_2", Access.Anonymous, s => s.Accounts.Register),
        Line("user_data", Access.Read, s => s.Accounts.UserData),
        Line("user_weapons", Access.Read, s => s.Accounts.UserWeapons),
        Line("settings_get", Access.Read, s => s.Accounts.SettingsGet),
        Line("settings_update", Access.Write, s => s.Accounts.SettingsUpdate,
            R.OneSettingAtATime, R.UnknownLanguage, R.UsernameAlreadyExists, R.UsernameInvalid, R.UsernameNotEnoughGold),
        Line("ranking", Access.Read, s => s.Accounts.Ranking),
        Line("player_feedback", Access.Write, s => s.Accounts.Feedback),

        // Buildings
        Line("user_buildings_2", Access.Read, s => s.Buildings.List),
        Line("building_produce_2", Access.Write, s => s.Buildings.Produce,
            R.UnknownBuilding, R.NotAProducer, R.UnknownProduceType, R.UnderConstruction, R.AlreadyProducing, R.CollectFirst),
        Line("building_produce_instant_2", Access.Write, s => s.Buildings.ProduceInstant,
            R.UnknownBuilding, R.NotAProducer, R.NotProducing, R.NotEnoughGold, R.GoldCostMismatch),
        Line("building_produce_collect_2", Access.Write, s => s.Buildings.Collect, R.UnknownBuilding, R.NothingToCollect, R.NotReady),
        Line("building_produce_cancel_2", Access.Write, s => s.Buildings.ProduceCancel,
            R.UnknownBuilding, R.NotAProducer, R.NotProducing, R.CollectFirst),
        Line("city_block_sell_2", Access.Write, s => s.Buildings.CityBlockSell, R.NoCityBlock),
        Line("building_upgrade_2", Access.Write, s => s.Buildings.Upgrade,
            [R.UnknownBuilding, R.AlreadyUpgrading, .. Upgradable, R.BuilderBusy]),
        Line("building_upgrade_instant_2", Access.Write, s => s.Buildings.UpgradeInstant,
            [R.UnknownBuilding, .. Upgradable, R.NotEnoughGold, R.GoldCostMismatch]),
        Line("building_upgrade_confirm_2", Access.Write, s => s.Buildings.UpgradeConfirm, R.UnknownBuilding, R.NotUpgrading, R.UpgradeNotFinished),
        Line("building_upgrade_cancel_2", Access.Write, s => s.Buildings.UpgradeCancel, R.UnknownBuilding, R.NotUpgrading, R.UnderConstruction),
        Line("building_move", Access.Write, s => s.Buildings.Move, R.UnknownBuilding, R.InvalidPosition, R.PositionTaken),
        Line("building_remove", Access.Write, s => s.Buildings.Remove, R.UnknownBuilding, R.NotRemovable),
        Line("building_swap", Access.Write, s => s.Buildings.Swap, R.UnknownBuilding, R.SameBuilding, R.CannotSwap, R.InvalidPosition),

        // Economy
        Line("shop_items_2", Access.Read, s => s.Economy.ShopItems),
        Line("shop_buy_cash_2", Access.Write, s => s.Economy.BuyCash, R.UnknownItem, R.NotEnoughGold, R.ResourceLimit),
        Line("shop_buy_weapon_2", Access.Write, s => s.Economy.BuyWeapon,
            R.UnknownWeapon, R.NoWeaponStorage, R.WeaponLocked, R.StorageFull, R.NotEnoughCash),
        Line("shop_buy_building", Access.Write, s => s.Economy.BuyBuilding,
            R.UnknownItem, R.MaximumReached, R.InvalidPosition, R.PositionTaken, R.BuilderBusy, R.NotEnoughCash, R.NotEnoughGold),
        Line("weapon_storage_get_offer", Access.Write, s => s.Economy.WeaponOffer, R.UnknownWeapon, R.NoWeapon),
        Line("weapon_storage_sell_weapon", Access.Write, s => s.Economy.SellWeapon, R.UnknownWeapon, R.NoWeapon, R.NoOffer, R.OfferMismatch),
        Line("golden_machine_prepare", Access.Read, s => s.Economy.GoldMachinePrepare),
        Line("golden_machine_spin", Access.Write, s => s.Economy.GoldMachineSpin, R.NotReady),
        Line("currency_exchange", Access.Write, s => s.Economy.Exchange, R.NothingToExchange, R.PriceChanged, R.NotEnoughGold, R.ResourceLimit),
        Line("iap_success", Access.Write, s => s.Economy.Iap,
            R.UnknownProvider, R.UnknownOrderType, R.InvalidVerify, R.InvalidAmount, R.InvalidReceipt, R.ReceiptUsed, R.ResourceLimit),

        // Account security
        Line("account_secure", Access.Write, s => s.Security.AccountSecure,
            R.SecureEmailInvalid, R.SecureEmailInUse, R.SecureTooManyFailures),
        Line("account_secure_verify", Access.Write, s => s.Security.AccountSecureVerify,
            R.SecureEmailInvalid, R.SecureEmailInUse, R.SecureInvalidCode, R.SecureTooManyFailures),
        Line("account_recover", Access.WriteAllowRetired, s => s.Security.AccountRecover,
            R.RecoverEmailInvalid, R.RecoverEmailNotFound, R.RecoverTooManyFailures),
        Line("account_recover_verify", Access.WriteAllowRetired, s => s.Security.AccountRecoverVerify,
            R.RecoverEmailInvalid, R.RecoverInvalidCode, R.RecoverTooManyFailures),
    ];

    public static void Map(WebApplication app)
    {
        var sp = app.Services;
        var services = new GameServices(Get<AccountService>(sp), Get<BuildingService>(sp), Get<EconomyService>(sp), Get<SecurityService>(sp));
        var api = Get<GameApi>(sp);
        var languages = Get<LanguageLibrary>(sp);

        foreach (var line in Lines)
        {
            var (name, access, handler) = (line.Name, line.Access, line.Handler(services));
            var route = app.MapPost("/api/" + name, (HttpContext http) => api.RunAsync(http, name, access, handler));
            if (access == Access.Anonymous && sp.GetRequiredService<RateLimitSettings>().Enabled) route.RequireRateLimiting(RateLimits.RegistrationPolicy);
        }

        app.Map("/api/{**rest}", (HttpContext http) => GameApi.WriteAsync(http, R.UnknownEndpoint.Answer()));

        // The support page the game's settings open in the browser.
        app.MapGet("/support", (HttpContext http) =>
        {
            http.Response.ContentType = "text/html; charset=utf-8";
            return http.Response.WriteAsync(SupportPage);
        });

        // Language documents, by POST (the client) or GET. An unknown code is a missing document: status 404.
        app.MapMethods("/lang/{code}", ["GET", "POST"], async (HttpContext http, string code) =>
        {
            var doc = languages.Document(code);
            if (doc is null)
            {
                await GameApi.WriteAsync(http, R.UnknownLanguage.Answer(), StatusCodes.Status404NotFound);
                return;
            }
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.Body.WriteAsync(doc);
        });
    }

    /// <summary>The page behind the settings' support button: what to tell and where the game keeps what helps.</summary>
    public const string SupportPage = """
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Empire support</title>
        <style>body{font-family:sans-serif;max-width:40em;margin:3em auto;padding:0 1em;background:#18191f;color:#f0ece2}h1{color:#e8c15a}code{color:#90e0f9}</style></head>
        <body><h1>Empire support</h1>
        <p>Something went wrong in your empire? Tell the server's operator what you did, what you saw and when, and send along
        the game's log: <code>empire.log</code> in the game's data folder (<code>~/.local/share/empire</code> unless the game
        was started with <code>--data-dir</code>).</p>
        <p>Lost your device? Open the settings on the new one, choose <b>Recover existing account</b> and enter the e-mail
        address you secured your account with; the code we mail you brings your empire back.</p>
        </body></html>
        """;

    private static T Get<T>(IServiceProvider sp) where T : notnull =>
        (T)(sp.GetService(typeof(T)) ?? throw new InvalidOperationException(typeof(T).Name + " is not registered"));
}
