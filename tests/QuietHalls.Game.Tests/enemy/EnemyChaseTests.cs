/*
 * Covers what an enemy does once it has seen, lost or been called away from the player. A seen
 * player is followed for half of lostTime after leaving the view, then lastSawPoint is searched
 * for a while, and then the patrol picks a way point through wpID. Vector3.Zero in lastSawPoint
 * means there is nothing to search, which the tests at the world origin rely on. Each test moves
 * the player or calls CallEnemy between steps and reads the flags, the agent's destination and the
 * time taken.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemyChaseTests
{
    static readonly Vector3 EnemyAt = new(10, 0, 10);

    /// <summary>
    /// Returns after one step with the player already seen, and asserts it, so that a bad placement
    /// fails here and not later in the test.
    /// </summary>
    static (EnemyWorld w, Enemy e) SeenPlayer(Vector3 playerAt, Action<Enemy> setUp = null)
    {
        var w = new EnemyWorld();
        w.AddPlayer(playerAt);
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt, 0, setUp);
        w.Start();
        w.Step();
        Assert.True(e.seePlayer);
        return (w, e);
    }

    [Fact]
    public void A_lost_player_is_followed_for_half_the_lost_time_towards_where_they_are()
    {
        // its agent walks it without turning it, so a player behind it stays out of its view
        var (w, e) = SeenPlayer(EnemyAt + new Vector3(0, 1, 8), x => { x.lostTime = 4f; x.GetComponent<NavAgent>().angularSpeed = 0; });
        using var _ = w;
        var hidden = EnemyAt + new Vector3(3, 1, -10); // behind the enemy: out of its view
        w.Player.SceneObject.Position = hidden;
        // Half of 4 s is a budget of 2 s: at 1.9 s the enemy still follows, and at 2.1 s it has
        // given up.
        w.Run(1.9f);
        Assert.True(e.seePlayer);
        Assert.Equal(hidden, e.agent.destination);
        w.Run(0.2f);
        Assert.False(e.seePlayer);
        Assert.True(e.searchPlayer);
        // The hidden place steered the agent but was never recorded: the search goes to where the
        // player was last in view.
        Assert.Equal(EnemyAt + new Vector3(0, 1, 8), e.lastSawPoint);
    }

    [Fact]
    public void The_search_waits_half_the_patrol_time_near_the_last_seen_point_then_patrols()
    {
        // These give 0.1 s of following and a wait of 1.5 s at the search point.
        var (w, e) = SeenPlayer(EnemyAt + new Vector3(0, 1, 8), x => { x.lostTime = 0.2f; x.patrolTime = 3f; x.walkSpeed = 4f; });
        using var _ = w;
        var seenAt = e.lastSawPoint;
        w.Player.SceneObject.Position = EnemyAt + new Vector3(0, 1, -20);
        Assert.True(w.RunUntil(() => !e.seePlayer, 1f) > 0);
        // The point is 1 m above the floor, so being within 2 m of it means about 1.7 m along the
        // ground.
        float arrival = w.RunUntil(() => Vector3.Distance(e.SceneObject.Position, seenAt) <= 2f, 10f);
        Assert.True(arrival > 0);
        Assert.True(e.searchPlayer);
        float waited = w.RunUntil(() => !e.searchPlayer, 5f);
        // Two frames of slack either way, because both the arrival and the end of the wait are
        // only noticed on whole steps.
        Assert.InRange(waited, 1.5f - 2 * EnemyWorld.Dt, 1.5f + 2 * EnemyWorld.Dt);
        Assert.Equal(Vector3.Zero, e.lastSawPoint);
        w.Step();
        Assert.Equal(0, e.wpID); // a way point is chosen on the next frame
    }

    [Fact]
    public void A_player_last_seen_at_the_world_origin_leaves_nothing_to_search()
    {
        using var w = new EnemyWorld();
        // The player stands exactly on the origin, so the recorded point equals the value for "no
        // point".
        w.AddPlayer(Vector3.Zero);
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(new Vector3(0, 0, -5), 0, x => x.lostTime = 1f);
        w.Start();
        w.Step();
        Assert.True(e.seePlayer);
        w.Player.SceneObject.Position = new Vector3(0, 0, -20);
        Assert.True(w.RunUntil(() => !e.seePlayer, 2f) > 0);
        Assert.False(e.searchPlayer);
        // The enemy skips the search when it loses the player, and on that frame no way point is
        // chosen yet.
        Assert.Equal(-1, e.wpID);
    }

    [Fact]
    public void Always_seeing_never_loses_the_player_and_walks_to_them_before_a_first_sighting()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(EnemyAt + new Vector3(0, 1, -10)); // behind
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        // walked without turning: what is behind stays behind; a follow budget of half of 4 s
        var e = w.AddEnemy(EnemyAt, 0, x => { x.GetComponent<NavAgent>().angularSpeed = 0; x.lostTime = 4f; });
        w.Start();
        e.alwaysSeePlayer = true;
        w.Step();
        // The player is behind the enemy and has not been sighted, so the enemy goes to them as a
        // search and not as a chase.
        Assert.False(e.seePlayer);
        Assert.True(e.searchPlayer);
        Assert.Equal(w.Player.SceneObject.Position, e.agent.destination);

        w.Player.SceneObject.Position = EnemyAt + new Vector3(0, 1, 8); // in view: seen once
        w.Step();
        Assert.True(e.seePlayer);
        w.Player.SceneObject.Position = EnemyAt + new Vector3(0, 1, -30);
        // Far longer than the 2 s budget, so the follow time cannot have been running down while
        // alwaysSeePlayer was set.
        w.Run(5f);
        Assert.True(e.seePlayer);

        // the effect's end resets the patrol but the follow counter still has its full budget to run
        e.alwaysSeePlayer = false;
        e.ResetPatrol();
        w.Run(1.9f);
        Assert.True(e.seePlayer);
        w.Run(0.2f);
        Assert.False(e.seePlayer);
    }

    [Fact]
    public void A_call_is_ignored_while_seeing_and_otherwise_sends_the_enemy_searching()
    {
        var (w, e) = SeenPlayer(EnemyAt + new Vector3(0, 1, 8));
        using var _ = w;
        var seenAt = e.lastSawPoint;
        e.CallEnemy(new Vector3(30, 0, 30));
        Assert.Equal(seenAt, e.lastSawPoint);

        using var w2 = new EnemyWorld();
        w2.AddPlayer(EnemyAt + new Vector3(0, 1, -30));
        w2.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        // The call is 10 m away. At 5 m/s the 8 m up to the 2 m radius take about 1.6 s, inside
        // the 5 s limit.
        var e2 = w2.AddEnemy(EnemyAt, 0, x => x.walkSpeed = 5f);
        w2.Start();
        w2.Step();
        var callAt = new Vector3(10, 0, 20);
        e2.CallEnemy(callAt);
        Assert.True(e2.searchPlayer);
        w2.Step();
        Assert.Equal(callAt, e2.agent.destination);
        // the search counter was 0 after the last reset: the first frame within 2 m ends the search
        float t = w2.RunUntil(() => !e2.searchPlayer, 5f);
        Assert.True(t > 0);
        // The search ends on the first frame inside 2 m, so the enemy may overshoot by part of a
        // step; 1.8 leaves room for that.
        Assert.InRange(Vector3.Distance(e2.SceneObject.Position, callAt), 1.8f, 2f);
    }

    [Fact]
    public void A_call_to_the_world_origin_cancels_at_the_next_step()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(EnemyAt + new Vector3(0, 1, -30));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt);
        w.Start();
        w.Step();
        e.CallEnemy(Vector3.Zero);
        Assert.True(e.searchPlayer);
        // The call itself sets searchPlayer; only the next step finds the point to be zero and
        // drops the search.
        w.Step();
        Assert.False(e.searchPlayer);
    }

    [Fact]
    public void A_call_during_a_point_action_breaks_it_without_its_end_hook()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(EnemyAt + new Vector3(0, 1, -30));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(50, 0, 40));
        var e = w.AddEnemy(EnemyAt);
        var prop = e.m_enemyHandsObjects[0];   // the template's candle
        var pointObj = w.Scene.CreateObject("Point");
        var point = pointObj.AddComponent<EnemyInteractPoint>();
        point.m_enemyStartActionPoint = w.Scene.CreateObject("Pose", pointObj);
        point.m_enemyStartActionPoint.Position = EnemyAt;
        point.m_enemyHandItemId = 0;
        point.m_enemyAnimatorActionId = 3;
        point.m_waitTimeToMidleEvent = 1f;
        point.m_waitTimeToEndEvent = 3f;
        bool ended = false;
        point.EnemyEndEvent.AddListener(() => ended = true);
        w.Start();
        // Hidden after the start, so finding it active later proves that the point's action showed
        // it.
        prop.SetActive(false);
        // Enemy and point must refer to each other, and the enemy must be marked as using the
        // point, before the action starts; the test sets by hand what this state needs.
        e.m_interactPoint = point;
        point.m_enemyAI = e;
        e.m_enemyUsingPoint = true;
        point.EnemyStartAction();
        // Two seconds lie between the middle event at 1 s and the end at 3 s, so the call breaks
        // in with the prop out and the agent off.
        w.Run(2f);
        Assert.True(prop.ActiveSelf);
        Assert.False(e.agent.enabled);

        // The call has to undo all of this at once: the checks below run without a step in
        // between.
        e.CallEnemy(new Vector3(20, 0, 20));
        Assert.False(prop.ActiveSelf);
        Assert.Null(e.m_interactPoint);
        Assert.False(e.m_enemyUsingPoint);
        Assert.True(e.agent.enabled);
        Assert.Equal(0, e.animator.GetInteger("ActionId"));
        Assert.True(e.searchPlayer);
        // This reaches 4 s after the action began, past the end time of 3 s, so an end event left
        // pending would have fired by now.
        w.Run(2f);
        Assert.False(ended);
    }
}
