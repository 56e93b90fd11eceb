using System.Collections;
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// An enemy: sees the player with a field of view and a sight ray, chases, searches, patrols and catches.
///
/// Its behaviour follows from its flags, stepped once a frame:
///   patrol  — not seeing, not searching, no claimed point: random way points, waiting patrolTime at each
///   point   — not seeing, a point claimed: walks to the point and performs its action
///   chase   — seePlayer: heads for the player's position every frame, even out of sight while the follow counter runs
///   search  — not seeing, searchPlayer: walks to lastSawPoint and waits there patrolTime / 2
///   catch / kill — killState 1 / 2: the agent is off and only the kill sequence runs (Enemy.Kill.cs)
/// </summary>
public partial class Enemy : Component
{
    public IHuntedPlayer player;
    /// <summary>The eye of the sight test; the caught player's camera turns to it.</summary>
    public SceneObject head;
    /// <summary>Layers the sight ray tests: the player's and every layer that blocks sight.</summary>
    public LayerMask searchLayers = Layers.DefaultRaycastMask;
    public NavAgent agent;
    public AnimationController animator;
    /// <summary>Metres; written by the chosen difficulty.</summary>
    public float seeDistance;
    /// <summary>Degrees: lowest and highest accepted angle to the player; written by the chosen difficulty.</summary>
    public Vector2 enemyFOV;
    /// <summary>Seconds of follow budget restored at every sighting; written by the chosen difficulty.</summary>
    public float lostTime;
    /// <summary>Seconds left of waiting at the last seen point (counts down at twice the frame time).</summary>
    internal float m_currentSearchTime;
    /// <summary>Seconds left of following a player out of sight (counts down at twice the frame time).</summary>
    internal float m_currentFollowTime;
    /// <summary>Seconds waited at a way point, and search budget at the last seen point.</summary>
    public float patrolTime;
    /// <summary>Metres per second, copied into the agent once at creation; written by the chosen difficulty.</summary>
    public float walkSpeed;
    public bool seePlayer;
    public bool searchPlayer;
    public bool alwaysSeePlayer;
    /// <summary>Metres: catch distance.</summary>
    public float killDistance;
    /// <summary>Where the caught player is held: the spot on the floor the player's feet stand on.</summary>
    public SceneObject playerKillPos;
    /// <summary>Degrees per second during the kill.</summary>
    public float playerLookSpeed;
    /// <summary>0 = hunting, 1 = catching, 2 = killing; never goes back.</summary>
    internal int killState;
    /// <summary>Camera at the enemy's eyes, used only by the enemy-eyes view.</summary>
    public SceneObject m_enemyHeadCamera;
    public SoundClip catchSound;
    /// <summary>Played from the enemy when it first sees the player (again, after losing it): the warning
    /// before a catch, heard on every difficulty (optional).</summary>
    public SoundClip spottedSound;
    public SoundClip killSound;
    public SoundEmitter AS;
    /// <summary>The patrol list, built from the route container at creation.</summary>
    public List<SceneObject> wayPoints = new();
    /// <summary>Index into wayPoints of the current patrol target; -1 = none.</summary>
    internal int wpID = -1;
    /// <summary>Last seen or called-to position; the world origin means there is none.</summary>
    internal Vector3 lastSawPoint;
    public bool m_useEnemyInteractPoints;
    internal EnemyInteractPoint m_interactPoint;
    internal bool m_enemyUsingPoint;
    public List<SceneObject> m_enemyHandsObjects = new();
    /// <summary>Metres: reach of the interact-point search.</summary>
    public float m_radiusToFindInteractObjects;
    /// <summary>Metres: current radius of the interact-point sweep, swinging between 0 and the reach.</summary>
    internal float m_findRadius;
    /// <summary>Direction of the radius swing: 0 = growing, 1 = shrinking.</summary>
    internal int radDegres;

    /// <summary>Within this distance of the last seen point the search counter runs (metres).</summary>
    const float SearchArrivalDistance = 2f;

    internal IPhysicsQueries physics;
    bool routeReported;
    /// <summary>The wait at the way point reached, while it runs.</summary>
    TimedSequence patrolWait;

