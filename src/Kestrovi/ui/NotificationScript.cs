using System.Collections;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// What the banner needs from whatever draws it: a vertical position, an opacity, a text with its preferred size
/// and a layout size. The UI toolkit's rectangle, canvas group, text and layout element implement it in the game;
/// the plain <see cref="BannerState"/> keeps the same values for a scene without a canvas.
/// </summary>
public interface IBannerView
{
    float PosY { get; set; }
    float Alpha { get; set; }
    string Text { get; set; }
    Vector2 LayoutSize { get; set; }
    /// <summary>The size the current text wants when laid out at the current layout width.</summary>
    Vector2 PreferredSize { get; }
}

/// <summary>The banner's values without a canvas. Its preferred size comes from the measure it is given, or is zero.</summary>
public sealed class BannerState : IBannerView
{
    public float PosY { get; set; }
    public float Alpha { get; set; }
    public string Text { get; set; } = "";
    public Vector2 LayoutSize { get; set; }
    public Func<string, float, Vector2> Measure;
    public Vector2 PreferredSize => Measure?.Invoke(Text, LayoutSize.X) ?? Vector2.Zero;
}

/// <summary>
/// The sliding banner through which the referee talks to the players. One message at a time: a new one replaces
/// the current one at once and restarts its timer. The slide and the timer run on game time, so a paused game
/// freezes the banner where it is.
/// </summary>
public sealed class NotificationScript : Behaviour
{
    public const float SLIDE_SMOOTH_TIME = 0.2f;
    public const float HIDDEN_ENOUGH = 0.97f;
    public const float LAYOUT_WIDTH_WHILE_MEASURING = 1000;
    public const float PAD_WIDTH = 70, PAD_HEIGHT = 40;
    public const string HIDE_CALL = "NotificationHide";

    /// <summary>The banner of the game running now.</summary>
    public static NotificationScript instance { get => GameContext.Current?.Notification; set => GameContext.Running.Notification = value; }
    /// <summary>Put in front of the next message shown, then cleared: the reason of a foul in front of the turn message.</summary>
    public static string optionalTextPrefix { get => GameContext.Running.NotificationPrefix; set => GameContext.Running.NotificationPrefix = value; }
    /// <summary>Told every message as it is shown, prefix included; a message replaced in the same frame is never on screen.</summary>
    public static Action<string> messageShown { get => GameContext.Current?.MessageShown; set => GameContext.Running.MessageShown = value; }

    public string textVal = "";
    public IBannerView view;
    /// <summary>Where the banner rests when shown, as laid out in the scene.</summary>
    public float targetPosY;
    /// <summary>0 fully shown, 1 fully hidden.</summary>
    public float animValue = 1;
    public MainScript mSC;
    TaskHandle notifAnimCoro;
    float animVel;

    /// <summary>Registers the first banner; later ones are ignored. The banner starts hidden.</summary>
    public void Init(MainScript ms, IBannerView bannerView)
    {
        // One banner per running game; one left behind by an earlier game (or a destroyed one) does not count.
        var game = GameContext.Of(GameObject.Engine);
        if (game.Notification != null && !game.Notification.GameObject.IsDestroyed) return;
        game.Notification = this;
        view = bannerView ?? new BannerState();
        targetPosY = view.PosY;
        view.PosY = 0;
        view.Alpha = 1;
        mSC = ms;
        GameObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="m"/> (after any pending prefix) and hides it <paramref name="t"/> seconds of game time later.</summary>
    public void Show(string m, float t)
    {
        if (string.IsNullOrEmpty(m)) return;
        textVal = optionalTextPrefix + m;
        optionalTextPrefix = "";
        messageShown?.Invoke(textVal);
        animValue = 1;
        view.PosY = 0;
        GameObject.SetActive(true);
        // A previous resize may still be running; it ends with the latest text too.
        mSC.StartCoroutine(Resize());
        StartSlide(0);
        mSC.CancelInvoke(HIDE_CALL);
        mSC.Invoke(HIDE_CALL, () => StartSlide(1), t);
    }

    public void Disable() => GameObject.SetActive(false);

    /// <summary>The slide's speed, which the next frame's slide goes on from.</summary>
    public float AnimVelocity => animVel;

    /// <summary>
    /// Puts the banner back as a match snapshot read it: shown or not, its message, where its slide stood, and whether
    /// it was still to go at a game time (<paramref name="hideDue"/>, negative when not; <see cref="HideAt"/> sets that
    /// time again). A shown banner slides on toward shown until then.
    /// </summary>
    public void PutBack(bool active, string message, float anim, float vel, float posY, float alpha, double hideDue)
    {
        notifAnimCoro?.Stop();
        mSC.CancelInvoke(HIDE_CALL);
        textVal = message ?? "";
        view.Text = textVal;
        var p = view.PreferredSize;
        view.LayoutSize = new Vector2(p.X + PAD_WIDTH, p.Y + PAD_HEIGHT);
        animValue = anim;
        animVel = vel;
        view.PosY = posY;
        view.Alpha = alpha;
        GameObject.SetActive(active);
        if (!active) return;
        notifAnimCoro = mSC.StartCoroutine(Slide(hideDue >= 0 ? 0 : 1));
    }

    /// <summary>The banner slides away at game time <paramref name="due"/>, as a message shown earlier set it to.</summary>
    public void HideAt(double due) => mSC.InvokeAt(HIDE_CALL, () => StartSlide(1), due);

    /// <summary>Lets the text lay out wide, then fits the banner to it a frame later.</summary>
    IEnumerator Resize()
    {
        view.LayoutSize = new Vector2(LAYOUT_WIDTH_WHILE_MEASURING, view.LayoutSize.Y);
        yield return new WaitForEndOfFrame();
        view.Text = textVal;
        yield return new WaitForEndOfFrame();
        var p = view.PreferredSize;
        view.LayoutSize = new Vector2(p.X + PAD_WIDTH, p.Y + PAD_HEIGHT);
    }

    void StartSlide(float target)
    {
        notifAnimCoro?.Stop();
        notifAnimCoro = mSC.StartCoroutine(Slide(target));
    }

    IEnumerator Slide(float target)
    {
        while (true)
        {
            if (Time.timeScale == 0)
            {
                yield return null;
                continue;
            }
            view.PosY = targetPosY - 1.1f * animValue * targetPosY;
            view.Alpha = 1 - animValue;
            animValue = MathUtil.SmoothDamp(animValue, target, ref animVel, SLIDE_SMOOTH_TIME, Time.deltaTime);
            if (target == 1 && animValue > HIDDEN_ENOUGH)
            {
                textVal = "";
                view.Text = "";
                optionalTextPrefix = "";
                animValue = 1;
                view.Alpha = 0;
                Disable();
                yield break;
            }
            yield return null;
        }
    }

    public const string SCENE_PATH = "Canvas/A/InGame/NotificationParent/Notification";

    /// <summary>Finds the banner object of the in-game screen, gives it its behaviour if it has none, and initialises it.</summary>
    public static NotificationScript InitFromScene(MainScript ms, IBannerView bannerView = null)
    {
        var go = GameObject.Find(SCENE_PATH);
        if (go == null)
        {
            QVUtils.DebugLog("no banner at " + SCENE_PATH, LogType.Error);
            return null;
        }
        var banner = go.GetComponent<NotificationScript>() ?? go.AddComponent<NotificationScript>();
        banner.Init(ms, bannerView ?? ToolkitBannerView.Of(go));
        return banner;
    }

    /// <summary>Whether the banner is on screen (shown, sliding in or sliding out).</summary>
    public bool IsShowing => GameObject.ActiveSelf;
}
