using Empire.Buildings;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Lifecycle;

namespace Empire.Screens;

/// <summary>The buttons of the dialogue panel that a dialogue type may show.</summary>
public enum DialogueSlot
{
    SingleGreen,
    Affirmative,
    AffirmativeSecond,
    Negative,
    /// <summary>Finishes the builder's work for gold; its label is the gold price.</summary>
    FinishNow,
}

/// <summary>What fills the panel below the title.</summary>
public enum DialogueBody
{
    /// <summary>The message group: a message and the button row.</summary>
    Message,
    /// <summary>The message group with the missing resources and the gold button of the exchange.</summary>
    ResourceExchange,
    /// <summary>The one-line input form asking for an e-mail address.</summary>
    EmailForm,
    /// <summary>The one-line input form asking for the 4-character code.</summary>
    CodeForm,
    /// <summary>The star rating row of the review prompt.</summary>
    ReviewStars,
    /// <summary>The feedback form of the review prompt.</summary>
    ReviewFeedback,
}

/// <summary>One thing a dialogue button does; the steps of a button run in order.</summary>
public enum DialogueStep
{
    /// <summary>Close the dialogue alone (the hub's overlap screen).</summary>
    CloseOverlap,
    /// <summary>Close every opened screen.</summary>
    CloseAll,
    /// <summary>Close this dialogue and show <see cref="DialogueAction.Next"/> 0.4 s later, leaving the screen behind it open.</summary>
    Next,
    /// <summary>Show <see cref="DialogueAction.Next"/> in the root dialogue 0.4 s later.</summary>
    PersistentNext,
    ReloadGame,
    GoToAppStore,
    CreateNewAccount,
    QuitGame,
    StartInvalidatedRecover,
    InvalidatedReloadGame,
    InvalidatedConfirmRecover,
    StartBuildingUpgradeQueue,
    SpawnQueuedNewBuilding,
    CancelQueuedActions,
    CancelCurrentUpgrade,
    SellWeapon,
    RemoveSelectedBuilding,
    AcceptUsernameProposal,
    SendRecoverConfirmation,
    // the send buttons of the forms (they pass the input's text)
    SecureAccountSendEmail,
    SecureAccountCodeSubmit,
    RecoverAccountSendEmail,
    RecoverAccountCodeSubmit,
    InvalidatedAccountSendEmail,
    InvalidatedAccountCodeSubmit,
}

/// <summary>One step of a button, with the dialogue it opens for <see cref="DialogueStep.Next"/> and <see cref="DialogueStep.PersistentNext"/>.</summary>
public readonly record struct DialogueAction(DialogueStep Step, E_simpleDialogueType Next = default)
{
    public static implicit operator DialogueAction(DialogueStep step) => new(step);

    public override string ToString() => Step is DialogueStep.Next or DialogueStep.PersistentNext ? $"{Step} {Next}" : Step.ToString();
}

/// <summary>A button of a dialogue type: which one, its label key (none for the finish-now price) and its steps.</summary>
public sealed record DialogueButton(DialogueSlot Slot, string? LabelKey, IReadOnlyList<DialogueAction> Actions);

/// <summary>Another title and message a dialogue type shows while <see cref="When"/> holds (the same buttons).</summary>
public sealed record DialogueVariant(string TitleKey, string MessageKey, Func<bool> When);

/// <summary>A placeholder of a message and where its value comes from.</summary>
public sealed record DialoguePlaceholder(string Name, Func<string> Value);

