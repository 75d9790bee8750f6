/*
 * Checks how transforms hold and convert poses, and how objects are found by path and switched on
 * and off. Tests that create objects call TestKit.NewHost first, while the pure angle tests need
 * no host. Hand-worked expectations go through Near, which allows a small distance, and cached
 * world poses go through SameWorld, which wants the same floats. For that, Chain builds a line of
 * parents and children, the test reads it and changes it, and Poses copies its local poses into a
 * second chain whose world values have not been read yet.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class TransformTests
{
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

        // Passing true makes the local pose absorb the parent: the world offset (0, 0, 4) is
        // turned back by 90 degrees and halved, and scale 1 under scale 2 becomes 0.5. World yaw
        // stays 45, so the local yaw is -45.
        b.Transform.SetParent(a.Transform, true);
        Near(new Vector3(5, 0, 4), b.Transform.Position);
        Assert.Equal(45f, b.Transform.EulerAngles.Y, 3);
        Near(new Vector3(-2, 0, 0), b.Transform.LocalPosition); // +z of the world is −x of a's frame, halved by a's scale
        Near(new Vector3(0.5f, 0.5f, 0.5f), b.Transform.LocalScale);

        var c = new GameObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(a.Transform, false);
        Near(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        Near(new Vector3(5, 0, -2), c.Transform.Position); // yaw 90 turns +x to −z, scale 2
    }

    /// <summary>
    /// Compares bits because == takes -0 and 0 as equal, and the "-0 below" case depends on telling
    /// them apart.
    /// </summary>
    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>A chain of objects with exactly these local poses, none read yet.</summary>
    static Transform[] Chain((Vector3 p, Quaternion r, Vector3 s)[] poses)
    {
        var chain = new Transform[poses.Length];
        for (int i = 0; i < poses.Length; i++)
        {
            // Each object is created under the one before it, so the array runs from root to leaf
            // and Last() is the transform that depends on the whole chain.
            chain[i] = new GameObject("n" + i, i == 0 ? null : chain[i - 1]).Transform;
            chain[i].SetLocalPoseExactly(poses[i].p, poses[i].r, poses[i].s);
        }
        return chain;
    }

    /// <summary>
    /// Takes local values only, so a chain built from the result has to work out its world poses
    /// anew and cannot inherit a stale one.
    /// </summary>
    static (Vector3, Quaternion, Vector3)[] Poses(Transform[] chain) =>
        chain.Select(t => (t.LocalPosition, t.LocalRotation, t.LocalScale)).ToArray();

    static void SameWorld(Transform fresh, Transform kept, string what)
    {
        Assert.True(SameBits(fresh.Position, kept.Position), $"{what}: position {kept.Position}, fresh {fresh.Position}");
        // Rotation and matrix are compared by their own Equals, which takes -0 and 0 as the same;
        // position, scale and the transformed point are held to the bit.
        Assert.Equal(fresh.Rotation, kept.Rotation);
        Assert.True(SameBits(fresh.LossyScale, kept.LossyScale), $"{what}: scale");
        Assert.Equal(fresh.LocalToWorldMatrix, kept.LocalToWorldMatrix);
        Assert.True(SameBits(fresh.TransformPoint(new Vector3(0.3f, -1, 2)), kept.TransformPoint(new Vector3(0.3f, -1, 2))), $"{what}: a point");
    }

    /// <summary>
    /// Each name must match a case label in the test exactly, since the switch has no default. The
    /// prefix "identity" also selects the starting poses and the extra check at the end.
    /// </summary>
    public static TheoryData<string> Changes => new() { "parent moved", "grandparent turned", "grandparent scaled", "own pose put back exactly", "re-parented", "identity parent, -0 below" };

    /// <summary>World poses are kept between reads: after every kind of change up the chain they are still exactly what
    /// a chain built fresh with the same local poses gives.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void World_poses_kept_between_reads_follow_every_change_up_the_chain(string change)
    {
        TestKit.NewHost();
        var poses = new[]
        {
            (new Vector3(1, 2, 3), MathUtil.Euler(new Vector3(10, 20, 30)), new Vector3(1, 2, 1)),
            (new Vector3(0.5f, 0, -1), MathUtil.Euler(new Vector3(0, 45, 0)), Vector3.One),
            (new Vector3(0.25f, 0.1f, 0.7f), MathUtil.Euler(new Vector3(5, 0, 0)), new Vector3(0.5f, 0.5f, 0.5f)),
        };
        // With both upper levels at identity, the leaf's world position comes from its local one
        // alone, which leaves the signs of its zeros open to view.
        if (change.StartsWith("identity")) { poses[0] = (Vector3.Zero, Quaternion.Identity, Vector3.One); poses[1] = poses[0]; }
        var kept = Chain(poses);
        SameWorld(Chain(Poses(kept)).Last(), kept.Last(), "before");   // read once, so the cache holds it
        switch (change)
        {
            case "parent moved": kept[1].Position += new Vector3(0, 0, 4); break;
            case "grandparent turned": kept[0].Rotate(new Vector3(0, 30, 0)); break;
            case "grandparent scaled": kept[0].LocalScale = new Vector3(3, 1, 1); break;
            case "own pose put back exactly": kept[2].SetLocalPoseExactly(new Vector3(9, 9, 9), Quaternion.Identity, Vector3.One); break;
            case "re-parented":
                var other = new GameObject("other").Transform;
                other.Position = new Vector3(-5, 0, 2);
                // Passing false keeps the local pose, so the world pose has to change with the new
                // parent.
                kept[2].SetParent(other, false);
                // The leaf now hangs from a single root, so the array is cut to those two and the
                // fresh chain copies the new hierarchy.
                kept = new[] { other, kept[2] };
                break;
            case "identity parent, -0 below": kept[2].LocalPosition = new Vector3(-0f, 1, -0f); break;
        }
        SameWorld(Chain(Poses(kept)).Last(), kept.Last(), change);
        if (change.StartsWith("identity"))
        {
            // the two grouping levels change a point exactly as their full formula does
            var p = new Vector3(-0f, 1, -0f);
            // Adding the zero position turns -0 into +0, so (-0, 1, -0) ends as (0, 1, 0). A
            // shortcut that handed the point back untouched for an identity level would keep -0
            // and fail the bit comparison.
            for (int i = 0; i < 2; i++) p = Vector3.Transform(p * Vector3.One, Quaternion.Identity) + Vector3.Zero;
            Assert.True(SameBits(kept[1].TransformPoint(new Vector3(-0f, 1, -0f)), p));
        }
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
        // Different angle triples can describe one rotation, and q and -q are the same rotation,
        // so the quaternions are compared by the size of their dot product. The limit 0.99999 lets
        // through about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
        Assert.InRange(back.X, 0, 360); Assert.InRange(back.Y, 0, 360); Assert.InRange(back.Z, 0, 360);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x_and_positive_pitch_tips_it_down()
    {
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        // A pitch of 30 gives y = -sin 30 = -0.5 and z = cos 30 = 0.866.
        var down = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(30, 0, 0));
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
        // A relative path starts at the children, so it leaves out cueBall itself; GameObject.Find
        // below starts with the root's name and accepts slashes at either end.
        Assert.Same(t0.Transform, cue.Transform.Find("parent/meshParent/type0"));
        Assert.NotNull(cue.Transform.Find("parent/meshParent/type1"));
        Assert.Null(cue.Transform.Find("parent/nothing"));
        Assert.Same(t0, GameObject.Find("cueBall/parent/meshParent/type0"));
        Assert.Same(t0, GameObject.Find("/cueBall/parent/meshParent/type0/"));
        Assert.Equal("cueBall/parent/meshParent/type0", t0.Transform.Path);
        Assert.False(GameObject.Find("cueBall/parent/meshParent/type1").ActiveInHierarchy);

        // type0 is already first, so this must leave it at index 0; the next move brings type1
        // from index 1 to the front.
        t0.Transform.SetAsFirstSibling();
        Assert.Equal(0, t0.Transform.GetSiblingIndex());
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
        // Disabling the component gives the single OnDisable expected below. Switching the root
        // off and on afterwards must add no call, because the component itself stays disabled.
        probe.Enabled = false;
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, probe.Calls);
        GameObject.Destroy(root);
        // Destroying the root takes its child along, and both checks hold straight after the call,
        // with no step run in between.
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("root"));
    }
}
