using System.Numerics;
using Empire.Engine.Logging;
using Empire.Engine.Rendering;
using Empire.Engine.Text;

namespace Empire.Engine.UI;

/// <summary>
/// The look of the whole user interface in one place: a palette, spacing, and named, typed
/// styles (labels, panels, buttons, input fields, toggles, progress bars, list rows, badges)
/// that the <see cref="UIBuilder"/> calls apply by name. <see cref="Current"/> starts as
/// <see cref="CreateDefault"/>: dark panels with gold rims, light readable text, rounded corners
/// and a soft shadow. A name a set does not hold falls back to the set's default style (and is
/// logged once), so a typo shows as a plain look instead of a crash.
/// </summary>
public sealed class Theme
{
    private static Theme? _current;

    /// <summary>The theme new objects are built with.</summary>
    public static Theme Current
    {
        get => _current ??= CreateDefault();
        set => _current = value;
    }

    public ThemeColors Colors { get; init; } = new();
    public ThemeMetrics Metrics { get; init; } = new();

    public StyleSet<LabelStyle> Labels { get; } = new("label", "body");
    public StyleSet<BoxLook> Panels { get; } = new("panel", "panel");
    public StyleSet<ButtonStyle> Buttons { get; } = new("button", "primary");
    public StyleSet<InputFieldStyle> InputFields { get; } = new("input field", "input");
    public StyleSet<ToggleStyle> Toggles { get; } = new("toggle", "toggle");
    public StyleSet<ProgressBarStyle> ProgressBars { get; } = new("progress bar", "progress");
    public StyleSet<ListRowStyle> ListRows { get; } = new("list row", "row");
    public StyleSet<BadgeStyle> Badges { get; } = new("badge", "badge");

    public LabelStyle Label(string name) => Labels.Get(name);
    public BoxLook Panel(string name) => Panels.Get(name);
    public ButtonStyle Button(string name) => Buttons.Get(name);
    public InputFieldStyle InputField(string name) => InputFields.Get(name);
    public ToggleStyle Toggle(string name) => Toggles.Get(name);
    public ProgressBarStyle ProgressBar(string name) => ProgressBars.Get(name);
    public ListRowStyle ListRow(string name) => ListRows.Get(name);
    public BadgeStyle Badge(string name) => Badges.Get(name);

    /// <summary>Back to a fresh default theme (tests).</summary>
    public static void Reset() => _current = null;

