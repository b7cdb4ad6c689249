using System.Numerics;
using System.Text;
using Rookery.Engine.Platform;
using Rookery.Engine.UI.Events;
using TextGraphic = Rookery.Engine.UI.Text;

namespace Rookery.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text field. A press focuses it (raising <see cref="OnSelect"/>); while focused it
/// takes typed text (any Unicode), Ctrl+V pastes the clipboard, Ctrl+C/X copy and cut, Ctrl+A selects all,
/// arrows (with Shift to select), Home and End move the caret, Backspace and Delete erase, and Enter (or a
/// press elsewhere) ends editing (raising <see cref="OnEndEdit"/>). Every change raises
/// <see cref="OnValueChanged"/>. Each event carries the text. The caret and selection draw over the text.
/// </summary>
public class InputField : Behaviour, IPointerDownHandler, ISelectHandler, IDeselectHandler
{
    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private bool _focused;
    private InputCaret? _caretGraphic;

    /// <summary>The label that shows the text.</summary>
    public TextGraphic? TextComponent { get; set; }

    /// <summary>Shown instead of the text while it is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The text; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, true);
    }

    /// <summary>Most characters (UTF-16 units) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>When true Enter inserts a line break; otherwise it ends editing and pasted line breaks are dropped.</summary>
    public bool MultiLine { get; set; }

    /// <summary>When false the field cannot be focused.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Caret colour.</summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Selection highlight colour.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>Seconds per caret blink (on then off); 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 1.06f;

    /// <summary>Raised with the text after every change.</summary>
    public ValueEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends.</summary>
    public ValueEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when the field is focused.</summary>
    public ValueEvent<string> OnSelect { get; } = new();

    /// <summary>True while the field takes keyboard input.</summary>
    public bool IsFocused => _focused;

    /// <summary>Caret index in the text (UTF-16 units).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length));
            Redraw();
        }
    }

    /// <summary>Start of the selection (the caret is its other end).</summary>
    public int SelectionAnchor => _anchor;

    /// <summary>The selected text, empty when none.</summary>
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>Focuses the field (as a press on it would).</summary>
    public void ActivateInputField()
    {
        if (EventSystem.Current is { } es)
        {
            es.SetSelected(SceneObject);
        }
        else
        {
            Focus();
        }
    }

    /// <summary>Ends editing (as Enter would).</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject))
        {
            es.SetSelected(null);
        }
        else
        {
            EndEdit();
        }
    }

    /// <summary>Changes the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        ActivateInputField();
        if (TextComponent is { } label && label.RectTransform.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local))
        {
            label.Refresh();
            CaretPosition = label.Layout.NearestCaret(local);
        }
    }

    /// <inheritdoc/>
    void ISelectHandler.OnSelect(PointerEventData eventData)
    {
        if (Interactable)
        {
            Focus();
        }
    }

    /// <inheritdoc/>
    void IDeselectHandler.OnDeselect(PointerEventData eventData) => EndEdit();

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        RectTransforms.Ensure(SceneObject);
        TextComponent ??= SceneObject.GetComponentInChildren<TextGraphic>(includeInactive: true);
        Show();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (_focused)
        {
            DeactivateInputField();
        }
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!_focused)
        {
            return;
        }

        var input = World.Current.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (ctrl && input.GetKeyDown(Key.A))
        {
            _anchor = 0;
            _caret = _text.Length;
            Redraw();
        }

        if (ctrl && input.GetKeyDown(Key.C) && _caret != _anchor)
        {
            Clipboard.Text = SelectedText;
        }

        if (ctrl && input.GetKeyDown(Key.X) && _caret != _anchor)
        {
            Clipboard.Text = SelectedText;
            Replace(string.Empty);
        }

        if (ctrl && input.GetKeyDown(Key.V))
        {
            Replace(Clean(Clipboard.Text));
        }

        // Characters typed with Ctrl held are shortcuts, not text (AltGr arrives as Ctrl+Alt and is text).
        string typed = input.TypedText;
        if (typed.Length > 0 && (!ctrl || alt))
        {
            Replace(Clean(typed));
        }

        if (input.GetKeyDown(Key.Backspace))
        {
            if (_caret == _anchor)
            {
                _anchor = Step(_caret, -1);
            }

            Replace(string.Empty);
        }

        if (input.GetKeyDown(Key.Delete))
        {
            if (_caret == _anchor)
            {
                _anchor = Step(_caret, 1);
            }

            Replace(string.Empty);
        }

        if (input.GetKeyDown(Key.Left))
        {
            Move(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : Step(_caret, -1), shift);
        }

        if (input.GetKeyDown(Key.Right))
        {
            Move(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : Step(_caret, 1), shift);
        }

        if (input.GetKeyDown(Key.Home))
        {
            Move(0, shift);
        }

        if (input.GetKeyDown(Key.End))
        {
            Move(_text.Length, shift);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            if (MultiLine)
            {
                Replace("\n");
            }
            else
            {
                DeactivateInputField();
                return;
            }
        }

        if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }

        if (CaretBlinkRate > 0 && _caretGraphic != null)
        {
            bool on = (World.Current.Clock.UnscaledTime % CaretBlinkRate) < CaretBlinkRate / 2;
            _caretGraphic.SetBlink(on);
        }
    }

    private void Focus()
    {
        if (_focused)
        {
            return;
        }

        _focused = true;
        World.Current.Keyboard.Take(this);
        _anchor = 0;
        _caret = _text.Length;
        EnsureCaretGraphic();
        Redraw();
        OnSelect.Invoke(_text);
    }

    private void EndEdit()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        World.Current.Keyboard.Release(this);
        _anchor = _caret;
        Redraw();
        OnEndEdit.Invoke(_text);
    }

    private string Clean(string s)
    {
        _edit.Clear();
        foreach (char c in s)
        {
            if (c == '\n' || c == '\r')
            {
                if (MultiLine && c == '\n')
                {
                    _edit.Append('\n');
                }

                continue;
            }

            if (c == '\t' || !char.IsControl(c))
            {
                _edit.Append(c);
            }
        }

        return _edit.ToString();
    }

    private void Replace(string insert)
    {
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        if (insert.Length == 0 && start == end)
        {
            return;
        }

        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (_text.Length - (end - start));
            if (room <= 0)
            {
                insert = string.Empty;
            }
            else if (insert.Length > room)
            {
                // Never keep half of a surrogate pair.
                int cut = room;
                if (char.IsHighSurrogate(insert[cut - 1]))
                {
                    cut--;
                }

                insert = insert[..cut];
            }

            if (insert.Length == 0 && start == end)
            {
                return;
            }
        }

        string next = string.Concat(_text.AsSpan(0, start), insert, _text.AsSpan(end));
        _caret = _anchor = start + insert.Length;
        SetText(next, true);
    }

    private void Move(int to, bool extend)
    {
        _caret = Snap(Math.Clamp(to, 0, _text.Length));
        if (!extend)
        {
            _anchor = _caret;
        }

        Redraw();
    }

    // One character left or right, never splitting a surrogate pair.
    private int Step(int from, int direction)
    {
        int to = Math.Clamp(from + direction, 0, _text.Length);
        if (direction < 0 && to > 0 && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]))
        {
            to--;
        }
        else if (direction > 0 && to < _text.Length && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]))
        {
            to++;
        }

        return to;
    }

    private int Snap(int index) =>
        index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == _text)
        {
            Redraw();
            return;
        }

        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        Show();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Show()
    {
        if (TextComponent is { IsDestroyed: false } label)
        {
            label.Content = _text;
        }

        if (Placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }

        Redraw();
    }

    private void Redraw()
    {
        if (_caretGraphic != null)
        {
            _caretGraphic.Set(_focused, _caret, _anchor);
        }
    }

    private void EnsureCaretGraphic()
    {
        if (_caretGraphic is { IsDestroyed: false } || TextComponent is not { IsDestroyed: false } label)
        {
            return;
        }

        var o = new SceneObject(World.Current, SceneObject.Name + " Caret");
        o.SetParent(label.SceneObject, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SizeDelta = Vector2.Zero;
        rt.Pivot = label.RectTransform.Pivot;
        _caretGraphic = o.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.Label = label;
        _caretGraphic.RaycastTarget = false;
    }
}
