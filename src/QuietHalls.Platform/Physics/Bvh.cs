using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A static bounding-volume tree over boxes (colliders of the level, or the triangles of one mesh),
/// built once by median splits along the longest axis and kept in flat arrays for fast walks.
/// Leaves hold up to <see cref="LeafSize"/> items; <see cref="Items"/> maps leaf slots to item indices.
/// </summary>
internal sealed class Bvh
{
    public const int LeafSize = 4;

    public struct Node
    {
        public Vector3 Min, Max;
        /// <summary>Inner node: index of the left child (the right one follows its subtree). Leaf: first item slot.</summary>
        public int Start;
        /// <summary>0 for an inner node, else the item count of the leaf.</summary>
        public int Count;
        /// <summary>Inner node: index of the right child.</summary>
        public int Right;
    }

    public Node[] Nodes = Array.Empty<Node>();
    public int[] Items = Array.Empty<int>();
    public int NodeCount;

    public static Bvh Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        var bvh = new Bvh();
        int n = mins.Length;
        bvh.Items = new int[n];
        for (int i = 0; i < n; i++) bvh.Items[i] = i;
        bvh.Nodes = new Node[Math.Max(1, 2 * n)];
        if (n == 0) { bvh.NodeCount = 0; return bvh; }
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++) centres[i] = (mins[i] + maxs[i]) * 0.5f;
        bvh.BuildNode(0, n, mins, maxs, centres);
        return bvh;
    }

    int BuildNode(int start, int count, ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, Vector3[] centres)
    {
        int index = NodeCount++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min; var cmax = max;
        for (int i = start; i < start + count; i++)
        {
            int it = Items[i];
            min = Vector3.Min(min, mins[it]); max = Vector3.Max(max, maxs[it]);
            cmin = Vector3.Min(cmin, centres[it]); cmax = Vector3.Max(cmax, centres[it]);
        }
        Nodes[index].Min = min; Nodes[index].Max = max;
        var ext = cmax - cmin;
        if (count <= LeafSize || (ext.X <= 0 && ext.Y <= 0 && ext.Z <= 0))
        {
            Nodes[index].Start = start; Nodes[index].Count = count;
            return index;
        }
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int half = count / 2;
        var span = new Span<int>(Items, start, count);
        // nth-element by centre along the axis: the tree stays balanced whatever the layout
        Select(span, half, axis, centres);
        int left = BuildNode(start, half, mins, maxs, centres);
        int right = BuildNode(start + half, count - half, mins, maxs, centres);
        Nodes[index].Start = left; Nodes[index].Right = right; Nodes[index].Count = 0;
        return index;
    }

    /// <summary>What a walk does with each item of a leaf it reaches.</summary>
    public interface IBoxVisitor { void Visit(int item); }

    /// <summary>What a ray walk does with each item of a leaf it reaches; it lowers best when it hits nearer.</summary>
    public interface IRayVisitor { void Visit(int item, ref float best); }

    /// <summary>Hands the visitor every item of the leaves whose boxes overlap the given box.</summary>
    public void Overlap<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxVisitor
    {
        if (NodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0; stack[sp++] = 0;
        while (sp > 0)
        {
            ref var nd = ref Nodes[stack[--sp]];
            if (nd.Max.X < min.X || nd.Min.X > max.X || nd.Max.Y < min.Y || nd.Min.Y > max.Y || nd.Max.Z < min.Z || nd.Min.Z > max.Z) continue;
            if (nd.Count > 0) { for (int i = 0; i < nd.Count; i++) visitor.Visit(Items[nd.Start + i]); continue; }
            stack[sp++] = nd.Start; stack[sp++] = nd.Right;
        }
    }

    /// <summary>
    /// Hands the visitor the items of the leaves a ray (origin, inverse direction) reaches within best, the
    /// nearer child first, so a hit found early lets the walk skip what lies behind it.
    /// </summary>
    public void Ray<T>(Vector3 origin, Vector3 invD, ref float best, ref T visitor) where T : struct, IRayVisitor
    {
        if (NodeCount == 0 || Geometry.RayAabb(origin, invD, Nodes[0].Min, Nodes[0].Max, best) > best) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0; stack[sp++] = 0;
        while (sp > 0)
        {
            ref var nd = ref Nodes[stack[--sp]];
            if (nd.Count > 0) { for (int i = 0; i < nd.Count; i++) visitor.Visit(Items[nd.Start + i], ref best); continue; }
            // nearer child pushed last so it is walked first; a child is pushed only while it can still beat best
            int l = nd.Start, r = nd.Right;
            float tl = Geometry.RayAabb(origin, invD, Nodes[l].Min, Nodes[l].Max, best);
            float tr = Geometry.RayAabb(origin, invD, Nodes[r].Min, Nodes[r].Max, best);
            if (tl <= tr) { if (tr <= best) stack[sp++] = r; if (tl <= best) stack[sp++] = l; }
            else { if (tl <= best) stack[sp++] = l; if (tr <= best) stack[sp++] = r; }
        }
    }

    static void Select(Span<int> items, int k, int axis, Vector3[] centres)
    {
        int lo = 0, hi = items.Length - 1;
        while (lo < hi)
        {
            float pivot = Geometry.Get(centres[items[(lo + hi) >> 1]], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Geometry.Get(centres[items[i]], axis) < pivot) i++;
                while (Geometry.Get(centres[items[j]], axis) > pivot) j--;
                if (i <= j) { (items[i], items[j]) = (items[j], items[i]); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else break;
        }
    }
}

/// <summary>World-space triangles of a mesh collider with their own tree.</summary>
internal sealed class MeshData
{
    public Vector3[] A = Array.Empty<Vector3>(), B = Array.Empty<Vector3>(), C = Array.Empty<Vector3>();
    public Bvh Tree;
    public int Count;

    public static MeshData Build(Vector3[] localVertices, int[] triangles, Matrix4x4 toWorld, string where, Log log)
    {
        var m = new MeshData();
        var a = new List<Vector3>(); var b = new List<Vector3>(); var c = new List<Vector3>();
        int bad = 0;
        if (triangles.Length % 3 != 0) log?.Error($"MeshCollider on '{where}': {triangles.Length} triangle indices is not a multiple of 3; the last {triangles.Length % 3} are ignored");
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int i0 = triangles[i], i1 = triangles[i + 1], i2 = triangles[i + 2];
            if ((uint)i0 >= (uint)localVertices.Length || (uint)i1 >= (uint)localVertices.Length || (uint)i2 >= (uint)localVertices.Length) { bad++; continue; }
            var p0 = Vector3.Transform(localVertices[i0], toWorld);
            var p1 = Vector3.Transform(localVertices[i1], toWorld);
            var p2 = Vector3.Transform(localVertices[i2], toWorld);
            if (Vector3.Cross(p1 - p0, p2 - p0).LengthSquared() < 1e-14f) continue;   // degenerate: nothing to hit
            a.Add(p0); b.Add(p1); c.Add(p2);
        }
        if (bad > 0) log?.Error($"MeshCollider on '{where}': {bad} triangles index past the {localVertices.Length} vertices and are ignored");
        m.A = a.ToArray(); m.B = b.ToArray(); m.C = c.ToArray(); m.Count = m.A.Length;
        var mins = new Vector3[m.Count]; var maxs = new Vector3[m.Count];
        for (int i = 0; i < m.Count; i++)
        {
            mins[i] = Vector3.Min(Vector3.Min(m.A[i], m.B[i]), m.C[i]);
            maxs[i] = Vector3.Max(Vector3.Max(m.A[i], m.B[i]), m.C[i]);
        }
        m.Tree = Bvh.Build(mins, maxs);
        return m;
    }

    /// <summary>Adds every triangle whose box overlaps the given box.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> result)
    {
        if (Tree == null) return;
        var add = new Collect { Result = result };
        Tree.Overlap(min, max, ref add);
    }

    struct Collect : Bvh.IBoxVisitor
    {
        public List<int> Result;
        public void Visit(int item) => Result.Add(item);
    }

    /// <summary>The nearest triangle hit by a ray (two-sided), or false.</summary>
    public bool Raycast(Vector3 o, Vector3 d, Vector3 invD, float maxT, out float t, out Vector3 n)
    {
        t = maxT; n = default;
        if (Tree == null) return false;
        var ray = new TriangleRay { Mesh = this, O = o, D = d, Best = -1 };
        Tree.Ray(o, invD, ref t, ref ray);
        if (ray.Best < 0) return false;
        n = Geometry.TriangleNormalFacing(A[ray.Best], B[ray.Best], C[ray.Best], d);
        return true;
    }

    struct TriangleRay : Bvh.IRayVisitor
    {
        public MeshData Mesh; public Vector3 O, D; public int Best;
        public void Visit(int tri, ref float best)
        {
            if (Geometry.RayTriangle(O, D, Mesh.A[tri], Mesh.B[tri], Mesh.C[tri], best, out var tt) && tt <= best) { best = tt; Best = tri; }
        }
    }
}
