/*
 * Stands in for an ad network without contacting one. Initialize and Load hand their work to the
 * worker with the configured delay and report through the listener from the deferred callback.
 * Load stores a unit name once started is set, and Show spends that name to open the overlay, so
 * each show needs a load before it.
 */
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The second ad network, simulated: starts, loads interstitials by unit name and shows them through the overlay.</summary>
public sealed class SimulatedSecondaryNetwork : ISecondaryAdsNetwork
{
    readonly NetworkWorker worker;
    readonly AdOverlay overlay;
    readonly Random random;
    readonly float delay, failureRate;
    /// <summary>
    /// A set, so loading one unit twice before a show still leaves a single ad.
    /// </summary>
    readonly HashSet<string> ready = new();
    bool started;

    public SimulatedSecondaryNetwork(NetworkWorker worker, AdOverlay overlay, AdSettings settings, int seed)
    {
        this.worker = worker;
        this.overlay = overlay;
        random = new Random(seed);
        delay = settings.LoadDelay;
        failureRate = settings.FailureRate;
    }

    public void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener)
    {
        // All is true for an empty string, so the blank check must stay.
        bool valid = !string.IsNullOrWhiteSpace(gameId) && gameId.All(char.IsDigit);
        worker.After(delay, () => () =>
        {
            if (valid) { started = true; listener?.OnInitializationComplete(); }
            else listener?.OnInitializationFailed(SecondaryInitializationError.InvalidArgument, $"Game id '{gameId}' is not a number the network issued.");
        });
    }

    public void Load(string adUnitId, ISecondaryLoadListener listener)
    {
        // Drawn at the call, so the seeded sequence follows call order. At a rate of 0.25, a draw
        // of 0.2 fails and 0.25 passes; started is read only after the delay.
        bool fail = random.NextDouble() < failureRate;
        worker.After(delay, () => () =>
        {
            if (!started) listener?.OnAdFailedToLoad(adUnitId, SecondaryLoadError.InitializeFailed, "The network has not started.");
            else if (fail || string.IsNullOrWhiteSpace(adUnitId)) listener?.OnAdFailedToLoad(adUnitId, SecondaryLoadError.NoFill, "No ad to show for this unit.");
            else { ready.Add(adUnitId); listener?.OnAdLoaded(adUnitId); }
        });
    }

    public void Show(string adUnitId, ISecondaryShowListener listener)
    {
        // Load refuses blank names, so a null unit ends here as NotReady.
        if (!ready.Remove(adUnitId ?? ""))
        {
            listener?.OnAdShowFailure(adUnitId, SecondaryShowError.NotReady, "No ad is loaded for this unit.");
            return;
        }
        if (!overlay.OpenFullScreen("Interstitial (second network)", adUnitId, -1, null,
                () => listener?.OnAdShowComplete(adUnitId, SecondaryShowCompletionState.Completed)))
        {
            listener?.OnAdShowFailure(adUnitId, SecondaryShowError.AlreadyShowing, "Another full-screen ad is showing.");
            return;
        }
        listener?.OnAdShowStart(adUnitId);
    }
}
