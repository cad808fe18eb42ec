using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Text;

namespace Empire.Engine.UI;

/// <summary>
/// Text in a rectangle: a font (through its metrics), size, alignment, wrapping, overflow,
/// optional auto size, margins and rich text (&lt;color=…&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;,
/// &lt;sprite=N&gt;). Laid out again only when something it depends on changes; drawn as one
/// text command per style run and line and a texture command per inline sprite.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private readonly RichText _rich = new();
    private readonly TextLayout _layout = new();
    private TextLayout? _measureLayout;
    private string _text = "";
    private bool _dirty = true;

    // what the current layout was built from
    private string? _kText;
    private bool _kRich;
    private IFontMetrics? _kFont, _kBold;
    private float _kSize, _kMin, _kMax, _kLineSpacing, _kSpacing, _kWidth, _kHeight;
    private bool _kWrap, _kAuto;
    private TextOverflow _kOverflow;
    private IReadOnlyList<Sprite>? _kSprites;
    private int _caretIndexCached = -1;
    private float _caretXCached;

    public Label()
    {
        RaycastTarget = false;
        Color = UIDefaults.TextColor;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font; <see cref="UIDefaults.Font"/> when not set.</summary>
    public IFontMetrics? Font { get; set; }

    /// <summary>The bold face; <see cref="UIDefaults.BoldFont"/> when not set.</summary>
    public IFontMetrics? BoldFont { get; set; }

    /// <summary>Font size in canvas units (the maximum size when <see cref="AutoSize"/> is on).</summary>
    public float FontSize { get; set; } = UIDefaults.FontSize;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Whether tags in <see cref="Text"/> are applied (off for text the player typed).</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 12;

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    public float CharacterSpacing { get; set; }

    /// <summary>Space between the rectangle's edges and the text.</summary>
    public RectOffset Margin { get; set; }

    /// <summary>A drop shadow: the text drawn again in this colour under itself, moved by <see cref="ShadowOffset"/> (canvas units).</summary>
    public Color Shadow { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(2, -3);

    /// <summary>How far (canvas units) the caption of a themed control moves down while the control is pressed.</summary>
    public const float PressedSink = 3;

    /// <summary>Takes a theme's label style.</summary>
    public void SetStyle(LabelStyle style) => style.ApplyTo(this);

    /// <summary>Pictures for &lt;sprite=N&gt;; <see cref="UIDefaults.InlineSprites"/> when not set.</summary>
    public IReadOnlyList<Sprite>? InlineSprites { get; set; }

    /// <summary>The size the text was laid out at (below <see cref="FontSize"/> when auto size shrank it).</summary>
    public float ResolvedFontSize { get; private set; }

    /// <summary>The laid-out text (runs and lines), up to date.</summary>
    public TextLayout Layout { get { EnsureLayout(); return _layout; } }

    /// <summary>Width and height of the laid-out text.</summary>
    public Vector2 TextSize => Layout.Size;

    /// <summary>The text without its tags.</summary>
    public string PlainText { get { EnsureLayout(); return _rich.Plain; } }

    public bool IsTruncated => Layout.Truncated;

    // caret of an input field using this label
    internal int CaretIndex = -1;
    internal bool CaretVisible;
    internal Color CaretColor = Color.White;
    internal float ScrollX;

    private IFontMetrics EffectiveFont => Font ?? UIDefaults.Font;
    private IFontMetrics? EffectiveBold => BoldFont ?? UIDefaults.BoldFont;
    private IReadOnlyList<Sprite>? EffectiveSprites => InlineSprites ?? UIDefaults.InlineSprites;

    /// <summary>Forces the next layout even if nothing seems to have changed.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>
    /// The size the text takes at its font size, wrapped at <paramref name="maxWidth"/> (the
    /// text's width, margins not included), plus the margins. The last unbounded and the last
    /// bounded answer are kept until the text or its settings change.
    /// </summary>
    public Vector2 GetPreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var key = new MeasureKey(_text, RichText, EffectiveFont, EffectiveBold, FontSize, WordWrap, LineSpacing, CharacterSpacing, EffectiveSprites, Margin);
        if (key != _measureKey)
        {
            _measureKey = key;
            _freeValid = _boundValid = _longestValid = false;
        }
        var unbounded = float.IsPositiveInfinity(maxWidth) || !WordWrap;
        if (unbounded && _freeValid) return _freeSize;
        if (!unbounded && _boundValid && _boundWidth == maxWidth) return _boundSize;

        EnsureLayout();
        _measureLayout ??= new TextLayout();
        var s = Settings(FontSize, unbounded ? float.PositiveInfinity : maxWidth, float.PositiveInfinity);
        s.Wrap = !unbounded;
        s.Overflow = TextOverflow.Overflow;
        _measureLayout.Build(_rich, s);
        var size = _measureLayout.Size + new Vector2(Margin.Horizontal, Margin.Vertical);
        if (unbounded) { _freeSize = size; _freeValid = true; }
        else { _boundSize = size; _boundWidth = maxWidth; _boundValid = true; }
        return size;
    }

    /// <summary>What the label's layout sizes depend on, as one number (the layout pass skips work while it and the rest stay the same).</summary>
    internal int LayoutSignature() => HashCode.Combine(
        HashCode.Combine(_text.GetHashCode(), RichText, Font, BoldFont, FontSize, WordWrap, Overflow, AutoSize),
        MinFontSize, LineSpacing, CharacterSpacing, Margin, InlineSprites, Enabled);

    private readonly record struct MeasureKey(string Text, bool Rich, IFontMetrics Font, IFontMetrics? Bold, float Size, bool Wrap,
        float LineSpacing, float Spacing, IReadOnlyList<Sprite>? Sprites, RectOffset Margin);

    private MeasureKey _measureKey;
    private bool _freeValid, _boundValid;
    private Vector2 _freeSize, _boundSize;
    private float _boundWidth;

    /// <summary>
    /// Width: the unwrapped text (a wrapping, shrinking or ellipsis label may get narrower).
    /// Height: the text wrapped at the width it gets.
    /// </summary>
    LayoutSize ILayoutElement.GetWidth()
    {
        var pref = GetPreferredSize().X;
        float min;
        if (AutoSize || Overflow != TextOverflow.Overflow) min = Margin.Horizontal;
        else if (WordWrap) min = Math.Min(pref, LongestWord() + Margin.Horizontal);
        else min = pref;
        return new LayoutSize(min, pref, 0);
    }

    /// <summary>Width of the widest word (a wrapping label is not squeezed below it); kept with the other measurements.</summary>
    private float LongestWord()
    {
        GetPreferredSize();
        if (_longestValid) return _longest;
        var plain = PlainText;
        var font = EffectiveFont;
        var longest = 0f;
        var start = 0;
        for (var i = 0; i <= plain.Length; i++)
        {
            if (i < plain.Length && !char.IsWhiteSpace(plain[i])) continue;
            if (i > start) longest = Math.Max(longest, font.Measure(plain.Substring(start, i - start), FontSize, CharacterSpacing).X);
            start = i + 1;
        }
        _longest = longest;
        _longestValid = true;
        return longest;
    }

    private bool _longestValid;
    private float _longest;

    LayoutSize ILayoutElement.GetHeight(float width)
    {
        var pref = GetPreferredSize(Math.Max(0, width - Margin.Horizontal)).Y;
        if (_text.Length == 0) pref = Margin.Vertical;
        var min = Overflow != TextOverflow.Overflow || AutoSize
            ? Math.Min(pref, EffectiveFont.LineHeight(AutoSize ? Math.Min(MinFontSize, FontSize) : FontSize) * LineSpacing + Margin.Vertical)
            : pref;
        return new LayoutSize(min, pref, 0);
    }

    private TextLayoutSettings Settings(float size, float width, float height) => new(EffectiveFont, size)
    {
        BoldFont = EffectiveBold,
        MaxWidth = width,
        MaxHeight = height,
        Wrap = WordWrap,
        LineSpacing = LineSpacing,
        CharacterSpacing = CharacterSpacing,
        Overflow = Overflow,
        Sprites = EffectiveSprites,
    };

    private void EnsureLayout()
    {
        var rect = Rect;
        var width = Math.Max(0, rect.Width - Margin.Horizontal);
        var height = Math.Max(0, rect.Height - Margin.Vertical);
        var font = EffectiveFont;
        var bold = EffectiveBold;
        var sprites = EffectiveSprites;
        if (!_dirty && string.Equals(_kText, _text) && _kRich == RichText && _kFont == font && _kBold == bold && _kSize == FontSize
            && _kWrap == WordWrap && _kOverflow == Overflow && _kAuto == AutoSize && _kMin == MinFontSize && _kMax == FontSize
            && _kLineSpacing == LineSpacing && _kSpacing == CharacterSpacing && _kWidth == width && _kHeight == height && _kSprites == sprites)
            return;

        if (_dirty || !string.Equals(_kText, _text) || _kRich != RichText) _rich.Set(_text, RichText);
        _dirty = false;
        _kText = _text; _kRich = RichText; _kFont = font; _kBold = bold; _kSize = FontSize; _kWrap = WordWrap;
        _kOverflow = Overflow; _kAuto = AutoSize; _kMin = MinFontSize; _kMax = FontSize; _kLineSpacing = LineSpacing;
        _kSpacing = CharacterSpacing; _kWidth = width; _kHeight = height; _kSprites = sprites;
        _caretIndexCached = -1;

        var maxWidth = WordWrap || Overflow == TextOverflow.Ellipsis || AutoSize ? width : float.PositiveInfinity;
        var size = Math.Max(0.01f, FontSize);
        if (AutoSize)
        {
            var s = Settings(size, maxWidth, height);
            _layout.Build(_rich, s);
            if (_layout.Overflows)
            {
                var lo = Math.Max(0.01f, Math.Min(MinFontSize, size));
                var hi = size;
                for (var i = 0; i < 10 && hi - lo > 0.25f; i++)
                {
                    var mid = (lo + hi) / 2;
                    s.FontSize = mid;
                    _layout.Build(_rich, s);
                    if (_layout.Overflows) hi = mid; else lo = mid;
                }
                size = lo;
            }
        }
        ResolvedFontSize = size;
        _layout.Build(_rich, Settings(size, maxWidth, height));
    }

    /// <summary>The inner rectangle (rectangle minus margins) in local units.</summary>
    private Rect Inner(Rect rect) =>
        new(rect.X + Margin.Left, rect.Y + Margin.Bottom, Math.Max(0, rect.Width - Margin.Horizontal), Math.Max(0, rect.Height - Margin.Vertical));

    /// <summary>Local x of the caret before visible character <paramref name="index"/> (single-line text).</summary>
    internal float CaretLocalX(int index)
    {
        EnsureLayout();
        var inner = Inner(Rect);
        var lineWidth = _layout.Lines.Count > 0 ? _layout.Lines[0].Width : 0;
        if (_caretIndexCached != index)
        {
            _caretIndexCached = index;
            _caretXCached = _layout.CaretX(index);
        }
        return inner.X + (inner.Width - lineWidth) * AnchorMath.HorizontalFactor(Alignment) - ScrollX + _caretXCached;
    }

    /// <summary>The visible-character index nearest to local x (single-line text).</summary>
    internal int IndexAtLocalX(float localX)
    {
        EnsureLayout();
        var inner = Inner(Rect);
        var lineWidth = _layout.Lines.Count > 0 ? _layout.Lines[0].Width : 0;
        var start = inner.X + (inner.Width - lineWidth) * AnchorMath.HorizontalFactor(Alignment) - ScrollX;
        return _layout.IndexAtX(localX - start);
    }

    internal Rect InnerRect => Inner(Rect);

    protected internal override void OnPopulate(UIDrawContext ctx)
    {
        var rect = Rect;
        EnsureLayout();
        var color = EffectiveColor(ctx);
        var inner = Inner(rect);
        // the caption of a themed control sinks a little while it is held down
        if (TintSource is { Looks: not null } owner && !owner.IsDestroyed && owner.TargetGraphic != this
            && owner.StateFor(ctx.GroupsInteractable) == SelectionState.Pressed)
            inner = inner with { Y = inner.Y - PressedSink };
        var hf = AnchorMath.HorizontalFactor(Alignment);
        var vf = AnchorMath.VerticalFactor(Alignment);
        var blockHeight = _layout.Lines.Count > 0 ? _layout.Size.Y : EffectiveFont.LineHeight(ResolvedFontSize) * LineSpacing;
        var blockTop = inner.YMax - (inner.Height - blockHeight) * vf;
        var lines = _layout.Lines;
        var runs = _layout.Runs;
        var sprites = EffectiveSprites;
        var fauxBold = EffectiveBold == null;

        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var lineX = inner.X + (inner.Width - line.Width) * hf - ScrollX;
            var lineTop = blockTop - line.Top;
            for (var ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = runs[ri];
                var x = lineX + run.X;
                if (run.IsSprite)
                {
                    if (sprites == null || run.Style.Sprite >= sprites.Count) continue;
                    var sp = sprites[run.Style.Sprite];
                    var h = run.FontSize;
                    var top = lineTop - (line.Height - h) / 2;
                    ctx.DrawTexture(new Rect(x, top - h, run.Width, h), sp.Texture, sp.Source, Color.White.WithAlpha(color.A));
                    continue;
                }
                var runColor = run.Style.Color is { } tag ? tag with { A = tag.A * color.A } : color;
                var runTop = lineTop - (line.Height - run.Height);
                var bounds = new Rect(x, runTop - run.Height, Math.Max(run.Width, 1), run.Height);
                if (Shadow.A > 0)
                {
                    var shadow = Shadow with { A = Shadow.A * runColor.A };
                    var o = ShadowOffset;
                    ctx.DrawText(new Vector2(x + o.X, runTop + o.Y), new Rect(bounds.X + o.X, bounds.Y + o.Y, bounds.Width, bounds.Height), run.Text, run.Font.FontId, run.FontSize, CharacterSpacing, shadow);
                }
                ctx.DrawText(new Vector2(x, runTop), bounds, run.Text, run.Font.FontId, run.FontSize, CharacterSpacing, runColor);
                if (run.Style.Bold && fauxBold)
                {
                    var offset = Math.Max(run.FontSize * 0.04f, 1f / Math.Max(ctx.ScaleX, 0.0001f));
                    ctx.DrawText(new Vector2(x + offset, runTop), bounds, run.Text, run.Font.FontId, run.FontSize, CharacterSpacing, runColor);
                }
            }
        }

        if (CaretVisible && CaretIndex >= 0)
        {
            var lh = EffectiveFont.LineHeight(ResolvedFontSize) * LineSpacing;
            var lineTop = lines.Count > 0 ? blockTop - lines[0].Top : blockTop;
            var cx = CaretLocalX(CaretIndex);
            var w = Math.Max(2f / Math.Max(ctx.ScaleX, 0.0001f), ResolvedFontSize * 0.06f);
            ctx.FillRect(new Rect(cx - w / 2, lineTop - lh, w, lh), CaretColor.WithAlpha(CaretColor.A * color.A));
        }
    }
}
