/*
 * Checks what a building's plan hides from a camera and which boxes a lamp can light, both through
 * the BuildingSight service directly and through the frames RenderWorld collects with it. Each
 * test makes its own GameWorld, lays out one or two character plans, calls Start and only then
 * asks the services. An eye question needs Look before Hides, and a lamp question needs Shine
 * before Lights with the same key, because the service answers from what it was last told. The
 * frame tests instead read the collected FrameList: which meshes are in it, and which light bits
 * each draw carries.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>
/// What the walls hide from an eye. The plan: room A (top left) opens by a doorway onto the big room B
/// (right); room C (bottom left) is walled off from both. Cell (col, row) has its centre at x = 2col+1,
/// z = 15-2row.
/// </summary>
public class BuildingSightTests
{
    /// <summary>
    /// Row 0 is the top line and has the largest z. The doorway d at column 4, row 2 is the cell x
    /// 8..10, z 10..12, and the case tables depend on those numbers, so moving a character here
    /// means working their positions out again.
    /// </summary>
    static readonly List<string> Rooms = new()
    {
        "###########",
        "#...#.....#",
        "#...d.....#",
        "#...#.....#",
        "#####.....#",
        "#...#.....#",
        "#...#.....#",
        "###########",
    };

    // a two-storey house: a hall at the foot of a stair, the stair's well up to a landing
    static readonly List<string> Ground = new() { "#####", "#...#", "##S##", "##S##", "##S##", "#...#", "#####" };
    /// <summary>
    /// Both plans are placed at the same x and z, so the o cells must keep the columns and rows of
    /// the S cells below. The landing is row 1 (z = 11). The hall at the stair's foot is row 5 (z =
    /// 3), where this plan has only wall.
    /// </summary>
    static readonly List<string> Upper = new() { "#####", "#...#", "##o##", "##o##", "##o##", "#####", "#####" };
    /// <summary>
    /// The height the upper plan is placed at. Cases add it to y for anything upstairs.
    /// </summary>
    const float Storey = 3.2f;

    /// <summary>
    /// Adds a plan with its floor at height y. Two calls in one world with different y stack two
    /// storeys.
    /// </summary>
    static BuildingLayout Layout(GameWorld world, List<string> rows, float y)
    {
        var o = world.Scene.CreateObject("Plan" + y);
        // The object stays inactive until its position and rows are set, so the component does not
        // become active without its plan.
        o.SetActive(false);
        o.Position = new Vector3(0, y, 0);
        var b = o.AddComponent<BuildingLayout>();
        b.rows = rows;
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// Yaw 0 looks along +z, 90 along +x and 180 along -z. A positive pitch looks down.
    /// </summary>
    static Camera Eye(GameWorld world, Vector3 at, float yaw, float pitch = 0)
    {
        var o = world.Scene.CreateObject("Eye");
        o.Position = at;
        o.LocalEulerAngles = new Vector3(pitch, yaw, 0);
        var cam = o.AddComponent<Camera>();
        cam.farClip = 100;
        return cam;
    }

    /// <summary>
    /// Tells whether a half-unit cube centred on the point is hidden from the eye. The view counts
    /// as well as the walls: a box outside the picture is hidden even when a straight line reaches
    /// it.
    /// </summary>
    static bool Hidden(GameWorld world, Camera eye, Vector3 at)
    {
        var sight = world.Scene.GetService<BuildingSight>();
        // View comes before projection because System.Numerics transforms row vectors. The 16:9
        // shape is the one the frame tests pass to Collect.
        sight.Look(eye.SceneObject.Position, CameraSystem.View(eye) * CameraSystem.Projection(eye, 16f / 9f));
        return sight.Hides(at - new Vector3(0.25f), at + new Vector3(0.25f));
    }

    /// <summary>
    /// For the far corner, the line from the eye at (5, 11) to (19, 3) in x and z passes x = 9 at
    /// about z = 8.7, outside the doorway's 10..12, so the wall stops it. The last cases hold the
    /// cautious rule: when the eye or part of the box is off the plan, or the eye is above it, the
    /// answer is not hidden. The box at x = -0.1 spans -0.35..0.15 and so crosses the plan's edge.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, Vector3, bool> OneStoreyCases => new()
    {
        // name, eye, yaw, pitch, box, hidden
        { "the eye's own room", new(5, 1.6f, 11), 90, 0, new(7, 1, 13), false },
        { "through the doorway, straight on", new(5, 1.6f, 11), 90, 0, new(15, 1, 11), false },
        { "the big room's far corner, out of the doorway's line", new(5, 1.6f, 11), 90, 0, new(19, 1, 3), true },
        { "the room behind the wall", new(5, 1.6f, 11), 180, 0, new(5, 1, 4), true },
        { "looking straight down, the room behind the wall", new(5, 1.6f, 11), 0, 89, new(5, 1, 4), true },
        { "from the walled-off room, the rooms beyond", new(5, 1.6f, 4), 0, 0, new(5, 1, 11), true },
        { "from the walled-off room, the big room", new(5, 1.6f, 4), 90, 0, new(15, 1, 5), true },
        { "an eye set into a wall looks out of it", new(9, 1.6f, 7), 90, 0, new(13, 1, 7), false },
        { "a box reaching off the plan", new(5, 1.6f, 4), 0, 0, new(-0.1f, 1, 11), false },
        { "an eye outside the building", new(-5, 1.6f, 11), 90, 0, new(5, 1, 4), false },
        { "an eye over the roof", new(5, 9, 11), 90, 40, new(5, 1, 4), false },
    };

    [Theory]
    [MemberData(nameof(OneStoreyCases))]
    public void Walls_hide_what_no_line_from_the_eye_reaches(string name, Vector3 eye, float yaw, float pitch, Vector3 box, bool hidden)
    {
        using var world = new GameWorld();
        Layout(world, Rooms, 0);
        var cam = Eye(world, eye, yaw, pitch);
        world.Start();
        Assert.True(Hidden(world, cam, box) == hidden, name);
    }

    /// <summary>
    /// The cases come in pairs from one standing point, and only the turn of the head changes the
    /// answer, since the well must be in view for the other storey to be seen. The stair's box is
    /// centred on y = 3.2 and spans 2.95..3.45, so it touches both storeys and must not be judged
    /// by one alone.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, Vector3, bool> TwoStoreyCases => new()
    {
        { "from the landing, down the well to the hall", new(5, Storey + 1.6f, 11), 180, 30, new(5, 1, 3), false },
        { "from the landing looking away from the well, the hall below", new(5, Storey + 1.6f, 11), 0, 0, new(5, 1, 3), true },
        { "from the hall, up the stair to the landing", new(5, 1.6f, 3), 0, -20, new(5, Storey + 1, 11), false },
        { "from the hall facing away from the stair, the landing", new(5, 1.6f, 3), 180, 0, new(5, Storey + 1, 11), true },
        { "the stair itself, spanning both storeys", new(5, Storey + 1.6f, 11), 180, 30, new(5, Storey, 7), false },
    };

    [Theory]
    [MemberData(nameof(TwoStoreyCases))]
    public void Storeys_see_each_other_through_the_stairwell_only(string name, Vector3 eye, float yaw, float pitch, Vector3 box, bool hidden)
    {
        using var world = new GameWorld();
        Layout(world, Ground, 0);
        Layout(world, Upper, Storey);
        var cam = Eye(world, eye, yaw, pitch);
        world.Start();
        Assert.True(Hidden(world, cam, box) == hidden, name);
    }

    [Fact]
    public void The_frame_leaves_out_what_the_walls_hide_and_works_a_still_view_out_once()
    {
        using var world = new GameWorld();
        Layout(world, Rooms, 0);
        // from room A's far corner towards the doorway: room C lies in view, behind the wall
        var cam = Eye(world, new Vector3(3, 1.6f, 13), 135);
        // The line from the eye at (3, 13) to this cube at (15, 9) passes through the doorway's
        // centre at (9, 11). The other cube is in room C.
        Renderer(world, "ThroughTheDoor", new Vector3(15, 1, 9));
        Renderer(world, "BehindTheWall", new Vector3(5, 1, 5));
        world.Start();
        var renderWorld = world.Scene.GetService<RenderWorld>();
        var list = new FrameList();
        renderWorld.Collect(cam, 16f / 9f, list);
        var names = list.Opaque.Select(d => d.Mesh.Name).ToList();
        Assert.Contains("ThroughTheDoor", names);
        Assert.DoesNotContain("BehindTheWall", names);
        Assert.True(list.HiddenCount >= 1);
        var sight = world.Scene.GetService<BuildingSight>();
        // Looks counts how often the sight is worked out. Collecting again with an unmoved camera
        // must leave it alone, and moving the eye half a unit must add exactly one.
        int looks = sight.Looks;
        renderWorld.Collect(cam, 16f / 9f, list);
        Assert.Equal(looks, sight.Looks);
        cam.SceneObject.Position += new Vector3(0.5f, 0, 0);
        renderWorld.Collect(cam, 16f / 9f, list);
        Assert.Equal(looks + 1, sight.Looks);
    }

    [Fact]
    public void Rooms_are_the_cells_joined_without_a_doorway()
    {
        using var world = new GameWorld();
        var plan = Layout(world, Rooms, 0);
        world.Start();
        var rooms = plan.Rooms();
        // Rooms() is indexed by row, then column. Wall cells hold 0, so a real room's number must
        // not be 0.
        int A = rooms[2, 2], B = rooms[2, 6], C = rooms[5, 2];
        Assert.Equal(3, new[] { A, B, C }.Distinct().Count());
        Assert.DoesNotContain(0, new[] { A, B, C });
        Assert.Equal(0, rooms[4, 2]);
        // the doorway goes with one of the rooms it joins
        Assert.Contains(rooms[2, 4], new[] { A, B });
        // every cell of room B is B's, however far from where it was found
        Assert.Equal(B, rooms[6, 9]);
        // a box within one room is of that room; one over a wall between two rooms is of none
        var sight = world.Scene.GetService<BuildingSight>();
        // Regions are compared only with each other and with 0, not with the numbers from Rooms().
        // Room A covers x 2..8, z 8..14, so this box and the smaller one lie wholly inside it,
        // while the last box runs from z 3 to 13 across the wall at z 6..8.
        int inA = sight.RegionOf(new Vector3(3, 0, 9), new Vector3(7, 3, 13));
        Assert.NotEqual(0, inA);
        Assert.Equal(inA, sight.RegionOf(new Vector3(4, 1, 10), new Vector3(5, 2, 11)));
        Assert.Equal(0, sight.RegionOf(new Vector3(3, 0, 3), new Vector3(7, 3, 13)));
    }

    /// <summary>
    /// Where a lamp or box is off the plan the answer is lit, so doubt never takes light away.
    /// Reach is tested apart from walls: with reach 4 from x = 5, the box starting at x = 16.75
    /// stays dark though the doorway is in line.
    /// </summary>
    public static TheoryData<string, bool, Vector3, float, Vector3, bool> LampCases => new()
    {
        // name, two storeys, lamp, reach, box, lit
        { "its own room", false, new(5, 2.5f, 11), 20, new(7, 0.2f, 13), true },
        { "through the doorway, in its line", false, new(5, 2.5f, 11), 20, new(15, 0.2f, 11), true },
        { "the big room's far corner, out of the doorway's line", false, new(5, 2.5f, 11), 20, new(19, 0.2f, 3), false },
        { "the floor of the room behind its wall", false, new(5, 2.5f, 11), 20, new(5, 0.2f, 4), false },
        { "through the doorway, past its reach", false, new(5, 2.5f, 11), 4, new(17, 0.2f, 11), false },
        { "a lamp set into a wall shines out of it", false, new(9, 2.5f, 7), 20, new(13, 0.2f, 7), true },
        { "a lamp outside the building cannot be judged", false, new(-5, 2.5f, 11), 20, new(5, 0.2f, 4), true },
        { "a box reaching off the plan cannot be judged", false, new(5, 2.5f, 4), 20, new(-0.1f, 1, 11), true },
        { "from the hall, up the stair to the landing", true, new(5, 2.5f, 3), 20, new(5, Storey + 0.2f, 11), true },
        { "from the landing, down the well to the hall", true, new(5, Storey + 2.5f, 11), 20, new(5, 0.2f, 3), true },
    };

    [Theory]
    [MemberData(nameof(LampCases))]
    public void A_lamp_lights_only_what_its_lines_reach_past_the_walls(string name, bool twoStoreys, Vector3 lamp, float reach, Vector3 box, bool lit)
    {
        using var world = new GameWorld();
        if (twoStoreys) { Layout(world, Ground, 0); Layout(world, Upper, Storey); }
        else Layout(world, Rooms, 0);
        world.Start();
        var sight = world.Scene.GetService<BuildingSight>();
        var key = new object();
        // The key stands for the lamp: Lights answers for whatever position and reach were last
        // given under that same object.
        sight.Shine(key, lamp, reach);
        Assert.True(sight.Lights(key, box - new Vector3(0.25f), box + new Vector3(0.25f)) == lit, name);
    }

    // a long hall with the stair's well at its west end, and the same corridor over it upstairs; cell (col, row)
    // has its centre at x = 2col+1, z = 7-2row: the well spans x 2..6, the hall x 6..16, z 2..6
    static readonly List<string> LongGround = new() { "#########", "#SS.....#", "#SS.....#", "#########" };
    static readonly List<string> LongUpper = new() { "#########", "#oo.....#", "#oo.....#", "#########" };

    /// <summary>
    /// These boxes are used as written, without the quarter-unit margin. With the hall's ceiling at
    /// y = 3, a lamp at x = 15, y = 2.75 can rise only 0.25 by the well's edge at x = 6, so it
    /// reaches about 3.1 at x = 2.4, under the box's 3.3; from x = 7 it reaches 3.9. Downwards, a
    /// line from (3, 5.95) past the floor's edge at x = 6, y = 3.2 meets the hall floor near x =
    /// 9.5, so the box at 6.8 is lit and the one at 12.8 is not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> WellCases => new()
    {
        // name, lamp, box from, box to, lit
        { "a hall lamp under the ceiling far from the well, the wall over the well", new(15, 2.75f, 4), new(2.4f, 3.3f, 3.5f), new(2.6f, 6f, 4.5f), false },
        { "the same wall where it reaches down through the floor slab", new(15, 2.75f, 4), new(2f, 3f, 3.5f), new(2.1f, 6.2f, 4.5f), false },
        { "the cut edge of the floor round the well, with the floor it holds", new(15, 2.75f, 4), new(5.9f, 3f, 2f), new(8f, 3.2f, 6f), false },
        { "a hall lamp near the well, the foot of the wall over it", new(7, 2.75f, 4), new(2.4f, 3.3f, 3.5f), new(2.6f, 3.5f, 4.5f), true },
        { "a hall lamp in the well's foot, the corridor upstairs", new(5, 2.75f, 4), new(9, 3.4f, 3.5f), new(10, 4, 4.5f), true },
        { "the hall's own ceiling", new(15, 2.75f, 4), new(3, 3f, 3), new(5, 3f, 5), true },
        { "a lamp over the well, the hall's floor near it", new(3, 5.95f, 4), new(6.8f, 0, 3.5f), new(7.2f, 0.2f, 4.5f), true },
        { "a lamp over the well, the hall's floor past the slab's shadow", new(3, 5.95f, 4), new(12.8f, 0, 3.5f), new(13.2f, 0.2f, 4.5f), false },
        { "a lamp over the well, the hall's walls past the slab's shadow", new(3, 5.95f, 4), new(12.8f, 0, 5.9f), new(13.2f, 3f, 6f), false },
    };

    [Theory]
    [MemberData(nameof(WellCases))]
    public void A_lamp_lights_the_other_storey_only_as_far_as_the_well_lets_it(string name, Vector3 lamp, Vector3 lo, Vector3 hi, bool lit)
    {
        using var world = new GameWorld();
        Layout(world, LongGround, 0); Layout(world, LongUpper, Storey);
        world.Start();
        var sight = world.Scene.GetService<BuildingSight>();
        var key = new object();
        sight.Shine(key, lamp, 20);
        Assert.True(sight.Lights(key, lo, hi) == lit, name);
    }

    [Fact]
    public void A_frame_keeps_a_lamp_from_the_room_behind_its_wall_but_not_the_torch()
    {
        using var world = new GameWorld();
        Layout(world, Rooms, 0);
        // the eye stands in the walled-off room C with a torch; the lamp hangs in room A beyond the wall
        var cam = Eye(world, new Vector3(3, 1.6f, 4), 90);
        // The torch is a child of the camera's object, so it shares the eye's room, and no wall
        // stands between it and the cube.
        var torch = world.Scene.CreateObject("Torch", cam.SceneObject).AddComponent<Light>();
        torch.lightType = LightType.Spot; torch.range = 10; torch.intensity = 2;
        var lampObject = world.Scene.CreateObject("Lamp");
        lampObject.Position = new Vector3(5, 2.5f, 9);
        var lamp = lampObject.AddComponent<Light>();
        lamp.range = 12; lamp.intensity = 6;
        Renderer(world, "RoomC", new Vector3(6, 1, 4));
        world.Start();
        var list = new FrameList();
        world.Scene.GetService<RenderWorld>().Collect(cam, 16f / 9f, list);
        var item = Assert.Single(list.Opaque, d => d.Mesh.Name == "RoomC");
        // A light's place in the frame's list is its bit in a draw's LightMask. The lamp must be
        // in the list for its bit to mean anything, hence the Contains check before the mask is
        // read.
        int Bit(Light l) => 1 << list.Lights.IndexOf(l);
        Assert.Contains(lamp, list.Lights);
        // Guards the test itself: by distance alone the lamp touches the cube's bounds, so a clear
        // bit below can only come from the walls.
        Assert.True(RenderWorld.LightReach.For(list.Lights, new()).Count == 2 && new RenderWorld.LightReach(lamp).Touches(new Vector3(5.5f, 0.5f, 3.5f), new Vector3(6.5f, 1.5f, 4.5f)), "the lamp's reach alone would take in room C");
        Assert.Equal(0, item.LightMask & Bit(lamp));
        Assert.NotEqual(0, item.LightMask & Bit(torch));
    }

    [Fact]
    public void A_shut_door_hides_the_room_beyond_and_keeps_its_lamp_in_until_it_opens()
    {
        using var world = new GameWorld();
        Layout(world, Rooms, 0);
        // the doorway between room A and the big room B, with a manual door in it, shut
        var doorObject = world.Scene.CreateObject("Door");
        // The centre of the doorway cell, column 4, row 2. The lamp's line to room A's cube, at
        // its edge x = 6.5, z = 12, crosses here at about z = 11.6, so with the door open the
        // light gets through.
        doorObject.Position = new Vector3(9, 0, 11);
        var door = doorObject.AddComponent<Door>();
        // from room A through the doorway into B, with a lamp in B by the doorway
        var cam = Eye(world, new Vector3(5, 1.6f, 11), 90);
        var lampObject = world.Scene.CreateObject("Lamp");
        lampObject.Position = new Vector3(13, 2.5f, 11);
        var lamp = lampObject.AddComponent<Light>();
        lamp.range = 12; lamp.intensity = 6;
        Renderer(world, "RoomB", new Vector3(15, 1, 11));
        Renderer(world, "RoomA", new Vector3(6, 1, 12.5f));
        world.Start();
        var renderWorld = world.Scene.GetService<RenderWorld>();
        var list = new FrameList();
        // Every call refills and returns the one list, so shut and open are the same object, and
        // what is asserted about a frame must come before the next call.
        FrameList Frame() { renderWorld.Collect(cam, 16f / 9f, list); return list; }
        // First throws when the named mesh was left out of the frame, so RoomB can be asked about
        // only while the door is open.
        int LampOn(string name) => list.Opaque.First(d => d.Mesh.Name == name).LightMask & (1 << list.Lights.IndexOf(lamp));

        var shut = Frame();
        Assert.DoesNotContain(shut.Opaque, d => d.Mesh.Name == "RoomB");
        Assert.Equal(0, LampOn("RoomA"));
        // A second frame with nothing changed: the answer must hold when the view and the lamp are
        // still.
        Frame();
        Assert.Equal(0, LampOn("RoomA"));

        // Interact toggles the door. The world is not stepped before the next Collect, so that
        // very frame must already show the change, although neither the eye nor the lamp has
        // moved.
        door.Interact();
        var open = Frame();
        Assert.Contains(open.Opaque, d => d.Mesh.Name == "RoomB");
        Assert.NotEqual(0, LampOn("RoomA"));
        Assert.NotEqual(0, LampOn("RoomB"));

        // Shutting it again proves that the open answer is not kept either.
        door.Interact();
        Frame();
        Assert.DoesNotContain(list.Opaque, d => d.Mesh.Name == "RoomB");
        Assert.Equal(0, LampOn("RoomA"));
    }

    static void Renderer(GameWorld world, string name, Vector3 at)
    {
        var o = world.Scene.CreateObject(name);
        o.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshGen.Cube();
        // The tests find a draw by its mesh's name, so the name goes on the mesh as well as on the
        // object.
        r.mesh.Name = name;
        r.material = new Material(name);
    }
}
