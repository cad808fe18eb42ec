using Empire.Foundation;

namespace Empire.Api;

/// <summary>What the transport does with an answer's "error" value.</summary>
public enum RefusalReaction
{
    /// <summary>The persistent <c>UpdateApp</c> dialogue.</summary>
    UpdateApp,
    /// <summary>The invalidated-account flow at its remembered step.</summary>
    AccountInvalidatedFlow,
    /// <summary>The persistent <c>ServerError</c> dialogue, whose reload brings the client back to the server's state.</summary>
    ServerError,
    /// <summary>
    /// A confirmed upgrade is not over on the server's clock yet (the two clocks truly differ): the building counts
    /// on and offers its confirmation again (<see cref="GameAPI.UpgradeConfirmRefused"/>), no dialogue, no reload.
    /// </summary>
    KeepCounting,
}

/// <summary>
/// The client's side of the refusal contract: every "error" value the server declares, with the reaction the
/// transport gives it. The contract test fails for a declared value that is missing here, so a new refusal is a
/// decision on both sides. A value the server sends without declaring it still shows <c>ServerError</c>.
/// </summary>
public static class RefusalReactions
{
    /// <summary>
    /// "error" value → reaction. Apart from the two with their own dialogue and the unfinished upgrade, these are refusals the client's own
    /// guards keep from being asked for (the same rules hold on both sides) or that only a changed state on the
    /// server explains (another device, a faulty request): the server-error dialogue and its reload are the way out.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, RefusalReaction> Errors = Build(
        ("app_needs_update", RefusalReaction.UpdateApp),
        ("account_invalidated", RefusalReaction.AccountInvalidatedFlow),
        // the request itself
        ("bad_form", RefusalReaction.ServerError), ("duplicate_field", RefusalReaction.ServerError),
        ("missing_field", RefusalReaction.ServerError), ("empty_field", RefusalReaction.ServerError),
        ("too_short", RefusalReaction.ServerError), ("too_long", RefusalReaction.ServerError),
        ("invalid_field", RefusalReaction.ServerError), ("negative_value", RefusalReaction.ServerError),
        ("value_too_small", RefusalReaction.ServerError), ("value_too_large", RefusalReaction.ServerError),
        ("server_error", RefusalReaction.ServerError), ("invalid_credentials", RefusalReaction.ServerError),
        ("too_many_requests", RefusalReaction.ServerError),
        // settings (the name cases come as "username_error")
        ("one_setting_at_a_time", RefusalReaction.ServerError), ("unknown_language", RefusalReaction.ServerError),
        // buildings
        ("unknown_building", RefusalReaction.ServerError), ("not_a_producer", RefusalReaction.ServerError),
        ("unknown_produce_type", RefusalReaction.ServerError), ("under_construction", RefusalReaction.ServerError),
        ("already_producing", RefusalReaction.ServerError), ("collect_first", RefusalReaction.ServerError),
        ("not_producing", RefusalReaction.ServerError), ("gold_cost_mismatch", RefusalReaction.ServerError),
        ("nothing_to_collect", RefusalReaction.ServerError), ("not_ready", RefusalReaction.ServerError),
        ("no_city_block", RefusalReaction.ServerError), ("last_level", RefusalReaction.ServerError),
        ("requirements_not_met", RefusalReaction.ServerError), ("not_enough_resources", RefusalReaction.ServerError),
        ("already_upgrading", RefusalReaction.ServerError), ("builder_busy", RefusalReaction.ServerError),
        ("not_upgrading", RefusalReaction.ServerError), ("upgrade_not_finished", RefusalReaction.KeepCounting),
        ("invalid_position", RefusalReaction.ServerError), ("position_taken", RefusalReaction.ServerError),
        ("same_building", RefusalReaction.ServerError), ("cannot_swap", RefusalReaction.ServerError),
        ("not_removable", RefusalReaction.ServerError),
        // economy
        ("unknown_item", RefusalReaction.ServerError), ("not_enough_gold", RefusalReaction.ServerError),
        ("not_enough_cash", RefusalReaction.ServerError), ("resource_limit", RefusalReaction.ServerError),
        ("unknown_weapon", RefusalReaction.ServerError), ("no_weapon_storage", RefusalReaction.ServerError),
        ("weapon_locked", RefusalReaction.ServerError), ("storage_full", RefusalReaction.ServerError),
        ("maximum_reached", RefusalReaction.ServerError), ("no_weapon", RefusalReaction.ServerError),
        ("no_offer", RefusalReaction.ServerError), ("offer_mismatch", RefusalReaction.ServerError),
        ("nothing_to_exchange", RefusalReaction.ServerError), ("price_changed", RefusalReaction.ServerError),
        ("unknown_provider", RefusalReaction.ServerError), ("unknown_order_type", RefusalReaction.ServerError),
        ("invalid_verify", RefusalReaction.ServerError), ("invalid_amount", RefusalReaction.ServerError),
        ("invalid_receipt", RefusalReaction.ServerError), ("receipt_used", RefusalReaction.ServerError));

    /// <summary>
    /// The purchases and what each refusal of theirs tells the player instead of the server error: a shortfall or
    /// a limit the client did not know of yet (another device, a catalogue read before the headquarters rose).
    /// The purchase is then given up on the client (<see cref="GameAPI.PurchaseRefused"/>), which reads again what it
    /// showed. A refusal not listed here (a faulty request) keeps its reaction above.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, E_simpleDialogueType>> PurchaseDialogues =
        new Dictionary<string, IReadOnlyDictionary<string, E_simpleDialogueType>>(StringComparer.Ordinal)
        {
            ["shop_buy_building"] = Dialogues(("maximum_reached", E_simpleDialogueType.PurchaseRefused), ("builder_busy", E_simpleDialogueType.PurchaseRefused),
                ("invalid_position", E_simpleDialogueType.NotEnoughSpaceEmpire), ("position_taken", E_simpleDialogueType.NotEnoughSpaceEmpire),
                ("not_enough_cash", E_simpleDialogueType.NotEnoughCash), ("not_enough_gold", E_simpleDialogueType.SettingsUsernameNotEnoughGold)),
            ["shop_buy_weapon_2"] = Dialogues(("no_weapon_storage", E_simpleDialogueType.PurchaseRefused), ("weapon_locked", E_simpleDialogueType.PurchaseRefused),
                ("storage_full", E_simpleDialogueType.NotEnoughSpaceWeaponStorage), ("not_enough_cash", E_simpleDialogueType.NotEnoughCash)),
            ["shop_buy_cash_2"] = Dialogues(("not_enough_gold", E_simpleDialogueType.SettingsUsernameNotEnoughGold), ("resource_limit", E_simpleDialogueType.PurchaseRefused)),
            ["currency_exchange"] = Dialogues(("not_enough_gold", E_simpleDialogueType.SettingsUsernameNotEnoughGold), ("resource_limit", E_simpleDialogueType.PurchaseRefused),
                ("price_changed", E_simpleDialogueType.PurchaseRefused), ("nothing_to_exchange", E_simpleDialogueType.PurchaseRefused)),
        };

    /// <summary>The dialogue that tells the player why <paramref name="endpoint"/>'s purchase was refused with <paramref name="error"/>, if it has one.</summary>
    public static E_simpleDialogueType? PurchaseDialogue(string endpoint, string error) =>
        PurchaseDialogues.TryGetValue(endpoint, out var byError) && byError.TryGetValue(error, out var d) ? d : null;

    private static IReadOnlyDictionary<string, E_simpleDialogueType> Dialogues(params (string Error, E_simpleDialogueType Dialogue)[] entries) =>
        entries.ToDictionary(e => e.Error, e => e.Dialogue, StringComparer.Ordinal);

    /// <summary>The reaction to <paramref name="error"/>; a value not listed shows the server error.</summary>
    public static RefusalReaction For(string error) => Errors.TryGetValue(error, out var r) ? r : RefusalReaction.ServerError;

    /// <summary>Whether the client has a reaction for <paramref name="error"/>.</summary>
    public static bool Knows(string error) => Errors.ContainsKey(error);

    private static Dictionary<string, RefusalReaction> Build(params (string Error, RefusalReaction Reaction)[] entries)
    {
        var map = new Dictionary<string, RefusalReaction>(StringComparer.Ordinal);
        foreach (var (error, reaction) in entries) map.Add(error, reaction);
        return map;
    }
}
