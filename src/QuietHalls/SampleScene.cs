using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls;

/// <summary>
/// "Sample": a small lit room built by code, so the play command shows something before the levels
/// exist. A dark concrete room of 8 × 3 × 10 m with a few crates, a flickering ceiling lamp, and a
/// walker with a head camera and a torch: WASD/arrows walk, Shift runs, the mouse (captured after a
/// click) looks around.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";
    public const float Width = 8f, Height = 3f, Depth = 10f;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var cube = engine.Assets.Get<Mesh>("SampleCube") ?? AddAsset(engine, SampleMeshes.Cube("SampleCube"));
        var concrete = MaterialOf(engine, "SampleConcrete", new Colour(0.55f, 0.55f, 0.52f), SampleMeshes.Noise("SampleConcreteTex", 64, 1, 0.18f));
        var walls = MaterialOf(engine, "SampleWall", new Colour(0.42f, 0.47f, 0.40f), SampleMeshes.Noise("SampleWallTex", 64, 2, 0.10f));
        var wood = MaterialOf(engine, "SampleCrate", new Colour(0.45f, 0.32f, 0.18f), SampleMeshes.Noise("SampleCrateTex", 32, 3, 0.22f));
        var lampGlass = MaterialOf(engine, "SampleLampGlass", new Colour(1f, 0.9f, 0.7f), null);
        lampGlass.emission = new Colour(1f, 0.85f, 0.6f);
        lampGlass.unlit = true;

        var room = scene.CreateObject("Room");
        const float t = 0.2f; // wall thickness
        Box(scene, room, "Floor", new Vector3(0, -t / 2, 0), new Vector3(Width, t, Depth), cube, concrete);
        Box(scene, room, "Ceiling", new Vector3(0, Height + t / 2, 0), new Vector3(Width, t, Depth), cube, concrete);
        Box(scene, room, "WallNorth", new Vector3(0, Height / 2, Depth / 2 + t / 2), new Vector3(Width, Height, t), cube, walls);
        Box(scene, room, "WallSouth", new Vector3(0, Height / 2, -Depth / 2 - t / 2), new Vector3(Width, Height, t), cube, walls);
        Box(scene, room, "WallEast", new Vector3(Width / 2 + t / 2, Height / 2, 0), new Vector3(t, Height, Depth), cube, walls);
        Box(scene, room, "WallWest", new Vector3(-Width / 2 - t / 2, Height / 2, 0), new Vector3(t, Height, Depth), cube, walls);

        var crates = scene.CreateObject("Crates", room);
        Box(scene, crates, "Crate1", new Vector3(-2.5f, 0.4f, 3f), new Vector3(0.8f, 0.8f, 0.8f), cube, wood);
        Box(scene, crates, "Crate2", new Vector3(-2.4f, 1.1f, 3.1f), new Vector3(0.6f, 0.6f, 0.6f), cube, wood, yaw: 20);
        Box(scene, crates, "Crate3", new Vector3(2.6f, 0.5f, -1.5f), new Vector3(1f, 1f, 1f), cube, wood, yaw: -12);
        Box(scene, crates, "Crate4", new Vector3(1.2f, 0.3f, 3.8f), new Vector3(1.4f, 0.6f, 0.7f), cube, wood, yaw: 5);

        var lamp = scene.CreateObject("Lamp", room);
        lamp.LocalPosition = new Vector3(0, Height - 0.25f, 1f);
        var bulb = scene.CreateObject("Bulb", lamp);
        bulb.LocalScale = new Vector3(0.25f, 0.1f, 0.25f);
        var bulbRenderer = bulb.AddComponent<MeshRenderer>();
        bulbRenderer.mesh = cube;
        bulbRenderer.material = lampGlass;
        var light = lamp.AddComponent<Light>();
        light.colour = new Colour(1f, 0.85f, 0.65f);
        light.intensity = 1.4f;
        light.range = 9f;
        lamp.AddComponent<FlickeringLamp>().bulb = bulbRenderer;

        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.LocalPosition = new Vector3(0, 0, -3.5f);
        var walker = player.AddComponent<SampleWalker>();
        var head = scene.CreateObject("Head", player);
        head.LocalPosition = new Vector3(0, 1.6f, 0);
        head.AddComponent<Camera>().fieldOfView = 65f;
        var torch = head.AddComponent<Light>();
        torch.lightType = LightType.Spot;
        torch.colour = new Colour(0.9f, 0.92f, 1f);
        torch.intensity = 0.9f;
        torch.range = 7f;
        torch.spotAngle = 50f;
        walker.head = head;
    }

    static T AddAsset<T>(Engine engine, T asset) where T : class, IAsset { engine.Assets.Add(asset); return asset; }

    static Material MaterialOf(Engine engine, string name, Colour colour, Texture texture)
    {
        var m = engine.Assets.Get<Material>(name);
        if (m != null) return m;
        m = new Material(name) { colour = colour, texture = texture };
        return AddAsset(engine, m);
    }

    static void Box(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Mesh mesh, Material material, float yaw = 0)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalScale = size;
        if (yaw != 0) o.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.isStatic = true;
    }
}

