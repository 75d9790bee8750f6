using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// A component whose own state belongs in the state hash beside its object's pose: a game's match, a text's words.
/// Whatever a later frame reads should be mixed in; what only the drawing reads need not be.
/// </summary>
public interface IHashedState
{
    void HashState(StateHasher hash);
}

/// <summary>FNV-1a over the exact bits of the values added, in the order they are added.</summary>
public sealed class StateHasher
{
    const ulong FNV_OFFSET = 14695981039346656037UL, FNV_PRIME = 1099511628211UL;
    ulong h = FNV_OFFSET;

    public ulong Value => h;

    public void Add(uint v)
    {
        for (int i = 0; i < 4; i++) { h ^= (v >> (8 * i)) & 0xFF; h *= FNV_PRIME; }
    }

    public void Add(int v) => Add(unchecked((uint)v));
    public void Add(bool v) => Add(v ? 1u : 0u);
    public void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));
    public void Add(double d) { ulong b = BitConverter.DoubleToUInt64Bits(d); Add((uint)b); Add((uint)(b >> 32)); }
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    /// <summary>Null and "" are told apart; every string ends in a mark, so "ab"+"c" is not "a"+"bc".</summary>
    public void Add(string s)
    {
        if (s == null) { Add(0xFFFFFFFFu); return; }
        foreach (char c in s) { h ^= c; h *= FNV_PRIME; }
        h ^= 0xFF; h *= FNV_PRIME;
    }

    public void Add(int[] values)
    {
        Add(values?.Length ?? -1);
        if (values != null) foreach (var v in values) Add(v);
    }

    public void Add(bool[] values)
    {
        Add(values?.Length ?? -1);
        if (values != null) foreach (var v in values) Add(v);
    }
}

/// <summary>
/// A 64-bit digest of every loaded scene, so two runs can be compared bit for bit: each object's name, activation
/// and exact pose (but for a camera only drawing places), each body's velocity and the state of every component that
/// is an <see cref="IHashedState"/>.
/// </summary>
public static class StateHash
{
    public static ulong Of(Engine engine) => Digest(engine, full: true);

    /// <summary>Names, activation, poses and velocities only, without the state of any component: what the scene
    /// looks like, to tell a change to the match alone from one that moved something.</summary>
    public static ulong OfPoses(Engine engine) => Digest(engine, full: false);

    static ulong Digest(Engine engine, bool full)
    {
        // A component's state may be read through the engine that runs now: hash this one's, whichever ran last.
        var running = Engine.Current;
        engine.MakeCurrent();
        try
        {
            var h = new StateHasher();
            foreach (var scene in engine.Scenes.LoadedScenes)
            {
                h.Add(scene.Name);
                foreach (var root in scene.Roots) MixObject(h, root, full);
            }
            return h.Value;
        }
        finally { Engine.Current = running; }
    }

    static void MixObject(StateHasher h, GameObject go, bool full)
    {
        h.Add(go.Name);
        h.Add(go.ActiveSelf);
        var t = go.Transform;
        if (!full || go.GetComponent<Camera>() is not { PlacedByDrawing: true })
        {
            h.Add(t.LocalPosition);
            h.Add(t.LocalRotation);
            h.Add(t.LocalScale);
        }
        var rb = go.GetComponent<Rigidbody>();
        if (rb != null) h.Add(rb.Velocity);
        if (full)
            foreach (var c in go.Components)
                if (c is IHashedState s) s.HashState(h);
        if (go.GetComponent<ExternalContent>() != null) return;
        foreach (var c in t.Children) MixObject(h, c.GameObject, full);
    }
}

/// <summary>
/// Marks an object whose children show what came from outside the game, such as a server's answer. When that
/// arrives depends on the network, not on the seed, the input and the frame times, so <see cref="StateHash"/>
/// counts the object itself but leaves its children out: two runs that differ only in a reply's timing hash alike.
/// </summary>
public sealed class ExternalContent : Component { }