/// <summary>
/// Everything one dialogue type shows: title key, message key with its placeholders, body, the
/// buttons with their steps, and the flags. A form's send button is <see cref="Send"/>.
/// </summary>
public sealed record DialogueRow(E_simpleDialogueType Type, string TitleKey)
{
    public string? MessageKey { get; init; }
    public IReadOnlyList<DialoguePlaceholder> Placeholders { get; init; } = Array.Empty<DialoguePlaceholder>();
    public DialogueBody Body { get; init; } = DialogueBody.Message;
    public IReadOnlyList<DialogueButton> Buttons { get; init; } = Array.Empty<DialogueButton>();
    /// <summary>The close button is hidden.</summary>
    public bool NoClose { get; init; }
    /// <summary>Taps on the background stop closing screens until the next dialogue is filled.</summary>
    public bool TapCloseOff { get; init; }
    /// <summary>Forms: the send button's label key and its step (it passes the input's text).</summary>
    public string? SendLabelKey { get; init; }
    public DialogueStep? Send { get; init; }
    /// <summary>E-mail forms: the stored address the input starts with.</summary>
    public Func<string>? Prefill { get; init; }
    /// <summary>Code forms: the placeholder of the address line and its value.</summary>
    public DialoguePlaceholder? SentTo { get; init; }
    /// <summary>Code forms: what may be typed (at most 4 characters).</summary>
    public ContentType CodeContent { get; init; } = ContentType.IntegerNumber;
    /// <summary>The yes destroys something (a building torn down): it takes the danger look and the no the calm one.</summary>
    public bool Destructive { get; init; }
    /// <summary>Runs first when the type is filled.</summary>
    public Action? OnFill { get; init; }
    /// <summary>Another title and message for another cause of the same choices.</summary>
    public DialogueVariant? Variant { get; init; }

    /// <summary>The title and message keys to show now.</summary>
    public (string Title, string? Message) KeysNow() =>
        Variant is { } v && v.When() ? (v.TitleKey, v.MessageKey) : (TitleKey, MessageKey);
}

/// <summary>The dialogue types, one row each, in the order of <see cref="E_simpleDialogueType"/>.</summary>
public static class DialogueTable
{
    /// <summary>Characters a verification code may have.</summary>
    public const int CodeLength = 4;

    private static readonly IReadOnlyDictionary<E_simpleDialogueType, DialogueRow> Rows = Build().ToDictionary(r => r.Type);

    public static IEnumerable<DialogueRow> All => Rows.Values.OrderBy(r => r.Type);

    public static DialogueRow Of(E_simpleDialogueType type) =>
        Rows.TryGetValue(type, out var row) ? row : throw new ArgumentOutOfRangeException(nameof(type), type, "No dialogue row.");

    // ---- shorthands ----

    private static DialogueButton Ok(params DialogueAction[] a) => new(DialogueSlot.SingleGreen, "ok_button", a);
    private static DialogueButton Yes(params DialogueAction[] a) => new(DialogueSlot.Affirmative, "yes_button", a);
    private static DialogueButton No(params DialogueAction[] a) => new(DialogueSlot.Negative, "no_button", a);
    private static DialogueButton Green(string key, params DialogueAction[] a) => new(DialogueSlot.SingleGreen, key, a);
    private static DialogueAction Next(E_simpleDialogueType t) => new(DialogueStep.Next, t);
    private static DialogueAction PersistentNext(E_simpleDialogueType t) => new(DialogueStep.PersistentNext, t);
    private static DialoguePlaceholder P(string name, Func<string> value) => new(name, value);

