using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The exit volume: the player entering it wins with all pictures, or gets a tip.</summary>
public class GameEndTrigger : Component
{
    GameControll m_gameControll;
}
