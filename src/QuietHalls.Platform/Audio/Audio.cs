using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>Audio samples (mono float, -1..1) made from a recipe or read from a file.</summary>
public class SoundClip : IAsset
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Made to loop: its end joins its start without a click.</summary>
    public bool Loop { get; init; }
    internal object Device;
    public SoundClip(string name, int sampleRate, float[] samples) { Name = name; SampleRate = sampleRate; Samples = samples; }
}

/// <summary>A sound source on an object: clip, volume (0..1), play, pause, play once; 3D when spatial.</summary>
public class SoundEmitter : Component
{
    public SoundClip clip;
    float volumeValue = 1f;
    /// <summary>0..1; a change past a bound ends at the bound.</summary>
    public float volume { get => volumeValue; set => volumeValue = Math.Clamp(value, 0f, 1f); }
    public float pitch = 1f;
    public bool loop;
    public bool playOnStart;
    /// <summary>0 = flat (2D), 1 = fully positional with distance attenuation and pan.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 20f;

    public virtual bool isPlaying => false;
    public virtual void Play() { }
    public virtual void Pause() { }
    public virtual void UnPause() { }
    public virtual void Stop() { }
    /// <summary>Plays a clip once over whatever plays, at volumeScale × volume.</summary>
    public virtual void PlayOneShot(SoundClip c, float volumeScale = 1f) { }
}
