using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>
/// A house of two storeys as small as it gets: a hall at the foot of a walled stair, the stair up to a
/// landing, and under the landing a closed room of its own. The walking grid, an agent, the player's
/// body and sight must all take the stair and never the floor between the storeys.
/// </summary>
public class TwoStoreyTests
{
    // cell (col, row) has its centre at x = 2col+1, z = 13-2row; the stair is col 2, rows 2-4, foot at z 4
    static readonly List<string> Ground = new() { "#####", "#...#", "##S##", "##S##", "##S##", "#...#", "#####" };
    static readonly List<string> Upper = new() { "#####", "#...#", "##o##", "##o##", "##o##", "#####", "#####" };
    const float Storey = 3.2f;
    static readonly Vector3 Hall = new(4.5f, 0, 3), Landing = new(5, Storey, 11), UnderLanding = new(5, 0, 11);
    const int Sight = 1 << Layers.Default | 1 << GameLayer.Walls | 1 << GameLayer.Props;

    sealed class House : IDisposable
    {
        public readonly GameWorld World = new();
        public NavGrid Grid => World.Scene.GetService<NavGrid>();

        public House()
        {
            Layout("Ground", Ground, 0f);
            Layout("Upper", Upper, Storey);
            var stair = World.Scene.CreateObject("Stair");
            stair.SetActive(false);
            stair.Position = new Vector3(5, 0, 4);
            var s = stair.AddComponent<Staircase>();
            s.rise = Storey; s.run = 6; s.steps = 17;
            stair.SetActive(true);
            Grid.BakeMask = GameLayer.NavigationMask;
            Grid.AgentRadius = 0.3f; Grid.AgentHeight = 2f;
            World.Start();
        }

