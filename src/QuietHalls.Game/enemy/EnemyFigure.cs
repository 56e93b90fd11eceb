using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The enemy's body, built by code: a tall, thin jointed figure (about 2.4 m) with long arms that hang past
/// the knees, a narrow head with two faintly glowing eyes and a socket in the right hand for props.
/// Every joint is an empty pivot whose box hangs below it, so clips can swing joints by local rotation.
/// </summary>
public static class EnemyFigure
{
    /// <summary>The joints other code needs by name.</summary>
    public sealed record Parts(SceneObject Model, SceneObject Head, SceneObject RightHand, SceneObject LeftHand, SceneObject HandSocket);

    static readonly Lazy<Mesh> Cube = new(BuildCube);
    static readonly Lazy<Material> Skin = new(() => new Material("enemy_skin") { colour = new Colour(0.09f, 0.08f, 0.08f), surface = "concrete" });
    static readonly Lazy<Material> Rags = new(() => new Material("enemy_rags") { colour = new Colour(0.05f, 0.05f, 0.06f) });
    // faint on purpose: the eyes should be the last thing seen in a dark hall, not a lamp
    static readonly Lazy<Material> Eyes = new(() => new Material("enemy_eyes") { colour = new Colour(0.8f, 0.75f, 0.6f), emission = new Colour(0.35f, 0.3f, 0.22f) });

    /// <summary>Builds the figure under parent (its feet at the parent's origin, facing the parent's +Z).</summary>
    public static Parts Build(Scene scene, SceneObject parent)
    {
        var model = scene.CreateObject("Model", parent);
        var hips = Joint(scene, model, "Hips", new Vector3(0, 1.2f, 0));
        Segment(scene, hips, new Vector3(0.36f, 0.18f, 0.2f), Rags.Value, up: true);

        var chest = Joint(scene, hips, "Chest", new Vector3(0, 0.18f, 0));
        Segment(scene, chest, new Vector3(0.42f, 0.62f, 0.22f), Rags.Value, up: true);
        var neck = Joint(scene, chest, "Neck", new Vector3(0, 0.64f, 0.02f));
        Segment(scene, neck, new Vector3(0.09f, 0.16f, 0.09f), Skin.Value, up: true);

        var head = Joint(scene, neck, "Head", new Vector3(0, 0.16f, 0));
        Segment(scene, head, new Vector3(0.2f, 0.3f, 0.24f), Skin.Value, up: true);
        foreach (float x in new[] { -0.05f, 0.05f })
            Box(scene, head, x < 0 ? "EyeL" : "EyeR", new Vector3(x, 0.18f, 0.121f), new Vector3(0.035f, 0.018f, 0.01f), Eyes.Value);

        var right = Arm(scene, chest, "R", 1f, out var rightHand);
        var left = Arm(scene, chest, "L", -1f, out var leftHand);
        var socket = scene.CreateObject("HandSocket", rightHand);
        socket.LocalPosition = new Vector3(0, -0.12f, 0.04f);

        Leg(scene, hips, "R", 1f);
        Leg(scene, hips, "L", -1f);
        return new Parts(model, head, rightHand, leftHand, socket);
    }

    /// <summary>
    /// A whole enemy as a level places it: tagged "Enemy" on the enemy layer, with its agent, animation
    /// controller, emitter and capsule, the figure, an inactive head camera and the kill spot in front.
    /// The values are a starting point; the level's data and the chosen difficulty overwrite them.
    /// It is wired while inactive, so its creation step (which reads walkSpeed) runs once it is complete.
    /// </summary>
    public static Enemy CreateEnemy(Scene scene, string name, Vector3 position, SceneObject parent = null, bool active = true)
    {
        var root = scene.CreateObject(name, parent);
        root.SetActive(false);
        root.Tag = "Enemy";
        root.Layer = Layers.Enemy;
        root.Position = position;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f; capsule.height = 2.4f; capsule.center = new Vector3(0, 1.2f, 0);
        var parts = Build(scene, root);

        var eyes = scene.CreateObject("HeadCamera", parts.Head);
        eyes.LocalPosition = new Vector3(0, 0.18f, 0.13f);
        eyes.AddComponent<Camera>().priority = 10;
        eyes.SetActive(false);
        var killPos = scene.CreateObject("KillPos", root);
        killPos.LocalPosition = new Vector3(0, 0, 0.9f);

        var e = root.AddComponent<Enemy>();
        var agent = root.AddComponent<NavAgent>();
        agent.radius = 0.3f; agent.height = 2.4f; agent.stoppingDistance = 0.5f;
        root.AddComponent<AnimationController>().graph = "enemy";
        var emitter = root.AddComponent<SoundEmitter>();
        emitter.spatialBlend = 1f; emitter.maxDistance = 25f;

        e.head = parts.Head;
        e.m_enemyHeadCamera = eyes;
        e.playerKillPos = killPos;
        e.searchLayers = Layers.Mask(Layers.Default, Layers.Walls, Layers.Player, Layers.Door, Layers.Props);
        e.seeDistance = 12f;
        e.enemyFOV = new Vector2(-60, 60);
        e.lostTime = 6f;
        e.patrolTime = 4f;
        e.walkSpeed = 1.6f;
        e.killDistance = 1.6f;
        e.playerLookSpeed = 240f;
        root.SetActive(active);
        return e;
    }

