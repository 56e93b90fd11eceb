/*
 * Checks what RenderWorld hands the renderer for a frame: which static renderers merge into
 * batches, which draws a camera gets and in what order, and which lights are chosen. Most tests
 * fill a TestWorld through the Renderer and CameraAt helpers, start it, then call Collect and read
 * the FrameList beside the world's Batches. Batches are built when the world is collected or
 * prepared, so a change to a renderer shows only after the next Collect. The last tests sample
 * LightFlicker as a plain function of time.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class RenderWorldTests
{
    /// <summary>
    /// One mesh shared by all renderers here, so the size of a batch tells its members: its vertex
    /// count is the number of merged cubes times this mesh's.
    /// </summary>
    static readonly Mesh Cube = MeshGen.Cube();

    /// <summary>
    /// Places a cube with the given material. The tests call it before w.Start(), and isStatic
    /// decides whether the cube may be merged or is drawn by itself.
    /// </summary>
    static MeshRenderer Renderer(TestWorld w, string name, Vector3 at, Material m, bool isStatic, int layer = 0, SceneObject parent = null)
    {
        var o = w.Scene.CreateObject(name, parent);
        o.Position = at; o.Layer = layer;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Cube; r.material = m; r.isStatic = isStatic;
        return r;
    }

    static Camera CameraAt(TestWorld w, Vector3 at)
    {
        var o = w.Scene.CreateObject("Cam");
        o.Position = at;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Fills a new list on each call, so the result of an earlier collect stays as it was and can
    /// be compared with a later one. It asks the scene's own RenderWorld, the same one whose
    /// Batches the tests read.
    /// </summary>
    static FrameList Collect(TestWorld w, Camera cam)
    {
        var list = new FrameList();
        w.Scene.GetService<RenderWorld>().Collect(cam, 16f / 9f, list);
        return list;
    }

    [Fact]
    public void StaticRenderersMergeByMaterialIntoFewDraws()
    {
        using var w = new TestWorld();
        var stone = new Material("stone") { texture = new Texture("stone", 4, 4) };
        var wood = new Material("wood") { texture = new Texture("wood", 4, 4) };
        // The whole-number division i / 10 comes first, so there are 40 rows of ten cubes, at z
        // from 2 to 9.8. Odd and even cubes alternate, which puts stone at x = 0, 2, 4, 6, 8 and
        // wood at the odd places.
        for (int i = 0; i < 400; i++) Renderer(w, "S" + i, new Vector3(i % 10, 0, 2 + i / 10 * 0.2f), i % 2 == 0 ? stone : wood, isStatic: true);
        var cam = CameraAt(w, new Vector3(5, 1, -3));
        w.Start();
        var list = Collect(w, cam);
        var world = w.Scene.GetService<RenderWorld>();
        Assert.Equal(2, world.Batches.Count);
        Assert.Equal(2, list.Opaque.Count);
        Assert.Equal(400 * Cube.Vertices.Length, world.Batches.Sum(b => b.Mesh.Vertices.Length));
        // merged meshes are in world space: the batch's bounds cover the placed cubes
        var (lo, hi) = MeshGen.Bounds(world.Batches[0].Mesh);
        // The first batch is the stone one, whose leftmost cubes stand at x = 0 and so reach -0.5.
        // The last row ends at z = 10.3; cubes merged without their placement would end at 0.5.
        Assert.Equal(-0.5f, lo.X, 3);
        Assert.True(hi.Z > 9);
    }

    [Fact]
    public void TintsAndTilingsOfOneTextureMergeWithTheirColourInTheVertices()
    {
        using var w = new TestWorld();
        var paper = new Texture("paper", 4, 4);
        Material Paper(Colour c, Vector2 tiling) => new("paper") { texture = paper, colour = c, tiling = tiling };
        var pale = Renderer(w, "Pale", new Vector3(0, 0, 5), Paper(new Colour(0.8f, 0.4f, 0.2f), Vector2.One), isStatic: true);
        // a channel over 1 (a carpet brightened past its texture) sets the merged colour; the others are tinted down from it
        var bright = Renderer(w, "Bright", new Vector3(2, 0, 5), Paper(new Colour(1.2f, 0.2f, 0.1f, 0.5f), new Vector2(2, 3)), isStatic: true);
        // what must stay apart: another texture, a glow, blending, no lighting
        Renderer(w, "Other", new Vector3(4, 0, 5), new Material("wood") { texture = new Texture("wood", 4, 4) }, isStatic: true);
        // These three share the paper texture with the merged pair, so it is the glow, the
        // blending or the missing lighting alone that keeps each of them apart.
        Renderer(w, "Glowing", new Vector3(6, 0, 5), new Material("lit") { texture = paper, emission = new Colour(0.5f, 0.4f, 0.2f) }, isStatic: true);
        Renderer(w, "Glass", new Vector3(8, 0, 5), new Material("glass") { texture = paper, alpha = 0.5f }, isStatic: true);
        Renderer(w, "Sign", new Vector3(10, 0, 5), new Material("sign") { texture = paper, unlit = true }, isStatic: true);
        w.Start();
        var world = w.Scene.GetService<RenderWorld>();
        world.Prepare();
        // One batch for the pale and bright pair, and one each for the wood, the glow, the glass
        // and the sign.
        Assert.Equal(5, world.Batches.Count);
        var both = world.Batches.Single(b => b.Members.Contains(pale));
        // The order matters below: pale's vertices fill the first n places of the merged mesh and
        // bright's the next n.
        Assert.Equal(new[] { pale, bright }, both.Members);
        var m = both.Material;
        Assert.Same(paper, m.texture);
        // Each channel is the larger of the two members': red 1.2 from bright, green 0.4 and blue
        // 0.2 from pale. Vertex colours then only need to darken: pale's red is 0.8 / 1.2, about
        // 0.67, and bright's green 0.2 / 0.4 = 0.5.
        Assert.Equal(new Colour(1.2f, 0.4f, 0.2f, 1f), m.colour);
        // The tiling is already in the UVs; any other value here would apply it twice.
        Assert.Equal(Vector2.One, m.tiling);
        int n = Cube.Vertices.Length;
        var mesh = both.Mesh;
        // colour and tiling per member: the vertex colour times the merged colour, the UVs scaled by the tiling
        Colour Shown(int v) => new(mesh.Colours[v].r * m.colour.r, mesh.Colours[v].g * m.colour.g, mesh.Colours[v].b * m.colour.b, mesh.Colours[v].a * m.colour.a);
        foreach (var (member, first) in new[] { (pale, 0), (bright, n) })
            for (int v = 0; v < n; v++)
            {
                var want = member.material.colour; var got = Shown(first + v);
                Assert.True(MathF.Abs(want.r - got.r) < 1e-5f && MathF.Abs(want.g - got.g) < 1e-5f && MathF.Abs(want.b - got.b) < 1e-5f && MathF.Abs(want.a - got.a) < 1e-5f, $"{member.SceneObject.Name}: {got.r},{got.g},{got.b},{got.a}");
                Assert.Equal(Cube.UVs[v] * member.material.tiling, mesh.UVs[first + v]);
            }
    }

    [Fact]
    public void BigGroupsSplitBelowTheIndexLimit()
    {
        using var w = new TestWorld();
        var m = new Material("m");
        // The division gives how many whole cubes fit in one batch, so ten more are sure to need a
        // second.
        int count = RenderWorld.MaxBatchVertices / Cube.Vertices.Length + 10;
        // Fills layers of 11 × 11 cubes, 121 to a layer, half a metre apart. They overlap, which
        // does not matter as only the counts are checked.
        for (int i = 0; i < count; i++) Renderer(w, "S" + i, new Vector3(i % 11 * 0.5f, i / 121 * 0.5f, (i / 11 % 11) * 0.5f + 3), m, isStatic: true);
        w.Start();
        var world = w.Scene.GetService<RenderWorld>();
        // Builds the batches without a camera, so culling plays no part in the counts.
        world.Prepare();
        Assert.True(world.Batches.Count >= 2);
        Assert.All(world.Batches, b => Assert.True(b.Mesh.Vertices.Length <= RenderWorld.MaxBatchVertices));
        // No cube may be lost or merged twice where the group is split.
        Assert.Equal(count, world.Batches.Sum(b => b.Members.Count));
    }

    [Fact]
    public void SwitchedOffRenderersDoNotDraw()
    {
        using var w = new TestWorld();
        var m = new Material("m");
        var on = Renderer(w, "On", new Vector3(0, 0, 5), m, isStatic: false);
        var disabled = Renderer(w, "Disabled", new Vector3(1, 0, 5), m, isStatic: false);
        disabled.enabled = false;
        var hidden = w.Scene.CreateObject("Hidden");
        Renderer(w, "UnderHidden", new Vector3(-1, 0, 5), m, isStatic: false, parent: hidden);
        // Switches off only the parent; the renderer below it stays enabled itself and must still
        // not draw.
        hidden.SetActive(false);
        var staticOff = Renderer(w, "StaticOff", new Vector3(0, 1, 5), m, isStatic: true);
        staticOff.enabled = false;
        var cam = CameraAt(w, Vector3.Zero);
        w.Start();
        var list = Collect(w, cam);
        Assert.Single(list.Opaque);
        Assert.Same(on.mesh, list.Opaque[0].Mesh);
        // The only static renderer was off before the first collect, so no batch is made at all,
        // not even an empty one.
        Assert.Empty(w.Scene.GetService<RenderWorld>().Batches);
    }

    [Fact]
    public void AMergedRendererSwitchedOffLaterLeavesItsBatch()
    {
        using var w = new TestWorld();
        var m = new Material("m");
        var a = Renderer(w, "A", new Vector3(0, 0, 5), m, isStatic: true);
        var b = Renderer(w, "B", new Vector3(2, 0, 5), m, isStatic: true);
        var cam = CameraAt(w, Vector3.Zero);
        w.Start();
        var world = w.Scene.GetService<RenderWorld>();
        // The first collect merges both cubes; without it there would be no batch for b to leave.
        Collect(w, cam);
        Assert.Equal(2 * Cube.Vertices.Length, world.Batches.Single().Mesh.Vertices.Length);
        var released = new List<Mesh>();
        world.MeshReleased += released.Add;
        // Kept before b is switched off, because the next collect replaces the batch's mesh and
        // the old one could no longer be reached through Batches.
        var old = world.Batches[0].Mesh;
        b.enabled = false;
        var list = Collect(w, cam);
        Assert.Equal(Cube.Vertices.Length, world.Batches.Single().Mesh.Vertices.Length);
        // Whoever holds something made from a merged mesh learns from this event that the mesh is
        // no longer used.
        Assert.Contains(old, released);
        Assert.Single(list.Opaque);
        // switched back on, it draws on its own
        b.enabled = true;
        // Two draws: the batch, now holding only a, and b by itself.
        Assert.Equal(2, Collect(w, cam).Opaque.Count);
        a.SceneObject.SetActive(false);
        // With a inactive its batch has nothing left to draw, so the one draw is b's.
        Assert.Single(Collect(w, cam).Opaque);
        // back on after going inactive, it draws on its own too
        a.SceneObject.SetActive(true);
        Assert.Equal(2, Collect(w, cam).Opaque.Count);
    }

    [Fact]
    public void AMergedRendererDestroyedOrLeftWithoutAMeshLeavesItsBatch()
    {
        using var w = new TestWorld();
        var m = new Material("m");
        Renderer(w, "Kept", new Vector3(1, 0, 5), m, isStatic: true);
        var gone = Renderer(w, "Gone", new Vector3(3, 0, 5), m, isStatic: true);
        var bare = Renderer(w, "Bare", new Vector3(5, 0, 5), m, isStatic: true);
        var cam = CameraAt(w, Vector3.Zero);
        w.Start();
        var world = w.Scene.GetService<RenderWorld>();
        Assert.Single(Collect(w, cam).Opaque);
        Assert.Equal(3 * Cube.Vertices.Length, world.Batches.Single().Mesh.Vertices.Length);
        gone.SceneObject.Destroy();
        // Destroy is followed by a step of the world, so the collect looks at a frame in which the
        // object is gone.
        w.Step();
        Assert.Single(Collect(w, cam).Opaque);
        Assert.Equal(2 * Cube.Vertices.Length, world.Batches.Single().Mesh.Vertices.Length);
        // A mesh taken away needs no step: the next collect sees it and rebuilds the batch, now
        // down from three cubes to one.
        bare.mesh = null;
        Assert.Single(Collect(w, cam).Opaque);
        Assert.Equal(Cube.Vertices.Length, world.Batches.Single().Mesh.Vertices.Length);
    }

    [Fact]
    public void CullingMaskAndPictureLayerDecideWhatACameraDraws()
    {
        using var w = new TestWorld();
        TestLayers.Name(w.Engine);
        var m = new Material("m");
        Renderer(w, "World", new Vector3(0, 0, 5), m, isStatic: false, layer: TestLayers.Walls);
        Renderer(w, "Enemy", new Vector3(1, 0, 5), m, isStatic: false, layer: TestLayers.Enemy);
        // The picture layer sends this draw to Overlay and not to Opaque, though its material is
        // the same as the others'.
        var paper = Renderer(w, "Paper", new Vector3(0, 0, 0.4f), m, isStatic: false, layer: TestLayers.Picture);
        var cam = CameraAt(w, Vector3.Zero);
        w.Start();
        var all = Collect(w, cam);
        Assert.Equal(2, all.Opaque.Count);
        Assert.Single(all.Overlay);
        Assert.Same(paper.mesh, all.Overlay[0].Mesh);

        // Every layer but these two: the enemy leaves Opaque, the paper leaves Overlay, and the
        // wall cube stays.
        cam.cullingMask = ~Layers.Mask(TestLayers.Enemy, TestLayers.Picture);
        var some = Collect(w, cam);
        Assert.Single(some.Opaque);
        Assert.Empty(some.Overlay);
    }

    [Fact]
    public void ThingsOutsideTheViewAreCulledAndBlendedOnesGoFarToNear()
    {
        using var w = new TestWorld();
        var glass = new Material("glass") { alpha = 0.5f };
        var solid = new Material("solid");
        // The unturned camera looks along +z, so this cube is behind it, and the next is 60 to the
        // side at a depth of only 5. These are the two counted as culled.
        Renderer(w, "Behind", new Vector3(0, 0, -10), solid, isStatic: false);
        Renderer(w, "FarRight", new Vector3(60, 0, 5), solid, isStatic: false);
        var near = Renderer(w, "NearGlass", new Vector3(0, 0, 3), glass, isStatic: false);
        var far = Renderer(w, "FarGlass", new Vector3(0, 0, 9), glass, isStatic: false);
        var cam = CameraAt(w, Vector3.Zero);
        w.Start();
        var list = Collect(w, cam);
        Assert.Empty(list.Opaque);
        Assert.Equal(2, list.CulledCount);
        // Renderers that are not merged keep their own matrix, so its translation tells the draws
        // apart. The pane at z = 9 must come before the one at 3, as a blended surface mixes with
        // what is already drawn behind it.
        Assert.Equal(new[] { far.SceneObject.Position, near.SceneObject.Position }, list.Transparent.Select(d => d.Model.Translation));
    }

    [Fact]
    public void SolidThingsGoNearToFarAndThoseAtOneDepthKeepTheirOrder()
    {
        using var w = new TestWorld();
        var solid = new Material("solid");
        var glass = new Material("glass") { alpha = 0.5f };
        // collected in scene order, which is neither near to far nor far to near; two pairs at one depth
        float[] solids = { 7, 2, 12, 4, 4, 9, 2, 30, 5 };
        float[] panes = { 3, 11, 6, 8 };
        // The sideways shift gives the two cubes at one depth different matrices (cubes 1 and 6 at
        // z = 2, 3 and 4 at z = 4). With equal matrices the lookup below would find the first of a
        // pair twice and hide a wrong order.
        var made = solids.Select((z, i) => Renderer(w, $"Solid{i}", new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0, z), solid, isStatic: false)).ToList();
        var madePanes = panes.Select((z, i) => Renderer(w, $"Pane{i}", new Vector3(0, 0, z), glass, isStatic: false)).ToList();
        var cam = CameraAt(w, Vector3.Zero);
        w.Start();
        var list = Collect(w, cam);
        // Turns each draw back into the index of its renderer. By depth the solids are 2, 2, 4, 4,
        // 5, 7, 9, 12 and 30, which are indices 1, 6, 3, 4, 8, 0, 5, 2 and 7.
        var opaque = list.Opaque.Select(d => made.FindIndex(r => r.SceneObject.LocalToWorld == d.Model)).ToList();
        var blended = list.Transparent.Select(d => madePanes.FindIndex(r => r.SceneObject.LocalToWorld == d.Model)).ToList();
        // nearest first, ties in the order they were collected
        Assert.Equal(new[] { 1, 6, 3, 4, 8, 0, 5, 2, 7 }, opaque);
        // farthest first
        Assert.Equal(new[] { 1, 3, 2, 0 }, blended);
    }

    [Fact]
    public void LightsNearestAndStrongestWinUpToTheShaderLimit()
    {
        using var w = new TestWorld();
        var lights = new List<Light>();
        for (int i = 0; i < 24; i++)
        {
            var o = w.Scene.CreateObject("L" + i);
            // Five apart with a range of 4, so only the first light reaches the origin and the
            // rest rank by distance.
            o.Position = new Vector3(i * 5, 0, 0);
            var l = o.AddComponent<Light>();
            l.range = 4;
            lights.Add(l);
        }
        // Three ways for a lamp to give no light. These are the nearest after the first, so they
        // would surely be chosen if they were not left out.
        lights[1].enabled = false;
        lights[2].SceneObject.SetActive(false);
        lights[3].intensity = 0;
        w.Start();
        var chosen = new List<Light>();
        RenderWorld.SelectLights(lights, Vector3.Zero, chosen);
        Assert.Equal(RenderWorld.MaxLights, chosen.Count);
        Assert.Same(lights[0], chosen[0]);
        Assert.DoesNotContain(lights[1], chosen);
        Assert.DoesNotContain(lights[2], chosen);
        Assert.DoesNotContain(lights[3], chosen);
        // 21 lights are left to choose from, more than the limit, and this is the farthest, so it
        // is the first to lose its place.
        Assert.DoesNotContain(lights[23], chosen);
        // two lights reaching the camera: the brighter first
        lights[4].SceneObject.Position = new Vector3(1, 0, 0); lights[4].intensity = 3;
        // The same list is passed again, and its earlier contents must give way to the new choice.
        // The light moved to one metre with intensity 3 goes ahead of the one right at the camera.
        RenderWorld.SelectLights(lights, Vector3.Zero, chosen);
        Assert.Same(lights[4], chosen[0]);
        Assert.Same(lights[0], chosen[1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void FlickerStaysBetweenOffAndFull(float amount)
    {
        // Samples 20 seconds in steps of a hundredth.
        var values = Enumerable.Range(0, 2000).Select(i => LightFlicker.Factor(amount, 8, 1.3f, i * 0.01f)).ToList();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // With no flicker the factor must be exactly 1, so a steady lamp keeps its full light.
        // Otherwise the swing must pass 0.3 of the amount, 0.15 for an amount of 0.5.
        if (amount == 0) Assert.All(values, v => Assert.Equal(1f, v));
        else Assert.True(values.Max() - values.Min() > amount * 0.3f, "a flickering lamp must visibly change");
    }

    [Fact]
    public void LampsWithDifferentPhasesDoNotFlickerInStep()
    {
        // Both series differ only in the third argument, the phase; over the same ten seconds
        // equal phases would give an average difference of 0.
        var a = Enumerable.Range(0, 500).Select(i => LightFlicker.Factor(1, 8, 0, i * 0.02f)).ToArray();
        var b = Enumerable.Range(0, 500).Select(i => LightFlicker.Factor(1, 8, 57.3f, i * 0.02f)).ToArray();
        Assert.True(a.Zip(b, (x, y) => MathF.Abs(x - y)).Average() > 0.05f);
    }
}
