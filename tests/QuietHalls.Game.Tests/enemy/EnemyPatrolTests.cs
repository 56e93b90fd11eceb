/*
 * Checks how an enemy chooses way points, waits at them and passes its speed to its agent and
 * animator. The player stands far off behind a wall so that no sighting interrupts the patrol. The
 * tests follow wpID, which is -1 while no point is chosen and 0 once one is, and read the current
 * target from wayPoints[0]. Targets lists choices over a long run, while ArrivedAtSecondPoint
 * brings an enemy to the start of a wait.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemyPatrolTests
{
    /// <summary>Runs a patrol with the player far behind a wall and lists each way point chosen, in order.</summary>
    static List<string> Targets(int seed, float seconds, params Vector3[] points)
    {
        using var w = new EnemyWorld(seed);
        w.AddPlayer(new Vector3(100, 1, 100));
        w.AddWall(new Vector3(90, 1, 90), new Vector3(1, 3, 30));
        w.AddRoute(points);
        // Fast walking and a short wait fit many choices into a short run: an 8 m leg takes about
        // 0.9 s with its wait.
        var e = w.AddEnemy(points[0], 0, x => { x.walkSpeed = 10f; x.patrolTime = 0.1f; });
        w.Start();
        var chosen = new List<string>();
        // Starts as if no point were chosen, so a choice made in the very first frame is listed.
        int last = -1;
        for (int i = 0; i < (int)(seconds / EnemyWorld.Dt); i++)
        {
            w.Step();
            // Lists a target just as wpID goes from -1 to 0; reading it in all frames would repeat
            // the same point.
            if (last == -1 && e.wpID == 0) chosen.Add(e.wayPoints[0].Name);
            last = e.wpID;
        }
        return chosen;
    }

    [Fact]
    public void Two_way_points_alternate_starting_with_the_second()
    {
        var chosen = Targets(3, 20f, new Vector3(1, 0, 1), new Vector3(9, 0, 1));
        Assert.True(chosen.Count >= 6);
        // The enemy starts on WP0, so WP1 comes first and holds the even places in the list.
        for (int i = 0; i < chosen.Count; i++) Assert.Equal(i % 2 == 0 ? "WP1" : "WP0", chosen[i]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Three_way_points_never_repeat_in_a_row_and_the_first_child_is_not_the_first_target(int seed)
    {
        var chosen = Targets(seed, 30f, new Vector3(1, 0, 1), new Vector3(9, 0, 1), new Vector3(5, 0, 8));
        Assert.True(chosen.Count >= 10);
        Assert.NotEqual("WP0", chosen[0]);
        for (int i = 1; i < chosen.Count; i++) Assert.NotEqual(chosen[i - 1], chosen[i]);
        // All three points must turn up, so going back and forth between two of them fails.
        Assert.Equal(3, chosen.Distinct().Count());
    }

    /// <summary>A two-point route with patrolTime 2; returns once the enemy has reached the second point.</summary>
    static Enemy ArrivedAtSecondPoint(EnemyWorld w)
    {
        w.AddPlayer(new Vector3(100, 1, 100));
        w.AddRoute(new Vector3(1, 0, 1), new Vector3(5, 0, 1));
        var e = w.AddEnemy(new Vector3(1, 0, 1), 0, x => { x.walkSpeed = 4f; x.patrolTime = 2f; });
        w.Start();
        // Four metres at 4 m/s take about a second; running out of the five allowed gives -1 and
        // fails here.
        Assert.True(w.RunUntil(() => Vector3.Distance(e.SceneObject.Position, new Vector3(5, 0, 1)) <= e.agent.stoppingDistance, 5f) > 0);
        return e;
    }

    [Fact]
    public void The_enemy_waits_the_patrol_time_at_a_way_point_then_moves_on()
    {
        using var w = new EnemyWorld();
        var e = ArrivedAtSecondPoint(w);
        // The wait is over when wpID returns to -1.
        float waited = w.RunUntil(() => e.wpID == -1, 5f);
        // Two frames either way, so 1.96 to 2.04 s pass.
        Assert.InRange(waited, 2f - 2 * EnemyWorld.Dt, 2f + 2 * EnemyWorld.Dt);
        // The next point is chosen in the frame after the reset.
        w.Step();
        Assert.Equal("WP0", e.wayPoints[0].Name);
    }

    [Fact]
    public void A_wait_started_at_a_way_point_still_ends_a_later_call()
    {
        using var w = new EnemyWorld();
        var e = ArrivedAtSecondPoint(w);
        w.Run(1f);
        // The called point is about 38 m away, too far to reach in the 1.1 s left, so arriving
        // there cannot be what ends the search.
        e.CallEnemy(new Vector3(30, 0, 30));
        w.Run(0.5f);
        Assert.True(e.searchPlayer);
        w.Run(0.6f); // two seconds after the arrival the first pending wait resets the patrol
        Assert.False(e.searchPlayer);
        Assert.Equal(Vector3.Zero, e.lastSawPoint);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_route_of_fewer_than_two_points_is_reported_once_and_the_enemy_stands(int count)
    {
        using var w = new EnemyWorld();
        w.AddPlayer(new Vector3(100, 1, 100));
        // A count of 0 gives an empty route, not a missing one.
        w.AddRoute(Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray());
        var e = w.AddEnemy(new Vector3(3, 0, 3));
        w.Start();
        w.Run(1f);
        Assert.Equal(-1, e.wpID);
        Assert.Equal(new Vector3(3, 0, 3), e.SceneObject.Position);
        var lines = w.Engine.Log.Lines.Where(l => l.Text.Contains("at least two way points")).ToList();
        // Fifty frames have run, so a report made per frame would show up as many lines.
        Assert.Single(lines);
        Assert.Contains("Enemy0", lines[0].Text);
    }

    [Fact]
    public void The_walk_speed_is_copied_into_the_agent_once_at_creation()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(new Vector3(100, 1, 100));
        w.AddRoute(new Vector3(1, 0, 1), new Vector3(5, 0, 1));
        var e = w.AddEnemy(new Vector3(1, 0, 1), 0, x => x.walkSpeed = 2.5f);
        // Made inactive before Start, so the enemy is not yet set up when the speed is changed
        // below.
        e.SceneObject.SetActive(false);
        w.Start();
        e.walkSpeed = 3.25f; // written while inactive, as the level does with the difficulty
        e.SceneObject.SetActive(true);
        Assert.Equal(3.25f, e.agent.speed);
        e.walkSpeed = 9f;
        w.Step();
        // A later change to walkSpeed must not reach the agent.
        Assert.Equal(3.25f, e.agent.speed);
    }

    [Fact]
    public void The_move_speed_parameter_follows_the_agent()
    {
        using var w = new EnemyWorld();
        w.AddPlayer(new Vector3(100, 1, 100));
        w.AddRoute(new Vector3(1, 0, 1), new Vector3(9, 0, 1));
        var e = w.AddEnemy(new Vector3(1, 0, 1), 0, x => x.walkSpeed = 2f);
        w.Start();
        // Two seconds at 2 m/s cover 4 of the route's 8 m, so the enemy is still walking when the
        // value is read.
        w.Run(2f);   // the graph damps the parameter towards the agent's speed
        // The recording animator stores the target undamped, so this compares the agent's speed
        // itself, to two decimals.
        Assert.Equal(2f, e.animator.GetFloat("MoveSpeed"), 2);
    }
}
