namespace QuietHalls.Game;

/// <summary>Whether the player stands in a marked area of the level (the level's volumes set it; moving off clears it).</summary>
public static class LevelArea
{
    public static bool Inside;
}
