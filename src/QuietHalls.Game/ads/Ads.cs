using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Ad operations for UI buttons of a scene; each acts only while the facade exists. At start it shows a loaded standard banner again.</summary>
public class Ads : Component
{
    public override void onBegin()
    {
        destroybanner();
        showbanner();
    }

    public void showbanner() { if (AdsManager.Exists) AdsManager.instance.ShowBannerAd(); }
    public void destroybanner() { if (AdsManager.Exists) AdsManager.instance.RemoveBannerAd(); }
    public void showcustombanner() { if (AdsManager.Exists) AdsManager.instance.ShowNativeBanner(); }
    public void destroycustombanner() { if (AdsManager.Exists) AdsManager.instance.RemoveNativeBannerAd(); }
    public void showInterstitialAds() { if (AdsManager.Exists) AdsManager.instance.ShowMediationAd(); }

    public void ShowSecondary()
    {
        if (!AdsManager.Exists) return;
        Engine.Log.Debug("YourFunction called from: ");
        AdsManager.instance.ShowSecondaryAd();
    }
}
