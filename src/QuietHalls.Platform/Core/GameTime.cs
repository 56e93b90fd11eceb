namespace QuietHalls.Platform;

/// <summary>
/// Frame time, scaled and real. Time scale 0 pauses scaled time, physics steps and scaled waits;
/// real time and real-time waits go on.
/// </summary>
public sealed class GameTime
{
    /// <summary>Seconds of scaled time in one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    /// <summary>A real frame longer than this counts as this long (a debugger stop is not a time jump).</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    float timeScale = 1f;
    public float TimeScale
    {
        get => timeScale;
        set { timeScale = value < 0 ? 0 : value; TimeScaleWrites++; }
    }

    /// <summary>Counts every write of <see cref="TimeScale"/>, so whoever held time can tell whether someone else set it since.</summary>
    public long TimeScaleWrites { get; private set; }

    internal bool InPhysicsStep;
    float frameDelta;

    /// <summary>Scaled seconds of this frame (inside a physics step: the step's time).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : frameDelta;
    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Frames in which scaled time ran (time scale above 0): a paused frame does not count.</summary>
    public long ScaledFrameCount { get; private set; }

    internal float Accumulator;
    /// <summary>While a loaded scene is readied behind the one shown, scaled time stands still as if paused
    /// (without touching <see cref="TimeScale"/>, which the new scene's start may have set).</summary>
    internal bool HoldScaled;
    /// <summary>Set when a scene readied behind the one shown is switched to: the frame that switched it
    /// finished its readying and drew its first picture, time the new scene should not spend catching up
    /// (several physics steps at once), so the next frame counts as one step at most.</summary>
    internal bool ShortNextFrame;

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, ShortNextFrame ? FixedDeltaTime : MaxFrameTime);
        ShortNextFrame = false;
        UnscaledDeltaTime = realDelta;
        bool runs = timeScale > 0 && !HoldScaled;
        frameDelta = runs ? realDelta * timeScale : 0f;
        Time += frameDelta;
        RealTime += realDelta;
        FrameCount++;
        if (runs) ScaledFrameCount++;
    }
}

/// <summary>The uniform integer draw of the game: unseeded by default; a host may seed it.</summary>
public sealed class RandomSource
{
    Random rng = new();
    public void Seed(int seed) => rng = new Random(seed);
    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    public float Value => (float)rng.NextDouble();
}
