/*
 * Gives the physics tests a world of their own and short calls to fill it. PhysicsKit wraps a
 * TestWorld: tests add shapes, bodies and a character, call Start, step through W and dispose the
 * kit, which disposes the world. HookLog is a component put on an object to record the physics
 * hooks it receives, for comparison afterwards.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests;

/// <summary>Builds small physics scenes: boxes, spheres and floors at given places and layers.</summary>
public sealed class PhysicsKit : IDisposable
{
    public TestWorld W { get; } = new();
    public Scene Scene => W.Scene;
    public PhysicsWorld World => W.Scene.GetService<PhysicsWorld>();

    public PhysicsKit() { TestLayers.Name(W.Engine); }

    public BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = Layers.Default, bool trigger = false, SceneObject parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Position = pos; o.Layer = layer;
        // The size is set after the collider has been added, so the collider has to take up
        // changes made at that point.
        var b = o.AddComponent<BoxCollider>(); b.size = size; b.isTrigger = trigger;
        return b;
    }

    public SphereCollider Sphere(string name, Vector3 pos, float radius, int layer = Layers.Default, bool trigger = false)
    {
        var o = Scene.CreateObject(name);
        o.Position = pos; o.Layer = layer;
        var s = o.AddComponent<SphereCollider>(); s.radius = radius; s.isTrigger = trigger;
        return s;
    }

    /// <summary>A 40 x 40 m floor slab whose top is at y = 0.</summary>
    public BoxCollider Floor(float size = 40) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), TestLayers.Walls);

    public CharacterBody Character(Vector3 feet, float height = 2f, float radius = 0.4f)
    {
        var o = Scene.CreateObject("Player");
        o.Tag = "Player"; o.Layer = TestLayers.Player;
        o.Position = feet;
        var c = o.AddComponent<CharacterBody>();
        // The skin width lifts the capsule so that its bottom hangs just above the given feet
        // position: a height of 2 puts the centre at 1 + skinWidth.
        c.height = height; c.radius = radius; c.center = new Vector3(0, height / 2 + c.skinWidth, 0);
        return c;
    }

    public RigidBody Body(Collider c, float mass = 1, bool gravity = true, bool kinematic = false)
    {
        // Goes on the collider's own object, so the collider and the body share one pose.
        var b = c.SceneObject.AddComponent<RigidBody>();
        b.mass = mass; b.useGravity = gravity; b.isKinematic = kinematic;
        return b;
    }

    public void Start() => W.Start();
    public void Dispose() => W.Dispose();
}

/// <summary>Writes every physics hook it receives as "hook:other" lines.</summary>
public sealed class HookLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Contact> Contacts = new();
    public override void onVolumeEnter(Collider other) => Lines.Add("enter:" + other.SceneObject.Name);
    /// <summary>
    /// Stay can come with every step, so a line equal to the last one is dropped and the log does
    /// not depend on the step count. Two visitors taking turns would still add a line each time.
    /// </summary>
    public override void onVolumeStay(Collider other) { if (Lines.Count == 0 || Lines[^1] != "stay:" + other.SceneObject.Name) Lines.Add("stay:" + other.SceneObject.Name); }
    public override void onVolumeExit(Collider other) => Lines.Add("exit:" + other.SceneObject.Name);
    /// <summary>
    /// Keeps the whole contact for checks of speed and normal, besides the line that shows its
    /// place in the order.
    /// </summary>
    public override void onContact(Contact c) { Contacts.Add(c); Lines.Add("contact:" + c.Other.SceneObject.Name); }
}
