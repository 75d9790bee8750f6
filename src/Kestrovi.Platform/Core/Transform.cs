/*
 * Stores each object's pose relative to its parent and works out world values by walking up the
 * parent chain on each read, so moving a parent moves its descendants with nothing to refresh.
 * World setters go the other way and turn a world value into a local one under the current parent.
 * SetParent keeps both ends of the link and the scene's root list in step and reports a change of
 * activation down the tree.
 */
using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the ordered list of children.
/// The world is left-handed as players see it: x right, y up, z away from the viewer; a positive yaw
/// turns +z toward +x and a positive pitch tips +z downward.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform parent;
    readonly List<Transform> children = new();

    internal Transform(GameObject owner) { GameObject = owner; }

    public Transform Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Puts back a local pose read earlier, exactly as read: nothing is renormalised, so every bit comes back.</summary>
    internal void SetLocalPoseExactly(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        // Solves parent * local = value for local. The parent's inverse goes on the left because
        // the right-hand quaternion of a product acts first.
        set => localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (no skew is modelled).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scales, then rotates, then moves: with scale 2, no rotation and position (5, 0, 0),
        // local (1, 0, 0) becomes (7, 0, 0) in the parent's space, and the recursion carries that
        // on to the world.
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        // Undoes the steps of TransformPoint in reverse order, outermost parent first. In the same
        // example 7 - 5 = 2, then 2 / 2 = 1.
        return MathUtil.SafeDivide(Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)), localScale);
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix in System.Numerics' row-vector form (v' = v · M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // A row vector meets the leftmost matrix first, so this order matches TransformPoint
            // and the parent's matrix comes last.
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? m : m * parent.LocalToWorldMatrix;
        }
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // With q on the left the turn is about the world axes, with q on the right about the
        // object's own axes.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => Rotation = MathUtil.LookRotation(worldTarget - Position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the scene root).</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself and runs before anything is changed, so a refused move leaves
        // the tree as it was.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        // Read before the link changes, because these getters walk the parent chain.
        Vector3 wp = Position, ws = LossyScale;
        Quaternion wr = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;

        // An object without a parent sits in its scene's root list. It must leave that list before
        // Scene is reassigned below, or the new scene would be asked to remove it.
        if (parent != null) parent.children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            GameObject.Scene = parent.GameObject.Scene;
        }
        else GameObject.Scene?.AddRoot(GameObject);

        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            // A world scale of 2 under a parent of world scale 4 becomes a local 0.5. Without
            // worldPositionStays the local pose is left alone, so the world pose follows the new
            // parent.
            localScale = parent == null ? ws : MathUtil.SafeDivide(ws, parent.LossyScale);
        }
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) NotifyActivation(isActive);
    }

    /// <summary>
    /// Cuts the link on both sides, but neither adds the child to the scene's roots nor reports an
    /// activation change; that is left to the caller.
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        child.parent = null;
    }

    public int GetSiblingIndex() => parent == null ? GameObject.Scene.IndexOfRoot(GameObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        parent.children.Remove(this);
        // The index counts places after the removal: moving A to 1 in A, B, C gives B, A, C.
        // int.MaxValue is clamped to 2 there, which is the end.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path of names such as "parent/meshParent/type0"; inactive objects are found too.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so an empty path returns this transform and "/a" means the
            // same as "a". Where siblings share a name, only the first is followed.
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk begins at this transform, so it counts as a child of itself; a null argument
        // gives false.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Full path from the scene root, e.g. "BallsParent/pool/3".</summary>
    public string Path => parent == null ? GameObject.Name : parent.Path + "/" + GameObject.Name;

    internal void NotifyActivation(bool active)
    {
        // Both loops walk copies, so a handler may change the components or children. A child that
        // is itself switched off was inactive before and stays so, hence its whole branch is
        // skipped.
        foreach (var c in GameObject.components.ToArray()) c.HandleActivation(active);
        foreach (var child in children.ToArray())
            if (child.GameObject.ActiveSelf) child.NotifyActivation(active);
    }
}
