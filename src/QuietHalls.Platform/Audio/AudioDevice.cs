using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// The game's sound output (an engine service): every playing sound is a voice that this device mixes
/// into one stereo raylib audio stream, fed from the main thread after each frame. When no device opens
/// (headless runs, CI, a machine without sound) it runs silent: the voices keep their clocks, so game
/// logic still sees sounds start and end, and every call stays valid.
///
/// A voice's clock runs on real time at its pitch, and stops while it is paused, or while the game is
/// paused (time scale 0) unless the voice ignores pause. 3D voices are attenuated by distance from the
/// listener (see <see cref="Attenuation"/>) and panned by the listener's right direction.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    /// <summary>Frames per second of the mix.</summary>
    public const int MixRate = 44100;
    /// <summary>Frames per stream buffer: about 46 ms, so a frame may stall that long before sound breaks up.</summary>
    internal const int BufferFrames = 2048;

    readonly Engine engine;
    readonly List<Voice> voices = new();
    /// <summary>Voices of sounds played at a point that have gone; nothing else holds them, so the next such sound takes one.</summary>
    readonly List<Voice> spareVoices = new();
    AudioStream stream;
    float[] mixBuffer = new float[BufferFrames * 2];
    short[] pcm = new short[BufferFrames * 2];
    float listenerVolume = 1f;

    /// <summary>True when nothing reaches a speaker (no device opened).</summary>
    public bool IsSilent { get; private set; } = true;

    /// <summary>Global volume of everything heard, 0..1 (the settings slider).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    readonly float[] groupVolumes = { 1f, 1f, 1f, 1f };

    /// <summary>The player's volume of one group of sounds, 0..1, on top of the global volume.</summary>
    public float GroupVolume(SoundGroup group) => groupVolumes[(int)group];

    public void SetGroupVolume(SoundGroup group, float volume)
        => groupVolumes[(int)group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>
    /// The captioned sounds that reach the listener now, loudest of each kind once: what the captions
    /// show. Filled into the caller's list so a frame makes no garbage.
    /// </summary>
    public void CollectHeard(List<HeardSound> into, float quietest = 0.02f)
    {
        into.Clear();
        foreach (var v in voices)
        {
            if (v.Clip.Caption == null || v.Frozen || !v.IsPlaying || v.Heard < quietest) continue;
            int same = into.FindIndex(h => h.Caption == v.Clip.Caption);
            var heard = new HeardSound(v.Clip.Caption, v.Clip.Priority, v.Heard, v.Bearing);
            if (same < 0) into.Add(heard);
            else if (into[same].Loudness < v.Heard) into[same] = heard;
        }
    }

    /// <summary>Silences everything without touching the player's volume (the window in the background).</summary>
    public bool Muted { get; set; }

    /// <summary>
    /// Where the ears are: world position, forward and right. Set by the renderer to follow the active
    /// camera; when unset the highest-priority enabled camera of the active scene is used, and without
    /// any camera sounds play flat.
    /// </summary>
    public Func<(Vector3 pos, Vector3 fwd, Vector3 right)> Listener { get; set; }

    /// <summary>Voices playing or ringing out now.</summary>
    public int VoiceCount => voices.Count;

    AudioDevice(Engine engine) { this.engine = engine; }

    /// <summary>
    /// Sets the engine's audio device up: with tryOpen, opens the system's sound device through raylib,
    /// falling back to silence with one log line; without, silent at once.
    /// </summary>
    public static AudioDevice Install(Engine engine, bool tryOpen)
    {
        var existing = engine.GetService<AudioDevice>();
        if (existing != null) return existing;
        var d = new AudioDevice(engine);
        engine.SetService(d);
        SoundLibrary.For(engine);
        if (tryOpen) d.Open();
        else engine.Log.Debug("Audio: silent (no sound device requested)");
        return d;
    }

    /// <summary>The engine's audio device; a silent one is set up on first use when the host set none.</summary>
    public static AudioDevice For(Engine engine) => engine.GetService<AudioDevice>() ?? Install(engine, false);

    void Open()
    {
        try
        {
            // the device search's own chatter (ALSA's and raylib's) goes to the log file, not the console
            AlsaMessages.RouteTo(engine.Log);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady())
            {
                engine.Log.Debug("Audio: no sound device could be opened; the game plays silently");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream(MixRate, 16, 2);
            Raylib.PlayAudioStream(stream);
            IsSilent = false;
            engine.Log.Debug($"Audio: sound device open ({MixRate} Hz stereo)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            engine.Log.Debug($"Audio: the sound library did not load ({e.Message}); the game plays silently");
        }
    }

    /// <summary>Plays a clip once at a world position, fully 3D (default distances 1..20 m).</summary>
    public void PlayClipAtPoint(SoundClip clip, Vector3 position, float volume = 1f)
    {
        if (clip == null || clip.Samples.Length == 0) return;
        Voice v;
        if (spareVoices.Count > 0) { v = spareVoices[^1]; spareVoices.RemoveAt(spareVoices.Count - 1); }
        else v = new Voice();
        v.Clip = clip; v.Point = position; v.Volume = Math.Clamp(volume, 0f, 1f); v.Spatial = 1f;
        v.MinDistance = 1f; v.MaxDistance = 20f; v.Scene = engine.ActiveScene;
        voices.Add(v);
        Refresh(v, ListenerPose());
        v.Gain = v.TargetGain; v.PanL = v.TargetPanL; v.PanR = v.TargetPanR;
    }

    internal Voice Start(SoundClip clip, SoundEmitter emitter, bool main, float volumeScale)
    {
        var v = new Voice { Clip = clip, Emitter = emitter, Main = main, Volume = Math.Clamp(volumeScale, 0f, 1f), Scene = emitter.Scene };
        voices.Add(v);
        Refresh(v, ListenerPose());
        v.Gain = v.TargetGain; v.PanL = v.TargetPanL; v.PanR = v.TargetPanR;
        return v;
    }

    /// <summary>
    /// Distance gain of a 3D sound: 1 up to minDistance, then falling as minDistance / distance, and
    /// faded linearly to silence at maxDistance (so far sounds end instead of lingering faintly).
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        minDistance = Math.Max(0.01f, minDistance);
        maxDistance = Math.Max(minDistance + 0.01f, maxDistance);
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        return minDistance / distance * (maxDistance - distance) / (maxDistance - minDistance);
    }

    // ----- the frame -----

    /// <summary>The frame's audio phase: voices follow their emitters and the listener; the device is fed.</summary>
    internal void Update()
    {
        float real = engine.Time.UnscaledDeltaTime;
        bool gamePaused = engine.Time.TimeScale <= 0f;
        var ears = ListenerPose();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Emitter != null ? !v.Emitter.IsCreated || v.Emitter.SceneObject == null || v.Emitter.Scene == null
                                  : v.Scene != engine.ActiveScene)
                v.Stopped = true;   // its emitter is gone, or the scene it was played in was unloaded
            if (v.Stopped) { Drop(i); continue; }
            // a scene readied behind the one shown is not heard until it is shown
            v.Frozen = v.Paused || (gamePaused && !(v.Emitter?.ignorePause ?? false)) || (v.Emitter != null && v.Emitter.Scene != engine.ActiveScene);
            if (!v.Frozen && !v.Ended)
            {
                v.Clock += real * v.Pitch;
                if (v.Clock >= v.Clip.Length)
                {
                    if (v.Loops) v.Clock %= Math.Max(v.Clip.Length, 1e-4f);
                    else v.Ended = true;
                }
            }
            Refresh(v, ears);
            // a finished voice rings out what the stream has not played yet, then goes
            if (v.Ended && (IsSilent || v.Cursor >= v.Clip.Samples.Length || v.Clock - v.Clip.Length > 0.5f)) { Drop(i); continue; }
            if (v.Ended) v.Clock += real;
        }
        if (!IsSilent) Pump();
    }

    /// <summary>Lets a voice go; one played at a point is kept for the next (an emitter's own are held by their emitter).</summary>
    void Drop(int i)
    {
        var v = voices[i];
        voices.RemoveAt(i);
        if (v.Emitter == null) { v.Reset(); spareVoices.Add(v); }
    }

    void Refresh(Voice v, (Vector3 pos, Vector3 fwd, Vector3 right)? ears)
    {
        float vol = v.Volume, spatial = v.Spatial, min = v.MinDistance, max = v.MaxDistance;
        Vector3 at = v.Point;
        if (v.Emitter is { } e)
        {
            vol *= e.volume;
            v.Pitch = float.IsFinite(e.pitch) ? Math.Clamp(e.pitch, 0.05f, 4f) : 1f;
            spatial = Math.Clamp(e.spatialBlend, 0f, 1f);
            min = e.minDistance; max = e.maxDistance;
            if (e.SceneObject != null) at = e.SceneObject.Position;
            v.Loops = v.Main && e.loop;
        }
        float gain = 1f, pan = 0f;
        v.Bearing = null;
        if (spatial > 0f && ears is { } l)
        {
            var to = at - l.pos;
            float d = to.Length();
            gain = Attenuation(d, min, max);
            if (d > 1e-3f && l.right.LengthSquared() > 0)
            {
                pan = Math.Clamp(Vector3.Dot(to / d, Vector3.Normalize(l.right)), -1f, 1f);
                float ahead = Vector3.Dot(to, Vector3.Normalize(l.fwd)), side = Vector3.Dot(to, Vector3.Normalize(l.right));
                if (spatial >= 0.5f) v.Bearing = MathF.Atan2(side, ahead) * 180f / MathF.PI;
            }
            gain = 1f + (gain - 1f) * spatial;
            pan *= spatial;
        }
        v.Heard = vol * gain;
        v.TargetGain = vol * gain * groupVolumes[(int)v.Clip.Group];
        // balance law: the centre keeps full level on both sides, a hard side silences the other
        v.TargetPanL = Math.Min(1f, 1f - pan);
        v.TargetPanR = Math.Min(1f, 1f + pan);
    }

    (Vector3 pos, Vector3 fwd, Vector3 right)? ListenerPose()
    {
        if (Listener != null) return Listener();
        // the player hears from the camera that is drawn
        var best = CameraSystem.ActiveCamera(engine.ActiveScene);
        if (best == null) return null;
        var o = best.SceneObject;
        return (o.Position, o.Forward, o.Right);
    }

    /// <summary>Mixes the next frames of every audible voice into interleaved stereo samples (-1..1).</summary>
    public void Mix(float[] stereo, int frames)
    {
        Array.Clear(stereo, 0, frames * 2);
        float master = Muted ? 0f : listenerVolume;
        foreach (var v in voices)
        {
            if (v.Frozen || v.Stopped) continue;
            var s = v.Clip.Samples;
            int n = s.Length;
            double step = v.Clip.SampleRate / (double)MixRate * v.Pitch;
            // gain and pan glide over the block, so a moving source or a volume change never clicks
            float g0 = v.Gain, g1 = v.TargetGain, l0 = v.PanL, l1 = v.TargetPanL, r0 = v.PanR, r1 = v.TargetPanR;
            double pos = v.Cursor;
            for (int i = 0; i < frames; i++)
            {
                if (pos >= n)
                {
                    if (!v.Loops) break;
                    pos -= n;
                }
                int k = (int)pos;
                float frac = (float)(pos - k);
                float a = s[k], b = k + 1 < n ? s[k + 1] : (v.Loops ? s[0] : 0f);
                float x = a + (b - a) * frac;
                float t = (i + 1) / (float)frames;
                float g = (g0 + (g1 - g0) * t) * master;
                stereo[2 * i] += x * g * (l0 + (l1 - l0) * t);
                stereo[2 * i + 1] += x * g * (r0 + (r1 - r0) * t);
                pos += step;
            }
            v.Cursor = pos;
            v.Gain = g1; v.PanL = l1; v.PanR = r1;
        }
        // a soft knee keeps many loud voices from clipping harshly
        for (int i = 0; i < frames * 2; i++)
        {
            float x = stereo[i];
            if (x > 0.9f || x < -0.9f) stereo[i] = MathF.Sign(x) * (0.9f + 0.1f * MathF.Tanh((MathF.Abs(x) - 0.9f) * 10f));
        }
    }

    void Pump()
    {
        // the null sink of a file device asks as fast as it can: fill a few buffers a frame, no more
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            Mix(mixBuffer, BufferFrames);
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(mixBuffer[i], -1f, 1f) * 32767f);
            var h = GCHandle.Alloc(pcm, GCHandleType.Pinned);
            try { UpdateAudioStream(stream, h.AddrOfPinnedObject(), BufferFrames); }
            finally { h.Free(); }
        }
    }

    [DllImport("raylib", EntryPoint = "UpdateAudioStream", CallingConvention = CallingConvention.Cdecl)]
    static extern void UpdateAudioStream(AudioStream stream, IntPtr data, int frameCount);

    public void Dispose()
    {
        voices.Clear();
        if (IsSilent) return;
        IsSilent = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>One playing sound.</summary>
    internal sealed class Voice
    {
        public SoundClip Clip;
        public SoundEmitter Emitter;
        /// <summary>The emitter's own clip (Play), as against a one-shot.</summary>
        public bool Main;
        public Vector3 Point;
        public Scene Scene;
        public float Volume = 1f, Pitch = 1f, Spatial, MinDistance = 1f, MaxDistance = 20f;
        public bool Loops, Paused, Stopped, Ended, Frozen;
        /// <summary>Seconds into the clip by the game's clock.</summary>
        public float Clock;
        /// <summary>Next clip sample the mixer reads.</summary>
        public double Cursor;
        public float Gain, TargetGain, PanL = 1, PanR = 1, TargetPanL = 1, TargetPanR = 1;
        /// <summary>Loudness at the listener before the player's volumes, and the bearing (null: no place).</summary>
        public float Heard;
        public float? Bearing;
        public bool IsPlaying => !Stopped && !Ended && !Paused;

        /// <summary>Back to a new voice's values (every field above), for a voice used again.</summary>
        public void Reset()
        {
            Clip = null; Emitter = null; Main = false; Point = default; Scene = null;
            Volume = 1f; Pitch = 1f; Spatial = 0f; MinDistance = 1f; MaxDistance = 20f;
            Loops = Paused = Stopped = Ended = Frozen = false;
            Clock = 0f; Cursor = 0;
            Gain = TargetGain = 0f; PanL = PanR = TargetPanL = TargetPanR = 1f;
            Heard = 0f; Bearing = null;
        }
    }
}
