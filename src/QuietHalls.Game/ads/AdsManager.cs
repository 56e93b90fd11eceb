using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The ad facade; absent in a scene without ads, so callers test <see cref="instance"/> first.</summary>
public class AdsManager : Component
{
    public static AdsManager instance;

    /// <summary>Requests an interstitial from whichever network has one ready.</summary>
    public virtual void ShowMediationAd() { }

    /// <summary>Shows the medium-rectangle banner of the loading screen.</summary>
    public virtual void ShowNativeBanner() { }

    /// <summary>Hides that banner again.</summary>
    public virtual void RemoveNativeBannerAd() { }
}
