using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

// The intro text that types itself out with a typewriter sound, and the tips label.
public partial class GameControll
{
    /// <summary>Scaled seconds between the skip press and the intro closing.</summary>
    const float SkipCloseTime = 1f;

    /// <summary>Types the next intro character when its wait is over; one character a frame at most.</summary>
    public void Cutscene()
    {
        if (m_cutsceneEnded || m_cantPrint || m_lastPrintFrame == Time.FrameCount) return;
        if (string.IsNullOrEmpty(m_cutsceneText) || m_charID >= m_cutsceneText.Length)
        {
            m_cutsceneEnded = true;   // nothing to type: the panel waits for the skip button
            return;
        }

        char c = m_cutsceneText[m_charID];
        if (m_cutsceneTextArea != null) m_cutsceneTextArea.text += c;
        PlayPrintSound(char.IsWhiteSpace(c));

        m_cantPrint = true;
        m_lastPrintFrame = Time.FrameCount;
        m_charID += 1;
        if (m_charID >= m_charCount)
        {
            m_cutsceneEnded = true;   // the full text stays until the skip button
            return;
        }

        if (m_mobileTouchInput)
        {
            // each new touch adds a zero wait beside the normal one, so taps type faster
            foreach (var t in Engine.Touch.Touches)
                if (t.phase == TouchPhase.Began) StartSequence(WaitCharPrintTime(0f));
            StartSequence(WaitCharPrintTime(m_printSpeed));
        }
        else
        {
            StartSequence(WaitCharPrintTime(Engine.Input.GetButton("Interact") ? 0f : m_printSpeed));
        }
    }

    void PlayPrintSound(bool whiteSpace)
    {
        var emitter = player?.AS;
        if (emitter == null) return;
        SoundClip clip;
        if (whiteSpace) clip = m_printSpaceSound;
        else clip = m_printSound is { Length: > 0 } ? m_printSound[Engine.Random.Range(0, m_printSound.Length)] : null;
        if (clip != null) emitter.PlayOneShot(clip);
    }

    public IEnumerator WaitCharPrintTime(float speed)
    {
        yield return Wait.Seconds(speed);
        m_cantPrint = false;
        // Sequences resume after the frame hooks: typing as soon as the wait ends keeps the pace at one
        // character per m_printSpeed (one a frame for zero waits) instead of a frame late each time.
        Cutscene();
    }

    /// <summary>On the desktop, Enter ("Submit") does what the intro's skip button does, each press alike;
    /// paused, Enter belongs to the pause panel's buttons.</summary>
    void SkipCutsceneByKey()
    {
        if (!pause && m_cutscenePanel != null && m_cutscenePanel.ActiveInHierarchy && Engine.Input.GetButtonDown("Submit"))
            SkipCutscene();
    }

    /// <summary>Ends the intro: the whole text at once, then after a second the fade, the player and the enemies.</summary>
    public void SkipCutscene()
    {
        StopAllSequences();   // pending character waits, a tip timer and an earlier skip's wait alike
        m_cutsceneEnded = true;
        if (m_cutsceneTextArea != null) m_cutsceneTextArea.text = m_cutsceneText ?? "";
        StartSequence(WaitCutscene());
    }

    public IEnumerator WaitCutscene()
    {
        yield return Wait.Seconds(SkipCloseTime);
        fadeScreen?.Play(fadeOutAnimName);
        m_cutscenePanel?.SetActive(false);
        if (player != null) player.locked = false;
        foreach (var e in enemy) e?.SceneObject.SetActive(true);
    }

    public void ShowTip(int itemId, int type)
    {
        string text;
        switch (type)
        {
            case 0: text = ItemTip("You need a ", itemId); break;
            case 1: text = "Door is jamned!"; break;
            case 3: text = "I need to find all pictures before leave this place!"; break;
            case 4: text = ItemTip("Used a ", itemId); break;
            case 5: text = "No Power!"; break;
            case 6: text = ItemTip("You take a ", itemId); break;
            default: return;
        }
        if (text == null || m_TipText == null) return;

        StopSequence(m_tipTimer);
        m_TipText.SceneObject.SetActive(true);
        m_TipText.text = text;
        m_tipTimer = StartSequence(WaitForTip());
    }

    /// <summary>The item tip, naming the entry at position itemId of the item database; null when there is none.</summary>
    string ItemTip(string prefix, int itemId)
    {
        var items = inventory?.m_itemsDatabase?.Items;
        if (items == null || itemId < 0 || itemId >= items.Count || items[itemId] == null)
        {
            Engine.Log.Debug($"No tip: item {itemId} is not a position of the item database on '{SceneObject.Path}'");
            return null;
        }
        return prefix + items[itemId].name;
    }

    public IEnumerator WaitForTip()
    {
        yield return Wait.Seconds(m_TipShowTime);
        if (m_TipText == null) yield break;
        m_TipText.text = "";
        m_TipText.SceneObject.SetActive(false);
    }
}
