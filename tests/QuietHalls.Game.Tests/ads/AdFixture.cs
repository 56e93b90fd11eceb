using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Ads;

/// <summary>
/// The ad facade's object as the start scene holds it (facade, the seven units, the loading overlay with
/// its label) on a scripted network, in a stepped world. The facade's live ids are "live/…"; the
/// settings' test ids are "test/…".
/// </summary>
public sealed class AdFixture : IDisposable
{
    public readonly GameWorld World = new("Start");
    public readonly ScriptedAdNetwork Net = new();
    public readonly AdSettings Settings = new()
    {
        TestAppOpenId = "test/app-open", TestBannerId = "test/banner", TestInterstitialId = "test/interstitial", TestRewardedId = "test/rewarded",
        SecondaryTestAndroidGameId = "1111111", SecondaryTestIosGameId = "2222222",
        SecondaryAndroidUnit = "Interstitial_Android", SecondaryIosUnit = "Interstitial_iOS",
        ConsentTestDeviceId = "0123456789ABCDEF0123456789ABCDEF",
    };
    public AdsManager Ads;
    public SceneObject Overlay;
    public Label OverlayText;

    public Engine Engine => World.Engine;
    public Scene Scene => World.Scene;
    public Log Log => Engine.Log;
    public InterstitialAdUnit Interstitial => Ads.GetComponent<InterstitialAdUnit>();
    public RewardedAdUnit Rewarded => Ads.GetComponent<RewardedAdUnit>();
    public AppOpenAdManager AppOpen => Ads.GetComponent<AppOpenAdManager>();
    public BannerAdUnit Banner => Ads.GetComponent<BannerAdUnit>();
    public CustomBannerAdUnit MediumRectangle => Ads.GetComponent<CustomBannerAdUnit>();
    public AdsInitializer Initializer => Ads.GetComponent<AdsInitializer>();

    /// <param name="build">Changes to the facade before the scene starts (mode, banner position).</param>
    public AdFixture(Action<AdsManager> build = null, bool start = true, bool initialize = true)
    {
        Net.InstallOn(Engine, Settings);
        var o = Scene.CreateObject("AdsManager");
        Ads = o.AddComponent<AdsManager>();
        o.AddComponent<BannerAdUnit>();
        o.AddComponent<CustomBannerAdUnit>();
        o.AddComponent<InterstitialAdUnit>();
        o.AddComponent<RewardedAdUnit>();
        o.AddComponent<AppOpenAdManager>();
        o.AddComponent<AdsInitializer>();
        o.AddComponent<SecondaryInterstitialAdUnit>();
        Ads.APPOpenID = "live/app-open"; Ads.BannerID = "live/banner"; Ads.CustomBannerID = "live/medium";
        Ads.InterstitialID = "live/interstitial"; Ads.RewardedID = "live/rewarded"; Ads.SecondaryNetworkId = "3333333";
        Ads.adsType = AdsManager.AdsType.LiveAds;

        Overlay = Scene.CreateObject("AdLoading", o);
        Overlay.AddComponent<Canvas>();
        Overlay.AddComponent<adLoadingCanvas>();
        OverlayText = Scene.CreateObject("Text", Overlay).AddComponent<Label>();
        Overlay.SetActive(false);
        Ads.adLoadingBG = Overlay;
        build?.Invoke(Ads);
        if (!start) return;
        World.Start();
        World.Step();
        if (initialize) Net.CompleteInitialization();
    }

    /// <summary>Answers the first pending interstitial load with an ad.</summary>
    public ScriptedAdNetwork.Ad LoadInterstitial() => Net.Pending("interstitial").Succeed();
    public ScriptedAdNetwork.Ad LoadRewarded() => Net.Pending("rewarded").Succeed();

    public int Lines(string text) => Log.Lines.Count(l => l.Text == text);

    public void Dispose() => World.Dispose();
}
