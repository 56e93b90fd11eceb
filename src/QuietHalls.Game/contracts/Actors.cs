using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Who a collider belongs to, by the tags doors, volumes and noisy objects react to.</summary>
public static class Actors
{
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";
    /// <summary>Enemy interact points carry this tag.</summary>
    public const string InteractTag = "Interact";

    /// <summary>The object a contact or volume reports: the collider's rigid body's object if it has one, else its own.</summary>
    public static SceneObject ObjectOf(Collider c) => c?.attachedRigidbody?.SceneObject ?? c?.SceneObject;

    public static string TagOf(Collider c) => ObjectOf(c)?.Tag;

    /// <summary>The player or an enemy: what opens automatic doors.</summary>
    public static bool IsActor(Collider c) => TagOf(c) is PlayerTag or EnemyTag;
}

/// <summary>Summons the level's enemies to the caller's position (a noise); on the same object as the thing that makes it.</summary>
public interface ICallEnemies
{
    void CallEnemy();
}
