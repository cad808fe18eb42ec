/*
 * Drives the dialogue UI inside a headless test world: a test shows a dialogue, advances time,
 * taps or types, then checks what the recording views, the sent requests, the preferences and the
 * screen hub hold. Most tests go through the hub to the scene's dialogue, while the persistent
 * ones call the root object's dialogue directly. Input reaches the dialogue as state set
 * beforehand, mainly static SharedData fields, so these must be assigned before the show call.
 * Showing only fills and starts opening a dialogue, which is why a Run of about 0.4 seconds comes
 * before the first tap.
 */
using System.Text.Json;
using Empire.Api;
using Empire.Engine.Testing;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Screens;
using Empire.Services;

namespace Empire.Game.Tests;

/// <summary>
/// The dialogue's forms, the resource exchange's gold button, the review prompt and the root
/// object's persistent dialogue, driven by tapping and typing.
/// </summary>
public sealed class DialogueFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, including each
    /// InlineData row, gets its own world, and Dispose ends it afterwards.
    /// </summary>
    private readonly ScreensTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up again on each access and always below the scene's dialogue. Tests of the root
    /// dialogue therefore have to do their own lookup or pass that dialogue to the tap helper.
    /// </summary>
    private Engine.Core.GameObject Panel => ScreensTestWorld.Find(_w.Dialogue.GameObject, "Dialogue/Panel");
    private InputField Input => ScreensTestWorld.Get<InputField>(Panel, "Content/InputGroup/Input");
    private Button GoldButton => ScreensTestWorld.Get<Button>(Panel, "Buttons/GoldButton");

    /// <summary>
    /// Taps the field first so that it has the focus when the characters arrive, then steps a frame
    /// so the field takes them in. It doesn't clear the field, so a caller that needs an exact
    /// result from a form that may be prefilled sets the text to empty first.
    /// </summary>
    private void Type(string text)
    {
        _w.Tap(Input.GameObject);
        _w.App.Headless!.Input.Type(text);
        _w.Step();
    }

    /// <summary>
    /// Each row mixes in characters the form must drop. In "1-2ab345" the hyphen is skipped, 1, 2,
    /// a and b fill the four places and 345 no longer fits, leaving "12ab". The second row also
    /// drops a space, and the third shows that the capital B keeps its case.
    /// </summary>
    [Theory]
    [InlineData(E_simpleDialogueType.SettingsSecureVerificationCode, "1-2ab345", "12ab", "SecureAccountCodeSubmit")]
    [InlineData(E_simpleDialogueType.SettingsRecoverVerificationCode, "a9-8 76x5", "a987", "RecoverAccountCodeSubmit")]
    [InlineData(E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode, "a9-B8x5", "a9B8", "InvalidatedAccountCodeSubmit")]
    public void Code_forms_take_four_characters_of_their_kind_and_send_what_was_typed(E_simpleDialogueType type, string typed, string kept, string call)
    {
        _w.Hub.ShowSimpleDialoguePanel(type);
        _w.Run(0.4);
        Assert.Equal("", Input.Text);
        Type(typed);
        Assert.Equal(kept, Input.Text);
        _w.TapDialogue("Content/InputGroup/SendButtonRow/SendButton");
        // The invalidated-account flow reports to a different view than the two settings flows,
        // and the call's prefix tells them apart. The cast gives both branches one common type.
        var recorder = call.StartsWith("Invalidated", StringComparison.Ordinal) ? (RecordingView)_w.AccountInvalidated : _w.Settings;
        // Assert.Single returns the one recorded call, so this checks both that the form was sent
        // once and that its first argument is the filtered text, not the raw typing.
        Assert.Equal(kept, Assert.Single(recorder.CallsOf(call))[0]);
    }

    [Fact]
    public void Buttons_disabled_while_a_flow_waits_for_its_answer_do_nothing_and_the_next_fill_enables_them()
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.SettingsSecureAccount);
        _w.Run(0.4);
        _w.Dialogue.EnableDialogButtons(false);
        Assert.False(_w.Rig.IsInteractable(ScreenRig.PathOf(Panel) + "/Content/InputGroup/SendButtonRow/SendButton"));
        // The tap is made even though the button is known to be disabled: the empty call list
        // below shows that the disabled state really stops the handler and isn't just a look.
        _w.TapDialogue("Content/InputGroup/SendButtonRow/SendButton");
        Assert.Empty(_w.Settings.CallsOf("SecureAccountSendEmail"));
        // Filling the dialogue with another type must undo the disabling without a call to
        // EnableDialogButtons(true); otherwise the player would be stuck on the error that answers
        // the request.
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.SettingsSecureInvalidEmail);
        _w.Run(0.4);
        Assert.True(_w.Rig.IsInteractable(ScreenRig.PathOf(Panel) + "/Buttons/SingleGreenButton"));
    }

    [Fact]
    public void Enter_in_the_email_form_sends_like_the_send_button()
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.SettingsRecoverAccount);
        _w.Run(0.4);
        Input.Text = "";
        Type("sonny@family.example");
        // Enter is pressed while the field still has the focus from typing. The send button is
        // never touched, so the recorded call can only come from the key.
        _w.App.Headless!.Input.Tap(Engine.Input.Key.Enter);
        _w.Step(2);
        Assert.Equal("sonny@family.example", Assert.Single(_w.Settings.CallsOf("RecoverAccountSendEmail"))[0]);
    }

    [Fact]
    public void After_a_code_form_the_email_form_takes_any_text_again_without_a_limit()
    {
        // The second form is filled straight over the first with no time in between, so the
        // character filter and the limit of four set by the code form must be reset by the fill
        // itself. The address typed below has 23 characters, including dots and an at sign.
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.SettingsSecureVerificationCode);
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.SettingsSecureAccount);
        _w.Run(0.4);
        Input.Text = "";
        Type("don.vito@family.example");
        Assert.Equal("don.vito@family.example", Input.Text);
        Assert.Equal(ContentType.Standard, Input.ContentType);
    }

    [Theory]
    [InlineData(E_simpleDialogueType.SettingsSecureInvalidEmail, E_simpleDialogueType.SettingsSecureAccount)]
    [InlineData(E_simpleDialogueType.SettingsSecureEmailInUse, E_simpleDialogueType.SettingsSecureAccount)]
    [InlineData(E_simpleDialogueType.SettingsRecoverInvalidEmail, E_simpleDialogueType.SettingsRecoverAccount)]
    [InlineData(E_simpleDialogueType.SettingsRecoverNoAccountFound, E_simpleDialogueType.SettingsRecoverAccount)]
    public void An_email_error_leads_back_to_its_form_showing_the_address_again(E_simpleDialogueType error, E_simpleDialogueType form)
    {
        var settings = FakeScreen.Create("SettingsScreen");
        _w.Hub.RegisterScreen(E_ScreenType.Settings, settings);
        _w.Hub.ShowScreen(E_ScreenType.Settings, true);
        // Holds the rejected address between the two dialogues; the reopened form fills its input
        // from it, so the player can correct a typo instead of starting over.
        SharedData.tempSecureRecoverEmail = "typo@family.example";
        _w.Hub.ShowSimpleDialoguePanel(error);
        _w.Run(0.4);
        // The email-in-use error offers a choice and its negative button leads back to the form;
        // the other three errors have only the single green button.
        _w.TapDialogue(error == E_simpleDialogueType.SettingsSecureEmailInUse ? "Buttons/NegativeButton" : "Buttons/SingleGreenButton");
        Assert.False(_w.Dialogue.IsShown);
        // The checks bracket the delay: 0.3 s after the tap is still before the 0.4 s mark, and
        // another 0.2 s makes 0.5 s, by which time the form must be open.
        _w.Run(0.3);
        Assert.False(_w.Dialogue.IsShown); // the next one waits 0.4 s
        _w.Run(0.2);
        Assert.Equal(form, _w.Dialogue.CurrentType);
        Assert.True(_w.Dialogue.IsShown);
        Assert.Equal("typo@family.example", Input.Text);
        Assert.True(settings.IsShown, "the settings screen stays open behind the flow");
    }

    [Theory]
    [InlineData(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail)]
    [InlineData(E_simpleDialogueType.AccountInvalidatedRecoverNoAccountFound)]
    public void The_invalidated_flow_leads_back_to_its_email_form_in_the_root_dialogue(E_simpleDialogueType error)
    {
        SharedData.tempAccountInvalidatedEmail = "lost@family.example";
        _w.RootDialogue.ShowPersistentDialogue(error);
        _w.Run(0.4);
        Assert.True(_w.RootDialogue.IsShown);
        // The root dialogue doesn't pass through the hub, so the hub must not count it as an
        // overlapping screen.
        Assert.Null(_w.Hub.OverlapScreen);
        _w.TapDialogue("Buttons/SingleGreenButton", _w.RootDialogue);
        _w.Run(0.5);
        Assert.Equal(E_simpleDialogueType.AccountInvalidatedRecoverAccount, _w.RootDialogue.CurrentType);
        Assert.True(_w.RootDialogue.IsShown);
        Assert.Equal("lost@family.example", ScreensTestWorld.Get<InputField>(_w.RootDialogue.GameObject, "Dialogue/Panel/Content/InputGroup/Input").Text);
        // In this flow the email form has no close button, so the player can't dismiss it that
        // way.
        Assert.False(ScreensTestWorld.Find(_w.RootDialogue.GameObject, "Dialogue/Panel/CloseButton").ActiveSelf);
    }

    // ---- resource exchange ----

    private SentRequest OpenExchange(int gold, int followUpGold = 0, Action? followUp = null)
    {
        _w.Ledger.ModifyGoldRoll(gold);
        SharedData.cashExchangeValue = 300;
        SharedData.concreteExchangeValue = 0;
        SharedData.steelExchangeValue = 4;
        SharedData.resourcesExchangeUpgradeInstantGoldValue = followUpGold;
        SharedData.resourcesExchangeQueuedAction = followUp;
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.ResourcesNotMet);
        _w.Run(0.4);
        var quote = Assert.Single(_w.Sent);
        Assert.Equal("currency_exchange", quote.Endpoint);
        // Concrete is zero and must be left out of the request. Gold must be absent too: its
        // presence is what separates the real exchange, sent later to the same endpoint, from this
        // request for a price.
        Assert.Equal(new[] { "cash", "steel" }, quote.FieldNames.Where(f => f is "cash" or "steel" or "concrete" or "gold"));
        return quote;
    }

    /// <summary>
    /// Loader and Items are two children of the gold button that swap places: the first shows while
    /// no usable price is known, the second once there is one.
    /// </summary>
    private bool LoaderShown => ScreensTestWorld.Find(GoldButton.GameObject, "Loader").ActiveSelf;
    private bool PriceShown => ScreensTestWorld.Find(GoldButton.GameObject, "Items").ActiveSelf;

    [Fact]
    public void The_gold_button_loads_until_a_price_arrives_and_a_price_of_zero_keeps_it_loading()
    {
        var quote = OpenExchange(gold: 100);
        Assert.True(GoldButton.GameObject.ActiveSelf);
        Assert.True(LoaderShown);
        Assert.False(PriceShown);
        // The same request is answered twice in this test. A price of zero counts as no price, so
        // the button stays on its loader, and the later 1250 finishes the loading.
        quote.Answer("{\"gold_price\":0}");
        _w.Run(1);
        Assert.True(LoaderShown);
        _w.TapDialogue("Buttons/GoldButton");
        // The price request is still the only one, so the tap sent no exchange at an unknown
        // price.
        Assert.Single(_w.Sent);
        Assert.True(_w.Dialogue.IsShown, "a tap on the loading gold button does nothing");

        quote.Answer("{\"gold_price\":1250}");
        _w.Step(2);
        Assert.False(LoaderShown);
        Assert.True(PriceShown);
        // The price is shown with its thousands grouped by a space.
        Assert.Equal("1 250", ScreensLook.LabelOf(GoldButton)!.Text);
    }

    [Fact]
    public void With_gold_below_the_price_the_gold_button_opens_the_buy_gold_screen_instead_of_exchanging()
    {
        var buyGold = FakeScreen.Create("BuyGoldScreen");
        _w.Hub.RegisterScreen(E_ScreenType.BuyGold, buyGold);
        // The player has 20 gold and the price below is 25, so the exchange can't be paid.
        var quote = OpenExchange(gold: 20);
        quote.Answer("{\"gold_price\":25}");
        _w.Step(2);
        _w.TapDialogue("Buttons/GoldButton");
        Assert.Single(_w.Sent);
        Assert.Same(buyGold, _w.Hub.LastScreen);
        Assert.True(buyGold.IsShown);
        Assert.False(_w.Dialogue.IsShown);
        // Leaving for the shop also closes the dialogue, which clears the price and the missing
        // amounts. Concrete isn't compared because it was zero from the start.
        Assert.Equal((0, 0, 0), (SharedData.resourcesExchangeGoldValue, SharedData.cashExchangeValue, SharedData.steelExchangeValue));
    }

    /// <summary>
    /// The limit is price plus follow-up cost: 25 + 80 = 105. With 100 gold the exchange alone is
    /// affordable, so it goes ahead without the follow-up; with exactly 105 both are, so the
    /// follow-up stays.
    /// </summary>
    [Theory]
    [InlineData(100, 80, false)] // 25 for the exchange, but not the 80 the follow-up would need too
    [InlineData(105, 80, true)]
    public void With_enough_gold_the_gold_button_exchanges_and_keeps_the_follow_up_only_when_it_is_affordable(int gold, int followUpGold, bool keeps)
    {
        var ran = 0;
        var quote = OpenExchange(gold, followUpGold, () => ran++);
        quote.Answer("{\"gold_price\":25}");
        _w.Step(2);
        // The decision falls when the price arrives, before any tap, so the queued action is
        // already gone or kept here.
        Assert.Equal(keeps, SharedData.resourcesExchangeQueuedAction != null);
        _w.TapDialogue("Buttons/GoldButton");
        Assert.False(_w.Dialogue.IsShown);
        // Index 0 is the price request, so index 1 is the exchange itself. It repeats the amounts
        // and adds the quoted gold price, which the server needs to charge it.
        var exchange = _w.Sent[1];
        Assert.Equal("currency_exchange", exchange.Endpoint);
        Assert.Equal(new[] { "300", "4", "25" }, new[] { exchange.Field("cash"), exchange.Field("steel"), exchange.Field("gold") });
        exchange.Answer("{\"cash\":1300,\"steel\":50,\"gold\":" + (gold - 25) + "}");
        // The follow-up runs on the answer to the exchange, not on the tap, because only then has
        // the player received the resources it needs. The balance likewise comes from the answer:
        // 75 or 80 gold.
        Assert.Equal(keeps ? 1 : 0, ran);
        Assert.Equal(gold - 25, _w.Ledger.Gold);
    }

    [Fact]
    public void A_price_arriving_after_the_dialogue_was_refilled_does_not_rewire_the_new_dialogue()
    {
        var quote = OpenExchange(gold: 100);
        // The quit dialogue replaces the exchange while the price request is still open, so the
        // answer below reaches a dialogue that no longer belongs to it.
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.Quitgame);
        quote.Answer("{\"gold_price\":25}");
        _w.Step(2);
        Assert.False(GoldButton.GameObject.ActiveSelf);
        // A hidden button could still carry a click handler into a later dialogue, so the listener
        // count is checked as well as the visibility.
        Assert.Equal(0, GoldButton.OnClick.ListenerCount);
    }

    // ---- review prompt ----

    [Fact]
    public void Building_the_rating_dialogue_records_its_date_and_stops_prompting_for_the_run()
    {
        ReviewsManager.canShowRateReviewDialogue = true;
        // The clock is replaced by a fixed time, set before the dialogue is filled, so the stored
        // date can be compared exactly.
        ReviewsManager.Now = () => new DateTime(2026, 12, 24, 6, 0, 0);
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewStarsRate);
        // No time has been run since the show call: the flag and the date change while the
        // dialogue is filled, not when the player answers or closes it.
        Assert.False(ReviewsManager.canShowRateReviewDialogue);
        Assert.Equal(ReviewsManager.FormatDate(new DateTime(2026, 12, 24, 6, 0, 0)), Engine.Storage.Preferences.Current!.GetString(ReviewsManager.ClosedRateReviewDateTimeKey));
    }

    /// <summary>
    /// One and four are the two ends of the low range; five stars take another path, tested below.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_low_rating_blocks_the_prompt_and_asks_for_feedback(int star)
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewStarsRate);
        _w.Run(0.4);
        _w.TapDialogue($"Content/ReviewRateGroup/Stars/Star{star}");
        // The block is stored by the tap itself and is checked before time moves on, so it doesn't
        // depend on the feedback dialogue opening.
        Assert.Equal(1, Engine.Storage.Preferences.Current!.GetInt(ReviewsManager.BlockRateReviewKey));
        _w.Run(0.5);
        Assert.Equal(E_simpleDialogueType.AskForReviewFeedback, _w.Dialogue.CurrentType);
        Assert.True(_w.Dialogue.IsShown);
    }

    [Fact]
    public void Five_stars_block_the_prompt_open_the_store_and_close_everything()
    {
        GameSettings.Current.StoreApplicationId = "com.example.empire";
        GameSettings.Current.StoreListingUrl = "https://store.example/empire";
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewStarsRate);
        _w.Run(0.4);
        _w.TapDialogue("Content/ReviewRateGroup/Stars/Star5");
        Assert.Equal(1, Engine.Storage.Preferences.Current!.GetInt(ReviewsManager.BlockRateReviewKey));
        // a desktop cannot open the store's "market://" rating address: the listing page opens instead
        Assert.Equal("https://store.example/empire", Engine.Platform.Application.LastOpenedUrl);
        // Unlike a low rating, five stars lead to no further dialogue, so the hub must be left
        // without an overlapping screen.
        Assert.False(_w.Dialogue.IsShown);
        Assert.Null(_w.Hub.OverlapScreen);
    }

    [Theory]
    [InlineData("More weapons, please", true)]
    [InlineData("", false)]
    public void Sending_feedback_posts_it_when_there_is_text_and_thanks_the_player_either_way(string text, bool sent)
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.AskForReviewFeedback);
        _w.Run(0.4);
        var input = ScreensTestWorld.Get<InputField>(Panel, "Content/ReviewFeedbackGroup/FeedbackInput");
        Assert.Equal("", input.Text);
        // For the empty row the field is left untouched, so the send button is pressed on a form
        // nobody typed in.
        if (text.Length > 0)
        {
            _w.Tap(input.GameObject);
            _w.App.Headless!.Input.Type(text);
            _w.Step();
        }
        _w.TapDialogue("Content/ReviewFeedbackGroup/SendButtonRow/SendButton");
        // The player's text is expected as the last field of the request. With no text the list
        // must be empty, meaning no request was sent at all rather than one with a blank message.
        Assert.Equal(sent ? new[] { text } : Array.Empty<string>(), _w.Sent.Where(r => r.Endpoint == "player_feedback").Select(r => r.Fields.Last().Value));
        _w.Run(0.5);
        Assert.Equal(E_simpleDialogueType.AskForReviewThanks, _w.Dialogue.CurrentType);
        Assert.True(_w.Dialogue.IsShown);
    }

    // ---- the root object's dialogue ----

    [Fact]
    public void A_persistent_dialogue_shows_in_the_root_dialogue_over_any_scene_and_survives_a_scene_change()
    {
        // The second argument is a delay in seconds. The type is set at once, but the dialogue
        // appears only after it: not yet at 0.9 s, shown at 1.1 s.
        _w.RootDialogue.ShowPersistentDialogue(E_simpleDialogueType.ServerError, 1f);
        Assert.Equal(E_simpleDialogueType.ServerError, _w.RootDialogue.CurrentType);
        _w.Run(0.9);
        Assert.False(_w.RootDialogue.IsShown);
        _w.Run(0.2);
        Assert.True(_w.RootDialogue.IsShown);
        // Neither the hub nor the scene's own dialogue takes part, which lets this dialogue work
        // over any scene.
        Assert.Null(_w.Hub.OverlapScreen);
        Assert.False(_w.Dialogue.IsShown);

        // Loading a scene replaces the scene's objects; the root object's dialogue has to stay
        // open through it, since the error it reports still stands.
        _w.App.LoadScene(ScreensTestWorld.SceneName);
        _w.Run(0.5);
        Assert.True(_w.RootDialogue.IsCanvasActive);
        // a tap beside the panel does nothing (tap-close is off); reload is the way out
        _w.TapBeside(_w.RootDialogue);
        Assert.True(_w.RootDialogue.IsShown);
        _w.TapDialogue("Buttons/SingleGreenButton", _w.RootDialogue);
        Assert.Single(_w.GameManager.CallsOf("ReloadGame"));
    }

    [Fact]
    public void Before_any_language_document_the_server_error_speaks_english_instead_of_showing_keys()
    {
        // With no language data loaded, the texts must come from a built-in English fallback,
        // because a server error can occur before any language document has arrived.
        LocalizationManager.SetCurrentLanguageData(null);
        _w.RootDialogue.ShowPersistentDialogue(E_simpleDialogueType.ServerError);
        _w.Run(0.4);
        var panel = ScreensTestWorld.Find(_w.RootDialogue.GameObject, "Dialogue/Panel");
        Assert.Equal("Trouble on the line", ScreensTestWorld.Get<Label>(panel, "Title").Text);
        Assert.StartsWith("The server didn't answer", ScreensTestWorld.Get<Label>(panel, "Content/MessageGroup/Message").Text);
        Assert.Equal("Reload", _w.Rig.Text(ScreenRig.PathOf(panel) + "/Buttons/SingleGreenButton"));
    }

    [Fact]
    public void The_root_dialogue_is_the_registered_persistent_dialogue_and_closes_itself()
    {
        // Code that reaches the persistent dialogue through this seam must get the very instance
        // the tests drive, not a second one.
        Assert.Same(_w.RootDialogue, Foundation.Seams.Views.SimpleDialogueManager);
        _w.RootDialogue.ShowPersistentDialogue(E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater);
        _w.Run(0.4);
        _w.TapDialogue("CloseButton", _w.RootDialogue);
        _w.Run(0.4);
        Assert.False(_w.RootDialogue.IsShown);
        // Once closed, the canvas must be switched off as well, not just the panel hidden.
        Assert.False(_w.RootDialogue.IsCanvasActive);
    }

    [Fact]
    public void Closing_a_dialogue_resets_the_exchange_price_and_the_missing_amounts_but_keeps_the_follow_up()
    {
        // Held in a variable so that the final check can compare identity. With 100 gold, a price
        // of 25 and a follow-up cost of 0, the price's arrival doesn't drop it.
        Action followUp = () => { };
        OpenExchange(gold: 100, followUpGold: 0, followUp).Answer("{\"gold_price\":25}");
        _w.Step(2);
        _w.TapDialogue("Buttons/NegativeButton");
        // The amounts describe only the dialogue just closed and would leak into the next exchange
        // if they stayed. The queued action isn't cleared by closing.
        Assert.Equal((0, 0, 0, 0), (SharedData.resourcesExchangeGoldValue, SharedData.cashExchangeValue, SharedData.concreteExchangeValue, SharedData.steelExchangeValue));
        Assert.Same(followUp, SharedData.resourcesExchangeQueuedAction);
    }

    // ---- texts ----

    public static TheoryData<string, E_simpleDialogueType> TypesInBothLanguages()
    {
        var data = new TheoryData<string, E_simpleDialogueType>();
        foreach (var code in new[] { "en", "es" })
            foreach (var t in Enum.GetValues<E_simpleDialogueType>()) data.Add(code, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(TypesInBothLanguages))]
    public void Every_text_of_every_dialogue_fits_its_box_in_both_languages(string code, E_simpleDialogueType type)
    {
        // The language is set before the dialogue is filled, so its labels take their texts from
        // this document.
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse(File.ReadAllText(ScreensTestWorld.LanguageDocument(code))));
        // long but plausible values
        SharedData.tempUsername = "Don_Arturo_Malvezzi_1946";
        SharedData.tempUsernameProposal = "Don_Arturo_Malvezzi_4712";
        SharedData.username = SharedData.tempUsernameProposal;
        SharedData.tempSecureRecoverEmail = "vito.corleone.family@example.com";
        SharedData.securedRelatedUsernameAccount = "Santo_Malvezzi";
        SharedData.tempAccountInvalidatedEmail = SharedData.tempSecureRecoverEmail;
        // The fake view answers property reads from this table, keyed by getter name, so these
        // values reach the texts of the invalidated-account dialogues.
        _w.AccountInvalidated.Returns["get_cachedAccountInvalidatedEmail"] = SharedData.tempSecureRecoverEmail;
        _w.AccountInvalidated.Returns["get_securedRelatedUsernameAccount"] = "Santo_Malvezzi";
        SharedData.cashExchangeValue = 1250000;
        SharedData.concreteExchangeValue = 48000;
        SharedData.steelExchangeValue = 36000;
        _w.Hub.ShowSimpleDialoguePanel(type);
        // Only this type waits for a price. Answering it swaps the loader for the number, so the
        // price text is measured too.
        if (type == E_simpleDialogueType.ResourcesNotMet) _w.Sent.Last().Answer("{\"gold_price\":12500}");
        _w.Run(0.5);
        Assert.Empty(_w.Rig.TextProblems(ScreenRig.PathOf(_w.Dialogue.GameObject)));
        // A brace left in a visible label means a placeholder such as {0} was never filled in.
        // Inactive and empty labels are skipped because the player doesn't see them.
        foreach (var label in _w.Dialogue.GameObject.GetComponentsInChildren<Label>())
            if (label.IsActiveAndEnabled && label.Text.Length > 0)
                Assert.DoesNotContain("{", label.PlainText);
    }

    public static TheoryData<string> Languages() => new() { "en", "es" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_the_screens_show_has_a_text_in_the_language_documents(string code)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ScreensTestWorld.LanguageDocument(code)));
        // The dialogue table supplies its own keys; the six added by hand are menu and button
        // texts that are checked along with them.
        var keys = DialogueTable.Keys().Concat(new[] { "main_menu_shop", "main_menu_empire", "main_menu_ranking", "yes_button", "no_button", "ok_button" });
        // A key counts as missing when it is absent, null or only white space. They are collected
        // first so that one failure names them all instead of stopping at the first.
        var missing = keys.Where(k => !doc.RootElement.TryGetProperty(k, out var v) || string.IsNullOrWhiteSpace(v.GetString())).ToList();
        Assert.True(missing.Count == 0, $"{code}: no text for {string.Join(", ", missing)}");
    }
}
