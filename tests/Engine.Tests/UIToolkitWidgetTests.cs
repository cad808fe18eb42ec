/*
 * Checks themed styles and widgets through what they report and what they draw. A test creates a
 * widget with UIBuilder at the centre of the window, lets UIRig press, release or pass time, and
 * then reads the widget or the draw commands of the last frame. The rig clears the list at the
 * start of each frame, so a look must be checked before the next one is stepped. Press and Release
 * each step a frame, so a click takes two.
 */
using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Engine.Tests;

/// <summary>Themes applied by name and the widgets (toggle, progress bar, counter, badge), driven through real frames.</summary>
public sealed class UIToolkitWidgetTests : IDisposable
{
    private readonly UIRig _rig = new(); // 1242 × 2688: one canvas unit per pixel, canvas origin at (621, 1344)

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The middle of the window (1242 / 2 and 2688 / 2). Widgets created without a position sit
    /// there, so this is where the tests click.
    /// </summary>
    private const float Cx = 621, Cy = 1344;

    /// <summary>
    /// The colours of the rectangles drawn in the last frame. The commands are copied when this is
    /// called, so the result does not change when a later frame clears the list.
    /// </summary>
    private IEnumerable<Color> Fills() => _rig.Commands(DrawKind.Rect).Select(c => c.Color);

    [Fact]
    public void Styles_are_applied_by_name_and_an_unknown_name_falls_back_to_the_default()
    {
        var canvas = UIRig.Canvas();
        var theme = Theme.Current;
        var title = UIBuilder.Label(canvas.GameObject, "Title", "Empire", "title");
        // No frame has been stepped, so the style must be applied while the label is being
        // created.
        Assert.Equal(theme.Label("title").FontSize, title.FontSize);
        Assert.Equal(theme.Colors.Gold, title.Color);
        var typo = UIBuilder.Label(canvas.GameObject, "Typo", "x", "bodyy");
        Assert.Equal(theme.Label("body").FontSize, typo.FontSize);

        // The with expression makes a changed copy; the theme's own body style keeps its
        // alignment.
        var variant = UIBuilder.Label(canvas.GameObject, "Centred", "x", theme.Label("body") with { Alignment = TextAnchor.UpperCenter });
        Assert.Equal((TextAnchor.UpperCenter, theme.Label("body").FontSize), (variant.Alignment, variant.FontSize));

        // a theme of one's own is used by the calls that follow
        var mine = Theme.CreateDefault();
        mine.Labels.Add("body", new LabelStyle { FontSize = 20, Color = Color.Red });
        Theme.Current = mine;
        // No style is named here, so this also shows that "body" is the default and that the added
        // style wins over the built-in one.
        Assert.Equal(20f, UIBuilder.Label(canvas.GameObject, "Mine", "x").FontSize);
    }

