using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>Pulses its element between half and full opacity twice a second, on real time (so also while paused).</summary>
public sealed class UIBlinkingText : Behaviour
{
    public CanvasGroup cg;

    public override void Awake() => cg = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>The opacity at real time <paramref name="t"/>.</summary>
    public static float AlphaAt(float t)
    {
        float s = 2 * t - MathF.Floor(2 * t);
        return 1 - MathF.Abs(s - 0.5f);
    }

    public override void Update() => cg.Alpha = AlphaAt(Time.realtimeSinceStartup);
}

/// <summary>Swells and/or rocks its element on game time, so it stands still while the game is paused.</summary>
public sealed class UIBobAnim : Behaviour
{
    public RectTransform rectTransform;
    public bool animScale, animRotate;
    public float scaleAmount = 0.2f, scaleSpeed = 5, rotateAmount = 10, rotateSpeed = 5;

    public override void Awake() => rectTransform = GameObject.GetComponent<RectTransform>();

    public override void Update()
    {
        float t = Time.time;
        if (animScale)
        {
            float s = 1 + scaleAmount * MathF.Sin(t * scaleSpeed);
            Transform.LocalScale = new System.Numerics.Vector3(s, s, 0);
        }
        if (animRotate)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, rotateAmount * MathF.Sin(t * rotateSpeed));
        }
    }
}

/// <summary>Moves its element back and forth around where it was laid out, on real time.</summary>
public sealed class UIPingPongAnim : Behaviour
{
    public RectTransform rT;
    public System.Numerics.Vector2 startPos;
    public bool isFlipped, dirX, dirY;
    public float speedVal = 30, distanceVal = 10;

    public override void Awake()
    {
        rT = GameObject.GetComponent<RectTransform>();
        if (rT != null) startPos = rT.AnchoredPosition;
    }

    public static float PingPong(float a, float length)
    {
        float m = a - MathF.Floor(a / (2 * length)) * 2 * length;
        return length - MathF.Abs(m - length);
    }

    /// <summary>The offset from the start at real time <paramref name="t"/>.</summary>
    public float OffsetAt(float t)
    {
        float o = PingPong(t * speedVal, distanceVal) - distanceVal / 2;
        return isFlipped ? o : -o;
    }

    public override void Update()
    {
        if (rT == null) return;
        float off = OffsetAt(Time.realtimeSinceStartup);
        var p = rT.AnchoredPosition;
        if (dirX) p.X = startPos.X + off;
        if (dirY) p.Y = startPos.Y + off;
        rT.AnchoredPosition = p;
    }
}

/// <summary>Glides its element into its parent's anchor: moved under a new parent with its place kept, it slides home.</summary>
public sealed class UISetParentSmooth : Behaviour
{
    public const float SMOOTH_TIME = 0.15f;
    public RectTransform rectTransform;
    public System.Numerics.Vector2 animVel;

    public override void Awake() => rectTransform = GameObject.GetComponent<RectTransform>();

    public override void Update()
    {
        if (rectTransform == null) return;
        rectTransform.AnchoredPosition = MathUtil.SmoothDamp(rectTransform.AnchoredPosition, System.Numerics.Vector2.Zero, ref animVel, SMOOTH_TIME, Time.unscaledDeltaTime);
    }
}

/// <summary>Each time its element is shown: tab contents fade in, tab markers grow to their width.</summary>
public sealed class UITabAnimate : Behaviour
{
    public bool forGroup;
    public Transform tt;
    public CanvasGroup cg;
    public float animValue, animVel;
    public float animTarget = 1, animTime = 0.1f;

    public override void Awake()
    {
        tt = Transform;
        if (forGroup) cg = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    public override void OnEnable()
    {
        animValue = 0;
        animVel = 0;
        animTarget = 1;
        if (forGroup)
        {
            cg ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            cg.Alpha = 0;
            animTime = 0.3f;
        }
        else
        {
            tt ??= Transform;
            var s = tt.LocalScale;
            tt.LocalScale = new System.Numerics.Vector3(0, s.Y, s.Z);
            animTime = 0.1f;
        }
    }

    public override void Update()
    {
        animValue = MathUtil.SmoothDamp(animValue, animTarget, ref animVel, animTime, Time.unscaledDeltaTime);
        // Made a group's animator after it was added (its Awake saw no group): it finds the group now.
        if (forGroup) (cg ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>()).Alpha = animValue;
        else
        {
            var s = tt.LocalScale;
            tt.LocalScale = new System.Numerics.Vector3(animValue, s.Y, s.Z);
        }
    }
}

/// <summary>A toggle whose unticked background shows only while it is off.</summary>
public sealed class UIToggleOnEnabled : Behaviour
{
    public Image graphic;

    public override void Start()
    {
        graphic = Transform.Find("Background")?.GameObject.GetComponent<Image>();
        // Only the picture goes: the tick usually lies inside the background and must stay.
        GameObject.GetComponent<Toggle>()?.OnValueChanged.AddListener(v =>
        {
            if (graphic != null) graphic.Enabled = !v;
        });
    }
}

/// <summary>Spins its object at a fixed rate on unscaled time, optionally swelling gently.</summary>
public sealed class RotateObject : Behaviour
{
    public Transform thisTransform;
    /// <summary>Degrees per second about each axis.</summary>
    public System.Numerics.Vector3 rotationDir;
    public bool bAnimScale;

    public override void Awake() => thisTransform = Transform;

    public override void Update()
    {
        thisTransform.LocalEulerAngles += rotationDir * Time.unscaledDeltaTime;
        if (bAnimScale)
        {
            float s = 1 + 0.2f * MathF.Sin(4 * Time.realtimeSinceStartup);
            var l = thisTransform.LocalScale;
            thisTransform.LocalScale = new System.Numerics.Vector3(s, s, l.Z);
        }
    }
}

/// <summary>
/// Shows the current value of a field of a behaviour each time its text element is shown. The field is found by
/// name on the behaviour whose type is named <see cref="targetScript"/> on <see cref="targetGameObject"/>.
/// </summary>
public sealed class SetTextFromVariable : Behaviour
{
    public GameObject targetGameObject;
    public string targetScript = "", targetVariable = "";

    public override void OnEnable()
    {
        var text = GameObject.GetComponent<Text>();
        if (text == null) return;
        text.Value = Read() ?? "";
    }

    string Read()
    {
        if (targetGameObject == null || string.IsNullOrEmpty(targetVariable)) return null;
        foreach (var c in targetGameObject.GetComponents<Component>())
        {
            if (c.GetType().Name != targetScript) continue;
            var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            var f = c.GetType().GetField(targetVariable, flags);
            if (f != null) return f.GetValue(c)?.ToString();
            var p = c.GetType().GetProperty(targetVariable, flags);
            if (p != null && p.GetIndexParameters().Length == 0) return p.GetValue(c)?.ToString();
            return null;
        }
        return null;
    }
}
