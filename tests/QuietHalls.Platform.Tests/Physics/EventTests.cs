/*
 * Checks which physics hooks fire, how often and with what data: enter, stay and exit for trigger
 * volumes in VolumeTests, impacts between solid colliders in ContactTests. Both put a HookLog on
 * the objects of interest, start the scene, step the world and compare the recorded lines or
 * contacts. The volume tests move things by code and count steps, while the contact tests give
 * rigid bodies a velocity, or let gravity do it, and run for some seconds.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests;

public class VolumeTests
{
    // a trigger volume 2 m wide at the origin, and a kinematic "Visitor" box that code moves through it
    static (PhysicsKit k, HookLog vol, HookLog visitor, BoxCollider visitorBox) Scene()
    {
        // Ownership passes to the caller, which has to dispose the kit. The visitor starts at x =
        // -5, well clear of the volume's -1 to 1, so nothing is logged until a test moves it.
        var k = new PhysicsKit();
        var v = k.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var volLog = v.SceneObject.AddComponent<HookLog>();
        var b = k.Box("Visitor", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        k.Body(b, kinematic: true);
        var visLog = b.SceneObject.AddComponent<HookLog>();
        k.Start();
        return (k, volLog, visLog, b);
    }

    [Fact]
    public void EnterStayExitAsTheVisitorPassesThrough()
    {
        var (k, vol, visitor, box) = Scene();
        // A deconstructed tuple cannot be declared with using, so the kit is bound a second time
        // to be disposed at the end.
        using var _ = k;
        k.W.Step(3, 0.02f);
        Assert.Empty(vol.Lines);
        box.SceneObject.Position = Vector3.Zero;
        k.W.Step(1, 0.02f);
        // After a single step inside there is just the enter; stay starts with a later step.
        Assert.Equal(new[] { "enter:Visitor" }, vol.Lines);
        // Several steps inside still give one "stay" line, because HookLog folds repeats.
        k.W.Step(3, 0.02f);
        box.SceneObject.Position = new Vector3(5, 0, 0);
        k.W.Step(1, 0.02f);
        Assert.Equal(new[] { "enter:Visitor", "stay:Visitor", "exit:Visitor" }, vol.Lines);
        // the visitor hears the same story with the volume as the other collider
        Assert.Equal(new[] { "enter:Volume", "stay:Volume", "exit:Volume" }, visitor.Lines);
    }

    /// <summary>
    /// The last word of each text also picks the watcher below, so a new row must end in "visitor"
    /// or "volume".
    /// </summary>
    public static IEnumerable<object[]> Leavings => new[]
    {
        new object[] { "disable visitor" }, new object[] { "deactivate visitor" }, new object[] { "destroy visitor" },
        new object[] { "disable volume" }, new object[] { "destroy volume" },
    };

    [Theory, MemberData(nameof(Leavings))]
    public void ExitIsReportedWhenEitherSideGoesAway(string how)
    {
        var (k, vol, visitor, box) = Scene();
        using var _ = k;
        box.SceneObject.Position = Vector3.Zero;
        // Two steps inside make sure that the overlap is known before one side goes away.
        k.W.Step(2, 0.02f);
        var volume = k.Scene.Find("Volume");
        switch (how)
        {
            case "disable visitor": box.enabled = false; break;
            case "deactivate visitor": box.SceneObject.SetActive(false); break;
            case "destroy visitor": box.SceneObject.Destroy(); break;
            case "disable volume": volume.GetComponent<BoxCollider>().enabled = false; break;
            case "destroy volume": volume.Destroy(); break;
        }
        k.W.Step(2, 0.02f);
        // Listens on the side that remains, as the other one may be disabled or destroyed.
        var watcher = how.EndsWith("visitor") ? vol : visitor;
        Assert.Equal("exit:" + (how.EndsWith("visitor") ? "Visitor" : "Volume"), watcher.Lines[^1]);
        // Exactly one exit overall; checking the last line alone would let an earlier duplicate
        // pass.
        Assert.Single(watcher.Lines, l => l.StartsWith("exit"));
        // and nothing is reported again while it stays away
        int count = watcher.Lines.Count;
        k.W.Step(3, 0.02f);
        Assert.Equal(count, watcher.Lines.Count);
    }

    [Fact]
    public void ACharacterBodyWalkingInIsReported()
    {
        using var k = new PhysicsKit();
        k.Floor();
        // The volume runs from z = 2.5 to 3.5. The character walks 3 m/s for 90 frames, about 4.5
        // m, so even its trailing edge at 4.1 is out at the end.
        var v = k.Box("Exit", new Vector3(0, 1, 3), new Vector3(2, 2, 1), trigger: true);
        var log = v.SceneObject.AddComponent<HookLog>();
        var player = k.Character(Vector3.Zero);
        k.Start();
        for (int i = 0; i < 90; i++) { player.SimpleMove(new Vector3(0, 0, 3)); k.W.Step(1, 1 / 60f); }
        Assert.Equal(new[] { "enter:Player", "stay:Player", "exit:Player" }, log.Lines);
    }

    [Fact]
    public void RestingLevelGeometryInsideAVolumeIsNotReported()
    {
        using var k = new PhysicsKit();
        var v = k.Box("Volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = v.SceneObject.AddComponent<HookLog>();
        // A collider without a rigid body, placed fully inside the volume from the start.
        k.Box("Crate", Vector3.Zero, Vector3.One);
        k.Start();
        k.W.Step(5, 0.02f);
        Assert.Empty(log.Lines);
    }
}

public class ContactTests
{
    /// <summary>
    /// The second value tells whether the speed is strictly above 2, so exactly 2.0 must come
    /// through without being rounded upwards.
    /// </summary>
    public static IEnumerable<object[]> Speeds => new[]
    {
        new object[] { 2.0f, false }, new object[] { 2.1f, true }, new object[] { 1.5f, false }, new object[] { 6f, true },
    };

    // a prop flying sideways (no gravity) into a wall reports one contact whose relative speed is its speed
    [Theory, MemberData(nameof(Speeds))]
    public void ContactCarriesTheRelativeVelocityOfTheImpact(float speed, bool louderThanTwo)
    {
        using var k = new PhysicsKit();
        var wall = k.Box("Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f), TestLayers.Walls);
        var wallLog = wall.SceneObject.AddComponent<HookLog>();
        // The centre can travel 2.7 m before the sphere touches the wall's face at 2.9. Even the
        // slowest row, 1.5 m/s, gets there in 1.8 s, within the 3 s run.
        var prop = k.Sphere("Prop", Vector3.Zero, 0.2f);
        var body = k.Body(prop, gravity: false);
        body.velocity = new Vector3(0, 0, speed);
        var log = prop.SceneObject.AddComponent<HookLog>();
        k.Start();
        k.W.Run(3f);
        var c = Assert.Single(log.Contacts);
        Assert.Equal("Wall", c.Other.SceneObject.Name);
        Assert.Equal(speed, c.RelativeSpeed, 4);
        Assert.Equal(louderThanTwo, c.RelativeSpeed > 2f);
        // The normal the prop receives points from the wall back towards the prop.
        Assert.Equal(-1f, c.Normal.Z, 2);
        // The wall has no rigid body but hears of the same impact, with the prop as the other
        // side.
        Assert.Equal("Prop", Assert.Single(wallLog.Contacts).Other.SceneObject.Name);
        Assert.True(prop.SceneObject.Position.Z < 3 - 0.1f - 0.2f + 0.01f, "the prop stays on its side of the wall");
        Assert.True(body.velocity.Z <= 0);
    }

    [Fact]
    public void AFallingPropLandsOnceAndComesToRest()
    {
        using var k = new PhysicsKit();
        k.Floor();
        var prop = k.Box("Prop", new Vector3(0, 2, 0), new Vector3(0.4f, 0.4f, 0.4f));
        k.Body(prop);
        var log = prop.SceneObject.AddComponent<HookLog>();
        k.Start();
        k.W.Run(3f);
        // Small bounces and lying on the floor must not add further contacts.
        Assert.Single(log.Contacts);
        // The centre falls from 2 to 0.2, the half height of the box; with g = 9.81 that gives
        // about 5.94 m/s.
        Assert.InRange(log.Contacts[0].RelativeSpeed, 5.5f, 6.6f);   // about sqrt(2 g 1.8)
        Assert.Equal(0.2f, prop.SceneObject.Position.Y, 1);
        Assert.True(prop.SceneObject.Position.Y > 0.15f);
    }

    [Fact]
    public void AFastPropDoesNotPassThroughAThinWall()
    {
        using var k = new PhysicsKit();
        k.Box("Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.05f), TestLayers.Walls);
        var prop = k.Sphere("Prop", Vector3.Zero, 0.1f);
        // At 60 m/s the sphere covers the wall's 5 cm in less than a millisecond, so checking only
        // the positions after each step could miss the wall.
        k.Body(prop, gravity: false).velocity = new Vector3(0, 0, 60);
        k.Start();
        k.W.Run(1f);
        Assert.True(prop.SceneObject.Position.Z < 3);
    }

    [Fact]
    public void TwoDynamicBodiesExchangeMomentum()
    {
        using var k = new PhysicsKit();
        var a = k.Sphere("A", Vector3.Zero, 0.25f);
        var b = k.Sphere("B", new Vector3(0, 0, 2), 0.25f);
        var ba = k.Body(a, gravity: false); var bb = k.Body(b, gravity: false);
        // With no bounce on either body the impact is plastic, which the expected speeds depend
        // on.
        ba.bounciness = 0; bb.bounciness = 0;
        ba.velocity = new Vector3(0, 0, 4);
        k.Start();
        // The surfaces are 1.5 m apart, so at 4 m/s they meet after 0.375 s, and the rest of the
        // second shows the speeds afterwards.
        k.W.Run(1f);
        // a plastic impact of equal masses: both go on at half the speed
        Assert.Equal(2f, ba.velocity.Z, 1);
        Assert.Equal(2f, bb.velocity.Z, 1);
    }
}
