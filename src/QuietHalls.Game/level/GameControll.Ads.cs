namespace QuietHalls.Game;

// What a rewarded ad grants in a level: a look through the nearest enemy's eyes (with a pill the player
// holds; the ad grants none of its own), or the info panel.
public partial class GameControll
{
    public void showRewardedAds()
    {
        if (AdsManager.Exists) AdsManager.instance.ShowRewardedAd(giveRewardOnvideoAds);
    }

    /// <summary>The reward of the eye-view ad: exactly what the eye-pill button does.</summary>
    public void giveRewardOnvideoAds() => SetEnemyEyes();

    public void InfoButtonRewardedAd()
    {
        Engine.Log.Debug("Info button: a rewarded ad is asked for");
        if (!AdsManager.Exists) return;
        Engine.Log.Debug("Info button: the ad facade is there, showing the rewarded ad");
        AdsManager.instance.ShowRewardedAd(OnclickInfoButton);
    }

    /// <summary>The reward of the info ad: the info panel opens.</summary>
    public void OnclickInfoButton() => infoPanel?.SetActive(true);
}
