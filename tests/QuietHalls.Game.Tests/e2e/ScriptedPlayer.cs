using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// Plays "Level1" the way a person at the keyboard does: walks the corners of paths the navigation grid
/// computes (steering with the look axis and holding "Vertical"), crouches where only a crawl gets
/// through, looks at a thing until it sits under the screen centre and presses "Interect".
/// </summary>
public sealed class ScriptedPlayer
{
    readonly Level1Run run;
    readonly List<string> trail = new();
    NavGrid crawlGrid;

    /// <summary>Degrees the player turns at most in one frame (a brisk mouse).</summary>
    const float TurnPerFrame = 6f;
    /// <summary>Metres from a corner at which the walk takes the next one.</summary>
    const float CornerReach = 0.3f;

    public ScriptedPlayer(Level1Run run) { this.run = run; }

    PlayerController Player => run.Player;
    Interact Interact => run.Scene.FindComponent<Interact>();
    Engine Engine => run.Engine;
    SceneObject Body => Player.SceneObject;
    SceneObject Eye => Player.cameraTransform;
    Vector3 Feet => new(Body.Position.X, 0f, Body.Position.Z);

    /// <summary>What the walk did, for failure messages.</summary>
    public string Trail => string.Join("\n", trail.TakeLast(12));

    /// <summary>Metres of path from the player to a point on the standing grid, or of the crawl path when only crawling reaches it.</summary>
    public float PathLength(Vector3 to)
    {
        var path = PathTo(to, out _);
        // a path that stops short (behind a shut door) does not get there at all
        if (path.Length == 0 || Flat(path[^1] - to) > 1.5f) return float.PositiveInfinity;
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Vector3.Distance(path[i - 1], path[i]);
        return length;
    }

    /// <summary>
    /// The level's own grid's path (baked for the enemies) when it ends at the point, or next to it for
    /// things on furniture; else the path on a grid baked for the crouching player's capsule, which goes
    /// through the crawl spaces. After getting stuck on a corner, a grid baked with room to spare around
    /// the player's own capsule.
    /// </summary>
    Vector3[] PathTo(Vector3 to, out bool crawl, bool roomy = false)
    {
        var floorPoint = new Vector3(to.X, 0f, to.Z);
        crawl = false;
        var level = run.Scene.GetService<NavGrid>();
        var standing = (roomy ? Roomy : level).CalculatePath(Feet, floorPoint, out var status);
        if (roomy && ThroughShutDoor(standing)) standing = level.CalculatePath(Feet, floorPoint, out status);
        if (status == NavPathStatus.Complete || (standing.Length > 0 && Flat(standing[^1] - floorPoint) < 1.2f)) return standing;
        var low = Crawl.CalculatePath(Feet, floorPoint, out var lowStatus);
        if (lowStatus == NavPathStatus.Invalid || ThroughShutDoor(low) || (standing.Length > 0 && Flat(low[^1] - floorPoint) >= Flat(standing[^1] - floorPoint) - 0.1f)) return standing;
        crawl = true;
        return low;
    }

    /// <summary>
    /// The player's own grids know nothing of doors: a path on them that crosses a door the level's grid
    /// has closed (a shut manual door, one that is locked, jammed or without power) is no way at all.
    /// </summary>
    bool ThroughShutDoor(Vector3[] path)
    {
        var level = run.Scene.GetService<NavGrid>();
        for (int i = 1; i < path.Length; i++)
        {
            float length = Vector3.Distance(path[i - 1], path[i]);
            for (float d = 0f; d < length; d += 0.25f)
                if (level.IsCarved(Vector3.Lerp(path[i - 1], path[i], d / length))) return true;
        }
        return false;
    }

    NavGrid roomyGrid;
    NavGrid Roomy => roomyGrid ??= PlayerGrid(Player.normalHeight + 0.05f, 0.2f);
    NavGrid Crawl => crawlGrid ??= PlayerGrid(Player.crouchHeight + 0.05f, 0.05f);

