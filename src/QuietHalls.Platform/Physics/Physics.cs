/*
 * Lets callers put spatial questions to a scene without fetching its physics service themselves.
 * Each query is an extension method that looks up the scene's PhysicsWorld through World and
 * passes its arguments on, so no state is kept and no geometry is computed here. The defaults for
 * distance, mask and triggers are filled in at this level, before the call is forwarded.
 */
using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// Physics queries on a scene: <c>Physics.Raycast(scene, ...)</c> or <c>scene.Raycast(...)</c>, both the
/// scene's <see cref="PhysicsWorld"/>. Masks are 32-bit layer masks; triggers are passed over unless asked for.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Looks the service up on each call and caches nothing, so the answer always belongs to the
    /// scene passed in.
    /// </summary>
    public static PhysicsWorld World(this Scene scene) => scene.GetService<PhysicsWorld>();

    /// <summary>
    /// The direction is forwarded as given, without being normalised here. Leaving out maxDistance
    /// sends infinity, which means no limit on length.
    /// </summary>
    public static bool Raycast(this Scene scene, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().Raycast(origin, direction, out hit, maxDistance, mask, triggers);

    public static RaycastHit[] RaycastAll(this Scene scene, Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().RaycastAll(origin, direction, maxDistance, mask, triggers);

    /// <summary>
    /// The radius comes before the direction, unlike in Raycast, where the direction follows the
    /// origin directly.
    /// </summary>
    public static bool SphereCast(this Scene scene, Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().SphereCast(origin, radius, direction, out hit, maxDistance, mask, triggers);

    public static Collider[] OverlapSphere(this Scene scene, Vector3 centre, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().OverlapSphere(centre, radius, mask, triggers);

    public static Collider[] OverlapBox(this Scene scene, Vector3 centre, Vector3 halfExtents, Quaternion rotation, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().OverlapBox(centre, halfExtents, rotation, mask, triggers);

    public static Collider[] OverlapCapsule(this Scene scene, Vector3 point0, Vector3 point1, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().OverlapCapsule(point0, point1, radius, mask, triggers);

    /// <summary>
    /// Takes the same arguments as OverlapSphere but yields a single bool, for callers that don't
    /// need the colliders.
    /// </summary>
    public static bool CheckSphere(this Scene scene, Vector3 centre, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().CheckSphere(centre, radius, mask, triggers);

    public static bool CheckCapsule(this Scene scene, Vector3 point0, Vector3 point1, float radius, int mask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
        => scene.World().CheckCapsule(point0, point1, radius, mask, triggers);
}
