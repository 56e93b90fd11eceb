using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// One solid box of a level prop (a crate, a shelf board, a bed frame, a lamp shade), made when the
/// object is created: a static mesh of <see cref="size"/> metres around the object's origin plus
/// <see cref="centre"/>, and a box collider of the same size when <see cref="solid"/> is set. Props
/// stand still, so their meshes merge with the building's at load. A box switched off at load (the
/// menu's stage behind the intro) has its look painted then, so switching it on paints nothing.
/// </summary>
public class PropBox : Component, IPrepareAtLoad
{
    /// <summary>Metres, before the object's scale.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Offset of the box from the object's origin, metres.</summary>
    public Vector3 centre;
    /// <summary>Material asset by name; an unknown name draws a plain grey box.</summary>
    public string material = "wood";
    /// <summary>Multiplies the material's colour; white keeps it.</summary>
    public Colour tint = Colour.White;
    /// <summary>Light the box gives off by itself (a lamp's bulb); black for none.</summary>
    public Colour emission = Colour.Black;
    /// <summary>Blocks the player, the enemies and their sight.</summary>
    public bool solid = true;
    /// <summary>Never moves or switches off: merged with the other static geometry.</summary>
    public bool isStatic = true;

    bool built;

    public override void onCreate() => Build();

    void IPrepareAtLoad.PrepareAtLoad(Scene scene)
    {
        if (built) return;
        UnitCube(Engine);
        MaterialFor(Engine, material, tint, emission);
    }

    /// <summary>Adds the renderer and the collider (once).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        var o = Scene.CreateObject("Box", SceneObject);
        o.LocalPosition = centre;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = isStatic;
        r.mesh = UnitCube(Engine);
        r.material = MaterialFor(Engine, material, tint, emission);
        if (!solid) return;
        // on the prop's own object, so a ray that hits it reports the prop (its tag, its components);
        // the physics world reads size and centre when it registers a collider, so it registers again
        var box = SceneObject.AddComponent<BoxCollider>();
        box.size = size;
        box.center = centre;
        box.enabled = false;
        box.enabled = true;
    }

    /// <summary>The shared unit cube (one mesh for every prop of a run).</summary>
    internal static Mesh UnitCube(Engine engine)
    {
        const string name = "prop_cube";
        var mesh = engine.Assets.Get<Mesh>(name);
        if (mesh != null) return mesh;
        var b = new MeshBuilder { UvScale = 1f };
        var h = 0.5f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // two axes across the face, so the corners go round it
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            b.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n);
        }
        mesh = b.ToMesh(name);
        engine.Assets.Add(mesh);
        return mesh;
    }

    /// <summary>
    /// The named material, or a tinted / glowing copy of it shared by every box that asks for the same
    /// look (so tinted props still merge into one mesh per look).
    /// </summary>
    internal static Material MaterialFor(Engine engine, string name, Colour tint, Colour emission)
    {
        var baseMaterial = engine.Assets.Get<Material>(name) ?? new Material(name) { colour = new Colour(0.5f, 0.5f, 0.5f) };
        if (tint == Colour.White && emission == Colour.Black) return baseMaterial;
        string key = FormattableString.Invariant($"{name}~{tint.r},{tint.g},{tint.b},{tint.a}~{emission.r},{emission.g},{emission.b}");
        var made = engine.Assets.Get<Material>(key);
        if (made != null) return made;
        made = new Material(key)
        {
            colour = new Colour(baseMaterial.colour.r * tint.r, baseMaterial.colour.g * tint.g, baseMaterial.colour.b * tint.b, baseMaterial.colour.a * tint.a),
            texture = baseMaterial.texture,
            tiling = baseMaterial.tiling,
            emission = emission,
            alpha = baseMaterial.alpha,
            unlit = baseMaterial.unlit,
            surface = baseMaterial.surface,
        };
        engine.Assets.Add(made);
        return made;
    }
}
