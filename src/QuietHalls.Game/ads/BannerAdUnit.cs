/*
 * Owns one banner view, created and loaded at start and kept hidden until something calls Show.
 * AdsManager sets the id, TestAds and a position flag in onCreate, then shows and hides bannerView
 * directly. The view's load events keep ShowingBanner current, and showing depends on that flag.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The standard banner (320 × 50) of the first network: loaded hidden at start, shown and hidden by the facade.</summary>
public class BannerAdUnit : Component
{
    public string bannerId = "";
    public IBannerView bannerView;
    public bool TestAds;
    public bool TopCenter, TopLeft, TopRight, BottomCenter, BottomRight, BottomLeft;
    /// <summary>
    /// Tells whether the latest finished load succeeded, not whether the banner is visible: it
    /// stays true while the view is hidden.
    /// </summary>
    internal bool ShowingBanner;

    public override void onBegin() => LoadAd();

    public void LoadAd()
    {
        if (bannerView == null) CreateBannerView();
        // Still null when no first network is installed.
        if (bannerView == null) return;
        Engine.Log.Debug("Loading banner ad.");
        bannerView.LoadAd(new AdRequest());
        // Hiding follows each load request, retries included, so a banner appears only through an
        // explicit Show.
        bannerView.Hide();
    }

    public void CreateBannerView()
    {
        Engine.Log.Debug("Creating banner view");
        var id = TestAds ? AdSettings.For(Engine).TestBannerId : bannerId;
        if (bannerView != null) { bannerView.Destroy(); bannerView = null; }
        var network = AdNetworks.First(Engine);
        if (network == null) return;
        bannerView = network.CreateBannerView(id, AdSize.Banner, Placement());
        ListenToAdEvents();
    }

    AdPosition Placement()
    {
        // The first flag set in this order wins: with TopLeft and BottomCenter both true the
        // result is Bottom. The flags count only when a view is created; AdsManager moves an
        // existing view with SetPosition.
        if (TopCenter) return AdPosition.Top;
        if (BottomCenter) return AdPosition.Bottom;
        if (TopLeft) return AdPosition.TopLeft;
        if (TopRight) return AdPosition.TopRight;
        if (BottomLeft) return AdPosition.BottomLeft;
        if (BottomRight) return AdPosition.BottomRight;
        return AdPosition.Bottom;   // no flag set: where a banner usually sits
    }

    public void ListenToAdEvents()
    {
        var view = bannerView;
        view.Loaded += () =>
        {
            Engine.Log.Debug("Banner view loaded an ad with response : " + view.GetResponseInfo());
            ShowingBanner = true;
        };
        view.LoadFailed += error =>
        {
            Engine.Log.Error("Banner view failed to load an ad with error : " + error);
            ShowingBanner = false;
            // bannerView still exists here, so LoadAd reuses it and the handlers are not added
            // twice.
            LoadAd();
        };
    }

    public void ShowBanner()
    {
        if (bannerView != null && ShowingBanner) bannerView.Show();
    }

    public void DestroyBanner() => bannerView?.Hide();
}
