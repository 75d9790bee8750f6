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

    // World pose, kept once worked out until a local pose up the chain of parents changes. Each value is worked out
    // exactly as without the cache, so keeping it changes no bit of any result.
    Vector3 worldPosition, worldScale;
    Quaternion worldRotation;
    Matrix4x4 worldMatrix;
    byte known;
    const byte KNOWS_POSITION = 1, KNOWS_ROTATION = 2, KNOWS_SCALE = 4, KNOWS_MATRIX = 8;
    /// <summary>This transform and everything under it know no world pose and their colliders have been told of the
    /// change; a change below then needs no walk. A transform that works out its world pose clears it up the chain (a
    /// transform not stale has no stale parent), so the next change is passed on again.</summary>
    bool stale = true;

    internal Transform(GameObject owner) { GameObject = owner; }

    public Transform Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (SameBits(localPosition, value)) return;
            localPosition = value;
            PoseChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (SameBits(localRotation, q)) return;
            localRotation = q;
            PoseChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (SameBits(localScale, value)) return;
            localScale = value;
            PoseChanged();
        }
    }

    /// <summary>Puts back a local pose read earlier, exactly as read: nothing is renormalised, so every bit comes back.</summary>
    public void SetLocalPoseExactly(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (SameBits(localPosition, position) && SameBits(localRotation, rotation) && SameBits(localScale, scale)) return;
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        PoseChanged();
    }

    // bit for bit: -0 and 0 are different poses to the cache, and a NaN is the same as itself
    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>A local pose here changed: this transform and everything under it forget their world poses, and their
    /// colliders learn that their shapes moved.</summary>
    void PoseChanged()
    {
        NoteIdentity();
        if (!stale) MarkStale();
    }

    void MarkStale()
    {
        stale = true;
        known = 0;
        if (colliders != null)
            for (int i = 0; i < colliders.Count; i++) colliders[i].PoseChanged();
        for (int i = 0; i < children.Count; i++)
            if (!children[i].stale) children[i].MarkStale();
    }

    /// <summary>The colliders on this object, told when a pose up the chain changes; null while there are none.</summary>
    List<Collider> colliders;
    internal void AddCollider(Collider c) => (colliders ??= new()).Add(c);
    internal void RemoveCollider(Collider c) => colliders?.Remove(c);

    /// <summary>Sets the local position and rotation together, with one notice of the change for both.</summary>
    internal void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (SameBits(localPosition, position) && SameBits(localRotation, q)) return;
        localPosition = position;
        localRotation = q;
        PoseChanged();
    }

    /// <summary>Whoever read a world pose here wants to hear of its next change: clears the stale mark up the chain.</summary>
    internal void Watch()
    {
        for (var t = this; t != null && t.stale; t = t.parent) t.stale = false;
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set
        {
            var q = MathUtil.Euler(value);
            if (SameBits(localRotation, q)) return;
            localRotation = q;
            PoseChanged();
        }
    }

    public Vector3 Position
    {
        get
        {
            if (parent == null) return localPosition;
            if ((known & KNOWS_POSITION) == 0)
            {
                worldPosition = parent.TransformPoint(localPosition);
                known |= KNOWS_POSITION;
                Watch();
            }
            return worldPosition;
        }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent == null) return localRotation;
            if ((known & KNOWS_ROTATION) == 0)
            {
                worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
                known |= KNOWS_ROTATION;
                Watch();
            }
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (no skew is modelled).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent == null) return localScale;
            if ((known & KNOWS_SCALE) == 0)
            {
                worldScale = parent.LossyScale * localScale;
                known |= KNOWS_SCALE;
                Watch();
            }
            return worldScale;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = IsIdentity && IsFinite(local) ? local + Vector3.Zero : Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (IsFinite(world))
        {
            // a chain of grouping levels only: each adds zero, and adding it again changes nothing
            var t = this;
            while (t != null && t.identityPose) t = t.parent;
            if (t == null) return world + Vector3.Zero;
        }
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        if (IsIdentity && IsFinite(p)) return p + Vector3.Zero;
        return MathUtil.SafeDivide(Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)), localScale);
    }

    /// <summary>The local pose is exactly no move, no turn and no scale (a grouping object). Such a level moves a finite
    /// point the way adding zero does (a -0 comes out as 0, as the full formula gives), so it is skipped; the game's balls
    /// sit two of these down.</summary>
    internal bool IsIdentity => identityPose;
    bool identityPose = true;

    void NoteIdentity() =>
        identityPose = SameBits(localPosition, Vector3.Zero) && SameBits(localRotation, Quaternion.Identity) && SameBits(localScale, Vector3.One);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix in System.Numerics' row-vector form (v' = v · M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if ((known & KNOWS_MATRIX) == 0)
            {
                var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent == null ? m : m * parent.LocalToWorldMatrix;
                known |= KNOWS_MATRIX;
                Watch();
            }
            return worldMatrix;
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
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = Position, ws = LossyScale;
        Quaternion wr = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (parent != null) parent.children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            GameObject.Scene = parent.GameObject.Scene;
        }
        else GameObject.Scene?.AddRoot(GameObject);
        // a new chain of parents: every world pose below is another, and the colliders below may have another body
        MarkStale();
        GameObject.Engine.Physics.StructureChanged();

        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            LocalScale = parent == null ? ws : MathUtil.SafeDivide(ws, parent.LossyScale);
        }
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) NotifyActivation(isActive);
    }

    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        child.parent = null;
        child.MarkStale();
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
