using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Summons the level's enemies to this object's position (a noisy object, an event hook). The list is
/// taken once, at creation, and never refreshed. It holds every object tagged "Enemy" that exists then,
/// switched on or not: the level controller switches every enemy off at its own creation, so a list of
/// only the active ones would depend on which was created first and usually hold nobody. A call reaches
/// only the enemies that are switched on when it is made.
/// </summary>
public class EnemyCall : Component, ICallEnemies
{
    List<SceneObject> enemy = new();

    /// <summary>The enemies this call reaches (taken at creation).</summary>
    public IReadOnlyList<SceneObject> Enemies => enemy;

    public override void onCreate()
    {
        enemy = Scene.AllObjects().Where(o => o.Tag == Actors.EnemyTag && !o.IsDestroyed).ToList();
    }

    /// <summary>Calls every listed enemy that is in play to this position; objects without an Enemy are skipped.</summary>
    public void CallEnemy()
    {
        var at = SceneObject.Position;
        foreach (var o in enemy)
        {
            if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var e = o.GetComponent<Enemy>();
            if (e != null && e.IsLive) e.CallEnemy(at);
        }
    }
}
