using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A kinematic capsule mover: simple move with a horizontal velocity plus its own gravity, collide and
/// slide, step offset, slope limit; height, centre and radius may change at run time.
/// </summary>
public class CharacterBody : Collider
{
    public float height = 2f;
    public float radius = 0.4f;
    public float stepOffset = 0.3f;
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float slopeLimit = 45f;
    public float skinWidth = 0.02f;
    public float gravity = 9.81f;
    /// <summary>What the body collides with.</summary>
    public int collisionMask = Layers.DefaultRaycastMask;

    /// <summary>What the body actually moved in its last move, per second.</summary>
    public Vector3 velocity { get; protected set; }
    public bool isGrounded { get; protected set; }

    /// <summary>Moves with a horizontal velocity (m/s) for this frame; the body adds gravity itself.</summary>
    public virtual bool SimpleMove(Vector3 speed) => isGrounded;

    /// <summary>Moves by a displacement this frame (no gravity added).</summary>
    public virtual void Move(Vector3 motion) { }
}
