using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// An object the player can use, optionally gated by an item the player must hold. The gate is applied by
/// the interaction; this shell carries what the interaction reads, and its use is filled in with the
/// level's scripted objects.
/// </summary>
public class InteractObject : Component
{
    /// <summary>Item id the player must hold to use the object; -1 = none.</summary>
    public int m_itemToInteractId = -1;
    /// <summary>The object can be used once.</summary>
    public bool m_useOneTime;
    /// <summary>One of the needed item is taken at each use.</summary>
    public bool m_removeItemAfterUse;
    /// <summary>Set at the first use of a once-only object.</summary>
    public bool m_used;

    /// <summary>The player's use; does nothing once m_used is set.</summary>
    public virtual void Interact() { }
}
