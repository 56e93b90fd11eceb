using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

/// <summary>The scene's own physics queries, counted (how many sight rays an enemy casts).</summary>
sealed class CountingPhysics : IPhysicsQueries
{
    public int RayCount;

    public bool Raycast(Scene scene, Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        RayCount++;
        return scene.GetService<PhysicsWorld>().Raycast(origin, direction, out hit, maxDistance, mask);
    }

    public bool SphereCast(Scene scene, Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
        => scene.GetService<PhysicsWorld>().SphereCast(origin, radius, direction, out hit, maxDistance, mask);
}

/// <summary>A sound emitter that also lists what it was asked to play once, and when.</summary>
public sealed class RecordingEmitter : SoundEmitter
{
    public readonly List<(SoundClip clip, long frame)> Played = new();
    public override void PlayOneShot(SoundClip c, float volumeScale = 1f)
    {
        Played.Add((c, Time.FrameCount));
        base.PlayOneShot(c, volumeScale);
    }
}

/// <summary>
/// A flat level built by code on the game's content: a 110 m square floor, a player (a box body with its
/// camera child) at a given spot, a route of way points, the game's own Enemy template placed facing +Z,
/// and walls as box colliders; real physics, walking grid, animation and sound. Each enemy's emitter
/// also lists what it played (<see cref="PlayedBy"/>); its footsteps are its own. Frames step at a fixed time.
/// </summary>
sealed class EnemyWorld : IDisposable
{
    public const float Dt = 0.02f;
    readonly EnemyContent content;
    public Engine Engine => content.Engine;
    public readonly Scene Scene;
    public readonly CountingPhysics Physics = new();
    public PlayerController Player;
    public WayPoints Route;
    public readonly List<Enemy> Enemies = new();

    public EnemyWorld(int seed = 1)
    {
        content = new EnemyContent();
        Engine.Random.Seed(seed);
        Scene = Engine.Scenes.CreateEmpty("EnemyFixture");
        Engine.SetService<IPhysicsQueries>(Physics);
        var floor = Scene.CreateObject("Floor");
        floor.Position = new Vector3(5, -0.5f, 5);
        floor.AddComponent<BoxCollider>().size = new Vector3(110, 1, 110);
    }

    public PlayerController AddPlayer(Vector3 position)
    {
        var o = Scene.CreateObject("Player");
        o.Tag = "Player";
        o.Layer = GameLayer.Player;
        o.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 2f, 0.8f);
        var cam = Scene.CreateObject("Camera", o);
        cam.LocalPosition = new Vector3(0, 0.8f, 0);
        Player = o.AddComponent<PlayerController>();
        Player.cameraTransform = cam;
        return Player;
    }

    public WayPoints AddRoute(params Vector3[] points)
    {
        var o = Scene.CreateObject("WayPoints");
        Route = o.AddComponent<WayPoints>();
        for (int i = 0; i < points.Length; i++) Scene.CreateObject($"WP{i}", o).Position = points[i];
        return Route;
    }

    /// <summary>The game's Enemy, as a level places it; setUp changes its settings before it is created.</summary>
    public Enemy AddEnemy(Vector3 position, float yawDegrees = 0f, Action<Enemy> setUp = null)
    {
        var o = content.Template("Enemy").Instantiate(Scene, position, MathUtil.FromEuler(0, yawDegrees, 0));
        o.Name = $"Enemy{Enemies.Count}";
        TemplateParts.Replace<SoundEmitter, RecordingEmitter>(o);
        var e = o.GetComponent<Enemy>();
        setUp?.Invoke(e);
        Enemies.Add(e);
        return e;
    }

    public SceneObject AddWall(Vector3 centre, Vector3 size)
    {
        var o = Scene.CreateObject("Wall");
        o.Layer = GameLayer.Walls;
        o.Position = centre;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    public void Start() => Engine.Scenes.StartScene(Scene);
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Frame(Dt); }
    /// <summary>Steps whole frames covering the given seconds of play.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));
    /// <summary>Steps until the condition holds, at most the given seconds; returns the seconds it took or -1.</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 1; i <= (int)MathF.Round(maxSeconds / Dt); i++)
        {
            Step();
            if (condition()) return i * Dt;
        }
        return -1;
    }

    /// <summary>What the enemy's emitter played once, its footfalls left out.</summary>
    public static List<(SoundClip clip, long frame)> PlayedBy(Enemy e)
    {
        var steps = e.GetComponent<EnemyFootsteps>()?.stepSounds ?? Array.Empty<SoundClip>();
        return ((RecordingEmitter)e.AS).Played.Where(p => !steps.Contains(p.clip)).ToList();
    }

    /// <summary>Error lines of the log.</summary>
    public IEnumerable<string> Errors => content.Errors;
    public void Dispose() => content.Dispose();
}
