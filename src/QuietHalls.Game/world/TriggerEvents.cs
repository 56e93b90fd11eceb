using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A volume that fires its hook the first time the player walks into it, once per level run.</summary>
public class TriggerEvents : Component
{
    public EventHook interactEvent = new();
    /// <summary>It has fired.</summary>
    public bool activated;
    public EventHook OnSaveEvent = new();

    public override void onVolumeEnter(Collider other)
    {
        if (Actors.TagOf(other) != Actors.PlayerTag || activated) return;
        interactEvent?.Invoke(Engine?.Log);
        activated = true;
    }

    /// <summary>Replays the saved outcome: fires OnSaveEvent when the volume has fired.</summary>
    public void LoadState()
    {
        if (activated) OnSaveEvent?.Invoke(Engine?.Log);
    }
}