    /// <summary>Shoulder, upper arm, forearm and a long-fingered hand; the arm hangs to below the knee.</summary>
    static SceneObject Arm(Scene scene, SceneObject chest, string side, float sign, out SceneObject hand)
    {
        var shoulder = Joint(scene, chest, "Shoulder" + side, new Vector3(0.25f * sign, 0.58f, 0));
        Segment(scene, shoulder, new Vector3(0.08f, 0.62f, 0.08f), Skin.Value, up: false);
        var elbow = Joint(scene, shoulder, "Elbow" + side, new Vector3(0, -0.62f, 0));
        Segment(scene, elbow, new Vector3(0.065f, 0.6f, 0.065f), Skin.Value, up: false);
        hand = Joint(scene, elbow, "Hand" + side, new Vector3(0, -0.6f, 0));
        Segment(scene, hand, new Vector3(0.09f, 0.22f, 0.04f), Skin.Value, up: false);
        return shoulder;
    }

    static void Leg(Scene scene, SceneObject hips, string side, float sign)
    {
        var thigh = Joint(scene, hips, "Thigh" + side, new Vector3(0.11f * sign, -0.02f, 0));
        Segment(scene, thigh, new Vector3(0.11f, 0.6f, 0.11f), Rags.Value, up: false);
        var knee = Joint(scene, thigh, "Knee" + side, new Vector3(0, -0.6f, 0));
        Segment(scene, knee, new Vector3(0.09f, 0.54f, 0.09f), Skin.Value, up: false);
        var foot = Joint(scene, knee, "Foot" + side, new Vector3(0, -0.54f, 0));
        Box(scene, foot, "Mesh", new Vector3(0, -0.01f, 0.06f), new Vector3(0.1f, 0.06f, 0.26f), Skin.Value);
    }

    static SceneObject Joint(Scene scene, SceneObject parent, string name, Vector3 localPosition)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = localPosition;
        return o;
    }

    /// <summary>The visible box of a joint, standing on it (up) or hanging from it.</summary>
    static void Segment(Scene scene, SceneObject joint, Vector3 size, Material material, bool up)
        => Box(scene, joint, "Mesh", new Vector3(0, (up ? 0.5f : -0.5f) * size.Y, 0), size, material);

    static void Box(Scene scene, SceneObject parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = centre;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Cube.Value;
        r.material = material;
    }

    /// <summary>A unit cube around its centre: 24 vertices so each face has its own normal.</summary>
    static Mesh BuildCube()
    {
        var mesh = new Mesh("enemy_cube");
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in normals)
        {
            // two axes spanning the face; each triangle's edge cross product points out of the face
            var a = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(normal, a);
            int i0 = v.Count;
            foreach (var (s, u) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((normal + a * s + b * u) * 0.5f);
                n.Add(normal);
                uv.Add(new Vector2((s + 1) / 2, (u + 1) / 2));
            }
            t.AddRange(new[] { i0, i0 + 1, i0 + 2, i0, i0 + 2, i0 + 3 });
        }
        mesh.Vertices = v.ToArray(); mesh.Normals = n.ToArray(); mesh.UVs = uv.ToArray(); mesh.Triangles = t.ToArray();
        return mesh;
    }
}
