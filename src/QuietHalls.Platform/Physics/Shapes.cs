using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>A box collider of the given size (local units) around its centre.</summary>
public class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A capsule along a local axis (0 = X, 1 = Y, 2 = Z); height includes both caps.</summary>
public class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}

/// <summary>A static triangle mesh collider (world geometry), local-space vertices and triangle indices.</summary>
public class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
}

/// <summary>A body for its object's colliders: dynamic, or kinematic (moved by code). Objects without one are static.</summary>
public class RigidBody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Linear velocity, m/s (dynamic bodies).</summary>
    public Vector3 velocity;
    public Vector3 angularVelocity;
}

/// <summary>The first hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>The hit object: the object of the collider's rigid body if it has one, else the collider's own object.</summary>
    public SceneObject sceneObject;
}

/// <summary>Whether a query hits trigger volumes.</summary>
public enum TriggerQuery { Ignore, Collide }
