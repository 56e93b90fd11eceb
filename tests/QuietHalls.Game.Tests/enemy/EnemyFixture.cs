/*
 * Gives the enemy tests a small world in code, with simple physics, navigation, animation and
 * sound standing behind the engine's own interfaces. A test makes an EnemyWorld, adds a player, a
 * route, enemies and walls, calls Start, then steps frames and reads the enemy's state or what the
 * recorders kept. Fields an enemy reads at creation must be set before Start, which is what the
 * setUp callback of AddEnemy is for. Casts made through the engine's physics service reach
 * FixturePhysics, which searches the scene's colliders anew, so objects moved or added between
 * frames count at once.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

/// <summary>Ray and sphere casts against the fixture's box and sphere colliders (boxes axis-aligned, unrotated).</summary>
sealed class FixturePhysics : IPhysicsQueries
{
    /// <summary>
    /// Casts search this scene; the scene passed to the query methods is ignored.
    /// </summary>
    readonly Scene scene;
    public int RayCount;
    public FixturePhysics(Scene scene) { this.scene = scene; }

    /// <summary>
    /// Counts the call before casting, so a miss counts too. Sphere casts are not counted.
    /// </summary>
    public bool Raycast(Scene _, Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        RayCount++;
        return Cast(origin, 0f, direction, out hit, maxDistance, mask);
    }

    public bool SphereCast(Scene _, Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
        => Cast(origin, MathF.Max(radius, 0f), direction, out hit, maxDistance, mask);

    /// <summary>
    /// Finds the nearest hit by trying all colliders. A sphere cast is done as a ray against shapes
    /// grown by the radius: a box half a metre from middle to face, met by a 0.2 m sphere, is
    /// tested as 0.7 m.
    /// </summary>
    bool Cast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask)
    {
        hit = default;
        // A direction of no length cannot be normalised and would put NaN into the distances
        // below.
        if (direction.LengthSquared() < 1e-12f) return false;
        var d = Vector3.Normalize(direction);
        // Starting at the maximum distance makes one comparison serve both as range limit and as
        // nearest test; a hit at exactly that distance is not counted.
        float best = maxDistance;
        foreach (var c in scene.FindComponents<Collider>())
        {
            // The layer number picks one bit of the mask: layer 3 is tested against the value 8.
            if (!c.enabled || c.isTrigger || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
            var centre = c.SceneObject.TransformPoint(c.center);
            float t = c switch
            {
                BoxCollider b => RayBox(origin, d, centre, b.size * c.SceneObject.LossyScale / 2 + new Vector3(radius)),
                SphereCollider s => RaySphere(origin, d, centre, s.radius + radius),
                CapsuleCollider k => RayBox(origin, d, centre, new Vector3(k.radius + radius, k.height / 2 + radius, k.radius + radius)),
                _ => float.PositiveInfinity,
            };
            // Misses come back as -1 and unknown collider types as infinity, so both fail this
            // test.
            if (t >= 0 && t < best)
            {
                best = t;
                hit = new RaycastHit { collider = c, sceneObject = c.SceneObject, distance = t, point = origin + d * t };
            }
        }
        return hit.collider != null;
    }

    /// <summary>
    /// Cuts the ray by the pair of planes on each axis and keeps the stretch inside all three. From
    /// the origin along +Z, a box centred at Z 5 with half size 1 gives 4 and 6 on Z, so the result
    /// is 4. Returns -1 for a miss.
    /// </summary>
    static float RayBox(Vector3 o, Vector3 d, Vector3 centre, Vector3 half)
    {
        var min = centre - half; var max = centre + half;
        // Starting at 0 drops what lies behind the origin: a box behind ends with tmax below 0 and
        // is a miss.
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            // A ray parallel to these planes would divide by almost zero; it misses if it starts
            // outside them, otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f) { if (oi < min[i] || oi > max[i]) return -1; continue; }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            // With a negative direction the far plane comes out first, so the two are put in
            // order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return -1;
        }
        // a shape the cast starts inside is passed over
        return tmin == 0 ? -1 : tmin;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 for a unit direction and takes the nearer root. With a sphere of
    /// radius 2 ten metres ahead, b is -10, cc 96 and disc 4, so t is 10 - 2 = 8.
    /// </summary>
    static float RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        // Starting inside or on the sphere is passed over, as for boxes.
        if (cc <= 0) return -1;
        float disc = b * b - cc;
        if (disc < 0) return -1;
        float t = -b - MathF.Sqrt(disc);
        // A negative root means the sphere lies behind the origin.
        return t >= 0 ? t : -1;
    }
}

/// <summary>Walks straight to its destination at its speed; enough to watch an enemy's choices.</summary>
sealed class StraightAgent : NavAgent
{
    /// <summary>
    /// Null means no path. Arriving does not clear it, so hasPath stays true until ResetPath or
    /// disabling.
    /// </summary>
    Vector3? target;
    Vector3 lastVelocity;
    /// <summary>
    /// Accepted destinations in order, kept through ResetPath so a test can read the whole run.
    /// </summary>
    public readonly List<Vector3> Destinations = new();
    public override Vector3 velocity => lastVelocity;
    public override Vector3 destination => target ?? SceneObject.Position;
    public override bool hasPath => target.HasValue;
    public override float remainingDistance => target.HasValue ? Vector3.Distance(SceneObject.Position, target.Value) : 0f;
    public override bool SetDestination(Vector3 t)
    {
        // A disabled agent refuses the destination and records nothing.
        if (!enabled) return false;
        target = t;
        Destinations.Add(t);
        return true;
    }
    public override void ResetPath() => target = null;
    protected override void OnEnabledChanged() { if (!enabled) target = null; }

    public override void onFrame()
    {
        // Cleared first, so an agent that is disabled or has no path reports no speed.
        lastVelocity = Vector3.Zero;
        if (!enabled || target == null) return;
        var p = SceneObject.Position;
        // The goal takes the agent's own height, so it moves level even when the target is higher
        // or lower.
        var goal = new Vector3(target.Value.X, p.Y, target.Value.Z);
        var next = MathUtil.MoveTowards(p, goal, speed * Time.DeltaTime);
        // Taken from the distance really covered, so the last short step reports less than the
        // full speed. The check avoids dividing by a frame time of zero.
        if (Time.DeltaTime > 0) lastVelocity = (next - p) / Time.DeltaTime;
        SceneObject.Position = next;
    }
}

/// <summary>
/// Keeps the last value written to each parameter for the tests to read; one that was not written
/// reads as 0 or false.
/// </summary>
sealed class RecordingAnimator : AnimationController
{
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, bool> Bools = new();
    public readonly Dictionary<string, int> Ints = new();
    public override void SetFloat(string name, float value) => Floats[name] = value;
    /// <summary>
    /// Stores the target at once and ignores the damping time.
    /// </summary>
    public override void SetFloat(string name, float target, float dampTime, float frameTime) => Floats[name] = target;
    public override float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public override void SetBool(string name, bool value) => Bools[name] = value;
    public override bool GetBool(string name) => Bools.GetValueOrDefault(name);
    public override void SetInteger(string name, int value) => Ints[name] = value;
    public override int GetInteger(string name) => Ints.GetValueOrDefault(name);
}

sealed class RecordingEmitter : SoundEmitter
{
    /// <summary>
    /// The frame number lets a test tell when a clip was played, not just whether it was.
    /// </summary>
    public readonly List<(SoundClip clip, long frame)> Played = new();
    public override void PlayOneShot(SoundClip c, float volumeScale = 1f) => Played.Add((c, Time.FrameCount));
    public bool Has(SoundClip c) => Played.Any(p => p.clip == c);
}

/// <summary>
/// A flat level built by code: a player (with its camera child) at a given spot, a route of way points,
/// enemies facing +Z with a head at 2.2 m, and walls as box colliders. Frames step at a fixed time.
/// </summary>
sealed class EnemyWorld : IDisposable
{
    /// <summary>
    /// Fifty frames to the second, so 1 s of play is 50 steps.
    /// </summary>
    public const float Dt = 0.02f;
    public readonly Engine Engine;
    public readonly Scene Scene;
    public readonly FixturePhysics Physics;
    public PlayerController Player;
    public WayPoints Route;
    public readonly List<Enemy> Enemies = new();
    /// <summary>
    /// Shared by the enemies made here, so tests can compare clips by reference.
    /// </summary>
    public static readonly SoundClip CatchClip = new("catch", 8000, new float[8]);
    public static readonly SoundClip KillClip = new("kill", 8000, new float[8]);

    /// <summary>
    /// The seed fixes the engine's random choices, so a run can be repeated or varied on purpose.
    /// </summary>
    public EnemyWorld(int seed = 1)
    {
        Engine = new Engine(new Log { Echo = false });
        Engine.Random.Seed(seed);
        Scene = Engine.Scenes.CreateEmpty("EnemyFixture");
        Physics = new FixturePhysics(Scene);
        Engine.SetService<IPhysicsQueries>(Physics);
    }

    /// <summary>
    /// The position is the middle of a 2 m body: at Y 1 the feet are at 0 and the camera at 1.8 m.
    /// </summary>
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
        // Named by index, so tests can recognise a point by WP0, WP1 and so on.
        for (int i = 0; i < points.Length; i++) Scene.CreateObject($"WP{i}", o).Position = points[i];
        return Route;
    }

    public Enemy AddEnemy(Vector3 position, float yawDegrees = 0f, Action<Enemy> setUp = null)
    {
        var o = Scene.CreateObject($"Enemy{Enemies.Count}");
        o.Tag = "Enemy";
        o.Layer = GameLayer.Enemy;
        o.Position = position;
        o.Rotation = MathUtil.FromEuler(0, yawDegrees, 0);
        var head = Scene.CreateObject("Head", o);
        head.LocalPosition = new Vector3(0, 2.2f, 0);
        var killPos = Scene.CreateObject("KillPos", o);
        killPos.LocalPosition = new Vector3(0, 0, 0.8f);
        var e = o.AddComponent<Enemy>();
        o.AddComponent<StraightAgent>();
        o.AddComponent<RecordingAnimator>();
        o.AddComponent<RecordingEmitter>();
        e.head = head;
        e.playerKillPos = killPos;
        e.searchLayers = Layers.Mask(Layers.Default, GameLayer.Walls, GameLayer.Player);
        e.seeDistance = 15f;
        e.enemyFOV = new Vector2(-70, 70);
        e.lostTime = 4f;
        e.patrolTime = 3f;
        e.walkSpeed = 1.5f;
        e.killDistance = 1.6f;
        e.playerLookSpeed = 360f;
        e.catchSound = CatchClip;
        e.killSound = KillClip;
        // Runs after the defaults, so a test's values win, and before Start if the enemy is added
        // before it.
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
        // Returned so a test can change the layer after the wall is made.
        return o;
    }

    public void Start() => Engine.Scenes.StartScene(Scene);
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Frame(Dt); }
    /// <summary>Steps whole frames covering the given seconds of play.</summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Dt));
    /// <summary>Steps until the condition holds, at most the given seconds; returns the seconds it took or -1.</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        // Steps before it asks, so a condition that already holds still costs one frame and
        // returns 0.02. The result is above 0 exactly when the condition was met.
        for (int i = 1; i <= (int)MathF.Round(maxSeconds / Dt); i++)
        {
            Step();
            if (condition()) return i * Dt;
        }
        return -1;
    }

    /// <summary>
    /// These casts hold for enemies made by AddEnemy, which adds the matching components.
    /// </summary>
    public static StraightAgent AgentOf(Enemy e) => (StraightAgent)e.agent;
    public static RecordingAnimator AnimatorOf(Enemy e) => (RecordingAnimator)e.animator;
    public static RecordingEmitter EmitterOf(Enemy e) => (RecordingEmitter)e.AS;
    public void Dispose() => Engine.Dispose();
}
