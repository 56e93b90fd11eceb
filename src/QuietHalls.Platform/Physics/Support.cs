using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace QuietHalls.Platform;

// Support mappings of our collider shapes for Jitter2's GJK/MPR routines (overlaps, penetration and
// the character's capsule sweeps). Coordinates are relative to a reference point chosen by the caller
// (the query's own centre), which keeps float precision where the answer is decided.

internal struct SupSphere : ISupportMappable
{
    public JVector C; public float R;
    public SupSphere(Vector3 c, float r) { C = J(c); R = r; }
    public void SupportMap(in JVector d, out JVector res)
    {
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        float s = len > 1e-12f ? R / len : 0f;
        res = new JVector(C.X + d.X * s, C.Y + d.Y * s, C.Z + d.Z * s);
    }
    public void GetCenter(out JVector p) => p = C;
    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}

internal struct SupCapsule : ISupportMappable
{
    public JVector A, B; public float R;
    public SupCapsule(Vector3 a, Vector3 b, float r) { A = new(a.X, a.Y, a.Z); B = new(b.X, b.Y, b.Z); R = r; }
    public void SupportMap(in JVector d, out JVector res)
    {
        float da = d.X * A.X + d.Y * A.Y + d.Z * A.Z, db = d.X * B.X + d.Y * B.Y + d.Z * B.Z;
        var p = db > da ? B : A;
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        float s = len > 1e-12f ? R / len : 0f;
        res = new JVector(p.X + d.X * s, p.Y + d.Y * s, p.Z + d.Z * s);
    }
    public void GetCenter(out JVector p) => p = new JVector((A.X + B.X) * 0.5f, (A.Y + B.Y) * 0.5f, (A.Z + B.Z) * 0.5f);
}

internal struct SupBox : ISupportMappable
{
    public Vector3 C, Ax, Ay, Az, H;
    public SupBox(Vector3 c, Quaternion q, Vector3 h)
    {
        C = c; H = h;
        Ax = Vector3.Transform(Vector3.UnitX, q); Ay = Vector3.Transform(Vector3.UnitY, q); Az = Vector3.Transform(Vector3.UnitZ, q);
    }
    public void SupportMap(in JVector d, out JVector res)
    {
        var dv = new Vector3(d.X, d.Y, d.Z);
        var p = C + Ax * (Vector3.Dot(dv, Ax) >= 0 ? H.X : -H.X) + Ay * (Vector3.Dot(dv, Ay) >= 0 ? H.Y : -H.Y) + Az * (Vector3.Dot(dv, Az) >= 0 ? H.Z : -H.Z);
        res = new JVector(p.X, p.Y, p.Z);
    }
    public void GetCenter(out JVector p) => p = new JVector(C.X, C.Y, C.Z);
}

internal struct SupTriangle : ISupportMappable
{
    public Vector3 A, B, C;
    public SupTriangle(Vector3 a, Vector3 b, Vector3 c) { A = a; B = b; C = c; }
    public void SupportMap(in JVector d, out JVector res)
    {
        var dv = new Vector3(d.X, d.Y, d.Z);
        float da = Vector3.Dot(dv, A), db = Vector3.Dot(dv, B), dc = Vector3.Dot(dv, C);
        var p = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
        res = new JVector(p.X, p.Y, p.Z);
    }
    public void GetCenter(out JVector p) { var c = (A + B + C) / 3f; p = new JVector(c.X, c.Y, c.Z); }
}

/// <summary>A penetration found by <see cref="Convex.Penetrations{T}"/>: normal from the other shape towards the query.</summary>
internal readonly record struct Penetration(Vector3 Normal, float Depth, Vector3 Point);

