using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// Closes part of the walkable grid while <see cref="carving"/> is set: a gate that is locked carves its
/// opening, so agents plan around it; a gate that can open does not carve and agents plan through it. Colliders on the blocker's object and below it never take part in the bake.
/// </summary>
public class NavBlocker : Component
{
    /// <summary>Size of the carved box in local units; zero means the bounds of the object's BoxCollider.</summary>
    public Vector3 size;
    /// <summary>Centre of the carved box in local space (used with an explicit size).</summary>
    public Vector3 center;
    bool carvingFlag;

    /// <summary>While set, the box closes the cells an agent standing there would touch.</summary>
    public bool carving
    {
        get => carvingFlag;
        set
        {
            if (carvingFlag == value) return;
            carvingFlag = value;
            if (IsLive) Scene.GetService<NavGrid>().ApplyCarve(this, value);
        }
    }

    internal readonly List<int> carvedCells = new();
    internal int carvedPose;

    public override void onActivated()
    {
        var grid = Scene.GetService<NavGrid>();
        grid.Register(this);
        if (carvingFlag) grid.ApplyCarve(this, true);
    }

    public override void onDeactivated() => Release();
    public override void onRemoved() => Release();

    void Release()
    {
        var grid = Scene?.FindService<NavGrid>();
        if (grid == null) return;
        grid.ApplyCarve(this, false);
        grid.Unregister(this);
    }

    /// <summary>The carved box in world space.</summary>
    internal NavSolid WorldSolid()
    {
        var o = SceneObject;
        if (size == Vector3.Zero)
        {
            var box = o.GetComponent<BoxCollider>();
            if (box != null) return NavSolid.Box(o.LocalToWorld, box.center, box.size);
            Engine?.Log.Error($"NavBlocker on '{o.Path}' has no size and no BoxCollider: it carves a 1 m box");
            return NavSolid.Box(o.LocalToWorld, center, Vector3.One);
        }
        return NavSolid.Box(o.LocalToWorld, center, size);
    }

    public override void onDrawDebug(DebugDraw draw)
    {
        var s = WorldSolid();
        draw.DrawBox((s.min + s.max) / 2, s.max - s.min, Quaternion.Identity, carving ? new Colour(1, 0.2f, 0.2f) : new Colour(0.3f, 0.8f, 0.3f));
    }
}
