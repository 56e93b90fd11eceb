using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A kinematic capsule mover: simple move with a horizontal velocity plus its own gravity, collide and
/// slide, step offset, slope limit; height, centre and radius may change at run time.
///
/// The capsule stands upright on its object's position plus the (rotated) centre and ignores the object's
/// scale. Every move is a chain of capsule sweeps, so it never passes through a wall however far one frame
/// carries it. It keeps <see cref="skinWidth"/> away from what it touches; it pushes dynamic bodies of at
/// most <see cref="pushMassLimit"/> kg that it walks into.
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
    public LayerMask collisionMask = Layers.DefaultRaycastMask;
    /// <summary>Heaviest dynamic body (kg) the character shoves aside by walking into it.</summary>
    public float pushMassLimit = 20f;

    /// <summary>What the body actually moved in its last move, per second.</summary>
    public Vector3 velocity { get; protected set; }
    public bool isGrounded { get; protected set; }
    /// <summary>The surface under the body after its last move (valid while grounded).</summary>
    public Vector3 groundNormal { get; private set; } = Vector3.UnitY;

    float verticalSpeed;
    readonly List<Collider> near = new();
    readonly List<int> tris = new();
    readonly List<Penetration> pens = new();

    internal override void UpdateShape(SceneObject o, Matrix4x4 toWorld)
    {
        Kind = ShapeKind.Capsule;
        Capsule(o.Position, out WA, out WB, out WRadius);
        WCenter = (WA + WB) * 0.5f;
        WRot = Quaternion.Identity;
        SetCapsuleBounds();
    }

    /// <summary>The capsule's end-sphere centres and radius for the object standing at pos.</summary>
    void Capsule(Vector3 pos, out Vector3 a, out Vector3 b, out float r)
    {
        r = MathF.Max(0.01f, radius);
        float h = MathF.Max(height, 2 * r);
        var c = pos + Vector3.Transform(center, SceneObject.Rotation);
        var half = new Vector3(0, h * 0.5f - r, 0);
        a = c - half; b = c + half;
    }

    /// <summary>Moves with a horizontal velocity (m/s) for this frame; the body adds gravity itself. Returns isGrounded.</summary>
    public virtual bool SimpleMove(Vector3 speed)
    {
        float dt = Engine?.Time.DeltaTime ?? 0f;
        if (dt <= 0) { velocity = Vector3.Zero; return isGrounded; }
        verticalSpeed -= gravity * dt;
        Move(new Vector3(speed.X * dt, verticalSpeed * dt, speed.Z * dt));
        if (isGrounded) verticalSpeed = 0;
        return isGrounded;
    }

    /// <summary>Moves by a displacement this frame (no gravity added), colliding and sliding.</summary>
    public virtual void Move(Vector3 motion)
    {
        var o = SceneObject;
        float dt = Engine?.Time.DeltaTime ?? 0f;
        if (World == null || !enabled)
        {
            o.Position += motion;
            velocity = dt > 0 ? motion / dt : Vector3.Zero;
            return;
        }
        var start = o.Position;
        var pos = Depenetrate(start);
        bool wasGrounded = isGrounded;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        pos = MoveHorizontal(pos, horizontal, wasGrounded);
        if (motion.Y != 0)
        {
            pos = Slide(pos, new Vector3(0, motion.Y, 0), false, out var n);
            if (motion.Y > 0 && n.Y < -0.5f) verticalSpeed = MathF.Min(verticalSpeed, 0);   // bumped the ceiling
        }
        isGrounded = Ground(pos, skinWidth + 0.02f, out var gn, out float gd);
        if (!isGrounded && wasGrounded && motion.Y <= 0 && stepOffset > 0 && Ground(pos, stepOffset + skinWidth, out gn, out gd))
        {
            // walking down stairs or a slope: stay on the ground instead of floating off each edge
            pos.Y -= MathF.Max(0, gd - skinWidth);
            isGrounded = true;
        }
        groundNormal = isGrounded ? gn : Vector3.UnitY;
        velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        o.Position = pos;
        Sync();
    }

    /// <summary>True when the body would fit at its current place with the given height (same bottom, same radius).</summary>
    public bool CanStandUp(float newHeight)
    {
        if (World == null) return true;
        Capsule(SceneObject.Position, out var a, out _, out float r);
        var bottom = a - new Vector3(0, r, 0);
        float h = MathF.Max(newHeight, 2 * r);
        float rr = MathF.Max(0.005f, r - skinWidth);
        var p0 = bottom + new Vector3(0, r, 0);
        var p1 = bottom + new Vector3(0, h - r, 0);
        var mid = (p0 + p1) * 0.5f;
        var min = Vector3.Min(p0, p1) - new Vector3(rr); var max = Vector3.Max(p0, p1) + new Vector3(rr);
        foreach (var c in World.Overlap(new SupCapsule(p0 + new Vector3(0, skinWidth, 0) - mid, p1 - mid, rr), min, max, mid, collisionMask, TriggerQuery.Ignore, SceneObject))
            if (c != this && !IsPushable(c)) return false;
        return true;
    }

    // ----- moving -----

    Vector3 MoveHorizontal(Vector3 pos, Vector3 motion, bool grounded)
    {
        float len = motion.Length();
        if (len < 1e-7f) return pos;
        var plain = Slide(pos, motion, grounded, out _);
        if (!grounded || stepOffset <= 0) return plain;
        var dir = motion / len;
        float plainProgress = Vector3.Dot(plain - pos, dir);
        if (plainProgress >= len * 0.999f) return plain;
        // blocked: try stepping up, across and down again
        float raise = Cast(pos, new Vector3(0, stepOffset, 0), out float tu, out _, out _) ? MathF.Max(0, tu * stepOffset - skinWidth) : stepOffset;
        if (raise < 1e-4f) return plain;
        var up = pos + new Vector3(0, raise, 0);
        var across = Slide(up, motion, true, out _);
        float drop = raise + skinWidth * 2;
        if (!Cast(across, new Vector3(0, -drop, 0), out float td, out var gn, out _) || gn.Y < GroundY) return plain;
        var landed = across - new Vector3(0, MathF.Max(0, td * drop - skinWidth), 0);
        // what the rounded bottom rests on must be no higher than a step, and be ground, not a steep slope
        Capsule(pos, out var a0, out _, out float r0);
        Capsule(landed, out var a1, out _, out _);
        float contactRise = (a1.Y - gn.Y * r0) - (a0.Y - r0);
        if (contactRise > stepOffset + 0.01f) return plain;
        if (gn.Y < WalkableY && !WalkableBelow(landed, r0 + stepOffset + skinWidth * 2)) return plain;
        return Vector3.Dot(landed - pos, dir) > plainProgress + 1e-3f ? landed : plain;
    }

    /// <summary>
    /// Contacts below the body whose normal rises at least this much count as ground: the rounded bottom
    /// touching a step's edge reports a slanted normal although the body stands on the step.
    /// </summary>
    const float GroundY = 0.05f;

    float WalkableY => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad) - 1e-4f;

    /// <summary>Collide and slide: up to four sweeps, each sliding the rest of the motion along what it hit.</summary>
    Vector3 Slide(Vector3 pos, Vector3 motion, bool walking, out Vector3 lastNormal)
    {
        lastNormal = Vector3.Zero;
        var remaining = motion;
        Vector3 firstNormal = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            // the sweep looks a skin further than the move, so the body never creeps into the skin
            float reach = len + skinWidth;
            if (!Cast(pos, dir * reach, out float t, out var n, out var hit)) { pos += remaining; break; }
            float along = -Vector3.Dot(dir, n);
            // back off so the gap to the surface is about the skin width
            float advance = Math.Clamp(t * reach - skinWidth / MathF.Max(along, 0.25f), 0, len);
            pos += dir * advance;
            Push(hit, remaining);
            remaining *= 1 - advance / len;
            // a slope steeper than the limit is a wall for walking: it must not be climbed
            if (walking && n.Y < WalkableY && n.Y > 0)
            {
                var flat = new Vector3(n.X, 0, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            float into = Vector3.Dot(remaining, n);
            if (into < 0) remaining -= n * into;
            // caught between two surfaces: follow their crease
            if (i > 0 && Vector3.Dot(remaining, firstNormal) < 0)
            {
                var crease = Vector3.Cross(firstNormal, n);
                remaining = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease)) : Vector3.Zero;
            }
            if (i == 0) firstNormal = n;
            if (walking && motion.Y == 0 && n.Y <= WalkableY) remaining.Y = MathF.Min(remaining.Y, 0);
            lastNormal = n;
        }
        return pos;
    }

    /// <summary>The earliest hit of the capsule standing at pos moved by motion (fraction t of it).</summary>
    bool Cast(Vector3 pos, Vector3 motion, out float t, out Vector3 normal, out Collider hit)
    {
        t = 1; normal = default; hit = null;
        Capsule(pos, out var a, out var b, out float r);
        var o = (a + b) * 0.5f;
        var q = new SupCapsule(a - o, b - o, r);
        var rv = new Vector3(r + skinWidth);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a, b) + motion) - rv;
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a, b) + motion) + rv;
        World.CandidatesFor(min, max, near);
        float best = 1f;
        foreach (var c in near)
        {
            if (!Blocks(c)) continue;
            var n = Vector3.Zero;
            if (Convex.SweepAgainst(in q, motion, min, max, c, o, tris, ref best, ref n)) { normal = n; hit = c; }
        }
        t = best;
        return hit != null;
    }

    bool Blocks(Collider c)
        => c != this && !c.isTrigger && (collisionMask & (1 << c.SceneObject.Layer)) != 0
           && c.SceneObject != SceneObject && !c.SceneObject.IsChildOf(SceneObject);

    bool IsPushable(Collider c)
    {
        var b = c.attachedRigidbody;
        return b != null && !b.isKinematic && b.mass <= pushMassLimit;
    }

    void Push(Collider hit, Vector3 motion)
    {
        if (hit == null || !IsPushable(hit)) return;
        var b = hit.attachedRigidbody;
        float dt = Engine?.Time.DeltaTime ?? 0f;
        var flat = new Vector3(motion.X, 0, motion.Z);
        if (dt <= 0 || flat.LengthSquared() < 1e-10f) return;
        var dir = Vector3.Normalize(flat);
        float speed = flat.Length() / dt;
        float have = Vector3.Dot(b.velocity, dir);
        if (have < speed) b.velocity += dir * (speed - have);
    }

    /// <summary>Sweeps down by at most distance: walkable ground and its distance below the capsule.</summary>
    bool Ground(Vector3 pos, float distance, out Vector3 normal, out float dist)
    {
        dist = 0;
        if (!Cast(pos, new Vector3(0, -distance, 0), out float t, out normal, out _)) return false;
        dist = t * distance;
        if (normal.Y >= WalkableY) return true;
        // resting on an edge: ground when there is walkable floor under the body's axis within a step
        return normal.Y >= GroundY && WalkableBelow(pos, MathF.Max(0.01f, radius) + distance + stepOffset);
    }

    /// <summary>Is there walkable ground straight under the body's axis, within dist of the bottom sphere's centre?</summary>
    bool WalkableBelow(Vector3 pos, float dist)
    {
        Capsule(pos, out var a, out _, out _);
        foreach (var h in World.RaycastAll(a, -Vector3.UnitY, dist, collisionMask))
            if (Blocks(h.collider)) return h.normal.Y >= WalkableY;
        return false;
    }

    /// <summary>
    /// Pushes the capsule out of solids it overlaps (after a size change, or a gate swinging into it), to half
    /// a skin away: a body that only touches a surface (feet exactly on the floor) is lifted off it too,
    /// because a sweep that starts in contact cannot tell which way the surface faces.
    /// </summary>
    Vector3 Depenetrate(Vector3 pos)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            Capsule(pos, out var a, out var b, out float r);
            r += skinWidth * 0.5f;
            var o = (a + b) * 0.5f;
            var min = Vector3.Min(a, b) - new Vector3(r); var max = Vector3.Max(a, b) + new Vector3(r);
            World.CandidatesFor(min, max, near);
            pens.Clear();
            foreach (var c in near)
                if (Blocks(c) && !IsPushable(c)) Convex.Penetrations(new SupCapsule(a - o, b - o, r), min, max, c, o, tris, pens);
            if (pens.Count == 0) break;
            var deepest = pens[0];
            foreach (var p in pens) if (p.Depth > deepest.Depth) deepest = p;
            pos += deepest.Normal * (deepest.Depth + 1e-4f);
        }
        return pos;
    }

    public override void onDeactivated() { base.onDeactivated(); verticalSpeed = 0; velocity = Vector3.Zero; }
}
