using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The game's own letter keyboard for player names. It slides up from the bottom, types into a target label with
/// a blinking caret after the text, shows the pressed key in a bubble above it, and slides away again. A hardware
/// keyboard types too while it is up (letters and digits only); Return closes it like Done.
/// </summary>
public sealed class KeyboardScript : Behaviour
{
    public const int MAX_LENGTH = 100;
    public const string lettersCaps = "QWERTYUIOPASDFGHJKLZXCVBNM";
    public const string lettersSmall = "qwertyuiopasdfghjklzxcvbnm";
    public const string lettersNum = "1234567890";
    /// <summary>The second row in number mode, for a target that takes symbols (the console's command line).</summary>
    public const string symbolsRow = "-+.,:/_=?";
    public const float SLIDE_TIME = 0.11f;
    public const float CARET_BLINK = 0.3f;
    public const float BACKSPACE_REPEAT_DELAY = 0.5f, BACKSPACE_REPEAT_RATE = 0.06f;

    /// <summary>The letter keyboard of the game running now.</summary>
    public static KeyboardScript instance { get => GameContext.Current?.Keyboard; set => GameContext.Running.Keyboard = value; }
    /// <summary>1 while the keyboard is shown or still sliding, 0 once it is hidden.</summary>
    public static int a { get => GameContext.Current?.KeyboardShown ?? 0; set => GameContext.Running.KeyboardShown = value; }

    public int maxLength = MAX_LENGTH;
    public Text targetTextComp;
    public GameObject targetErrTextObj;
    public string typedText = "";
    public GameObject kbObj;
    public RectTransform bgRectTransform;
    public RectTransform typedKeyPopTrans;
    public Text typedKeyPopText;
    public float targetPosY;
    public float animValue = 1, animVel, animTarget;
    public RectTransform caretRectTrans;
    /// <summary>A plate just behind the target's field (the target label's parent) while the keyboard types into it.</summary>
    public RectTransform focusRectTrans;
    public const float FOCUS_MARGIN = 5;
    public float caretTimer;
    public float caretStartSizeX;
    public readonly GameObject[] kbBtnsArray = new GameObject[26];
    public readonly Text[] kbBtnsTextArray = new Text[26];
    public bool bCapsOn, bNumOn;
    /// <summary>The target takes any printable character, not only letters and digits.</summary>
    public bool acceptSymbols;
    /// <summary>Run when the player finishes with Done or Return (not when the keyboard is closed otherwise).</summary>
    public Action onDone;
    /// <summary>The full-screen catcher behind the keys: a tap on it closes the keyboard, and presses the live button
    /// it lay over (see <see cref="OnCloseAreaClick"/>).</summary>
    Image closeArea;
    public Image capsOnIndicatorImg, numOnIndicatorImg;
    public Color indicatorOnColor = new(0.335f, 1, 0, 1);
    public Color indicatorOffColor = new(0, 0, 0, 1);

    /// <summary>The keyboard is up (or on its way up): the owner hides it on back instead of leaving the screen.</summary>
    public static bool IsShowing => a == 1 && instance != null && instance.animTarget == 0;

