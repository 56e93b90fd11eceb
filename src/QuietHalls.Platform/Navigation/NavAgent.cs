using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// Moves its object along navigation paths, facing the way it walks. A destination is taken only while
/// enabled; a disabled agent does not move its object and keeps no destination. An unreachable
/// destination makes it walk to the nearest reachable point.
///
/// The agent walks the path's straight legs on the grid's floor (its object's position is its feet),
/// speeding up and braking at <see cref="acceleration"/>, and stops once it is within
/// <see cref="stoppingDistance"/> of the end. It re-plans when the grid changes (a gate's blocker).
/// </summary>
public class NavAgent : Component, ILateUpdate, IPrepareAtLoad
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 360f;
    public float stoppingDistance = 0.2f;
    public float radius = 0.35f;
    public float height = 2f;
    bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag == value) return; enabledFlag = value; OnEnabledChanged(); }
    }
    protected virtual void OnEnabledChanged() { if (!enabledFlag) ResetPath(); }

    /// <summary>Kept and written again by each plan (an enemy standing at a way point plans every frame).</summary>
    readonly List<Vector3> corners = new();
    int next;
    float currentSpeed;
    Vector3 currentVelocity;
    Vector3 target;
    bool hasTarget;
    int planVersion;
    float remaining;

    /// <summary>Current velocity, m/s.</summary>
    public virtual Vector3 velocity => currentVelocity;
    public virtual bool hasPath => hasTarget && corners.Count > 0;
    /// <summary>Distance left along the path (0 without one).</summary>
    public virtual float remainingDistance => hasPath ? remaining : 0f;
    public virtual Vector3 destination => hasTarget ? target : SceneObject?.Position ?? Vector3.Zero;
    /// <summary>How the last plan ended (Partial: walking to the nearest reachable point).</summary>
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>The corners of the current path, from where the agent planned to the end.</summary>
    public IReadOnlyList<Vector3> pathCorners => corners;

    NavGrid Grid => Scene?.GetService<NavGrid>();

    /// <summary>Sets the destination; ignored (false) while disabled or inactive.</summary>
    public virtual bool SetDestination(Vector3 destinationPoint)
    {
        if (!enabledFlag || !IsLive) return false;
        var grid = Grid;
        grid.Tick();
        // the same place again on an unchanged grid: the path stands
        if (hasTarget && corners.Count > 0 && planVersion == grid.Version && Vector3.DistanceSquared(destinationPoint, target) < 1e-6f) return true;
        target = destinationPoint;
        hasTarget = true;
        return Plan(grid);
    }

    bool Plan(NavGrid grid)
    {
        planVersion = grid.Version;
        grid.CalculatePath(SceneObject.Position, target, corners, out var status);
        pathStatus = status;
        next = 1;
        if (corners.Count == 0) { hasTarget = false; currentSpeed = 0; currentVelocity = Vector3.Zero; return false; }
        remaining = PathLength(SceneObject.Position);
        return true;
    }

    public virtual void ResetPath()
    {
        corners.Clear();
        hasTarget = false;
        currentSpeed = 0; currentVelocity = Vector3.Zero; remaining = 0;
    }

    /// <summary>Puts the agent at a point (on the floor under it when there is one) without walking there.</summary>
    public virtual void Warp(Vector3 position)
    {
        ResetPath();
        var grid = IsLive ? Grid : null;
        if (grid != null && grid.SamplePosition(position, 2f, out var on)) position = new Vector3(position.X, on.Y, position.Z);
        SceneObject.Position = position;
    }

    public override void onActivated() => Grid.Register(this);

    /// <summary>An agent switched on later (a guard let loose after a cut scene) would bake the grid in its first frame: bake it during the load.</summary>
    void IPrepareAtLoad.PrepareAtLoad(Scene scene)
    {
        var grid = scene.GetService<NavGrid>();
        if (!grid.IsBaked) grid.Bake();
    }
    public override void onDeactivated() { ResetPath(); Scene?.FindService<NavGrid>()?.Unregister(this); }
    public override void onRemoved() => Scene?.FindService<NavGrid>()?.Unregister(this);

    void ILateUpdate.LateFrame(float dt)
    {
        if (!enabledFlag || dt <= 0) { if (!enabledFlag) currentVelocity = Vector3.Zero; return; }
        if (!hasPath) { currentVelocity = Vector3.Zero; currentSpeed = 0; return; }
        var grid = Grid;
        grid.Tick();
        if (grid.Version != planVersion && !Plan(grid)) return;
        var o = SceneObject;
        var pos = o.Position;
        remaining = PathLength(pos);
        if (remaining <= MathF.Max(stoppingDistance, 1e-3f))
        {
            // arrived: stand still, keep facing the way it came
            corners.Clear(); hasTarget = false;
            currentSpeed = 0; currentVelocity = Vector3.Zero;
            return;
        }
        // speed up to speed, brake so as to stop at the stopping distance
        float brake = MathF.Sqrt(MathF.Max(0, 2 * MathF.Max(acceleration, 0.01f) * (remaining - stoppingDistance)));
        float want = MathF.Min(MathF.Max(0, speed), brake);
        currentSpeed = MathUtil.MoveTowards(currentSpeed, want, MathF.Max(acceleration, 0.01f) * dt);
        float walk = MathF.Min(currentSpeed * dt, remaining - stoppingDistance * 0.999f);
        var start = pos;
        while (walk > 1e-6f && next < corners.Count)
        {
            var c = corners[next];
            var flat = new Vector3(c.X - pos.X, 0, c.Z - pos.Z);
            float d = flat.Length();
            if (d <= walk) { pos = new Vector3(c.X, c.Y, c.Z); walk -= d; next++; continue; }
            pos += flat / d * walk;
            walk = 0;
        }
        if (grid.TryGetFloor(pos, out float fy)) pos.Y = fy;
        var moved = pos - start;
        currentVelocity = moved / dt;
        o.Position = pos;
        var heading = new Vector3(moved.X, 0, moved.Z);
        if (heading.LengthSquared() > 1e-10f && angularSpeed > 0)
            o.Rotation = MathUtil.RotateTowards(o.Rotation, MathUtil.LookRotation(heading), angularSpeed * dt);
        remaining = PathLength(pos);
    }

    float PathLength(Vector3 pos)
    {
        if (next >= corners.Count) return corners.Count > 0 ? Flat(pos, corners[^1]) : 0;
        float len = Flat(pos, corners[next]);
        for (int i = next; i + 1 < corners.Count; i++) len += Flat(corners[i], corners[i + 1]);
        return len;
    }

    static float Flat(Vector3 a, Vector3 b) { float dx = b.X - a.X, dz = b.Z - a.Z; return MathF.Sqrt(dx * dx + dz * dz); }

    public override void onDrawDebug(DebugDraw draw)
    {
        if (!hasPath) return;
        var col = new Colour(1f, 0.5f, 0f);
        var up = new Vector3(0, 0.1f, 0);
        var prev = SceneObject.Position + up;
        for (int i = next; i < corners.Count; i++) { draw.DrawLine(prev, corners[i] + up, col); prev = corners[i] + up; }
        draw.DrawSphere(target, 0.15f, col);
    }
}
