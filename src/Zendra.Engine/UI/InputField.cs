using System.Text;
using Zendra.Engine.Backends;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// An editable line of text. Pressing it starts the edit (focus); while focused it takes the
/// frame's typed characters at the caret, backspace and delete, the arrow, home and end keys.
/// Enter (single line) ends the edit, escape ends it and restores the text it started with,
/// and so does selecting something else. <see cref="OnValueChanged"/> fires on every change of
/// the text, <see cref="OnEndEdit"/> once per finished edit. The text shows through
/// <see cref="TextComponent"/>, the <see cref="Placeholder"/> while the text is empty.
/// </summary>
[ComponentType("InputField")]
public partial class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    private string _text = string.Empty;
    private string _textAtStart = string.Empty;
    private int _caret;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Checks one typed character: gets the text, the caret index and the character; returns the character to insert, '\0' for none.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>Asked for every typed character that passes the content type and the limit.</summary>
    public OnValidateInput? ValidateInput { get; set; }

    [Persist("textComponent", Order = 1, Then = nameof(UpdateDisplay))]
    public Text? TextComponent { get; set; }

    [Persist("placeholder", Order = 1)]
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [Persist("characterLimit")]
    public int CharacterLimit { get; set; }

    [Persist("contentType")]
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    [Persist("lineType")]
    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    public bool IsFocused { get; private set; }

    [Persist("readOnly")]
    public bool ReadOnly { get; set; }

    /// <summary>Where typed characters go, as an index into the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    [Persist("text", Set = nameof(SetTextWithoutNotify), CopyField = nameof(_text))]
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Starts an edit: focus, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || IsFocused)
        {
            return;
        }

        IsFocused = true;
        _textAtStart = _text;
        _caret = _text.Length;
        UpdateDisplay();

        // Typing reaches the selected object only: a field focused by a call (not a press) takes the selection too.
        if (EventSystem.GetCurrent(World) is { } events && !ReferenceEquals(events.CurrentSelectedGameObject, GameObject))
        {
            events.SetSelectedGameObject(GameObject);
        }
    }

    /// <summary>Ends the edit and reports it.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        UpdateDisplay();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        ActivateInputField();
        if (IsFocused && LineType == InputLineType.SingleLine && TextComponent is { IsDestroyed: false } text)
        {
            // The caret goes where the field was pressed.
            CaretPosition = text.CaretIndexAt(eventData.Position);
            UpdateDisplay();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        var input = World.Input;
        var typed = input.InputString;
        var sawBackspace = false;
        var sawEnter = false;
        foreach (var c in typed)
        {
            switch (c)
            {
                case '\b':
                    sawBackspace = true;
                    Backspace();
                    break;
                case '\n' or '\r':
                    sawEnter = true;
                    if (Enter())
                    {
                        return;
                    }

                    break;
                default:
                    Insert(c);
                    break;
            }
        }

        if (!sawBackspace && input.GetKeyDown(KeyCode.Backspace))
        {
            Backspace();
        }

        if (input.GetKeyDown(KeyCode.Delete))
        {
            DeleteForward();
        }

        if (input.GetKeyDown(KeyCode.LeftArrow))
        {
            CaretPosition = _caret - 1;
        }

        if (input.GetKeyDown(KeyCode.RightArrow))
        {
            CaretPosition = _caret + 1;
        }

        if (input.GetKeyDown(KeyCode.Home))
        {
            _caret = 0;
        }

        if (input.GetKeyDown(KeyCode.End))
        {
            _caret = _text.Length;
        }

        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_textAtStart, true);
            DeactivateInputField();
            return;
        }

        if (!sawEnter && input.GetKeyDown(KeyCode.Return) && Enter())
        {
            return;
        }

        UpdateDisplay();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>True when the enter ended the edit.</summary>
    private bool Enter()
    {
        if (LineType == InputLineType.SingleLine)
        {
            DeactivateInputField();
            return true;
        }

        Insert('\n');
        return false;
    }

    private void Insert(char c)
    {
        if (ReadOnly || (c < ' ' && c != '\n') || c == '\u007f' || !Accepts(c))
        {
            return;
        }

        if (CharacterLimit > 0 && _text.Length >= CharacterLimit)
        {
            return;
        }

        if (ValidateInput is { } validate && (c = validate(_text, _caret, c)) == '\0')
        {
            return;
        }

        var caret = _caret;
        SetText(_text.Insert(caret, c.ToString()), true);
        _caret = Math.Min(caret + 1, _text.Length);
    }

    private void Backspace()
    {
        if (ReadOnly || _caret == 0)
        {
            return;
        }

        var caret = _caret;
        SetText(_text.Remove(caret - 1, 1), true);
        _caret = caret - 1;
    }

    private void DeleteForward()
    {
        if (ReadOnly || _caret >= _text.Length)
        {
            return;
        }

        var caret = _caret;
        SetText(_text.Remove(caret, 1), true);
        _caret = caret;
    }

    private bool Accepts(char c)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-', StringComparison.Ordinal));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c)
                    || (c == '-' && _caret == 0 && !_text.Contains('-', StringComparison.Ordinal))
                    || (c == '.' && !_text.Contains('.', StringComparison.Ordinal));
            default:
                return true;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (LineType == InputLineType.SingleLine && value.Contains('\n', StringComparison.Ordinal))
        {
            value = value.Replace("\n", string.Empty, StringComparison.Ordinal);
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateDisplay();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void UpdateDisplay()
    {
        if (TextComponent is { IsDestroyed: false } text)
        {
            // Typed text is shown as typed, markup characters included.
            text.SupportRichText = false;
            text.Content = ContentType == InputContentType.Password ? new StringBuilder().Append('*', _text.Length).ToString() : _text;
            text.CaretIndex = IsFocused ? _caret : -1;
        }

        if (Placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }
    }
}
