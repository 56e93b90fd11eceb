namespace QuietHalls.Platform;

/// <summary>
/// The automatic render scale: watches how long the window's frames take and draws the world smaller
/// when they miss the frame time wanted, larger again when there is room. With a frame-rate cap a frame
/// never reads faster than the cap, so room is found by trying one step up now and then: a try that
/// misses goes back down and waits twice as long before the next.
/// </summary>
public sealed class RenderScaleGovernor
{
    public const float MinScale = 0.5f, MaxScale = 1f, Step = 0.125f;
    /// <summary>Seconds a new scale runs before it is judged (its own frames fill the median meanwhile).</summary>
    public const float Settle = 1f;
    /// <summary>Seconds at a steady scale before a step up is tried, and the longest that wait grows to.</summary>
    public const float FirstTry = 4f, LongestTry = 64f;
    // a frame above this much of the wanted time is a miss; below the lower mark there is plainly room
    const float Miss = 1.1f, Room = 0.75f, Holding = 1.05f;
    // a gap this long is not a frame (a load, a menu with no world, a window drag): it is left out
    const float Gap = 250f;
    // judged on the median of the frames since the last change (at most this many of the latest), so one
    // long frame now and then does not move the scale
    const int Window = 63, FewestJudged = 10;
    readonly float[] recent = new float[Window], sorted = new float[Window];
    int count, next;

    float sinceChange, tryWait = FirstTry;
    bool trying;

    /// <summary>The scale to draw the world at now, <see cref="MinScale"/> to <see cref="MaxScale"/>.</summary>
    public float Scale { get; private set; } = MaxScale;
    /// <summary>The frame time wanted, milliseconds (the frame-rate cap's, or 60 a second without one).</summary>
    public float TargetMs = 1000f / 60f;
    /// <summary>The frame time it judges by: the median of the latest frames at this scale, milliseconds.</summary>
    public float JudgedMs { get; private set; }

    /// <summary>Starts again at full scale (a new level, the mode switched on).</summary>
    public void Reset()
    {
        Scale = MaxScale; sinceChange = 0; tryWait = FirstTry; trying = false; count = next = 0; JudgedMs = 0;
    }

    /// <summary>Takes one frame's time, milliseconds from the start of the frame before; returns the scale to use.</summary>
    public float Feed(double frameMs)
    {
        if (!double.IsFinite(frameMs) || frameMs <= 0 || frameMs > Gap) return Scale;
        float ms = (float)frameMs;
        float target = float.IsFinite(TargetMs) && TargetMs > 0 ? TargetMs : 1000f / 60f;
        recent[next] = ms; next = (next + 1) % Window; count = Math.Min(count + 1, Window);
        sinceChange += ms / 1000f;
        if (sinceChange < Settle || count < FewestJudged) return Scale;
        Array.Copy(recent, sorted, count);
        Array.Sort(sorted, 0, count);
        float judged = JudgedMs = sorted[count / 2];

        if (judged > target * Miss && Scale > MinScale)
        {
            // a step up that did not hold: back down, and wait longer before trying again
            if (trying) tryWait = Math.Min(tryWait * 2, LongestTry);
            Change(-Step);
        }
        else if (Scale < MaxScale && (judged < target * Room || (sinceChange >= tryWait && judged < target * Holding)))
        {
            Change(+Step);
            trying = true;
        }
        else if (trying && sinceChange >= Settle * 2)
        {
            // the step up held
            trying = false;
            tryWait = FirstTry;
        }
        return Scale;
    }

    void Change(float by)
    {
        Scale = Math.Clamp(Scale + by, MinScale, MaxScale);
        sinceChange = 0; count = next = 0;
        if (by < 0) trying = false;
    }
}
