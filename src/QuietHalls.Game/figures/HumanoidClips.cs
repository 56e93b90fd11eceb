using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Locomotion clips of the humanoid rig, built by code from a few sine swings (content/animators/README.md
/// gives the rig). Limbs hang down from their joints, so a negative Euler X swings a leg or arm forward.
/// The clip library makes them on first ask (<see cref="Register"/>); a clip file of the same name replaces one.
/// </summary>
public static class HumanoidClips
{
    public const string Idle = "humanoid_idle", Walk = "humanoid_walk", Run = "humanoid_run",
        Crouch = "humanoid_crouch", CrouchWalk = "humanoid_crouch_walk";

    public static IReadOnlyList<string> Names { get; } = new[] { Idle, Walk, Run, Crouch, CrouchWalk };

    /// <summary>Hands the cycles to the engine's clip library (idempotent).</summary>
    public static void Register(Engine engine) => ClipLibrary.For(engine).AddMade(Names, Make);

    /// <summary>The clip of that name, or null when it is not one of these.</summary>
    public static AnimationClip Make(string name) => name switch
    {
        Idle => Cycle(name, 3.2f, legs: 0, arms: 3, bob: 0.008f, lean: 2, twist: 0, head: 6, crouch: 0),
        Walk => Cycle(name, 1.05f, legs: 26, arms: 18, bob: 0.035f, lean: 4, twist: 5, head: 2, crouch: 0),
        Run => Cycle(name, 0.68f, legs: 46, arms: 42, bob: 0.07f, lean: 14, twist: 9, head: 3, crouch: 0),
        Crouch => Cycle(name, 3.2f, legs: 0, arms: 2, bob: 0.006f, lean: 28, twist: 0, head: 4, crouch: 0.38f),
        CrouchWalk => Cycle(name, 1.3f, legs: 22, arms: 12, bob: 0.02f, lean: 30, twist: 4, head: 2, crouch: 0.38f),
        _ => null,
    };

    const int Keys = 12;

    /// <summary>
    /// One looping cycle: legs swing opposite each other, arms opposite their legs, the body dips at each
    /// foot contact (twice a cycle); idle cycles (no leg swing) breathe instead.
    /// </summary>
    static AnimationClip Cycle(string name, float length, float legs, float arms, float bob, float lean, float twist, float head, float crouch)
    {
        var clip = new AnimationClip(name, length, WrapMode.Loop);
        bool idle = legs == 0;
        float[][] Keyed(Func<float, Vector3> f) => Enumerable.Range(0, Keys + 1)
            .Select(i => { float u = i / (float)Keys; var v = f(u); return new[] { u * length, v.X, v.Y, v.Z }; }).ToArray();
        float S(float u, float turns = 1, float phase = 0) => MathF.Sin((u * turns + phase) * MathF.Tau);

        float kneel = crouch > 0 ? -55 : 0;   // crouching bends the legs forward at the hip
        clip.AddTrack("Body/LegL", TrackProperty.Rotation, Keyed(u => new(kneel - legs * S(u), 0, 0)));
        clip.AddTrack("Body/LegR", TrackProperty.Rotation, Keyed(u => new(kneel + legs * S(u), 0, 0)));
        clip.AddTrack("Body/ArmL", TrackProperty.Rotation, Keyed(u => new(idle ? -arms * S(u, 1, 0.25f) : arms * S(u), 0, -4)));
        clip.AddTrack("Body/ArmR", TrackProperty.Rotation, Keyed(u => new(idle ? -arms * S(u, 1, 0.25f) : -arms * S(u), 0, 4)));
        clip.AddTrack("Body/Spine", TrackProperty.Rotation, Keyed(u => new(lean + (idle ? 1.5f * S(u) : 1.5f * S(u, 2)), twist * S(u), 0)));
        clip.AddTrack("Body/Hips", TrackProperty.Rotation, Keyed(u => new(0, -twist * S(u), 0)));
        clip.AddTrack("Body/Head", TrackProperty.Rotation, Keyed(u => new(-lean * 0.5f, idle ? head * S(u, 1) : head * S(u), 0)));
        clip.AddTrack("Body", TrackProperty.Position, Keyed(u => new(0, -crouch + (idle ? bob * S(u) : -bob * MathF.Abs(MathF.Cos(u * MathF.Tau))), 0)));
        return clip;
    }
}
