using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.EventSystem;
using Empire.Engine.Hosting;
using Empire.Engine.Input;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;

namespace Empire.Engine.UI;

/// <summary>
/// An on/off switch: a track (this object's image) and a knob that slides to the right when on.
/// A click while interactable flips it and raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private float _knobT;
    private bool _placed;

    public Image? Track { get; set; }
    public Image? Knob { get; set; }
    public ToggleStyle? Style { get; set; }

    /// <summary>Seconds the knob takes to slide across.</summary>
    public float SlideSeconds { get; set; } = 0.12f;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public Toggle()
    {
        NormalColor = Color.White;
        PressedColor = new Color(0.88f, 0.88f, 0.88f);
        DisabledColor = Color.White;
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh(instant: false);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (showing a stored setting); the knob jumps.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh(instant: true);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void Start() => Refresh(instant: true);

    protected override void Update()
    {
        var target = _isOn ? 1f : 0f;
        if (_knobT != target)
        {
            var dt = GameHost.Current?.Time.UnscaledDeltaTime ?? 1f;
            var step = SlideSeconds > 0 ? dt / SlideSeconds : 1f;
            _knobT = _knobT < target ? Math.Min(target, _knobT + step) : Math.Max(target, _knobT - step);
            PlaceKnob();
        }
        var alpha = IsInteractable() ? 1f : Style?.DisabledAlpha ?? 0.45f;
        if (Track != null && Math.Abs(Track.Alpha - alpha) > 0.001f) Track.Alpha = alpha;
        if (Knob != null && Math.Abs(Knob.Alpha - alpha) > 0.001f) Knob.Alpha = alpha;
    }

    private void Refresh(bool instant)
    {
        if (instant || !_placed) _knobT = _isOn ? 1 : 0;
        if (Track != null && Style != null)
        {
            var alpha = Track.Alpha;
            (_isOn ? Style.TrackOn : Style.TrackOff).ApplyTo(Track);
            Track.Alpha = alpha;
        }
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (Knob?.GameObject.RectTransform is not { } k) return;
        _placed = true;
        var x = _knobT;
        var anchor = new Vector2(x, 0.5f);
        k.AnchorMin = anchor;
        k.AnchorMax = anchor;
        k.Pivot = anchor;
        var inset = Style?.KnobInset ?? 8;
        k.AnchoredPosition = new Vector2(inset * (1 - 2 * x), 0);
    }
}

/// <summary>
/// A bar that shows 0..1: a track (this object's image), a fill growing from the left inside it,
/// and an optional label ("42%" unless <see cref="Formatter"/> says otherwise).
/// <see cref="AnimateTo"/> eases the fill toward a new value.
/// </summary>
public sealed class ProgressBar : Component
{
    private float _value;
    private float _target;
    private float _from;
    private float _elapsed;
    private float _duration;

    public Image? Track { get; set; }
    public Image? Fill { get; set; }
    public Label? Label { get; set; }

    /// <summary>The label's text for a value; whole percent when not set.</summary>
    public Func<float, string>? Formatter { get; set; }

    /// <summary>The value shown (0..1); setting it stops an animation and shows it at once.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _duration = 0;
            _target = Clamp(value);
            Show(_target);
        }
    }

    /// <summary>Where the bar is heading (the value once an animation ends).</summary>
    public float Target => _target;

    /// <summary>Eases from the value shown to <paramref name="value"/> over <paramref name="seconds"/> (unscaled time).</summary>
    public void AnimateTo(float value, float seconds)
    {
        _target = Clamp(value);
        if (seconds <= 0) { Value = _target; return; }
        _from = _value;
        _elapsed = 0;
        _duration = seconds;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);

    protected override void Start() => Show(_value);

    protected override void Update()
    {
        if (_duration <= 0) return;
        _elapsed += GameHost.Current?.Time.UnscaledDeltaTime ?? _duration;
        var t = Math.Min(1, _elapsed / _duration);
        Show(_from + (_target - _from) * Easing.Evaluate(Ease.OutCubic, (float)t));
        if (t >= 1) _duration = 0;
    }

    private void Show(float value)
    {
        _value = value;
        if (Fill?.GameObject.RectTransform is { } f)
        {
            var max = new Vector2(value, 1);
            if (f.AnchorMax != max) f.AnchorMax = max;
            Fill.Enabled = value > 0.0001f;
        }
        if (Label != null) Label.Text = Formatter?.Invoke(value) ?? $"{(int)MathF.Round(value * 100)}%";
    }
}

