using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// Meshes made by code: primitives and composition (a figure from parts, a room from boxes).
///
/// Winding: our world is left-handed, so a front face winds clockwise seen from outside and the
/// numeric cross product (b − a) × (c − a) of a triangle points out of its front (the same rule as
/// the building kit's quads). The renderer mirrors Z on the way to OpenGL, which makes these
/// clockwise in GL's right-handed space too, so it culls GL's "front" (counter-clockwise) faces.
/// UVs: box and plane faces are in metres (so tiling is "repeats per metre"); v runs downwards,
/// matching a texture's rows (row 0 is v = 0). Quads, spheres, cylinders and capsules span 0..1.
/// </summary>
public static class MeshGen
{
    /// <summary>A box centred on the origin; 24 vertices with flat face normals.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new MeshAssembler(name);
        var h = size / 2;
        // each face: normal, u axis, v axis (v points down the face)
        AddBoxFace(b, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), -Vector3.UnitY, h, size);  // front (+Z), seen from +Z right is -X
        AddBoxFace(b, new Vector3(0, 0, -1), new Vector3(1, 0, 0), -Vector3.UnitY, h, size);
        AddBoxFace(b, new Vector3(1, 0, 0), new Vector3(0, 0, 1), -Vector3.UnitY, h, size);
        AddBoxFace(b, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), -Vector3.UnitY, h, size);
        AddBoxFace(b, new Vector3(0, 1, 0), new Vector3(1, 0, 0), -Vector3.UnitZ, h, size);
        AddBoxFace(b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), Vector3.UnitZ, h, size);
        return b.Build();
    }

    public static Mesh Box(float x, float y, float z, string name = "box") => Box(new Vector3(x, y, z), name);
    /// <summary>The unit cube (1 m each side), the usual building block for scaled walls.</summary>
    public static Mesh Cube(string name = "cube") => Box(Vector3.One, name);

    static void AddBoxFace(MeshAssembler b, Vector3 n, Vector3 u, Vector3 v, Vector3 h, Vector3 size)
    {
        float du = MathF.Abs(Vector3.Dot(u, size)), dv = MathF.Abs(Vector3.Dot(v, size));
        var c = n * h;
        var hu = u * MathF.Abs(Vector3.Dot(u, h));
        var hv = v * MathF.Abs(Vector3.Dot(v, h));
        // corners: top-left, top-right, bottom-right, bottom-left (v grows downwards)
        b.AddQuad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n,
            new Vector2(0, 0), new Vector2(du, 0), new Vector2(du, dv), new Vector2(0, dv));
    }

    /// <summary>A horizontal plane facing +Y, centred on the origin, subdivided for smoother lighting.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "plane")
    {
        var b = new MeshAssembler(name);
        int n = Math.Max(1, subdivisions);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x0 = -width / 2 + width * i / n, x1 = -width / 2 + width * (i + 1) / n;
                float z0 = -depth / 2 + depth * j / n, z1 = -depth / 2 + depth * (j + 1) / n;
                b.AddQuad(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), Vector3.UnitY,
                    new Vector2(x0, -z1), new Vector2(x1, -z1), new Vector2(x1, -z0), new Vector2(x0, -z0));
            }
        return b.Build();
    }

    /// <summary>An upright quad in the XY plane facing −Z (towards a camera looking along +Z), UVs 0..1.</summary>
    public static Mesh Quad(float width = 1, float height = 1, bool doubleSided = false, string name = "quad")
    {
        var b = new MeshAssembler(name);
        float w = width / 2, h = height / 2;
        // seen from −Z, +X is on the right
        b.AddQuad(new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), new Vector3(-w, -h, 0), -Vector3.UnitZ,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        if (doubleSided)
            b.AddQuad(new Vector3(w, h, 0), new Vector3(-w, h, 0), new Vector3(-w, -h, 0), new Vector3(w, -h, 0), Vector3.UnitZ,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.Build();
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10, string name = "sphere")
    {
        var b = new MeshAssembler(name);
        AddLatheRing(b, radius, segments, rings, 0, MathF.PI, 0, 0);
        return b.Build();
    }

    /// <summary>A capped cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool caps = true, string name = "cylinder")
    {
        var b = new MeshAssembler(name);
        float h = height / 2;
        int start = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float u = (float)i / segments;
            b.AddVertex(dir * radius + new Vector3(0, h, 0), dir, new Vector2(u, 0));
            b.AddVertex(dir * radius - new Vector3(0, h, 0), dir, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int t0 = start + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.AddTriangle(t0, t1, b1);
            b.AddTriangle(t0, b1, b0);
        }
        if (caps)
        {
            AddDisc(b, new Vector3(0, h, 0), Vector3.UnitY, radius, segments);
            AddDisc(b, new Vector3(0, -h, 0), -Vector3.UnitY, radius, segments);
        }
        return b.Build();
    }

    /// <summary>A capsule along Y, centred on the origin; height is the full length including the caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 6, string name = "capsule")
    {
        var b = new MeshAssembler(name);
        float half = MathF.Max(0, height / 2 - radius);
        // top cap, straight part, bottom cap as one lathe so the seams share vertices
        AddLatheRing(b, radius, segments, capRings * 2 + 1, 0, MathF.PI, half, -half, capRings);
        return b.Build();
    }

    /// <summary>A limb: a capsule hanging down from its pivot at the origin (for arms and legs that swing).</summary>
    public static Mesh Limb(float length, float radius, int segments = 10, string name = "limb")
        => Transform(Capsule(radius, length, segments, 4), Matrix4x4.CreateTranslation(0, -length / 2, 0), name);

    // Lathe around Y: polar angle 0 (top) .. π (bottom); rows above the equator are lifted by topOffset,
    // rows below by bottomOffset (a capsule's straight part is the gap between the two).
    static void AddLatheRing(MeshAssembler b, float r, int segments, int rings, float from, float to, float topOffset, float bottomOffset, int splitRow = -1)
    {
        int start = b.VertexCount;
        int rowCount = rings + 1;
        for (int j = 0; j < rowCount; j++)
        {
            float t;
            float offset;
            if (splitRow >= 0)
            {
                // rows 0..splitRow: the top hemisphere; splitRow+1..: the bottom one (equator row twice)
                if (j <= splitRow) { t = MathF.PI / 2 * j / splitRow; offset = topOffset; }
                else { t = MathF.PI / 2 + MathF.PI / 2 * (j - splitRow - 1) / (rings - splitRow - 1); offset = bottomOffset; }
            }
            else { t = from + (to - from) * j / rings; offset = 0; }
            float y = MathF.Cos(t), s = MathF.Sin(t);
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                b.AddVertex(n * r + new Vector3(0, offset, 0), n, new Vector2((float)i / segments, (float)j / rings));
            }
        }
        int stride = segments + 1;
        for (int j = 0; j < rowCount - 1; j++)
            for (int i = 0; i < segments; i++)
            {
                int a0 = start + j * stride + i, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1;
                b.AddTriangle(a0, a1, b1);
                b.AddTriangle(a0, b1, b0);
            }
    }

    static void AddDisc(MeshAssembler b, Vector3 centre, Vector3 n, float r, int segments)
    {
        int c = b.AddVertex(centre, n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.AddVertex(centre + d * r, n, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.AddTriangle(c, first + i, first + i + 1);
    }

    // ----- composition -----

    /// <summary>A copy of a mesh with every vertex moved by a matrix (normals follow; mirrors keep their fronts).</summary>
    public static Mesh Transform(Mesh mesh, Matrix4x4 m, string name = null)
    {
        var b = new MeshAssembler(name ?? mesh.Name);
        b.Append(mesh, m);
        return b.Build();
    }

    /// <summary>One mesh from several parts, each placed by a matrix.</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 transform)[] parts)
    {
        var b = new MeshAssembler(name);
        foreach (var (mesh, m) in parts) b.Append(mesh, m);
        return b.Build();
    }

    /// <summary>A placement matrix from a position, Euler degrees and a scale.</summary>
    public static Matrix4x4 TRS(Vector3 position, Vector3 eulerDegrees, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 TRS(Vector3 position) => Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// A standing figure from parts, feet at the origin, facing +Z: head, neck, torso, pelvis, arms and legs.
    /// Thinness stretches the limbs and narrows the body (1 = ordinary, 1.4 = wrong).
    /// </summary>
    public static Mesh Humanoid(float height = 1.8f, float thinness = 1f, float armLength = 1f, string name = "humanoid")
    {
        float s = height / 1.8f;
        float w = 1f / MathF.Max(0.3f, thinness);
        var head = Sphere(0.11f * s, 14, 10);
        var neck = Cylinder(0.045f * s * w, 0.12f * s, 8);
        var torso = Capsule(0.16f * s * w, 0.62f * s, 12, 4);
        var pelvis = Capsule(0.14f * s * w, 0.3f * s, 12, 3);
        float legLen = 0.86f * s, armLen = 0.68f * s * armLength * thinness;
        var leg = Limb(legLen, 0.065f * s * w, 8);
        var arm = Limb(armLen, 0.045f * s * w, 8);
        float hip = legLen + 0.04f * s;
        return Combine(name,
            (head, TRS(new Vector3(0, 1.69f * s, 0.01f * s), Vector3.Zero, new Vector3(0.9f, 1.12f, 1f))),
            (neck, TRS(new Vector3(0, 1.55f * s, 0))),
            (torso, TRS(new Vector3(0, 1.22f * s, 0), Vector3.Zero, new Vector3(1.25f, 1f, 0.7f))),
            (pelvis, TRS(new Vector3(0, hip + 0.06f * s, 0), new Vector3(0, 0, 90), new Vector3(1f, 1f, 0.75f))),
            (leg, TRS(new Vector3(-0.1f * s * w, hip, 0))),
            (leg, TRS(new Vector3(0.1f * s * w, hip, 0))),
            (arm, TRS(new Vector3(-0.23f * s * w, 1.46f * s, 0), new Vector3(0, 0, -6), Vector3.One)),
            (arm, TRS(new Vector3(0.23f * s * w, 1.46f * s, 0), new Vector3(0, 0, 6), Vector3.One)));
    }

    /// <summary>The outward normal of a triangle: its normalised cross(b − a, c − a).</summary>
    public static Vector3 FaceNormal(Mesh mesh, int triangle)
    {
        var a = mesh.Vertices[mesh.Triangles[triangle * 3]];
        var b = mesh.Vertices[mesh.Triangles[triangle * 3 + 1]];
        var c = mesh.Vertices[mesh.Triangles[triangle * 3 + 2]];
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() < 1e-20f ? Vector3.Zero : Vector3.Normalize(n);
    }

    /// <summary>Axis-aligned bounds of the vertices.</summary>
    public static (Vector3 min, Vector3 max) Bounds(Mesh mesh)
    {
        if (mesh.Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var v in mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        return (lo, hi);
    }
}

/// <summary>Grows a mesh by vertices, triangles, quads and whole placed meshes.</summary>
public sealed class MeshAssembler
{
    readonly string name;
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Colour> colours = new();
    readonly List<int> triangles = new();
    bool hasColours;

    public MeshAssembler(string name) { this.name = name; }
    public int VertexCount => positions.Count;
    public int TriangleCount => triangles.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv) => AddVertex(p, n, uv, Colour.White);
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Colour c)
    {
        positions.Add(p); normals.Add(n); uvs.Add(uv); colours.Add(c);
        if (c != Colour.White) hasColours = true;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when needed so its front faces along its vertex normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var n = normals[a] + normals[b] + normals[c];
        // fronts wind clockwise from outside in our left-handed world: the cross points outwards
        if (Vector3.Dot(cross, n) < 0) (b, c) = (c, b);
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    /// <summary>Adds a flat quad of four corners in order around its edge, all with normal n.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int a = AddVertex(p0, n, uv0), b = AddVertex(p1, n, uv1), c = AddVertex(p2, n, uv2), d = AddVertex(p3, n, uv3);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Appends a mesh placed by a matrix (row-vector convention, as System.Numerics), its vertex colours
    /// multiplied by a tint and its UVs by a scale when given.</summary>
    public void Append(Mesh mesh, Matrix4x4 m, Colour? tint = null, Vector2? uvScale = null)
    {
        var uvs = uvScale ?? Vector2.One;
        int start = positions.Count;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool meshColours = mesh.Colours.Length == mesh.Vertices.Length;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            if (n.LengthSquared() > 1e-20f) n = Vector3.Normalize(n);
            var c = meshColours ? mesh.Colours[i] : Colour.White;
            if (tint is { } t) c = new Colour(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
            AddVertex(Vector3.Transform(mesh.Vertices[i], m), n, i < mesh.UVs.Length ? mesh.UVs[i] * uvs : Vector2.Zero, c);
        }
        // a mirroring matrix turns clockwise into counter-clockwise: swap two corners to keep fronts
        bool mirror = m.GetDeterminant() < 0;
        var t3 = mesh.Triangles;
        for (int i = 0; i + 2 < t3.Length; i += 3)
        {
            triangles.Add(start + t3[i]);
            triangles.Add(start + (mirror ? t3[i + 2] : t3[i + 1]));
            triangles.Add(start + (mirror ? t3[i + 1] : t3[i + 2]));
        }
    }

    public Mesh Build()
    {
        return new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colours = hasColours ? colours.ToArray() : Array.Empty<Colour>(),
            Triangles = triangles.ToArray(),
        };
    }
}
