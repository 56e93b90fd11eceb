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

    /// <summary>Calls visit for every triangle whose box overlaps the given box.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> result)
    {
        if (Tree == null || Tree.NodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0; stack[sp++] = 0;
        var nodes = Tree.Nodes;
        while (sp > 0)
        {
            ref var nd = ref nodes[stack[--sp]];
            if (nd.Max.X < min.X || nd.Min.X > max.X || nd.Max.Y < min.Y || nd.Min.Y > max.Y || nd.Max.Z < min.Z || nd.Min.Z > max.Z) continue;
            if (nd.Count > 0) { for (int i = 0; i < nd.Count; i++) result.Add(Tree.Items[nd.Start + i]); continue; }
            stack[sp++] = nd.Start; stack[sp++] = nd.Right;
        }
    }

    /// <summary>The nearest triangle hit by a ray (two-sided), or false.</summary>
    public bool Raycast(Vector3 o, Vector3 d, Vector3 invD, float maxT, out float t, out Vector3 n)
    {
        t = maxT; n = default;
        if (Tree == null || Tree.NodeCount == 0) return false;
        bool hit = false; int best = -1;
        Span<int> stack = stackalloc int[64];
        int sp = 0; stack[sp++] = 0;
        var nodes = Tree.Nodes;
        while (sp > 0)
        {
            ref var nd = ref nodes[stack[--sp]];
            if (Geometry.RayAabb(o, invD, nd.Min, nd.Max, t) > t) continue;
            if (nd.Count > 0)
            {
                for (int i = 0; i < nd.Count; i++)
                {
                    int tri = Tree.Items[nd.Start + i];
                    if (Geometry.RayTriangle(o, d, A[tri], B[tri], C[tri], t, out var tt) && tt <= t) { t = tt; best = tri; hit = true; }
                }
                continue;
            }
            stack[sp++] = nd.Start; stack[sp++] = nd.Right;
        }
        if (hit) n = Geometry.TriangleNormalFacing(A[best], B[best], C[best], d);
        return hit;
    }
}
