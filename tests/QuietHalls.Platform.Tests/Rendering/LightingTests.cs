using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class LightingTests
{
    static Light MakeLight(TestWorld w, LightType type, Vector3 at, float range, float yaw = 0, float spotAngle = 60)
    {
        var o = w.Scene.CreateObject("L");
        o.Position = at;
        o.LocalEulerAngles = new Vector3(0, yaw, 0);
        var l = o.AddComponent<Light>();
        l.lightType = type; l.range = range; l.spotAngle = spotAngle;
        return l;
    }

    static MeshRenderer Cube(TestWorld w, Vector3 at, Material m, bool isStatic)
    {
        var o = w.Scene.CreateObject("Cube");
        o.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshGen.Cube(); r.material = m; r.isStatic = isStatic;
        return r;
    }

    public static TheoryData<string, LightType, Vector3, float, float, Vector3, Vector3, bool> ReachCases => new()
    {
        // name, type, light position, yaw, intensity, box min, box max, reaches; a range of 5 m throughout.
        // A lamp bright enough that its light is still worth drawing almost to its range:
        { "point inside the box", LightType.Point, new(0, 1, 0), 0, 100, new(-1, 0, -1), new(1, 2, 1), true },
        { "point just within range of a face", LightType.Point, new(0, 1, 0), 0, 100, new(4.9f, 0, -1), new(6, 2, 1), true },
        { "point just out of range of a face", LightType.Point, new(0, 1, 0), 0, 100, new(5.1f, 0, -1), new(6, 2, 1), false },
        // the nearest corner is at √(4²+4²) ≈ 5.66 m although each axis alone is 4 m off
        { "point out of range of a corner", LightType.Point, new(0, 1, 0), 0, 100, new(4, 0, 4), new(6, 2, 6), false },
        { "spot ahead", LightType.Spot, new(0, 1, 0), 0, 100, new(-0.5f, 0.5f, 3), new(0.5f, 1.5f, 4), true },
        { "spot behind", LightType.Spot, new(0, 1, 0), 0, 100, new(-0.5f, 0.5f, -4), new(0.5f, 1.5f, -3), false },
        { "spot beside, outside its cone", LightType.Spot, new(0, 1, 0), 0, 100, new(3, 0.5f, 0.5f), new(4, 1.5f, 1.5f), false },
        { "spot turned towards the side", LightType.Spot, new(0, 1, 0), 90, 100, new(3, 0.5f, 0.5f), new(4, 1.5f, 1.5f), true },
        // a big box around the lamp is reached even though its centre is behind the spot
        { "spot inside a big box", LightType.Spot, new(0, 1, 0), 0, 100, new(-5, 0, -8), new(5, 3, 1), true },
        // an ordinary lamp: its fall-off leaves under a hundredth of its light past about 4.2 m, and that
        // tail is not worth a wall's drawing it
        { "ordinary lamp, 3 m off", LightType.Point, new(0, 1, 0), 0, 1, new(3, 0, -1), new(4, 2, 1), true },
        { "ordinary lamp, its faint tail at 4.5 m", LightType.Point, new(0, 1, 0), 0, 1, new(4.5f, 0, -1), new(6, 2, 1), false },
        { "spot's faint tail ahead", LightType.Spot, new(0, 1, 0), 0, 1, new(-0.5f, 0.5f, 4.5f), new(0.5f, 1.5f, 4.9f), false },
        { "lamp too dim to show at all, inside the box", LightType.Point, new(0, 1, 0), 0, 0.005f, new(-1, 0, -1), new(1, 2, 1), false },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void LightReachTellsWhichBoxesALightCanTouch(string name, LightType type, Vector3 at, float yaw, float intensity, Vector3 lo, Vector3 hi, bool expected)
    {
        using var w = new TestWorld();
        var l = MakeLight(w, type, at, range: 5, yaw: yaw);
        l.intensity = intensity;
        w.Start();
        Assert.True(new RenderWorld.LightReach(l).Touches(lo, hi) == expected, name);
    }

    [Theory]
    // intensity, colour, range: the reach is where the most the light adds falls to the faint level
    [InlineData(1f, 1f, 5f)]
    [InlineData(3f, 1f, 9f)]
    [InlineData(3f, 0.2f, 9f)]
    [InlineData(50f, 1f, 3f)]
    public void ALightsReachEndsWhereItsLightTurnsFaint(float intensity, float colour, float range)
    {
        using var w = new TestWorld();
        var l = MakeLight(w, LightType.Point, Vector3.Zero, range);
        l.intensity = intensity; l.colour = new Colour(colour * 0.5f, colour, colour * 0.3f);
        w.Start();
        float reach = RenderWorld.Reach(l);
        // the lit shader's fall-off, at full flicker, facing the light squarely
        float Light(float d) { float fall = MathF.Max(1 - d * d / (range * range), 0); return intensity * colour * fall * fall / (1 + 0.35f * d * d); }
        Assert.InRange(reach, 0.01f, range);
        Assert.True(Light(reach * 0.99f) >= RenderWorld.FaintLight * 0.98f, $"light at {reach * 0.99f} m is {Light(reach * 0.99f)}, dropped too soon");
        Assert.True(reach >= range * 0.999f || Light(reach * 1.01f) <= RenderWorld.FaintLight, $"light at {reach * 1.01f} m is {Light(reach * 1.01f)}, kept too long");
    }

    [Fact]
    public void ALightsReachFollowsItWhenItIsChanged()
    {
        using var w = new TestWorld();
        var l = MakeLight(w, LightType.Point, Vector3.Zero, 10f);
        w.Start();
        float first = RenderWorld.Reach(l);
        l.intensity *= 4;
        float brighter = RenderWorld.Reach(l);
        Assert.True(brighter > first, $"four times as bright reaches {brighter} m, was {first} m");
        l.colour = new Colour(0.1f, 0.1f, 0.1f);
        Assert.True(RenderWorld.Reach(l) < brighter);
        l.range = 1f;
        Assert.InRange(RenderWorld.Reach(l), 0.01f, 1f);
        l.intensity = 0;
        Assert.Equal(0f, RenderWorld.Reach(l));
    }

    [Fact]
    public void EachDrawGetsOnlyTheLightsThatReachIt()
    {
        using var w = new TestWorld();
        var stone = new Material("stone");
        MeshRenderer Static(Vector3 at) => Cube(w, at, stone, isStatic: true);
        // two groups in different batching squares, a lamp by each, and one moving prop by the far lamp
        Static(new Vector3(0, 0, 5)); Static(new Vector3(1, 0, 5));
        Static(new Vector3(0, 0, 5 + 3 * RenderWorld.BatchCellSize)); Static(new Vector3(1, 0, 5 + 3 * RenderWorld.BatchCellSize));
        Cube(w, new Vector3(0, 0, 6 + 3 * RenderWorld.BatchCellSize), stone, isStatic: false);
        var nearLamp = MakeLight(w, LightType.Point, new Vector3(0, 2, 5), 4);
        var farLamp = MakeLight(w, LightType.Point, new Vector3(0, 2, 5 + 3 * RenderWorld.BatchCellSize), 4);
        var cam = w.Scene.CreateObject("Cam").AddComponent<Camera>();
        cam.farClip = 200;
        w.Start();
        var list = new FrameList();
        w.Scene.GetService<RenderWorld>().Collect(cam, 16f / 9f, list);
        int Bit(Light l) => 1 << list.Lights.IndexOf(l);
        Assert.Equal(3, list.Opaque.Count);
        Assert.Equal(Bit(nearLamp), list.Opaque[0].LightMask);
        Assert.All(list.Opaque.Skip(1), d => Assert.Equal(Bit(farLamp), d.LightMask));
    }

    [Fact]
    public void StaticsLitByDifferentLampsMergeApartAndLightsMustReachAMember()
    {
        using var w = new TestWorld();
        var stone = new Material("stone");
        MeshRenderer Static(Vector3 at) => Cube(w, at, stone, isStatic: true);
        // one batching square, two lamps 8 m apart, each lighting only its own pair of cubes
        var a = new[] { Static(new Vector3(1, 0, 2)), Static(new Vector3(2, 0, 2)) };
        var b = new[] { Static(new Vector3(9, 0, 2)), Static(new Vector3(10, 0, 2)) };
        var lampA = MakeLight(w, LightType.Point, new Vector3(1.5f, 2, 2), 3);
        var lampB = MakeLight(w, LightType.Point, new Vector3(9.5f, 2, 2), 3);
        // two unlit cubes far apart merge into one batch; a spot between them is inside the batch's box
        // yet reaches neither cube, so that batch must not pay for it
        var dark = new[] { Static(new Vector3(1, 0, 8)), Static(new Vector3(10, 0, 8)) };
        var spot = MakeLight(w, LightType.Spot, new Vector3(5.5f, 1, 8), 3);
        spot.SceneObject.LocalEulerAngles = new Vector3(-90, 0, 0);
        var cam = w.Scene.CreateObject("Cam").AddComponent<Camera>();
        cam.SceneObject.Position = new Vector3(5.5f, 1, -8);
        w.Start();
        var world = w.Scene.GetService<RenderWorld>();
        var list = new FrameList();
        world.Collect(cam, 16f / 9f, list);
        Assert.Equal(3, world.Batches.Count);
        var batchA = world.Batches.Single(x => x.Members.Contains(a[0]));
        Assert.Equal(a, batchA.Members);
        Assert.Equal(b, world.Batches.Single(x => x.Members.Contains(b[0])).Members);
        int Bit(Light l) => 1 << list.Lights.IndexOf(l);
        var drawA = list.Opaque.Single(d => d.Mesh == batchA.Mesh);
        Assert.Equal(Bit(lampA), drawA.LightMask);
        var batchB = world.Batches.Single(x => x.Members.Contains(b[0]));
        Assert.Equal(Bit(lampB), list.Opaque.Single(d => d.Mesh == batchB.Mesh).LightMask);
        var darkBatch = world.Batches.Single(x => x.Members.Contains(dark[0]));
        Assert.Equal(dark, darkBatch.Members);
        Assert.True(new RenderWorld.LightReach(spot).Touches(darkBatch.BoundsMin, darkBatch.BoundsMax));
        Assert.Equal(0, list.Opaque.Single(d => d.Mesh == darkBatch.Mesh).LightMask);
    }

    [Fact]
    public void LightCountsCoverEachPieceWithAndWithoutTheLightsAnEyeCarries()
    {
        using var w = new TestWorld();
        var stone = new Material("stone");
        // a wall reached by two lamps, a crate by one, a pane of glass by none, an enemy switched off until later by one
        Cube(w, new Vector3(0, 0, 5), stone, isStatic: true);
        MakeLight(w, LightType.Point, new Vector3(-1, 2, 5), 4);
        MakeLight(w, LightType.Point, new Vector3(1, 2, 5), 4);
        Cube(w, new Vector3(40, 0, 5), stone, isStatic: true);
        MakeLight(w, LightType.Point, new Vector3(40, 2, 5), 4);
        Cube(w, new Vector3(80, 0, 5), new Material("glass") { alpha = 0.4f }, isStatic: false);
        var enemy = Cube(w, new Vector3(40, 0, 8), stone, isStatic: false);
        enemy.SceneObject.SetActive(false);
        // the player's eye carries a torch (a spot) and its spill (a point), wherever it goes
        var eye = w.Scene.CreateObject("Eye");
        eye.AddComponent<Camera>();
        MakeLight(w, LightType.Spot, Vector3.Zero, 14).SceneObject.SetParent(eye);
        MakeLight(w, LightType.Point, Vector3.Zero, 4).SceneObject.SetParent(eye);
        eye.Position = new Vector3(200, 1, 200);
        w.Start();

        var counts = w.Scene.GetService<RenderWorld>().LightCounts();
        // each piece's own lamps, with none, either or both of the eye's lights on top
        var expected = new HashSet<(int, int, bool)>();
        foreach (var (own, blended) in new[] { (2, false), (1, false), (0, true) })
            foreach (var (p, sp) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                expected.Add((own + p, sp, blended));
        Assert.Equal(expected.OrderBy(c => c), counts.OrderBy(c => c));
    }

    public static TheoryData<float, float, float, float> SpotEdges => new()
    {
        // cone angle, range, softness, fraction of the half angle where the beam is full
        { 60, 12, 0.3f, 0.7f }, { 30, 8, 0.3f, 0.7f }, { 179, 20, 0.3f, 0.7f },
        { 56, 13, 0.75f, 0.25f },
        { 40, 10, 1f, 0f },             // fades all the way from the axis
        { 60, 12, 5f, 0f },             // more than full softness is full softness
        { 60, 12, -1f, 0.98f },         // no softness at all still leaves a sliver of edge, never a division by zero
        { 60, 12, float.NaN, 0.7f },    // a broken value is the usual rim
    };

    [Theory]
    [MemberData(nameof(SpotEdges))]
    public void PackedSpotFadesFromItsOuterToItsInnerCone(float angle, float range, float softness, float fullFraction)
    {
        using var w = new TestWorld();
        var spot = MakeLight(w, LightType.Spot, Vector3.Zero, range, spotAngle: angle);
        spot.spotSoftness = softness;
        w.Start();
        Shaders.PackLight(spot, 0, out var pos, out var colour, out var dir);
        Assert.True(float.IsFinite(dir.W) && float.IsFinite(colour.W), "the cone factors are not finite");
        // the shader's edge factor: t = clamp(dot(to the light, direction) / distance + bias), for a point
        // at that angle off the beam's axis
        var forward = spot.SceneObject.Forward;
        var side = Vector3.Normalize(Vector3.Cross(forward, MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        float T(float offAxisDegrees)
        {
            float a = offAxisDegrees * MathUtil.Deg2Rad;
            var toLight = -(forward * MathF.Cos(a) + side * MathF.Sin(a)) * 3f;
            return Math.Clamp(Vector3.Dot(toLight, new Vector3(dir.X, dir.Y, dir.Z)) / toLight.Length() + colour.W, 0, 1);
        }
        float half = Math.Min(angle, 179) / 2;
        Assert.Equal(0f, T(half), 3);
        Assert.Equal(1f, T(half * fullFraction), 3);
        if (fullFraction > 0.1f) Assert.True(T(half * (fullFraction + 1) / 2) < 0.99f, "the beam is full past its inner cone");
        Assert.Equal(0f, T(half + 5));
        Assert.Equal(1f, T(0));
        Assert.Equal(1f / (range * range), pos.W, 6);
        Assert.Equal(-forward * dir.W, new Vector3(dir.X, dir.Y, dir.Z));
    }

    [Fact]
    public void PackedPointLightIsLitAllRoundAndCarriesItsFlicker()
    {
        using var w = new TestWorld();
        var lamp = MakeLight(w, LightType.Point, new Vector3(1, 2, 3), 6);
        lamp.colour = new Colour(1, 0.5f, 0.25f); lamp.intensity = 2;
        w.Start();
        Shaders.PackLight(lamp, 0, out var pos, out var colour, out var dir);
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(pos.X, pos.Y, pos.Z));
        Assert.Equal(0f, dir.W);
        Assert.Equal(1f, colour.W);
        Assert.Equal(new Vector3(2, 1, 0.5f), new Vector3(colour.X, colour.Y, colour.Z));
        // a flickering lamp dims by its flicker factor at that moment
        lamp.flicker = 1;
        for (float t = 0; t < 5; t += 0.37f)
        {
            Shaders.PackLight(lamp, t, out _, out var c, out _);
            float k = LightFlicker.Factor(1, lamp.flickerSpeed, Shaders.LightPhase(lamp), t);
            Assert.Equal(2 * k, c.X, 5);
        }
    }

    [Fact]
    public void LightSetUploadsTheMaskedLightsInOrderAndSkipsRepeats()
    {
        using var w = new TestWorld();
        var lights = Enumerable.Range(0, 5).Select(i => MakeLight(w, i == 1 ? LightType.Spot : LightType.Point, new Vector3(i, 0, 0), 3)).ToList();
        w.Start();
        var set = new SceneRenderer.LightSet();
        set.Pack(lights, 0);
        // the spot (light 1) goes after the points, where the lit program looks for spots
        Assert.True(set.Select(0b10110));
        Assert.Equal((3, 2, 1), (set.Count, set.Points, set.Spots));
        Assert.Equal(new[] { 2f, 4f, 1f }, set.DrawPositions.Take(3).Select(p => p.X));
        Assert.False(set.Select(0b10110));
        Assert.True(set.Select(0b00010));
        Assert.Equal((0, 1), (set.Points, set.Spots));
        Assert.True(set.Select(0b10100));
        Assert.Equal((2, 0), (set.Points, set.Spots));
        Assert.True(set.Select(0));
        Assert.Equal(0, set.Count);
        // a new frame uploads again even for the same mask
        set.Select(0b1);
        set.Pack(lights, 0);
        Assert.True(set.Select(0b1));
    }
}

public class RenderScaleTests
{
    public static TheoryData<float, int, int, int, int> Cases => new()
    {
        // scale, window width, height, view width, height
        { 1f, 1280, 720, 1280, 720 },
        { 0.5f, 1280, 720, 640, 360 },
        { 0.75f, 1920, 1080, 1440, 810 },
        { 0f, 1280, 720, 320, 180 },          // below the floor: a quarter
        { -3f, 1280, 720, 320, 180 },
        { 2f, 1280, 720, 1280, 720 },          // never above the window
        { float.NaN, 1280, 720, 1280, 720 },   // a broken setting draws at full size
        { float.PositiveInfinity, 800, 600, 800, 600 },
        { 0.25f, 2, 2, 1, 1 },                 // a tiny window still gets a pixel
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ViewSizeFollowsTheRenderScaleWithinItsLimits(float scale, int w, int h, int vw, int vh)
    {
        var s = new RenderSettings { renderScale = scale };
        Assert.Equal((vw, vh), s.ViewSize(w, h));
    }

    [Theory]
    [InlineData(1f, 0.5f, 640, 360)]          // the player's half scale
    [InlineData(0.5f, 0.5f, 320, 180)]        // on top of the level's own: a quarter, the floor
    [InlineData(0.5f, 0.25f, 320, 180)]       // never below it
    [InlineData(1f, float.NaN, 1280, 720)]    // a broken player's scale counts as full
    [InlineData(0.75f, 2f, 960, 540)]         // and none above full lifts the level's
    public void ThePlayersRenderScaleComesOnTopOfTheLevels(float level, float player, int vw, int vh)
        => Assert.Equal((vw, vh), new RenderSettings { renderScale = level }.ViewSize(1280, 720, player));
}
