/*
 * Checks path finding over a baked NavGrid and the walking of a NavAgent on it, in a level of two
 * rooms joined by two doorways. TwoRooms builds the level and Agent adds a walker; a test then
 * calls k.Start(), after which the grid is taken from the scene's services. Grid tests ask
 * CalculatePath, SamplePosition and IsWalkable directly, while agent tests set a destination and
 * step the world until the agent arrives or time runs out. Doorways are opened and shut through
 * NavBlocker.carving, before the start or in the middle of a walk. The kit belongs to the test
 * that made it, which disposes it through a using variable.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests;

public class NavTests
{
    // Two rooms split by a wall along z = 0 (x from -10 to 10) with two doorways 1.2 m wide:
    // one at x = -6 ("West"), one at x = 6 ("East"). Each doorway has a door panel carrying a NavBlocker.
    internal static (PhysicsKit k, NavBlocker west, NavBlocker east) TwoRooms()
    {
        // The kit is returned unstarted, so a test can still add agents or shut doorways before it
        // calls Start.
        var k = new PhysicsKit();
        k.Floor(20);
        // Turns two x edges into the centre and size a box takes: -10 to -6.6 becomes a centre of
        // -8.3 and a width of 3.4. The centre height of 1.5 stands the 3 m wall on the floor, and
        // the 0.2 m thickness puts its faces at z = -0.1 and 0.1, which the ranges below count on.
        void Wall(float x0, float x1) => k.Box("Wall", new Vector3((x0 + x1) / 2, 1.5f, 0), new Vector3(x1 - x0, 3, 0.2f), TestLayers.Walls);
        Wall(-10, -6.6f); Wall(-5.4f, 5.4f); Wall(6.6f, 10);
        // outer walls
        k.Box("N", new Vector3(0, 1.5f, 10), new Vector3(20, 3, 0.2f), TestLayers.Walls);
        k.Box("S", new Vector3(0, 1.5f, -10), new Vector3(20, 3, 0.2f), TestLayers.Walls);
        k.Box("E", new Vector3(10, 1.5f, 0), new Vector3(0.2f, 3, 20), TestLayers.Walls);
        k.Box("W", new Vector3(-10, 1.5f, 0), new Vector3(0.2f, 3, 20), TestLayers.Walls);
        // The panel fills the whole 1.2 m gap, yet paths pass through it while carving is false.
        // What shuts a doorway for these tests is the blocker's flag, not the box.
        NavBlocker Door(string name, float x)
        {
            var panel = k.Box(name, new Vector3(x, 1.5f, 0), new Vector3(1.2f, 3, 0.1f), TestLayers.Door);
            return panel.SceneObject.AddComponent<NavBlocker>();
        }
        var west = Door("West", -6); var east = Door("East", 6);
        return (k, west, east);
    }

    /// <summary>
    /// The capsule's centre is at half its height, so the object's position is the point at its
    /// feet and y = 0 means standing on the floor. The 0.35 m radius comes back in the distances
    /// from walls expected below.
    /// </summary>
    static NavAgent Agent(PhysicsKit k, Vector3 at)
    {
        var o = k.Scene.CreateObject("Enemy");
        o.Tag = "Enemy"; o.Layer = TestLayers.Enemy; o.Position = at;
        var cap = o.AddComponent<CapsuleCollider>(); cap.radius = 0.35f; cap.height = 2; cap.center = new Vector3(0, 1, 0);
        return o.AddComponent<NavAgent>();
    }

    /// <summary>
    /// Sums the legs between neighbouring corners; an empty path or a single corner gives 0.
    /// </summary>
    static float PathLength(Vector3[] p) { float l = 0; for (int i = 1; i < p.Length; i++) l += Vector3.Distance(p[i - 1], p[i]); return l; }

    [Fact]
    public void AnAgentSwitchedOnLaterFindsItsGridBakedDuringTheLoad()
    {
        var (k, _, _) = TwoRooms();
        using var _k = k;
        var agent = Agent(k, new Vector3(-8, 0, -8));
        // The agent is inactive while the scene starts, so the baked grid asserted below cannot
        // come from an active agent's first walk.
        agent.SceneObject.SetActive(false);
        k.Start();
        // without the agent's preparation, the grid would bake in the frame the enemy first walks
        Assert.True(k.Scene.GetService<NavGrid>().IsBaked);
        agent.SceneObject.SetActive(true);
        k.W.Step();
        Assert.True(agent.SetDestination(new Vector3(7, 0, -3)));
        Assert.True(agent.hasPath);
    }

    [Fact]
    public void StraightLineOnOpenFloorIsOneLeg()
    {
        var (k, _, _) = TwoRooms();
        using var _k = k;
        k.Start();
        var grid = k.Scene.GetService<NavGrid>();
        var path = grid.CalculatePath(new Vector3(-8, 0, -8), new Vector3(7, 0, -3), out var status);
        Assert.Equal(NavPathStatus.Complete, status);
        // Two corners, the start and the goal, mean a single leg with no turn in between.
        Assert.Equal(2, path.Length);
        Assert.True(Vector3.Distance(new Vector3(7, 0, -3), path[^1]) < 1e-4f);
    }

    [Theory]
    [InlineData(-6, -5, -6, 5, false)]      // through a doorway
    [InlineData(-6, -5, -6, 5, true)]       // both doorways shut: to the nearest reachable point
    [InlineData(-40, -40, -6, 5, false)]    // a start far off the floor: no walk
    public void A_walk_written_into_a_kept_list_is_the_walk_the_grid_gives_and_nothing_of_the_last(float fx, float fz, float tx, float tz, bool shut)
    {
        // an agent keeps one list of corners and plans into it again and again
        var (k, west, east) = TwoRooms();
        using var _k = k;
        k.Start();
        west.carving = east.carving = shut;
        var grid = k.Scene.GetService<NavGrid>();
        var from = new Vector3(fx, 0, fz); var to = new Vector3(tx, 0, tz);
        // Six corners, far outside the level, are more than a plain walk needs. Any that outlive
        // the call make the comparison with the freshly returned array fail, also in the case
        // where there is no walk.
        var kept = new List<Vector3> { new(99, 0, 99), new(98, 0, 98), new(97, 0, 97), new(96, 0, 96), new(95, 0, 95), new(94, 0, 94) };
        grid.CalculatePath(from, to, kept, out var keptStatus);
        var given = grid.CalculatePath(from, to, out var status);
        Assert.Equal(status, keptStatus);
        Assert.Equal(given, kept);
    }

    [Fact]
    public void PathsGoThroughTheNearerOpenDoorwayAndAroundACarvedOne()
    {
        var (k, west, east) = TwoRooms();
        using var _k = k;
        k.Start();
        var grid = k.Scene.GetService<NavGrid>();
        var from = new Vector3(-6, 0, -5); var to = new Vector3(-6, 0, 5);
        var open = grid.CalculatePath(from, to);
        // The straight distance is 10 m, from z = -5 to z = 5; the margin leaves room for small
        // shifts of the corners on the grid.
        Assert.InRange(PathLength(open), 9.9f, 10.5f);   // straight through the west doorway
        west.carving = true;                            // locked: plan around it, through the east doorway
        var around = grid.CalculatePath(from, to, out var status);
        Assert.Equal(NavPathStatus.Complete, status);
        // The way round runs about 12 m across and 5 m along on either side of the wall, near 13 m
        // each and 26 m together. The bound of 24 allows for cut corners and still rules out the
        // 10 m way through the west.
        Assert.True(PathLength(around) > 24, $"length {PathLength(around)}");
        Assert.Contains(around, p => p.X > 4);
        for (int i = 1; i < around.Length; i++) Assert.True(grid.Clear(around[i - 1], around[i]), $"leg {i} crosses blocked cells");
        east.carving = true;                            // both shut: walk to the nearest reachable point
        var none = grid.CalculatePath(from, to, out status);
        Assert.Equal(NavPathStatus.Partial, status);
        // The last corner must stay on the starting side of the wall and, by the next check,
        // within 0.9 m of the wall face in front of the shut west doorway.
        Assert.True(none[^1].Z < 0);
        Assert.InRange(Vector3.Distance(none[^1], new Vector3(-6, 0, -0.1f)), 0, 0.9f);
        // Opening the doorway again must bring back the short path, so carving is undone without a
        // new scene.
        west.carving = false;
        Assert.InRange(PathLength(grid.CalculatePath(from, to)), 9.9f, 10.5f);
    }

    [Fact]
    public void AgentReachesAReachablePointWithinStoppingDistanceFacingItsWay()
    {
        var (k, _, _) = TwoRooms();
        using var _k = k;
        var agent = Agent(k, new Vector3(-8, 0, -8));
        agent.stoppingDistance = 0.5f;
        k.Start();
        var goal = new Vector3(8, 0, 8);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        bool facedWay = false;
        // At most 900 steps; an agent that never arrives leaves the loop with its path still set
        // and fails the hasPath check further down.
        for (int i = 0; i < 60 * 15 && agent.hasPath; i++)
        {
            k.W.Step();
            var v = agent.velocity;
            // Facing is judged at real walking speed, since a velocity near zero has no useful
            // direction. A dot product above 0.95 means within about 18 degrees, and one such step
            // is enough.
            if (v.LengthSquared() > 1 && Vector3.Dot(Vector3.Normalize(v), agent.SceneObject.Forward) > 0.95f) facedWay = true;
            Assert.True(v.Length() <= agent.speed + 1e-3f);
        }
        var p = agent.SceneObject.Position;
        float d = new Vector2(p.X - goal.X, p.Z - goal.Z).Length();
        // The lower bound matters too: the agent has to stop at its stopping distance and not walk
        // on to the goal itself.
        Assert.InRange(d, 0.3f, 0.5f + 1e-3f);
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(facedWay);
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void AgentReplansAroundADoorThatLocksWhileItWalks()
    {
        var (k, west, _) = TwoRooms();
        using var _k = k;
        var agent = Agent(k, new Vector3(-6, 0, -6));
        k.Start();
        agent.SetDestination(new Vector3(-6, 0, 6));
        // Half a second gets the agent under way on its first plan before the doorway shuts. No
        // new destination is set afterwards, so the detour has to come from the agent.
        k.W.Run(0.5f);
        west.carving = true;
        float maxX = float.MinValue;
        // Start and goal both lie at x = -6, so the final position cannot tell which doorway was
        // used; the largest x seen on the way can.
        for (int i = 0; i < 60 * 20 && agent.hasPath; i++) { k.W.Step(); maxX = MathF.Max(maxX, agent.SceneObject.Position.X); }
        Assert.True(maxX > 5, "went round through the east doorway");
        Assert.True(agent.SceneObject.Position.Z > 5);
    }

    [Fact]
    public void UnreachableDestinationWalksToTheNearestReachablePoint()
    {
        var (k, west, east) = TwoRooms();
        using var _k = k;
        west.carving = true; east.carving = true;
        var agent = Agent(k, new Vector3(0, 0, -6));
        k.Start();
        // A destination that cannot be reached is still accepted; the partial status is what tells
        // it apart from a complete one.
        Assert.True(agent.SetDestination(new Vector3(2, 0, 6)));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        k.W.Run(10);
        var p = agent.SceneObject.Position;
        Assert.InRange(p.X, 1.4f, 2.6f);
        // The wall face is at z = -0.1 and the capsule needs 0.35 m, so -0.45 is the closest its
        // centre can stand; 0.6 m of slack is allowed behind that.
        Assert.InRange(p.Z, -0.1f - 0.35f - 0.6f, -0.1f - 0.35f);
    }

    [Fact]
    public void DisabledAgentTakesNoDestinationAndDoesNotMove()
    {
        var (k, _, _) = TwoRooms();
        using var _k = k;
        var agent = Agent(k, new Vector3(-8, 0, -8));
        k.Start();
        agent.enabled = false;
        Assert.False(agent.SetDestination(new Vector3(8, 0, -8)));
        k.W.Run(1);
        Assert.Equal(new Vector3(-8, 0, -8), agent.SceneObject.Position);
        agent.enabled = true;
        Assert.True(agent.SetDestination(new Vector3(8, 0, -8)));
        k.W.Run(1);
        var moved = agent.SceneObject.Position;
        Assert.True(moved.X > -8);
        agent.enabled = false;     // drops the destination: enabling again does not resume it
        agent.enabled = true;
        k.W.Run(1);
        Assert.Equal(moved, agent.SceneObject.Position);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void GridKeepsAgentsClearOfWallsAndSamplesTheNearestWalkablePoint()
    {
        var (k, _, _) = TwoRooms();
        using var _k = k;
        k.Start();
        var grid = k.Scene.GetService<NavGrid>();
        Assert.True(grid.IsWalkable(new Vector3(0, 0, -5)));
        // This point is 0.1 m from the wall face, less than the agent's 0.35 m radius.
        Assert.False(grid.IsWalkable(new Vector3(0, 0, -0.2f)));       // within the agent radius of the wall
        Assert.False(grid.IsWalkable(new Vector3(30, 0, 0)));          // off the level
        Assert.True(grid.SamplePosition(new Vector3(0, 0, -0.2f), 2, out var onGrid));
        Assert.True(grid.IsWalkable(onGrid));
        // The sample must land on the same side of the wall as the point asked for, close to where
        // the agent's radius first fits.
        Assert.InRange(onGrid.Z, -1f, -0.4f);
        Assert.False(grid.SamplePosition(new Vector3(40, 0, 40), 2, out _));
    }

    [Fact]
    public void StaticChangesAreBakedAgain()
    {
        var (k, _, _) = TwoRooms();
        using var _k = k;
        k.Start();
        var grid = k.Scene.GetService<NavGrid>();
        var a = new Vector3(-2, 0, -5); var b = new Vector3(2, 0, -5);
        Assert.Equal(2, grid.CalculatePath(a, b).Length);
        // The crate stands in the middle of the straight line from a to b and is added after the
        // start. The test asks for no bake itself, so the next query has to notice the change.
        var crate = k.Box("Crate", new Vector3(0, 0.5f, -5), new Vector3(1, 1, 1), TestLayers.Props);
        var around = grid.CalculatePath(a, b);
        Assert.True(around.Length > 2);
        // a player-layer collider does not take part
        crate.SceneObject.Destroy();
        k.W.Step();
        // The ghost takes the crate's exact place and size, so a straight path shows both that the
        // crate has left the grid and that this layer is ignored.
        k.Box("Ghost", new Vector3(0, 0.5f, -5), new Vector3(1, 1, 1), TestLayers.Player);
        Assert.Equal(2, grid.CalculatePath(a, b).Length);
    }
}
