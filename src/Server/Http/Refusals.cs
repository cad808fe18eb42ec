using System.Text.Json.Nodes;

namespace Empire.Server.Http;

/// <summary>
/// One way the server can say no: the answer key that carries it ("error" for a refused request; the account
/// flows' own keys for the answers the client turns into a dialogue) and the value.
/// </summary>
public sealed record Refusal(string Key, string Code)
{
    /// <summary>The answer that says this refusal (for the flow keys; "error" answers are thrown as <see cref="ApiException"/>).</summary>
    public JsonObject Answer() => new() { [Key] = Code };

    public override string ToString() => $"{Key}={Code}";
}

/// <summary>
/// Every refusal the server can answer, and per endpoint the refusals it declares. Handlers only refuse through
/// these values (an <see cref="ApiException"/> takes a <see cref="Refusal"/>, never a text), and the request
/// runner reports a refusal that its endpoint did not declare, so the list cannot drift from the handlers. The
/// client's contract test walks <see cref="Endpoints"/> and fails for a value the client has no reaction to.
/// </summary>
public static class Refusals
{
    public const string ErrorKey = "error";
    public const string SecureErrorKey = "secure_error";
    public const string RecoverErrorKey = "recover_error";
    public const string UsernameErrorKey = "username_error";

    /// <summary>The answer keys other than "error" that carry a refusal.</summary>
    public static readonly IReadOnlyList<string> FlowKeys = [SecureErrorKey, RecoverErrorKey, UsernameErrorKey];

    private static Refusal E(string code) => new(ErrorKey, code);

    // ---- the request itself (every endpoint) -------------------------------------------------------
    public static readonly Refusal BadForm = E("bad_form");
    public static readonly Refusal DuplicateField = E("duplicate_field");
    public static readonly Refusal MissingField = E("missing_field");
    public static readonly Refusal EmptyField = E("empty_field");
    public static readonly Refusal TooShort = E("too_short");
    public static readonly Refusal TooLong = E("too_long");
    public static readonly Refusal InvalidField = E("invalid_field");
    public static readonly Refusal NegativeValue = E("negative_value");
    public static readonly Refusal ValueTooSmall = E("value_too_small");
    public static readonly Refusal ValueTooLarge = E("value_too_large");
    public static readonly Refusal ServerError = E("server_error");
    /// <summary>Over the requests one address or one player may send (answered before the request does anything).</summary>
    public static readonly Refusal TooManyRequests = E("too_many_requests");

    // ---- credentials (every endpoint but the registration) -----------------------------------------
    public static readonly Refusal AppNeedsUpdate = E("app_needs_update");
    public static readonly Refusal InvalidCredentials = E("invalid_credentials");
    /// <summary>Not for the recovery endpoints, which accept a token replaced by a recovery elsewhere.</summary>
    public static readonly Refusal AccountInvalidated = E("account_invalidated");

    // ---- routes --------------------------------------------------------------------------------------
    /// <summary>Answered by the catch-all route for a name that is no endpoint; no endpoint answers it.</summary>
    public static readonly Refusal UnknownEndpoint = E("unknown_endpoint");

    // ---- settings ------------------------------------------------------------------------------------
    public static readonly Refusal OneSettingAtATime = E("one_setting_at_a_time");
    public static readonly Refusal UnknownLanguage = E("unknown_language");
    public static readonly Refusal UsernameAlreadyExists = new(UsernameErrorKey, "already_exists");
    public static readonly Refusal UsernameInvalid = new(UsernameErrorKey, "invalid_username");
    public static readonly Refusal UsernameNotEnoughGold = new(UsernameErrorKey, "not_enough_gold");

    // ---- buildings -----------------------------------------------------------------------------------
    public static readonly Refusal UnknownBuilding = E("unknown_building");
    public static readonly Refusal NotAProducer = E("not_a_producer");
    public static readonly Refusal UnknownProduceType = E("unknown_produce_type");
    public static readonly Refusal UnderConstruction = E("under_construction");
    public static readonly Refusal AlreadyProducing = E("already_producing");
    public static readonly Refusal CollectFirst = E("collect_first");
    public static readonly Refusal NotProducing = E("not_producing");
    public static readonly Refusal GoldCostMismatch = E("gold_cost_mismatch");
    public static readonly Refusal NothingToCollect = E("nothing_to_collect");
    public static readonly Refusal NotReady = E("not_ready");
    public static readonly Refusal NoCityBlock = E("no_city_block");
    public static readonly Refusal LastLevel = E("last_level");
    public static readonly Refusal RequirementsNotMet = E("requirements_not_met");
    public static readonly Refusal NotEnoughResources = E("not_enough_resources");
    public static readonly Refusal AlreadyUpgrading = E("already_upgrading");
    public static readonly Refusal BuilderBusy = E("builder_busy");
    public static readonly Refusal NotUpgrading = E("not_upgrading");
    public static readonly Refusal UpgradeNotFinished = E("upgrade_not_finished");
    public static readonly Refusal InvalidPosition = E("invalid_position");
    public static readonly Refusal PositionTaken = E("position_taken");
    public static readonly Refusal SameBuilding = E("same_building");
    public static readonly Refusal CannotSwap = E("cannot_swap");
    public static readonly Refusal NotRemovable = E("not_removable");

