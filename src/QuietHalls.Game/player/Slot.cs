using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>One inventory slot element.</summary>
public class Slot : Component
{
    public Image m_icon;
    public Label m_countText;
    /// <summary>-1 = no item.</summary>
    public int m_itemID = -1;
    public int m_itemCount;
}
