using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Heavy footfalls on the enemy's own emitter, one every <see cref="strideLength"/> metres it moves over
/// the floor, so a walking enemy treads slowly and a running one pounds. Whatever moves the object (its
/// navigation agent, a script) paces the steps; standing, turning on the spot and pause make none.
/// The sounds take turns so no two steps in a row are the same take.
/// </summary>
public class EnemyFootsteps : Component
{
    /// <summary>The takes of the step sound, played in turn.</summary>
    public SoundClip[] stepSounds = Array.Empty<SoundClip>();
    /// <summary>Metres walked between two footfalls (one foot to the other).</summary>
    public float strideLength = 1.1f;
    public float volume = 1f;

    /// <summary>Metres in one frame beyond which the object was put somewhere, not walked there.</summary>
    const float JumpDistance = 3f;

    SoundEmitter emitter;
    Vector3 lastPosition;
    float walked;
    int next;

    /// <summary>Footfalls played so far.</summary>
    public int Steps { get; private set; }

    public override void onCreate() => emitter = GetComponent<SoundEmitter>();

    public override void onActivated()
    {
        lastPosition = SceneObject.Position;
        // the first footfall comes half a stride after setting off
        walked = strideLength / 2;
    }

    public override void onFrame()
    {
        var p = SceneObject.Position;
        var d = p - lastPosition;
        lastPosition = p;
        float moved = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (moved > JumpDistance || !(strideLength > 0)) return;
        walked += moved;
        if (walked < strideLength) return;
        walked %= strideLength;
        Step();
    }

    void Step()
    {
        Steps++;
        if (emitter == null || stepSounds.Length == 0) return;
        var clip = stepSounds[next % stepSounds.Length];
        next++;
        if (clip != null) emitter.PlayOneShot(clip, volume);
    }
}