    public override void onCreate()
    {
        wayPoints.Clear();
        var route = Scene.FindComponent<WayPoints>();
        if (route != null) wayPoints.AddRange(route.SceneObject.Children);

        player = Scene.FindComponent<IHuntedPlayer>();
        AS = GetComponent<SoundEmitter>();
        agent = GetComponent<NavAgent>();
        animator = GetComponent<AnimationController>();
        physics = GamePhysics.For(Engine);
        if (player == null) Engine.Log.Error($"Enemy '{SceneObject.Path}': no PlayerController in scene '{Scene.Name}'; it will stand still");
        if (agent == null) Engine.Log.Error($"Enemy '{SceneObject.Path}': no NavAgent on its object; it cannot walk");

        // the only time walkSpeed is read: the difficulty must be written before the first activation
        if (agent != null) agent.speed = walkSpeed;
        wpID = -1;
        lastSawPoint = Vector3.Zero;
    }

    /// <summary>The decision step (see the class summary for the states).</summary>
    public override void onFrame()
    {
        if (player == null) return;
        if (killState == 0)
        {
            UpdateMovement();
            if (!seePlayer)
            {
                if (!searchPlayer && m_interactPoint == null) PatrolWayPoints();
                if (m_useEnemyInteractPoints)
                {
                    SwingFindRadius();
                    SearchInteractPoints();
                }
            }
            if (alwaysSeePlayer)
            {
                searchPlayer = true;
                lastSawPoint = PlayerPosition;
            }
            SearchPlayer();
        }
        // a point action shields the player; a sighting breaks the action first (in SearchPlayer)
        if (seePlayer && !m_enemyUsingPoint)
        {
            if (player.LockedByDying && agent != null) agent.enabled = false;
            KillPlayer();
        }
    }

    Vector3 PlayerPosition => player.SceneObject.Position;
    Vector3 Position => SceneObject.Position;
    float FrameTime => Time.DeltaTime;

    /// <summary>Feeds the walk/run blend with the agent's speed.</summary>
    public void UpdateMovement()
    {
        if (animator == null) return;
        float speed = agent != null ? agent.velocity.Length() : 0f;
        animator.SetFloat("MoveSpeed", speed, 0.2f, FrameTime);
    }

    // ----- patrol -----

    public void PatrolWayPoints()
    {
        if (!seePlayer && !searchPlayer && wpID == -1)
        {
            if (wayPoints.Count < 2)
            {
                ReportShortRoute();
                return;
            }
            StopAllSequences(); // the pending waits of the way point just left
            // position 0 holds the way point reached last: never drawn, so never visited twice in a row
            int i = Engine.Random.Range(1, wayPoints.Count);
            var next = wayPoints[i];
            EnemySetDestination(next.Position);
            wayPoints.RemoveAt(i);
            wayPoints.Insert(0, next);
            wpID = 0;
        }
        if (wpID != -1 && (Vector3.Distance(Position, wayPoints[wpID].Position) <= StoppingDistance || StoppedShortOfWayPoint))
        {
            EnemySetDestination(Position);
            // a way point walked to since the last action: that point may draw this enemy again
            m_lastInteractPoint = null;
            // the wait from the first frame spent here; it resets the patrol when it ends
            if (patrolWait is not { IsRunning: true }) patrolWait = StartSequence(WaitPatrolTime());
        }
    }

    float StoppingDistance => agent?.stoppingDistance ?? 0f;

    /// <summary>
    /// The way point lies behind a door that cannot open: the agent walked as near as it gets and stopped.
    /// Waiting there counts as arriving, so the enemy stands at the door for a while and then moves on.
    /// </summary>
    bool StoppedShortOfWayPoint => agent != null && agent.enabled && agent.pathStatus == NavPathStatus.Partial && !agent.hasPath;

    /// <summary>
    /// The place searched cannot be reached (the crawl space, a room behind a door that stays shut): the
    /// enemy has walked as near as the walkable grid lets it. That counts as arriving, so the search runs
    /// out there and the patrol goes on, instead of the enemy standing at the nearest point for good.
    /// </summary>
    bool AsNearAsItGets => agent != null && agent.enabled
        && agent.pathStatus == NavPathStatus.Partial && agent.remainingDistance <= SearchArrivalDistance;

    void ReportShortRoute()
    {
        if (routeReported) return;
        routeReported = true;
        Engine.Log.Error($"Enemy '{SceneObject.Path}': a patrol route needs at least two way points, it has {wayPoints.Count}; it stands still until it sees or is called");
    }

