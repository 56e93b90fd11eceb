using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A manual door: each use opens it when shut and shuts it when open, except while its clip still plays
/// (a second quick use is ignored). Enemies do not use manual doors: a shut one carves its
/// <see cref="NavBlocker"/> (if it has one), so they plan around it; an open one does not.
/// </summary>
public class Door : Component
{
    public ClipPlayer m_doorAnimation;
    public string m_openDoorAnimationName = "";
    public string m_closeDoorAnimationName = "";
    bool m_isOpen;
    public SoundClip openSound;
    public SoundClip closeSound;

    public bool IsOpen => m_isOpen;

    public override void onCreate() => UpdateCarving();

    /// <summary>The player's use (or an event hook): open when shut, shut when open; nothing while swinging.</summary>
    public virtual void Interact()
    {
        if (m_doorAnimation != null && m_doorAnimation.IsPlaying()) return;
        m_isOpen = !m_isOpen;
        string clip = m_isOpen ? m_openDoorAnimationName : m_closeDoorAnimationName;
        if (m_doorAnimation != null && !string.IsNullOrEmpty(clip))
        {
            m_doorAnimation.Stop();
            m_doorAnimation.Play(clip);
        }
        var sound = m_isOpen ? openSound : closeSound;
        if (sound != null) GameAudio.For(Engine).PlayClipAtPoint(Scene, sound, SceneObject.Position);
        UpdateCarving();
    }

    void UpdateCarving() => Carve(SceneObject, !m_isOpen);

    /// <summary>Carves the door's blocker (on its object or below; a door may have none) while it is in the way.</summary>
    internal static void Carve(SceneObject door, bool inTheWay)
    {
        var blocker = door.GetComponent<NavBlocker>() ?? door.GetComponentInChildren<NavBlocker>(includeInactive: true);
        if (blocker != null) blocker.carving = inTheWay;
    }
}
