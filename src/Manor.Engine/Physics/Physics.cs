/*
 * Forwards static calls to the physics world of the current runtime and keeps no state of its own.
 * The world syncs collider poses when needed, gathers candidates from its broad phase, then
 * filters them by layer mask and trigger setting. Ray casts default to a mask without layer 2,
 * while overlap queries default to all layers.
 */
using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// Queries of the current runtime's <see cref="PhysicsWorld"/>. Ray casts ignore triggers unless asked
/// and do not report a collider the ray starts inside.
/// <para>Code inside other <c>Manor.Engine.*</c> namespaces sees the namespace first: write <c>Manor.Engine.Physics.Physics</c> there, or alias it.</para>
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Every layer but 2, "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>
    /// Looked up on each access, so settings such as Gravity belong to the runtime that is current
    /// at the time of the call.
    /// </summary>
    public static PhysicsWorld World => Runtime.Current.GetSystem<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// The direction may have any length, as the world normalizes it: (0, 0, 2) with maxDistance 5
    /// still reaches 5 units. A near-zero direction or a negative maxDistance gives false and a
    /// default hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>A ray cast from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        // The unnormalized difference serves as direction and its length as the limit, so the ray
        // stops at end; when start equals end the result is false.
        var d = end - start;
        return World.Raycast(start, d, out hit, d.Length(), layerMask, queryTriggers);
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Hits are collected and sorted before copying, so 5 hits with room for 3 yield the nearest 3.
    /// Entries past the returned count keep their old values.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(center, radius, layerMask, queryTriggers);

    /// <summary>
    /// Builds the whole overlap array just to test its length; a negative radius gives false.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(center, radius, layerMask, queryTriggers).Length > 0;

    /// <summary>
    /// The world normalizes the orientation, so it need not be unit length, but it must not be
    /// zero.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
        => World.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => World.OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Re-read collider poses from their transforms before the next query.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
