namespace QuietHalls.Platform;

public enum WrapMode { Once, Loop, Clamp }

/// <summary>
/// Plays named keyframe clips on its object's subtree, on scaled time. Playing a clip stops the others;
/// a clip that is already playing goes on without restarting.
/// </summary>
public class ClipPlayer : Component
{
    /// <summary>Names of the clips this player has (clip assets by name).</summary>
    public List<string> clips = new();
    /// <summary>Clip played at start, if any.</summary>
    public string playOnStart = "";

    public virtual bool Play(string clipName) => false;
    public virtual void CrossFade(string clipName, float fadeTime = 0.3f) { }
    public virtual void Stop() { }
    public virtual bool IsPlaying() => false;
    public virtual bool IsPlaying(string clipName) => false;
    /// <summary>Length in seconds of a clip, 0 when the player has no such clip.</summary>
    public virtual float GetClipLength(string clipName) => 0f;
    public virtual float GetSpeed(string clipName) => 1f;
    public virtual void SetSpeed(string clipName, float speed) { }
    public virtual bool HasClip(string clipName) => false;
}

/// <summary>A parameterised animation state machine: float (damped), bool and int parameters by name.</summary>
public class AnimationController : Component
{
    /// <summary>Name of the controller graph asset in content.</summary>
    public string graph = "";

    public virtual void SetFloat(string name, float value) { }
    /// <summary>Moves a float towards target with a damping time (seconds), over frameTime seconds.</summary>
    public virtual void SetFloat(string name, float target, float dampTime, float frameTime) { }
    public virtual float GetFloat(string name) => 0f;
    public virtual void SetBool(string name, bool value) { }
    public virtual bool GetBool(string name) => false;
    public virtual void SetInteger(string name, int value) { }
    public virtual int GetInteger(string name) => 0;
    public virtual void SetTrigger(string name) { }
}
