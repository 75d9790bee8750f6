/*
 * Checks ray casts, sphere casts and overlap tests against spheres, boxes, capsules and a floor
 * with a hole. Each test places shapes through a PhysicsKit and then calls the static physics API,
 * which is given no engine, so the kit must be built first. Expected distances come from plain
 * geometry: a cast sphere touches when its centre is its own radius away from the target's
 * surface, and the reported distance is how far that centre has moved.
 */
using System.Numerics;
using Kestrovi.Platform;
using PhysicsApi = Kestrovi.Platform.Physics;

namespace Kestrovi.Tests.EnginePhysics;

/// <summary>Casts and overlaps against answers worked out by hand.</summary>
public class QueryTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.6f, 0.25f)]
    [InlineData(1.2f, 0.1f)]
    public void Ray_and_sphere_casts_meet_a_sphere_where_the_geometry_says(float offset, float castRadius)
    {
        var k = new PhysicsKit();
        var target = k.Ball(new Vector3(offset, 0, 10), Vector3.Zero, radius: 1f);
        // The cast hits when its line passes closer to the target's centre than both radii
        // together: 0.6 is under 1.25, but 1.2 is over 1.1. A cast radius of 0 stands for a plain
        // ray.
        float reach = 1f + castRadius;
        bool expectHit = offset < reach;
        bool hit = PhysicsApi.SphereCast(Vector3.Zero, castRadius, Vector3.UnitZ, out var h, 100f);
        Assert.Equal(expectHit, hit);
        if (!hit) return;
        // Pythagoras on the cast centre at contact: for offset 0.6 and reach 1.25 it stops
        // √(1.5625 − 0.36) ≈ 1.097 short of z = 10, at about 8.903.
        float d = 10f - MathF.Sqrt(reach * reach - offset * offset);
        Assert.Equal(d, h.Distance, 4);
        var centreAtHit = new Vector3(0, 0, d);
        var n = Vector3.Normalize(centreAtHit - target.Position);
        Assert.True(Vector3.Distance(n, h.Normal) < 1e-4f);
        // The target's radius is 1, so its centre plus the unit normal is the contact point on its
        // surface.
        Assert.True(Vector3.Distance(target.Position + n, h.Point) < 1e-4f);
        Assert.Same(target.GameObject.GetComponent<SphereCollider>(), h.Collider);
        Assert.Same(target, h.Rigidbody);
    }

    [Fact]
    public void Casts_meet_a_turned_box_on_its_face_and_round_its_edge()
    {
        var k = new PhysicsKit();
        // a box turned 45° about y presents an edge toward −z
        var box = k.Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2), yawDegrees: 45f);
        // The edge lies half a diagonal of the 2 × 2 square, √2, in front of the centre, at about
        // 8.586.
        float edge = 10f - MathF.Sqrt(2f);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f));
        Assert.Equal(edge, h.Distance, 4);
        // a sphere cast rounds the edge: it touches when its centre is r away from the edge line
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out h, 50f));
        Assert.Equal(edge - 0.5f, h.Distance, 4);
        Assert.True(Vector3.Distance(h.Normal, -Vector3.UnitZ) < 1e-4f);
        // on a face: cast along the face normal from off the edge
        var faceN = Vector3.Normalize(new Vector3(-1, 0, -1));
        var from = box.Transform.Position + faceN * 6f;
        Assert.True(PhysicsApi.SphereCast(from, 0.25f, -faceN, out h, 50f));
        // The start is 6 from the box's centre along the face normal; the face takes off 1 and the
        // cast radius 0.25, leaving 4.75.
        Assert.Equal(6f - 1f - 0.25f, h.Distance, 4);
        Assert.True(Vector3.Distance(h.Normal, faceN) < 1e-4f);
        Assert.Same(box, h.Collider);
    }

    [Fact]
    public void Casts_meet_a_capsule_on_its_side_and_on_its_cap()
    {
        var k = new PhysicsKit();
        var post = k.Post(new Vector3(0, 0, 5), 0.5f, height: 3f);   // segment y −1..1
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var h, 20f));
        // The cast runs at y = 0, level with the straight part, so the radii simply add up: 0.5 +
        // 0.2.
        Assert.Equal(5f - 0.7f, h.Distance, 4);
        // from above, onto the top cap
        Assert.True(PhysicsApi.Raycast(new Vector3(0.3f, 9, 5), -Vector3.UnitY, out h, 20f));
        // At 0.3 off the axis the cap rises √(0.25 − 0.09) = 0.4 above the segment's end at y = 1,
        // so the ray falls from 9 to 1.4, which is 7.6.
        Assert.Equal(9f - (1f + MathF.Sqrt(0.25f - 0.09f)), h.Distance, 4);
        Assert.Same(post, h.Collider);
    }

    [Fact]
    public void Masks_triggers_reach_and_starting_inside_decide_what_a_cast_sees()
    {
        var k = new PhysicsKit();
        var trigger = k.Box(new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f), trigger: true, name: "trig");
        var near = k.Ball(new Vector3(0, 0, 6), Vector3.Zero, layer: 8, name: "near");
        var far = k.Ball(new Vector3(0, 0, 9), Vector3.Zero, layer: 9, name: "far");
        // Triggers are skipped unless asked for, so the ray passes the one at z = 3.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Equal("near", h.Collider.Name);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f, PhysicsApi.AllLayers, includeTriggers: true));
        Assert.Equal("trig", h.Collider.Name);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f, 1 << 9));
        Assert.Equal("far", h.Collider.Name);
        // The near ball begins at z = 5.5, out of reach of a 5 unit ray.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 5f));
        // A zero direction is answered with a miss, not an exception.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.Zero, 50f));
        // a cast that starts inside a ball does not report that ball, only what lies beyond
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 6.2f), Vector3.UnitZ, out h, 20f));
        Assert.Equal("far", h.Collider.Name);
        // The cast sphere reaches to z = 5.7 at its start and so already overlaps the near ball,
        // which begins at 5.5.
        Assert.True(PhysicsApi.SphereCast(new Vector3(0, 0, 5.2f), 0.5f, Vector3.UnitZ, out h, 20f));
        Assert.Equal("far", h.Collider.Name);
        Assert.Equal(9f - 1f - 5.2f, h.Distance, 4);
        // an inactive object is not there
        far.GameObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, 1 << 9));
    }

    [Fact]
    public void Overlap_sphere_and_capsule_check_find_what_touches()
    {
        var k = new PhysicsKit();
        var a = k.Ball(new Vector3(0, 0, 0), Vector3.Zero, name: "a");
        var b = k.Ball(new Vector3(1.2f, 0, 0), Vector3.Zero, name: "b", layer: 8);
        k.Box(new Vector3(0, 0, 5), new Vector3(1, 1, 1), trigger: true, name: "t");
        // Each centre is 0.6 away, inside 0.5 + 0.2, while the balls themselves stay 0.2 apart.
        // The result is expected in the order a, b.
        var found = PhysicsApi.OverlapSphere(new Vector3(0.6f, 0, 0), 0.2f);
        Assert.Equal(new[] { "a", "b" }, found.Select(c => c.Name));
        Assert.Equal(new[] { "b" }, PhysicsApi.OverlapSphere(new Vector3(0.6f, 0, 0), 0.2f, 1 << 8).Select(c => c.Name));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(0.6f, 3f, 0), 0.2f));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(0, 0, 5), 0.1f));
        Assert.Single(PhysicsApi.OverlapSphere(new Vector3(0, 0, 5), 0.1f, includeTriggers: true));
        // a capsule along x passing 0.9 from ball a's centre touches it at radius 0.45, not one that ends short of it
        Assert.True(PhysicsApi.CheckCapsule(new Vector3(-3, 0, 0.9f), new Vector3(3, 0, 0.9f), 0.45f, 1));
        // The nearest end is √(0.6² + 0.9²) ≈ 1.08 from the ball's centre, more than 0.5 + 0.45.
        // Mask 1 selects layer 0, which leaves out ball b on layer 8.
        Assert.False(PhysicsApi.CheckCapsule(new Vector3(-3, 0, 0.9f), new Vector3(-0.6f, 0, 0.9f), 0.45f, 1));
        Assert.False(PhysicsApi.CheckCapsule(new Vector3(-3, 0, 1.0f), new Vector3(3, 0, 1.0f), 0.45f, 1));
        Assert.True(PhysicsApi.CheckCapsule(new Vector3(-3, 0, 1.0f), new Vector3(3, 0, 1.0f), 0.55f, 1));
    }

    [Fact]
    public void Casts_see_the_bed_from_above_but_not_through_an_opening()
    {
        var k = new PhysicsKit();
        var bed = new GameObject("bed").AddComponent<FloorCollider>();
        bed.SurfaceHeight = 13.45f;
        bed.Min = new Vector2(-12, -25);
        bed.Max = new Vector2(12, 25);
        bed.AddHole(new Vector2(5, 5), 1f);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var h, 100f));
        Assert.Equal(20f - 13.45f, h.Distance, 4);
        Assert.Equal(Vector3.UnitY, h.Normal);
        Assert.False(PhysicsApi.Raycast(new Vector3(5, 20, 5), -Vector3.UnitY, 100f));
        // The bed is one-sided: a ray coming up from below passes through.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 100f));
        Assert.True(PhysicsApi.SphereCast(new Vector3(0, 20, 0), 0.5f, -Vector3.UnitY, out h, 100f));
        // The sphere's centre stops its radius above the surface, at 13.45 + 0.5.
        Assert.Equal(20f - 13.95f, h.Distance, 4);
        Assert.True(bed.Supports(0, 0));
        // The point is 0.5 from the hole's centre, within its radius of 1; the next one lies past
        // the bed's edge at 25.
        Assert.False(bed.Supports(5.5f, 5));
        Assert.False(bed.Supports(0, 30));
    }
}
