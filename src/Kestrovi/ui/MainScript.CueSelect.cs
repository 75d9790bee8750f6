using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The cue choice: six 3D cues laid across the screen behind six rows; the chosen one bobs and spins, the marker
// glides to its row. Each player slot keeps its own cue in the save record; the match shows the cue of the player
// on turn.
public sealed partial class MainScript
{
    const string SEL_CUE = SCREENS_ROOT + "SelectCue/";

    public Transform[] selectCueBtnObjsTrans = new Transform[T_CUE_COUNT];
    public Transform selectCueSelectedObjTrans;
    /// <summary>The game view was blurred under the pause screen when the cue choice opened over it.</summary>
    bool cueSelectUnblurred;

    /// <summary>The screen's wiring (called once the cue models are found).</summary>
    void SelectCueScreenInit()
    {
        selectCueTitleText ??= Find<Text>(SEL_CUE + "Title");
        for (int i = 0; i < T_CUE_COUNT; i++)
        {
            int v = i;
            selectCueBtnObjsTrans[i] = GameObject.Find(SEL_CUE + "BG/Group/" + i)?.Transform;
            selectCueBtnObjsTrans[i]?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => OnCueSelected(v));
        }
        selectCueSelectedObjTrans = GameObject.Find(SEL_CUE + "BG/Group/0/Selected")?.Transform;
        if (cueSelectParentObj != null && cueSelectParentObj.GetComponent<CueSelectView>() == null)
        {
            var view = cueSelectParentObj.AddComponent<CueSelectView>();
            view.rows = selectCueBtnObjsTrans.Select(t => t?.GameObject.GetComponent<RectTransform>()).ToArray();
            view.slots = cueSelCuesObjArray.Select(g => g?.Transform).ToArray();
        }
    }

    int SavedCue(int slot) => Math.Clamp(SaveSystem.saveData.selectedCue[slot], 0, T_CUE_COUNT - 1);

    AnimatorCueSelected CueSelAnimator(int i) => i >= 0 && i < T_CUE_COUNT ? cueSelCuesObjArray[i]?.GetComponent<AnimatorCueSelected>() : null;

    /// <summary>The 3D view of the cues for slot <paramref name="slot"/> (already in <see cref="cuePTC"/>), its marker jumping to the slot's cue.</summary>
    private partial void CueSelectViewShow(int slot)
    {
        if (selectCueBtnObjsTrans[0] == null) SelectCueScreenInit();
        CancelInvoke(nameof(FadeOutCueInvoke));
        CueSetOpaque(SavedCue(0));
        CueSetOpaque(SavedCue(1));
        cueSelectParentObj?.SetActive(true);
        int cue = SavedCue(slot);
        // Only the slot's own cue moves: whichever was shown for the other player stops first.
        for (int i = 0; i < T_CUE_COUNT; i++)
        {
            var anim = CueSelAnimator(i);
            if (i != cue && anim != null && anim.Enabled) anim.DisableComp();
        }
        MoveCueMarker(cue, glide: false);
        CueSelAnimator(cue)?.EnableComp();
        // The cues are part of the game view: unblurred over the pause screen so they can be told apart.
        cueSelectUnblurred = bGamePaused;
        if (bGamePaused) BlurGameView(false);
    }

    private partial void HideCueSelectView()
    {
        cueSelectParentObj?.SetActive(false);
        if (cueSelectUnblurred && bGamePaused) BlurGameView(true);
        cueSelectUnblurred = false;
    }

    /// <summary>Cue <paramref name="v"/> for the slot being chosen; the one before glides back to rest.</summary>
    public void OnCueSelected(int v)
    {
        if (v < 0 || v >= T_CUE_COUNT || cuePTC < 0 || cuePTC > 1) return;
        int before = SavedCue(cuePTC);
        if (v == before) return;
        var old = CueSelAnimator(before);
        if (old != null) old.bReturnToStart = true;
        SaveSystem.saveData.selectedCue[cuePTC] = v;
        MoveCueMarker(v, glide: true);
        CueSelAnimator(v)?.EnableComp();
    }

    /// <summary>The marker under row <paramref name="v"/>: jumping there, or keeping its place on screen to glide in.</summary>
    void MoveCueMarker(int v, bool glide)
    {
        var row = selectCueBtnObjsTrans[v]?.GameObject.GetComponent<RectTransform>();
        var marker = selectCueSelectedObjTrans?.GameObject.GetComponent<RectTransform>();
        if (row == null || marker == null) return;
        marker.SetParent(row, glide);
        if (!glide) marker.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// Lays the six cues of the selection view across the screen, each along its row of the cue screen, at the depth
/// where a cue is a little over half a row long; done every frame, so they stay in place whatever the camera does
/// or the window's size.
/// </summary>
public sealed class CueSelectView : Behaviour
{
    /// <summary>A cue at rest covers this fraction of its row, ending this far (a fraction of the row) from its right end.</summary>
    public const float LENGTH_OF_ROW = 0.55f, TIP_FROM_RIGHT = 0.06f;
    /// <summary>The models are shown at this fraction of their size, which brings them close to the camera: in front
    /// of the table and whatever else the view looks at.</summary>
    public const float MODEL_SCALE = 0.3f;
    public RectTransform[] rows = Array.Empty<RectTransform>();
    public Transform[] slots = Array.Empty<Transform>();

    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        for (int i = 0; i < slots.Length && i < rows.Length; i++)
        {
            if (slots[i] == null || rows[i] == null || rows[i].Canvas == null) continue;
            var c = rows[i].GetCanvasCorners();
            float scale = rows[i].Canvas.ScaleFactor;
            float mid = (c[0].Y + c[2].Y) * 0.5f;
            var left = new Vector2(c[0].X, mid) * scale;
            var right = new Vector2(c[2].X, mid) * scale;
            float rowLength = right.X - left.X;
            var tipScreen = new Vector2(right.X - rowLength * TIP_FROM_RIGHT, left.Y);
            var buttScreen = tipScreen - new Vector2(rowLength * LENGTH_OF_ROW, 0);
            // World distance between the two screen points grows with depth: pick the depth where it is a cue's length.
            float unit = Vector3.Distance(cam.ScreenToWorldPoint(new Vector3(tipScreen, 1)), cam.ScreenToWorldPoint(new Vector3(buttScreen, 1)));
            if (unit < 1e-6f) continue;
            float depth = CueBuilder.CUE_LENGTH * MODEL_SCALE / unit;
            var tip = cam.ScreenToWorldPoint(new Vector3(tipScreen, depth));
            var butt = cam.ScreenToWorldPoint(new Vector3(buttScreen, depth));
            var along = MathUtil.SafeNormalize(tip - butt);
            slots[i].LocalScale = new Vector3(MODEL_SCALE);
            slots[i].Position = tip;
            slots[i].Rotation = MathUtil.LookRotation(along, MathUtil.SafeNormalize(cam.Transform.Position - tip));
        }
    }
}
