using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The ad facade: one for the app's whole run, on a scene object carried across scene loads together with
/// the ad units. It hands the units their ids and the test or live mode at creation, starts the first
/// network, and offers the game interstitials behind a short loading overlay, the two banners, rewarded
/// ads and an app-open ad on every return to the foreground. It may be absent (ads off): every caller
/// tests <see cref="Exists"/> first.
/// </summary>
[ExecutionOrder(-50)]
public class AdsManager : Component
{
    public enum AdsType { TestAds = 0, LiveAds = 1 }

    public static AdsManager instance;

    /// <summary>The first network finished starting; most operations wait for it.</summary>
    internal bool adsLoaded;
    public AdsType adsType;
    public BannerPosition bannerPosition;
    SecondaryInterstitialAdUnit secondaryInterstitial;
    AdsInitializer adsInitializer;
    InterstitialAdUnit interstitialUnit;
    BannerAdUnit bannerUnit;
    public CustomBannerAdUnit customBannerUnit;
    public RewardedAdUnit rewardedUnit;
    AppOpenAdManager appOpenUnit;
    /// <summary>The first network's application id; nothing in the game reads it. Empty ids come from the app's ad settings.</summary>
    public string APPID = "";
    public string APPOpenID = "";
    public string BannerID = "";
    public string CustomBannerID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    /// <summary>The second network's game id for Android.</summary>
    public string SecondaryNetworkId = "";
    /// <summary>The loading overlay (inactive except while an ad opens); a label among its children, an adLoadingCanvas on it.</summary>
    public SceneObject adLoadingBG;

    IAdsNetwork network;

    /// <summary>The facade is there: set, and its object not destroyed.</summary>
    public static bool Exists => instance != null && instance.SceneObject != null && instance.Scene != null && !instance.SceneObject.IsDestroyed;

    public override void onCreate()
    {
        var settings = AdSettings.For(Engine);
        if (Engine.GetService<AdSettings>() is { Enabled: false })
        {
            // ads are off for this run: no facade at all, and the units on this object never start
            Engine.Log.Debug("Ads are off: the ad facade and its units are removed");
            SceneObject.SetActive(false);
            Scene.Destroy(SceneObject);
            return;
        }
        instance = this;
        secondaryInterstitial = GetComponent<SecondaryInterstitialAdUnit>();
        adsInitializer = GetComponent<AdsInitializer>();
        interstitialUnit = GetComponent<InterstitialAdUnit>();
        bannerUnit = GetComponent<BannerAdUnit>();
        customBannerUnit = GetComponent<CustomBannerAdUnit>();
        rewardedUnit = GetComponent<RewardedAdUnit>();
        appOpenUnit = GetComponent<AppOpenAdManager>();
        FillIdsFromSettings(settings);

        if (bannerUnit != null) bannerUnit.bannerId = BannerID;
        if (appOpenUnit != null) appOpenUnit.APP_OpenUnitID = APPOpenID;
        if (customBannerUnit != null) customBannerUnit.customBannerId = CustomBannerID;
        if (rewardedUnit != null) rewardedUnit.rewardedId = RewardedID;
        if (interstitialUnit != null) interstitialUnit.interstitialId = InterstitialID;
        if (adsInitializer != null) adsInitializer._androidGameId = SecondaryNetworkId;

        if (adsType == AdsType.TestAds)
        {
            if (interstitialUnit != null) interstitialUnit.TestAds = true;
            if (bannerUnit != null) bannerUnit.TestAds = true;
            if (customBannerUnit != null) customBannerUnit.TestAds = true;
            if (rewardedUnit != null) rewardedUnit.TestAds = true;
            if (appOpenUnit != null) appOpenUnit.TestAds = true;
            if (adsInitializer != null)
            {
                adsInitializer._testMode = true;
                adsInitializer._androidGameId = settings.SecondaryTestAndroidGameId;
                adsInitializer._iOSGameId = settings.SecondaryTestIosGameId;
            }
        }

        SetBannerPosition();
        Engine.App.KeepScreenOn = true;
        Engine.App.TargetFrameRate = 60;
        network = AdNetworks.First(Engine);
        if (network != null) network.AppStateChanged += OnAppStateChanged;
    }

    /// <summary>Ids the scene leaves empty are the app's settings (content/ads.yaml).</summary>
    void FillIdsFromSettings(AdSettings s)
    {
        static string Or(string scene, string setting) => string.IsNullOrEmpty(scene) ? setting : scene;
        APPID = Or(APPID, s.AppId);
        APPOpenID = Or(APPOpenID, s.LiveAppOpenId);
        BannerID = Or(BannerID, s.LiveBannerId);
        CustomBannerID = Or(CustomBannerID, s.LiveMediumRectangleId);
        InterstitialID = Or(InterstitialID, s.LiveInterstitialId);
        RewardedID = Or(RewardedID, s.LiveRewardedId);
        SecondaryNetworkId = Or(SecondaryNetworkId, s.SecondaryAndroidGameId);
    }

    public override void onBegin()
    {
        if (instance != this) return;
        try
        {
            if (network == null) throw new InvalidOperationException("no ads network is installed");
            network.Initialize(_ =>
            {
                adsLoaded = true;
                appOpenUnit?.LoadAd();
            });
        }
        catch (Exception e)
        {
            adsLoaded = false;
            Engine.Log.Error($"The ads network could not start: {e.Message}");
        }
    }

