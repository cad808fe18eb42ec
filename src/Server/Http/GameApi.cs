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
    GameDatabase database, GameRules rules, ServerSettings settings, IGameClock clock, UserLocks locks, ILogger<GameApi> logger)
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    public async Task RunAsync(HttpContext http, string endpoint, Access access, Func<RequestContext, JsonNode> handler)
    {
        JsonNode answer;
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
                if (!AppVersion.TryParse(versionText, out var version)) throw new ApiException("invalid_field", "app_version");
                if (version < settings.MinimumAppVersion) throw new ApiException("app_needs_update");
                userId = form.Id("user_id");
                token = form.Text("access_token", 256);
            }
            var write = access != Access.Read;
            // Credentials before any lock: a flood of requests with someone's id and a wrong token is refused
            // without queueing behind (or in front of) that player's writes. The transaction checks them again.
            if (write && userId > 0) CheckCredentials(userId, token!, access);
            if (write && userId > 0)
            {
                var userGate = locks.For(userId);
                await userGate.WaitAsync(http.RequestAborted);
                gate = userGate;
            }
            if (write)
            {
                await database.WriteGate.WaitAsync(http.RequestAborted);
                writer = database.WriteGate;
            }
            answer = Execute(endpoint, access, handler, form, userId, token, write);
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
        await WriteAsync(http, answer);
    }

    private JsonNode Execute(string endpoint, Access access, Func<RequestContext, JsonNode> handler, FormFields form,
        long userId, string? token, bool write)
    {
        List<Action> afterCommit;
        JsonNode answer;
        using (var db = database.Begin(write))
        {
            var ctx = new RequestContext
            {
                Endpoint = endpoint, Form = form, Db = db, Rules = rules, Settings = settings, NowUtc = clock.UtcNow,
            };
            if (access != Access.Anonymous) Authenticate(ctx, userId, token!, access);
            answer = handler(ctx);
            db.Commit();
            afterCommit = ctx.AfterCommit;
        }
        foreach (var action in afterCommit) action();
        return answer;
    }

    private void CheckCredentials(long userId, string token, Access access)
    {
        using var db = database.Begin(write: false);
        var stored = db.Row("SELECT token_hash FROM users WHERE id = $id", r => (byte[])r.GetValue(0), ("$id", userId))
                     ?? throw new ApiException("invalid_credentials");
        CheckToken(db, stored, userId, token, access);
    }

    /// <summary>Refuses a token that is neither the player's current one nor (where allowed) one a recovery replaced; true for a replaced one.</summary>
    private static bool CheckToken(Db db, byte[] stored, long userId, string token, Access access)
    {
        var hash = Secrets.HashToken(token);
        if (Secrets.SameHash(stored, hash)) return false;
        var retired = db.ScalarLong("SELECT 1 FROM retired_tokens WHERE token_hash = $h AND user_id = $u",
            ("$h", hash), ("$u", userId)) is not null;
        if (!retired) throw new ApiException("invalid_credentials");
        if (access != Access.WriteAllowRetired) throw new ApiException("account_invalidated");
        return true;
    }

    private static void Authenticate(RequestContext ctx, long userId, string token, Access access)
    {
        var user = Store.User(ctx.Db, userId) ?? throw new ApiException("invalid_credentials");
        ctx.UsingRetiredToken = CheckToken(ctx.Db, user.TokenHash, userId, token, access);
        ctx.UserId = userId;
        ctx.User = user;
    }

    private static async Task<FormFields> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return FormFields.Empty;
        try
        {
            return FormFields.From(await request.ReadFormAsync(request.HttpContext.RequestAborted));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            throw new ApiException("bad_form");
        }
    }

    public static JsonObject Error(ApiException e)
    {
        var o = new JsonObject { ["error"] = e.Error };
        if (e.Field is not null) o["field"] = e.Field;
        return o;
    }

    public static async Task WriteAsync(HttpContext http, JsonNode answer)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(answer, s_json));
    }
}

