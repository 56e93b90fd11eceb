using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Picks what the player taps or faces: papers, items, doors, interactable objects, the security computer.</summary>
public class Interact : Component
{
    public GameControll m_gameController;
    /// <summary>Metres: length of the pick ray.</summary>
    public float rayDistance = 3f;
    public int interactLayers = Layers.DefaultRaycastMask;
    public string interactTag = "Interact";
    public PlayerController player;
    public SceneObject m_examineTransform;
    public SceneObject m_paperScreenTransform;
    public SceneObject m_itemScreenTransform;
    /// <summary>Per second: interpolation rate of both carries.</summary>
    public float m_moveSpeed = 5f;
    /// <summary>Seconds a paper is held at the examine point.</summary>
    public float m_paperShowTime = 2f;
    /// <summary>Seconds an item is held at the examine point.</summary>
    public float m_itemShowTime = 1f;

    /// <summary>Called when a dragged inventory item is released: dispatches the world object under the release point.</summary>
    public void DropItemCheck(int id, SceneObject objectbeingdragged) { }
}
