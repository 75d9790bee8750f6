/*
 * Runs the splash on two tracks: Update eases the numbers and shows them each frame, while a chain
 * of coroutines decides when they change course. StartLoading begins the load, LoadLevelWait polls
 * the smoothed value that Update advances, and ActivateLoadedScene releases the load. The tracks
 * meet in shared fields: bLoading lets Update read asyncLoading, and animTarget turns the grow-in
 * into the fade-out. The paths looked up in Awake must match the names GameScenes.BuildSplash
 * gives its objects.
 */
using System.Collections;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The splash: the logo grows in over a black cover, then "main" loads behind a bar with its activation held
/// back. The held load stops at 0.9, which the bar shows as full (× 1.11); once the smoothed bar is full the
/// logo fades out and, 0.7 s later, "main" replaces the splash.
/// </summary>
public sealed class Logo : Behaviour
{
    public const string SCENE_NAME = "splash";
    public const float START_LOADING_AFTER = 2.5f;
    public const float ACTIVATE_AFTER = 0.7f;
    public const float BAR_SCALE = 1.11f;
    /// <summary>
    /// Must stay below 0.9 × BAR_SCALE = 0.999, the most a held load can reach. The smoothed value
    /// only creeps towards 0.9, so with a limit of 1 the wait would not end.
    /// </summary>
    public const float BAR_FULL = 0.998f;
    public const float BAR_SMOOTH_TIME = 0.6f;

    bool bLoading;
    AsyncOperation asyncLoading;
    float loadingSmoothValue, loadingSmoothVel;
    float animValue, animVel;
    float animTarget = 1;
    float animTime = 0.6f;
    bool bAnimScale = true;
    float logoScaleExtraVal;

    GameObject loadingGroupObj;
    Image progressImgComp;
    RectTransform logoRectTrans;
    CanvasGroup logoCG, blackFadeCG;

    /// <summary>What the splash shows this frame: the bar's fill (0..1), the logo's alpha and x/y scale, the cover's alpha.</summary>
    public float BarFill { get; private set; }
    public float LogoAlpha { get; private set; }
    public Vector3 LogoScale { get; private set; } = new(0.75f, 0.75f, 1);
    public float CoverAlpha { get; private set; } = 1;
    public bool LoadingGroupShown => loadingGroupObj == null || loadingGroupObj.ActiveSelf;
    public bool IsLoading => bLoading;
    public AsyncOperation Loading => asyncLoading;

    public override void Awake()
    {
        Time.timeScale = 1;
        Engine.Os.SetTargetFrameRate(60);
        progressImgComp = GameObject.Find("Canvas/Parent/LoadingGroup/LoadingBack/LoadingProgress")?.GetComponent<Image>();
        var logo = GameObject.Find("Canvas/Parent/Logo");
        logoRectTrans = logo?.GetComponent<RectTransform>();
        logoCG = logo?.GetComponent<CanvasGroup>();
        blackFadeCG = GameObject.Find("Canvas/Parent/BlackFade")?.GetComponent<CanvasGroup>();
        loadingGroupObj = GameObject.Find("Canvas/Parent/LoadingGroup");
        CoverAlpha = 1;
        // Shows the starting state before the first Update: black cover, invisible logo, empty
        // bar.
        ApplyLooks();
        StartCoroutine(StartLoading(START_LOADING_AFTER));
    }

    IEnumerator StartLoading(float t)
    {
        yield return new WaitForSeconds(t);
        // Set before asyncLoading exists, which works because no yield lies between here and the
        // assignment in LoadLevelActivate.
        bLoading = true;
        LoadLevelActivate();
    }

    void LoadLevelActivate()
    {
        asyncLoading = Engine.Scenes.LoadSceneAsync(MainScript.MAIN_SCENE);
        asyncLoading.AllowSceneActivation = false;
        StartCoroutine(LoadLevelWait());
    }

    IEnumerator LoadLevelWait()
    {
        while (loadingSmoothValue * BAR_SCALE < BAR_FULL) yield return null;
        // Scale and cover both follow animValue, so without this the fade-out would shrink the
        // logo and bring the black cover back.
        bAnimScale = false;
        bLoading = false;
        animTarget = 0;
        animTime = 0.2f;
        loadingGroupObj?.SetActive(false);
        StartCoroutine(ActivateLoadedScene(ACTIVATE_AFTER));
    }

    IEnumerator ActivateLoadedScene(float t)
    {
        yield return new WaitForSeconds(t);
        asyncLoading.AllowSceneActivation = true;
    }

    public override void Update()
    {
        var scale = LogoScale;
        if (bAnimScale)
        {
            scale = new Vector3(0.75f + 0.25f * animValue, 0.75f + 0.25f * animValue, scale.Z);
            CoverAlpha = 1 - animValue;
        }
        // Near full size a slow growth of 0.02 per second takes over. The extra starts near zero,
        // so the scale carries on from about 0.9925 (0.75 + 0.25 × 0.97) without a jump.
        if (animValue > 0.97f)
        {
            logoScaleExtraVal += Time.deltaTime * 0.02f;
            float s = logoScaleExtraVal + 0.75f + 0.25f * animValue;
            scale = new Vector3(s, s, scale.Z);
        }
        LogoScale = scale;
        LogoAlpha = animValue;
        animValue = MathUtil.SmoothDamp(animValue, animTarget, ref animVel, animTime, Time.deltaTime);
        if (bLoading)
        {
            loadingSmoothValue = MathUtil.SmoothDamp(loadingSmoothValue, asyncLoading.Progress, ref loadingSmoothVel, BAR_SMOOTH_TIME, Time.deltaTime);
            BarFill = Math.Clamp(loadingSmoothValue * BAR_SCALE, 0, 1);
        }
        ApplyLooks();
    }

    /// <summary>
    /// An object that was not found is skipped, while the public properties still carry the values.
    /// </summary>
    void ApplyLooks()
    {
        if (logoRectTrans != null) logoRectTrans.Transform.LocalScale = LogoScale;
        if (logoCG != null) logoCG.Alpha = LogoAlpha;
        if (blackFadeCG != null) blackFadeCG.Alpha = CoverAlpha;
        if (progressImgComp != null) progressImgComp.FillAmount = BarFill;
    }
}