    /// <summary>An amount the server wrote as text, in the spaced notation; any other text as it came.</summary>
    private static string SpacedIfNumber(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? Notation.SpacedNumber(n) : text;

    private static DialogueAction CloseOverlap => DialogueStep.CloseOverlap;
    private static DialogueAction CloseAll => DialogueStep.CloseAll;

    private static IAccountInvalidatedManager? Invalidated => Views.Expect(GameManager.accountInvalidatedManager, "AccountInvalidatedManager");
    // Without the flow (it raises these types itself) the shared state's copies stand in.
    private static string InvalidatedEmail() => Invalidated?.cachedAccountInvalidatedEmail ?? SharedData.tempAccountInvalidatedEmail;
    private static string BusyBuildingName() => BuilderSystem.Instance?.currentBuildingUpgrading?.buildingName ?? "";

    private static IEnumerable<DialogueRow> Build()
    {
        // Builder busy: finish now for gold, or drop what waited for the builder.
        var builderButtons = new[]
        {
            new DialogueButton(DialogueSlot.FinishNow, null, new DialogueAction[] { DialogueStep.StartBuildingUpgradeQueue, DialogueStep.SpawnQueuedNewBuilding }),
            No(DialogueStep.CancelQueuedActions, CloseAll),
        };

        yield return new(E_simpleDialogueType.ServerError, "notification_title_server_error")
        { MessageKey = "notification_message_server_error", Buttons = new[] { Green("reload_button", DialogueStep.ReloadGame) }, NoClose = true, TapCloseOff = true };
        yield return new(E_simpleDialogueType.ConnectionError, "notification_title_connection_error")
        { MessageKey = "notification_message_connection_error", Buttons = new[] { Green("reload_button", DialogueStep.ReloadGame) }, NoClose = true, TapCloseOff = true };
        yield return new(E_simpleDialogueType.UpdateApp, "notification_title_update_error")
        { MessageKey = "notification_message_update_error", Buttons = new[] { Green("update_button", DialogueStep.GoToAppStore) }, NoClose = true, TapCloseOff = true };
        yield return new(E_simpleDialogueType.AccountInvalidated, "notification_title_account_invalidated")
        {
            MessageKey = "notification_message_account_invalidated",
            // the server does not know the device's account at all (its database was lost): the same way on, told as it is
            Variant = new("notification_title_account_unknown", "notification_message_account_unknown", () => Invalidated?.CredentialsUnknown == true),
            Buttons = new[]
            {
                new DialogueButton(DialogueSlot.Affirmative, "create", new DialogueAction[] { DialogueStep.CreateNewAccount }),
                new DialogueButton(DialogueSlot.AffirmativeSecond, "recover", new DialogueAction[] { DialogueStep.StartInvalidatedRecover }),
            },
            NoClose = true,
        };
        yield return new(E_simpleDialogueType.RequirementNotMet, "notification_title_requirement_not_met")
        { MessageKey = "notification_message_requirement_not_met", Buttons = new[] { Ok(CloseOverlap) } };
        yield return new(E_simpleDialogueType.ResourcesNotMet, "notification_title_resources_not_met")
        { MessageKey = "notification_message_resources_not_met", Body = DialogueBody.ResourceExchange, Buttons = new[] { No(CloseOverlap) } };
        yield return new(E_simpleDialogueType.BuilderNotAvailableUpgrade, "notification_title_builder_not_available")
        { MessageKey = "notification_message_builder_not_available", Placeholders = new[] { P("%building_name%", BusyBuildingName) }, Buttons = builderButtons };
        yield return new(E_simpleDialogueType.BuilderNotAvailableUnderConstruction, "notification_title_builder_not_available")
        { MessageKey = "notification_message_builder_not_available_under_construction", Placeholders = new[] { P("%building_name%", BusyBuildingName) }, Buttons = builderButtons };
        yield return new(E_simpleDialogueType.CancelUpgrade, "notification_title_cancel_upgrade")
        { MessageKey = "notification_message_cancel_upgrade", Buttons = new[] { Yes(DialogueStep.CancelCurrentUpgrade, CloseAll), No(CloseAll) } };
        yield return new(E_simpleDialogueType.NotEnoughCash, "notification_title_not_enough_cash")
        { MessageKey = "notification_message_not_enough_cash", Buttons = new[] { Ok(CloseOverlap) } };
        yield return new(E_simpleDialogueType.NotEnoughSpaceWeaponStorage, "notification_title_not_enough_space")
        { MessageKey = "notification_message_not_enough_space", Buttons = new[] { Ok(CloseOverlap) } };
        yield return new(E_simpleDialogueType.SellWeapon, "notification_title_sell_weapon")
        {
            MessageKey = "notification_message_sell_weapon",
            Placeholders = new[] { P("%amount_cash%", () => Notation.SpacedNumber(SharedData.userStoredWeaponsData?.currentSellOffer ?? 0)) },
            Buttons = new[] { Yes(DialogueStep.SellWeapon, CloseOverlap), No(CloseOverlap) },
        };
        yield return new(E_simpleDialogueType.NotEnoughSpaceEmpire, "notification_title_not_enough_space_empire")
        { MessageKey = "notification_message_not_enough_space_empire", Buttons = new[] { Ok(CloseAll) } };
        yield return new(E_simpleDialogueType.RemoveBuilding, "notification_title_remove_building")
        {
            MessageKey = "notification_message_remove_building",
            Placeholders = new[]
            {
                P("%building_sell_price%", () => SpacedIfNumber(BuilderSystem.CurrentBuildingSelected?.buildingSellPrice ?? "0")),
                P("%sell_currency%", () => LocalizationManager.GetKeyValue((BuilderSystem.CurrentBuildingSelected?.buildingSellCurrency ?? E_BuildingSellCurrency.cash).ToString())),
            },
            Buttons = new[] { Yes(DialogueStep.RemoveSelectedBuilding, CloseOverlap), No(CloseOverlap) },
            Destructive = true,
        };
        yield return new(E_simpleDialogueType.AskForReviewStarsRate, "notification_title_review_rate")
        { Body = DialogueBody.ReviewStars, OnFill = Services.ReviewsManager.SetRateReviewDialogueDateTime };
        yield return new(E_simpleDialogueType.AskForReviewFeedback, "notification_title_review_feedback") { Body = DialogueBody.ReviewFeedback };
        yield return new(E_simpleDialogueType.AskForReviewThanks, "notification_title_review_thanks")
        { MessageKey = "notification_message_review_thanks", Buttons = new[] { Ok(CloseAll) } };

        // user name
        yield return new(E_simpleDialogueType.SettingsUsernameInvalidUsername, "notification_title_invalid_username")
        { MessageKey = "notification_message_invalid_username", Placeholders = new[] { P("%temp_username%", () => SharedData.tempUsername) }, Buttons = new[] { Ok(CloseOverlap) } };
        yield return new(E_simpleDialogueType.SettingsUsernameNotEnoughGold, "notification_title_not_enough_gold")
        { MessageKey = "notification_message_not_enough_gold", Buttons = new[] { Ok(CloseOverlap) } };
        yield return new(E_simpleDialogueType.SettingsUsernameAlreadyInUse, "notification_title_username_in_use")
        {
            MessageKey = "notification_message_username_in_use",
            Placeholders = new[] { P("%temp_username%", () => SharedData.tempUsername), P("%temp_username_proposal%", () => SharedData.tempUsernameProposal) },
            Buttons = new[] { Yes(DialogueStep.AcceptUsernameProposal), No(CloseOverlap) },
        };
        yield return new(E_simpleDialogueType.SettingsUsernameChanged, "notification_title_username_changed")
        { MessageKey = "notification_message_username_changed", Placeholders = new[] { P("%temp_username%", () => SharedData.username) }, Buttons = new[] { Ok(CloseOverlap) } };

        // securing the account from the settings
        yield return EmailForm(E_simpleDialogueType.SettingsSecureAccount, "notification_title_enter_email_address", "notification_message_enter_email_address",
            () => SharedData.tempSecureRecoverEmail, DialogueStep.SecureAccountSendEmail);
        yield return new(E_simpleDialogueType.SettingsSecureEmailInUse, "notification_title_email_in_use")
        {
            MessageKey = "notification_message_email_in_use",
            Placeholders = new[] { P("%secured_related_username_account%", () => SharedData.securedRelatedUsernameAccount) },
            Buttons = new[] { Yes(Next(E_simpleDialogueType.SettingsRecoverAccount)), No(Next(E_simpleDialogueType.SettingsSecureAccount)) },
        };
        yield return new(E_simpleDialogueType.SettingsSecureInvalidEmail, "notification_title_invalid_email")
        { MessageKey = "notification_message_invalid_email", Buttons = new[] { Ok(Next(E_simpleDialogueType.SettingsSecureAccount)) } };
        yield return CodeForm(E_simpleDialogueType.SettingsSecureVerificationCode, "notification_title_enter_verification_code",
            P("%temp_secure_email%", () => SharedData.tempSecureRecoverEmail), ContentType.Alphanumeric,
            "notification_button_secure_account", DialogueStep.SecureAccountCodeSubmit);
        yield return new(E_simpleDialogueType.SettingsSecureInvalidCode, "notification_title_invalid_code")
        { MessageKey = "notification_message_invalid_code", Buttons = new[] { Ok(Next(E_simpleDialogueType.SettingsSecureVerificationCode)) } };
        yield return new(E_simpleDialogueType.SettingsSecureTryAgainLater, "notification_title_try_again_later")
        { MessageKey = "notification_message_try_again_later", Buttons = new[] { Ok(CloseOverlap) } };
        yield return new(E_simpleDialogueType.SettingsSecureSuccess, "notification_title_secured_account")
        { MessageKey = "notification_message_account_secured", Buttons = new[] { Green("notification_title_review_thanks", CloseOverlap) } };

        // recovering an account from the settings
        yield return EmailForm(E_simpleDialogueType.SettingsRecoverAccount, "notification_title_recover_account", "notification_message_recover_account",
            () => SharedData.tempSecureRecoverEmail, DialogueStep.RecoverAccountSendEmail);
        yield return new(E_simpleDialogueType.SettingsRecoverNoAccountFound, "notification_title_account_not_found")
        {
            MessageKey = "notification_message_account_not_found",
            Placeholders = new[] { P("%temp_recover_email%", () => SharedData.tempSecureRecoverEmail) },
            Buttons = new[] { Ok(Next(E_simpleDialogueType.SettingsRecoverAccount)) },
        };
        yield return new(E_simpleDialogueType.SettingsRecoverInvalidEmail, "notification_title_invalid_email")
        { MessageKey = "notification_message_invalid_email", Buttons = new[] { Ok(Next(E_simpleDialogueType.SettingsRecoverAccount)) } };
        yield return CodeForm(E_simpleDialogueType.SettingsRecoverVerificationCode, "notification_title_recover_account",
            P("%temp_recover_email%", () => SharedData.tempSecureRecoverEmail), ContentType.Alphanumeric,
            "notification_button_recover_account", DialogueStep.RecoverAccountCodeSubmit);
        yield return new(E_simpleDialogueType.SettingsRecoverInvalidCode, "notification_title_invalid_code")
        { MessageKey = "notification_message_invalid_code", Buttons = new[] { Ok(Next(E_simpleDialogueType.SettingsRecoverVerificationCode)) } };
        yield return new(E_simpleDialogueType.SettingsRecoverTryAgainLater, "notification_title_try_again_later")
        { MessageKey = "notification_message_try_again_later", Buttons = new[] { Ok(CloseOverlap) } };
        yield return new(E_simpleDialogueType.SettingsRecoverConfirmation, "notification_title_recover_confirmation")
        {
            MessageKey = "notification_message_recover_confirmation",
            Placeholders = new[]
            {
                P("%secured_related_username_account%", () => SharedData.securedRelatedUsernameAccount),
                P("%temp_recover_email%", () => SharedData.tempSecureRecoverEmail),
            },
            Buttons = new[] { Yes(DialogueStep.SendRecoverConfirmation), No(CloseAll) },
        };

        // recovering after the account was taken over on another device (root dialogue)
        yield return EmailForm(E_simpleDialogueType.AccountInvalidatedRecoverAccount, "notification_title_recover_account", "notification_message_recover_account",
            () => SharedData.tempAccountInvalidatedEmail, DialogueStep.InvalidatedAccountSendEmail) with { NoClose = true };
        yield return new(E_simpleDialogueType.AccountInvalidatedRecoverNoAccountFound, "notification_title_account_not_found")
        {
            MessageKey = "notification_message_account_not_found",
            Placeholders = new[] { P("%temp_recover_email%", InvalidatedEmail) },
            Buttons = new[] { Ok(PersistentNext(E_simpleDialogueType.AccountInvalidatedRecoverAccount)) },
            NoClose = true,
        };
        yield return new(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail, "notification_title_invalid_email")
        { MessageKey = "notification_message_invalid_email", Buttons = new[] { Ok(PersistentNext(E_simpleDialogueType.AccountInvalidatedRecoverAccount)) }, NoClose = true };
        yield return CodeForm(E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode, "notification_title_recover_account",
            P("%temp_recover_email%", InvalidatedEmail), ContentType.Alphanumeric,
            "notification_button_recover_account", DialogueStep.InvalidatedAccountCodeSubmit) with { NoClose = true };
        yield return new(E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode, "notification_title_invalid_code")
        { MessageKey = "notification_message_invalid_code", Buttons = new[] { Ok(PersistentNext(E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode)) }, NoClose = true };
        yield return new(E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater, "notification_title_try_again_later")
        { MessageKey = "notification_message_try_again_later", Buttons = new[] { Ok(DialogueStep.InvalidatedReloadGame) } };
        yield return new(E_simpleDialogueType.AccountInvalidatedRecoverConfirmation, "notification_title_recover_confirmation")
        {
            MessageKey = "notification_message_recover_confirmation",
            Placeholders = new[]
            {
                P("%secured_related_username_account%", () => Invalidated?.securedRelatedUsernameAccount ?? SharedData.securedRelatedUsernameAccount),
                P("%temp_recover_email%", InvalidatedEmail),
            },
            Buttons = new[] { Yes(DialogueStep.InvalidatedConfirmRecover), No(DialogueStep.InvalidatedReloadGame) },
            NoClose = true,
        };

        yield return new(E_simpleDialogueType.Quitgame, "notification_title_quit_game")
        {
            MessageKey = "notification_message_quit_game",
            Buttons = new[]
            {
                new DialogueButton(DialogueSlot.Affirmative, "stay_button", new[] { CloseOverlap }),
                new DialogueButton(DialogueSlot.Negative, "quit_button", new DialogueAction[] { DialogueStep.QuitGame }),
            },
        };
        yield return new(E_simpleDialogueType.PurchaseRefused, "notification_title_purchase_refused")
        {
            MessageKey = "notification_message_purchase_refused",
            Placeholders = new[] { P("%reason%", () => LocalizationManager.GetKeyValue("purchase_refused_" + (SharedData.purchaseRefusal.Length > 0 ? SharedData.purchaseRefusal : "other"))) },
            Buttons = new[] { Ok(CloseOverlap) },
        };
    }

    private static DialogueRow EmailForm(E_simpleDialogueType type, string title, string message, Func<string> prefill, DialogueStep send) =>
        new(type, title)
        {
            MessageKey = message, Body = DialogueBody.EmailForm, Prefill = prefill,
            SendLabelKey = "notification_button_send_email", Send = send,
        };

    private static DialogueRow CodeForm(E_simpleDialogueType type, string title, DialoguePlaceholder sentTo, ContentType content, string sendLabel, DialogueStep send) =>
        new(type, title)
        {
            MessageKey = "notification_message_email_sent", Body = DialogueBody.CodeForm, SentTo = sentTo,
            CodeContent = content, SendLabelKey = sendLabel, Send = send,
        };

    /// <summary>Every localization key that the dialogues show.</summary>
    public static IEnumerable<string> Keys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var row in All)
        {
            keys.Add(row.TitleKey);
            if (row.MessageKey != null) keys.Add(row.MessageKey);
            if (row.Variant is { } variant) keys.UnionWith(new[] { variant.TitleKey, variant.MessageKey });
            if (row.SendLabelKey != null) keys.Add(row.SendLabelKey);
            foreach (var b in row.Buttons) if (b.LabelKey != null) keys.Add(b.LabelKey);
        }
        foreach (var k in SimpleDialogueManager.FixedKeys) keys.Add(k);
        return keys;
    }
}
