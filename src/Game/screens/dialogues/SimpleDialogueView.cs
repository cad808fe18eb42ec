using Empire.City.Art;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// Builds the dialogue panel and its <see cref="SimpleDialogueManager"/>: the dimming overlay
/// (tap to close), the panel with title and close button, the message group with its button row
/// (single green, affirmative, second affirmative, negative, finish-now and gold buttons), the
/// one-line input form, and the two review groups. Object names are stable, so tests and the
/// tour find the parts by name.
/// </summary>
public static class SimpleDialogueView
{
    public const float ButtonHeight = 140, ButtonMinWidth = 340, ButtonGap = 40, PanelPadding = 70;

    /// <summary>
    /// Builds a dialogue on its own canvas of <paramref name="sortOrder"/> under
    /// <paramref name="parent"/> (or at the root of <paramref name="scene"/>), hidden until shown.
    /// </summary>
    public static SimpleDialogueManager Build(GameObject? parent, string name, int sortOrder, bool persistent, Scene? scene = null)
    {
        var canvas = ScreensLook.Canvas(name, sortOrder, scene, parent);
        var host = canvas.GameObject;
        host.SetActive(false); // every part exists before the manager wakes and builds its sequence
        var m = new SimpleDialogueManager { isPersistent = persistent };
        m.screenCanvas = canvas;
        m.screenRaycaster = host.GetComponent<GraphicRaycaster>();

        var overlay = UIBuilder.CreateImage(host, "DarkOverlay", Vector2.Zero, Color.Black);
        overlay.RectTransform.Stretch();
        var tapClose = overlay.GameObject.AddComponent<CloseScreenHelper>();
        tapClose.isOverlapScreen = true;
        if (persistent) tapClose.closeOverride = m.CloseButton;
        tapClose.canClose = () => m.closeButtonObject?.ActiveSelf ?? true;
        m.darkOverlay = overlay;

        var root = UIBuilder.CreateRect(host, "Dialogue", Vector2.Zero);
        root.Stretch();
        m.simpleDialogueScreen = root.GameObject;

        var panel = ScreensLook.Panel(root.GameObject, "Panel", SimpleDialogueManager.NORMAL_HEIGHT);
        m.screenTransform = panel.RectTransform;
        m.screenCanvasGroup = panel.GameObject.AddComponent<CanvasGroup>();
        m.screenRoot = null;

        var title = ScreensLook.Title(panel.GameObject, "Title");
        var tr = title.RectTransform;
        tr.AnchorMin = new Vector2(0, 1);
        tr.AnchorMax = Vector2.One;
        tr.Pivot = new Vector2(0.5f, 1);
        tr.SizeDelta = new Vector2(-2 * (PanelPadding + 110), 130);
        tr.AnchoredPosition = new Vector2(0, -44);
        m.dialogueTitleLabel = title;

        var rule = UIBuilder.CreateImage(panel.GameObject, "TitleRule", new Vector2(0, 4), ScreensLook.Gold.WithAlpha(0.35f), 2);
        var rr = rule.RectTransform;
        rr.AnchorMin = new Vector2(0, 1);
        rr.AnchorMax = Vector2.One;
        rr.SizeDelta = new Vector2(-2 * PanelPadding, 4);
        rr.AnchoredPosition = new Vector2(0, -190);
        rule.RaycastTarget = false;

        var close = ScreensLook.IconButton(panel.GameObject, "CloseButton", ScreensLook.CloseSprite(), 110);
        var cr = close.RectTransform;
        cr.SetAnchors(Vector2.One);
        cr.Pivot = Vector2.One;
        cr.AnchoredPosition = new Vector2(-34, -34);
        close.OnClick.AddListener(m.CloseButton);
        m.closeButtonObject = close.GameObject;
        m.closeButtonComponent = close;

        BuildMessageGroup(m, panel.GameObject);
        BuildInputGroup(m, panel.GameObject);
        BuildReviewGroups(m, panel.GameObject);

        m.relayout = () => Relayout(m);
        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    /// <summary>
    /// Lays <paramref name="r"/> along the bottom of its parent: the full width less <paramref name="inset"/>,
    /// <paramref name="height"/> tall, its bottom edge <paramref name="y"/> above the parent's.
    /// </summary>
    private static void AlongBottom(RectTransform r, float height, float y, float inset = 0)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(-inset, height);
        r.AnchoredPosition = new Vector2(0, y);
    }

    private static RectTransform Body(GameObject panel, string name)
    {
        var body = UIBuilder.CreateRect(panel, name, Vector2.Zero);
        body.Stretch(PanelPadding, 50, PanelPadding, 210);
        return body;
    }

