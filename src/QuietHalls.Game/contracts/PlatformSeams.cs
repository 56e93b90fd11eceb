using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The physics queries the game asks of a scene (head room above the player, the floor under it).</summary>
public interface IPhysicsQueries
{
    /// <summary>First hit of a ray of at most maxDistance metres against the layer mask.</summary>
    bool Raycast(Scene scene, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit);
    /// <summary>First hit of a sphere swept from origin along direction, at most maxDistance metres.</summary>
    bool SphereCast(Scene scene, Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit);
}

/// <summary>Finds the physics the game queries: an engine service when one is set (tests fake it), else the scene's own physics world.</summary>
public static class GamePhysics
{
    static readonly IPhysicsQueries world = new WorldQueries();

    public static IPhysicsQueries For(Engine engine) => engine.GetService<IPhysicsQueries>() ?? world;

    sealed class WorldQueries : IPhysicsQueries
    {
        public bool Raycast(Scene scene, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
        {
            hit = default;
            return scene != null && scene.GetService<PhysicsWorld>().Raycast(origin, direction, out hit, maxDistance, layerMask);
        }

        public bool SphereCast(Scene scene, Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
        {
            hit = default;
            return scene != null && scene.GetService<PhysicsWorld>().SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
        }
    }
}

/// <summary>Answers which footstep surface lies at a world point (for floors merged into one collider).</summary>
public interface IFloorSurface
{
    /// <summary>The surface name at the point ("concrete", "wood", ...), or null when it does not know.</summary>
    string SurfaceAt(Vector3 worldPoint);
}

/// <summary>The global audio the game uses beside its emitters: the listener volume and one-shots at a point.</summary>
public interface IGameAudio
{
    /// <summary>Master volume 0..1 of everything heard.</summary>
    float ListenerVolume { get; set; }
    /// <summary>Plays a clip once at a world position, not attached to any emitter.</summary>
    void PlayClipAtPoint(Scene scene, SoundClip clip, Vector3 position);
}

/// <summary>Finds the engine's audio: an engine service when one is set (tests fake it), else the audio device.</summary>
public static class GameAudio
{
    public static IGameAudio For(Engine engine)
    {
        var a = engine.GetService<IGameAudio>();
        if (a == null) { a = new DeviceAudio(AudioDevice.For(engine)); engine.SetService(a); }
        return a;
    }

    sealed class DeviceAudio(AudioDevice device) : IGameAudio
    {
        public float ListenerVolume { get => device.ListenerVolume; set => device.ListenerVolume = value; }
        public void PlayClipAtPoint(Scene scene, SoundClip clip, Vector3 position)
        {
            if (clip != null) device.PlayClipAtPoint(clip, position);
        }
    }
}
