using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The draggable icon of a slot. While dragged it leaves the slot row for the in-play control panel and
/// sits under the pointer (UI objects are posed in screen pixels); released, it asks the interaction to
/// use the world object under the release point as if tapped, and only then goes back into its slot.
/// </summary>
public class ItemDrag : Component
{
    public ILevelForPlayer m_gameControll;
    public Interact m_interactScript;
    public Slot m_mySlot;
    /// <summary>Where the icon returns after a drag: its parent at creation.</summary>
    public SceneObject m_parent;
    /// <summary>Its parent while dragged: the level controller's control panel.</summary>
    public SceneObject m_newParent;

    public override void onCreate()
    {
        m_parent = SceneObject.Parent;
        m_interactScript = Scene.FindComponent<Interact>();
        m_mySlot = SceneObject.GetComponentInParent<Slot>();
        m_gameControll = Scene.FindComponent<ILevelForPlayer>();
        m_newParent = m_gameControll?.ControlsPanel;
    }

    public override void onDragMove(PointerEvent e)
    {
        // without a control panel the icon stays in its row rather than leave every canvas and vanish
        if (m_newParent != null) SceneObject.SetParent(m_newParent, keepWorldPose: true);
        SceneObject.Position = PointerScreenPosition(e);
    }

    public override void onDragEnd(PointerEvent e)
    {
        // the drop is resolved first: using up the last unit destroys the slot at the end of the frame,
        // together with the icon returned into it
        m_interactScript?.DropItemCheck(m_mySlot?.m_itemID ?? -1, SceneObject);
        SceneObject.SetParent(m_parent, keepWorldPose: true);
        SceneObject.LocalPosition = Vector3.Zero;
    }

    /// <summary>Touch 0 in touch mode (at depth 0), else the mouse; the event's own point when the platform has none.</summary>
    Vector3 PointerScreenPosition(PointerEvent e)
    {
        var touch = Engine.Touch;
        if (m_gameControll != null && m_gameControll.TouchControls)
            return new Vector3(touch.TouchCount > 0 ? touch.GetTouch(0).position : e.Position, 0f);
        return new Vector3(touch.PointerPosition, 0f);
    }
}
