/*
 * Builds a dialogue's object tree in code and hands each part to a SimpleDialogueManager by
 * assigning its fields, so the manager never has to search for them. Build makes the canvas,
 * overlay and panel, then calls one builder each for the message and buttons, the input form and
 * the review forms. All of this happens while the host object is inactive; the manager is attached
 * and the host activated only at the end. The class keeps no state: later sizing goes through the
 * manager's relayout delegate, which leads to Relayout and KeepMinimumHeight and reads the
 * manager's fields anew on each call.
 */
using Empire.City.Art;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// Builds the dialogue and its <see cref="SimpleDialogueManager"/> on the toolkit's dialogue
/// (<see cref="UIBuilder.Dialog"/>): the dimming overlay (tap to close) under the dialogue's panel,
/// whose title carries the close button in its corner and a gold rule under it, whose content area
/// holds the message group, the one-line input form and the two review groups, and whose button row
/// holds the message's buttons (single green, affirmative, second affirmative, negative, finish-now
/// and gold). The panel is as tall as what it shows. Object names are stable, so tests and the tour
/// find the parts by name ("Dialogue/Panel/Buttons/AffirmativeButton", "Dialogue/Panel/Content/InputGroup/Input").
/// </summary>
public static class SimpleDialogueView
{
    /// <summary>
    /// These feed both the construction and the arithmetic in Relayout, so the drawn row and the
    /// computed widths stay in step. ButtonMinWidth is a starting width and not a hard floor: a
    /// crowded row goes below it.
    /// </summary>
    public const float ButtonHeight = 140, ButtonMinWidth = 340, ButtonGap = 40, PanelPadding = 70;

