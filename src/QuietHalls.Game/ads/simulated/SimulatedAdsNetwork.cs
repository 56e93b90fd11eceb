/*
 * Answers load requests without a real network. The outcome is drawn on the main thread when the
 * request is made, NetworkWorker builds the answer on its own thread after the delay, and the
 * caller's callback runs back on the main thread. Full-screen ads can be shown once and take over
 * the overlay; banners keep their own shown and loaded state and take a slot in it only when both
 * hold.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The first ad network, simulated in the game: every load is answered on the network's thread after the
/// configured delay and fails at the configured rate (a seeded draw, so runs repeat); what loads is shown
/// by the <see cref="AdOverlay"/>. The app's foreground and background come from the window's focus.
/// </summary>
public sealed class SimulatedAdsNetwork : IAdsNetwork
{
    /// <summary>What a failed load reports, as networks word it.</summary>
    public const int NoFillCode = 3;
    public const string NoFillMessage = "No fill.";

    readonly Engine engine;
    readonly NetworkWorker worker;
    readonly AdOverlay overlay;
    readonly Random random;
    readonly float delay, failureRate, rewardedSeconds;
    /// <summary>
    /// Counts ads handed out; it is raised on the worker thread, hence the interlocked increment in
    /// Response.
    /// </summary>
    int served;

    public SimulatedAdsNetwork(Engine engine, NetworkWorker worker, AdOverlay overlay, AdSettings settings, int seed)
    {
        this.engine = engine;
        this.worker = worker;
        this.overlay = overlay;
        random = new Random(seed);
        delay = settings.LoadDelay;
        failureRate = settings.FailureRate;
        rewardedSeconds = settings.RewardedSeconds;
        // Losing window focus is reported as Background and regaining it as Foreground.
        engine.App.FocusChanged += focused => AppStateChanged?.Invoke(focused ? AppState.Foreground : AppState.Background);
    }

    public event Action<AppState> AppStateChanged;

    /// <summary>
    /// The outer function runs on the worker thread and only returns the inner one, which the main
    /// thread then runs; the loads below use the same two steps.
    /// </summary>
    public void Initialize(Action<string> onComplete)
        => worker.After(delay, () => () => onComplete?.Invoke("Ready"));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
        => new Banner(this, adUnitId, size, position);

    /// <summary>
    /// A reward time of -1 marks an ad without a reward; any value from 0 up makes it a rewarded
    /// one.
    /// </summary>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded)
        => LoadFullScreen("Interstitial", adUnitId, -1, onLoaded);

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded)
        => LoadFullScreen("Rewarded", adUnitId, rewardedSeconds, onLoaded);

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<IFullScreenAd, AdError> onLoaded)
        => LoadFullScreen("App open", adUnitId, -1, onLoaded);

    /// <summary>Draws on the main thread, in request order, whether this load fails; why, when it does.</summary>
    AdError Outcome(string adUnitId)
    {
        // A blank id fails before the draw, so it uses up no random number and leaves later
        // outcomes unchanged.
        if (string.IsNullOrWhiteSpace(adUnitId)) return new AdError(2, "Invalid ad unit id: the app's ad settings name none for this format.");
        // NextDouble lies in 0 to just under 1, so rate 0 never fails and rate 1 always does; at
        // 0.25 a draw of 0.1 fails and 0.25 itself loads.
        return random.NextDouble() < failureRate ? new AdError(NoFillCode, NoFillMessage) : null;
    }

    void LoadFullScreen(string format, string adUnitId, float rewardSeconds, Action<IFullScreenAd, AdError> onLoaded)
    {
        // Drawn here and not in the worker's function, because Random is not thread-safe and the
        // request order must fix the sequence.
        var error = Outcome(adUnitId);
        worker.After(delay, () =>
        {
            if (error != null) return () => onLoaded?.Invoke(null, error);
            var ad = new FullScreenAd(this, format, adUnitId, rewardSeconds, Response());
            return () => onLoaded?.Invoke(ad, null);
        });
    }

    ResponseInfo Response() => new($"simulated test network, ad #{Interlocked.Increment(ref served)}");

    sealed class FullScreenAd(SimulatedAdsNetwork network, string format, string unitId, float rewardSeconds, ResponseInfo response) : IFullScreenAd
    {
        bool shown, destroyed;
        public event Action Closed;
        public event Action<AdError> FailedToOpen;

        public bool CanShowAd() => !shown && !destroyed;
        public void Show() => Open(null);
        public void Show(Action<AdReward> onReward) => Open(onReward);
        /// <summary>
        /// Only bars later shows; an overlay already open stays until it is closed.
        /// </summary>
        public void Destroy() => destroyed = true;
        public ResponseInfo GetResponseInfo() => response;

        void Open(Action<AdReward> onReward)
        {
            if (destroyed || shown)
            {
                FailedToOpen?.Invoke(new AdError(1, shown ? "The ad has already been shown." : "The ad was destroyed."));
                return;
            }
            bool rewarded = rewardSeconds >= 0;
            // The overlay runs the reward once its countdown ends and the close action when the
            // viewer closes, so closing early raises Closed without a reward. With a reward time
            // of 0 the reward runs inside this call.
            bool opened = network.overlay.OpenFullScreen(format, unitId, rewarded ? rewardSeconds : -1,
                rewarded ? () => onReward?.Invoke(new AdReward("reward", 1)) : null,
                () => Closed?.Invoke());
            // A refused show leaves shown false, so this ad can still be shown once the overlay is
            // free.
            if (!opened)
            {
                FailedToOpen?.Invoke(new AdError(0, "Another full-screen ad is showing."));
                return;
            }
            shown = true;
        }
    }

    sealed class Banner : IBannerView
    {
        readonly SimulatedAdsNetwork network;
        readonly string unitId;
        readonly AdSize size;
        AdPosition position;
        SceneObject slot;
        bool loaded, visible, destroyed;
        ResponseInfo response = new("");
        public event Action Loaded;
        public event Action<AdError> LoadFailed;

        public Banner(SimulatedAdsNetwork network, string unitId, AdSize size, AdPosition position)
        {
            this.network = network;
            this.unitId = unitId;
            this.size = size;
            this.position = position;
        }

        public void LoadAd(AdRequest request)
        {
            if (destroyed) return;
            var error = network.Outcome(unitId);
            network.worker.After(network.delay, () =>
            {
                // Destroyed is tested when the callback runs, since the banner may be destroyed
                // during the delay. A failed reload also hides the ad shown until then.
                if (error != null) return () => { if (!destroyed) { loaded = false; Refresh(); LoadFailed?.Invoke(error); } };
                var r = network.Response();
                return () =>
                {
                    if (destroyed) return;
                    response = r;
                    loaded = true;
                    // The slot is updated before Loaded is raised, so handlers find the new
                    // response and visibility in place.
                    Refresh();
                    Loaded?.Invoke();
                };
            });
        }

        /// <summary>
        /// May come before the load finishes: the wish is remembered and the slot appears when the
        /// ad arrives.
        /// </summary>
        public void Show() { visible = true; Refresh(); }
        public void Hide() { visible = false; Refresh(); }
        /// <summary>
        /// The position is stored even without a slot, and a slot made later starts there.
        /// </summary>
        public void SetPosition(AdPosition p) { position = p; if (slot != null && !slot.IsDestroyed) AdOverlay.Place(slot, p); }
        public void Destroy() { destroyed = true; visible = false; if (slot != null && !slot.IsDestroyed) slot.Destroy(); slot = null; }
        public ResponseInfo GetResponseInfo() => response;

        /// <summary>A banner is on screen while it is shown and holds an ad.</summary>
        void Refresh()
        {
            bool on = visible && loaded && !destroyed;
            // The slot is made on first need, and again if its object was destroyed.
            // CreateBannerSlot returns null without an active scene; the next Refresh then tries
            // again.
            if (on && (slot == null || slot.IsDestroyed)) slot = network.overlay.CreateBannerSlot(unitId, size, position);
            slot?.SetActive(on);
        }
    }
}
