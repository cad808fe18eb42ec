using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Lifecycle;

namespace Empire.Screens;

/// <summary>
/// The one modal dialogue of the game. <see cref="SetDialogueData"/> resets the panel and fills
/// it from the type's row of <see cref="DialogueTable"/>: title, message with its placeholders,
/// the visible buttons with their labels and steps, the input forms, the review groups and the
/// resource exchange's gold button. Two instances exist: the game scene's (the hub's overlap
/// screen) and the persistent root object's (<see cref="ShowPersistentDialogue(E_simpleDialogueType)"/>),
/// which the hub does not track.
/// </summary>
public sealed class SimpleDialogueManager : BaseScreenManager, ISimpleDialogueManager
{
    public static readonly Vector2 NORMAL_HEIGHT = new(1200, 748);
    public static readonly Vector2 BIG_HEIGHT = new(1200, 848);

    /// <summary>Keys the panel shows besides the rows' own.</summary>
    public static readonly string[] FixedKeys =
    {
        "notification_message_resources_not_met", "cash", "concrete", "steel", "gold",
        "notification_input_label_email_address", "notification_input_placeholder_enter_email_address",
        "notification_input_label_enter_code", "notification_input_placeholder_enter_code",
        "notification_button_send_email", "notification_message_email_sent",
        ReviewRateHintKey, ReviewFeedbackHintKey, ReviewFeedbackPlaceholderKey, ReviewFeedbackSendKey,
    };

    /// <summary>Keys of the review groups' own texts (the row and the feedback form).</summary>
    public const string ReviewRateHintKey = "review_rate_message";
    public const string ReviewFeedbackHintKey = "review_feedback_message";
    public const string ReviewFeedbackPlaceholderKey = "review_feedback_placeholder";
    public const string ReviewFeedbackSendKey = "review_feedback_send_button";

    /// <summary>True for the root object's dialogue (persistent dialogues).</summary>
    public bool isPersistent;

    public GameObject? simpleDialogueScreen;
    public GameObject? simpleDialogueGroupObject;
    public GameObject? simpleInputDialogueGroupObject;
    public Label? lineInputMessageText, lineInputLabelText, lineInputPlaceholderText;
    public InputField? lineInputComponent;
    public Button? lineInputSendButtonComponent;
    public Label? lineInputSendButtonLabel;
    public GameObject? askForReviewRateGroupObject;
    public Button[] reviewStarButtons = Array.Empty<Button>();
    public GameObject? askForReviewFeedbackGroupObject;
    public InputField? reviewFeedbackInput;
    public Button? reviewFeedbackSendButton;
    public GameObject? closeButtonObject;
    public Button? closeButtonComponent;
    public Label? dialogueTitleLabel, dialogueMessageLabel;
    public GameObject? goldButtonObject, goldButtonItemsObject, goldButtonLoaderObject;
    public Button? goldButtonComponent;
    public Label? goldButtonLabel;
    public GameObject? singleGreenButtonGO, affirmativeButtonGO, affirmativeSecondButtonGO, negativeButtonGO, finishNowButtonGO;
    public Button? singleGreenButtonComponent, affirmativeButtonComponent, affirmativeSecondButtonComponent, negativeButtonComponent, finishNowButtonComponent;
    public Label? singleGreenButtonLabel, affirmativeButtonLabel, affirmativeSecondButtonLabel, negativeButtonLabel, finishNowButtonLabel;
    /// <summary>Lays out the visible buttons of the message group after each fill.</summary>
    public Action? relayout;
    /// <summary>The dialogue's button row (shown while it holds a visible button).</summary>
    public GameObject? buttonRowObject;
    /// <summary>The content area's size: the panel is at least as tall as its dialogue kind asks.</summary>
    public LayoutElement? contentSize;

    /// <summary>The composed message of the last filled dialogue.</summary>
    public string cachedDialogueMessage = "";

    /// <summary>The type of the last filled dialogue.</summary>
    public E_simpleDialogueType? CurrentType { get; private set; }