    /// <summary>
    /// The game's look. Label styles: "title", "heading", "body", "small", "caption", "gold",
    /// "value", "button". Panels: "panel", "inset", "card", "pill" (fully rounded), "backdrop", "bar". Buttons:
    /// "primary", "secondary", "danger", "gold", "ghost". Input field "input", toggle "toggle",
    /// progress bars "progress" and "progress.thin", list rows "row", badges "badge" and "badge.gold".
    /// </summary>
    public static Theme CreateDefault()
    {
        var c = new ThemeColors();
        var m = new ThemeMetrics();
        var t = new Theme { Colors = c, Metrics = m };

        t.Labels.Add("title", new LabelStyle { FontSize = 72, Bold = true, Color = c.Gold, Alignment = TextAnchor.MiddleCenter, Shadow = c.Shadow.WithAlpha(0.55f), ShadowOffset = new Vector2(3, -4) });
        t.Labels.Add("heading", new LabelStyle { FontSize = 56, Bold = true, Color = c.Text, Alignment = TextAnchor.MiddleLeft });
        t.Labels.Add("body", new LabelStyle { FontSize = 46, Color = c.Text, Alignment = TextAnchor.UpperLeft, LineSpacing = 1.08f });
        t.Labels.Add("small", new LabelStyle { FontSize = 38, Color = c.Text, Alignment = TextAnchor.UpperLeft });
        t.Labels.Add("caption", new LabelStyle { FontSize = 34, Color = c.TextMuted, Alignment = TextAnchor.UpperLeft });
        t.Labels.Add("gold", new LabelStyle { FontSize = 46, Bold = true, Color = c.Gold, Alignment = TextAnchor.MiddleLeft });
        t.Labels.Add("value", new LabelStyle { FontSize = 46, Bold = true, Color = c.Text, Alignment = TextAnchor.MiddleRight, WordWrap = false });
        t.Labels.Add("button", new LabelStyle { FontSize = 50, Bold = true, Color = c.Text, Alignment = TextAnchor.MiddleCenter, WordWrap = false });

        var shadow = c.Shadow.WithAlpha(0.45f);
        t.Panels.Add("panel", new BoxLook { Fill = c.Panel, CornerRadius = m.PanelRadius, Rim = c.Gold.WithAlpha(0.38f), RimWidth = 3, Shadow = shadow, ShadowOffset = new Vector2(0, -10) });
        t.Panels.Add("inset", new BoxLook { Fill = c.Inset, CornerRadius = m.PanelRadius * 0.6f, Rim = Color.White.WithAlpha(0.05f), RimWidth = 2 });
        t.Panels.Add("card", new BoxLook { Fill = c.PanelRaised, CornerRadius = m.PanelRadius * 0.7f, Rim = c.Gold.WithAlpha(0.22f), RimWidth = 2, Shadow = shadow.WithAlpha(0.3f), ShadowOffset = new Vector2(0, -6) });
        t.Panels.Add("pill", new BoxLook { Fill = c.Inset, CornerRadius = 999, Rim = c.Gold.WithAlpha(0.55f), RimWidth = 3, Shadow = shadow.WithAlpha(0.35f), ShadowOffset = new Vector2(0, -4) });
        t.Panels.Add("backdrop", new BoxLook { Fill = c.Shadow.WithAlpha(0.62f) });
        t.Panels.Add("bar", new BoxLook { Fill = c.Panel.WithAlpha(0.94f), Rim = c.Gold.WithAlpha(0.30f), RimWidth = 2, Shadow = shadow.WithAlpha(0.35f), ShadowOffset = new Vector2(0, -6) });

        t.Buttons.Add("primary", ButtonStyle.Filled(c, m, fill: c.Green, rim: Color.FromBytes(120, 214, 156, 150), text: c.Text));
        t.Buttons.Add("secondary", ButtonStyle.Filled(c, m, fill: c.PanelRaised, rim: c.Gold.WithAlpha(0.55f), text: c.Gold));
        t.Buttons.Add("danger", ButtonStyle.Filled(c, m, fill: c.Red, rim: Color.FromBytes(236, 120, 110, 150), text: c.Text));
        t.Buttons.Add("gold", ButtonStyle.Filled(c, m, fill: c.Gold, rim: Color.FromBytes(255, 236, 170, 200), text: c.OnGold));
        var ghost = ButtonStyle.Filled(c, m, fill: Color.White.WithAlpha(0.0f), rim: Color.White.WithAlpha(0.0f), text: c.TextMuted);
        ghost.Up = ghost.Up with { Shadow = Color.Clear, Gloss = Color.Clear };
        ghost.Pressed = new BoxLook { Fill = Color.White.WithAlpha(0.08f), CornerRadius = m.ButtonRadius };
        ghost.Disabled = ghost.Disabled with { Shadow = Color.Clear, Gloss = Color.Clear };
        t.Buttons.Add("ghost", ghost);

        t.InputFields.Add("input", new InputFieldStyle
        {
            Box = new BoxLook { Fill = c.Inset, CornerRadius = m.ButtonRadius * 0.7f, Rim = Color.White.WithAlpha(0.10f), RimWidth = 2 },
            Focused = new BoxLook { Fill = c.Inset, CornerRadius = m.ButtonRadius * 0.7f, Rim = c.Gold.WithAlpha(0.85f), RimWidth = 3 },
            Disabled = new BoxLook { Fill = c.Inset.WithAlpha(0.5f), CornerRadius = m.ButtonRadius * 0.7f, Rim = Color.White.WithAlpha(0.05f), RimWidth = 2 },
            Text = new LabelStyle { FontSize = 46, Color = c.Text, Alignment = TextAnchor.MiddleLeft, WordWrap = false },
            Placeholder = new LabelStyle { FontSize = 46, Color = c.TextMuted.WithAlpha(0.75f), Alignment = TextAnchor.MiddleLeft, WordWrap = false },
            Height = 120,
            Padding = 32,
            Caret = c.Gold,
        });

        t.Toggles.Add("toggle", new ToggleStyle
        {
            Size = new Vector2(150, 84),
            TrackOff = new BoxLook { Fill = c.Track, CornerRadius = 42, Rim = Color.White.WithAlpha(0.08f), RimWidth = 2 },
            TrackOn = new BoxLook { Fill = c.Gold, CornerRadius = 42, Rim = Color.FromBytes(255, 236, 170, 180), RimWidth = 2 },
            Knob = new BoxLook { Fill = c.Text, CornerRadius = 33, Shadow = shadow, ShadowOffset = new Vector2(0, -3) },
            KnobInset = 9,
            DisabledAlpha = 0.45f,
        });

        t.ProgressBars.Add("progress", new ProgressBarStyle
        {
            Height = 44,
            Track = new BoxLook { Fill = c.Track, CornerRadius = 22, Rim = c.Gold.WithAlpha(0.30f), RimWidth = 3 },
            Fill = new BoxLook { Fill = c.Gold, CornerRadius = 16, Gloss = Color.White.WithAlpha(0.25f) },
            Inset = 6,
            Label = new LabelStyle { FontSize = 32, Bold = true, Color = c.Text, Alignment = TextAnchor.MiddleCenter, WordWrap = false, Shadow = c.Shadow.WithAlpha(0.6f), ShadowOffset = new Vector2(2, -2) },
        });
        t.ProgressBars.Add("progress.thin", new ProgressBarStyle
        {
            Height = 18,
            Track = new BoxLook { Fill = c.Track, CornerRadius = 9 },
            Fill = new BoxLook { Fill = c.Gold, CornerRadius = 7 },
            Inset = 3,
            Label = new LabelStyle { FontSize = 28, Color = c.TextMuted, Alignment = TextAnchor.MiddleCenter, WordWrap = false },
        });

        t.ListRows.Add("row", new ListRowStyle
        {
            Height = 132,
            Up = new BoxLook { Fill = c.PanelRaised, CornerRadius = m.ButtonRadius * 0.7f, Rim = Color.White.WithAlpha(0.05f), RimWidth = 2 },
            Pressed = new BoxLook { Fill = c.Inset, CornerRadius = m.ButtonRadius * 0.7f, Rim = c.Gold.WithAlpha(0.45f), RimWidth = 2 },
            Disabled = new BoxLook { Fill = c.PanelRaised.WithAlpha(0.5f), CornerRadius = m.ButtonRadius * 0.7f },
            Title = new LabelStyle { FontSize = 44, Bold = true, Color = c.Text, Alignment = TextAnchor.MiddleLeft, WordWrap = false, Overflow = TextOverflow.Ellipsis },
            Detail = new LabelStyle { FontSize = 34, Color = c.TextMuted, Alignment = TextAnchor.MiddleRight, WordWrap = false },
            Padding = new RectOffset(36, 12, 36, 12),
        });

        t.Badges.Add("badge", new BadgeStyle
        {
            Box = new BoxLook { Fill = c.Red, CornerRadius = 28, Rim = Color.White.WithAlpha(0.85f), RimWidth = 3, Shadow = shadow, ShadowOffset = new Vector2(0, -3) },
            Label = new LabelStyle { FontSize = 34, Bold = true, Color = c.Text, Alignment = TextAnchor.MiddleCenter, WordWrap = false },
            Height = 56,
            Padding = 18,
        });
        t.Badges.Add("badge.gold", new BadgeStyle
        {
            Box = new BoxLook { Fill = c.Gold, CornerRadius = 28, Rim = Color.FromBytes(255, 236, 170), RimWidth = 2, Shadow = shadow, ShadowOffset = new Vector2(0, -3) },
            Label = new LabelStyle { FontSize = 34, Bold = true, Color = c.OnGold, Alignment = TextAnchor.MiddleCenter, WordWrap = false },
            Height = 56,
            Padding = 18,
        });
        return t;
    }
}

