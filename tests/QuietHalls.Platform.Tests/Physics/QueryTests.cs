/*
 * Checks the queries of PhysicsWorld: rays, sphere casts and overlaps against boxes, spheres,
 * capsules and meshes. Many tests share Corridor, three boxes in a row along +Z, and shoot from z
 * = 0 at a height of 1, so the expected distance is the z of the face that is hit. Others build a
 * scene of their own with PhysicsKit. Several change colliders after Start and query again, mostly
 * without a step between, to see that the world keeps up with the scene.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests;

public class QueryTests
{
    // A corridor along +Z: a wall at z = 5 (Walls), a picture item at z = 8 (Interact), a back wall at z = 12.
    static PhysicsKit Corridor()
    {
        // The caller disposes the returned kit. The faces towards the origin are at z = 4.9, 7.75
        // and 11.9, the numbers used in the ray cases.
        var k = new PhysicsKit();
        k.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f), TestLayers.Walls);
        var item = k.Box("Item", new Vector3(0, 1, 8), new Vector3(0.5f, 0.5f, 0.5f), TestLayers.Interact);
        item.SceneObject.Tag = "Interact";
        k.Box("Back", new Vector3(0, 1, 12), new Vector3(4, 2, 0.2f), Layers.Default);
        k.Start();
        return k;
    }

    public static IEnumerable<object[]> SurfaceStartCases => new[]
    {
        // origin on the floor's top face, direction, expected hit
        new object[] { new Vector3(0, 0, 0), new Vector3(0, 1, 4), false },    // feet on the floor, looking up at a face
        new object[] { new Vector3(0, 0, 0), new Vector3(0, -1, 1), true },    // into the floor: hit at once
        new object[] { new Vector3(0, 0.01f, 0), new Vector3(0, -1, 0), true },
    };

    [Theory, MemberData(nameof(SurfaceStartCases))]
    public void A_ray_that_starts_on_a_box_face_and_leaves_it_passes_the_box_over(Vector3 origin, Vector3 direction, bool expected)
    {
        using var k = new PhysicsKit();
        k.Floor();
        k.Start();
        // The mask takes in all layers and the length has no limit, so only the rule for starting
        // on a face can make the ray miss.
        Assert.Equal(expected, k.World.Raycast(origin, direction, out _, float.PositiveInfinity, Layers.Everything));
    }

    /// <summary>
    /// Reaching exactly to the face counts as a hit (length 4.9), while an empty mask hits nothing.
    /// </summary>
    public static IEnumerable<object[]> RayCases => new[]
    {
        // mask, length, expected object (null = no hit), expected distance
        new object[] { Layers.DefaultRaycastMask, float.PositiveInfinity, "Wall", 4.9f },
        new object[] { Layers.Mask(TestLayers.Interact), float.PositiveInfinity, "Item", 7.75f },
        new object[] { Layers.Mask(TestLayers.Interact, TestLayers.Walls), float.PositiveInfinity, "Wall", 4.9f },   // the wall is not tagged but still blocks the item
        new object[] { Layers.Mask(Layers.Default), float.PositiveInfinity, "Back", 11.9f },
        new object[] { Layers.DefaultRaycastMask, 4.8f, null, 0f },                                        // too short
        new object[] { Layers.DefaultRaycastMask, 4.9f, "Wall", 4.9f },                                    // exactly long enough
        new object[] { 0, float.PositiveInfinity, null, 0f },
    };

    [Theory, MemberData(nameof(RayCases))]
    public void RayHitsTheFirstColliderOnTheMaskWithinItsLength(int mask, float length, string expected, float distance)
    {
        using var k = Corridor();
        bool hit = k.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h, length, mask);
        Assert.Equal(expected != null, hit);
        // After a miss there is no hit to look at, so the rows with a null name end here.
        if (!hit) return;
        Assert.Equal(expected, h.sceneObject.Name);
        Assert.Equal(distance, h.distance, 3);
        // The normal faces back towards the start of the ray.
        Assert.Equal(-1f, h.normal.Z, 3);
        // The ray starts at z = 0 along the unit Z axis, so the hit point's z equals the distance.
        Assert.Equal(distance, h.point.Z, 3);
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        using var k = Corridor();
        // The direction has length 3 and no layer mask is given; all three boxes must still be
        // found.
        var hits = k.World.RaycastAll(new Vector3(0, 1, 0), new Vector3(0, 0, 3));
        Assert.Equal(new[] { "Wall", "Item", "Back" }, hits.Select(h => h.collider.SceneObject.Name));
    }

    [Fact]
    public void HitObjectIsTheRigidBodysObjectElseTheCollidersOwn()
    {
        using var k = new PhysicsKit();
        var enemy = k.Scene.CreateObject("Enemy");
        enemy.AddComponent<RigidBody>().isKinematic = true;
        // The arm has no body of its own, so its hit is credited to the parent that carries the
        // rigid body.
        k.Box("Arm", new Vector3(0, 1, 3), Vector3.One, parent: enemy);
        var player = k.Scene.CreateObject("Player");
        // The parent here has no rigid body, so the hit stays with the child that holds the
        // collider.
        k.Box("PlayerChild", new Vector3(3, 1, 3), Vector3.One, parent: player);
        k.Start();
        Assert.True(k.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Equal("Arm", h.collider.SceneObject.Name);
        Assert.Same(enemy, h.sceneObject);
        Assert.True(k.World.Raycast(new Vector3(3, 1, 0), Vector3.UnitZ, out h));
        Assert.Equal("PlayerChild", h.sceneObject.Name);
    }

    [Fact]
    public void QueriesSkipDisabledCollidersInactiveObjectsAndTriggersUnlessAsked()
    {
        using var k = Corridor();
        var wall = k.Scene.Find("Wall").GetComponent<BoxCollider>();
        // Spans z = 1.5 to 2.5, in front of the wall, so it would be the first hit if triggers
        // counted by default.
        var vol = k.Box("Volume", new Vector3(0, 1, 2), new Vector3(4, 2, 1), trigger: true);
        var origin = new Vector3(0, 1, 0);
        // Names the nearest hit or gives null, so each change to the wall below can be checked in
        // one line.
        string First(TriggerQuery q = TriggerQuery.Ignore) => k.World.Raycast(origin, Vector3.UnitZ, out var h, triggers: q) ? h.sceneObject.Name : null;

        Assert.Equal("Wall", First());
        Assert.Equal("Volume", First(TriggerQuery.Collide));
        wall.enabled = false;
        Assert.Equal("Item", First());
        wall.enabled = true;
        Assert.Equal("Wall", First());
        wall.SceneObject.SetActive(false);
        Assert.Equal("Item", First());
        // The sphere sits right where the inactive wall stands, so overlaps have to skip it just
        // as rays do.
        Assert.Empty(k.World.OverlapSphere(new Vector3(0, 1, 5), 0.5f));
        wall.SceneObject.SetActive(true);
        Assert.Equal("Wall", First());
        wall.SceneObject.Destroy();
        // Destroy is followed by a step before the query, so the test asks for the wall to be gone
        // after that step and not at once.
        k.W.Step();
        Assert.Equal("Item", First());
    }

    [Fact]
    public void CollidersFollowTheirObjectsPose()
    {
        using var k = Corridor();
        var wall = k.Scene.Find("Wall");
        // Lets the world run with the wall in its first place, so the moves below have to replace
        // a pose that is already known.
        k.W.Step(3);
        // No step comes between the move and the ray, so the query itself must see the new pose: 3
        // less half the thickness is 2.9.
        wall.Position = new Vector3(0, 1, 3);
        Assert.True(k.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Equal(2.9f, h.distance, 3);
        // At x = 10 the wall covers 8 to 12 and no longer stands in the way of the item.
        wall.Position = new Vector3(10, 1, 3);
        Assert.Equal("Item", k.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h) ? h.sceneObject.Name : null);
        // turned a quarter about Y, the thin wall's 4 m side now runs along Z
        wall.Position = new Vector3(0, 1, 3);
        wall.Rotation = MathUtil.FromEuler(0, 90, 0);
        Assert.True(k.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h));
        // Centred at z = 3 and now 4 m deep, the wall begins at z = 1.
        Assert.Equal(1f, h.distance, 3);
    }

    [Fact]
    public void RaysLeavingFromInsideAShapePassItOver()
    {
        using var k = Corridor();
        k.Sphere("Self", new Vector3(0, 1, 0), 0.5f);
        // The ray starts inside both this box and the sphere, and must report neither their near
        // nor their far sides.
        k.Box("Around", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Assert.True(k.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Equal("Wall", h.sceneObject.Name);
    }

    [Fact]
    public void ZeroDirectionAndNegativeLengthHitNothing()
    {
        using var k = Corridor();
        Assert.False(k.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(k.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, -1));
        // A sphere cast without a direction misses as well; it does not turn into an overlap test
        // at the start.
        Assert.False(k.World.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.Zero, out _));
    }

    /// <summary>
    /// The distance is how far the centre moves until the surface touches, so the radius comes off
    /// the distance to a flat face. A radius of zero or below acts as a ray and gives the full 4.5.
    /// </summary>
    public static IEnumerable<object[]> SphereCastCases => new[]
    {
        // target shape, radius, expected distance of the sphere centre
        new object[] { "box", 0.5f, 4.5f - 0.5f },
        new object[] { "sphere", 0.5f, 4f },           // sphere r 0.5 at z = 5: 5 - 0.5 - 0.5
        new object[] { "capsule", 0.25f, 4.25f },      // capsule r 0.5 lying along X at z = 5
        new object[] { "mesh", 0.5f, 4.5f - 0.5f },    // a quad at z = 4.5
        new object[] { "box", 0f, 4.5f },              // radius 0 is a ray
        new object[] { "box", -0.1f, 4.5f },
        new object[] { "edge", 0.5f, 4.5f - MathF.Sqrt(0.25f - 0.09f) },   // the box's edge, passing 0.3 to the side
    };

    [Theory, MemberData(nameof(SphereCastCases))]
    public void SphereCastReportsTheDistanceTheCentreTravels(string target, float radius, float expected)
    {
        using var k = new PhysicsKit();
        var origin = new Vector3(0, 1, 0);
        switch (target)
        {
            case "box": k.Box("T", new Vector3(0, 1, 5), new Vector3(4, 4, 1)); break;
            // Covers x = -2.3 to -0.3, so the centre's path at x = 0 passes 0.3 beside the edge.
            // The sphere touches it sqrt(0.25 - 0.09) = 0.4 before the front face, at 4.1; a cast
            // that only grew the box by the radius would say 4.0.
            case "edge": k.Box("T", new Vector3(-1.3f, 1, 5), new Vector3(2, 4, 1)); break;
            case "sphere": k.Sphere("T", new Vector3(0, 1, 5), 0.5f); break;
            case "capsule":
            {
                var o = k.Scene.CreateObject("T"); o.Position = new Vector3(0, 1, 5);
                // Direction 0 lays the capsule along X, so the cast meets its round side.
                var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.5f; c.height = 3; c.direction = 0;
                break;
            }
            case "mesh":
            {
                var o = k.Scene.CreateObject("T"); o.Position = new Vector3(0, 1, 4.5f);
                var m = o.AddComponent<MeshCollider>();
                // Two triangles form a 4 m square at the height of the cast, large enough that the
                // sphere touches its flat part and not its rim.
                m.vertices = new[] { new Vector3(-2, -2, 0), new Vector3(2, -2, 0), new Vector3(2, 2, 0), new Vector3(-2, 2, 0) };
                m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
                break;
            }
        }
        k.Start();
        Assert.True(k.World.SphereCast(origin, radius, Vector3.UnitZ, out var h, 20));
        Assert.Equal(expected, h.distance, 3);
        // A cast one centimetre shorter must miss, which shows that the length limits the travel
        // of the centre and not of the sphere's front.
        Assert.False(k.World.SphereCast(origin, radius, Vector3.UnitZ, out _, expected - 0.01f));
    }

    [Fact]
    public void HeadRoomSphereCastFromTheFeetPassesOverTheFloorAndFindsTheCeiling()
    {
        using var k = new PhysicsKit();
        k.Floor();
        k.Box("Ceiling", new Vector3(0, 1.5f + 0.1f, 0), new Vector3(10, 0.2f, 10), TestLayers.Walls);
        var player = k.Character(Vector3.Zero);
        k.Start();
        // a sphere of the body's radius centred at the capsule's bottom point, cast straight up
        var bottom = player.SceneObject.Position + player.center - new Vector3(0, player.height / 2, 0);
        // The sphere starts with its centre just above the floor, so its lower part is inside the
        // slab. The floor is on the Walls layer too, and only the rule that a cast passes over
        // what it starts in lets it reach the ceiling.
        Assert.True(k.World.SphereCast(bottom, player.radius, Vector3.UnitY, out var h, 10, Layers.Mask(TestLayers.Walls)));
        Assert.Equal("Ceiling", h.sceneObject.Name);
        // From the ceiling's underside at 1.5 the start height and the radius come off.
        Assert.Equal(1.5f - bottom.Y - player.radius, h.distance, 3);
    }

    public static IEnumerable<object[]> OverlapCases => new[]
    {
        // query, expected names
        new object[] { "sphere-touch", new[] { "A" } },
        new object[] { "sphere-gap", new string[0] },
        new object[] { "box-rotated", new[] { "A", "B" } },
        new object[] { "box-unrotated", new string[0] },
        new object[] { "capsule", new[] { "A", "B" } },
        new object[] { "capsule-short", new[] { "A" } },
    };

    [Theory, MemberData(nameof(OverlapCases))]
    public void OverlapsFindWhatTouchesTheShape(string query, string[] expected)
    {
        using var k = new PhysicsKit();
        // The box reaches to x = 1 and the sphere begins at x = 3.5, and the queries are sized to
        // touch or just miss these.
        k.Box("A", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        k.Sphere("B", new Vector3(4, 0, 0), 0.5f);
        k.Start();
        var w = k.World;
        // OverlapBox takes half extents: turned, the box covers x = 0 to 4 and meets both shapes;
        // unturned, only 1.9 to 2.1, between them. The sphere at (1.45, 1.45) is about 0.64 from
        // the box's corner, more than its radius of 0.5. The long capsule ends at 3.2 + 0.35 =
        // 3.55 and touches B, the short one at 2.85.
        Collider[] found = query switch
        {
            "sphere-touch" => w.OverlapSphere(new Vector3(1.45f, 0, 0), 0.5f),
            "sphere-gap" => w.OverlapSphere(new Vector3(1.45f, 1.45f, 0), 0.5f),   // beyond the box's corner
            // a long thin box from the origin: along X it reaches the sphere, along Z it does not
            "box-rotated" => w.OverlapBox(new Vector3(2, 0, 0), new Vector3(0.1f, 0.1f, 2f), MathUtil.FromEuler(0, 90, 0)),
            "box-unrotated" => w.OverlapBox(new Vector3(2, 0, 0), new Vector3(0.1f, 0.1f, 2f), Quaternion.Identity),
            "capsule" => w.OverlapCapsule(new Vector3(0, 0, 0), new Vector3(3.2f, 0, 0), 0.35f),
            _ => w.OverlapCapsule(new Vector3(0, 0, 0), new Vector3(2.5f, 0, 0), 0.35f),
        };
        // The comparison is ordered, so A has to come before B in the result.
        Assert.Equal(expected, found.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void RaysHitMeshTrianglesFromEitherSide()
    {
        using var k = new PhysicsKit();
        var o = k.Scene.CreateObject("Ramp");
        var m = o.AddComponent<MeshCollider>();
        m.vertices = new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 2) };
        m.triangles = new[] { 0, 2, 1, 0, 1 };   // the stray index is ignored with a log line
        k.Start();
        Assert.True(k.World.Raycast(new Vector3(0, 3, 0.5f), -Vector3.UnitY, out var h));
        Assert.Equal(3f, h.distance, 4);
        // The normal turns towards the side the ray comes from: up when hit from above, and down
        // when hit from below.
        Assert.Equal(1f, h.normal.Y, 4);
        Assert.True(k.World.Raycast(new Vector3(0, -2, 0.5f), Vector3.UnitY, out h));
        Assert.Equal(-1f, h.normal.Y, 4);
        // The triangle's tip is at z = 2, so a ray at z = 3 falls past it.
        Assert.False(k.World.Raycast(new Vector3(0, 3, 3f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void ManyStaticCollidersAndLateAdditionsAreAllFound()
    {
        using var k = new PhysicsKit();
        // Boxes 1 m wide stand 2 m apart, so each ray down at i * 2 can hit only the box of that
        // number.
        for (int i = 0; i < 200; i++) k.Box("B" + i, new Vector3(i * 2, 0, 0), Vector3.One);
        k.Start();
        // Steps of 37 sample boxes 0, 37, 74, 111, 148 and 185, spread over the whole row.
        for (int i = 0; i < 200; i += 37)
        {
            Assert.True(k.World.Raycast(new Vector3(i * 2, 5, 0), -Vector3.UnitY, out var h));
            Assert.Equal("B" + i, h.sceneObject.Name);
        }
        // added after the tree was built
        for (int i = 0; i < 50; i++) k.Box("Late" + i, new Vector3(i * 2, 0, 10), Vector3.One);
        // x = 98 is 49 * 2, the last of the late boxes. The ray follows without a step, so
        // additions must be found at once.
        Assert.True(k.World.Raycast(new Vector3(98, 5, 10), -Vector3.UnitY, out var late));
        Assert.Equal("Late49", late.sceneObject.Name);
    }

    [Fact]
    public void A_collider_sized_after_it_was_added_or_resized_later_is_hit_at_its_new_size()
    {
        using var k = new PhysicsKit();
        k.Start();
        k.W.Step();
        // added to a running scene, sized on the next line (as game code does)
        var o = k.Scene.CreateObject("Crate");
        o.Position = new Vector3(0, 0, 10);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(6, 1, 1);
        // At x = 2.5 the ray hits only if the new half width of 3 is in use, and neither
        // ShapeChanged nor a step came before it.
        Assert.True(k.World.Raycast(new Vector3(2.5f, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);
        k.W.Step(3);
        // much later: shrunk by code, then told
        box.size = new Vector3(1, 1, 1);
        box.ShapeChanged();
        Assert.Contains(box, k.World.StaticColliders);   // still level geometry for the walkable grid
        // The shrunk box reaches only to x = 0.5, so the same ray now passes it while one through
        // the middle still hits at 9.5.
        Assert.False(k.World.Raycast(new Vector3(2.5f, 0, 0), Vector3.UnitZ, out _));
        Assert.True(k.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(9.5f, hit.distance, 3);
    }
}
