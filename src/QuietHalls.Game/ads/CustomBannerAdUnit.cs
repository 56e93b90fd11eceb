/*
 * Holds the medium-rectangle view, which is loaded at start and hidden until AdsManager or
 * ShowNativeBanner shows it. RequestNativeLoadAd creates the view when there is none, and the load
 * events set canShowBanner, which is checked before showing.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The medium-rectangle banner (300 × 250, bottom left) of the first network, shown on the loading screen.</summary>
public class CustomBannerAdUnit : Component
{
    public string customBannerId = "";
    public IBannerView customBannerView;
    /// <summary>
    /// True after a successful load and false after a failed one; hiding the view does not change
    /// it.
    /// </summary>
    internal bool canShowBanner;
    public bool TestAds;

    public override void onBegin() => RequestNativeLoadAd();

    public void RequestNativeLoadAd()
    {
        if (customBannerView == null) CreateNativeBanner();
        if (customBannerView == null) return;
        Engine.Log.Debug("Loading banner ad.");
        customBannerView.LoadAd(new AdRequest());
        customBannerView.Hide();
    }

    public void CreateNativeBanner()
    {
        // Test mode swaps only the id; the view is still requested at medium-rectangle size.
        var id = TestAds ? AdSettings.For(Engine).TestBannerId : customBannerId;
        if (customBannerView != null) { customBannerView.Destroy(); customBannerView = null; }
        var network = AdNetworks.First(Engine);
        if (network == null) return;
        customBannerView = network.CreateBannerView(id, AdSize.MediumRectangle, AdPosition.BottomLeft);
        ListenToAdEvents();
    }

    public void ListenToAdEvents()
    {
        // The handler keeps its own reference, so it reads the response of the view it was added
        // to even if customBannerView is replaced later.
        var view = customBannerView;
        view.Loaded += () =>
        {
            Engine.Log.Debug("Banner view loaded an ad with response : " + view.GetResponseInfo());
            canShowBanner = true;
        };
        view.LoadFailed += error =>
        {
            Engine.Log.Error("Banner view failed to load an ad with error : " + error);
            canShowBanner = false;
            RequestNativeLoadAd();
        };
    }

    public void ShowNativeBanner()
    {
        if (customBannerView != null && canShowBanner) customBannerView.Show();
    }

    /// <summary>
    /// Only hides: the view and its loaded ad remain, so a later show needs no new load.
    /// </summary>
    public void DestroyNativeBanner() => customBannerView?.Hide();
}
