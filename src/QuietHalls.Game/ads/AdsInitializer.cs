using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Starts the second ad network with the game id of the device's platform; a failed start turns that network off for the run.</summary>
public class AdsInitializer : Component, ISecondaryInitializationListener
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode;
    /// <summary>The facade may ask the second network for an interstitial.</summary>
    public bool canShowSecondaryAds;
    string _gameId = "";
    SecondaryInterstitialAdUnit secondaryInterstitial;

    public override void onBegin()
    {
        secondaryInterstitial = GetComponent<SecondaryInterstitialAdUnit>();
        InitializeAds();
    }

    public void InitializeAds()
    {
        _gameId = Engine.App.IsIOS ? _iOSGameId : _androidGameId;
        AdNetworks.Secondary(Engine)?.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        Engine.Log.Debug("Second ad network initialization complete.");
        secondaryInterstitial?.LoadAd();
    }

    public void OnInitializationFailed(SecondaryInitializationError error, string message)
    {
        Engine.Log.Debug($"Second ad network initialization failed: {error} - {message}");
        canShowSecondaryAds = false;
    }
}