    /// <summary>Counts the fills, so a price that arrives after a refill does not rewire the new dialogue.</summary>
    private int _fillCount;

    protected override void Awake()
    {
        if (isPersistent) Views.SimpleDialogueManager = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Views.SimpleDialogueManager, this)) Views.SimpleDialogueManager = null;
        base.OnDestroy();
    }

    // ---- show and hide ----

    public override void InitTweeners()
    {
        var sequence = NewShowSequence("SimpleDialogueScreen[SHOW]");
        if (screenTransform != null)
        {
            screenTransform.LocalScale = Vector3.One;
            sequence.Insert(0, screenTransform.TweenScale(1f, 0.25f).From(new Vector3(0.5f, 0.5f, 1f)).SetEase(Ease.OutCubic));
        }
        if (screenCanvasGroup != null) sequence.Insert(0, screenCanvasGroup.TweenAlpha(1f, 0.25f).From(0.8f));
        AddOverlayFade(sequence, 0.5f, 0.25f);
        _showScreenSequence = sequence;
    }

    public override void ShowScreen(bool p_state)
    {
        IsShown = p_state;
        if (!p_state) SharedData.ResetCurrencyExchangeValues();
        PlaySound(p_state ? "OpenDialogue" : "CloseDialogue");
        PlayShowSequence(p_state);
    }

    public override void ActivateCanvas(bool p_state)
    {
        ActivateCanvasQuietly(p_state);
        simpleDialogueScreen?.SetActive(p_state);
        var hub = ScreensManager.Instance;
        if (hub != null && !hub.HasLastScreen) SetCameraCanMove(!p_state);
    }

    /// <summary>Fills this dialogue and shows it (the root object's dialogue).</summary>
    public void ShowPersistentDialogue(E_simpleDialogueType p_dialogueType)
    {
        SetDialogueData(p_dialogueType);
        ShowScreen(true);
    }

    /// <summary>Fills this dialogue at once and shows it <paramref name="p_delay"/> seconds later.</summary>
    public void ShowPersistentDialogue(E_simpleDialogueType p_dialogueType, float p_delay)
    {
        SetDialogueData(p_dialogueType);
        Scheduler.Current.Start(C_ShowPersistentDialogue(p_delay), new TaskOptions { Owner = GameObject, Name = "C_ShowPersistentDialogue" });
    }

    public IEnumerator C_ShowPersistentDialogue(float p_delay)
    {
        yield return new WaitSeconds(p_delay);
        ShowScreen(true);
    }

    // ---- filling ----

    /// <summary>Resets the panel, then fills it for <paramref name="p_dialogueType"/>.</summary>
    public void SetDialogueData(E_simpleDialogueType p_dialogueType)
    {
        var row = DialogueTable.Of(p_dialogueType);
        ResetPanel();
        _fillCount++;
        CurrentType = p_dialogueType;
        row.OnFill?.Invoke();
        if (row.NoClose) closeButtonObject?.SetActive(false);
        if (row.TapCloseOff) CloseScreenHelper.allowCloseByTap = false;
        SetText(dialogueTitleLabel, L(row.KeysNow().Title));

        var message = "";
        switch (row.Body)
        {
            case DialogueBody.Message:
                message = Compose(row);
                break;
            case DialogueBody.ResourceExchange:
                message = ResourceExchangeMessage();
                break;
            case DialogueBody.EmailForm:
                message = Compose(row);
                FillForm(row, message, L("notification_input_label_email_address"), row.Prefill?.Invoke() ?? "",
                    L("notification_input_placeholder_enter_email_address"));
                break;
            case DialogueBody.CodeForm:
                var sentTo = row.SentTo!;
                message = L(row.MessageKey!) + "\n <b><color=#90E0F9> " + sentTo.Name + "</color></b>";
                message = message.Replace(sentTo.Name, sentTo.Value(), StringComparison.Ordinal);
                FillForm(row, message, L("notification_input_label_enter_code"), "", L("notification_input_placeholder_enter_code"));
                if (lineInputComponent != null)
                {
                    lineInputComponent.CharacterLimit = DialogueTable.CodeLength;
                    lineInputComponent.ContentType = row.CodeContent;
                }
                break;
            case DialogueBody.ReviewStars:
                simpleDialogueGroupObject?.SetActive(false);
                askForReviewRateGroupObject?.SetActive(true);
                break;
            case DialogueBody.ReviewFeedback:
                simpleDialogueGroupObject?.SetActive(false);
                askForReviewFeedbackGroupObject?.SetActive(true);
                if (reviewFeedbackInput != null) reviewFeedbackInput.Text = "";
                break;
        }
        if (row.Body is DialogueBody.Message or DialogueBody.ResourceExchange) SetText(dialogueMessageLabel, message);

        // a yes that destroys something is the danger; its no is then the calm way back
        ScreensLook.Restyle(affirmativeButtonComponent, row.Destructive ? ButtonKind.Danger : ButtonKind.Primary);
        ScreensLook.Restyle(negativeButtonComponent, row.Destructive ? ButtonKind.Secondary : ButtonKind.Danger);
        foreach (var button in row.Buttons) ShowButton(button);
        if (row.Body == DialogueBody.ResourceExchange) StartResourceExchange();
        cachedDialogueMessage = message;
        relayout?.Invoke();
    }

    private void ResetPanel()
    {
        SetMinimumHeight(NORMAL_HEIGHT.Y);
        closeButtonObject?.SetActive(true);
        foreach (var go in new[] { singleGreenButtonGO, goldButtonObject, affirmativeButtonGO, affirmativeSecondButtonGO, negativeButtonGO, finishNowButtonGO })
            go?.SetActive(false);
        foreach (var b in AllButtons)
        {
            if (b == null) continue;
            b.OnClick.RemoveAllListeners();
            b.Interactable = true;
        }
        simpleDialogueGroupObject?.SetActive(true);
        simpleInputDialogueGroupObject?.SetActive(false);
        askForReviewRateGroupObject?.SetActive(false);
        askForReviewFeedbackGroupObject?.SetActive(false);
        if (lineInputComponent != null)
        {
            lineInputComponent.CharacterLimit = 0;
            lineInputComponent.ContentType = ContentType.Standard;
        }
        CloseScreenHelper.allowCloseByTap = true;
    }

    /// <summary>The height the panel keeps at least (its content area grows to it when what it shows is shorter).</summary>
    public float panelMinHeight;

    private void SetMinimumHeight(float height) => panelMinHeight = height;

    private static string Compose(DialogueRow row)
    {
        if (row.KeysNow().Message is not { } key) return "";
        var text = L(key);
        foreach (var p in row.Placeholders) text = text.Replace(p.Name, p.Value(), StringComparison.Ordinal);
        return text;
    }

    private void FillForm(DialogueRow row, string message, string label, string input, string placeholder)
    {
        simpleDialogueGroupObject?.SetActive(false);
        SetMinimumHeight(BIG_HEIGHT.Y);
        SetText(lineInputMessageText, message);
        SetText(lineInputLabelText, label);
        if (lineInputComponent != null) lineInputComponent.Text = input;
        SetText(lineInputPlaceholderText, placeholder);
        SetText(lineInputSendButtonLabel, L(row.SendLabelKey!));
        if (lineInputSendButtonComponent != null && row.Send is { } send)
            lineInputSendButtonComponent.OnClick.AddListener(() => RunSend(send, lineInputComponent?.Text ?? ""));
        simpleInputDialogueGroupObject?.SetActive(true);
    }

    private void ShowButton(DialogueButton button)
    {
        var (go, component, label) = Slot(button.Slot);
        if (go == null || component == null) return;
        var text = button.Slot == DialogueSlot.FinishNow ? FinishNowPrice() : L(button.LabelKey!);
        SetText(label, text);
        foreach (var action in button.Actions)
        {
            var a = action;
            component.OnClick.AddListener(() => Run(a));
        }
        go.SetActive(true);
    }

    private (GameObject?, Button?, Label?) Slot(DialogueSlot slot) => slot switch
    {
        DialogueSlot.SingleGreen => (singleGreenButtonGO, singleGreenButtonComponent, singleGreenButtonLabel),
        DialogueSlot.Affirmative => (affirmativeButtonGO, affirmativeButtonComponent, affirmativeButtonLabel),
        DialogueSlot.AffirmativeSecond => (affirmativeSecondButtonGO, affirmativeSecondButtonComponent, affirmativeSecondButtonLabel),
        DialogueSlot.Negative => (negativeButtonGO, negativeButtonComponent, negativeButtonLabel),
        DialogueSlot.FinishNow => (finishNowButtonGO, finishNowButtonComponent, finishNowButtonLabel),
        _ => (null, null, null),
    };

    /// <summary>The gold price of finishing the busy building now, in the spaced notation (0 reads "0", not an empty key).</summary>
    private static string FinishNowPrice()
    {
        var busy = BuilderSystem.Instance?.currentBuildingUpgrading;
        var cost = busy == null ? 0 : TimeSkip.GoldCost(busy.UpgradeTimeLeft);
        return Notation.SpacedNumber(cost);
    }

    // ---- actions ----

    /// <summary>Runs one step of a button.</summary>
    public void Run(DialogueAction action)
    {
        var hub = ScreensManager.Instance;
        switch (action.Step)
        {
            case DialogueStep.CloseOverlap:
                if (isPersistent || hub == null) ShowScreen(false);
                else hub.CloseOverlapScreen();
                break;
            case DialogueStep.CloseAll:
                if (isPersistent && IsShown) ShowScreen(false);
                hub?.CloseOpenedScreens();
                break;
            case DialogueStep.Next:
                Views.Expect(hub, "ScreensManager")?.ShowSimpleDialoguePanel(action.Next, 0.4f, false, true);
                break;
            case DialogueStep.PersistentNext:
                Views.Expect(GameManager.simpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(action.Next, 0.4f);
                break;
            case DialogueStep.ReloadGame: GameManager.ReloadGame(); break;
            case DialogueStep.GoToAppStore: GoToAppStore(); break;
            case DialogueStep.CreateNewAccount: Views.Expect(GameManager.Instance, "GameManager")?.CreateNewAccount(); break;
            case DialogueStep.QuitGame: Views.Expect(GameManager.Instance, "GameManager")?.QuitGame(); break;
            case DialogueStep.StartInvalidatedRecover: Invalidated?.StartAccountInvalidatedRecoverAccount(); break;
            case DialogueStep.InvalidatedReloadGame: Invalidated?.InvalidatedAccountReloadGame(); break;
            case DialogueStep.InvalidatedConfirmRecover: GameAPI.Instance?.SendRecoverInvalidatedAccountVerify(true); break;
            case DialogueStep.StartBuildingUpgradeQueue: Builder?.StartBuildingUpgradeQueue(); break;
            case DialogueStep.SpawnQueuedNewBuilding: Builder?.SpawnQueuedNewBuilding(); break;
            case DialogueStep.CancelQueuedActions: Builder?.CancelQueuedActions(); break;
            case DialogueStep.CancelCurrentUpgrade: Builder?.CancelCurrentUpgrade(); break;
            case DialogueStep.SellWeapon: SharedData.userStoredWeaponsData?.SellWeapon(); break;
            case DialogueStep.RemoveSelectedBuilding: BuilderSystem.CurrentBuildingSelected?.RemoveBuilding(); break;
            case DialogueStep.AcceptUsernameProposal: GameAPI.Instance?.UpdateSettings("username", SharedData.tempUsernameProposal); break;
            case DialogueStep.SendRecoverConfirmation: Settings?.SendRecoverConfirmation(); break;
            default: RunSend(action.Step, ""); break;
        }
    }

    private void RunSend(DialogueStep step, string text)
    {
        switch (step)
        {
            case DialogueStep.SecureAccountSendEmail: Settings?.SecureAccountSendEmail(text); break;
            case DialogueStep.SecureAccountCodeSubmit: Settings?.SecureAccountCodeSubmit(text); break;
            case DialogueStep.RecoverAccountSendEmail: Settings?.RecoverAccountSendEmail(text); break;
            case DialogueStep.RecoverAccountCodeSubmit: Settings?.RecoverAccountCodeSubmit(text); break;
            case DialogueStep.InvalidatedAccountSendEmail: Invalidated?.InvalidatedAccountSendEmail(text); break;
            case DialogueStep.InvalidatedAccountCodeSubmit: Invalidated?.InvalidatedAccountCodeSubmit(text); break;
            default: Log.Warning($"[SimpleDialogue] Step {step} has no action."); break;
        }
    }

    private static BuilderSystem? Builder => BuilderSystem.Instance ?? Missing<BuilderSystem>("BuilderSystem");
    private static ISettingsScreenManager? Settings => Views.Expect(SettingsScreenManager.Instance, "SettingsScreenManager");
    private static IAccountInvalidatedManager? Invalidated => Views.Expect(GameManager.accountInvalidatedManager, "AccountInvalidatedManager");

    private static T? Missing<T>(string name) where T : class
    {
        Views.Missing(name);
        return null;
    }

    /// <summary>The close button: closes the dialogue it belongs to.</summary>
    public void CloseButton() => Run(DialogueStep.CloseOverlap);

    /// <summary>Whether the shown dialogue has its close button (a dialogue without one is only left through its own buttons).</summary>
    public bool HasCloseButton => closeButtonObject is { ActiveSelf: true };

    /// <summary>The back key: nothing under a shown dialogue is touched; a dialogue with a close button closes as its close does.</summary>
    public bool TakeBackKey()
    {
        if (!IsShown) return false;
        if (HasCloseButton) CloseButton();
        return true;
    }

    /// <summary>Opens the store listing page of the game.</summary>
    public void GoToAppStore()
    {
        var url = GameSettings.Current.StoreListingUrl;
        if (string.IsNullOrWhiteSpace(url)) Log.Warning("[SimpleDialogue] No store listing address is set.");
        else Application.OpenUrl(url);
    }

    // ---- review prompt ----

    public void LowStarsReviewButton()
    {
        DeviceStorage.Preferences.SetInt(Services.ReviewsManager.BlockRateReviewKey, 1);
        Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewFeedback, 0.4f);
    }

    public void FiveStarsReviewButton()
    {
        DeviceStorage.Preferences.SetInt(Services.ReviewsManager.BlockRateReviewKey, 1);
        // The store's rating address; where this platform cannot open it, the store listing page.
        var id = GameSettings.Current.StoreApplicationId;
        if (string.IsNullOrWhiteSpace(id) || !Application.OpenUrl(GameSettings.Current.StoreRatingUrl)) GoToAppStore();
        Run(DialogueStep.CloseAll);
    }

    public void SendReviewFeedbackValueButton()
    {
        var text = reviewFeedbackInput?.Text ?? "";
        if (!string.IsNullOrEmpty(text)) GameAPI.Instance?.SendFeedbackReview(text);
        Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewThanks, 0.4f);
    }

    /// <summary>Every button of the panel, the form's send button included.</summary>
    private Button?[] AllButtons => new[] { singleGreenButtonComponent, goldButtonComponent, affirmativeButtonComponent, affirmativeSecondButtonComponent, negativeButtonComponent, finishNowButtonComponent, lineInputSendButtonComponent };

    /// <summary>
    /// Enables or disables every button of the panel and shows or hides the close button (the account flows
    /// disable them while a request runs); a tap beside the panel does not close it meanwhile either. Enabled
    /// again, the dialogue is as its fill left it: one without a close button never gets one back.
    /// </summary>
    public void EnableDialogButtons(bool p_state)
    {
        foreach (var b in AllButtons)
            if (b != null) b.Interactable = p_state;
        var row = CurrentType is { } type ? DialogueTable.Of(type) : null;
        closeButtonObject?.SetActive(p_state && row is not { NoClose: true });
        CloseScreenHelper.allowCloseByTap = p_state && row is not { TapCloseOff: true };
    }

    // ---- resource exchange ----

    private static string ResourceExchangeMessage()
    {
        var text = new StringBuilder(L("notification_message_resources_not_met")).Append('\n');
        void Line(string key, int amount)
        {
            if (amount != 0) text.AppendFormat(CultureInfo.InvariantCulture, "\n- {0} ({1})", L(key), Notation.SpacedNumber(amount));
        }
        Line("cash", SharedData.cashExchangeValue);
        Line("concrete", SharedData.concreteExchangeValue);
        Line("steel", SharedData.steelExchangeValue);
        return text.ToString();
    }

    private void StartResourceExchange()
    {
        GameAPI.Instance?.ResourcesExchange();
        goldButtonObject?.SetActive(true);
        goldButtonLoaderObject?.SetActive(true);
        goldButtonItemsObject?.SetActive(false);
        if (goldButtonComponent != null) goldButtonComponent.Interactable = false;
        Scheduler.Current.Start(C_WaitForResourceExchangeValue(), new TaskOptions { Owner = GameObject, Name = "C_WaitForResourceExchangeValue" });
    }

    /// <summary>Waits frame by frame for the quoted gold price, then arms the gold button.</summary>
    public IEnumerator C_WaitForResourceExchangeValue()
    {
        var fill = _fillCount;
        while (SharedData.resourcesExchangeGoldValue == 0) yield return null;
        // Refilled meanwhile: that fill owns the buttons now.
        if (fill != _fillCount) yield break;
        var price = SharedData.resourcesExchangeGoldValue;
        SetText(goldButtonLabel, Notation.SpacedNumber(price));
        var gold = SharedData.resourcesData?.Gold ?? 0;
        goldButtonComponent?.OnClick.RemoveAllListeners();
        if (gold < price)
        {
            goldButtonComponent?.OnClick.AddListener(() =>
            {
                Views.Expect(ScreensManager.Instance, "ScreensManager")?.ShowScreen(E_ScreenType.BuyGold, true);
                Run(DialogueStep.CloseOverlap);
            });
        }
        else
        {
            if (gold < SharedData.resourcesExchangeUpgradeInstantGoldValue + price) SharedData.resourcesExchangeQueuedAction = null;
            goldButtonComponent?.OnClick.AddListener(() =>
            {
                GameAPI.Instance?.ResourcesExchange();
                Run(DialogueStep.CloseOverlap);
            });
        }
        if (goldButtonComponent != null) goldButtonComponent.Interactable = true;
        goldButtonLoaderObject?.SetActive(false);
        goldButtonItemsObject?.SetActive(true);
        relayout?.Invoke();
    }

    // ---- helpers ----

    /// <summary>
    /// English texts of the dialogues that can appear before any language document was loaded
    /// (the language fetch itself failing): without them the player would read only "{key}".
    /// </summary>
    private static readonly Dictionary<string, string> BuiltIn = new(StringComparer.Ordinal)
    {
        ["notification_title_server_error"] = "Trouble on the line",
        ["notification_message_server_error"] = "The server didn't answer the way it should. Reload and we'll pick up where you left off.",
        ["notification_title_connection_error"] = "No connection",
        ["notification_message_connection_error"] = "We can't reach the city. Check your connection and reload.",
        ["notification_title_update_error"] = "Update required",
        ["notification_message_update_error"] = "A new version of the game is out. Update it to keep running your empire.",
        ["reload_button"] = "Reload",
        ["update_button"] = "Update",
        ["ok_button"] = "OK",
    };

    private static string L(string key)
    {
        var text = LocalizationManager.GetKeyValue(key);
        return LocalizationManager.CurrentLanguageData == null && BuiltIn.TryGetValue(key, out var builtIn) ? builtIn : text;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
