using System.Numerics;
using QuietHalls.Platform;
using QuietHalls.Game;

namespace QuietHalls;

/// <summary>
/// "Sample": a small lit room built by code, the start scene of last resort and the room the host tests
/// run in. A dark concrete room of 8 × 3 × 10 m with a few crates, a flickering ceiling lamp, and a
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
        var cube = MeshGen.Cube("sample_cube");
        var concrete = MaterialOf(engine, "concrete_floor", new Colour(0.55f, 0.55f, 0.52f));
        var walls = MaterialOf(engine, "concrete", new Colour(0.42f, 0.47f, 0.40f));
        var wood = MaterialOf(engine, "wood", new Colour(0.45f, 0.32f, 0.18f));
        var lampGlass = new Material("sample_lamp_glass") { colour = new Colour(1f, 0.9f, 0.7f), emission = new Colour(1f, 0.85f, 0.6f), unlit = true };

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
        light.flicker = 0.5f;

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

    /// <summary>The textured material of that name, or a plain one of the colour when no texture recipes are installed.</summary>
    static Material MaterialOf(Engine engine, string name, Colour colour)
        => engine.Assets.Get<Material>(name) ?? new Material(name) { colour = colour };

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
            input.GetPlatformAxis(GameBindings.Horizontal) + input.GetAxis(GameBindings.Horizontal),
            input.GetPlatformAxis(GameBindings.Vertical) + input.GetAxis(GameBindings.Vertical));
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
        float s = speed * (input.GetButton(GameBindings.Run) ? runMultiplier : 1f);
        var p = SceneObject.Position + (SceneObject.Right * move.X + SceneObject.Forward * move.Y) * s * dt;
        float hx = SampleScene.Width / 2 - wallMargin, hz = SampleScene.Depth / 2 - wallMargin;
        SceneObject.Position = new Vector3(Math.Clamp(p.X, -hx, hx), 0, Math.Clamp(p.Z, -hz, hz));
    }
}
