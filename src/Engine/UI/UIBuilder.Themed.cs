using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;

namespace Empire.Engine.UI;

/// <summary>
/// Builder calls that take their look from <see cref="Theme.Current"/> by style name and their
/// size from their content. An object built without a size under a parent that has no layout
/// group sizes itself (a <see cref="ContentSizeFitter"/>); under a group, the group sizes it.
/// </summary>
public static partial class UIBuilder
{
    private static Theme T => Theme.Current;

    private static bool InGroup(GameObject parent) =>
        parent.GetComponent<LayoutGroup>() != null || parent.GetComponent<GridLayoutGroup>() != null;

    private static void FitIfFree(GameObject parent, GameObject obj, bool width, bool height)
    {
        if (InGroup(parent)) return;
        var fitter = obj.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = width ? FitMode.PreferredSize : FitMode.Unconstrained;
        fitter.VerticalFit = height ? FitMode.PreferredSize : FitMode.Unconstrained;
    }

    /// <summary>
    /// A themed label ("title", "heading", "body", "small", "caption", "gold", "value", ...).
    /// Without <paramref name="size"/>: sized by its layout group, or (free-standing) as large as its text.
    /// With only <paramref name="width"/>: that wide, as tall as the wrapped text.
    /// </summary>
    public static Label Label(GameObject parent, string name, string text, string style = "body", Vector2? size = null, float? width = null) =>
        Label(parent, name, text, T.Label(style), size, width);

