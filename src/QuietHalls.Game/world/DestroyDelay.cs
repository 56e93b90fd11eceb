using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Destroys its object destroyDelay seconds (scaled time) after it starts.</summary>
public class DestroyDelay : Component
{
    public float destroyDelay;

    public override void onBegin() => StartSequence(WaitAndDestroy());

    public IEnumerator WaitAndDestroy()
    {
        yield return Wait.Seconds(destroyDelay);
        SceneObject.Destroy();
    }
}
