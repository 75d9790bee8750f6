using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>A 64-bit digest of every loaded scene (names, activation, exact poses, body velocities),
/// so two runs can be compared bit for bit.</summary>
public static class StateHash
{
    const ulong FNV_OFFSET = 14695981039346656037UL, FNV_PRIME = 1099511628211UL;

    public static ulong Of(Engine engine)
    {
        ulong h = FNV_OFFSET;
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            Mix(ref h, scene.Name);
            foreach (var root in scene.Roots) MixObject(ref h, root);
        }
        return h;
    }

    static void MixObject(ref ulong h, GameObject go)
    {
        Mix(ref h, go.Name);
        Mix(ref h, go.ActiveSelf ? 1u : 0u);
        var t = go.Transform;
        Mix(ref h, t.LocalPosition);
        Mix(ref h, t.LocalRotation.X); Mix(ref h, t.LocalRotation.Y); Mix(ref h, t.LocalRotation.Z); Mix(ref h, t.LocalRotation.W);
        Mix(ref h, t.LocalScale);
        var rb = go.GetComponent<Rigidbody>();
        if (rb != null) Mix(ref h, rb.Velocity);
        if (go.GetComponent<ExternalContent>() != null) return;
        foreach (var c in t.Children) MixObject(ref h, c.GameObject);
    }

    static void Mix(ref ulong h, Vector3 v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }
    static void Mix(ref ulong h, float f) => Mix(ref h, BitConverter.SingleToUInt32Bits(f));

    static void Mix(ref ulong h, uint v)
    {
        for (int i = 0; i < 4; i++) { h ^= (v >> (8 * i)) & 0xFF; h *= FNV_PRIME; }
    }

    static void Mix(ref ulong h, string s)
    {
        foreach (char c in s) { h ^= c; h *= FNV_PRIME; }
        h ^= 0xFF; h *= FNV_PRIME;
    }
}

/// <summary>
/// Marks an object whose children show what came from outside the game, such as a server's answer. When that
/// arrives depends on the network, not on the seed, the input and the frame times, so <see cref="StateHash"/>
/// counts the object itself but leaves its children out: two runs that differ only in a reply's timing hash alike.
/// </summary>
public sealed class ExternalContent : Component { }
