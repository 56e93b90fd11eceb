using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A door that opens by itself for whoever steps into one of its two side volumes and closes when
/// nobody stands in either. It can be locked (a key item opens it), jammed (only a scripted event frees
/// it) or without power (a power button brings it back).
///
/// The volumes live under <see cref="m_triggersParent"/>: while that is inactive they report nothing and
/// the door stays shut. It is active from creation for a free door, else from the end of
/// <see cref="WaitForUnlock"/> or from <see cref="SetPower"/>. Nothing shuts it again.
///
/// States: 0 closed, 1 open the A way, 2 open the B way. The close clip follows the side the door was
/// opened from, whoever leaves last. A door that cannot open carves its <see cref="NavBlocker"/> (on
/// its object or below), so enemies plan around it, and stops carving once it can.
/// </summary>
public class AutomaticDoor : Component
{
    public ClipPlayer m_doorAnimation;
    /// <summary>Side A volume (its triggerID is 0).</summary>
    public DoorTrigger m_triggerA;
    /// <summary>Side B volume (its triggerID is 1).</summary>
    public DoorTrigger m_triggerB;
    /// <summary>Parent of both side volumes; inactive while the door cannot open.</summary>
    public SceneObject m_triggersParent;
    public string m_open_A_Name = "";
    public string m_open_B_Name = "";
    public string m_close_A_Name = "";
    public string m_close_B_Name = "";
    /// <summary>Needs the key item m_keyId.</summary>
    public bool m_locked;
    /// <summary>Jammed: only a scripted event opens it.</summary>
    public bool m_jamned;
    /// <summary>Without power until a power button is used.</summary>
    public bool m_needPower;
    /// <summary>Item id of the key.</summary>
    public int m_keyId;
    /// <summary>0 = closed, 1 = open from side A, 2 = open from side B.</summary>
    int m_state;
    public SoundClip m_openSound;
    public SoundClip m_closeSound;
    /// <summary>May be unset.</summary>
    public SoundClip m_unlockSound;

    /// <summary>Seconds between the unlock sound and the door answering its volumes.</summary>
    const float UnlockDelay = 1f;

    /// <summary>0 = closed, 1 = open the A way, 2 = open the B way.</summary>
    public int State => m_state;

    public override void onCreate()
    {
        m_triggersParent?.SetActive(!m_locked && !m_jamned && !m_needPower);
        UpdateCarving();
    }

    /// <summary>An unlock has been started and its second has not passed yet.</summary>
    public bool IsUnlocking { get; private set; }

    /// <summary>
    /// Plays the unlock sound now; a second later the lock and the jam are gone and the volumes answer.
    /// A second call within that second changes nothing (the door is already on its way).
    /// </summary>
    public virtual void Unlock()
    {
        if (IsUnlocking) return;
        IsUnlocking = true;
        if (m_unlockSound != null) PlayAtDoor(m_unlockSound);
        StartSequence(WaitForUnlock());
    }

    /// <summary>
    /// A door switched off during its unlock second lost the wait with it (sequences stop with their
    /// object): switched on again it waits the second anew rather than stay half unlocked, its key gone.
    /// </summary>
    public override void onActivated()
    {
        if (IsUnlocking) StartSequence(WaitForUnlock());
    }

    public IEnumerator WaitForUnlock()
    {
        yield return Wait.Seconds(UnlockDelay);
        IsUnlocking = false;
        m_locked = false;
        m_jamned = false;
        m_triggersParent?.SetActive(true);
        UpdateCarving();
    }

    /// <summary>Power is back: the volumes answer at once. A jam stays set (the player's use still reports it), a lock still refuses.</summary>
    public void SetPower()
    {
        m_needPower = false;
        m_triggersParent?.SetActive(true);
        UpdateCarving();
    }

    /// <summary>An actor stepped into a side volume: a closed door opens away from that side.</summary>
    public void ActorEnterOnSide(int triggerID)
    {
        if (m_locked || m_state != 0) return;
        if (triggerID == 0) Open(m_open_A_Name, 1);
        else if (triggerID == 1) Open(m_open_B_Name, 2);
    }

    /// <summary>An actor left a volume: with nobody flagged on either side the door closes the way it opened.</summary>
    public void ActorExitTrigger(int triggerID)
    {
        if (m_locked || OnSide(m_triggerA) || OnSide(m_triggerB)) return;
        if (m_state == 1) Close(m_close_A_Name);
        else if (m_state == 2) Close(m_close_B_Name);
    }

    static bool OnSide(DoorTrigger t) => t != null && t.m_actorOnSide;

    void Open(string clip, int state)
    {
        PlayAtDoor(m_openSound);
        PlayClip(clip);
        m_state = state;
    }

    void Close(string clip)
    {
        PlayAtDoor(m_closeSound);
        PlayClip(clip);
        m_state = 0;
    }

    /// <summary>A clip starts from its beginning and cuts off whatever the door was playing.</summary>
    void PlayClip(string clip)
    {
        if (m_doorAnimation == null || string.IsNullOrEmpty(clip)) return;
        m_doorAnimation.Stop();
        m_doorAnimation.Play(clip);
    }

    void PlayAtDoor(SoundClip clip)
    {
        if (clip != null) GameAudio.For(Engine).PlayClipAtPoint(Scene, clip, SceneObject.Position);
    }

    /// <summary>Carves while no actor can open it: locked, or its volumes are off (jammed or unpowered).</summary>
    void UpdateCarving() => Door.Carve(SceneObject, m_locked || (m_triggersParent != null && !m_triggersParent.ActiveSelf));
}