/// <summary>
/// A number in a label, formatted (thousands separators by default), that can roll to a new
/// value over time (<see cref="RollTo"/>), as a purse counts up after a reward.
/// </summary>
public sealed class CounterLabel : Component
{
    private long _value;
    private double _shown;
    private double _from;
    private float _elapsed;
    private float _duration;

    public Label? Label { get; set; }

    /// <summary>A composite format with the number as {0}; "{0:N0}" when not set.</summary>
    public string Format { get; set; } = "{0:N0}";

    /// <summary>The culture of the format; the current culture when not set.</summary>
    public CultureInfo? Culture { get; set; }

    /// <summary>Text for a value; wins over <see cref="Format"/>.</summary>
    public Func<long, string>? Formatter { get; set; }

    /// <summary>The value (the target of a roll under way); setting it shows it at once.</summary>
    public long Value
    {
        get => _value;
        set
        {
            _value = value;
            _duration = 0;
            Show(value);
        }
    }

    /// <summary>The number on the label now.</summary>
    public long Displayed { get; private set; }

    public bool IsRolling => _duration > 0;

    /// <summary>Counts from the number shown to <paramref name="target"/> over <paramref name="seconds"/> (unscaled time, easing out).</summary>
    public void RollTo(long target, float seconds)
    {
        _value = target;
        if (seconds <= 0 || target == Displayed) { Value = target; return; }
        _from = _shown;
        _elapsed = 0;
        _duration = seconds;
    }

    protected override void Awake() => Label ??= GetComponent<Label>();

    protected override void Start() => Show(_duration > 0 ? _shown : _value);

    protected override void Update()
    {
        if (_duration <= 0) return;
        _elapsed += GameHost.Current?.Time.UnscaledDeltaTime ?? _duration;
        var t = Math.Min(1, _elapsed / _duration);
        Show(t >= 1 ? _value : _from + (_value - _from) * Easing.Evaluate(Ease.OutCubic, (float)t));
        if (t >= 1) _duration = 0;
    }

    private void Show(double value)
    {
        _shown = value;
        var n = (long)Math.Round(value);
        Displayed = n;
        if (Label == null) return;
        Label.Text = Formatter?.Invoke(n) ?? string.Format(Culture ?? CultureInfo.CurrentCulture, Format, n);
    }
}

/// <summary>
/// A small pill with a number or a word (a count of unread messages, "NEW"); as wide as its
/// text needs, at least round. With <see cref="HideWhenZero"/> a count of 0 hides it.
/// </summary>
public sealed class Badge : Component, ILayoutElement
{
    private long _count;

    public Image? Box { get; set; }
    public Label? Label { get; set; }
    public float Height { get; set; } = 56;
    public float Padding { get; set; } = 18;
    public bool HideWhenZero { get; set; } = true;

    /// <summary>Counts above this show as "N+".</summary>
    public long MaxCount { get; set; } = 99;

    public string Text
    {
        get => Label?.Text ?? "";
        set { if (Label != null) Label.Text = value; }
    }

    public long Count
    {
        get => _count;
        set
        {
            _count = value;
            Text = value > MaxCount ? $"{MaxCount.ToString(CultureInfo.InvariantCulture)}+" : value.ToString(CultureInfo.InvariantCulture);
            if (HideWhenZero) GameObject.SetActive(value != 0);
        }
    }

    LayoutSize ILayoutElement.GetWidth()
    {
        var text = Label?.GetPreferredSize().X ?? 0;
        return LayoutSize.Fixed(Math.Max(Height, text + Padding * 2));
    }

    LayoutSize ILayoutElement.GetHeight(float width) => LayoutSize.Fixed(Height);
}

