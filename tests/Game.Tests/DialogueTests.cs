/*
 * Drives the dialogue panel inside a simulated game world and compares what it shows and does with
 * two sources: the `Table` below, which holds the expected behaviour, and `DialogueTable`, which
 * holds the text keys. The constructor seeds the world and static state such as `SharedData` with
 * the values that the expected messages and effects repeat. `Open` shows a dialogue over a fake
 * building screen, and `TapAndObserve` taps a button and turns what changed into short effect
 * strings. Those strings are compared with the row's list after both are sorted. Separate tests
 * check the table's order, the language documents, repeated fills, gold icons and button looks.
 */
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Screens;
using Empire.Services;

namespace Empire.Game.Tests;

/// <summary>
/// Every dialogue type shown through the hub and driven by tapping its buttons: the title and
/// message texts, which buttons show with which labels, what each one does, and that nothing
/// the type shown before wired is left on any button.
/// </summary>
public sealed class DialogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world, and `Dispose` ends it afterwards.
    /// </summary>
    private readonly ScreensTestWorld _w = new();
    /// <summary>
    /// `TapAndObserve` reads whether this screen is still shown: hidden after a tap means "close
    /// all", still shown means at most "close" or "next".
    /// </summary>
    private readonly FakeScreen _behind;

    /// <summary>
    /// Differs from the stored@ and lost@ addresses seeded in the constructor, so an expected text
    /// or argument tells which of the three sources a dialogue read.
    /// </summary>
    private const string Email = "vito@family.example";

    /// <summary>
    /// The values set here come back literally in `Table`; changing one means changing the rows
    /// that repeat it.
    /// </summary>
    public DialogueTests()
    {
        // a building screen stays open behind every dialogue, so "close" and "close all" differ
        _behind = FakeScreen.Create("ObjectInfoScreen");
        // Registered under `ObjectInfo`, the type `Open` asks the hub to show before each
        // dialogue.
        _w.Hub.RegisterScreen(E_ScreenType.ObjectInfo, _behind);
        GameSettings.Current.StoreListingUrl = "https://store.example/empire";
        // The username rows fill the same `%temp_username%` placeholder differently: the invalid
        // and already-in-use dialogues expect Don_Arturo, the changed dialogue expects
        // Don_Arturo_72.
        SharedData.tempUsername = "Don_Arturo";
        SharedData.tempUsernameProposal = "Don_Arturo_72";
        SharedData.username = "Don_Arturo_72";
        SharedData.tempSecureRecoverEmail = Email;
        SharedData.securedRelatedUsernameAccount = "Sonny";
        SharedData.tempAccountInvalidatedEmail = "stored@family.example";
        // Answers are keyed by the getter's member name. `NewCalls` skips recorded members that
        // start with `get_`, so reading these values never counts as an effect of a tap.
        _w.AccountInvalidated.Returns["get_cachedAccountInvalidatedEmail"] = "lost@family.example";
        _w.AccountInvalidated.Returns["get_securedRelatedUsernameAccount"] = "Fredo";
        // The finish button shows a price of 4 gold and its tap is expected to send the instant
        // upgrade call, so the player needs gold to spend.
        _w.Ledger.ModifyGoldRoll(1000);
        _w.Weapons.weaponList.Add(new WeaponData("hammer", 1, 2, 10));
        // Index 0 is the argument in the expected `RemoveWeaponItem(0)`, and the offer of 12500
        // below appears in the sell message as "12 500".
        _w.Weapons.currentWeaponSelected = 0;
        _w.Weapons.currentSellOffer = 12500;
        // the builder works on a headquarter for 10 minutes; a purchase waits for it
        _w.Builder.EmpireBuildingsData = JsonData.Parse("[" + BuildingTestWorld.Record(7, "headquarter", upgradeTimeLeft: 600) + "," +
            BuildingTestWorld.Record(8, "simple_house", extra: "\"sell_cash\":250") + "]");
        // Comes after the building data is set and before the lookup of building 8, which needs
        // the spawned buildings.
        _w.Builder.SpawnUserBuildingsOnEmpire();
        // Must not be negative: `TapAndObserve` reports "queue cleared" only when this index goes
        // from zero or more to below zero.
        _w.Builder.cachedBuyedBuildingIndex = 2;
        // The selected house has a `sell_cash` of 250, the price the `RemoveBuilding` row expects,
        // while the builder dialogues name the headquarter instead.
        BuilderSystem.CurrentBuildingSelected = _w.Builder.buildingDataList[8];
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    // ---- the expected contents, one row per type ----

    /// <summary>A visible button: its object and what a tap does. Its label is its row's key in the dialogue table (the finish key shows the price).</summary>
    public sealed record B(string Button, params string[] Effects);

    /// <summary>
    /// `Close` is whether the panel's close button is active, and `TapClose` is the expected value
    /// of `CloseScreenHelper.allowCloseByTap`. They are separate because the `AccountInvalidated`
    /// row hides the button yet still allows the tap.
    /// </summary>
    public sealed record Expected(E_simpleDialogueType Type, bool Close, bool TapClose, B[] Buttons)
    {
        /// <summary>The message as shown, made from the text of the row's message key (placeholders filled, lines added).</summary>
        public Func<string, string>? Composed { get; init; }
        /// <summary>
        /// Null means the plain message group. "email" and "code" both mean the input group and the
        /// taller panel; any other value is the name of the review group that must be active.
        /// </summary>
        public string? Form { get; init; }
    }

    /// <summary>
    /// Plain names get the "Buttons/" prefix from `PathOf`. The send button lives under the input
    /// group, so its constant is already a full path.
    /// </summary>
    private const string Ok = "SingleGreenButton", Yes = "AffirmativeButton", Yes2 = "AffirmativeSecondButton", No = "NegativeButton",
        Finish = "FinishNowButton", Gold = "GoldButton", Send = "Content/InputGroup/SendButtonRow/SendButton";

    /// <summary>
    /// Builds a row that can be closed both ways, by button and by tap. Rows without a close button
    /// call the constructor directly.
    /// </summary>
    private static Expected R(E_simpleDialogueType t, params B[] buttons) => new(t, true, true, buttons);

    /// <summary>The gold price the finish key shows for the builder's 10 minutes of work.</summary>
    private const string FinishPrice = "4";

    /// <summary>
    /// `Table` calls this only inside `Composed` lambdas, so texts are looked up when a test runs
    /// and not while the static table is being built.
    /// </summary>
    private static string T(string key) => ScreensTestWorld.Text(key);

    /// <summary>
    /// Rows must follow the enum's order, because the main test indexes them by the enum value. An
    /// effect is "close", "close all", "next X" for a following dialogue in the same panel, "root
    /// X" for one in the root dialogue, "api X" for a request sent, "open X" for a link, "queue
    /// cleared", or a recorded member call. A row states everything a tap causes:
    /// `SettingsUsernameAlreadyInUse` lists just "api settings_update" for yes, so that dialogue
    /// must not close within the observed time.
    /// </summary>
    public static readonly Expected[] Table =
    {
        new(E_simpleDialogueType.ServerError, false, false,
            new[] { new B(Ok, "ReloadGame") }),
        new(E_simpleDialogueType.ConnectionError, false, false,
            new[] { new B(Ok, "ReloadGame") }),
        new(E_simpleDialogueType.UpdateApp, false, false,
            new[] { new B(Ok, "open https://store.example/empire") }),
        new(E_simpleDialogueType.AccountInvalidated, false, true,
            new[] { new B(Yes, "CreateNewAccount"), new B(Yes2, "StartAccountInvalidatedRecoverAccount") }),
        R(E_simpleDialogueType.RequirementNotMet, new B(Ok, "close")),
        R(E_simpleDialogueType.ResourcesNotMet, new B(No, "close"))
            with { Composed = m => m + "\n\n- " + T("cash") + " (12 500)\n- " + T("steel") + " (4)" },
        R(E_simpleDialogueType.BuilderNotAvailableUpgrade,
            new B(Finish, "close all", "api building_upgrade_instant_2"), new B(No, "close all", "queue cleared"))
            with { Composed = m => m.Replace("%building_name%", T("headquarter_building_name")) },
        R(E_simpleDialogueType.BuilderNotAvailableUnderConstruction,
            new B(Finish, "close all", "api building_upgrade_instant_2"), new B(No, "close all", "queue cleared"))
            with { Composed = m => m.Replace("%building_name%", T("headquarter_building_name")) },
        R(E_simpleDialogueType.CancelUpgrade,
            new B(Yes, "api building_upgrade_cancel_2", "close all"), new B(No, "close all")),
        R(E_simpleDialogueType.NotEnoughCash, new B(Ok, "close")),
        R(E_simpleDialogueType.NotEnoughSpaceWeaponStorage, new B(Ok, "close")),
        R(E_simpleDialogueType.SellWeapon,
            new B(Yes, "api weapon_storage_sell_weapon", "RemoveWeaponItem(0)", "close"), new B(No, "close"))
            with { Composed = m => m.Replace("%amount_cash%", "12 500") },
        R(E_simpleDialogueType.NotEnoughSpaceEmpire, new B(Ok, "close all")),
        R(E_simpleDialogueType.RemoveBuilding,
            new B(Yes, "api building_remove", "close"), new B(No, "close"))
            with { Composed = m => m.Replace("%building_sell_price%", "250").Replace("%sell_currency%", T("cash")) },
        R(E_simpleDialogueType.AskForReviewStarsRate) with { Form = "ReviewRateGroup" },
        R(E_simpleDialogueType.AskForReviewFeedback) with { Form = "ReviewFeedbackGroup" },
        R(E_simpleDialogueType.AskForReviewThanks, new B(Ok, "close all")),
        R(E_simpleDialogueType.SettingsUsernameInvalidUsername, new B(Ok, "close"))
            with { Composed = m => m.Replace("%temp_username%", "Don_Arturo") },
        R(E_simpleDialogueType.SettingsUsernameNotEnoughGold, new B(Ok, "close")),
        R(E_simpleDialogueType.SettingsUsernameAlreadyInUse,
            new B(Yes, "api settings_update"), new B(No, "close"))
            with { Composed = m => m.Replace("%temp_username%", "Don_Arturo").Replace("%temp_username_proposal%", "Don_Arturo_72") },
        R(E_simpleDialogueType.SettingsUsernameChanged, new B(Ok, "close"))
            with { Composed = m => m.Replace("%temp_username%", "Don_Arturo_72") },
        R(E_simpleDialogueType.SettingsSecureAccount,
            new B(Send, "SecureAccountSendEmail(" + Email + ")")) with { Form = "email" },
        R(E_simpleDialogueType.SettingsSecureEmailInUse,
            new B(Yes, "next SettingsRecoverAccount"), new B(No, "next SettingsSecureAccount"))
            with { Composed = m => m.Replace("%secured_related_username_account%", "Sonny") },
        R(E_simpleDialogueType.SettingsSecureInvalidEmail, new B(Ok, "next SettingsSecureAccount")),
        R(E_simpleDialogueType.SettingsSecureVerificationCode,
            new B(Send, "SecureAccountCodeSubmit()"))
            with { Form = "code", Composed = m => m + "\n <b><color=#90E0F9> " + Email + "</color></b>" },
        R(E_simpleDialogueType.SettingsSecureInvalidCode, new B(Ok, "next SettingsSecureVerificationCode")),
        R(E_simpleDialogueType.SettingsSecureTryAgainLater, new B(Ok, "close")),
        R(E_simpleDialogueType.SettingsSecureSuccess, new B(Ok, "close")),
        R(E_simpleDialogueType.SettingsRecoverAccount,
            new B(Send, "RecoverAccountSendEmail(" + Email + ")")) with { Form = "email" },
        R(E_simpleDialogueType.SettingsRecoverNoAccountFound, new B(Ok, "next SettingsRecoverAccount"))
            with { Composed = m => m.Replace("%temp_recover_email%", Email) },
        R(E_simpleDialogueType.SettingsRecoverInvalidEmail, new B(Ok, "next SettingsRecoverAccount")),
        R(E_simpleDialogueType.SettingsRecoverVerificationCode,
            new B(Send, "RecoverAccountCodeSubmit()"))
            with { Form = "code", Composed = m => m + "\n <b><color=#90E0F9> " + Email + "</color></b>" },
        R(E_simpleDialogueType.SettingsRecoverInvalidCode, new B(Ok, "next SettingsRecoverVerificationCode")),
        R(E_simpleDialogueType.SettingsRecoverTryAgainLater, new B(Ok, "close")),
        R(E_simpleDialogueType.SettingsRecoverConfirmation,
            new B(Yes, "SendRecoverConfirmation"), new B(No, "close all"))
            with { Composed = m => m.Replace("%secured_related_username_account%", "Sonny").Replace("%temp_recover_email%", Email) },
        new(E_simpleDialogueType.AccountInvalidatedRecoverAccount, false, true,
            new[] { new B(Send, "InvalidatedAccountSendEmail(stored@family.example)") }) { Form = "email" },
        new(E_simpleDialogueType.AccountInvalidatedRecoverNoAccountFound, false, true,
            new[] { new B(Ok, "root AccountInvalidatedRecoverAccount") })
            { Composed = m => m.Replace("%temp_recover_email%", "lost@family.example") },
        new(E_simpleDialogueType.AccountInvalidatedRecoverInvalidEmail, false, true,
            new[] { new B(Ok, "root AccountInvalidatedRecoverAccount") }),
        new(E_simpleDialogueType.AccountInvalidatedRecoverVerificationCode, false, true,
            new[] { new B(Send, "InvalidatedAccountCodeSubmit()") })
            { Form = "code", Composed = m => m + "\n <b><color=#90E0F9> lost@family.example</color></b>" },
        new(E_simpleDialogueType.AccountInvalidatedRecoverInvalidCode, false, true,
            new[] { new B(Ok, "root AccountInvalidatedRecoverVerificationCode") }),
        R(E_simpleDialogueType.AccountInvalidatedRecoverTryAgainLater,
            new B(Ok, "InvalidatedAccountReloadGame")),
        new(E_simpleDialogueType.AccountInvalidatedRecoverConfirmation, false, true,
            new[] { new B(Yes, "api account_recover_verify"), new B(No, "InvalidatedAccountReloadGame") })
            { Composed = m => m.Replace("%secured_related_username_account%", "Fredo").Replace("%temp_recover_email%", "lost@family.example") },
        R(E_simpleDialogueType.Quitgame,
            new B(Yes, "close"), new B(No, "QuitGame")),
        R(E_simpleDialogueType.PurchaseRefused, new B(Ok, "close"))
            with { Composed = _ => T("purchase_refused_maximum_reached") },
    };

    /// <summary>
    /// The cases come from the enum itself, so a type added there is tested at once and fails until
    /// it has a row in `Table`.
    /// </summary>
    public static TheoryData<E_simpleDialogueType> AllTypes()
    {
        var data = new TheoryData<E_simpleDialogueType>();
        foreach (var t in Enum.GetValues<E_simpleDialogueType>()) data.Add(t);
        return data;
    }

    [Fact]
    public void The_expected_table_covers_every_type_once()
    {
        // `Enum.GetValues` returns values in ascending order, so equal sequences prove one row per
        // type in that order. The lookup `Table[(int)type]` relies on this, and on the enum
        // counting up from 0 without gaps.
        Assert.Equal(Enum.GetValues<E_simpleDialogueType>(), Table.Select(e => e.Type));
        Assert.Equal(44, Table.Length);
    }

    /// <summary>
    /// The main test checks visibility and leftover listeners for these paths only, so a button
    /// added to the panel must be added here to be covered.
    /// </summary>
    private static readonly string[] AllButtons =
        { "Buttons/SingleGreenButton", "Buttons/AffirmativeButton", "Buttons/AffirmativeSecondButton", "Buttons/NegativeButton", "Buttons/FinishNowButton", "Buttons/GoldButton", "Content/InputGroup/SendButtonRow/SendButton" };

    private GameObject Panel => ScreensTestWorld.Find(_w.Dialogue.GameObject, "Dialogue/Panel");

    /// <summary>
    /// "NegativeButton" becomes "Buttons/NegativeButton"; a name that already holds a slash is
    /// returned unchanged.
    /// </summary>
    private static string PathOf(string button) => button.Contains('/') ? button : "Buttons/" + button;

    /// <summary>
    /// Values the messages are made from are written on every call, so each opening starts the same
    /// whatever the last one left. 12500 and 4 become "(12 500)" and "(4)" in the `ResourcesNotMet`
    /// message.
    /// </summary>
    private void Open(E_simpleDialogueType type)
    {
        SharedData.cashExchangeValue = 12500;
        SharedData.steelExchangeValue = 4;
        // Completes the key `purchase_refused_maximum_reached`, whose text the `PurchaseRefused`
        // row expects in place of its own message.
        SharedData.purchaseRefusal = "maximum_reached";
        // Shown again each time because a "close all" button tapped earlier in the same test has
        // hidden it, and `TapAndObserve` requires it to be visible.
        _w.Hub.ShowScreen(E_ScreenType.ObjectInfo, true);
        _w.Hub.ShowSimpleDialoguePanel(type);
        _w.Run(0.5);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Each_type_shows_its_texts_and_buttons_and_each_button_does_what_it_says(E_simpleDialogueType type)
    {
        var expected = Table[(int)type];
        var row = DialogueTable.Of(type);
        // the type shown before, in the same panel, wired its own listeners
        var before = (E_simpleDialogueType)(((int)type + Table.Length - 1) % Table.Length);
        // Adding the table length before the remainder keeps the index from going negative: type 0
        // gives (0 + 44 - 1) % 44 = 43, the last row, and type 5 gives 4. Nothing asks for a close
        // between the two calls, so the second one has to replace the first one's contents.
        Open(before);
        Open(type);

        Assert.True(_w.Dialogue.IsCanvasActive);
        Assert.Same(_w.Dialogue, _w.Hub.OverlapScreen);
        Assert.Equal(T(row.TitleKey), ScreensTestWorld.Get<Label>(Panel, "Title").Text);
        Assert.Equal(expected.Close, ScreensTestWorld.Find(Panel, "CloseButton").ActiveSelf);
        Assert.Equal(expected.TapClose, CloseScreenHelper.allowCloseByTap);
        var big = expected.Form is "email" or "code";
        _w.Rig.Step(1); // laid out: the panel is as tall as its kind asks, or taller for a longer text
        // The width is compared to one decimal place and is the same for both kinds of panel; only
        // the height differs.
        Assert.Equal(SimpleDialogueManager.NORMAL_HEIGHT.X, _w.Dialogue.screenTransform!.Size.X, 1);
        // A lower bound, because long texts may stretch the panel. The 1 taken off leaves room for
        // layout rounding.
        Assert.True(_w.Dialogue.screenTransform.Size.Y >= (big ? SimpleDialogueManager.BIG_HEIGHT : SimpleDialogueManager.NORMAL_HEIGHT).Y - 1,
            $"panel {_w.Dialogue.screenTransform.Size.Y} high");

        if (row.MessageKey != null)
        {
            // `Composed` receives the text already looked up; a row without it expects that text
            // unchanged.
            var message = expected.Composed?.Invoke(T(row.MessageKey)) ?? T(row.MessageKey);
            var shown = expected.Form is "email" or "code" ? "Content/InputGroup/InputMessage" : "Content/MessageGroup/Message";
            Assert.Equal(message, ScreensTestWorld.Get<Label>(Panel, shown).Text);
            Assert.Equal(message, _w.Dialogue.cachedDialogueMessage);
            // The shown label already equals `message` here, so this catches a placeholder that
            // both the dialogue and the row's `Composed` left unfilled.
            Assert.DoesNotContain("{", message);
            Assert.DoesNotContain("%", message);
        }
        // Works out to true only when `Form` is null: "email" and "code" pass the pattern but then
        // fail the null test, and the review forms take the false branch. With the next three
        // checks, exactly one content group is active for each row.
        Assert.Equal(expected.Form is null or "email" or "code" ? expected.Form is null : false, ScreensTestWorld.Find(Panel, "Content/MessageGroup").ActiveSelf);
        Assert.Equal(expected.Form is "email" or "code", ScreensTestWorld.Find(Panel, "Content/InputGroup").ActiveSelf);
        Assert.Equal(expected.Form == "ReviewRateGroup", ScreensTestWorld.Find(Panel, "Content/ReviewRateGroup").ActiveSelf);
        Assert.Equal(expected.Form == "ReviewFeedbackGroup", ScreensTestWorld.Find(Panel, "Content/ReviewFeedbackGroup").ActiveSelf);

        // exactly the listed buttons show, with their labels; every other one is hidden and carries nothing
        var visible = expected.Buttons.Select(b => PathOf(b.Button)).ToList();
        // The gold button shows for this type but is not in its row, so the loop checks its
        // visibility and not its label, listeners or tap.
        if (type == E_simpleDialogueType.ResourcesNotMet) visible.Add("Buttons/GoldButton");
        foreach (var path in AllButtons)
        {
            var button = ScreensTestWorld.Get<Button>(Panel, path);
            var listed = expected.Buttons.FirstOrDefault(b => PathOf(b.Button) == path);
            // `ActiveSelf` ignores parents, so the send button can be active itself while its
            // group is hidden. It counts as shown only if the input group is active too.
            var shownNow = button.GameObject.ActiveSelf && (path != "Content/InputGroup/SendButtonRow/SendButton" || ScreensTestWorld.Find(Panel, "Content/InputGroup").ActiveSelf);
            Assert.True(visible.Contains(path) == shownNow, $"{type}: {path} shown {shownNow}");
            if (listed != null)
            {
                var label = ScreensLook.LabelOf(button)!.Text;
                var key = LabelKeyOf(row, path);
                // A null key marks the finish button, whose label is the price and not a
                // translated text.
                Assert.Equal(key == null ? FinishPrice : T(key), label);
                Assert.True(button.OnClick.ListenerCount > 0);
            }
            else if (path != "Buttons/GoldButton") Assert.Equal(0, button.OnClick.ListenerCount);
        }

        // each button, tapped in a freshly opened dialogue, does exactly what the row says
        foreach (var b in expected.Buttons)
        {
            // Reopened for each button, since the tap before may have closed the dialogue or moved
            // on to another.
            Open(type);
            // Sets the field just before the tap, so the submitted argument does not depend on
            // what an earlier opening left there.
            if (expected.Form == "code") ScreensTestWorld.Get<InputField>(Panel, "Content/InputGroup/Input").Text = "";
            Assert.Equal(Sorted(b.Effects), Sorted(TapAndObserve(PathOf(b.Button))));
        }
    }

    /// <summary>The label key the dialogue table gives the button at <paramref name="path"/> (null for the finish key's price).</summary>
    private static string? LabelKeyOf(DialogueRow row, string path) => path == PathOf(Send)
        ? row.SendLabelKey
        : row.Buttons.Single(b => PathOf(SlotButtons[b.Slot]) == path).LabelKey;

    /// <summary>
    /// Translates the slots of `DialogueTable` into the button names used here. A row that uses a
    /// slot missing from this map makes `LabelKeyOf` throw.
    /// </summary>
    private static readonly Dictionary<DialogueSlot, string> SlotButtons = new()
    {
        [DialogueSlot.SingleGreen] = Ok, [DialogueSlot.Affirmative] = Yes, [DialogueSlot.AffirmativeSecond] = Yes2,
        [DialogueSlot.Negative] = No, [DialogueSlot.FinishNow] = Finish,
    };

    /// <summary>Every key a dialogue shows (title, message, button labels, the form's send label), by dialogue.</summary>
    private static IEnumerable<(E_simpleDialogueType type, string key)> DialogueKeys() =>
        DialogueTable.All.SelectMany(r => new[] { r.TitleKey, r.MessageKey, r.SendLabelKey }.Concat(r.Buttons.Select(b => b.LabelKey))
            .OfType<string>().Select(k => (r.Type, k)));

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void Every_key_of_every_dialogue_has_a_text_in_the_language_document(string code)
    {
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ScreensTestWorld.LanguageDocument(code)))!.AsObject();
        // An absent key and an empty text both count as missing. All of them are gathered before
        // the assert, so one failure names every gap in the language; keys that are null were
        // already dropped by `OfType`.
        var missing = DialogueKeys().Where(d => document[d.key]?.GetValue<string>() is not { Length: > 0 }).Select(d => $"{d.type}: {d.key}").ToList();
        Assert.True(missing.Count == 0, $"{code}.json has no text for: {string.Join(", ", missing)}");
    }

    /// <summary>
    /// Sorting makes the order of effects irrelevant but keeps duplicates, so an action that ran
    /// twice still fails the comparison.
    /// </summary>
    private static string[] Sorted(IEnumerable<string> s) => s.OrderBy(x => x, StringComparer.Ordinal).ToArray();

    /// <summary>Taps a button of the open dialogue and describes what followed within half a second.</summary>
    private List<string> TapAndObserve(string path)
    {
        // Everything up to the tap is a snapshot; each effect below is a difference from it.
        var type = _w.Dialogue.CurrentType;
        var calls = CallCounts();
        var sent = _w.Sent.Count;
        var queued = _w.Builder.cachedBuyedBuildingIndex;
        var rootShown = _w.RootDialogue.IsShown;
        var opened = OpenedCount();
        // If either were hidden already, the tap would be blamed for a close it did not cause.
        Assert.True(_w.Dialogue.IsShown && _behind.IsShown);

        _w.TapDialogue(path);
        // Read before time moves on, because a following dialogue uses the same panel and would
        // make it look as if it had never closed.
        var closedAtOnce = !_w.Dialogue.IsShown;
        _w.Run(0.5);

        var effects = new List<string>();
        // "close all" wins over the others. Otherwise, a dialogue that closed at the tap and is
        // shown again with another type is "next": OK on `SettingsSecureInvalidCode` ends as "next
        // SettingsSecureVerificationCode". If it stayed hidden, it is "close".
        if (!_behind.IsShown) effects.Add("close all");
        else if (closedAtOnce) effects.Add(_w.Dialogue.IsShown && _w.Dialogue.CurrentType != type ? "next " + _w.Dialogue.CurrentType : "close");
        if (!rootShown && _w.RootDialogue.IsShown) effects.Add("root " + _w.RootDialogue.CurrentType);
        if (queued >= 0 && _w.Builder.cachedBuyedBuildingIndex < 0) effects.Add("queue cleared");
        effects.AddRange(_w.Sent.Skip(sent).Select(r => "api " + r.Endpoint));
        effects.AddRange(NewCalls(calls));
        if (OpenedCount() > opened) effects.Add("open " + Application.LastOpenedUrl);

        // Left open, the root dialogue would set `rootShown` for the next button tapped in the
        // same test and hide its "root" effect.
        if (_w.RootDialogue.IsShown) { _w.RootDialogue.ShowScreen(false); _w.Run(0.5); }
        return effects;
    }

    /// <summary>
    /// Counts log lines because `LastOpenedUrl` alone cannot tell a new opening from an earlier one
    /// of the same link.
    /// </summary>
    private int OpenedCount() => _w.Logs.Lines.Count(l => l.message.StartsWith("[Application] Would open", StringComparison.Ordinal));

    /// <summary>
    /// `CallCounts` and `NewCalls` pair these by index, so the order must be the same on each
    /// access. A view missing here has its calls ignored.
    /// </summary>
    private RecordingView[] Recorders => new RecordingView[] { _w.GameManager, _w.AccountInvalidated, _w.Settings, _w.WeaponScreen };

    private int[] CallCounts() => Recorders.Select(r => r.Calls.Count).ToArray();

    private IEnumerable<string> NewCalls(int[] before)
    {
        var recorders = Recorders;
        for (var i = 0; i < recorders.Length; i++)
            foreach (var (member, args) in recorders[i].Calls.Skip(before[i]))
            {
                if (member.StartsWith("get_", StringComparison.Ordinal)) continue;
                // A call without arguments is written bare, such as `ReloadGame`; otherwise they
                // are joined in parentheses, such as `RemoveWeaponItem(0)`. Parentheses in a row
                // therefore mean that an argument was passed.
                yield return args.Length == 0 ? member : $"{member}({string.Join(",", args)})";
            }
    }

    [Fact]
    public void A_second_fill_of_the_same_type_never_doubles_an_action()
    {
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.Quitgame);
        // No time passes between the two fills, so the second meets the first one's listeners and
        // must replace them. The count of 1 and the single `QuitGame` call check this in two ways.
        _w.Hub.ShowSimpleDialoguePanel(E_simpleDialogueType.Quitgame);
        _w.Run(0.5);
        Assert.Equal(1, ScreensTestWorld.Get<Button>(Panel, "Buttons/NegativeButton").OnClick.ListenerCount);
        _w.TapDialogue("Buttons/NegativeButton");
        Assert.Single(_w.GameManager.CallsOf("QuitGame"));
    }


    /// <summary>
    /// No dialogue is opened first, so this checks the icons the panel already has once the world
    /// is set up.
    /// </summary>
    [Theory]
    [InlineData("Buttons/FinishNowButton/Coin")]
    [InlineData("Buttons/GoldButton/Items/Coin")]
    public void Gold_buttons_show_gold_as_the_gold_bars(string icon) =>
        Assert.Same(City.ResourceSprites.Of(E_ResourceType.Gold), ScreensTestWorld.Find(Panel, icon).GetComponent<Image>()!.Sprite);

    /// <summary>
    /// Both dialogues reuse the same two button objects, so a look set for one stays unless the
    /// next fill sets its own. The pair is chosen because the danger look moves from yes to no.
    /// </summary>
    [Fact]
    public void The_remove_dialogues_yes_takes_the_danger_look_and_the_next_dialogue_gets_its_own_back()
    {
        Button Key(string name) => ScreensTestWorld.Find(Panel, "Buttons/" + name).GetComponent<Button>()!;
        var looks = (string style) => Theme.Current.Button(style).Looks;
        Open(E_simpleDialogueType.RemoveBuilding);
        Assert.Equal(looks("danger"), Key("AffirmativeButton").Looks);
        Assert.Equal(looks("secondary"), Key("NegativeButton").Looks);
        Open(E_simpleDialogueType.CancelUpgrade);
        Assert.Equal(looks("primary"), Key("AffirmativeButton").Looks);
        Assert.Equal(looks("danger"), Key("NegativeButton").Looks);
    }
}
