/*
 * Checks the transform tree, the Euler conversions and object activation. The tree and activation
 * tests call TestKit.NewHost before they create a GameObject, while the two rotation tests use
 * only MathUtil and need no host. Positions are compared through Near, which leaves room for float
 * rounding, whereas lookups are compared by reference.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// The comparison is strict, so a NaN in either vector fails the test too: the distance is then
    /// NaN, which is not below tol.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Re_parenting_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        TestKit.NewHost();
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(5, 0, 4);
        b.Transform.EulerAngles = new Vector3(0, 45, 0);

        b.Transform.SetParent(a.Transform, true);
        Near(new Vector3(5, 0, 4), b.Transform.Position);
        // The world yaw has to survive as well, so under a parent turned by 90 the local yaw must
        // become 45 − 90 = −45.
        Assert.Equal(45f, b.Transform.EulerAngles.Y, 3);
        Near(new Vector3(-2, 0, 0), b.Transform.LocalPosition); // +z of the world is −x of a's frame, halved by a's scale
        // b had world scale 1, so under a parent of scale 2 its local scale must become 1 / 2 to
        // keep its size.
        Near(new Vector3(0.5f, 0.5f, 0.5f), b.Transform.LocalScale);

        var c = new GameObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(a.Transform, false);
        Near(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        Near(new Vector3(5, 0, -2), c.Transform.Position); // yaw 90 turns +x to −z, scale 2
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 135, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(80, 45, 300)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var q1 = MathUtil.Euler(x, y, z);
        var q2 = MathUtil.Euler(back);
        // Different angle triples can describe one turn, so rotations are compared, not angles. q
        // and −q are the same rotation, hence the absolute value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
        Assert.InRange(back.X, 0, 360); Assert.InRange(back.Y, 0, 360); Assert.InRange(back.Z, 0, 360);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x_and_positive_pitch_tips_it_down()
    {
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        var down = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(30, 0, 0));
        // A unit vector pitched by 30 drops by sin 30 = 0.5 and keeps cos 30 = 0.866 forward.
        Near(new Vector3(0, -0.5f, 0.8660254f), down);
    }

    [Fact]
    public void Objects_are_found_by_relative_and_absolute_paths_active_or_not()
    {
        TestKit.NewHost();
        var cue = new GameObject("cueBall");
        var parent = new GameObject("parent", cue.Transform);
        var mesh = new GameObject("meshParent", parent.Transform);
        var t0 = new GameObject("type0", mesh.Transform);
        new GameObject("type1", mesh.Transform).SetActive(false);
        Assert.Same(t0.Transform, cue.Transform.Find("parent/meshParent/type0"));
        Assert.NotNull(cue.Transform.Find("parent/meshParent/type1"));
        Assert.Null(cue.Transform.Find("parent/nothing"));
        Assert.Same(t0, GameObject.Find("cueBall/parent/meshParent/type0"));
        // A leading and a trailing slash must make no difference to the lookup.
        Assert.Same(t0, GameObject.Find("/cueBall/parent/meshParent/type0/"));
        Assert.Equal("cueBall/parent/meshParent/type0", t0.Transform.Path);
        Assert.False(GameObject.Find("cueBall/parent/meshParent/type1").ActiveInHierarchy);

        t0.Transform.SetAsFirstSibling();
        Assert.Equal(0, t0.Transform.GetSiblingIndex());
        // The order is still type0, type1 here, so child 1 is the inactive type1; moving it must
        // put it at index 0.
        mesh.Transform.GetChild(1).SetAsFirstSibling();
        Assert.Equal("type1", mesh.Transform.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void Activation_runs_the_lifecycle_down_the_tree_in_order()
    {
        TestKit.NewHost();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        root.SetActive(false);
        var probe = child.AddComponent<Probe>();
        Assert.Empty(probe.Calls); // nothing runs while the parent is off
        root.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.Calls);
        // Switching the component off gives the one OnDisable. Cycling the root afterwards must
        // add nothing, as a disabled component gets no OnEnable and Awake runs once.
        probe.Enabled = false;
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, probe.Calls);
        // No host step follows, so the child must already count as destroyed when Destroy returns.
        GameObject.Destroy(root);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("root"));
    }
}
