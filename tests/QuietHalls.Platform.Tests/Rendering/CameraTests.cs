/*
 * Checks which camera a scene looks through and how points travel between screen and world. The
 * selection tests build cameras in a fresh TestWorld, start it, then ask CameraSystem for the
 * winner, by scene or by engine. They switch cameras both before the start and between asks, so an
 * answer kept from an earlier ask would fail. The geometry tests share MakeCamera and check rays,
 * their way back to pixels and the projection's depth range against a view of 1280 by 720 or a
 * 16:9 aspect.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class CameraTests
{
    // setup: which cameras exist (name, priority, enabled, active, parent active) → the one that should win
    public static TheoryData<(string name, int priority, bool enabled, bool active, bool parentActive)[], string> Selections => new()
    {
        { new[] { ("A", 0, true, true, true) }, "A" },
        { new[] { ("A", 0, true, true, true), ("B", 5, true, true, true) }, "B" },
        { new[] { ("A", 0, true, true, true), ("B", 5, false, true, true) }, "A" },
        { new[] { ("A", 0, true, true, true), ("B", 5, true, false, true) }, "A" },
        { new[] { ("A", 0, true, true, true), ("B", 5, true, true, false) }, "A" },
        { new[] { ("A", 2, true, true, true), ("B", 2, true, true, true) }, "A" },
        { new[] { ("A", 0, false, true, true) }, null },
        { Array.Empty<(string, int, bool, bool, bool)>(), null },
    };

    /// <summary>
    /// Priority counts only among cameras that pass all three flags: B at 5 loses to A at 0 as soon
    /// as its own enabled, its object's active or its parent's active is false. With both at 2, A
    /// wins because it was created first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Selections))]
    public void ActiveCameraIsTheEnabledOneOfHighestPriorityActiveInHierarchy((string name, int priority, bool enabled, bool active, bool parentActive)[] cams, string expected)
    {
        using var w = new TestWorld();
        foreach (var c in cams)
        {
            // Each camera gets a holder of its own, so switching one parent off can't hide the
            // other cameras.
            var parent = w.Scene.CreateObject("Holder" + c.name);
            var o = w.Scene.CreateObject(c.name, parent);
            var cam = o.AddComponent<Camera>();
            cam.priority = c.priority; cam.enabled = c.enabled;
            o.SetActive(c.active);
            parent.SetActive(c.parentActive);
        }
        w.Start();
        // When no camera qualifies, the null-conditional gives null, which is what the last two
        // rows expect.
        Assert.Equal(expected, CameraSystem.ActiveCamera(w.Scene)?.SceneObject.Name);
    }

    [Fact]
    public void SwitchingObjectsChangesTheView()
    {
        using var w = new TestWorld();
        var player = w.Scene.CreateObject("Player").AddComponent<Camera>();
        var secCam = w.Scene.CreateObject("SecurityCam").AddComponent<Camera>();
        secCam.priority = 10;
        // At priority 10 this camera would beat the player's, so only its inactive object keeps it
        // from winning the first ask.
        secCam.SceneObject.SetActive(false);
        w.Start();
        Assert.Same(player, CameraSystem.Main(w.Engine));
        player.SceneObject.SetActive(false);
        secCam.SceneObject.SetActive(true);
        Assert.Same(secCam, CameraSystem.Main(w.Engine));
    }

    [Fact]
    public void TheViewFollowsEachChangeBetweenAsks()
    {
        using var w = new TestWorld();
        var player = w.Scene.CreateObject("Player").AddComponent<Camera>();
        w.Start();
        // Asks anew on every call, with no step of the world in between, so each change below must
        // show at once.
        string Looking() => CameraSystem.ActiveCamera(w.Scene)?.SceneObject.Name;
        Assert.Equal("Player", Looking());
        // a camera added later, of higher priority
        var monitor = w.Scene.CreateObject("Monitor").AddComponent<Camera>();
        monitor.priority = 5;
        Assert.Equal("Monitor", Looking());
        // its fields, switched between asks
        monitor.enabled = false;
        Assert.Equal("Player", Looking());
        monitor.enabled = true;
        // Enabled again, the monitor now loses on priority alone: -1 is below the player's
        // untouched default, which the tie at 0 further down shows to be 0.
        monitor.priority = -1;
        Assert.Equal("Player", Looking());
        // on a tie the first in scene order wins, also after a move in the tree
        monitor.priority = 0;
        Assert.Equal("Player", Looking());
        // Rack is created after Monitor, so moving the player under it puts the player later in
        // scene order and the tie at 0 turns to Monitor.
        var rack = w.Scene.CreateObject("Rack");
        player.SceneObject.SetParent(rack);
        Assert.Equal("Monitor", Looking());
        // a holder switched off and on, a camera switched on under an inactive parent, one destroyed
        rack.SetActive(false);
        // Monitor is now the lower of the two and still wins, because the player's holder is off;
        // switching the rack on again gives the view back.
        monitor.priority = -1;
        Assert.Equal("Monitor", Looking());
        rack.SetActive(true);
        Assert.Equal("Player", Looking());
        var hidden = w.Scene.CreateObject("Hidden");
        hidden.SetActive(false);
        var eyes = w.Scene.CreateObject("Eyes", hidden).AddComponent<Camera>();
        // The highest priority so far, yet it must not count until its parent is switched on.
        eyes.priority = 9;
        Assert.Equal("Player", Looking());
        hidden.SetActive(true);
        Assert.Equal("Eyes", Looking());
        // Asked both before and after the next step: a destroyed camera must drop out immediately
        // and stay out.
        eyes.SceneObject.Destroy();
        Assert.Equal("Player", Looking());
        w.Step();
        Assert.Equal("Player", Looking());
        // a template instanced in play brings its camera along
        var proto = SceneObject.CreateDetached("Feed");
        // 3 beats the player's 0 and the monitor's -1, so the instance takes the view as soon as
        // it is in the scene.
        proto.AddComponent<Camera>().priority = 3;
        new ObjectTemplate("Feed", proto).Instantiate(w.Scene);
        Assert.Equal("Feed", Looking());
    }

    static Camera MakeCamera(TestWorld w, Vector3 pos, Vector3 euler, float fov = 60)
    {
        var o = w.Scene.CreateObject("Cam");
        o.Position = pos; o.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    [Fact]
    public void ScreenCentreRayRunsAlongTheCameraForward()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, new Vector3(1, 2, 3), new Vector3(20, 45, 0));
        w.Start();
        // The middle of a 1280 by 720 screen; this overload takes no size, so the test relies on
        // the world's screen having that one.
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(ray.Direction, cam.SceneObject.Forward) < 1e-4f);
        // The ray may start on the near plane instead of at the eye, hence a distance of up to
        // nearClip, with 1% for rounding.
        Assert.True(Vector3.Distance(ray.Origin, cam.SceneObject.Position) < cam.nearClip * 1.01f);
        Assert.Equal(cam.SceneObject.Position, CameraSystem.MainPosition(w.Engine));
        Assert.Equal(cam.SceneObject.Forward, CameraSystem.MainForward(w.Engine));
    }

    // screen points are pixels from the bottom-left, y up: corners map to the matching side of the view
    [Theory]
    [InlineData(0, 0, -1, -1)]
    [InlineData(1280, 0, 1, -1)]
    [InlineData(0, 720, -1, 1)]
    [InlineData(1280, 720, 1, 1)]
    public void CornerRaysLeaveAtTheFieldOfView(float x, float y, int sx, int sy)
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero, fov: 60);
        w.Start();
        var d = CameraSystem.ScreenPointToRay(cam, new Vector2(x, y), 1280, 720).Direction;
        // The unrotated camera at the origin looks along +Z, so the signs of X and Y directly tell
        // the side of the view.
        Assert.Equal(sx, Math.Sign(d.X));
        Assert.Equal(sy, Math.Sign(d.Y));
        // the vertical half angle is half the field of view
        Assert.Equal(30, MathF.Atan2(MathF.Abs(d.Y), d.Z) * MathUtil.Rad2Deg, 2);
    }

    [Fact]
    public void WorldPointsLandWhereTheirRaysLeave()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, new Vector3(0, 1.6f, 0), new Vector3(10, -30, 0));
        w.Start();
        foreach (var p in new[] { new Vector2(100, 80), new Vector2(900, 650), new Vector2(640, 360) })
        {
            // Round trip: a point 7 units along the pixel's ray must project back to within 0.05
            // pixels of where it began.
            var ray = CameraSystem.ScreenPointToRay(cam, p, 1280, 720);
            var (screen, depth) = CameraSystem.WorldToScreenPoint(cam, ray.GetPoint(7), 1280, 720);
            Assert.True(Vector2.Distance(screen, p) < 0.05f, $"{p} came back as {screen}");
            Assert.True(depth > 0);
        }
        // a point behind the camera has a negative depth
        Assert.True(CameraSystem.WorldToScreenPoint(cam, cam.SceneObject.Position - cam.SceneObject.Forward, 1280, 720).depth < 0);
    }

    [Fact]
    public void ProjectionPutsNearAndFarAtTheEndsOfTheDepthRange()
    {
        using var w = new TestWorld();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        cam.nearClip = 0.1f; cam.farClip = 50;
        var p = CameraSystem.Projection(cam, 16f / 9f);
        // The projection is applied without a view matrix, so z is the distance ahead of the
        // camera; dividing by W gives the normalised depth, -1 at the near plane and 1 at the far
        // one.
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), p); return c.Z / c.W; }
        Assert.Equal(-1, Ndc(0.1f), 4);
        Assert.Equal(1, Ndc(50f), 4);
    }
}
