using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>A box collider of the given size (local units) around its centre.</summary>
public class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    internal override Vector4 ShapeParams => new(size, 0);

    internal override void UpdateShape(SceneObject o, Matrix4x4 toWorld)
    {
        Kind = ShapeKind.Box;
        WCenter = Vector3.Transform(center, toWorld);
        WRot = o.Rotation;
        WHalf = Vector3.Abs(size * o.LossyScale) * 0.5f;
        SetBoxBounds();
    }
}

/// <summary>A sphere collider; the radius grows with the object's largest scale.</summary>
public class SphereCollider : Collider
{
    public float radius = 0.5f;
    internal override Vector4 ShapeParams => new(radius, 0, 0, 0);

    internal override void UpdateShape(SceneObject o, Matrix4x4 toWorld)
    {
        Kind = ShapeKind.Sphere;
        WCenter = Vector3.Transform(center, toWorld);
        WRot = o.Rotation;
        var s = Vector3.Abs(o.LossyScale);
        WRadius = MathF.Max(0, radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        WA = WB = WCenter;
        SetCapsuleBounds();
    }
}

/// <summary>A capsule along a local axis (0 = X, 1 = Y, 2 = Z); height includes both caps.</summary>
public class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
    internal override Vector4 ShapeParams => new(radius, height, direction, 0);

    internal override void UpdateShape(SceneObject o, Matrix4x4 toWorld)
    {
        Kind = ShapeKind.Capsule;
        int axis = Math.Clamp(direction, 0, 2);
        var s = Vector3.Abs(o.LossyScale);
        float along = Geometry.Get(s, axis);
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        WRadius = MathF.Max(0, radius) * across;
        float half = MathF.Max(0, height * along * 0.5f - WRadius);
        var dir = Vector3.Zero; Geometry.Set(ref dir, axis, 1);
        WRot = o.Rotation;
        WCenter = Vector3.Transform(center, toWorld);
        var d = Vector3.Transform(dir, WRot) * half;
        WA = WCenter - d; WB = WCenter + d;
        SetCapsuleBounds();
    }
}

/// <summary>A static triangle mesh collider (world geometry), local-space vertices and triangle indices.</summary>
public class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    Matrix4x4 builtFor;
    Vector3[] builtVertices;
    int[] builtTriangles;

    internal override void UpdateShape(SceneObject o, Matrix4x4 toWorld)
    {
        Kind = ShapeKind.Mesh;
        WRot = o.Rotation;
        WCenter = o.Position;
        // triangles are baked into world space: only a moved object or new arrays rebuild them
        if (WMesh == null || builtFor != toWorld || !ReferenceEquals(builtVertices, vertices) || !ReferenceEquals(builtTriangles, triangles))
        {
            WMesh = MeshData.Build(vertices ?? Array.Empty<Vector3>(), triangles ?? Array.Empty<int>(), toWorld, o.Path, Engine?.Log);
            builtFor = toWorld; builtVertices = vertices; builtTriangles = triangles;
        }
        if (WMesh.Count == 0) { WMin = WMax = WCenter; return; }
        var root = WMesh.Tree.Nodes[0];
        WMin = root.Min; WMax = root.Max;
    }
}

/// <summary>A body for its object's colliders: dynamic, or kinematic (moved by code). Objects without one are static.</summary>
public class RigidBody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Linear velocity, m/s (dynamic bodies; kinematic bodies report how fast code moved them).</summary>
    public Vector3 velocity;
    /// <summary>Spin, radians per second about world axes (dynamic bodies; contacts do not change it).</summary>
    public Vector3 angularVelocity;
    /// <summary>Share of the approach speed a dynamic body keeps when it bounces off a surface (0..1).</summary>
    public float bounciness = 0f;
    /// <summary>How much sliding speed a dynamic body loses per second while it touches something.</summary>
    public float friction = 4f;
    /// <summary>Slowing of a free dynamic body per second (air drag).</summary>
    public float drag = 0f;

    internal PhysicsWorld World;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    public override void onActivated() { Scene.GetService<PhysicsWorld>().RegisterBody(this); }
    public override void onDeactivated() => World?.UnregisterBody(this);
    public override void onRemoved() => World?.UnregisterBody(this);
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
