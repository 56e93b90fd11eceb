using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The menu's moving background: pictures fly one after another, strictly in list order, with a pause
/// of 1 to 5 whole seconds after each one but the last; after the last the first flies again at once.
/// </summary>
public class MainMenuCutscene : Component
{
    /// <summary>The flying pictures, in flight order.</summary>
    public ClipPlayer[] m_pictures = Array.Empty<ClipPlayer>();
    /// <summary>The flight clip every picture's clip player holds.</summary>
    public string m_flyAnim = "";
    /// <summary>The pictures' resting clip (played by the scene data, not here).</summary>
    public string m_idleAnim = "";
    /// <summary>Seconds reserved for one flight.</summary>
    public float m_flyTime;
    int m_pictureID;
    bool m_playing;

    /// <summary>The picture whose turn it is, and whether a flight or the pause after it is under way.</summary>
    public int PictureID => m_pictureID;
    public bool Playing => m_playing;

    public override void onCreate()
    {
        m_pictureID = 0;
        m_playing = false;
        if (m_pictures.Length == 0)
            Engine.Log.Debug($"MainMenuCutscene on '{SceneObject.Path}': m_pictures is empty; the background stays still");
    }

    public override void onFrame()
    {
        if (m_playing || m_pictures.Length == 0) return;
        m_playing = true;
        m_pictures[m_pictureID]?.Play(m_flyAnim);
        StartSequence(WaitForPictureFly());
    }

    public IEnumerator WaitForPictureFly()
    {
        yield return Wait.Seconds(m_flyTime);
        if (m_pictureID >= m_pictures.Length - 1)
        {
            m_pictureID = 0;
            m_playing = false;
        }
        else
        {
            m_pictureID++;
            StartSequence(WaitRandom(Engine.Random.Range(1, 6)));
        }
    }

    public IEnumerator WaitRandom(float time)
    {
        yield return Wait.Seconds(time);
        m_playing = false;
    }
}
