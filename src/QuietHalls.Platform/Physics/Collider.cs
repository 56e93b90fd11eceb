using System.Numerics;

namespace QuietHalls.Platform;

internal enum ShapeKind { Box, Sphere, Capsule, Mesh }

/// <summary>
/// Base of every collider: trigger or solid, switchable, following its object's pose.
/// A collider is in its scene's <see cref="PhysicsWorld"/> while it is enabled and its object is active;
/// it leaves every query and volume at once when either goes off or the object is destroyed.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports volume hooks and is not solid.</summary>
    public bool isTrigger;
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 center;
    bool enabledFlag = true;

    /// <summary>Switching a collider off removes it from every query and event.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag == value) return; enabledFlag = value; OnEnabledChanged(); }
    }

    protected virtual void OnEnabledChanged()
    {
        if (!IsLive) return;
        if (enabledFlag) Scene.GetService<PhysicsWorld>().Register(this);
        else World?.Unregister(this);
    }

    public override void onActivated() { if (enabledFlag) Scene.GetService<PhysicsWorld>().Register(this); }
    public override void onDeactivated() => World?.Unregister(this);
    public override void onRemoved() => World?.Unregister(this);

    // ----- world-space shape, refreshed from the object's pose -----
    internal PhysicsWorld World;
    internal ShapeKind Kind;
    internal Vector3 WCenter, WHalf, WA, WB, WMin, WMax;
    internal Quaternion WRot = Quaternion.Identity;
    internal float WRadius;
    internal MeshData WMesh;
    internal int SyncedPose = int.MinValue;
    /// <summary>Not in the static tree: bodies, characters, agents and statics that have moved.</summary>
    internal bool Moving;
    /// <summary>The tree build the collider belongs to (0 = none).</summary>
    internal int TreeStamp;
    internal int Order;
    /// <summary>Frame of registration: a static placed right after it was made has not moved yet.</summary>
    internal long SettleFrame;

    /// <summary>The rigid body this collider belongs to: on its object or the nearest ancestor; null when static.</summary>
    public RigidBody attachedRigidbody => SceneObject?.GetComponentInParent<RigidBody>();

    /// <summary>The object a hit reports: the rigid body's object if there is one, else the collider's own.</summary>
    internal SceneObject HitObject => attachedRigidbody?.SceneObject ?? SceneObject;

    /// <summary>World bounds (valid while registered).</summary>
    public Vector3 BoundsMin => WMin;
    public Vector3 BoundsMax => WMax;

    /// <summary>Tells the physics world that the shape's fields (size, radius, height, centre) were changed by code.</summary>
    public void ShapeChanged()
    {
        if (World != null) World.Reshape(this);
    }

    /// <summary>Re-reads the object's pose and the shape's fields into world space.</summary>
    internal void Sync()
    {
        var o = SceneObject;
        var m = o.LocalToWorld;
        UpdateShape(o, m);
        SyncedPose = o.PoseVersion;
        readShape = ShapeParams; readCenter = center;
    }

    // the shape fields as the last sync read them: code often sizes a collider on the line after adding it
    Vector4 readShape; Vector3 readCenter;
    /// <summary>The shape's own fields (size, radius, height, axis) packed for a cheap change test.</summary>
    internal virtual Vector4 ShapeParams => default;
    /// <summary>The shape fields changed since the last sync.</summary>
    internal bool ShapeDirty => readCenter != center || readShape != ShapeParams;

    /// <summary>Refreshes the world shape (WCenter, WRot, WHalf / WA, WB, WRadius / WMesh) and the bounds.</summary>
    internal abstract void UpdateShape(SceneObject o, Matrix4x4 toWorld);

    internal void SetCapsuleBounds()
    {
        var r = new Vector3(WRadius);
        WMin = Vector3.Min(WA, WB) - r; WMax = Vector3.Max(WA, WB) + r;
    }

    internal void SetBoxBounds()
    {
        var ax = Vector3.Transform(new Vector3(WHalf.X, 0, 0), WRot);
        var ay = Vector3.Transform(new Vector3(0, WHalf.Y, 0), WRot);
        var az = Vector3.Transform(new Vector3(0, 0, WHalf.Z), WRot);
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        WMin = WCenter - e; WMax = WCenter + e;
    }

    public override void onDrawDebug(DebugDraw draw)
    {
        if (World == null) Sync();
        var col = !enabled ? new Colour(0.4f, 0.4f, 0.4f) : isTrigger ? new Colour(1f, 0.8f, 0.1f) : new Colour(0.2f, 1f, 0.3f);
        switch (Kind)
        {
            case ShapeKind.Box: draw.DrawBox(WCenter, WHalf * 2, WRot, col); break;
            case ShapeKind.Sphere: draw.DrawSphere(WCenter, WRadius, col); break;
            case ShapeKind.Capsule:
                draw.DrawSphere(WA, WRadius, col); draw.DrawSphere(WB, WRadius, col);
                var side = MathF.Abs(Vector3.Dot(Vector3.Normalize(WB - WA + new Vector3(0, 1e-6f, 0)), Vector3.UnitX)) > 0.9f ? Vector3.UnitY : Vector3.UnitX;
                var perp = Vector3.Normalize(Vector3.Cross(WB - WA + new Vector3(0, 1e-6f, 0), side)) * WRadius;
                var perp2 = Vector3.Normalize(Vector3.Cross(WB - WA + new Vector3(0, 1e-6f, 0), perp)) * WRadius;
                draw.DrawLine(WA + perp, WB + perp, col); draw.DrawLine(WA - perp, WB - perp, col);
                draw.DrawLine(WA + perp2, WB + perp2, col); draw.DrawLine(WA - perp2, WB - perp2, col);
                break;
            case ShapeKind.Mesh:
                var m = WMesh; if (m == null) break;
                for (int i = 0; i < m.Count; i++) { draw.DrawLine(m.A[i], m.B[i], col); draw.DrawLine(m.B[i], m.C[i], col); draw.DrawLine(m.C[i], m.A[i], col); }
                break;
        }
    }
}