    public IEnumerator WaitPatrolTime()
    {
        yield return Wait.Seconds(patrolTime);
        ResetPatrol();
    }

    /// <summary>Stops searching and restarts the patrol route.</summary>
    public void ResetPatrol()
    {
        m_currentSearchTime = 0;
        searchPlayer = false;
        wpID = -1;
        lastSawPoint = Vector3.Zero;
    }

    public void EnemySetDestination(Vector3 position)
    {
        if (agent != null && agent.enabled) agent.SetDestination(position);
    }

    // ----- perception, chase and search -----

    /// <summary>The player lies within the field of view measured from the head's forward (bounds inclusive).</summary>
    public bool PlayerFOV()
    {
        var eye = head ?? SceneObject;
        Vector3 d = PlayerPosition - eye.Position;
        Vector3 f = eye.Forward;
        // double precision so that a player exactly on a bound is on it, not a rounding error beside it
        double len = Math.Sqrt((double)d.LengthSquared() * f.LengthSquared());
        double angle = 0;
        if (len >= 1e-15)
        {
            double dot = ((double)d.X * f.X + (double)d.Y * f.Y + (double)d.Z * f.Z) / len;
            angle = Math.Acos(Math.Clamp(dot, -1.0, 1.0)) * (180.0 / Math.PI);
        }
        float a = (float)angle;
        return enemyFOV.X <= a && a <= enemyFOV.Y;
    }

    /// <summary>
    /// Within seeDistance, a sight ray from the enemy's eyes reaches what shows of the player: its head (the
    /// player's eyes) or its chest, the first thing hit being the player's own object. So a player crouched
    /// behind something taller than its head is hidden, one standing behind a low desk is not.
    /// </summary>
    public bool PlayerRaycast()
    {
        if (Vector3.Distance(Position, PlayerPosition) > seeDistance) return false;
        physics ??= GamePhysics.For(Engine);
        var eyes = (head ?? SceneObject).Position;
        var (top, chest) = PlayerSightPoints();
        return SightRayReaches(eyes, top) || SightRayReaches(eyes, chest);
    }

    /// <summary>Metres below the player's eyes that the chest is looked for, and least above its feet.</summary>
    const float ChestBelowEyes = 0.45f, ChestAboveFeet = 0.3f;

    /// <summary>Where the enemy looks for the player: its eyes (the camera), and its chest below them.</summary>
    internal (Vector3 head, Vector3 chest) PlayerSightPoints()
    {
        var origin = PlayerPosition;
        var top = player.Eyes != null ? player.Eyes.Position : origin;
        float feet = origin.Y - player.StandingOriginHeight;
        var chest = new Vector3(top.X, MathF.Max(top.Y - ChestBelowEyes, MathF.Min(top.Y, feet + ChestAboveFeet)), top.Z);
        return (top, chest);
    }

    bool SightRayReaches(Vector3 from, Vector3 to)
        => physics.Raycast(Scene, from, to - from, float.PositiveInfinity, searchLayers, out var hit) && hit.sceneObject == player.SceneObject;

    public void SearchPlayer()
    {
        float dt = FrameTime;
        if (PlayerFOV() && PlayerRaycast())
        {
            if (!seePlayer) PlayOnce(spottedSound);
            DropInteractPoint();
            ResetPatrol();
            seePlayer = true;
            searchPlayer = true;
            lastSawPoint = PlayerPosition;
            m_currentSearchTime = patrolTime;
            m_currentFollowTime = lostTime;
        }
        else if (!alwaysSeePlayer)
        {
            // twice the frame time: a lost player is followed for lostTime / 2 seconds
            m_currentFollowTime -= 2f * dt;
            if (m_currentFollowTime <= 0) seePlayer = false;
        }

        if (seePlayer)
        {
            EnemySetDestination(PlayerPosition);
            return;
        }
        if (!searchPlayer) return;
        if (lastSawPoint.LengthSquared() < 1e-10f)
        {
            ResetPatrol();
            return;
        }
        EnemySetDestination(lastSawPoint);
        if (Vector3.Distance(Position, lastSawPoint) <= SearchArrivalDistance || AsNearAsItGets)
        {
            m_currentSearchTime -= 2f * dt;
            if (m_currentSearchTime <= 0) ResetPatrol();
        }
    }

