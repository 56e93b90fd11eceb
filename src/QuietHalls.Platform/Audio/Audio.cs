using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>The mix a sound belongs to; the player sets a volume for each.</summary>
public enum SoundGroup { Effects, Ambience, Voice, Interface }

/// <summary>
/// A sound heard this frame, for the captions: its words, how much it matters, how loud it arrives at the
/// listener (volume and distance, before the player's volume settings, so a muted player still reads it),
/// and where it comes from: degrees clockwise from straight ahead, or null for a sound with no place.
/// </summary>
public readonly record struct HeardSound(string Caption, int Priority, float Loudness, float? Bearing);

/// <summary>Audio samples (mono float, -1..1) made from a recipe or read from a file.</summary>
public class SoundClip : IAsset
{
    /// <summary>What a caption says when the clip sounds ("heavy footsteps"); null shows nothing.</summary>
    public string Caption { get; init; }
    /// <summary>Which caption wins when several sound at once (higher first).</summary>
    public int Priority { get; init; }
    public SoundGroup Group { get; init; }
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Made to loop: its end joins its start without a click.</summary>
    public bool Loop { get; init; }
    public SoundClip(string name, int sampleRate, float[] samples) { Name = name; SampleRate = sampleRate; Samples = samples; }
}

/// <summary>
/// A sound source on an object: clip, volume (0..1), play, pause, play once; 3D when spatial. It sounds
/// only while its object is active: switching the object off stops it, and playOnStart plays it again at
/// the next activation. Game logic may trust <see cref="isPlaying"/> even when the game runs silent.
/// </summary>
public class SoundEmitter : Component
{
    public SoundClip clip;
    float volumeValue = 1f;
    /// <summary>0..1; a change past a bound ends at the bound.</summary>
    public float volume { get => volumeValue; set => volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate (1 = as made; 0.05..4).</summary>
    public float pitch = 1f;
    public bool loop;
    public bool playOnStart;
    /// <summary>Keeps sounding while the game is paused (menu and UI sounds).</summary>
    public bool ignorePause;
    /// <summary>0 = flat (2D), 1 = fully positional with distance attenuation and pan.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 20f;

    AudioDevice.Voice main;
    readonly List<AudioDevice.Voice> shots = new();

    AudioDevice Device => AudioDevice.For(Engine);

    /// <summary>True while its clip or a one-shot is sounding (not while paused).</summary>
    public virtual bool isPlaying
    {
        get
        {
            if (main is { IsPlaying: true }) return true;
            foreach (var s in shots) if (s.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Plays the clip from its start (a clip already playing restarts).</summary>
    public virtual void Play()
    {
        if (main != null) main.Stopped = true;
        main = null;
        if (clip == null || Engine == null) return;
        if (!SceneObject.ActiveInHierarchy) { Engine.Log.Debug($"SoundEmitter on '{SceneObject.Path}' is inactive; Play is ignored"); return; }
        main = Device.Start(clip, this, true, 1f);
    }

    public virtual void Pause() => SetPaused(true);
    public virtual void UnPause() => SetPaused(false);

    void SetPaused(bool paused)
    {
        if (main != null) main.Paused = paused;
        foreach (var s in shots) s.Paused = paused;
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public virtual void Stop()
    {
        if (main != null) main.Stopped = true;
        main = null;
        foreach (var s in shots) s.Stopped = true;
        shots.Clear();
    }

    /// <summary>Plays a clip once over whatever plays, at volumeScale × volume.</summary>
    public virtual void PlayOneShot(SoundClip c, float volumeScale = 1f)
    {
        if (c == null || Engine == null || !SceneObject.ActiveInHierarchy) return;
        shots.RemoveAll(s => s.Stopped || s.Ended);
        shots.Add(Device.Start(c, this, false, volumeScale));
    }

    public override void onActivated() { if (playOnStart) Play(); }
    public override void onDeactivated() => Stop();
    public override void onRemoved() => Stop();
}
