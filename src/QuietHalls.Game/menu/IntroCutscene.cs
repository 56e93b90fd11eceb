using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The menu's first-visit intro: while the camera walks down the clinic corridor (its own clip) and the
/// sound bed plays, a few lines of text fade in and out one after another; then the screen goes to black
/// and the intro hands over to the menu. Any key or pad button, a click or a touch skips it at once.
/// The hand-over is scene data (<see cref="onFinished"/>: switch the menu on and the intro off) and runs
/// exactly once, however the intro ends.
/// </summary>
public class IntroCutscene : Component
{
    /// <summary>The lines, in order.</summary>
    public string[] m_lines = Array.Empty<string>();
    /// <summary>The label the lines show in; its colour's alpha is faded.</summary>
    public Label m_text;
    /// <summary>A full-screen image whose alpha goes from 1 to 0 at the start and back to 1 at the end.</summary>
    public Image m_fade;
    /// <summary>Seconds of black before the picture comes up, and of the fade from it.</summary>
    public float m_fadeInTime = 2.5f;
    /// <summary>Seconds before the first line.</summary>
    public float m_firstLineDelay = 3f;
    /// <summary>Seconds each line is held at full strength, and of its fade in and out.</summary>
    public float m_lineHoldTime = 3.5f;
    public float m_lineFadeTime = 1f;
    /// <summary>Seconds between one line's fade-out and the next line's fade-in.</summary>
    public float m_lineGap = 0.8f;
    /// <summary>Seconds of the fade to black after the last line.</summary>
    public float m_fadeOutTime = 2f;
    /// <summary>Registry buttons that skip (keyboard and pad are bound to them).</summary>
    public string[] m_skipButtons = { "Submit", "Cancel", "Interact", "Interect", "Pause" };
    /// <summary>Called once when the intro ends or is skipped.</summary>
    public EventHook onFinished = new();

    bool finished;
    long startedFrame = -1;
    float textAlpha;

    public bool Finished => finished;

    public override void onBegin()
    {
        startedFrame = Time.FrameCount;
        SetTextAlpha(0f);
        SetFadeAlpha(1f);
        StartSequence(Play());
    }

    public override void onFrame()
    {
        // the press that opened the menu (or skipped something before it) is not a skip
        if (finished || Time.FrameCount <= startedFrame) return;
        if (SkipAsked()) Skip();
    }

    bool SkipAsked()
    {
        var input = Engine.Input;
        foreach (var name in m_skipButtons)
            if (!string.IsNullOrEmpty(name) && input.GetButtonDown(name)) return true;
        var touch = Engine.Touch;
        if (touch.PointerDown) return true;
        foreach (var t in touch.Touches) if (t.phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>Ends the intro now (the skip button, any key, a click).</summary>
    public void Skip() => Finish();

    public IEnumerator Play()
    {
        yield return Fade(m_fadeInTime, 1f, 0f, SetFadeAlpha);
        yield return Wait.Seconds(Math.Max(0f, m_firstLineDelay - m_fadeInTime));
        for (int i = 0; i < m_lines.Length; i++)
        {
            if (m_text != null) m_text.text = m_lines[i] ?? "";
            yield return Fade(m_lineFadeTime, 0f, 1f, SetTextAlpha);
            yield return Wait.Seconds(m_lineHoldTime);
            yield return Fade(m_lineFadeTime, 1f, 0f, SetTextAlpha);
            if (i < m_lines.Length - 1) yield return Wait.Seconds(m_lineGap);
        }
        yield return Fade(m_fadeOutTime, 0f, 1f, SetFadeAlpha);
        Finish();
    }

    /// <summary>Moves a value from one end to the other over scaled seconds, a frame at a time.</summary>
    IEnumerator Fade(float seconds, float from, float to, Action<float> set)
    {
        if (seconds > 0f)
            for (float t = 0f; t < seconds; t += Time.DeltaTime)
            {
                set(from + (to - from) * (t / seconds));
                yield return Wait.NextFrame;
            }
        set(to);
    }

    void Finish()
    {
        if (finished) return;
        finished = true;
        StopAllSequences();
        onFinished.Invoke(Engine.Log);
    }

    void SetTextAlpha(float a)
    {
        textAlpha = a;
        if (m_text != null) m_text.colour = m_text.colour with { a = a };
    }

    void SetFadeAlpha(float a)
    {
        if (m_fade != null) m_fade.colour = m_fade.colour with { a = a };
    }

    /// <summary>How strongly the current line shows (0..1).</summary>
    public float TextAlpha => textAlpha;
}