    /// <summary>Summons the enemy to a position (ignored while it sees the player).</summary>
    public void CallEnemy(Vector3 position)
    {
        if (seePlayer) return;
        DropInteractPoint();
        lastSawPoint = position;
        searchPlayer = true;
    }

    /// <summary>Gives up a claimed interact point, breaking its action if it runs.</summary>
    void DropInteractPoint()
    {
        if (m_interactPoint == null) return;
        if (m_enemyUsingPoint) m_interactPoint.BreakAction();
        m_interactPoint = null;
    }

    // ----- interact points -----

    /// <summary>The sweep radius swings between 0 and the reach at 20 metres per second, unclamped.</summary>
    void SwingFindRadius()
    {
        float s = 20f * FrameTime;
        if (radDegres == 1)
        {
            m_findRadius -= s;
            if (m_findRadius <= 0) radDegres = 0;
        }
        else
        {
            m_findRadius += s;
            if (m_findRadius >= m_radiusToFindInteractObjects) radDegres = 1;
        }
    }

    /// <summary>A searching enemy claims a point for searchers only within this many metres of where it searches.</summary>
    const float SearchPointReach = 15f;
    /// <summary>Rate of the last approach to the start pose: the fraction min(1, rate × frame time) per frame.</summary>
    const float PoseBlendRate = 1.5f;
    /// <summary>Degrees from the start pose's rotation below which the action starts.</summary>
    const float PoseAngle = 5f;

    /// <summary>
    /// The point whose action this enemy performed last. It stands right under that point when the action
    /// ends, so without this it would claim it again at once; it may once it has reached a way point.
    /// </summary>
    internal EnemyInteractPoint m_lastInteractPoint;

    /// <summary>
    /// Without a claimed point: sweeps for one to claim. With one not yet in use: walks to its start pose,
    /// eases into it once within the stopping distance, and starts the action when it stands in it.
    /// </summary>
    public void SearchInteractPoints()
    {
        if (m_interactPoint == null)
        {
            FindInteractPoint();
            return;
        }
        if (m_enemyUsingPoint) return;
        var pose = m_interactPoint.m_enemyStartActionPoint;
        if (pose == null) return;
        var at = pose.Position;
        EnemySetDestination(at);
        if (Vector3.Distance(Position, at) > StoppingDistance) return;
        float f = MathF.Min(1f, PoseBlendRate * FrameTime);
        SceneObject.Position = Vector3.Lerp(Position, at, f);
        SceneObject.Rotation = Quaternion.Lerp(SceneObject.Rotation, pose.Rotation, f);
        if (MathUtil.Angle(SceneObject.Rotation, pose.Rotation) >= PoseAngle) return;
        var point = m_interactPoint;
        point.m_enemyAI = this;
        m_enemyUsingPoint = true;
        m_lastInteractPoint = point;
        point.EnemyStartAction();
    }

    /// <summary>
    /// Sweeps a sphere of the current radius up from the feet over the reach and claims the first thing it
    /// meets if that is a free interact point for this enemy's state. At a radius of 0 or less (the swing
    /// dips below 0 by part of a step) there is nothing to sweep and nothing is found.
    /// </summary>
    void FindInteractPoint()
    {
        if (!(m_findRadius > 0)) return;
        physics ??= GamePhysics.For(Engine);
        if (!physics.SphereCast(Scene, Position, m_findRadius, SceneObject.Up, m_radiusToFindInteractObjects, Layers.DefaultRaycastMask, out var hit)) return;
        var o = hit.sceneObject;
        if (o == null || o.Tag != Actors.InteractTag) return;
        var point = o.GetComponent<EnemyInteractPoint>();
        // a point without a pose (the scene's error, said at its creation) would hold the enemy for good
        if (point == null || point.m_enemyStartActionPoint == null || !point.IsFree || point == m_lastInteractPoint) return;
        if (searchPlayer)
        {
            var pose = point.m_enemyStartActionPoint;
            if (!point.m_useIfSearch || Vector3.Distance(pose.Position, lastSawPoint) > SearchPointReach) return;
            ResetPatrol();
        }
        else if (point.m_useIfSearch) return;
        point.Claim(this);
        m_interactPoint = point;
    }
}
