/*
 * Keeps one interstitial in hand: RequestInterstitial loads it, ShowInterstitial opens it, and the
 * handlers added to each loaded ad request the next. AdsManager sets the id and TestAds in
 * onCreate, and reads interstitial and InterstitialLoded to decide on its loading overlay and
 * which network to use.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The first network's interstitial: requested at start and again after every close or failed open.</summary>
public class InterstitialAdUnit : Component
{
    public string interstitialId = "";
    public IFullScreenAd interstitial;
    /// <summary>An ad is loaded and has not been closed yet.</summary>
    public bool InterstitialLoded;
    public bool TestAds;

    public override void onBegin() => RequestInterstitial();

    public void RequestInterstitial()
    {
        var id = TestAds ? AdSettings.For(Engine).TestInterstitialId : interstitialId;
        // The held ad goes before the new request, so interstitial is null until the callback
        // delivers one.
        interstitial?.Destroy();
        interstitial = null;
        AdNetworks.First(Engine)?.LoadInterstitial(id, new AdRequest(), (ad, error) =>
        {
            // A failed load is not retried here; the next ShowInterstitial call requests again.
            if (ad == null || error != null)
            {
                Engine.Log.Error("Failed To Load: interstitial" + (error?.Message ?? ""));
                return;
            }
            interstitial = ad;
            InterstitialLoded = true;
            // Handlers belong to a single ad object, so each newly loaded ad needs its own.
            RegisterReloadHandler(ad);
        });
    }

    public void RegisterReloadHandler(IFullScreenAd ad)
    {
        ad.Closed += () =>
        {
            Engine.Log.Debug("Interstitial Ad full screen content closed.");
            InterstitialLoded = false;
            RequestInterstitial();
        };
        ad.FailedToOpen += error =>
        {
            Engine.Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            InterstitialLoded = false;
            RequestInterstitial();
        };
    }

    public void ShowInterstitial()
    {
        // An ad that is missing or cannot be shown is replaced by a fresh request, and nothing
        // opens on this call.
        if (interstitial != null && interstitial.CanShowAd()) interstitial.Show();
        else
        {
            RequestInterstitial();
            Engine.Log.Debug("Interstitial ad is not ready yet.");
        }
    }
}