/// <summary>The routes: one line per endpoint, each handing its fields to a game service.</summary>
internal static class GameEndpoints
{
    public static void Map(WebApplication app)
    {
        var sp = app.Services;
        var accounts = Get<AccountService>(sp);
        var buildings = Get<BuildingService>(sp);
        var economy = Get<EconomyService>(sp);
        var security = Get<SecurityService>(sp);
        var api = Get<GameApi>(sp);
        var languages = Get<LanguageLibrary>(sp);

        void Game(string name, Access access, Func<RequestContext, JsonNode> handler) =>
            app.MapPost("/api/" + name, (HttpContext http) => api.RunAsync(http, name, access, handler));

        // Player data
        Game("user_register_2", Access.Anonymous, accounts.Register);
        Game("user_data", Access.Read, accounts.UserData);
        Game("user_weapons", Access.Read, accounts.UserWeapons);
        Game("settings_get", Access.Read, accounts.SettingsGet);
        Game("settings_update", Access.Write, accounts.SettingsUpdate);
        Game("ranking", Access.Read, accounts.Ranking);
        Game("player_feedback", Access.Write, accounts.Feedback);

        // Buildings
        Game("user_buildings_2", Access.Read, buildings.List);
        Game("building_produce_2", Access.Write, buildings.Produce);
        Game("building_produce_instant_2", Access.Write, buildings.ProduceInstant);
        Game("building_produce_collect_2", Access.Write, buildings.Collect);
        Game("building_produce_cancel_2", Access.Write, buildings.ProduceCancel);
        Game("city_block_sell_2", Access.Write, buildings.CityBlockSell);
        Game("building_upgrade_2", Access.Write, buildings.Upgrade);
        Game("building_upgrade_instant_2", Access.Write, buildings.UpgradeInstant);
        Game("building_upgrade_confirm_2", Access.Write, buildings.UpgradeConfirm);
        Game("building_upgrade_cancel_2", Access.Write, buildings.UpgradeCancel);
        Game("building_move", Access.Write, buildings.Move);
        Game("building_remove", Access.Write, buildings.Remove);
        Game("building_swap", Access.Write, buildings.Swap);

        // Economy
        Game("shop_items_2", Access.Read, economy.ShopItems);
        Game("shop_buy_cash_2", Access.Write, economy.BuyCash);
        Game("shop_buy_weapon_2", Access.Write, economy.BuyWeapon);
        Game("shop_buy_building", Access.Write, economy.BuyBuilding);
        Game("weapon_storage_get_offer", Access.Write, economy.WeaponOffer);
        Game("weapon_storage_sell_weapon", Access.Write, economy.SellWeapon);
        Game("golden_machine_prepare", Access.Read, economy.GoldMachinePrepare);
        Game("golden_machine_spin", Access.Write, economy.GoldMachineSpin);
        Game("currency_exchange", Access.Write, economy.Exchange);
        Game("iap_success", Access.Write, economy.Iap);

        // Account security
        Game("account_secure", Access.Write, security.AccountSecure);
        Game("account_secure_verify", Access.Write, security.AccountSecureVerify);
        Game("account_recover", Access.WriteAllowRetired, security.AccountRecover);
        Game("account_recover_verify", Access.WriteAllowRetired, security.AccountRecoverVerify);

        app.Map("/api/{**rest}", (HttpContext http) =>
            GameApi.WriteAsync(http, new JsonObject { ["error"] = "unknown_endpoint" }));

        // Language documents, by POST (the client) or GET.
        app.MapMethods("/lang/{code}", ["GET", "POST"], async (HttpContext http, string code) =>
        {
            var doc = languages.Document(code);
            if (doc is null)
            {
                await GameApi.WriteAsync(http, new JsonObject { ["error"] = "unknown_language" });
                return;
            }
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.Body.WriteAsync(doc);
        });
    }

    private static T Get<T>(IServiceProvider sp) where T : notnull =>
        (T)(sp.GetService(typeof(T)) ?? throw new InvalidOperationException(typeof(T).Name + " is not registered"));
}