    /// <summary>
    /// Builds a dialogue on its own canvas of <paramref name="sortOrder"/> under
    /// <paramref name="parent"/> (or at the root of <paramref name="scene"/>), hidden until shown.
    /// </summary>
    public static SimpleDialogueManager Build(GameObject? parent, string name, int sortOrder, bool persistent, Scene? scene = null)
    {
        // The canvas object is the host of everything, including the manager itself, and the whole
        // tree hangs under it.
        var canvas = ScreensLook.Canvas(name, sortOrder, scene, parent);
        var host = canvas.GameObject;
        host.SetActive(false); // every part exists before the manager wakes and builds its sequence
        // Created detached from any object, so that its fields can be filled and its methods bound
        // as listeners before it is attached below.
        var m = new SimpleDialogueManager { isPersistent = persistent };
        m.screenCanvas = canvas;
        m.screenRaycaster = host.GetComponent<GraphicRaycaster>();

        var overlay = UIBuilder.CreateImage(host, "DarkOverlay", Vector2.Zero, Color.Black);
        overlay.RectTransform.Stretch();
        var tapClose = overlay.GameObject.AddComponent<CloseScreenHelper>();
        tapClose.isOverlapScreen = true;
        // Only a persistent dialogue routes the overlay tap through the manager's own close
        // method; otherwise the override stays unset and the helper closes in its own way.
        if (persistent) tapClose.closeOverride = m.CloseButton;
        // Evaluated when it is called, not here, where closeButtonObject is still null. Hiding the
        // close button therefore also blocks closing by a tap outside, while a missing button
        // allows it.
        tapClose.canClose = () => m.closeButtonObject?.ActiveSelf ?? true;
        m.darkOverlay = overlay;

        // The X of NORMAL_HEIGHT is the panel's width, and Relayout starts from the same number.
        // Title and message begin empty.
        var dialog = UIBuilder.Dialog(host, "Dialogue", "", "", width: SimpleDialogueManager.NORMAL_HEIGHT.X);
        // the overlay dims and takes the taps beside the panel
        dialog.Backdrop.Color = Color.Clear;
        dialog.Backdrop.RaycastTarget = false;
        m.simpleDialogueScreen = dialog.Root;
        var panel = dialog.Panel;
        var column = panel.GameObject.GetComponent<VerticalLayoutGroup>()!;
        // The sides take PanelPadding, which Relayout subtracts twice to find the room for
        // buttons; the 44 and 50 are the vertical padding that KeepMinimumHeight reads back.
        column.Padding = new RectOffset(PanelPadding, 44, PanelPadding, 50);
        m.screenTransform = panel.RectTransform;
        m.screenCanvasGroup = panel.GameObject.AddComponent<CanvasGroup>();
        m.screenRoot = null;

        var title = dialog.Title;
        title.SetStyle(Theme.Current.Label("title"));
        // Without wrapping, a long title stays on one line and shrinks to fit, down to size 40.
        title.WordWrap = false;
        title.AutoSize = true;
        title.MinFontSize = 40;
        title.Margin = new RectOffset(110, 0, 110, 0); // clear of the close button, centred
        m.dialogueTitleLabel = title;
        // The thickness of 4 is repeated as a plain number in KeepMinimumHeight; change both
        // together.
        var rule = UIBuilder.CreateImage(panel.GameObject, "TitleRule", new Vector2(0, 4), ScreensLook.Gold.WithAlpha(0.35f), 2);
        rule.RaycastTarget = false;
        var ruleSize = rule.GameObject.AddComponent<LayoutElement>();
        ruleSize.MinHeight = ruleSize.PreferredHeight = 4;
        // The column lays its children out in sibling order and a new child comes last, so the
        // rule has to be moved to just behind the title.
        rule.GameObject.Transform.SetSiblingIndex(title.GameObject.Transform.SiblingIndex + 1);

        var close = ScreensLook.IconButton(panel.GameObject, "CloseButton", ScreensLook.CloseSprite(), 110);
        // Keeps the button out of the column, so it takes no row of its own and can be pinned to
        // the corner.
        close.GameObject.AddComponent<LayoutIgnore>();
        var cr = close.RectTransform;
        cr.SetAnchors(Vector2.One);
        cr.Pivot = Vector2.One;
        // Measured inwards from the top right corner. The 110 wide button reaches 34 + 110 = 144
        // into the panel, while the title starts 70 + 110 = 180 in, which leaves 36 between them.
        cr.AnchoredPosition = new Vector2(-34, -34);
        close.OnClick.AddListener(m.CloseButton);
        m.closeButtonObject = close.GameObject;
        m.closeButtonComponent = close;

        var content = dialog.Content.GameObject;
        // Carries the minimum height that KeepMinimumHeight writes; it does nothing until that has
        // run.
        m.contentSize = content.AddComponent<LayoutElement>();
        BuildMessageGroup(m, dialog);
        BuildInputGroup(m, content);
        BuildReviewGroups(m, content);

        // The only way into Relayout. It measures what is there at the moment of the call, so it
        // has to run again after a change to the title, the button labels, which buttons show, or
        // the minimum height.
        m.relayout = () => Relayout(m);
        // Attached last, when every field above is set; activating the host then wakes the manager
        // with a complete dialogue.
        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    /// <summary>A column of the content area, as wide as it, as tall as its parts.</summary>
    private static GameObject Group(GameObject content, string name) =>
        UIBuilder.Column(content, name, spacing: 30).GameObject;

    private static void BuildMessageGroup(SimpleDialogueManager m, DialogView dialog)
    {
        // the toolkit's message, inside a group the forms replace
        var group = Group(dialog.Content.GameObject, "MessageGroup");
        m.simpleDialogueGroupObject = group;
        var message = dialog.Message;
        message.GameObject.Transform.SetParent(group.Transform, false);
        // Set active whatever state the toolkit left it in, so that from here on the group alone
        // decides whether the message shows.
        message.GameObject.SetActive(true);
        // The style goes first, so that the size, spacing and alignment set after it win.
        message.SetStyle(Theme.Current.Label("body"));
        message.FontSize = 50;
        message.LineSpacing = 1.12f;
        message.Alignment = TextAnchor.MiddleCenter;
        m.dialogueMessageLabel = message;

        var row = dialog.Buttons.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        // Spare width stays at the sides of the row instead of stretching the buttons past the
        // width Relayout gives them.
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = ButtonGap;
        var buttons = row.GameObject;
        m.buttonRowObject = buttons;

        (m.singleGreenButtonGO, m.singleGreenButtonComponent, m.singleGreenButtonLabel) = Slot(buttons, "SingleGreenButton", ButtonKind.Primary);
        (m.affirmativeButtonGO, m.affirmativeButtonComponent, m.affirmativeButtonLabel) = Slot(buttons, "AffirmativeButton", ButtonKind.Primary);
        (m.affirmativeSecondButtonGO, m.affirmativeSecondButtonComponent, m.affirmativeSecondButtonLabel) = Slot(buttons, "AffirmativeSecondButton", ButtonKind.Secondary);
        (m.negativeButtonGO, m.negativeButtonComponent, m.negativeButtonLabel) = Slot(buttons, "NegativeButton", ButtonKind.Danger);

        var (finishGO, finish, finishLabel) = Slot(buttons, "FinishNowButton", ButtonKind.Gold);
        var finishIcon = CoinIcon(finishGO, "Coin");
        finishIcon.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        // With a centred pivot the 76 wide coin spans 32 to 108, just short of the label's left
        // inset of 110. The insets of 110 and 30 add up to the 140 that Relayout allows for a
        // button with a coin.
        finishIcon.RectTransform.AnchoredPosition = new Vector2(70, 0);
        finishLabel.RectTransform.Stretch(110, 0, 30, 0);
        (m.finishNowButtonGO, m.finishNowButtonComponent, m.finishNowButtonLabel) = (finishGO, finish, finishLabel);

        var (goldGO, gold, goldLabel) = Slot(buttons, "GoldButton", ButtonKind.Gold);
        // Coin and label share one holder, so both can be switched off together while the loader,
        // a sibling of the holder, stays visible.
        var items = UIBuilder.CreateRect(goldGO, "Items", Vector2.Zero);
        items.Stretch();
        var coin = CoinIcon(items.GameObject, "Coin");
        coin.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        coin.RectTransform.AnchoredPosition = new Vector2(70, 0);
        goldLabel.GameObject.Transform.SetParent(items, false);
        goldLabel.RectTransform.Stretch(110, 0, 30, 0);
        var loader = UIBuilder.Spinner(goldGO, "Loader", 84, ScreensLook.OnGold);
        m.goldButtonObject = goldGO;
        m.goldButtonComponent = gold;
        m.goldButtonLabel = goldLabel;
        m.goldButtonItemsObject = items.GameObject;
        m.goldButtonLoaderObject = loader.GameObject;
    }

    /// <summary>Gold's own picture, the gold bars, as everywhere gold is shown.</summary>
    private static Image CoinIcon(GameObject parent, string name)
    {
        var icon = UIBuilder.CreateImage(parent, name, new Vector2(76, 76), Color.White, sprite: City.ResourceSprites.Of(Foundation.E_ResourceType.Gold));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>
    /// Makes one button of the row at its starting size. The LayoutElement is required later:
    /// Relayout overwrites its width, and the equal minimum and preferred values keep the row from
    /// squeezing or growing the button.
    /// </summary>
    private static (GameObject, Button, Label) Slot(GameObject row, string name, ButtonKind kind)
    {
        var b = ScreensLook.Button(row, name, kind, new Vector2(ButtonMinWidth, ButtonHeight));
        var size = b.GameObject.AddComponent<LayoutElement>();
        size.MinWidth = size.PreferredWidth = ButtonMinWidth;
        size.MinHeight = size.PreferredHeight = ButtonHeight;
        size.FlexibleWidth = 0;
        return (b.GameObject, b, ScreensLook.LabelOf(b)!);
    }

    private static void BuildInputGroup(SimpleDialogueManager m, GameObject content)
    {
        var group = Group(content, "InputGroup");
        m.simpleInputDialogueGroupObject = group;

        var message = ScreensLook.Body(group, "InputMessage");
        message.Alignment = TextAnchor.MiddleCenter;
        m.lineInputMessageText = message;

        var label = ScreensLook.Caption(group, "InputLabel");
        m.lineInputLabelText = label;

        // The width of 0 is a placeholder, since the column sets it; the height is held by Tall.
        var input = ScreensLook.Input(group, "Input", new Vector2(0, 120));
        Tall(input.GameObject, 120);
        m.lineInputComponent = input;
        m.lineInputPlaceholderText = input.Placeholder;

        var send = FormButton(group, "SendButton", 560);
        m.lineInputSendButtonComponent = send;
        m.lineInputSendButtonLabel = ScreensLook.LabelOf(send);
        // No click listener is added here. Enter raises the button's click event, so it reaches
        // whatever is listening at that moment.
        SubmitWith(input, send);
    }

    /// <summary>A form's own button, centred under it.</summary>
    private static Button FormButton(GameObject group, string name, float width)
    {
        // The extra row lets the button keep its own width inside the full-width column. It also
        // adds a level to the object path, as in "InputGroup/SendButtonRow/SendButton".
        var line = UIBuilder.Row(group, name + "Row");
        var send = ScreensLook.Button(line.GameObject, name, ButtonKind.Primary, new Vector2(width, ButtonHeight));
        var size = send.GameObject.AddComponent<LayoutElement>();
        size.MinWidth = size.PreferredWidth = width;
        size.MinHeight = size.PreferredHeight = ButtonHeight;
        return send;
    }

    private static void Tall(GameObject part, float height)
    {
        var size = part.AddComponent<LayoutElement>();
        size.MinHeight = size.PreferredHeight = height;
    }

    private static void BuildReviewGroups(SimpleDialogueManager m, GameObject content)
    {
        var rate = Group(content, "ReviewRateGroup");
        m.askForReviewRateGroupObject = rate;
        var hint = ScreensLook.Body(rate, "Hint");
        hint.Alignment = TextAnchor.MiddleCenter;
        hint.gameObjectLocalize(SimpleDialogueManager.ReviewRateHintKey);

        var stars = UIBuilder.Row(rate, "Stars", spacing: 24);
        Tall(stars.GameObject, 170);
        var starSprite = ScreensLook.Sprite("screens-star", () => ArtIcons.Star(160));
        m.reviewStarButtons = new Button[5];
        for (var i = 0; i < 5; i++)
        {
            var star = ScreensLook.IconButton(stars.GameObject, $"Star{i + 1}", starSprite, 160, plain: true);
            // Indexes 0 to 3, the objects Star1 to Star4, share one handler, so it is not told
            // which of them was tapped; only index 4, Star5, goes to the other.
            if (i < 4) star.OnClick.AddListener(m.LowStarsReviewButton);
            else star.OnClick.AddListener(m.FiveStarsReviewButton);
            m.reviewStarButtons[i] = star;
        }

        var feedback = Group(content, "ReviewFeedbackGroup");
        m.askForReviewFeedbackGroupObject = feedback;
        var ask = ScreensLook.Body(feedback, "Hint");
        ask.Alignment = TextAnchor.MiddleCenter;
        ask.gameObjectLocalize(SimpleDialogueManager.ReviewFeedbackHintKey);
        var input = ScreensLook.Input(feedback, "FeedbackInput", new Vector2(0, 120));
        Tall(input.GameObject, 120);
        input.CharacterLimit = 500;
        input.Placeholder!.gameObjectLocalize(SimpleDialogueManager.ReviewFeedbackPlaceholderKey);
        m.reviewFeedbackInput = input;
        var send = FormButton(feedback, "SendButton", 520);
        ScreensLook.LabelOf(send)!.gameObjectLocalize(SimpleDialogueManager.ReviewFeedbackSendKey);
        send.OnClick.AddListener(m.SendReviewFeedbackValueButton);
        m.reviewFeedbackSendButton = send;
        SubmitWith(input, send);
    }

    /// <summary>Enter in <paramref name="input"/> does what a tap on <paramref name="send"/> does (when it can be tapped).</summary>
    private static void SubmitWith(InputField input, Button send) =>
        input.OnSubmit.AddListener(_ =>
        {
            // Invoke raises the event directly, without a tap, so the button's state has to be
            // checked here or Enter would submit through a disabled button.
            if (send.IsInteractable()) send.OnClick.Invoke();
        });

    /// <summary>Sizes the visible buttons of the row to their labels (all alike, within the panel); the row shows only with a button.</summary>
    private static void Relayout(SimpleDialogueManager m)
    {
        var buttons = new[] { m.singleGreenButtonComponent, m.affirmativeButtonComponent, m.affirmativeSecondButtonComponent, m.negativeButtonComponent, m.finishNowButtonComponent, m.goldButtonComponent }
            .Where(b => b != null && b.GameObject.ActiveSelf).Select(b => b!).ToList();
        m.buttonRowObject?.SetActive(buttons.Count > 0);
        // Comes after the row is switched on or off, because it reads that state, and before the
        // early return, because a dialogue without buttons needs its minimum height too.
        KeepMinimumHeight(m);
        if (buttons.Count == 0) return;
        var room = SimpleDialogueManager.NORMAL_HEIGHT.X - 2 * PanelPadding;
        // The widest equal share that still fits. In a panel 1000 wide the room is 860: two
        // buttons get at most (860 - 40) / 2 = 410 each, three get (860 - 80) / 3 = 260.
        var max = (room - ButtonGap * (buttons.Count - 1)) / buttons.Count;
        var want = ButtonMinWidth;
        foreach (var b in buttons)
        {
            var label = ScreensLook.LabelOf(b);
            if (label == null) continue;
            // Space beside the text: 140 where a coin stands in front of the label, 90 for plain
            // buttons.
            var extra = b == m.finishNowButtonComponent || b == m.goldButtonComponent ? 140 : 90;
            want = Math.Max(want, label.GetPreferredSize().X + extra);
        }
        // The fit wins over the wish, so with three buttons in the example above 260 is used
        // although ButtonMinWidth is 340.
        var width = Math.Min(max, want);
        foreach (var b in buttons)
        {
            var size = b.GameObject.GetComponent<LayoutElement>()!;
            size.MinWidth = size.PreferredWidth = width;
        }
    }

    /// <summary>The content area's minimum: the panel's minimum less its padding, title, rule, button row and the gaps between them.</summary>
    private static void KeepMinimumHeight(SimpleDialogueManager m)
    {
        // Without the content's layout element or the panel's column there is nothing to compute,
        // and the old minimum stays.
        if (m.contentSize == null || m.screenTransform?.GameObject.GetComponent<VerticalLayoutGroup>() is not { } column) return;
        var others = column.Padding.Vertical + 4 + (m.dialogueTitleLabel?.GetPreferredSize().Y ?? 0);
        // Title, rule and content. A visible button row makes four, and there is one gap fewer
        // than there are parts.
        var parts = 3;
        if (m.buttonRowObject is { ActiveSelf: true } row)
        {
            others += ButtonHeight + (row.GetComponent<HorizontalLayoutGroup>()?.Padding.Vertical ?? 0);
            parts++;
        }
        others += column.Spacing * (parts - 1);
        // For example, with a panel minimum of 700, padding 94, rule 4, title 60, an unpadded row
        // of 140 and three gaps of 30, the others take 388 and the content keeps at least 312.
        // Never below 0 when the fixed parts alone exceed the panel's minimum.
        m.contentSize.MinHeight = Math.Max(0, m.panelMinHeight - others);
    }

    /// <summary>
    /// Ties a label to a localization key through a component on the label's own object. The
    /// callers run while the host is inactive, so key and setter are both in place before the
    /// component wakes.
    /// </summary>
    private static void gameObjectLocalize(this Label label, string key)
    {
        var localize = label.GameObject.AddComponent<Foundation.LocalizeString>();
        localize.localizationKey = key;
        localize.setText = t => label.Text = t;
    }
}
