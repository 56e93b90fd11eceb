using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The slot inventory on the level controller's object.</summary>
public class Inventory : Component
{
    public GameControll m_gameControll;
    public ItemsDatabase m_itemsDatabase;
    /// <summary>UI container new slots go into.</summary>
    public SceneObject m_slotsContent;
    public ObjectTemplate m_slotTemplate;
    public List<Slot> m_slots = new();
    public Sprite m_emptySprite;

    public void AddItem(int id, int cnt) { }
    public void RemoveItem(int itemID, int removeCount) { }
    public bool CheckIfItemPresnt(int ID) => false;
    public int GetSlotWithSameItem(int id) => -1;
}