    // ---- economy -------------------------------------------------------------------------------------
    public static readonly Refusal UnknownItem = E("unknown_item");
    public static readonly Refusal NotEnoughGold = E("not_enough_gold");
    public static readonly Refusal NotEnoughCash = E("not_enough_cash");
    public static readonly Refusal ResourceLimit = E("resource_limit");
    public static readonly Refusal UnknownWeapon = E("unknown_weapon");
    public static readonly Refusal NoWeaponStorage = E("no_weapon_storage");
    public static readonly Refusal WeaponLocked = E("weapon_locked");
    public static readonly Refusal StorageFull = E("storage_full");
    public static readonly Refusal MaximumReached = E("maximum_reached");
    public static readonly Refusal NoWeapon = E("no_weapon");
    public static readonly Refusal NoOffer = E("no_offer");
    public static readonly Refusal OfferMismatch = E("offer_mismatch");
    public static readonly Refusal NothingToExchange = E("nothing_to_exchange");
    public static readonly Refusal PriceChanged = E("price_changed");
    public static readonly Refusal UnknownProvider = E("unknown_provider");
    public static readonly Refusal UnknownOrderType = E("unknown_order_type");
    public static readonly Refusal InvalidVerify = E("invalid_verify");
    public static readonly Refusal InvalidAmount = E("invalid_amount");
    public static readonly Refusal ReceiptUsed = E("receipt_used");
    /// <summary>No receipt signed by the store for this transaction, product and player, or one too old or from the future.</summary>
    public static readonly Refusal InvalidReceipt = E("invalid_receipt");

    // ---- account security ----------------------------------------------------------------------------
    public static readonly Refusal SecureEmailInvalid = new(SecureErrorKey, "email_invalid");
    public static readonly Refusal SecureEmailInUse = new(SecureErrorKey, "email_in_use");
    public static readonly Refusal SecureInvalidCode = new(SecureErrorKey, "invalid_code");
    public static readonly Refusal SecureTooManyFailures = new(SecureErrorKey, "too_many_failures");
    public static readonly Refusal RecoverEmailInvalid = new(RecoverErrorKey, "email_invalid");
    public static readonly Refusal RecoverEmailNotFound = new(RecoverErrorKey, "email_not_found");
    public static readonly Refusal RecoverInvalidCode = new(RecoverErrorKey, "invalid_code");
    public static readonly Refusal RecoverTooManyFailures = new(RecoverErrorKey, "too_many_failures");

    /// <summary>What any request can be refused for: its form and its fields.</summary>
    public static readonly IReadOnlyList<Refusal> Request =
        [BadForm, DuplicateField, MissingField, EmptyField, TooShort, TooLong, InvalidField, NegativeValue, ValueTooSmall, ValueTooLarge, ServerError, TooManyRequests];

    private static readonly Lazy<Dictionary<string, Refusal[]>> s_endpoints = new(() =>
        GameEndpoints.Lines.ToDictionary(l => l.Name, l => WithCommon(l.Access, l.Refusals), StringComparer.Ordinal));

    /// <summary>Endpoint name → every refusal it can answer (the request's and the credentials' included).</summary>
    public static IReadOnlyDictionary<string, Refusal[]> Endpoints => s_endpoints.Value;

    /// <summary>Every refusal value defined here, found by reflection (tests check that each one is declared somewhere).</summary>
    public static IEnumerable<Refusal> All =>
        typeof(Refusals).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.FieldType == typeof(Refusal)).Select(f => (Refusal)f.GetValue(null)!);

    /// <summary>The request's refusals, the credentials' ones for <paramref name="access"/>, then <paramref name="own"/>.</summary>
    private static Refusal[] WithCommon(Access access, IEnumerable<Refusal> own)
    {
        var all = new List<Refusal>(Request);
        if (access != Access.Anonymous) all.AddRange([AppNeedsUpdate, InvalidCredentials]);
        if (access is Access.Read or Access.Write) all.Add(AccountInvalidated);
        foreach (var r in own)
            if (!all.Contains(r)) all.Add(r);
        return [.. all];
    }

    /// <summary>Whether <paramref name="endpoint"/> declares <paramref name="refusal"/>.</summary>
    public static bool IsDeclared(string endpoint, Refusal refusal) =>
        s_endpoints.Value.TryGetValue(endpoint, out var list) && list.Contains(refusal);

    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> s_undeclared = new();

    /// <summary>Refusals answered by an endpoint that does not declare them, since the start ("endpoint: key=code").</summary>
    public static IReadOnlyCollection<string> Undeclared => s_undeclared;

    internal static void ReportUndeclared(string endpoint, Refusal refusal) => s_undeclared.Enqueue(endpoint + ": " + refusal);

    /// <summary>The flow refusal an answer carries (a flow key whose value is a text), or null.</summary>
    public static Refusal? InAnswer(JsonNode answer)
    {
        if (answer is not JsonObject o) return null;
        foreach (var key in FlowKeys)
            if (o[key] is JsonValue v && v.TryGetValue<string>(out var code)) return new Refusal(key, code);
        return null;
    }
}
