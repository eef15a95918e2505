namespace Vellora.Engine;

/// <summary>Which characters an <see cref="InputField"/> takes.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Digits, '+' and spaces.</summary>
    PhoneNumber,
}

/// <summary>
/// One line of typed text. A press on it selects it; while selected it takes the characters typed this frame
/// (<see cref="PointerInput.Typed"/>), a backspace removes the last character, Enter ends the edit. Pressing
/// elsewhere deselects it and ends the edit too. Its <see cref="TextComponent"/> shows the text; the
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _limit;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private float _blinkStart;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Called with the text when the field loses its selection (Enter, a press elsewhere, disabling).</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public ContentType ContentType { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) Text = _text[.._limit];
        }
    }

    /// <summary>The text; setting it cuts it to the limit and calls <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; Refresh(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Refresh(); } }

    /// <summary>Caret blinks a second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => IsSelected;

    /// <summary>Whether the blinking caret is in its visible half right now.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || !IsInteractable) return false;
            if (CaretBlinkRate <= 0f) return true;
            float period = 1f / CaretBlinkRate;
            float t = World.Time.Time - _blinkStart;
            return t < 0f || t % period < period * 0.5f;
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool Accepts(char c) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0),
        ContentType.PhoneNumber => char.IsAsciiDigit(c) || c == '+' || c == ' ',
        _ => c >= ' ' && c != '\u007f' && !char.IsSurrogate(c),
    };

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (value == _text) return;
        _text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (_textComponent != null) _textComponent.Value = _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Typed characters in order: printable ones, '\b' for a backspace, '\n' or '\r' for Enter.</summary>
    internal void Type(ReadOnlySpan<char> typed)
    {
        foreach (char c in typed)
        {
            if (!IsFocused || !IsInteractable) return;
            if (c == '\n' || c == '\r')
            {
                World.EventSystem.SetSelectedGameObject(null);
                return;
            }
            if (c == '\b')
            {
                if (_text.Length > 0) SetText(_text[..^1], notify: true);
            }
            else if ((_limit == 0 || _text.Length < _limit) && Accepts(c))
            {
                SetText(string.Concat(_text, new ReadOnlySpan<char>(in c)), notify: true);
            }
            _blinkStart = World.Time.Time; // the caret stays lit while typing
        }
    }

    protected internal override void Awake() => Refresh();

    internal override void HandleSelect() => _blinkStart = World.Time.Time;

    internal override void HandleDeselect() => OnEndEdit.Invoke(_text);

    protected internal override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = OnValueChanged.Clone();
        OnEndEdit = OnEndEdit.Clone();
    }
}
