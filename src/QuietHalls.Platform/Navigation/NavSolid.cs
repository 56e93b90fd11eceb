using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// One piece of solid level geometry in world space as the navigation bake sees it: a convex polytope
/// (a box, possibly rotated and scaled, or one mesh triangle), a sphere, or a capsule.
///
/// The bake asks two questions of it: where does a vertical line through a cell centre enter and leave it
/// (floors), and does it touch an agent standing on a cell (a vertical cylinder of the agent's radius from
/// step height to head height). For convex polytopes the second question is answered by cutting the shape
/// with the cylinder's height slab and projecting the cut onto the floor plane: the cylinder touches the
/// shape exactly when that convex outline comes within the agent's radius of the cell centre.
/// </summary>
internal sealed class NavSolid
{
    public enum Kind { Convex, Sphere, Capsule }

    public Kind kind;
    public Vector3 min, max;
    /// <summary>Collider this came from (null for carving boxes).</summary>
    public Collider source;
    public bool dead;

    // convex: corners and edge pairs; boxes also keep the inverse of their edge matrix for line tests
    Vector3[] verts;
    int[] edges;
    bool isBox;
    Vector3 boxCentre;
    Matrix4x4 boxInverse;
    bool boxInvertible;
    // triangle plane (for vertical line tests): y = a x + b z + c, valid when not vertical
    bool triFlat;
    float triA, triB, triC;

    // sphere and capsule: segment p..q (p == q for a sphere) and radius
    Vector3 p, q;
    float radius;

    // the last slab outline (cells of one floor share their slab, so most tests reuse it)
    float cacheY0 = float.NaN, cacheY1 = float.NaN;
    Vector2[] hull = new Vector2[0];
    int hullCount;

    static readonly int[] BoxEdges = { 0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7 };
    static readonly int[] TriEdges = { 0, 1, 1, 2, 2, 0 };

