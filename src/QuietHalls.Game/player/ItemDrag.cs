using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The draggable icon of a slot: dropping it on a world object uses the item there.</summary>
public class ItemDrag : Component
{
    public GameControll m_gameControll;
    public Interact m_interactScript;
    public Slot m_mySlot;
    public SceneObject m_parent;
    public SceneObject m_newParent;
}
