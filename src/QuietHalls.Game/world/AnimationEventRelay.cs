using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Relays an event placed in an animation clip to a hook bound in scene data.</summary>
public class AnimationEventRelay : Component
{
    public EventHook m_Event = new();

    public void MyNewAnimationEvent() => m_Event?.Invoke(Engine?.Log);
}
