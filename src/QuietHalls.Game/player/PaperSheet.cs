using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A sheet of paper lying flat on its object: a thin box whose bottom rests on the object's origin, the
/// whole material (a picture) on its top face, upright when the sheet is seen with its +Z edge at the
/// top. The other faces take the colour of the picture's aged edge, so the sheet reads as one piece of
/// paper from any side. Made while its scene loads, switched on or not (a picture is painted then, not in
/// the frame that first shows it), or when the object is created later; it moves with its object (a paper
/// is carried).
/// </summary>
public class PaperSheet : Component, IPrepareAtLoad
{
    /// <summary>Metres: width along X and length along Z (the picture's width and height).</summary>
    public Vector2 size = new(0.21f, 0.297f);
    /// <summary>Metres; a sheet has some, or its edge vanishes when it is seen side-on.</summary>
    public float thickness = 0.002f;
    /// <summary>Material asset by name (a picture, "picture_3"); an unknown name draws plain paper.</summary>
    public string material = "paper";

    /// <summary>Where on the texture the edges and the back take their colour: just inside the border.</summary>
    static readonly Vector2 EdgeUv = new(0.015f, 0.015f);

    public MeshRenderer Renderer { get; private set; }

    bool made;

    void IPrepareAtLoad.PrepareAtLoad(Scene scene) => Make();

    public override void onCreate() => Make();

    /// <summary>Adds the renderer with the sheet's mesh and picture (once; a broken sheet is said once).</summary>
    void Make()
    {
        if (made) return;
        made = true;
        if (!(size.X > 0f && size.Y > 0f && thickness >= 0f) || !float.IsFinite(size.X + size.Y + thickness))
        {
            Engine.Log.Error($"PaperSheet on '{SceneObject.Path}': size {size} and thickness {thickness} must be positive metres; the sheet is not drawn");
            return;
        }
        var look = Engine.Assets.Get<Material>(material);
        if (look == null)
        {
            Engine.Log.Error($"PaperSheet on '{SceneObject.Path}': no material '{material}'; the sheet is plain paper");
            look = Engine.Assets.Get<Material>("paper") ?? new Material("paper_plain") { colour = new Colour(0.8f, 0.77f, 0.68f), surface = "paper" };
        }
        Renderer = SceneObject.AddComponent<MeshRenderer>();
        Renderer.mesh = SheetMesh(Engine, size, thickness);
        Renderer.material = look;
    }

    /// <summary>The shared mesh of sheets of one size: the picture stretched over the top face exactly once.</summary>
    internal static Mesh SheetMesh(Engine engine, Vector2 size, float thickness)
    {
        string name = FormattableString.Invariant($"paper_sheet_{size.X}x{size.Y}x{thickness}");
        var mesh = engine.Assets.Get<Mesh>(name);
        if (mesh != null) return mesh;
        float t = MathF.Max(thickness, 1e-4f);
        mesh = MeshGen.Box(new Vector3(size.X, t, size.Y), name);
        // the box's faces carry UVs in metres with v growing away from +Z: make the top face 0..1
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            mesh.Vertices[i] += new Vector3(0, t / 2, 0);
            mesh.UVs[i] = mesh.Normals[i].Y > 0.5f ? new Vector2(mesh.UVs[i].X / size.X, mesh.UVs[i].Y / size.Y) : EdgeUv;
        }
        engine.Assets.Add(mesh);
        return mesh;
    }
}