    /// <summary>A box of the given local centre and size under a local-to-world matrix (rotation and scale allowed).</summary>
    public static NavSolid Box(Matrix4x4 toWorld, Vector3 centre, Vector3 size)
    {
        var s = new NavSolid { kind = Kind.Convex, isBox = true, edges = BoxEdges, verts = new Vector3[8] };
        var h = size / 2;
        for (int i = 0; i < 8; i++)
            s.verts[i] = Vector3.Transform(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), toWorld);
        s.boxCentre = Vector3.Transform(centre, toWorld);
        // rows are the world half-edge vectors: a local offset t (each in -1..1) maps to t * M
        var a0 = (s.verts[1] - s.verts[0]) / 2; var a1 = (s.verts[2] - s.verts[0]) / 2; var a2 = (s.verts[4] - s.verts[0]) / 2;
        var m = new Matrix4x4(a0.X, a0.Y, a0.Z, 0, a1.X, a1.Y, a1.Z, 0, a2.X, a2.Y, a2.Z, 0, 0, 0, 0, 1);
        s.boxInvertible = Matrix4x4.Invert(m, out s.boxInverse);
        s.Bounds();
        return s;
    }

    public static NavSolid Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var s = new NavSolid { kind = Kind.Convex, edges = TriEdges, verts = new[] { a, b, c } };
        var n = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(n.Y) > 1e-6f * MathF.Max(1e-12f, n.Length()))
        {
            s.triFlat = true;
            s.triA = -n.X / n.Y; s.triB = -n.Z / n.Y;
            s.triC = a.Y - s.triA * a.X - s.triB * a.Z;
        }
        s.Bounds();
        return s;
    }

    public static NavSolid Capsule(Vector3 p, Vector3 q, float radius)
    {
        var s = new NavSolid { kind = p == q ? Kind.Sphere : Kind.Capsule, p = p, q = q, radius = MathF.Max(0, radius) };
        var r = new Vector3(s.radius);
        s.min = Vector3.Min(p, q) - r; s.max = Vector3.Max(p, q) + r;
        return s;
    }

    void Bounds()
    {
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
    }

    // ----- vertical lines (floors) -----

    /// <summary>Where the vertical line through (x, z) is inside the shape: false when it misses.</summary>
    public bool VerticalSpan(float x, float z, out float lo, out float hi)
    {
        lo = hi = 0;
        if (x < min.X || x > max.X || z < min.Z || z > max.Z) return false;
        switch (kind)
        {
            case Kind.Sphere:
            {
                float dx = x - p.X, dz = z - p.Z, d2 = radius * radius - dx * dx - dz * dz;
                if (d2 < 0) return false;
                float s = MathF.Sqrt(d2);
                lo = p.Y - s; hi = p.Y + s;
                return true;
            }
            case Kind.Capsule: return CapsuleSpan(x, z, out lo, out hi);
        }
        if (isBox)
        {
            if (!boxInvertible) return false;
            // local coordinates along the line: t(y) = t0 + y * dt, each must stay within -1..1
            var t0 = Vector3.TransformNormal(new Vector3(x, 0, z) - boxCentre, boxInverse);
            var dt = Vector3.TransformNormal(Vector3.UnitY, boxInverse);
            float ylo = float.NegativeInfinity, yhi = float.PositiveInfinity;
            if (!Clip(t0.X, dt.X, ref ylo, ref yhi) || !Clip(t0.Y, dt.Y, ref ylo, ref yhi) || !Clip(t0.Z, dt.Z, ref ylo, ref yhi)) return false;
            lo = ylo; hi = yhi;
            return true;
        }
        // a triangle: the line meets it at one height when (x, z) lies inside its floor-plane outline
        if (!triFlat || !InsideTriangleXZ(x, z)) return false;
        lo = hi = triA * x + triB * z + triC;
        return true;
    }

    static bool Clip(float t0, float dt, ref float lo, ref float hi)
    {
        const float eps = 1e-5f;
        if (MathF.Abs(dt) < 1e-9f) return MathF.Abs(t0) <= 1 + eps;
        float a = (-1 - eps - t0) / dt, b = (1 + eps - t0) / dt;
        if (a > b) (a, b) = (b, a);
        lo = MathF.Max(lo, a); hi = MathF.Min(hi, b);
        return lo <= hi;
    }

    bool InsideTriangleXZ(float x, float z)
    {
        var a = new Vector2(verts[0].X, verts[0].Z); var b = new Vector2(verts[1].X, verts[1].Z); var c = new Vector2(verts[2].X, verts[2].Z);
        var pt = new Vector2(x, z);
        float d1 = Cross(b - a, pt - a), d2 = Cross(c - b, pt - b), d3 = Cross(a - c, pt - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    bool CapsuleSpan(float x, float z, out float lo, out float hi)
    {
        // distance from the line's point at height y to the segment is convex in y: find its lowest
        // point, then the two heights where it equals the radius
        lo = hi = 0;
        float DistAt(float y) => SegmentDistance(new Vector3(x, y, z), p, q);
        float a = min.Y, b = max.Y;
        float best = GoldenMin(DistAt, a, b);
        if (DistAt(best) > radius) return false;
        lo = Bisect(DistAt, a, best); hi = Bisect(DistAt, b, best);
        return true;
    }

    float Bisect(Func<float, float> f, float outside, float inside)
    {
        for (int i = 0; i < 24; i++)
        {
            float m = (outside + inside) / 2;
            if (f(m) > radius) outside = m; else inside = m;
        }
        return inside;
    }

    static float GoldenMin(Func<float, float> f, float a, float b)
    {
        const float g = 0.618034f;
        float c = b - g * (b - a), d = a + g * (b - a);
        float fc = f(c), fd = f(d);
        for (int i = 0; i < 32 && b - a > 1e-4f; i++)
        {
            if (fc < fd) { b = d; d = c; fd = fc; c = b - g * (b - a); fc = f(c); }
            else { a = c; c = d; fc = fd; d = a + g * (b - a); fd = f(d); }
        }
        return (a + b) / 2;
    }

    static float SegmentDistance(Vector3 pt, Vector3 a, Vector3 b)
    {
        var ab = b - a; float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(pt - a, ab) / len2, 0, 1);
        return Vector3.Distance(pt, a + ab * t);
    }

    // ----- agent cylinders (obstacles) -----

    /// <summary>True when the shape touches the vertical cylinder of radius r around (x, z) between heights y0 and y1.</summary>
    public bool TouchesCylinder(float x, float z, float r, float y0, float y1)
    {
        if (x + r < min.X || x - r > max.X || z + r < min.Z || z - r > max.Z || y1 < min.Y || y0 > max.Y) return false;
        switch (kind)
        {
            case Kind.Sphere: return CylinderDistance2(p, x, z, r, y0, y1) <= radius * radius;
            case Kind.Capsule:
            {
                float best = GoldenMin(t => CylinderDistance2(Vector3.Lerp(p, q, t), x, z, r, y0, y1), 0, 1);
                return CylinderDistance2(Vector3.Lerp(p, q, best), x, z, r, y0, y1) <= radius * radius;
            }
        }
        if (y0 != cacheY0 || y1 != cacheY1) BuildSlabOutline(y0, y1);
        return OutlineDistance2(new Vector2(x, z)) <= r * r;
    }

    /// <summary>Squared distance from a point to the solid cylinder around (x, z).</summary>
    static float CylinderDistance2(Vector3 pt, float x, float z, float r, float y0, float y1)
    {
        float dx = pt.X - x, dz = pt.Z - z;
        float radial = MathF.Max(0, MathF.Sqrt(dx * dx + dz * dz) - r);
        float vertical = pt.Y < y0 ? y0 - pt.Y : pt.Y > y1 ? pt.Y - y1 : 0;
        return radial * radial + vertical * vertical;
    }

    void BuildSlabOutline(float y0, float y1)
    {
        cacheY0 = y0; cacheY1 = y1;
        Span<Vector2> pts = stackalloc Vector2[verts.Length + edges.Length];
        int n = 0;
        foreach (var v in verts)
            if (v.Y >= y0 && v.Y <= y1) pts[n++] = new Vector2(v.X, v.Z);
        for (int i = 0; i < edges.Length; i += 2)
        {
            var a = verts[edges[i]]; var b = verts[edges[i + 1]];
            if ((a.Y - y0) * (b.Y - y0) < 0) pts[n++] = CutAt(a, b, y0);
            if ((a.Y - y1) * (b.Y - y1) < 0) pts[n++] = CutAt(a, b, y1);
        }
        hullCount = ConvexHull(pts[..n], ref hull);
    }

    static Vector2 CutAt(Vector3 a, Vector3 b, float y)
    {
        float t = (y - a.Y) / (b.Y - a.Y);
        return new Vector2(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t);
    }

    /// <summary>Monotone-chain hull, counter-clockwise, collinear points dropped.</summary>
    static int ConvexHull(Span<Vector2> pts, ref Vector2[] hull)
    {
        int n = pts.Length;
        if (hull.Length < 2 * n + 1) hull = new Vector2[2 * n + 1];
        if (n == 0) return 0;
        // insertion sort: never more than a few dozen points
        for (int i = 1; i < n; i++)
        {
            var v = pts[i]; int j = i - 1;
            while (j >= 0 && (pts[j].X > v.X || (pts[j].X == v.X && pts[j].Y > v.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = v;
        }
        if (n < 3) { for (int i = 0; i < n; i++) hull[i] = pts[i]; return n; }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = n - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 0) k--;
            hull[k++] = pts[i];
        }
        return Math.Max(1, k - 1);
    }

    float OutlineDistance2(Vector2 pt)
    {
        int n = hullCount;
        if (n == 0) return float.PositiveInfinity;
        if (n == 1) return Vector2.DistanceSquared(pt, hull[0]);
        bool inside = n >= 3;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var a = hull[i]; var b = hull[(i + 1) % n];
            if (Cross(b - a, pt - a) < 0) inside = false;
            best = MathF.Min(best, SegmentDistance2(pt, a, b));
            if (n == 2) break;
        }
        return inside ? 0 : best;
    }

    static float SegmentDistance2(Vector2 pt, Vector2 a, Vector2 b)
    {
        var ab = b - a; float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(pt - a, ab) / len2, 0, 1);
        return Vector2.DistanceSquared(pt, a + ab * t);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Corners for the debug view (boxes and triangles).</summary>
    public ReadOnlySpan<Vector3> Corners => verts;
}
