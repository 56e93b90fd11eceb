namespace QuietHalls.Platform;

/// <summary>Width and height of a banner in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Why a network could not load or show an ad: a code and a message, as the network words them.</summary>
public sealed class AdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message ?? "";
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>One ad request; it carries no targeting, and every load takes a new one.</summary>
public sealed class AdRequest;

/// <summary>What the network says about the ad it served (which source filled it).</summary>
public sealed class ResponseInfo(string text)
{
    public override string ToString() => text ?? "";
}

/// <summary>The reward a rewarded ad grants once it was watched long enough.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>The app moving to the foreground or the background, as the first network reports it.</summary>
public enum AppState { Background, Foreground }

/// <summary>
/// A loaded full-screen ad (interstitial, rewarded or app-open): asked whether it can be shown, shown
/// once, destroyed. Its events come on the main thread.
/// </summary>
public interface IFullScreenAd
{
    bool CanShowAd();
    /// <summary>Shows the ad over the game (interstitial and app-open).</summary>
    void Show();
    /// <summary>Shows a rewarded ad; onReward runs when the viewer has earned the reward.</summary>
    void Show(Action<AdReward> onReward);
    void Destroy();
    ResponseInfo GetResponseInfo();
    /// <summary>The viewer closed the ad.</summary>
    event Action Closed;
    /// <summary>The ad could not open.</summary>
    event Action<AdError> FailedToOpen;
}

/// <summary>A banner slot on the screen: loads requests, shows, hides, moves; raises loaded and load-failed on the main thread.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void SetPosition(AdPosition position);
    void Destroy();
    ResponseInfo GetResponseInfo();
    event Action Loaded;
    event Action<AdError> LoadFailed;
}

/// <summary>
/// The first ad network: banners and the interstitial, rewarded and app-open formats, and the app's
/// foreground and background. Every callback and event is delivered on the main thread.
/// </summary>
public interface IAdsNetwork
{
    /// <summary>Starts the network; onComplete runs once it is ready (whatever it reports).</summary>
    void Initialize(Action<string> onComplete);
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    /// <summary>Loads one ad; onLoaded gets the ad or null, and an error or null, once per load.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded);
    void LoadRewarded(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded);
    void LoadAppOpen(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded);
    event Action<AppState> AppStateChanged;
}
