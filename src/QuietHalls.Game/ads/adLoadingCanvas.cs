using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>On the ad loading overlay: hides it 3 seconds of real time after it was switched on (paused or not).</summary>
public class adLoadingCanvas : Component
{
    public override void onActivated() => StartSequence(disableObject());

    public IEnumerator disableObject()
    {
        yield return Wait.RealSeconds(3f);
        SceneObject.SetActive(false);
    }
}
