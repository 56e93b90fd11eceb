using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The physics queries enemies ask of the world: the sight ray and the interact-point sweep.
/// The running engine registers its physics world under this interface (an engine service);
/// fixtures register a small stand-in.
/// </summary>
public interface IPhysicsQueries
{
    /// <summary>First collider along a ray within maxDistance, on the layers of mask (direction need not be unit length).</summary>
    bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask);

    /// <summary>First collider a sphere of radius meets while its centre travels along direction for maxDistance.</summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask);
}
