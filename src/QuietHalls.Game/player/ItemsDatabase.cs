using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The level's item definitions, kept in id order: tips name an item by the entry at the position equal
/// to its id, while slots find their icon by searching the ids. Entry 0 is the eye pill.
/// </summary>
public class ItemsDatabase : Component
{
    public List<Database> Items = new();

    /// <summary>Position of the first entry with this id, or -1.</summary>
    public int GetItemInDatabaseByID(int id) => Items.FindIndex(e => e != null && e.id == id);

    public override void onCreate()
    {
        // tips would name the wrong item: say so once, where the designer can see it
        for (int i = 0; i < Items.Count; i++)
            if (Items[i] != null && Items[i].id != i)
            {
                Engine.Log.Error($"ItemsDatabase on '{SceneObject.Path}': Items[{i}] has id {Items[i].id}; keep the list in id order (entry n has id n) or tips name the wrong item");
                return;
            }
    }
}

/// <summary>One item definition.</summary>
public class Database
{
    /// <summary>Display name; tips name items by it.</summary>
    public string name = "";
    /// <summary>The designer's description; nothing shows it.</summary>
    public string m_description = "";
    public int id;
    public Sprite m_itemIcon;
}
