using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// On a button that offers a rewarded ad: the button is gone when the game runs without ads, and can be
/// pressed only while a rewarded ad is loaded (a press with none would silently do nothing).
/// </summary>
public class RewardedOffer : Component
{
    Button button;

    public override void onBegin()
    {
        if (!AdsManager.Exists)
        {
            SceneObject.SetActive(false);
            return;
        }
        button = GetComponent<Button>();
        Refresh();
    }

    public override void onFrame() => Refresh();

    void Refresh()
    {
        if (button != null) button.interactable = AdsManager.Exists && AdsManager.instance.RewardedReady;
    }
}
