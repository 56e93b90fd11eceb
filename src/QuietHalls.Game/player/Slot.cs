using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>One inventory slot element; its own Image is the frame the row highlights when it is the selected slot.</summary>
public class Slot : Component
{
    public Image m_icon;
    public Label m_countText;
    public Colour m_frameColour = HudPalette.Band;
    public Colour m_selectedFrameColour = HudPalette.Selected;
    /// <summary>-1 = no item.</summary>
    public int m_itemID = -1;
    public int m_itemCount;
}
