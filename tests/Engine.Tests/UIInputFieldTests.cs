/*
 * Checks the text input field at three levels: the static filter, the events it raises while being
 * edited, and the draw commands it leaves behind. The constructor puts one 600×100 field in the
 * middle of the rig's window, so a click at (621, 1344) focuses it and one at (10, 10) misses it.
 * Tests queue characters or keys on the rig's input and run a frame to have them handled, so text,
 * caret and focus are read only after that frame.
 */
using System.Numerics;
using Empire.Engine.Input;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Engine.Tests;

public sealed class UIInputFieldTests : IDisposable
{
    private readonly UIRig _rig = new();
    private readonly InputField _field;

    public UIInputFieldTests()
    {
        var canvas = UIRig.Canvas();
        _field = UIBuilder.CreateInputField(canvas.GameObject, "field", new Vector2(600, 100), "enter code");
        // centred on the window: (321..921, 1294..1394)
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The limit counts UTF-16 units, not visible characters: "a" plus an emoji is 1 + 2 = 3 units,
    /// so a limit of 2 drops the whole pair and leaves "a". A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "Ab 1-é\tx\n", "Ab 1-éx")]
    [InlineData(ContentType.IntegerNumber, 0, "12a-3 4", "1234")]
    [InlineData(ContentType.Alphanumeric, 0, "a1_ é!Z", "a1Z")]
    [InlineData(ContentType.IntegerNumber, 4, "123456", "1234")]
    [InlineData(ContentType.Alphanumeric, 4, "ab-cd-ef", "abcd")]
    [InlineData(ContentType.Standard, 0, "a\U0001F600b", "a\U0001F600b")]
    [InlineData(ContentType.Standard, 2, "a\U0001F600", "a")] // never half a character
    [InlineData(ContentType.Alphanumeric, 0, "a\U0001F600b", "ab")]
    public void Content_type_and_character_limit_filter_the_text(ContentType type, int limit, string input, string expected)
    {
        Assert.Equal(expected, InputField.Filter(input, type, limit));
        // Type and limit go in before the text, so the assignment itself has to filter and must
        // agree with the static call above.
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        _field.Text = input;
        Assert.Equal(expected, _field.Text);
    }

    /// <summary>
    /// Everything passed in one call lands in the same frame. Keys whose order matters, such as
    /// Home and then Delete, therefore go in separate calls.
    /// </summary>
    private void Type(string text, params Key[] keys)
    {
        _rig.Input.TypedCharacters.AddRange(text);
        foreach (var k in keys) _rig.Input.KeysPressed.Add(k);
        _rig.Frame();
    }

    [Fact]
    public void A_pressed_field_takes_typing_editing_keys_and_paste_until_submitted()
    {
        _field.ContentType = ContentType.IntegerNumber;
        _field.CharacterLimit = 4;
        var changes = new List<string>();
        var submitted = new List<string>();
        var ended = new List<string>();
        _field.OnValueChanged.AddListener(changes.Add);
        _field.OnSubmit.AddListener(submitted.Add);
        _field.OnEndEdit.AddListener(ended.Add);
        Assert.True(_field.Placeholder!.GameObject.ActiveSelf);

        _rig.Click(621, 1344);
        Assert.True(_field.IsFocused);
        Assert.Same(_field.GameObject, _rig.UI.Events.SelectedObject);

        // The letters are dropped and the four digits arrive in one frame, so listeners hear a
        // single change, "1234".
        Type("12ab34");
        Assert.Equal("1234", _field.Text);
        Assert.False(_field.Placeholder.GameObject.ActiveSelf);
        Type("", Key.Backspace);
        Assert.Equal("123", _field.Text);
        // Left puts the caret between 2 and 3 of "123", so the 9 goes in there and gives "1293",
        // which is again at the limit of 4.
        Type("", Key.Left);
        Type("9");
        Assert.Equal("1293", _field.Text);
        _rig.Input.PastedText = "5678";
        _rig.Frame();
        Assert.Equal("1293", _field.Text); // full
        Type("", Key.Home);
        Type("", Key.Delete);
        Assert.Equal("293", _field.Text);
        // Only real changes are reported: the refused paste and the caret moves with Left and Home
        // add no entry.
        Assert.Equal(new[] { "1234", "123", "1293", "293" }, changes);

        // Enter raises submit as well as end of edit, and also takes the focus away.
        Type("", Key.Enter);
        Assert.Equal(new[] { "293" }, submitted);
        Assert.Equal(new[] { "293" }, ended);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void Escape_or_a_press_elsewhere_ends_editing_and_escape_is_not_also_the_back_key()
    {
        var ended = new List<string>();
        _field.OnEndEdit.AddListener(ended.Add);
        _rig.Click(621, 1344);
        Type("ab");
        _rig.Input.KeysPressed.Add(Key.Escape);
        var input = _rig.Input;
        // Logging the back key into the same list lets one assertion cover both facts. The system
        // stays registered, so the later frames of this test are watched too.
        _rig.Host.AddSystem(Hosting.FramePhase.AfterTasks, () => { if (input.BackPressed) ended.Add("back key"); });
        _rig.Frame();
        Assert.Equal(new[] { "ab" }, ended);
        Assert.False(_field.IsFocused);

        // Focusing again keeps "ab" with the caret behind it, so typing "c" gives "abc" rather
        // than replacing the text.
        _rig.Click(621, 1344);
        Type("c");
        _rig.Click(10, 10);
        Assert.Equal(new[] { "ab", "abc" }, ended);
        Assert.Null(_rig.UI.Events.SelectedObject);

        _field.Interactable = false;
        _rig.Click(621, 1344);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void Typed_text_is_shown_as_written_with_a_caret_while_editing()
    {
        _rig.Click(621, 1344);
        Type("<b>x</b>");
        var texts = _rig.Commands(DrawKind.Text).ToArray();
        Assert.Equal("<b>x</b>", Assert.Single(texts).Text);
        // the caret: a thin bar right of the text, inside the clipped text area
        var caret = _rig.Commands(DrawKind.Rect).Last();
        Assert.True(caret.Dest.Width < 5);
        // Eight characters at 24 px each put the caret's centre 192 px right of the text's start;
        // were the tags parsed as markup, only "x" would be drawn.
        Assert.Equal(texts[0].Position.X + 8 * 24, caret.Dest.X + caret.Dest.Width / 2, 1);
        Assert.Contains(_rig.List.Commands.ToArray(), c => c.Kind == DrawKind.PushClip);
    }

    [Fact]
    public void Editing_keys_treat_a_character_outside_the_basic_plane_as_one()
    {
        // x, the pair and y take 1 + 2 + 1 = 4 units, so the first text fills the field exactly.
        _field.CharacterLimit = 4;
        _field.ActivateInputField();
        Type("x\U0001F600y");
        Assert.Equal("x\U0001F600y", _field.Text);

        Type("", Key.Left); // over "y"
        Type("", Key.Left); // over the pair
        Type("", Key.Delete);
        Assert.Equal("xy", _field.Text);

        // "xy" leaves two units free, enough for one pair. The caret then stands behind that pair,
        // which is why Backspace removes both halves and ends at position 1.
        Type("\U0001F600\U0001F600"); // room for one of them only
        Assert.Equal("x\U0001F600y", _field.Text);
        Type("", Key.Backspace);
        Assert.Equal("xy", _field.Text);
        Assert.Equal(1, _field.CaretPosition);
        Assert.Equal("ab", InputField.Filter("a\uD83Db\uDE00", ContentType.Standard, 0)); // lone halves are dropped
    }
}
