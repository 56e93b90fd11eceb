using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// What sets one kind of enemy apart from another under the same difficulty: factors on the numbers the
/// chosen difficulty writes into every enemy of the mode (speed, how far and how wide it sees, how long
/// it follows a lost player). They are applied once, as the enemy is first switched on, after the
/// difficulty was written and before the enemy copies its speed into its agent, so the hunting rules
/// stay the ones every enemy keeps; only the numbers they work with differ.
/// </summary>
[ExecutionOrder(-60)]
public class EnemyKind : Component
{
    /// <summary>The kind's name, for the designer and the tools.</summary>
    public string kindName = "";
    public float walkSpeedFactor = 1f;
    public float seeDistanceFactor = 1f;
    /// <summary>Scales both bounds of the field of view.</summary>
    public float fovFactor = 1f;
    public float lostTimeFactor = 1f;

    /// <summary>Whether the factors have been applied (once per enemy).</summary>
    public bool Applied { get; private set; }

    public override void onCreate()
    {
        var enemy = GetComponent<Enemy>();
        if (enemy == null)
        {
            Engine.Log.Error($"EnemyKind '{SceneObject.Path}': there is no Enemy on this object to apply the kind to");
            return;
        }
        Apply(enemy);
    }

    /// <summary>Scales the enemy's difficulty numbers by the kind's factors (only the first call does anything).</summary>
    public void Apply(Enemy enemy)
    {
        if (Applied) return;
        Applied = true;
        enemy.walkSpeed *= Positive(walkSpeedFactor, nameof(walkSpeedFactor));
        enemy.seeDistance *= Positive(seeDistanceFactor, nameof(seeDistanceFactor));
        float fov = Positive(fovFactor, nameof(fovFactor));
        enemy.enemyFOV = new Vector2(enemy.enemyFOV.X * fov, Math.Min(enemy.enemyFOV.Y * fov, 180f));
        enemy.lostTime *= Positive(lostTimeFactor, nameof(lostTimeFactor));
    }

    float Positive(float factor, string name)
    {
        if (factor > 0 && float.IsFinite(factor)) return factor;
        Engine?.Log.Error($"EnemyKind '{SceneObject.Path}': {name} must be a positive number, got {factor}; using 1");
        return 1f;
    }
}
