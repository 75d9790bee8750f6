/*
 * Looks up the renderers of the aiming guide and then shows, hides or tints them.
 * GuideRenderersInit reads transforms that must already be assigned; a mesh it can't find leaves
 * its field null, and the setters pass over it.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The guide's meshes: which are drawn, and the shared colour that turns red on a wrong ball.
public sealed partial class MainScript
{
    public Renderer guideMainLineRenderer, guideColRingRenderer, guideDirCueBallRenderer, guideDirTargetRenderer;

    void GuideRenderersInit()
    {
        guideMainLineRenderer = guideMainLineTransform?.Find("mesh")?.GameObject.GetComponent<Renderer>();
        guideColRingRenderer = guideColRingMeshTrans?.GameObject.GetComponent<Renderer>();
        guideDirCueBallRenderer = guideDirCueBallScalerTrans?.Find("mesh")?.GameObject.GetComponent<Renderer>();
        guideDirTargetRenderer = guideDirTargetMesh?.GetComponent<Renderer>();
    }

    void SetGuideLineVisible(bool show)
    {
        if (guideMainLineRenderer != null) guideMainLineRenderer.Enabled = show;
        if (guideColRingRenderer != null) guideColRingRenderer.Enabled = show;
    }

    void SetGuideCueMarkerVisible(bool show)
    {
        if (guideDirCueBallRenderer != null) guideDirCueBallRenderer.Enabled = show;
    }

    void SetGuideMaterialColor(Color color)
    {
        // The colour goes into the shared material, so whatever else uses that material changes
        // with it. The cue-ball marker's renderer is not in the list.
        foreach (var r in new[] { guideMainLineRenderer, guideDirTargetRenderer, guideColRingRenderer })
            if (r?.SharedMaterial != null) r.SharedMaterial.Color = color;
    }
}
