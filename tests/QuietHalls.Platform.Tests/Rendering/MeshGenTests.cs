/*
 * Checks the shapes MeshGen builds as plain vertex and index data, with no window or scene. Each
 * test asks for a mesh and judges it by its face normals, its triangle and vertex counts or its
 * bounds. The winding test runs once per name in Primitives, which Make turns into a mesh.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class MeshGenTests
{
    public static TheoryData<string> Primitives => new() { "box", "sphere", "cylinder", "capsule", "limb", "humanoid-part-mirrored" };

    /// <summary>
    /// Every name in Primitives needs an arm here; a name without one throws, so its case fails and
    /// is not skipped.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => MeshGen.Box(2, 1, 3),
        "sphere" => MeshGen.Sphere(0.7f),
        "cylinder" => MeshGen.Cylinder(0.4f, 2f),
        "capsule" => MeshGen.Capsule(0.3f, 1.8f),
        "limb" => MeshGen.Limb(0.8f, 0.1f),
        // a mirrored placement must not turn the part inside out
        "humanoid-part-mirrored" => MeshGen.Combine("m", (MeshGen.Sphere(0.5f), Matrix4x4.CreateScale(-1, 1, 1))),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void FrontFacesPointOutwardAlongTheirNormals(string kind)
    {
        var m = Make(kind);
        var (lo, hi) = MeshGen.Bounds(m);
        // The middle of the bounds stands for the inside of the shape, which holds only while it
        // lies behind every face, as in a box or sphere; a hollow or bent shape would need another
        // test.
        var centre = (lo + hi) / 2;
        int tris = m.Triangles.Length / 3;
        Assert.True(tris > 0);
        for (int t = 0; t < tris; t++)
        {
            var n = MeshGen.FaceNormal(m, t);
            if (n == Vector3.Zero) continue; // degenerate pole triangles
            int a = m.Triangles[t * 3];
            Assert.True(Vector3.Dot(n, m.Normals[a]) > 0, $"{kind}: triangle {t} winds against its vertex normal");
            var faceCentre = (m.Vertices[a] + m.Vertices[m.Triangles[t * 3 + 1]] + m.Vertices[m.Triangles[t * 3 + 2]]) / 3;
            // The small negative margin lets rounding pass where a face lies almost level with the
            // centre.
            Assert.True(Vector3.Dot(n, faceCentre - centre) > -1e-4f, $"{kind}: triangle {t} faces inwards");
        }
    }

    [Fact]
    public void FlatShapesFaceWhereTheirNamesSay()
    {
        // the same rule as the building kit: a front's cross(b − a, c − a) points along the normal
        var quad = MeshGen.Quad(1, 2);
        for (int t = 0; t < quad.Triangles.Length / 3; t++) Assert.True(Vector3.Dot(MeshGen.FaceNormal(quad, t), -Vector3.UnitZ) > 0.99f);
        var plane = MeshGen.Plane(4, 4, 3);
        // Three cells a side make 3 × 3 squares of two triangles each, 18 in all.
        Assert.Equal(18, plane.Triangles.Length / 3);
        for (int t = 0; t < plane.Triangles.Length / 3; t++) Assert.True(Vector3.Dot(MeshGen.FaceNormal(plane, t), Vector3.UnitY) > 0.99f);
        var twoSided = MeshGen.Quad(1, 1, doubleSided: true);
        // Two triangles for the front and two for the back.
        Assert.Equal(4, twoSided.Triangles.Length / 3);
    }

    [Fact]
    public void HumanoidStandsOnTheOriginAtItsHeight()
    {
        var m = MeshGen.Humanoid(2.0f, 1.3f);
        var (lo, hi) = MeshGen.Bounds(m);
        Assert.InRange(lo.Y, -0.05f, 0.05f);
        Assert.InRange(hi.Y, 1.85f, 2.05f);
        Assert.True(hi.X - lo.X < 1.0f, "arms hang down, not out");
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UVs.Length);
    }

    [Fact]
    public void CombinePlacesEachPartByItsMatrix()
    {
        var cube = MeshGen.Cube();
        // A unit cube moved to x = -2 spans -2.5 to -1.5, and the other reaches 2.5; the y scale
        // of 3 stretches only the second, to ±1.5, which sets the height of both bounds.
        var m = MeshGen.Combine("two", (cube, MeshGen.TRS(new Vector3(-2, 0, 0))), (cube, MeshGen.TRS(new Vector3(2, 0, 0), Vector3.Zero, new Vector3(1, 3, 1))));
        Assert.Equal(cube.Vertices.Length * 2, m.Vertices.Length);
        Assert.Equal(cube.Triangles.Length * 2, m.Triangles.Length);
        var (lo, hi) = MeshGen.Bounds(m);
        Assert.Equal(new Vector3(-2.5f, -1.5f, -0.5f), lo);
        Assert.Equal(new Vector3(2.5f, 1.5f, 0.5f), hi);
    }
}
