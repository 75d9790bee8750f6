/*
 * Checks the planar mirror on the table bed: its reflected camera, its render texture, its guard
 * against nested renders and its reflection matrix. Scene loads the real game scene without a
 * window and puts FakeBackend in the renderer's place, so calling OnWillRenderObject by hand runs
 * a whole mirror pass and the backend counts it. The tests then inspect the mirror camera, the
 * texture and the global render settings that the pass leaves behind.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Rendering;

public class DiffuseReflectionTests
{
    /// <summary>Stands in for the window's renderer: counts mirror renders and may run a callback inside one.</summary>
    sealed class FakeBackend : ICameraRenderer
    {
        public int Renders;
        public Action<Camera> During;
        /// <summary>
        /// The count goes up before the callback runs, so a callback that sets off another render
        /// raises it further.
        /// </summary>
        public void RenderCamera(Camera camera) { Renders++; During?.Invoke(camera); }
    }

    static (HeadlessHost host, DiffuseReflection mirror, Camera main, FakeBackend backend) Scene()
    {
        var host = new HeadlessHost();
        Boot.RegisterScenes(host.Engine);
        // The scene has to be loaded before the lookups below, which find the camera and the table
        // top by their paths in it.
        host.Engine.Scenes.LoadScene(ScenePaths.GAME_SCENE);
        var backend = new FakeBackend();
        RenderSettings.For(host.Engine).Backend = backend;
        var main = GameObject.Find(ScenePaths.CAMERA).GetComponent<Camera>();
        main.Transform.Position = new Vector3(4, 30, -35);
        main.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 13.45f, 0) - main.Transform.Position, Vector3.UnitY);
        var mirror = GameObject.Find(ScenePaths.TOP_BOARD).GetComponent<DiffuseReflection>();
        return (host, mirror, main, backend);
    }

    [Fact]
    public void The_mirror_camera_sees_the_world_reflected_in_the_bed_and_clipped_at_it()
    {
        var (host, mirror, main, backend) = Scene();
        mirror.OnWillRenderObject(main);
        Assert.Equal(1, backend.Renders);
        var cam = mirror.MirrorCamera;
        float bed = TableGeometry.BED_Y;
        // A ball above the cloth is seen by the mirror where the main camera would see its image under the plane,
        // which sits the clip offset above the cloth.
        var ball = new Vector3(1, bed + 0.5f, 5);
        // Reflecting height h in a plane at bed + offset gives 2 * (bed + offset) - h. With h =
        // bed + 0.5 that is bed - 0.5 + 2 * offset.
        var image = new Vector3(1, bed - 0.5f + 2 * mirror.m_ClipPlaneOffset, 5);
        var a = cam.WorldToCameraMatrix; var b = main.WorldToCameraMatrix;
        // Equal view-space positions show that the mirror's view matrix is the main view applied
        // after the reflection.
        Assert.True(Vector3.Distance(Mat.MultiplyPoint(a, ball), Mat.MultiplyPoint(b, image)) < 1e-3f);
        // The mask holds one bit per layer number: the water layer must be left out of the mirror
        // image and the balls kept in.
        Assert.Equal(0, cam.CullingMask & (1 << ScenePaths.WATER_LAYER));
        Assert.NotEqual(0, cam.CullingMask & (1 << ScenePaths.BALLS_LAYER));
        var tex = mirror.ReflectionTexture;
        Assert.Equal(256, tex.Width);
        Assert.Same(tex, GameObject.Find(ScenePaths.TOP_BOARD).GetComponent<Renderer>().SharedMaterial.GetTexture("_ReflectionTex"));
        Assert.Equal(main.Transform.Position, cam.Transform.Position);   // moved back after rendering
        Assert.False(RenderSettings.InvertCulling);
    }

    [Fact]
    public void The_texture_is_made_again_only_when_its_size_changes_and_freed_when_disabled()
    {
        var (host, mirror, main, _) = Scene();
        mirror.OnWillRenderObject(main);
        // The old reference is kept so that its release can be checked once the mirror has moved
        // on to another texture.
        var first = mirror.ReflectionTexture;
        mirror.OnWillRenderObject(main);
        Assert.Same(first, mirror.ReflectionTexture);
        mirror.m_TextureSize = 128;
        mirror.OnWillRenderObject(main);
        Assert.Equal(128, mirror.ReflectionTexture.Width);
        Assert.True(first.IsReleased);
        var second = mirror.ReflectionTexture;
        mirror.Enabled = false;
        Assert.Null(mirror.ReflectionTexture);
        Assert.True(second.IsReleased);
    }

    [Fact]
    public void Two_mirrors_each_render_but_neither_inside_the_others_render()
    {
        var (host, mirror, main, backend) = Scene();
        var second = new GameObject("secondSurface");
        second.Transform.Position = new Vector3(0, 5, 0);
        var r = second.AddComponent<MeshRenderer>();
        // The cloth shader declares _ReflectionTex, the slot through which a mirror hands over its
        // image.
        r.SharedMaterial = new Material(TableShaders.Cloth);
        var other = second.AddComponent<DiffuseReflection>();
        int nested = 0;
        // Both mirrors are asked to render while a mirror render is still running. If either
        // request got through, the backend would call this again and the count would pass 1.
        backend.During = _ => { nested++; other.OnWillRenderObject(main); mirror.OnWillRenderObject(main); };
        mirror.OnWillRenderObject(main);
        Assert.Equal(1, backend.Renders);
        // With the callback gone, the second mirror gets a pass of its own, which shows that the
        // guard was lifted when the first pass ended.
        backend.During = null;
        other.OnWillRenderObject(main);
        Assert.Equal(2, backend.Renders);
        Assert.NotNull(other.ReflectionTexture);
        Assert.NotSame(other.ReflectionTexture, mirror.ReflectionTexture);
        Assert.Equal(4, RenderSettings.For(host.Engine).PixelLightCount);   // lights restored after each mirror
    }

    [Fact]
    public void The_reflection_matrix_follows_the_plane_formula()
    {
        var m = Matrix4x4.Identity;
        var n = Vector3.Normalize(new Vector3(0.3f, 0.9f, -0.2f));
        // The plane is (n, d) with dot(n, p) + d = 0, so d = -2 places it 2 units from the origin
        // along n.
        DiffuseReflection.CalculateReflectionMatrix(ref m, new Vector4(n, -2f));
        var p = new Vector3(1, 7, 3);
        var q = Mat.MultiplyPoint(m, p);
        // These are signed distances from the plane. For this point dp is about 4.19, so its image
        // must lie at about -4.19.
        float dp = Vector3.Dot(n, p) - 2, dq = Vector3.Dot(n, q) - 2;
        Assert.Equal(-dp, dq, 4);
        // A zero cross product means the point moved only along the normal. Together with the
        // opposite distance, that fixes the image completely.
        Assert.True(Vector3.Cross(q - p, n).Length() < 1e-4f);
    }
}
