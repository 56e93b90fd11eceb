using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The level's item definitions, kept in id order (entry n has id n; entry 0 is the eye pill).</summary>
public class ItemsDatabase : Component
{
    public List<Database> Items = new();

    public int GetItemInDatabaseByID(int id) => -1;
}

/// <summary>One item definition.</summary>
public class Database
{
    /// <summary>Display name; tips name items by it.</summary>
    public string name = "";
    public string m_description = "";
    public int id;
    public Sprite m_itemIcon;
}
