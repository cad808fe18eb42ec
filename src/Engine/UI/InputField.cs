using System.Numerics;
using System.Text;
using Empire.Engine.Hosting;
using Empire.Engine.Input;
using Empire.Engine.Rendering;

namespace Empire.Engine.UI;

using Empire.Engine.EventSystem;

public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>The digits 0 to 9 only.</summary>
    IntegerNumber,
    /// <summary>The letters A to Z, a to z and the digits 0 to 9.</summary>
    Alphanumeric,
}

/// <summary>
/// A single-line text field. Pressing it selects it and starts editing; while editing it takes the
/// typed characters, Backspace, Delete, Left, Right, Home, End and pasted text, keeping
/// <see cref="ContentType"/> and <see cref="CharacterLimit"/>; Enter submits, Escape or selecting
/// something else ends editing. The text is shown by <see cref="TextComponent"/> (tags are not
/// applied) and <see cref="Placeholder"/> is shown while it is empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler
{
    private string _text = "";
    private int _characterLimit;
    private ContentType _contentType;
    private int _caret;
    private double _caretBlinkStart;
    private readonly StringBuilder _edit = new();

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); SetText(_text, notify: true); }
    }

    public ContentType ContentType
    {
        get => _contentType;
        set { _contentType = value; SetText(_text, notify: true); }
    }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    /// <summary>Being edited: takes keys and shows the caret.</summary>
    public bool IsFocused { get; private set; }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>Seconds per half blink of the caret.</summary>
    public float CaretBlinkRate { get; set; } = 0.53f;

    /// <summary>Raised with the text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter, Escape, or selecting something else).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Whether <paramref name="c"/> may be typed into a field of <paramref name="type"/>.</summary>
    public static bool IsAllowed(ContentType type, char c) => type switch
    {
        ContentType.IntegerNumber => c is >= '0' and <= '9',
        ContentType.Alphanumeric => c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z',
        _ => !char.IsControl(c) && c != '\u2028' && c != '\u2029',
    };

    /// <summary>The characters of <paramref name="text"/> that are allowed, cut at the limit.</summary>
    public static string Filter(string? text, ContentType type, int limit)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (limit > 0 && sb.Length >= limit) break;
            var c = text[i];
            if (char.IsSurrogate(c))
            {
                // a character outside the basic plane is two halves that stay together or go together
                if (i + 1 < text.Length && char.IsSurrogatePair(c, text[i + 1]))
                {
                    if (type == ContentType.Standard && (limit <= 0 || sb.Length + 2 <= limit)) sb.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue;
            }
            if (IsAllowed(type, c)) sb.Append(c);
        }
        return sb.Length == text.Length ? text : sb.ToString();
    }

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value, _contentType, _characterLimit);
        var changed = filtered != _text;
        _text = filtered;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (!IsFocused) _caret = _text.Length;
        RefreshLabels();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    protected override void Start() => RefreshLabels();

    protected override void OnDisable()
    {
        if (IsFocused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing (the field also becomes the selected object).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } es && es.SelectedObject != GameObject) es.SetSelectedGameObject(GameObject);
        if (IsFocused) return;
        IsFocused = true;
        _caret = _text.Length;
        ResetBlink();
        RefreshLabels();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        RefreshLabels();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        if (_text.Length > 0) PlaceCaretAt(e.Position);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    private void PlaceCaretAt(Vector2 screen)
    {
        if (TextComponent?.GameObject.RectTransform is not { } rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPoint(rt, screen, out var local)) return;
        _caret = Math.Clamp(TextComponent.IndexAtLocalX(local.X), 0, _text.Length);
        ResetBlink();
        RefreshLabels();
    }

    public void OnUpdateSelected(InputState input)
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var before = _text;
        _edit.Clear().Append(_text);
        var caret = _caret;
        var moved = false;

        if (input.GetKeyDown(Key.Escape))
        {
            // the key ends editing here and does not also act as the game's back key
            input.KeysPressed.Remove(Key.Escape);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Backspace) && caret > 0) { var n = PairBefore(caret) ? 2 : 1; _edit.Remove(caret - n, n); caret -= n; }
        if (input.GetKeyDown(Key.Delete) && caret < _edit.Length) _edit.Remove(caret, PairAfter(caret) ? 2 : 1);
        if (input.GetKeyDown(Key.Left) && caret > 0) { caret -= PairBefore(caret) ? 2 : 1; moved = true; }
        if (input.GetKeyDown(Key.Right) && caret < _edit.Length) { caret += PairAfter(caret) ? 2 : 1; moved = true; }
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = _edit.Length; moved = true; }
        InsertAll(input.TypedCharacters, ref caret);
        if (input.PastedText is { } paste) InsertAll(paste.ToCharArray(), ref caret);

        var after = _edit.ToString();
        if (after != before || moved || caret != _caret)
        {
            _text = after;
            _caret = Math.Clamp(caret, 0, _text.Length);
            ResetBlink();
            RefreshLabels();
            if (after != before) OnValueChanged.Invoke(_text);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
    }

    private bool PairBefore(int caret) => caret >= 2 && char.IsSurrogatePair(_edit[caret - 2], _edit[caret - 1]);
    private bool PairAfter(int caret) => caret + 1 < _edit.Length && char.IsSurrogatePair(_edit[caret], _edit[caret + 1]);

    private void InsertAll(IReadOnlyList<char> chars, ref int caret)
    {
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (char.IsSurrogate(c))
            {
                // both halves of a character outside the basic plane, or neither
                if (i + 1 < chars.Count && char.IsSurrogatePair(c, chars[i + 1]))
                {
                    if (_contentType == ContentType.Standard && (_characterLimit <= 0 || _edit.Length + 2 <= _characterLimit))
                    {
                        _edit.Insert(caret, chars[i + 1]).Insert(caret, c);
                        caret += 2;
                    }
                    i++;
                }
                continue;
            }
            if (!IsAllowed(_contentType, c)) continue;
            if (_characterLimit > 0 && _edit.Length >= _characterLimit) continue;
            _edit.Insert(caret, c);
            caret++;
        }
    }

    private void ResetBlink() => _caretBlinkStart = GameHost.Current?.Clock.Now ?? 0;

    private void RefreshLabels()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.WordWrap = false;
            if (TextComponent.Text != _text) TextComponent.Text = _text;
            TextComponent.CaretIndex = IsFocused ? _caret : -1;
            TextComponent.CaretColor = CaretColor;
            TextComponent.CaretVisible = IsFocused;
        }
        if (Placeholder != null && Placeholder.GameObject.ActiveSelf != (_text.Length == 0))
            Placeholder.GameObject.SetActive(_text.Length == 0);
    }

    protected override void LateUpdate()
    {
        if (TextComponent == null) return;
        if (!IsFocused) { TextComponent.ScrollX = 0; TextComponent.CaretVisible = false; return; }
        var now = GameHost.Current?.Clock.Now ?? 0;
        var rate = Math.Max(0.05f, CaretBlinkRate);
        TextComponent.CaretVisible = ((long)Math.Floor((now - _caretBlinkStart) / rate) & 1) == 0;

        // keep the caret inside the visible part of the text
        var inner = TextComponent.InnerRect;
        var x = TextComponent.CaretLocalX(_caret);
        var scroll = TextComponent.ScrollX;
        if (x > inner.XMax) scroll += x - inner.XMax;
        else if (x < inner.XMin) scroll -= inner.XMin - x;
        if (_caret == 0) scroll = 0;
        TextComponent.ScrollX = Math.Max(0, scroll);
    }
}
