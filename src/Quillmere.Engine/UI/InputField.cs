namespace Quillmere.Engine.UI;

public enum InputContentType : byte
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

/// <summary>
/// A single-line text box. Clicking it takes the keyboard (game key reads go quiet, see
/// <see cref="Input.TextFieldHasFocus"/>); typed characters and Backspace edit the end of the text; Enter,
/// Escape or a press anywhere else ends the edit. Lengths count what the player sees as characters.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string text = "";
    private int characterLimit;
    private InputContentType contentType;
    private Text? textComponent;
    private Graphic? placeholder;
    private bool focused;
    private bool caretShown;
    private float focusTime;
    private string shown = "";

    /// <summary>The field being edited, if any (the host shows a screen keyboard for it).</summary>
    public static InputField? Focused { get; private set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends: Enter, Escape, focus loss or the field going away.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised after OnEndEdit when the edit ended with Enter.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Shows the text (and the caret while editing).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; shown = ""; RefreshDisplay(); }
    }

    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; RefreshDisplay(); }
    }

    public bool ShowCaret { get; set; } = true;

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => focused;

    /// <summary>Setting filters by content type and cuts to the limit; raises OnValueChanged on a change.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetText(text, notify: true);
        }
    }

    // ---- focus ----

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        EventSystem.SetSelected(GameObject);
    }

    public void OnSelect()
    {
        if (IsActiveAndEnabled && IsInteractable()) BeginEdit();
    }

    public void OnDeselect() => EndEdit(submitted: false);

    /// <summary>Starts editing from code.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Selected == GameObject) BeginEdit();
        else EventSystem.SetSelected(GameObject);
    }

    /// <summary>Ends editing from code.</summary>
    public void DeactivateInputField() => Finish(submitted: false);

    private void BeginEdit()
    {
        if (focused) return;
        if (Focused is { } other && other != this) other.Finish(submitted: false);
        focused = true;
        Focused = this;
        focusTime = Time.UnscaledTime;
        Input.OnTextFieldFocused();
        // what was typed before the click is not for this field
        Input.ConsumeTextRaw();
        RefreshDisplay();
    }

    private void Finish(bool submitted)
    {
        if (EventSystem.Selected == GameObject)
        {
            pendingSubmit = submitted;
            EventSystem.SetSelected(null); // comes back through OnDeselect
            pendingSubmit = false;
        }
        else EndEdit(submitted);
    }

    private bool pendingSubmit;

    private void EndEdit(bool submitted)
    {
        if (!focused) return;
        submitted |= pendingSubmit;
        focused = false;
        if (Focused == this) Focused = null;
        Input.OnTextFieldUnfocused();
        RefreshDisplay();
        OnEndEdit.Invoke(text);
        if (submitted) OnSubmit.Invoke(text);
    }

    // ---- typing ----

    protected internal override void Update()
    {
        if (!focused) return;
        if (!IsInteractable())
        {
            Finish(submitted: false);
            return;
        }

        var typed = Input.ConsumeTextRaw();
        foreach (var c in typed)
        {
            if (c == '\b') Backspace();
            else if (c is '\r' or '\n')
            {
                Finish(submitted: true);
                return;
            }
        }
        if (typed.Length > 0) Append(typed);

        if (Input.GetKeyDownOrRepeatRaw(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDownRaw(KeyCode.Enter) || Input.GetKeyDownRaw(KeyCode.KeypadEnter))
        {
            Finish(submitted: true);
            return;
        }
        if (Input.GetKeyDownRaw(KeyCode.Escape))
        {
            Finish(submitted: false);
            return;
        }
        RefreshDisplay();
    }

    private void Append(string typed)
    {
        var next = Filter(text, typed);
        if (!string.Equals(next, text, StringComparison.Ordinal)) SetText(next, notify: true);
    }

    private void Backspace()
    {
        if (text.Length == 0) return;
        int n = TextElements.Count(text);
        SetText(text[..TextElements.IndexAfter(text, n - 1)], notify: true);
    }

    private void SetText(string? value, bool notify)
    {
        var next = Filter("", value ?? "");
        if (string.Equals(next, text, StringComparison.Ordinal)) return;
        text = next;
        RefreshDisplay();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Appends the allowed characters of <paramref name="add"/> to <paramref name="start"/>, up to the limit.</summary>
    private string Filter(string start, string add)
    {
        if (add.Length == 0) return start;
        var sb = new System.Text.StringBuilder(start, start.Length + add.Length);
        int count = characterLimit > 0 ? TextElements.Count(start) : 0;
        foreach (var element in TextElements.Enumerate(add))
        {
            if (characterLimit > 0 && count >= characterLimit) break;
            if (!Allowed(element, sb)) continue;
            sb.Append(element);
            count++;
        }
        return sb.ToString();
    }

    private bool Allowed(ReadOnlySpan<char> element, System.Text.StringBuilder soFar)
    {
        char c = element[0];
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return element.Length == 1 && (char.IsAsciiDigit(c) || (c == '-' && soFar.Length == 0));
            case InputContentType.DecimalNumber:
                if (element.Length != 1) return false;
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return soFar.Length == 0;
                if (c == '.') return !Contains(soFar, '.');
                return false;
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) || (element.Length == 2 && char.IsSurrogatePair(element[0], element[1]) && char.IsLetterOrDigit(element.ToString(), 0));
            default:
                return true;
        }
    }

    private static bool Contains(System.Text.StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++)
            if (sb[i] == c) return true;
        return false;
    }

    // ---- display ----

    private void RefreshDisplay()
    {
        bool caret = focused && ShowCaret && (CaretBlinkRate <= 0f || ((Time.UnscaledTime - focusTime) * CaretBlinkRate * 2f % 2f) < 1f);
        if (textComponent is not null && !textComponent.IsDestroyed && (caret != caretShown || !ReferenceEquals(shown, text)))
        {
            caretShown = caret;
            shown = text;
            textComponent.Value = caret ? text + "|" : text;
        }
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.Enabled = text.Length == 0 && !focused;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshDisplay();
    }

    protected internal override void OnDisable()
    {
        if (focused) Finish(submitted: false);
        base.OnDisable();
    }
}
