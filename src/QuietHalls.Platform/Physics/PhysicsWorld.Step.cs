using System.Numerics;

namespace QuietHalls.Platform;

// The fixed step: kinematic velocities, dynamic bodies with their contacts, then trigger volumes.
public sealed partial class PhysicsWorld
{
    readonly List<RigidBody> bodies = new();
    readonly List<(Collider trigger, Collider other)> pairs = new();
    readonly HashSet<(Collider, Collider)> pairSet = new();
    readonly HashSet<(Collider, Collider)> contacts = new();
    readonly List<Collider> triggerScratch = new();

    /// <summary>Called once per fixed step, after every onPhysicsStep.</summary>
    public void PhysicsStep(float dt)
    {
        SyncStatics();
        Prepare();
        StepBodies(dt);
        UpdateTriggers();
    }

    void ISceneService.FrameEnd(float dt) => SyncStatics();

    internal void RegisterBody(RigidBody b)
    {
        if (b.World == this) return;
        b.World = this; b.HasLastPosition = false;
        bodies.Add(b);
    }

    internal void UnregisterBody(RigidBody b)
    {
        if (b.World != this) return;
        b.World = null;
        bodies.Remove(b);
    }

    // ----- trigger volumes -----

    /// <summary>
    /// A trigger reports the solid colliders that move (rigid bodies, characters, agents, statics that have
    /// moved) while they overlap it; resting level geometry inside a volume is not reported. Colliders of
    /// the trigger's own object tree are not reported to it.
    /// </summary>
    void UpdateTriggers()
    {
        if (triggers.Count == 0 && pairs.Count == 0) return;
        var now = pairsNow; now.Clear();
        var nowSet = pairsNowSet; nowSet.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.World != this) continue;
            foreach (var o in loose)
            {
                if (o.isTrigger || !o.Moving || o.World != this || !Overlaps(o, t.WMin, t.WMax)) continue;
                if (SameTree(t.SceneObject, o.SceneObject)) continue;
                if (!ShapesOverlap(t, o, triScratch)) continue;
                if (nowSet.Add((t, o))) now.Add((t, o));
            }
        }
        // exits first (the pair set must be current before hooks run), then enters and stays in scene order
        var gone = pairsGone; gone.Clear();
        foreach (var p in pairs) if (!nowSet.Contains(p)) gone.Add(p);
        var old = pairsBefore; old.Clear();
        foreach (var p in pairSet) old.Add(p);   // UnionWith would walk it through a boxed enumerator
        pairs.Clear(); pairSet.Clear();
        foreach (var p in now) { pairs.Add(p); pairSet.Add(p); }
        foreach (var (t, o) in gone) SendVolume(t, o, 2);
        foreach (var p in now)
        {
            if (p.Item1.World != this || p.Item2.World != this || !pairSet.Contains(p)) continue;
            SendVolume(p.Item1, p.Item2, old.Contains(p) ? 1 : 0);
        }
    }

    // the trigger pass's working sets, kept from step to step
    readonly List<(Collider, Collider)> pairsNow = new(), pairsGone = new();
    readonly HashSet<(Collider, Collider)> pairsNowSet = new(), pairsBefore = new();

    /// <summary>Ends every volume pair of a collider that leaves the world (disabled, deactivated, destroyed).</summary>
    void EndPairsOf(Collider c)
    {
        List<(Collider, Collider)> ended = null;
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].trigger == c || pairs[i].other == c) (ended ??= new()).Add(pairs[i]);
        if (ended != null)
            foreach (var p in ended) { pairs.Remove(p); pairSet.Remove(p); SendVolume(p.Item1, p.Item2, 2); }
        contacts.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    static bool SameTree(SceneObject a, SceneObject b) => a == b || a.IsChildOf(b) || b.IsChildOf(a);

    /// <summary>The hooks a collider's components get: a volume's enter, stay and exit, a body's contact.</summary>
    enum Hook { VolumeEnter, VolumeStay, VolumeExit, Contact }

    void SendVolume(Collider trigger, Collider other, int phase)
    {
        var hook = phase == 0 ? Hook.VolumeEnter : phase == 1 ? Hook.VolumeStay : Hook.VolumeExit;
        Dispatch(trigger, hook, other, default);
        Dispatch(other, hook, trigger, default);
    }

    /// <summary>Calls a hook on the live components of a collider's object, and of its body's object when that is another.</summary>
    void Dispatch(Collider self, Hook hook, Collider other, in Contact contact)
    {
        var o = self.SceneObject;
        if (o == null) return;
        DispatchTo(o, hook, other, contact);
        var body = self.attachedRigidbody?.SceneObject;
        if (body != null && body != o) DispatchTo(body, hook, other, contact);
    }

    // the components being called, one list per depth: a hook may set off another dispatch
    readonly List<List<Component>> dispatchLists = new();
    int dispatchDepth;

    void DispatchTo(SceneObject o, Hook hook, Collider other, in Contact contact)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        if (dispatchDepth == dispatchLists.Count) dispatchLists.Add(new List<Component>());
        var list = dispatchLists[dispatchDepth++];
        list.Clear();
        list.AddRange(o.components);
        try
        {
            foreach (var c in list)
            {
                if (!c.IsCreated || !c.SceneObject.ActiveInHierarchy) continue;
                try
                {
                    switch (hook)
                    {
                        case Hook.VolumeEnter: c.onVolumeEnter(other); break;
                        case Hook.VolumeStay: c.onVolumeStay(other); break;
                        case Hook.VolumeExit: c.onVolumeExit(other); break;
                        default: c.onContact(contact); break;
                    }
                }
                catch (Exception e) { scene?.Engine?.Log.Exception(e, $"physics hook of {c}"); }
            }
        }
        finally { list.Clear(); dispatchDepth--; }
    }

    /// <summary>Exact overlap of two registered colliders (two meshes never overlap).</summary>
    internal static bool ShapesOverlap(Collider a, Collider b, List<int> scratch)
    {
        if (a.Kind == ShapeKind.Mesh) (a, b) = (b, a);
        if (a.Kind == ShapeKind.Mesh) return false;
        var o = a.WCenter;
        return a.Kind switch
        {
            ShapeKind.Sphere => Convex.Overlaps(new SupSphere(Vector3.Zero, a.WRadius), a.WMin, a.WMax, b, o, scratch),
            ShapeKind.Capsule => Convex.Overlaps(new SupCapsule(a.WA - o, a.WB - o, a.WRadius), a.WMin, a.WMax, b, o, scratch),
            _ => Convex.Overlaps(new SupBox(Vector3.Zero, a.WRot, a.WHalf), a.WMin, a.WMax, b, o, scratch),
        };
    }

    /// <summary>Penetrations of collider a (not a mesh) into b; normals push a out of b.</summary>
    internal static void ShapePenetrations(Collider a, Collider b, List<int> scratch, List<Penetration> result)
    {
        var o = a.WCenter;
        switch (a.Kind)
        {
            case ShapeKind.Sphere: Convex.Penetrations(new SupSphere(Vector3.Zero, a.WRadius), a.WMin, a.WMax, b, o, scratch, result); break;
            case ShapeKind.Capsule: Convex.Penetrations(new SupCapsule(a.WA - o, a.WB - o, a.WRadius), a.WMin, a.WMax, b, o, scratch, result); break;
            case ShapeKind.Box: Convex.Penetrations(new SupBox(Vector3.Zero, a.WRot, a.WHalf), a.WMin, a.WMax, b, o, scratch, result); break;
        }
    }

    // ----- bodies -----

    readonly List<Collider> bodyColliders = new();
    readonly List<RigidBody> bodiesStepping = new();
    readonly List<Penetration> pens = new();
    readonly HashSet<(Collider, Collider)> touching = new();

    /// <summary>The velocity of whatever a collider belongs to: its body, its character, or nothing (static).</summary>
    internal static Vector3 VelocityOf(Collider c)
    {
        if (c is CharacterBody cb) return cb.velocity;
        var b = c.attachedRigidbody;
        return b != null ? b.velocity : Vector3.Zero;
    }

    void StepBodies(float dt)
    {
        if (bodies.Count == 0 || dt <= 0) return;
        touching.Clear();
        // a copy: a contact's hook may take a body out of the world
        var stepping = bodiesStepping;
        stepping.Clear();
        stepping.AddRange(bodies);
        foreach (var b in stepping)
        {
            if (b.World != this) continue;
            var o = b.SceneObject;
            if (b.isKinematic)
            {
                // kinematic bodies are moved by code; their velocity is what that code did this step
                var p = o.Position;
                b.velocity = b.HasLastPosition ? (p - b.LastPosition) / dt : Vector3.Zero;
                b.LastPosition = p; b.HasLastPosition = true;
                continue;
            }
            StepDynamic(b, dt);
        }
        // contacts that ended this step may begin again later and report again
        contacts.IntersectWith(touching);
    }

    void StepDynamic(RigidBody b, float dt)
    {
        var o = b.SceneObject;
        bodyColliders.Clear();
        foreach (var c in loose) if (c.World == this && !c.isTrigger && c.attachedRigidbody == b) bodyColliders.Add(c);
        if (b.useGravity) b.velocity += Gravity * dt;
        if (b.drag > 0) b.velocity /= 1 + b.drag * dt;
        if (b.angularVelocity.LengthSquared() > 1e-12f)
        {
            float ang = b.angularVelocity.Length();
            o.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(b.angularVelocity / ang, ang * dt) * o.Rotation);
        }
        supported = false;
        if (bodyColliders.Count == 0) { o.Position += b.velocity * dt; return; }
        // substeps keep each move under half the body's thinnest size, so nothing passes through a wall
        float thin = float.PositiveInfinity;
        foreach (var c in bodyColliders)
            thin = MathF.Min(thin, c.Kind == ShapeKind.Box ? MathF.Min(c.WHalf.X, MathF.Min(c.WHalf.Y, c.WHalf.Z)) : c.WRadius);
        thin = MathF.Max(thin, 0.01f);
        int n = Math.Clamp((int)MathF.Ceiling(b.velocity.Length() * dt / (0.5f * thin)), 1, 64);
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            o.Position += b.velocity * h;
            foreach (var c in bodyColliders) c.Sync();
            for (int iter = 0; iter < 4; iter++)
                if (!ResolveBody(b, h)) break;
        }
        if (supported && b.friction > 0)
        {
            // sliding on something below: friction takes off speed along the ground
            var v = b.velocity; var hv = new Vector3(v.X, 0, v.Z);
            float l = hv.Length();
            if (l > 0) { float nl = MathF.Max(0, l - b.friction * dt); b.velocity = new Vector3(v.X * nl / l, v.Y, v.Z * nl / l); }
        }
    }

    bool supported;

    /// <summary>Pushes a dynamic body out of what it overlaps and removes its approach speed; false when nothing touched.</summary>
    bool ResolveBody(RigidBody b, float h)
    {
        var o = b.SceneObject;
        bool any = false;
        foreach (var c in bodyColliders)
        {
            Candidates(c.WMin, c.WMax, triggerScratch);
            foreach (var other in triggerScratch)
            {
                if (other.isTrigger || other == c || other.World != this) continue;
                var ob = other.attachedRigidbody;
                if (ob == b || SameTree(o, other.SceneObject)) continue;
                pens.Clear();
                ShapePenetrations(c, other, triScratch, pens);
                foreach (var pen in pens)
                {
                    if (pen.Depth < 1e-5f) continue;
                    any = true;
                    if (pen.Normal.Y > 0.5f) supported = true;
                    bool otherDynamic = ob != null && !ob.isKinematic && ob.World == this;
                    float share = otherDynamic ? ob.mass / MathF.Max(1e-6f, ob.mass + b.mass) : 1f;
                    o.Position += pen.Normal * (pen.Depth * share);
                    if (otherDynamic) ob.SceneObject.Position -= pen.Normal * (pen.Depth * (1 - share));
                    foreach (var cc in bodyColliders) cc.Sync();
                    if (otherDynamic) other.Sync();
                    var key = (c, other);
                    touching.Add(key);
                    var rel = b.velocity - VelocityOf(other);
                    float vn = Vector3.Dot(rel, pen.Normal);
                    if (vn < 0)
                    {
                        if (contacts.Add(key) && !contacts.Contains((other, c)))
                        {
                            Dispatch(c, Hook.Contact, other, new Contact(other, rel, pen.Point, pen.Normal));
                            Dispatch(other, Hook.Contact, c, new Contact(c, -rel, pen.Point, -pen.Normal));
                        }
                        float e = Math.Clamp(b.bounciness, 0, 1);
                        // a slow approach does not bounce: resting bodies stay at rest
                        if (-vn < 0.5f) e = 0;
                        if (otherDynamic)
                        {
                            float j = -(1 + e) * vn / (1 / MathF.Max(1e-6f, b.mass) + 1 / MathF.Max(1e-6f, ob.mass));
                            b.velocity += pen.Normal * (j / MathF.Max(1e-6f, b.mass));
                            ob.velocity -= pen.Normal * (j / MathF.Max(1e-6f, ob.mass));
                        }
                        else b.velocity -= pen.Normal * ((1 + e) * vn);
                    }
                    else contacts.Add(key);
                }
            }
        }
        return any;
    }
}