/// <summary>The palette of a theme (the boot screen's dark and gold, extended).</summary>
public sealed class ThemeColors
{
    public Color Background { get; set; } = Color.FromBytes(13, 14, 19);
    public Color Panel { get; set; } = Color.FromBytes(24, 25, 33);
    public Color PanelRaised { get; set; } = Color.FromBytes(38, 40, 52);
    public Color Inset { get; set; } = Color.FromBytes(15, 16, 22);
    public Color Track { get; set; } = Color.FromBytes(37, 39, 50);
    public Color Gold { get; set; } = Color.FromBytes(232, 193, 90);
    public Color GoldDeep { get; set; } = Color.FromBytes(176, 124, 40);
    /// <summary>Text on a gold fill.</summary>
    public Color OnGold { get; set; } = Color.FromBytes(40, 28, 8);
    public Color Text { get; set; } = Color.FromBytes(240, 236, 226);
    public Color TextMuted { get; set; } = Color.FromBytes(158, 162, 178);
    public Color Green { get; set; } = Color.FromBytes(44, 142, 88);
    public Color Red { get; set; } = Color.FromBytes(184, 52, 48);
    public Color Shadow { get; set; } = Color.FromBytes(0, 0, 0);
    /// <summary>The light edge of a gold picture or price.</summary>
    public Color GoldLight { get; set; } = Color.FromBytes(255, 224, 140);
    /// <summary>The dark of pictures drawn in code (icons, round buttons) and its raised shade.</summary>
    public Color Night { get; set; } = Color.FromBytes(20, 21, 28);
    public Color NightRaised { get; set; } = Color.FromBytes(44, 46, 60);
    /// <summary>Something the player lacks or must not miss: a cost not covered, a locked item, a cancel key.</summary>
    public Color Alert { get; set; } = Color.FromBytes(198, 41, 48);
    public Color AlertDeep { get; set; } = Color.FromBytes(120, 20, 28);
    /// <summary>A requirement met.</summary>
    public Color Met { get; set; } = Color.FromBytes(0, 255, 0);
    /// <summary>A key that confirms, and its shade.</summary>
    public Color Confirm { get; set; } = Color.FromBytes(70, 170, 85);
    public Color ConfirmDeep { get; set; } = Color.FromBytes(30, 100, 45);
    /// <summary>A key that cannot be used now, and its shade.</summary>
    public Color Blocked { get; set; } = Color.FromBytes(110, 112, 122);
    public Color BlockedDeep { get; set; } = Color.FromBytes(60, 62, 70);
}

