using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// An object the player can use: a power button that brings an automatic door back to life and switches
/// something on, or any other object that plays a sound, a clip and drops a collider when used. The item
/// gate (m_itemToInteractId) is applied by the player's use before it calls <see cref="Interact"/>.
/// A use that goes through also fires <see cref="Interact_Event"/>, last, so a scene can hang any
/// scripted reaction on it; a use that does nothing (already used) fires nothing.
/// </summary>
public class InteractObject : Component
{
    public bool isThisPowerButton;
    /// <summary>The door a power button powers (required for power buttons).</summary>
    public AutomaticDoor autoDoor;
    /// <summary>Switched on when the power comes back (required for power buttons).</summary>
    public SceneObject gotobeturnedon;
    public EventHook Interact_Event = new();
    /// <summary>Clip cross-faded on anim when used.</summary>
    public string AnimationToBePlayed = "";
    /// <summary>May be unset: the emitter that plays Audioclip once when used.</summary>
    public SoundEmitter Sound;
    public SoundClip Audioclip;
    /// <summary>May be unset.</summary>
    public ClipPlayer anim;
    /// <summary>May be unset: switched off when used.</summary>
    public Collider ObjectColliderToBeTurnedoff;
    /// <summary>Item id the player must hold to use the object; -1 = none.</summary>
    public int m_itemToInteractId = -1;
    /// <summary>The object can be used once.</summary>
    public bool m_useOneTime;
    /// <summary>One of the needed item is taken at each use.</summary>
    public bool m_removeItemAfterUse;
    /// <summary>Set at the first use of a once-only object.</summary>
    public bool m_used;

    /// <summary>A power button without its door or its light is the scene's error: said once, at creation.</summary>
    public override void onCreate()
    {
        if (!isThisPowerButton || (autoDoor != null && gotobeturnedon != null)) return;
        Engine.Log.Error($"Power button '{SceneObject.Path}': " + (autoDoor == null ? "autoDoor" : "gotobeturnedon") + " is not set");
    }

    /// <summary>The player's use; does nothing once m_used is set.</summary>
    public virtual void Interact()
    {
        if (m_used) return;
        if (m_useOneTime) m_used = true;
        if (isThisPowerButton)
        {
            autoDoor?.SetPower();
            gotobeturnedon?.SetActive(true);
            if (Sound != null) Sound.PlayOneShot(Audioclip);
        }
        else
        {
            if (Sound != null) Sound.PlayOneShot(Audioclip);
            if (anim != null && !string.IsNullOrEmpty(AnimationToBePlayed)) anim.CrossFade(AnimationToBePlayed);
            if (ObjectColliderToBeTurnedoff != null) ObjectColliderToBeTurnedoff.enabled = false;
        }
        Interact_Event?.Invoke(Engine?.Log);
    }
}
