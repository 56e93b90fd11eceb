using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Fires its hook when something bound in scene data (a hook, a button) calls it.</summary>
public class InteractCallEvent : Component
{
    public EventHook interactEvent = new();

    public void InteractCall() => interactEvent?.Invoke(Engine?.Log);
}
