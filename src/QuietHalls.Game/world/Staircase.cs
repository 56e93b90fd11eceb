using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A straight flight of stairs from its object's origin up along its +Z: <see cref="steps"/> treads and
/// risers climbing <see cref="rise"/> metres over <see cref="run"/> metres, closed sides and a sloping
/// underside, drawn as static meshes per material, a few steps each. What the feet meet is not the treads but one
/// sloping board laid over their nosings, from the floor at the origin to the landing at the top: the
/// player's body walks it as a slope (no jolt at every step), the walking grid bakes it as floor that
/// rises a few centimetres a cell, and the space under it keeps the head room the slope leaves.
/// </summary>
public class Staircase : Component
{
    /// <summary>Metres across the flight.</summary>
    public float width = 2f;
    /// <summary>Metres from the floor at the foot to the landing at the top.</summary>
    public float rise = 3.2f;
    /// <summary>Metres along the floor from the first riser to the landing.</summary>
    public float run = 6f;
    public int steps = 16;
    public string treadMaterial = "wood";
    public string sideMaterial = "wood";
    /// <summary>Thickness of the flight under the nosings' line, metres (the underside seen from below).</summary>
    public float thickness = 0.3f;

    /// <summary>
    /// Steps drawn as one piece: a lamp over the landing lights the flight's top pieces without every pixel of
    /// its foot paying for it, and the hall's lamps the foot without the top.
    /// </summary>
    public const int StepsPerPiece = 4;

    /// <summary>Steepest flight the player's body may walk (degrees), with a margin under its slope limit.</summary>
    public const float SteepestSlope = 40f;

    bool built;

    /// <summary>Degrees of the slope.</summary>
    public float Slope => MathF.Atan2(rise, run) * MathUtil.Rad2Deg;

    public override void onCreate() => Build();

    /// <summary>Makes the flight's mesh and its walking board (once).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        if (!(rise > 0) || !(run > 0) || !(width > 0) || steps < 1)
        {
            Engine.Log.Error($"Staircase '{SceneObject.Path}': rise, run and width must be positive and steps at least 1 (rise {rise}, run {run}, width {width}, steps {steps}); nothing built");
            return;
        }
        if (Slope > SteepestSlope)
            Engine.Log.Error($"Staircase '{SceneObject.Path}': a slope of {Slope:0.#} degrees is steeper than {SteepestSlope} and may not be climbable; lengthen the run");

        var pieces = new List<(MeshBuilder treads, MeshBuilder sides)>();
        MeshBuilder treads = null, sides = null;
        float w = width / 2, h = rise / steps, d = run / steps;
        for (int k = 0; k < steps; k++)
        {
            if (k % StepsPerPiece == 0) pieces.Add((treads = new MeshBuilder { UvScale = 1f }, sides = new MeshBuilder { UvScale = 1f }));
            float y0 = k * h, y1 = (k + 1) * h, z0 = k * d, z1 = (k + 1) * d;
            // riser facing the foot, then the tread on top
            treads.Quad(new(-w, y0, z0), new(-w, y1, z0), new(w, y1, z0), new(w, y0, z0), -Vector3.UnitZ);
            treads.Quad(new(-w, y1, z0), new(-w, y1, z1), new(w, y1, z1), new(w, y1, z0), Vector3.UnitY);
            // the closed strings: each step's side from the underside's line to the tread
            float under0 = Underside(z0), under1 = Underside(z1);
            foreach (float x in new[] { -w, w })
            {
                var n = new Vector3(MathF.Sign(x), 0, 0);
                sides.Quad(new(x, under0, z0), new(x, y1, z0), new(x, y1, z1), new(x, under1, z1), n);
            }
        }
        // the underside, seen from under the stair
        float b0 = Underside(0), b1 = Underside(run);
        float angle = MathF.Atan2(rise, run);
        var along = new Vector3(0, MathF.Sin(angle), MathF.Cos(angle));
        var up = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        var underside = new MeshBuilder { UvScale = 1f };
        underside.Quad(new(-w, b0, 0), new(w, b0, 0), new(w, b1, run), new(-w, b1, run), -up);
        for (int i = 0; i < pieces.Count; i++)
        {
            AddRenderer($"Treads{i}", pieces[i].treads, treadMaterial);
            AddRenderer($"Strings{i}", pieces[i].sides, sideMaterial);
        }
        AddRenderer("Underside", underside, sideMaterial);

        // the walking board: its top runs from the foot (0, 0, 0) to the landing (0, rise, run); it reaches
        // on under the floor at the foot so the body meets no edge there
        const float underFloor = 0.6f;
        float length = MathF.Sqrt(rise * rise + run * run) + underFloor;
        var board = Scene.CreateObject("Board", SceneObject);
        board.Layer = SceneObject.Layer;
        board.LocalPosition = along * ((length - 2 * underFloor) / 2) - up * (thickness / 2);
        board.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var box = board.AddComponent<BoxCollider>();
        box.size = new Vector3(width, thickness, length);
        Scene.GetService<PhysicsWorld>().SyncTransforms();
    }

    /// <summary>Height of the flight's underside at a distance along the floor (it stays above the floor at the foot).</summary>
    float Underside(float z) => MathF.Max(0f, z * rise / run - thickness / MathF.Cos(MathF.Atan2(rise, run)));

    void AddRenderer(string name, MeshBuilder mesh, string material)
    {
        var o = Scene.CreateObject(name, SceneObject);
        o.Layer = SceneObject.Layer;
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = true;
        r.mesh = mesh.ToMesh($"{SceneObject.Path}_{name}");
        r.material = Engine.Assets.Get<Material>(material) ?? new Material(material);
    }
}