/// <summary>Sizes shared by a theme's screens, in canvas units.</summary>
public sealed class ThemeMetrics
{
    /// <summary>Inside a panel, between its rim and its content.</summary>
    public float PanelPadding { get; set; } = 56;
    /// <summary>Between stacked items.</summary>
    public float Spacing { get; set; } = 28;
    public float PanelRadius { get; set; } = 40;
    public float ButtonRadius { get; set; } = 30;
    public float ButtonHeight { get; set; } = 128;
    public float ButtonMinWidth { get; set; } = 300;
    /// <summary>A dialogue's width on the 1242-unit-wide reference canvas.</summary>
    public float DialogWidth { get; set; } = 1040;
}

/// <summary>Named styles of one kind, with a default that unknown names fall back to.</summary>
public sealed class StyleSet<T> where T : class
{
    private readonly Dictionary<string, T> _styles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly string _kind;

    public StyleSet(string kind, string defaultName)
    {
        _kind = kind;
        DefaultName = defaultName;
    }

    /// <summary>The style unknown names fall back to.</summary>
    public string DefaultName { get; set; }

    public IEnumerable<string> Names => _styles.Keys;

    public bool Has(string name) => _styles.ContainsKey(name);

    /// <summary>Adds or replaces a style.</summary>
    public void Add(string name, T style) => _styles[name] = style;

