using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Mirrors the scene in a flat surface (the cloth): each time a camera is about to draw the surface, the mirror
/// camera draws the view reflected in the surface's plane into a small texture, clipped obliquely at the plane
/// so nothing under the cloth shows, and the surface's materials get that texture as "_ReflectionTex".
/// </summary>
public sealed class DiffuseReflection : Behaviour, IWillRenderObject
{
    Transform thisTransform;
    Renderer thisRenderer;
    Camera cameraReflectionCam, cameraMainCam;
    Transform cameraReflectionTrans, cameraMainTrans;

    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;

    RenderTexture m_ReflectionTexture;
    int m_OldReflectionTextureSize;
    [ThreadStatic] static bool s_InsideRendering;
    static int instanceCounter;
    readonly int instanceNumber = Interlocked.Increment(ref instanceCounter);

    public RenderTexture ReflectionTexture => m_ReflectionTexture;
    public Camera MirrorCamera => cameraReflectionCam;
    internal static bool InsideRendering => s_InsideRendering;

    public override void Awake()
    {
        thisTransform = Transform;
        thisRenderer = GetComponent<Renderer>();
        FindCameras();
    }

    void FindCameras()
    {
        var refl = GameObject.Find(ScenePaths.CAMERA_REFLECTION);
        cameraReflectionTrans = refl?.Transform;
        cameraReflectionCam = refl?.GetComponent<Camera>();
        var main = GameObject.Find(ScenePaths.CAMERA);
        cameraMainTrans = main?.Transform;
        cameraMainCam = main?.GetComponent<Camera>();
    }

    public void OnWillRenderObject(Camera camera)
    {
        if (!IsActiveAndEnabled || thisRenderer == null || thisRenderer.SharedMaterial == null || !thisRenderer.Enabled) return;
        if (cameraMainCam == null || cameraReflectionCam == null) FindCameras();   // the scene may have made them after the surface
        if (cameraMainCam == null || cameraReflectionCam == null) return;
        if (s_InsideRendering) return;
        s_InsideRendering = true;
        int oldPixelLightCount = RenderSettings.PixelLightCount;
        try
        {
            CreateMirrorObjects();
            var pos = thisTransform.Position;
            var normal = thisTransform.Up;
            float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
            var reflectionPlane = new Vector4(normal, d);
            if (m_DisablePixelLights) RenderSettings.PixelLightCount = 0;
            UpdateCameraModes(cameraMainCam, cameraReflectionCam);

            var reflection = Matrix4x4.Identity;
            CalculateReflectionMatrix(ref reflection, reflectionPlane);
            var oldPos = cameraMainTrans.Position;
            var newPos = Mat.MultiplyPoint(reflection, oldPos);
            cameraReflectionCam.WorldToCameraMatrix = cameraMainCam.WorldToCameraMatrix * reflection;
            var clipPlane = CameraSpacePlane(cameraReflectionCam, pos, normal, 1.0f);
            cameraReflectionCam.ProjectionMatrix = cameraMainCam.CalculateObliqueMatrix(clipPlane);

            cameraReflectionCam.CullingMask = ~(1 << ScenePaths.WATER_LAYER) & m_ReflectLayers;
            cameraReflectionCam.TargetTexture = m_ReflectionTexture;
            RenderSettings.InvertCulling = true;
            cameraReflectionTrans.Position = newPos;
            var euler = cameraMainTrans.EulerAngles;
            cameraReflectionTrans.EulerAngles = new Vector3(0, euler.Y, euler.Z);
            cameraReflectionCam.Render();
            cameraReflectionTrans.Position = oldPos;
            RenderSettings.InvertCulling = false;

            foreach (var mat in thisRenderer.SharedMaterials)
                if (mat != null && mat.HasProperty("_ReflectionTex")) mat.SetTexture("_ReflectionTex", m_ReflectionTexture);
        }
        finally
        {
            if (m_DisablePixelLights) RenderSettings.PixelLightCount = oldPixelLightCount;
            RenderSettings.InvertCulling = false;
            s_InsideRendering = false;
        }
    }

    public override void OnDisable()
    {
        if (m_ReflectionTexture != null)
        {
            m_ReflectionTexture.Release();
            m_ReflectionTexture = null;
        }
    }

    /// <summary>Makes the mirror texture, or makes it again when <see cref="m_TextureSize"/> has changed.</summary>
    public void CreateMirrorObjects()
    {
        if (m_ReflectionTexture != null && m_OldReflectionTextureSize == m_TextureSize) return;
        m_ReflectionTexture?.Release();
        int size = Math.Max(1, m_TextureSize);
        m_ReflectionTexture = new RenderTexture(size, size, 16)
        {
            Name = "__MirrorReflection" + instanceNumber,
            PowerOfTwo = true,
            DontSave = true,
        };
        m_OldReflectionTextureSize = m_TextureSize;
    }

    /// <summary>Copies clip distances, projection kind, field of view, aspect and orthographic size.</summary>
    public static void UpdateCameraModes(Camera src, Camera dest)
    {
        if (dest == null || src == null) return;
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>The reflection in the plane a·x + b·y + c·z + d = 0 (a, b, c a unit normal).</summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat = new Matrix4x4(
            1 - 2 * a * a, -2 * a * b, -2 * a * c, -2 * a * d,
            -2 * b * a, 1 - 2 * b * b, -2 * b * c, -2 * b * d,
            -2 * c * a, -2 * c * b, 1 - 2 * c * c, -2 * c * d,
            0, 0, 0, 1);
    }

    /// <summary>The plane through pos + normal × offset with the given normal, in <paramref name="cam"/>'s view space.</summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + normal * m_ClipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var cpos = Mat.MultiplyPoint(m, offsetPos);
        var cnormal = MathUtil.SafeNormalize(Mat.MultiplyVector(m, normal)) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }
}
