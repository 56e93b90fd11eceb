using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A solid object that clatters when it hits something faster than 2 m/s, and calls the enemies to itself.</summary>
public class CollideEvent : Component
{
    public SoundClip collideSound;

    /// <summary>Metres per second of relative speed a contact must exceed (exactly this makes no noise).</summary>
    public const float NoiseSpeed = 2f;

    ICallEnemies call;

    /// <summary>A noisy object without a call beside it is a scene error: said once here, and it still clatters.</summary>
    public override void onCreate()
    {
        call = GetComponent<ICallEnemies>();
        if (call == null) Engine.Log.Error($"CollideEvent on '{SceneObject.Path}': no EnemyCall on the same object; its noise calls nobody");
    }

    public override void onContact(Contact contact)
    {
        // strictly faster: a contact at exactly 2 m/s is a set-down, not a knock
        if (contact.RelativeVelocity.Length() <= NoiseSpeed) return;
        if (collideSound != null) GameAudio.For(Engine).PlayClipAtPoint(Scene, collideSound, SceneObject.Position);
        call?.CallEnemy();
    }
}
