using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Marks an object the player interacts with to open the security-camera view.</summary>
public class SecurityComputer : Component
{
}
