using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Scene queries and world settings of the running engine's physics. Casts and overlaps see triggers only when asked, and
/// a cast ignores any collider its start already touches or lies inside (it reports what it meets on the way out, not where
/// it starts).
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (2), the mask a cast uses when given none.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    static PhysicsWorld World => Engine.Current.Physics;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.Cast(origin, direction, 0f, maxDistance, layerMask, includeTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.Cast(origin, direction, 0f, maxDistance, layerMask, includeTriggers, out _);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.Cast(origin, direction, radius, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>Colliders touching or inside the sphere, in the order they were created.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        World.OverlapSphere(center, radius, layerMask, includeTriggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.CheckCapsule(center, center, radius, layerMask, includeTriggers);

    /// <summary>True when any collider touches the capsule of <paramref name="radius"/> around the segment start–end.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        World.CheckCapsule(start, end, radius, layerMask, includeTriggers);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
}
