/*
 * Keeps one app-open ad ready: LoadAd requests it, ShowAppOpenAd opens it, and a close or a failed
 * open requests the next. AdsManager sets the id and TestAds in onCreate and calls LoadAd once the
 * first network has started.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The first network's app-open ad: the facade requests the first one and shows it on a return to the foreground.</summary>
public class AppOpenAdManager : Component
{
    public string APP_OpenUnitID = "";
    public IFullScreenAd ad;
    public bool TestAds;

    public void LoadAd()
    {
        var id = TestAds ? AdSettings.For(Engine).TestAppOpenId : APP_OpenUnitID;
        // The held ad is released before the request, so ad stays null until a load succeeds.
        ad?.Destroy();
        ad = null;
        Engine.Log.Debug("Loading the app open ad.");
        AdNetworks.First(Engine)?.LoadAppOpen(id, new AdRequest(), (loaded, error) =>
        {
            // A failed load is only logged; the next ShowAppOpenAd call finds ad null and requests
            // again.
            if (loaded == null || error != null)
            {
                Engine.Log.Error("app open ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
                return;
            }
            Engine.Log.Debug("App open ad loaded with response : " + loaded.GetResponseInfo());
            ad = loaded;
            RegisterEventHandlers(loaded);
        });
    }

    public void RegisterEventHandlers(IFullScreenAd shown)
    {
        shown.Closed += () =>
        {
            Engine.Log.Debug("App open ad full screen content closed.");
            LoadAd();
        };
        shown.FailedToOpen += error =>
        {
            Engine.Log.Error("App open ad failed to open full screen content with error : " + error);
            LoadAd();
        };
    }

    public void ShowAppOpenAd()
    {
        // With nothing ready this call only starts a load; the ad it brings waits for a later
        // call.
        if (ad != null && ad.CanShowAd()) ad.Show();
        else LoadAd();
    }
}