    public void Init()
    {
        var game = GameContext.Of(Engine);
        if (game.Keyboard != null && game.Keyboard != this && game.Keyboard.GameObject != null && !game.Keyboard.GameObject.IsDestroyed)
        {
            QVUtils.DebugLog("Ye ek hi hona chahiye", LogType.Error);
            return;
        }
        game.Keyboard = this;
        a = 0;
        kbObj = GameObject;
        var t = Transform;
        bgRectTransform = t.Find("BG").GameObject.GetComponent<RectTransform>();
        typedKeyPopTrans = t.Find("BG/Parent/0/Btn5/TypedPop").GameObject.GetComponent<RectTransform>();
        typedKeyPopText = t.Find("BG/Parent/0/Btn5/TypedPop/Text").GameObject.GetComponent<Text>();
        caretRectTrans = t.Find("Caret").GameObject.GetComponent<RectTransform>();
        focusRectTrans = t.Find("Focus")?.GameObject.GetComponent<RectTransform>();
        capsOnIndicatorImg = t.Find("BG/Parent/2/BtnCaps/On").GameObject.GetComponent<Image>();
        numOnIndicatorImg = t.Find("BG/Parent/3/BtnNum/On").GameObject.GetComponent<Image>();
        caretRectTrans.GameObject.SetActive(false);
        focusRectTrans?.GameObject.SetActive(false);
        typedKeyPopTrans.GameObject.SetActive(false);
        targetPosY = bgRectTransform.AnchoredPosition.Y;
        caretStartSizeX = caretRectTrans.SizeDelta.X;
        bgRectTransform.AnchoredPosition = bgRectTransform.AnchoredPosition with { Y = targetPosY - targetPosY * animValue };

        int row = 0;
        for (int i = 0; i < 26; i++)
        {
            if (i == 10 || i == 19) row++;
            var key = t.Find("BG/Parent/" + row + "/Btn" + i).GameObject;
            kbBtnsArray[i] = key;
            kbBtnsTextArray[i] = key.Transform.Find("kbtxt").GameObject.GetComponent<Text>();
            var b = key.GetComponent<Button>();
            int k = i;
            b.OnPointerDown.AddListener(() => OnKbLettersClick(k));
            b.OnPointerUp.AddListener(() => typedKeyPopTrans.GameObject.SetActive(false));
        }
        Btn("BG/Parent/2/BtnCaps").OnPointerDown.AddListener(OnKbCapsBtnClick);
        var back = Btn("BG/Parent/2/BtnBackspace");
        back.OnPointerDown.AddListener(() => OnKbBackspaceHold(true));
        back.OnPointerUp.AddListener(() => OnKbBackspaceHold(false));
        Btn("BG/Parent/3/BtnNum").OnPointerDown.AddListener(OnKbNumBtnClick);
        Btn("BG/Parent/3/BtnSpace").OnPointerDown.AddListener(OnKbSpaceBtnClick);
        Btn("BG/Parent/3/BtnDone").OnClick.AddListener(OnKbDoneBtnClick);
        closeArea = t.Find("OutTapCloseBtn").GameObject.GetComponent<Image>();
        closeArea.GameObject.AddComponent<WheelThrough>().keyboard = this;
        Btn("OutTapCloseBtn").OnClick.AddListener(OnCloseAreaClick);
        SetLettersOnKeys();
        kbObj.SetActive(false);
    }

    Button Btn(string path) => Transform.Find(path).GameObject.GetComponent<Button>();

    /// <summary>Slides the keyboard up to type into <paramref name="target"/>; <paramref name="errObj"/> is shown while the text is empty.</summary>
    public void Show(Text target, GameObject errObj, int length) => Show(target, errObj, length, false, null);

    /// <summary>As <see cref="Show(Text, GameObject, int)"/>, for a target that may take symbols and acts on Done.</summary>
    public void Show(Text target, GameObject errObj, int length, bool symbols, Action done)
    {
        acceptSymbols = symbols;
        onDone = done;
        if (bNumOn) SetNumberRow();
        a = 1;
        animTarget = 0;
        kbObj.SetActive(true);
        targetTextComp = target;
        typedText = target?.Value ?? "";
        targetErrTextObj = errObj;
        maxLength = length;
        if (target != null) caretRectTrans.SetParent(target.RectTransform, false);
        caretRectTrans.GameObject.SetActive(true);
        caretTimer = 0;
        caretRectTrans.SizeDelta = caretRectTrans.SizeDelta with { X = caretStartSizeX };
        PlaceCaret();
        MarkField(target?.RectTransform.Parent);
    }

    /// <summary>Puts the focus plate behind <paramref name="field"/>, a margin larger on every side.</summary>
    void MarkField(RectTransform field)
    {
        var holder = field?.Parent;
        if (focusRectTrans == null || holder == null) return;
        focusRectTrans.SetParent(holder, false);
        focusRectTrans.AnchorMin = field.AnchorMin;
        focusRectTrans.AnchorMax = field.AnchorMax;
        focusRectTrans.Pivot = field.Pivot;
        focusRectTrans.SizeDelta = field.SizeDelta + new System.Numerics.Vector2(2 * FOCUS_MARGIN);
        focusRectTrans.AnchoredPosition = field.AnchoredPosition + FOCUS_MARGIN * (2 * field.Pivot - System.Numerics.Vector2.One);
        // Just before the field, so it is drawn behind it: from a place before the field (the last time it was
        // shown there), taking it out moves the field up one.
        int own = focusRectTrans.Transform.GetSiblingIndex(), at = field.Transform.GetSiblingIndex();
        focusRectTrans.Transform.SetSiblingIndex(own < at ? at - 1 : at);
        focusRectTrans.GameObject.SetActive(true);
    }