    public T this[string name]
    {
        get => Get(name);
        set => _styles[name] = value;
    }

    /// <summary>The style of that name; the default style (logged once per name) when there is none.</summary>
    public T Get(string name)
    {
        if (_styles.TryGetValue(name, out var s)) return s;
        if (_warned.Add(name))
            Log.Warning($"[UI] No {_kind} style \"{name}\"; using \"{DefaultName}\" (known: {string.Join(", ", _styles.Keys)}).");
        if (_styles.TryGetValue(DefaultName, out s)) return s;
        throw new InvalidOperationException($"The theme has no {_kind} style \"{name}\" and no default \"{DefaultName}\".");
    }
}

/// <summary>How a label's text looks: face, size, colour, placement and wrapping, an optional drop shadow.</summary>
public sealed record LabelStyle
{
    /// <summary>The face; with none, the bold or regular default face.</summary>
    public IFontMetrics? Font { get; init; }
    public bool Bold { get; init; }
    public float FontSize { get; init; } = 46;
    public Color Color { get; init; } = Color.White;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; init; } = true;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    public float LineSpacing { get; init; } = 1f;
    public float CharacterSpacing { get; init; }
    public Color Shadow { get; init; } = Color.Clear;
    public Vector2 ShadowOffset { get; init; } = new(2, -3);

    public void ApplyTo(Label label)
    {
        label.Font = Font ?? (Bold ? UIDefaults.BoldFont : null);
        label.FontSize = FontSize;
        label.Color = Color;
        label.Alignment = Alignment;
        label.WordWrap = WordWrap;
        label.Overflow = Overflow;
        label.LineSpacing = LineSpacing;
        label.CharacterSpacing = CharacterSpacing;
        label.Shadow = Shadow;
        label.ShadowOffset = ShadowOffset;
    }
}

/// <summary>
/// The look of a rounded box: fill, corner radius, an inner rim (a border inside the rectangle),
/// a drop shadow and a gloss over the upper part.
/// </summary>
public sealed record BoxLook
{
    public Color Fill { get; init; } = Color.White;
    public float CornerRadius { get; init; }
    public Color Rim { get; init; } = Color.Clear;
    public float RimWidth { get; init; }
    public Color Shadow { get; init; } = Color.Clear;
    public Vector2 ShadowOffset { get; init; }
    public Color Gloss { get; init; } = Color.Clear;

    public void ApplyTo(Image image)
    {
        image.Color = Fill;
        image.CornerRadius = CornerRadius;
        image.Rim = Rim;
        image.RimWidth = RimWidth;
        image.Shadow = Shadow;
        image.ShadowOffset = ShadowOffset;
        image.Gloss = Gloss;
    }
}

/// <summary>A button's looks per state and its label's style.</summary>
public sealed class ButtonStyle
{
    public BoxLook Up { get; set; } = new();
    public BoxLook Pressed { get; set; } = new();
    public BoxLook Disabled { get; set; } = new();
    public LabelStyle Label { get; set; } = new();
    public Color DisabledText { get; set; } = Color.Grey;
    public float Height { get; set; } = 128;
    public float MinWidth { get; set; } = 300;
    /// <summary>Left and right room between the rim and the label.</summary>
    public float Padding { get; set; } = 48;

    public SelectableLooks Looks => new(Up, Pressed, Disabled, null, Label.Color, DisabledText);

