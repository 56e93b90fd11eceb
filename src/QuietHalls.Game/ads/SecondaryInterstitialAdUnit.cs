/*
 * Runs the second network's interstitial by unit id and receives that network's load and show
 * results itself. The first LoadAd call has to come from outside; after that, a failed load, a
 * failed show and a completed show each lead back to LoadAd. The flag on AdsInitializer is shared
 * state that these steps switch.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The second network's interstitial: loaded after that network starts, and again after every failure or show.</summary>
public class SecondaryInterstitialAdUnit : Component, ISecondaryLoadListener, ISecondaryShowListener
{
    string _androidAdUnitId = "";
    string _iOsAdUnitId = "";
    string _adUnitId = "";
    AdsInitializer adsInitializer;

    /// <summary>
    /// Has to run before LoadAd or ShowAd, which pass on the id chosen here: the iOS unit on iOS,
    /// the Android unit everywhere else.
    /// </summary>
    public override void onCreate()
    {
        var settings = AdSettings.For(Engine);
        _androidAdUnitId = settings.SecondaryAndroidUnit;
        _iOsAdUnitId = settings.SecondaryIosUnit;
        adsInitializer = GetComponent<AdsInitializer>();
        _adUnitId = Engine.App.IsIOS ? _iOsAdUnitId : _androidAdUnitId;
    }

    /// <summary>The unit name in use.</summary>
    public string AdUnitId => _adUnitId;

    public void LoadAd()
    {
        Engine.Log.Debug("Loading Ad: " + _adUnitId);
        if (adsInitializer != null) adsInitializer.canShowSecondaryAds = true;
        AdNetworks.Secondary(Engine)?.Load(_adUnitId, this);
    }

    /// <summary>
    /// Nothing to store: ShowAd names the ad by its unit id, so no ad object is held.
    /// </summary>
    public void OnAdLoaded(string adUnitId) { }

    public void OnAdFailedToLoad(string adUnitId, SecondaryLoadError error, string message)
    {
        Engine.Log.Debug($"Error loading Ad Unit: {adUnitId} - {error} - {message}");
        if (adsInitializer != null) adsInitializer.canShowSecondaryAds = false;
        LoadAd();
    }

    public void ShowAd()
    {
        Engine.Log.Debug("Showing Ad: " + _adUnitId);
        AdNetworks.Secondary(Engine)?.Show(_adUnitId, this);
    }

    public void OnAdShowFailure(string adUnitId, SecondaryShowError error, string message)
    {
        Engine.Log.Debug($"Error showing Ad Unit {adUnitId}: {error} - {message}");
        if (adsInitializer != null) adsInitializer.canShowSecondaryAds = false;
        LoadAd();
    }

    public void OnAdShowStart(string adUnitId) { }
    public void OnAdShowClick(string adUnitId) { }

    public void OnAdShowComplete(string adUnitId, SecondaryShowCompletionState completionState)
    {
        // The completion state is not read, so the next load follows however the show ended.
        if (adsInitializer != null) adsInitializer.canShowSecondaryAds = false;
        LoadAd();
    }
}
