namespace Kestrovi.Platform;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric, Name, Password }
public enum InputLineType { SingleLine, MultiLine }

/// <summary>
/// An editable text. A press on it selects it (<see cref="OnSelect"/>); while selected the typed characters go in
/// at the caret, Backspace and Delete remove, Left and Right move the caret, and Return (on a single line) or a
/// press elsewhere ends the edit (<see cref="OnEndEdit"/> with the text). The shown text is never read as mark-up.
/// </summary>
public sealed class InputField : Selectable, IKeyboardTarget
{
    string text = "";
    public Text TextComponent;
    /// <summary>Shown while the text is empty (a hint such as "Enter name").</summary>
    public Graphic Placeholder;
    /// <summary>Longest text accepted; 0: no limit.</summary>
    public int CharacterLimit;
    public InputContentType ContentType = InputContentType.Standard;
    public InputLineType LineType = InputLineType.SingleLine;
    public bool ReadOnly;
    public float CaretBlinkRate = 0.85f;
    public Color CaretColor = Color.White;
    /// <summary>For read-only output areas that show the game's own coloured text.</summary>
    public bool ShowRichText;

    public readonly UiEvent<string> OnValueChanged = new(), OnEndEdit = new();
    public readonly UiEvent OnSelect = new();

    public bool IsFocused { get; private set; }
    public int CaretPosition { get; private set; }
    float focusTime;
    /// <summary>A held editing key repeats after this delay, then at this interval (unscaled seconds).</summary>
    public const float REPEAT_DELAY = 0.5f, REPEAT_INTERVAL = 0.05f;
    Key repeatKey;
    float repeatAt;

    public string Value
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value.Substring(0, CharacterLimit);
        bool changed = value != text;
        text = value;
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    public override void Start() => Refresh();

    public override void Update()
    {
        base.Update();
        Refresh();
    }

    /// <summary>Puts the shown text and the caret into the text element.</summary>
    void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.SupportRichText = ShowRichText && ReadOnly;
            string shown = ContentType == InputContentType.Password ? new string('•', text.Length) : text;
            int caret = CaretPosition;
            // A single line wider than the field shows its end, where one types.
            if (LineType == InputLineType.SingleLine && TextComponent.RectTransform != null)
            {
                float room = TextComponent.RectTransform.Width;
                int start = 0;
                var font = TextComponent.Font;
                while (start < caret && font.MeasureWidth(shown.Substring(start, caret - start), TextComponent.FontSize) > room - 4) start++;
                if (start > 0) { shown = shown.Substring(start); caret -= start; }
                TextComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
            }
            TextComponent.Value = shown;
            bool blinkOn = CaretBlinkRate <= 0 || ((Engine.Time.UnscaledTime - focusTime) * CaretBlinkRate * 2) % 2 < 1;
            TextComponent.CaretIndex = IsFocused && !ReadOnly && blinkOn ? caret : -1;
            TextComponent.CaretColor = CaretColor;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }

    /// <summary>Gives this field the keyboard, as a press on it does.</summary>
    public void ActivateInputField() => UiSystem.For(Engine).Select(this);

    public void DeactivateInputField()
    {
        var ui = UiSystem.For(Engine);
        if (ReferenceEquals(ui.Selected, this)) ui.Deselect();
    }

    void IKeyboardTarget.OnSelect()
    {
        IsFocused = true;
        focusTime = Engine.Time.UnscaledTime;
        CaretPosition = text.Length;
        Refresh();
        OnSelect.Invoke();
    }

    void IKeyboardTarget.OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    void IKeyboardTarget.OnKeyboard(InputState input)
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (ReadOnly) return;
        bool moved = false;
        float now = Engine.Time.UnscaledTime;
        foreach (var k in EditKeys)
        {
            if (input.GetKeyDown(k)) { repeatKey = k; repeatAt = now + REPEAT_DELAY; if (k != Key.Backspace) EditKey(k); moved = true; }
            else if (k == repeatKey && input.GetKey(k) && now >= repeatAt) { repeatAt = now + REPEAT_INTERVAL; EditKey(k); moved = true; }
        }
        if (repeatKey != Key.None && !input.GetKey(repeatKey)) repeatKey = Key.None;
        foreach (char c in input.InputString)
        {
            if (!IsFocused) break;
            if (c == '\b')
            {
                if (CaretPosition > 0) Edit(text.Remove(CaretPosition - 1, 1), CaretPosition - 1);
            }
            else if (c == '\n' || c == '\r')
            {
                if (LineType == InputLineType.MultiLine && c == '\n') Insert('\n');
                else if (LineType == InputLineType.SingleLine) { DeactivateInputField(); return; }
            }
            else if (!char.IsControl(c) && Accepts(c)) Insert(c);
            moved = true;
        }
        if (input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (moved) focusTime = Engine.Time.UnscaledTime;
    }

    static readonly Key[] EditKeys = { Key.Left, Key.Right, Key.Delete, Key.Backspace };

    /// <summary>One press of an editing key (Backspace's first press arrives as a typed character instead).</summary>
    void EditKey(Key k)
    {
        switch (k)
        {
            case Key.Left: if (CaretPosition > 0) CaretPosition--; break;
            case Key.Right: if (CaretPosition < text.Length) CaretPosition++; break;
            case Key.Delete: if (CaretPosition < text.Length) Edit(text.Remove(CaretPosition, 1), CaretPosition); break;
            case Key.Backspace: if (CaretPosition > 0) Edit(text.Remove(CaretPosition - 1, 1), CaretPosition - 1); break;
        }
    }

    bool Accepts(char c) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && CaretPosition == 0 && !text.Contains('-')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        InputContentType.Name => char.IsLetterOrDigit(c) || c == ' ' || c == '-' || c == '\'' || c == '.',
        _ => true,
    };

    void Insert(char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        if (ContentType == InputContentType.Name && char.IsLetter(c) && (CaretPosition == 0 || text[CaretPosition - 1] == ' ')) c = char.ToUpperInvariant(c);
        Edit(text.Insert(CaretPosition, c.ToString()), CaretPosition + 1);
    }

    void Edit(string newText, int caret)
    {
        text = newText;
        CaretPosition = Math.Clamp(caret, 0, text.Length);
        Refresh();
        OnValueChanged.Invoke(text);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }
}
