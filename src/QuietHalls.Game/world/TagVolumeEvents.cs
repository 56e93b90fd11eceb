using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Reports volume entries and contacts of objects with one tag. A matching entry switches this object
/// off first (so it fires once unless something switches it on again); a contact does not.
/// </summary>
public class TagVolumeEvents : Component
{
    public EventHook OnVolumeEnterEvent = new();
    public EventHook OnVolumeExitEvent = new();
    public EventHook OnContactEnterEvent = new();
    /// <summary>The tag to react to.</summary>
    public string otherTag = "";
    /// <summary>The last object that matched.</summary>
    SceneObject otherObj;

    public SceneObject OtherObject => otherObj;

    public override void onVolumeEnter(Collider other)
    {
        var o = Actors.ObjectOf(other);
        if (o == null || o.Tag != otherTag) return;
        SceneObject.SetActive(false);
        otherObj = o;
        OnVolumeEnterEvent?.Invoke(Engine?.Log);
    }

    public override void onVolumeExit(Collider other) => OnVolumeExitEvent?.Invoke(Engine?.Log);

    public override void onContact(Contact contact)
    {
        Engine.Log.Debug("outside Tag Trigger Enter");
        var o = Actors.ObjectOf(contact.Other);
        if (o == null || o.Tag != otherTag) return;
        Engine.Log.Debug("Inside Tag Trigger Enter");
        otherObj = o;
        OnContactEnterEvent?.Invoke(Engine?.Log);
    }

    /// <summary>Switches the last matching object on or off.</summary>
    public void SetOtherSceneObject(bool flag) => otherObj?.SetActive(flag);

    /// <summary>Sets the game's time scale: 0 freezes everything on scaled time, 1 is normal speed.</summary>
    public void SetTimeScale(int t) => Engine.Time.TimeScale = t;
}
