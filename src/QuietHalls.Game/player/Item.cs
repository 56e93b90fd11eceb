using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A pick-up in the world (id 0 is the eye pill).</summary>
public class Item : Component
{
    public int itemID;
    public int itemCount = 1;
    /// <summary>A designer's label; nothing reads it.</summary>
    public string itemName = "";
    public SoundClip pickupSound;
}