    [Theory]
    [InlineData("primary")]
    [InlineData("secondary")]
    [InlineData("danger")]
    [InlineData("gold")]
    public void A_themed_button_draws_its_up_pressed_and_disabled_looks_and_dims_its_label(string style)
    {
        var s = Theme.Current.Button(style);
        var canvas = UIRig.Canvas();
        var button = UIBuilder.Button(canvas.GameObject, "B", "Ok", style);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _rig.Frame();
        Assert.Contains(s.Up.Fill, Fills());
        Assert.Equal(s.Label.Color, _rig.Commands(DrawKind.Text).Single().Color);

        // Kept from the frame with the button up, since the press below redraws the caption lower.
        var upText = _rig.Commands(DrawKind.Text).Single().Position;

        // The pointer stays down after this call, so the frame in the list shows the pressed look.
        // The click is counted only after the release.
        _rig.Press(Cx, Cy);
        Assert.Contains(s.Pressed.Fill, Fills());
        Assert.DoesNotContain(s.Up.Fill, Fills());
        Assert.Equal(upText + new Vector2(0, Label.PressedSink), _rig.Commands(DrawKind.Text).Single().Position); // the caption sinks
        _rig.Release();
        Assert.Equal(1, clicks);

        // Switched off after a click that worked, so a count still at 1 below is due to the
        // disabled state and not to a missed position.
        button.Interactable = false;
        _rig.Frame();
        Assert.Contains(s.Disabled.Fill, Fills());
        Assert.Equal(s.DisabledText, _rig.Commands(DrawKind.Text).Single().Color);
        _rig.Click(Cx, Cy);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_slides_its_knob_and_ignores_clicks_when_disabled()
    {
        var canvas = UIRig.Canvas();
        var changes = new List<bool>();
        var toggle = UIBuilder.Toggle(canvas.GameObject, "Sound", isOn: false, onValueChanged: changes.Add);
        var knob = toggle.Knob!.RectTransform;
        _rig.Frame();
        var offX = RectTransformUtility.ScreenRect(knob).Center.X;
        Assert.True(offX < Cx);

        _rig.Click(Cx, Cy);
        Assert.True(toggle.IsOn);
        Assert.Equal(new[] { true }, changes);
        // 30 frames of 1/60 s give the knob half a second to finish its slide.
        for (var i = 0; i < 30; i++) _rig.Frame();
        // Reflects the off position about the centre: a knob at 600 when off would have to be at
        // 642 when on.
        Assert.Equal(2 * Cx - offX, RectTransformUtility.ScreenRect(knob).Center.X, 2); // mirrored to the right
        Assert.Contains(Theme.Current.Toggle("toggle").TrackOn.Fill, Fills());

        // Puts the toggle back without a callback, so the list of changes keeps its single entry.
        // A click that got through would turn it on again and add a second one.
        toggle.SetIsOnWithoutNotify(false);
        toggle.Interactable = false;
        _rig.Click(Cx, Cy);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true }, changes);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped, and NaN counts as 0, so the fill never gets a width that
    /// is not a number.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, "25%")]
    [InlineData(1.7f, 1f, "100%")]
    [InlineData(-1f, 0f, "0%")]
    [InlineData(float.NaN, 0f, "0%")]
    public void A_progress_bar_fills_its_share_of_the_track(float value, float shown, string text)
    {
        var canvas = UIRig.Canvas();
        var bar = UIBuilder.ProgressBar(canvas.GameObject, "Bar", value, width: 612, showLabel: true);
        _rig.Frame();
        var inset = Theme.Current.ProgressBar("progress").Inset;
        Assert.Equal(shown, bar.Value);
        // The inset is taken off at both ends before the share is applied, so a full bar still
        // stays inside its track.
        Assert.Equal((612 - 2 * inset) * shown, bar.Fill!.RectTransform.Size.X, 3);
        Assert.Equal(text, bar.Label!.Text);
    }

    [Fact]
    public void A_progress_bar_eases_to_a_new_value_and_a_counter_rolls_to_its_target()
    {
        var canvas = UIRig.Canvas();
        var bar = UIBuilder.ProgressBar(canvas.GameObject, "Bar", 0);
        var counter = UIBuilder.Counter(canvas.GameObject, "Cash", 500);
        // Fixes the thousands separator, so that "12,500" does not depend on the machine's
        // language.
        counter.Culture = CultureInfo.InvariantCulture;
        counter.Value = 500;
        _rig.Frame();
        Assert.Equal("500", counter.Label!.Text);

        bar.AnimateTo(0.8f, 0.4f);
        counter.RollTo(12500, 1f);
        var seen = new List<long>();
        // 30 frames are 0.5 s: past the bar's 0.4 s, but only half of the counter's 1 s.
        for (var i = 0; i < 30; i++) { _rig.Frame(); seen.Add(counter.Displayed); }
        Assert.Equal(0.8f, bar.Value, 4); // half a second has passed
        Assert.True(counter.IsRolling);
        Assert.InRange(counter.Displayed, 501, 12499);
        // 70 frames in all are about 1.17 s, so the roll has ended.
        for (var i = 0; i < 40; i++) { _rig.Frame(); seen.Add(counter.Displayed); }
        Assert.False(counter.IsRolling);
        Assert.Equal("12,500", counter.Label.Text);
        // The recorded values equal their own sorted copy only if none is smaller than the one
        // before.
        Assert.Equal(seen.OrderBy(v => v), seen); // never counts backwards

        counter.Formatter = v => $"${v}";
        // Setting the value directly updates the text at once through the new formatter, without a
        // roll or a frame.
        counter.Value = 7;
        Assert.Equal("$7", counter.Label.Text);
    }

