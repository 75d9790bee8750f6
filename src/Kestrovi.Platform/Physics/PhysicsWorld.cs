using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>The simulation's memory of a body between steps, so positions keep double precision while nobody moves them.</summary>
internal sealed class BodyState
{
    public D3 Pos, Vel;
    public Vector3 WrittenPos, WrittenVel;
    public bool Valid;
    public int Mover = -1;
    /// <summary>The mover this body was when the colliders were last read; another one now means reading them again.</summary>
    public int BuiltMover = -2;
    /// <summary>Contacts and triggers this body's spheres touched at the end of the last step and of this one; a body
    /// touches few things, so a short list beats a hash set here.</summary>
    public List<long> PrevTouch = new(), NowTouch = new(), PrevInside = new(), NowInside = new();

    public void Forget()
    {
        PrevTouch.Clear(); NowTouch.Clear(); PrevInside.Clear(); NowInside.Clear();
    }
}

/// <summary>
/// The physics of one engine. Every fixed step moves each dynamic body along a straight line and stops at every contact at
/// its exact time of impact, in time order; see <see cref="Step"/> for the policy on contacts that happen at the same moment.
/// Only spheres move: a dynamic body collides through its sphere colliders; boxes, capsules, floors and spheres without a
/// body or on a kinematic body are fixed.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Gaps up to this count as touching. Scene positions are floats, so spheres laid out to touch are only touching to
    /// a few millionths of a unit; treating those gaps as contact keeps their contacts simultaneous.</summary>
    internal const double SLOP = 1e-5;
    /// <summary>Closing speeds at or below this are no closing at all (units/s); it keeps rounding from making endless events.</summary>
    internal const double CLOSE_EPS = 1e-9;
    /// <summary>Waves of contact at one instant before the rest of that instant is settled without bounce.</summary>
    internal const int MAX_WAVES = 64;
    /// <summary>Impact instants per step before the step gives up resolving (a guard against a broken scene, never reached in play).</summary>
    internal const int MAX_EVENTS_PER_STEP = 4096;

    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly uint[] ignoreLayers = new uint[32];
    int nextColliderId;

    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Figures of the last step, for the bench and for tests.</summary>
    public int LastStepImpacts { get; private set; }
    public int LastStepWaves { get; private set; }
    public int LastStepSolverIterations { get; private set; }

    internal IReadOnlyList<Rigidbody> Bodies => bodies;
    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Changes whenever a body joins or leaves, so colliders know when to look for their body again.</summary>
    internal int BodyVersion { get; private set; }

    internal void Register(Rigidbody rb) { if (!bodies.Contains(rb)) bodies.Add(rb); BodyVersion++; StructureChanged(); }
    internal void Unregister(Rigidbody rb) { bodies.Remove(rb); BodyVersion++; StructureChanged(); }

    internal void Register(Collider c)
    {
        if (colliders.Contains(c)) return;
        c.registrationIndex = nextColliderId++;
        colliders.Add(c);
        StructureChanged();
    }

    internal void Unregister(Collider c) { colliders.Remove(c); StructureChanged(); }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        StructureChanged();
        if (ignore)
        {
            ignoreLayers[layer1] |= 1u << layer2;
            ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            ignoreLayers[layer1] &= ~(1u << layer2);
            ignoreLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        return (ignoreLayers[layer1] & (1u << layer2)) != 0;
    }

    bool LayersCollide(int a, int b) => (ignoreLayers[a] & (1u << b)) == 0;
}
