using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>A half line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin, Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = MathUtil.SafeNormalize(direction); }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>
/// A view of the scenes. Matrices are in column-vector form (p' = M · p, translation in M14, M24, M34), the layout
/// GL and raylib use. The world is left-handed; the world-to-camera matrix turns it into GL's right-handed view
/// space (the camera looks down −z there) by negating z, so projections are ordinary GL ones with depth in −1..1
/// and the screen ray below inverts exactly the matrices that draw.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f, FarClipPlane = 1000f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public int CullingMask = -1;
    public float Depth;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f);
    public bool ClearColor = true;
    /// <summary>When set the camera draws into it, and only when <see cref="Render"/> is called.</summary>
    public RenderTexture TargetTexture;
    /// <summary>Placed only while something draws (a mirror's camera, moved from the main camera each time it renders):
    /// its pose is not state, and the state hash leaves it out, as a headless run never draws.</summary>
    public bool PlacedByDrawing;

    float? aspect;
    Matrix4x4? projection, worldToCamera;

    /// <summary>Width over height: the target texture's, else the screen's, unless set.</summary>
    public float Aspect
    {
        get => aspect ?? (float)PixelWidth / Math.Max(1, PixelHeight);
        set => aspect = value;
    }
    public void ResetAspect() => aspect = null;

    public int PixelWidth => TargetTexture?.Width ?? GameObject.Engine.ScreenWidth;
    public int PixelHeight => TargetTexture?.Height ?? GameObject.Engine.ScreenHeight;

    /// <summary>The projection in use: the one set, else made from field of view or orthographic size.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projection ?? (Orthographic
            ? Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
            : Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => projection = value;
    }
    public bool HasCustomProjection => projection.HasValue;
    public void ResetProjectionMatrix() => projection = null;

    /// <summary>World to GL view space: the inverse of the camera's pose (scale ignored) with z negated.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (worldToCamera.HasValue) return worldToCamera.Value;
            var t = Transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(pose, out var inv);
            return Matrix4x4.Transpose(inv * Matrix4x4.CreateScale(1, 1, -1));
        }
        set => worldToCamera = value;
    }
    public void ResetWorldToCameraMatrix() => worldToCamera = null;

    public Matrix4x4 CameraToWorldMatrix { get { Matrix4x4.Invert(WorldToCameraMatrix, out var m); return m; } }

    /// <summary>The world-to-clip matrix actually drawn with.</summary>
    public Matrix4x4 ViewProjection => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>Draws this camera once now (into its target texture). Does nothing headless.</summary>
    public void Render() => RenderSettings.For(GameObject.Engine).Backend?.RenderCamera(this);

    /// <summary>The first enabled, active camera tagged "MainCamera".</summary>
    public static Camera Main
    {
        get
        {
            foreach (var go in GameObject.FindGameObjectsWithTag("MainCamera"))
            {
                var c = go.GetComponent<Camera>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    // ---- conversions ----

    /// <summary>Viewport x, y in 0..1 from the bottom left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Mat.Mul(ViewProjection, new Vector4(world, 1));
        var view = Mat.MultiplyPoint(WorldToCameraMatrix, world);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The point at viewport (x, y) that lies <paramref name="viewport"/>.Z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector3(viewport.X, viewport.Y, 0));
        var w2c = WorldToCameraMatrix;
        // Depth in front of the camera grows linearly along the ray; solve for the wanted depth.
        float d0 = -Mat.MultiplyPoint(w2c, ray.Origin).Z;
        float d1 = -Mat.MultiplyPoint(w2c, ray.Origin + ray.Direction).Z;
        float rate = d1 - d0;
        if (MathF.Abs(rate) < 1e-9f) return ray.Origin;
        return ray.GetPoint((viewport.Z - d0) / rate);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z));

    /// <summary>The ray from the near plane through viewport (x, y), from the inverse of the matrices in use.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        if (!Matrix4x4.Invert(ViewProjection, out var inv)) return new Ray(Transform.Position, Transform.Forward);
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        var near = Mat.Project(inv, new Vector4(x, y, -1, 1));
        var far = Mat.Project(inv, new Vector4(x, y, 1, 1));
        return new Ray(near, far - near);
    }

    /// <summary>Pixels from the bottom left, as the input reports them.</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), 0));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>
    /// The projection in use with its near plane replaced by <paramref name="clipPlane"/> (a plane in view space,
    /// normal xyz and offset w, the kept side positive), so nothing behind that plane is drawn while depth stays usable.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => Oblique(ProjectionMatrix, clipPlane);

    // ---- matrix makers ----

    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathUtil.DEG2RAD / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, -(right + left) / (right - left),
        0, 2 / (top - bottom), 0, -(top + bottom) / (top - bottom),
        0, 0, -2 / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    public static Matrix4x4 Oblique(Matrix4x4 p, Vector4 plane)
    {
        if (!Matrix4x4.Invert(p, out var inv)) return p;
        var q = Mat.Mul(inv, new Vector4(MathF.Sign(plane.X), MathF.Sign(plane.Y), 1, 1));
        float dot = Vector4.Dot(plane, q);
        if (MathF.Abs(dot) < 1e-12f) return p;
        var c = plane * (2f / dot);
        p.M31 = c.X - p.M41;
        p.M32 = c.Y - p.M42;
        p.M33 = c.Z - p.M43;
        p.M34 = c.W - p.M44;
        return p;
    }
}

/// <summary>Helpers for column-vector matrices stored in System.Numerics' type (element M_rc is row r, column c).</summary>
public static class Mat
{
    public static Vector4 Mul(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    public static Vector3 MultiplyPoint(Matrix4x4 m, Vector3 p)
    {
        var r = Mul(m, new Vector4(p, 1));
        return new Vector3(r.X, r.Y, r.Z);
    }

    public static Vector3 MultiplyVector(Matrix4x4 m, Vector3 v)
    {
        var r = Mul(m, new Vector4(v, 0));
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>Multiplies and divides by w.</summary>
    public static Vector3 Project(Matrix4x4 m, Vector4 v)
    {
        var r = Mul(m, v);
        float w = MathF.Abs(r.W) < 1e-20f ? 1e-20f : r.W;
        return new Vector3(r.X / w, r.Y / w, r.Z / w);
    }

    /// <summary>Element (row, column), both 0..3, for code that walks a matrix by index.</summary>
    public static float Get(this Matrix4x4 m, int row, int col) => m[row, col];
    public static Matrix4x4 With(this Matrix4x4 m, int row, int col, float value) { m[row, col] = value; return m; }

    /// <summary>Element-wise blend of all sixteen elements, t clamped to 0..1.</summary>
    public static Matrix4x4 Lerp(Matrix4x4 a, Matrix4x4 b, float t)
    {
        t = MathUtil.Clamp01(t);
        var r = new Matrix4x4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) r[i, j] = a[i, j] + (b[i, j] - a[i, j]) * t;
        return r;
    }

    /// <summary>An object's local-to-world matrix in column-vector form.</summary>
    public static Matrix4x4 LocalToWorld(Transform t) => Matrix4x4.Transpose(t.LocalToWorldMatrix);
}
