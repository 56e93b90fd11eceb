/*
 * Plays both ad networks and the consent service with one object, registered under each interface
 * by InstallOn before game code looks the services up. Calls from the game are noted in public
 * lists or fields and return without being answered. The test then picks a request with Pending or
 * LoadsOf and answers it, which runs the game's callback synchronously, inside the test's own
 * call. No clock or thread is involved, so events happen in exactly the order in which the test
 * triggers them.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Ads;

/// <summary>
/// A first network, second network and consent service whose answers the test gives by hand: every
/// request is recorded and waits until the test completes it (ad or error), and shown ads wait for the
/// test to earn the reward, close them or fail them.
/// </summary>
public sealed class ScriptedAdNetwork : IAdsNetwork, ISecondaryAdsNetwork, IConsentService
{
    public sealed class Ad : IFullScreenAd
    {
        public string Format = "", UnitId = "";
        /// <summary>
        /// Showing an ad leaves CanShow as it is, so a shown ad still reports that it can be shown
        /// until it is destroyed or the test clears the flag.
        /// </summary>
        public bool CanShow = true, Shown, Destroyed;
        public Action<AdReward> Reward;
        public event Action Closed;
        public event Action<AdError> FailedToOpen;
        public bool CanShowAd() => CanShow && !Destroyed;
        public void Show() => Shown = true;
        /// <summary>
        /// Keeps the callback for Earn. Before this call Earn does nothing; after it, each Earn
        /// pays again.
        /// </summary>
        public void Show(Action<AdReward> onReward) { Shown = true; Reward = onReward; }
        public void Destroy() => Destroyed = true;
        public ResponseInfo GetResponseInfo() => new("scripted");
        /// <summary>
        /// An event without handlers is null, hence the fallback to 0.
        /// </summary>
        public int ClosedHandlers => Closed?.GetInvocationList().Length ?? 0;
        public void Earn() => Reward?.Invoke(new AdReward("coins", 5));
        public void Close() => Closed?.Invoke();
        public void FailToOpen(string why) => FailedToOpen?.Invoke(new AdError(1, why));
    }

    public sealed class Request
    {
        public string Format = "", UnitId = "";
        public Action<IFullScreenAd, AdError> Callback;
        public bool Answered;
        /// <summary>
        /// Answered is set before the callback runs, because the callback may request the next ad
        /// at once and Pending must not pick this one again.
        /// </summary>
        public Ad Succeed() { var ad = new Ad { Format = Format, UnitId = UnitId }; Answered = true; Callback(ad, null); return ad; }
        /// <summary>
        /// Follows the load contract from the other side: a null ad with an error, where success
        /// gives an ad with a null error.
        /// </summary>
        public void Fail(string message) { Answered = true; Callback(null, new AdError(3, message)); }
    }

    public sealed class Banner : IBannerView
    {
        public string UnitId = "";
        public AdSize Size;
        public AdPosition Position;
        /// <summary>
        /// Counters beside Visible, since hiding a hidden banner changes only the count.
        /// </summary>
        public int Loads, Shows, Hides;
        public bool Visible, Destroyed;
        public event Action Loaded;
        public event Action<AdError> LoadFailed;
        /// <summary>
        /// Only counts; Loaded or LoadFailed fires when the test calls SucceedLoad or FailLoad.
        /// </summary>
        public void LoadAd(AdRequest request) => Loads++;
        /// <summary>
        /// Becomes visible even if nothing was loaded, so holding a banner back is left entirely to
        /// the game code under test.
        /// </summary>
        public void Show() { Shows++; Visible = true; }
        public void Hide() { Hides++; Visible = false; }
        public void SetPosition(AdPosition position) => Position = position;
        public void Destroy() => Destroyed = true;
        public ResponseInfo GetResponseInfo() => new("scripted banner");
        public void SucceedLoad() => Loaded?.Invoke();
        public void FailLoad(string message) => LoadFailed?.Invoke(new AdError(3, message));
    }

    // ----- first network -----
    public Action<string> InitCallback;
    /// <summary>
    /// Has to be set before the game calls Initialize. The throw comes before the callback is
    /// stored, so CompleteInitialization then has nothing to call.
    /// </summary>
    public bool ThrowOnInitialize;
    public readonly List<Request> Loads = new();
    public readonly List<Banner> Banners = new();
    public event Action<AppState> AppStateChanged;

    public void Initialize(Action<string> onComplete)
    {
        if (ThrowOnInitialize) throw new InvalidOperationException("the SDK is missing");
        InitCallback = onComplete;
    }
    public void CompleteInitialization() => InitCallback?.Invoke("ok");
    public void RaiseAppState(AppState s) => AppStateChanged?.Invoke(s);
    public int AppStateSubscribers => AppStateChanged?.GetInvocationList().Length ?? 0;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new Banner { UnitId = adUnitId, Size = size, Position = position };
        Banners.Add(b);
        return b;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded) => Loads.Add(new Request { Format = "interstitial", UnitId = adUnitId, Callback = onLoaded });
    public void LoadRewarded(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded) => Loads.Add(new Request { Format = "rewarded", UnitId = adUnitId, Callback = onLoaded });
    public void LoadAppOpen(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded) => Loads.Add(new Request { Format = "app-open", UnitId = adUnitId, Callback = onLoaded });

    /// <summary>
    /// Returns a copy, so a list taken earlier does not grow with later loads; take a new one for
    /// each count.
    /// </summary>
    public List<Request> LoadsOf(string format) => Loads.Where(l => l.Format == format).ToList();
    /// <summary>
    /// The newest unanswered request wins. Last throws when there is none, so calling this also
    /// asserts that the game has asked for an ad.
    /// </summary>
    public Request Pending(string format) => Loads.Last(l => l.Format == format && !l.Answered);

    // ----- second network -----
    public (string gameId, bool testMode, ISecondaryInitializationListener listener)? SecondaryInit;
    public readonly List<(string unit, ISecondaryLoadListener listener)> SecondaryLoads = new();
    public readonly List<(string unit, ISecondaryShowListener listener)> SecondaryShows = new();
    public void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener) => SecondaryInit = (gameId, testMode, listener);
    public void Load(string adUnitId, ISecondaryLoadListener listener) => SecondaryLoads.Add((adUnitId, listener));
    public void Show(string adUnitId, ISecondaryShowListener listener) => SecondaryShows.Add((adUnitId, listener));

    // ----- consent -----
    public ConsentRequestParameters ConsentRequest;
    public Action<FormError> ConsentUpdated;
    public readonly List<Action<IConsentForm, FormError>> FormLoads = new();
    public readonly List<Action<FormError>> FormShows = new();
    /// <summary>
    /// With these two defaults consent is required and a form is available; a test changes them to
    /// reach the other paths.
    /// </summary>
    public bool FormAvailable = true;
    public ConsentStatus Status = ConsentStatus.Required;
    public bool IsConsentFormAvailable => FormAvailable;
    public ConsentStatus ConsentStatus => Status;
    public void Update(ConsentRequestParameters parameters, Action<FormError> onUpdated) { ConsentRequest = parameters; ConsentUpdated = onUpdated; }
    public void LoadForm(Action<IConsentForm, FormError> onLoaded) => FormLoads.Add(onLoaded);

    /// <summary>
    /// Shows are recorded on the owning network, so several forms share one FormShows list in the
    /// order they were shown.
    /// </summary>
    public sealed class Form(ScriptedAdNetwork owner) : IConsentForm
    {
        public void Show(Action<FormError> onDismissed) => owner.FormShows.Add(onDismissed);
    }

    /// <summary>Installs this fake and the given settings as the engine's networks.</summary>
    public void InstallOn(Engine engine, AdSettings settings)
    {
        engine.SetService(settings);
        // The interface is named explicitly because the inferred type would be ScriptedAdNetwork,
        // while the game asks for the service by its interface.
        engine.SetService<IAdsNetwork>(this);
        engine.SetService<ISecondaryAdsNetwork>(this);
        engine.SetService<IConsentService>(this);
    }
}