/// <summary>Convex tests of a query shape (sphere, box, capsule) against one collider, through Jitter2's GJK and MPR.
/// Query shapes are given relative to an origin near them (float precision is kept where the answer is decided);
/// bounds passed in are in world space.</summary>
internal static class Convex
{
    static readonly JQuaternion Id = JQuaternion.Identity;
    static readonly JVector Zero = JVector.Zero;
    /// <summary>Penetrations deeper than this (metres) are refined by EPA after MPR.</summary>
    const float EpaThreshold = 0.01f;

    /// <summary>Does the query shape (relative to origin) overlap the collider?</summary>
    public static bool Overlaps<T>(in T q, Vector3 qMin, Vector3 qMax, Collider c, Vector3 origin, List<int> scratch) where T : struct, ISupportMappable
    {
        switch (c.Kind)
        {
            case ShapeKind.Sphere: { var s = new SupSphere(c.WCenter - origin, c.WRadius); return NarrowPhase.Overlap(in q, in s, in Id, in Id, in Zero, in Zero); }
            case ShapeKind.Capsule: { var s = new SupCapsule(c.WA - origin, c.WB - origin, c.WRadius); return NarrowPhase.Overlap(in q, in s, in Id, in Id, in Zero, in Zero); }
            case ShapeKind.Box: { var s = new SupBox(c.WCenter - origin, c.WRot, c.WHalf); return NarrowPhase.Overlap(in q, in s, in Id, in Id, in Zero, in Zero); }
            case ShapeKind.Mesh:
            {
                var m = c.WMesh; if (m == null) return false;
                scratch.Clear(); m.Query(qMin, qMax, scratch);
                foreach (var i in scratch)
                {
                    var s = new SupTriangle(m.A[i] - origin, m.B[i] - origin, m.C[i] - origin);
                    if (NarrowPhase.Overlap(in q, in s, in Id, in Id, in Zero, in Zero)) return true;
                }
                return false;
            }
        }
        return false;
    }

    /// <summary>Adds every penetration of the query shape into the collider (one per mesh triangle).</summary>
    public static void Penetrations<T>(in T q, Vector3 qMin, Vector3 qMax, Collider c, Vector3 origin, List<int> scratch, List<Penetration> result) where T : struct, ISupportMappable
    {
        switch (c.Kind)
        {
            case ShapeKind.Sphere: { var s = new SupSphere(c.WCenter - origin, c.WRadius); Add(in q, in s, origin, result); return; }
            case ShapeKind.Capsule: { var s = new SupCapsule(c.WA - origin, c.WB - origin, c.WRadius); Add(in q, in s, origin, result); return; }
            case ShapeKind.Box: { var s = new SupBox(c.WCenter - origin, c.WRot, c.WHalf); Add(in q, in s, origin, result); return; }
            case ShapeKind.Mesh:
            {
                var m = c.WMesh; if (m == null) return;
                scratch.Clear(); m.Query(qMin, qMax, scratch);
                foreach (var i in scratch)
                {
                    var s = new SupTriangle(m.A[i] - origin, m.B[i] - origin, m.C[i] - origin);
                    Add(in q, in s, origin, result);
                }
                return;
            }
        }
    }

    static void Add<T, U>(in T q, in U other, Vector3 origin, List<Penetration> result) where T : struct, ISupportMappable where U : struct, ISupportMappable
    {
        if (!NarrowPhase.MprEpa(in q, in other, in Id, in Id, in Zero, in Zero, out _, out var pb, out var n, out float depth, EpaThreshold)) return;
        if (!(depth > 0) || !float.IsFinite(depth)) return;
        // MprEpa's normal points from B's deepest point towards A's: moving B along it separates, so A moves against it
        var normal = -new Vector3(n.X, n.Y, n.Z);
        if (normal.LengthSquared() < 0.5f) return;
        result.Add(new Penetration(normal, depth, new Vector3(pb.X, pb.Y, pb.Z) + origin));
    }