    NavGrid PlayerGrid(float height, float spare)
    {
        var grid = new NavGrid { AgentRadius = Player.GetComponent<CharacterBody>().radius + spare, AgentHeight = height };
        ((ISceneService)grid).Attach(run.Scene);
        return grid;
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Walks the path to a point until the player stands within `within` metres of it (on the floor plane).
    /// Re-plans when the body gets stuck. False when the time runs out or the player is caught.
    /// </summary>
    public bool WalkTo(Vector3 target, float within, float maxSeconds = 90f)
    {
        var path = PathTo(target, out bool crawl);
        trail.Add($"walk {Body.Position} -> {target} ({path.Length} corners{(crawl ? ", crawling" : "")})");
        SetCrouch(crawl);
        int corner = 1, frames = (int)(maxSeconds / Level1Run.Dt), stuckFrames = 0, stuckTimes = 0;
        var lastPos = Body.Position;
        for (int f = 0; f < frames; f++)
        {
            // caught, or the level is won: either way the player moves no more
            if (Player.lockedByDying) { trail.Add($"locked for good at {Body.Position}"); Stop(); return false; }
            if (Flat(Body.Position - target) <= within) { Stop(); return true; }
            while (corner < path.Length - 1 && Flat(Body.Position - path[corner]) < CornerReach) corner++;
            var aim = path.Length == 0 ? target : path[Math.Min(corner, path.Length - 1)];
            // a thing on furniture: the path ends beside it, as near as the floor goes
            if (corner >= path.Length - 1 && Flat(Body.Position - aim) < CornerReach) { Stop(); return true; }
            float turn = TurnTowards(aim - Body.Position);
            // slow down to turn on the spot rather than walk wide of a doorway
            Engine.Input.SetPlatformAxis("Vertical", MathF.Abs(turn) < 25f ? 1f : 0.15f);
            run.Step();
            if (f % 30 == 29)
            {
                if (Vector3.Distance(lastPos, Body.Position) < 0.1f && ++stuckFrames >= 2)
                {
                    // caught on a corner: back off a step, as a person would, and plan wider of things
                    trail.Add($"stuck at {Body.Position}, backing off and re-planning with room to spare");
                    Engine.Input.SetPlatformAxis("Vertical", -1f);
                    Engine.Input.SetPlatformAxis("Horizontal", (stuckTimes++ % 2 == 0) ? 1f : -1f);
                    run.Run(0.4f);
                    Engine.Input.SetPlatformAxis("Horizontal", 0f);
                    path = PathTo(target, out crawl, roomy: true);
                    SetCrouch(crawl);
                    corner = 1;
                    stuckFrames = 0;
                }
                lastPos = Body.Position;
            }
        }
        trail.Add($"out of time at {Body.Position}");
        Stop();
        return false;
    }

    void Stop()
    {
        Engine.Input.SetPlatformAxis("Vertical", 0f);
        run.Step();
    }

    /// <summary>Crouches or stands up through the "Crouch" button (standing needs head room: it waits for it).</summary>
    void SetCrouch(bool down)
    {
        for (int i = 0; i < 3 && Player.crouch != down; i++)
        {
            Engine.Input.Tap("Crouch");
            run.Step();
        }
        run.Run(0.3f);   // the capsule and the camera settle to the new height
    }

    /// <summary>Turns the body by up to a frame's worth towards a direction (on the floor plane); the yaw still missing.</summary>
    float TurnTowards(Vector3 direction)
    {
        if (Flat(direction) < 1e-4f) return 0f;
        float want = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        float missing = Wrap(want - Body.EulerAngles.Y);
        float step = Math.Clamp(missing, -TurnPerFrame, TurnPerFrame);
        Engine.Touch.AddLook(new Vector2(step / Player.LookGain, 0f));
        return missing;
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    /// <summary>
    /// Looks at a point with the look axes (yaw on the body, pitch on the camera) until the centre ray of the
    /// interaction hits the object; true when it does.
    /// </summary>
    public bool LookAt(SceneObject target, Vector3 point, float maxSeconds = 3f)
    {
        for (int f = 0; f < (int)(maxSeconds / Level1Run.Dt); f++)
        {
            var to = point - Eye.Position;
            float yawMissing = Wrap(MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg - Body.EulerAngles.Y);
            float wantPitch = MathF.Atan2(-to.Y, Flat(to)) * MathUtil.Rad2Deg;   // positive looks down
            float pitchMissing = Wrap(wantPitch - Eye.EulerAngles.X);
            if (MathF.Abs(yawMissing) < 0.5f && MathF.Abs(pitchMissing) < 0.5f && CentreHit() == target) return true;
            float yaw = Math.Clamp(yawMissing, -TurnPerFrame, TurnPerFrame), pitch = Math.Clamp(pitchMissing, -TurnPerFrame, TurnPerFrame);
            // the look axis: x turns right, y looks up
            Engine.Touch.AddLook(new Vector2(yaw, -pitch) / Player.LookGain);
            run.Step();
        }
        var left = point - Eye.Position;
        trail.Add($"could not get {target.Path} under the screen centre from {Eye.Position} (yaw {Body.EulerAngles.Y}, pitch {Eye.EulerAngles.X}, wanted {MathF.Atan2(left.X, left.Z) * MathUtil.Rad2Deg}, {MathF.Atan2(-left.Y, Flat(left)) * MathUtil.Rad2Deg}); the centre ray hits {CentreHit()?.Path ?? "nothing"}");
        return false;
    }

    /// <summary>What the interaction's pick ray from the screen centre meets first.</summary>
    public SceneObject CentreHit()
    {
        var interact = Interact;
        return run.Scene.Raycast(Eye.Position, Eye.Forward, out var hit, interact.rayDistance, interact.interactLayers) ? hit.sceneObject : null;
    }

    /// <summary>Walks up to a pick-up, waits for the hands to be free, puts it under the screen centre and presses "Interect".</summary>
    public bool Fetch(SceneObject target)
    {
        var centre = target.GetComponent<BoxCollider>() is { } box ? target.TransformPoint(box.center) : target.Position;
        var interact = Interact;
        if (!Use(target, centre, waitForFreeHands: true)) return false;
        bool picked = interact.m_paper?.SceneObject == target || interact.m_item?.SceneObject == target;
        trail.Add($"{(picked ? "picked" : "pressed interact at, but did not pick,")} {target.Path}");
        return picked;
    }

    /// <summary>
    /// Walks to where the point on a thing (a door's leaf, a switch) shows under the screen centre within
    /// reach, looks at it and presses "Interect" once. False when it cannot get there or cannot aim at it.
    /// </summary>
    public bool Use(SceneObject target, Vector3 point, bool waitForFreeHands = false)
    {
        var stand = StandingPointFor(target, point);
        if (stand == null) { trail.Add($"no place to stand and see {target.Path}"); return false; }
        if (!WalkTo(stand.Value, within: 0.2f)) return false;
        var interact = Interact;
        for (int f = 0; waitForFreeHands && f < 900 && (interact.m_readPaper || interact.m_takeItem); f++) run.Step();
        if (!LookAt(target, point)) return false;
        Engine.Input.Tap("Interect");
        run.Step();
        trail.Add($"used {target.Path}");
        return true;
    }

    /// <summary>A door's use: aims at the middle of its leaf, a hand's height up.</summary>
    public bool UseDoor(SceneObject door) => Use(door, door.Find("Hinge/Leaf").Position + new Vector3(0, -0.1f, 0));

    /// <summary>
    /// What the way out of "Level1" asks before the exit hall opens: through the lobby's manual door into the
    /// cafeteria (and the ward's opened on the way back), the scare in the security room frees the washroom's
    /// jammed door, the key on its cabinet opens the locked boiler room, and the breaker in there powers the
    /// exit hall's door. Each step waits for the door it needs; false (with the trail) when one fails.
    /// </summary>
    public bool OpenTheWay()
    {
        var washroom = run.Find("Doors/WashroomDoor").GetComponent<AutomaticDoor>();
        var boiler = run.Find("Doors/BoilerDoor").GetComponent<AutomaticDoor>();
        var exit = run.Find("Doors/ExitHallDoor").GetComponent<AutomaticDoor>();
        if (!OpenManualDoor("Doors/WardDoor") || !OpenManualDoor("Doors/CafeDoor")) return false;
        if (!WalkTo(run.Find("Scares/SecurityScare").Position, within: 0.8f)) return false;
        if (!run.RunUntil(() => !washroom.m_jamned, 2f)) { trail.Add("the scare did not free the washroom door"); return false; }
        var key = run.Find("Items/StoresKey");
        if (key != null)
        {
            if (!Fetch(key)) return false;
            if (!run.RunUntil(() => !Interact.m_takeItem, 6f)) { trail.Add("the key never reached the inventory"); return false; }
        }
        if (!UseDoor(boiler.SceneObject)) return false;
        if (!run.RunUntil(() => !boiler.m_locked, 2f)) { trail.Add($"the boiler door stayed locked (tip: {Tip})"); return false; }
        var breaker = run.Find("Power/Breaker");
        if (!Use(breaker, breaker.Position)) return false;
        if (exit.m_needPower) { trail.Add($"the breaker did not power the exit hall's door (tip: {Tip})"); return false; }
        return true;
    }

    /// <summary>Uses a shut manual door and waits for it to stand open.</summary>
    public bool OpenManualDoor(string path)
    {
        var door = run.Find(path).GetComponent<Door>();
        if (door.IsOpen) return true;
        if (!UseDoor(door.SceneObject)) return false;
        if (!door.IsOpen) { trail.Add($"{path} did not open"); return false; }
        run.RunUntil(() => !door.m_doorAnimation.IsPlaying(), 2f);
        return true;
    }

    /// <summary>The tip line's text as it shows now ("" when hidden).</summary>
    public string Tip
    {
        get
        {
            var tip = run.Find("UI/Controls/Tip");
            return tip.ActiveSelf ? tip.GetComponent<Label>().text : "";
        }
    }

    /// <summary>Where a person would stand to take a thing: the nearest such place by walk (see <see cref="StandPoint"/>).</summary>
    Vector3? StandingPointFor(SceneObject target, Vector3 centre)
    {
        var interact = Interact;
        var places = StandPoint.Candidates(run.Scene, target, centre, run.Scene.GetService<NavGrid>(), Crawl, interact.rayDistance - 0.2f,
            interact.interactLayers, PathLength, StandPoint.NearRings);
        return places.Count == 0 ? null : places[0];
    }
}

public static class Level1RunSteps
{
    /// <summary>Steps until the condition holds, at most the given seconds; whether it came to hold.</summary>
    public static bool RunUntil(this Level1Run run, Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(maxSeconds / Level1Run.Dt); i++)
        {
            if (condition()) return true;
            run.Step();
        }
        return condition();
    }
}