    /// <summary>A label of style <paramref name="s"/> showing <paramref name="text"/> that lets taps through to what is under it.</summary>
    private static Label PlainLabel(GameObject parent, string name, LabelStyle s, string text, Vector2 size)
    {
        var label = CreateRect(parent, name, size).GameObject.AddComponent<Label>();
        s.ApplyTo(label);
        label.Text = text;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label with a style object (a variant: <c>theme.Label("body") with { ... }</c>); see the named overload.</summary>
    public static Label Label(GameObject parent, string name, string text, LabelStyle s, Vector2? size = null, float? width = null)
    {
        var label = PlainLabel(parent, name, s, text, size ?? new Vector2(width ?? 100, 100));
        if (size == null) FitIfFree(parent, label.GameObject, width == null, true);
        return label;
    }

    /// <summary>A themed box ("panel", "inset", "card", "backdrop", "bar"): an image with the style's fill, corners, rim and shadow.</summary>
    public static Image Panel(GameObject parent, string name, string style = "panel", Vector2? size = null)
    {
        var image = CreateRect(parent, name, size ?? new Vector2(100, 100)).GameObject.AddComponent<Image>();
        T.Panel(style).ApplyTo(image);
        return image;
    }

    /// <summary>
    /// A picture that keeps its proportions and lets the pointer through; in a column it is as
    /// tall as its width and proportions ask.
    /// </summary>
    public static Image Icon(GameObject parent, string name, Sprite sprite, Vector2 size)
    {
        var image = CreateRect(parent, name, size).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A themed panel that is also a column: its children stacked inside the theme's panel
    /// padding, as wide as the panel, the panel as tall as they are.
    /// </summary>
    public static VerticalLayoutGroup PanelColumn(GameObject parent, string name, string style = "panel", float? spacing = null, Vector2? size = null)
    {
        var panel = Panel(parent, name, style, size);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(T.Metrics.PanelPadding);
        group.Spacing = spacing ?? T.Metrics.Spacing;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.ControlChildWidth = true;
        group.ChildForceExpandWidth = true;
        group.FitContent = true;
        return group;
    }

    /// <summary>
    /// A themed button ("primary", "secondary", "danger", "gold", "ghost"): the image draws the
    /// style's up, pressed and disabled looks, <see cref="UI.Button.Label"/> is its text. Without
    /// <paramref name="size"/> it is as wide as its text needs (at least the style's minimum) and the style's height.
    /// </summary>
    public static Button Button(GameObject parent, string name, string text, string style = "primary", Vector2? size = null, Action? onClick = null) =>
        Button(parent, name, text, T.Button(style), size, onClick);

    /// <summary>A button with a style object; see the named overload.</summary>
    public static Button Button(GameObject parent, string name, string text, ButtonStyle s, Vector2? size = null, Action? onClick = null)
    {
        var image = CreateRect(parent, name, size ?? new Vector2(s.MinWidth, s.Height)).GameObject.AddComponent<Image>();
        s.Up.ApplyTo(image);
        var button = image.GameObject.AddComponent<Button>();
        button.Looks = s.Looks;
        var label = PlainLabel(image.GameObject, "Label", s.Label, text, Vector2.Zero);
        label.RectTransform.Stretch(s.Padding * 0.5f, 0, s.Padding * 0.5f, 0);
        button.StyleGraphic(label);
        button.Label = label;
        button.LabelPadding = new RectOffset(s.Padding, 0, s.Padding, 0);
        button.MinSize = new Vector2(s.MinWidth, s.Height);
        button.SizeToLabel = size == null;
        if (size == null) FitIfFree(parent, image.GameObject, true, true);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A themed single-line field ("input"): the box, a gold rim while focused, the text and placeholder styles.</summary>
    public static InputField InputField(GameObject parent, string name, string placeholder = "", string style = "input", Vector2? size = null)
    {
        var s = T.InputField(style);
        var field = CreateInputField(parent, name, size ?? new Vector2(600, s.Height), placeholder, s.Text.FontSize, s.Box.Fill, s.Text.Color, s.Padding);
        var box = field.GetComponent<Image>()!;
        s.Box.ApplyTo(box);
        field.Looks = s.Looks;
        if (field.TextComponent is { } text) s.Text.ApplyTo(text);
        if (field.Placeholder is { } ph) s.Placeholder.ApplyTo(ph);
        field.CaretColor = s.Caret;
        var le = field.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = le.PreferredHeight = size?.Y ?? s.Height;
        le.MinWidth = Math.Min(240, size?.X ?? 240);
        le.PreferredWidth = size?.X ?? 600;
        le.FlexibleWidth = 1;
        return field;
    }

    /// <summary>A themed on/off switch ("toggle").</summary>
    public static Toggle Toggle(GameObject parent, string name, bool isOn = false, string style = "toggle", Action<bool>? onValueChanged = null)
    {
        var s = T.Toggle(style);
        var track = CreateRect(parent, name, s.Size).GameObject.AddComponent<Image>();
        var knobSize = s.Size.Y - 2 * s.KnobInset;
        var knob = CreateRect(track.GameObject, "Knob", new Vector2(knobSize, knobSize)).GameObject.AddComponent<Image>();
        s.Knob.ApplyTo(knob);
        knob.RaycastTarget = false;
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.Track = track;
        toggle.Knob = knob;
        toggle.Style = s;
        toggle.SetIsOnWithoutNotify(isOn);
        var le = track.GameObject.AddComponent<LayoutElement>();
        le.MinWidth = le.PreferredWidth = s.Size.X;
        le.MinHeight = le.PreferredHeight = s.Size.Y;
        if (onValueChanged != null) toggle.OnValueChanged.AddListener(onValueChanged);
        return toggle;
    }

    /// <summary>A themed progress bar ("progress", "progress.thin"), optionally with its percent label.</summary>
    public static ProgressBar ProgressBar(GameObject parent, string name, float value = 0, string style = "progress", float width = 600, bool showLabel = false)
    {
        var s = T.ProgressBar(style);
        var track = CreateRect(parent, name, new Vector2(width, s.Height)).GameObject.AddComponent<Image>();
        s.Track.ApplyTo(track);
        var area = CreateRect(track.GameObject, "Area", Vector2.Zero);
        area.Stretch(s.Inset, s.Inset, s.Inset, s.Inset);
        var fill = CreateRect(area.GameObject, "Fill", Vector2.Zero).GameObject.AddComponent<Image>();
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        s.Fill.ApplyTo(fill);
        var bar = track.GameObject.AddComponent<ProgressBar>();
        bar.Track = track;
        bar.Fill = fill;
        if (showLabel)
        {
            var label = PlainLabel(track.GameObject, "Label", s.Label, "", Vector2.Zero);
            label.RectTransform.Stretch();
            bar.Label = label;
        }
        var le = track.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = le.PreferredHeight = s.Height;
        le.MinWidth = 0;
        le.PreferredWidth = width;
        bar.Value = value;
        return bar;
    }

    /// <summary>A themed count or word in a pill ("badge", "badge.gold"), as wide as its text.</summary>
    public static Badge Badge(GameObject parent, string name, string text, string style = "badge")
    {
        var s = T.Badge(style);
        var box = CreateRect(parent, name, new Vector2(s.Height, s.Height)).GameObject.AddComponent<Image>();
        s.Box.ApplyTo(box);
        box.RaycastTarget = false;
        var label = PlainLabel(box.GameObject, "Label", s.Label, text, Vector2.Zero);
        label.RectTransform.Stretch();
        var badge = box.GameObject.AddComponent<Badge>();
        badge.Box = box;
        badge.Label = label;
        badge.Height = s.Height;
        badge.Padding = s.Padding;
        FitIfFree(parent, box.GameObject, true, true);
        return badge;
    }

    /// <summary>A busy indicator (a ring of dots going round) in the theme's gold unless given a colour.</summary>
    public static Spinner Spinner(GameObject parent, string name, float size = 96, Color? color = null)
    {
        var spinner = CreateRect(parent, name, new Vector2(size, size)).GameObject.AddComponent<Spinner>();
        spinner.Color = color ?? T.Colors.Gold;
        var le = spinner.GameObject.AddComponent<LayoutElement>();
        le.MinWidth = le.PreferredWidth = le.MinHeight = le.PreferredHeight = size;
        return spinner;
    }

    /// <summary>A label showing a number with formatting, able to roll to a new value (<see cref="CounterLabel.RollTo"/>).</summary>
    public static CounterLabel Counter(GameObject parent, string name, long value = 0, string style = "value", string format = "{0:N0}", Vector2? size = null)
    {
        var label = Label(parent, name, "", style, size);
        var counter = label.GameObject.AddComponent<CounterLabel>();
        counter.Label = label;
        counter.Format = format;
        counter.Value = value;
        return counter;
    }

    /// <summary>
    /// A themed list row ("row"): a pressable box with a title on the left (shortened with "…"
    /// when room is short) and an optional detail on the right ("Title" and "Detail" children,
    /// laid out again when either text changes); <see cref="UI.Button.Label"/> is the title.
    /// </summary>
    public static Button ListRow(GameObject parent, string name, string title, string detail = "", string style = "row", Action? onClick = null)
    {
        var s = T.ListRow(style);
        var image = CreateRect(parent, name, new Vector2(600, s.Height)).GameObject.AddComponent<Image>();
        s.Up.ApplyTo(image);
        var button = image.GameObject.AddComponent<Button>();
        button.Looks = s.Looks;
        var row = image.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = s.Padding;
        row.Spacing = 24;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ControlChildHeight = true;
        row.ChildForceExpandHeight = true;
        var titleLabel = PlainLabel(image.GameObject, "Title", s.Title, title, Vector2.Zero);
        var grow = titleLabel.GameObject.AddComponent<LayoutElement>();
        grow.FlexibleWidth = 1;
        var detailLabel = PlainLabel(image.GameObject, "Detail", s.Detail, detail, Vector2.Zero);
        button.StyleGraphic(titleLabel);
        button.Label = titleLabel;
        var le = image.GameObject.AddComponent<LayoutElement>();
        le.MinHeight = le.PreferredHeight = s.Height;
        le.MinWidth = 0;
        le.FlexibleWidth = 1;
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A column: children stacked top to bottom with the theme's spacing, as wide as the column
    /// (they wrap their text at its width); its height follows them.
    /// </summary>
    public static VerticalLayoutGroup Column(GameObject parent, string name, float? spacing = null, RectOffset? padding = null,
        TextAnchor alignment = TextAnchor.UpperCenter, Vector2? size = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(600, 100));
        var group = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing ?? T.Metrics.Spacing;
        group.Padding = padding ?? default;
        group.ChildAlignment = alignment;
        group.ControlChildWidth = true;
        group.ChildForceExpandWidth = true;
        group.FitContent = true;
        return group;
    }

    /// <summary>
    /// A column as wide as its parent, pinned to the parent's top, as tall as its content: the
    /// body of a screen (put it under <see cref="SafeArea"/>). Padding defaults to the theme's spacing.
    /// </summary>
    public static VerticalLayoutGroup Page(GameObject parent, string name, RectOffset? padding = null, float? spacing = null)
    {
        var column = Column(parent, name, spacing, padding ?? RectOffset.All(T.Metrics.Spacing * 1.5f));
        var rt = column.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, rt.SizeDelta.Y);
        rt.AnchoredPosition = Vector2.Zero;
        return column;
    }

    /// <summary>
    /// A row: children side by side with the theme's spacing at their preferred widths (or
    /// sharing the row's width with <paramref name="expand"/>), centred; as tall as its tallest child.
    /// </summary>
    public static HorizontalLayoutGroup Row(GameObject parent, string name, float? spacing = null, bool expand = false,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(600, 100));
        var group = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing ?? T.Metrics.Spacing;
        group.ChildAlignment = alignment;
        group.ControlChildHeight = true;
        group.ChildForceExpandWidth = expand;
        if (!InGroup(parent)) FitIfFree(parent, rt.GameObject, false, true);
        return group;
    }

    /// <summary>
    /// A vertical scroll view whose "Content" is a column (children stacked, as wide as the view,
    /// the content as tall as they are): add rows to <c>scroll.Content.GameObject</c>.
    /// </summary>
    public static ScrollRect ScrollColumn(GameObject parent, string name, Vector2 size, float? spacing = null, RectOffset? padding = null)
    {
        var scroll = CreateScrollView(parent, name, size);
        var group = scroll.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing ?? T.Metrics.Spacing;
        group.Padding = padding ?? default;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.ControlChildWidth = true;
        group.ChildForceExpandWidth = true;
        group.FitContent = true;
        return scroll;
    }

    /// <summary>Empty room in a column or row: <paramref name="size"/> units, growing by <paramref name="flexible"/> into spare room.</summary>
    public static LayoutElement Spacer(GameObject parent, float size = 0, float flexible = 1, string name = "Spacer")
    {
        var rt = CreateRect(parent, name, new Vector2(size, size));
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.MinWidth = le.MinHeight = 0;
        le.PreferredWidth = le.PreferredHeight = size;
        le.FlexibleWidth = le.FlexibleHeight = flexible;
        return le;
    }

    /// <summary>
    /// A dialogue: a full-screen backdrop that catches the pointer, and in its centre a themed
    /// panel (the theme's dialogue width, as tall as its content) holding the "Title", the
    /// "Content" column with the "Message", and the "Buttons" row. Add buttons with
    /// <see cref="DialogView.AddButton"/>; paths read "Name/Panel/Buttons/Ok". With
    /// <paramref name="maxContentHeight"/> the content scrolls once it is taller than that
    /// ("Name/Panel/Scroll/Viewport/Content/Message").
    /// </summary>
    public static DialogView Dialog(GameObject parent, string name, string title, string message = "", string panelStyle = "panel", float? width = null,
        float? maxContentHeight = null)
    {
        var m = T.Metrics;
        var backdrop = Panel(parent, name, "backdrop");
        backdrop.RectTransform.Stretch();
        var column = PanelColumn(backdrop.GameObject, "Panel", panelStyle, m.Spacing * 1.4f, new Vector2(width ?? m.DialogWidth, 400));
        var panel = column.GetComponent<Image>()!;
        var titleLabel = Label(panel.GameObject, "Title", title, "title");
        VerticalLayoutGroup content;
        if (maxContentHeight is { } max)
        {
            var scroll = ScrollColumn(panel.GameObject, "Scroll", new Vector2(100, max));
            scroll.GameObject.AddComponent<ScrollFit>().MaxHeight = max;
            content = scroll.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!;
        }
        else content = Column(panel.GameObject, "Content");
        var messageLabel = Label(content.GameObject, "Message", message, "body");
        messageLabel.Alignment = TextAnchor.UpperCenter;
        if (message.Length == 0) messageLabel.GameObject.SetActive(false);
        var buttons = Row(panel.GameObject, "Buttons", expand: true);
        buttons.Padding = new RectOffset(0, m.Spacing * 0.4f, 0, 0);
        return new DialogView
        {
            Root = backdrop.GameObject,
            Backdrop = backdrop,
            Panel = panel,
            Title = titleLabel,
            Message = messageLabel,
            Content = content.RectTransform,
            Buttons = buttons.RectTransform,
        };
    }

    /// <summary>A full-screen child of a canvas that keeps clear of notches and system bars (<see cref="SafeAreaFitter"/>).</summary>
    public static RectTransform SafeArea(GameObject canvas, string name = "SafeArea")
    {
        var rt = CreateRect(canvas, name, Vector2.Zero);
        rt.Stretch();
        rt.GameObject.AddComponent<SafeAreaFitter>();
        return rt;
    }
}