/// <summary>
/// A busy indicator: a ring of dots, the brightest one going round (clockwise from the top) at
/// <see cref="TurnsPerSecond"/> in unscaled time, the ones behind it fading.
/// </summary>
public sealed class Spinner : Graphic
{
    private float _phase;

    public Spinner() => RaycastTarget = false;

    public int Dots { get; set; } = 10;
    public float TurnsPerSecond { get; set; } = 0.9f;

    /// <summary>The dot that is brightest now (0 at the top, counting clockwise).</summary>
    public int Head => Dots <= 0 ? 0 : (int)(_phase * Dots) % Dots;

    protected override void Update()
    {
        var dt = GameHost.Current?.Time.UnscaledDeltaTime ?? 0;
        _phase = (_phase + dt * TurnsPerSecond) % 1f;
    }

    protected internal override void OnPopulate(UIDrawContext ctx)
    {
        var rect = Rect;
        var n = Math.Max(3, Dots);
        var size = Math.Min(rect.Width, rect.Height);
        if (size <= 0) return;
        var dot = size * 0.09f;
        var radius = size / 2 - dot;
        var color = EffectiveColor(ctx);
        var head = Head;
        for (var i = 0; i < n; i++)
        {
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / n;
            var behind = ((head - i) % n + n) % n; // 0 for the head, n - 1 for the faintest
            var alpha = 1f - behind / (float)n * 0.85f;
            var p = rect.Center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            ctx.FillCircle(p, dot * (1f - behind / (float)n * 0.35f), color with { A = color.A * alpha });
        }
    }
}

/// <summary>
/// Makes a scroll view in a column as tall as its content, up to <see cref="MaxHeight"/>; past
/// that it scrolls. Sits on the scroll view's object.
/// </summary>
public sealed class ScrollFit : Component, ILayoutElement
{
    public float MaxHeight { get; set; } = 1200;

    LayoutSize ILayoutElement.GetWidth() => LayoutSize.Unset;

    LayoutSize ILayoutElement.GetHeight(float width)
    {
        if (GetComponent<ScrollRect>()?.Content is not { } content) return LayoutSize.Unset;
        var h = Math.Min(MaxHeight, LayoutUtility.GetHeight(content, width).Preferred);
        return new LayoutSize(Math.Min(h, 1), h, 0);
    }
}

/// <summary>What <see cref="UIBuilder.Dialog"/> builds: a dimmed backdrop, a panel with a title, a content column and a button row.</summary>
public sealed class DialogView
{
    public required GameObject Root { get; init; }
    public required Image Backdrop { get; init; }
    public required Image Panel { get; init; }
    public required Label Title { get; init; }
    public required Label Message { get; init; }
    /// <summary>The column between the title and the buttons (holds the message; add fields here).</summary>
    public required RectTransform Content { get; init; }
    public required RectTransform Buttons { get; init; }

    /// <summary>Adds a button to the row (buttons share the row's width).</summary>
    public Button AddButton(string name, string text, string style = "primary", Action? onClick = null) =>
        UIBuilder.Button(Buttons.GameObject, name, text, style, onClick: onClick);

    /// <summary>A round "×" button in the panel's top-right corner (outside the layout), named "Close".</summary>
    public Button AddCloseButton(Action? onClick = null)
    {
        var size = 96f;
        var close = UIBuilder.Button(Panel.GameObject, "Close", "×", "ghost", new Vector2(size, size), onClick);
        close.GameObject.AddComponent<LayoutIgnore>();
        var rt = close.RectTransform;
        rt.SetAnchors(Vector2.One);
        rt.Pivot = Vector2.One;
        rt.AnchoredPosition = new Vector2(-18, -18);
        close.Label!.FontSize = 64;
        close.Label.RectTransform.Stretch();
        // keep a long title clear of the button (on both sides, so it stays centred)
        var clear = Math.Max(Title.Margin.Right, 64);
        Title.Margin = Title.Margin with { Left = clear, Right = clear };
        return close;
    }

    public void Show() => Root.SetActive(true);
    public void Hide() => Root.SetActive(false);
}
