using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A bot that plays a loaded level through the player's own inputs: the move and look axes, the run and
/// crouch buttons and "Interect". What it knows is what a player who has walked the level before knows,
/// and what it sees and hears now:
/// <list type="bullet">
/// <item>the level's floor plan: the scene's walkable grid (baked for the enemies) and two grids of its
/// own for the player's capsule, standing and crouched (the crouched one goes through crawl spaces);</item>
/// <item>the places where pictures and pills may lie, the patrol route's rooms, and the way out;</item>
/// <item>pictures, keys and power buttons only once they are in plain sight (a clear line from the eyes,
/// near enough to make out), and doors once it has seen them;</item>
/// <item>enemies only when they are in sight in front of it or near enough to be heard, and the cue every
/// player gets, that an enemy has seen them (the heartbeat and the sting:
/// <see cref="GameControll.SomeEnemySeePlayer"/>).</item>
/// </list>
/// It tours the picture places nearest first, takes the pictures it sees, takes keys and uses them on the
/// locked doors it found, presses power buttons when a goal is cut off, and heads for the exit once it
/// holds the pictures the exit asks for. When an enemy sees it, or one comes too close, it runs to the
/// spot that puts the most floor between them (a crawl space the enemy cannot enter above all), crouches
/// there and waits until nothing has been seen for a while.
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
    readonly HashSet<int> visitedPlaces = new(), visitedRooms = new();
    readonly HashSet<SceneObject> knownPapers = new(), knownItems = new(), knownButtons = new();
    readonly HashSet<AutomaticDoor> knownDoors = new();
    readonly List<Vector3> fleeSpots = new();
    readonly Dictionary<Enemy, (Vector3 at, float when)> lastSeenEnemies = new();
    readonly HashSet<Enemy> inSightNow = new();
    readonly Dictionary<Enemy, (Vector3 at, float when, bool still)> anchors = new();

    /// <summary>Seconds of play (after the intro).</summary>
    public float Seconds { get; private set; }
    /// <summary>How many times an enemy came to see the player (each start of being seen).</summary>
    public int Sightings { get; private set; }
    /// <summary>What the bot did last, for the report of a run that went wrong.</summary>
    public string LastAction { get; private set; } = "";

    /// <summary>Called with each task the bot takes up (for a designer watching one run).</summary>
    public Action<string> Trace;

    bool seenNow;
    float lastSeenAt = float.NegativeInfinity;
    float calmUntil;

    const float Dt = 1f / 60f;
    const float TurnPerFrame = 6f, CornerReach = 0.3f;
    /// <summary>How far the torch and the eyes make out a picture or a key, metres.</summary>
    const float PickupSight = 10f;
    /// <summary>How far an enemy in front shows in the dark, and how near one is heard from any side.</summary>
    const float EnemySight = 16f, EnemyHeard = 10f;
    /// <summary>An enemy this near (in sight or heard) is a reason to get away, seen or not.</summary>
    const float DangerDistance = 5f;
    /// <summary>An enemy in sight this near and turned towards the player is about to see it.</summary>
    const float WatchDistance = 12f;
    /// <summary>How far inside a hiding place is out of reach of an enemy at its edge, metres (its catching distance and some).</summary>
    const float HidingDepth = 2.2f;
    /// <summary>The most room a way out keeps from an enemy, metres.</summary>
    const float FleeClearance = 5f;
    /// <summary>Seconds to lie low after the last sign of an enemy.</summary>
    const float LieLow = 4f;
    const float StandingEye = 1.62f, CrouchedEye = 0.72f;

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
        if (route != null) foreach (var p in route.Children) rooms.Add(Floor(p.Position));
        // hiding spots: every few metres of floor the player can reach (asking bakes the grid)
        crawlGrid.IsWalkable(Feet);
        for (int l = 0; l < crawlGrid.LayerCount; l++)
            for (int x = 0; x < crawlGrid.Width; x += 12)
                for (int z = 0; z < crawlGrid.Depth; z += 12)
                    if (crawlGrid.IsCellWalkable(x, z, l)) fleeSpots.Add(crawlGrid.CellCentre(x, z, l));
        // and every hiding place: floor a crouching player reaches and a standing enemy does not (under a
        // bed, behind a cupboard's curtain), a few cells in from its edge
        for (int l = 0; l < crawlGrid.LayerCount; l++)
            for (int x = 0; x < crawlGrid.Width; x += 3)
                for (int z = 0; z < crawlGrid.Depth; z += 3)
                {
                    if (!crawlGrid.IsCellWalkable(x, z, l)) continue;
                    var p = crawlGrid.CellCentre(x, z, l);
                    if (!enemyGrid.IsWalkable(p) && !standGrid.IsWalkable(p) && !enemyGrid.SamplePosition(p, 0.6f, out _)) fleeSpots.Add(p);
                }
    }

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
            if (--perceiveIn <= 0) { Perceive(); perceiveIn = 6; }
            if (InDanger() && taskName != "flee") { Release(); task = Flee(); taskName = "flee"; Trace?.Invoke($"{Seconds:0.0} s at {Feet}: flee ({dangerWhy})"); }
            if (task == null || !task.MoveNext())
            {
                (task, taskName) = NextTask();
                Trace?.Invoke($"{Seconds:0.0} s at {Feet}: {taskName}");
                if (task == null || !task.MoveNext()) { Release(); Idle(); }
            }
            Frame();
        }
        Trace?.Invoke("left lying: " + string.Join(", ", scene.FindComponents<PicturePaper>().Select(p => $"{p.SceneObject.Name} at {p.SceneObject.Position}")));
        return Won ? "won" : Caught ? "caught" : "timeout";
    }

    void Frame()
    {
        frame(Dt);
        Seconds += Dt;
        bool seen = game.SomeEnemySeePlayer();
        if (seen && !seenNow) Sightings++;
        if (seen) lastSeenAt = Seconds;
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
        inSightNow.Clear();
        foreach (var e in game.enemy)
        {
            if (e == null || !e.SceneObject.ActiveInHierarchy) continue;
            var at = e.SceneObject.Position;
            float d = Vector3.Distance(Floor(at), Feet);
            var to = at + new Vector3(0, 1.2f, 0) - eye;
            bool inFront = Vector3.Dot(Vector3.Normalize(new Vector3(to.X, 0, to.Z)), Flat3(Body.Forward)) > 0.34f;
            bool clear = !scene.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length(), SightMask) ;
            bool sighted = inFront && d < EnemySight && clear;
            // where it stood ten seconds ago: one that stands still (at an action, or stuck) is walked round, not fled
            if (!anchors.TryGetValue(e, out var anchor) || Seconds - anchor.when > 10f) anchors[e] = (Floor(at), Seconds, anchors.TryGetValue(e, out var old) && Flat(old.at - Floor(at)) < 1f);
            if (sighted) inSightNow.Add(e);
            if (d < EnemyHeard || sighted) lastSeenEnemies[e] = (Floor(at), Seconds);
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

    /// <summary>Enemies heard or seen in the last moments, where they were.</summary>
    IEnumerable<Vector3> RecentEnemies(float within)
        => lastSeenEnemies.Where(kv => Seconds - kv.Value.when < within && kv.Key.SceneObject.ActiveInHierarchy).Select(kv => kv.Value.at);

    string dangerWhy = "";
    /// <summary>Flights since the last picture: each lies low longer, so an enemy that lingers on the way gets time to move on.</summary>
    int flees, picturesAtLastFlee;
    float LieLowFor => LieLow * MathF.Pow(1.6f, Math.Min(flees, 6));

    bool InDanger()
    {
        dangerWhy = "seen";
        // under the picture that shows the player to every enemy wherever it is, being seen says nothing
        // new: only an enemy near by its steps is a reason to run (a player read that picture too)
        if (seenNow && game.m_currentEffect != PicturePaper.effectType.EnemyAlwaysSeePlayer) return true;
        foreach (var (e, (at, when)) in lastSeenEnemies)
        {
            if (Seconds - when > 0.3f || !e.SceneObject.ActiveInHierarchy) continue;
            float d = Flat(at - Feet);
            // near by its steps: only when it could walk here soon (not behind a wall, not outside a crawl space)
            bool still = anchors.TryGetValue(e, out var anchor) && anchor.still;
            if (d < (still ? 2.5f : DangerDistance) && EnemyWalk(at) < DangerDistance * 1.6f) { dangerWhy = $"{e.SceneObject.Name} {d:0.0} m away"; return true; }
            // one in sight that would see the player if it looked: near, and turned this way
            if (!inSightNow.Contains(e)) continue;
            var facing = Vector3.Dot(Flat3(e.SceneObject.Forward), Flat3(Feet - at));
            if (d < (still ? WatchDistance / 2 : WatchDistance) && facing > 0.5f) { dangerWhy = $"{e.SceneObject.Name} {d:0.0} m away, turned this way"; return true; }
        }
        return false;
    }

    /// <summary>Metres an enemy walks from a point to the player (infinite when it cannot get there).</summary>
    float EnemyWalk(Vector3 from)
    {
        var path = enemyGrid.CalculatePath(from, Feet, out var status);
        return status == NavPathStatus.Complete || (path.Length > 0 && Flat(path[^1] - Feet) < 1f) ? Length(path) : float.PositiveInfinity;
    }

    // ----- choosing what to do -----

    (IEnumerator<bool>, string) NextTask()
    {
        // lie low a while after a scare
        if (Pictures != picturesAtLastFlee) { flees = 0; picturesAtLastFlee = Pictures; }
        if (Seconds < calmUntil || Seconds - lastSeenAt < LieLow) return (LieLowTask(), "lie low");
        if (Carrying) return (Wait(0.2f), "read");

        if (Pictures >= game.m_needPicturesCount)
        {
            var exitAt = Floor(exit.Position);
            if (Reachable(exitAt)) return (WalkTask(exitAt, 0.6f, "to the way out"), "exit");
            return UnblockOr(exitAt) ?? Explore();
        }
        var paper = knownPapers.Where(o => !o.IsDestroyed).MinBy(o => Flat(o.Position - Feet));
        if (paper != null) return (Fetch(paper, "picture"), "picture");
        var key = knownItems.Where(o => !o.IsDestroyed && o.GetComponent<Item>() is { } i && IsKey(i)).MinBy(o => Flat(o.Position - Feet));
        if (key != null && PathLength(Floor(key.Position)) < 40f) return (Fetch(key, "key"), "key");
        return Explore();
    }

    /// <summary>A key is an item a locked door (seen or not) asks for.</summary>
    bool IsKey(Item item) => item.itemID != 0 && scene.FindComponents<AutomaticDoor>().Any(d => d.m_locked && d.m_keyId == item.itemID)
        || scene.FindComponents<InteractObject>().Any(o => o.m_itemToInteractId == item.itemID && !o.m_used);

    (IEnumerator<bool>, string) Explore()
    {
        // the nearest picture place not yet looked at; then the rooms on the patrol route; then round again
        int place = Nearest(picturePlaces, visitedPlaces);
        if (place >= 0) return (VisitPlace(place), "place " + place);
        int room = Nearest(rooms, visitedRooms);
        if (room >= 0) return (VisitRoom(room), "room " + room);
        var blocked = picturePlaces.Select(Floor).Concat(rooms).FirstOrDefault(p => !Reachable(p));
        if (blocked != default && UnblockOr(blocked) is { } unblock) return unblock;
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
        int best = -1, fallback = -1;
        float bestLength = float.PositiveInfinity, fallbackLength = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            if (visited.Contains(i)) continue;
            float straight = Flat(points[i] - Feet);
            if (straight >= Math.Min(bestLength, fallbackLength) && straight >= bestLength) continue;
            var path = PathTo(Floor(points[i]), out _);
            if (path.Length == 0) continue;
            float length = Length(path);
            bool risky = hot.Any(h => Flat(points[i] - h) < HotRadius) || !AwayFrom(path, hot, HotRadius * 0.6f);
            if (!risky && length < bestLength) { bestLength = length; best = i; }
            if (risky && length < fallbackLength) { fallbackLength = length; fallback = i; }
        }
        return best >= 0 ? best : fallback;
    }

    /// <summary>Seconds an enemy's last known place stays one to keep away from, and how far to keep.</summary>
    const float HotMemory = 25f, HotRadius = 9f;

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
        visitedPlaces.Add(i);
        // a look around, as a person entering a room does
        for (int k = 0; k < 20; k++) { Turn(9f); yield return true; }
    }

    IEnumerator<bool> VisitRoom(int i)
    {
        LastAction = $"walk through the room at {rooms[i]}";
        var walk = WalkTask(rooms[i], 1.5f, LastAction);
        while (walk.MoveNext()) yield return true;
        visitedRooms.Add(i);
        for (int k = 0; k < 40; k++) { Turn(9f); yield return true; }
    }

    IEnumerator<bool> LieLowTask()
    {
        LastAction = "lie low";
        SetRun(false);
        var crouch = SetCrouch(true);
        while (crouch.MoveNext()) yield return true;
        float until = Math.Max(calmUntil, lastSeenAt + LieLow);
        while (Seconds < until)
        {
            // keep an eye on the way it would come
            var near = RecentEnemies(2f).Cast<Vector3?>().FirstOrDefault();
            if (near is { } p) TurnTowards(p - Feet); else Turn(3f);
            yield return true;
        }
    }

    /// <summary>Runs to the spot with the most floor between the player and the enemy, crouches there and lies low.</summary>
    IEnumerator<bool> Flee()
    {
        var threats = RecentEnemies(3f).ToList();
        if (threats.Count == 0) threats.Add(Feet - Flat3(Body.Forward) * 4f);   // seen from behind: away from where it must be
        flees++;
        var spot = FleeSpot(threats);
        LastAction = $"get away from {string.Join(", ", threats)} to {spot}";
        calmUntil = Seconds + LieLow;
        SetRun(true);
        var walk = WalkTask(spot, 0.8f, LastAction, running: true, maxSeconds: 25f);
        float planned = Seconds;
        while (walk.MoveNext())
        {
            calmUntil = Seconds + LieLowFor;
            if (Trace != null && ((int)(Seconds / Dt)) % 30 == 0)
                Trace($"  {Seconds:0.0} s flee at {Feet} run {player.m_running} stamina {player.m_stamina:0} crouch {player.crouch}; enemies {string.Join(", ", game.enemy.Where(e => e.SceneObject.ActiveInHierarchy).Select(e => $"{Flat(e.SceneObject.Position - Feet):0.0} m at {e.SceneObject.Position}"))}");
            yield return true;
            // still seen after a while: the enemy has moved, so has the best way out
            if (seenNow && Seconds - planned > 1.5f)
            {
                threats = RecentEnemies(1f).ToList();
                if (threats.Count == 0) continue;
                spot = FleeSpot(threats);
                walk = WalkTask(spot, 0.8f, LastAction, running: true, maxSeconds: 25f);
                planned = Seconds;
            }
        }
        SetRun(false);
        calmUntil = Seconds + LieLowFor;
    }

    Vector3 FleeSpot(List<Vector3> threats)
    {
        var me = Feet;
        float now = threats.Min(t => Flat(t - me));
        var scored = new List<(Vector3 p, float score)>();
        foreach (var p in fleeSpots)
        {
            float mine = Flat(p - me);
            if (mine < 4f || mine > 30f) continue;
            float theirs = threats.Min(t => Flat(p - t));
            float score = theirs - 0.6f * mine;
            if (!enemyGrid.IsWalkable(p))
            {
                // a hiding place the enemy does not fit: worth it with time to crawl in, but one that sees the
                // player go in follows it to the edge, and a shallow one is within its reach from there
                bool deep = !enemyGrid.SamplePosition(p, HidingDepth, out _);
                if (seenNow && !deep) continue;
                if (now > 6f) score += 6f;
            }
            scored.Add((p, score));
        }
        (Vector3 p, float score)? best = null;
        var nearestThreat = threats.MinBy(t => Flat(t - me));
        foreach (var (p, guess) in scored.OrderByDescending(s => s.score).Take(16))
        {
            var path = PathTo(p, out _);
            if (path.Length == 0) continue;
            // a way out never runs past the enemy: no point of it comes nearer to one than the player stands
            // now, or than a few metres (in a house of small rooms no way keeps as far as a distant enemy is)
            if (!AwayFrom(path, threats, MathF.Min(now - 0.5f, FleeClearance))) continue;
            float length = Length(path);
            // how far the enemy has to walk there (a spot it cannot reach counts as far)
            var theirPath = enemyGrid.CalculatePath(nearestThreat, p, out var status);
            float theirs = status == NavPathStatus.Complete ? Length(theirPath) : 40f;
            float score = Math.Min(theirs, 40f) - 0.6f * length;
            if (best == null || score > best.Value.score) best = (p, score);
        }
        if (best != null) return best.Value.p;
        // nowhere good: straight away from the nearest
        var nearest = threats.MinBy(t => Flat(t - me));
        var back = me + Flat3(me - nearest + new Vector3(0.01f, 0, 0)) * 6f;
        return crawlGrid.SamplePosition(back, 4f, out var on) ? Floor(on) : me;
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
        fetchTries[target] = tries + 1;
        // a thing that will not come under the screen centre from one spot is tried from the next one
        var stand = StandingPointFor(target, centre, tries);
        if (stand == null || tries >= 8) { Forget(target); ignored[target] = Seconds; fetchTries[target] = 0; yield break; }
        var walk = WalkTask(stand.Value, 0.25f, LastAction);
        while (walk.MoveNext()) yield return true;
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
        var stand = StandingPointFor(target, centre) ?? Floor(target.Position);
        var walk = WalkTask(stand, 0.3f, what);
        while (walk.MoveNext()) yield return true;
        var look = LookAt(target, centre);
        while (look.MoveNext()) yield return true;
        engine.Input.Tap("Interect");
        yield return true;
        for (int f = 0; f < 80; f++) yield return true;   // the unlock takes its second
    }

    // ----- walking -----

    IEnumerator<bool> WalkTask(Vector3 target, float within, string why, bool running = false, float maxSeconds = 90f, Func<bool> stopWhen = null)
    {
        var path = PathTo(target, out bool crawl);
        if (path.Length == 0) yield break;
        var crouch = SetCrouch(crawl);
        while (crouch.MoveNext()) yield return true;
        SetRun(running && !crawl);
        int corner = 1, stuckChecks = 0, stuckTimes = 0, postureFrames = 0, doorFrames = 0;
        var lastPos = Body.Position;
        for (float t = 0; t < maxSeconds; t += Dt)
        {
            if (Flat(Body.Position - target) <= within || (stopWhen != null && stopWhen())) break;
            while (corner < path.Length - 1 && Flat(Body.Position - path[corner]) < CornerReach) corner++;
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
            SetRun(running && !player.crouch);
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
            if (status != NavPathStatus.Invalid && path.Length > 0 && Flat(path[^1] - goal) < 1.2f && !ThroughShutDoor(path)) return path;
        }
        var low = crawlGrid.CalculatePath(Feet, goal, out var lowStatus);
        if (lowStatus != NavPathStatus.Invalid && low.Length > 0 && Flat(low[^1] - goal) < 1.2f && !ThroughShutDoor(low)) { crawl = true; return low; }
        return Array.Empty<Vector3>();
    }

    /// <summary>Whether a path crosses a door the bot knows will not open for it (locked, jammed or without power).</summary>
    bool ThroughShutDoor(Vector3[] path)
    {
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
        if (player.m_running != on) engine.Input.Tap("Run");
    }

    IEnumerator<bool> SetCrouch(bool down)
    {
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

    /// <summary>
    /// About a metre from the thing, on reachable floor, with the thing in plain sight from the eyes: the
    /// nearest by walk, or after failed tries the next nearest.
    /// </summary>
    Vector3? StandingPointFor(SceneObject target, Vector3 centre, int skip = 0)
    {
        float reach = (interact?.rayDistance ?? 2.5f) - 0.2f;
        int mask = interact?.interactLayers ?? Layers.DefaultRaycastMask;
        var candidates = new List<(Vector3 at, float walk)>();
        // round the thing on the floor of its own storey
        float storey = Floor(centre).Y;
        foreach (float r in new[] { 1.0f, 1.3f, 0.75f, 1.6f, 1.9f })
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                var at = Floor(new Vector3(centre.X + r * MathF.Sin(a), storey, centre.Z + r * MathF.Cos(a)));
                bool standing = standGrid.IsWalkable(at);
                if (!standing && !crawlGrid.IsWalkable(at)) continue;
                var eye = at + new Vector3(0, standing ? StandingEye : CrouchedEye, 0);
                var to = centre - eye;
                if (!scene.Raycast(eye, Vector3.Normalize(to), out var hit, reach, mask) || hit.sceneObject != target) continue;
                float walk = PathLength(at);
                if (!float.IsInfinity(walk)) candidates.Add((at, walk));
            }
        if (candidates.Count == 0) return null;
        var ordered = candidates.OrderBy(c => c.walk).ToList();
        return ordered[skip % ordered.Count].at;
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