    /// <summary>
    /// Counts too long for the badge are cut to "99+". At zero the text is still written, but the
    /// object is switched off.
    /// </summary>
    [Theory]
    [InlineData(5, "5", true)]
    [InlineData(120, "99+", true)]
    [InlineData(0, "0", false)]
    public void A_badge_shows_its_count_and_hides_at_zero(long count, string text, bool shown)
    {
        var canvas = UIRig.Canvas();
        var badge = UIBuilder.Badge(canvas.GameObject, "Mail", "");
        badge.Count = count;
        _rig.Frame();
        Assert.Equal(text, badge.Text);
        Assert.Equal(shown, badge.GameObject.ActiveSelf);
        // The size is checked only for a badge that is shown.
        if (!shown) return;
        var s = Theme.Current.Badge("badge");
        // at least round, wider with more text (34-unit text: 17 a character)
        Assert.Equal(Math.Max(s.Height, text.Length * 17 + 2 * s.Padding), badge.RectTransform.Size.X);
        // The width checked above is 17 + 2 * Padding for "5" and 51 + 2 * Padding for "99+", but
        // never less than this height.
        Assert.Equal(s.Height, badge.RectTransform.Size.Y);
    }

    [Fact]
    public void A_dialogue_with_a_height_limit_scrolls_long_content_and_its_close_button_sits_in_the_corner()
    {
        var canvas = UIRig.Canvas();
        var longText = string.Join(" ", Enumerable.Repeat("abcdefg", 300));
        var dialog = UIBuilder.Dialog(canvas.GameObject, "Terms", "Terms", longText, maxContentHeight: 900);
        var closed = 0;
        dialog.AddCloseButton(() => closed++);
        dialog.AddButton("Ok", "Ok");
        // The same limit with a single word: the scroll area must shrink to the message and not
        // fill up to 900.
        var brief = UIBuilder.Dialog(canvas.GameObject, "Brief", "Brief", "abcdefg", maxContentHeight: 900);
        _rig.Frame();

        var scroll = dialog.Panel.GameObject.Find("Scroll")!.RectTransform!;
        Assert.Equal(900f, scroll.Size.Y);
        Assert.True(dialog.Content.Size.Y > 2000, $"content {dialog.Content.Size.Y}");
        Assert.Equal(brief.Message.RectTransform.Size.Y, brief.Panel.GameObject.Find("Scroll")!.RectTransform!.Size.Y);
        Assert.True(dialog.Panel.RectTransform.Size.Y < 2688);

        // the close button: the panel's top-right corner, not in the column
        brief.Hide();
        // Brief was created later on the same canvas, so it is hidden first to keep it from taking
        // the click meant for this button.
        var close = dialog.Panel.GameObject.Find("Close")!.RectTransform!;
        var panelRect = RectTransformUtility.ScreenRect(dialog.Panel.RectTransform);
        var closeRect = RectTransformUtility.ScreenRect(close);
        Assert.Equal(panelRect.XMax - 18, closeRect.XMax, 2);
        Assert.Equal(panelRect.YMax - 18, closeRect.YMax, 2);
        _rig.Click(closeRect.Center.X, closeRect.Center.Y);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_spinner_draws_a_ring_of_dots_whose_brightest_dot_goes_round()
    {
        var canvas = UIRig.Canvas();
        var spinner = UIBuilder.Spinner(canvas.GameObject, "Busy", 100);
        spinner.Dots = 8;
        spinner.TurnsPerSecond = 1;
        // A frame of zero seconds draws the spinner without turning it, so the head is still at
        // its starting place.
        _rig.Frame(0);
        var dots = _rig.Commands(DrawKind.Circle).ToArray();
        Assert.Equal(8, dots.Length);
        // The head is the dot with the highest alpha, so it can be found without relying on the
        // order of the commands.
        var brightest = dots.OrderByDescending(d => d.Color.A).First();
        Assert.True(brightest.Position.Y < Cy, "the first head is the top dot"); // window y runs down
        Assert.Equal(Theme.Current.Colors.Gold with { A = 1 }, brightest.Color);

        _rig.Frame(0.25); // a quarter turn: the head is at three o'clock
        var head = _rig.Commands(DrawKind.Circle).OrderByDescending(d => d.Color.A).First();
        // At one turn a second, 0.25 s moves the head by two of the eight dots, from the top to
        // the right: well to the right of the centre and level with it.
        Assert.True(head.Position.X > Cx + 30 && Math.Abs(head.Position.Y - Cy) < 1, $"head at {head.Position}");
    }
}
