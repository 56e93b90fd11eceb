using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>What an enemy needs of the player it hunts: where the body and the eyes are, and the catch.</summary>
public interface IHuntedPlayer
{
    SceneObject SceneObject { get; }
    /// <summary>Where the player looks from (null: the body itself).</summary>
    SceneObject Eyes { get; }
    /// <summary>How far the body's origin stands above the floor when upright, metres.</summary>
    float StandingOriginHeight { get; }
    /// <summary>The player cannot move (caught, reading, dying).</summary>
    bool Locked { get; set; }
    /// <summary>The player is being killed: nothing else may take hold of it.</summary>
    bool LockedByDying { get; }
    /// <summary>The catch: 1 when an enemy takes hold, 2 when it kills.</summary>
    void CatchPlayer(int state);
}
