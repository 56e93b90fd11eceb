/*
 * Keeps a single rewarded ad in stock and replaces it after use. Starting the component requests
 * an ad, and closing it or failing to open it requests the next, so adisLoaded and rewardedAd
 * follow a load, show, reload cycle. A failed load is only logged; the next ShowRewardedVideo or
 * LoadRWAd call asks again.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The first network's rewarded ad: the reward callback runs only when the viewer earned it.</summary>
public class RewardedAdUnit : Component
{
    IFullScreenAd rewardedAd;
    /// <summary>An ad is loaded and has not been closed yet.</summary>
    public bool adisLoaded;
    public string rewardedId = "";
    public bool TestAds;

    public override void onBegin() => RequestRewardedVideoAd();

    public void RequestRewardedVideoAd()
    {
        adisLoaded = false;
        var id = TestAds ? AdSettings.For(Engine).TestRewardedId : rewardedId;
        // The old ad is released before the new request, so nothing can be shown until the
        // callback stores another.
        rewardedAd?.Destroy();
        rewardedAd = null;
        AdNetworks.First(Engine)?.LoadRewarded(id, new AdRequest(), (ad, error) =>
        {
            // An error counts as failure even if an ad came with it; rewardedAd then stays null
            // and adisLoaded false.
            if (ad == null || error != null)
            {
                Engine.Log.Error("Rewarded ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
                return;
            }
            Engine.Log.Debug("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardedAd = ad;
            // Handlers go on before adisLoaded turns true, so an ad announced as ready already
            // reloads itself when closed.
            RegisterEventHandlers(ad);
            adisLoaded = true;
        });
    }

    public void RegisterEventHandlers(IFullScreenAd ad)
    {
        ad.Closed += () =>
        {
            Engine.Log.Debug("Rewarded ad full screen content closed.");
            adisLoaded = false;
            RequestRewardedVideoAd();
        };
        ad.FailedToOpen += error =>
        {
            Engine.Log.Error("Rewarded ad failed to open full screen content with error : " + error);
            adisLoaded = false;
            RequestRewardedVideoAd();
        };
    }

    public void ShowRewardedVideo(Action callback)
    {
        // Without a showable ad the callback is dropped, not kept for the ad requested here.
        if (rewardedAd != null && rewardedAd.CanShowAd()) rewardedAd.Show(_ => callback?.Invoke());
        else RequestRewardedVideoAd();
    }

    public void LoadRWAd()
    {
        RequestRewardedVideoAd();
        Engine.Log.Debug("Rewarded ad requested again");
    }

    // spare handlers, connected to no event
    public void HandleRewardedAdFailedToLoad()
    {
        adisLoaded = false;
        RequestRewardedVideoAd();
    }

    public void HandleRewardedAdClosed()
    {
        adisLoaded = false;
        RequestRewardedVideoAd();
    }

    public void HandleUserEarnedReward(object sender, AdReward reward)
        => Engine.Log.Debug("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.Type);
}
