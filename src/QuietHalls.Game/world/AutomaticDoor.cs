using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A door that opens by itself for whoever steps into its side volumes, unless it is locked, jammed or
/// without power. A shell with what the interaction reads; the volumes and clips come with the doors.
/// </summary>
public class AutomaticDoor : Component
{
    /// <summary>Needs the key item m_keyId.</summary>
    public bool m_locked;
    /// <summary>Jammed: only a scripted event opens it.</summary>
    public bool m_jamned;
    /// <summary>Without power until a power button is used.</summary>
    public bool m_needPower;
    /// <summary>Item id of the key.</summary>
    public int m_keyId;

    /// <summary>Unlocks the door (the player's use when the key is held; event hooks).</summary>
    public virtual void Unlock() { }
}