        void Layout(string name, List<string> rows, float y)
        {
            var o = World.Scene.CreateObject(name);
            o.SetActive(false);
            o.Position = new Vector3(0, y, 0);
            o.AddComponent<BuildingLayout>().rows = rows;
            o.SetActive(true);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_path_between_the_storeys_climbs_the_stair_and_comes_down_it()
    {
        using var house = new House();
        var grid = house.Grid;
        foreach (var (from, to) in new[] { (Hall, Landing), (Landing, Hall) })
        {
            var path = grid.CalculatePath(from, to, out var status);
            Assert.Equal(NavPathStatus.Complete, status);
            Assert.Equal(to.Y, path[^1].Y, 2);
            // every corner lies in the stair's column of cells, none on the far side of a wall
            Assert.All(path, p => Assert.InRange(p.X, 4f, 6f));
            // half way along, the walk is on the flight, half way up it
            var (a, b) = (path[0], path[^1]);
            Assert.True(grid.TryGetFloor(new Vector3(5, Storey / 2 + 0.9f, 7), out float middle));
            Assert.InRange(middle, 1.2f, 2.0f);
            Assert.True(grid.Clear(a, b) == (path.Length == 2), "a two-corner path must be a clear straight line");
        }
    }

    [Fact]
    public void Each_storey_keeps_its_own_floor_in_the_same_column()
    {
        using var house = new House();
        var grid = house.Grid;
        // a body's centre, 0.9 m over its feet, picks the floor it stands on, not the one above or below
        Assert.True(grid.TryGetFloor(Landing + new Vector3(0, 0.9f, 0), out float up));
        Assert.Equal(Storey, up, 2);
        Assert.True(grid.TryGetFloor(UnderLanding + new Vector3(0, 0.9f, 0), out float down));
        Assert.Equal(0f, down, 2);
        Assert.True(grid.IsWalkable(Landing) && grid.IsWalkable(UnderLanding));
        Assert.True(grid.LayerCount >= 2);
        // the nearest walkable place to a point on the landing is on the landing
        Assert.True(grid.SamplePosition(Landing + new Vector3(0.1f, 0.05f, 0), 1f, out var on));
        Assert.Equal(Storey, on.Y, 2);
    }

    [Fact]
    public void No_walk_goes_through_the_floor_between_a_closed_room_and_the_landing_over_it()
    {
        using var house = new House();
        var grid = house.Grid;
        // the room under the landing has no door: the landing straight above is out of its reach
        var path = grid.CalculatePath(UnderLanding, Landing, out var status);
        Assert.Equal(NavPathStatus.Partial, status);
        Assert.All(path, p => Assert.Equal(0f, p.Y, 2));
        Assert.False(grid.Clear(UnderLanding, Landing));
        Assert.False(grid.Clear(Landing, UnderLanding));
        // while a line along one storey is clear
        Assert.True(grid.Clear(Landing, Landing + new Vector3(2, 0, 0)));
    }

    [Fact]
    public void An_agent_walks_up_the_stair_and_down_again_without_a_jump()
    {
        using var house = new House();
        var o = house.World.Scene.CreateObject("Walker");
        o.Position = Hall;
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 2.5f; agent.radius = 0.3f;
        house.World.Step();
        foreach (var goal in new[] { Landing, Hall })
        {
            Assert.True(agent.SetDestination(goal));
            float last = o.Position.Y, biggest = 0;
            for (int i = 0; i < 60 * 12 && Vector3.Distance(o.Position, goal) > 0.5f; i++)
            {
                house.World.Step();
                biggest = MathF.Max(biggest, MathF.Abs(o.Position.Y - last));
                last = o.Position.Y;
            }
            Assert.True(Vector3.Distance(o.Position, goal) <= 0.5f, $"the agent stopped at {o.Position} on its way to {goal}");
            Assert.True(biggest < 0.1f, $"the agent's height jumped {biggest} m in one frame");
        }
    }

    [Fact]
    public void The_body_walks_the_flight_as_a_slope_up_and_down()
    {
        using var house = new House();
        var o = house.World.Scene.CreateObject("Player");
        o.Layer = GameLayer.Player;
        var body = o.AddComponent<CharacterBody>();
        body.height = 1.8f; body.radius = 0.35f; body.stepOffset = 0.25f;
        o.Position = Hall + new Vector3(0, 0.92f, 0);
        house.World.Step(5);
        foreach (var (dir, endZ, endY) in new[] { (1f, 11f, Storey), (-1f, 3f, 0f) })
        {
            float last = o.Position.Y, biggest = 0;
            int airborne = 0, longest = 0;
            for (int i = 0; i < 60 * 8 && (dir > 0 ? o.Position.Z < endZ : o.Position.Z > endZ); i++)
            {
                body.SimpleMove(new Vector3(0, 0, 2.2f * dir));
                house.World.Step();
                biggest = MathF.Max(biggest, MathF.Abs(o.Position.Y - last));
                last = o.Position.Y;
                airborne = body.isGrounded ? 0 : airborne + 1;
                longest = Math.Max(longest, airborne);
            }
            float feet = o.Position.Y - 0.92f;
            Assert.True(MathF.Abs(feet - endY) < 0.05f, $"the body ended with its feet at {feet}, not on the floor at {endY}");
            Assert.True(biggest < 0.06f, $"the body's height jumped {biggest} m in one frame");
            Assert.True(longest <= 1, $"the body left the ground for {longest} frames on the stair");
        }
    }

    [Fact]
    public void Sight_stops_at_the_floor_between_the_storeys_but_goes_down_the_stairwell()
    {
        using var house = new House();
        var world = house.World.Scene.GetService<PhysicsWorld>();
        // from an eye on the landing straight down into the room beneath it: the landing's floor is in the way
        var eye = Landing + new Vector3(0, 2.1f, 0);
        var below = UnderLanding + new Vector3(0, 1.5f, 0);
        Assert.True(world.Raycast(eye, below - eye, out var hit, Vector3.Distance(eye, below), Sight));
        Assert.True(hit.point.Y > 2.9f && hit.point.Y < Storey + 0.01f, $"the ray stopped at {hit.point}");
        // from the top of the stair down the well to someone standing on its lowest steps: nothing between
        var foot = new Vector3(5, 1.5f, 5);
        var top = new Vector3(5, Storey + 1.9f, 10.5f);
        Assert.False(world.Raycast(top, foot - top, out var seen, Vector3.Distance(top, foot) - 0.3f, Sight), $"the ray down the stairwell hit {seen.collider?.SceneObject.Path}");
    }
    [Fact]
    public void A_lamp_over_the_landing_lights_the_flights_top_and_not_its_foot()
    {
        using var house = new House();
        var scene = house.World.Scene;
        var lampObject = scene.CreateObject("LandingLamp");
        lampObject.Position = new Vector3(5, Storey + 2.5f, 10.5f);
        var lamp = lampObject.AddComponent<Light>();
        lamp.range = 4; lamp.intensity = 1;
        var eye = scene.CreateObject("Eye");
        eye.Position = new Vector3(5, 1.6f, 2);
        eye.AddComponent<Camera>().farClip = 100;
        house.World.Step();
        var world = scene.GetService<RenderWorld>();
        var list = new FrameList();
        world.Collect(eye.GetComponent<Camera>(), 16f / 9f, list);
        int LampOn(string piece)
        {
            var batch = world.Batches.Single(b => b.Members.Any(m => m.SceneObject.Name == piece));
            var draw = list.Opaque.Single(d => ReferenceEquals(d.Mesh, batch.Mesh));
            return draw.LightMask & (1 << list.Lights.IndexOf(lamp));
        }
        Assert.Contains(lamp, list.Lights);
        Assert.NotEqual(0, LampOn("Treads4"));
        Assert.Equal(0, LampOn("Treads0"));
    }
}
