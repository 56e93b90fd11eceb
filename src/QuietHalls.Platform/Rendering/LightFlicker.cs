namespace QuietHalls.Platform;

/// <summary>How bright a flickering lamp is at a moment: slow sagging noise and now and then a near blackout.</summary>
public static class LightFlicker
{
    /// <summary>
    /// The intensity factor 0..1 of a lamp with flicker <paramref name="amount"/> (0 = steady, 1 = strong)
    /// at <paramref name="time"/> seconds; speed is how fast it sags (per second), phase sets lamps apart.
    /// </summary>
    public static float Factor(float amount, float speed, float phase, float time)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return 1f;
        float t = time * MathF.Max(0, speed) + phase;
        float sag = Smooth(t, 11) * 0.65f + Smooth(t * 2.9f + 17f, 23) * 0.35f;
        // a dropout needs two slow noises high at once: rare, short, and never in step between lamps
        float dropout = (Smooth(t * 0.31f + phase * 3f, 37) > 0.78f ? 1f : 0f) * (Smooth(t * 7f, 41) > 0.45f ? 1f : 0f);
        return Math.Clamp(1f - amount * (0.55f * sag + 0.9f * dropout), 0f, 1f);
    }

    static float Smooth(float t, int seed) => Noise.Smooth1D(t, seed);
}