    /// <summary>
    /// Earliest impact (fraction 0..1 of motion) of the moving query shape against the collider, lowering best.
    /// Shapes the query starts in and moves out of (or along) are passed over; one it starts in and moves
    /// deeper into stops it at 0. The normal points from the collider towards the query.
    /// </summary>
    public static bool SweepAgainst<T>(in T q, Vector3 motion, Vector3 qMin, Vector3 qMax, Collider c, Vector3 origin, List<int> scratch, ref float best, ref Vector3 bestNormal) where T : struct, ISupportMappable
    {
        switch (c.Kind)
        {
            case ShapeKind.Sphere: { var s = new SupSphere(c.WCenter - origin, c.WRadius); return Keep(in q, in s, motion, ref best, ref bestNormal); }
            case ShapeKind.Capsule: { var s = new SupCapsule(c.WA - origin, c.WB - origin, c.WRadius); return Keep(in q, in s, motion, ref best, ref bestNormal); }
            case ShapeKind.Box: { var s = new SupBox(c.WCenter - origin, c.WRot, c.WHalf); return Keep(in q, in s, motion, ref best, ref bestNormal); }
            case ShapeKind.Mesh:
            {
                var m = c.WMesh; if (m == null) return false;
                scratch.Clear(); m.Query(qMin, qMax, scratch);
                bool any = false;
                foreach (var i in scratch)
                {
                    var s = new SupTriangle(m.A[i] - origin, m.B[i] - origin, m.C[i] - origin);
                    any |= Keep(in q, in s, motion, ref best, ref bestNormal);
                }
                return any;
            }
        }
        return false;
    }

    static bool Keep<T, U>(in T q, in U other, Vector3 motion, ref float best, ref Vector3 bestNormal) where T : struct, ISupportMappable where U : struct, ISupportMappable
    {
        if (!Sweep(in q, in other, motion, out float t, out var n, out bool start)) return false;
        if (start && Vector3.Dot(n, motion) >= 0) return false;   // already touching and leaving: no block
        if (t >= best) return false;
        best = t; bestNormal = n;
        return true;
    }

    /// <summary>
    /// Penetration of the query shape into a convex support: the normal points from the other shape
    /// towards the query shape (moving the query along it by depth separates them).
    /// </summary>
    public static bool Penetration<T, U>(in T q, in U other, out Vector3 normal, out float depth)
        where T : struct, ISupportMappable where U : struct, ISupportMappable
    {
        bool hit = NarrowPhase.MprEpa(in q, in other, in Id, in Id, in Zero, in Zero, out _, out _, out var n, out depth, EpaThreshold);
        // MprEpa's normal points from B's deepest point towards A's: moving B along it separates, so A moves against it
        normal = -new Vector3(n.X, n.Y, n.Z);
        return hit && depth > 0;
    }

    /// <summary>
    /// First time of impact (0..1 of the motion) of the moving query shape against a convex support.
    /// A start overlap reports t = 0 with the penetration normal. The normal points from the other shape to the query.
    /// </summary>
    public static bool Sweep<T, U>(in T q, in U other, Vector3 motion, out float t, out Vector3 normal, out bool startOverlap)
        where T : struct, ISupportMappable where U : struct, ISupportMappable
    {
        startOverlap = false; normal = default; t = 1;
        var sweepA = new JVector(motion.X, motion.Y, motion.Z);
        bool hit = NarrowPhase.Sweep(in q, in other, in Id, in Id, in Zero, in Zero, in sweepA, in Zero, out _, out _, out var n, out float lambda);
        if (!hit || lambda > 1f || float.IsNaN(lambda)) return false;
        if (lambda <= 0f || (n.X == 0 && n.Y == 0 && n.Z == 0))
        {
            startOverlap = true; t = 0;
            if (!Penetration(in q, in other, out normal, out _)) { normal = -Vector3.Normalize(motion); }
            return true;
        }
        t = lambda;
        normal = -new Vector3(n.X, n.Y, n.Z);   // Jitter's normal points from A (the query) to B
        return true;
    }
}
