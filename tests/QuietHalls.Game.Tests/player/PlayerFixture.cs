/*
 * Puts a PlayerController in a small world of its own, with fakes that record what it asks for and
 * give the answers a test sets. FakeBody stands in for collision and movement, and FakePhysics for
 * the floor and ceiling queries. The PlayerFixture constructor wires the controller to its parts,
 * lets the test adjust it, then starts the world. Tests then set input, step, and read the fakes.
 * Disposing the fixture disposes the world.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>A body on flat open ground that moves exactly as asked, so tests read the requested velocity back.</summary>
public sealed class FakeBody : CharacterBody
{
    public Vector3 LastMove;
    /// <summary>
    /// Moves by speed times the frame time without any collision or gravity, so a speed of 2 for
    /// one 60th of a second shifts the object by about 0.033.
    /// </summary>
    public override bool SimpleMove(Vector3 speed)
    {
        LastMove = speed;
        velocity = speed;
        SceneObject.Position += speed * Engine.Time.DeltaTime;
        return true;
    }
}

/// <summary>Physics answers set by the test: a ceiling at some distance, a floor object under the player.</summary>
public sealed class FakePhysics : IPhysicsQueries
{
    /// <summary>
    /// Null means that nothing is overhead.
    /// </summary>
    public float? Ceiling;
    public Vector3 LastCastOrigin;
    public float LastCastRadius;
    public int LastCastMask;
    public SceneObject Floor;

    public bool Raycast(Scene scene, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        // Only a ray pointing down can hit the floor. The hit is put 1 below the origin whatever
        // maxDistance and layerMask are, so tests cannot check those two here.
        if (Floor == null || direction.Y >= 0) return false;
        hit = new RaycastHit { sceneObject = Floor, collider = Floor.GetComponent<Collider>(), point = origin - Vector3.UnitY, distance = 1f };
        return true;
    }

    public bool SphereCast(Scene scene, Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        // Recorded before the outcome is decided, so a cast that misses can be inspected too.
        LastCastOrigin = origin; LastCastRadius = radius; LastCastMask = layerMask;
        hit = default;
        // The pattern also unwraps the nullable: null never hits, 1.5 hits within a reach of 10,
        // and a ceiling beyond the reach counts as a miss. A hit carries only its distance.
        if (Ceiling is not float d || d > maxDistance) return false;
        hit.distance = d;
        return true;
    }
}

/// <summary>A player on its own: body, emitters, camera, model, stamina bar and run arrow, stepped at 60 frames a second.</summary>
public sealed class PlayerFixture : IDisposable
{
    public readonly GameWorld World = new("Player");
    public Engine Engine => World.Engine;
    public readonly FakePhysics Physics = new();
    public readonly PlayerController Player;
    public readonly FakeBody Body;
    public readonly FakeEmitter Steps;
    public readonly SoundEmitter Breath;
    public readonly FakeAnimator Model;
    public readonly FakeClipPlayer HeadBob;
    public readonly Image Bar;
    public readonly SceneObject RunArrow;

    public PlayerFixture(Action<PlayerController> configure = null)
    {
        var scene = World.Scene;
        // Registered before the player exists, so its first query already reaches the fake.
        Engine.SetService<IPhysicsQueries>(Physics);
        var p = scene.CreateObject("Player");
        p.Tag = "Player";
        p.Layer = GameLayer.Player;
        Body = p.AddComponent<FakeBody>();
        Steps = p.AddComponent<FakeEmitter>();
        Player = p.AddComponent<PlayerController>();
        Player.walkSpeed = 2f; Player.runSpeed = 5f; Player.crouchSpeed = 1f;
        Player.normalHeight = 2f; Player.crouchHeight = 1f;
        Player.cameraNormalOffset = 0.8f; Player.cameraCrouchOffset = 0.3f;
        Player.m_staminaConsumptionSpeed = 50f; Player.m_staminaRecoverySpeed = 25f;
        Player.clampXaxis = new Vector2(-60, 60);
        Player.mouseSensetivity = 0.5f;   // 1× look
        Player.cameraTransform = scene.CreateObject("Camera", p);
        Player.cameraTransform.LocalPosition = new Vector3(0, 0.8f, 0);
        HeadBob = Player.cameraTransform.AddComponent<FakeClipPlayer>();
        Player.cameraAnimation = HeadBob;
        Player.cameraIdleAnimName = "Idle";
        Player.cameraMoveAnimName = "Walk";
        var breath = scene.CreateObject("Breath", p);
        Breath = breath.AddComponent<SoundEmitter>();
        // Starts silent, so tests can measure the swell from 0.
        Breath.volume = 0f;
        Player.m_breathAS = Breath;
        Model = scene.CreateObject("Model", p).AddComponent<FakeAnimator>();
        Player.m_TPS_Player = Model;
        Bar = scene.CreateObject("Bar").AddComponent<Image>();
        Player.m_staminaBar = Bar;
        RunArrow = scene.CreateObject("RunArrow");
        Player.m_runArrownImage = RunArrow;
        Body.height = 2f;
        // Runs after the defaults above and before Start, so a test can override any of them and
        // the controller starts with the final values.
        configure?.Invoke(Player);
        World.Start();
    }

    /// <summary>
    /// Feeds the stick. While it is not zero it masks what Keys sets, so set it back to 0, 0 to let
    /// the keyboard drive.
    /// </summary>
    public void Axes(float h, float v) { Engine.Input.SetAxis("Horizontal", h); Engine.Input.SetAxis("Vertical", v); }
    public void Keys(float h, float v) { Engine.Input.SetPlatformAxis("Horizontal", h); Engine.Input.SetPlatformAxis("Vertical", v); }
    public void Step(int frames = 1) => World.Step(frames);
    /// <summary>
    /// The extra step lets the controller act on the press before the call returns, so each tap
    /// also costs a frame of movement, stamina and breathing.
    /// </summary>
    public void Tap(string button) { World.Tap(button); World.Step(); }
    public void Dispose() => World.Dispose();
}
