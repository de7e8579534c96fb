/*
 * Holds the edited string in _text and routes each change of it through SetText, which limits and
 * tidies the value, refreshes the label and, if asked, raises onValueChanged. While focused,
 * Update drains the frame's typed characters into Type, which handles the editing keys and passes
 * the rest through Accepts and Append. Clicks and selection lead to ActivateInputField;
 * deselection, disabling, Enter or Escape lead to DeactivateInputField. These two keep _focused,
 * Input.textCaptured and the EventSystem's selection in step.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A one-line (or multi-line) text entry. A tap focuses it; while focused it takes the window's typed
/// characters (<see cref="TextInput"/>), Backspace deletes the last character, and Enter (single line) or a
/// tap elsewhere ends the edit and raises <see cref="onEndEdit"/>. A blinking caret sits after the text.
/// While focused, <see cref="Input.textCaptured"/> is set so typed keys are not taken as taps.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    [Serializable]
    public class SubmitEvent : UIEvent<string>;
    [Serializable]
    public class OnChangeEvent : UIEvent<string>;

    [SerializeField] Text? _textComponent;
    [SerializeField] Graphic? _placeholder;
    [SerializeField] string _text = "";
    [SerializeField] int _characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    public Color caretColor = new(0.2f, 0.2f, 0.25f);
    /// <summary>Phones only: hide the keyboard's own input line.</summary>

    public SubmitEvent onEndEdit = new();
    public OnChangeEvent onValueChanged = new();

    // Run-time state.
    bool _focused;
    /// <summary>
    /// Unscaled time at which focus began; the caret's blink is counted from here, so it starts
    /// visible.
    /// </summary>
    float _focusTime;
    Image? _caret;
    string _shownText = "";

    public Text? textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        // Lowering the limit cuts the present text through the text property, so listeners hear of
        // it: a limit of 3 turns "hello" into "hel".
        set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) text = _text[.._characterLimit]; }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => _focused;

    /// <summary>
    /// Null counts as empty. Content type is not checked here, because Accepts filters typed
    /// characters only, so text set by code may hold characters a user could not type.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (lineType == LineType.SingleLine) value = value.Replace("\n", "").Replace("\r", "");
        // An equal value raises no event, but the label is still refreshed in case it was changed
        // elsewhere.
        if (_text == value) { UpdateLabel(); return; }
        _text = value;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Input.textCaptured is global, so a field disabled in mid-edit has to release it here;
        // onEndEdit is raised as well.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        ActivateInputField();
    }

    public override void OnSelect()
    {
        if (IsActive() && IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect()
    {
        if (_focused) DeactivateInputField();
    }

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        if (_focused || readOnly) return;
        // Set before the selection call below: if selecting this object leads back through
        // OnSelect, the guard above ends the second call.
        _focused = true;
        _focusTime = Time.unscaledTime;
        Input.textCaptured = true;
        ShowSelected(true);
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(gameObject);
        UpdateLabel();
    }

    /// <summary>Ends the edit: the field loses focus and <see cref="onEndEdit"/> gets the text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Input.textCaptured = false;
        ShowSelected(false);
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
        UpdateLabel();
        // Raised last, when focus, capture and selection are already released, so a handler may
        // safely focus this or another field.
        onEndEdit.Invoke(_text);
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused) return;
        int n = TextInput.length;
        // Focus is tested again for each character because Enter or Escape can end the edit
        // partway; the characters after it are then dropped.
        for (int i = 0; i < n && _focused; i++) Type(TextInput.CharAt(i));
        UpdateCaret();
    }

    void Type(char c)
    {
        switch (c)
        {
            case '\b':
                if (_text.Length > 0) text = _text[..^1];
                return;
            case '\u001b':
                // Escape ends the edit just as Enter does: the typed text stays and onEndEdit is
                // raised.
                DeactivateInputField();
                return;
            case '\n' or '\r':
                // Both line-end characters are stored as '\n'. This goes straight to Append, since
                // Accepts would refuse a line break for some content types.
                if (lineType == LineType.MultiLineNewline) { Append('\n'); return; }
                DeactivateInputField();
                return;
        }
        if (char.IsControl(c)) return;
        if (!Accepts(c)) return;
        Append(c);
    }

    void Append(char c)
    {
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        text = _text + c;
    }

    /// <summary>
    /// Typing only adds at the end, so an empty _text means c would come first; that is how a minus
    /// sign is kept to the front. With DecimalNumber, "-1.5" can be typed, but a second '.' is
    /// refused.
    /// </summary>
    bool Accepts(char c) => contentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && _text.Length == 0),
        ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && _text.Length == 0) || (c == '.' && !_text.Contains('.')),
        ContentType.Pin => char.IsDigit(c),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        ContentType.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
        ContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            // Only the label gets the asterisks, one per char; _text and the events carry the real
            // characters.
            string shown = contentType is ContentType.Password or ContentType.Pin ? new string('*', _text.Length) : _text;
            // Comparing with the label's own text also catches a newly assigned label; equal text
            // is not assigned again.
            if (shown != _shownText || _textComponent.text != shown) { _shownText = shown; _textComponent.text = shown; }
        }
        if (_placeholder is not null) _placeholder.enabled = _text.Length == 0;
        if (_caret is not null && !_focused) _caret.enabled = false;
    }

    void UpdateCaret()
    {
        var label = _textComponent;
        if (label is null || label.transform is not RectTransform labelRect) return;
        // The caret is made on first use as a child of the label, so it moves with it, and is made
        // again if it was destroyed.
        if (_caret is null || _caret.destroyed)
        {
            var go = GameObject.CreateWith<RectTransform>("Caret", labelRect);
            _caret = go.AddComponent<Image>();
            _caret.raycastTarget = false;
        }
        // A full blink lasts 1 / caretBlinkRate seconds, half on and half off: at 0.85 that is
        // about 0.59 s each. Zero or less keeps the caret lit.
        bool on = caretBlinkRate <= 0f || ((Time.unscaledTime - _focusTime) * caretBlinkRate * 2f) % 2f < 1f;
        _caret.enabled = on;
        _caret.color = caretColor;
        var rt = (RectTransform)_caret.transform;
        Rect r = labelRect.rect;
        float h = label.fontSize * 1.15f;
        float w = label.preferredWidth;
        // TextAnchor runs row by row with three columns, so the remainder gives the column and the
        // quotient below gives the row.
        int column = (int)label.alignment % 3;
        // Centred text grows both ways, so its end lies half its width right of the centre: 80
        // wide puts the caret at +40. Right-aligned text ends at the edge.
        float x = column switch { 0 => r.xMin + w, 1 => r.center.X + w * 0.5f, _ => r.xMax };
        int row = (int)label.alignment / 3;
        float y = row switch { 0 => r.yMax - h * 0.5f, 1 => r.center.Y, _ => r.yMin + h * 0.5f };
        x = MathF.Min(x, r.xMax);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(caretWidth, h);
        Vector2 parentCenter = r.center;
        // The anchors sit at the label's centre, so the position is measured from there.
        rt.anchoredPosition = new Vector2(x + caretWidth * 0.5f + 1f, y) - parentCenter;
    }
}