    /// <summary>
    /// A tap outside the keys closes the keyboard, and is then the tap on what the close area lay over: a live button
    /// there (START GAME, the other name, the console's Enter) is pressed as the pointer would press it, so nothing on
    /// the screen needs a second tap while the keyboard is up. Only buttons and switches: a drag area or a list under
    /// it gets nothing, as a tap that only meant to close the keyboard must not start a shot or move a list.
    /// </summary>
    void OnCloseAreaClick()
    {
        Hide();
        var under = UnderCloseArea();
        if (under == null) return;
        // The first pointer target up from the element is the one the pointer would have reached.
        IPointerTarget first = null;
        for (var t = under.Transform; t != null && first == null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IPointerTarget pt && (c is not Behaviour b || b.Enabled))
                {
                    first = pt;
                    break;
                }
        if (first is not (Button or Toggle) || first is not Selectable control
            || control.GameObject.IsDestroyed || !control.GameObject.ActiveInHierarchy || !control.IsInteractable()) return;
        var e = new PointerEventData { Position = Engine.Input.PointerPosition, PressPosition = Engine.Input.PointerPosition, Hit = under, Pressed = control.GameObject };
        first.OnPointerDown(e);
        first.OnPointerUp(e);
        first.OnPointerClick(e);
    }

    /// <summary>The element under the pointer beneath the close area (and beneath the keys' panel, which covers none of
    /// what the owner keeps above it).</summary>
    internal GameObject UnderCloseArea()
    {
        closeArea.RaycastTarget = false;
        var hit = UiSystem.For(Engine).Raycast(Engine.Input.PointerPosition);
        closeArea.RaycastTarget = true;
        return hit?.GameObject;
    }

    public void Hide()
    {
        animTarget = 1;
        caretRectTrans.GameObject.SetActive(false);
        focusRectTrans?.GameObject.SetActive(false);
        typedKeyPopTrans.GameObject.SetActive(false);
        StopBackspaceRepeat();
    }

    // A held Backspace repeats on the frames' game clock. A delayed call would run on the physics steps' clock, which
    // ticks 50 times a second whatever the screen does: the repeats would come unevenly, two in one frame now and then.
    double backspaceHeldSince = -1;
    int backspaceRepeats;

    void StartBackspaceRepeat()
    {
        backspaceHeldSince = Engine.Time.GameTimeExact;
        backspaceRepeats = 0;
    }

    void StopBackspaceRepeat() => backspaceHeldSince = -1;

    void BackspaceRepeatUpdate()
    {
        if (backspaceHeldSince < 0) return;
        double held = Engine.Time.GameTimeExact - backspaceHeldSince;
        while (backspaceHeldSince >= 0 && held >= BACKSPACE_REPEAT_DELAY + backspaceRepeats * (double)BACKSPACE_REPEAT_RATE - 1e-6)
        {
            backspaceRepeats++;
            OnKbBackspaceBtnClickInvoke();
        }
    }

    public void TypeText(string s)
    {
        if (typedText.Length < maxLength)
        {
            typedText += s;
            if (targetTextComp != null) targetTextComp.Value = typedText;
        }
        CheckEmptyText();
    }

    public void CheckEmptyText() => targetErrTextObj?.SetActive(typedText.Length == 0);

    public void OnKbLettersClick(int i)
    {
        string c = i <= 9 && bNumOn ? lettersNum[i].ToString()
            : SymbolKey(i) ? symbolsRow[i - 10].ToString()
            : (bCapsOn ? lettersCaps[i] : lettersSmall[i]).ToString();
        TypeText(c);
        typedKeyPopText.Value = c;
        typedKeyPopTrans.SetParent(kbBtnsArray[i].GetComponent<RectTransform>(), false);
        typedKeyPopTrans.GameObject.SetActive(true);
    }

    public void SetLettersOnKeys()
    {
        if (bNumOn)
        {
            bNumOn = false;
            numOnIndicatorImg.Color = indicatorOffColor;
        }
        capsOnIndicatorImg.Color = bCapsOn ? indicatorOnColor : indicatorOffColor;
        string letters = bCapsOn ? lettersCaps : lettersSmall;
        for (int i = 0; i < 26; i++) kbBtnsTextArray[i].Value = letters[i].ToString();
    }

    public void OnKbCapsBtnClick()
    {
        bCapsOn = !bCapsOn;
        SetLettersOnKeys();
    }

    public void OnKbNumBtnClick()
    {
        bNumOn = !bNumOn;
        numOnIndicatorImg.Color = bNumOn ? indicatorOnColor : indicatorOffColor;
        SetNumberRow();
    }

    /// <summary>Key <paramref name="i"/> types a symbol now: number mode on a target that takes symbols, second row.</summary>
    bool SymbolKey(int i) => bNumOn && acceptSymbols && i >= 10 && i < 10 + symbolsRow.Length;

