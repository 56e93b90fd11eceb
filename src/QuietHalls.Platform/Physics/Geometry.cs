/*
 * Answers ray, swept-sphere and closest-point questions with static functions that share no state.
 * Ray tests return a bool and give the distance and, mostly, a normal through out parameters,
 * which mean something only when the result is true; RayAabb instead returns a distance or
 * infinity. The sweeps build on the rest: they first reject a start that already touches the shape
 * by means of the closest-point functions, then cast a ray at the shape grown by the radius.
 * Rounded edges and corners are handled by RayCapsule, which itself relies on RaySphere for its
 * ends.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace QuietHalls.Platform;

/// <summary>
/// Exact ray and sphere-sweep tests against the collider shapes, and closest points.
/// Every test ignores a shape the ray (or the swept sphere) starts inside: a guard's sight ray leaves
/// from inside its own collider and the camera's pick ray from inside the walker's capsule.
/// Directions are unit vectors; t is a distance along them.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// RayBox treats a local direction component smaller than this as parallel to that pair of
    /// faces, which avoids dividing by nearly zero.
    /// </summary>
    const float Eps = 1e-7f;

    // ----- closest points -----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float den = Vector3.Dot(ab, ab);
        // A segment of almost no length counts as the point a; dividing by den would blow up.
        if (den < 1e-12f) return a;
        // t is the projection of p as a fraction of the segment, clamped to its ends. With a =
        // (0,0,0), b = (4,0,0) and p = (6,1,0) it is 24 / 16 = 1.5, clamped to 1, which gives b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / den, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest point of a triangle to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // The dot products sort p into the region of a corner, an edge or the face, and the first
        // region that fits returns. The order matters: an edge test assumes that the corners
        // checked before it have been ruled out.
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Edge ab. With a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-1,0), d1 = 4 and d3 =
        // -12, so the fraction is 4 / 16 = 0.25 and the result (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Only the face is left, so va, vb and vc are in proportion to the weights of a, b and c;
        // dividing by their sum makes the weights add up to 1.
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }

    /// <summary>Closest point of an oriented box (centre, rotation, half extents) to p.</summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion q, Vector3 h)
    {
        // The conjugate undoes the rotation only for a unit quaternion. A point inside the box is
        // not moved by the clamp and comes back as itself, at distance zero, which SweepSphereBox
        // counts as overlapping.
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(q));
        local = Vector3.Clamp(local, -h, h);
        return c + Vector3.Transform(local, q);
    }

    // ----- rays -----

    /// <summary>Entry distance of a ray into an axis-aligned box, or +inf; 0 when the origin is inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RayAabb(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxT)
    {
        // invDir holds 1 / direction per axis, so a caller can compute it once for many boxes. Min
        // and Max put the near and far planes in order whatever the direction's sign.
        var t1 = (min - o) * invDir;
        var t2 = (max - o) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        // Capping the exit at maxT also rejects boxes out of reach: an entry at 2 with maxT 1
        // gives 2 > 1, hence infinity.
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var oc = o - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0) return false;                 // starts inside
        float b = Vector3.Dot(oc, d);
        if (b >= 0) return false;                  // pointing away
        // With a unit d, solves t² + 2bt + cc = 0 and takes the smaller root. From (0,0,-5) along
        // +Z at a unit sphere on the origin, b = -5 and cc = 24, so disc = 1 and t = 5 - 1 = 4.
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 n)
    {
        // Infinity lets the side and the two end spheres compete below by a plain "nearer than t"
        // test.
        t = float.PositiveInfinity; n = default;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        var cp = ClosestOnSegment(o, a, b);
        if (Vector3.DistanceSquared(o, cp) <= r * r) return false;   // starts inside
        bool hit = false;
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            // qa shrinks to zero as the ray becomes parallel to the axis. The side is then
            // skipped, since such a ray can only enter through an end sphere.
            if (qa > 1e-9f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    // y is the hit's position along the axis scaled by baba, so 0 to baba spans a
                    // to b. Hits beyond that lie on the endless cylinder, not on the capsule, and
                    // are left to the end spheres.
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y > 0 && y < baba) { t = tc; hit = true; }
                }
            }
        }
        if (RaySphere(o, d, a, r, out var ta, out _) && ta < t) { t = ta; hit = true; }
        if (baba > 1e-12f && RaySphere(o, d, b, r, out var tb, out _) && tb < t) { t = tb; hit = true; }
        if (!hit) return false;
        var p = o + d * t;
        n = p - ClosestOnSegment(p, a, b);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion q, Vector3 h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var inv = Quaternion.Conjugate(q);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        // Strict comparisons: an origin exactly on a face is not inside and goes on to the slab
        // test.
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;  // starts inside
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(lo, i), di = Get(ld, i), hi = Get(h, i);
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // s is the side of the entry face on this axis: -1 for the negative face, +1 after a
            // swap, when the ray travels towards the negative side. The axis entered last supplies
            // the normal.
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        // exit at 0: the ray starts on the surface and leaves at once (a sight ray from feet on the floor)
        if (exit <= 0 || axis < 0) return false;
        t = MathF.Max(enter, 0);
        var ln = Vector3.Zero;
        Set(ref ln, axis, sign);
        n = Vector3.Transform(ln, q);
        return true;
    }

    /// <summary>Two-sided ray against a triangle (Möller–Trumbore); the normal faces the ray.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray is parallel to the plane or the triangle has no
        // area. Only its size is tested, so both sides can be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var qv = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0 && t <= maxT;
    }

    public static Vector3 TriangleNormalFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        // A triangle without area has no normal, so straight up stands in and NaN is kept out of
        // the result.
        n = len > 0 ? n / len : Vector3.UnitY;
        return Vector3.Dot(n, d) > 0 ? -n : n;
    }

    // ----- sphere sweeps (a ray against the shape grown by the sphere's radius) -----

    public static bool SweepSphereBox(Vector3 o, Vector3 d, float r, Vector3 c, Quaternion q, Vector3 h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (r <= 0) return RayBox(o, d, c, q, h, out t, out n);
        if (Vector3.DistanceSquared(ClosestOnBox(o, c, q, h), o) <= r * r) return false;   // starts overlapping
        if (!RayBox(o, d, c, q, h + new Vector3(r), out t, out n)) return false;
        var inv = Quaternion.Conjugate(q);
        var lp = Vector3.Transform(o + d * t - c, inv);
        int outside = 0;
        if (MathF.Abs(lp.X) > h.X) outside++;
        if (MathF.Abs(lp.Y) > h.Y) outside++;
        if (MathF.Abs(lp.Z) > h.Z) outside++;
        // For h = 1 and r = 0.5, a hit at local (1.5, 0.2, 0) is outside on X only and stands;
        // (1.5, 1.3, 0) is outside on two axes and needs the edges.
        if (outside <= 1) return true;            // a face of the box: the grown slab is exact
        // near an edge or corner the grown shape is rounded: the edges as capsules hold the exact answer
        float best = float.PositiveInfinity; Vector3 bn = default;
        Span<Vector3> corner = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corner[i] = c + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), q);
        // Pairs of corner indices whose numbers differ in one bit: four edges along X (bit 0),
        // four along Y (bit 1), four along Z (bit 2). The order must match the bits used for
        // corner above.
        ReadOnlySpan<int> edges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
        for (int e = 0; e < edges.Length; e += 2)
            if (RayCapsule(o, d, corner[edges[e]], corner[edges[e + 1]], r, out var te, out var ne) && te < best) { best = te; bn = ne; }
        if (float.IsPositiveInfinity(best)) return false;
        t = best; n = bn;
        return true;
    }

    public static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 n)
    {
        t = float.PositiveInfinity; n = default;
        if (r <= 0)
        {
            if (!RayTriangle(o, d, a, b, c, maxT, out t)) return false;
            n = TriangleNormalFacing(a, b, c, d);
            return true;
        }
        if (Vector3.DistanceSquared(ClosestOnTriangle(o, a, b, c), o) <= r * r) return false;
        var fn = TriangleNormalFacing(a, b, c, d);
        // Only the face on the side the ray comes from is shifted out by r. The three edge
        // capsules cover the rounded rim, and the nearest hit within maxT wins.
        var off = fn * r;
        bool hit = false;
        if (RayTriangle(o, d, a + off, b + off, c + off, maxT, out var tf)) { t = tf; n = fn; hit = true; }
        if (RayCapsule(o, d, a, b, r, out var t1, out var n1) && t1 < t && t1 <= maxT) { t = t1; n = n1; hit = true; }
        if (RayCapsule(o, d, b, c, r, out var t2, out var n2) && t2 < t && t2 <= maxT) { t = t2; n = n2; hit = true; }
        if (RayCapsule(o, d, c, a, r, out var t3, out var n3) && t3 < t && t3 <= maxT) { t = t3; n = n3; hit = true; }
        return hit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    /// <summary>
    /// Needs ref because Vector3 is a struct; by value only a copy would change. Any index other
    /// than 0 or 1 means Z, as in Get.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set(ref Vector3 v, int i, float x) { if (i == 0) v.X = x; else if (i == 1) v.Y = x; else v.Z = x; }
}
