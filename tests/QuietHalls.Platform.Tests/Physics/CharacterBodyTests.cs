/*
 * Runs a CharacterBody through small scenes built with PhysicsKit and checks where it ends up: on
 * floors, against walls, over steps, stairs and ramps, under ceilings and against props. Each test
 * places its geometry and the character, calls Start, then drives the body frame by frame, mostly
 * through Walk. The expected positions follow from the character's 0.4 m radius and the faces of
 * the boxes, with small tolerances.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests;

public class CharacterBodyTests
{
    /// <summary>Walks the body with SimpleMove each frame for the given seconds at a frame rate.</summary>
    static void Walk(PhysicsKit k, CharacterBody body, Vector3 speed, float seconds, float fps = 60)
    {
        // Rounds instead of truncating, so a product that lands just under a whole number does not
        // lose a frame; 2.5 s at 60 makes 150 frames.
        int frames = (int)MathF.Round(seconds * fps);
        // The speed is in metres per second, and the world steps by the same 1 / fps after each
        // move, so the distance walked does not depend on the frame rate.
        for (int i = 0; i < frames; i++) { body.SimpleMove(speed); k.W.Step(1, 1 / fps); }
    }

    [Fact]
    public void StandsOnTheFloorAndReportsWhatItMoved()
    {
        using var k = new PhysicsKit();
        k.Floor();
        // Starts a metre above the floor, so the first second at zero speed has to bring it down.
        var body = k.Character(new Vector3(0, 1, 0));
        k.Start();
        Walk(k, body, Vector3.Zero, 1);
        Assert.True(body.isGrounded);
        Assert.InRange(body.SceneObject.Position.Y, -0.01f, 0.05f);
        Walk(k, body, new Vector3(3, 0, 0), 1);
        Assert.Equal(3f, body.velocity.X, 2);
        Assert.Equal(0f, body.velocity.Y, 2);
        Assert.Equal(3f, body.SceneObject.Position.X, 1);
        Assert.True(body.isGrounded);
    }

    [Fact]
    public void SlidesAlongAWallItWalksIntoAtAnAngle()
    {
        using var k = new PhysicsKit();
        k.Floor();
        k.Box("Wall", new Vector3(0, 1.5f, 2), new Vector3(20, 3, 0.2f), TestLayers.Walls);
        var body = k.Character(Vector3.Zero);
        k.Start();
        Walk(k, body, new Vector3(2, 0, 2), 2);
        var p = body.SceneObject.Position;
        // The wall's near face is at 1.9 and the radius takes off 0.4, so the centre must stop
        // between 1.45 and 1.5.
        Assert.InRange(p.Z, 2 - 0.1f - 0.4f - 0.05f, 2 - 0.1f - 0.4f);   // against the wall, not in it
        // Unhindered it would cover 4 m along X in the 2 s; 3.5 leaves room for a little loss at
        // the wall.
        Assert.True(p.X > 3.5f, $"slid along the wall to x = {p.X}");
    }

    /// <summary>
    /// Pairs of frame rate and speed. The hardest is 40 m/s at 20 frames a second: 2 m in one move,
    /// twenty times the thickness of the wall.
    /// </summary>
    public static IEnumerable<object[]> Rates => new[]
    {
        new object[] { 240f, 5f }, new object[] { 20f, 5f }, new object[] { 20f, 40f }, new object[] { 240f, 40f }, new object[] { 30f, 12f },
    };

    [Theory, MemberData(nameof(Rates))]
    public void NeverPassesThroughAThinWall(float fps, float speed)
    {
        using var k = new PhysicsKit();
        k.Floor();
        k.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 0.1f), TestLayers.Walls);
        // Runs from z = 0 to 3 at x = 2 and so meets the back wall, which makes the corner for the
        // second walk.
        k.Box("Side", new Vector3(2, 1.5f, 1.5f), new Vector3(0.1f, 3, 3), TestLayers.Walls);
        var body = k.Character(Vector3.Zero);
        k.Start();
        Walk(k, body, new Vector3(0, 0, speed), 2, fps);
        // The near face at 2.95 less the radius gives 2.55, with a millimetre for rounding.
        Assert.True(body.SceneObject.Position.Z < 3 - 0.05f - 0.4f + 0.001f, $"z = {body.SceneObject.Position.Z}");
        // straight into a corner, too
        Walk(k, body, new Vector3(speed, 0, speed), 1, fps);
        var p = body.SceneObject.Position;
        Assert.True(p.Z < 3 - 0.05f - 0.4f + 0.001f && p.X < 2 - 0.05f - 0.4f + 0.001f, $"p = {p}");
    }

    /// <summary>
    /// The step offset is left at the body's own default, so these heights need it to lie above
    /// 0.29 and below 0.5. Changing that default can break the rows.
    /// </summary>
    public static IEnumerable<object[]> Steps => new[]
    {
        new object[] { 0.2f, true }, new object[] { 0.29f, true }, new object[] { 0.5f, false },
    };

    [Theory, MemberData(nameof(Steps))]
    public void StepsUpWhatIsLowerThanItsStepOffset(float stepHeight, bool climbs)
    {
        using var k = new PhysicsKit();
        k.Floor();
        // The box sits on the floor with its front face at z = 2 and its top at stepHeight.
        k.Box("Step", new Vector3(0, stepHeight / 2, 5), new Vector3(6, stepHeight, 6), TestLayers.Walls);
        var body = k.Character(Vector3.Zero);
        k.Start();
        Walk(k, body, new Vector3(0, 0, 2), 2.5f);
        var p = body.SceneObject.Position;
        if (climbs)
        {
            // 2 m/s for 2.5 s is 5 m of free walking, so a climber ends well on top of the box,
            // which reaches to z = 8.
            Assert.InRange(p.Z, 3f, 5.5f);
            Assert.Equal(stepHeight, p.Y, 1);
            Assert.True(body.isGrounded);
        }
        else
        {
            // A body that cannot climb is held by the front face: 2 less the radius is 1.6.
            Assert.True(p.Z < 2 - 0.4f + 0.01f, $"z = {p.Z}");
            Assert.Equal(0f, p.Y, 1);
        }
    }

    [Fact]
    public void WalksUpStairsAndDownAgainWithoutLeavingTheGround()
    {
        using var k = new PhysicsKit();
        k.Floor();
        // Each stair is a solid block from the floor up, with tops at 0.2, 0.4, 0.6 and 0.8. The
        // first face is at z = 3.85 and the last block ends at 5.05, where the landing begins at
        // the same height.
        for (int i = 0; i < 4; i++) k.Box("Stair" + i, new Vector3(0, 0.1f * (i + 1), 2 + 0.3f * i + 2), new Vector3(4, 0.2f * (i + 1), 0.3f), TestLayers.Walls);
        k.Box("Landing", new Vector3(0, 0.4f, 6.85f), new Vector3(4, 0.8f, 3.6f), TestLayers.Walls);
        var body = k.Character(Vector3.Zero);
        k.Start();
        Walk(k, body, new Vector3(0, 0, 2), 3f);
        Assert.Equal(0.8f, body.SceneObject.Position.Y, 1);
        bool airborne = false;
        // Walks the 6 m back and gathers isGrounded over all 180 frames, since a check at the end
        // would miss a short hop off one stair.
        for (int i = 0; i < 180; i++) { body.SimpleMove(new Vector3(0, 0, -2)); k.W.Step(1, 1 / 60f); airborne |= !body.isGrounded; }
        Assert.False(airborne, "stepping down kept the body on the stairs");
        Assert.Equal(0f, body.SceneObject.Position.Y, 1);
    }

    public static IEnumerable<object[]> Slopes => new[]
    {
        new object[] { 30f, true }, new object[] { 60f, false },
    };

    [Theory, MemberData(nameof(Slopes))]
    public void ClimbsOnlySlopesWithinItsLimit(float degrees, bool climbs)
    {
        using var k = new PhysicsKit();
        k.Floor();
        // a ramp rising along +Z from z = 1
        float len = 6;
        var ramp = k.Box("Ramp", Vector3.Zero, new Vector3(6, 0.2f, len), TestLayers.Walls);
        ramp.SceneObject.Rotation = MathUtil.FromEuler(-degrees, 0, 0);
        float a = degrees * MathUtil.Deg2Rad;
        // Places the ramp so that its top face meets the floor at z = 1 for any angle. Half the
        // length along the slope gives the centre, and 0.1 / cos(a) lowers it by half the
        // thickness measured vertically. At 30 degrees the centre is at about y = 1.38, z = 3.60.
        ramp.SceneObject.Position = new Vector3(0, MathF.Sin(a) * len / 2 - 0.1f / MathF.Cos(a), 1 + MathF.Cos(a) * len / 2);
        var body = k.Character(Vector3.Zero);
        k.Start();
        Walk(k, body, new Vector3(0, 0, 2), 2.5f);
        float y = body.SceneObject.Position.Y;
        if (climbs) Assert.True(y > 1f, $"y = {y}");
        else Assert.True(y < 0.45f, $"y = {y}");
    }

    [Fact]
    public void HeadRoomDecidesWhetherItCanStandUp()
    {
        using var k = new PhysicsKit();
        k.Floor();
        k.Box("LowCeiling", new Vector3(0, 1.5f + 0.1f, 0), new Vector3(4, 0.2f, 4), TestLayers.Walls);
        var body = k.Character(Vector3.Zero);
        k.Start();
        // Height and centre have to change together: half the new height plus the skin width keeps
        // the bottom of the capsule where it was while the top comes down.
        body.height = 1f; body.center = new Vector3(0, 0.5f + body.skinWidth, 0);   // crouched
        Walk(k, body, Vector3.Zero, 0.2f);
        // The underside of the ceiling is at 1.5, so 2 m does not fit and 1.4 m does.
        Assert.False(body.CanStandUp(2f));
        Assert.True(body.CanStandUp(1.4f));
        // The ceiling ends at z = 2 and the walk is 6 m long, so the body finishes in the open.
        Walk(k, body, new Vector3(0, 0, 3), 2f);   // out from under the ceiling
        Assert.True(body.CanStandUp(2f));
    }

    [Fact]
    public void GrowingUnderACeilingDoesNotPushItThroughTheFloorOrCeiling()
    {
        using var k = new PhysicsKit();
        k.Floor();
        k.Box("LowCeiling", new Vector3(0, 1.5f + 0.1f, 0), new Vector3(4, 0.2f, 4), TestLayers.Walls);
        var body = k.Character(Vector3.Zero);
        body.height = 1f; body.center = new Vector3(0, 0.5f + body.skinWidth, 0);
        k.Start();
        Walk(k, body, Vector3.Zero, 0.2f);
        // Makes the body 2 m tall in a 1.5 m gap, so it overlaps the ceiling and has to be
        // resolved without being thrown far.
        body.height = 2f; body.center = new Vector3(0, 1f + body.skinWidth, 0);
        Walk(k, body, Vector3.Zero, 0.5f);
        float y = body.SceneObject.Position.Y;
        // A wide range on purpose: being squeezed may shift the feet, and only the walk out must
        // bring them back to the floor.
        Assert.True(y > -0.6f && y < 1.6f, $"feet at {y}");
        Walk(k, body, new Vector3(0, 0, 3), 2f);
        Assert.InRange(body.SceneObject.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void PushesALightPropButNotAHeavyOne()
    {
        using var k = new PhysicsKit();
        k.Floor();
        var light = k.Box("Light", new Vector3(-2, 0.25f, 2), new Vector3(0.5f, 0.5f, 0.5f));
        k.Body(light, mass: 2);
        var heavy = k.Box("Heavy", new Vector3(2, 0.25f, 2), new Vector3(0.5f, 0.5f, 0.5f));
        k.Body(heavy, mass: 500);
        var a = k.Character(new Vector3(-2, 0, 0));
        k.Start();
        Walk(k, a, new Vector3(0, 0, 2), 2f);
        Assert.True(light.SceneObject.Position.Z > 3f, $"light prop at z = {light.SceneObject.Position.Z}");
        // Moves the same character in front of the heavy box, so both props meet the same body and
        // speed.
        a.SceneObject.Position = new Vector3(2, 0, 0);
        Walk(k, a, new Vector3(0, 0, 2), 2f);
        Assert.Equal(2f, heavy.SceneObject.Position.Z, 1);
        // The box's near face is at 1.75, so the centre must stay before 1.35, give or take a
        // centimetre.
        Assert.True(a.SceneObject.Position.Z < 2 - 0.25f - 0.4f + 0.01f);
    }

    [Theory]
    [InlineData(0f, 1f)]     // centre at the object's origin, object one half-height up: bottom exactly on the floor
    [InlineData(1f, 0f)]     // centre one half-height up, feet on the floor
    [InlineData(1f, -0.01f)] // a centimetre into the floor
    public void A_body_resting_exactly_on_the_floor_still_walks(float centreY, float startY)
    {
        using var k = new PhysicsKit();
        k.Floor();
        var body = k.Character(new Vector3(0, startY, 0));
        // Replaces the centre set by the kit, which lifts the capsule by the skin width. The
        // bottom is now centreY + startY - 1, that is 0, 0 and -0.01 for the three rows.
        body.center = new Vector3(0, centreY, 0);
        k.Start();
        Walk(k, body, new Vector3(3, 0, 0), 1);
        // Free walking covers 3 m; a body caught on the floor it touches would stay near 0.
        Assert.True(body.SceneObject.Position.X > 2.5f, $"x = {body.SceneObject.Position.X}");
        Assert.True(body.isGrounded);
    }
}
