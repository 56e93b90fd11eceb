using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A manual door: opens and closes each time it is used. A shell the interaction calls; the swing comes with the doors.</summary>
public class Door : Component
{
    /// <summary>The player's use: open when shut, shut when open.</summary>
    public virtual void Interact() { }
}