    void SetNumberRow()
    {
        string letters = bCapsOn ? lettersCaps : lettersSmall;
        for (int i = 0; i < 10 + symbolsRow.Length; i++)
            kbBtnsTextArray[i].Value = (i < 10 && bNumOn ? lettersNum[i] : SymbolKey(i) ? symbolsRow[i - 10] : letters[i]).ToString();
    }

    public void OnKbSpaceBtnClick()
    {
        if (typedText.Length > 0 && typedText[^1] != ' ') TypeText(" ");
    }

    public void OnKbBackspaceHold(bool pressed)
    {
        StopBackspaceRepeat();
        if (!pressed) return;
        OnKbBackspaceBtnClickInvoke();
        StartBackspaceRepeat();
    }

    public void OnKbBackspaceBtnClickInvoke()
    {
        if (typedText.Length > 0)
        {
            typedText = typedText.Length == 1 ? "" : typedText.Substring(0, typedText.Length - 1);
            if (targetTextComp != null) targetTextComp.Value = typedText;
        }
        CheckEmptyText();
    }

    public void OnKbDoneBtnClick()
    {
        Hide();
        onDone?.Invoke();
    }

    public override void Update()
    {
        if (a != 1 || instance != this || bgRectTransform == null) return;
        animValue = MathUtil.SmoothDamp(animValue, animTarget, ref animVel, SLIDE_TIME, Time.unscaledDeltaTime);
        bgRectTransform.AnchoredPosition = bgRectTransform.AnchoredPosition with { Y = targetPosY + animValue * (targetPosY * -1.1f) };
        if (animTarget == 1 && animValue > 0.998f)
        {
            a = 0;
            kbObj.SetActive(false);
            return;
        }

        // Every key of the frame, in the order pressed: a slow frame can hold several letters and Backspaces.
        var input = Engine.Input;
        foreach (char c in input.InputString)
        {
            if (c == '\b') OnKbBackspaceBtnClickInvoke();
            // A desktop player ends a name with Return rather than reaching for Done.
            else if (c == '\n' || c == '\r') { OnKbDoneBtnClick(); break; }
            else if (c == ' ') OnKbSpaceBtnClick();
            // Where symbols are allowed any printable character types; a name takes letters and digits only.
            else if (acceptSymbols ? c > ' ' && c <= '~' : lettersCaps.Contains(c) || lettersSmall.Contains(c) || lettersNum.Contains(c)) TypeText(c.ToString());
        }
        // A Backspace still held after its press repeats like the on-screen one.
        if (input.GetKeyDown(Key.Backspace) && input.GetKey(Key.Backspace)) StartBackspaceRepeat();
        if (input.GetKeyUp(Key.Backspace)) OnKbBackspaceHold(false);
        BackspaceRepeatUpdate();

        caretTimer += Time.unscaledDeltaTime;
        if (caretTimer > CARET_BLINK)
        {
            caretTimer = 0;
            caretRectTrans.SizeDelta = caretRectTrans.SizeDelta with { X = caretRectTrans.SizeDelta.X > 0 ? 0 : caretStartSizeX };
        }
        PlaceCaret();
    }

    /// <summary>
    /// Keeps the caret just after the last character of a centred label, as drawn (a label may shrink a long name
    /// to fit). A text as wide as its label puts the caret just past the label's edge, in the field's margin.
    /// </summary>
    void PlaceCaret()
    {
        if (targetTextComp == null || caretRectTrans.Parent != targetTextComp.RectTransform) return;
        var rt = targetTextComp.RectTransform;
        float half = rt.Width * 0.5f;
        float w = typedText.Length == 0 ? 0 : targetTextComp.LayoutIn(rt.Rect, out _).Width;
        caretRectTrans.AnchoredPosition = caretRectTrans.AnchoredPosition with { X = Math.Min(w * 0.5f + 4, half + 4) };
    }
}

/// <summary>
/// The close area hands the mouse wheel on to the list under it: the console's output scrolls back while the
/// keyboard is up, as it is the whole time commands are typed.
/// </summary>
public sealed class WheelThrough : Behaviour, IScrollHandler
{
    public KeyboardScript keyboard;

    public void OnScroll(float notches)
    {
        for (var t = keyboard?.UnderCloseArea()?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IScrollHandler list && c is not WheelThrough && (c is not Behaviour b || b.Enabled))
                {
                    list.OnScroll(notches);
                    return;
                }
    }
}
