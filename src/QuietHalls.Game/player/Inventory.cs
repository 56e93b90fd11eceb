using System.Numerics;
using System.Globalization;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The slot inventory on the level controller's object. Each item id held has exactly one slot, in the
/// order the ids were first added; a slot goes as soon as its count drops to 0 or below, and adding the
/// id again later makes a new slot at the end of the row. The eye pill (id 0) never gets a slot: it goes
/// straight to the level controller's pill counter.
/// </summary>
public class Inventory : Component
{
    /// <summary>The id of the eye pill, which counts on the level controller instead of in a slot.</summary>
    public const int EyePillId = 0;

    public ILevelForPlayer m_gameControll;
    public ItemsDatabase m_itemsDatabase;
    /// <summary>UI container new slots go into.</summary>
    public SceneObject m_slotsContent;
    public ObjectTemplate m_slotTemplate;
    public List<Slot> m_slots = new();
    public Sprite m_emptySprite;
    /// <summary>Shows the selected slot's item name (optional).</summary>
    public Label m_selectedName;
    /// <summary>Reference pixels between two slots of the row.</summary>
    public float m_slotGap = 14f;

    /// <summary>Position in m_slots of the selected slot (the one last taken or used), or -1 with none.</summary>
    internal int m_selected = -1;

    public override void onCreate()
    {
        m_gameControll = GetComponent<ILevelForPlayer>();
        m_itemsDatabase = GetComponent<ItemsDatabase>();
        if (m_gameControll == null) Engine.Log.Error($"Inventory on '{SceneObject.Path}': no GameControll on the same object; eye pills cannot be counted and no tip shows");
        if (m_itemsDatabase == null) Engine.Log.Error($"Inventory on '{SceneObject.Path}': no ItemsDatabase on the same object; slots keep the template's icon");
    }

    /// <summary>Adds cnt units of item id: one eye pill whatever cnt is for id 0, else a new or grown slot.</summary>
    public void AddItem(int id, int cnt)
    {
        if (id == EyePillId)
        {
            m_gameControll?.AddEyePills(1);
            return;
        }
        Slot slot;
        int p = GetSlotWithSameItem(id);
        if (p == -1)
        {
            slot = NewSlot(id);
            if (slot == null) return;
            slot.m_itemID = id;
            slot.m_itemCount = cnt;
            m_slots.Add(slot);
            p = m_slots.Count - 1;
        }
        else
        {
            slot = m_slots[p];
            slot.m_itemCount += cnt;
        }
        PrepareSlot(slot);
        m_selected = p;
        LayOutRow();
    }

    /// <summary>A slot element made from the template in the slot row; null (and a log line) when the inventory is not set up for it.</summary>
    Slot NewSlot(int id)
    {
        if (m_slotTemplate == null || m_slotsContent == null)
        {
            Engine.Log.Error($"Inventory on '{SceneObject.Path}': item {id} has no slot to go to (" +
                             (m_slotTemplate == null ? "m_slotTemplate" : "m_slotsContent") + " is not set)");
            return null;
        }
        var element = m_slotTemplate.Instantiate(Scene, m_slotsContent);
        var slot = element.GetComponent<Slot>() ?? element.GetComponentInChildren<Slot>(includeInactive: true);
        if (slot == null)
        {
            Engine.Log.Error($"Inventory on '{SceneObject.Path}': the slot template '{m_slotTemplate.Name}' has no Slot; item {id} is not shown");
            element.Destroy();
        }
        return slot;
    }

    /// <summary>Removes units of an item and says "Used a …", also for the last one; a slot at 0 or below goes. An id not held does nothing.</summary>
    public void RemoveItem(int itemID, int removeCount)
    {
        int p = GetSlotWithSameItem(itemID);
        if (p == -1) return;
        var slot = m_slots[p];
        slot.m_itemCount -= removeCount;
        m_gameControll?.ShowTip(itemID, 4);
        if (slot.m_itemCount > 0)
        {
            PrepareSlot(slot);
            m_selected = p;
            LayOutRow();
            return;
        }
        slot.SceneObject?.Destroy();
        m_slots.RemoveAt(p);
        // the last one used up: the selection moves to the newest slot left
        m_selected = m_slots.Count - 1;
        LayOutRow();
    }

    /// <summary>
    /// Puts the slots side by side, centred in the row with m_slotGap between them, frames the selected one
    /// and shows its item's name.
    /// </summary>
    void LayOutRow()
    {
        int n = m_slots.Count;
        float total = m_slotGap * Math.Max(0, n - 1);
        foreach (var s in m_slots) total += Width(s);
        float x = -total / 2f;
        for (int i = 0; i < n; i++)
        {
            var s = m_slots[i];
            float w = Width(s);
            var rect = s?.SceneObject.GetComponent<UIRect>();
            if (rect != null) rect.anchoredPosition = new Vector2(x + w / 2f, rect.anchoredPosition.Y);
            x += w + m_slotGap;
            var frame = s?.SceneObject.GetComponent<Image>();
            if (frame != null) frame.colour = i == m_selected ? s.m_selectedFrameColour : s.m_frameColour;
        }
        if (m_selectedName != null) m_selectedName.text = m_selected >= 0 && m_selected < n ? ItemName(m_slots[m_selected].m_itemID) : "";
    }

    static float Width(Slot s) => s?.SceneObject.GetComponent<UIRect>()?.sizeDelta.X ?? 0f;

    string ItemName(int id)
    {
        int q = m_itemsDatabase?.GetItemInDatabaseByID(id) ?? -1;
        return q == -1 ? "" : m_itemsDatabase.Items[q].name;
    }

    /// <summary>True when a slot holds the item (a slot exists only while its count is positive).</summary>
    public bool CheckIfItemPresnt(int ID) => GetSlotWithSameItem(ID) != -1;

    /// <summary>Position in m_slots of the first slot holding the id, or -1.</summary>
    public int GetSlotWithSameItem(int id) => m_slots.FindIndex(s => s != null && s.m_itemID == id);

    /// <summary>
    /// Shows a slot's icon and count. An empty slot shows the empty sprite and no text; an id without a
    /// database entry changes nothing, so a new slot keeps the template's icon and text.
    /// </summary>
    void PrepareSlot(Slot slot)
    {
        if (slot.m_itemID == -1)
        {
            slot.m_itemCount = 0;
            if (slot.m_countText != null) slot.m_countText.text = "";
            if (slot.m_icon != null) slot.m_icon.sprite = m_emptySprite;
            return;
        }
        int q = m_itemsDatabase?.GetItemInDatabaseByID(slot.m_itemID) ?? -1;
        if (q == -1) return;
        if (slot.m_icon != null) slot.m_icon.sprite = m_itemsDatabase.Items[q].m_itemIcon;
        if (slot.m_countText != null) slot.m_countText.text = slot.m_itemCount.ToString(CultureInfo.InvariantCulture);
    }
}
