using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Switches its object off `time` seconds (scaled time) after each time it is switched on.</summary>
public class SetFalseMe : Component
{
    public float time = 2f;

    public override void onActivated() => StartSequence(Delayed());

    IEnumerator Delayed()
    {
        yield return Wait.Seconds(time);
        SetFalse();
    }

    public void SetFalse() => SceneObject.SetActive(false);
}
