using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Builds the enemy's figure on its object when the object is first created, so a scene or template only
/// writes the joints it points at (the head for the eyes and the head camera, the right hand for props)
/// and this completes and dresses the rest of the humanoid rig.
/// </summary>
[ExecutionOrder(-50)]
public class EnemyBody : Component
{
    /// <summary>Metres from the feet to the top of the head.</summary>
    public float height = EnemyFigure.DefaultHeight;
    /// <summary>Which figure: the tall thin one, or the hunched one that lopes bent double.</summary>
    public EnemyShape shape = EnemyShape.Tall;

    public EnemyFigure.Parts Parts { get; private set; }

    public override void onCreate()
    {
        if (!(height > 0) || !float.IsFinite(height))
        {
            Engine.Log.Error($"EnemyBody '{SceneObject.Path}': height must be a positive number of metres, got {height}; using {EnemyFigure.DefaultHeight}");
            height = EnemyFigure.DefaultHeight;
        }
        Parts = EnemyFigure.Build(Scene, SceneObject, height, shape);
    }
}

/// <summary>The figures an enemy can have.</summary>
public enum EnemyShape { Tall, Hunched }
