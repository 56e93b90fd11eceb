using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// One side's volume of an automatic door. It keeps a flag, not a count: when one of two actors on a
/// side leaves, the side counts as empty (and the door may close on the other) until a new entry.
/// </summary>
public class DoorTrigger : Component
{
    /// <summary>0 = side A, 1 = side B; any other id opens nothing.</summary>
    public int triggerID;
    public AutomaticDoor m_automaticDoor;
    /// <summary>An actor is in this volume (a flag, not a count).</summary>
    public bool m_actorOnSide;

    public override void onVolumeEnter(Collider other)
    {
        if (!Actors.IsActor(other)) return;
        m_actorOnSide = true;
        m_automaticDoor?.ActorEnterOnSide(triggerID);
    }

    public override void onVolumeExit(Collider other)
    {
        if (!Actors.IsActor(other)) return;
        m_actorOnSide = false;
        m_automaticDoor?.ActorExitTrigger(triggerID);
    }
}