    /// <summary>A filled button: a gloss and rim when up, darker without gloss and lower when pressed, grey when disabled.</summary>
    public static ButtonStyle Filled(ThemeColors c, ThemeMetrics m, Color fill, Color rim, Color text)
    {
        var r = m.ButtonRadius;
        var up = new BoxLook { Fill = fill, CornerRadius = r, Rim = rim, RimWidth = 3, Shadow = c.Shadow.WithAlpha(0.5f), ShadowOffset = new Vector2(0, -8), Gloss = Color.White.WithAlpha(0.07f) };
        return new ButtonStyle
        {
            Up = up,
            Pressed = up with { Fill = Darken(fill, 0.78f), Gloss = Color.Clear, ShadowOffset = new Vector2(0, -3) },
            Disabled = new BoxLook { Fill = Color.FromBytes(58, 60, 70), CornerRadius = r, Rim = Color.White.WithAlpha(0.06f), RimWidth = 3 },
            Label = new LabelStyle { FontSize = 50, Bold = true, Color = text, Alignment = TextAnchor.MiddleCenter, WordWrap = false },
            DisabledText = c.TextMuted.WithAlpha(0.8f),
            Height = m.ButtonHeight,
            MinWidth = m.ButtonMinWidth,
        };
    }

    private static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

/// <summary>
/// State looks of a control: its target image takes the box of the current state, its label
/// (the graphics it styles) the text colour.
/// </summary>
public sealed record SelectableLooks(BoxLook Up, BoxLook Pressed, BoxLook Disabled, BoxLook? Selected, Color Text, Color DisabledText)
{
    public BoxLook For(SelectionState state) => state switch
    {
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        SelectionState.Selected => Selected ?? Up,
        _ => Up,
    };

    public Color TextFor(SelectionState state) => state == SelectionState.Disabled ? DisabledText : Text;
}

public sealed class InputFieldStyle
{
    public BoxLook Box { get; set; } = new();
    public BoxLook Focused { get; set; } = new();
    public BoxLook Disabled { get; set; } = new();
    public LabelStyle Text { get; set; } = new();
    public LabelStyle Placeholder { get; set; } = new();
    public float Height { get; set; } = 120;
    public float Padding { get; set; } = 32;
    public Color Caret { get; set; } = Color.White;

    public SelectableLooks Looks => new(Box, Box, Disabled, Focused, Text.Color, Placeholder.Color);
}

public sealed class ToggleStyle
{
    public Vector2 Size { get; set; } = new(150, 84);
    public BoxLook TrackOff { get; set; } = new();
    public BoxLook TrackOn { get; set; } = new();
    public BoxLook Knob { get; set; } = new();
    public float KnobInset { get; set; } = 8;
    public float DisabledAlpha { get; set; } = 0.45f;
}

public sealed class ProgressBarStyle
{
    public float Height { get; set; } = 44;
    public BoxLook Track { get; set; } = new();
    public BoxLook Fill { get; set; } = new();
    /// <summary>Room between the track's edge and the fill.</summary>
    public float Inset { get; set; } = 6;
    public LabelStyle Label { get; set; } = new();
}

public sealed class ListRowStyle
{
    public float Height { get; set; } = 132;
    public BoxLook Up { get; set; } = new();
    public BoxLook Pressed { get; set; } = new();
    public BoxLook Disabled { get; set; } = new();
    public LabelStyle Title { get; set; } = new();
    public LabelStyle Detail { get; set; } = new();
    public RectOffset Padding { get; set; } = new(32, 12, 32, 12);

    public SelectableLooks Looks => new(Up, Pressed, Disabled, null, Title.Color, Title.Color.WithAlpha(0.5f));
}

public sealed class BadgeStyle
{
    public BoxLook Box { get; set; } = new();
    public LabelStyle Label { get; set; } = new();
    public float Height { get; set; } = 56;
    /// <summary>Left and right room around the text.</summary>
    public float Padding { get; set; } = 18;
}
