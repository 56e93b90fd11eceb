using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A bot that plays a loaded level through the player's own inputs: the move and look axes, the run and
/// crouch buttons and "Interect". What it knows is what a player who has walked the level before knows,
/// and what it sees and hears now, no more:
/// <list type="bullet">
/// <item>the level's floor plan: the scene's walkable grid (baked for the enemies, with the doors that are
/// shut), and two grids of its own for the player's capsule, standing and crouched (the crouched one goes
/// through crawl spaces); where walls and furniture stand (its sight lines are rays against them);</item>
/// <item>the building's plan as it is drawn (its doorways and crawl spaces): which rooms hang off the rest by a
/// single way in (<see cref="EscapeMap"/>), where an enemy met would corner it;</item>
/// <item>the places where pictures and pills may lie, the patrol route's stops (the rooms the enemies walk
/// to), and the way out;</item>
/// <item>pictures, keys and power buttons only once they are in plain sight (a clear line from the eyes,
/// near enough to make out), and doors once it has been near them; which doors will not open (locked,
/// jammed, without power: the tip says so at the first try) and what the picture read last does (the
/// paper says so: <see cref="GameControll"/>'s effect in force);</item>
/// <item>enemies only when one is in sight in front of it (a clear line, within 16 m) or near enough to be
/// heard (10 m, through walls and floors): where it is, which way it faces, how fast it has been seen to walk; and the
/// cue every player gets, that an enemy has seen them (the heartbeat and the sting:
/// <see cref="GameControll.SomeEnemySeePlayer"/>), and which way the sting came from: where the one that saw
/// them stands (<see cref="Enemy.seePlayer"/> says which one). Not where an unheard enemy is, not where it is going.</item>
/// </list>
/// It tours the picture places nearest first, takes the pictures it sees, takes keys and uses them on the
/// locked doors it found, presses power buttons when a goal is cut off, and heads for the exit once it
/// holds the pictures the exit asks for; when the last picture left may set the enemies on the player for good,
/// it opens the way out before reading it. It keeps out of enemies' way: it takes goals it gets to before any
/// enemy glimpsed lately could; when one would see it where it stands, comes near or comes its way, or
/// the walk ahead runs into one, it goes to a spot it reaches before the enemy could (out of its sight,
/// behind rather than ahead of one that has not seen it, round its view where it can) and waits there;
/// when one has seen it, it runs, as far as its legs allow. It guesses how far and wide an enemy looks
/// (13 m, 75 degrees either side) the way a player does, not from the enemy's numbers, and learns as a player
/// does: one that looked straight at it from nearer, in plain sight, and did not see it is taken to see no farther.
/// </summary>
public sealed class PlaytestBot
{
    readonly Engine engine;
    readonly Scene scene;
    readonly Action<float> frame;
    readonly GameControll game;
    readonly PlayerController player;
    readonly Interact interact;
    readonly NavGrid enemyGrid;
    readonly NavGrid standGrid, crawlGrid, roomyGrid;
    readonly SceneObject exit;
    readonly List<Vector3> picturePlaces = new();
    readonly List<Vector3> rooms = new();
    /// <summary>The level's named places (patrol stops, picture and pill places), for saying where things happened.</summary>
    readonly List<(string name, Vector3 at)> landmarks = new();
    readonly HashSet<int> visitedPlaces = new(), visitedRooms = new();
    readonly HashSet<SceneObject> knownPapers = new(), knownItems = new(), knownButtons = new();
    readonly HashSet<AutomaticDoor> knownDoors = new();
    readonly List<Vector3> hidingSpots = new();
    /// <summary>Each enemy as last seen or heard: where, which way it faced, when, and whether it was seen then (not only heard).</summary>
    readonly Dictionary<Enemy, Glimpse> glimpses = new();
    /// <summary>Where each enemy stood when it last moved on, and since when it has stood within a metre of there.</summary>
    readonly Dictionary<Enemy, (Vector3 at, float since)> standing = new();

    /// <summary>An enemy as glimpsed, and how far it is taken to see (what the player has learnt of that one's eyes).</summary>
    sealed record Glimpse(Vector3 At, Vector3 Facing, float When, bool Seen, float Range = WatchRange);

    /// <summary>How fast each enemy has been seen or heard to walk, metres per second.</summary>
    readonly Dictionary<Enemy, float> speeds = new();
    /// <summary>An enemy's walking speed as far as the player can tell: the fastest it has been seen or heard to walk lately (a brisk walk until then).</summary>
    float SpeedOf(Enemy e) => speeds.TryGetValue(e, out float v) && v > 0.5f ? Math.Clamp(v * 1.05f, 1f, 5f) : 1.8f;
    /// <summary>Metres from an enemy at which it can catch.</summary>
    const float ArmLength = 2f;

    /// <summary>Seconds of play (after the intro).</summary>
    public float Seconds { get; private set; }
    /// <summary>How many times an enemy came to see the player (each start of being seen).</summary>
    public int Sightings { get; private set; }
    /// <summary>What the bot did last, for the report of a run that went wrong.</summary>
    public string LastAction { get; private set; } = "";
    /// <summary>Where the run ended: the nearest named place and the point.</summary>
    public string EndedAt => Where(Feet);
    /// <summary>The effect of the picture read last, in force when the run ended (null when none is).</summary>
    public string EffectInForce => game.m_currentEffect == PicturePaper.effectType.Null ? null : game.m_currentEffect.ToString();
    /// <summary>The enemy that caught the player (null when none did).</summary>
    public string CaughtBy => game.enemy.FirstOrDefault(e => e != null && e.killState != 0)?.SceneObject.Name;
    /// <summary>Each start of being seen: when, where the player stood, and which enemies saw it.</summary>
    public List<(float seconds, string where, string by)> SightingLog { get; } = new();
    /// <summary>Seconds the player had stood within a few metres of where the run ended (a long one: stuck or waiting).</summary>
    public float StalledFor
    {
        get
        {
            float since = Seconds;
            for (int i = trail.Count - 1; i >= 0 && Flat(trail[i].at - Feet) < 3f; i--) since = trail[i].seconds;
            return Seconds - since;
        }
    }
    readonly List<(float seconds, Vector3 at)> trail = new();

