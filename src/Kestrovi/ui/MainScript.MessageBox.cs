using Kestrovi.Platform;

namespace Kestrovi;

// The message box: a modal question with one or two buttons over the screen it was opened from.
public sealed partial class MainScript
{
    public Text msgBoxMessageText;
    public Text[] msgBoxBtnTexts = new Text[2];
    public GameObject[] msgBoxBtnObjs = new GameObject[2];
    public Action[] msgCBAction = new Action[2];

    private partial void MsgBoxInit(string boxPath)
    {
        var box = GameObject.Find(boxPath.TrimEnd('/'));
        if (box == null)
        {
            QVUtils.DebugLog("the message box " + boxPath + " is missing", LogType.Error);
            return;
        }
        var t = box.Transform;
        msgBoxMessageText = t.Find("Message")?.GameObject.GetComponent<Text>();
        msgBoxBtnObjs[0] = t.Find("Buttons/Btn1")?.GameObject;
        msgBoxBtnObjs[1] = t.Find("Buttons/Btn2")?.GameObject;
        msgBoxBtnTexts[0] = t.Find("Buttons/Btn1/Text")?.GameObject.GetComponent<Text>();
        msgBoxBtnTexts[1] = t.Find("Buttons/Btn2/Text")?.GameObject.GetComponent<Text>();
        msgBoxBtnObjs[0]?.GetComponent<Button>()?.OnClick.AddListener(BackButtonFunctions);
        msgBoxBtnObjs[1]?.GetComponent<Button>()?.OnClick.AddListener(() => MessageBoxOnClickBtn(1));
    }

    /// <summary>A modal question with one or two buttons. Button 0 is the cancelling one by convention; callbacks and labels may be left out.</summary>
    public void MessageBoxShow(int btnCount, string msg, Action[] callbacks = null, string[] btnsText = null)
    {
        if (msgBoxMessageText != null) msgBoxMessageText.Value = msg;
        btnsText ??= btnCount == 1 ? new[] { "OK", "" } : new[] { "CANCEL", "YES" };
        msgBoxBtnObjs[1]?.SetActive(false);
        for (int i = 0; i < Math.Clamp(btnCount, 1, 2); i++)
        {
            msgBoxBtnObjs[i]?.SetActive(true);
            if (msgBoxBtnTexts[i] != null && i < btnsText.Length) msgBoxBtnTexts[i].Value = btnsText[i];
        }
        msgCBAction = callbacks ?? new Action[2];
        SwitchScreen(Parda.MessageBox);
    }

    /// <summary>Closes the box (back to the screen under it) and runs the button's callback at once.</summary>
    public void MessageBoxOnClickBtn(int id)
    {
        SwitchToPrevScreen();
        if (msgCBAction != null && id >= 0 && id < msgCBAction.Length) msgCBAction[id]?.Invoke();
    }
}