    private static void BuildMessageGroup(SimpleDialogueManager m, GameObject panel)
    {
        var group = Body(panel, "MessageGroup");
        m.simpleDialogueGroupObject = group.GameObject;

        var message = ScreensLook.Body(group.GameObject, "Message");
        message.RectTransform.Stretch(0, ButtonHeight + 40, 0, 0);
        message.Alignment = TextAnchor.MiddleCenter;
        message.AutoSize = true;
        message.MinFontSize = 32;
        m.dialogueMessageLabel = message;

        var row = UIBuilder.CreateRect(group.GameObject, "Buttons", new Vector2(0, ButtonHeight));
        AlongBottom(row, ButtonHeight, 0);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = ButtonGap;

        (m.singleGreenButtonGO, m.singleGreenButtonComponent, m.singleGreenButtonLabel) = Slot(row.GameObject, "SingleGreenButton", ButtonKind.Primary);
        (m.affirmativeButtonGO, m.affirmativeButtonComponent, m.affirmativeButtonLabel) = Slot(row.GameObject, "AffirmativeButton", ButtonKind.Primary);
        (m.affirmativeSecondButtonGO, m.affirmativeSecondButtonComponent, m.affirmativeSecondButtonLabel) = Slot(row.GameObject, "AffirmativeSecondButton", ButtonKind.Secondary);
        (m.negativeButtonGO, m.negativeButtonComponent, m.negativeButtonLabel) = Slot(row.GameObject, "NegativeButton", ButtonKind.Danger);

        var finish = ScreensLook.Button(row.GameObject, "FinishNowButton", ButtonKind.Gold, new Vector2(ButtonMinWidth, ButtonHeight));
        var finishIcon = CoinIcon(finish.GameObject, "Coin");
        finishIcon.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        finishIcon.RectTransform.AnchoredPosition = new Vector2(70, 0);
        ScreensLook.LabelOf(finish)!.RectTransform.Stretch(110, 0, 30, 0);
        (m.finishNowButtonGO, m.finishNowButtonComponent, m.finishNowButtonLabel) = (finish.GameObject, finish, ScreensLook.LabelOf(finish));

        var gold = ScreensLook.Button(row.GameObject, "GoldButton", ButtonKind.Gold, new Vector2(ButtonMinWidth, ButtonHeight));
        var items = UIBuilder.CreateRect(gold.GameObject, "Items", Vector2.Zero);
        items.Stretch();
        var coin = CoinIcon(items.GameObject, "Coin");
        coin.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        coin.RectTransform.AnchoredPosition = new Vector2(70, 0);
        ScreensLook.LabelOf(gold)!.GameObject.Transform.SetParent(items, false);
        ScreensLook.LabelOf(gold)!.RectTransform.Stretch(110, 0, 30, 0);
        var loader = UIBuilder.Spinner(gold.GameObject, "Loader", 84, ScreensLook.OnGold);
        m.goldButtonObject = gold.GameObject;
        m.goldButtonComponent = gold;
        m.goldButtonLabel = ScreensLook.LabelOf(gold);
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

    private static (GameObject, Button, Label) Slot(GameObject row, string name, ButtonKind kind)
    {
        var b = ScreensLook.Button(row, name, kind, new Vector2(ButtonMinWidth, ButtonHeight));
        return (b.GameObject, b, ScreensLook.LabelOf(b)!);
    }

    private static void BuildInputGroup(SimpleDialogueManager m, GameObject panel)
    {
        var group = Body(panel, "InputGroup");
        m.simpleInputDialogueGroupObject = group.GameObject;

        var message = ScreensLook.Body(group.GameObject, "InputMessage");
        var mr = message.RectTransform;
        mr.Stretch(0, ButtonHeight + 290, 0, 0);
        message.Alignment = TextAnchor.MiddleCenter;
        message.AutoSize = true;
        message.MinFontSize = 30;
        m.lineInputMessageText = message;

        var label = ScreensLook.Caption(group.GameObject, "InputLabel");
        var lr = label.RectTransform;
        AlongBottom(lr, 60, ButtonHeight + 200, inset: 20);
        m.lineInputLabelText = label;

        var input = ScreensLook.Input(group.GameObject, "Input", new Vector2(0, 120));
        var ir = input.RectTransform;
        AlongBottom(ir, 120, ButtonHeight + 60);
        m.lineInputComponent = input;
        m.lineInputPlaceholderText = input.Placeholder;

        var send = ScreensLook.Button(group.GameObject, "SendButton", ButtonKind.Primary, new Vector2(560, ButtonHeight));
        var sr = send.RectTransform;
        sr.SetAnchors(new Vector2(0.5f, 0));
        sr.Pivot = new Vector2(0.5f, 0);
        sr.AnchoredPosition = Vector2.Zero;
        m.lineInputSendButtonComponent = send;
        m.lineInputSendButtonLabel = ScreensLook.LabelOf(send);
        SubmitWith(input, send);
    }

    private static void BuildReviewGroups(SimpleDialogueManager m, GameObject panel)
    {
        var rate = Body(panel, "ReviewRateGroup");
        m.askForReviewRateGroupObject = rate.GameObject;
        var hint = ScreensLook.Body(rate.GameObject, "Hint");
        hint.RectTransform.Stretch(0, 260, 0, 0);
        hint.Alignment = TextAnchor.MiddleCenter;
        hint.gameObjectLocalize(SimpleDialogueManager.ReviewRateHintKey);

        var stars = UIBuilder.CreateRect(rate.GameObject, "Stars", new Vector2(0, 170));
        AlongBottom(stars, 170, 50);
        var layout = stars.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 24;
        var starSprite = ScreensLook.Sprite("screens-star", () => ArtIcons.Star(160));
        m.reviewStarButtons = new Button[5];
        for (var i = 0; i < 5; i++)
        {
            var star = ScreensLook.IconButton(stars.GameObject, $"Star{i + 1}", starSprite, 160, plain: true);
            if (i < 4) star.OnClick.AddListener(m.LowStarsReviewButton);
            else star.OnClick.AddListener(m.FiveStarsReviewButton);
            m.reviewStarButtons[i] = star;
        }

        var feedback = Body(panel, "ReviewFeedbackGroup");
        m.askForReviewFeedbackGroupObject = feedback.GameObject;
        var ask = ScreensLook.Body(feedback.GameObject, "Hint");
        ask.RectTransform.Stretch(0, ButtonHeight + 200, 0, 0);
        ask.Alignment = TextAnchor.MiddleCenter;
        ask.AutoSize = true;
        ask.MinFontSize = 30;
        ask.gameObjectLocalize(SimpleDialogueManager.ReviewFeedbackHintKey);
        var input = ScreensLook.Input(feedback.GameObject, "FeedbackInput", new Vector2(0, 120));
        var ir = input.RectTransform;
        AlongBottom(ir, 120, ButtonHeight + 50);
        input.CharacterLimit = 500;
        input.Placeholder!.gameObjectLocalize(SimpleDialogueManager.ReviewFeedbackPlaceholderKey);
        m.reviewFeedbackInput = input;
        var send = ScreensLook.Button(feedback.GameObject, "SendButton", ButtonKind.Primary, new Vector2(520, ButtonHeight));
        var sr = send.RectTransform;
        sr.SetAnchors(new Vector2(0.5f, 0));
        sr.Pivot = new Vector2(0.5f, 0);
        sr.AnchoredPosition = Vector2.Zero;
        ScreensLook.LabelOf(send)!.gameObjectLocalize(SimpleDialogueManager.ReviewFeedbackSendKey);
        send.OnClick.AddListener(m.SendReviewFeedbackValueButton);
        m.reviewFeedbackSendButton = send;
        SubmitWith(input, send);
    }

    /// <summary>Enter in <paramref name="input"/> does what a tap on <paramref name="send"/> does (when it can be tapped).</summary>
    private static void SubmitWith(InputField input, Button send) =>
        input.OnSubmit.AddListener(_ =>
        {
            if (send.IsInteractable()) send.OnClick.Invoke();
        });

    /// <summary>Sizes the visible buttons of the row to their labels (all alike, within the panel).</summary>
    private static void Relayout(SimpleDialogueManager m)
    {
        var buttons = new[] { m.singleGreenButtonComponent, m.affirmativeButtonComponent, m.affirmativeSecondButtonComponent, m.negativeButtonComponent, m.finishNowButtonComponent, m.goldButtonComponent }
            .Where(b => b != null && b.GameObject.ActiveSelf).Select(b => b!).ToList();
        if (buttons.Count == 0) return;
        var room = SimpleDialogueManager.NORMAL_HEIGHT.X - 2 * PanelPadding;
        var max = (room - ButtonGap * (buttons.Count - 1)) / buttons.Count;
        var want = ButtonMinWidth;
        foreach (var b in buttons)
        {
            var label = ScreensLook.LabelOf(b);
            if (label == null) continue;
            var extra = b == m.finishNowButtonComponent || b == m.goldButtonComponent ? 140 : 90;
            want = Math.Max(want, label.GetPreferredSize().X + extra);
        }
        var width = Math.Min(max, want);
        foreach (var b in buttons) b.RectTransform.SizeDelta = new Vector2(width, ButtonHeight);
    }

    private static void gameObjectLocalize(this Label label, string key)
    {
        var localize = label.GameObject.AddComponent<Foundation.LocalizeString>();
        localize.localizationKey = key;
        localize.setText = t => label.Text = t;
    }
}
