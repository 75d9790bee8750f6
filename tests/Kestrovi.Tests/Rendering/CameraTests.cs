/*
 * Checks the camera's mapping between world, view, viewport and screen, and the projection
 * matrices behind it. Each test starts a new host, places a camera with MakeCamera and compares
 * projected points with known geometry or with the inverse mapping. The tests also pin down
 * conventions that other code relies on: x to the right, y up, view depth as a positive distance,
 * and a near plane at -1 after the perspective divide.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Engine;

namespace Kestrovi.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(Vector3 pos, Vector3 lookAt)
    {
        var go = new GameObject("cam");
        go.Transform.Position = pos;
        // World up serves as the reference, so the line from pos to lookAt must have some length
        // and must not be vertical.
        go.Transform.Rotation = MathUtil.LookRotation(lookAt - pos, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 45;
        return cam;
    }

    public static IEnumerable<object[]> Projections() => new[]
    {
        new object[] { "perspective" }, new object[] { "orthographic" }, new object[] { "blend" },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void Screen_ray_passes_through_the_point_drawn_there_whatever_the_projection(string kind)
    {
        TestKit.NewHost();
        var cam = MakeCamera(new Vector3(3, 28, -30), new Vector3(0, 13.95f, 0));
        // Read before the override below, since the property then returns whatever matrix was
        // assigned to it.
        var persp = cam.ProjectionMatrix;
        var ortho = Camera.Ortho(-20 * cam.Aspect, 20 * cam.Aspect, -20, 20, 5, 1000);
        cam.ProjectionMatrix = kind switch
        {
            "orthographic" => ortho,
            "blend" => Mat.Lerp(persp, ortho, 0.35f),
            _ => persp,
        };
        foreach (var p in new[] { new Vector3(0, 13.95f, 0), new Vector3(-11.5f, 13.95f, 24.3f), new Vector3(11.5f, 13.95f, -24.3f), new Vector3(2, 20, 5) })
        {
            var screen = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toP = p - ray.Origin;
            // Taking away the part of toP along the ray leaves its perpendicular miss distance.
            // This holds only while ray.Direction has unit length.
            var off = toP - ray.Direction * Vector3.Dot(toP, ray.Direction);
            Assert.True(off.Length() < 2e-3f, $"{kind}: ray misses {p} by {off.Length()}");
            Assert.True(Vector3.Dot(toP, ray.Direction) > 0, "the point lies ahead on the ray");
        }
    }

    [Fact]
    public void The_left_handed_world_shows_x_to_the_right_and_y_up_with_z_away()
    {
        TestKit.NewHost();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var right = cam.WorldToViewportPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToViewportPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 0.5f && MathF.Abs(right.Y - 0.5f) < 1e-4f);
        Assert.True(up.Y > 0.5f && MathF.Abs(up.X - 0.5f) < 1e-4f);
        // The third viewport component is the distance in front of the camera, not a 0 to 1 depth,
        // which is why 7 can be passed in below.
        Assert.Equal(10f, right.Z, 3);
        var back = cam.ViewportToWorldPoint(new Vector3(0.75f, 0.25f, 7));
        Assert.Equal(7f, cam.WorldToViewportPoint(back).Z, 3);
        Assert.Equal(0.75f, cam.WorldToViewportPoint(back).X, 3);
    }

    [Fact]
    public void An_oblique_projection_puts_its_near_plane_on_the_clip_plane_and_keeps_the_far_side()
    {
        TestKit.NewHost();
        var cam = MakeCamera(new Vector3(0, 20, -20), new Vector3(0, 13.45f, 0));
        // The bed plane y = 13.45, seen from above, expressed in view space.
        var w2c = cam.WorldToCameraMatrix;
        // The normal goes through MultiplyVector, which must leave out the translation, while the
        // point on the plane needs MultiplyPoint to include it.
        var n = Vector3.Normalize(Mat.MultiplyVector(w2c, Vector3.UnitY));
        var onPlane = Mat.MultiplyPoint(w2c, new Vector3(0, 13.45f, 0));
        // With this fourth component, dot(n, q) + w is zero on the plane and positive above it. At
        // the camera itself it is 20 - 13.45 = 6.55.
        var plane = new Vector4(n, -Vector3.Dot(n, onPlane));
        var obl = cam.CalculateObliqueMatrix(plane);
        // The matrix product applies the view first and the projection second; dividing by W then
        // gives normalised depth.
        float NdcZ(Vector3 world) { var c = Mat.Mul(obl * w2c, new Vector4(world, 1)); return c.Z / c.W; }
        Assert.Equal(-1f, NdcZ(new Vector3(2, 13.45f, 3)), 3);
        Assert.Equal(-1f, NdcZ(new Vector3(-5, 13.45f, 8)), 3);
        Assert.InRange(NdcZ(new Vector3(0, 14.5f, 0)), -1f, 1f);
        Assert.True(NdcZ(new Vector3(0, 12.5f, 0)) < -1f, "under the plane is clipped");
    }

    [Fact]
    public void Matrices_can_be_set_element_by_element_and_reset()
    {
        TestKit.NewHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var p = cam.ProjectionMatrix;
        // Row 3, column 2 being -1 makes clip w equal to minus view z, so the camera looks down
        // negative z in view space. Indices here start at zero, so element (0, 0) is M11.
        Assert.Equal(-1f, p.Get(3, 2));
        cam.ProjectionMatrix = p.With(0, 0, 7f);
        Assert.Equal(7f, cam.ProjectionMatrix.M11);
        Assert.True(cam.HasCustomProjection);
        cam.ResetProjectionMatrix();
        Assert.Equal(p, cam.ProjectionMatrix);
        var halfway = Mat.Lerp(p, Matrix4x4.Identity, 2f);
        Assert.Equal(Matrix4x4.Identity, halfway);   // the blend clamps to its end
    }
}
