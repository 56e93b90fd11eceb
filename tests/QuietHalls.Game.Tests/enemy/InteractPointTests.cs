using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

/// <summary>
/// Interact points in the code-built level: a point's collider hangs at 2.3–2.7 m over its start pose (so
/// the upward sweep meets it once the radius reaches across), the pose faces +X, and the enemy holds its
/// template's hand props. The enemy starts at (10, 0, 10) facing +Z, with the player far behind it.
/// </summary>
public class InteractPointTests
{
    static readonly Vector3 EnemyAt = new(10, 0, 10);
    const int ActionId = 2;

    static EnemyWorld Level(out Enemy e, Action<Enemy> setUp = null)
    {
        var w = new EnemyWorld();
        w.AddPlayer(new Vector3(10, 1, -30));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(45, 0, 40));
        e = w.AddEnemy(EnemyAt, 0, x =>
        {
            x.m_useEnemyInteractPoints = true;
            x.m_radiusToFindInteractObjects = 6f;
            setUp?.Invoke(x);
        });
        return w;
    }

    static EnemyInteractPoint Point(EnemyWorld w, Vector3 pose, bool forSearch = false, float mid = 1f, float end = 3f, int prop = 1, bool once = false, string name = "Point")
    {
        var o = w.Scene.CreateObject(name);
        o.Tag = "Interact";
        o.Position = pose + new Vector3(0, 2.5f, 0);
        o.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        var at = w.Scene.CreateObject("Pose", o);
        at.Position = pose;
        at.Rotation = MathUtil.FromEuler(0, 90, 0);
        var p = o.AddComponent<EnemyInteractPoint>();
        p.m_enemyStartActionPoint = at;
        p.m_useIfSearch = forSearch;
        p.m_waitTimeToMidleEvent = mid;
        p.m_waitTimeToEndEvent = end;
        p.m_enemyHandItemId = prop;
        p.m_enemyAnimatorActionId = ActionId;
        p.m_usingOnceTime = once;
        return p;
    }

    static void Search(Enemy e, Vector3 at)
    {
        e.searchPlayer = true;
        e.lastSawPoint = at;
        e.m_currentSearchTime = 100f;
    }

    public static TheoryData<string, bool, bool, float, bool> Claims => new()
    {
        // case, enemy searching, point for searchers, metres from the searched spot to the pose, claimed
        { "patrolling, ordinary point", false, false, 0f, true },
        { "patrolling, point for searchers", false, true, 0f, false },
        { "searching, ordinary point", true, false, 15f, false },
        { "searching, point for searchers 15 m from the spot", true, true, 15f, true },
        { "searching, point for searchers 16 m from the spot", true, true, 16f, false },
    };

    [Theory, MemberData(nameof(Claims))]
    public void Who_claims_a_point_depends_on_searching_and_on_how_far_the_searched_spot_is(string name, bool searching, bool forSearch, float spotDistance, bool claimed)
    {
        using var w = Level(out var e);
        var pose = EnemyAt + new Vector3(1.5f, 0, 1f);
        var p = Point(w, pose, forSearch);
        w.Start();
        if (searching) Search(e, pose + new Vector3(spotDistance, 0, 0));
        w.Run(0.7f);   // more than a whole swing of the radius
        Assert.True(claimed == (e.m_interactPoint == p), name);
        Assert.Equal(claimed, p.m_alreadyUsed);
        // a searcher that claims gives up the search for the point
        if (searching) Assert.Equal(!claimed, e.searchPlayer);
    }

    [Fact]
    public void The_radius_swings_at_20_metres_a_second_past_its_bounds_and_a_radius_of_0_finds_nothing()
    {
        using var w = Level(out var e, x => x.m_radiusToFindInteractObjects = 1f);
        var p = Point(w, EnemyAt);
        p.SceneObject.Position = EnemyAt + new Vector3(0, 0.8f, 0);   // straight overhead within the reach: a ray up would hit it
        w.Start();
        e.radDegres = 1;
        e.m_findRadius = 0.3125f;
        const float dt = 1f / 64f;   // 0.3125 m a frame, exactly
        w.Engine.Frame(dt);
        Assert.Equal((0f, 0), (e.m_findRadius, e.radDegres));
        Assert.Null(e.m_interactPoint);
        w.Engine.Frame(dt);
        Assert.Same(p, e.m_interactPoint);

        var radii = new List<(float, int)>();
        e.m_interactPoint = null;
        p.m_enemyAI = null;
        e.m_useEnemyInteractPoints = true;
        p.SceneObject.SetActive(false);
        for (int i = 0; i < 8; i++) { w.Engine.Frame(dt); radii.Add((e.m_findRadius, e.radDegres)); }
        Assert.Equal(new[] { (0.625f, 0), (0.9375f, 0), (1.25f, 1), (0.9375f, 1), (0.625f, 1), (0.3125f, 1), (0f, 0), (0.3125f, 0) }, radii);
    }

    [Fact]
    public void An_action_eases_into_the_pose_shows_the_prop_at_the_middle_step_and_hides_it_with_the_end_hook()
    {
        using var w = Level(out var e);
        var p = Point(w, EnemyAt + new Vector3(2f, 0, 1.5f), mid: 1f, end: 3f, prop: 1);
        var prop = e.m_enemyHandsObjects[1];
        var log = new List<string>();
        p.EnemyStartEvent.AddListener(() => log.Add($"start used={p.m_used} agent={e.agent.enabled} action={e.animator.GetInteger("ActionId")}"));
        p.EnemyMidleEvent.AddListener(() => log.Add($"middle prop={prop.ActiveSelf}"));
        p.EnemyEndEvent.AddListener(() => log.Add($"end prop={prop.ActiveSelf} point={e.m_interactPoint != null} agent={e.agent.enabled} action={e.animator.GetInteger("ActionId")} using={e.m_enemyUsingPoint}"));
        w.Start();
        var pose = p.m_enemyStartActionPoint;

        // within the stopping distance the enemy closes on the pose by 1.5 × the frame time of what is left
        Assert.True(w.RunUntil(() => e.m_interactPoint == p && Vector3.Distance(e.SceneObject.Position, pose.Position) <= 0.5f, 10f) > 0, $"{e.SceneObject.Position} {e.m_interactPoint} {e.m_findRadius} {e.wpID}");
        // (a real agent stands still within its stopping distance; this one would walk on)
        var agent = e.agent;
        float speed = agent.speed;
        agent.speed = 0f;
        var before = e.SceneObject.Position;
        w.Step();
        Assert.False(e.m_enemyUsingPoint);   // still turning: 90 degrees off
        var expected = Vector3.Lerp(before, pose.Position, 1.5f * EnemyWorld.Dt);
        Assert.True(Vector3.Distance(expected, e.SceneObject.Position) < 1e-4f, $"{e.SceneObject.Position} instead of {expected}");
        Assert.True(w.RunUntil(() => e.m_enemyUsingPoint, 10f) > 0);
        agent.speed = speed;
        Assert.Equal(pose.Position, e.SceneObject.Position);
        Assert.Equal(pose.Rotation, e.SceneObject.Rotation);
        Assert.Same(e, p.m_enemyAI);
        Assert.Equal(new[] { $"start used=True agent=False action={ActionId}" }, log);

        Assert.InRange(w.RunUntil(() => prop.ActiveSelf, 2f), 1f - EnemyWorld.Dt, 1f + EnemyWorld.Dt);
        Assert.InRange(w.RunUntil(() => !prop.ActiveSelf, 3f), 2f - EnemyWorld.Dt, 2f + EnemyWorld.Dt);
        Assert.Equal("end prop=False point=False agent=True action=0 using=False", log[^1]);
        Assert.False(p.m_used);   // may be used again
        Assert.Equal(-1, e.wpID);
        w.Step();
        Assert.Equal(0, e.wpID);  // it walks on from the next frame
        w.Run(2f);
        Assert.Null(e.m_interactPoint);   // not the same point straight away

        // once it has walked to a way point, the point may draw it again
        e.SceneObject.Position = e.wayPoints[e.wpID].Position;
        w.Step();
        Assert.Null(e.m_lastInteractPoint);
        // a metre nearer the pose than the start: from there the swinging radius meets the point's box before it
        // reaches across under it (a sweep that starts in the box passes it over)
        e.SceneObject.Position = EnemyAt + new Vector3(1, 0, 1);
        Assert.True(w.RunUntil(() => e.m_interactPoint == p, 2f) > 0);
    }

    [Fact]
    public void A_sighting_two_seconds_into_an_action_breaks_it_at_once_and_the_chase_starts_that_frame()
    {
        using var w = Level(out var e);
        var p = Point(w, EnemyAt + new Vector3(2f, 0, 1.5f), mid: 1f, end: 3f);
        int ends = 0;
        p.EnemyEndEvent.AddListener(() => ends++);
        w.Start();
        Assert.True(w.RunUntil(() => e.m_enemyUsingPoint, 10f) > 0);
        w.Run(2f);
        var prop = e.m_enemyHandsObjects[1];
        Assert.True(prop.ActiveSelf);

        // the pose faces +X: the player steps in front of it
        var seen = e.SceneObject.Position + new Vector3(5, 1, 0);
        w.Player.SceneObject.Position = seen;
        w.Step();
        Assert.True(e.seePlayer);
        Assert.False(prop.ActiveSelf);
        Assert.False(e.m_enemyUsingPoint);
        Assert.Null(e.m_interactPoint);
        Assert.Equal(0, e.animator.GetInteger("ActionId"));
        Assert.True(e.agent.enabled);
        Assert.Equal(seen, e.agent.destination);
        w.Run(2f);
        Assert.Equal(0, ends);
        Assert.False(p.m_used);
    }

    [Fact]
    public void A_point_held_by_one_enemy_is_not_claimed_by_another_and_a_claim_dropped_on_the_way_frees_it()
    {
        using var w = Level(out var first);
        var second = w.AddEnemy(EnemyAt + new Vector3(2.5f, 0, 0), 0, x => { x.m_useEnemyInteractPoints = true; x.m_radiusToFindInteractObjects = 6f; });
        var p = Point(w, EnemyAt + new Vector3(1.25f, 0, 1f));   // as near to one as to the other
        w.Start();
        foreach (var e in w.Enemies) e.agent.speed = 0.1f;   // crawl, so the walk takes a while
        Assert.True(w.RunUntil(() => p.m_alreadyUsed, 5f) > 0);
        var holder = w.Enemies.Single(e => e.m_interactPoint == p);
        var other = holder == first ? second : first;
        w.Run(1f);
        Assert.Null(other.m_interactPoint);

        // called away before it got there: only its claim goes; the point runs nothing and is free again
        holder.CallEnemy(new Vector3(-20, 0, -20));
        Assert.Null(holder.m_interactPoint);
        Assert.False(p.m_used);
        Assert.Equal(0, holder.animator.GetInteger("ActionId"));
        Assert.True(p.IsFree);
        Assert.True(w.RunUntil(() => other.m_interactPoint == p, 5f) > 0);
    }

    [Fact]
    public void A_point_without_a_pose_is_reported_and_never_claimed()
    {
        using var w = Level(out var e);
        var p = Point(w, EnemyAt + new Vector3(1.5f, 0, 1f));
        p.m_enemyStartActionPoint = null;
        w.Start();
        w.Run(1f);
        Assert.True(w.Engine.Log.ErrorMentions("Point", "m_enemyStartActionPoint"));
        Assert.Null(e.m_interactPoint);   // a claim of it would hold the enemy for good
    }

    [Fact]
    public void A_once_only_point_is_used_once()
    {
        using var w = Level(out var e);
        var p = Point(w, EnemyAt + new Vector3(2f, 0, 1.5f), mid: 0.2f, end: 0.5f, once: true);
        var other = Point(w, EnemyAt + new Vector3(-30f, 0, 1.5f), name: "Far");
        w.Start();
        Assert.True(w.RunUntil(() => e.m_enemyUsingPoint, 10f) > 0);
        Assert.True(w.RunUntil(() => !e.m_enemyUsingPoint, 2f) > 0);
        Assert.True(p.m_used);
        Assert.False(p.IsFree);
        e.m_lastInteractPoint = other;   // even with another point used since, this one stays done
        w.Run(2f);
        Assert.NotSame(p, e.m_interactPoint);
    }
}