/// <summary>A ceiling lamp whose light wavers and now and then drops out for a moment.</summary>
public sealed class FlickeringLamp : Component
{
    public float baseIntensity = 1.4f;
    /// <summary>How far the light wavers, as a fraction of the base intensity.</summary>
    public float waver = 0.25f;
    /// <summary>Seconds between changes of the light.</summary>
    public float interval = 0.08f;
    /// <summary>Chance in percent per change that the lamp drops out.</summary>
    public int dropOutPercent = 4;
    public MeshRenderer bulb;

    Light lamp;
    float wait;

    public override void onCreate() => lamp = GetComponent<Light>();

    public override void onFrame()
    {
        if (lamp == null) return;
        wait -= Time.DeltaTime;
        if (wait > 0) return;
        wait = interval;
        var random = Engine.Random;
        bool dropped = random.Range(0, 100) < dropOutPercent;
        lamp.intensity = dropped ? 0.05f * baseIntensity : baseIntensity * (1f + waver * (random.Range(-100, 101) / 100f));
        if (bulb != null) bulb.enabled = !dropped;
    }
}

/// <summary>A plain first-person walker for the sample room: platform axes walk, the look axes turn.</summary>
public sealed class SampleWalker : Component
{
    /// <summary>Walking speed, m/s (running is <see cref="runMultiplier"/> times faster).</summary>
    public float speed = 2.2f;
    public float runMultiplier = 1.8f;
    /// <summary>Degrees per look-axis unit.</summary>
    public float lookSensitivity = 2f;
    /// <summary>How far the head tilts up or down, degrees.</summary>
    public float pitchLimit = 80f;
    /// <summary>Distance kept from the walls, m.</summary>
    public float wallMargin = 0.4f;
    public SceneObject head;

    public float yaw, pitch;

    public override void onBegin()
    {
        yaw = SceneObject.LocalEulerAngles.Y;
    }

    public override void onPhysicsStep()
    {
        var input = Engine.Input;
        var touch = Engine.Touch;
        float dt = Time.DeltaTime;
        // look rates times the step's time turn by exactly the mouse motion
        yaw = (yaw + touch.GetAxis("Mouse X") * dt * lookSensitivity) % 360f;
        // moving the mouse up looks up; a positive pitch tilts down
        pitch = Math.Clamp(pitch - touch.GetAxis("Mouse Y") * dt * lookSensitivity, -pitchLimit, pitchLimit);
        SceneObject.LocalEulerAngles = new Vector3(0, yaw, 0);
        if (head != null) head.LocalEulerAngles = new Vector3(pitch, 0, 0);

        var move = new Vector2(
            input.GetPlatformAxis(DesktopBindings.Horizontal) + input.GetAxis(DesktopBindings.Horizontal),
            input.GetPlatformAxis(DesktopBindings.Vertical) + input.GetAxis(DesktopBindings.Vertical));
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
        float s = speed * (input.GetButton(DesktopBindings.Run) ? runMultiplier : 1f);
        var p = SceneObject.Position + (SceneObject.Right * move.X + SceneObject.Forward * move.Y) * s * dt;
        float hx = SampleScene.Width / 2 - wallMargin, hz = SampleScene.Depth / 2 - wallMargin;
        SceneObject.Position = new Vector3(Math.Clamp(p.X, -hx, hx), 0, Math.Clamp(p.Z, -hz, hz));
    }
}

/// <summary>The sample room's meshes and textures, made by code.</summary>
static class SampleMeshes
{
    /// <summary>A unit cube centred on the origin: 24 vertices (hard edges), normals, UVs per face.
    /// Front faces wind clockwise seen from outside, as usual for a left-handed world.</summary>
    public static Mesh Cube(string name)
    {
        // each face: its normal and the direction that is up seen from outside
        var faces = new (Vector3 n, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        };
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        foreach (var (n, v) in faces)
        {
            // a viewer looking at the face looks along -n; in a left-handed world their right is up × forward
            var u = Vector3.Cross(v, -n);
            int b = verts.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                verts.Add((n + u * su + v * sv) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            // bottom-left, top-left, top-right is clockwise seen from outside in a left-handed view
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), UVs = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A grey value-noise texture (multiplied by the material colour), the same for a seed.</summary>
    public static Texture Noise(string name, int size, int seed, float strength)
    {
        var tex = new Texture(name, size, size);
        var rng = new Random(seed);
        var coarse = new float[size / 8 + 2, size / 8 + 2];
        for (int y = 0; y < coarse.GetLength(1); y++) for (int x = 0; x < coarse.GetLength(0); x++) coarse[x, y] = (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x / 8f, fy = y / 8f;
                int ix = (int)fx, iy = (int)fy;
                float tx = fx - ix, ty = fy - iy;
                float smooth = MathUtil.Lerp(MathUtil.Lerp(coarse[ix, iy], coarse[ix + 1, iy], tx), MathUtil.Lerp(coarse[ix, iy + 1], coarse[ix + 1, iy + 1], tx), ty);
                float g = 1f - strength + strength * (0.6f * smooth + 0.4f * (float)rng.NextDouble());
                tex.SetPixel(x, y, new Colour(g, g, g, 1));
            }
        return tex;
    }
}