    public override void onRemoved()
    {
        if (network != null) network.AppStateChanged -= OnAppStateChanged;
        if (instance == this) instance = null;
    }

    public void SetBannerPosition() => SetBannerFlag(bannerPosition);

    void SetBannerFlag(BannerPosition position)
    {
        if (bannerUnit == null) return;
        switch (position)
        {
            case BannerPosition.TopCenter: bannerUnit.TopCenter = true; break;
            case BannerPosition.TopLeft: bannerUnit.TopLeft = true; break;
            case BannerPosition.TopRight: bannerUnit.TopRight = true; break;
            case BannerPosition.BottomCenter: bannerUnit.BottomCenter = true; break;
            case BannerPosition.BottomLeft: bannerUnit.BottomLeft = true; break;
            case BannerPosition.BottomRight: bannerUnit.BottomRight = true; break;
        }
    }

    // ----- app-open -----

    public void OnAppStateChanged(AppState state)
    {
        if (state == AppState.Foreground) ShowAppOpen();
    }

    public void ShowAppOpen()
    {
        if (SceneObject.ActiveInHierarchy) StartSequence(AppOpenAdShowDelay());
    }

    public IEnumerator AppOpenAdShowDelay()
    {
        yield return Wait.Seconds(0.2f);   // scaled: a paused level holds the ad until it goes on
        appOpenUnit?.ShowAppOpenAd();
    }

    // ----- interstitials -----

    public virtual void ShowMediationAd()
    {
        if (!adsLoaded) return;
        StartSequence(InterstitialAd());
    }

    public void ShowInterstitialAd() => ShowMediationAd();

    public IEnumerator InterstitialAd()
    {
        if (interstitialUnit == null) yield break;
        if (interstitialUnit.interstitial != null)
        {
            adLoadingBG?.SetActive(true);
            SetOverlayText("AD is Loading...");
            yield return Wait.RealSeconds(2f);
            SetOverlayText("Please Wait...");
        }
        interstitialUnit.ShowInterstitial();
    }

    public void ShowSecondaryAd()
    {
        if (!adsLoaded) return;
        StartSequence(SecondaryAd());
    }

    public IEnumerator SecondaryAd()
    {
        if (adsInitializer == null || !adsInitializer.canShowSecondaryAds) yield break;
        SetOverlayText("AD is Loading...");
        adLoadingBG?.SetActive(true);
        yield return Wait.RealSeconds(2f);
        SetOverlayText("Please Wait...");
        secondaryInterstitial?.ShowAd();
    }

    public void ShowMediationOnLoading() => StartSequence(Waitadloading());

    public IEnumerator Waitadloading()
    {
        yield return Wait.Seconds(0.2f);
        if (interstitialUnit != null && interstitialUnit.InterstitialLoded) interstitialUnit.ShowInterstitial();
        else if (adsInitializer != null && adsInitializer.canShowSecondaryAds) secondaryInterstitial?.ShowAd();
    }

    void SetOverlayText(string text)
    {
        var label = adLoadingBG?.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.text = text;
    }

    // ----- banners -----

    public void ShowBannerAd()
    {
        if (!adsLoaded || bannerUnit == null) return;
        if (bannerUnit.bannerView != null && bannerUnit.ShowingBanner) bannerUnit.bannerView.Show();
    }

    public void RemoveBannerAd()
    {
        if (!adsLoaded || bannerUnit == null) return;
        bannerUnit.bannerView?.Hide();
    }

    public virtual void ShowNativeBanner()
    {
        if (!adsLoaded || customBannerUnit == null) return;
        if (customBannerUnit.customBannerView != null && customBannerUnit.canShowBanner) customBannerUnit.customBannerView.Show();
    }

    public virtual void RemoveNativeBannerAd()
    {
        if (!adsLoaded || customBannerUnit == null) return;
        customBannerUnit.customBannerView?.Hide();
    }

    public void _ResetBannerPosition(BannerPosition bannerPosition)
    {
        SetBannerFlag(bannerPosition);
        var view = bannerUnit?.bannerView;
        if (view == null) return;
        switch (bannerPosition)
        {
            case BannerPosition.TopCenter: view.SetPosition(AdPosition.Top); break;
            case BannerPosition.TopLeft: view.SetPosition(AdPosition.TopLeft); break;
            case BannerPosition.TopRight: view.SetPosition(AdPosition.TopRight); break;
            case BannerPosition.BottomCenter: view.SetPosition(AdPosition.Bottom); break;
            case BannerPosition.BottomLeft: view.SetPosition(AdPosition.BottomLeft); break;
            case BannerPosition.BottomRight: view.SetPosition(AdPosition.BottomRight); break;
        }
    }

    // ----- rewarded -----

    /// <summary>Shows a rewarded ad when one is loaded; callback runs once the reward is earned. Nothing otherwise.</summary>
    public void ShowRewardedAd(Action callback)
    {
        if (rewardedUnit != null && rewardedUnit.adisLoaded) rewardedUnit.ShowRewardedVideo(callback);
    }

    /// <summary>A rewarded ad can be shown now (for buttons that offer one).</summary>
    public bool RewardedReady => rewardedUnit != null && rewardedUnit.adisLoaded;
}