    /// <summary>The nearest named place to a point, with the point: "near Ward (3.4, 14.8)".</summary>
    public string Where(Vector3 p)
    {
        var name = landmarks.Count == 0 ? null : landmarks.MinBy(l => Flat(l.at - p)).name;
        var at = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Z:0.0})");
        return name == null ? at : $"near {name} {at}";
    }

    /// <summary>Called with each task the bot takes up (for a designer watching one run).</summary>
    public Action<string> Trace;

    bool seenNow;
    float lastSeenAt = float.NegativeInfinity;

    const float Dt = 1f / 60f;
    const float TurnPerFrame = 6f, CornerReach = 0.3f;
    /// <summary>How far the torch and the eyes make out a picture or a key, metres.</summary>
    const float PickupSight = 10f;
    /// <summary>How far an enemy in front shows in the dark, and how near one is heard from any side.</summary>
    const float EnemySight = 16f, EnemyHeard = 10f;
    /// <summary>An enemy that would walk no farther than this to the player is a reason to get out of its way, seen or not.</summary>
    const float NearWalk = 7f;
    /// <summary>How far, and how wide of its facing, an enemy is taken to see: a careful player's guess, not the enemy's numbers.</summary>
    const float WatchRange = 13f, WatchHalfAngle = 75f;
    /// <summary>How far an enemy is taken to see: the guess, or less once it has looked at the player from nearer without seeing it.</summary>
    float RangeOf(Enemy e) => unseenFrom.TryGetValue(e, out float d) ? Math.Min(d, WatchRange) : WatchRange;
    /// <summary>Per enemy, the nearest it has looked straight at the player from without seeing it, and since when it has been looking.</summary>
    readonly Dictionary<Enemy, float> unseenFrom = new(), lookedAtSince = new();
    /// <summary>Degrees off an enemy's facing within which the player is surely in its view; and the least it is ever taken to see, metres.</summary>
    const float LooksStraight = 25f, ShortestGuess = 4f;

    /// <summary>Seconds to stay hidden after the last sign of an enemy near.</summary>
    const float LieLow = 4f;
    /// <summary>An enemy that has stood this long in one place (at an action, or waiting) is walked round at a smaller distance.</summary>
    const float StillAfter = 6f;

    int SightMask => Layers.Mask(Layers.Default, GameLayer.Walls, GameLayer.Door, GameLayer.Props);

    public PlaytestBot(Engine engine, Action<float> frame)
    {
        this.engine = engine;
        this.frame = frame;
        scene = engine.ActiveScene ?? throw new InvalidOperationException("no level is loaded");
        game = scene.FindComponent<GameControll>() ?? throw new InvalidOperationException($"{scene.Name} has no GameControll");
        player = scene.FindComponent<PlayerController>() ?? throw new InvalidOperationException($"{scene.Name} has no player");
        interact = player.GetComponent<Interact>() ?? scene.FindComponent<Interact>();
        exit = scene.FindComponent<GameEndTrigger>()?.SceneObject ?? throw new InvalidOperationException($"{scene.Name} has no way out (GameEndTrigger)");
        enemyGrid = scene.GetService<NavGrid>();
        var body = player.GetComponent<CharacterBody>();
        float radius = body?.radius ?? 0.35f;
        standGrid = Grid(radius, player.normalHeight + 0.05f);
        crawlGrid = Grid(radius + 0.05f, player.crouchHeight + 0.05f);
        roomyGrid = Grid(radius + 0.2f, player.normalHeight + 0.05f);

        foreach (var place in scene.FindComponents<ItemSpawnPlace>(includeInactive: true))
            if (place.m_paperSpawnPoint) picturePlaces.Add(place.SceneObject.Position);
        var route = scene.FindComponent<WayPoints>()?.SceneObject;
        if (route != null) foreach (var p in route.Children) { rooms.Add(Floor(p.Position)); landmarks.Add((p.Name, Floor(p.Position))); }
        foreach (var place in scene.FindComponents<ItemSpawnPlace>(includeInactive: true)) landmarks.Add((place.SceneObject.Name, Floor(place.SceneObject.Position)));
        // hiding spots: every couple of metres of floor the player can reach (asking bakes the grid)
        crawlGrid.IsWalkable(Feet);
        for (int l = 0; l < crawlGrid.LayerCount; l++)
            for (int x = 0; x < crawlGrid.Width; x += 8)
                for (int z = 0; z < crawlGrid.Depth; z += 8)
                    if (crawlGrid.IsCellWalkable(x, z, l)) hidingSpots.Add(crawlGrid.CellCentre(x, z, l));
    }

    /// <summary>The dead ends of the building as the doors the bot knows stand now (made again when one opens for good).</summary>
    EscapeMap Escapes
    {
        get
        {
            var shut = scene.FindComponents<AutomaticDoor>().Where(d => d.m_locked || d.m_jamned || d.m_needPower).Select(d => Floor(d.SceneObject.Position)).ToList();
            int key = shut.Count;
            if (escapes != null && key == escapesKey) return escapes;
            escapesKey = key;
            escapes = new EscapeMap(FloorCells.Of(crawlGrid), EscapeMap.Passages(scene.FindComponents<BuildingLayout>()), c => shut.Any(d => Flat(d - c) < 1.2f), c => enemyGrid.IsWalkable(c) || enemyGrid.IsCarved(c));
            return escapes;
        }
    }
    EscapeMap escapes;
    int escapesKey = -1;

    /// <summary>
    /// Metres a point lies inside a dead end (0 on a round of rooms) that an enemy can follow the player into:
    /// one behind a crawl space counts only while the enemies are set on the player (they wait at its mouth).
    /// </summary>
    float Trap(Vector3 p)
    {
        var map = Escapes;
        float d = map.Depth(p);
        if (float.IsInfinity(d)) return 0f;
        return map.Guarded(p) && !Homing ? 0f : map.OffRound(p) ? d + 1f : Math.Max(0f, d - OpenReach);
    }

    /// <summary>Metres from the way through a room on a round within which the player is not cornered there (the breadth of a room).</summary>
    const float OpenReach = 6f;

    NavGrid Grid(float radius, float height)
    {
        var grid = new NavGrid { AgentRadius = radius, AgentHeight = height };
        ((ISceneService)grid).Attach(scene);
        return grid;
    }

    SceneObject Body => player.SceneObject;
    SceneObject Eye => player.cameraTransform ?? Body;
    Vector3 Feet => Floor(Body.Position);
    public bool Won => game.gameWinPanel != null && game.gameWinPanel.ActiveSelf;
    public bool Caught => !Won && player.lockedByDying;
    int Pictures => game.m_currenPicturestCount;
    public int PicturesCollected => Pictures;
    bool Carrying => interact != null && (interact.m_readPaper || interact.m_takeItem);

    /// <summary>Plays until the level is won, the player is caught or the time is up: "won", "caught" or "timeout".</summary>
    public string Play(float maxSeconds)
    {
        IEnumerator<bool> task = null;
        string taskName = "";
        int perceiveIn = 0;
        while (Seconds < maxSeconds)
        {
            if (Won) return "won";
            if (Caught) return "caught";
            if (--perceiveIn <= 0)
            {
                Perceive();
                perceiveIn = 6;
                if (taskName != "hide" && Threatened(out var why))
                {
                    // an enemy on the way ahead that is not near: another goal for a while, rather than waiting
                    // for it to pass (they walk slower than the player, and hiding costs time)
                    if (why.StartsWith("the way ahead") && walkPath is { Length: > 0 } ahead && Recent(0.5f).All(r => Flat(r.glimpse.At - Feet) > NearWalk + 1f || EnemyWalk(r.glimpse.At) > 2f * NearWalk))
                    {
                        var left = ahead[^1];
                        putOff.Add((left, Seconds + PutOffSeconds));
                        Release();
                        walkPath = null;
                        walkGoal = null;
                        (task, taskName) = NextTask();
                        // no other goal (the way out, or the only place left): out of the way rather than standing
                        if (task != null && task.MoveNext() && !(walkGoal is { } goal && Flat(goal - left) < 3f))
                        {
                            Trace?.Invoke($"{Seconds:0.0} s at {Feet}: {taskName} instead ({why})");
                            Frame();
                            continue;
                        }
                    }
                    Release();
                    walkPath = null;
                    task = Hide(why);
                    taskName = "hide";
                    Trace?.Invoke($"{Seconds:0.0} s at {Feet}: hide ({why})");
                }
            }
            if (task == null || !task.MoveNext())
            {
                (task, taskName) = NextTask();
                Trace?.Invoke($"{Seconds:0.0} s at {Feet}: {taskName}");
                if (task == null || !task.MoveNext()) { Release(); Idle(); }
            }
            Frame();
        }
        Trace?.Invoke("left lying: " + string.Join(", ", scene.FindComponents<PicturePaper>().Select(p => $"{p.SceneObject.Name} at {p.SceneObject.Position}{(knownPapers.Contains(p.SceneObject) ? $" (known{(Trap(p.SceneObject.Position) > 0f ? ", in a dead end" : "")}{(PutOff(p.SceneObject.Position) ? ", put off" : "")})" : "")}")));
        return Won ? "won" : Caught ? "caught" : "timeout";
    }

    void Frame()
    {
        frame(Dt);
        Seconds += Dt;
        bool seen = game.SomeEnemySeePlayer();
        if (seen && !seenNow)
        {
            // the sting comes from the one that saw the player, and a player hears which way: it stands there,
            // looking at the player
            foreach (var e in game.enemy)
                if (e != null && e.seePlayer && e.SceneObject.ActiveInHierarchy && !(glimpses.TryGetValue(e, out var g) && Seconds - g.When < 0.2f))
                {
                    var at = Floor(e.SceneObject.Position);
                    glimpses[e] = new Glimpse(at, Flat3(Feet - at), Seconds, false, RangeOf(e));
                }
            Sightings++;
            SightingLog.Add((Seconds, Where(Feet), string.Join(", ", game.enemy.Where(e => e != null && e.seePlayer).Select(e => $"{e.SceneObject.Name} {Flat(e.SceneObject.Position - Feet):0.0} m off"))));
            Trace?.Invoke($"  SEEN at {Seconds:0.0} s {Where(Feet)} by {SightingLog[^1].by}; task {LastAction}");
        }
        if (((int)MathF.Round(Seconds / Dt)) % 60 == 0) trail.Add((Seconds, Feet));
        if (seen) lastSeenAt = Seconds;
        if (game.m_currentEffect != lastEffect)
        {
            lastEffect = game.m_currentEffect;
            if (lastEffect == PicturePaper.effectType.EnemyCall) calledAt = (Feet, Seconds);
        }
        seenNow = seen;
    }

    // ----- what the bot sees and hears -----

    void Perceive()
    {
        var eye = Eye.Position;
        foreach (var paper in scene.FindComponents<PicturePaper>())
            if (!knownPapers.Contains(paper.SceneObject) && !Ignored(paper.SceneObject) && InSight(paper.SceneObject, Centre(paper.SceneObject), PickupSight)) knownPapers.Add(paper.SceneObject);
        foreach (var item in scene.FindComponents<Item>())
            if (!knownItems.Contains(item.SceneObject) && !Ignored(item.SceneObject) && InSight(item.SceneObject, Centre(item.SceneObject), PickupSight)) knownItems.Add(item.SceneObject);
        foreach (var button in scene.FindComponents<InteractObject>())
            if (button.isThisPowerButton && !knownButtons.Contains(button.SceneObject) && InSight(button.SceneObject, button.SceneObject.Position, PickupSight)) knownButtons.Add(button.SceneObject);
        foreach (var door in scene.FindComponents<AutomaticDoor>())
            if (!knownDoors.Contains(door) && Vector3.Distance(door.SceneObject.Position, eye) < PickupSight) knownDoors.Add(door);
        foreach (var e in game.enemy)
        {
            if (e == null || !e.SceneObject.ActiveInHierarchy) continue;
            var at = Floor(e.SceneObject.Position);
            float d = Flat(at - Feet);
            var to = e.SceneObject.Position + new Vector3(0, 1.2f, 0) - eye;
            bool inFront = Vector3.Dot(Flat3(to), Flat3(Body.Forward)) > 0.34f;
            bool sighted = inFront && d < EnemySight && !scene.Raycast(eye, Vector3.Normalize(to), out _, to.Length(), SightMask);
            // footsteps carry through floors as through walls: heard by the straight distance, stairs or not
            bool heard = Vector3.Distance(at, Feet) < EnemyHeard;
            if (heard || sighted)
            {
                // how fast it walks, from where it was a moment ago (the fastest seen lately)
                if (glimpses.TryGetValue(e, out var before) && Seconds - before.When is > 0.05f and < 0.5f)
                {
                    float v = Flat(at - before.At) / (Seconds - before.When);
                    if (v < 6f) speeds[e] = Math.Max(v, speeds.GetValueOrDefault(e) * 0.995f);   // more is a glitch of the glimpse, not a pace
                }
                // one in plain sight that looks straight at the player and does not see it (no sting): it does not
                // see that far, and is taken to see no farther from now on
                if (sighted && !seenNow && !e.seePlayer && d < RangeOf(e) && Vector3.Dot(Flat3(e.SceneObject.Forward), Flat3(Feet - at)) > MathF.Cos(LooksStraight * MathUtil.Deg2Rad)
                    && LineOfSight(at, Feet, player.crouch ? CrouchedEyes : StandingEyes))
                {
                    if (Seconds - lookedAtSince.GetValueOrDefault(e, float.PositiveInfinity) > 0.5f) unseenFrom[e] = Math.Max(d, ShortestGuess);
                    else if (!lookedAtSince.ContainsKey(e)) lookedAtSince[e] = Seconds;
                }
                else lookedAtSince.Remove(e);
                glimpses[e] = new Glimpse(at, Flat3(e.SceneObject.Forward), Seconds, sighted, RangeOf(e));
            }
            if (!standing.TryGetValue(e, out var still) || Flat(still.at - at) > 1f) standing[e] = (at, Seconds);
        }
        knownPapers.RemoveWhere(o => o.IsDestroyed || o.Parent != null && o.Parent == interact?.m_examineTransform);
        knownItems.RemoveWhere(o => o.IsDestroyed || !o.ActiveInHierarchy);
    }

    static Vector3 Centre(SceneObject o) => o.GetComponent<BoxCollider>() is { } box ? o.TransformPoint(box.center) : o.Position;

    bool InSight(SceneObject target, Vector3 point, float range)
    {
        var eye = Eye.Position;
        var to = point - eye;
        float d = to.Length();
        if (d > range || d < 1e-3f) return d < 1e-3f;
        if (!scene.Raycast(eye, to / d, out var hit, d, SightMask | Layers.Mask(GameLayer.Interact, GameLayer.Picture, GameLayer.Item))) return true;
        return hit.distance > d - 0.25f || target != null && (hit.sceneObject == target || hit.sceneObject.IsChildOf(target));
    }

    /// <summary>Enemies heard or seen in the last moments, as they were then.</summary>
    IEnumerable<(Enemy enemy, Glimpse glimpse)> Recent(float within)
        => glimpses.Where(kv => Seconds - kv.Value.When < within && kv.Key.SceneObject.ActiveInHierarchy).Select(kv => (kv.Key, Homing ? Onward(kv.Key, kv.Value) : kv.Value));

    /// <summary>
    /// While the enemies come for the player wherever it is, one glimpsed a while ago has walked on towards the
    /// player since, at its pace: where it would be now on its way (facing the player), not where it was seen.
    /// </summary>
    Glimpse Onward(Enemy e, Glimpse g)
    {
        float gone = (Seconds - g.When) * SpeedOf(e);
        if (gone < 0.5f) return g;
        if (onward.TryGetValue(e, out var known) && known.now == Seconds && known.from == g) return known.at;
        // one that cannot get to the player (a door shut between) goes about its own business
        var path = enemyGrid.CalculatePath(g.At, Feet, out var status);
        if (status != NavPathStatus.Complete && !(path.Length > 0 && Flat(path[^1] - Feet) < 1.5f)) path = Array.Empty<Vector3>();
        var at = g;
        for (int i = 1; i < path.Length && gone > 0f; i++)
        {
            var leg = Floor(path[i]) - Floor(path[i - 1]);
            float length = Level(leg);
            if (length < 1e-3f) continue;
            float k = Math.Min(gone, Math.Max(0f, length - (i == path.Length - 1 ? ArmLength : 0f)));
            at = g with { At = Floor(path[i - 1]) + leg * (k / length), Facing = Flat3(leg) };
            gone -= length;
        }
        onward[e] = (Seconds, g, at);
        return at;
    }

    readonly Dictionary<Enemy, (float now, Glimpse from, Glimpse at)> onward = new();

    IEnumerable<Vector3> RecentEnemies(float within) => Recent(within).Select(r => r.glimpse.At);

    /// <summary>
    /// The picture read last makes every enemy see the player wherever it is (the paper says so): hiding is no
    /// use, keeping ahead of them is, and reading the next picture ends it. A crawl space they cannot enter is
    /// then a trap, not a shelter: they wait at its mouth for as long as the effect lasts.
    /// </summary>
    bool Homing => game.m_currentEffect == PicturePaper.effectType.EnemyAlwaysSeePlayer;

    bool StandsStill(Enemy e) => standing.TryGetValue(e, out var s) && Seconds - s.since > StillAfter;

    /// <summary>
    /// Whether an enemy as last glimpsed would see a point: near enough, the point within its front, and
    /// nothing solid between (the player's guess at how far and wide it looks).
    /// </summary>
    bool Watches(Glimpse g, Vector3 point, float eyes = StandingEyes)
    {
        var to = Floor(point) - g.At;
        float d = Flat(to);
        if (d > g.Range) return false;
        if (d > 0.5f && Vector3.Dot(g.Facing, Flat3(to)) < MathF.Cos(WatchHalfAngle * MathUtil.Deg2Rad)) return false;
        return LineOfSight(g.At, point, eyes);
    }

    /// <summary>Whether an enemy would see the player where it stands now, in the posture it has.</summary>
    bool WatchesMe(Glimpse g) => Watches(g, Feet, player.crouch ? CrouchedEyes : StandingEyes);

    /// <summary>Heights of the player's head above the floor that an enemy's look must reach, standing and crouched (behind a bed or a desk it does not).</summary>
    const float StandingEyes = 1.5f, CrouchedEyes = 0.75f;

    /// <summary>Nothing solid between an enemy's eyes at one point and the player's head at another.</summary>
    bool LineOfSight(Vector3 enemyAt, Vector3 point, float eyes = StandingEyes)
    {
        var from = Floor(enemyAt) + new Vector3(0, 1.7f, 0);
        var to = Floor(point) + new Vector3(0, eyes, 0) - from;
        float d = to.Length();
        return d < 1e-3f || !scene.Raycast(from, to / d, out _, d, SightMask);
    }

    /// <summary>
    /// Time to get out of the way: an enemy has seen the player (the sting and the heartbeat); or one glimpsed
    /// just now would see the player where it stands, or would walk only a few metres to it; or the walk
    /// ahead passes one glimpsed lately.
    /// </summary>
    bool Threatened(out string why)
    {
        why = "seen";
        if (Homing) return Hunted(out why);
        if (seenNow) return true;
        foreach (var (e, g) in Recent(0.5f))
        {
            bool still = StandsStill(e);
            float d = Flat(g.At - Feet);
            if (!Homing && WatchesMe(g) && (!still || d < WatchRange * 0.6f)) { why = $"{e.SceneObject.Name} {d:0.0} m away would see the player"; return true; }
            if (d < NearWalk && EnemyWalk(g.At) < (still ? 3f : NearWalk)) { why = $"{e.SceneObject.Name} {d:0.0} m away, coming near"; return true; }
            if (!still && d < EnemyHeard && Vector3.Dot(g.Facing, Flat3(Feet - g.At)) > 0.5f && EnemyWalk(g.At) < 12f) { why = $"{e.SceneObject.Name} {d:0.0} m away, coming this way"; return true; }
            // in a dead end with one near outside: out while the way out is still clear
            if (!still && d < EnemyHeard && Trap(Feet) > 0f && Trap(g.At) < Trap(Feet) && EnemyWalk(g.At) < 14f) { why = $"{e.SceneObject.Name} {d:0.0} m away, outside the dead end"; return true; }
        }
        if (walkPath != null)
            foreach (var (e, g) in Recent(3f))
                if (!StandsStill(e) && PathAheadPasses(g, e)) { why = $"the way ahead passes {e.SceneObject.Name}"; return true; }
        return false;
    }

    /// <summary>
    /// Time to get out of the way while the enemies come for the player wherever it is (they know where it is,
    /// so only how near they are counts): one close by; one within a dozen metres while the walk under way is
    /// not by a way clear of them; or the walk ahead runs into one.
    /// </summary>
    bool Hunted(out string why)
    {
        why = "";
        var about = Recent(HomingMemory).ToList();
        foreach (var (e, g) in about)
        {
            float d = Flat(g.At - Feet);
            if (d < (walkClear ? ArmLength + 2f : NearWalk) && EnemyWalk(g.At) < NearWalk) { why = $"{e.SceneObject.Name} {d:0.0} m away, coming near"; return true; }
            if (!walkClear && HomingOn((e, g))) { why = $"{e.SceneObject.Name} {d:0.0} m away, coming for the player"; return true; }
        }
        if (walkPath != null)
            foreach (var (e, g) in about)
                if (!StandsStill(e) && PathAheadPasses(g, e)) { why = $"the way ahead passes {e.SceneObject.Name}"; return true; }
        return false;
    }

    /// <summary>Seconds an enemy glimpsed stays one to reckon with while they come for the player wherever it is (taken to walk on towards it meanwhile).</summary>
    const float HomingMemory = 5f;

    /// <summary>
    /// Whether the next stretch of the walk under way runs into an enemy glimpsed lately: to a point the enemy
    /// could walk to about as soon as the player, or into its sight.
    /// </summary>
    bool PathAheadPasses(Glimpse g, Enemy e)
    {
        if (!fieldCache.TryGetValue(e, out var cached) || cached.when != g.When || cached.at != g.At) fieldCache[e] = cached = (g.When, g.At, EnemyReach(g.At, 30f));
        // while they come for the player anyway it keeps up its pace, and a way planned clear of them is held to its plan
        float spareSpeed = SpeedOf(e) / (Homing ? MySpeed : player.walkSpeed), slack = Homing && walkClear ? 0f : 2f;
        var prev = Feet;
        float ahead = 0f;
        for (int i = Math.Max(1, walkCorner); i < walkPath.Length && ahead < 12f; i++)
        {
            var next = walkPath[i];
            float leg = Flat(next - prev);
            for (float k = 0; k <= leg && ahead + k < 12f; k += 0.75f)
            {
                var p = leg < 1e-3f ? next : prev + (next - prev) * (k / leg);
                // where it could be as soon as the player (and a little over), or in its sight close by (which
                // matters not while they know where the player is anyway)
                if (cached.field.At(p) - ArmLength - (ahead + k) * spareSpeed < slack || !Homing && ahead + k < 7f && Watches(g, p)) return true;
            }
            ahead += leg;
            prev = next;
        }
        return false;
    }

    readonly Dictionary<Enemy, (float when, Vector3 at, WalkField field)> fieldCache = new();

    /// <summary>Metres an enemy walks from a point to the player (infinite when it cannot get there).</summary>
    float EnemyWalk(Vector3 from)
    {
        var path = enemyGrid.CalculatePath(from, Feet, out var status);
        return status == NavPathStatus.Complete || (path.Length > 0 && Flat(path[^1] - Feet) < 1f) ? Length(path) : float.PositiveInfinity;
    }

    // ----- choosing what to do -----

    (IEnumerator<bool>, string) NextTask()
    {
        if (Held >= game.m_needPicturesCount)
        {
            // the way out opens to one who steps in holding the pictures: not while the last is still being read
            if (Pictures < game.m_needPicturesCount) return (Wait(0.2f), "read");
            var exitAt = Floor(exit.Position);
            // stood in it since before they were all counted: out and in again
            if (Flat(exitAt - Feet) < 2.5f && hidingSpots.Where(p => Flat(p - exitAt) is > 5f and < 9f).MinBy(p => Flat(p - Feet)) is { } step && step != default)
                return (WalkTask(step, 0.6f, "out of the way out, to step in again"), "step out");
            if (Reachable(exitAt)) return (WalkTask(exitAt, 0.6f, "to the way out"), "exit");
            // the way out is shut: a key or a button it knows of, wherever it lies, before looking round
            if (UnblockOr(exitAt) is { } open) return open;
            if (KnownKey() is { } forExit) return (Fetch(forExit, "key"), "key");
            return Explore();
        }
        // the enemies were just called to where the player stands: away from here first
        if (Seconds - calledAt.when < 1.5f && Flat(calledAt.at - Feet) < 6f && LeaveSpot(calledAt.at) is var (away, way))
        {
            calledAt.when -= 2f;
            return (WalkTask(away, 0.8f, $"get away from where the enemies were called, to {Where(away)}", running: true, given: way), "leave");
        }
        var paper = NextPaper();
        // the last picture may set them on the player for good (nothing is left to read that ends it): the way
        // out is opened first, so that from the picture it is one walk to the exit (unless they are on the
        // player already: reading it ends that at least)
        if (paper != null && !Homing && Held == game.m_needPicturesCount - 1 && HarmOf(paper) >= PictureOrder.Sets && OpenTheWayOut() is { } first) return first;
        if (paper != null) return (Fetch(paper, "picture"), "picture");
        var key = KnownKey();
        if (key != null && PathLength(Floor(key.Position)) < 40f) return (Fetch(key, "key"), "key");
        return Explore();
    }

    /// <summary>
    /// What opens the way out while it is shut: a held key on a known locked door, a known power button, a known
    /// key to fetch, or a look round the places not yet looked at (where the key or the button may be). Null
    /// when the way out is open, or nothing more is known or left to look at that could open it.
    /// </summary>
    (IEnumerator<bool>, string)? OpenTheWayOut()
    {
        var exitAt = Floor(exit.Position);
        if (Reachable(exitAt)) return null;
        if (UnblockOr(exitAt) is { } open) return open;
        if (KnownKey() is { } key) return (Fetch(key, "key"), "key");
        int place = Nearest(picturePlaces, visitedPlaces);
        if (place >= 0) return (VisitPlace(place), "place " + place + " (for the way out)");
        int room = Nearest(rooms, visitedRooms);
        if (room >= 0) return (VisitRoom(room), "room " + room + " (for the way out)");
        return null;
    }

    /// <summary>The nearest key it has seen and not taken (null when none).</summary>
    SceneObject KnownKey() => knownItems.Where(o => !o.IsDestroyed && o.GetComponent<Item>() is { } i && IsKey(i)).MinBy(o => Flat(o.Position - Feet));

    /// <summary>
    /// The known picture to take next (<see cref="PictureOrder"/>: a player who has read them before knows a
    /// drawing by its look), of the ones not put off; while the enemies come for the player wherever it is,
    /// only one it reads before they are on it.
    /// </summary>
    SceneObject NextPaper()
    {
        var known = knownPapers.Where(o => !o.IsDestroyed).ToList();
        if (Homing && known.Count > 0 && Recent(HomingMemory).ToList() is { Count: > 0 } coming) known.RemoveAll(o => !ReadsInTime(o, coming));
        if (known.Any(o => !PutOff(o.Position))) known.RemoveAll(o => PutOff(o.Position));
        if (known.Count == 0) return null;
        // one in a dead end waits while an enemy is about near it; the last one only while one was about just
        // now (else, with them walking their rounds near it, it would wait for ever)
        float memory = Homing ? 10f : game.m_needPicturesCount - Held <= 1 ? 6f : 20f;
        // one that may set them on the player, read in a dead end, leaves it cornered there when they come: it waits
        // while anything else is left to read or to look at (every picture place looked at once)
        bool CornersMe(SceneObject o) => HarmOf(o) >= PictureOrder.Sets && Trap(o.Position) > CornerDepth;
        bool elseToDo = known.Any(o => !CornersMe(o)) || !touredOnce && visitedPlaces.Count < picturePlaces.Count;
        bool Risky(SceneObject o) => Trap(o.Position) > 0f && (Recent(memory).Any(r => Flat(r.glimpse.At - o.Position) < (Homing ? 20f : 18f)) || elseToDo && CornersMe(o));
        var facts = known.Select(o => new PictureOrder.Known(HarmOf(o), Flat(o.Position - Feet), Risky(o))).ToList();
        int next = PictureOrder.Next(facts, (a, b) => EnemyWalkBetween(Floor(known[a].Position), Floor(known[b].Position)),
            game.m_needPicturesCount - Held, visitedPlaces.Count >= picturePlaces.Count);
        return next < 0 ? null : known[next];
    }

    /// <summary>Metres into a dead end past which a player caught there by every enemy at once is cornered.</summary>
    const float CornerDepth = 2f;

    /// <summary>Whether every picture place has been looked at once (the tour goes round again after that).</summary>
    bool touredOnce;

    /// <summary>Pictures counted, and the one being read (it counts once it is put away).</summary>
    int Held => Pictures + (interact != null && interact.m_readPaper ? 1 : 0);

    static int HarmOf(SceneObject o) => Harm(o.GetComponent<PicturePaper>()?.m_pictureEffectType);

    /// <summary>How much a picture's effect is to be feared: a call, a draw that may set them on the player, one that surely does.</summary>
    static int Harm(PicturePaper.effectType? effect) => effect switch
    {
        PicturePaper.effectType.EnemyCall => 1,
        PicturePaper.effectType.Random => 2,
        PicturePaper.effectType.RandomBad => 3,
        PicturePaper.effectType.EnemyAlwaysSeePlayer => 4,
        _ => 0,
    };

    /// <summary>A spot some way from a point, out of its sight, near for the player, and the way there (null when none).</summary>
    (Vector3 spot, Vector3[] path)? LeaveSpot(Vector3 from)
    {
        var mine = new WalkField(crawlGrid, Feet, 30f, PlayerCost);
        (Vector3 p, float score)? best = null;
        foreach (var p in hidingSpots)
        {
            float dm = mine.At(p);
            if (float.IsInfinity(dm) || Flat(p - from) < 10f) continue;
            float score = -dm + (LineOfSight(from, p) ? 0f : 15f);
            if (best == null || score > best.Value.score) best = (p, score);
        }
        if (best == null) return null;
        var path = mine.PathTo(best.Value.p);
        return path.Length < 2 ? null : (best.Value.p, path);
    }

    /// <summary>A key is an item a locked door (seen or not) asks for.</summary>
    bool IsKey(Item item) => item.itemID != 0 && scene.FindComponents<AutomaticDoor>().Any(d => d.m_locked && d.m_keyId == item.itemID)
        || scene.FindComponents<InteractObject>().Any(o => o.m_itemToInteractId == item.itemID && !o.m_used);

    (IEnumerator<bool>, string) Explore()
    {
        // the nearest picture place not yet looked at; then the rooms on the patrol route; then round again
        int place = Nearest(picturePlaces, visitedPlaces);
        if (place >= 0) return (VisitPlace(place), "place " + place);
        // picture places behind a door it holds the key to (or has seen the power button of) before the rooms
        var shutAway = picturePlaces.Select(Floor).FirstOrDefault(p => !Reachable(p));
        if (shutAway != default && UnblockOr(shutAway) is { } open) return open;
        int room = Nearest(rooms, visitedRooms);
        if (room >= 0) return (VisitRoom(room), "room " + room);
        var blocked = picturePlaces.Select(Floor).Concat(rooms).FirstOrDefault(p => !Reachable(p));
        if (blocked != default && UnblockOr(blocked) is { } unblock) return unblock;
        touredOnce = true;
        visitedPlaces.Clear();
        visitedRooms.Clear();
        return (Wait(0.5f), "round again");
    }

    /// <summary>
    /// The nearest point by walk not yet visited, keeping away from where an enemy was seen or heard
    /// lately: a point near one, or a walk that passes near one, waits while there are others.
    /// </summary>
    int Nearest(List<Vector3> points, HashSet<int> visited)
    {
        var hot = RecentEnemies(HotMemory).ToList();
        if (Seconds - calledAt.when < HotMemory) hot.Add(calledAt.at);
        int best = -1, fallback = -1;
        float bestLength = float.PositiveInfinity, fallbackLength = float.PositiveInfinity;
        // first the places the player gets to by a way that keeps clear of the enemies about
        var recent = Recent(8f).ToList();
        if (recent.Count > 0)
        {
            var safe = SafeField(recent, 90f, Homing);
            for (int i = 0; i < points.Count; i++)
            {
                if (visited.Contains(i)) continue;
                float length = safe.At(points[i]);
                if (length < bestLength && !hot.Any(h => Flat(points[i] - h) < HotRadius * 0.6f) && !RiskyDeadEnd(points[i]) && !PutOff(points[i])) { bestLength = length; best = i; }
            }
            if (best >= 0) return best;
        }
        for (int i = 0; i < points.Count; i++)
        {
            if (visited.Contains(i)) continue;
            float straight = Flat(points[i] - Feet);
            if (straight >= Math.Min(bestLength, fallbackLength) && straight >= bestLength) continue;
            var path = PathTo(Floor(points[i]), out _);
            if (path.Length == 0) continue;
            float length = Length(path);
            bool risky = hot.Any(h => Flat(points[i] - h) < HotRadius) || !AwayFrom(path, hot, HotRadius * 0.6f) || RiskyDeadEnd(points[i]) || PutOff(points[i]);
            if (!risky && length < bestLength) { bestLength = length; best = i; }
            if (risky && length < fallbackLength) { fallbackLength = length; fallback = i; }
        }
        return best >= 0 ? best : fallback;
    }

    /// <summary>
    /// Whether a place lies in a dead end that an enemy could walk into while the player is there: one was
    /// glimpsed near it lately, or the enemies are set on the player and follow it in.
    /// </summary>
    bool RiskyDeadEnd(Vector3 place)
        => Trap(place) > 0f && (Homing || Recent(20f).Any(r => Flat(r.glimpse.At - place) < 18f));

    readonly Dictionary<int, int> placeTries = new();

    /// <summary>Goals left for later because the way there ran into an enemy, and till when.</summary>
    readonly List<(Vector3 at, float until)> putOff = new();
    const float PutOffSeconds = 15f;
    bool PutOff(Vector3 p) => putOff.Any(o => o.until > Seconds && Flat(Floor(o.at) - Floor(p)) < 3f);

    /// <summary>Seconds an enemy's last known place stays one to keep away from, and how far to keep.</summary>
    const float HotMemory = 25f, HotRadius = 9f;

    /// <summary>Where the enemies were last called to by a picture the player read (they walk there and search), and when.</summary>
    (Vector3 at, float when) calledAt = (default, float.NegativeInfinity);
    PicturePaper.effectType lastEffect = PicturePaper.effectType.Null;

    /// <summary>When a goal is cut off: use a held key on a known locked door, or press a known power button.</summary>
    (IEnumerator<bool>, string)? UnblockOr(Vector3 goal)
    {
        var inventory = game.inventory;
        foreach (var door in knownDoors)
            if (door.m_locked && !door.IsUnlocking && inventory != null && inventory.CheckIfItemPresnt(door.m_keyId))
                return (UseTask(door.SceneObject, "unlock " + door.SceneObject.Name), "unlock");
        foreach (var button in knownButtons)
            if (button.GetComponent<InteractObject>() is { m_used: false } b && (b.autoDoor == null || b.autoDoor.m_needPower))
                return (UseTask(button, "press " + button.Name), "power");
        return null;
    }

    // ----- tasks (each MoveNext is one frame) -----

    IEnumerator<bool> Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) yield return true;
    }

    IEnumerator<bool> VisitPlace(int i)
    {
        var at = picturePlaces[i];
        LastAction = $"look at the picture place at {at}";
        // up to it (a thing on the floor may lie behind a bench or a bed), unless it is plainly bare from here
        var walk = WalkTask(Floor(at), 1.2f, LastAction, stopWhen: () => Flat(at - Feet) < 2.5f && InSight(null, at + new Vector3(0, 0.05f, 0), 2.5f));
        while (walk.MoveNext()) yield return true;
        // a place hidden from here by the desk or the bed beside it: round to a side it shows from
        if (Flat(at - Feet) < 3f && !InSight(null, at + new Vector3(0, 0.05f, 0), PickupSight) && Lookout(at) is { } side)
        {
            var round = WalkTask(side, 0.3f, LastAction + " from another side");
            while (round.MoveNext()) yield return true;
            for (int k = 0; k < 12; k++) yield return true;
        }
        // the walk ended short of it: not looked at yet (unless it never gets nearer)
        if (Flat(at - Feet) > 3f && (placeTries[i] = placeTries.GetValueOrDefault(i) + 1) < 3) yield break;
        visitedPlaces.Add(i);
        // a look around, as a person entering a room does
        for (int k = 0; k < 20; k++) { Turn(9f); yield return true; }
    }

    /// <summary>The nearest place to stand (by walk) from whose eyes a point on the floor is in plain sight, crouched if need be; null when none.</summary>
    Vector3? Lookout(Vector3 place)
    {
        var target = place + new Vector3(0, 0.05f, 0);
        (Vector3 at, float walk)? best = null;
        foreach (float r in new[] { 1.0f, 1.4f, 1.8f })
            for (int k = 0; k < 16; k++)
            {
                var at = Floor(place + new Vector3(MathF.Sin(k * MathF.PI / 8f), 0, MathF.Cos(k * MathF.PI / 8f)) * r);
                bool upright = standGrid.IsWalkable(at);
                if (!upright && !crawlGrid.IsWalkable(at)) continue;
                var eye = at + new Vector3(0, upright ? StandPoint.StandingEye : StandPoint.CrouchedEye, 0);
                var to = target - eye;
                float d = to.Length();
                if (scene.Raycast(eye, to / d, out var hit, d, SightMask) && hit.distance < d - 0.25f) continue;
                float walk = PathLength(at);
                if (!float.IsInfinity(walk) && (best == null || walk < best.Value.walk)) best = (at, walk);
            }
        return best?.at;
    }

    IEnumerator<bool> VisitRoom(int i)
    {
        LastAction = $"walk through the room at {rooms[i]}";
        var walk = WalkTask(rooms[i], 1.5f, LastAction);
        while (walk.MoveNext()) yield return true;
        visitedRooms.Add(i);
        for (int k = 0; k < 40; k++) { Turn(9f); yield return true; }
    }

    /// <summary>
    /// Gets out of an enemy's way: to a spot the player reaches well before the enemy could (so the whole way
    /// there keeps that lead), far for the enemy to walk and out of its sight (a crawl space it does not fit
    /// first of all); running when it has seen the player or is close. There it waits, watching the way the
    /// enemy would come, until nothing has been seen or heard near for a while; when the enemy comes on or
    /// into view of the spot, it moves on to the next.
    /// </summary>
    IEnumerator<bool> Hide(string why)
    {
        hides++;
        float calmSince = Seconds;
        Vector3? spot = null;
        float plannedAt = float.NegativeInfinity;
        bool seenWhenPlanned = false;
        IEnumerator<bool> walk = null, dash = null;
        SceneObject dashFor = null;
        while (true)
        {
            var threats = Recent(Homing ? HomingMemory : seenNow ? 4f : 2f).ToList();
            bool danger = seenNow && !Homing || threats.Any(t => !Homing && WatchesMe(t.glimpse) && !StandsStill(t.enemy)
                || Flat(t.glimpse.At - Feet) < NearWalk && EnemyWalk(t.glimpse.At) < (StandsStill(t.enemy) ? 3f : NearWalk)
                || Homing && HomingOn(t));
            if (danger) calmSince = Seconds;
            // hidden long enough; or, with the enemies coming anyway, far enough ahead of them to go on
            if (Homing ? Seconds - calmSince > 1f : Seconds - calmSince > LieLow && !seenNow) break;
            // with them coming anyway, a picture in safe reach is the way out (reading it ends that), or with the
            // pictures held, the way out itself
            if (Homing && Seconds - paperCheckedAt > 1f)
            {
                paperCheckedAt = Seconds;
                bool exitNext = Held >= game.m_needPicturesCount;
                var paper = exitNext ? null : knownPapers.Where(o => !o.IsDestroyed && ReadsInTime(o, threats)).MinBy(o => Flat(o.Position - Feet));
                bool go = exitNext ? InTime(exit.Position, 0.6f, threats, 0.5f) : paper != null;
                if (go && (dash == null || dashFor != paper))
                {
                    Release();
                    dash = exitNext ? WalkTask(Floor(exit.Position), 0.6f, "to the way out ahead of them", running: true) : Fetch(paper, "picture ahead of them");
                    dashFor = paper;
                    walk = null;
                    spot = null;
                }
                else if (!go && dash != null) { dash = null; Release(); }   // the way there is cut off now: ahead of them again
            }
            if (dash != null)
            {
                if (dash.MoveNext()) { yield return true; continue; }
                break;
            }
            // a new spot when there is none, when this one is seen into or the enemy comes on, and now and then while hunted
            bool spotBad = spot == null || seenNow && !seenWhenPlanned
                || threats.Any(t => Seconds - t.glimpse.When < 0.5f && (Watches(t.glimpse, spot.Value, CrouchedEyes) || Flat(t.glimpse.At - spot.Value) < NearWalk));
            if ((danger || spot == null) && (spotBad || walk == null && Seconds - plannedAt > 1.5f) && Seconds - plannedAt > 0.4f)
            {
                plannedAt = Seconds;
                seenWhenPlanned = seenNow;
                var places = threats.ToList();
                if (places.Count == 0) places.Add((null, new Glimpse(Feet - Flat3(Body.Forward) * 4f, Flat3(Body.Forward), Seconds, false)));   // seen from behind: away from where it must be
                if (SafeSpot(places, seenNow || Homing, spot) is var (n, path) && (spot == null || Flat(n - spot.Value) > 1.5f || walk == null))
                {
                    spot = n;
                    LastAction = $"hide from {string.Join(", ", threats.Select(t => t.enemy.SceneObject.Name).DefaultIfEmpty("an enemy out of sight"))} ({why}) {Where(n)}";
                    walk = WalkTask(n, 0.6f, LastAction, running: player.m_stamina > 20f || seenNow, maxSeconds: 20f, fleeing: true, given: path);
                }
            }
            if (Trace != null && ((int)MathF.Round(Seconds / Dt)) % 20 == 0)
                Trace($"  {Seconds:0.0} s hiding at {Feet} run {player.m_running} stamina {player.m_stamina:0} spot {spot}; enemies {string.Join(", ", game.enemy.Where(e => e.SceneObject.ActiveInHierarchy).Select(e => $"{e.SceneObject.Name} {Flat(e.SceneObject.Position - Feet):0.0} m at {Floor(e.SceneObject.Position)} sees {e.seePlayer} pace {SpeedOf(e):0.0}"))}");
            if (walk != null)
            {
                if (walk.MoveNext()) { yield return true; continue; }
                walk = null;
                Release();
            }
            // in place: down behind what hides it, an eye on the way it would come
            if (!player.crouch && !Homing && spot is { } here && Flat(here - Feet) < 1.5f) engine.Input.Tap("Crouch");
            var near = Recent(3f).Select(t => t.glimpse.At).Cast<Vector3?>().FirstOrDefault();
            if (near is { } p) TurnTowards(p - Feet); else Turn(3f);
            yield return true;
        }
        Release();
    }

    int hides;
    float paperCheckedAt = float.NegativeInfinity;

    /// <summary>Metres within which an enemy that comes for the player wherever it is (the effect in force) is one to keep ahead of.</summary>
    const float HomingKeepOff = 12f;
    /// <summary>Seconds from taking a picture to its effect ending the one in force, to the good.</summary>
    const float ReadSeconds = 1.5f;

    /// <summary>An enemy glimpsed lately that, coming for the player wherever it is, is near enough to keep ahead of (one standing at a crawl space's mouth only when close).</summary>
    bool HomingOn((Enemy enemy, Glimpse glimpse) t)
    {
        float d = Flat(t.glimpse.At - Feet);
        return StandsStill(t.enemy) ? d < NearWalk : d < HomingKeepOff && EnemyWalk(t.glimpse.At) < HomingKeepOff + 4f;
    }

    /// <summary>
    /// Whether the player gets to a picture by a way that keeps clear of the enemies glimpsed lately, and reads
    /// it before any of them could be at its elbow: while they come for it wherever it is, that is the way out.
    /// </summary>
    bool ReadsInTime(SceneObject paper, List<(Enemy enemy, Glimpse glimpse)> threats) => InTime(paper.Position, 1.1f, threats, ReadSeconds);

    /// <summary>
    /// Whether the player gets to within `near` metres of a point by a way that keeps clear of the enemies
    /// glimpsed lately, with `spare` seconds before any of them could be at its elbow there.
    /// </summary>
    bool InTime(Vector3 point, float near, List<(Enemy enemy, Glimpse glimpse)> threats, float spare)
    {
        if (threats.Count == 0) return true;
        var safe = SafeField(threats, 40f, true);
        var theirs = threats.Select(t => (field: EnemyReach(t.glimpse.At, 60f), speed: t.enemy != null ? SpeedOf(t.enemy) : 2.5f)).ToList();
        float mySpeed = MySpeed;
        return Ring(point, near).Any(q => safe.At(q) is var mine && !float.IsInfinity(mine)
            && theirs.Min(t => (t.field.At(q) - ArmLength) / t.speed) - mine / mySpeed > spare);
    }

    /// <summary>Eight points on a circle round a point, on the floor.</summary>
    IEnumerable<Vector3> Ring(Vector3 centre, float radius)
    {
        for (int k = 0; k < 8; k++)
            yield return Floor(centre) + new Vector3(MathF.Sin(k * MathF.PI / 4f), 0, MathF.Cos(k * MathF.PI / 4f)) * radius;
    }

    /// <summary>
    /// How far an enemy at a point has to go to lay hands on the player at each cell: its walk over the floor
    /// (shut doors closed), and into a crawl space only an arm's length, so a spot just inside one is no shelter.
    /// </summary>
    WalkField EnemyReach(Vector3 at, float reach = 50f)
        => new(crawlGrid, at, reach, (x, z, l) =>
        {
            var c = crawlGrid.CellCentre(x, z, l);
            return enemyGrid.IsCarved(c) ? 0f : enemyGrid.IsWalkable(c) ? 1f : 3f;
        });

    /// <summary>
    /// The spot to get to, away from the glimpsed enemies, and the way there. The way only passes cells the
    /// player gets to (at its pace) before any enemy could reach them (at the pace it has been seen to
    /// walk); of the spots so reached, the one far for them and out of their sight, not too far to go, and
    /// behind one that has not seen the player rather than ahead of it. With no such spot (the enemy comes in
    /// through the only door), the one with the most time to spare. Null when nothing can be reached.
    /// </summary>
    (Vector3 spot, Vector3[] path)? SafeSpot(List<(Enemy enemy, Glimpse glimpse)> glimpsed, bool hunted, Vector3? current = null)
    {
        const float Reach = 32f;
        var threats = glimpsed.Select(g => g.glimpse.At).ToList();
        var theirs = glimpsed.Select(g => (field: EnemyReach(g.glimpse.At), speed: g.enemy != null ? SpeedOf(g.enemy) : 2.5f)).ToList();
        float mySpeed = MySpeed;
        float Spare(Vector3 p, float mine)
            => theirs.Count == 0 ? float.PositiveInfinity : theirs.Min(t => (t.field.At(p) - ArmLength) / t.speed) - mine / mySpeed;
        var cost = PlayerCost;
        var safe = SafeField(glimpsed, Reach, hunted);
        // where each would look from as it comes on towards the player: a spot it would see on the way is no hiding place
        var looks = glimpsed.SelectMany(g => LooksOnTheWay(g.glimpse)).ToList();
        float trappedHere = Trap(Feet);
        // with them coming anyway, towards the goal that ends it (the next picture known, or the way out) rather than only away
        var goal = !Homing ? null : Held >= game.m_needPicturesCount ? exit.Position : knownPapers.Where(o => !o.IsDestroyed).Select(o => (Vector3?)o.Position).MinBy(o => Flat(o.Value - Feet));
        var toGoal = goal is { } g0 ? new WalkField(crawlGrid, Floor(g0), 60f, cost) : null;
        (Vector3 p, float score)? best = null;
        foreach (var p in hidingSpots.Concat(SpotsNear(6f)))
        {
            if (Flat(p - Feet) > Reach) continue;
            float dm = safe.At(p);
            if (float.IsInfinity(dm) || dm < 2f) continue;
            float de = theirs.Count == 0 ? 60f : theirs.Min(t => t.field.At(p));
            bool hidden = threats.All(t => !LineOfSight(t, p, CrouchedEyes)) && !looks.Any(g => Watches(g, p, CrouchedEyes));
            // hunted: as far from them as the legs allow, out of sight if it can be (out of sight close by is no
            // use: one that has seen the player keeps coming to where it is); not yet seen: just out of the way, near
            // not yet seen: out of its sight and some way off (one close by turns a corner and sees the player)
            float score = hunted
                ? Math.Min(de, 45f) - 0.4f * dm + (hidden && de > 12f ? 15f : 0f) + (de > 50f ? (Homing ? -30f : 8f) : 0f)
                : Math.Min(de, 20f) - 0.7f * dm + (hidden && de > 6f ? 15f : 0f) + (de > 50f ? 5f : 0f);
            // not into a dead end, where one coming in corners the player; out of one onto a round of rooms when
            // it can (once in one with the way out cut off, as far in as it goes is as good as anywhere)
            float trap = Trap(p);
            if (trappedHere < 1f) score -= trap * (hunted ? 1.5f : 0.8f) + (hunted && trap > 0f ? 15f : 0f);
            else if (trap == 0f) score += hunted ? 25f : 20f;
            // not where they walk to on their rounds
            if (!hunted && rooms.Any(r => Flat(r - p) < 4f)) score -= 8f;
            // one that has not seen the player walks on the way it faces: get behind it, not ahead of it
            if (!hunted)
                foreach (var (_, g) in glimpsed)
                {
                    var to = Floor(p) - g.At;
                    float ahead = Vector3.Dot(g.Facing, Flat3(to));
                    if (ahead > 0.5f && Flat(to) < 25f) score -= 12f;
                    else if (ahead < -0.3f) score += 8f;
                }
            if (toGoal != null) score -= GoalPull * Math.Min(toGoal.At(p), 60f);
            // the spot under way keeps its place unless another is clearly better (no going to and fro)
            if (current is { } c && Flat(c - p) < 1.5f) score += 4f;
            if (best == null || score > best.Value.score) best = (p, score);
        }
        if (best != null)
        {
            var way = safe.PathTo(best.Value.p);
            if (way.Length >= 2) return (best.Value.p, way);
        }
        // cornered: the spot with the most time to spare, out of the dead end if it can be, by a way that keeps
        // as wide of them as the floor allows (one that heads for the player is passed at a run)
        var now = glimpsed.Where(g => Seconds - g.glimpse.When < 1.5f).Select(g => g.glimpse.At).ToList();
        var any = new WalkField(crawlGrid, Feet, Reach, (x, z, l) =>
        {
            float c = cost(x, z, l);
            if (c <= 0 || now.Count == 0) return c;
            var at = crawlGrid.CellCentre(x, z, l);
            float near = now.Min(t => Flat(t - at));
            return near < ArmLength + 1f && Flat(at - Feet) > 0.75f ? 0f : near < 5f ? c * (1f + 2f * (5f - near)) : c;
        });
        (Vector3 p, float spare)? most = null;
        foreach (var p in hidingSpots)
        {
            float dm = any.At(p);
            if (float.IsInfinity(dm) || dm < 2f) continue;
            // out of a dead end past them rather than into its far corner, where they come on to the player anyway
            float spare = Spare(p, dm) + (Trap(p) == 0f ? (trappedHere > 0f ? 8f : 3f) : 0f);
            if (most == null || spare > most.Value.spare) most = (p, spare);
        }
        if (most == null) return null;
        var path = any.PathTo(most.Value.p);
        return path.Length < 2 ? null : (most.Value.p, path);
    }

    /// <summary>Points of a flight's score a metre nearer the goal is worth while the enemies come for the player wherever it is.</summary>
    const float GoalPull = 0.5f;

    /// <summary>Floor the player fits on every metre round it, within a radius (the corner by the door, the gap behind the bed).</summary>
    IEnumerable<Vector3> SpotsNear(float radius)
    {
        var (cx, cz) = crawlGrid.CellOf(Feet);
        int r = (int)(radius / crawlGrid.CellSize);
        for (int dz = -r; dz <= r; dz += 4)
            for (int dx = -r; dx <= r; dx += 4)
                for (int l = 0; l < crawlGrid.LayerCount; l++)
                    if (crawlGrid.IsCellWalkable(cx + dx, cz + dz, l)) yield return crawlGrid.CellCentre(cx + dx, cz + dz, l);
    }

    /// <summary>
    /// The places and facings of an enemy walking on from where it was glimpsed towards the player, every
    /// metre and a half for a dozen metres: where it would look from if it comes this way.
    /// </summary>
    List<Glimpse> LooksOnTheWay(Glimpse g)
    {
        var looks = new List<Glimpse>();
        var path = enemyGrid.CalculatePath(g.At, Feet, out _);
        float along = 0f;
        for (int i = 1; i < path.Length && along < 12f; i++)
        {
            var leg = path[i] - path[i - 1];
            float length = Level(leg);
            if (length < 1e-3f) continue;
            var facing = Flat3(leg);
            for (float k = 1.5f - along % 1.5f; k <= length && along + k < 12f; k += 1.5f)
                looks.Add(new Glimpse(Floor(path[i - 1] + leg * (k / length)), facing, g.When, false, g.Range));
            along += length;
        }
        return looks;
    }

    /// <summary>
    /// How fast the player gets away: at a run while the breath lasts (running makes no sound the enemies hear), else
    /// at a walk; winded (run out of breath, the bar says so), at a walk until the breath is all back.
    /// </summary>
    float MySpeed => !Winded && player.m_stamina > 30f ? player.runSpeed * 0.8f : player.walkSpeed;

    /// <summary>The player ran its breath out and cannot run until it is all back (the stamina bar shows it).</summary>
    bool Winded => player.m_staminaRecovery;

    /// <summary>
    /// Breath kept in hand: a run stops short of running out (which would leave the legs unable to run for the
    /// whole time the breath takes to come back) and starts again once a little more is back.
    /// </summary>
    const float KeepBreath = 6f;

    /// <summary>What a cell costs the player per metre: shut doors are closed, a crawl is slow.</summary>
    Func<int, int, int, float> PlayerCost
    {
        get
        {
            // a door that will not open for the player (locked, jammed, without power) is a wall; one that opens costs a moment
            var shut = scene.FindComponents<AutomaticDoor>().Where(d => d.m_locked || d.m_jamned || d.m_needPower).Select(d => Floor(d.SceneObject.Position)).ToList();
            return (x, z, l) =>
            {
                var c = crawlGrid.CellCentre(x, z, l);
                if (enemyGrid.IsCarved(c)) return shut.Any(d => Flat(d - c) < 1.3f) ? 0f : 1.5f;
                return standGrid.IsWalkable(c) ? 1f : 2f;
            };
        }
    }

    /// <summary>
    /// Metres of walk from the player over the floor it gets to before any enemy glimpsed lately could (at the
    /// paces they have been seen to walk), floor in their sight counted dear: the ways that keep clear of them.
    /// </summary>
    WalkField SafeField(List<(Enemy enemy, Glimpse glimpse)> glimpsed, float reach, bool hunted)
    {
        var theirs = glimpsed.Select(g => (field: EnemyReach(g.glimpse.At, reach + 20f), speed: g.enemy != null ? SpeedOf(g.enemy) : 2.5f)).ToList();
        float mySpeed = MySpeed;
        var seenBy = glimpsed.Select(g => g.glimpse).Where(g => Seconds - g.When < 1f).ToList();
        var baseCost = PlayerCost;
        Func<int, int, int, float> cost = (x, z, l) =>
        {
            float c = baseCost(x, z, l);
            if (c <= 0 || seenBy.Count == 0) return c;
            var at = crawlGrid.CellCentre(x, z, l);
            return seenBy.Any(g => Watches(g, at)) ? c * 2.5f : c;
        };
        // who gets where first goes by the metres walked, not by how dear the floor is counted
        return new WalkField(crawlGrid, Feet, reach, cost,
            theirs.Count == 0 ? null : (x, z, l, mine) => theirs.Min(t => (t.field.AtCell(x, z, l) - ArmLength) / t.speed) - mine / mySpeed > 0.4f, baseCost);
    }

    /// <summary>Metres an enemy walks between two points (60 when it cannot get there).</summary>
    float EnemyWalkBetween(Vector3 from, Vector3 to)
    {
        var path = enemyGrid.CalculatePath(from, to, out var status);
        return status == NavPathStatus.Complete ? Length(path) : 60f;
    }

    static float Length(Vector3[] path)
    {
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Level(path[i] - path[i - 1]);
        return length;
    }

    /// <summary>Whether every stretch of the path stays at least `clearance` metres from every threat.</summary>
    bool AwayFrom(Vector3[] path, List<Vector3> threats, float clearance)
    {
        for (int i = 1; i < path.Length; i++)
            foreach (var t in threats)
                if (DistanceToSegment(t, path[i - 1], path[i]) < Math.Max(clearance, 1.5f)) return false;
        return true;
    }

    IEnumerator<bool> Fetch(SceneObject target, string what)
    {
        LastAction = $"take the {what} {target.Name}";
        var centre = target.GetComponent<BoxCollider>() is { } box ? target.TransformPoint(box.center + new Vector3(0, box.size.Y * 0.3f, 0)) : target.Position;
        fetchTries.TryGetValue(target, out int tries);
        // a thing that will not come under the screen centre from one spot is tried from the next one
        var stand = StandingPointFor(target, centre, tries);
        if (stand == null || tries >= 8) { Trace?.Invoke($"  gives up on {target.Name} for now ({(stand == null ? "nowhere to stand" : "tried eight times")})"); Forget(target); ignored[target] = Seconds; fetchTries[target] = 0; yield break; }
        var walk = WalkTask(stand.Value, 0.25f, LastAction);
        while (walk.MoveNext()) yield return true;
        // a try is a walk that ended (there or stuck short of it), not one broken off to keep out of an enemy's way
        fetchTries[target] = tries + 1;
        if (Flat(stand.Value - Feet) > 0.6f) { Trace?.Invoke($"  did not get to {stand.Value} for {target.Name}, stopped at {Feet}"); yield break; }   // cut short: try again later
        for (int f = 0; f < 600 && Carrying; f++) yield return true;
        var look = LookAt(target, centre);
        while (look.MoveNext()) yield return true;
        engine.Input.Tap("Interect");
        yield return true;
        if (!Carrying)
        {
            Trace?.Invoke($"  could not take {target.Name} from {Feet} (the centre ray meets {CentreHit()?.Path ?? "nothing"})");
            Forget(target);
        }
    }

    void Forget(SceneObject o) { knownPapers.Remove(o); knownItems.Remove(o); }

    readonly Dictionary<SceneObject, int> fetchTries = new();
    /// <summary>Things given up on, and when: after a while they are tried again (a door may have opened, the light changed).</summary>
    readonly Dictionary<SceneObject, float> ignored = new();
    bool Ignored(SceneObject o) => ignored.TryGetValue(o, out var when) && Seconds - when < 60f;

    IEnumerator<bool> UseTask(SceneObject target, string what)
    {
        LastAction = what;
        var centre = target.GetComponent<BoxCollider>() is { } box ? target.TransformPoint(box.center) : target.Position + new Vector3(0, 1.1f, 0);
        // from the nearest place to stand, or, when a door frame gets between the eyes and it from where
        // the walk ended, from the next ones
        for (int tries = 0; tries < 4; tries++)
        {
            var stand = StandingPointFor(target, centre, tries) ?? Floor(target.Position);
            var walk = WalkTask(stand, 0.3f, what);
            while (walk.MoveNext()) yield return true;
            var look = LookAt(target, centre);
            while (look.MoveNext()) yield return true;
            if (CentreHit() == target) break;
        }
        engine.Input.Tap("Interect");
        yield return true;
        for (int f = 0; f < 80; f++) yield return true;   // the unlock takes its second
    }

    // ----- walking -----

    /// <summary>The walk under way to a goal (not a flight), and the corner it heads for: what the look ahead checks.</summary>
    Vector3[] walkPath;
    int walkCorner;
    /// <summary>Where the walk under way (not a flight) goes, and whether it goes by a way clear of the enemies about.</summary>
    Vector3? walkGoal;
    bool walkClear;

    IEnumerator<bool> WalkTask(Vector3 target, float within, string why, bool running = false, float maxSeconds = 90f, Func<bool> stopWhen = null, bool fleeing = false, Vector3[] given = null)
    {
        bool crawl = false, clearWay = false;
        var path = given ?? PathTo(target, out crawl);
        // with enemies about, to a goal by the way that keeps clear of them, when there is one
        if (given == null && !fleeing && path.Length > 0 && Recent(8f).ToList() is { Count: > 0 } about)
        {
            var clear = SafeField(about, 90f, Homing).PathTo(Floor(target));
            if (clear.Length >= 2 && Flat(clear[^1] - Floor(target)) < 1.2f) { given = path = clear; clearWay = true; }
        }
        if (given != null) crawl = given.Any(c => !standGrid.IsWalkable(c)) || Enumerable.Range(1, given.Length - 1).Any(i => !standGrid.Clear(given[i - 1], given[i]));
        if (path.Length == 0) yield break;
        if (!fleeing) { walkPath = path; walkCorner = 1; walkGoal = target; walkClear = clearWay; }
        var crouch = SetCrouch(crawl);
        while (crouch.MoveNext()) yield return true;
        SetRun(running && !crawl);
        int corner = 1, stuckChecks = 0, stuckTimes = 0, postureFrames = 0, doorFrames = 0;
        var lastPos = Body.Position;
        for (float t = 0; t < maxSeconds; t += Dt)
        {
            if (Flat(Body.Position - target) <= within || (stopWhen != null && stopWhen())) break;
            while (corner < path.Length - 1 && Flat(Body.Position - path[corner]) < CornerReach) corner++;
            if (!fleeing) { walkPath = path; walkCorner = corner; }
            var aim = path[Math.Min(corner, path.Length - 1)];
            if (corner >= path.Length - 1 && Flat(Body.Position - aim) < CornerReach) break;
            // a shut door that opens by hand, on the way: stop, look at it, use it, and go on when it has swung
            if (++doorFrames >= 8 && ShutDoorAhead(aim) is { } door)
            {
                doorFrames = 0;
                engine.Input.SetPlatformAxis("Vertical", 0f);
                var panel = door.SceneObject.Position + new Vector3(0, 1.1f, 0);
                var look = LookAt(door.SceneObject, panel);
                while (look.MoveNext()) yield return true;
                if (!door.IsOpen) engine.Input.Tap("Interect");
                for (int k = 0; k < 60; k++) yield return true;
                continue;
            }
            float turn = TurnTowards(aim - Body.Position);
            engine.Input.SetPlatformAxis("Vertical", MathF.Abs(turn) < 25f ? 1f : 0.15f);
            // on a crawl path, down only where the way ahead is too low to stand; up (and running) elsewhere
            if (crawl && ++postureFrames >= 10)
            {
                postureFrames = 0;
                bool low = !StandingRoomAhead(aim);
                if (low != player.crouch) engine.Input.Tap("Crouch");
            }
            // away from an enemy that sees the player: at a run while the breath lasts; to a goal, at a run
            // while more than half the breath is left (the rest is kept for getting away)
            bool brisk = !fleeing && player.m_stamina > (Homing ? 20f : player.m_running ? 50f : 80f);
            SetRun((running || fleeing && seenNow || brisk) && !player.crouch);
            yield return true;
            if (((int)(t / Dt)) % 30 == 29)
            {
                if (Vector3.Distance(lastPos, Body.Position) < 0.1f && ++stuckChecks >= 2)
                {
                    // caught on a corner (or a door that does not open): back off and plan wider of things
                    engine.Input.SetPlatformAxis("Vertical", -1f);
                    engine.Input.SetPlatformAxis("Horizontal", stuckTimes++ % 2 == 0 ? 1f : -1f);
                    for (int k = 0; k < 24; k++) yield return true;
                    engine.Input.SetPlatformAxis("Horizontal", 0f);
                    if (stuckTimes > 4) break;
                    path = PathTo(target, out crawl, roomy: true);
                    if (path.Length == 0) break;
                    var again = SetCrouch(crawl);
                    while (again.MoveNext()) yield return true;
                    corner = 1;
                    stuckChecks = 0;
                }
                lastPos = Body.Position;
            }
        }
        engine.Input.SetPlatformAxis("Vertical", 0f);
        if (!fleeing) { walkPath = null; walkClear = false; }
    }

    /// <summary>A shut manual door within reach between the player and the next corner.</summary>
    Door ShutDoorAhead(Vector3 aim)
    {
        foreach (var door in scene.FindComponents<Door>())
        {
            if (door.IsOpen) continue;
            var at = Floor(door.SceneObject.Position);
            float d = Flat(at - Feet);
            if (d > 2.2f || d < 0.3f) continue;
            if (DistanceToSegment(at, Feet, Floor(aim)) < 1.0f || Flat(at - Floor(aim)) < 1.0f) return door;
        }
        return null;
    }

    /// <summary>
    /// Whether there is head room to stand from here along the way to the aim: crouched, up again only
    /// once the low ceiling is well behind (so the body does not bob up and down under an edge).
    /// </summary>
    bool StandingRoomAhead(Vector3 aim)
    {
        var from = Feet;
        var dir = Floor(aim) - from;
        dir.Y = 0;
        float d = Level(dir);
        if (d > 1e-3f) dir /= d;
        float look = player.crouch ? 1.6f : 1.0f;
        for (float k = 0; k <= look; k += 0.4f)
            if (LowCeiling(from + dir * Math.Min(k, d))) return false;
        return true;
    }

    /// <summary>Something solid over the floor below a standing player's head.</summary>
    bool LowCeiling(Vector3 floorPoint)
        => scene.Raycast(floorPoint + new Vector3(0, 0.3f, 0), Vector3.UnitY, out _, player.normalHeight - 0.25f, SightMask);

    bool Reachable(Vector3 to) => !float.IsInfinity(PathLength(to));

    float PathLength(Vector3 to)
    {
        var path = PathTo(to, out _);
        if (path.Length == 0) return float.PositiveInfinity;
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Level(path[i] - path[i - 1]);
        return length;
    }

    /// <summary>
    /// The standing path when it gets there (or next to it, for things on furniture), else the crouched
    /// one through the crawl spaces; neither through a door that will not open. Empty when nothing gets there.
    /// </summary>
    Vector3[] PathTo(Vector3 to, out bool crawl, bool roomy = false)
    {
        var goal = Floor(to);
        crawl = false;
        foreach (var grid in roomy ? new[] { roomyGrid, standGrid } : new[] { enemyGrid, standGrid })
        {
            var path = grid.CalculatePath(Feet, goal, out var status);
            if (status != NavPathStatus.Invalid && path.Length > 0 && Flat(path[^1] - goal) < 1.2f && !ThroughShutDoor(path, goal)) return path;
        }
        var low = crawlGrid.CalculatePath(Feet, goal, out var lowStatus);
        if (lowStatus != NavPathStatus.Invalid && low.Length > 0 && Flat(low[^1] - goal) < 1.2f && !ThroughShutDoor(low, goal)) { crawl = true; return low; }
        return Array.Empty<Vector3>();
    }

    /// <summary>
    /// Whether a path, or the last step from its end to the goal (a way out just behind a door), crosses a door
    /// the bot knows will not open for it (locked, jammed or without power).
    /// </summary>
    bool ThroughShutDoor(Vector3[] path, Vector3 goal)
    {
        path = path.Append(goal).ToArray();
        foreach (var door in scene.FindComponents<AutomaticDoor>())
        {
            bool shut = door.m_locked || door.m_jamned || door.m_needPower;
            if (!shut) continue;
            var d = Floor(door.SceneObject.Position);
            for (int i = 1; i < path.Length; i++)
                if (DistanceToSegment(d, path[i - 1], path[i]) < 0.7f) return true;
        }
        return false;
    }

    float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Floor(b) - Floor(a);
        float len = ab.LengthSquared();
        float t = len < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Floor(p) - Floor(a), ab) / len, 0f, 1f);
        return Flat(Floor(a) + ab * t - Floor(p));
    }

    // ----- the body's inputs -----

    void Idle()
    {
        engine.Input.SetPlatformAxis("Vertical", 0f);
        engine.Input.SetPlatformAxis("Horizontal", 0f);
    }

    void Release()
    {
        Idle();
        SetRun(false);
    }

    void SetRun(bool on)
    {
        on &= !Winded && player.m_stamina > (player.m_running ? KeepBreath : 2f * KeepBreath);
        if (player.m_running != on) engine.Input.Tap("Run");
    }

    IEnumerator<bool> SetCrouch(bool down)
    {
        if (player.crouch == down) yield break;
        for (int i = 0; i < 3 && player.crouch != down; i++)
        {
            engine.Input.Tap("Crouch");
            yield return true;
        }
        for (int i = 0; i < 18; i++) yield return true;   // the capsule and the eyes settle
    }

    void Turn(float degrees) => engine.Touch.AddLook(new Vector2(degrees / Math.Max(player.mouseSensetivity, 1e-3f), 0f));

    float TurnTowards(Vector3 direction)
    {
        if (Level(direction) < 1e-4f) return 0f;
        float want = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        float missing = Wrap(want - Body.EulerAngles.Y);
        Turn(Math.Clamp(missing, -TurnPerFrame, TurnPerFrame));
        return missing;
    }

    IEnumerator<bool> LookAt(SceneObject target, Vector3 point)
    {
        for (int f = 0; f < 180; f++)
        {
            var to = point - Eye.Position;
            float yawMissing = Wrap(MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg - Body.EulerAngles.Y);
            float pitchMissing = Wrap(MathF.Atan2(-to.Y, Level(to)) * MathUtil.Rad2Deg - Eye.EulerAngles.X);
            // the pick ray on the thing is enough, however the eyes still sway
            if (CentreHit() == target) yield break;
            float yaw = Math.Clamp(yawMissing, -TurnPerFrame, TurnPerFrame), pitch = Math.Clamp(pitchMissing, -TurnPerFrame, TurnPerFrame);
            engine.Touch.AddLook(new Vector2(yaw, -pitch) / Math.Max(player.mouseSensetivity, 1e-3f));
            yield return true;
        }
    }

    SceneObject CentreHit()
        => interact != null && scene.Raycast(Eye.Position, Eye.Forward, out var hit, interact.rayDistance, interact.interactLayers) ? hit.sceneObject : null;

    /// <summary>Where to stand to take or use the thing: the nearest by walk, or after failed tries the next nearest.</summary>
    Vector3? StandingPointFor(SceneObject target, Vector3 centre, int skip = 0)
    {
        var places = StandPoint.Candidates(scene, target, centre, standGrid, crawlGrid, (interact?.rayDistance ?? 2.5f) - 0.2f,
            interact?.interactLayers ?? Layers.DefaultRaycastMask, PathLength, StandPoint.WideRings);
        return places.Count == 0 ? null : places[skip % places.Count];
    }

    /// <summary>The point on the floor under p (the floor it stands on or over, of whichever storey).</summary>
    Vector3 Floor(Vector3 p) => crawlGrid.TryGetFloor(p, out float y) ? new(p.X, y, p.Z) : p;
    static Vector3 Flat3(Vector3 v) { var f = new Vector3(v.X, 0, v.Z); return f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f); }
    /// <summary>
    /// How far apart two places are for the bot's judgement: across the floor, and a storey between them
    /// counts as a long way (an enemy on the floor below is not at its elbow).
    /// </summary>
    static float Flat(Vector3 v) => Level(v) + MathF.Max(0f, MathF.Abs(v.Y) - StoreyApart) * 6f;

    /// <summary>Height between two places past which they are on different floors, metres.</summary>
    const float StoreyApart = 1.5f;

    /// <summary>Distance across the floor plan alone.</summary>
    static float Level(Vector3 v) => new Vector2(v.X, v.Z).Length();

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
